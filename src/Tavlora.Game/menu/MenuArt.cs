/*
 * Paints the menu's look through painter calls: a colour set, avatar pictures, the backdrop, card
 * shadows and icons. The drawing methods keep no state; the caller passes the painter and a
 * rectangle, or a centre and radius, and the icons take their sizes as fractions of it. Later
 * calls cover earlier ones, so the order inside a method decides what stays visible, and several
 * holes are just a disc in another colour. Only the avatars are kept, built once in an array and
 * looked up by index. MenuMath.Polar turns angles into points for the gear's teeth.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;

namespace Tavlora.Game.Menu;

/// <summary>The menu's colours, icons and backdrop, drawn with painter calls only.</summary>
public static class MenuArt
{
    /// <summary>
    /// One end of the Backdrop gradient, and also the paint for holes in several icons and the pips
    /// of the die, so a change here reaches beyond the background.
    /// </summary>
    public static readonly Color Navy = new(16, 22, 66);
    public static readonly Color Indigo = new(52, 30, 112);
    public static readonly Color Card = new(251, 250, 255);
    public static readonly Color CardLine = new(226, 228, 242);
    public static readonly Color Ink = new(30, 32, 72);
    public static readonly Color InkSoft = new(108, 114, 150);
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color GoldDeep = new(206, 132, 0);
    public static readonly Color TextSoft = new(204, 210, 255);
    public static readonly Color TextMuted = new(146, 152, 210);
    public static readonly Color Error = new(214, 40, 52);
    public static readonly Color Ok = new(18, 150, 70);
    /// <summary>
    /// An alpha of 176 out of 255 covers about 69 percent of what lies beneath, so the picture
    /// below still shows through.
    /// </summary>
    public static readonly Color Dim = new(8, 10, 34, 176);

    /// <summary>How many avatar pictures the profile editor offers.</summary>
    public const int AvatarCount = 12;

    /// <summary>
    /// Avatars and AvatarFor hand out these same sprites, so an index means the same picture
    /// through either one.
    /// </summary>
    private static readonly Sprite[] AvatarSprites = [.. Enumerable.Range(0, AvatarCount).Select(MakeAvatar)];

    /// <summary>A face of the match's set with one of six accessories, so the twelve pictures are told apart at a glance.</summary>
    private static Sprite MakeAvatar(int i)
    {
        // The product is reduced modulo 64 before the sum, so the result stays within 0 to 63.
        // Picture 1 gives 1 + (8 * 4) = 33. Pictures 8 to 11 repeat the faces of 0 to 3, since
        // both terms repeat after eight; picture 8 gives 8, just as picture 0 does.
        var face = MatchArt.Avatar((i % 8) + (8 * ((i * 3) + 1) % 64));
        // The accessory repeats after six while the face repeats after eight, so within twelve
        // pictures no face and accessory pair occurs twice.
        var accessory = i % 6;
        return new Sprite("menu-avatar-" + i.ToString(CultureInfo.InvariantCulture), (p, r, tint) =>
        {
            face.Draw(p, r, tint);
            var c = r.Center;
            // Half the shorter side, so the accessories keep their proportions in a rectangle that
            // is not square.
            var rad = Math.Min(r.Width, r.Height) / 2f;
            // Accessory colours take their alpha from the tint, so they fade together with the
            // face beneath them.
            var dark = new Color(34, 30, 52, tint.A);
            // Accessory 0 has no case, which leaves pictures 0 and 6 as the bare face.
            switch (accessory)
            {
                case 1:
                    // Round glasses.
                    p.StrokeCircle(new Vector2(c.X - (rad * 0.28f), c.Y - (rad * 0.12f)), rad * 0.2f, rad * 0.06f, dark);
                    p.StrokeCircle(new Vector2(c.X + (rad * 0.28f), c.Y - (rad * 0.12f)), rad * 0.2f, rad * 0.06f, dark);
                    p.Line(new Vector2(c.X - (rad * 0.08f), c.Y - (rad * 0.14f)), new Vector2(c.X + (rad * 0.08f), c.Y - (rad * 0.14f)), rad * 0.05f, dark);
                    break;
                case 2:
                    // A party hat.
                    p.FillPolygon([new Vector2(c.X - (rad * 0.32f), c.Y - (rad * 0.74f)), new Vector2(c.X + (rad * 0.32f), c.Y - (rad * 0.74f)), new Vector2(c.X + (rad * 0.05f), c.Y - (rad * 1.25f))], new Color(255, 90, 120, tint.A));
                    // The bobble sits on the hat's tip, 1.25 radii above the centre, so its top
                    // reaches 0.35 radii beyond a square target. Clipping to the rectangle would
                    // cut the hat.
                    p.FillCircle(new Vector2(c.X + (rad * 0.05f), c.Y - (rad * 1.25f)), rad * 0.1f, new Color(255, 230, 120, tint.A));
                    break;
                case 3:
                    // A bow.
                    var bow = new Vector2(c.X + (rad * 0.5f), c.Y - (rad * 0.62f));
                    // Both loops start at the knot and mirror each other in x; the knot's circle
                    // is drawn last to hide where they meet.
                    p.FillPolygon([bow, bow + new Vector2(-rad * 0.3f, -rad * 0.18f), bow + new Vector2(-rad * 0.3f, rad * 0.18f)], new Color(255, 80, 140, tint.A));
                    p.FillPolygon([bow, bow + new Vector2(rad * 0.3f, -rad * 0.18f), bow + new Vector2(rad * 0.3f, rad * 0.18f)], new Color(255, 80, 140, tint.A));
                    p.FillCircle(bow, rad * 0.08f, new Color(200, 40, 100, tint.A));
                    break;
                case 4:
                    // A crown.
                    var y = c.Y - (rad * 0.78f);
                    // The outline climbs the left side, zigzags through three points with the
                    // middle one highest, and comes down the right side to the base.
                    p.FillPolygon([new Vector2(c.X - (rad * 0.36f), y + (rad * 0.16f)), new Vector2(c.X - (rad * 0.4f), y - (rad * 0.2f)), new Vector2(c.X - (rad * 0.16f), y - (rad * 0.02f)), new Vector2(c.X, y - (rad * 0.28f)), new Vector2(c.X + (rad * 0.16f), y - (rad * 0.02f)), new Vector2(c.X + (rad * 0.4f), y - (rad * 0.2f)), new Vector2(c.X + (rad * 0.36f), y + (rad * 0.16f))], new Color(255, 200, 40, tint.A));
                    break;
                case 5:
                    // A cap.
                    p.FillArc(new Vector2(c.X, c.Y - (rad * 0.45f)), 0, rad * 0.62f, 270, 450, new Color(40, 80, 200, tint.A));
                    p.FillRoundedRect(new RectF(c.X, c.Y - (rad * 0.5f), rad * 0.7f, rad * 0.14f), rad * 0.06f, new Color(30, 60, 160, tint.A));
                    break;
            }
        });
    }

    /// <summary>The avatar pictures of the game's shared values, in order.</summary>
    public static IReadOnlyList<Sprite> Avatars => AvatarSprites;

    /// <summary>The avatar for a record's "AvatarIndex" text; anything unknown gets the first picture.</summary>
    public static Sprite AvatarFor(string? index) =>
        int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < AvatarCount ? AvatarSprites[i] : AvatarSprites[0];

    /// <summary>
    /// Paints the full area, so it has to run before anything that should appear on top of it.
    /// </summary>
    public static void Backdrop(IPainter p, RectF r)
    {
        p.FillRectGradientV(r, Navy, Indigo);
        // Each glow fades to the same colour at alpha 0, so it has no visible rim against the
        // gradient.
        p.FillCircleGradient(new Vector2(r.X + r.Width * 0.72f, r.Y + r.Height * 0.48f), r.Height * 0.7f, new Color(96, 110, 255, 60), new Color(96, 110, 255, 0));
        p.FillCircleGradient(new Vector2(r.X + r.Width * 0.08f, r.Y + r.Height * 0.95f), r.Height * 0.5f, new Color(255, 96, 180, 32), new Color(255, 96, 180, 0));
        p.FillCircleGradient(new Vector2(r.X + r.Width * 0.25f, r.Y + r.Height * 0.08f), r.Height * 0.38f, new Color(90, 200, 255, 24), new Color(90, 200, 255, 0));
        // A faint track of whole squares along the bottom, the board's motif, centred on the canvas.
        const float size = 26f;
        const float gap = 6f;
        // A row of n squares needs n * 32 - 6 units, as the last has no gap after it, and 24 units
        // are kept free for the sides. A width of 1280 gives 1262 / 32, cut down to 39 squares. A
        // very narrow area gives zero or less and the loop draws nothing.
        var count = (int)((r.Width - 24 + gap) / (size + gap));
        // Adding the gap back removes the unused one after the last square. For a width of 1280
        // the row is 1242 wide and starts 19 units in.
        var x0 = r.X + ((r.Width - (count * (size + gap)) + gap) / 2);
        for (var i = 0; i < count; i++)
        {
            var colour = Palette.Cycle[i % 4];
            p.FillRoundedRect(new RectF(x0 + (i * (size + gap)), r.Bottom - size - 8, size, size), 6, colour.WithAlpha(0.10f));
        }
    }

    /// <summary>A soft shadow under a rounded card.</summary>
    public static void Shadow(IPainter p, RectF r, float radius, float size, byte alpha = 70)
    {
        // The softness comes from stacking: the middle lies under six faint layers, the outer rim
        // under just one. The card itself must be drawn afterwards.
        const int layers = 6;
        for (var i = layers; i >= 1; i--)
        {
            // With a size of 24 the layers grow by 24, 20 and so on down to 4, half on each side;
            // the corner radius grows by that same half to keep the curves parallel.
            var grow = size * i / layers;
            var s = new RectF(r.X - grow / 2, r.Y - grow / 2 + size * 0.45f, r.Width + grow, r.Height + grow);
            // The alpha is shared out by whole-number division, so 70 gives 11 for each layer and
            // a value below 6 gives no shadow.
            p.FillRoundedRect(s, radius + grow / 2, new Color(6, 8, 30, (byte)(alpha / layers)));
        }
    }

    public static void Coin(IPainter p, RectF r) => MatchArt.DrawCoin(p, r);

    /// <summary>A small spinner: a ring with a bright arc that turns with <paramref name="time"/>.</summary>
    public static void Spinner(IPainter p, Vector2 c, float radius, double time, Color colour)
    {
        // One turn takes a second: at 2.25 seconds the arc starts at 90 degrees. The remainder is
        // taken in double before the cast, so the motion stays smooth after a long running time.
        var start = (float)(time * 360 % 360);
        p.FillArc(c, radius * 0.72f, radius, 0, 360, colour.WithAlpha(0.22f));
        p.FillArc(c, radius * 0.72f, radius, start, start + 110, colour);
    }

    // ---- icons ------------------------------------------------------------------------------------

    /// <summary>Two friendly heads: the friends button.</summary>
    public static void FriendsIcon(IPainter p, RectF r, Color c)
    {
        var s = r.Width;
        var o = r.Center;
        // The rear figure goes first and paler, so the solid front figure overlaps it.
        p.FillCircle(o + new Vector2(s * 0.14f, -s * 0.14f), s * 0.13f, c.WithAlpha(0.7f));
        // The span from 270 to 450 is a half turn written past 360, which keeps the end larger
        // than the start.
        p.FillArc(o + new Vector2(s * 0.14f, s * 0.22f), 0, s * 0.22f, 270, 450, c.WithAlpha(0.7f));
        p.FillCircle(o + new Vector2(-s * 0.1f, -s * 0.08f), s * 0.15f, c);
        p.FillArc(o + new Vector2(-s * 0.1f, s * 0.3f), 0, s * 0.26f, 270, 450, c);
    }

    /// <summary>A shopping bag: the shop button.</summary>
    public static void ShopIcon(IPainter p, RectF r, Color c)
    {
        var s = r.Width;
        var o = r.Center;
        var bag = RectF.FromCenter(o + new Vector2(0, s * 0.08f), new Vector2(s * 0.56f, s * 0.46f));
        p.FillRoundedRect(bag, s * 0.08f, c);
        // The handle's half ring is centred on the bag's top edge, so its two ends meet the bag.
        p.FillArc(new Vector2(o.X, bag.Y), s * 0.1f, s * 0.15f, 270, 450, c);
        p.FillCircle(new Vector2(o.X - s * 0.12f, bag.Y + s * 0.12f), s * 0.035f, Navy.WithAlpha(0.55f));
        p.FillCircle(new Vector2(o.X + s * 0.12f, bag.Y + s * 0.12f), s * 0.035f, Navy.WithAlpha(0.55f));
    }

    /// <summary>A small wheel with coloured sectors: the fortune wheel button.</summary>
    public static void WheelIcon(IPainter p, RectF r, Color c)
    {
        var s = r.Width;
        // The wheel sits slightly low to make room for the pointer above its rim.
        var o = r.Center + new Vector2(0, s * 0.04f);
        var rad = s * 0.32f;
        // Even sectors take the given colour; the odd ones 1, 3, 5 and 7 take palette entries 0 to
        // 3, each once.
        for (var i = 0; i < 8; i++)
            p.FillArc(o, 0, rad, i * 45, i * 45 + 45, i % 2 == 0 ? c : Palette.Cycle[i / 2 % 4]);
        p.StrokeCircle(o, rad, s * 0.04f, c);
        p.FillCircle(o, s * 0.07f, Navy);
        p.FillPolygon([new Vector2(o.X - s * 0.08f, o.Y - rad - s * 0.1f), new Vector2(o.X + s * 0.08f, o.Y - rad - s * 0.1f), new Vector2(o.X, o.Y - rad + s * 0.06f)], Gold);
    }

    /// <summary>A gear: the settings button.</summary>
    public static void GearIcon(IPainter p, RectF r, Color c)
    {
        var s = r.Width;
        var o = r.Center;
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f;
            var tip = MenuMath.Polar(o, s * 0.34f, a);
            // Measured from zero, this is an offset and not a point: half the tooth's width, at
            // right angles to its axis. For the tooth at 0 degrees it points straight right.
            var side = MenuMath.Polar(Vector2.Zero, s * 0.07f, a + 90);
            // The tooth starts at 0.2 of the width, inside the 0.25 body drawn later, so no gap
            // shows between them.
            var baseA = MenuMath.Polar(o, s * 0.2f, a);
            p.FillPolygon([baseA - side, tip - side * 0.8f, tip + side * 0.8f, baseA + side], c);
        }
        p.FillCircle(o, s * 0.25f, c);
        p.FillCircle(o, s * 0.1f, Navy.WithAlpha(0.6f));
    }

    /// <summary>A pencil: the rename control.</summary>
    public static void PencilIcon(IPainter p, RectF r, Color c)
    {
        var s = r.Width;
        var o = r.Center;
        var dir = Vector2.Normalize(new Vector2(1, -1));
        // At right angles to the pencil's axis and half its thickness long; adding and subtracting
        // it gives the two long edges.
        var n = new Vector2(-dir.Y, dir.X) * s * 0.1f;
        var a = o - dir * s * 0.3f;
        var b = o + dir * s * 0.24f;
        p.FillPolygon([a + n, b + n, b - n, a - n], c);
        p.FillPolygon([a + n, a - n, a - dir * s * 0.14f], c.Darker(0.25f));
        p.FillPolygon([b + n, b + dir * s * 0.1f + n, b + dir * s * 0.1f - n, b - n], Error.Lighter(0.2f));
    }

    /// <summary>A globe: play online.</summary>
    public static void GlobeIcon(IPainter p, Vector2 o, float rad, Color c, Color back)
    {
        p.FillCircle(o, rad, c);
        // Covers all but the rim of the first disc, so the back colour has to match the surface
        // behind the globe.
        p.FillCircle(o, rad * 0.86f, back);
        p.FillArc(o, rad * 0.0f, rad * 0.86f, 0, 360, c.WithAlpha(0.15f));
        p.Line(o - new Vector2(rad * 0.86f, 0), o + new Vector2(rad * 0.86f, 0), rad * 0.09f, c);
        p.Line(o - new Vector2(0, rad * 0.86f), o + new Vector2(0, rad * 0.86f), rad * 0.09f, c);
        p.StrokeCircle(o, rad * 0.45f, rad * 0.09f, c);
        // The half length 0.74 follows from the circle: at height 0.45 inside radius 0.86 the
        // chord reaches about 0.73, so the line just meets the rim.
        p.Line(o + new Vector2(-rad * 0.74f, -rad * 0.45f), o + new Vector2(rad * 0.74f, -rad * 0.45f), rad * 0.07f, c);
        p.Line(o + new Vector2(-rad * 0.74f, rad * 0.45f), o + new Vector2(rad * 0.74f, rad * 0.45f), rad * 0.07f, c);
    }

    /// <summary>A key: the private room.</summary>
    public static void KeyIcon(IPainter p, Vector2 o, float rad, Color c, Color back)
    {
        var ring = o + new Vector2(-rad * 0.35f, 0);
        p.FillCircle(ring, rad * 0.46f, c);
        p.FillCircle(ring, rad * 0.2f, back);
        // The shaft begins 0.3 radii from the ring's centre, between the hole at 0.2 and the outer
        // edge at 0.46, so it joins the ring without crossing the hole.
        p.FillRoundedRect(new RectF(ring.X + rad * 0.3f, o.Y - rad * 0.1f, rad * 0.95f, rad * 0.2f), rad * 0.06f, c);
        p.FillRect(new RectF(o.X + rad * 0.5f, o.Y, rad * 0.14f, rad * 0.34f), c);
        p.FillRect(new RectF(o.X + rad * 0.24f, o.Y, rad * 0.14f, rad * 0.26f), c);
    }

    /// <summary>A die with a face of five: practice.</summary>
    public static void DieIcon(IPainter p, Vector2 o, float rad)
    {
        var r = RectF.FromCenter(o, new Vector2(rad * 1.5f));
        // The same square shifted down and painted first leaves a darker strip below the face,
        // which reads as thickness.
        p.FillRoundedRect(r with { Y = r.Y + rad * 0.1f }, rad * 0.32f, new Color(190, 196, 226));
        p.FillRoundedRect(r, rad * 0.32f, Color.White);
        BoardArt.DrawPips(p, r, 5, Navy);
    }

    /// <summary>A crossed-out loudspeaker or a loudspeaker with waves.</summary>
    public static void SpeakerIcon(IPainter p, RectF r, Color c, bool on)
    {
        var s = r.Width;
        // Moved left so that the waves or the cross fit on the right.
        var o = r.Center - new Vector2(s * 0.1f, 0);
        p.FillRect(new RectF(o.X - s * 0.22f, o.Y - s * 0.1f, s * 0.14f, s * 0.2f), c);
        p.FillPolygon([new Vector2(o.X - s * 0.1f, o.Y - s * 0.1f), new Vector2(o.X + s * 0.1f, o.Y - s * 0.28f), new Vector2(o.X + s * 0.1f, o.Y + s * 0.28f), new Vector2(o.X - s * 0.1f, o.Y + s * 0.1f)], c);
        if (on)
        {
            p.FillArc(o + new Vector2(s * 0.12f, 0), s * 0.16f, s * 0.21f, 45, 135, c);
            p.FillArc(o + new Vector2(s * 0.12f, 0), s * 0.28f, s * 0.33f, 45, 135, c);
        }
        else
        {
            p.Line(o + new Vector2(s * 0.2f, -s * 0.14f), o + new Vector2(s * 0.44f, s * 0.14f), s * 0.06f, c);
            p.Line(o + new Vector2(s * 0.2f, s * 0.14f), o + new Vector2(s * 0.44f, -s * 0.14f), s * 0.06f, c);
        }
    }

    /// <summary>A play triangle (the video).</summary>
    public static void PlayIcon(IPainter p, Vector2 o, float rad, Color c) =>
        p.FillPolygon([o + new Vector2(-rad * 0.45f, -rad * 0.6f), o + new Vector2(rad * 0.7f, 0), o + new Vector2(-rad * 0.45f, rad * 0.6f)], c);
}

/// <summary>Small geometry helpers of the menu's drawings.</summary>
public static class MenuMath
{
    /// <summary>The point at <paramref name="r"/> from <paramref name="c"/> at <paramref name="deg"/> degrees, 0 up, clockwise.</summary>
    public static Vector2 Polar(Vector2 c, float r, float deg)
    {
        // Screen y grows downwards, hence the minus before the cosine. At 90 degrees the result is
        // (c.X + r, c.Y), directly to the right.
        var a = deg * MathF.PI / 180f;
        return new Vector2(c.X + MathF.Sin(a) * r, c.Y - MathF.Cos(a) * r);
    }
}
