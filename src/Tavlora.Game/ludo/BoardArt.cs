using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.UI;

namespace Tavlora.Game.Ludo;

/// <summary>The palette of the four player colours, with the tints the board uses.</summary>
public static class Palette
{
    public static readonly Color Blue = new(0, 86, 255);
    public static readonly Color Yellow = new(255, 163, 0);
    public static readonly Color Green = new(8, 174, 30);
    public static readonly Color Red = new(250, 12, 12);

    /// <summary>Board positions 0..3 as laid out, before the board turns for the chosen colour.</summary>
    public static readonly Color[] Cycle = [Blue, Yellow, Green, Red];

    public static readonly Color BoardBase = new(251, 247, 240);
    public static readonly Color CellLine = new(196, 196, 206);
    public static readonly Color Ink = new(40, 44, 70);
    public static readonly Color Gold = new(255, 196, 46);

    /// <summary>Which of the four colours a tint is closest to (0 blue, 1 yellow, 2 green, 3 red).</summary>
    public static int NearestIndex(Color c)
    {
        var best = 0;
        var bestD = int.MaxValue;
        for (var i = 0; i < Cycle.Length; i++)
        {
            var p = Cycle[i];
            var d = (p.R - c.R) * (p.R - c.R) + (p.G - c.G) * (p.G - c.G) + (p.B - c.B) * (p.B - c.B);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }
}

/// <summary>Pictures of the board, pawns and dice, drawn in code.</summary>
public static class BoardArt
{
    /// <summary>Draws the whole board picture (yards, track, home columns, centre) into its rectangle.</summary>
    public static void DrawBoard(IPainter p, RectF r, LudoBoardLayout layout)
    {
        var scale = r.Width / layout.BoardSize;
        var cell = layout.Cell * scale;
        var origin = r.Center;
        RectF Cell(float row, float col, float inset = 1.2f) =>
            new(origin.X + (col - 7.5f) * cell + inset, origin.Y + (row - 7.5f) * cell + inset, cell - 2 * inset, cell - 2 * inset);

        // Base plate with a soft shadow.
        for (var i = 4; i >= 1; i--)
            p.FillRoundedRect(new RectF(r.X - i * 2, r.Y + i * 2.5f - 2, r.Width + i * 4, r.Height + i * 4), 22 + i * 2, new Color(8, 10, 40, 22));
        p.FillRoundedRect(r, 20, Palette.BoardBase);
        p.StrokeRoundedRect(r.Inflate(-3), 18, 2, new Color(226, 218, 204));

        // Yards in the four corners, coloured by their position as laid out.
        for (var pos = 0; pos < 4; pos++)
        {
            var c = Palette.Cycle[pos];
            var (r0, c0) = YardCorner(pos);
            var yard = new RectF(origin.X + (c0 - 7.5f) * cell + 6, origin.Y + (r0 - 7.5f) * cell + 6, 6 * cell - 12, 6 * cell - 12);
            p.FillRoundedRect(yard, 18, c);
            p.FillRectGradientV(new RectF(yard.X + 8, yard.Y + 4, yard.Width - 16, yard.Height * 0.45f), c.Lighter(0.18f).WithAlpha(0.6f), c.WithAlpha(0f));
            var inner = yard.Inflate(-cell * 0.75f);
            p.FillRoundedRect(inner, 14, Color.White);
            p.StrokeRoundedRect(inner, 14, 2, c.Darker(0.25f).WithAlpha(0.5f));
            foreach (var spot in layout.YardSpots[pos])
            {
                var sc = origin + spot * scale;
                p.FillCircle(sc + new Vector2(0, 2), cell * 0.42f, new Color(0, 0, 0, 28));
                p.FillCircle(sc, cell * 0.42f, c.Lighter(0.55f));
                p.StrokeCircle(sc, cell * 0.42f, 2, c.Darker(0.1f).WithAlpha(0.8f));
            }
        }

        // Track squares, start squares in colour, stars on the safe squares.
        for (var sq = 0; sq < LudoBoardLayout.TrackLength; sq++)
        {
            var (row, col) = layout.CellOf(sq);
            var box = Cell(row, col);
            var owner = sq % LudoBoardLayout.ArmLength == 0 ? sq / LudoBoardLayout.ArmLength : -1;
            var safeOf = sq % LudoBoardLayout.ArmLength == LudoBoardLayout.SafeOffset ? sq / LudoBoardLayout.ArmLength : -1;
            p.FillRoundedRect(box, 5, owner >= 0 ? Palette.Cycle[owner] : Color.White);
            p.StrokeRoundedRect(box, 5, 1.2f, Palette.CellLine);
            if (owner >= 0)
                DrawArrow(p, box, layout, sq);
            if (safeOf >= 0)
                DrawStar(p, box.Center, cell * 0.36f, Palette.Cycle[safeOf].Lighter(0.15f), Palette.Cycle[safeOf].Darker(0.2f));
        }

        // Home columns in a light tint of their colour.
        for (var pos = 0; pos < 4; pos++)
        {
            var c = Palette.Cycle[pos];
            for (var k = 0; k < LudoBoardLayout.HomeColumnLength; k++)
            {
                var (row, col) = layout.CellOf(LudoBoardLayout.HomeColumnSquare(pos, k));
                var box = Cell(row, col);
                p.FillRoundedRect(box, 5, c.Lighter(0.35f));
                p.StrokeRoundedRect(box, 5, 1.2f, c.Darker(0.15f).WithAlpha(0.6f));
            }
        }

        // The centre: four triangles meeting in the middle, one per colour.
        var mid = origin;
        var h = cell * 1.5f;
        Vector2[] corners = [new(-h, h), new(-h, -h), new(h, -h), new(h, h)];
        for (var pos = 0; pos < 4; pos++)
        {
            // Position 0's home lies below the middle, and so on clockwise.
            var a = corners[(pos + 3) % 4];
            var b = corners[pos % 4];
            var shade = Palette.Cycle[pos];
            p.FillPolygon([mid + a, mid + b, mid], shade);
            p.FillPolygon([mid + a * 0.55f, mid + b * 0.55f, mid], shade.Lighter(0.18f));
        }
        p.FillCircle(mid, cell * 0.42f, Color.White);
        p.StrokeCircle(mid, cell * 0.42f, 2, new Color(220, 214, 200));
        DrawStar(p, mid, cell * 0.26f, Palette.Gold, Palette.Gold.Darker(0.3f));
    }

