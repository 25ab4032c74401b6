/*
 * Draws the showcase's pictures through an IPainter, from a single pawn mark up to the complete
 * board. Board is the largest picture: it lays out a 15 by 15 grid, asks SquareColour for fills,
 * and calls Shadow, Pawn and Star, while Pawn in turn calls Mark. Later calls paint over earlier
 * ones, so the order of painter calls is part of each picture. The only stored data are the
 * palette and Track, built once when the type initialises; Track uses the same column and row grid
 * as Board, which is how a moving pawn lines up with the painted squares.
 */
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;

namespace Tavlora.Desktop.Showcase;

/// <summary>
/// Board pairs square with yellow, triangle with green, diamond with red and circle with blue; a
/// pawn drawn elsewhere has to keep that pairing to match its yard.
/// </summary>
public enum PawnMark
{
    Circle,
    Square,
    Triangle,
    Diamond,
}

/// <summary>The pictures of the showcase, drawn with painter calls only.</summary>
public static class ShowcaseArt
{
    public static readonly Color Blue = new(0, 86, 255);
    public static readonly Color Yellow = new(255, 163, 0);
    public static readonly Color Green = new(8, 174, 30);
    public static readonly Color Red = new(250, 12, 12);
    public static readonly Color Gold = new(255, 193, 45);
    public static readonly Color Navy = new(24, 27, 68);
    public static readonly Color Ink = new(28, 30, 70);
    public static readonly Color InkSoft = new(108, 114, 150);
    public static readonly Color Card = new(250, 250, 255);
    public static readonly Color TextSoft = new(198, 204, 255);
    public static readonly Color TextMuted = new(138, 146, 204);

    /// <summary>The 52 squares of the outer track as (column, row) on the 15×15 board, starting at red's entry.</summary>
    public static readonly IReadOnlyList<(int Col, int Row)> Track = BuildTrack();

    /// <summary>
    /// The order of the list is the walking order, because HoppingPawn moves by raising an index
    /// into it and wraps at its Count. The first entry is (1, 6), which SquareColour paints yellow.
    /// </summary>
    private static List<(int, int)> BuildTrack()
    {
        var t = new List<(int, int)>();
        // One arm's worth of moves, then the same turned a quarter for each following arm.
        var arm = new List<(int, int)>();
        for (var c = 1; c <= 5; c++)
            arm.Add((c, 6));
        for (var r = 5; r >= 0; r--)
            arm.Add((6, r));
        arm.Add((7, 0));
        for (var q = 0; q < 4; q++)
        {
            foreach (var (c, r) in arm)
            {
                var (x, y) = (c, r);
                // Each pass turns the square a quarter clockwise about the board's centre (7, 7).
                // For example (1, 6) becomes (8, 1), then (13, 8), then (6, 13), the four coloured
                // entry squares in SquareColour.
                for (var k = 0; k < q; k++)
                    (x, y) = (14 - y, x);
                t.Add((x, y));
            }
        }
        return t;
    }

    /// <summary>
    /// Fakes a blur by stacking six translucent rounded rectangles, largest first. Where they
    /// overlap the darkness builds up, so it is deepest near the middle and fades outwards. The
    /// integer division gives each layer a sixth of alpha: 60 becomes 10, and anything below 6
    /// becomes 0 and leaves no shadow.
    /// </summary>
    public static void Shadow(IPainter p, RectF r, float radius, float size, byte alpha = 60)
    {
        const int layers = 6;
        for (var i = layers; i >= 1; i--)
        {
            // With size 28 the outermost layer grows by 28, 14 on each side, and the innermost by
            // about 4.7; each also drops by 12.6, as if lit from above.
            var grow = size * i / layers;
            var s = new RectF(r.X - grow / 2, r.Y - grow / 2 + size * 0.45f, r.Width + grow, r.Height + grow);
            p.FillRoundedRect(s, radius + grow / 2, new Color(6, 8, 30, (byte)(alpha / layers)));
        }
    }

    /// <summary>A round pawn seen from above: soft shadow, dark rim, a domed body and a colour-blind mark.</summary>
    public static void Pawn(IPainter p, Vector2 c, float r, Color color, PawnMark mark)
    {
        p.FillCircleGradient(c + new Vector2(0, r * 0.32f), r * 1.18f, new Color(0, 0, 20, 90), new Color(0, 0, 20, 0));
        p.FillCircle(c, r, color.Darker(0.38f));
        // The body is smaller than the dark disc and shifted up and left, so the rim shows widest
        // at the lower right.
        p.FillCircleGradient(c - new Vector2(r * 0.12f, r * 0.16f), r * 0.84f, color.Lighter(0.45f), color);
        p.FillCircle(c - new Vector2(r * 0.34f, r * 0.38f), r * 0.2f, new Color(255, 255, 255, 120));
        Mark(p, c, r * 0.34f, mark, new Color(255, 255, 255, 235));
    }

