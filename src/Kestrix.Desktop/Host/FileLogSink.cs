/*
 * Turns log calls into timestamped UTF-8 lines in a rolling set of files, with a second sink that
 * prints the same level tags to standard error. Write formats its line outside the lock, then
 * under it opens the file on first use, rolls if the line would not fit, and flushes. The stream,
 * its tracked length and the failure flag change only under that lock. Open and Roll do not take
 * it themselves, so call them with it held.
 */
using System.Globalization;
using System.Text;
using Kestrix.Engine;

namespace Kestrix.Desktop.Host;

/// <summary>
/// Appends log lines to kestrix.log in a folder, rolling it to kestrix.1.log .. kestrix.{N-1}.log when it grows
/// past the size limit, so the folder never holds more than <see cref="MaxFiles"/> files.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string BaseName = "kestrix";

    private readonly object _gate = new();
    private readonly string _directory;
    private FileStream? _stream;
    private long _length;
    /// <summary>
    /// Set by the first I/O or access failure and never cleared, so every later Write returns at
    /// once.
    /// </summary>
    private bool _failed;

    public FileLogSink(string directory, long maxBytes = 2 * 1024 * 1024, int maxFiles = 5)
    {
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), "At least 1 KiB per file.");
        if (maxFiles < 1) throw new ArgumentOutOfRangeException(nameof(maxFiles), "At least one file.");
        _directory = directory;
        MaxBytes = maxBytes;
        MaxFiles = maxFiles;
        Directory.CreateDirectory(directory);
    }

    public long MaxBytes { get; }
    public int MaxFiles { get; }
    public string CurrentPath => FilePath(0);

    private string FilePath(int index) =>
        Path.Combine(_directory, index == 0 ? BaseName + ".log" : $"{BaseName}.{index}.log");

    public void Write(LogLevel level, string message)
    {
        var line = Encoding.UTF8.GetBytes(
            $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{Tag(level)}] {message}\n");
        lock (_gate)
        {
            if (_failed) return;
            try
            {
                var stream = _stream ??= Open();
                // An empty file accepts a line of any size, so one oversized line cannot cause
                // endless rolling. With a limit of 1024, 1000 bytes plus a 30-byte line rolls
                // first.
                if (_length > 0 && _length + line.Length > MaxBytes)
                {
                    Roll();
                    stream = _stream ??= Open();
                }
                stream.Write(line);
                stream.Flush();
                _length += line.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a removed folder must not stop the game; the console still has the lines.
                _failed = true;
                Console.Error.WriteLine($"FileLogSink::writing {CurrentPath} failed, file logging stops: {e.Message}");
            }
        }
    }

    private FileStream Open()
    {
        var stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _length = stream.Length;
        return stream;
    }

    private void Roll()
    {
        // Closed before the moves, since Windows refuses to rename a file held open without delete
        // sharing.
        _stream?.Dispose();
        _stream = null;
        if (MaxFiles == 1)
        {
            File.Delete(CurrentPath);
            return;
        }
        // Deleting the oldest and moving from the highest index down keeps each target name free,
        // as File.Move throws on an existing one. With five files, 4 is deleted, then 3 becomes 4,
        // down to kestrix.log becoming 1.
        File.Delete(FilePath(MaxFiles - 1));
        for (var i = MaxFiles - 2; i >= 0; i--)
            if (File.Exists(FilePath(i))) File.Move(FilePath(i), FilePath(i + 1));
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DBG",
        LogLevel.Info => "INF",
        LogLevel.Warning => "WRN",
        _ => "ERR",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}

/// <summary>Log lines on standard error, for a development run.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate) Console.Error.WriteLine($"[{FileLogSink.Tag(level)}] {message}");
    }
}