    private static (int Row, int Col) YardCorner(int pos) => pos switch
    {
        0 => (9, 0),
        1 => (0, 0),
        2 => (0, 9),
        _ => (9, 9),
    };

    private static void DrawArrow(IPainter p, RectF box, LudoBoardLayout layout, int square)
    {
        var here = layout.Positions[square];
        var next = layout.Positions[(square + 1) % LudoBoardLayout.TrackLength];
        var dir = Vector2.Normalize(next - here);
        var side = new Vector2(-dir.Y, dir.X);
        var c = box.Center;
        var s = box.Width * 0.26f;
        p.FillPolygon([c + dir * s, c - dir * s * 0.7f + side * s * 0.8f, c - dir * s * 0.3f, c - dir * s * 0.7f - side * s * 0.8f], Color.White.WithAlpha(0.9f));
    }

    public static void DrawStar(IPainter p, Vector2 c, float radius, Color fill, Color rim)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? radius : radius * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        // A star is not convex: fan it from the centre, one triangle per point and notch.
        for (var i = 0; i < 10; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % 10];
            p.FillPolygon([c, a, b], fill);
        }
        for (var i = 0; i < 10; i++)
            p.Line(pts[i], pts[(i + 1) % 10], 1.2f, rim);
    }

    /// <summary>The six dice faces, pips in dark ink.</summary>
    public static Sprite[] DiceFaces()
    {
        var faces = new Sprite[6];
        for (var v = 1; v <= 6; v++)
        {
            var value = v;
            faces[v - 1] = new Sprite("dice" + v, (p, r, tint) => DrawPips(p, r, value, Palette.Ink.Multiply(tint)));
        }
        return faces;
    }

    public static void DrawPips(IPainter p, RectF r, int value, Color ink)
    {
        var c = r.Center;
        var d = r.Width * 0.26f;
        var pr = r.Width * 0.085f;
        Vector2[] spots = value switch
        {
            1 => [c],
            2 => [c + new Vector2(-d, -d), c + new Vector2(d, d)],
            3 => [c + new Vector2(-d, -d), c, c + new Vector2(d, d)],
            4 => [c + new Vector2(-d, -d), c + new Vector2(d, -d), c + new Vector2(-d, d), c + new Vector2(d, d)],
            5 => [c + new Vector2(-d, -d), c + new Vector2(d, -d), c, c + new Vector2(-d, d), c + new Vector2(d, d)],
            _ => [c + new Vector2(-d, -d), c + new Vector2(d, -d), c + new Vector2(-d, 0), c + new Vector2(d, 0), c + new Vector2(-d, d), c + new Vector2(d, d)],
        };
        var pipColor = value == 1 ? new Color(220, 40, 60) : ink;
        foreach (var s in spots)
            p.FillCircle(s, value == 1 ? pr * 1.5f : pr, pipColor);
    }

    /// <summary>The dice body: a rounded white cube with a soft shade.</summary>
    public static void DrawDiceBody(IPainter p, RectF r)
    {
        p.FillRoundedRect(new RectF(r.X + 1, r.Y + 4, r.Width, r.Height), r.Width * 0.22f, new Color(10, 12, 40, 60));
        p.FillRoundedRect(r, r.Width * 0.22f, Color.White);
        p.FillRectGradientV(new RectF(r.X + 4, r.Y + r.Height * 0.55f, r.Width - 8, r.Height * 0.4f), new Color(255, 255, 255, 0), new Color(210, 214, 230, 160));
        p.StrokeRoundedRect(r, r.Width * 0.22f, 1.5f, new Color(200, 204, 220));
    }

    /// <summary>A padlock, shown over a yard while its player may not yet enter the home stretch.</summary>
    public static void DrawLock(IPainter p, RectF r, Color accent)
    {
        var c = r.Center;
        var w = r.Width;
        p.FillCircle(c, w * 0.5f, new Color(255, 255, 255, 235));
        p.StrokeCircle(c, w * 0.5f, 1, accent.Darker(0.2f));
        p.FillArc(c + new Vector2(0, -w * 0.08f), w * 0.12f, w * 0.2f, -90, 90, Palette.Ink);
        p.FillRoundedRect(new RectF(c.X - w * 0.24f, c.Y - w * 0.08f, w * 0.48f, w * 0.34f), 2, accent.Darker(0.25f));
        p.FillCircle(c + new Vector2(0, w * 0.07f), w * 0.05f, Color.White);
    }
}

