/*
 * Runs the engine's runtime through a test driver and checks component lifecycle, pointer hit
 * testing, scene changes and work posted to the main thread. Time moves only when a test asks for
 * it: Frame runs one frame and Advance a span of seconds. Lifecycle tests read a Recorder, whose
 * Calls list holds callback names in the order they ran and is often cleared to leave the setup
 * out. Some effects are asserted straight after a call and others after a frame, and that
 * difference is part of what is being checked.
 */
using System.Numerics;
using Kestrix.Engine.Input;
using Kestrix.Engine.Testing;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Tests;

public class LifecycleTests
{
    private readonly TestDriver _d = new();

    /// <summary>
    /// Awake and OnEnable run inside AddComponent, while Start waits for the first frame and comes
    /// just once.
    /// </summary>
    [Fact]
    public void Component_on_an_active_node_runs_awake_enable_start_then_updates()
    {
        var node = _d.Stage.AddChild(new Node("N"));
        var rec = node.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], rec.Calls);
        _d.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], rec.Calls);
        rec.Calls.Clear();
        _d.Advance(1.0 / 60);
        Assert.DoesNotContain("Start", rec.Calls);
        // Fixed steps come 50 to the second, so a frame of 1/60 s may or may not contain one; they
        // are filtered out to keep the check exact.
        Assert.Equal(["Update", "LateUpdate"], rec.Calls.Where(c => c != "FixedUpdate"));
    }

    /// <summary>
    /// The event is null while nobody listens, which Listeners reports as 0. The count lets a test
    /// see a double or leftover subscription directly.
    /// </summary>
    private sealed class Source { public event Action? Fired; public int Listeners => Fired?.GetInvocationList().Length ?? 0; public void Fire() => Fired?.Invoke(); }

    private sealed class Listener : Component
    {
        public Func<Source?> Find = () => null;
        public int Heard;
        /// <summary>
        /// Takes a lookup, a join and a leave action. The lookup goes through the field each time,
        /// so enabling again can find another source, while the leave action is handed the source
        /// that was joined.
        /// </summary>
        protected internal override void Awake() => WhileEnabled(() => Find(), s => s.Fired += Hear, s => s.Fired -= Hear);
        private void Hear() => Heard++;
    }

    [Fact]
    public void A_subscription_lasts_while_its_component_is_enabled_and_leaves_the_object_it_joined()
    {
        var first = new Source();
        var current = first;
        var node = _d.Stage.AddChild(new Node("N"));
        // The instance is built beforehand so that Find is already set when Awake runs. The lambda
        // captures the variable itself, so assigning current later changes what the next lookup
        // returns.
        var listener = node.AddComponent(new Listener { Find = () => current });
        Assert.Equal(1, first.Listeners);
        first.Fire();
        node.SetActive(false);
        first.Fire();
        // Enabling a component on an inactive node must not subscribe it, and activating the node
        // twice must not subscribe it twice. Of the three events fired, the one sent while the
        // node was inactive goes unheard, which leaves 2.
        listener.Enabled = true;
        node.SetActive(true);
        node.SetActive(true);
        Assert.Equal(1, first.Listeners);
        first.Fire();
        Assert.Equal(2, listener.Heard);

        // Replaced while enabled: disabling leaves the one it joined, not the newer one.
        var second = new Source();
        current = second;
        listener.Enabled = false;
        Assert.Equal((0, 0), (first.Listeners, second.Listeners));
        // Enabling looks the source up afresh and so joins the second one; destroying the node
        // must then leave that one as well.
        listener.Enabled = true;
        Assert.Equal((0, 1), (first.Listeners, second.Listeners));
        node.Destroy();
        _d.Frame();
        Assert.Equal(0, second.Listeners);
    }

    private sealed class Panel : Component
    {
        public Button? Ok;
        public int Clicks;
        /// <summary>
        /// Ok must be set by the time this runs. Subscribing in Awake would be too early, because
        /// Awake already runs inside AddComponent, before the builder can assign the field.
        /// </summary>
        protected internal override void Subscribe() => this.Bind(Ok!, () => Clicks++);
    }

    /// <summary>
    /// The first click comes with no frame in between, so it is counted only if the panel
    /// subscribes before that frame's input is handled. The click made while the panel is disabled
    /// is lost, which leaves 2 of 3.
    /// </summary>
    [Fact]
    public void A_component_whose_builder_sets_its_fields_after_adding_it_subscribes_before_the_next_frames_input()
    {
        var canvas = _d.AddCanvas();
        var node = canvas.AddChild(new Node("Ok")).Place(0, 0, 100, 100);
        node.AddComponent<Image>();
        // Added to a live node, the button set only afterwards, as the screen builders do.
        var panel = canvas.AddComponent<Panel>();
        panel.Ok = node.AddComponent<Button>();
        _d.Click(node);
        Assert.Equal(1, panel.Clicks);
        panel.Enabled = false;
        _d.Click(node);
        panel.Enabled = true;
        _d.Click(node);
        Assert.Equal(2, panel.Clicks);
    }

    /// <summary>
    /// Here Bind is called on a component that is already enabled, so it has to subscribe at once.
    /// The owner sits on a node apart from the button: disabling it leaves the button working and
    /// silences just this handler.
    /// </summary>
    [Fact]
    public void A_button_bound_while_enabled_clicks_only_while_its_owner_is_enabled()
    {
        var canvas = _d.AddCanvas();
        var node = canvas.AddChild(new Node("B")).Place(0, 0, 100, 100);
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        var owner = canvas.AddChild(new Node("Owner")).AddComponent<Recorder>();
        var clicks = 0;
        owner.Bind(button, () => clicks++);
        _d.Click(node);
        owner.Enabled = false;
        _d.Click(node);
        owner.Enabled = true;
        _d.Click(node);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The second Destroy must add nothing. The exact list also shows that neither the inactive
    /// node nor the destroyed one gets an update in the frames run here.
    /// </summary>
    [Fact]
    public void Deactivating_and_destroying_send_disable_then_destroy_once()
    {
        var node = _d.Stage.AddChild(new Node("N"));
        var rec = node.AddComponent<Recorder>();
        _d.Frame();
        rec.Calls.Clear();
        node.SetActive(false);
        _d.Frame();
        node.SetActive(true);
        node.Destroy();
        node.Destroy();
        _d.Frame();
        Assert.Equal(["OnDisable", "OnEnable", "OnDisable", "OnDestroy"], rec.Calls);
    }

    /// <summary>
    /// Awake does not wait for the branch to be active, but OnEnable and Start do. The child's own
    /// flag stays true throughout; the inactive parent alone keeps it out of the hierarchy.
    /// </summary>
    [Fact]
    public void Component_on_an_inactive_branch_only_wakes_until_the_branch_is_activated()
    {
        var parent = _d.Stage.AddChild(new Node("P"));
        parent.SetActive(false);
        var child = parent.AddChild(new Node("C"));
        var rec = child.AddComponent<Recorder>();
        _d.Frame();
        Assert.Equal(["Awake"], rec.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        _d.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], rec.Calls);
    }

    /// <summary>
    /// Children are told before their parent when a branch goes off, and after it when the branch
    /// comes on. The node switched off by itself was inactive before and after, so it has no change
    /// to report.
    /// </summary>
    [Fact]
    public void Activity_notices_reach_the_whole_branch_and_skip_nodes_inactive_themselves()
    {
        var parent = _d.Stage.AddChild(new Node("P"));
        var child = parent.AddChild(new Node("C"));
        var off = parent.AddChild(new Node("Off"));
        off.SetActive(false);
        var log = new List<string>();
        foreach (var n in new[] { parent, child, off })
        {
            var name = n.Name;
            n.Enabled += () => log.Add($"{name}+");
            n.Disabled += () => log.Add($"{name}-");
        }
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["C-", "P-", "P+", "C+"], log);
        Assert.False(off.ActiveInHierarchy);
    }

    /// <summary>
    /// No frame is run: changing the parent must send the notice within the call, in both
    /// directions.
    /// </summary>
    [Fact]
    public void Moving_a_node_under_an_inactive_parent_disables_it()
    {
        var hidden = _d.Stage.AddChild(new Node("Hidden"));
        hidden.SetActive(false);
        var node = _d.Stage.AddChild(new Node("N"));
        var rec = node.AddComponent<Recorder>();
        node.SetParent(hidden);
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], rec.Calls);
        node.SetParent(_d.Stage);
        Assert.Equal("OnEnable", rec.Calls[^1]);
    }

    /// <summary>
    /// The time advanced covers several frames, so an exact list with the single OnDisable rules
    /// out every kind of update, fixed ones included.
    /// </summary>
    [Fact]
    public void Disabling_a_component_stops_its_updates_without_touching_the_node()
    {
        var node = _d.Stage.AddChild(new Node("N"));
        var rec = node.AddComponent<Recorder>();
        _d.Frame();
        rec.Calls.Clear();
        rec.Enabled = false;
        _d.Advance(0.1);
        Assert.Equal(["OnDisable"], rec.Calls);
        Assert.True(node.ActiveInHierarchy);
    }

    /// <summary>
    /// Fifty calls in one second mean a step of 0.02 s. Fixed steps follow game time, so at a time
    /// scale of 0 none run, however long the driver advances.
    /// </summary>
    [Fact]
    public void Fixed_update_runs_every_fixed_step_of_game_time()
    {
        var rec = _d.Stage.AddChild(new Node("N")).AddComponent<Recorder>();
        _d.Frame();
        rec.Calls.Clear();
        _d.Advance(1.0);
        Assert.Equal(50, rec.Calls.Count(c => c == "FixedUpdate"));
        rec.Calls.Clear();
        _d.Runtime.Time.TimeScale = 0;
        _d.Advance(1.0);
        Assert.DoesNotContain("FixedUpdate", rec.Calls);
    }

    /// <summary>
    /// The failing component is added first, so the good one reaching LateUpdate shows that the
    /// frame carried on past the exception. The action can be set after adding because Update does
    /// not run before the frame.
    /// </summary>
    [Fact]
    public void A_throwing_update_is_logged_and_other_components_still_update()
    {
        var sink = new MemoryLogSink();
        var capture = Log.Capture(sink);
        try
        {
            var bad = _d.Stage.AddChild(new Node("Bad")).AddComponent<Recorder>();
            bad.OnUpdate = () => throw new InvalidOperationException("update boom");
            var good = _d.Stage.AddChild(new Node("Good")).AddComponent<Recorder>();
            _d.Frame();
            Assert.Contains("LateUpdate", good.Calls);
            Assert.True(sink.Contains("update boom"));
        }
        finally { capture.Dispose(); }
    }

    /// <summary>
    /// Has no members because the test cares only about getting the same instance back.
    /// </summary>
    private sealed class Lasting;

    /// <summary>
    /// The two cases add the component before or after its node joins the runtime; both must end up
    /// knowing the runtime's services. After destruction the ordinary lookup gives null while the
    /// lasting one still returns the same object.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_that_left_its_runtime_still_reaches_its_lasting_services_and_no_other(bool builtDetached)
    {
        var lasting = new Lasting();
        _d.Runtime.AddService(lasting);
        var node = new Node("Screen");
        if (!builtDetached) _d.Stage.AddChild(node);
        var screen = node.AddComponent<Recorder>();
        if (builtDetached) _d.Stage.AddChild(node);
        Assert.Same(lasting, screen.LastingService<Lasting>());

        node.Destroy();
        _d.Frame();
        Assert.Null(screen.GetService<Lasting>());
        Assert.Same(lasting, screen.LastingService<Lasting>());
        // One never in a runtime has none.
        Assert.Null(new Node("Alone").AddComponent<Recorder>().LastingService<Lasting>());
    }
}

