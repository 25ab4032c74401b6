using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>Colours of the table, code and matching screens.</summary>
public static class ScreenArt
{
    public static readonly Color Navy = new(16, 22, 66);
    public static readonly Color Indigo = new(52, 30, 112);
    public static readonly Color Card = new(251, 250, 255);
    public static readonly Color CardLine = new(226, 228, 242);
    public static readonly Color Well = new(240, 241, 250);
    public static readonly Color Ink = new(30, 32, 72);
    public static readonly Color InkSoft = new(108, 114, 150);
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color GoldDeep = new(206, 132, 0);
    public static readonly Color OnDark = new(236, 238, 255);
    public static readonly Color OnDarkSoft = new(170, 176, 226);
    public static readonly Color Error = new(204, 36, 52);
    public static readonly Color Ok = new(18, 160, 76);
    public static readonly Color Dim = new(8, 10, 34, 170);
    public static readonly Color Focus = new(90, 150, 255);

    /// <summary>The colour choices of the table screen in option order: green, yellow, red, blue.</summary>
    public static readonly IReadOnlyList<(string Name, Color Colour)> PawnColours =
    [
        ("green", Palette.Green), ("yellow", Palette.Yellow), ("red", Palette.Red), ("blue", Palette.Blue),
    ];

    /// <summary>The deep backdrop behind the screens, with soft light and the board's four colours along the foot.</summary>
    public static void Backdrop(IPainter p, RectF r)
    {
        p.FillRectGradientV(r, Navy, Indigo);
        p.FillCircleGradient(new Vector2(r.X + (r.Width * 0.78f), r.Y + (r.Height * 0.3f)), r.Height * 0.7f, new Color(96, 110, 255, 54), new Color(96, 110, 255, 0));
        p.FillCircleGradient(new Vector2(r.X + (r.Width * 0.1f), r.Y + (r.Height * 0.9f)), r.Height * 0.5f, new Color(255, 96, 180, 30), new Color(255, 96, 180, 0));
    }

    /// <summary>A soft shadow under a rounded card.</summary>
    public static void Shadow(IPainter p, RectF r, float radius, float size, byte alpha = 80)
    {
        const int layers = 6;
        for (var i = layers; i >= 1; i--)
        {
            var grow = size * i / layers;
            var s = new RectF(r.X - (grow / 2), r.Y - (grow / 2) + (size * 0.45f), r.Width + grow, r.Height + grow);
            p.FillRoundedRect(s, radius + (grow / 2), new Color(6, 8, 30, (byte)(alpha / layers)));
        }
    }

    /// <summary>A pawn seen from the side: a rounded pin with a rim, a highlight and a small shadow.</summary>
    public static void Pawn(IPainter p, RectF r, Color colour)
    {
        var c = r.Center;
        var s = Math.Min(r.Width, r.Height);
        var baseRect = new RectF(c.X - (s * 0.32f), c.Y + (s * 0.16f), s * 0.64f, s * 0.22f);
        p.FillRoundedRect(new RectF(baseRect.X - 2, baseRect.Y + 5, baseRect.Width + 4, baseRect.Height), baseRect.Height / 2, new Color(0, 0, 20, 50));
        p.FillPolygon([new Vector2(c.X - (s * 0.2f), c.Y + (s * 0.22f)), new Vector2(c.X - (s * 0.09f), c.Y - (s * 0.12f)), new Vector2(c.X + (s * 0.09f), c.Y - (s * 0.12f)), new Vector2(c.X + (s * 0.2f), c.Y + (s * 0.22f))], colour.Darker(0.1f));
        p.FillRoundedRect(baseRect, baseRect.Height / 2, colour.Darker(0.25f));
        var head = new Vector2(c.X, c.Y - (s * 0.2f));
        p.FillCircle(head, s * 0.19f, colour.Darker(0.3f));
        p.FillCircleGradient(head - new Vector2(s * 0.04f, s * 0.04f), s * 0.165f, colour.Lighter(0.45f), colour);
    }

    /// <summary>A spinner: a faint ring with a bright arc turning with <paramref name="time"/>.</summary>
    public static void Spinner(IPainter p, Vector2 c, float radius, double time, Color colour, float thickness = 0.22f)
    {
        var start = (float)(time * 300 % 360);
        p.FillArc(c, radius * (1 - thickness), radius, 0, 360, colour.WithAlpha(0.22f));
        p.FillArc(c, radius * (1 - thickness), radius, start, start + 100, colour);
    }

