using System.Collections.Concurrent;

namespace Kestrix.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The one log of the app. Sinks are replaced as a whole so writers on any thread see a consistent list.</summary>
public static class Log
{
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink) => Swap(list => [.. list, sink]);
    public static void RemoveSink(ILogSink sink) => Swap(list => list.Where(s => s != sink).ToArray());

    /// <summary>Sends every line to <paramref name="sink"/> alone until the result is disposed; the other sinks come back then.</summary>
    public static IDisposable Exclusive(ILogSink sink)
    {
        var saved = Interlocked.Exchange(ref _sinks, [sink]);
        return new Restore(saved);
    }

    private sealed class Restore(ILogSink[] saved) : IDisposable
    {
        private int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Volatile.Write(ref _sinks, saved);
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
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(level, message); }
            catch { /* a failing sink must never take the caller down */ }
        }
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
