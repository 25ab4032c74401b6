/*
 * Builds the controls the account screens share and gives them their small behaviours. The static
 * factories assemble objects under a parent and return the piece the caller has to wire up; they
 * hold no state of their own. Card adds PopIn, LinkButton adds HoverUnderline and Field adds
 * TextFieldView, so callers get motion and drawing without further calls. The drawing callbacks
 * read time, hover and focus when they paint, not when the control is built. Show switches screens
 * through the cards' active flags, and that switch is also what starts PopIn.
 */
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;

namespace Tavlora.Game.Account;

/// <summary>The look of the sign-in screens: one card on the deep background, gold for the main action.</summary>
public static class LoginArt
{
    public static readonly Color CardColour = MatchArt.Card;
    public static readonly Color Ink = MatchArt.Ink;
    public static readonly Color Muted = MatchArt.Muted;
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Navy = new(24, 27, 68);
    public static readonly Color ErrorRed = new(208, 40, 52);
    public static readonly Color Success = new(18, 130, 70);
    public static readonly Color FieldLine = new(214, 210, 222);
    public static readonly Color Link = new(52, 76, 190);

    /// <summary>The background of every sign-in screen: the match's deep gradient with a few pawns drifting in it.</summary>
    public static void Background(IPainter p, RectF r)
    {
        MatchArt.DrawBackground(p, r);
        var pawns = new (float X, float Y, float R, int Colour)[] { (150, 140, 26, 0), (1120, 120, 20, 1), (1160, 590, 30, 2), (110, 600, 18, 3), (250, 380, 12, 1), (1030, 380, 14, 3) };
        foreach (var (x, y, rad, colour) in pawns)
        {
            // Centres are given in a 1280 by 720 space and scaled: in a 1920 by 1080 rectangle the
            // pawn at (150, 140) lands at (225, 210). The radius is not scaled.
            var c = new Vector2(r.X + x / 1280f * r.Width, r.Y + y / 720f * r.Height);
            var tint = Palette.Cycle[colour];
            p.FillCircle(c, rad, tint.Darker(0.4f).WithAlpha(0.35f));
            p.FillCircleGradient(c - new Vector2(rad * 0.12f, rad * 0.15f), rad * 0.82f, tint.Lighter(0.35f).WithAlpha(0.4f), tint.WithAlpha(0.3f));
        }
    }

    /// <summary>The game's name with the four colours under it.</summary>
    public static void Brand(GameObject parent, float y)
    {
        Ui.Label("Title", parent, "Tavlora", new Vector2(0, y), new Vector2(380, 64), 52, Ink, true);
        Ui.Drawing("Stripe", parent, new Vector2(0, y + 40), new Vector2(168, 7), (p, r) =>
        {
            // Three gaps of 4 take 12 off the width: 168 leaves four bars of 39, starting 43
            // apart, and the last one ends at 168.
            var w = (r.Width - 12) / 4;
            for (var i = 0; i < 4; i++)
                p.FillRoundedRect(new RectF(r.X + i * (w + 4), r.Y, w, r.Height), r.Height / 2, Palette.Cycle[i]);
        });
    }

    /// <summary>A card of the sign-in screens, centred, with a soft shadow; it pops in when shown.</summary>
    public static GameObject Card(GameObject parent, string name, Vector2 size)
    {
        var card = Ui.Panel(name, parent, Vector2.Zero, size, CardColour, radius: 20);
        card.GetComponent<Image>()!.Shadow = 22;
        card.AddComponent<PopIn>();
        return card;
    }

    public static Button GoldButton(GameObject parent, string name, string caption, Vector2 position, Vector2 size, float fontSize = 20) =>
        MakeButton(parent, name, caption, position, size, Gold, Navy, null, fontSize, 10);

    public static Button SecondaryButton(GameObject parent, string name, string caption, Vector2 position, Vector2 size, float fontSize = 17) =>
        MakeButton(parent, name, caption, position, size, Color.White, Ink, FieldLine, fontSize, 0);

    /// <summary>A small text that acts as a link.</summary>
    public static Button LinkButton(GameObject parent, string name, string caption, Vector2 position, Vector2 size)
    {
        // The fill has zero alpha, so only the label is visible although the button has the full
        // given size.
        var go = Ui.Panel(name, parent, position, size, new Color(255, 255, 255, 0), radius: 8);
        var button = go.AddComponent<Button>();
        var label = Ui.Label("Label", go, caption, Vector2.Zero, size, 15, Link, true);
        // HoverUnderline looks for the Button on its parent, so the label has to stay a direct
        // child of the button's object.
        label.GameObject.AddComponent<HoverUnderline>();
        return button;
    }

