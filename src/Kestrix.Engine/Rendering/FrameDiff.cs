using System.Numerics;
using System.Runtime.InteropServices;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Rendering;

public enum FrameChangeKind { None, Partial, Full }

/// <summary>
/// What a frame changes on screen against the frame before: nothing, a few rectangles (x, y, width, height; <see cref="Area"/>
/// bounds them all), or all of it.
/// </summary>
public readonly record struct FrameChange(FrameChangeKind Kind, Vector4 Area, IReadOnlyList<Vector4> Areas)
{
    public FrameChange(FrameChangeKind kind, Vector4 area) : this(kind, area, kind == FrameChangeKind.None ? [] : [area]) { }

    public static FrameChange None => new(FrameChangeKind.None, default);
    public static FrameChange Full(Vector2 screen) => new(FrameChangeKind.Full, new Vector4(0, 0, screen.X, screen.Y));
}

/// <summary>
/// Compares each frame's draw list with the previous one, command by command and value by value (vertices, sprites,
/// text runs, colours, clips), and gives the screen area the differences cover, old places and new. Working from
/// the draw list itself means no change can be missed: whatever is not in it is not drawn.
/// </summary>
public sealed class FrameDiff
{
    /// <summary>Beyond this share of the screen a partial redraw saves little; the whole frame is drawn.</summary>
    public const float FullShare = 0.6f;

    /// <summary>At most this many separate rectangles; each costs the renderer one pass over the draw list.</summary>
    public const int MaxAreas = 8;

    private readonly record struct TextState(Label Label, Matrix3x2 World, float Alpha, Color Color, Color? Shadow, Vector2 ShadowOffset,
        Color? Outline, int RunStart, int RunCount);

    private sealed class Frame
    {
        public readonly List<Vertex> Vertices = new(4096);
        public readonly List<int> Indices = new(8192);
        public readonly List<DrawCommand> Commands = new(512);
        public readonly List<TextState> Texts = new(128); // one per command, default for non-text
        public readonly List<TextRun> Runs = new(256);

        public void Clear()
        {
            Vertices.Clear();
            Indices.Clear();
            Commands.Clear();
            Texts.Clear();
            Runs.Clear();
        }
    }

    private Frame _previous = new(), _current = new();
    private bool _hasPrevious;
    private Vector2 _previousScreen;

    /// <summary>Forgets the last frame, so the next one counts as all new (a new back buffer, a replaced texture).</summary>
    public void Invalidate() => _hasPrevious = false;

    public FrameChange Compare(DrawList list, Vector2 screen)
    {
        Capture(list, _current);
        _bounds.Clear();
        var change = _hasPrevious && screen == _previousScreen ? Difference(screen) : FrameChange.Full(screen);
        (_previous, _current) = (_current, _previous);
        _hasPrevious = true;
        _previousScreen = screen;
        return change;
    }

    private static void Capture(DrawList list, Frame frame)
    {
        frame.Clear();
        frame.Vertices.AddRange(list.Vertices);
        frame.Indices.AddRange(list.Indices);
        foreach (var c in list.Commands)
        {
            frame.Commands.Add(c);
            if (c.Kind != DrawKind.Text || c.Text == null)
            {
                frame.Texts.Add(default);
                continue;
            }
            var t = c.Text;
            var label = t.Label;
            var start = frame.Runs.Count;
            frame.Runs.AddRange(t.Layout.Runs);
            frame.Texts.Add(new TextState(label, t.World, t.Alpha, label.Color, label.ShadowColor, label.ShadowOffset, label.OutlineColor, start, t.Layout.Runs.Count));
        }
    }

    private readonly List<(Vector2 Min, Vector2 Max)> _rects = new(64);
    private readonly List<Vector4> _bounds = new(512);

    /// <summary>
    /// The screen rectangle each command of the last compared frame may touch (empty for clips and for what draws
    /// nothing), so a partial redraw can leave out what lies outside its areas.
    /// </summary>
    public IReadOnlyList<Vector4> CommandBounds
    {
        get
        {
            if (_bounds.Count == 0 && _previous.Commands.Count > 0)
                for (var i = 0; i < _previous.Commands.Count; i++)
                {
                    var (min, max) = Bounds(_previous, i);
                    _bounds.Add(min.X <= max.X && min.Y <= max.Y ? new Vector4(min.X, min.Y, max.X - min.X, max.Y - min.Y) : default);
                }
            return _bounds;
        }
    }