    public static void Mark(IPainter p, Vector2 c, float s, PawnMark mark, Color color)
    {
        switch (mark)
        {
            case PawnMark.Circle:
                p.FillCircle(c, s * 0.85f, color);
                break;
            case PawnMark.Square:
                p.FillRoundedRect(RectF.FromCenter(c, new Vector2(s * 1.5f)), s * 0.22f, color);
                break;
            case PawnMark.Triangle:
                p.FillPolygon([c + new Vector2(0, -s), c + new Vector2(s * 0.95f, s * 0.7f), c + new Vector2(-s * 0.95f, s * 0.7f)], color);
                break;
            // Diamond lands here, and so would a value outside the enum.
            default:
                p.FillPolygon([c + new Vector2(0, -s), c + new Vector2(s * 0.85f, 0), c + new Vector2(0, s), c + new Vector2(-s * 0.85f, 0)], color);
                break;
        }
    }

    /// <summary>A five-pointed star: five tips around a pentagon (the painter fills convex shapes).</summary>
    public static void Star(IPainter p, Vector2 c, float outer, Color color)
    {
        var inner = outer * 0.42f;
        Span<Vector2> core = stackalloc Vector2[5];
        // The inner corners sit halfway between the tips, at 36, 108, 180, 252 and 324 degrees.
        for (var i = 0; i < 5; i++)
            core[i] = Polar(c, inner, 36 + 72 * i);
        p.FillPolygon(core, color);
        // Each tip joins the inner corners on either side of it. Tip 0 at 0 degrees uses core[0]
        // at 36 and core[4] at 324; adding 4 modulo 5 steps back one without going negative.
        for (var i = 0; i < 5; i++)
            p.FillPolygon([Polar(c, outer, 72 * i), core[i], core[(i + 4) % 5]], color);
    }

    /// <summary>A gold coin with a rim and an embossed star.</summary>
    public static void Coin(IPainter p, Vector2 c, float r)
    {
        p.FillCircle(c + new Vector2(0, r * 0.12f), r, new Color(150, 92, 0));
        p.FillCircleGradient(c, r, new Color(255, 226, 120), new Color(240, 168, 20));
        p.StrokeCircle(c, r * 0.74f, r * 0.1f, new Color(205, 128, 0, 200));
        Star(p, c, r * 0.42f, new Color(200, 120, 0, 220));
    }

    /// <summary>A die face: a white rounded cube with a darker bottom edge and navy pips.</summary>
    public static void Die(IPainter p, RectF r, int face)
    {
        var radius = r.Width * 0.22f;
        Shadow(p, r, radius, r.Width * 0.22f, 90);
        // Painted before the white face and 6% lower, so only a strip along the bottom stays
        // visible as the edge.
        p.FillRoundedRect(r with { Y = r.Y + r.Height * 0.06f }, radius, new Color(196, 200, 224));
        p.FillRoundedRect(r, radius, Color.White);
        p.FillRoundedRect(r.Inflate(-r.Width * 0.08f), radius * 0.8f, new Color(246, 247, 255));
        var pip = r.Width * 0.085f;
        var c = r.Center;
        var d = r.Width * 0.25f;
        foreach (var (x, y) in Pips(face))
            p.FillCircleGradient(c + new Vector2(x * d, y * d), pip, new Color(58, 62, 120), Navy);
    }

