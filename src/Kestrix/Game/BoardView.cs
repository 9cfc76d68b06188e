using Kestrix.Rules;
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>A filled triangle in its node's rectangle, corners given as fractions of the rectangle.</summary>
public sealed class TriangleImage : Component, IDrawable
{
    /// <summary>
    /// Y runs downward: (0, 1) and (1, 1) are the ends of the bottom edge, and (0.5, 0.5) is the
    /// centre.
    /// </summary>
    public Vector2 A, B, C;
    public Color Color = Color.White;

    public void Draw(DrawList list, Matrix3x2 world, Vector2 size, float alpha)
    {
        // Inherited fading multiplies the colour's own alpha, so 0.5 under a parent at 0.5 draws
        // at 0.25.
        var colour = Color with { A = Color.A * alpha };
        if (colour.A <= 0.001f) return;
        Span<Vertex> v =
        [
            new(Vector2.Transform(A * size, world), A, colour),
            new(Vector2.Transform(B * size, world), B, colour),
            new(Vector2.Transform(C * size, world), C, colour),
        ];
        list.AddMesh(null, v, [0, 1, 2]);
    }
}

/// <summary>
/// Fits the board into the space left between the seat bands above and below it, whatever the window, and scales
/// the fixed-size board inside to that side.
/// </summary>
public sealed class BoardFitter : Component
{
    public Node Board = null!;
    public float SeatBand = 360f;
    public float SideMargin = 24f;
    public float MaxSide = 2400f;

    public float Side { get; private set; }
    private Vector2 _lastArea;

    protected override void OnEnable() => Apply();
    protected override void Update() => Apply();

    public void Apply()
    {
        var area = Node.ParentSize;
        if (area.X <= 0 || area.Y <= 0) return;
        // Update comes through here repeatedly, so an unchanged area ends the work. New SeatBand,
        // SideMargin or MaxSide values therefore wait for the next change of area.
        if (area == _lastArea && Side > 0) return;
        _lastArea = area;
        SeatLayout.Of(Runtime).Changed();
        // With the defaults, a 1080 x 1920 area gives min(1080 - 48, 1920 - 720, 2400) = 1032.
        var side = MathF.Min(MathF.Min(area.X - 2 * SideMargin, area.Y - 2 * SeatBand), MaxSide);
        // The floor keeps the scale positive in a tiny window: a height of 800 leaves only 80,
        // which becomes 200 and reaches into the seat bands.
        side = MathF.Max(side, 200f);
        Side = side;
        Node.AnchorMin = Node.AnchorMax = new Vector2(0.5f, 0.5f);
        Node.Pivot = new Vector2(0.5f, 0.5f);
        Node.SizeDelta = new Vector2(side, side);
        var s = side / BoardGeometry.Side;
        Board.Scale = new Vector3(s, s, 1);
    }
}

/// <summary>The board picture drawn from the geometry when the art's picture is missing: blue's board, turned with the table.</summary>
internal static class BoardPicture
{
    public const string SpriteName = "GamePlay/board";

    public static void Build(Node boardTransform, BoardGeometry board)
    {
        var image = boardTransform.AddComponent<Image>();
        image.RaycastTarget = false;
        // A node without a Runtime counts as having no picture, so the shapes are built.
        if (boardTransform.Runtime?.Resources.HasSprite(SpriteName) == true)
        {
            image.SpriteName = SpriteName;
            return;
        }
        image.Color = Color.FromBytes(0xC9, 0x9A, 0x2E);
        var surface = Plain(boardTransform, "Surface", Color.FromBytes(0xF4, 0xF1, 0xE8));
        surface.Node.Stretch(18, 18, 18, 18);
        for (var h = 0; h < 4; h++)
        {
            var colour = ApplicationManager.GetColor(BoardGeometry.PictureColorAt(h));
            var square = Plain(boardTransform, $"Home_{h}", colour);
            square.Node.Sized(6 * BoardGeometry.Cell, 6 * BoardGeometry.Cell).At(BoardGeometry.HomeCentre(h).X, BoardGeometry.HomeCentre(h).Y);
            var inner = Plain(square.Node, "Inner", Color.FromBytes(0xFB, 0xFA, 0xF6));
            inner.Node.Stretch(70, 70, 70, 70);
            for (var s = 0; s < 4; s++)
            {
                var slot = Plain(boardTransform, $"Slot_{h}_{s}", colour);
                slot.SpriteName = "UI/circle";
                var p = board.HomeSlot(h, s);
                slot.Node.Sized(100, 100).At(p.X, p.Y);
            }
        }
        foreach (var cell in board.Cells)
        {
            // The triangles added after this loop fill the centre instead.
            if (cell.Type == CellType.WinBox) continue;
            // The HomeId check keeps a coloured cell without a home (-1) away from the colour
            // lookup; it stays white.
            var colour = cell.IsColored && cell.HomeId >= 0
                ? ApplicationManager.GetColor(BoardGeometry.PictureColorAt(cell.HomeId))
                : Color.White;
            var square = Plain(boardTransform, cell.Name, colour);
            // Four units less than a full cell leaves a gap between neighbours, where the surface
            // shows as grid lines.
            square.Node.Sized(BoardGeometry.Cell - 4, BoardGeometry.Cell - 4).At(cell.Position.X, cell.Position.Y);
            if (cell.Type == CellType.Star)
            {
                var star = Ui.Text(square.Node, "Star", "*", 70, Color.FromBytes(0x9A, 0x9F, 0xB8), bold: true);
                star.Node.Stretch();
            }
        }
        var centre = boardTransform.AddChild(new Node("WinBox")).Sized(3 * BoardGeometry.Cell, 3 * BoardGeometry.Cell);
        for (var h = 0; h < 4; h++)
        {
            var tri = centre.AddChild(new Node($"Triangle_{h}")).Stretch();
            var t = tri.AddComponent<TriangleImage>();
            t.Color = ApplicationManager.GetColor(BoardGeometry.PictureColorAt(h));
            // The bottom triangle, turned a quarter clockwise per home area.
            Vector2 Corner(Vector2 p) => BoardGeometry.TurnPoint(p - new Vector2(0.5f), h) + new Vector2(0.5f);
            t.A = Corner(new Vector2(0, 1));
            t.B = Corner(new Vector2(1, 1));
            // The apex has zero offset from the turning point, so all four triangles meet in the
            // middle.
            t.C = Corner(new Vector2(0.5f, 0.5f));
        }
    }

    private static Image Plain(Node parent, string name, Color colour)
    {
        var img = parent.AddChild(new Node(name)).AddComponent<Image>();
        img.Color = colour;
        img.RaycastTarget = false;
        img.Node.BlocksRaycasts = false;
        return img;
    }
}
