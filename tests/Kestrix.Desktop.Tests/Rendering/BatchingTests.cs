using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.Resources;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Kestrix.Engine.Color;

namespace Kestrix.Desktop.Tests.Rendering;

/// <summary>A texture stand-in: batches compare textures by reference only.</summary>
public sealed record FakeTexture(string Name);

public sealed class RecordingSink : IBatchSink<FakeTexture>
{
    public sealed record Call(FakeTexture Texture, ClipRect Clip, VertexPositionColorTexture[] Vertices, short[] Indices);

    public List<Call> Calls { get; } = [];

    public void Draw(FakeTexture texture, ClipRect clip, VertexPositionColorTexture[] vertices, int vertexCount, short[] indices, int indexCount) =>
        Calls.Add(new Call(texture, clip, vertices[..vertexCount], indices[..indexCount]));
}

/// <summary>Text drawn as one quad on the font texture, to see where text falls between meshes.</summary>
public sealed class QuadText(FakeTexture font) : ITextDrawer<FakeTexture>
{
    public Microsoft.Xna.Framework.Color Colour { get; set; }

    public void Draw(TextDraw text, QuadBatcher<FakeTexture> batcher)
    {
        var v = new VertexPositionColorTexture { Color = Colour };
        batcher.AddQuad(font, v, v, v, v);
    }
}

public sealed class BatchingTests
{
    private static readonly FakeTexture Atlas0 = new("atlas0"), Atlas1 = new("atlas1"), White = new("white"), Font = new("font");

    private readonly ResourceStore _resources = new();
    private readonly RecordingSink _sink = new();
    private readonly QuadBatcher<FakeTexture> _batcher;
    private readonly DrawListRenderer<FakeTexture> _renderer;
    private readonly DrawList _list = new();

    private readonly Sprite _pawn = new("pawn", 0, 64, 32, 32, 16);
    private readonly Sprite _dice = new("dice", 0, 0, 0, 64, 64);
    private readonly Sprite _board = new("board", 1, 0, 0, 512, 512);

    public BatchingTests()
    {
        _resources.WhitePixel = new Sprite("WhitePixel", AtlasUpload.SolidPageIndex, 0, 0, 1, 1);
        _batcher = new QuadBatcher<FakeTexture>(_sink);
        _renderer = new DrawListRenderer<FakeTexture>(_resources, new QuadText(Font));
        _renderer.SetPage(new TexturePage<FakeTexture>(0, Atlas0, 256, 128));
        _renderer.SetPage(new TexturePage<FakeTexture>(1, Atlas1, 512, 512));
        _renderer.SetPage(new TexturePage<FakeTexture>(AtlasUpload.SolidPageIndex, White, 1, 1));
    }

    private void Quad(Sprite? sprite, float x = 0, EngineColor? colour = null) =>
        _list.AddQuad(sprite, Matrix3x2.CreateTranslation(x, 0), Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Vector2.One, colour ?? EngineColor.White);

    private void Text() => _list.AddText(new TextDraw { Layout = new Kestrix.Engine.UI.TextLayout(), World = Matrix3x2.Identity, Alpha = 1, Label = null! });

    private List<RecordingSink.Call> Render(int width = 540, int height = 960)
    {
        _batcher.Begin(width, height);
        _renderer.Render(_list, _batcher);
        _batcher.End();
        Assert.Equal(_sink.Calls.Count, _batcher.DrawCalls);
        return _sink.Calls;
    }

    [Fact]
    public void ConsecutiveMeshesOnOnePageAreOneDrawCallAndEachPageChangeStartsAnother()
    {
        Quad(_pawn);
        Quad(_dice, 20);
        Quad(_pawn, 40);
        Quad(_board);
        Quad(_board, 10);
        Quad(_pawn);

        var calls = Render();

        Assert.Equal([Atlas0, Atlas1, Atlas0], calls.Select(c => c.Texture));
        Assert.Equal([18, 12, 6], calls.Select(c => c.Indices.Length));
        // Indices of the merged batch point at each quad's own vertices, not the first quad's.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11], calls[0].Indices.Select(i => (int)i));
        Assert.Equal(12, _batcher.Triangles);
    }

