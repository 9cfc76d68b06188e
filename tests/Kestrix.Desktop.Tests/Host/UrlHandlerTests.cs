/*
 * Checks that the app registers itself as the handler of its invitation links by writing a desktop
 * entry and calling xdg-mime. A FakeRunner stands in for the system: its constructor argument
 * names an installed program, RunResult sets the outcome, and Started records the calls.
 * EnsureAsync reports each outcome as text, which the tests compare.
 */
using Kestrix.Desktop.Platform;
using Kestrix.Desktop.Tests.Storage;

namespace Kestrix.Desktop.Tests.Host;

/// <summary>The desktop entry that makes invitation links open the app.</summary>
public sealed class UrlHandlerTests : TempFolder
{
    /// <summary>
    /// Registrations made in one test share the applications folder, so a second one acts like a
    /// later start of the app.
    /// </summary>
    private UrlHandlerRegistration Registration(FakeRunner runner, params string[] command) =>
        new(runner, Path.Combine(Dir, "applications"), command.Length > 0 ? command : ["/opt/kestrix/Kestrix.Desktop"]);

    [Fact]
    public async Task With_xdg_mime_the_entry_is_written_once_and_made_the_default_handler()
    {
        var runner = new FakeRunner("xdg-mime") { RunResult = (0, "") };
        // The path holds a space, a dollar sign and quotes: the entry must quote each argument,
        // put a backslash before $ and ", and keep %u outside the quotes so that the launcher
        // replaces it with the link.
        var registration = Registration(runner, "/usr/bin/dotnet", "/opt/my $HOME/\"K\".dll");
        Assert.StartsWith("registered ", await registration.EnsureAsync());
        var entry = await File.ReadAllTextAsync(registration.EntryPath);
        Assert.Contains("Exec=\"/usr/bin/dotnet\" \"/opt/my \\$HOME/\\\"K\\\".dll\" %u\n", entry);
        Assert.Contains("MimeType=x-scheme-handler/kestrix;\n", entry);
        var (program, args) = Assert.Single(runner.Started);
        Assert.Equal("xdg-mime", program);
        Assert.Equal(["default", UrlHandlerRegistration.FileName, "x-scheme-handler/kestrix"], args);

        // A second start finds it in place and asks nothing of the desktop.
        Assert.Equal("the invitation link handler is registered", await registration.EnsureAsync());
        // Still the one call from the first registration.
        Assert.Single(runner.Started);
        // The program moved: the entry follows it.
        var moved = Registration(runner, "/srv/kestrix/Kestrix.Desktop");
        Assert.StartsWith("registered ", await moved.EnsureAsync());
        Assert.Contains("Exec=\"/srv/kestrix/Kestrix.Desktop\" %u", await File.ReadAllTextAsync(moved.EntryPath));
    }

    [Fact]
    public async Task Without_xdg_mime_nothing_is_written_and_a_failing_xdg_mime_is_reported()
    {
        var absent = new FakeRunner();
        Assert.Contains("xdg-mime is not installed", await Registration(absent).EnsureAsync());
        // The tool is looked for before anything is written, so not even the folder appears.
        Assert.False(Directory.Exists(Path.Combine(Dir, "applications")));
        Assert.Empty(absent.Started);

        var failing = new FakeRunner("xdg-mime") { RunResult = (4, "") };
        Assert.Equal("xdg-mime failed (4); invitation links are not registered", await Registration(failing).EnsureAsync());
        // A null result means the program could not be started, unlike a nonzero exit code.
        var missing = new FakeRunner("xdg-mime") { RunResult = null };
        // Removes any entry left by the failing attempt, so this registration starts without one.
        // File.Delete tolerates a missing file but not a missing folder, so the earlier call must
        // have created the folder.
        File.Delete(Registration(missing).EntryPath);
        Assert.Contains("could not be started", await Registration(missing).EnsureAsync());
    }
}