    private static Button MakeButton(GameObject parent, string name, string caption, Vector2 position, Vector2 size, Color fill, Color ink, Color? outline, float fontSize, float shadow)
    {
        var go = Ui.Panel(name, parent, position, size, fill, radius: size.Y / 2);
        var img = go.GetComponent<Image>()!;
        img.Shadow = shadow;
        if (outline is { } o)
        {
            img.Outline = o;
            img.OutlineThickness = 2;
        }
        var button = go.AddComponent<Button>();
        Ui.Label("Label", go, caption, Vector2.Zero, size, fontSize, ink, true);
        return button;
    }

    /// <summary>A caption and a text field under it; the field draws its text, placeholder and caret.</summary>
    public static InputField Field(GameObject parent, string name, string caption, string placeholder, Vector2 position, float width, InputContentType type = InputContentType.Standard, int limit = 64)
    {
        // Positions are centres and y grows downwards. The box reaches 23 above its centre and the
        // caption, centred 34 above, ends at 25, which leaves a gap of 2.
        Ui.Label(name + "Caption", parent, caption, position + new Vector2(0, -34), new Vector2(width, 18), 12, Muted, true, TextAlign.Left);
        var box = Ui.Panel(name, parent, position, new Vector2(width, 46), Color.White, radius: 12);
        var frame = box.GetComponent<Image>()!;
        frame.Outline = FieldLine;
        frame.OutlineThickness = 2;
        var field = box.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.FadeWhenDisabled = false;
        var viewport = new GameObject("Viewport", box);
        // The mask clips the text that TextFieldView moves past the left edge when it is longer
        // than the box.
        viewport.Rect.Stretch(14, 0, 14, 0);
        viewport.AddComponent<Mask>();
        var content = new GameObject("Text", viewport);
        content.Rect.Stretch();
        // Field is set after AddComponent has returned, so TextFieldView reads it in Start and
        // later, not in Awake.
        content.AddComponent<TextFieldView>().Field = field;
        return field;
    }

    /// <summary>A spinner and a line of text saying what the screen waits for.</summary>
    public static Text WaitLine(GameObject parent, string name, Vector2 position, float width, out GameObject row)
    {
        row = new GameObject(name, parent);
        row.Rect.AnchoredPosition = position;
        row.Rect.SizeDelta = new Vector2(width, 28);
        Spinner(row, new Vector2(-width / 2 + 14, 0), 22, Ink);
        var text = Ui.Label("Text", row, "", new Vector2(16, 0), new Vector2(width - 32, 28), 15, Ink, false, TextAlign.Left);
        return text;
    }

    /// <summary>A turning arc, the sign of a wait.</summary>
    public static GameObject Spinner(GameObject parent, Vector2 position, float size, Color colour)
    {
        // The callback needs the object that Ui.Drawing is still creating. It captures the
        // variable, which is filled by the time of the first paint; the drawing must not run
        // inside Ui.Drawing itself.
        GameObject? spinner = null;
        spinner = Ui.Drawing("Spinner", parent, position, new Vector2(size, size), (p, r) =>
        {
            // The arc turns 320 degrees a second, one round in 1.125 seconds. The remainder is
            // taken in double before the cast, so the angle stays precise after a long run.
            var start = (float)(spinner!.Runtime.Time * 320 % 360);
            var c = r.Center;
            var rad = r.Width / 2;
            p.FillArc(c, rad - 5f, rad, 0, 360, colour.WithAlpha(0.12f));
            p.FillArc(c, rad - 5f, rad, start, start + 130, Gold.Darker(0.08f));
        });
        return spinner;
    }

    /// <summary>Shows one screen's card and hides the others.</summary>
    public static void Show(GameObject card, params GameObject?[] others)
    {
        foreach (var o in others)
        {
            // Callers may pass the whole set of cards, including the one to show. Skipping it
            // avoids switching it off and on again, which would restart its PopIn.
            if (o is not null && !ReferenceEquals(o, card))
                o.SetActive(false);
        }
        card.SetActive(true);
    }
}

