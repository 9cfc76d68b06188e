namespace Kestrix.Engine;

/// <summary>Behaviour attached to a node. Lifecycle: Awake on add, OnEnable/OnDisable as the node's
/// hierarchy activity or <see cref="Enabled"/> changes, Start before the first update, OnDestroy once.</summary>
public abstract class Component
{
    private bool _enabled = true;

    public Node Node { get; internal set; } = null!;
    public GameRuntime Runtime => Node.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' is not attached to a runtime.");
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