    /// <summary>A small copy glyph: two overlapping sheets.</summary>
    public static void CopyGlyph(IPainter p, RectF r, Color ink)
    {
        var s = Math.Min(r.Width, r.Height);
        var back = new RectF(r.Center.X - (s * 0.3f), r.Center.Y - (s * 0.36f), s * 0.46f, s * 0.54f);
        var front = new RectF(back.X + (s * 0.16f), back.Y + (s * 0.18f), back.Width, back.Height);
        p.StrokeRoundedRect(back, s * 0.08f, Math.Max(1.5f, s * 0.08f), ink.WithAlpha(0.7f));
        p.FillRoundedRect(front, s * 0.08f, ink);
    }
}

/// <summary>Builders for the pieces the screens are made of, laid out against the 1280 × 720 canvas.</summary>
public static class ScreenUi
{
    /// <summary>The build switch for four-player tables, read through a property so the screens follow either value.</summary>
    public static bool FourPlayerModeEnabled => Core.StaticStrings.isFourPlayerModeEnabled;

    /// <summary>An empty node placed by its top-left corner in its parent.</summary>
    public static GameObject Node(string name, GameObject parent, float x, float y, float w, float h) => UiLayout.Node(name, parent, x, y, w, h);

    /// <summary>Places an object by its top-left corner within its parent, pivot at the centre.</summary>
    public static void Place(GameObject go, float x, float y, float w, float h) => UiLayout.Place(go, x, y, w, h);

    public static Text Label(GameObject parent, string name, string value, float x, float y, float w, float h, float size, Color colour, bool bold = false, TextAlign align = TextAlign.Left, bool wrap = false) =>
        UiLayout.Label(parent, name, value, x, y, w, h, size, colour, bold, align, wrap);

    public static GameObject Drawing(GameObject parent, string name, float x, float y, float w, float h, Action<IPainter, RectF> draw) => UiLayout.Drawing(parent, name, x, y, w, h, draw);

    /// <summary>A white card with rounded corners and a soft shadow; it swallows taps so nothing beneath is hit.</summary>
    public static GameObject Card(GameObject parent, string name, float x, float y, float w, float h, float radius = 20)
    {
        var go = Node(name, parent, x, y, w, h);
        var g = go.AddComponent<CustomGraphic>();
        g.OnDraw = (p, r) =>
        {
            ScreenArt.Shadow(p, r, radius, 26);
            p.FillRoundedRect(r, radius, ScreenArt.Card);
            p.StrokeRoundedRect(r, radius, 1.5f, ScreenArt.CardLine);
        };
        return go;
    }

    /// <summary>A full-canvas shade that dims what is under a dialog and catches taps outside it.</summary>
    public static GameObject Shade(GameObject parent, string name, Color colour)
    {
        var go = new GameObject(name, parent);
        go.Rect.Stretch();
        var img = go.AddComponent<Image>();
        img.Color = colour;
        return go;
    }

    public enum ButtonStyle
    {
        /// <summary>The one primary action: gold.</summary>
        Gold,

        /// <summary>A secondary action: outlined on a card.</summary>
        Outline,

        /// <summary>A quiet action on the dark backdrop.</summary>
        Glass,

        /// <summary>A round step button (minus, plus).</summary>
        Round,
    }