public class HitTestTests
{
    /// <summary>
    /// Each value other than None changes one thing about the upper node or its holder, so a
    /// failing case points to a single rule.
    /// </summary>
    public enum Change { None, TopInactive, TopPassesThrough, TopNotATarget, TopMovedBehind, TopParentInactive }

    /// <summary>
    /// Bottom covers 100 to 300 on both axes and Top 150 to 350. The point (200, 200) lies in both,
    /// (120, 120) in Bottom alone and (50, 50) in neither.
    /// </summary>
    [Theory]
    [InlineData(Change.None, "Top")]
    [InlineData(Change.TopInactive, "Bottom")]
    [InlineData(Change.TopPassesThrough, "Bottom")]
    [InlineData(Change.TopNotATarget, "Bottom")]
    [InlineData(Change.TopMovedBehind, "Bottom")]
    [InlineData(Change.TopParentInactive, "Bottom")]
    public void The_last_drawn_active_target_under_the_point_is_hit(Change change, string expected)
    {
        var d = new TestDriver();
        var canvas = d.AddCanvas();
        var bottom = canvas.AddChild(new Node("Bottom")).Place(100, 100, 200, 200);
        bottom.AddComponent<Image>();
        // Spans the canvas but has no image, so it must not be hit itself. It comes after Bottom
        // among the siblings, which draws Top in front; moving it first puts Top behind.
        var holder = canvas.AddChild(new Node("Holder")).Stretch();
        var top = holder.AddChild(new Node("Top")).Place(150, 150, 200, 200);
        var image = top.AddComponent<Image>();
        switch (change)
        {
            case Change.TopInactive: top.SetActive(false); break;
            case Change.TopPassesThrough: top.BlocksRaycasts = false; break;
            case Change.TopNotATarget: image.RaycastTarget = false; break;
            case Change.TopMovedBehind: holder.SetAsFirstSibling(); break;
            case Change.TopParentInactive: holder.SetActive(false); break;
        }
        Assert.Equal(expected, d.Runtime.Input.HitTest(new Vector2(200, 200))?.Name);
        Assert.Equal("Bottom", d.Runtime.Input.HitTest(new Vector2(120, 120))?.Name);
        Assert.Null(d.Runtime.Input.HitTest(new Vector2(50, 50)));
    }

