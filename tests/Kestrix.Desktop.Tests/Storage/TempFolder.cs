using Kestrix.Engine;

namespace Kestrix.Desktop.Tests.Storage;

/// <summary>A fresh folder per test, and the log lines that name it.</summary>
public abstract class TempFolder : IDisposable
{
    // One sink for the whole run: tests in parallel adding and removing sinks would race on the sink list.
    private static readonly MemoryLogSink SharedSink = new();

    // An explicit static constructor runs before the first test; a field initialiser alone may run lazily.
    static TempFolder() => Log.AddSink(SharedSink);

    protected string Dir { get; } = Directory.CreateTempSubdirectory("kestrix-store-").FullName;

    /// <summary>What the stores of this test logged: every store line names its file or folder.</summary>
    protected IReadOnlyList<string> LogLines => SharedSink.Lines.Where(l => l.Contains(Dir, StringComparison.Ordinal)).ToList();

    protected string[] FilesNamed(string fragment) =>
        Directory.GetFiles(Dir, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f).Contains(fragment, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
