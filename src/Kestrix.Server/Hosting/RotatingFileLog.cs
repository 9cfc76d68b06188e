/*
 * Gives the logging framework loggers that all append to one size-limited file. Each logger
 * formats its entry and passes it to Write, which encodes it and, under one lock, opens the file
 * on first use, rolls it if the line would not fit, and appends. The lock also covers Dispose, so
 * the stream is never swapped or closed during a write.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Hosting;

/// <summary>
/// Writes log lines to server.log in a folder and rolls it to server.1.log .. server.{N-1}.log past the size
/// limit, so the folder never holds more than <c>files</c> × <c>maxBytes</c>. A line is cut to 4,000 characters.
/// </summary>
public sealed class RotatingFileLog : ILoggerProvider
{
    public const string BaseName = "server";
    private const int MaxLineChars = 4000;

    private readonly object _gate = new();
    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly int _files;
    private FileStream? _stream;
    /// <summary>
    /// Set by the first I/O or access error and never cleared, so later lines skip the file for the
    /// life of this object.
    /// </summary>
    private bool _failed;

    public RotatingFileLog(string folder, long maxBytes, int files)
    {
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), "At least 1 KiB per file.");
        if (files < 1) throw new ArgumentOutOfRangeException(nameof(files), "At least one file.");
        _folder = folder;
        _maxBytes = maxBytes;
        _files = files;
        Directory.CreateDirectory(folder);
    }

    public string CurrentPath => FilePath(0);

    private string FilePath(int index) => Path.Combine(_folder, index == 0 ? BaseName + ".log" : $"{BaseName}.{index}.log");

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Write(string text)
    {
        if (text.Length > MaxLineChars)
            text = text[..MaxLineChars] + $"...({text.Length} characters)";
        var line = Encoding.UTF8.GetBytes(text + "\n");
        lock (_gate)
        {
            if (_failed) return;
            try
            {
                _stream ??= new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                // An empty file is never rolled, so a line larger than the limit is still written
                // whole.
                if (_stream.Length > 0 && _stream.Length + line.Length > _maxBytes)
                    Roll();
                _stream.Write(line);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not stop the server; the console still has the lines.
                _failed = true;
                Console.Error.WriteLine($"Logging to {CurrentPath} failed, file logging stops: {e.Message}");
            }
        }
    }

    private void Roll()
    {
        _stream!.Dispose();
        // Cleared so that a failed move below does not leave a disposed stream in the field.
        _stream = null;
        File.Delete(FilePath(_files - 1));
        // Runs from the oldest down so each target name is already free. With 3 files,
        // server.2.log is deleted, 1 becomes 2, then server.log becomes 1; with 1 file, the delete
        // alone empties the log.
        for (var i = _files - 2; i >= 0; i--)
            if (File.Exists(FilePath(i)))
                File.Move(FilePath(i), FilePath(i + 1), overwrite: true);
        _stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private sealed class FileLogger(RotatingFileLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // Only the exception's type and message are added, without its stack trace.
            log.Write($"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {logLevel} {category}: {formatter(state, exception)}" +
                      (exception is null ? "" : " " + exception.GetType().Name + ": " + exception.Message));
        }
    }
}