    /// <summary>
    /// The child spans 150 to 350 on screen but its parent ends at 200. So (180, 180) hits it,
    /// while (250, 250) is inside the child's own rectangle and still hits nothing.
    /// </summary>
    [Fact]
    public void A_clipping_parent_hides_the_parts_of_its_children_outside_it()
    {
        var d = new TestDriver();
        var canvas = d.AddCanvas();
        var clip = canvas.AddChild(new Node("Clip")).Place(100, 100, 100, 100);
        clip.ClipChildren = true;
        var child = clip.AddChild(new Node("Child")).Place(50, 50, 200, 200);
        child.AddComponent<Image>();
        Assert.Equal("Child", d.Runtime.Input.HitTest(new Vector2(180, 180))?.Name);
        Assert.Null(d.Runtime.Input.HitTest(new Vector2(250, 250)));
    }

    /// <summary>
    /// At a factor of 2 the box from 10 to 60 covers 20 to 120 on screen. The point at 115 would
    /// miss an unscaled box, and 125 lies just past the scaled edge.
    /// </summary>
    [Fact]
    public void Hit_testing_follows_scale_and_canvas_scale()
    {
        var d = new TestDriver();
        var canvas = d.AddCanvas();
        canvas.GetComponent<Canvas>()!.ScaleFactor = 2;
        var box = canvas.AddChild(new Node("Box")).Place(10, 10, 50, 50);
        box.AddComponent<Image>();
        Assert.Equal("Box", d.Runtime.Input.HitTest(new Vector2(115, 115))?.Name);
        Assert.Null(d.Runtime.Input.HitTest(new Vector2(125, 125)));
    }

