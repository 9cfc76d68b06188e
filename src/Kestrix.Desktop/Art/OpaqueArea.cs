namespace Kestrix.Desktop.Art;

/// <summary>Finds the part of a picture that hides whatever lies under it, and the part that shows nothing.</summary>
public static class OpaqueArea
{
    /// <summary>
    /// The largest rectangle of pixels with alpha <paramref name="alpha"/> (255 for opaque, 0 for clear) in the <paramref name="width"/> by <paramref name="height"/>
    /// picture at (<paramref name="x0"/>, <paramref name="y0"/>) of an RGBA8 page <paramref name="pageWidth"/>
    /// pixels wide, relative to the picture; empty when no pixel is opaque.
    /// </summary>
    public static AtlasRect Largest(byte[] page, int pageWidth, int x0, int y0, int width, int height, byte alpha = 255)
    {
        // Each row: how many opaque pixels stand above and including it in every column; the largest rectangle
        // under that skyline, found with a stack of rising columns.
        var run = new int[width + 1];
        var stack = new int[width + 1];
        var best = default(AtlasRect);
        long bestArea = 0;
        for (var y = 0; y < height; y++)
        {
            var row = ((y0 + y) * pageWidth + x0) * 4 + 3;
            for (var x = 0; x < width; x++) run[x] = page[row + x * 4] == alpha ? run[x] + 1 : 0;
            var top = 0;
            for (var x = 0; x <= width; x++)
            {
                var h = x < width ? run[x] : 0;
                while (top > 0 && run[stack[top - 1]] >= h)
                {
                    var tall = run[stack[--top]];
                    var left = top > 0 ? stack[top - 1] + 1 : 0;
                    var area = (long)tall * (x - left);
                    if (area > bestArea)
                    {
                        bestArea = area;
                        best = new AtlasRect(left, y - tall + 1, x - left, tall);
                    }
                }
                stack[top++] = x;
            }
        }
        return best;
    }
}
