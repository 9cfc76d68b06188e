/*
 * Checks the in-app update from download to restart without a network: an HTTP handler answers
 * from one random package, and an installer double records what it is handed. The download tests
 * run UpdateDownload directly and look at its outcome and at the files left in a temporary folder.
 * The dialog tests run a download behind DialogAutoUpdateController, with the fake installer
 * pointing at that same folder, so leftovers show up there too. As the download is asynchronous,
 * they run frames until the dialog holds a result.
 */
using System.Net;
using System.Security.Cryptography;
using Kestrix.App;
using Kestrix.Engine.Platform;
using Kestrix.Protocol;
using Kestrix.Social;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Social;

/// <summary>Serves one package, whole, changed, cut short or failing part way.</summary>
internal sealed class PackageHandler(byte[] bytes, string mode = "good") : HttpMessageHandler
{
    /// <summary>
    /// Kept so that a test can prove no request went out, or read the headers of the one that did.
    /// </summary>
    public List<HttpRequestMessage> Requests { get; } = [];

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Requests.Add(request);
        // "bad" flips the lowest bit of the middle byte, so the length still fits and the hash
        // alone can tell. "truncated" serves the first 100,000 of the 200,000 bytes.
        var body = mode switch
        {
            "bad" => bytes.Select((b, i) => i == bytes.Length / 2 ? (byte)(b ^ 1) : b).ToArray(),
            "truncated" => bytes[..(bytes.Length / 2)],
            _ => bytes,
        };
        HttpContent content = mode == "gone" ? new StreamContent(new FailingStream(bytes[..100])) : new ByteArrayContent(body);
        // The header states the full package length in every mode, so "truncated" promises 200,000
        // bytes and delivers 100,000.
        content.Headers.ContentLength = bytes.Length;
        return Task.FromResult(new HttpResponseMessage(mode == "404" ? HttpStatusCode.NotFound : HttpStatusCode.OK) { Content = content });
    }

    /// <summary>A server that goes away after the first bytes.</summary>
    private sealed class FailingStream(byte[] first) : MemoryStream(first)
    {
        /// <summary>
        /// A memory stream reports its end by returning 0. Throwing instead makes the end of the
        /// first 100 bytes look like a lost connection and not like a finished body.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var read = base.Read(buffer, offset, count);
            return read > 0 ? read : throw new IOException("The server went away.");
        }

        /// <summary>
        /// Covers readers that use the asynchronous overload. The exception leaves the call itself
        /// and does not arrive through a faulted task.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var read = base.Read(buffer.Span);
            return read > 0 ? ValueTask.FromResult(read) : throw new IOException("The server went away.");
        }
    }
}

internal sealed class FakeInstaller(string folder) : IUpdateInstaller
{
    public string DownloadFolder => folder;
    public List<(string Path, string Version, byte[] Bytes)> Installed { get; } = [];
    public List<string> Restarted { get; } = [];

    /// <summary>
    /// Null lets the dialog go on to the restart, so this double plays an installer that accepts
    /// what it gets.
    /// </summary>
    public string? Install(string packagePath, string version)
    {
        // The bytes are read during the call, so the record does not depend on the file still
        // being there afterwards.
        Installed.Add((packagePath, version, File.ReadAllBytes(packagePath)));
        return null;
    }

    public bool Restart(string version)
    {
        Restarted.Add(version);
        return true;
    }
}

