/*
 * Drives the app's dialogs, toasts and open and close animations through a fixture and checks what
 * is on screen at chosen moments. Each test builds its own AppFixture, calls a show method or
 * sends pointer and key input, moves time on with Advance or a single frame, and then reads node
 * state. The order of these steps carries the meaning: an assertion placed before an Advance pins
 * something that must happen at once, while one placed after it pins the end of an animation. The
 * durations are picked to fall just before or just after such an end, so changing an animation's
 * length means revisiting them.
 */
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine.Input;

namespace Kestrix.Tests.App;

public class DialogManagerTests
{
    [Fact]
    public void The_app_starts_and_opens_every_dialog_without_an_error()
    {
        var app = new AppFixture();
        app.Dialogs.ShowLoader("Loading");
        app.Dialogs.ShowDataLoader();
        // Null is passed for the callbacks here and below, so opening must work with nothing to
        // call back.
        app.Dialogs.ShowInfoDialog("T", "M", "OK", null);
        app.Dialogs.ShowConfirmationDialog("T", "M", "Yes", "No", null, null);
        app.Dialogs.ShowExitGameDialog();
        app.Advance(0.5);
        // The show calls assert nothing themselves. A failure that was logged instead of thrown
        // would go unnoticed without this look at the log, taken after the dialogs have had half a
        // second to open.
        Assert.DoesNotContain(app.Logs.Entries, e => e.Level == Kestrix.Engine.LogLevel.Error);
    }