/// <summary>A card that grows and fades into place when it is shown.</summary>
public sealed class PopIn : Behaviour
{
    protected override void OnEnable()
    {
        // A card hidden and shown again within 0.2 seconds would otherwise have two tweens writing
        // LocalScale. This stops every tween owned by the card's object, so other animations with
        // that owner end here too.
        Runtime.Tweens.KillOwnedBy(GameObject);
        Rect.LocalScale = new Vector2(0.965f);
        Runtime.Tweens.Value(0.965f, 1f, 0.2f, v => Rect.LocalScale = new Vector2(v), Ease.OutQuad, owner: GameObject);
    }
}

/// <summary>Esc closes (destroys) the window it sits on.</summary>
public sealed class EscapeCloses : Behaviour
{
    protected override void Update()
    {
        if (Runtime.Input.WasPressed(Key.Escape))
            GameObject.Destroy();
    }
}

/// <summary>Underlines a link's text while the pointer is over it.</summary>
public sealed class HoverUnderline : Behaviour
{
    protected override void Awake()
    {
        var text = GetComponent<Text>();
        var line = Ui.Drawing("Underline", GameObject, Vector2.Zero, Rect.SizeDelta, (p, r) =>
        {
            // Checked at each paint, so the line follows the hover state without an event.
            if (text is null || GameObject.Parent?.GetComponent<Button>() is not { IsHovered: true })
                return;
            var w = p.MeasureText(text.Value, text.FontSize, true).X;
            var y = r.Center.Y + text.FontSize * 0.62f;
            p.Line(new Vector2(r.Center.X - w / 2, y), new Vector2(r.Center.X + w / 2, y), 1.5f, text.Color);
        });
        line.Rect.Stretch();
    }
}

/// <summary>
/// Draws a text field: its text (dots for a password) or placeholder, a blinking caret while focused with
/// the end of a long text kept in view, and a gold frame while it has the focus.
/// </summary>
public sealed class TextFieldView : Behaviour
{
    public InputField? Field { get; set; }

    public float FontSize { get; set; } = 18;

    private Image? frame;

    protected override void Awake()
    {
        var g = GameObject.AddComponent<CustomGraphic>();
        g.RaycastTarget = false;
        g.OnDraw = Draw;
    }

    /// <summary>
    /// Looked up here because Field is not yet set in Awake. Without an Image the frame stays null
    /// and Update leaves the outline alone.
    /// </summary>
    protected override void Start() => frame = Field?.GetComponent<Image>();

    protected override void Update()
    {
        // Written on each update, so an outline colour set elsewhere on this box does not last.
        if (frame is not null && Field is not null)
            frame.Outline = Field.IsFocused ? LoginArt.Gold : LoginArt.FieldLine;
    }

    private void Draw(IPainter p, RectF r)
    {
        if (Field is null)
            return;
        var text = Field.DisplayText;
        // An empty field with the focus skips the placeholder and goes on, so that its caret is
        // drawn.
        if (text.Length == 0 && !Field.IsFocused)
        {
            p.Text(Field.Placeholder, r, FontSize, new Color(160, 160, 178), TextAlign.Left);
            return;
        }
        var width = text.Length == 0 ? 0 : p.MeasureText(text, FontSize).X;
        // Keeps the end of a long text and the caret in view. With r 352 wide and text 400 wide
        // the shift is 54, and the caret starts at 400 + 1.5 - 54 = 347.5, inside the right edge.
        // Short text gives 0 and stays at the left.
        var shift = MathF.Max(0, width + 6 - r.Width);
        var line = r with { X = r.X - shift, Width = MathF.Max(r.Width, width + 6) };
        if (Field.AllSelected)
            p.FillRoundedRect(new RectF(line.X - 2, r.Center.Y - FontSize * 0.7f, width + 4, FontSize * 1.4f), 3, LoginArt.Gold.WithAlpha(0.35f));
        if (text.Length > 0)
            p.Text(text, line, FontSize, LoginArt.Ink, TextAlign.Left);
        // The caret shows for the first 0.6 of each second and is off for the other 0.4.
        if (Field.IsFocused && Runtime.Time % 1.0 < 0.6)
            p.FillRoundedRect(new RectF(line.X + width + 1.5f, r.Center.Y - FontSize * 0.6f, 2, FontSize * 1.2f), 1, LoginArt.Ink);
    }
}
