/*
 * Exercises the small UI components and two app managers with simulated pointer input and time
 * that the tests advance themselves. A widget test gets a fresh fixture and canvas from Start,
 * attaches the component, sends input or lets time pass, and reads the node's scale, alpha, height
 * or active state. Effects show only after Advance has run frames, and the steps are chosen to
 * fall just before and just after a time limit. ForegroundTests covers the event raised when the
 * app returns from the background.
 */
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.Tests.App;

public class WidgetTests
{
    private static (AppFixture App, Node Canvas) Start()
    {
        var app = new AppFixture();
        return (app, app.Runtime.Scenes.Root!.Find("Canvas")!);
    }

    [Fact]
    public void A_button_grows_a_little_under_the_pointer_and_goes_back_to_its_own_size()
    {
        var (app, canvas) = Start();
        var button = Ui.Button(canvas, "Btn", "Go", Theme.Accept);
        // A size other than 1 shows that hovering multiplies the button's own scale and that
        // leaving restores 0.8, not 1.
        button.Node.Scale = new Vector3(0.8f, 0.8f, 1);
        var outside = button.Node.ScreenCenter + new Vector2(2000, 2000);
        // Repeating the cycle catches drift: if a hover took the enlarged size as its new base,
        // the button would grow with each round.
        for (var round = 0; round < 3; round++)
        {
            app.Runtime.Input.PointerMove(button.Node.ScreenCenter);
            app.Advance(0.02);
            Assert.Equal(0.8f * PointerFeedback.HoverScale, button.Node.Scale.X, 3);
            // A press darkens the button at its own size, so the release still lands on it.
            app.Runtime.Input.PointerDown(button.Node.ScreenCenter);
            app.Advance(0.02);
            Assert.Equal(0.8f, button.Node.Scale.X, 3);
            app.Runtime.Input.PointerUp(button.Node.ScreenCenter);
            app.Runtime.Input.PointerMove(outside);
            app.Advance(0.02);
            Assert.Equal(0.8f, button.Node.Scale.X, 3);
        }
        // A button that cannot be used does not answer the pointer.
        button.Interactable = false;
        app.Runtime.Input.PointerMove(button.Node.ScreenCenter);
        app.Advance(0.02);
        Assert.Equal(0.8f, button.Node.Scale.X, 3);
    }

    [Fact]
    public void Button_pop_shrinks_on_press_and_returns_on_release()
    {
        var (app, canvas) = Start();
        var button = Ui.Button(canvas, "Btn", "Go", Theme.Accept);
        button.Node.AddComponent<ButtonPopController>();
        app.Runtime.Input.PointerDown(button.Node.ScreenCenter);
        app.Advance(0.04);
        // Halfway through the press the scale must lie strictly between 1 and 0.95, which proves a
        // gradual shrink; after 0.08 s in total it has arrived.
        Assert.InRange(button.Node.Scale.X, 0.951f, 0.999f);
        app.Advance(0.04);
        Assert.Equal(0.95f, button.Node.Scale.X, 3);
        app.Runtime.Input.PointerUp(button.Node.ScreenCenter);
        app.Advance(0.08);
        Assert.Equal(1f, button.Node.Scale.X, 3);
    }