    /// <summary>A labelled button with a spring on press and hover; faded while not usable.</summary>
    public static Button PillButton(GameObject parent, string name, string label, float x, float y, float w, float h, ButtonStyle style, float fontSize = 20)
    {
        var go = Node(name, parent, x, y, w, h);
        var button = go.AddComponent<Button>();
        var caption = go.AddComponent<Caption>();
        caption.Value = label;
        var g = go.AddComponent<CustomGraphic>();
        var radius = style == ButtonStyle.Round ? h / 2 : Math.Min(16, h / 2);
        g.OnDraw = (p, r) =>
        {
            var usable = button.Interactable;
            var hover = usable && button.IsHovered;
            var pressed = usable && button.IsPressed;
            var lift = pressed ? 1.5f : 0;
            var body = new RectF(r.X, r.Y + lift, r.Width, r.Height);
            Color ink;
            switch (style)
            {
                case ButtonStyle.Gold:
                    {
                        var top = usable ? ScreenArt.Gold : new Color(214, 214, 224);
                        var bottom = usable ? ScreenArt.GoldDeep : new Color(190, 190, 204);
                        if (usable && !pressed)
                            p.FillRoundedRect(new RectF(r.X, r.Y + 4, r.Width, r.Height), radius, bottom.Darker(0.25f));
                        p.FillRoundedRect(body, radius, hover ? bottom.Lighter(0.12f) : bottom);
                        p.FillRoundedRect(new RectF(body.X, body.Y, body.Width, body.Height - 3), radius, hover ? top.Lighter(0.1f) : top);
                        ink = usable ? new Color(70, 40, 0) : new Color(140, 140, 156);
                        break;
                    }
                case ButtonStyle.Outline:
                    p.FillRoundedRect(body, radius, hover ? ScreenArt.Well.Darker(0.03f) : ScreenArt.Card);
                    p.StrokeRoundedRect(body, radius, 2, usable ? ScreenArt.Ink.WithAlpha(0.35f) : ScreenArt.CardLine);
                    ink = usable ? ScreenArt.Ink : ScreenArt.InkSoft.WithAlpha(0.6f);
                    break;
                case ButtonStyle.Glass:
                    p.FillRoundedRect(body, radius, new Color(255, 255, 255, (byte)(hover ? 54 : 34)));
                    p.StrokeRoundedRect(body, radius, 1.5f, new Color(255, 255, 255, 60));
                    ink = usable ? ScreenArt.OnDark : ScreenArt.OnDarkSoft.WithAlpha(0.5f);
                    break;
                default:
                    p.FillCircle(body.Center + new Vector2(0, 2), r.Height / 2, new Color(0, 0, 30, 30));
                    p.FillCircle(body.Center, r.Height / 2, usable ? (hover ? ScreenArt.Ink.Lighter(0.15f) : ScreenArt.Ink) : new Color(214, 216, 228));
                    ink = usable ? Color.White : new Color(160, 162, 180);
                    if (caption.Value is "-" or "+")
                    {
                        // Drawn bars: a font's minus is too thin and sits off centre.
                        var half = r.Height * 0.2f;
                        var cc = body.Center;
                        p.Line(new Vector2(cc.X - half, cc.Y), new Vector2(cc.X + half, cc.Y), 5, ink);
                        if (caption.Value == "+")
                            p.Line(new Vector2(cc.X, cc.Y - half), new Vector2(cc.X, cc.Y + half), 5, ink);
                        return;
                    }
                    break;
            }
            if (caption.Value.Length > 0)
                p.Text(caption.Value, body, fontSize, ink, TextAlign.Center, bold: true);
        };
        return button;
    }

    /// <summary>One row of mutually exclusive toggles drawn as a segmented control.</summary>
    public static Toggle[] Segmented(GameObject parent, string name, float x, float y, float w, float h, IReadOnlyList<string> labels)
    {
        var row = Node(name, parent, x, y, w, h);
        var well = row.AddComponent<CustomGraphic>();
        well.RaycastTarget = false;
        well.OnDraw = (p, r) => p.FillRoundedRect(r, h / 2, ScreenArt.Well);
        var toggles = new Toggle[labels.Count];
        var segment = (w - 8) / labels.Count;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var go = Node("Option" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), row, 4 + (i * segment), 4, segment, h - 8);
            var toggle = go.AddComponent<Toggle>();
            toggles[i] = toggle;
            var g = go.AddComponent<CustomGraphic>();
            g.OnDraw = (p, r) =>
            {
                if (toggle.IsOn)
                {
                    p.FillRoundedRect(new RectF(r.X, r.Y + 2, r.Width, r.Height), (h - 8) / 2, new Color(0, 0, 30, 26));
                    p.FillRoundedRect(r, (h - 8) / 2, Color.White);
                }
                else if (toggle.IsHovered)
                {
                    p.FillRoundedRect(r, (h - 8) / 2, new Color(255, 255, 255, 120));
                }
                p.Text(label, r, 18, toggle.IsOn ? ScreenArt.Ink : ScreenArt.InkSoft, TextAlign.Center, bold: toggle.IsOn);
            };
        }
        // One choice at a time: turning one on turns the others off (a group of radio options).
        foreach (var t in toggles)
        {
            var me = t;
            t.OnValueChanged.AddListener(on =>
            {
                if (!on)
                    return;
                foreach (var other in toggles)
                {
                    if (!ReferenceEquals(other, me) && other.IsOn)
                        other.IsOn = false;
                }
            });
        }
        // A click on the option already chosen keeps it chosen rather than leaving the row empty.
        foreach (var t in toggles)
        {
            var me = t;
            t.OnValueChanged.AddListener(on =>
            {
                if (!on && !toggles.Any(o => o.IsOn))
                    me.SetIsOnWithoutNotify(true);
            });
        }
        return toggles;
    }

    /// <summary>Makes the object pop in: from a smaller scale past its size and back, eased.</summary>
    public static void Pop(GameObject go, float from = 0.55f, float seconds = 0.32f)
    {
        var rt = go.Runtime;
        rt.Tweens.KillOwnedBy(go);
        go.Rect.LocalScale = new Vector2(from);
        rt.Tweens.Value(from, 1f, seconds, s => go.Rect.LocalScale = new Vector2(s), Ease.OutBack, owner: go);
    }
}