/// <summary>
/// A pawn: a glossy disc with a dark rim and a small shadow, carrying a white shape of its colour
/// (circle, square, triangle, diamond) so colour-blind players can tell the colours apart. The
/// tint decides both colour and shape. With <see cref="Joined"/> it shows two pawns stacked.
/// </summary>
public sealed class PawnGraphic : Graphic
{
    public bool Joined { get; set; }

    public override void Draw(IPainter painter, RectF rect)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (Joined)
        {
            var lower = new RectF(rect.X, rect.Y + rect.Height * 0.16f, rect.Width, rect.Height);
            var upper = new RectF(rect.X, rect.Y - rect.Height * 0.16f, rect.Width, rect.Height);
            DrawOne(painter, lower, Color.Darker(0.12f), false);
            DrawOne(painter, upper, Color, true);
            return;
        }
        DrawOne(painter, rect, Color, true);
    }

    private static void DrawOne(IPainter p, RectF rect, Color color, bool symbol)
    {
        var c = rect.Center;
        var r = Math.Min(rect.Width, rect.Height) * 0.42f;
        var rim = color.Darker(0.5f);
        p.FillCircle(c + new Vector2(0, r * 0.28f), r * 1.04f, new Color(0, 0, 20, 80));
        p.FillCircle(c, r, rim);
        p.FillCircleGradient(c - new Vector2(r * 0.1f, r * 0.12f), r * 0.84f, color.Lighter(0.35f), color);
        // The shine sits on the rim's upper left, clear of the shape in the middle.
        p.FillCircle(c - new Vector2(r * 0.5f, r * 0.5f), r * 0.14f, new Color(255, 255, 255, 150));
        if (symbol)
            DrawSymbol(p, c, r * 0.62f, Palette.NearestIndex(color), rim);
    }

    /// <summary>
    /// The shape that tells a colour without colour: blue a circle, yellow a square, green a
    /// triangle, red a diamond. White with a dark edge, so it reads on every body colour.
    /// </summary>
    public static void DrawSymbol(IPainter p, Vector2 c, float s, int colourIndex, Color edge)
    {
        ArgumentNullException.ThrowIfNull(p);
        var white = new Color(255, 255, 255, 245);
        var e = Math.Max(0.9f, s * 0.2f);
        switch (colourIndex)
        {
            case 0:
                p.FillCircle(c, s * 0.8f + e, edge);
                p.FillCircle(c, s * 0.8f, white);
                break;
            case 1:
                {
                    var h = s * 0.74f;
                    p.FillRoundedRect(new RectF(c.X - h - e, c.Y - h - e, 2 * (h + e), 2 * (h + e)), s * 0.22f + e, edge);
                    p.FillRoundedRect(new RectF(c.X - h, c.Y - h, 2 * h, 2 * h), s * 0.2f, white);
                    break;
                }
            case 2:
                {
                    // Centred on its centroid, so the triangle looks as big as the others.
                    Vector2[] tri = [new(0, -1.05f), new(0.95f, 0.6f), new(-0.95f, 0.6f)];
                    var centroid = c + new Vector2(0, s * 0.05f);
                    p.FillPolygon([.. tri.Select(v => centroid + v * (s + e * 2f))], edge);
                    p.FillPolygon([.. tri.Select(v => centroid + v * s)], white);
                    break;
                }
            default:
                {
                    Vector2[] diamond = [new(0, -1), new(0.8f, 0), new(0, 1), new(-0.8f, 0)];
                    p.FillPolygon([.. diamond.Select(v => c + v * (s * 1.02f + e * 1.5f))], edge);
                    p.FillPolygon([.. diamond.Select(v => c + v * s * 1.02f)], white);
                    break;
                }
        }
    }
}