public sealed class UpdateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with an empty folder and
    /// a file found in it came from the code under test.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrix-update-").FullName;
    /// <summary>
    /// Must stay above the hash: static fields are initialised in textual order, and Sha is
    /// computed from these bytes.
    /// </summary>
    private static readonly byte[] Package = RandomNumberGenerator.GetBytes(200_000);
    private static readonly string Sha = Convert.ToHexStringLower(SHA256.HashData(Package));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The checksum rule: only a whole download whose SHA-256 matches the published one is kept.
    [Theory]
    [InlineData("good", "sha", UpdateOutcome.Verified)]
    [InlineData("good", "SHA", UpdateOutcome.Verified)]
    [InlineData("bad", "sha", UpdateOutcome.ChecksumMismatch)]
    [InlineData("good", "", UpdateOutcome.NoChecksum)]
    [InlineData("good", "abc123", UpdateOutcome.NoChecksum)]
    [InlineData("good", "other", UpdateOutcome.ChecksumMismatch)]
    [InlineData("truncated", "sha", UpdateOutcome.Truncated)]
    [InlineData("gone", "sha", UpdateOutcome.Truncated)]
    [InlineData("404", "sha", UpdateOutcome.Failed)]
    public async Task A_download_is_kept_only_when_whole_and_matching_its_checksum(string served, string checksum, UpdateOutcome outcome)
    {
        var handler = new PackageHandler(Package, served);
        // Attributes take constants only, so words stand for the computed hashes. "other" has the
        // proper 64 hex digits and gets as far as the comparison, while "abc123" is passed on as
        // it is and counts as no checksum at all.
        var expected = checksum switch { "sha" => Sha, "SHA" => Sha.ToUpperInvariant(), "other" => new string('0', 64), _ => checksum };
        var fractions = new List<double>();
        // The handler answers in place of the network, so nothing has to listen at this address.
        var result = await new UpdateDownload(new HttpClient(handler)).RunAsync("http://127.0.0.1/p.zip", expected, _folder, fractions.Add, default);

        Assert.Equal(outcome, result.Outcome);
        var kept = Directory.GetFiles(_folder);
        if (outcome == UpdateOutcome.Verified)
        {
            Assert.Equal(Package, File.ReadAllBytes(Assert.Single(kept)));
            Assert.Equal(result.Path, kept[0]);
            // Progress has to end at exactly 1. Pairing the list with itself shifted by one then
            // shows that no value is lower than the one before it.
            Assert.Equal(1, fractions[^1]);
            Assert.True(fractions.Count > 2 && fractions.Zip(fractions.Skip(1)).All(p => p.First <= p.Second));
        }
        else Assert.Empty(kept);
        // Without a checksum nothing is even asked for.
        if (outcome == UpdateOutcome.NoChecksum) Assert.Empty(handler.Requests);
        else Assert.Equal(UpdateDownload.UserAgent, handler.Requests.Single().Headers.UserAgent.ToString());
    }

    /// <summary>
    /// 0.125 and 0.135 are 12.5 and 13.5 percent, which go to their even neighbours 12 and 14.
    /// Rounding halves up would turn the first into 13.
    /// </summary>
    [Theory]
    [InlineData(0, "Complete: 0 %")]
    [InlineData(0.125, "Complete: 12 %")]
    [InlineData(0.135, "Complete: 14 %")]
    [InlineData(0.5, "Complete: 50 %")]
    [InlineData(1, "Complete: 100 %")]
    public void The_progress_text_rounds_halves_to_even(double fraction, string text) =>
        Assert.Equal(text, DialogAutoUpdateController.ProgressText(fraction));

    /// <summary>
    /// The HTTP client is swapped here, before the test calls InitDialog, because InitDialog starts
    /// the download. The caller has to dispose the returned fixture.
    /// </summary>
    private (AppFixture App, DialogAutoUpdateController Dialog, FakeInstaller Installer) Dialog(string served)
    {
        var app = new AppFixture();
        var installer = new FakeInstaller(_folder);
        app.Runtime.AddService<IUpdateInstaller>(installer);
        var dialog = DialogAutoUpdateController.Create(app.Runtime.Scenes.Persistent);
        dialog.Http = new HttpClient(new PackageHandler(Package, served));
        return (app, dialog, installer);
    }

    /// <summary>
    /// Waits 10 ms and runs one frame, up to 500 times, so a download that never ends fails the
    /// test after some five seconds instead of hanging it. The frame is needed because nothing else
    /// moves the game forward here.
    /// </summary>
    private static async Task Until(AppFixture app, Func<bool> done)
    {
        for (var i = 0; i < 500 && !done(); i++)
        {
            await Task.Delay(10);
            app.Driver.Frame();
        }
        Assert.True(done());
    }

    [Fact]
    public async Task The_dialog_installs_a_verified_package_and_restarts_into_it()
    {
        var (app, dialog, installer) = Dialog("good");
        using var _ = app;
        app.Runtime.Service<ApplicationManager>().AppVersion = "1.0";
        dialog.InitDialog(new UpdateModel { AndroidAppLink = "http://127.0.0.1/p.zip", PackageSha256 = Sha, UpdatedAndroidAppVersion = "2.0" });
        Assert.Equal("Current Version: 1.0", dialog.TxtVersion.Text);
        Assert.Equal(DialogAutoUpdateController.Description, dialog.TxtDescription.Text);
        // The download has begun without a press, so the button is off while it runs.
        Assert.False(dialog.BtnUpdateNow.Interactable);
        await Until(app, () => dialog.LastResult != null);

        var (_, version, bytes) = Assert.Single(installer.Installed);
        Assert.Equal("2.0", version);
        Assert.Equal(Package, bytes);
        Assert.Equal(["2.0"], installer.Restarted);
        Assert.Equal("Complete: 100 %", dialog.TxtProgress.Text);
        Assert.Equal(1, dialog.Progress.FillAmount);
        // Quitting is the last step of the update: the new version has been asked to start, and
        // this one has to make way.
        Assert.True(app.Lifecycle.QuitCalled);
    }

    [Theory]
    [InlineData("bad", UpdateDownload.MismatchMessage)]
    [InlineData("gone", UpdateDownload.TruncatedMessage)]
    public async Task A_refused_package_is_reported_deleted_and_the_player_may_try_again(string served, string message)
    {
        var (app, dialog, installer) = Dialog(served);
        using var _ = app;
        dialog.InitDialog(new UpdateModel { AndroidAppLink = "http://127.0.0.1/p.zip", PackageSha256 = Sha, UpdatedAndroidAppVersion = "2.0" });
        // A failed download sets LastResult as well, so the same wait works here.
        await Until(app, () => dialog.LastResult != null);
        Assert.Equal(message, dialog.TxtDescription.Text);
        Assert.Empty(installer.Installed);
        Assert.Empty(Directory.GetFiles(_folder));
        // Being refused is not final: the button comes back for another try, and the rejected file
        // is gone by then.
        Assert.True(dialog.BtnUpdateNow.Interactable);
        Assert.False(app.Lifecycle.QuitCalled);
    }

    [Fact]
    public void Only_a_package_with_its_checksum_and_an_installer_updates_in_the_app()
    {
        using var app = new AppFixture();
        var update = new UpdateModel { AndroidAppLink = "http://127.0.0.1/p.zip", PackageSha256 = Sha };
        // Link and checksum are there, so the missing installer alone makes this false.
        // Registering it turns the same call true.
        Assert.False(DialogAutoUpdateController.CanUpdateInApp(update, app.Runtime));
        app.Runtime.AddService<IUpdateInstaller>(new FakeInstaller(_folder));
        Assert.True(DialogAutoUpdateController.CanUpdateInApp(update, app.Runtime));
        // With the installer in place, each of these updates lacks one thing: first the checksum,
        // then the link.
        Assert.False(DialogAutoUpdateController.CanUpdateInApp(new UpdateModel { AndroidAppLink = update.AndroidAppLink }, app.Runtime));
        Assert.False(DialogAutoUpdateController.CanUpdateInApp(new UpdateModel { PackageSha256 = Sha }, app.Runtime));
    }
}
