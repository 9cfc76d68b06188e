using System.Numerics;

namespace Kestrix.Engine.UI;

/// <summary>
/// A vertical list of many rows of one height over a <see cref="ScrollView"/> on the same node. Only the rows
/// in view (plus one) exist; as the list scrolls they move and are bound again to the items that come into view.
/// </summary>
public sealed class RecyclingListView : Component
{
    private readonly List<Node> _rows = [];
    private readonly List<int> _rowIndex = [];
    private ScrollView? _scroll;
    private int _itemCount;
    private float _itemHeight = 100;
    private float _laidOutViewHeight = -1;

    /// <summary>Fills a row for an item: (item index, row node).</summary>
    public Action<int, Node>? Bind { get; set; }

    /// <summary>Makes an empty row; by default a node with a "Text" label.</summary>
    public Func<Node>? CreateRow { get; set; }

    public ScrollView ScrollView => _scroll ??= Node.GetOrAddComponent<ScrollView>();

    public int ItemCount
    {
        get => _itemCount;
        set
        {
            _itemCount = Math.Max(0, value);
            Refresh();
        }
    }

    public float ItemHeight
    {
        get => _itemHeight;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Rows need a positive height.");
            _itemHeight = value;
            Refresh();
        }
    }

    /// <summary>The rows made so far (active ones show items).</summary>
    public IReadOnlyList<Node> Rows => _rows;

    /// <summary>Index of the first item in view.</summary>
    public int FirstVisibleIndex { get; private set; }

    protected internal override void Awake()
    {
        var scroll = ScrollView;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.OnValueChanged += _ => UpdateRows(force: false);
    }

    /// <summary>Sets the list up in one go and shows it from the top.</summary>
    public void Setup(int itemCount, float itemHeight, Action<int, Node> bind, Func<Node>? createRow = null)
    {
        if (!(itemHeight > 0) || !float.IsFinite(itemHeight)) throw new ArgumentOutOfRangeException(nameof(itemHeight), "Rows need a positive height.");
        Bind = bind;
        if (createRow != null && createRow != CreateRow)
        {
            CreateRow = createRow;
            foreach (var r in _rows) r.Destroy();
            _rows.Clear();
            _rowIndex.Clear();
        }
        _itemHeight = itemHeight;
        _itemCount = Math.Max(0, itemCount);
        Refresh();
        ScrollView.Offset = Vector2.Zero;
        UpdateRows(force: false);
    }

    /// <summary>Binds every row in view again (after the items changed) and resizes the content.</summary>
    public void Refresh()
    {
        var content = ScrollView.Content;
        LayoutRebuilder.Resize(content, 1, _itemCount * _itemHeight);
        var range = ScrollView.ScrollRange;
        if (ScrollView.Offset.Y > range.Y && !ScrollView.IsDragging) ScrollView.Offset = ScrollView.Offset with { Y = range.Y };
        UpdateRows(force: true);
    }

    /// <summary>Scrolls so that item <paramref name="index"/> is at the top (as far as the list allows).</summary>
    public void ScrollToIndex(int index)
    {
        if (_itemCount == 0) return;
        index = Math.Clamp(index, 0, _itemCount - 1);
        ScrollView.Offset = ScrollView.Offset with { Y = index * _itemHeight };
        UpdateRows(force: false);
    }

    /// <summary>The row showing item <paramref name="index"/>, or null when it is not in view.</summary>
    public Node? RowFor(int index)
    {
        for (var i = 0; i < _rows.Count; i++)
            if (_rowIndex[i] == index && _rows[i].ActiveSelf) return _rows[i];
        return null;
    }

    protected internal override void LateUpdate()
    {
        if (Math.Abs(Node.Size.Y - _laidOutViewHeight) > 0.01f) UpdateRows(force: true);
    }

    private void UpdateRows(bool force)
    {
        if (Node == null || Node.IsDestroyed) return;
        var viewHeight = Node.Size.Y;
        _laidOutViewHeight = viewHeight;
        var pool = Math.Min(_itemCount, (int)MathF.Ceiling(Math.Max(0, viewHeight) / _itemHeight) + 1);
        while (_rows.Count < pool)
        {
            var row = MakeRow();
            ScrollView.Content.AddChild(row);
            _rows.Add(row);
            _rowIndex.Add(-1);
            force = true;
        }
        var first = (int)MathF.Floor(ScrollView.Offset.Y / _itemHeight);
        first = Math.Clamp(first, 0, Math.Max(0, _itemCount - pool));
        FirstVisibleIndex = first;
        for (var slot = 0; slot < _rows.Count; slot++)
        {
            var row = _rows[slot];
            if (slot >= pool)
            {
                row.SetActive(false);
                _rowIndex[slot] = -1;
                continue;
            }
            // Item i always lives in slot i % pool, so scrolling by one row rebinds one row.
            var index = first + ((slot - first % pool) % pool + pool) % pool;
            if (!force && _rowIndex[slot] == index && row.ActiveSelf) continue;
            _rowIndex[slot] = index;
            row.AnchorMin = Vector2.Zero;
            row.AnchorMax = new Vector2(1, 0);
            row.SizeDelta = new Vector2(0, _itemHeight);
            row.AnchoredPosition = new Vector2(0, index * _itemHeight + row.Pivot.Y * _itemHeight);
            row.SetActive(true);
            try { Bind?.Invoke(index, row); }
            catch (Exception e) { Log.Error($"RecyclingListView::binding item {index} of '{Node.Name}' failed: {e}"); }
        }
    }

    private Node MakeRow()
    {
        if (CreateRow != null) return CreateRow();
        var row = new Node("Row");
        var text = row.AddChild(new Node("Text")).Stretch();
        text.AddComponent<Label>();
        return row;
    }
}
