/*
 * Builds the showcase screen as a tree of GameObjects and wires its parts together. Register
 * stores a builder under one or more scene names; when such a scene is built, Build creates the
 * root and then each group of children, whose drawing callbacks use ShowcaseArt. The groups share
 * a few objects passed between them: the hint label goes to the buttons, and the card's name label
 * goes to the text field, which rewrites it as the player types. The nickname also lives in the
 * settings and in GameManager, so both are kept in step with the field. Positions are fixed
 * numbers in the root's space, and several must agree with each other.
 */
using System.Numerics;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Menu;
using static Tavlora.Desktop.Showcase.ShowcaseArt;

namespace Tavlora.Desktop.Showcase;

/// <summary>
/// The engine at work before the game's own scenes exist: the title screen's look, a board,
/// a hopping pawn and a rolling die on tweens, a button that answers, a text field, and text in
/// the real font at several sizes.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Registers the scene and answers its name, the shape <see cref="DesktopApp"/> expects.</summary>
    public static string Register(GameRuntime runtime, CommandLineOptions options) => Register(runtime, options, null);

    /// <param name="play">What "Play now" starts; without it the button only answers with a click.</param>
    /// <param name="alsoAs">Further scene names that open this screen (the menu's name, until the menu exists).</param>
    public static string Register(GameRuntime runtime, CommandLineOptions options, Action<GameRuntime>? play, params string[] alsoAs)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(alsoAs);
        // Each name gets the same builder, so whichever is opened gives the same screen with the
        // same play action. Name comes first and is also the value returned, whatever aliases were
        // passed.
        foreach (var name in alsoAs.Prepend(Name))
            runtime.RegisterScene(name, rt => Build(rt, play));
        return Name;
    }

    private static void Build(GameRuntime runtime, Action<GameRuntime>? play)
    {
        var root = new GameObject("Showcase");
        root.Rect.Stretch();
        root.AddComponent<CustomGraphic>().OnDraw = Backdrop;

        BuildTitle(root);
        // Read once, before any part is built, so that GameManager, the card and the text field
        // all start from the same name.
        var nickname = StoredNickname(runtime);
        GameManager.Instance.nameMy = nickname;
        var cardName = BuildPlayerCard(root, nickname);
        var hint = play is null ? "Press Play now: the button answers with a click" : "Play now: a match against three bots, for no coins";
        // Has to exist before BuildButtons, whose click handler writes the press count into it
        // when there is no match to start.
        var counter = Label(root, "Counter", hint, 92, 462, 460, 26, 17, TextMuted);
        BuildButtons(root, counter, play);
        BuildNameField(root, runtime, nickname, cardName);
        BuildBoard(root);
        Label(root, "Footer", "F11 or Alt+Enter: full screen", 92, 676, 460, 22, 14, TextMuted);
        Label(root, "Version", "Space rolls · 1–4 move a pawn · Esc leaves", 760, 676, 428, 22, 14, TextMuted, align: TextAlign.Right);
    }

    // ---- pieces -----------------------------------------------------------------------------

    private static void Backdrop(IPainter p, RectF r)
    {
        p.FillRectGradientV(r, new Color(16, 22, 70), new Color(48, 28, 112));
        // Centred on the same point as the board, so it glows out from behind it. Each glow ends
        // in its own colour at alpha 0, which fades it without shifting the hue.
        p.FillCircleGradient(new Vector2(900, 360), 460, new Color(92, 112, 255, 70), new Color(92, 112, 255, 0));
        p.FillCircleGradient(new Vector2(120, 660), 360, new Color(255, 96, 180, 34), new Color(255, 96, 180, 0));
        p.FillCircleGradient(new Vector2(300, 80), 260, new Color(90, 200, 255, 22), new Color(90, 200, 255, 0));
        // A few faint pips drifting behind everything, for depth.
        var dots = new (float X, float Y, float R)[] { (610, 110, 5), (640, 600, 4), (1230, 420, 6), (560, 300, 3), (1210, 660, 4), (60, 380, 3) };
        foreach (var (x, y, rad) in dots)
            p.FillCircle(new Vector2(x, y), rad, new Color(255, 255, 255, 40));
    }

    private static void BuildTitle(GameObject root)
    {
        // Built before the title so that it lies underneath. After the extra 5 units it sits at
        // (92, 103) against the title's (90, 96), that is 2 right and 7 down.
        var shadow = Label(root, "TitleShadow", "Tavlora", 92, 98, 520, 116, 96, new Color(8, 10, 40, 110), bold: true);
        shadow.Rect.AnchoredPosition += new Vector2(0, 5);
        Label(root, "Title", "Tavlora", 90, 96, 520, 116, 96, Color.White, bold: true);
        var stripe = Node("Stripe", root, 96, 214, 196, 8);
        stripe.AddComponent<CustomGraphic>().OnDraw = (p, r) =>
        {
            // Four bars with three gaps of 4: a width of 196 gives bars of 46 starting at 0, 50,
            // 100 and 150, the last ending exactly at 196.
            var w = (r.Width - 12) / 4;
            var colours = new[] { Blue, Yellow, Green, Red };
            for (var i = 0; i < 4; i++)
                p.FillRoundedRect(new RectF(r.X + i * (w + 4), r.Y, w, r.Height), r.Height / 2, colours[i]);
        };
        Label(root, "Tagline", "Roll the dice, race your pawns, bring all four home.", 92, 232, 520, 34, 20, TextSoft);
    }

    /// <summary>The settings key of the name used in practice matches until the player signs in.</summary>
    public const string NicknameKey = "PracticeNickname";

    private const string DefaultNickname = "Guest";

    /// <summary>
    /// Returns the name label rather than the card, because BuildNameField needs it to show edits.
    /// Child positions are relative to the card, not to the root.
    /// </summary>
    private static Text BuildPlayerCard(GameObject root, string nickname)
    {
        var card = Node("PlayerCard", root, 92, 290, 440, 88);
        var img = card.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 18;
        img.Color = Card;
        img.Shadow = 14;
        var face = Node("Avatar", card, 16, 14, 60, 60);
        var name = Label(card, "Name", nickname, 92, 16, 200, 30, 22, Ink, bold: true, align: TextAlign.Left);
        // Reads the label's value at each draw instead of the nickname parameter, so the initial
        // follows what is typed without any further wiring.
        face.AddComponent<CustomGraphic>().OnDraw = (p, r) => Avatar(p, r.Center, r.Width / 2, Blue, Monogram(name.Value));
        Label(card, "Mode", "Practice against bots", 92, 46, 220, 24, 15, InkSoft, align: TextAlign.Left);
        var tag = Node("Practice", card, 296, 22, 128, 44);
        var pill = tag.AddComponent<Image>();
        pill.Shape = ImageShape.RoundedRect;
        pill.CornerRadius = 22;
        pill.Color = new Color(255, 244, 214);
        var coin = Node("Coin", tag, 6, 6, 32, 32);
        coin.AddComponent<CustomGraphic>().OnDraw = (p, r) => Coin(p, r.Center, r.Width / 2);
        Label(tag, "NoCoins", "No stake", 40, 0, 84, 44, 16, new Color(150, 90, 0), bold: true, align: TextAlign.Center);
        return name;
    }

    /// <summary>The practice nickname kept in the settings, or the default one.</summary>
    public static string StoredNickname(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Settings.GetString(NicknameKey, DefaultNickname);
    }

    /// <summary>
    /// The blank test comes first because taking one character of an empty string would throw. "
    /// ada " gives "A", and null or spaces give "?".
    /// </summary>
    private static string Monogram(string name) => string.IsNullOrWhiteSpace(name) ? "?" : name.Trim()[..1].ToUpperInvariant();

    private static void BuildButtons(GameObject root, Text counter, Action<GameRuntime>? startMatch)
    {
        var play = PillButton(root, "Play", "Play now", 92, 390, 250, 62, primary: true);
        // Captured by the click handler below, so the count lasts as long as this button and
        // starts at zero when the scene is built again.
        var clicks = 0;
        var tick = new AudioClip("click", Synth.Mix(Synth.Tone(0.09f, 880, 660, gain: 0.25f), Synth.Noise(0.05f, 0.15f)));
        var source = play.GameObject.AddComponent<AudioSource>();
        source.Clip = tick;
        play.OnClick.AddListener(() =>
        {
            // With a match to start, the handler plays the click and leaves early, so the hint
            // text is not replaced by a press count.
            if (startMatch is not null)
            {
                source.Play();
                startMatch(play.Runtime);
                return;
            }
            clicks++;
            counter.Value = clicks == 1 ? "Play pressed once" : $"Play pressed {clicks} times";
            source.Play();
        });

        var rules = PillButton(root, "HowToPlay", "How to play", 360, 390, 172, 62, primary: false);
        var card = BuildRulesCard(root);
        rules.OnClick.AddListener(() =>
        {
            // IsOpen changes as soon as Open or Close is called, not when the fade ends, so a
            // click during a fade turns it round from the opacity it has reached.
            if (card.IsOpen)
                card.Close();
            else
                card.Open();
        });
    }

    /// <summary>
    /// Builds the card hidden and returns its Popover for the rules button to toggle. The card is
    /// created before the board, so it depends on Popover.Open moving it to the last sibling to
    /// appear on top.
    /// </summary>
    private static Popover BuildRulesCard(GameObject root)
    {
        var card = new GameObject("Rules", root);
        card.Rect.AnchorAt(Vector2.Zero);
        card.Rect.AnchoredPosition = new Vector2(900, 360);
        card.Rect.SizeDelta = new Vector2(380, 226);
        var pop = card.AddComponent<Popover>();
        var g = card.AddComponent<CustomGraphic>();
        g.OnDraw = (p, r) =>
        {
            // Popover changes only a number, so every colour below has to be multiplied by it; a
            // part left out would stay solid while the rest fades.
            var a = pop.Opacity;
            // Dims the board behind the card.
            p.FillRoundedRect(RectF.FromCenter(r.Center, new Vector2(424, 424)), 22, new Color(12, 14, 44, (byte)(120 * a)));
            Shadow(p, r, 20, 26, (byte)(120 * a));
            p.FillRoundedRect(r, 20, Card.WithAlpha(a));
            var pad = 26f;
            p.Text("How to play", new RectF(r.X + pad, r.Y + 22, r.Width - 2 * pad, 32), 22, Ink.WithAlpha(a), TextAlign.Left, bold: true);
            // The box ends 176 below the card's top and the closing hint starts at 186, so longer
            // rules need a taller card.
            p.Text(
                "Roll a six to bring a pawn out of the yard. Land on a lone rival to send it home, rest on the stars to stay safe, and be the first to bring all four pawns to the middle.",
                new RectF(r.X + pad, r.Y + 60, r.Width - 2 * pad, 116), 16, InkSoft.WithAlpha(a), TextAlign.Left, wrap: true);
            p.Text("Click to close", new RectF(r.X + pad, r.Bottom - 40, r.Width - 2 * pad, 22), 13, TextMuted.WithAlpha(a), TextAlign.Right, bold: true);
        };
        // The button sits on the card itself, so the card is its own close control and the rules
        // button is a second way to close it.
        var close = card.AddComponent<Button>();
        close.OnClick.AddListener(pop.Close);
        // Matches the Popover's starting state, closed with opacity 0; Open makes the object
        // active again.
        card.SetActive(false);
        return pop;
    }

    /// <summary>
    /// Each edit goes at once to the card, the greeting and GameManager, but the settings are
    /// written only by the end-of-edit handler.
    /// </summary>
    private static void BuildNameField(GameObject root, GameRuntime runtime, string nickname, Text cardName)
    {
        Label(root, "NameCaption", "YOUR NICKNAME", 94, 512, 300, 20, 13, TextMuted, bold: true, align: TextAlign.Left);
        var box = Node("NameField", root, 92, 536, 440, 56);
        var frame = box.AddComponent<Image>();
        frame.Shape = ImageShape.RoundedRect;
        frame.CornerRadius = 14;
        frame.Color = Color.White;
        frame.OutlineThickness = 2.5f;
        frame.Shadow = 8;
        var field = box.AddComponent<InputField>();
        field.Placeholder = "Type a nickname…";
        field.CharacterLimit = 24;
        field.FadeWhenDisabled = false;
        // The viewport clips long text inside the padding, clear of the rounded corners.
        var viewport = new GameObject("Viewport", box);
        viewport.Rect.Stretch(14, 0, 14, 0);
        viewport.AddComponent<Mask>();
        var content = new GameObject("Text", viewport);
        content.Rect.Stretch();
        content.AddComponent<FieldView>();
        const string Hint = "The name the bots see in practice matches.";
        var greeting = Label(root, "Greeting", Hint, 94, 600, 560, 28, 16, TextSoft, align: TextAlign.Left);
        // The default name is left out so that the placeholder shows instead. Filling the field
        // before the listeners are added means that restoring a name cannot run them, and the
        // greeting keeps its hint.
        if (nickname != DefaultNickname)
            field.Text = nickname;
        field.OnValueChanged.AddListener(v =>
        {
            // Blank input counts as the default name, so GameManager does not receive an empty
            // one. " Ann " becomes "Ann"; two spaces become "Guest" and greet that name, since the
            // hint returns only for text of length 0.
            var name = string.IsNullOrWhiteSpace(v) ? DefaultNickname : v.Trim();
            cardName.Value = name;
            GameManager.Instance.nameMy = name;
            greeting.Value = v.Length == 0 ? Hint : $"Good luck, {name}!";
        });
        // Applies the same trimming and fallback as the handler above; the two must stay alike, or
        // the name stored for next time would differ from the one on screen.
        field.OnEndEdit.AddListener(v => runtime.Settings.SetString(NicknameKey, string.IsNullOrWhiteSpace(v) ? DefaultNickname : v.Trim()));
    }

    private static void BuildBoard(GameObject root)
    {
        const float size = 424;
        var board = new GameObject("Board", root);
        board.Rect.AnchorAt(Vector2.Zero);
        board.Rect.AnchoredPosition = new Vector2(900, 360);
        board.Rect.SizeDelta = new Vector2(size, size);
        // In Board's order of yellow, green, red, blue. Yellow has three because its fourth pawn
        // is the one hopping round the track.
        var yards = new[] { 3, 4, 4, 4 };
        board.AddComponent<CustomGraphic>().OnDraw = (p, r) => Board(p, r, yards);

        // Repeats Board's own sum, the size less a 10 unit frame on both sides, over 15 columns:
        // 404 / 15 is about 26.9.
        var cell = (size - 20) / 15f;
        var pawn = new GameObject("Pawn", board);
        pawn.Rect.AnchorAt(Vector2.Zero);
        pawn.Rect.SizeDelta = new Vector2(cell * 1.6f);
        var hop = pawn.AddComponent<HoppingPawn>();
        // Cell and GridOrigin must be set before the pawn's Start, which uses them to place it.
        // The first square, (1, 6), then has its centre at about (50.4, 185.1) within the board.
        hop.Cell = cell;
        hop.GridOrigin = new Vector2(10, 10);
        pawn.AddComponent<CustomGraphic>().OnDraw = (p, r) =>
        {
            var c = r.Center;
            var since = (float)(pawn.Runtime.Time - hop.LandedAt);
            // The landing ring widens from 0.5 to 0.95 of a cell while fading out: at 0.3 after
            // landing, t is 0.5, the radius 0.725 of a cell and the alpha one half. The next hop
            // raises Height above 0 and ends the ring early.
            if (hop.Height == 0 && since < 0.6f)
            {
                var t = since / 0.6f;
                p.StrokeCircle(c, cell * (0.5f + 0.45f * t), 3, Gold.WithAlpha(1 - t));
            }
            p.StrokeCircle(c, cell * 0.62f, 2.5f, new Color(255, 255, 255, 200));
            // Only the pawn is lifted by the jump height. The rings stay at c, the point on the
            // board, which is what makes the hop look like a jump.
            Pawn(p, c - new Vector2(0, hop.Height + 2), cell * 0.5f, Yellow, PawnMark.Square);
        };

        var die = new GameObject("Die", root);
        die.Rect.AnchorAt(Vector2.Zero);
        die.Rect.AnchoredPosition = new Vector2(1196, 318);
        die.Rect.SizeDelta = new Vector2(84, 84);
        var roll = die.AddComponent<RollingDie>();
        // Reads Face at each draw, so the changing faces of a tumble are visible, while the label
        // below is told only the final one.
        die.AddComponent<CustomGraphic>().OnDraw = (p, r) => Die(p, r, roll.Face);
        var result = Label(root, "Rolled", "", 1136, 384, 120, 22, 14, TextSoft, bold: true, align: TextAlign.Center);
        // The label stays empty until the first roll lands. Landed holds a plain delegate, so
        // assigning another handler would replace this one.
        roll.Landed = face => result.Value = $"ROLLED {face}";
    }

    // ---- building helpers ---------------------------------------------------------------------

    /// <summary>An object placed by its top-left corner in its parent's top-left space.</summary>
    private static GameObject Node(string name, GameObject parent, float x, float y, float w, float h)
    {
        // The zero pivot makes AnchoredPosition the top-left corner. Objects built without this
        // helper, such as the board, die and rules card, are placed by their centre instead.
        var go = new GameObject(name, parent);
        go.Rect.AnchorAt(Vector2.Zero);
        go.Rect.Pivot = Vector2.Zero;
        go.Rect.AnchoredPosition = new Vector2(x, y);
        go.Rect.SizeDelta = new Vector2(w, h);
        return go;
    }

    private static Text Label(GameObject parent, string name, string value, float x, float y, float w, float h, float size, Color color, bool bold = false, TextAlign align = TextAlign.Left)
    {
        var go = Node(name, parent, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Align = align;
        return t;
    }

    private static Button PillButton(GameObject parent, string name, string caption, float x, float y, float w, float h, bool primary)
    {
        // Pivot in the middle so the press scale shrinks toward the centre.
        var go = new GameObject(name, parent);
        go.Rect.AnchorAt(Vector2.Zero);
        // Callers give the top-left corner as they do for Node, so it is converted to a centre:
        // 92, 390 with size 250 by 62 becomes (217, 421).
        go.Rect.AnchoredPosition = new Vector2(x + w / 2, y + h / 2);
        go.Rect.SizeDelta = new Vector2(w, h);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = h / 2;
        // The primary button is solid gold with a shadow; the other is nearly transparent and
        // relies on its outline to be seen against the backdrop. The caption colours further down
        // follow the same choice, dark on gold and white on the backdrop.
        if (primary)
        {
            img.Color = Gold;
            img.Shadow = 12;
        }
        else
        {
            img.Color = new Color(255, 255, 255, 22);
            img.Outline = new Color(255, 255, 255, 170);
            img.OutlineThickness = 2;
        }
        var button = go.AddComponent<Button>();
        go.AddComponent<Springy>();
        var label = new GameObject("Label", go);
        label.Rect.Stretch();
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = primary ? 24 : 20;
        t.Bold = true;
        t.Color = primary ? Navy : Color.White;
        return button;
    }
}
