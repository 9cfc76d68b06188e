/*
 * Runs one update attempt at a time behind a dialog with a progress bar. InitDialog stores the
 * update and calls StartDownload, which hands download, install and removal of the package to a
 * worker task; the worker reaches the labels only through the runtime's dispatcher. There Finish
 * either shows the problem and frees the button for another try, or restarts into the new version
 * and quits. The worker leaves its progress in _fraction for Update to draw, and _generation lets
 * posted results of a dropped attempt be ignored. Hiding or destroying the dialog goes through
 * Cancel, which drops the attempt.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Social;

/// <summary>
/// The in-app update: downloads the published package with a progress bar, keeps it only when its SHA-256 matches
/// the published checksum, unpacks it beside the running version and restarts into it. The data folders are not
/// part of the install, so they stay as they are.
/// </summary>
public sealed class DialogAutoUpdateController : Component
{
    public const string Description = "Updating your app for better performance!";
    public const string ProgressFormat = "Complete: {0} %";
    public const string Installing = "Installing the update...";
    public const string Restarting = "Restarting into the new version...";
    public const string NoInstaller = "This build cannot install updates itself. Please use the download page.";
    public const string RestartFailed = "The update is installed but could not be started. Please start the app again.";

    public Node MainPanel = null!;
    public Button BtnOff = null!;
    public Button BtnClose = null!;
    public Button BtnUpdateNow = null!;
    public Label TxtDescription = null!;
    public Label TxtVersion = null!;
    public Label TxtProgress = null!;
    public Image Progress = null!;

    public UpdateModel? data;

    /// <summary>Raised when the player closes the dialog (the splash then asks again, so it is never left blank).</summary>
    public event Action? Closed;

    /// <summary>The HTTP client of the download; the host's unless a test gives one.</summary>
    public HttpClient? Http;

    /// <summary>
    /// Set from StartDownload until Cancel or Finish, so IsDownloading stays true during the
    /// install step as well.
    /// </summary>
    private CancellationTokenSource? _download;
    /// <summary>
    /// Made at the first download that has no Http given, reused by later attempts and disposed in
    /// OnDestroy; a client set in Http is not disposed here.
    /// </summary>
    private HttpClient? _ownHttp;
    /// <summary>
    /// Written by the worker and read in Update, hence Volatile for both.
    /// </summary>
    private double _fraction;
    /// <summary>
    /// Raised by each Cancel. The first download runs as number 1; closing the dialog makes it 2,
    /// so a result posted by attempt 1 no longer matches and is dropped.
    /// </summary>
    private int _generation;

    /// <summary>Where the last attempt ended (tests and diagnostics).</summary>
    public UpdateDownloadResult? LastResult { get; private set; }
    public bool IsDownloading => _download != null;

    public static DialogAutoUpdateController Create(Node parent)
    {
        var root = parent.AddChild(new Node("DialogAutoUpdate")).Stretch();
        // Inactive while the parts are made: the component is added before BtnClose and
        // BtnUpdateNow are set, and Subscribe needs both.
        root.SetActive(false);
        var off = Ui.Scrim(root, "BtnOff");
        var btnOff = off.Node.AddComponent<Button>();
        btnOff.TargetGraphic = null;
        var panel = Ui.DialogPanel(root).Node.Sized(1300, 1100);
        var c = root.AddComponent<DialogAutoUpdateController>();
        c.MainPanel = panel;
        c.BtnOff = btnOff;
        var title = Ui.Text(panel, "TxtTitle", "Update", 70, Theme.Gold, bold: true);
        title.Node.Anchor(0.5f, 0).At(0, 50).Sized(1000, 100);
        c.BtnClose = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 100);
        c.BtnClose.Node.Anchor(1f, 0f).At(-40, 40);
        c.TxtVersion = Ui.Text(panel, "TxtVersion", "", 46, Theme.TextDim);
        c.TxtVersion.Node.Anchor(0.5f, 0).At(0, 200).Sized(1100, 70);
        c.TxtDescription = Ui.Text(panel, "TxtDescription", Description, 48, Theme.Text);
        c.TxtDescription.Node.Anchor(0.5f, 0).At(0, 360).Sized(1100, 220);
        var track = Ui.Panel(panel, "ProgressTrack", Theme.BackgroundDeep, Theme.SpriteButton);
        track.Node.Anchor(0.5f, 0).At(0, 560).Sized(1000, 70);
        c.Progress = Ui.Panel(track.Node, "Progress", Theme.Accept, null);
        c.Progress.Node.Stretch(6, 6, 6, 6);
        c.Progress.Type = ImageType.Filled;
        c.Progress.FillMethod = FillMethod.Horizontal;
        c.Progress.FillAmount = 0;
        c.TxtProgress = Ui.Text(panel, "TxtProgress", string.Format(ProgressFormat, 0), 44, Theme.Text, bold: true);
        c.TxtProgress.Node.Anchor(0.5f, 0).At(0, 680).Sized(800, 70);
        c.BtnUpdateNow = Ui.Button(panel, "BtnUpdateNow", "Update Now", Theme.Accept, 520, 130, 50);
        c.BtnUpdateNow.Node.Anchor(0.5f, 1).At(0, -120);
        return c;
    }

    /// <summary>True when the update names a package with a checksum, and this build can install one.</summary>
    public static bool CanUpdateInApp(UpdateModel? update, GameRuntime runtime) =>
        update != null && !string.IsNullOrWhiteSpace(update.AndroidAppLink) && UpdateDownload.IsSha256(update.PackageSha256) &&
        runtime.GetService<IUpdateInstaller>() != null;

    /// <summary>The progress text: whole per cent, halves to the even neighbour.</summary>
    public static string ProgressText(double fraction) => string.Format(ProgressFormat, Math.Round(Math.Clamp(fraction, 0, 1) * 100, MidpointRounding.ToEven));

    public void InitDialog(UpdateModel update)
    {
        // Stored before StartDownload, which reports a failure when data is null.
        data = update;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        TxtVersion.Text = "Current Version: " + this.AppVersion();
        TxtDescription.Text = Description;
        GetService<ApplicationDialogManager>()?.HideLoader();
        StartDownload();
    }

    public void HideDialog()
    {
        // With the generation raised first, a result still on its way can neither change the texts
        // nor restart the app once the dialog is hidden.
        Cancel();
        Node.SetActive(false);
    }

    protected override void Subscribe()
    {
        this.Bind(BtnClose, OnClose);
        this.Bind(BtnUpdateNow, OnUpdateNow);
    }

    protected override void OnDestroy()
    {
        // The running request is cancelled before the client that carries it is disposed.
        Cancel();
        _ownHttp?.Dispose();
    }

    private void OnClose()
    {
        this.PlayClick();
        HideDialog();
        Closed?.Invoke();
    }

    private void OnUpdateNow()
    {
        this.PlayClick();
        StartDownload();
    }

    protected override void Update()
    {
        // Once Finish or Cancel has cleared the download, the bar is left alone, so the full bar
        // set by Finish is not overwritten with an older fraction.
        if (!IsDownloading) return;
        var fraction = Volatile.Read(ref _fraction);
        Progress.FillAmount = (float)fraction;
        // A fraction of 0.125 is 12.5 per cent and reads 12; 0.375 is 37.5 and reads 38.
        TxtProgress.Text = ProgressText(fraction);
    }

    private void Cancel()
    {
        _generation++;
        _download?.Cancel();
        _download?.Dispose();
        _download = null;
    }

    /// <summary>Starts (or starts again) the download; one download runs at a time.</summary>
    public void StartDownload()
    {
        // Drops a running attempt and raises the generation, which is captured below as the number
        // of this one.
        Cancel();
        var installer = Runtime.GetService<IUpdateInstaller>();
        if (installer == null || data == null)
        {
            // Nothing has been started here, so Finish only shows the text and leaves the button
            // usable.
            Finish(new UpdateDownloadResult(UpdateOutcome.Failed, NoInstaller));
            return;
        }
        // Stays disabled until Finish reports a failure, which is when another try makes sense.
        BtnUpdateNow.Interactable = false;
        TxtDescription.Text = Description;
        Volatile.Write(ref _fraction, 0);
        Progress.FillAmount = 0;
        TxtProgress.Text = ProgressText(0);
        var cancel = _download = new CancellationTokenSource();
        var generation = _generation;
        var http = Http ?? (_ownHttp ??= new HttpClient { Timeout = TimeSpan.FromMinutes(30) });
        var download = new UpdateDownload(http);
        var update = data;
        var runtime = Runtime;
        // Not awaited: the outcome comes back through Dispatcher.Post. The update is held in a
        // local, so a later InitDialog cannot swap it under the running worker.
        _ = Task.Run(async () =>
        {
            var result = await download.RunAsync(update.AndroidAppLink, update.PackageSha256, installer.DownloadFolder,
                f => Volatile.Write(ref _fraction, f), cancel.Token).ConfigureAwait(false);
            if (result.Ok)
            {
                // The generation is compared when the posted action runs, not when it is posted,
                // so a Cancel in between still counts.
                runtime.Dispatcher.Post(() => { if (generation == _generation) TxtDescription.Text = Installing; });
                // Runs on the worker, so the screen keeps drawing; null means installed, any other
                // value is the text to show. The fallback "new" must stay the same as the one
                // given to Restart in Finish.
                var problem = installer.Install(result.Path!, update.UpdatedAndroidAppVersion ?? "new");
                // The package has served its purpose either way; it is not left lying in the data folder.
                try { File.Delete(result.Path!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("DialogAutoUpdateController::" + e.Message); }
                // Replaces the successful download result, so Finish treats an install problem
                // like a failed download.
                if (problem != null) result = new UpdateDownloadResult(UpdateOutcome.Failed, problem);
            }
            runtime.Dispatcher.Post(() =>
            {
                // The dialog may have been closed, restarted or destroyed while the worker ran;
                // its labels must not be touched then.
                if (generation != _generation || Node.IsDestroyed) return;
                Finish(result);
            });
        });
    }

    private void Finish(UpdateDownloadResult result)
    {
        // Cleared first, which ends IsDownloading and stops Update from writing the bar before the
        // final values are set.
        _download?.Dispose();
        _download = null;
        LastResult = result;
        // A cancelled attempt is no error: texts and button stay as they are.
        if (result.Outcome == UpdateOutcome.Cancelled) return;
        if (!result.Ok)
        {
            Log.Warning("DialogAutoUpdateController::" + result.Message);
            TxtDescription.Text = result.Message;
            BtnUpdateNow.Interactable = true;
            return;
        }
        Progress.FillAmount = 1;
        TxtProgress.Text = ProgressText(1);
        TxtDescription.Text = Restarting;
        var installer = Runtime.GetService<IUpdateInstaller>();
        // Quit is reached only when Restart reports success; otherwise the running app stays open
        // with the message.
        if (installer == null || !installer.Restart(data?.UpdatedAndroidAppVersion ?? "new"))
        {
            TxtDescription.Text = RestartFailed;
            return;
        }
        Log.Info("Installed Succesfully");
        Runtime.Quit();
    }
}
