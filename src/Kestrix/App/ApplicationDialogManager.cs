/*
 * Builds the app-wide dialogs and the toast layer in code, then shows, fills and hides them on
 * request from other parts of the app. Awake creates the whole node tree, and OnEnable publishes
 * the manager as a service, so code that finds it gets finished dialogs. There is a single
 * instance of each dialog, so a new request overwrites the texts and callbacks of the previous
 * one. Update routes the back key: a dialog comes first, then the handlers of open screens, then
 * the exit question. The extension class at the end lets a component register such a handler for
 * as long as it is enabled.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>
/// The loader, busy overlay, information, confirmation and exit dialogs, one of each, on a canvas above every
/// scene. Lives through scene loads.
/// </summary>
public sealed class ApplicationDialogManager : Component
{
    /// <summary>
    /// The dialog properties are null until Awake has run Build, despite their non-nullable types.
    /// </summary>
    public LoaderDialogController LoaderDialog { get; private set; } = null!;
    public DataLoaderDialogController DataLoaderDialog { get; private set; } = null!;
    public InfoDialogController InfoDialog { get; private set; } = null!;
    public ConfirmationDialogController ConfirmationDialog { get; private set; } = null!;
    public ExitGameDialogController ExitGameDialog { get; private set; } = null!;

    /// <summary>One of the app's dialogs is over the screen: keys are its, not the screen's beneath.</summary>
    public bool IsBlocking => LoaderDialog.Node.ActiveInHierarchy || DataLoaderDialog.Node.ActiveInHierarchy || InfoDialog.Node.ActiveInHierarchy
                              || ConfirmationDialog.Node.ActiveInHierarchy || ExitGameDialog.Node.ActiveInHierarchy;
    /// <summary>Where toasts are placed (above the dialogs).</summary>
    public Node ToastLayer { get; private set; } = null!;

    /// <summary>Open screens that take the back key, the latest first; each says whether it used the key.</summary>
    private readonly List<Func<bool>> _backHandlers = [];

    /// <summary>
    /// The order of registration is the order of precedence: the handler added last is asked first.
    /// </summary>
    public void AddBackHandler(Func<bool> handler) => _backHandlers.Add(handler);

    /// <summary>
    /// Removes by delegate equality, so pass the same delegate that was added. An unknown handler
    /// is ignored, and one added twice needs removing twice.
    /// </summary>
    public void RemoveBackHandler(Func<bool> handler) => _backHandlers.Remove(handler);

    protected override void Awake()
    {
        Build(Node);
    }

    protected override void OnEnable()
    {
        // The first live manager keeps its place. Finding itself is normal when it is enabled
        // again, and a registered manager whose node is destroyed may be replaced.
        if (Runtime.GetService<ApplicationDialogManager>() is { } other && other != this && !other.Node.IsDestroyed)
        {
            Log.Warning("ApplicationDialogManager::a second manager was made; it removes itself");
            Node.Destroy();
            // Returning here keeps the duplicate from registering itself over the manager in use.
            return;
        }
        Runtime.AddService(this);
        // AppBootstrap already puts the node under the persistent one, so this moves only a
        // manager that was created elsewhere, such as in a scene.
        if (Node.Runtime is { } rt && Node.Parent != rt.Scenes.Persistent) rt.Scenes.DontDestroyOnLoad(Node);
    }

    protected override void OnDestroy()
    {
        // The node may already be detached from its runtime, in which case there is no service
        // list to leave.
        Node.Runtime?.RemoveService(this);
    }

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(Key.Escape)) return;
        // In the game the back key belongs to the table.
        if (Runtime.Scenes.ActiveSceneName == Constant.SCENE_GAME) return;
        // An open question or message stops the key here, so it neither closes a screen beneath
        // nor raises the exit question.
        if (ConfirmationDialog.Node.ActiveSelf || InfoDialog.Node.ActiveSelf) return;
        // A second press of the back key takes the exit question away again.
        if (ExitGameDialog.Node.ActiveSelf) { ExitGameDialog.Close(); return; }
        // Walks from the newest handler to the oldest until one returns true. A handler may remove
        // itself from the list while closing its screen; that is harmless because the loop returns
        // right after. If all return false, or the list is empty, the exit question opens.
        for (var k = _backHandlers.Count - 1; k >= 0; k--)
            if (_backHandlers[k]()) return;
        ShowExitGameDialog();
    }

    // ---------- loader ----------

    public void ShowLoader(string Message)
    {
        LoaderDialog.Node.SetActive(true);
        // Outside the splash scene the loader shows only the spinner and the message.
        if (Runtime.Scenes.ActiveSceneName != Constant.SCENE_SPLASH) LoaderDialog.ImgAppLogo.Node.SetActive(false);
        LoaderDialog.TxtLoading.Text = Message;
        LoaderDialog.TxtLoadingDot.Node.SetActive(false);
    }

    public void HideLoader() => LoaderDialog.Node.SetActive(false);

    public void ShowDataLoader() => DataLoaderDialog.Node.SetActive(true);

    public void HideDataLoader()
    {
        if (DataLoaderDialog.Node.ActiveSelf) DataLoaderDialog.Node.SetActive(false);
    }

    // ---------- information ----------

    public void ShowInfoDialog(string DialogTital, string Message, string ButtonAction, Action? OnClickActionButton, string? Icon = null, bool IsShowOkBtn = true)
    {
        var d = InfoDialog;
        d.BtnAction.Node.SetActive(IsShowOkBtn);
        // The node is switched on by the OnOpen callback, when the pop sequence starts, and not by
        // a direct call here. The panel is found through MainPanel, which is what gets scaled,
        // while the scrim around it stays at full size.
        AnimationController.OpenAnimate(d.MainPanel, AnimationStyle.Pop, () => d.Node.SetActive(true));
        // Replaced on each call, even by null, so the button cannot run an earlier caller's
        // action.
        d.OnClickActionButton = OnClickActionButton;
        Ui.SetCaption(d.BtnAction, ButtonAction);
        d.TxtTitle.Text = DialogTital;
        d.TxtMessage.Text = Message;
        // No icon name, or a name for which no sprite is found, hides the image. The sprite given
        // in Build is therefore not shown by default; a caller wanting it has to name it.
        var sprite = string.IsNullOrEmpty(Icon) ? null : Runtime.Resources.GetSprite(Icon);
        d.ImgIcon.Node.SetActive(sprite != null);
        if (sprite != null) d.ImgIcon.Sprite = sprite;
    }

    public void HideInfoDialog()
    {
        if (InfoDialog.Node.ActiveSelf) InfoDialog.Close();
    }

    // ---------- confirmation ----------

    public void ShowConfirmationDialog(string DialogTitle, string Message, string BtnConfirmName, string BtnCancelName,
        Action? OnConfirmClick, Action? OnCancelClick, TextAnchor alignment = TextAnchor.MiddleCenter, bool IsDestructive = false)
    {
        var d = ConfirmationDialog;
        // Leaving or giving something up is red and staying green, as on the exit question.
        Ui.SetButtonColor(d.BtnConfirm, IsDestructive ? Theme.Cancel : Theme.Accept);
        // Both colours are set on every call because the buttons are shared, and an earlier
        // destructive question may have left them swapped.
        Ui.SetButtonColor(d.BtnCancel, IsDestructive ? Theme.Accept : Theme.Cancel);
        // Null is stored as well, which clears the previous question's callbacks.
        d.OnConfirmClick = OnConfirmClick;
        d.OnCancelClick = OnCancelClick;
        d.TxtTitle.Text = DialogTitle;
        d.TxtMessage.Text = Message;
        // Messages are always centred, whatever the caller asks.
        d.TxtMessage.Alignment = TextAnchor.MiddleCenter;
        Ui.SetCaption(d.BtnConfirm, BtnConfirmName);
        Ui.SetCaption(d.BtnCancel, BtnCancelName);
        // Activation comes after the contents are set. It also starts the opening animation: the
        // panel carries a PopDialog component, so OpenAnimate is not called here.
        d.Node.SetActive(true);
        // The exit question, busy overlay and loader are built later and would be drawn above this
        // dialog, so it is moved to the end of its siblings.
        d.Node.SetAsLastSibling();
    }

    /// <summary>
    /// Switches the node off at once, with no closing animation, and runs neither of the question's
    /// callbacks itself.
    /// </summary>
    public void HideConfirmationDialog() => ConfirmationDialog.Node.SetActive(false);

    // ---------- exit ----------

    public void ShowExitGameDialog()
    {
        var d = ExitGameDialog;
        // Without an audio manager the dialog opens silently.
        GetService<AudioManager>()?.Play(AUDIO.DIALOG_OPEN);
        AnimationController.OpenAnimate(d.MainPanel, AnimationStyle.Pop, () => d.Node.SetActive(true));
    }

    public void HideExitGameDialog()
    {
        if (ExitGameDialog.Node.ActiveSelf) ExitGameDialog.Close();
    }

    // ---------- layout ----------

    private void Build(Node root)
    {
        // Each dialog below follows the same steps: create the node, switch it off, build its
        // children, add the controller and fill in its fields. The order of the blocks sets the
        // initial stacking, with the loader last and so on top.
        root.AddComponent<Canvas>();
        var layer = root.AddChild(new Node("Dialogs")).Stretch();

        // Information dialog
        {
            var dlg = layer.AddChild(new Node("InfoDialog")).Stretch();
            // Built switched off: controllers attach their handlers only once they are filled in.
            dlg.SetActive(false);
            Ui.Scrim(dlg);
            var panel = Ui.DialogPanel(dlg).Node.Sized(1180, 760);
            var c = dlg.AddComponent<InfoDialogController>();
            InfoDialog = c;
            c.MainPanel = panel;
            c.ImgIcon = Ui.Icon(panel, "ImgIcon", Theme.SpriteInfo, 150);
            c.ImgIcon.Node.Anchor(0.5f, 0f).At(0, 60);
            c.TxtTitle = Ui.Text(panel, "TxtTitle", "", 64, Theme.Gold, bold: true);
            // Offsets count downwards from the top of the panel: the icon covers 60 to 210 and the
            // title 220 to 310, which is where the message area begins. With 200 kept free at the
            // bottom for the button, the message gets 760 - 310 - 200 = 250 in height.
            c.TxtTitle.Node.Anchor(0.5f, 0).At(0, 220).Sized(1060, 90);
            c.TxtMessage = Ui.Text(panel, "TxtMessage", "", 48, Theme.Text);
            c.TxtMessage.Node.Stretch(70, 310, 70, 200);
            c.BtnAction = Ui.Button(panel, "BtnAction", "OK", Theme.Accept);
            c.BtnAction.Node.Anchor(0.5f, 1f).At(0, -50);
            dlg.SetActive(false);
        }

        // Confirmation dialog
        {
            var dlg = layer.AddChild(new Node("ConfirmationDialog")).Stretch();
            dlg.SetActive(false);
            var c = dlg.AddComponent<ConfirmationDialogController>();
            ConfirmationDialog = c;
            var off = Ui.Scrim(dlg, "BtnOff");
            // The scrim itself becomes a button, so a press outside the panel can be handled. The
            // panel is added afterwards and lies over it.
            c.BtnOff = off.Node.AddComponent<Button>();
            c.BtnOff.TargetGraphic = null;
            var panel = Ui.DialogPanel(dlg).Node.Sized(1180, 720);
            // Runs its pop each time the dialog is activated; since the dialog is off at this
            // point, nothing animates during the build.
            panel.AddComponent<PopDialog>();
            (c.TxtTitle, c.TxtMessage, c.BtnConfirm, c.BtnCancel) = QuestionLayout(panel, "", "", "Yes", Theme.Accept, "No", Theme.Cancel);
            c.BtnClose = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 100);
            c.BtnClose.Node.Anchor(1f, 0f).At(-30, 30);
            dlg.SetActive(false);
        }

        // Exit question of the back key
        {
            var dlg = layer.AddChild(new Node("ExitGameDialog")).Stretch();
            dlg.SetActive(false);
            Ui.Scrim(dlg);
            var panel = Ui.DialogPanel(dlg).Node.Sized(1180, 640);
            var c = dlg.AddComponent<ExitGameDialogController>();
            ExitGameDialog = c;
            // ShowExitGameDialog animates this panel through OpenAnimate, so it has no PopDialog
            // component, which would start a second scale tween.
            c.MainPanel = panel;
            (_, _, c.BtnConfirm, c.BtnCancel) = QuestionLayout(panel, "Exit Game", "Are you sure you want to exit the game?",
                "Exit", Theme.Cancel, "Stay", Theme.Accept);
            dlg.SetActive(false);
        }

        // Busy overlay
        {
            var dlg = layer.AddChild(new Node("DataLoaderDialog")).Stretch();
            dlg.SetActive(false);
            // An alpha of 0.45 leaves the screen visible behind the busy overlay; the loader below
            // uses 0.86 and hides nearly all of it.
            Ui.Scrim(dlg).Color = new Color(0, 0, 0, 0.45f);
            var c = dlg.AddComponent<DataLoaderDialogController>();
            DataLoaderDialog = c;
            c.Spinner = Spinner(dlg);
            dlg.SetActive(false);
        }

        // Loader
        {
            var dlg = layer.AddChild(new Node("LoaderDialog")).Stretch();
            dlg.SetActive(false);
            Ui.Scrim(dlg).Color = new Color(Theme.BackgroundDeep.R, Theme.BackgroundDeep.G, Theme.BackgroundDeep.B, 0.86f);
            var c = dlg.AddComponent<LoaderDialogController>();
            LoaderDialog = c;
            // On the splash the loader's logo sits exactly over the splash's own.
            c.ImgAppLogo = Ui.Icon(dlg, "ImgAppLogo", Theme.SpriteLogo, 620);
            c.ImgAppLogo.Node.At(0, -260);
            c.Spinner = Spinner(dlg);
            c.Spinner.At(0, 420);
            c.TxtLoading = Ui.Text(dlg, "TxtLoading", "", 54, Theme.Text, bold: true);
            c.TxtLoading.Node.At(0, 590).Sized(1200, 100);
            c.TxtLoadingDot = Ui.Text(dlg, "TxtLoadingDot", "...", 54, Theme.Text);
            c.TxtLoadingDot.Node.At(0, 660).Sized(300, 80);
            c.TxtLoadingDot.Node.SetActive(false);
            dlg.SetActive(false);
        }

        // Added after the Dialogs node, so toasts are drawn over open dialogs. As the layer fills
        // the screen, it must let presses through or it would cover the buttons beneath.
        ToastLayer = root.AddChild(new Node("Toasts")).Stretch();
        ToastLayer.BlocksRaycasts = false;
    }

    /// <summary>Title, message and the two answer buttons of a question panel.</summary>
    private static (Label Title, Label Message, Button Confirm, Button Cancel) QuestionLayout(Node panel, string title, string message,
        string confirm, Color confirmColor, string cancel, Color cancelColor)
    {
        // Shared by the confirmation and exit panels, whose heights differ. The title takes 70 to
        // 160 from the top, and the message stretches between margins of 190 and 220: 310 high in
        // the 720 panel, 230 in the 640 one.
        var t = Ui.Text(panel, "TxtTitle", title, 64, Theme.Gold, bold: true);
        t.Node.Anchor(0.5f, 0).At(0, 70).Sized(960, 90);
        var m = Ui.Text(panel, "TxtMessage", message, 48, Theme.Text);
        m.Node.Stretch(70, 190, 70, 220);
        var yes = Ui.Button(panel, "BtnConfirm", confirm, confirmColor, 440);
        // Both buttons hang from the bottom centre, but this one is placed by its right edge and
        // the other by its left. Offsets of -30 and 30 leave a gap of 60 between them, whatever
        // their width.
        yes.Node.Anchor(0.5f, 1f, 1f, 1f).At(-30, -60);
        var no = Ui.Button(panel, "BtnCancel", cancel, cancelColor, 440);
        no.Node.Anchor(0.5f, 1f, 0f, 1f).At(30, -60);
        return (t, m, yes, no);
    }

    private static Node Spinner(Node parent)
    {
        var ring = Ui.Icon(parent, "Spinner", Theme.SpriteRing, 170, Theme.Gold);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        // Three quarters of the ring, an arc of 270 degrees; a full ring would look the same at
        // any rotation.
        ring.FillAmount = 0.75f;
        ring.Node.At(0, 0);
        return ring.Node;
    }

    /// <summary>A toast template copy on the toast layer.</summary>
    internal ToastController CreateToast()
    {
        // Each call adds a new holder, so toasts do not share nodes or text with one another.
        var holder = ToastLayer.AddChild(new Node("Toast")).Stretch();
        holder.BlocksRaycasts = false;
        var panel = Ui.Panel(holder, "goToast", Color.White, Theme.SpriteToast);
        panel.RaycastTarget = false;
        // Anchored to the bottom edge and raised by 260.
        panel.Node.Anchor(0.5f, 1f).At(0, -260).Sized(1200, 150);
        var text = Ui.Text(panel.Node, "TxtToast", "", 46, Theme.Text);
        text.Node.Stretch(40, 10, 40, 10);
        // Long messages shrink from size 46 down to 24 at the least, to fit the 1120 by 130 left
        // inside the panel's margins.
        text.BestFit = true;
        text.MinFontSize = 24;
        text.MaxFontSize = 46;
        var toast = holder.AddComponent<ToastController>();
        toast.goToast = panel.Node;
        toast.Text = text;
        return toast;
    }
}

public static class BackKey
{
    /// <summary>While <paramref name="owner"/> is enabled, the back key runs <paramref name="close"/> when its screen is
    /// the one on top (the handler registered last that is on screen takes the key).</summary>
    public static void CloseOnBackKey(this Component owner, Action close)
    {
        // Kept in a local so that adding and removing use the same delegate instance; two separate
        // lambdas would not be equal, and the handler would stay in the list.
        Func<bool> handler = () =>
        {
            // A hidden screen declines the key, which then passes to the next older handler. If A
            // and then B registered and B is hidden, B returns false and A closes.
            if (!owner.Node.ActiveInHierarchy) return false;
            close();
            return true;
        };
        // Registration follows the owner's enabled state, so enabling a screen again puts its
        // handler at the end of the list, where it is asked first.
        owner.WhileEnabled(() => owner.GetService<ApplicationDialogManager>(), d => d.AddBackHandler(handler), d => d.RemoveBackHandler(handler));
    }
}
