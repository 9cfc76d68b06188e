/*
 * Checks the geometry an Image of type Filled emits for radial and linear fills. DrawFilled sets
 * up an image and draws it straight into a new list, with no frame in between, and the tests then
 * measure that list. Radial fills are judged by summed triangle area and by where the vertices
 * lie, linear ones by the corners of position and texture coordinates.
 */
using System.Numerics;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.Testing;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Tests;

public class ImageFillTests
{
    private readonly TestDriver _d = new();

    /// <summary>
    /// Drawing with the identity matrix leaves vertices in the image's own space, from (0, 0) to
    /// size, so tests can compare them with plain numbers.
    /// </summary>
    private DrawList DrawFilled(FillMethod method, float amount, int origin, bool clockwise, Vector2 size)
    {
        var image = _d.Stage.AddChild(new Node("Img")).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        var list = new DrawList();
        image.Draw(list, Matrix3x2.Identity, size, 1f);
        return list;
    }

    private static IEnumerable<(Vector2 A, Vector2 B, Vector2 C)> Triangles(DrawList list)
    {
        // Only Mesh commands are read, three indices to a triangle; geometry emitted as another
        // kind would add nothing to the area.
        foreach (var cmd in list.Commands.Where(c => c.Kind == DrawKind.Mesh))
            for (var i = cmd.IndexStart; i < cmd.IndexStart + cmd.IndexCount; i += 3)
                yield return (list.Vertices[list.Indices[i]].Position, list.Vertices[list.Indices[i + 1]].Position, list.Vertices[list.Indices[i + 2]].Position);
    }

    /// <summary>
    /// Half the cross product of two edges, made positive so that winding does not matter.
    /// Overlapping triangles count twice, so an exact total also shows that the pieces do not
    /// overlap.
    /// </summary>
    private static float Area(DrawList list) =>
        Triangles(list).Sum(t => Math.Abs((t.B.X - t.A.X) * (t.C.Y - t.A.Y) - (t.C.X - t.A.X) * (t.B.Y - t.A.Y)) / 2);

    // Fractions of the rectangle a square wipe from the top covers, worked out from the corner geometry.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.3f, 0.290615f)]
    [InlineData(0.6f, 0.590818f)]
    [InlineData(0.05f, 0.040615f)]
    public void Radial_fill_covers_the_area_a_square_wipe_would(float amount, float fraction)
    {
        // For 0.3 the first quarter gives 0.25 and the remaining 0.05 is 18 degrees: a triangle of
        // 0.5 x 0.5 x tan 18° / 2 = 0.040615, together 0.290615. The 200 x 80 case expects the
        // same fraction, so the wipe is worked out on a square and stretched, not swept by true
        // angles.
        foreach (var size in new[] { new Vector2(100, 100), new Vector2(200, 80) })
        {
            var list = DrawFilled(FillMethod.Radial360, amount, 0, true, size);
            Assert.Equal(fraction * size.X * size.Y, Area(list), 0.5f);
            // No triangle reaches outside the rectangle.
            foreach (var v in list.Vertices)
                Assert.True(v.Position.X >= -0.01f && v.Position.Y >= -0.01f && v.Position.X <= size.X + 0.01f && v.Position.Y <= size.Y + 0.01f);
        }
    }

    [Theory]
    [InlineData(0, true, 1f, -1f)]   // from the top, clockwise: the top-right quarter
    [InlineData(0, false, -1f, -1f)] // from the top, counter-clockwise: the top-left quarter
    [InlineData(1, true, 1f, 1f)]    // from the right, clockwise: the bottom-right quarter
    [InlineData(2, true, -1f, 1f)]   // from the bottom, clockwise: the bottom-left quarter
    public void Radial_quarter_fill_starts_at_its_origin_and_turns_its_way(int origin, bool clockwise, float sx, float sy)
    {
        var list = DrawFilled(FillMethod.Radial360, 0.25f, origin, clockwise, new Vector2(100, 100));
        Assert.Equal(2500f, Area(list), 0.5f);
        foreach (var v in list.Vertices)
        {
            // Measured from the centre with y pointing down, so the signs pick a quadrant: (1, -1)
            // is top right, where corner (100, 0) gives 50 and 50. Containment and the area of
            // 2500 together prove the quarter is filled completely.
            var rel = v.Position - new Vector2(50, 50);
            Assert.True(rel.X * sx >= -0.01f && rel.Y * sy >= -0.01f, $"vertex {v.Position} outside the quarter");
        }
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 25f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 75f, 0f, 100f, 100f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 75f, 100f, 100f, 0f, 0.75f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 0f, 100f, 25f, 0f, 0f, 1f, 0.25f)]
    public void Linear_fill_is_one_quad_cut_from_its_origin(FillMethod method, int origin,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var list = DrawFilled(method, 0.25f, origin, true, new Vector2(100, 100));
        // Four vertices mean a single quad. A quarter of 100 is 25 units, and the texture range is
        // cut by the same share, so the picture is cropped and not squeezed. Origin 0 is the left
        // edge for horizontal fills but the bottom edge for vertical ones.
        Assert.Equal(4, list.Vertices.Count);
        var min = new Vector2(list.Vertices.Min(v => v.Position.X), list.Vertices.Min(v => v.Position.Y));
        var max = new Vector2(list.Vertices.Max(v => v.Position.X), list.Vertices.Max(v => v.Position.Y));
        var uvMin = new Vector2(list.Vertices.Min(v => v.Uv.X), list.Vertices.Min(v => v.Uv.Y));
        var uvMax = new Vector2(list.Vertices.Max(v => v.Uv.X), list.Vertices.Max(v => v.Uv.Y));
        TestHelpers.AssertNear(new Vector2(x0, y0), min);
        TestHelpers.AssertNear(new Vector2(x1, y1), max);
        TestHelpers.AssertNear(new Vector2(u0, v0), uvMin);
        TestHelpers.AssertNear(new Vector2(u1, v1), uvMax);
    }

    [Theory]
    [InlineData(FillMethod.Radial360)]
    [InlineData(FillMethod.Horizontal)]
    public void Nothing_is_drawn_at_zero_fill_and_an_overfill_draws_the_whole_image(FillMethod method)
    {
        // Zero fill must leave no command at all, not merely triangles without area.
        Assert.Empty(DrawFilled(method, 0f, 0, true, new Vector2(100, 100)).Commands);
        // An amount of 1.7 acts as 1: the area is 100 x 100 and no more.
        Assert.Equal(10000f, Area(DrawFilled(method, 1.7f, 0, true, new Vector2(100, 100))), 0.5f);
    }
}
