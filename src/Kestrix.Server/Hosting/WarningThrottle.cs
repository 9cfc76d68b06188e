using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Hosting;

/// <summary>
/// Lets a few warnings of one kind from one source (a connection, an address) a minute reach the log and counts the
/// rest, then writes one line with their number: a flood of bad frames costs the log a line a minute, not a line a frame.
/// </summary>
internal sealed class WarningThrottle
{
    private const double WindowSeconds = 60;

    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly int _perWindow;
    private readonly Dictionary<(string Source, string Kind), Window> _windows = [];

    private sealed class Window(double start)
    {
        public double Start { get; } = start;
        public int Written { get; set; }
        public int Suppressed { get; set; }
    }

    /// <summary>Sources tracked at once; past it a new source's warnings count as the server's own.</summary>
    public const int MaxSources = 10_000;

    private readonly int _maxWindows;

    public WarningThrottle(TimeProvider clock, ILogger log, int perMinute, int maxWindows = MaxSources)
    {
        _clock = clock;
        _log = log;
        _perWindow = perMinute;
        _maxWindows = maxWindows;
    }

    public void Warn(string source, string kind, Action write)
    {
        var summary = 0;
        bool written;
        lock (_windows)
        {
            var now = _clock.Now;
            // Many sources at once (a flood from many addresses) share one window instead of growing the map.
            if (_windows.Count >= _maxWindows && !_windows.ContainsKey((source, kind)))
                source = "";
            if (!_windows.TryGetValue((source, kind), out var window) || now - window.Start >= WindowSeconds)
            {
                summary = window?.Suppressed ?? 0;
                _windows[(source, kind)] = window = new Window(now);
            }
            written = window.Written < _perWindow;
            if (written)
                window.Written++;
            else
                window.Suppressed++;
        }
        if (summary > 0)
            Summarise(source, kind, summary);
        if (written)
            write();
    }

    /// <summary>Ends the windows that are over, with their summaries.</summary>
    public void Sweep() => End(w => _clock.Now - w.Value.Start >= WindowSeconds);

    /// <summary>Ends the windows of a source that is gone (a closed connection).</summary>
    public void Forget(string source) => End(w => w.Key.Source == source);

    private void End(Func<KeyValuePair<(string Source, string Kind), Window>, bool> due)
    {
        List<((string Source, string Kind) Key, int Suppressed)> ended = [];
        lock (_windows)
        {
            foreach (var entry in _windows.Where(due).ToArray())
            {
                _windows.Remove(entry.Key);
                if (entry.Value.Suppressed > 0)
                    ended.Add((entry.Key, entry.Value.Suppressed));
            }
        }
        foreach (var (key, suppressed) in ended)
            Summarise(key.Source, key.Kind, suppressed);
    }

    private void Summarise(string source, string kind, int suppressed) =>
        _log.LogWarning("{Count} more warnings ({Kind}) from {Source} were not logged", suppressed, kind, source.Length == 0 ? "the server" : source);

    internal int Tracked
    {
        get
        {
            lock (_windows) return _windows.Count;
        }
    }
}