/// <summary>The caption a button built by <see cref="ScreenUi.PillButton"/> draws.</summary>
public sealed class Caption : Component
{
    public string Value { get; set; } = "";
}

/// <summary>
/// Keyboard use of one screen or dialog: Tab and the arrows move a visible focus ring over its
/// buttons, toggles and fields, Enter or Space activates the one in focus (a field takes the typing),
/// Enter in a field submits, Esc runs the screen's back action. Only the most recently shown group on
/// the canvas listens, so a dialog takes the keys from the screen under it.
/// </summary>
public sealed class FocusGroup : Behaviour
{
    private sealed class Order
    {
        public long Next;

        /// <summary>The frame whose keys a group has already used: one group acts on a key.</summary>
        public long HandledFrame = -1;

        public readonly HashSet<FocusGroup> Shown = [];
    }

    private static Order Groups => DeviceContext.Current.Get(() => new Order());

    private long shownAt;
    private Selectable? focused;
    private double movedAt;

    /// <summary>What Esc does on this screen (close, back, cancel).</summary>
    public Action? Back { get; set; }

    /// <summary>What Enter in one of the group's fields does; else the <see cref="Initial"/> stop is activated.</summary>
    public Action? Submit { get; set; }

    /// <summary>The stop first focused when the screen opens; else the first usable one.</summary>
    public Selectable? Initial { get; set; }

    /// <summary>The selectable in focus, if any.</summary>
    public Selectable? Focused => focused;

    /// <summary>Whether any group is shown on this device (a dialog over the board: the board leaves the keys alone).</summary>
    public static bool AnyShown => DeviceContext.Current.Find<Order>() is { } o && o.Shown.Any(g => g.IsActiveAndEnabled);

    /// <summary>Whether a group has already acted on this frame's keys.</summary>
    public static bool KeysTaken(Engine.Hosting.GameRuntime runtime) => DeviceContext.Current.Find<Order>() is { } o && o.HandledFrame == runtime.FrameCount;

    /// <summary>Puts the focus ring on <paramref name="stop"/>, as the arrows would.</summary>
    public void FocusOn(Selectable? stop) => Move(stop);

    private void Move(Selectable? stop)
    {
        if (!ReferenceEquals(stop, focused))
            movedAt = Runtime.Time;
        focused = stop;
    }

    protected override void OnEnable()
    {
        shownAt = ++Groups.Next;
        Groups.Shown.Add(this);
        focused = null;
        EnsureRing();
    }

    protected override void OnDisable() => Groups.Shown.Remove(this);

    protected override void OnDestroy() => Groups.Shown.Remove(this);

    private bool IsTopmost() => !Groups.Shown.Any(g => !ReferenceEquals(g, this) && g.IsActiveAndEnabled && g.shownAt > shownAt);

    private List<Selectable> Stops() =>
        [.. GameObject.GetComponentsInChildren<Selectable>().Where(s => s.Interactable && s.GameObject.ActiveInHierarchy && !ReferenceEquals(s.GameObject, GameObject))];

