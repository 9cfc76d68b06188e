namespace Kestrix.Desktop.Art;

/// <summary>Draws one sprite into a canvas already scaled so that (0,0)-(width,height) is the sprite.</summary>
public delegate void ArtDraw(SkiaSharp.SKCanvas canvas, float width, float height);

/// <summary>Edge widths, in pixels, that stay unscaled when a sprite is drawn as a 9-slice.</summary>
public readonly record struct SliceBorder(int Left, int Top, int Right, int Bottom)
{
    public static SliceBorder All(int size) => new(size, size, size, size);

    public SliceBorder Scaled(float scale) => new(
        (int)MathF.Round(Left * scale), (int)MathF.Round(Top * scale),
        (int)MathF.Round(Right * scale), (int)MathF.Round(Bottom * scale));

    /// <summary>True when the border leaves at least one stretchable pixel in each direction.</summary>
    public bool FitsWithin(int width, int height) =>
        Left >= 0 && Top >= 0 && Right >= 0 && Bottom >= 0 && Left + Right < width && Top + Bottom < height;
}

/// <summary>A pixel rectangle inside an atlas page.</summary>
public readonly record struct AtlasRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Intersects(AtlasRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
}

/// <summary>One vector sprite: its pixel size at scale 1, how to draw it, its 9-slice border and pivot.</summary>
public sealed record SpriteRecipe(string Name, int Width, int Height, ArtDraw Draw)
{
    public SliceBorder? Border { get; init; }

    /// <summary>Pivot as a fraction of the size, from the top-left corner (pawns stand on their base).</summary>
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;
}

/// <summary>Premultiplied RGBA8 pixels, row by row from the top.</summary>
public sealed class ArtBitmap
{
    public ArtBitmap(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Bitmap size {width}x{height} must be positive.");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];

    public bool IsFullyTransparent()
    {
        for (var i = 3; i < Pixels.Length; i += 4)
            if (Pixels[i] != 0) return false;
        return true;
    }
}