    [Fact]
    public void SolidColourSamplesTheMiddleOfTheWhitePixelAndSpritesMapIntoTheirPageRectangle()
    {
        Quad(null);
        Quad(_pawn);

        var calls = Render();

        Assert.Equal([White, Atlas0], calls.Select(c => c.Texture));
        Assert.All(calls[0].Vertices, v => Assert.Equal(new Microsoft.Xna.Framework.Vector2(0.5f, 0.5f), v.TextureCoordinate));
        // Pawn at (64, 32) size 32x16 on a 256x128 page: corners at u 0.25..0.375, v 0.25..0.375.
        var uvs = calls[1].Vertices.Select(v => (v.TextureCoordinate.X, v.TextureCoordinate.Y)).ToArray();
        Assert.Equal([(0.25f, 0.25f), (0.375f, 0.25f), (0.375f, 0.375f), (0.25f, 0.375f)], uvs);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 0.5f, 128, 64, 0, 128)]
    [InlineData(1f, 1f, 1f, 0f, 0, 0, 0, 0)]
    [InlineData(0.2f, 0.4f, 0.6f, 1f, 51, 102, 153, 255)]
    [InlineData(2f, -1f, 0.5f, 1.5f, 255, 0, 128, 255)] // out of range clamps
    public void StraightAlphaColoursArePremultiplied(float r, float g, float b, float a, int pr, int pg, int pb, int pa)
    {
        var c = DrawListRenderer<FakeTexture>.Premultiply(new EngineColor(r, g, b, a));
        Assert.Equal((pr, pg, pb, pa), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void TextBetweenMeshesKeepsDrawOrder()
    {
        Quad(_pawn);
        Text();
        Text();
        Quad(_pawn);

        var calls = Render();

        Assert.Equal([Atlas0, Font, Atlas0], calls.Select(c => c.Texture));
        Assert.Equal(12, calls[1].Indices.Length); // two labels on one font texture share a call
    }

    [Fact]
    public void TextWhoseGlyphsShareTheArtPageGoesInTheSameBatchBetweenTheSprites()
    {
        var text = new QuadText(Atlas0) { Colour = new Microsoft.Xna.Framework.Color(20, 0, 0, 255) };
        var renderer = new DrawListRenderer<FakeTexture>(_resources, text);
        renderer.SetPage(new TexturePage<FakeTexture>(0, Atlas0, 256, 128));
        renderer.SetPage(new TexturePage<FakeTexture>(AtlasUpload.SolidPageIndex, Atlas0, 256, 128, 0, 120));
        Quad(_pawn, 0, new EngineColor(10 / 255f, 0, 0, 1));
        Text();
        Quad(null, 0, new EngineColor(30 / 255f, 0, 0, 1));    // a panel: the white block of the same page

        _batcher.Begin(540, 960);
        renderer.Render(_list, _batcher);
        _batcher.End();

        var call = Assert.Single(_sink.Calls);
        Assert.Equal([10, 20, 30], call.Indices.Select(i => (int)call.Vertices[i].Color.R).Distinct());
        // The panel samples the middle of the white block, which starts 120 rows down the page.
        Assert.All(call.Vertices.Where(v => v.Color.R == 30), v => Assert.Equal(new Microsoft.Xna.Framework.Vector2(0.5f / 256, 120.5f / 128), v.TextureCoordinate));
    }

    private static (float X0, float Y0, float X1, float Y1) Extent(IEnumerable<VertexPositionColorTexture> vertices)
    {
        var v = vertices.ToArray();
        return (v.Min(p => p.Position.X), v.Min(p => p.Position.Y), v.Max(p => p.Position.X), v.Max(p => p.Position.Y));
    }

    [Fact]
    public void ClipsCutTheTrianglesToTheNestedRectanglesInOneBatchAndKeepTheirOrder()
    {
        // Each quad has its own red level, to find its triangles in the batch.
        EngineColor C(int n) => new(n / 10f, 0, 0, 1);
        Quad(_pawn, 0, C(1));                               // 0..10 x 0..10: no clip
        _list.PushClip(new Vector4(5, 2, 100, 50));         // pixels 5..105, 2..52
        Quad(_pawn, 0, C(2));                               // cut to 5..10 x 2..10
        _list.PushClip(new Vector4(0, 0, 8, 1000));
        Quad(_pawn, 0, C(3));                               // cut to 5..8 x 2..10
        _list.PopClip();
        Quad(_pawn, 200, C(4));                             // wholly outside: dropped
        _list.PopClip();
        Quad(_pawn, 30, C(5));                              // whole again
        _list.PushClip(new Vector4(-50, -50, 2000, 2000));  // covers the screen
        Quad(_pawn, 40, C(6));
        _list.PopClip();

        var call = Assert.Single(Render());

        Assert.Equal(new ClipRect(0, 0, 540, 960), call.Clip);
        var corners = call.Indices.Select(i => call.Vertices[i]).ToArray();
        // Triangles come in the order drawn: each quad's first, then the next one's.
        var order = corners.Select(v => v.Color.R).Distinct().ToArray();
        Assert.Equal([26, 51, 76, 128, 153], order.Select(r => (int)r));
        Assert.Equal(order, order.Order());
        Assert.Equal([(0f, 0f, 10f, 10f), (5f, 2f, 10f, 10f), (5f, 2f, 8f, 10f), (30f, 0f, 40f, 10f), (40f, 0f, 50f, 10f)],
            order.Select(r => Extent(corners.Where(v => v.Color.R == r))));
    }

    [Fact]
    public void ACutEdgeCarriesTheTextureCoordinateAndColourOfThatPointOfTheTriangle()
    {
        // A pawn quad 0..10 wide with a colour ramp from black on the left to white on the right.
        var verts = new Kestrix.Engine.Rendering.Vertex[]
        {
            new(new Vector2(0, 0), new Vector2(0, 0), EngineColor.Black), new(new Vector2(10, 0), new Vector2(1, 0), EngineColor.White),
            new(new Vector2(10, 10), new Vector2(1, 1), EngineColor.White), new(new Vector2(0, 10), new Vector2(0, 1), EngineColor.Black),
        };
        _list.PushClip(new Vector4(5, 0, 100, 100));
        _list.AddMesh(_pawn, verts, [0, 1, 2, 0, 2, 3]);
        _list.PopClip();

        var call = Assert.Single(Render());

        var used = call.Indices.Select(i => call.Vertices[i]).ToArray();
        Assert.All(used, v => Assert.InRange(v.Position.X, 5f, 10f));
        var cut = used.Where(v => v.Position.X == 5f).ToArray();
        Assert.NotEmpty(cut);
        // Halfway across the pawn (u 0.25..0.375 on its page) and halfway up the ramp.
        Assert.All(cut, v => Assert.Equal(0.3125f, v.TextureCoordinate.X, 4));
        Assert.All(cut, v => Assert.InRange((int)v.Color.R, 127, 128));
        // What is left covers the right half exactly: area 5 x 10.
        var area = 0f;
        for (var t = 0; t < call.Indices.Length; t += 3)
        {
            var a = call.Vertices[call.Indices[t]].Position;
            var b = call.Vertices[call.Indices[t + 1]].Position;
            var c = call.Vertices[call.Indices[t + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(50f, area, 3);
    }

    [Fact]
    public void NothingInsideAnEmptyClipIsDrawnAndAnUnbalancedPopIsHarmless()
    {
        _list.PushClip(new Vector4(10, 10, 100, 100));
        _list.PushClip(new Vector4(300, 300, 10, 10)); // disjoint: empty
        Quad(_pawn);
        Text();
        _list.PopClip();
        _list.PopClip();
        _list.PopClip();
        Quad(_pawn);

        var calls = Render();

        Assert.Single(calls);
        Assert.Equal(new ClipRect(0, 0, 540, 960), calls[0].Clip);
    }

    [Fact]
    public void AFullBufferSplitsIntoMoreCallsWithoutLosingTriangles()
    {
        var batcher = new QuadBatcher<FakeTexture>(_sink, maxVertices: 10);
        for (var i = 0; i < 6; i++) Quad(_pawn, i);
        batcher.Begin(100, 100);
        _renderer.Render(_list, batcher);
        batcher.End();

        Assert.Equal(3, _sink.Calls.Count);
        Assert.Equal(12, _sink.Calls.Sum(c => c.Indices.Length / 3));
        Assert.All(_sink.Calls, c => Assert.All(c.Indices, i => Assert.InRange(i, 0, c.Vertices.Length - 1)));
    }

    [Fact]
    public void AMeshLargerThanABatchIsSkippedInsteadOfStoppingTheFrame()
    {
        var batcher = new QuadBatcher<FakeTexture>(_sink, maxVertices: 3);
        Quad(_pawn);
        _list.AddMesh(_dice, [new(default, default, EngineColor.White), new(default, default, EngineColor.White), new(default, default, EngineColor.White)], [0, 1, 2]);
        batcher.Begin(100, 100);
        _renderer.Render(_list, batcher);
        batcher.End();

        Assert.Equal([3], _sink.Calls.Select(c => c.Indices.Length));
    }

    [Fact]
    public void ASpriteOnAPageThatWasNeverUploadedIsSkipped()
    {
        Quad(new Sprite("ghost", 7, 0, 0, 4, 4));
        Quad(_pawn);

        var calls = Render();

        Assert.Equal([Atlas0], calls.Select(c => c.Texture));
    }

    [Fact]
    public void A_partial_redraw_leaves_out_what_lies_outside_its_area_but_keeps_the_clips_and_the_order()
    {
        Quad(_board);           // 0..10: outside the area
        Quad(_pawn, 100);       // 100..110: inside
        _list.PushClip(new Vector4(90, 0, 100, 100));
        Quad(_board, 104);      // inside, under the clip
        Text();                 // its bounds lie outside
        _list.PopClip();
        Quad(_dice, 300);       // outside
        var bounds = new List<Vector4>
        {
            new(0, 0, 10, 10), new(100, 0, 10, 10), default, new(104, 0, 10, 10), new(0, 500, 50, 20), default, new(300, 0, 10, 10),
        };
        var area = new ClipRect(95, 0, 30, 30);
        _batcher.Begin(540, 960);
        _batcher.PushClip(area);
        _renderer.Render(_list, _batcher, bounds, area);
        _batcher.PopClip();
        _batcher.End();
        // The pawn and the board on their two pages, each wholly inside the area: drawn as they are.
        Assert.Equal([Atlas0, Atlas1], _sink.Calls.Select(c => c.Texture));
        Assert.All(_sink.Calls, c => Assert.Equal(4, c.Vertices.Length));
        Assert.All(_sink.Calls, c => Assert.All(c.Vertices, v => Assert.InRange(v.Position.X, area.X, area.X + area.Width)));
    }

    // A board whose picture is opaque but for a 4-pixel rim, drawn over 0..100 (a fifth of a texel per pixel).
    private readonly Sprite _opaqueBoard = new("opaque board", 1, 0, 0, 500, 500) { Opaque = new Vector4(20, 20, 460, 460) };

    private void Board(EngineColor? colour = null, float turn = 0) =>
        _list.AddQuad(_opaqueBoard, Matrix3x2.CreateRotation(turn, new Vector2(50, 50)), Vector2.Zero, new Vector2(100, 100), Vector2.Zero, Vector2.One, colour ?? EngineColor.White);

    private void Panel(EngineColor colour) =>
        _list.AddQuad(null, Matrix3x2.Identity, Vector2.Zero, new Vector2(540, 960), Vector2.Zero, Vector2.One, colour);

    private List<System.Numerics.Vector4> Bounds()
    {
        var diff = new FrameDiff();
        diff.Compare(_list, new Vector2(540, 960));
        return diff.CommandBounds.ToList();
    }

    [Theory]
    // Under the opaque board: the panels beneath it are left out, the pawn above it is drawn.
    [InlineData(1f, 0f, false, 3)]
    // A board that lets a little through hides nothing; the opaque background still hides the clear colour.
    [InlineData(0.9f, 0f, false, 0)]
    // Turned a quarter (the seats' boards), the board still hides the area.
    [InlineData(1f, MathF.PI / 2, false, 3)]
    // Cut by a clip that leaves part of the area bare, it hides nothing; the background still does.
    [InlineData(1f, 0f, true, 0)]
    public void What_an_opaque_picture_covers_in_the_changed_area_is_not_drawn(float boardAlpha, float turn, bool clipped, int cover)
    {
        Panel(new EngineColor(0, 0, 0, 1));          // 0: opaque background
        Panel(new EngineColor(1, 1, 1, 0.5f));       // 1: a translucent glow over everything
        if (clipped) _list.PushClip(new Vector4(0, 0, 100, 40));
        else _list.PushClip(new Vector4(0, 0, 540, 960));
        Board(new EngineColor(1, 1, 1, boardAlpha), turn); // 3
        _list.PopClip();
        _list.AddQuad(_pawn, Matrix3x2.CreateTranslation(30, 30), Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Vector2.One, EngineColor.White); // 5: on top
        if (turn != 0) RoundCorners(3);
        var area = new ClipRect(20, 20, 50, 50);
        var found = _renderer.LastCover(_list, Bounds(), area, out var hidden);
        Assert.Equal(cover, found);
        Assert.Equal(area, hidden);
        _batcher.Begin(540, 960);
        _batcher.PushClip(area);
        _renderer.Render(_list, _batcher, Bounds(), area, Math.Max(0, found));
        _batcher.PopClip();
        _batcher.End();
        bool Drawn(FakeTexture texture, byte alpha) => _sink.Calls.Any(c => c.Texture == texture && c.Vertices.Any(v => v.Color.A == alpha));
        // The background and the glow (white page, opaque and half) only where the board does not hide them; the
        // board and the pawn always.
        Assert.Equal(cover != 3, Drawn(White, 255));
        Assert.Equal(cover != 3, Drawn(White, 128));
        Assert.Contains(_sink.Calls, c => c.Texture == Atlas1);
        Assert.Contains(_sink.Calls, c => c.Texture == Atlas0);
    }

    [Fact]
    public void A_picture_opaque_over_most_of_the_area_hides_that_part_only_and_a_rim_of_a_texel_is_kept()
    {
        Panel(new EngineColor(0, 0, 0, 1));
        Board();
        // The opaque part, a texel in (a fifth of a pixel per texel here), lies from 4.2 to 95.8 on screen.
        var found = _renderer.LastCover(_list, Bounds(), new ClipRect(0, 0, 100, 100), out var hidden);
        Assert.Equal(1, found);
        Assert.Equal(new ClipRect(5, 5, 90, 90), hidden);
        // Less than half of the area under it: nothing hides it but the background.
        found = _renderer.LastCover(_list, Bounds(), new ClipRect(80, 80, 100, 100), out hidden);
        Assert.Equal(0, found);
        Assert.Equal(new ClipRect(80, 80, 100, 100), hidden);
    }

    private void RoundCorners(int command)
    {
        // A quarter turn leaves its corners a rounding error off the axes; the engine's own turns are whole.
        var c = _list.Commands[command];
        for (var i = c.VertexStart; i < c.VertexStart + c.VertexCount; i++)
        {
            var v = _list.Vertices[i];
            v.Position = new Vector2(MathF.Round(v.Position.X), MathF.Round(v.Position.Y));
            _list.Vertices[i] = v;
        }
    }
}

