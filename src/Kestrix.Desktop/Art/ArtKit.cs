/*
 * Wraps SkiaSharp paints, gradients, paths and text into short calls for painting sprites. The
 * path helpers mostly go through Shape, which runs a list of builder steps and returns a new path
 * that the caller disposes. The canvas methods build a paint from Fill or Stroke, draw with it and
 * dispose it before returning. Larger effects such as InnerShadow, Ball and Title are layers of
 * these smaller calls, so their drawing order matters. Methods that move or clip the canvas do so
 * between Save and Restore, which gives the caller back its own matrix and clip. The two typefaces
 * are the only shared state.
 */
using SkiaSharp;

namespace Kestrix.Desktop.Art;

/// <summary>Small drawing helpers shared by the sprite painters.</summary>
internal static class ArtKit
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Without stops the colours are spread evenly between the two points, and Clamp carries the
    /// end colours on beyond them.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, SKShaderTileMode.Clamp);

    /// <summary>
    /// Needs one stop per colour, rising from 0 at the first point to 1 at the second.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[] stops) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, stops, SKShaderTileMode.Clamp);

    /// <summary>
    /// Blends each channel, alpha included: t = 0 gives a and t = 1 gives b. Fractions are cut off,
    /// so red 100 and 201 at t = 0.5 give 150. Keep t within 0 to 1, because the byte casts do not
    /// clamp.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// White takes the alpha of c first, so the blend changes only the colour and a translucent
    /// input stays equally translucent.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    /// <summary>
    /// Replaces the alpha of c instead of multiplying it. The fraction is clamped and then cut to a
    /// byte: 0.45 becomes 114.75 and then 114.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0, 255));

    /// <summary>A path built by the given steps.</summary>
    public static SKPath Shape(Action<SKPathBuilder> steps, SKPathFillType fill = SKPathFillType.Winding)
    {
        using var b = new SKPathBuilder();
        b.FillType = fill;
        steps(b);
        // Detach hands the finished path to the caller, so disposing the builder does not affect
        // it.
        return b.Detach();
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r) =>
        Shape(b => b.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r, SKPathDirection.Clockwise));

    public static SKPath Rect(float x, float y, float w, float h) =>
        Shape(b => b.AddRect(new SKRect(x, y, x + w, y + h), SKPathDirection.Clockwise));

    public static SKPath Circle(float cx, float cy, float r) =>
        Shape(b => b.AddCircle(cx, cy, r, SKPathDirection.Clockwise));

    public static SKPath Oval(float cx, float cy, float rx, float ry) =>
        Shape(b => b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise));

    /// <summary>An open arc of the circle (cx, cy, r), angles in degrees clockwise from +x.</summary>
    public static SKPath Arc(float cx, float cy, float r, float start, float sweep) =>
        Shape(b => b.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, sweep));

    /// <summary>
    /// Walks points * 2 vertices at equal angles, alternating between the outer and inner radius.
    /// With 5 points the step is 36 degrees: a tip at -90, a notch at -54, the next tip at -18. As
    /// y grows downward, the default -90 puts the first tip straight up.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90f) =>
        Shape(b =>
        {
            for (var i = 0; i < points * 2; i++)
            {
                var r = i % 2 == 0 ? outer : inner;
                var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
                var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
                if (i == 0) b.MoveTo(pt); else b.LineTo(pt);
            }
            b.Close();
        });

    /// <summary>A star with softly rounded points.</summary>
    public static SKPath SoftStar(float cx, float cy, float outer, float inner, float corner, int points = 5)
    {
        using var raw = Star(cx, cy, outer, inner, points);
        return Rounded(raw, corner);
    }

    /// <summary>The same outline with its corners rounded off.</summary>
    public static SKPath Rounded(SKPath path, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        // Fill style makes GetFillPath return the outline after the corner effect; a stroke style
        // would return a band along it. The source path is left unchanged.
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        return paint.GetFillPath(path);
    }

    /// <summary>The area a stroke of this width along the path covers, as a fillable path.</summary>
    public static SKPath Outline(SKPath path, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        // Only width, cap and join shape the result; the colour has no effect on the geometry.
        using var paint = Stroke(SKColors.White, width, cap);
        return paint.GetFillPath(path);
    }

    public static SKPath Union(params SKPath[] paths)
    {
        // Merges overlapping areas into one outline, so a translucent fill or a shadow covers the
        // overlap once. The input paths still belong to the caller.
        using var ob = new SKPath.OpBuilder();
        foreach (var p in paths) ob.Add(p, SKPathOp.Union);
        var result = new SKPath();
        ob.Resolve(result);
        return result;
    }

    public static SKPath Polygon(params SKPoint[] pts) => Shape(b => b.AddPoly(pts, true));

    public static SKPath Transformed(SKPath path, SKMatrix m)
    {
        // Transform works in place, so it runs on a copy to keep the caller's path as it was.
        var copy = new SKPath(path);
        copy.Transform(in m);
        return copy;
    }

    /// <summary>A blurred copy of the shape under it, for depth.</summary>
    public static void Shadow(SKCanvas c, SKPath path, float blur, float dx, float dy, SKColor color)
    {
        using var paint = Fill(color);
        // The floor of 0.1 keeps the blur above zero, so a caller passing 0 gets an almost sharp
        // shadow.
        using var mask = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.1f, blur));
        paint.MaskFilter = mask;
        c.Save();
        // Moves the canvas and not the path, which the caller usually draws again in its own
        // place.
        c.Translate(dx, dy);
        c.DrawPath(path, paint);
        c.Restore();
    }

    /// <summary>
    /// With no offset the colour spreads evenly to all sides. It also covers the inside, so paint
    /// the shape itself afterwards.
    /// </summary>
    public static void Glow(SKCanvas c, SKPath path, float blur, SKColor color) => Shadow(c, path, blur, 0, 0, color);

    /// <summary>Shading inside a shape: a dark blurred edge that fades toward the middle.</summary>
    public static void InnerShadow(SKCanvas c, SKPath path, float blur, float dx, float dy, SKColor color)
    {
        c.Save();
        // The shadow below is cast by the area around the shape; this clip keeps just the part
        // that spills inward.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // The surrounding rectangle must reach past both blur and offset, or its own outer edge
        // would fade into view inside the shape. Blur 3 with offset (0, 2) gives 12 + 0 + 2 = 14
        // pixels on each side.
        var grow = blur * 4 + Math.Abs(dx) + Math.Abs(dy);
        // Under the even-odd rule the shape's interior lies within both the rectangle and the
        // path, so it becomes a hole and only the surroundings are filled.
        using var outside = Shape(b =>
        {
            b.AddRect(SKRect.Inflate(path.Bounds, grow, grow), SKPathDirection.Clockwise);
            b.AddPath(path, SKPathAddMode.Append);
        }, SKPathFillType.EvenOdd);
        Shadow(c, outside, blur, dx, dy, color);
        c.Restore();
    }

    /// <summary>The glossy highlight across the top half of a shape.</summary>
    public static void Gloss(SKCanvas c, SKPath shape, float strength = 0.45f)
    {
        var b = shape.Bounds;
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        // The ellipse runs from 55% of the height above the top down to the middle, so only its
        // curved lower part shows in the clip. For a shape from y = 0 to 100 the centre is -2.5
        // and the radius 52.5, which spans -55 to 50.
        using var hl = Oval(b.MidX, (b.Top - b.Height * 0.55f + b.MidY) / 2, b.Width * 0.6f, (b.MidY - b.Top + b.Height * 0.55f) / 2);
        using var paint = Fill(Linear(0, b.Top, 0, b.MidY, Alpha(SKColors.White, strength), Alpha(SKColors.White, 0.03f)));
        c.DrawPath(hl, paint);
        c.Restore();
    }

    public static void FillPath(SKCanvas c, SKPath p, SKColor color)
    {
        using var paint = Fill(color);
        c.DrawPath(p, paint);
    }

    public static void FillPath(SKCanvas c, SKPath p, SKShader shader)
    {
        using var paint = Fill(shader);
        c.DrawPath(p, paint);
    }

    public static void StrokePath(SKCanvas c, SKPath p, SKColor color, float width)
    {
        using var paint = Stroke(color, width);
        c.DrawPath(p, paint);
    }

    public static void StrokePath(SKCanvas c, SKPath p, SKShader shader, float width)
    {
        // The shader supplies the colours, but the paint's alpha still scales them, so an opaque
        // base colour keeps them at full strength.
        using var paint = Stroke(SKColors.White, width);
        paint.Shader = shader;
        c.DrawPath(p, paint);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor color, float width)
    {
        using var paint = Stroke(color, width);
        c.DrawLine(x0, y0, x1, y1, paint);
    }

    public static void Dot(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        using var paint = Fill(color);
        c.DrawCircle(cx, cy, r, paint);
    }

    public static void Dot(SKCanvas c, float cx, float cy, float r, SKShader shader)
    {
        using var paint = Fill(shader);
        c.DrawCircle(cx, cy, r, paint);
    }

    public static void Oval(SKCanvas c, float cx, float cy, float rx, float ry, SKColor color)
    {
        using var paint = Fill(color);
        c.DrawOval(cx, cy, rx, ry, paint);
    }

    /// <summary>A glossy ball: radial body, rim shade and a sharp highlight.</summary>
    public static void Ball(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        // The light sits up and to the left, about 0.53 r from the centre. The farthest rim point
        // is then about 1.53 r away, so a gradient radius of 1.6 r shades the whole ball without
        // running out.
        Dot(c, cx, cy, r, Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.6f,
            [Lighten(color, 0.45f), color, Darken(color, 0.45f)], [0f, 0.45f, 1f]));
        // This oval spans cy - 0.78 r to cy - 0.22 r, the same range the gradient below fades
        // over; change them together.
        using var hl = Oval(cx - r * 0.15f, cy - r * 0.5f, r * 0.4f, r * 0.28f);
        FillPath(c, hl, Linear(0, cy - r * 0.78f, 0, cy - r * 0.22f, Alpha(SKColors.White, 0.85f), Alpha(SKColors.White, 0.05f)));
    }

    /// <summary>
    /// Lazy runs each font search once, on first use, and is safe when sprites are rendered on
    /// several threads. The faces are shared, so callers must not dispose them.
    /// </summary>
    private static readonly Lazy<SKTypeface> BoldFace = new(() => FindFace(SKFontStyle.Bold));
    private static readonly Lazy<SKTypeface> RegularFace = new(() => FindFace(SKFontStyle.Normal));

    public static SKTypeface Bold => BoldFace.Value;
    public static SKTypeface Regular => RegularFace.Value;

    /// <summary>True when a real font with Latin glyphs was found; text sprites then carry lettering.</summary>
    public static bool HasFont => HasLatin(Bold);

    /// <summary>
    /// Samples both ends of the capital, small letter and digit ranges; one missing glyph rejects
    /// the face.
    /// </summary>
    private static bool HasLatin(SKTypeface face)
    {
        using var font = new SKFont(face, 12);
        return font.ContainsGlyphs("AZaz09");
    }

    private static SKTypeface FindFace(SKFontStyle style)
    {
        var mgr = SKFontManager.Default;
        // Tried in order of preference. A match is accepted only if it also has the Latin glyphs.
        foreach (var family in new[] { "DejaVu Sans", "Noto Sans", "Liberation Sans", "Nimbus Sans", "Arial", "Helvetica" })
        {
            var face = mgr.MatchFamily(family, style);
            if (face is not null && HasLatin(face)) return face;
        }
        // The last resort may still lack some of the tested glyphs, which is why HasFont checks
        // the face again.
        return mgr.MatchCharacter('A') ?? SKTypeface.Default;
    }

    /// <summary>The outline of a text line centred on (cx, cy), shrunk to fit maxWidth.</summary>
    public static SKPath TextPath(string text, float cx, float cy, float size, float maxWidth = float.MaxValue, SKTypeface? face = null)
    {
        using var font = new SKFont(face ?? Bold, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var width = font.MeasureText(text);
        if (width > maxWidth)
        {
            // Text width grows roughly in line with size: 40 measuring 200 against a limit of 150
            // becomes 30. The width is measured again because the centring below needs the final
            // value.
            font.Size = size * maxWidth / width;
            width = font.MeasureText(text);
        }
        using var raw = font.GetTextPath(text, new SKPoint(0, 0));
        var b = raw.Bounds;
        // Centres across by the advance width but down by the drawn bounds, since the raw path
        // sits on a baseline at y = 0. Bounds from -20 to 4 have their middle at -8, so the path
        // moves down by cy + 8.
        return Transformed(raw, SKMatrix.CreateTranslation(cx - width / 2f, cy - (b.Top + b.Bottom) / 2f));
    }

    /// <summary>Lettering for titles: dark outline, gradient face and a soft drop shadow.</summary>
    public static void Title(SKCanvas c, string text, float cx, float cy, float size, SKColor top, SKColor bottom,
        SKColor outline, float outlineWidth, float maxWidth = float.MaxValue)
    {
        using var path = TextPath(text, cx, cy, size, maxWidth);
        var b = path.Bounds;
        // A stroke lies half inside the edge, so the width is doubled to leave outlineWidth
        // visible outside: 3 needs a stroke of 6. The union also fills the letters' inside, giving
        // the shadow one solid shape.
        using var stroked = Union(path, Outline(path, outlineWidth * 2));
        Shadow(c, stroked, outlineWidth * 0.8f, 0, outlineWidth * 0.9f, Alpha(SKColors.Black, 0.45f));
        FillPath(c, stroked, outline);
        FillPath(c, path, Linear(0, b.Top, 0, b.Bottom, top, bottom));
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // The 4 pixel margin is cut away by the clip, and the lower edge lands at 42% of the text
        // height: 21 pixels down for letters 50 high.
        using var shine = Rect(b.Left - 4, b.Top - 4, b.Width + 8, b.Height * 0.42f + 4);
        FillPath(c, shine, Alpha(SKColors.White, 0.28f));
        c.Restore();
    }

    public static float Rad(float deg) => deg * MathF.PI / 180f;
}
