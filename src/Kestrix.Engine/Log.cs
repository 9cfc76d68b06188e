using System.Collections.Concurrent;

namespace Kestrix.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The one log of the app. The host's sinks (<see cref="AddSink"/>) get every line; a capture
/// (<see cref="Capture"/>, <see cref="Exclusive"/>) gets the lines written in the flow that made it (the
/// ExecutionContext, so the tasks and threads it starts too), so tests running side by side each see their own.
/// Host sinks are replaced as a whole so writers on any thread see a consistent list.
/// </summary>
public static class Log
{
    private static ILogSink[] _sinks = [];
    private static readonly AsyncLocal<FlowSink?> _flow = new();

    public static void AddSink(ILogSink sink) => Swap(list => [.. list, sink]);
    public static void RemoveSink(ILogSink sink) => Swap(list => list.Where(s => s != sink).ToArray());

    /// <summary>Sends the lines of this flow to <paramref name="sink"/> as well until the result is disposed.</summary>
    public static IDisposable Capture(ILogSink sink) => Open(sink, exclusive: false);

    /// <summary>Sends the lines of this flow to <paramref name="sink"/> alone until the result is disposed: not to
    /// the host's sinks nor to an outer capture. Other flows log as before.</summary>
    public static IDisposable Exclusive(ILogSink sink) => Open(sink, exclusive: true);

    private static FlowSink Open(ILogSink sink, bool exclusive)
    {
        var scope = new FlowSink(sink, _flow.Value, exclusive);
        _flow.Value = scope;
        return scope;
    }

    private sealed class FlowSink(ILogSink sink, FlowSink? outer, bool exclusive) : IDisposable
    {
        public readonly ILogSink Sink = sink;
        public readonly FlowSink? Outer = outer;
        public readonly bool IsExclusive = exclusive;
        private int _closed;
        public bool IsOpen => Volatile.Read(ref _closed) == 0;

        // Work the flow started may outlive it; a closed capture takes no more lines from it.
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            if (ReferenceEquals(_flow.Value, this)) _flow.Value = Outer;
        }
    }

    private static void Swap(Func<ILogSink[], ILogSink[]> change)
    {
        ILogSink[] seen, next;
        do
        {
            seen = Volatile.Read(ref _sinks);
            next = change(seen);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref _sinks, next, seen), seen));
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        for (var scope = _flow.Value; scope != null; scope = scope.Outer)
        {
            if (!scope.IsOpen) continue;
            WriteTo(scope.Sink, level, message);
            if (scope.IsExclusive) return;
        }
        foreach (var sink in Volatile.Read(ref _sinks)) WriteTo(sink, level, message);
    }

    private static void WriteTo(ILogSink sink, LogLevel level, string message)
    {
        try { sink.Write(level, message); }
        catch { /* a failing sink must never take the caller down */ }
    }
}

/// <summary>Keeps lines in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));

    public IReadOnlyList<string> Lines => _lines.Select(l => l.Message).ToList();
    public IReadOnlyList<(LogLevel Level, string Message)> Entries => _lines.ToList();
    public bool Contains(string fragment) => _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() => _lines.Clear();
}
