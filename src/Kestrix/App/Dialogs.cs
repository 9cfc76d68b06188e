/*
 * Drives the app's loaders, dialogs and toast. The node and control fields must be filled in by
 * whoever builds the screen before the components run, as nothing here creates them. In the
 * dialogs, Subscribe binds buttons to handlers that play the click and then close, quit or call
 * back. Dialogs are only deactivated and can be shown again, whereas an auto-hiding toast destroys
 * its node.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Resources;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>Full-screen loader with a short word ("Connecting", "Loading"); the logo shows on the splash only.</summary>
public sealed class LoaderDialogController : Component
{
    public Label TxtLoading = null!;
    public Image ImgAppLogo = null!;
    public Label TxtLoadingDot = null!;
    public Node Spinner = null!;

    protected override void Update()
    {
        // Real time: the spinner keeps turning while game time is paused.
        Spinner.Rotation = (float)(-Time.RealTime * 300 % 360);
    }
}

/// <summary>A busy overlay without text.</summary>
public sealed class DataLoaderDialogController : Component
{
    public Node Spinner = null!;
    /// <summary>
    /// The remainder keeps the angle within one turn: at 1.5 s, -450 becomes -90. A full turn takes
    /// 1.2 s.
    /// </summary>
    protected override void Update() => Spinner.Rotation = (float)(-Time.RealTime * 300 % 360);
}

public sealed class InfoDialogController : Component
{
    public Node MainPanel = null!;
    public Label TxtTitle = null!;
    public Label TxtMessage = null!;
    public Image ImgIcon = null!;
    public Button BtnAction = null!;
    public Action? OnClickActionButton;

    protected override void Subscribe() => this.Bind(BtnAction, OnActionClick);

    private void OnActionClick()
    {
        this.PlayClick();
        // Taken before closing, so the action set at the time of the click is the one that runs,
        // even if the field changes meanwhile.
        var callback = OnClickActionButton;
        Close();
        // The caller's action runs at once, not after the close animation.
        callback?.Invoke();
    }

    /// <summary>
    /// The node stays active until the pop animation ends, as only its completion callback
    /// deactivates it.
    /// </summary>
    internal void Close() =>
        AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, () => Node.SetActive(false));
}

public sealed class ConfirmationDialogController : Component
{
    public Label TxtTitle = null!;
    public Label TxtMessage = null!;
    public Button BtnConfirm = null!;
    public Button BtnCancel = null!;
    public Button BtnOff = null!;
    public Button BtnClose = null!;
    public Action? OnConfirmClick;
    public Action? OnCancelClick;

    protected override void Subscribe()
    {
        this.Bind(BtnConfirm, Confirm);
        this.Bind(BtnCancel, Cancel);
        this.Bind(BtnOff, Dismiss);
        this.Bind(BtnClose, Dismiss);
    }

    private void Confirm() => CloseThen(OnConfirmClick);
    private void Cancel() => CloseThen(OnCancelClick);
    /// <summary>
    /// The off and close buttons run neither callback, so a caller cannot take OnCancelClick as
    /// notice of every way out.
    /// </summary>
    private void Dismiss() => CloseThen(null);

    private void CloseThen(Action? callback)
    {
        this.PlayClick();
        // Hidden at once and before the callback, so a callback that shows this same dialog again
        // is not undone by a late hide.
        Node.SetActive(false);
        callback?.Invoke();
    }
}

public sealed class ExitGameDialogController : Component
{
    public Node MainPanel = null!;
    public Button BtnConfirm = null!;
    public Button BtnCancel = null!;

    protected override void Subscribe()
    {
        this.Bind(BtnConfirm, Confirm);
        this.Bind(BtnCancel, Cancel);
    }

    /// <summary>
    /// Moves the dialog behind its siblings in order each time it is enabled, so ones added since
    /// do not come after it.
    /// </summary>
    protected override void OnEnable() => Node.SetAsLastSibling();

    private void Confirm()
    {
        this.PlayClick();
        Log.Info("ExitGameDialogController::quit");
        Runtime.Quit();
    }

    private void Cancel()
    {
        this.PlayClick();
        Close();
    }

    internal void Close() => AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, () => Node.SetActive(false));
}

/// <summary>One toast: pops in, and with auto-hide fades out after 3 s and removes itself.</summary>
public sealed class ToastController : Component
{
    public const double AutoHideAfter = 3.0;

    public Node goToast = null!;
    public Label Text = null!;

    public void Show(string ToastMessage, bool IsAutoHide)
    {
        Text.Text = ToastMessage;
        goToast.SetActive(true);
        // Alpha and scale are set to their starting values first, so the toast bounces from 60% to
        // full size.
        goToast.Alpha = 1;
        goToast.Scale = new Vector3(0.6f, 0.6f, 1);
        goToast.ScaleTo(1f, AnimationController.Speed, Ease.OutBounce);
        // Without auto-hide the toast stays until something else destroys it, such as the next
        // ShowToast.
        if (!IsAutoHide) return;
        // The pop-in time is added to the delay, so the 3 s count from full size. Real time lets
        // the toast leave while game time is paused, and the node is destroyed only after the fade
        // completes.
        Runtime.Scheduler.Delay(Node, AnimationController.Speed + AutoHideAfter, () =>
            goToast.FadeTo(0, AnimationController.Speed, Ease.Linear).OnComplete(() => Node.Destroy()),
            Engine.Scheduling.TimeKind.Real);
    }
}
