using System.Globalization;
using System.Text;
using Tavlora.Rules;

namespace Tavlora.Server.Admin;

/// <summary>
/// The board of a match state as an SVG picture for the operator pages: the cross-shaped board on a
/// 15 × 15 grid (board position 0 bottom-left, the others clockwise, as the game draws it), each seat's
/// yard, home column and start square in its colour, stars on the safe squares, and every pawn as a disc
/// numbered 1 to 4. Only numbers and constant text go into the picture.
/// </summary>
internal static class BoardSvg
{
    private const int Cell = 22;
    private const int Size = BoardGrid.Size * Cell;

    /// <summary>Seat colours in seat order, with a light tint of each.</summary>
    internal static readonly (string Solid, string Tint)[] SeatColours =
    [
        ("#0056ff", "#cfdcff"), ("#fa0c0c", "#ffd3d3"), ("#08ae1e", "#cdf0d2"), ("#ffa300", "#ffe8c2"),
    ];

    public static string Render(MatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var positions = state.Board.SeatPositions;
        var colourAt = new (string Solid, string Tint)?[4];
        for (var seat = 0; seat < positions.Count; seat++)
            colourAt[positions[seat]] = SeatColours[seat];
        var svg = new StringBuilder(8192);
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {Size} {Size}\" class=\"board\">");
        svg.Append(CultureInfo.InvariantCulture, $"<rect width=\"{Size}\" height=\"{Size}\" rx=\"10\" fill=\"#fff\" stroke=\"#c9cfdb\"/>");
        for (var pos = 0; pos < 4; pos++)
        {
            var colour = colourAt[pos];
            // The yard: a 6 × 6 corner with a white inner square.
            var (yr, yc) = Turn((9, 0), pos, 6);
            Rect(svg, yc * Cell, yr * Cell, 6 * Cell, colour?.Solid ?? "#e9ecf2", 0);
            Rect(svg, (yc + 1) * Cell, (yr + 1) * Cell, 4 * Cell, "#fff", 6);
            for (var k = 0; k < BoardTopology.HomeColumnLength; k++)
                Square(svg, Turn((13 - k, 7), pos, 1), colour?.Tint ?? "#fff");
        }
        for (var i = 0; i < BoardTopology.TrackLength; i++)
        {
            var position = i / BoardTopology.ArmLength;
            var fill = i % BoardTopology.ArmLength == 0 && colourAt[position] is { } c ? c.Tint : "#fff";
            Square(svg, BoardGrid.Track[i], fill);
            if (BoardTopology.IsProtected(i))
                Star(svg, BoardGrid.Track[i]);
        }
        // The centre: four triangles, one per position, pointing inwards.
        const double mid = 7.5 * Cell;
        (double X, double Y)[] corners = [(6 * Cell, 9 * Cell), (6 * Cell, 6 * Cell), (9 * Cell, 6 * Cell), (9 * Cell, 9 * Cell)];
        for (var pos = 0; pos < 4; pos++)
        {
            var a = corners[pos];
            var b = corners[(pos + 3) % 4];
            svg.Append(CultureInfo.InvariantCulture, $"<polygon points=\"{a.X},{a.Y} {b.X},{b.Y} {mid},{mid}\" fill=\"{colourAt[pos]?.Solid ?? "#e9ecf2"}\" stroke=\"#fff\"/>");
        }
        for (var seat = 0; seat < state.SeatCount; seat++)
        {
            var pos = positions[seat];
            for (var pawn = 0; pawn < 4; pawn++)
            {
                var index = state.PathIndex(seat, pawn);
                (double R, double C) at = index < 0
                    ? Turn((10.5 + pawn / 2 * 2, 1.5 + pawn % 2 * 2), pos, 1)
                    : index == BoardTopology.Home
                        ? Turn((8.0 + (pawn % 2) * 0.01, 6.55 + pawn * 0.63), pos, 1)
                        : CellOf(state.Board.Square(seat, index));
                Pawn(svg, at, SeatColours[seat].Solid, pawn + 1, state.Status(seat) == SeatStatus.Left, index == BoardTopology.Home);
            }
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    private static (double R, double C) CellOf(int square)
    {
        if (square < BoardTopology.TrackLength)
            return BoardGrid.Track[square];
        var k = square - BoardTopology.TrackLength;
        return Turn((13 - k % BoardTopology.HomeColumnLength, 7), k / BoardTopology.HomeColumnLength, 1);
    }

    private static void Rect(StringBuilder svg, double x, double y, double side, string fill, int radius) =>
        svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"{y}\" width=\"{side}\" height=\"{side}\" rx=\"{radius}\" fill=\"{fill}\"/>");

    private static void Square(StringBuilder svg, (double R, double C) cell, string fill) =>
        svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{cell.C * Cell}\" y=\"{cell.R * Cell}\" width=\"{Cell}\" height=\"{Cell}\" fill=\"{fill}\" stroke=\"#b9c0cf\" stroke-width=\"0.8\"/>");

    private static void Star(StringBuilder svg, (double R, double C) cell) =>
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{(cell.C + 0.5) * Cell}\" y=\"{(cell.R + 0.5) * Cell + 5}\" text-anchor=\"middle\" font-size=\"15\" fill=\"#9aa3b5\">★</text>");

    private static void Pawn(StringBuilder svg, (double R, double C) cell, string fill, int number, bool gone, bool home)
    {
        var x = (cell.C + 0.5) * Cell;
        var y = (cell.R + 0.5) * Cell;
        var radius = home ? Cell * 0.3 : Cell * 0.38;
        svg.Append(CultureInfo.InvariantCulture, $"<g opacity=\"{(gone ? "0.35" : "1")}\"><circle cx=\"{x}\" cy=\"{y + 1.5}\" r=\"{radius}\" fill=\"rgba(0,0,0,.25)\"/>");
        svg.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{x}\" cy=\"{y}\" r=\"{radius}\" fill=\"{fill}\" stroke=\"#1d2433\" stroke-width=\"1.2\"/>");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x}\" y=\"{y + 3.5}\" text-anchor=\"middle\" font-size=\"10\" font-weight=\"700\" fill=\"#fff\">{number}</text></g>");
    }

    /// <summary>Turns a cell (row, column) a quarter clockwise per position about the board's centre; <paramref name="span"/> is the size of what sits there.</summary>
    private static (double R, double C) Turn((double R, double C) rc, int quarters, int span) => BoardGrid.Turn(rc, quarters, span);
}
