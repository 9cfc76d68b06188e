/*
 * Draws with the real graphics device and reads the pixels back. One test runs a frame loop in
 * which a diff of the draw list tells the renderer what to redraw, and checks the whole picture
 * before each present, both while the renderer is learning whether the back buffer survives and
 * after. The other fills the shared art page whole and then in bands, and compares the bytes. Both
 * depend on a device supplied by the test collection.
 */
using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Desktop.Tests.Text;
using Kestrix.Desktop.Text;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.Resources;
using Color = Microsoft.Xna.Framework.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Kestrix.Engine.Color;

namespace Kestrix.Desktop.Tests.Rendering;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because they
/// share a single device and its back buffer.
/// </summary>
[Collection(GlDeviceCollection.Name)]
public sealed class PresentedPictureTests(GlDevice gl)
{
    [Fact]
    public void FramesThatRedrawOnlyWhatChangedPresentTheWholePictureWhetherOrNotTheBackBufferKeepsIt()
    {
        var device = gl.Device;
        using var fonts = new FontLibrary(FontLocator.Locate("", ""));
        var resources = new ResourceStore();
        using var renderer = new GpuRenderer(device, resources, fonts) { ClearColor = new EngineColor(0, 0, 1, 1) };
        // Quads without a sprite are drawn from the solid page, so it has to be on the device
        // before the first frame.
        AtlasUpload.UploadSolidPage(renderer, resources);
        var width = device.PresentationParameters.BackBufferWidth;
        var height = device.PresentationParameters.BackBufferHeight;
        var list = new DrawList();
        var diff = new FrameDiff();
        var screen = new Vector2(width, height);
        var calls = new List<int>();

        // Left: a red panel that stays. Right: a panel whose colour changes every frame (a partial redraw).
        EngineColor Right(int frame) => frame % 2 == 0 ? new EngineColor(0, 1, 0, 1) : new EngineColor(1, 1, 1, 1);
        // Six frames more than the probing takes, so the later ones run with the answer known.
        for (var frame = 0; frame < GpuRenderer.ProbeFrames + 6; frame++)
        {
            list.Clear();
            list.AddQuad(null, Matrix3x2.Identity, new Vector2(10, 10), new Vector2(40, 40), Vector2.Zero, Vector2.One, new EngineColor(1, 0, 0, 1));
            list.AddQuad(null, Matrix3x2.Identity, new Vector2(70, 10), new Vector2(100, 40), Vector2.Zero, Vector2.One, Right(frame));
            // The diff remembers the list from the call before, so it must see each frame once and
            // in order. The first has nothing to compare with and comes out as Full.
            var change = diff.Compare(list, screen);
            Assert.Equal(frame == 0 ? FrameChangeKind.Full : FrameChangeKind.Partial, change.Kind);
            renderer.Render(list, change, null, change.Kind == FrameChangeKind.Partial ? diff.CommandBounds : null);
            calls.Add(renderer.LastFrame.DrawCalls);
            // While the back buffer is being learnt its corner pixel carries a marker; a screenshot hides it first.
            var learning = renderer.BackBuffer == GpuRenderer.BackBufferKeeping.Unknown;

            var picture = new Color[width * height];
            // Read before Present, since the back buffer's content is not guaranteed afterwards.
            device.GetBackBufferData(picture);
            Color At(int x, int y) => picture[y * width + x];
            Assert.Equal(new Color(255, 0, 0, 255), At(25, 25));
            var right = Right(frame);
            // The channels are only 0 or 1, so the cast to byte gives exactly 0 or 255 with no
            // rounding.
            Assert.Equal(new Color((byte)(right.R * 255), (byte)(right.G * 255), (byte)(right.B * 255), (byte)255), At(85, 25));
            // Around the panels, the clear colour, the corner pixel included.
            Assert.Equal(new Color(0, 0, 255, 255), At(60, 60));
            if (!learning) Assert.Equal(new Color(0, 0, 255, 255), At(0, 0));
            device.Present();
        }
        // The marker may still sit in the corner pixel, so it is hidden before that pixel is read.
        renderer.HideMarker();
        var corner = new Color[1];
        device.GetBackBufferData(new Rectangle(0, 0, 1, 1), corner, 0, 1);
        Assert.Equal(new Color(0, 0, 255, 255), corner[0]);
        // Learnt from the first frames: a kept back buffer is drawn into straight, with no copy of a kept picture.
        Assert.NotEqual(GpuRenderer.BackBufferKeeping.Unknown, renderer.BackBuffer);
        // The changed panel takes one draw call. If the back buffer is not kept, copying the kept
        // picture to it adds the second.
        if (renderer.BackBuffer == GpuRenderer.BackBufferKeeping.Kept) Assert.Equal(1, calls[^1]);
        else Assert.Equal(2, calls[^1]);
    }

    [Fact]
    public void A_page_put_on_the_device_a_band_at_a_time_holds_what_one_put_on_whole_holds_and_shows_only_once_complete()
    {
        var device = gl.Device;
        using var fonts = new FontLibrary(FontLocator.Locate("", ""));
        var resources = new ResourceStore();
        using var renderer = new GpuRenderer(device, resources, fonts);
        const int w = 300, h = 53;
        var pixels = new byte[w * h * 4];
        // A fixed seed makes a failure repeatable. Random bytes are mostly not valid premultiplied
        // colours, so equality also shows that the upload converts nothing.
        var random = new Random(5);
        random.NextBytes(pixels);
        renderer.UploadPage(GpuRenderer.SharedArtPage, w, h, pixels);
        var whole = new byte[pixels.Length];
        renderer.SharedTexture.GetData(0, new Rectangle(0, 0, w, h), whole, 0, whole.Length);
        Assert.Equal(pixels, whole);

        // Bands of 8 rows (the last one shorter) from a reused buffer, each after some other bytes.
        var before = renderer.SharedTexture;
        renderer.BeginPage(GpuRenderer.SharedArtPage, w, h);
        var buffer = new byte[100 + w * 8 * 4];
        for (var y = 0; y < h; y += 8)
        {
            var rows = Math.Min(8, h - y);
            // Refilling the buffer puts fresh junk before the offset and, in the last band, after
            // its rows. With 53 rows that band starts at 48 and holds 5, so a wrong offset or row
            // count shows up as wrong bytes.
            random.NextBytes(buffer);
            Buffer.BlockCopy(pixels, y * w * 4, buffer, 100, rows * w * 4);
            renderer.UploadRows(GpuRenderer.SharedArtPage, y, rows, buffer, 100);
            // Until EndPage the old texture stays in use, so a half-filled page can never be
            // drawn.
            Assert.Same(before, renderer.SharedTexture);
        }
        renderer.EndPage(GpuRenderer.SharedArtPage);
        Assert.NotSame(before, renderer.SharedTexture);
        var banded = new byte[pixels.Length];
        renderer.SharedTexture.GetData(0, new Rectangle(0, 0, w, h), banded, 0, banded.Length);
        Assert.Equal(pixels, banded);
        // Rows 49 to 56 run past a page of 53. The buffer does hold 8 full rows after its offset,
        // so only the page's height is exceeded.
        Assert.Throws<ArgumentException>(() =>
        {
            renderer.BeginPage(GpuRenderer.SharedArtPage, w, h);
            renderer.UploadRows(GpuRenderer.SharedArtPage, h - 4, 8, buffer, 100);
        });
    }
}

