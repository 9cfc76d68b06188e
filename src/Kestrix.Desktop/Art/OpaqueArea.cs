namespace Kestrix.Desktop.Art;

/// <summary>Finds the part of a picture that hides whatever lies under it, and the part that shows nothing.</summary>
public static class OpaqueArea
{
    /// <summary>
    /// The largest rectangle of pixels with alpha <paramref name="alpha"/> (255 for opaque, 0 for clear) in the
    /// <paramref name="width"/> by <paramref name="height"/> picture at (<paramref name="x0"/>, <paramref name="y0"/>)
    /// of an RGBA8 page <paramref name="pageWidth"/> pixels wide, relative to the picture; empty when no pixel has it.
    /// </summary>
    public static AtlasRect Largest(byte[] page, int pageWidth, int x0, int y0, int width, int height, byte alpha = 255)
    {
        var finder = new LargestRect(width, alpha);
        for (var y = 0; y < height; y++) finder.Row(page, ((y0 + y) * pageWidth + x0) * 4);
        return finder.Best;
    }
}

/// <summary>
/// The largest rectangle of pixels of one alpha in a picture fed to it row by row from the top (so a picture drawn
/// a band at a time is searched as it comes). Each row: how many such pixels stand in every column down to it; the
/// largest rectangle under that skyline, found with a stack of rising columns.
/// </summary>
public sealed class LargestRect(int width, byte alpha)
{
    private readonly int[] _run = new int[width + 1];
    private readonly int[] _stack = new int[width + 1];
    private long _bestArea;
    private int _y;

    public AtlasRect Best { get; private set; }

    /// <summary>The next row: <paramref name="width"/> RGBA8 pixels from byte <paramref name="start"/> of <paramref name="pixels"/>.</summary>
    public void Row(byte[] pixels, int start)
    {
        var run = _run;
        var stack = _stack;
        for (var x = 0; x < width; x++) run[x] = pixels[start + x * 4 + 3] == alpha ? run[x] + 1 : 0;
        var top = 0;
        for (var x = 0; x <= width; x++)
        {
            var h = x < width ? run[x] : 0;
            while (top > 0 && run[stack[top - 1]] >= h)
            {
                var tall = run[stack[--top]];
                var left = top > 0 ? stack[top - 1] + 1 : 0;
                var area = (long)tall * (x - left);
                if (area > _bestArea)
                {
                    _bestArea = area;
                    Best = new AtlasRect(left, _y - tall + 1, x - left, tall);
                }
            }
            stack[top++] = x;
        }
        _y++;
    }
}
