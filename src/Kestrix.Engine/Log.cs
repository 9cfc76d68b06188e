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
/// A per-test <see cref="OpenFlow"/> keeps captures made in async helpers for the rest of the test.
/// Host sinks are replaced as a whole so writers on any thread see a consistent list.
/// </summary>
public static class Log
{
    private static ILogSink[] _sinks = [];
    private static readonly AsyncLocal<FlowSink?> _flow = new();

    public static void AddSink(ILogSink sink) => Swap(list => [.. list, sink]);
    public static void RemoveSink(ILogSink sink) => Swap(list => list.Where(s => s != sink).ToArray());

    /// <summary>Sends the lines of this flow to <paramref name="sink"/> as well until the result is disposed. Inside
    /// an <see cref="OpenFlow"/> the capture joins it, so it lasts beyond the async method that made it.</summary>
    public static IDisposable Capture(ILogSink sink)
    {
        if (_flow.Value is { IsShared: true, IsOpen: true } shared) return shared.Join(sink);
        return Open(new FlowSink(sink, _flow.Value, exclusive: false, shared: false));
    }

    /// <summary>Sends the lines of this flow to <paramref name="sink"/> alone until the result is disposed: not to
    /// the host's sinks nor to an outer capture. Other flows log as before.</summary>
    public static IDisposable Exclusive(ILogSink sink) => Open(new FlowSink(sink, _flow.Value, exclusive: true, shared: false));

    /// <summary>
    /// A scope for one unit of work (a test) that the captures made in its flow join: a value an async method sets
    /// on the flow is gone when the method returns, a capture joined to this scope is not.
    /// </summary>
    public static IDisposable OpenFlow() => Open(new FlowSink(null, _flow.Value, exclusive: false, shared: true));

    private static FlowSink Open(FlowSink scope)
    {
        _flow.Value = scope;
        return scope;
    }

    private sealed class FlowSink(ILogSink? sink, FlowSink? outer, bool exclusive, bool shared) : IDisposable
    {
        private ILogSink[] _sinks = sink == null ? [] : [sink];
        public readonly FlowSink? Outer = outer;
        public readonly bool IsExclusive = exclusive;
        public readonly bool IsShared = shared;
        private int _closed;
        public bool IsOpen => Volatile.Read(ref _closed) == 0;
        public ILogSink[] Sinks => Volatile.Read(ref _sinks);

        public IDisposable Join(ILogSink joined)
        {
            Change(list => [.. list, joined]);
            return new Leave(this, joined);
        }

        private void Change(Func<ILogSink[], ILogSink[]> change)
        {
            ILogSink[] seen, next;
            do
            {
                seen = Volatile.Read(ref _sinks);
                next = change(seen);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref _sinks, next, seen), seen));
        }

        private sealed class Leave(FlowSink scope, ILogSink joined) : IDisposable
        {
            private int _done;
            public void Dispose()
            {
                if (Interlocked.Exchange(ref _done, 1) == 0) scope.Change(list => list.Where(s => s != joined).ToArray());
            }
        }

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
            foreach (var sink in scope.Sinks) WriteTo(sink, level, message);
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