    private FrameChange Difference(Vector2 screen)
    {
        var old = _previous;
        var now = _current;
        _rects.Clear();
        int n = old.Commands.Count, m = now.Commands.Count;
        if (n == m)
        {
            for (var i = 0; i < n; i++)
                if (!Same(old, i, now, i))
                {
                    if (AroundHole(old, i, now, i, screen)) continue;
                    AddRect(Bounds(old, i), screen);
                    AddRect(Bounds(now, i), screen);
                }
        }
        else
        {
            // Something appeared or went: what lies between the equal head and the equal tail changed.
            var head = 0;
            while (head < n && head < m && Same(old, head, now, head)) head++;
            var tail = 0;
            while (tail < n - head && tail < m - head && Same(old, n - 1 - tail, now, m - 1 - tail)) tail++;
            for (var i = head; i < n - tail; i++) AddRect(Bounds(old, i), screen);
            for (var i = head; i < m - tail; i++) AddRect(Bounds(now, i), screen);
        }
        if (_rects.Count == 0) return FrameChange.None;
        Merge();
        var total = 0f;
        var all = new Box();
        var areas = new Vector4[_rects.Count];
        for (var i = 0; i < _rects.Count; i++)
        {
            var (min, max) = _rects[i];
            areas[i] = new Vector4(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            total += areas[i].Z * areas[i].W;
            all.Add(_rects[i]);
        }
        if (total >= FullShare * screen.X * screen.Y) return FrameChange.Full(screen);
        return new FrameChange(FrameChangeKind.Partial, new Vector4(all.Min.X, all.Min.Y, all.Max.X - all.Min.X, all.Max.Y - all.Min.Y), areas);
    }

    /// <summary>
    /// A quad of a sprite with a wholly transparent hole changes nothing where it has that hole in both frames (a
    /// glow ring's middle, as it blinks or swells): the changed place is the frame between both places and that
    /// hole, four strips. False for other meshes, or when no hole is left.
    /// </summary>
    private bool AroundHole(Frame a, int i, Frame b, int j, Vector2 screen)
    {
        var x = a.Commands[i];
        var y = b.Commands[j];
        if (x.Kind != DrawKind.Mesh || y.Kind != DrawKind.Mesh || x.Sprite is not { } sprite || !ReferenceEquals(sprite, y.Sprite)) return false;
        if (sprite.Transparent.Z <= 2 || sprite.Transparent.W <= 2) return false;
        if (!SpriteQuad.Part(a.Vertices, a.Indices, x, sprite.Transparent, out var oldMin, out var oldMax)) return false;
        if (!SpriteQuad.Part(b.Vertices, b.Indices, y, sprite.Transparent, out var newMin, out var newMax)) return false;
        var holeMin = Vector2.Max(oldMin, newMin);
        var holeMax = Vector2.Min(oldMax, newMax);
        var was = Bounds(a, i);
        var now = Bounds(b, j);
        var min = Vector2.Min(was.Min, now.Min);
        var max = Vector2.Max(was.Max, now.Max);
        if (!(min.X <= max.X && min.Y <= max.Y)) return false;
        // The outer edge widened as any changed place; the hole rounded inwards, one pixel to spare.
        var x0 = MathF.Max(0, MathF.Floor(min.X) - 1);
        var y0 = MathF.Max(0, MathF.Floor(min.Y) - 1);
        var x1 = MathF.Min(screen.X, MathF.Ceiling(max.X) + 1);
        var y1 = MathF.Min(screen.Y, MathF.Ceiling(max.Y) + 1);
        if (x1 <= x0 || y1 <= y0) return true;
        var hx0 = MathF.Max(x0, MathF.Ceiling(holeMin.X) + 1);
        var hy0 = MathF.Max(y0, MathF.Ceiling(holeMin.Y) + 1);
        var hx1 = MathF.Min(x1, MathF.Floor(holeMax.X) - 1);
        var hy1 = MathF.Min(y1, MathF.Floor(holeMax.Y) - 1);
        if (hx1 <= hx0 || hy1 <= hy0) return false;
        // Strips that touch without overlapping, so they stay apart.
        void Strip(float l, float t, float r, float d)
        {
            if (r > l && d > t) _rects.Add((new Vector2(l, t), new Vector2(r, d)));
        }
        Strip(x0, y0, x1, hy0);
        Strip(x0, hy1, x1, y1);
        Strip(x0, hy0, hx0, hy1);
        Strip(hx1, hy0, x1, hy1);
        return true;
    }

    /// <summary>A changed place, widened to whole pixels plus one and cut to the screen; off screen it changes nothing.</summary>
    private void AddRect((Vector2 Min, Vector2 Max) b, Vector2 screen)
    {
        if (!(b.Min.X <= b.Max.X && b.Min.Y <= b.Max.Y)) return;
        var min = new Vector2(MathF.Max(0, MathF.Floor(b.Min.X) - 1), MathF.Max(0, MathF.Floor(b.Min.Y) - 1));
        var max = new Vector2(MathF.Min(screen.X, MathF.Ceiling(b.Max.X) + 1), MathF.Min(screen.Y, MathF.Ceiling(b.Max.Y) + 1));
        if (max.X <= min.X || max.Y <= min.Y) return;
        _rects.Add((min, max));
    }

    /// <summary>Overlapping rectangles become one; then the pair whose union wastes least is joined until few enough are left.</summary>
    private void Merge()
    {
        static float Area((Vector2 Min, Vector2 Max) r) => (r.Max.X - r.Min.X) * (r.Max.Y - r.Min.Y);
        static (Vector2, Vector2) Union((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) => (Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
        static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
            a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < _rects.Count && !merged; i++)
                for (var j = i + 1; j < _rects.Count; j++)
                {
                    if (!Overlap(_rects[i], _rects[j])) continue;
                    _rects[i] = Union(_rects[i], _rects[j]);
                    _rects.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        while (_rects.Count > MaxAreas)
        {
            int bi = 0, bj = 1;
            var best = float.PositiveInfinity;
            for (var i = 0; i < _rects.Count; i++)
                for (var j = i + 1; j < _rects.Count; j++)
                {
                    var waste = Area(Union(_rects[i], _rects[j])) - Area(_rects[i]) - Area(_rects[j]);
                    if (waste < best) (best, bi, bj) = (waste, i, j);
                }
            _rects[bi] = Union(_rects[bi], _rects[bj]);
            _rects.RemoveAt(bj);
            // A joined rectangle may now overlap others.
            for (var k = _rects.Count - 1; k >= 0; k--)
                if (k != bi && Overlap(_rects[bi], _rects[k]))
                {
                    _rects[bi] = Union(_rects[bi], _rects[k]);
                    _rects.RemoveAt(k);
                    if (k < bi) bi--;
                }
        }
    }

    private static bool Same(Frame a, int i, Frame b, int j)
    {
        var x = a.Commands[i];
        var y = b.Commands[j];
        if (x.Kind != y.Kind) return false;
        switch (x.Kind)
        {
            case DrawKind.Mesh:
                if (!ReferenceEquals(x.Sprite, y.Sprite) || x.IndexCount != y.IndexCount || x.VertexCount != y.VertexCount) return false;
                var va = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(a.Vertices).Slice(x.VertexStart, x.VertexCount));
                var vb = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(b.Vertices).Slice(y.VertexStart, y.VertexCount));
                if (!va.SequenceEqual(vb)) return false;
                // Indices are stored offset by the mesh's first vertex; compare them relative to it.
                for (var k = 0; k < x.IndexCount; k++)
                    if (a.Indices[x.IndexStart + k] - x.VertexStart != b.Indices[y.IndexStart + k] - y.VertexStart) return false;
                return true;
            case DrawKind.Text:
                var ta = a.Texts[i];
                var tb = b.Texts[j];
                if (!ReferenceEquals(ta.Label, tb.Label) || ta.World != tb.World || ta.Alpha != tb.Alpha || ta.Color != tb.Color ||
                    ta.Shadow != tb.Shadow || ta.ShadowOffset != tb.ShadowOffset || ta.Outline != tb.Outline || ta.RunCount != tb.RunCount) return false;
                for (var r = 0; r < ta.RunCount; r++)
                    if (a.Runs[ta.RunStart + r] != b.Runs[tb.RunStart + r]) return false;
                return true;
            case DrawKind.PushClip:
                return x.Clip == y.Clip;
            default:
                return true;
        }
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Frame f, int i)
    {
        var c = f.Commands[i];
        var box = new Box();
        switch (c.Kind)
        {
            case DrawKind.Mesh:
                for (var v = c.VertexStart; v < c.VertexStart + c.VertexCount; v++) box.Add(f.Vertices[v].Position);
                break;
            case DrawKind.Text:
                var t = f.Texts[i];
                // Glyphs reach past a run's nominal box (ascenders, italics, outline, shadow): a generous margin.
                var shadow = t.Shadow != null ? new Vector2(MathF.Abs(t.ShadowOffset.X), MathF.Abs(t.ShadowOffset.Y)) : Vector2.Zero;
                for (var r = t.RunStart; r < t.RunStart + t.RunCount; r++)
                {
                    var run = f.Runs[r];
                    var pad = new Vector2(run.Size * 0.5f + 2) + shadow;
                    var min = run.Position - pad;
                    var max = run.Position + new Vector2(run.Width, run.Size * 1.5f) + pad;
                    box.Add(Vector2.Transform(min, t.World));
                    box.Add(Vector2.Transform(max, t.World));
                    box.Add(Vector2.Transform(new Vector2(min.X, max.Y), t.World));
                    box.Add(Vector2.Transform(new Vector2(max.X, min.Y), t.World));
                }
                break;
            case DrawKind.PushClip:
                box.Add(new Vector2(c.Clip.X, c.Clip.Y));
                box.Add(new Vector2(c.Clip.X + c.Clip.Z, c.Clip.Y + c.Clip.W));
                break;
        }
        return (box.Min, box.Max);
    }

    private struct Box()
    {
        public Vector2 Min = new(float.PositiveInfinity);
        public Vector2 Max = new(float.NegativeInfinity);
        public readonly bool IsEmpty => !(Min.X <= Max.X && Min.Y <= Max.Y);

        public void Add(Vector2 p)
        {
            // A NaN position is drawn nowhere and bounds nothing.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
            Min = Vector2.Min(Min, p);
            Max = Vector2.Max(Max, p);
        }

        public void Add((Vector2 Min, Vector2 Max) b)
        {
            if (!(b.Min.X <= b.Max.X && b.Min.Y <= b.Max.Y)) return;
            Add(b.Min);
            Add(b.Max);
        }
    }
}