    [Fact]
    public void Buttons_click_on_press_and_release_over_them_only()
    {
        var d = new TestDriver();
        var canvas = d.AddCanvas();
        var node = canvas.AddChild(new Node("Btn")).Place(100, 100, 200, 100);
        node.AddComponent<Image>();
        var clicks = 0;
        node.AddComponent<Button>().OnClick += () => clicks++;
        d.Click(node);
        Assert.Equal(1, clicks);
        // Pressed on the button, released outside it.
        d.Runtime.Input.PointerDown(new Vector2(150, 150));
        // The button ends at (300, 200), so this release is well outside it. A frame is run before
        // counting, so that a click raised late would be seen.
        d.Runtime.Input.PointerUp(new Vector2(600, 600));
        d.Frame();
        Assert.Equal(1, clicks);
        node.Interactable = false;
        d.Click(node);
        Assert.Equal(1, clicks);
    }
}

public class SceneTests
{
    private readonly TestDriver _d = new();

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_and_keeps_persistent_nodes()
    {
        var sm = _d.Runtime.Scenes;
        Recorder? inA = null;
        // Registering only stores the builder; inA is filled when the scene is loaded, and so may
        // be used after LoadNow.
        sm.Register("_A", root => inA = root.AddChild(new Node("InA")).AddComponent<Recorder>());
        sm.Register("_B", root => root.AddChild(new Node("InB")));
        var loaded = new List<string>();
        sm.SceneLoaded += loaded.Add;
        sm.LoadNow("_A");
        var keeper = sm.Root!.AddChild(new Node("Keeper"));
        var keeperRec = keeper.AddComponent<Recorder>();
        // The keeper was added under the scene's own root, so without this call it would go away
        // with the scene.
        sm.DontDestroyOnLoad(keeper);
        var timerFired = false;
        // The timer belongs to a node of the old scene. The 0.2 s advanced below pass its 0.1 s,
        // so a flag still false means it was dropped with its node and was not merely waiting.
        _d.Runtime.Scheduler.Delay(inA!.Node, 0.1, () => timerFired = true);

        sm.Load("_B");
        Assert.Equal("_A", sm.ActiveSceneName); // loads at the end of the frame
        _d.Advance(0.2);

        Assert.Equal("_B", sm.ActiveSceneName);
        Assert.Equal(["_A", "_B"], loaded);
        Assert.True(inA.Node.IsDestroyed);
        Assert.Contains("OnDestroy", inA.Calls);
        Assert.False(timerFired);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.ActiveInHierarchy);
        // The persistent node must not be switched off even briefly during the change, which the
        // final state alone would not show.
        Assert.DoesNotContain("OnDisable", keeperRec.Calls);
        Assert.NotNull(_d.Find("InB"));
    }

    [Fact]
    public async Task LoadAsync_completes_once_the_scene_is_active()
    {
        var sm = _d.Runtime.Scenes;
        sm.Register("_A", root => root.AddChild(new Node("InA")));
        var task = sm.LoadAsync("_A");
        Assert.False(task.IsCompleted);
        _d.Frame();
        // The time limit turns a task that never completes into a failure instead of a test run
        // that hangs.
        await task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("_A", sm.ActiveSceneName);
    }

    /// <summary>
    /// The builder fails after adding a node, and that node is expected to stay and be active. The
    /// exception is logged and must not come out of LoadNow.
    /// </summary>
    [Fact]
    public void A_scene_builder_that_throws_is_logged_and_the_scene_still_opens()
    {
        var sink = new MemoryLogSink();
        var capture = Log.Capture(sink);
        try
        {
            _d.Runtime.Scenes.Register("_Bad", root =>
            {
                root.AddChild(new Node("Half"));
                throw new InvalidOperationException("build boom");
            });
            _d.Runtime.Scenes.LoadNow("_Bad");
            Assert.True(sink.Contains("building _Bad failed"));
            Assert.True(_d.Find("Half").ActiveInHierarchy);
        }
        finally { capture.Dispose(); }
    }
}

