/*
 * Draws the match scene's pictures with painter calls and synthesises its sounds, so no image or
 * audio files are loaded here. A player id is hashed by Fnv and reduced to 0–63, and Avatar turns
 * that number into a disc colour and a set of features. Avatars and badges are Sprites holding a
 * paint callback that runs with the target rectangle and tint; the Draw methods paint straight
 * away. Sizes derive from the rectangle passed in, so each picture scales with it.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Game.Ludo;

namespace Tavlora.Game.Match;

/// <summary>The match scene's pictures and sounds, made in code.</summary>
public static class MatchArt
{
    public static readonly Color Navy = new(16, 22, 58);
    public static readonly Color Indigo = new(50, 34, 104);
    public static readonly Color Card = new(250, 248, 244);
    public static readonly Color CardLine = new(226, 220, 210);
    public static readonly Color Ink = Palette.Ink;
    public static readonly Color Muted = new(118, 122, 146);
    /// <summary>
    /// Shared by the first place badge, the crown and the coin, so a change here recolours them
    /// all.
    /// </summary>
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Silver = new(196, 204, 216);
    public static readonly Color Bronze = new(214, 140, 82);

    /// <summary>
    /// Eight colours times the eight variants in Avatar give the 64 faces that ids are spread over.
    /// Adding, removing or reordering entries gives existing players a different face.
    /// </summary>
    private static readonly Color[] FaceColours =
    [
        new(255, 138, 101), new(94, 179, 255), new(140, 206, 110), new(186, 130, 255),
        new(255, 190, 80), new(90, 210, 200), new(255, 120, 170), new(150, 160, 255),
    ];

    /// <summary>A stable avatar for a player id: the same face on every device.</summary>
    public static Sprite AvatarFor(string id) => Avatar((int)(Fnv(id ?? "") % 64));

    /// <summary>The face of a seat in its board colour: the face follows the id, the colour the seat.</summary>
    public static Sprite SeatAvatar(string id, Color seatColour) => Avatar((int)(Fnv(id ?? "") % 64), seatColour.Lighter(0.3f));

    /// <summary>Whether a picture is one of the generated faces (and so may take a seat's colour).</summary>
    public static bool IsGeneratedAvatar(Sprite? sprite) => sprite is null || sprite.Name.StartsWith(AvatarPrefix, StringComparison.Ordinal);

    /// <summary>
    /// IsGeneratedAvatar recognises a face by this prefix alone, so names built in Avatar must
    /// start with it and other sprites' names must not.
    /// </summary>
    private const string AvatarPrefix = "avatar-";

    /// <summary>A friendly geometric face on a coloured disc, distinct per index; <paramref name="face"/> overrides the disc's colour.</summary>
    public static Sprite Avatar(int index, Color? face = null)
    {
        // The second remainder keeps a negative index in range: -3 % 8 is -3, then + 8 gives 5.
        var bg = face ?? FaceColours[((index % FaceColours.Length) + FaceColours.Length) % FaceColours.Length];
        // The id "a" hashes to 44 modulo 64: colour 44 % 8 = 4 and variant 44 / 8 = 5, which means
        // open eyes, the narrow smile and pale cheeks.
        var variant = (index / FaceColours.Length) % 8;
        // An override colour goes into the name, so the same face in two seat colours has two
        // names.
        return new Sprite(AvatarPrefix + index.ToString(CultureInfo.InvariantCulture) + (face is { } f ? "-" + f.R + "." + f.G + "." + f.B : ""), (p, r, tint) =>
        {
            var c = r.Center;
            var rad = Math.Min(r.Width, r.Height) / 2f;
            // The tint colours the disc only; the eyes and mouth stay dark and take just its
            // alpha.
            var body = bg.Multiply(tint);
            p.FillCircle(c, rad, body.Darker(0.25f));
            p.FillCircleGradient(c - new Vector2(rad * 0.1f, rad * 0.12f), rad * 0.92f, body.Lighter(0.3f), body);
            var eyeY = c.Y - rad * 0.12f;
            // Spacing is 0.26, 0.28 or 0.30 of the radius. Its cycle of three, against the cycles
            // of two and four below, helps keep the eight variants distinct.
            var eyeDx = rad * (0.26f + 0.02f * (variant % 3));
            var eye = new Color(34, 30, 52, tint.A);
            // True for variants 3 and 7. The arcs end at 450, which is 90 plus a full turn, so
            // they sweep 180 degrees through 360.
            if (variant % 4 == 3)
            {
                // Happy closed eyes.
                p.FillArc(new Vector2(c.X - eyeDx, eyeY), rad * 0.07f, rad * 0.13f, 270, 450, eye);
                p.FillArc(new Vector2(c.X + eyeDx, eyeY), rad * 0.07f, rad * 0.13f, 270, 450, eye);
            }
            else
            {
                p.FillCircle(new Vector2(c.X - eyeDx, eyeY), rad * 0.1f, eye);
                p.FillCircle(new Vector2(c.X + eyeDx, eyeY), rad * 0.1f, eye);
                p.FillCircle(new Vector2(c.X - eyeDx + rad * 0.03f, eyeY - rad * 0.03f), rad * 0.035f, Color.White);
                p.FillCircle(new Vector2(c.X + eyeDx + rad * 0.03f, eyeY - rad * 0.03f), rad * 0.035f, Color.White);
            }
            var smile = variant % 2 == 0 ? 0.34f : 0.26f;
            // The inner radius follows the outer one, so both smiles are equally thick.
            p.FillArc(new Vector2(c.X, c.Y + rad * 0.12f), rad * (smile - 0.07f), rad * smile, 100, 260, eye);
            if (variant >= 4)
            {
                p.FillCircle(new Vector2(c.X - rad * 0.5f, c.Y + rad * 0.18f), rad * 0.11f, new Color(255, 255, 255, 70));
                p.FillCircle(new Vector2(c.X + rad * 0.5f, c.Y + rad * 0.18f), rad * 0.11f, new Color(255, 255, 255, 70));
            }
        });
    }

    /// <summary>Place badges 1 to 4: gold, silver, bronze and a plain medal, each with its number.</summary>
    public static Sprite[] PlaceBadges() =>
    [.. new[] { Gold, Silver, Bronze, new Color(150, 156, 186) }.Select((colour, i) => new Sprite("place-" + (i + 1), (p, r, tint) =>
    {
        // Element i carries the number i + 1, the order in which
        // PlayerAvatarController.setPositionSprite looks badges up.
        var c = r.Center;
        var rad = Math.Min(r.Width, r.Height) / 2f;
        p.FillCircle(c + new Vector2(0, rad * 0.1f), rad, new Color(0, 0, 20, 60));
        p.FillCircle(c, rad, colour.Darker(0.3f));
        // Raised by a tenth of the radius, the face leaves a rim of 0.06 above and 0.26 below,
        // which reads as thickness.
        p.FillCircleGradient(c - new Vector2(0, rad * 0.1f), rad * 0.84f, colour.Lighter(0.35f), colour);
        p.Text((i + 1).ToString(CultureInfo.InvariantCulture), r, rad * 1.15f, new Color(60, 40, 20), TextAlign.Center, true);
    }))];

    /// <summary>
    /// Corners are fractions of the rectangle, so the crown stretches with it, while the balls are
    /// sized by height and stay round. The side balls overhang: in a 100 by 100 rectangle the left
    /// one, centred at x = 2 with radius 7, reaches 5 past the edge.
    /// </summary>
    public static void DrawCrown(IPainter p, RectF r)
    {
        var w = r.Width;
        var h = r.Height;
        var x = r.X;
        var y = r.Y;
        var rim = Gold.Darker(0.35f);
        p.FillPolygon([new Vector2(x + w * 0.08f, y + h * 0.85f), new Vector2(x + w * 0.02f, y + h * 0.25f), new Vector2(x + w * 0.3f, y + h * 0.55f), new Vector2(x + w * 0.5f, y + h * 0.12f), new Vector2(x + w * 0.7f, y + h * 0.55f), new Vector2(x + w * 0.98f, y + h * 0.25f), new Vector2(x + w * 0.92f, y + h * 0.85f)], Gold);
        // Painted after the body to cover its lower edge.
        p.FillRect(new RectF(x + w * 0.08f, y + h * 0.78f, w * 0.84f, h * 0.16f), rim);
        p.FillCircle(new Vector2(x + w * 0.5f, y + h * 0.1f), h * 0.09f, Gold.Lighter(0.3f));
        p.FillCircle(new Vector2(x + w * 0.02f, y + h * 0.22f), h * 0.07f, Gold.Lighter(0.3f));
        p.FillCircle(new Vector2(x + w * 0.98f, y + h * 0.22f), h * 0.07f, Gold.Lighter(0.3f));
        p.FillCircle(new Vector2(x + w * 0.5f, y + h * 0.62f), h * 0.08f, new Color(230, 60, 80));
    }

    /// <summary>The gold coin shown beside every balance.</summary>
    public static void DrawCoin(IPainter p, RectF r)
    {
        var c = r.Center;
        var rad = Math.Min(r.Width, r.Height) / 2f;
        p.FillCircle(c, rad, Gold.Darker(0.35f));
        p.FillCircleGradient(c - new Vector2(rad * 0.1f, rad * 0.1f), rad * 0.86f, Gold.Lighter(0.4f), Gold);
        // The minimum width of 1 applies below a radius of about 8.3, keeping the ring visible on
        // small coins.
        p.StrokeCircle(c, rad * 0.58f, Math.Max(1f, rad * 0.12f), Gold.Darker(0.2f));
    }

    /// <summary>
    /// A corner radius of half the height rounds the ends fully. The text size follows the height
    /// alone, so the rectangle must be wide enough for the word.
    /// </summary>
    public static void DrawLeftMark(IPainter p, RectF r)
    {
        p.FillRoundedRect(r, r.Height / 2, new Color(60, 64, 90, 230));
        p.Text("LEFT", r, r.Height * 0.6f, Color.White, TextAlign.Center, true);
    }

    /// <summary>The deep gradient behind the board, with soft light spots.</summary>
    public static void DrawBackground(IPainter p, RectF r)
    {
        p.FillRectGradientV(r, Navy, Indigo);
        // The outer colour repeats the inner one with zero alpha, so the spot fades out without a
        // visible edge.
        p.FillCircleGradient(new Vector2(r.X + r.Width * 0.12f, r.Y + r.Height * 0.2f), r.Height * 0.5f, new Color(90, 80, 200, 40), new Color(90, 80, 200, 0));
        p.FillCircleGradient(new Vector2(r.X + r.Width * 0.9f, r.Y + r.Height * 0.85f), r.Height * 0.55f, new Color(60, 140, 220, 36), new Color(60, 140, 220, 0));
    }

    /// <summary>
    /// 32-bit FNV-1a, applied to whole UTF-16 units instead of bytes. string.GetHashCode would not
    /// do, as .NET seeds it per process and faces would change between runs. The unsigned result
    /// keeps the callers' remainder from being negative.
    /// </summary>
    private static uint Fnv(string s)
    {
        var h = 2166136261u;
        foreach (var ch in s)
        {
            h ^= ch;
            // Overflow is expected here: the hash relies on the product wrapping at 32 bits.
            h *= 16777619u;
        }
        return h;
    }
}

/// <summary>The match scene's own sounds: result stars, a player leaving, the leave dialog.</summary>
public static class MatchSounds
{
    /// <summary>
    /// Clips are static, built once per process and shared by every device running in it.
    /// </summary>
    public static readonly AudioClip Star1 = new("star-1", Synth.Tone(0.18f, 880, 990, 0.004f, 0.3f, Wave.Triangle));
    public static readonly AudioClip Star2 = new("star-2", Synth.Tone(0.18f, 1047, 1175, 0.004f, 0.3f, Wave.Triangle));
    public static readonly AudioClip Star3 = new("star-3", Synth.Tone(0.3f, 1319, 1568, 0.004f, 0.32f, Wave.Triangle));
    /// <summary>
    /// Three falling notes, the last held longest.
    /// </summary>
    public static readonly AudioClip PlayerLeft = new("player-left", Synth.Melody([(523, 0.1f), (392, 0.1f), (262, 0.22f)], 0.25f));
    public static readonly AudioClip Click = new("click", Synth.Tone(0.04f, 1400, 900, 0.001f, 0.2f));
}