    protected override void Update()
    {
        var input = Runtime.Input;
        // A field being typed in is where the ring is.
        if (Runtime.Ui.Focused is { } editing && editing.GameObject.IsChildOf(GameObject))
        {
            editing.TabToNextField = false;
            Move(editing);
        }
        var keys = new[] { Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space, Key.Escape };
        if (!keys.Any(input.WasPressed) || Groups.HandledFrame == Runtime.FrameCount || !IsTopmost())
            return;
        Groups.HandledFrame = Runtime.FrameCount;
        if (input.WasPressed(Key.Escape))
        {
            Back?.Invoke();
            return;
        }
        // Enter in a field: the edit has just ended, and the form is sent.
        if (input.WasPressed(Key.Enter) && Runtime.Ui.SubmittedFrom is { } field && field.GameObject.IsChildOf(GameObject))
        {
            if (Submit is not null)
                Submit();
            else if (Initial is { Interactable: true } main && main.GameObject.ActiveInHierarchy)
                Activate(main);
            return;
        }
        var stops = Stops();
        if (stops.Count == 0)
            return;
        if (input.WasPressed(Key.Tab) && Runtime.Ui.TabbedFrom is { } from && stops.Contains(from))
            focused = from;
        if (focused is null || !stops.Contains(focused))
        {
            if (input.WasPressed(Key.Enter) && Initial is { Interactable: true } first && first.GameObject.ActiveInHierarchy)
            {
                Activate(first);
                return;
            }
            if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(Key.Tab) || AnyArrow(input))
                Land(Initial is { } i && stops.Contains(i) ? i : stops[0]);
            return;
        }
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space))
        {
            Activate(focused);
            return;
        }
        if (input.WasPressed(Key.Tab))
        {
            Land(stops[(stops.IndexOf(focused) + 1) % stops.Count]);
            return;
        }
        var dir = input.WasPressed(Key.Left) ? new Vector2(-1, 0) : input.WasPressed(Key.Right) ? new Vector2(1, 0) : input.WasPressed(Key.Up) ? new Vector2(0, -1) : new Vector2(0, 1);
        Land(Nearest(stops, focused, dir) ?? focused);
    }

    /// <summary>Moves the ring; a field reached by the keys takes the typing at once.</summary>
    private void Land(Selectable stop)
    {
        Move(stop);
        if (stop is InputField f)
            Runtime.Ui.Focus(f);
    }

    private static bool AnyArrow(Tavlora.Engine.UI.InputState input) =>
        input.WasPressed(Key.Left) || input.WasPressed(Key.Right) || input.WasPressed(Key.Up) || input.WasPressed(Key.Down);

    private void Activate(Selectable s)
    {
        switch (s)
        {
            case Button b:
                b.Click();
                break;
            case Toggle t:
                t.IsOn = true;
                break;
            case InputField f:
                Runtime.Ui.Focus(f);
                break;
        }
    }

    /// <summary>The stop closest in the arrow's direction, preferring ones straight ahead.</summary>
    private static Selectable? Nearest(List<Selectable> stops, Selectable from, Vector2 dir)
    {
        var origin = from.Rect.WorldPosition;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in stops)
        {
            if (ReferenceEquals(s, from))
                continue;
            var d = s.Rect.WorldPosition - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 1)
                continue;
            var across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            var score = along + (across * 2.5f);
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private void EnsureRing()
    {
        if (GameObject.FindChild("FocusRing") is not null)
            return;
        var ring = new GameObject("FocusRing", GameObject);
        ring.Rect.Stretch();
        var g = ring.AddComponent<CustomGraphic>();
        g.RaycastTarget = false;
        g.OnDraw = (p, _) => DrawRing(p, ring);
    }

    private void DrawRing(IPainter p, GameObject ring)
    {
        // Only the group that has the keys shows its ring; a dialog above hides the screen's.
        if (focused is not { } f || !f.GameObject.ActiveInHierarchy || !f.Interactable || !IsTopmost())
            return;
        // The ring is drawn in the group's space: map the focused rectangle's corners into it.
        if (!Matrix3x2.Invert(ring.Rect.WorldMatrix, out var toRing))
            return;
        var local = f.Rect.LocalRect;
        var world = f.Rect.WorldMatrix * toRing;
        var a = Vector2.Transform(local.Min, world);
        var b = Vector2.Transform(local.Min + local.Size, world);
        var r = new RectF(MathF.Min(a.X, b.X) - 5, MathF.Min(a.Y, b.Y) - 5, MathF.Abs(b.X - a.X) + 10, MathF.Abs(b.Y - a.Y) + 10);
        var pulse = FocusPulse.At(Runtime.Time - movedAt);
        var round = r.Width > r.Height * 1.6f ? Math.Min(18, r.Height / 2) : Math.Min(r.Width, r.Height) / 2;
        p.StrokeRoundedRect(r, round, 3, ScreenArt.Focus.WithAlpha(pulse));
    }
}

