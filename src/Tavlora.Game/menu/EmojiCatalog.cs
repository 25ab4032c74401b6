/*
 * Makes 72 emoji sprites in code, without image files. When the class is first used, Make runs
 * once for each number, works out the pack, eyes and mouth from it, and stores them in a sprite
 * whose callback calls Draw. Draw then paints the face in layers each time the sprite is rendered:
 * head, eyes, mouth, and last the pack's own decoration. All sizes are fractions of the head's
 * radius, so a picture scales to any rectangle.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;

namespace Tavlora.Game.Menu;

/// <summary>
/// The emoji pictures of the game's shared values: <see cref="PacksCount"/> packs of <see cref="EmojiPerPack"/>,
/// each pack with its own theme colour. Pack 0 is free; packs 1 and up are sold in the emoji shop.
/// </summary>
public static class EmojiCatalog
{
    /// <summary>
    /// PackColours and PackNames need one entry per pack. Make indexes PackColours by pack, so
    /// raising this count without adding a colour makes the class's initialisation throw.
    /// </summary>
    public const int PacksCount = 6;
    public const int EmojiPerPack = 12;

    /// <summary>Theme colour of each pack.</summary>
    public static readonly IReadOnlyList<Color> PackColours =
    [
        new(255, 196, 46), new(255, 120, 150), new(90, 200, 120), new(110, 160, 255), new(190, 120, 255), new(255, 140, 60),
    ];

    /// <summary>Names of the packs, for the shop.</summary>
    public static readonly IReadOnlyList<string> PackNames = ["Smiles", "Love", "Party", "Cool", "Spooky", "Champions"];

    /// <summary>
    /// Must stay below PackColours: static fields are initialised in the order they are written,
    /// and Make already reads the colours here.
    /// </summary>
    private static readonly Sprite[] All = [.. Enumerable.Range(0, PacksCount * EmojiPerPack).Select(Make)];

    /// <summary>Every emoji picture; picture k of pack p is number p × <see cref="EmojiPerPack"/> + k.</summary>
    public static IReadOnlyList<Sprite> Sprites => All;

    /// <summary>
    /// Make casts a number from 0 to 5 to this type, so the order of the values decides which face
    /// each emoji gets; a reorder would change existing pictures.
    /// </summary>
    private enum Eyes
    {
        Dots,
        Happy,
        Wink,
        Hearts,
        Shades,
        Wide,
    }

    /// <summary>
    /// Cast from a number in the same way as Eyes, so the order matters here too.
    /// </summary>
    private enum Mouth
    {
        Smile,
        Grin,
        Open,
        Flat,
        Tongue,
        Frown,
    }

    /// <summary>
    /// Expects 0 to 71. Number 17, for example, is pack 1, picture 5: the eyes are (5 + 1) % 6 = 0,
    /// Dots, and the mouth is (25 + 1 + 0) % 6 = 2, Open.
    /// </summary>
    private static Sprite Make(int number)
    {
        var pack = number / EmojiPerPack;
        var k = number % EmojiPerPack;
        var face = pack switch
        {
            4 => new Color(176, 232, 150),
            _ => new Color(255, 205, 64),
        };
        // Shifting by the pack makes each pack start its run of eyes at a different kind.
        var eyes = (Eyes)((k + pack) % 6);
        // The second half of a pack pairs the same eyes with the opposite mouth, so no two faces repeat.
        var mouth = (Mouth)((k * 5 + pack + (k / 6 * 3)) % 6);
        // The first three pictures of this pack get heart eyes whatever the formula gave; their
        // mouths stay as computed below.
        if (pack == 1 && k < 3)
            eyes = Eyes.Hearts;
        // Every even picture here wears shades. Pictures 1 and 7 get them from the formula, so
        // eight of the twelve have them.
        if (pack == 3 && k % 2 == 0)
            eyes = Eyes.Shades;
        var accent = PackColours[pack];
        // Only the face colour is multiplied by the tint; the features and decorations keep their
        // own colours.
        return new Sprite("emoji-" + number.ToString(CultureInfo.InvariantCulture), (p, r, tint) => Draw(p, r, face.Multiply(tint), eyes, mouth, pack, k, accent));
    }

    private static void Draw(IPainter p, RectF r, Color face, Eyes eyes, Mouth mouth, int pack, int k, Color accent)
    {
        var c = r.Center;
        // Nine tenths of half the shorter side, so a 100 × 80 rectangle gives a radius of 36 and
        // the head stays round.
        var rad = Math.Min(r.Width, r.Height) / 2f * 0.9f;
        var ink = new Color(70, 40, 20);
        // The darker disc sits slightly lower than the face painted over it, which leaves a shaded
        // edge at the bottom.
        p.FillCircle(c + new Vector2(0, rad * 0.08f), rad, face.Darker(0.3f));
        p.FillCircleGradient(c - new Vector2(rad * 0.12f, rad * 0.14f), rad, face.Lighter(0.35f), face);
        var ey = c.Y - rad * 0.18f;
        var ex = rad * 0.34f;
        switch (eyes)
        {
            case Eyes.Dots:
                p.FillCircle(new Vector2(c.X - ex, ey), rad * 0.11f, ink);
                p.FillCircle(new Vector2(c.X + ex, ey), rad * 0.11f, ink);
                break;
            // Angles are measured from straight up, so 270 to 450 is the upper half of a ring. The
            // end is written as 450 rather than 90 to keep it larger than the start.
            case Eyes.Happy:
                p.FillArc(new Vector2(c.X - ex, ey + rad * 0.06f), rad * 0.08f, rad * 0.15f, 270, 450, ink);
                p.FillArc(new Vector2(c.X + ex, ey + rad * 0.06f), rad * 0.08f, rad * 0.15f, 270, 450, ink);
                break;
            // The left eye stays open as a dot and the right one is a thin rounded bar.
            case Eyes.Wink:
                p.FillCircle(new Vector2(c.X - ex, ey), rad * 0.11f, ink);
                p.FillRoundedRect(RectF.FromCenter(new Vector2(c.X + ex, ey), new Vector2(rad * 0.3f, rad * 0.08f)), rad * 0.04f, ink);
                break;
            case Eyes.Hearts:
                Heart(p, new Vector2(c.X - ex, ey), rad * 0.17f, new Color(235, 40, 70));
                Heart(p, new Vector2(c.X + ex, ey), rad * 0.17f, new Color(235, 40, 70));
                break;
            case Eyes.Shades:
                p.FillRoundedRect(RectF.FromCenter(new Vector2(c.X - ex, ey), new Vector2(rad * 0.5f, rad * 0.3f)), rad * 0.1f, new Color(30, 30, 44));
                p.FillRoundedRect(RectF.FromCenter(new Vector2(c.X + ex, ey), new Vector2(rad * 0.5f, rad * 0.3f)), rad * 0.1f, new Color(30, 30, 44));
                // The bridge that joins the two lenses.
                p.Line(new Vector2(c.X - ex, ey - rad * 0.08f), new Vector2(c.X + ex, ey - rad * 0.08f), rad * 0.06f, new Color(30, 30, 44));
                break;
            // Handles Wide: the whites go first, as the pupils are painted on top of them.
            default:
                p.FillCircle(new Vector2(c.X - ex, ey), rad * 0.16f, Color.White);
                p.FillCircle(new Vector2(c.X + ex, ey), rad * 0.16f, Color.White);
                p.FillCircle(new Vector2(c.X - ex, ey), rad * 0.08f, ink);
                p.FillCircle(new Vector2(c.X + ex, ey), rad * 0.08f, ink);
                break;
        }
        var my = c.Y + rad * 0.28f;
        switch (mouth)
        {
            // 100 to 260 passes through 180, the bottom of the ring, so the ends curve up. The
            // centre is raised to keep the curve near the mouth line.
            case Mouth.Smile:
                p.FillArc(new Vector2(c.X, my - rad * 0.12f), rad * 0.3f, rad * 0.38f, 100, 260, ink);
                break;
            case Mouth.Grin:
                // A dark lower half-disc, then two white wedges of teeth; the dark strip between
                // 150 and 210 is left uncovered.
                p.FillArc(new Vector2(c.X, my - rad * 0.1f), 0, rad * 0.4f, 90, 270, ink);
                p.FillArc(new Vector2(c.X, my - rad * 0.1f), 0, rad * 0.36f, 96, 150, Color.White);
                p.FillArc(new Vector2(c.X, my - rad * 0.1f), 0, rad * 0.36f, 210, 264, Color.White);
                break;
            case Mouth.Open:
                p.FillCircle(new Vector2(c.X, my), rad * 0.16f, ink);
                break;
            case Mouth.Flat:
                p.FillRoundedRect(RectF.FromCenter(new Vector2(c.X, my), new Vector2(rad * 0.5f, rad * 0.09f)), rad * 0.04f, ink);
                break;
            case Mouth.Tongue:
                p.FillArc(new Vector2(c.X, my - rad * 0.12f), rad * 0.3f, rad * 0.38f, 100, 260, ink);
                p.FillCircle(new Vector2(c.X + rad * 0.08f, my + rad * 0.2f), rad * 0.12f, new Color(240, 90, 110));
                break;
            // Handles Frown: 290 to 430 crosses the top of the ring, so the ends point down, and
            // the centre is moved below the mouth line to compensate.
            default:
                p.FillArc(new Vector2(c.X, my + rad * 0.22f), rad * 0.22f, rad * 0.3f, 290, 430, ink);
                break;
        }
        // Each pack adds its own touch: cheeks, a party hat, a crown...
        switch (pack)
        {
            // Half-transparent, so the face shows through the cheeks. Packs 0 and 3 have no case
            // here and get no decoration.
            case 1:
                p.FillCircle(new Vector2(c.X - rad * 0.55f, c.Y + rad * 0.12f), rad * 0.12f, new Color(255, 120, 150, 150));
                p.FillCircle(new Vector2(c.X + rad * 0.55f, c.Y + rad * 0.12f), rad * 0.12f, new Color(255, 120, 150, 150));
                break;
            case 2:
                p.FillPolygon([new Vector2(c.X + rad * 0.1f, c.Y - rad * 0.82f), new Vector2(c.X + rad * 0.6f, c.Y - rad * 1.25f), new Vector2(c.X + rad * 0.72f, c.Y - rad * 0.5f)], accent);
                p.FillCircle(new Vector2(c.X + rad * 0.6f, c.Y - rad * 1.25f), rad * 0.1f, Color.White);
                break;
            case 4:
                p.FillPolygon([new Vector2(c.X - rad * 0.6f, c.Y - rad * 0.7f), new Vector2(c.X - rad * 0.8f, c.Y - rad * 1.1f), new Vector2(c.X - rad * 0.35f, c.Y - rad * 0.85f)], accent);
                p.FillPolygon([new Vector2(c.X + rad * 0.6f, c.Y - rad * 0.7f), new Vector2(c.X + rad * 0.8f, c.Y - rad * 1.1f), new Vector2(c.X + rad * 0.35f, c.Y - rad * 0.85f)], accent);
                break;
            // Even pictures of this pack get a crown and odd ones fall to the plain case below, a
            // medal at the lower right. The guarded case has to come first, or the plain one would
            // take every picture.
            case 5 when k % 2 == 0:
                var top = c.Y - rad * 0.95f;
                p.FillPolygon([new Vector2(c.X - rad * 0.42f, top + rad * 0.3f), new Vector2(c.X - rad * 0.42f, top - rad * 0.1f), new Vector2(c.X - rad * 0.2f, top + rad * 0.1f), new Vector2(c.X, top - rad * 0.2f), new Vector2(c.X + rad * 0.2f, top + rad * 0.1f), new Vector2(c.X + rad * 0.42f, top - rad * 0.1f), new Vector2(c.X + rad * 0.42f, top + rad * 0.3f)], accent);
                break;
            case 5:
                p.FillCircle(new Vector2(c.X + rad * 0.7f, c.Y + rad * 0.6f), rad * 0.26f, new Color(255, 200, 60));
                p.StrokeCircle(new Vector2(c.X + rad * 0.7f, c.Y + rad * 0.6f), rad * 0.18f, rad * 0.05f, new Color(200, 130, 0));
                break;
        }
    }

    /// <summary>
    /// Two overlapping circles form the lobes and a triangle the point. The triangle's upper
    /// corners, at 1.02 s, lie just beyond the circles' edges at that height, so the outline has no
    /// notch.
    /// </summary>
    private static void Heart(IPainter p, Vector2 c, float s, Color colour)
    {
        p.FillCircle(c + new Vector2(-s * 0.5f, -s * 0.2f), s * 0.55f, colour);
        p.FillCircle(c + new Vector2(s * 0.5f, -s * 0.2f), s * 0.55f, colour);
        p.FillPolygon([c + new Vector2(-s * 1.02f, 0), c + new Vector2(s * 1.02f, 0), c + new Vector2(0, s * 1.1f)], colour);
    }
}
