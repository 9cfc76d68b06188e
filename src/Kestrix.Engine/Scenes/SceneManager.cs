namespace Kestrix.Engine.Scenes;

/// <summary>
/// Scenes are built by name into a fresh root, one at a time. Loading replaces the whole scene at the end of
/// the frame; nodes moved to the persistent root survive.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Action<Node>> _builders = new(StringComparer.Ordinal);
    private string? _pending;
    private TaskCompletionSource? _pendingTask;

    internal SceneManager(GameRuntime runtime, Node stage)
    {
        _runtime = runtime;
        Persistent = stage.AddChild(new Node("Persistent")).Stretch();
    }

    public Node? Root { get; private set; }
    public Node Persistent { get; }
    public string? ActiveSceneName { get; private set; }

    /// <summary>Raised after a scene is built and active, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Node> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"SceneManager::unknown scene {name}");
            return;
        }
        _pending = name;
    }

    /// <summary>Loads at the end of the frame; completes once the scene is active.</summary>
    public Task LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"SceneManager::unknown scene {name}");
            return Task.FromException(new InvalidOperationException($"No scene named '{name}' is registered."));
        }
        _pendingTask ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var task = _pendingTask.Task;
        Load(name);
        return task;
    }

    /// <summary>Loads at once (start-up, tests).</summary>
    public void LoadNow(string name)
    {
        _pending = name;
        ProcessPending();
    }

    /// <summary>Keeps a node alive across scene loads.</summary>
    public void DontDestroyOnLoad(Node node) => node.SetParent(Persistent);

    internal void ProcessPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        if (!_builders.TryGetValue(name, out var build)) return;
        Root?.Destroy();
        var root = new Node(name);
        root.Stretch();
        root.SetActive(false);
        _runtime.Stage.AddChild(root, 0);
        Root = root;
        ActiveSceneName = name;
        try { build(root); }
        catch (Exception e) { Log.Error($"SceneManager::building {name} failed: {e}"); }
        root.SetActive(true);
        try { SceneLoaded?.Invoke(name); }
        catch (Exception e) { Log.Error($"SceneManager::SceneLoaded handler failed: {e}"); }
        var tcs = _pendingTask;
        _pendingTask = null;
        tcs?.TrySetResult();
    }
}
