namespace Kestrix.Server.Domain;

/// <summary>Wall-clock time of the domain (dates of records, claim times, lock-outs). Tests move it by hand.</summary>
public interface IUtcClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemUtcClock : IUtcClock
{
    public static SystemUtcClock Instance { get; } = new();

    public DateTime UtcNow => DateTime.UtcNow;
}
