/*
 * Publishes a random package on the server, starts an app of an older version and follows its
 * update dialog to the end. In one case the file is left alone and must reach the installer byte
 * for byte; in the other it is altered after publishing and must be rejected. RecordingInstaller
 * stands in for the platform's installer, so nothing is really installed.
 */
using System.Security.Cryptography;
using Kestrix.App;
using Kestrix.Engine.Platform;
using Kestrix.Social;

namespace Kestrix.Integration.Tests;

/// <summary>An update published on the development server, downloaded, checked and handed to the installer.</summary>
public class UpdateLoopbackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each has its own folder, which
    /// Dispose removes.
    /// </summary>
    private readonly string _downloads = Directory.CreateTempSubdirectory("kestrix-update-loopback-").FullName;

    public void Dispose() => Directory.Delete(_downloads, recursive: true);

    private sealed class RecordingInstaller(string folder) : IUpdateInstaller
    {
        public List<byte[]> Installed { get; } = [];
        public string DownloadFolder => folder;

        public string? Install(string packagePath, string version)
        {
            // Copies the bytes at the moment of the call, so the later comparison does not need
            // the file to be still there.
            Installed.Add(File.ReadAllBytes(packagePath));
            return null;
        }

        public bool Restart(string version) => true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_published_package_is_downloaded_from_the_server_and_installed_only_when_it_matches(bool changedAfterPublishing)
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        var domain = server.Host.Domain;
        Directory.CreateDirectory(domain.Packages.Folder);
        var package = RandomNumberGenerator.GetBytes(300_000);
        var file = Path.Combine(domain.Packages.Folder, "kestrix-2.10.zip");
        await File.WriteAllBytesAsync(file, package);
        // Must run before the file is altered, so that what is published describes the original
        // bytes.
        Assert.True(domain.Operator.Run("publish-version", new Dictionary<string, string?> { ["android"] = "2.10", ["package-file"] = "kestrix-2.10.zip" }).Ok);
        // Flipping all bits of one byte in the middle is certain to change it but keeps the length
        // at 300,000, so a size check alone would not notice.
        if (changedAfterPublishing)
        {
            package[150_000] ^= 0xFF;
            await File.WriteAllBytesAsync(file, package);
        }

        // Versions must be compared by number: 2.10 is newer than 2.9, although as plain text it
        // would sort before it.
        using var app = new ShellApp(server, appVersion: "2.9");
        var installer = new RecordingInstaller(_downloads);
        app.Runtime.AddService<IUpdateInstaller>(installer);
        await app.Until(() => app.InfoShown(SplashController.UpdateTitle), "the update question");
        app.Click(app.Dialogs.InfoDialog.BtnAction);
        var dialog = app.Splash!.AutoUpdate!;
        Assert.True(dialog.Node.ActiveSelf);
        // The result is set at the end for success and failure alike, so this one wait serves both
        // cases.
        await app.Until(() => dialog.LastResult != null, "the end of the download", 30);

        Assert.Empty(app.Browser.Opened);
        if (changedAfterPublishing)
        {
            Assert.Equal(UpdateOutcome.ChecksumMismatch, dialog.LastResult!.Outcome);
            Assert.Equal(UpdateDownload.MismatchMessage, dialog.TxtDescription.Text);
            Assert.Empty(installer.Installed);
            // A rejected package must not stay behind in the download folder.
            Assert.Empty(Directory.GetFiles(_downloads));
            Assert.False(app.Runtime.QuitRequested);
            // Closing the dialog never leaves the player on a blank splash: the question comes back.
            app.Click(dialog.BtnClose);
            await app.Until(() => app.InfoShown(SplashController.UpdateTitle) && !dialog.Node.ActiveSelf, "the update question again");
        }
        else
        {
            // Assert.Single also proves that the installer was called exactly once.
            Assert.Equal(package, Assert.Single(installer.Installed));
            Assert.True(app.Runtime.QuitRequested);
        }
    }
}
