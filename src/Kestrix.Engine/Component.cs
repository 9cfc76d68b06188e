namespace Kestrix.Engine;

/// <summary>Behaviour attached to a node. Lifecycle: Awake on add, OnEnable/OnDisable as the node's
/// hierarchy activity or <see cref="Enabled"/> changes, Start before the first update, OnDestroy once.</summary>
public abstract class Component
{
    private bool _enabled = true;

    public Node Node { get; internal set; } = null!;
    public GameRuntime Runtime => Node.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' is not attached to a runtime.");

    /// <summary>A service of this node's runtime; nothing once the node has left it (a late callback of a closed screen).</summary>
    public T? GetService<T>() where T : class => Node.Runtime?.GetService<T>();

    /// <summary>The runtime the component was last seen live or going idle in; kept after its node has left it.</summary>
    internal GameRuntime? LastRuntime;

    /// <summary>A service of the runtime the component lives or last lived in: for the app's lasting services
    /// (its preferences, its settings), which a late callback of a closed screen still uses.</summary>
    public T? LastingService<T>() where T : class => (Node?.Runtime ?? LastRuntime)?.GetService<T>();
    internal bool IsAwake;
    internal bool IsStarted;
    internal bool IsLive; // OnEnable called and OnDisable not yet
    internal bool IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => IsLive;

    private sealed class Subscription(Action attach, Action detach)
    {
        public readonly Action Attach = attach, Detach = detach;
        public bool Attached;
    }

    private List<Subscription>? _subscriptions;
    internal bool IsSubscribed;
    /// <summary>The frame the component was added in; its builder may still be setting its fields in that frame.</summary>
    internal long AddedFrame = -1;

    /// <summary>
    /// A subscription that lasts while the component is enabled: <paramref name="attach"/> runs now when it is
    /// and whenever it is enabled again, <paramref name="detach"/> whenever it is disabled or destroyed. Written
    /// once where it is made, so the two halves cannot drift apart.
    /// </summary>
    public void WhileEnabled(Action attach, Action detach)
    {
        var s = new Subscription(attach, detach);
        (_subscriptions ??= []).Add(s);
        if (IsLive) Attach(s);
    }

    /// <summary>A subscription to an object that may be replaced while the component lives (a service found
    /// through a property): the one found when enabling is the one left when disabling.</summary>
    public void WhileEnabled<T>(Func<T?> source, Action<T> attach, Action<T> detach) where T : class
    {
        T? attached = null;
        WhileEnabled(() =>
        {
            attached = source();
            if (attached != null) attach(attached);
        }, () =>
        {
            if (attached != null) detach(attached);
            attached = null;
        });
    }

    /// <summary>Called once to make the subscriptions to the controls a builder gives the component
    /// (<see cref="WhileEnabled(Action, Action)"/>): when it is first enabled, or, for a component enabled in the
    /// frame it was added in (its builder still setting its fields), at the start of the next frame, before input.
    /// Subscriptions to services need no fields: made in Awake, they attach at the first enable.</summary>
    protected internal virtual void Subscribe() { }

    internal void MakeSubscriptions()
    {
        IsSubscribed = true;
        Guard(Subscribe);
    }

    internal void AttachSubscriptions()
    {
        if (_subscriptions == null) return;
        foreach (var s in _subscriptions.ToArray()) Attach(s);
    }

    internal void DetachSubscriptions()
    {
        if (_subscriptions == null) return;
        for (var i = _subscriptions.Count - 1; i >= 0; i--)
        {
            var s = _subscriptions[i];
            if (!s.Attached) continue;
            s.Attached = false;
            Guard(s.Detach);
        }
    }

    private void Attach(Subscription s)
    {
        if (s.Attached) return;
        s.Attached = true;
        Guard(s.Attach);
    }

    private void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"{GetType().Name}::a subscription on '{Node?.Name}' failed: {e}"); }
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Frame time of the runtime the component lives in.</summary>
    protected Time.FrameTime Time => Runtime.Time;
}