/// <summary>The brightness of a focus ring: it pulses for a moment after it moves, then holds still (a still screen draws nothing).</summary>
public static class FocusPulse
{
    public const double Seconds = 1.5;

    public static float At(double sinceMoved) =>
        sinceMoved >= Seconds ? 1f : 0.75f + (0.25f * MathF.Cos((float)sinceMoved * 6f));
}

/// <summary>A short notice that rises at the foot of the screen and fades after two seconds.</summary>
public sealed class Notice : Behaviour
{
    private Text? text;
    private double shownAt = double.NegativeInfinity;

    /// <summary>Seconds a notice stays up.</summary>
    public const float ShowSeconds = 2.2f;

    /// <summary>The notice on screen now, empty when none.</summary>
    public string Current => Runtime.Time - shownAt < ShowSeconds ? text?.Value ?? "" : "";

    /// <summary>Makes the notice object under <paramref name="parent"/>, drawn above everything added before it.</summary>
    public static Notice Build(GameObject parent)
    {
        var go = ScreenUi.Node("Notice", parent, 440, 628, 400, 48);
        var notice = go.AddComponent<Notice>();
        var box = go.AddComponent<CustomGraphic>();
        box.RaycastTarget = false;
        var label = new GameObject("NoticeText", go);
        label.Rect.Stretch();
        notice.text = label.AddComponent<Text>();
        notice.text.FontSize = 18;
        notice.text.Bold = true;
        notice.text.Color = Color.White;
        box.OnDraw = (p, r) =>
        {
            var age = (float)(notice.Runtime.Time - notice.shownAt);
            if (age >= ShowSeconds || notice.text.Value.Length == 0)
            {
                notice.text.Color = Color.Clear;
                return;
            }
            var fade = Math.Clamp(Math.Min(age / 0.15f, (ShowSeconds - age) / 0.3f), 0, 1);
            notice.text.Color = Color.White.WithAlpha(fade);
            var w = Math.Max(220, p.MeasureText(notice.text.Value, 18, true).X + 56);
            var box2 = new RectF(r.Center.X - (w / 2), r.Y + ((1 - fade) * 10), w, r.Height);
            p.FillRoundedRect(new RectF(box2.X, box2.Y + 3, box2.Width, box2.Height), r.Height / 2, new Color(0, 0, 20, (byte)(60 * fade)));
            p.FillRoundedRect(box2, r.Height / 2, new Color(28, 30, 64, (byte)(236 * fade)));
            p.FillCircle(new Vector2(box2.X + 24, box2.Center.Y), 7, ScreenArt.Ok.WithAlpha(fade));
        };
        return notice;
    }

    /// <summary>Shows <paramref name="message"/> now, replacing any notice still up.</summary>
    public void Show(string message)
    {
        if (text is null)
            return;
        text.Value = message;
        shownAt = Runtime.Time;
        GameObject.Rect.SetAsLastSibling();
    }
}

/// <summary>The sounds of the matching screen, synthesized.</summary>
public static class ScreenSounds
{
    public static readonly Engine.Audio.AudioClip PlayerJoin = new("player-join", Engine.Audio.Synth.Melody([(660, 0.07f), (880, 0.07f), (1175, 0.16f)], 0.22f));
    public static readonly Engine.Audio.AudioClip PlayerLeft = MatchSounds.PlayerLeft;
    public static readonly Engine.Audio.AudioClip Click = MatchSounds.Click;
}
