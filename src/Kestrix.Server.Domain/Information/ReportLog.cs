namespace Kestrix.Server.Domain.Information;

/// <summary>One message the app's reporter left for the operator.</summary>
public sealed record Report(DateTime At, string From, string Text);

/// <summary>
/// The operator's inbox for the app's message reporter where no chat bot is configured. It keeps the newest
/// messages only and takes a few per minute from each sender, so an outsider can neither flood it nor grow it.
/// </summary>
public sealed class ReportLog(TimeProvider clock)
{
    public const int MaxText = 4096, Kept = 500, PerMinute = 10, MaxSenders = 10_000;

    public const string Empty = "A report needs a text.";
    public const string TooLong = "A report has at most 4096 characters.";
    public const string TooMany = "Too many reports; try again in a minute.";

    private readonly object _gate = new();
    private readonly LinkedList<Report> _reports = new();
    private readonly Dictionary<string, int> _counts = [];
    private DateTime _window;

    /// <summary>Null when taken, otherwise why not.</summary>
    public string? Add(string? from, string? text)
    {
        var body = text?.Trim() ?? "";
        if (body.Length == 0) return Empty;
        if (body.Length > MaxText) return TooLong;
        var sender = string.IsNullOrWhiteSpace(from) ? "?" : from.Trim();
        var now = clock.UtcNow;
        lock (_gate)
        {
            if (now - _window >= TimeSpan.FromMinutes(1) || now < _window)
            {
                _window = now;
                _counts.Clear();
            }
            _counts.TryGetValue(sender, out var count);
            if (count >= PerMinute || (count == 0 && _counts.Count >= MaxSenders)) return TooMany;
            _counts[sender] = count + 1;
            _reports.AddFirst(new Report(now, sender, body));
            while (_reports.Count > Kept) _reports.RemoveLast();
        }
        return null;
    }

    /// <summary>The newest reports first.</summary>
    public IReadOnlyList<Report> Newest(int count)
    {
        lock (_gate) return _reports.Take(Math.Clamp(count, 0, Kept)).ToList();
    }
}