    /// <summary>
    /// Offsets from the die's centre in steps of -1, 0 or 1, which Die multiplies by a quarter of
    /// the width. Six is the fallback, so a face outside 1 to 5 shows six pips.
    /// </summary>
    private static (int, int)[] Pips(int face) => face switch
    {
        1 => [(0, 0)],
        2 => [(-1, -1), (1, 1)],
        3 => [(-1, -1), (0, 0), (1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        _ => [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    };

    /// <summary>A monogram avatar: a coloured disc with a ring and the initial.</summary>
    public static void Avatar(IPainter p, Vector2 c, float r, Color color, string initial)
    {
        p.FillCircle(c, r, Color.White);
        // Stopping 3 units short of r leaves the white disc showing as the ring, so r must be
        // larger than 3.
        p.FillCircleGradient(c, r - 3, color.Lighter(0.25f), color.Darker(0.1f));
        p.Text(initial, RectF.FromCenter(c, new Vector2(r * 2, r * 2)), r * 0.95f, Color.White, TextAlign.Center, bold: true);
    }

    /// <summary>The board: yards, the cross of track squares with the home columns, safe stars and the home triangles.</summary>
    public static void Board(IPainter p, RectF rect, IReadOnlyList<int> pawnsInYard)
    {
        Shadow(p, rect, 22, 28, 120);
        p.FillRoundedRect(rect, 22, new Color(236, 238, 252));
        // The 10 unit frame is repeated in BuildBoard as the pawn's GridOrigin and in its cell
        // size; changing it here alone would put the hopping pawn off its squares.
        var grid = rect.Inflate(-10);
        p.FillRoundedRect(grid, 14, Color.White);
        var cell = grid.Width / 15f;
        RectF Cell(int col, int row) => new(grid.X + col * cell, grid.Y + row * cell, cell, cell);
        // Takes fractional grid positions and returns a point, not a square: At(7.5f, 7.5f) is the
        // middle of the board.
        Vector2 At(float col, float row) => new(grid.X + col * cell, grid.Y + row * cell);

        // Yards as in a match seen from blue: yellow top-left, green top-right, red bottom-right, blue bottom-left.
        var yards = new (int Col, int Row, Color Color, PawnMark Mark)[]
        {
            (0, 0, Yellow, PawnMark.Square), (9, 0, Green, PawnMark.Triangle), (9, 9, Red, PawnMark.Diamond), (0, 9, Blue, PawnMark.Circle),
        };
        // The index y also selects the entry of pawnsInYard, so the list needs four counts in the
        // order yellow, green, red, blue; a shorter one throws.
        for (var y = 0; y < yards.Length; y++)
        {
            var (col, row, color, mark) = yards[y];
            var yard = new RectF(grid.X + col * cell, grid.Y + row * cell, cell * 6, cell * 6);
            p.FillRoundedRect(yard.Inflate(-1), 12, color);
            p.FillRoundedRect(yard.Inflate(-1), 12, color.Lighter(0.05f));
            var inner = yard.Inflate(-cell * 0.9f);
            p.FillRoundedRect(inner with { Y = inner.Y + 3 }, 14, color.Darker(0.25f).WithAlpha(0.5f));
            p.FillRoundedRect(inner, 14, Color.White);
            var spots = 0;
            foreach (var (sx, sy) in new[] { (2f, 2f), (4f, 2f), (2f, 4f), (4f, 4f) })
            {
                var c = At(col + sx, row + sy);
                p.FillCircle(c, cell * 0.66f, color.Lighter(0.78f));
                p.StrokeCircle(c, cell * 0.66f, 1.5f, color.Lighter(0.5f));
                // Fills spots in reading order until the count is reached: 3 leaves the bottom
                // right one empty, and more than 4 still draws 4.
                if (spots++ < pawnsInYard[y])
                    Pawn(p, c - new Vector2(0, 2), cell * 0.5f, color, mark);
            }
        }

        // Track squares: three columns of each arm, coloured home columns and entry squares.
        var line = new Color(206, 210, 226);
        for (var row = 0; row < 15; row++)
        {
            for (var col = 0; col < 15; col++)
            {
                // Exactly one of the two must lie in the middle band. (7, 2) is drawn, (2, 2)
                // belongs to a yard, and (7, 7) is in both bands, where the home triangles go.
                var inArm = (col is >= 6 and <= 8) != (row is >= 6 and <= 8);
                if (!inArm)
                    continue;
                var r = Cell(col, row);
                var fill = SquareColour(col, row);
                if (fill is { } f)
                    p.FillRect(r, f);
                p.StrokeRoundedRect(r.Inflate(0.5f), 0, 1.2f, line);
            }
        }
        // These are quarter turns of one another, like the arms of the track.
        foreach (var (col, row) in new[] { (2, 8), (6, 2), (12, 6), (8, 12) })
            Star(p, Cell(col, row).Center, cell * 0.36f, new Color(170, 176, 200));

        // Home: four triangles meeting in the middle.
        var mid = At(7.5f, 7.5f);
        p.FillPolygon([At(6, 6), mid, At(6, 9)], Yellow);
        p.FillPolygon([At(6, 6), At(9, 6), mid], Green);
        p.FillPolygon([At(9, 6), At(9, 9), mid], Red);
        p.FillPolygon([At(6, 9), mid, At(9, 9)], Blue);
        // The diagonals run along the seams between triangles, and the disc painted next hides
        // their crossing.
        p.Line(At(6, 6), At(9, 9), 1.5f, new Color(255, 255, 255, 160));
        p.Line(At(9, 6), At(6, 9), 1.5f, new Color(255, 255, 255, 160));
        p.FillCircle(mid, cell * 0.42f, Color.White);
        Star(p, mid, cell * 0.3f, Gold.Darker(0.1f));
        p.StrokeRoundedRect(grid, 14, 1.5f, line);
    }

    /// <summary>
    /// Colours a side's five home column squares and its one entry square. &amp;&amp; binds tighter
    /// than ||, so the entry square is tested on its own. Null leaves the square white with just
    /// its outline, as at (7, 0), where the green column has not yet begun.
    /// </summary>
    private static Color? SquareColour(int col, int row)
    {
        if (row == 7 && col is >= 1 and <= 5 || (col, row) == (1, 6))
            return Yellow;
        if (col == 7 && row is >= 1 and <= 5 || (col, row) == (8, 1))
            return Green;
        if (row == 7 && col is >= 9 and <= 13 || (col, row) == (13, 8))
            return Red;
        if (col == 7 && row is >= 9 and <= 13 || (col, row) == (6, 13))
            return Blue;
        return null;
    }

    /// <summary>
    /// Measures degrees clockwise from straight up, with y growing downwards: 0 lies above c and 90
    /// to its right.
    /// </summary>
    public static Vector2 Polar(Vector2 c, float r, float deg)
    {
        var a = deg * MathF.PI / 180f;
        return new Vector2(c.X + MathF.Sin(a) * r, c.Y - MathF.Cos(a) * r);
    }
}
