using System.Numerics;
using Kestrix.Desktop.Art;
using Kestrix.Engine;
using Kestrix.Protocol;
using Kestrix.Rules;

namespace Kestrix.Desktop.Tests.Art;

/// <summary>
/// The board picture and the shared geometry agree: sampled where the client places cells, slots and pawns over
/// the picture, turned for the player's colour, each spot shows the kind of square the geometry says, in the colour
/// of the seat the client puts there.
/// </summary>
[Collection(ArtCollection.Name)]
public sealed class BoardPictureTests(ArtFixture art)
{
    private static readonly BoardGeometry Board = BoardGeometry.Standard;
    private const float U = BoardGeometry.Cell;

    public static readonly TheoryData<PinColor> Players = [PinColor.red, PinColor.green, PinColor.yellow, PinColor.blue];

    /// <summary>Points well inside a square, clear of the mark in its middle.</summary>
    private static readonly Vector2[] FaceOffsets = [new(-0.35f * U, -0.35f * U), new(0.35f * U, -0.35f * U), new(-0.35f * U, 0.35f * U), new(0.35f * U, 0.35f * U)];

    [Theory, MemberData(nameof(Players))]
    public void Every_cell_shows_its_kind_where_the_client_places_it(PinColor player)
    {
        var shown = Show(player);
        var problems = new List<string>();
        foreach (var cell in Board.Cells)
        {
            var mark = shown.At(cell.Position);
            var faces = FaceOffsets.Select(o => shown.At(cell.Position + o)).ToList();
            var ok = cell.Type switch
            {
                // A white star on a square of its home area's colour.
                CellType.Door => mark.IsWhite && faces.All(f => f.IsPlayerColour),
                // A dark star on a plain square.
                CellType.Star => mark.IsDarkMark && faces.All(f => f.IsWhite),
                CellType.Arrow => mark.IsPlayerColour && faces.All(f => f.IsWhite),
                CellType.WinBox => mark.IsPlayerColour,
                _ when cell.IsColored => mark.IsPlayerColour && faces.All(f => f.IsPlayerColour),
                _ => mark.IsWhite && faces.All(f => f.IsWhite),
            };
            if (!ok) problems.Add($"{cell.Name} ({cell.Type}): middle {mark}, face {string.Join(" ", faces)}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory, MemberData(nameof(Players))]
    public void Each_seat_walks_its_own_colour_from_its_start_cell_into_its_win_box(PinColor player)
    {
        var shown = Show(player);
        var problems = new List<string>();
        for (var home = 0; home < 4; home++)
        {
            var colour = shown.SeatColour(home);
            void Expect(bool ok, string what, Pixel p) { if (!ok) problems.Add($"home {home} ({colour}): {what} is {p}"); }

            var start = Board.PathCell(home, 0);
            foreach (var o in FaceOffsets) Expect(shown.At(start.Position + o).Shows(colour), "start cell", shown.At(start.Position + o));

            // The last track cell's arrow points into the home column: its head is the wide end.
            var turn = Board.PathCell(home, BoardGeometry.LastTrackIndex);
            var along = Vector2.Normalize(Board.PathCell(home, BoardGeometry.LastTrackIndex + 1).Position - turn.Position);
            var across = new Vector2(-along.Y, along.X);
            foreach (var side in new[] { -0.15f * U, 0.15f * U })
            {
                var head = shown.At(turn.Position + along * 0.1f * U + across * side);
                var tail = shown.At(turn.Position - along * 0.1f * U + across * side);
                Expect(head.Shows(colour), "arrow head", head);
                Expect(!tail.Shows(colour), "arrow tail", tail);
            }

            for (var i = BoardGeometry.LastTrackIndex + 1; i <= BoardGeometry.TotalPosition; i++)
            {
                var cell = Board.PathCell(home, i);
                Expect(shown.At(cell.Position).Shows(colour), $"path index {i} ({cell.Name})", shown.At(cell.Position));
            }
            // The colour breaks at the grid line between two home-column cells: one square per cell, on the client's grid.
            for (var i = BoardGeometry.LastTrackIndex + 1; i < BoardGeometry.TotalPosition - 1; i++)
            {
                var between = shown.At((Board.PathCell(home, i).Position + Board.PathCell(home, i + 1).Position) / 2);
                Expect(!between.Shows(colour), $"grid line after path index {i}", between);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory, MemberData(nameof(Players))]
    public void Each_home_area_shows_its_seat_colour_with_a_pale_socket_under_every_home_slot(PinColor player)
    {
        var shown = Show(player);
        var problems = new List<string>();
        for (var home = 0; home < 4; home++)
        {
            var colour = shown.SeatColour(home);
            var centre = BoardGeometry.HomeCentre(home);
            // The coloured band inside each edge of the 6 x 6 square, and the white panel in its middle.
            foreach (var d in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
                if (shown.At(centre + d * 2.7f * U) is var edge && !edge.Shows(colour)) problems.Add($"home {home} ({colour}): edge {d} is {edge}");
            if (shown.At(centre) is var panel && !panel.IsWhite) problems.Add($"home {home}: middle is {panel}");
            for (var slot = 0; slot < 4; slot++)
                if (shown.At(Board.HomeSlot(home, slot)) is var socket && !socket.IsPale(colour))
                    problems.Add($"home {home} ({colour}): slot {slot} is {socket}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private ShownBoard Show(PinColor player) => new(art.Atlas.Extract(art.Atlas.Get("GamePlay/board")), player);

    /// <summary>
    /// The picture as the table shows it: stretched over the board node of <see cref="BoardGeometry.Side"/> units and
    /// turned with it by the engine, under cells placed at their positions from the board's centre.
    /// </summary>
    private sealed class ShownBoard
    {
        private readonly ArtBitmap _picture;
        private readonly Node _board = new Node("Board").Sized(BoardGeometry.Side, BoardGeometry.Side);
        private readonly Node _turned;
        private readonly IReadOnlyList<PinColor> _seatColours;

        public ShownBoard(ArtBitmap picture, PinColor player)
        {
            _picture = picture;
            _turned = _board.AddChild(new Node("BoardTransform")).Stretch();
            _turned.Rotation = BoardGeometry.BoardAngle(player);
            _seatColours = BoardGeometry.GetBoardColorOrder(player);
        }

        /// <summary>The colour the table gives the seat drawn at a home area.</summary>
        public PinColor SeatColour(int home) => _seatColours[home];

        /// <summary>The picture's pixel under a point of the board, in board units from its centre.</summary>
        public Pixel At(Vector2 boardUnits)
        {
            Assert.True(_turned.ScreenToLocal(_board.ScreenCenter + boardUnits, out var local));
            var f = local / _turned.Size;
            var x = Math.Clamp((int)(f.X * _picture.Width), 0, _picture.Width - 1);
            var y = Math.Clamp((int)(f.Y * _picture.Height), 0, _picture.Height - 1);
            var i = (y * _picture.Width + x) * 4;
            return new Pixel(_picture.Pixels[i], _picture.Pixels[i + 1], _picture.Pixels[i + 2]);
        }
    }

    /// <summary>One opaque pixel, judged by hue, saturation and value.</summary>
    private readonly record struct Pixel(byte R, byte G, byte B)
    {
        private int Max => Math.Max(R, Math.Max(G, B));
        private int Min => Math.Min(R, Math.Min(G, B));
        private float Value => Max / 255f;
        private float Saturation => Max == 0 ? 0 : (Max - Min) / (float)Max;

        private float Hue
        {
            get
            {
                float d = Max - Min;
                if (d == 0) return 0;
                var h = Max == R ? (G - B) / d : Max == G ? 2 + (B - R) / d : 4 + (R - G) / d;
                return (h * 60 + 360) % 360;
            }
        }

        /// <summary>A plain square's face, a start cell's star, a home area's panel.</summary>
        public bool IsWhite => Saturation < 0.07f && Value >= 0.85f;

        /// <summary>A safe cell's star: a greyish mark, darker than the face it sits on.</summary>
        public bool IsDarkMark => Saturation < 0.4f && Value < 0.85f;

        /// <summary>The colour, shaded or lit, of a cell, an arrow, a win-box triangle or a home area.</summary>
        public bool Shows(PinColor colour) => Saturation >= 0.28f && HueNear(colour);

        public bool IsPlayerColour => Enum.GetValues<PinColor>().Any(Shows);

        /// <summary>The colour mixed well towards white, as in a home slot's socket.</summary>
        public bool IsPale(PinColor colour) => Saturation is >= 0.06f and < 0.28f && Value >= 0.85f && HueNear(colour);

        private bool HueNear(PinColor colour)
        {
            var c = ArtPalette.Players[(int)colour];
            var reference = new Pixel(c.Red, c.Green, c.Blue).Hue;
            var d = Math.Abs(Hue - reference) % 360;
            return Math.Min(d, 360 - d) <= 20;
        }

        public override string ToString() => $"rgb({R},{G},{B})";
    }
}
