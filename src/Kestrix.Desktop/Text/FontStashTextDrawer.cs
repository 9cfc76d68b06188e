/*
 * Turns laid-out labels and plain strings into glyph quads in a QuadBatcher. Draw and DrawString
 * put the batcher, the transform and the slant into fields, then call FontStashSharp's DrawText
 * with this object as the renderer. FontStashSharp calls back into DrawQuad, which carries the
 * four corners through Place and adds the quad to the batcher. Those fields belong to the call in
 * progress, so two draws on one instance must not overlap.
 */
using System.Numerics;
using FontStashSharp.Interfaces;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Kestrix.Engine.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Kestrix.Desktop.Text;

/// <summary>
/// Draws labels through FontStashSharp into the shared batch. Glyph quads come out in the label's local space
/// and are carried through its world matrix here, so position, scale and rotation all apply; glyphs are
/// rasterised at the on-screen pixel size so scaled text stays sharp.
/// </summary>
public sealed class FontStashTextDrawer(GraphicsDevice device, FontLibrary fonts) : ITextDrawer<Texture2D>, IFontStashRenderer2
{
    /// <summary>
    /// Sideways shift per unit of height: a point 10 units above the baseline moves 2 units right.
    /// </summary>
    private const float ItalicShear = 0.2f;

    private QuadBatcher<Texture2D>? _batcher;
    private Matrix3x2 _world;
    /// <summary>
    /// In the label's local space, set by DrawRun for each run before its glyphs arrive.
    /// </summary>
    private float _shearBaseline;
    private bool _italic;

    public GraphicsDevice GraphicsDevice => device;

    public void Draw(TextDraw text, QuadBatcher<Texture2D> batcher)
    {
        var label = text.Label;
        var world = text.World;
        // The lengths of the matrix's first two rows are its x and y scales, whatever the
        // rotation. The larger one wins, so a 2 by 3 scale rasterises at 3.
        var screenScale = MathF.Max(
            MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12),
            MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22));
        // Written as a negation so that NaN returns too; a scale near zero would blow up the
        // outline radius, which is divided by it.
        if (!(screenScale > 1e-4f)) return;

        _batcher = batcher;
        _world = world;
        try
        {
            foreach (var run in text.Layout.Runs)
            {
                if (string.IsNullOrEmpty(run.Text)) continue;
                var colour = run.Color ?? label.Color;
                var alpha = text.Alpha;
                // Shadow, outline and fill are added in that order so that the fill ends up on
                // top. The shadow fades with the text: its own alpha 0.5 under text alpha 0.5
                // gives 0.25.
                if (label.ShadowColor is { } shadow)
                    DrawRun(run, run.Position + label.ShadowOffset, Fade(shadow, colour.A * alpha), screenScale);
                // The radius is a whole number of screen pixels, at least one, converted back to
                // local units: size 32 at scale 2 gives 64 / 16 = 4 pixels, so 2 units.
                if (label.OutlineColor is { } outline)
                {
                    var outlineColour = Fade(outline, colour.A * alpha);
                    // The outline is the text drawn around itself; the same glyphs, so it costs no extra draw call.
                    var radius = MathF.Max(1f, MathF.Round(run.Size * screenScale / 16f)) / screenScale;
                    for (var i = 0; i < 8; i++)
                    {
                        var angle = i * MathF.PI / 4;
                        DrawRun(run, run.Position + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius, outlineColour, screenScale);
                    }
                }
                DrawRun(run, run.Position, colour with { A = colour.A * alpha }, screenScale);
            }
        }
        finally
        {
            _batcher = null;
        }
    }

    /// <summary>Draws a plain string in screen pixels (the diagnostics line).</summary>
    public void DrawString(string value, Vector2 position, float size, EngineColor colour, QuadBatcher<Texture2D> batcher)
    {
        _batcher = batcher;
        _world = Matrix3x2.Identity;
        // A preceding italic run leaves this set, which would slant the string.
        _italic = false;
        try
        {
            var face = fonts.Face(size, false);
            face.DrawText(this, value, new XnaVector2(position.X, position.Y), DrawListRenderer<Texture2D>.Premultiply(colour));
        }
        finally
        {
            _batcher = null;
        }
    }

    private static EngineColor Fade(EngineColor c, float alpha) => c with { A = c.A * alpha };

    private void DrawRun(TextRun run, Vector2 position, EngineColor colour, float screenScale)
    {
        if (colour.A <= 0.001f) return;
        // Size 14 at screen scale 1.5 uses the 21 pixel face drawn at 14 / 21, and the world
        // matrix enlarges it to 21 again. Above the cap the face stays smaller and the scale makes
        // up the rest.
        var pixelSize = Math.Min(FontLibrary.PixelSize(run.Size * screenScale), fonts.MaxDrawPixelSize);
        var face = fonts.Face(pixelSize, run.Bold);
        var scale = run.Size / pixelSize;
        _italic = run.Italic;
        // The baseline is taken as 0.8 of the line height below the run's top.
        _shearBaseline = position.Y + face.LineHeight * scale * 0.8f;
        face.DrawText(this, run.Text, new XnaVector2(position.X, position.Y), DrawListRenderer<Texture2D>.Premultiply(colour),
            scale: new XnaVector2(scale, scale));
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (_batcher == null) return;
        Place(ref topLeft);
        Place(ref topRight);
        Place(ref bottomLeft);
        Place(ref bottomRight);
        _batcher.AddQuad(texture, topLeft, topRight, bottomLeft, bottomRight);
    }

    private void Place(ref VertexPositionColorTexture v)
    {
        var local = new Vector2(v.Position.X, v.Position.Y);
        // Shearing before the world transform makes the slant turn and scale with the label.
        if (_italic) local.X += (_shearBaseline - local.Y) * ItalicShear;
        var screen = Vector2.Transform(local, _world);
        v.Position = new Microsoft.Xna.Framework.Vector3(screen.X, screen.Y, 0);
    }
}