/// <summary>
/// The count badges of crowded squares: a square holding three or four pawns shows their number
/// at its corner, since its pawns are drawn smaller to stay inside it.
/// </summary>
public sealed class CrowdBadges : Graphic
{
    /// <summary>Pawns from which a square shows a badge.</summary>
    public const int FromCount = 3;

    public IReadOnlyList<LudoPathObjectController> Squares { get; set; } = [];

    /// <summary>Side of a square in the same units as the squares' positions.</summary>
    public float Cell { get; set; }

    public CrowdBadges()
    {
        RaycastTarget = false;
    }

    /// <summary>The squares that show a badge now, with their counts.</summary>
    public IEnumerable<(LudoPathObjectController Square, int Count)> Shown() =>
        Squares.Where(s => s.pawns.Count >= FromCount).Select(s => (s, s.pawns.Count));

    public override void Draw(IPainter painter, RectF rect)
    {
        ArgumentNullException.ThrowIfNull(painter);
        foreach (var (square, count) in Shown())
        {
            var at = rect.Center + square.Rect.AnchoredPosition + new Vector2(Cell * 0.42f, -Cell * 0.42f);
            var rad = Cell * 0.2f;
            painter.FillCircle(at + new Vector2(0, 0.6f), rad + 0.9f, new Color(0, 0, 20, 70));
            painter.FillCircle(at, rad + 0.8f, Color.White);
            painter.FillCircle(at, rad, Palette.Ink);
            var label = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            painter.Text(label, new RectF(at.X - rad, at.Y - rad, 2 * rad, 2 * rad), rad * 1.45f, Color.White, TextAlign.Center, bold: true);
        }
    }
}

/// <summary>The pulsing ring around a pawn that may be tapped.</summary>
public sealed class HighlightRing : Graphic
{
    /// <summary>The key that moves this pawn (1–4), shown on the ring; 0 shows none.</summary>
    public int Key { get; set; }

    public HighlightRing()
    {
        RaycastTarget = false;
    }

    public override void Draw(IPainter painter, RectF rect)
    {
        ArgumentNullException.ThrowIfNull(painter);
        var pulse = 0.5f + 0.5f * MathF.Sin((float)Runtime.Time * 7f);
        var c = rect.Center;
        var r = Math.Min(rect.Width, rect.Height) * (0.40f + 0.06f * pulse);
        painter.FillCircle(c, r + 1.5f, Palette.Gold.WithAlpha(0.25f + 0.2f * pulse));
        painter.FillArc(c, r - 1.6f, r + 1.2f, 0, 360, Palette.Gold.WithAlpha(0.75f + 0.25f * pulse));
        painter.StrokeCircle(c, r + 1.6f, 0.8f, Color.White.WithAlpha(0.9f));
        if (Key > 0)
        {
            var badge = c + new System.Numerics.Vector2(r * 0.78f, -r * 0.78f);
            painter.FillCircle(badge, 4.6f, Palette.Ink);
            painter.StrokeCircle(badge, 4.6f, 0.7f, Palette.Gold);
            painter.Text(Key.ToString(System.Globalization.CultureInfo.InvariantCulture), new RectF(badge.X - 5, badge.Y - 5, 10, 10), 6.5f, Color.White, TextAlign.Center, bold: true);
        }
    }
}