public class DispatcherTests
{
    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_ticking_thread_in_the_next_frame()
    {
        var d = new TestDriver();
        // Managed thread ids are positive, so -1 means the work has not run yet.
        var ranOn = -1;
        await Task.Run(() => d.Runtime.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        Assert.Equal(1, d.Runtime.Dispatcher.Pending);
        // Read after the await, because the test may resume on a different thread than it began
        // on; what counts is the thread that calls Frame.
        var ticking = Environment.CurrentManagedThreadId;
        d.Frame();
        Assert.Equal(ticking, ranOn);
    }

    /// <summary>
    /// A frame runs the work that was queued when draining began. If it also took work added
    /// meanwhile, an action that posts itself again would keep the frame from ever ending.
    /// </summary>
    [Fact]
    public void Work_posted_while_draining_waits_for_the_following_frame()
    {
        var d = new TestDriver();
        var log = new List<string>();
        d.Runtime.Dispatcher.Post(() =>
        {
            log.Add("first");
            d.Runtime.Dispatcher.Post(() => log.Add("second"));
        });
        d.Frame();
        Assert.Equal(["first"], log);
        d.Frame();
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public async Task Continuations_posted_through_the_synchronization_context_wait_for_a_frame()
    {
        var d = new TestDriver();
        // Used directly and not installed as the current context. If it were, the test's own await
        // would wait for a frame that only the code after it runs.
        var context = new MainThreadSynchronizationContext(d.Runtime.Dispatcher);
        var ranOn = -1;
        await Task.Run(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        Assert.Equal(-1, ranOn);
        var ticking = Environment.CurrentManagedThreadId;
        d.Frame();
        Assert.Equal(ticking, ranOn);
    }
}