    [Fact]
    public void Loader_shows_the_logo_only_on_the_splash_and_keeps_it_hidden_later()
    {
        var app = new AppFixture();
        app.Dialogs.ShowLoader("Connecting");
        Assert.True(app.Dialogs.LoaderDialog.ImgAppLogo.Node.ActiveSelf);
        Assert.Equal("Connecting", app.Dialogs.LoaderDialog.TxtLoading.Text);
        Assert.False(app.Dialogs.LoaderDialog.TxtLoadingDot.Node.ActiveSelf);

        // The first check ran before any LoadScene call, where the logo belongs. From here on a
        // scene has been loaded, and the logo must stay hidden in the lobby and, after a hide and
        // a new show, in the game too.
        app.LoadScene(Constant.SCENE_LOBBY);
        app.Dialogs.ShowLoader("Loading");
        Assert.False(app.Dialogs.LoaderDialog.ImgAppLogo.Node.ActiveSelf);
        app.Dialogs.HideLoader();
        app.LoadScene(Constant.SCENE_GAME);
        app.Dialogs.ShowLoader("Loading");
        Assert.False(app.Dialogs.LoaderDialog.ImgAppLogo.Node.ActiveSelf);
        Assert.True(app.Dialogs.LoaderDialog.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Info_dialog_runs_its_action_at_once_and_closes_after_the_animation()
    {
        var app = new AppFixture();
        var clicks = 0;
        app.Dialogs.ShowInfoDialog("Oops", "Something happened", "Retry", () => clicks++, Theme.SpriteInfo, true);
        app.Driver.Frame();
        Assert.True(app.Dialogs.InfoDialog.Node.ActiveInHierarchy);
        // An opening animation has ended after 0.36 seconds, as the animation tests below measure,
        // so at 0.4 the panel must be at full scale.
        app.Advance(0.4);
        Assert.Equal(1f, app.Dialogs.InfoDialog.MainPanel.Scale.X, 3);
        Assert.Equal("Retry", Ui.CaptionOf(app.Dialogs.InfoDialog.BtnAction));
        Assert.Equal("Oops", app.Dialogs.InfoDialog.TxtTitle.Text);

        app.Driver.Click(app.Dialogs.InfoDialog.BtnAction.Node);
        // Read before the test moves time on: the action must not wait for the closing animation,
        // which keeps the dialog active for the assertion that follows.
        Assert.Equal(1, clicks);
        Assert.True(app.Dialogs.InfoDialog.Node.ActiveSelf); // still closing
        Assert.Contains(nameof(AUDIO.BUTTON_CLICK), app.Audio.Played);
        app.Advance(0.4);
        Assert.False(app.Dialogs.InfoDialog.Node.ActiveSelf);
    }

    [Fact]
    public void Info_dialog_without_button_closes_only_through_hide()
    {
        var app = new AppFixture();
        // The caption "OK" is still passed, but the flag leaves the button inactive, and the null
        // sprite does the same to the icon.
        app.Dialogs.ShowInfoDialog("Maintenance", "Back soon", "OK", null, null, IsShowOkBtn: false);
        app.Advance(0.4);
        Assert.False(app.Dialogs.InfoDialog.BtnAction.Node.ActiveSelf);
        Assert.False(app.Dialogs.InfoDialog.ImgIcon.Node.ActiveSelf);
        app.Runtime.Input.Click(app.Dialogs.InfoDialog.MainPanel);
        // A full second is more than twice the time a close needs, so a click on the panel that
        // had started one would show up here.
        app.Advance(1);
        Assert.True(app.Dialogs.InfoDialog.Node.ActiveSelf);
        app.Dialogs.HideInfoDialog();
        app.Advance(0.4);
        Assert.False(app.Dialogs.InfoDialog.Node.ActiveSelf);
    }

    /// <summary>
    /// Each row names the button to press and how often the confirm and cancel callbacks must then
    /// have run. Close and the background dismiss the dialog with neither, so (0, 0) differs from a
    /// cancel.
    /// </summary>
    [Theory]
    [InlineData("BtnConfirm", 1, 0)]
    [InlineData("BtnCancel", 0, 1)]
    [InlineData("BtnClose", 0, 0)]
    [InlineData("BtnOff", 0, 0)]
    public void Confirmation_buttons_run_their_own_callback_only(string button, int confirms, int cancels)
    {
        var app = new AppFixture();
        int yes = 0, no = 0;
        app.Dialogs.ShowConfirmationDialog("Leave", "Leave the table?", "Leave", "Stay", () => yes++, () => no++,
            Kestrix.Engine.UI.TextAnchor.UpperLeft);
        app.Advance(0.4);
        var dlg = app.Dialogs.ConfirmationDialog;
        // UpperLeft was passed above, yet the message must read as MiddleCenter. Applying the
        // argument to the alignment would break all four rows.
        Assert.Equal(Kestrix.Engine.UI.TextAnchor.MiddleCenter, dlg.TxtMessage.Alignment);
        Assert.Equal("Leave", Ui.CaptionOf(dlg.BtnConfirm));
        var target = button == "BtnOff"
            ? dlg.BtnOff.Node
            : dlg.Node.FindDeep(button)!;
        if (button == "BtnOff")
        {
            // The dark background around the panel: a corner of the screen.
            app.Runtime.Input.PointerDown(new Vector2(5, 5));
            // Press and release at the same point make up the click. It goes to a screen position
            // and not to the node, because the panel covers part of the background.
            app.Runtime.Input.PointerUp(new Vector2(5, 5));
            app.Driver.Frame();
        }
        else app.Driver.Click(target);
        // No Advance comes before this: unlike the info dialog, this one must be inactive right
        // after the click.
        Assert.False(dlg.Node.ActiveSelf);
        Assert.Equal(confirms, yes);
        Assert.Equal(cancels, no);
    }

    [Fact]
    public void Clicking_the_panel_of_a_confirmation_does_not_dismiss_it()
    {
        var app = new AppFixture();
        app.Dialogs.ShowConfirmationDialog("T", "M", "Yes", "No", null, null);
        app.Advance(0.4);
        // The title lies inside the panel, so this checks that a click on the panel's content does
        // not reach the background button, which would dismiss the dialog.
        app.Driver.Click(app.Dialogs.ConfirmationDialog.Node.Find("MainPanel")!.Find("TxtTitle")!);
        Assert.True(app.Dialogs.ConfirmationDialog.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("_Lobby", true)]
    [InlineData("_Login", true)]
    [InlineData("_Game", false)]
    public void Back_key_asks_to_exit_outside_the_game(string scene, bool asks)
    {
        var app = new AppFixture();
        app.LoadScene(scene);
        app.Driver.Press(Key.Escape);
        // The wait matters most for the game row: a dialog that opened late would otherwise be
        // missed and the false expectation would pass.
        app.Advance(0.5);
        Assert.Equal(asks, app.Dialogs.ExitGameDialog.Node.ActiveSelf);
    }

    [Fact]
    public void Exit_dialog_confirm_quits_and_cancel_closes()
    {
        var app = new AppFixture();
        app.LoadScene(Constant.SCENE_LOBBY);
        app.Driver.Press(Key.Escape);
        app.Advance(0.5);
        app.Driver.Click(app.Dialogs.ExitGameDialog.BtnCancel.Node);
        app.Advance(0.5);
        Assert.False(app.Dialogs.ExitGameDialog.Node.ActiveSelf);
        Assert.False(app.Runtime.QuitRequested);

        // The second Escape must open the dialog again, which shows that cancelling left it
        // usable.
        app.Driver.Press(Key.Escape);
        app.Advance(0.5);
        app.Driver.Click(app.Dialogs.ExitGameDialog.BtnConfirm.Node);
        // Checked with no further Advance, so the request to quit must not depend on a closing
        // animation. The runtime flag and the lifecycle call are separate records and both must be
        // set.
        Assert.True(app.Runtime.QuitRequested);
        Assert.True(app.Lifecycle.QuitCalled);
    }

    [Fact]
    public void Busy_overlay_shows_and_hides()
    {
        var app = new AppFixture();
        // Hiding before anything was shown must do no harm.
        app.Dialogs.HideDataLoader();
        app.Dialogs.ShowDataLoader();
        Assert.True(app.Dialogs.DataLoaderDialog.Node.ActiveInHierarchy);
        // The node that takes a pointer at the overlay's place must be a direct child of the
        // overlay, so the overlay lies on top and catches input meant for what is below.
        Assert.Same(app.Dialogs.DataLoaderDialog.Node, app.Driver.HitAt(app.Dialogs.DataLoaderDialog.Node)?.Parent);
        app.Dialogs.HideDataLoader();
        Assert.False(app.Dialogs.DataLoaderDialog.Node.ActiveSelf);
    }

    [Fact]
    public void Dialogs_survive_scene_loads()
    {
        var app = new AppFixture();
        var dialogs = app.Dialogs;
        app.LoadScene(Constant.SCENE_LOGIN);
        app.LoadScene(Constant.SCENE_LOBBY);
        // The same instance must still be registered and its node alive. A manager rebuilt on each
        // scene load would pass a mere null check but lose its open dialogs.
        Assert.Same(dialogs, app.Runtime.GetService<ApplicationDialogManager>());
        Assert.False(dialogs.Node.IsDestroyed);
    }
}

/// <summary>
/// ToastObjectList of the ApplicationManager holds a toast for as long as it is shown. Scale and
/// alpha are read from goToast, while destruction is read from the toast's own node.
/// </summary>
public class ToastTests
{
    [Fact]
    public void Auto_hide_toast_pops_in_fades_after_three_seconds_and_is_removed()
    {
        var app = new AppFixture();
        app.Runtime.GetService<ApplicationManager>()!.ShowToast("Please check internet connection!", true);
        var toast = Assert.Single(app.Runtime.GetService<ApplicationManager>()!.ToastObjectList);
        Assert.Equal(0.6f, toast.goToast.Scale.X, 3);
        Assert.Equal(1f, toast.goToast.Alpha);
        app.Advance(0.36);
        Assert.Equal(1f, toast.goToast.Scale.X, 3);
        // This makes 3.36 seconds in total: the toast is still there and opaque to two decimals.
        // At 3.76 it must be destroyed and out of the list, so the fade has to fit between the
        // two.
        app.Advance(3.0);
        Assert.False(toast.Node.IsDestroyed);
        Assert.Equal(1f, toast.goToast.Alpha, 2);
        app.Advance(0.4);
        Assert.True(toast.Node.IsDestroyed);
        Assert.Empty(app.Runtime.GetService<ApplicationManager>()!.ToastObjectList);
    }

    [Fact]
    public void A_toast_without_auto_hide_stays_until_the_next_toast()
    {
        var app = new AppFixture();
        app.Runtime.GetService<ApplicationManager>()!.ShowToast("first", false);
        var first = app.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Single();
        // Ten seconds is far beyond the 3.76 after which an auto-hiding toast is gone.
        app.Advance(10);
        Assert.False(first.Node.IsDestroyed);
        app.Runtime.GetService<ApplicationManager>()!.ShowToast("second", true);
        // The new toast replaces the old one within the call, without any time passing, so the
        // list never holds both here.
        Assert.True(first.Node.IsDestroyed);
        Assert.Equal("second", app.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Single().Text.Text);
    }

    [Fact]
    public void Toasts_never_block_clicks_under_them()
    {
        var app = new AppFixture();
        app.Runtime.GetService<ApplicationManager>()!.ShowToast("hello", false);
        app.Advance(0.4);
        var toast = app.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Single();
        var hit = app.Driver.HitAt(toast.goToast);
        // Something under the toast must be hit; its path then shows that it is not part of the
        // toast.
        Assert.NotNull(hit);
        Assert.DoesNotContain("Toast", hit!.Path);
    }
}

public class AnimationTests
{
    [Theory]
    [InlineData(AnimationStyle.LeftSlide, -1)]
    [InlineData(AnimationStyle.RightSlide, 1)]
    public void Slides_come_in_from_the_side_and_leave_to_it(AnimationStyle style, int side)
    {
        var app = new AppFixture();
        var canvas = app.Runtime.Scenes.Root!.Find("Canvas")!;
        var panel = canvas.AddChild(new Kestrix.Engine.Node("Panel"));
        var width = canvas.Size.X;
        var opened = 0;
        AnimationController.OpenAnimate(panel, style, () => opened++);
        // The open callback has already run before any time passes, whereas the close callback
        // below waits for its animation to end.
        Assert.Equal(1, opened);
        // On a canvas 1000 wide the left slide starts at -1000 and the right one at 1000. Both
        // come to rest at 0 and leave to the side they came from.
        Assert.Equal(side * width, panel.AnchoredPosition.X, 1);
        app.Advance(0.36);
        Assert.Equal(0, panel.AnchoredPosition.X, 1);
        var closed = 0;
        AnimationController.CloseAnimate(panel, style, () => closed++);
        app.Advance(0.3);
        Assert.Equal(0, closed);
        // Not yet called at 0.3 seconds, called by 0.4: the slide out must end in between.
        app.Advance(0.1);
        Assert.Equal(1, closed);
        Assert.Equal(side * width, panel.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Pop_close_grows_then_shrinks_and_calls_back_when_the_shrink_ends()
    {
        var app = new AppFixture();
        var canvas = app.Runtime.Scenes.Root!.Find("Canvas")!;
        var panel = Ui.Panel(canvas, "Panel", Theme.Panel);
        var closed = 0;
        AnimationController.CloseAnimate(panel.Node, AnimationStyle.Pop, () => closed++);
        // The close first swells to 1.05 at 0.175 seconds. At 0.33 the callback is still due, and
        // by 0.38 it has run with the scale at half size.
        app.Advance(0.175);
        Assert.Equal(1.05f, panel.Node.Scale.X, 2);
        app.Advance(0.155);
        Assert.Equal(0, closed);
        app.Advance(0.05);
        Assert.Equal(1, closed);
        Assert.Equal(0.5f, panel.Node.Scale.X, 2);
        // The fade is read from the image's colour, 0.48 seconds after the start. The alpha stays
        // at 0.2, so a later opening has to put it back.
        app.Advance(0.1);
        Assert.Equal(0.2f, panel.Color.A, 2);

        // Opening again restores the image's alpha at once and pops from half size.
        AnimationController.OpenAnimate(panel.Node, AnimationStyle.Pop, null);
        Assert.Equal(1f, panel.Color.A);
        app.Driver.Frame();
        Assert.Equal(0.5f, panel.Node.Scale.X, 2);
        app.Advance(0.36);
        Assert.Equal(1f, panel.Node.Scale.X, 3);
    }
}
