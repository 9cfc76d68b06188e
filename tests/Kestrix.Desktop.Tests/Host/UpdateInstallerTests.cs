/*
 * Checks how a desktop update is unpacked into a folder beside the running version and how the
 * restart command is built for it. The constructor lays out an installed version 1.0 and a
 * player's data under Dir, Package builds a zip to install, and a FakeRunner records the program a
 * restart would launch. Install answers null on success and otherwise a text with the reason,
 * while Restart answers with a bool.
 */
using System.IO.Compression;
using Kestrix.Desktop.Platform;
using Kestrix.Desktop.Tests.Storage;

namespace Kestrix.Desktop.Tests.Host;

public sealed class UpdateInstallerTests : TempFolder
{
    /// <summary>
    /// New versions become siblings of this folder: version 2.0 is expected at Kestrix-2.0 in the
    /// same parent.
    /// </summary>
    private string App => Path.Combine(Dir, "Kestrix-1.0");
    private string Data => Path.Combine(Dir, "user-data");

    /// <summary>
    /// The process path decides the form of the restart: the app's own executable by default, or
    /// the dotnet host with the dll as its argument.
    /// </summary>
    private DesktopUpdateInstaller Installer(FakeRunner runner, string process = "/opt/kestrix/Kestrix.Desktop") =>
        new(Path.Combine(Data, "data"), App, runner, process);

    /// <summary>
    /// Can be called once per test, since creating the zip fails if package.zip already exists.
    /// Entry names are stored as given, which lets a test build paths that climb out of the folder.
    /// </summary>
    private string Package(params (string Name, string Text)[] entries)
    {
        var path = Path.Combine(Dir, "package.zip");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            // Disposed on each pass, because an archive in Create mode allows only one entry open
            // for writing at a time.
            using var writer = new StreamWriter(zip.CreateEntry(name).Open());
            writer.Write(text);
        }
        return path;
    }

    /// <summary>
    /// xUnit builds a new instance for each test and each InlineData row, so every case starts from
    /// this layout.
    /// </summary>
    public UpdateInstallerTests()
    {
        Directory.CreateDirectory(App);
        File.WriteAllText(Path.Combine(App, "Kestrix.Desktop.dll"), "old");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.db"), "player settings");
    }

    [Fact]
    public void A_package_unpacks_beside_the_running_version_and_the_restart_starts_it_from_there()
    {
        var runner = new FakeRunner();
        var installer = Installer(runner);
        Assert.Null(installer.Install(Package(("Kestrix.Desktop.dll", "new"), ("Content/readme.txt", "hello")), "2.0"));

        var target = Path.Combine(Dir, "Kestrix-2.0");
        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "Kestrix.Desktop.dll")));
        Assert.Equal("hello", File.ReadAllText(Path.Combine(target, "Content", "readme.txt")));
        // The running version and the player's data are untouched.
        Assert.Equal("old", File.ReadAllText(Path.Combine(App, "Kestrix.Desktop.dll")));
        Assert.Equal("player settings", File.ReadAllText(Path.Combine(Data, "settings.db")));
        // The name with .installing must be gone after a success, leaving only the finished
        // folder.
        Assert.False(Directory.Exists(target + ".installing"));

        Assert.True(installer.Restart("2.0"));
        var (program, args) = Assert.Single(runner.Started);
        Assert.Equal(Path.Combine(target, "Kestrix.Desktop"), program);
        Assert.Empty(args);
    }

    [Fact]
    public void A_run_through_the_dotnet_host_restarts_through_it()
    {
        var runner = new FakeRunner();
        var installer = Installer(runner, "/usr/share/dotnet/dotnet");
        // Nothing was installed in this test, so the command is derived from the version alone.
        Assert.True(installer.Restart("2.0"));
        var (program, args) = Assert.Single(runner.Started);
        Assert.Equal("/usr/share/dotnet/dotnet", program);
        Assert.Equal([Path.Combine(Dir, "Kestrix-2.0", "Kestrix.Desktop.dll")], args);
    }

    [Theory]
    [InlineData("../escaped.txt", "entry outside")]
    [InlineData("Content/../../escaped.txt", "entry outside")]
    [InlineData("/tmp/escaped.txt", "entry outside")]
    [InlineData("readme.txt", "does not hold the app")]
    public void A_package_with_an_escaping_entry_or_without_the_app_installs_nothing(string entry, string reason)
    {
        var installer = Installer(new FakeRunner());
        // The escaping rows include the app's dll, so only the bad entry can cause the refusal;
        // the readme row leaves the dll out.
        var entries = entry == "readme.txt" ? new[] { (entry, "x") } : new[] { ("Kestrix.Desktop.dll", "new"), (entry, "x") };
        var problem = installer.Install(Package(entries), "2.0");
        Assert.Contains(reason, problem);
        Assert.False(Directory.Exists(Path.Combine(Dir, "Kestrix-2.0")));
        Assert.False(Directory.Exists(Path.Combine(Dir, "Kestrix-2.0.installing")));
        // Both relative rows would land here if unpacked in a folder directly under Dir:
        // Content/../../escaped.txt steps out of Content, then out of that folder.
        Assert.False(File.Exists(Path.Combine(Dir, "escaped.txt")));
    }

    [Theory]
    [InlineData("../1.0")]
    [InlineData("2.0/../../x")]
    [InlineData("")]
    [InlineData(".hidden")]
    public void A_version_that_cannot_name_a_sibling_folder_is_refused(string version)
    {
        var installer = Installer(new FakeRunner());
        // The package is a good one, so the refusal can only come from the version. Restart has to
        // refuse it as well, as it can be called without Install.
        Assert.NotNull(installer.Install(Package(("Kestrix.Desktop.dll", "new")), version));
        Assert.False(installer.Restart(version));
    }

    [Fact]
    public void A_file_that_is_not_an_archive_is_refused()
    {
        var path = Path.Combine(Dir, "not.zip");
        File.WriteAllText(path, "this is no zip");
        // A damaged download comes back as a reason to show, not as an exception.
        Assert.Equal(DesktopUpdateInstaller.NotArchive, Installer(new FakeRunner()).Install(path, "2.0"));
    }
}
