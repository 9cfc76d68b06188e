/*
 * Combines the scene tree, the life cycle of components and rectangle layout. Changes of parent or
 * activity run through RefreshActive, which works out ActiveInHierarchy from the parent downwards
 * and passes components to RefreshComponent, where they are registered or unregistered with the
 * runtime and get OnEnable or OnDisable. Activity starts at a root marked by MarkAsStageRoot, so a
 * tree built apart stays inactive until it is attached. Sizes and matrices are not cached: they
 * are worked out through the parents on each read. Component callbacks go through SafeCall, so an
 * exception is logged and the change carries on.
 */
using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// A node of the scene tree with a rectangle transform. Coordinates are screen-like: x right, y down;
/// a node's local space runs from (0,0) at its top-left corner to its size. <see cref="Rotation"/> is in
/// degrees, positive counter-clockwise on screen.
/// </summary>
public class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    /// <summary>
    /// The node's own switch; ActiveInHierarchy also needs the parents to be active.
    /// </summary>
    private bool _activeSelf = true;
    internal GameRuntime? OwnRuntime; // set on the stage root only

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }
    public object? Tag { get; set; }

    /// <summary>
    /// Anchors are fractions of the parent's size. When both are equal the node has a fixed size,
    /// SizeDelta; when they differ it grows with the parent.
    /// </summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector3 Scale { get; set; } = Vector3.One;
    public float Rotation { get; set; }
    /// <summary>Opacity of this node; multiplies down the tree.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>False lets pointer events pass through this node and its children.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>False makes buttons and fields below this node ignore input (they still draw).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Clips the drawing and hit testing of its children to its rectangle.</summary>
    public bool ClipChildren { get; set; }

    public event Action? Enabled;
    public event Action? Disabled;
    public event Action? Destroyed;

    public GameRuntime? Runtime
    {
        // Walks to the root on each read; null when that root is not a stage.
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n.OwnRuntime;
        }
    }

    // The runtime this node's tree was last taken out of: its timers and tweens are still there.
    private GameRuntime? _leftRuntime;

    /// <summary>The runtime of the tree the node is in or, for a tree taken out of one, of the tree it left.</summary>
    internal GameRuntime? LastRuntime
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            // A stage's own runtime wins over a remembered one. The memory lets a detached tree
            // still report its destruction to the runtime it left.
            return n.OwnRuntime ?? n._leftRuntime;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    // ---------- tree ----------

    public T AddChild<T>(T child, int index = -1) where T : Node
    {
        child.SetParent(this, index);
        return child;
    }

    public Node AddChild(string name, int index = -1) => AddChild(new Node(name), index);

    public void SetParent(Node? parent, int index = -1)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        // Starts at the new parent itself, so it also rejects a node as its own parent. A cycle
        // would make the walks up to the root endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Node '{Name}' cannot be its own ancestor.");
        // Has to be read before Parent changes, as it is found through the old parents.
        _leftRuntime = LastRuntime;
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            // The index counts after the node was removed from its old place: in [A, B, C], moving
            // A to 2 gives [B, C, A]. Negative or too large an index appends.
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        RefreshActive();
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        // Clamped after the removal, which is why int.MaxValue means last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A child by a slash-separated path of names, e.g. "MainPanel/BtnAction".</summary>
    public Node? Find(string path)
    {
        var node = this;
        // Empty parts are dropped, so "/A//B" equals "A/B". Among siblings with the same name the
        // first is taken, with no return to the others if the rest of the path fails.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node._children.FirstOrDefault(c => c.Name == part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>The first descendant with that name, depth first (includes inactive ones).</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // A match deep under the first child comes before a direct second child of that name.
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        // Each level is copied when the enumeration reaches it, so a caller may change the tree
        // while looping.
        foreach (var c in _children.ToArray())
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public string Path => Parent == null ? Name : $"{Parent.Path}/{Name}";

    public void DestroyChildren()
    {
        // Needs a copy, since Destroy takes each child out of this list.
        foreach (var c in _children.ToArray()) c.Destroy();
    }

    /// <summary>Removes the node with its children; disables and destroys their components once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var c in _children.ToArray()) c.Destroy();
        // Switched off before IsDestroyed is set, so live components get OnDisable before
        // OnDestroy.
        _activeSelf = false;
        RefreshActive();
        IsDestroyed = true;
        foreach (var comp in _components.ToArray())
        {
            if (comp.IsDestroyed) continue;
            comp.IsDestroyed = true;
            SafeCall(comp, comp.OnDestroy);
        }
        try { Destroyed?.Invoke(); } catch (Exception e) { Log.Error($"Node::Destroyed handler of '{Name}' failed: {e}"); }
        // Must run while Parent is still set: LastRuntime is found by walking up.
        LastRuntime?.OnNodeDestroyed(this);
        Parent?._children.Remove(this);
        Parent = null;
    }

    // ---------- activity ----------

    public void SetActive(bool active)
    {
        // Under an inactive parent this only stores the wish; the node goes live when the parent
        // does.
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        // A root is active only if it owns a runtime; other nodes follow their parent.
        var shouldBe = _activeSelf && !IsDestroyed && (Parent == null ? OwnRuntime != null : Parent.ActiveInHierarchy);
        if (shouldBe == ActiveInHierarchy)
        {
            // Still walk children: they may have been attached to an inactive branch and left inactive.
            if (shouldBe) foreach (var c in _children.ToArray()) c.RefreshActive();
            return;
        }
        // Stored before any callback, because the children read it from their parent.
        ActiveInHierarchy = shouldBe;
        if (shouldBe)
        {
            // Enabling runs from the parent down and disabling from the children up, so a child's
            // OnEnable and OnDisable both run while its parent's components are enabled.
            foreach (var comp in _components.ToArray()) RefreshComponent(comp);
            try { Enabled?.Invoke(); } catch (Exception e) { Log.Error($"Node::Enabled handler of '{Name}' failed: {e}"); }
            foreach (var c in _children.ToArray()) c.RefreshActive();
        }
        else
        {
            foreach (var c in _children.ToArray()) c.RefreshActive();
            foreach (var comp in _components.ToArray()) RefreshComponent(comp);
            try { Disabled?.Invoke(); } catch (Exception e) { Log.Error($"Node::Disabled handler of '{Name}' failed: {e}"); }
        }
    }

    internal void MarkAsStageRoot(GameRuntime runtime)
    {
        OwnRuntime = runtime;
        // Brings a tree that was built beforehand to life at once.
        RefreshActive();
    }

    internal void RefreshComponent(Component comp)
    {
        var live = ActiveInHierarchy && comp.Enabled && !comp.IsDestroyed;
        // Makes repeated calls harmless and keeps OnEnable and OnDisable strictly alternating.
        if (live == comp.IsLive) return;
        comp.IsLive = live;
        var runtime = Runtime;
        // Kept when there is no runtime, so a component taken out of the stage still knows its
        // last one.
        if (runtime != null) comp.LastRuntime = runtime;
        if (live)
        {
            runtime?.Register(comp);
            if (!comp.IsSubscribed)
            {
                // A component added in frame 7 and enabled in frame 7 waits for the next frame;
                // one first enabled in frame 9, or outside a runtime, subscribes at once.
                if (runtime != null && runtime.Time.FrameCount <= comp.AddedFrame) runtime.SubscribeNextFrame(comp);
                else comp.MakeSubscriptions();
            }
            comp.AttachSubscriptions();
            SafeCall(comp, comp.OnEnable);
        }
        else
        {
            runtime?.Unregister(comp);
            // Mirrors the order used for enabling, where AttachSubscriptions precedes OnEnable.
            SafeCall(comp, comp.OnDisable);
            comp.DetachSubscriptions();
        }
    }

    private void SafeCall(Component comp, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"{comp.GetType().Name}::{call.Method.Name} on '{Name}' failed: {e}"); }
    }

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T comp) where T : Component
    {
        if (comp.Node != null && comp.Node != this) throw new InvalidOperationException("Component already belongs to a node.");
        comp.Node = this;
        // Without a runtime it is -1. RefreshComponent compares it with the current frame to
        // decide when to subscribe.
        comp.AddedFrame = Runtime?.Time.FrameCount ?? -1;
        if (Runtime is { } runtime) comp.LastRuntime = runtime;
        _components.Add(comp);
        if (!comp.IsAwake)
        {
            // Awake runs once and also on inactive nodes. The component is already in the list, so
            // Awake can look up its neighbours.
            comp.IsAwake = true;
            SafeCall(comp, comp.Awake);
        }
        RefreshComponent(comp);
        return comp;
    }

    public void RemoveComponent(Component comp)
    {
        if (!_components.Contains(comp)) return;
        comp.Enabled = false;
        comp.IsDestroyed = true;
        SafeCall(comp, comp.OnDestroy);
        _components.Remove(comp);
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in the order added, disabled components included; T may be an
        // interface.
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this node, not with its parent.
        for (var n = this; n != null; n = n.Parent)
            if (n.GetComponent<T>() is { } t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Components of this node and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(Node n, List<T> list, bool includeInactive)
        {
            // Looks at each node's own switch, so it also works in a tree without a stage; an
            // inactive starting node gives an empty list.
            if (!includeInactive && !n._activeSelf) return;
            foreach (var c in n._components)
                if (c is T t) list.Add(t);
            foreach (var child in n._children) Collect(child, list, includeInactive);
        }
    }

    // ---------- transform ----------

    /// <summary>Stretches the node over its parent, with optional insets.</summary>
    public Node Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        // With left 10 and right 30 the width delta is -40 and the offset -10; in a parent 800
        // wide the node then runs from 10 to 770.
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Anchors and pivots the node at one point of its parent (0..1 each way).</summary>
    public Node Anchor(float x, float y, float pivotX = float.NaN, float pivotY = float.NaN)
    {
        AnchorMin = AnchorMax = new Vector2(x, y);
        // NaN stands for "same as the anchor", so Anchor(1, 0) pins the node's top right corner to
        // the parent's.
        Pivot = new Vector2(float.IsNaN(pivotX) ? x : pivotX, float.IsNaN(pivotY) ? y : pivotY);
        return this;
    }

    public Node At(float x, float y) { AnchoredPosition = new Vector2(x, y); return this; }
    public Node Sized(float width, float height) { SetSize(new Vector2(width, height)); return this; }

    /// <summary>
    /// A stage root measures against the screen, a detached root against zero, leaving just
    /// SizeDelta.
    /// </summary>
    public Vector2 ParentSize => Parent?.Size ?? Runtime?.ScreenSize ?? Vector2.Zero;

    public Vector2 Size => SizeIn(ParentSize);

    /// <summary>
    /// Parent 800 wide, anchors 0 to 1, SizeDelta -20: the width is 780.
    /// </summary>
    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (AnchorMax - AnchorMin) + SizeDelta;

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size keeping the anchors (the anchor-relative part is subtracted).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize * (AnchorMax - AnchorMin);
    /// <summary>
    /// Stores a difference from the present parent size: 600 in a stretched 800 parent becomes
    /// -200, so a later resize of the parent still changes the width.
    /// </summary>
    public void SetWidth(float w) => SetSize(new Vector2(w, Size.Y));
    public void SetHeight(float h) => SetSize(new Vector2(Size.X, h));

    internal Matrix3x2 LocalMatrix(Vector2 parentSize)
    {
        var size = SizeIn(parentSize);
        // The pivot also picks the reference point between the anchors: with anchors 0 to 1 and
        // pivot 0.5 it is the parent's middle.
        var anchorRef = parentSize * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        var pivotPos = anchorRef + AnchoredPosition;
        // Applied left to right: the pivot moves to the origin first so that scale and rotation
        // act around it, then it goes to its place. The angle is negated because with y down a
        // positive one would turn clockwise.
        return Matrix3x2.CreateTranslation(-Pivot * size)
             * Matrix3x2.CreateScale(Scale.X, Scale.Y)
             * Matrix3x2.CreateRotation(-Rotation * MathF.PI / 180f)
             * Matrix3x2.CreateTranslation(pivotPos);
    }

    /// <summary>Local space (top-left origin) to screen pixels.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var parentWorld = Parent?.WorldMatrix ?? Matrix3x2.Identity;
            // Own matrix first, then the parent's, as System.Numerics multiplies row vectors.
            return LocalMatrix(ParentSize) * parentWorld;
        }
    }

    /// <summary>The pivot point in screen pixels.</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Pivot * Size, WorldMatrix);
        set
        {
            var parentWorld = Parent?.WorldMatrix ?? Matrix3x2.Identity;
            // A parent scaled to zero has no inverse; the position then stays unchanged.
            if (!Matrix3x2.Invert(parentWorld, out var inv)) return;
            var inParent = Vector2.Transform(value, inv);
            // Solves the pivot position in LocalMatrix for AnchoredPosition.
            AnchoredPosition = inParent - ParentSize * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        }
    }

    /// <summary>The screen point of a spot of this node's rectangle given in 0..1 each way.</summary>
    public Vector2 PointToScreen(Vector2 normalized) => Vector2.Transform(normalized * Size, WorldMatrix);

    public Vector2 ScreenCenter => PointToScreen(new Vector2(0.5f, 0.5f));

    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        // Fails when a scale of zero on the node or an ancestor flattens it, so such a node
        // contains no point.
        if (Matrix3x2.Invert(WorldMatrix, out var inv))
        {
            local = Vector2.Transform(screen, inv);
            return true;
        }
        local = default;
        return false;
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!ScreenToLocal(screen, out var local)) return false;
        var size = Size;
        // Tested in local space, so rotation and scale are covered. Edges count as inside, so
        // touching nodes share their border.
        return local.X >= 0 && local.Y >= 0 && local.X <= size.X && local.Y <= size.Y;
    }

    /// <summary>Opacity after the ancestors' alpha.</summary>
    public float WorldAlpha
    {
        get
        {
            var a = Alpha;
            // Alpha 0.5 under a parent of 0.5 gives 0.25.
            for (var p = Parent; p != null; p = p.Parent) a *= p.Alpha;
            return a;
        }
    }

    public bool IsInteractableInHierarchy
    {
        get
        {
            // One blocked ancestor is enough, and the node itself counts too.
            for (var n = this; n != null; n = n.Parent)
                if (!n.Interactable) return false;
            return true;
        }
    }

    public override string ToString() => $"Node({Path})";
}
