using Kestrix.Protocol;

namespace Kestrix.Rules;

/// <summary>
/// One game event for the players of a table: its code and its payload record. It goes to every player, to
/// <see cref="To"/> alone, or to everyone but <see cref="Except"/>.
/// </summary>
public readonly record struct TableEvent(LEventCode Code, object? Data, string? To = null, string? Except = null)
{
    public bool Reaches(string userId) => (To is null || To == userId) && Except != userId;
}

/// <summary>What a command did: the events it caused, or why it was refused (and then nothing changed).</summary>
public sealed class TableResult
{
    private TableResult(string? refusal, List<TableEvent> events)
    {
        Refusal = refusal;
        Events = events;
    }

    public string? Refusal { get; }
    public bool Accepted => Refusal is null;
    public List<TableEvent> Events { get; }

    public static TableResult Done(List<TableEvent> events) => new(null, events);

    public static TableResult Refused(string reason) => new(reason, []);

    public override string ToString() => Accepted ? $"accepted ({Events.Count} events)" : "refused: " + Refusal;
}
