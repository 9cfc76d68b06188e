using Kestrix.Desktop.Rendering;
using Kestrix.Desktop.Tests.Host;
using Kestrix.Desktop.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kestrix.Desktop.Tests.Text;

/// <summary>
/// One GL device (a small window on the test display) for the tests that need one in this process: made once, since
/// a second window in the same process does not survive, and used by one test at a time.
/// </summary>
public sealed class GlDevice : IDisposable
{
    public const int Width = 120, Height = 80;

    private readonly XDisplay _display = new();
    private readonly DeviceGame _game;

    private sealed class DeviceGame : Microsoft.Xna.Framework.Game
    {
        public DeviceGame() => _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height };
    }

    public GlDevice()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Environment.SetEnvironmentVariable("DISPLAY", _display.Name);
        _game = new DeviceGame();
        _game.RunOneFrame();
    }

    public GraphicsDevice Device => _game.GraphicsDevice;

    public void Dispose()
    {
        _game.Dispose();
        _display.Dispose();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlDeviceCollection : ICollectionFixture<GlDevice>
{
    public const string Name = "GL device in the test process";
}

[Collection(GlDeviceCollection.Name)]
public sealed class SharedGlyphPageTests(GlDevice gl)
{
    private sealed class Sink : IBatchSink<Texture2D>
    {
        public List<(Texture2D Texture, VertexPositionColorTexture[] Vertices)> Calls { get; } = [];

        public void Draw(Texture2D texture, ClipRect clip, VertexPositionColorTexture[] vertices, int vertexCount, short[] indices, int indexCount) =>
            Calls.Add((texture, vertices[..vertexCount]));
    }

    [Fact]
    public void AFullGlyphRegionIsEmptiedAndFilledAgainOnTheSamePageAndNeverReachesTheArtAbove()
    {
        var device = gl.Device;
        using var fonts = new FontLibrary(FontLocator.Locate("", ""));
        using var page = new Texture2D(device, 256, 96, false, SurfaceFormat.Color);
        // The art: the top 32 rows, in a colour no glyph has.
        var art = Enumerable.Repeat(new Color(10, 20, 30, 40), 256 * 32).ToArray();
        page.SetData(0, new Rectangle(0, 0, 256, 32), art, 0, art.Length);
        var evicted = 0;
        fonts.GlyphsEvicted += () => evicted++;
        fonts.UseSharedPage(page, new Rectangle(0, 32, 256, 64));
        var drawer = new FontStashTextDrawer(device, fonts);
        var sink = new Sink();
        var batcher = new QuadBatcher<Texture2D>(sink);

        // Far more glyphs of this size than 256 x 64 pixels hold.
        batcher.Begin(4000, 200);
        drawer.DrawString("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", new System.Numerics.Vector2(0, 0), 40, Kestrix.Engine.Color.White, batcher);
        batcher.End();

        Assert.True(evicted > 0);
        Assert.Equal(evicted, fonts.Evictions);
        // Every glyph came from the shared page, inside its glyph rows: no texture of its own was made.
        Assert.NotEmpty(sink.Calls);
        Assert.All(sink.Calls, c => Assert.Same(page, c.Texture));
        Assert.All(sink.Calls.SelectMany(c => c.Vertices), v => Assert.InRange(v.TextureCoordinate.Y, 32f / 96, 1f));
        var back = new Color[art.Length];
        page.GetData(0, new Rectangle(0, 0, 256, 32), back, 0, back.Length);
        Assert.Equal(art, back);

        // A short text that fits what is left of the region evicts nothing, drawn once or twice.
        var before = fonts.Evictions;
        batcher.Begin(4000, 200);
        drawer.DrawString("AB", new System.Numerics.Vector2(0, 0), 20, Kestrix.Engine.Color.White, batcher);
        drawer.DrawString("AB", new System.Numerics.Vector2(0, 50), 20, Kestrix.Engine.Color.White, batcher);
        batcher.End();
        Assert.Equal(before, fonts.Evictions);
    }
}
