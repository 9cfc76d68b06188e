using System.Numerics;
using System.Runtime.InteropServices;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Rendering;

public enum FrameChangeKind { None, Partial, Full }

/// <summary>What a frame changes on screen against the frame before: nothing, one rectangle (x, y, width, height), or all of it.</summary>
public readonly record struct FrameChange(FrameChangeKind Kind, Vector4 Area)
{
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

    private FrameChange Difference(Vector2 screen)
    {
        var old = _previous;
        var now = _current;
        var box = new Box();
        int n = old.Commands.Count, m = now.Commands.Count;
        if (n == m)
        {
            for (var i = 0; i < n; i++)
                if (!Same(old, i, now, i))
                {
                    box.Add(Bounds(old, i));
                    box.Add(Bounds(now, i));
                }
        }
        else
        {
            // Something appeared or went: what lies between the equal head and the equal tail changed.
            var head = 0;
            while (head < n && head < m && Same(old, head, now, head)) head++;
            var tail = 0;
            while (tail < n - head && tail < m - head && Same(old, n - 1 - tail, now, m - 1 - tail)) tail++;
            for (var i = head; i < n - tail; i++) box.Add(Bounds(old, i));
            for (var i = head; i < m - tail; i++) box.Add(Bounds(now, i));
        }
        if (box.IsEmpty) return FrameChange.None;
        var x0 = MathF.Max(0, MathF.Floor(box.Min.X) - 1);
        var y0 = MathF.Max(0, MathF.Floor(box.Min.Y) - 1);
        var x1 = MathF.Min(screen.X, MathF.Ceiling(box.Max.X) + 1);
        var y1 = MathF.Min(screen.Y, MathF.Ceiling(box.Max.Y) + 1);
        // Off screen: nothing visible changed.
        if (x1 <= x0 || y1 <= y0) return FrameChange.None;
        var area = new Vector4(x0, y0, x1 - x0, y1 - y0);
        return area.Z * area.W >= FullShare * screen.X * screen.Y ? FrameChange.Full(screen) : new FrameChange(FrameChangeKind.Partial, area);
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