    [Fact]
    public void Filter_toggle_flips_its_pictures_and_calls_its_action()
    {
        var (app, canvas) = Start();
        var button = Ui.Button(canvas, "Filter", "All", Theme.PanelLight);
        var on = button.Node.AddChild(new Node("ImgOn"));
        var off = button.Node.AddChild(new Node("ImgOff"));
        // The pictures are assigned before the component is added, and the off state has to be
        // visible without a frame passing.
        var toggle = new ButtonFilterToggle { ImgOn = on, ImgOff = off };
        button.Node.AddComponent(toggle);
        var calls = 0;
        toggle.OnClick(() => calls++);
        Assert.False(on.ActiveSelf);
        app.Driver.Click(button.Node);
        Assert.True(toggle.isOn);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.Equal(1, calls);
        Assert.Contains(nameof(AUDIO.BUTTON_CLICK), app.Audio.Played);
        // A disabled toggle must not run its action, so the count stays at 1 after another click.
        toggle.SetIsInteractable(false);
        app.Driver.Click(button.Node);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Tooltip_hides_after_two_seconds_and_a_new_init_restarts_it()
    {
        var (app, canvas) = Start();
        var tip = canvas.AddChild(new Node("Tip")).AddComponent<ToolTipController>();
        tip.Init();
        app.Advance(1.5);
        // By the next check 3.0 s have passed since the first Init but only 1.5 s since this one,
        // so the tip is visible only if the timer was restarted. Another 0.6 s makes 2.1 s and
        // hides it.
        tip.Init();
        app.Advance(1.5);
        Assert.True(tip.Node.ActiveSelf);
        app.Advance(0.6);
        Assert.False(tip.Node.ActiveSelf);
    }

    [Fact]
    public void Splash_dot_shrinks_fades_and_switches_itself_off()
    {
        var (app, canvas) = Start();
        var dot = canvas.AddChild(new Node("Dot"));
        dot.AddComponent<SplahsDot>();
        Assert.Equal(1f, dot.Alpha);
        // About half the alpha is left at 0.75 s, and by 1.55 s in total the dot has to be gone.
        app.Advance(0.75);
        Assert.InRange(dot.Alpha, 0.4f, 0.6f);
        app.Advance(0.8);
        Assert.False(dot.ActiveSelf);
        Assert.Equal(0f, dot.Scale.X, 3);
    }

    [Fact]
    public void Pop_dialog_grows_from_nine_tenths_and_pauses_its_size_fitter()
    {
        var (app, canvas) = Start();
        var panel = canvas.AddChild(new Node("Panel"));
        // The panel is inactive while the components are added, so the effect starts at
        // SetActive(true), when the fitter is already there to be paused.
        panel.SetActive(false);
        var fitter = panel.AddComponent<ContentSizeFitter>();
        panel.AddComponent<PopDialog>();
        panel.SetActive(true);
        Assert.Equal(0.9f, panel.Scale.X, 3);
        Assert.False(fitter.Enabled);
        // The fitter is back after 0.31 s, while the final size is only checked at 0.36 s.
        app.Advance(0.31);
        Assert.True(fitter.Enabled);
        app.Advance(0.05);
        Assert.Equal(1f, panel.Scale.X, 3);
    }

    [Fact]
    public void Vertical_height_follows_the_active_children_plus_one_hundred()
    {
        var (app, canvas) = Start();
        var list = canvas.AddChild(new Node("List")).Sized(400, 10);
        list.AddComponent<VerticalLayoutHeightController>();
        var rows = Enumerable.Range(0, 3).Select(i => list.AddChild(new Node("Row" + i)).Sized(400, 50 + i * 10)).ToList();
        app.Advance(0.1);
        // The three rows give 180 and the extra 100 makes 280, far from the starting height of 10.
        // Hiding the middle row takes its 60 away, leaving 220.
        Assert.Equal(50 + 60 + 70 + 100, list.Height, 1);
        rows[1].SetActive(false);
        app.Advance(0.1);
        Assert.Equal(50 + 70 + 100, list.Height, 1);
    }

    [Theory]
    [InlineData(7, 3, 3)]
    [InlineData(6, 3, 2)]
    [InlineData(0, 4, 0)]
    public void Grid_height_is_rows_times_cell_height(int children, int columns, int rows)
    {
        // Rows are children divided by columns, rounded up: 7 in 3 columns need 3 rows and a
        // height of 360, 6 need 2 and 240, and an empty grid has height 0.
        var (app, canvas) = Start();
        var grid = canvas.AddChild(new Node("Grid")).Sized(600, 10);
        var layout = grid.AddComponent<GridLayout>();
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = columns;
        layout.CellSize = new Vector2(100, 120);
        grid.AddComponent<GridHeightController>();
        for (var i = 0; i < children; i++) grid.AddChild(new Node("Cell" + i));
        app.Advance(0.05);
        Assert.Equal(rows * 120, grid.Height, 1);
    }

    [Fact]
    public void Attention_shake_starts_after_five_seconds_and_stops_with_the_node()
    {
        var (app, canvas) = Start();
        var button = Ui.Button(canvas, "Play", "Play", Theme.Gold);
        button.Node.AddComponent<ButtonAnimation>();
        app.Advance(4.9);
        Assert.Equal(1f, button.Node.Scale.X, 3);
        var scales = new List<float>();
        // Twelve frames carry the clock from 4.9 s to 5.1 s. The spread of the scales is tested,
        // because a single frame could catch the shake as it passes through its resting size.
        for (var i = 0; i < 12; i++) { app.Advance(1.0 / 60); scales.Add(button.Node.Scale.X); }
        Assert.True(scales.Max() - scales.Min() > 0.01f, "no shake after five seconds");
        button.Node.SetActive(false);
        // No time passes after the node is switched off, so the scale must be reset at once and
        // not left in mid-shake.
        Assert.Equal(Vector3.One, button.Node.Scale);
    }

    [Fact]
    public void A_question_that_leaves_paints_its_yes_red_and_the_next_question_is_painted_afresh()
    {
        var (app, _) = Start();
        var dialogs = app.Runtime.GetService<ApplicationDialogManager>()!;
        string Art(Button b) => b.TargetGraphic!.SpriteName!;
        dialogs.ShowConfirmationDialog("Exit to Lobby", "Leave?", "Yes", "No", null, null, IsDestructive: true);
        Assert.Equal(("UI/button_red", "UI/button_green"), (Art(dialogs.ConfirmationDialog.BtnConfirm), Art(dialogs.ConfirmationDialog.BtnCancel)));
        dialogs.HideConfirmationDialog();
        // This question leaves out IsDestructive, so both buttons must be painted again; otherwise
        // the red yes of the question before would remain.
        dialogs.ShowConfirmationDialog("No Internet", "Play offline?", "Yes", "No", null, null);
        Assert.Equal(("UI/button_green", "UI/button_red"), (Art(dialogs.ConfirmationDialog.BtnConfirm), Art(dialogs.ConfirmationDialog.BtnCancel)));
    }

    [Theory]
    [InlineData("Computer 1", 6, "Comput...", true)]
    [InlineData("Asha", 6, "Asha", false)]
    public void A_shortened_name_shows_in_full_where_the_pointer_rests_on_it(string name, int length, string shown, bool tip)
    {
        var (app, canvas) = Start();
        var button = Ui.Button(canvas, "Seat", "", Theme.Accept, 400, 120);
        var clicks = 0;
        button.OnClick += () => clicks++;
        var label = Ui.Text(button.Node, "TxtName", "", 40);
        label.Node.Stretch();
        // Ten characters exceed the limit of 6, so "Computer 1" keeps its first six and gains
        // dots; "Asha" has four and stays whole.
        label.SetShortened(name, length);
        Assert.Equal(shown, label.Text);
        // The tooltip text is searched for on the whole stage, and the label's Tooltip counts as
        // shown only while that text exists.
        Tooltip? Shown() => app.Runtime.Stage.GetComponentsInChildren<Label>().Any(l => l.Node.Name == "TxtTooltip") ? label.Node.GetComponent<Tooltip>() : null;

        app.Runtime.Input.PointerMove(label.Node.ScreenCenter);
        // The pointer has rested for 0.8 of the delay here and for 1.2 of it after the next step,
        // one check on each side of the limit.
        app.Advance(Tooltip.Delay * 0.8);
        Assert.Null(Shown());
        app.Advance(Tooltip.Delay * 0.4);
        if (!tip)
        {
            // A name shown in full has nothing to reveal, so no tooltip may appear even after the
            // delay.
            Assert.Null(Shown());
            return;
        }
        Assert.NotNull(Shown());
        Assert.Contains(app.Runtime.Stage.GetComponentsInChildren<Label>(), l => l.Node.Name == "TxtTooltip" && l.Text == name);
        // The name is still part of the button beneath it.
        app.Runtime.Input.Click(label.Node);
        app.Advance(0.02);
        Assert.Equal(1, clicks);
        app.Runtime.Input.PointerMove(label.Node.ScreenCenter + new Vector2(3000, 3000));
        app.Advance(0.02);
        Assert.Null(Shown());
    }
}

public class ForegroundTests
{
    [Fact]
    public void Coming_back_from_the_background_raises_the_foreground_event_except_offline()
    {
        var app = new AppFixture();
        var raised = 0;
        void Count() => raised++;
        app.Runtime.Service<ApplicationManager>().OnApplicationForground += Count;
        try
        {
            app.Runtime.SetApplicationPaused(true);
            Assert.Equal(0, raised);
            app.Runtime.SetApplicationPaused(false);
            Assert.Equal(1, raised);
            // Resuming without a pause before it is no return from the background, so the count
            // stays at 1.
            app.Runtime.SetApplicationPaused(false);
            Assert.Equal(1, raised);

            app.Runtime.Service<ApplicationManager>().SetOfflineMode = true;
            // The same pause and resume that raised the event before must leave the count
            // unchanged in offline mode.
            app.Runtime.SetApplicationPaused(true);
            app.Runtime.SetApplicationPaused(false);
            Assert.Equal(1, raised);
        }
        finally
        {
            // Runs even when an assertion fails, because the manager is reached through static
            // fields and could carry the handler and the offline flag into later tests.
            app.Runtime.Service<ApplicationManager>().OnApplicationForground -= Count;
            app.Runtime.Service<ApplicationManager>().SetOfflineMode = false;
        }
    }
}
