using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;

namespace Tavlora.Game.Menu;

/// <summary>Marks a control the keyboard focus ring can reach (Tab and the arrows, in building order).</summary>
public sealed class FocusStop : Component
{
}

/// <summary>Buttons that swell a little under the pointer and sink when pressed.</summary>
public sealed class Springy : Behaviour
{
    protected override void Update()
    {
        var s = GetComponent<Selectable>();
        var target = s is null || !s.Interactable ? 1f : s.IsPressed ? 0.95f : s.IsHovered ? 1.04f : 1f;
        var k = 1f - MathF.Exp(-DeltaTime * 18f);
        var now = Rect.LocalScale.X;
        Rect.LocalScale = new Vector2(now + ((target - now) * k));
    }
}

public enum ButtonStyle
{
    /// <summary>The one gold action of a screen.</summary>
    Primary,

    /// <summary>Outlined, on the dark background.</summary>
    Outline,

    /// <summary>A quiet grey button on a light card.</summary>
    Quiet,

    /// <summary>A red action (sign out).</summary>
    Danger,
}

/// <summary>
/// A card over the dimmed menu: it opens with a short eased pop, closes with Esc or a click outside the
/// card, and while open it takes the keyboard focus.
/// </summary>
public sealed class MenuPanel : Behaviour
{
    public GameObject Card { get; internal set; } = null!;

    /// <summary>0..1 while opening and closing; the dim follows it.</summary>
    public float Opacity { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>Whether Esc and a click outside close it (false for dialogs that must be answered).</summary>
    public bool Dismissible { get; set; } = true;

    /// <summary>Called after the panel is asked to close.</summary>
    public event Action? Closed;

    /// <summary>Called each time the panel opens.</summary>
    public event Action? Opened;

    private sealed class OpenPanels
    {
        public readonly HashSet<MenuPanel> Set = [];
    }

    /// <summary>Whether any card is open over the menu on this device (decorations under it rest).</summary>
    public static bool AnyOpen => DeviceContext.Current.Find<OpenPanels>() is { } open && open.Set.Any(p => p.IsOpen && !p.IsDestroyed);

    private void Track(bool open)
    {
        var set = DeviceContext.Current.Get(() => new OpenPanels()).Set;
        if (open)
            set.Add(this);
        else
            set.Remove(this);
    }

    protected override void OnDestroy() => Track(false);

    public void Open()
    {
        IsOpen = true;
        Track(true);
        GameObject.SetActive(true);
        Rect.SetAsLastSibling();
        Runtime.Tweens.KillOwnedBy(GameObject);
        Card.Rect.LocalScale = new Vector2(0.9f);
        Runtime.Tweens.Value(0.9f, 1f, 0.22f, v => Card.Rect.LocalScale = new Vector2(v), Ease.OutBack, owner: GameObject);
        Runtime.Tweens.Value(Opacity, 1f, 0.18f, v => Opacity = v, Ease.OutQuad, owner: GameObject);
        Opened?.Invoke();
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        Track(false);
        Runtime.Tweens.KillOwnedBy(GameObject);
        Runtime.Tweens.Value(1f, 0.95f, 0.15f, v => Card.Rect.LocalScale = new Vector2(v), Ease.InQuad, owner: GameObject);
        Runtime.Tweens.Value(Opacity, 0f, 0.15f, v => Opacity = v, Ease.InQuad, owner: GameObject)
            .OnComplete(() =>
            {
                if (!IsOpen)
                    GameObject.SetActive(false);
            });
        Closed?.Invoke();
    }

    /// <summary>Shows or hides at once, without animation (the screens' show/hide calls).</summary>
    public void SetShown(bool shown)
    {
        if (shown)
        {
            Open();
            return;
        }
        IsOpen = false;
        Track(false);
        Runtime.Tweens.KillOwnedBy(GameObject);
        Opacity = 0;
        GameObject.SetActive(false);
    }
}

/// <summary>
/// Keyboard use of the menu: Tab and the arrows move a visible ring over the controls of the topmost open
/// card (or the menu itself), Enter or Space activates, Esc closes the topmost card. The ring hides while
/// the pointer is in use and returns with the next key.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    private GameObject? ring;
    private Component? focused;
    private Vector2 lastPointer;
    private bool keyboard;

    /// <summary>While this answers true (a video playing over everything) the keys are left alone.</summary>
    public Func<bool>? Suspended { get; set; }

    /// <summary>The control the ring is on, or null.</summary>
    public GameObject? Focused => focused?.GameObject;

    protected override void Awake()
    {
        ring = new GameObject("FocusRing", GameObject);
        ring.Rect.Stretch(-6, -6, -6, -6);
        var g = ring.AddComponent<CustomGraphic>();
        g.RaycastTarget = false;
        g.OnDraw = DrawRing;
        ring.SetActive(false);
    }

    private MenuPanel? TopPanel()
    {
        MenuPanel? top = null;
        foreach (var panel in GameObject.GetComponentsInChildren<MenuPanel>())
        {
            if (panel.IsOpen)
                top = panel;
        }
        return top;
    }

    /// <summary>The controls the ring can reach now, in building order.</summary>
    public List<Component> Stops()
    {
        var top = TopPanel();
        var layer = top?.GameObject ?? GameObject;
        var list = new List<Component>();
        foreach (var stop in layer.GetComponentsInChildren<FocusStop>())
        {
            if (stop.GameObject.GetComponent<Selectable>() is not { Interactable: true } s)
                continue;
            if (top is null && InsidePanel(stop.GameObject))
                continue;
            list.Add(s);
        }
        return list;
    }

    private bool InsidePanel(GameObject o)
    {
        for (var n = o; n is not null && n != GameObject; n = n.Parent)
        {
            if (n.GetComponent<MenuPanel>() is not null)
                return true;
        }
        return false;
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (Suspended?.Invoke() == true)
        {
            ring?.SetActive(false);
            return;
        }
        // The pointer moving away from where it was at the last key hands control back to it.
        if (keyboard && Vector2.Distance(input.PointerPosition, lastPointer) > 4)
            keyboard = false;
        if (input.WasPressed(Key.Escape) && TopPanel() is { Dismissible: true } top)
            top.Close();
        var step = input.WasPressed(Key.Tab) || input.WasPressed(Key.Right) || input.WasPressed(Key.Down) ? 1
            : input.WasPressed(Key.Left) || input.WasPressed(Key.Up) ? -1 : 0;
        if (focused is { } f && (f.IsDestroyed || !f.GameObject.ActiveInHierarchy || f is Selectable { Interactable: false }))
            focused = null;
        // A field being typed in is where the ring is, and its Tab comes back here.
        if (Runtime.Ui.Focused is { } editing && editing.GameObject.IsChildOf(GameObject))
        {
            editing.TabToNextField = false;
            Move(editing);
        }
        if (input.WasPressed(Key.Tab) && Runtime.Ui.TabbedFrom is { } from)
            Move(from);
        // The list is gathered only when a key asks for it, not every frame.
        var stops = step != 0 ? Stops() : null;
        if (stops is { Count: > 0 })
        {
            var at = focused is null ? -1 : stops.IndexOf(focused);
            if (at < 0 && step < 0)
                at = 0;
            Move(stops[(at + step + stops.Count) % stops.Count]);
            keyboard = true;
            lastPointer = input.PointerPosition;
            // A field reached by the keys takes the typing at once.
            if (focused is InputField field)
                Runtime.Ui.Focus(field);
        }
        // Enter in a field is the field's own (it submits its form), not a press of the ring's control.
        if (keyboard && focused is not null && Runtime.Ui.SubmittedFrom is null && (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)))
            Activate(focused);
        PlaceRing();
    }

    private double movedAt;

    private void Move(Component? control)
    {
        if (!ReferenceEquals(control, focused))
            movedAt = Runtime.Time;
        focused = control;
    }

    /// <summary>Moves the ring to a control, as Tab would.</summary>
    public void FocusOn(Component control)
    {
        Move(control);
        keyboard = true;
        lastPointer = Runtime.Input.PointerPosition;
        PlaceRing();
    }

    private void Activate(Component control)
    {
        switch (control)
        {
            case Button b:
                b.Click();
                break;
            case Toggle t:
                t.IsOn = !t.IsOn;
                break;
            case InputField f:
                Runtime.Ui.Focus(f);
                break;
        }
    }

    private void PlaceRing()
    {
        if (ring is null)
            return;
        var show = keyboard && focused is { IsDestroyed: false } && focused.GameObject.ActiveInHierarchy;
        if (!show)
        {
            ring.SetActive(false);
            return;
        }
        if (ring.Parent != focused!.GameObject)
            ring.SetParent(focused.GameObject);
        ring.Rect.SetAsLastSibling();
        ring.SetActive(true);
    }

    private void DrawRing(IPainter p, RectF r)
    {
        var owner = ring?.Parent;
        var pulse = Multiplayer.Screens.FocusPulse.At(Runtime.Time - movedAt);
        var colour = MenuArt.Gold.WithAlpha(pulse);
        var glow = new Color(255, 230, 140).WithAlpha(0.35f * pulse);
        if (owner?.GetComponent<Image>() is { Shape: ImageShape.Circle })
        {
            var rad = (Math.Min(r.Width, r.Height) / 2) - 2;
            p.StrokeCircle(r.Center, rad + 2, 6, glow);
            p.StrokeCircle(r.Center, rad, 4, colour);
        }
        else
        {
            var radius = MathF.Min(r.Height / 2, (owner?.GetComponent<Image>()?.CornerRadius ?? 12) + 6);
            p.StrokeRoundedRect(r.Inflate(2), radius + 2, 6, glow);
            p.StrokeRoundedRect(r, radius, 4, colour);
        }
    }
}

/// <summary>One-line builders of the menu's objects, placed by their top-left corner in the parent.</summary>
public static class MenuUi
{
    public static GameObject Node(string name, GameObject parent, float x, float y, float w, float h) => UiLayout.Node(name, parent, x, y, w, h);

    public static Text Label(GameObject parent, string name, string value, float x, float y, float w, float h, float size, Color color, bool bold = false, TextAlign align = TextAlign.Left, bool wrap = false) =>
        UiLayout.Label(parent, name, value, x, y, w, h, size, color, bold, align, wrap);

    public static GameObject Drawing(GameObject parent, string name, float x, float y, float w, float h, Action<IPainter, RectF> draw) => UiLayout.Drawing(parent, name, x, y, w, h, draw);

    public static Image Card(GameObject parent, string name, float x, float y, float w, float h, Color colour, float radius = 16, float shadow = 14)
    {
        var img = Node(name, parent, x, y, w, h).AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = radius;
        img.Color = colour;
        img.Shadow = shadow;
        return img;
    }

    public static Button PillButton(GameObject parent, string name, string caption, float x, float y, float w, float h, ButtonStyle style, float fontSize = 0)
    {
        var go = Node(name, parent, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = h / 2;
        Color ink;
        switch (style)
        {
            case ButtonStyle.Primary:
                img.Color = MenuArt.Gold;
                img.Shadow = 10;
                ink = MenuArt.Navy;
                break;
            case ButtonStyle.Outline:
                img.Color = new Color(255, 255, 255, 26);
                img.Outline = new Color(255, 255, 255, 170);
                img.OutlineThickness = 2;
                ink = Color.White;
                break;
            case ButtonStyle.Danger:
                img.Color = new Color(255, 236, 238);
                img.Outline = MenuArt.Error.WithAlpha(0.6f);
                img.OutlineThickness = 2;
                ink = MenuArt.Error;
                break;
            default:
                img.Color = new Color(236, 238, 250);
                ink = MenuArt.Ink;
                break;
        }
        var button = go.AddComponent<Button>();
        go.AddComponent<Springy>();
        go.AddComponent<FocusStop>();
        var label = new GameObject("Label", go);
        label.Rect.Stretch(8, 0, 8, 0);
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = fontSize > 0 ? fontSize : MathF.Min(22, h * 0.42f);
        t.Bold = true;
        t.Color = ink;
        return button;
    }

    /// <summary>A round icon button with a caption under it.</summary>
    public static Button IconButton(GameObject parent, string name, string caption, float x, float y, float size, Action<IPainter, RectF, Color> icon, Color? captionColour = null)
    {
        var go = Node(name, parent, x, y, size, size);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = new Color(255, 255, 255, 30);
        img.Outline = new Color(255, 255, 255, 110);
        img.OutlineThickness = 2;
        var button = go.AddComponent<Button>();
        go.AddComponent<Springy>();
        go.AddComponent<FocusStop>();
        var face = new GameObject("Icon", go);
        face.Rect.Stretch(size * 0.16f, size * 0.16f, size * 0.16f, size * 0.16f);
        var g = face.AddComponent<CustomGraphic>();
        g.RaycastTarget = false;
        g.OnDraw = (p, r) => icon(p, r, Color.White);
        if (caption.Length > 0)
        {
            var t = Label(go, "Caption", caption, -20, size + 4, size + 40, 20, 14, captionColour ?? MenuArt.TextSoft, bold: true, align: TextAlign.Center);
            t.GameObject.Rect.AnchoredPosition = new Vector2(0, (size / 2) + 14);
            t.GameObject.Rect.AnchorAt(new Vector2(0.5f, 0.5f));
        }
        return button;
    }

    /// <summary>An on/off switch: a pill with a knob that slides.</summary>
    public static Toggle Switch(GameObject parent, string name, float x, float y, bool isOn)
    {
        var go = Node(name, parent, x, y, 60, 32);
        var toggle = go.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.FadeWhenDisabled = true;
        go.AddComponent<FocusStop>();
        var knob = isOn ? 1f : 0f;
        toggle.OnValueChanged.AddListener(on => go.Runtime.Tweens.Value(knob, on ? 1f : 0f, 0.16f, v => knob = v, Ease.OutQuad, owner: go));
        var g = go.AddComponent<CustomGraphic>();
        g.OnDraw = (p, r) =>
        {
            var track = Color.Lerp(new Color(200, 204, 222), MenuArt.Ok, knob);
            p.FillRoundedRect(r, r.Height / 2, track);
            var cx = r.X + (r.Height / 2) + ((r.Width - r.Height) * knob);
            p.FillCircle(new Vector2(cx, r.Center.Y + 1.5f), (r.Height / 2) - 3, new Color(0, 0, 30, 50));
            p.FillCircle(new Vector2(cx, r.Center.Y), (r.Height / 2) - 4, Color.White);
        };
        return toggle;
    }

    /// <summary>
    /// A card of <paramref name="w"/> × <paramref name="h"/> centred over a dim covering the whole screen,
    /// hidden until opened. Clicks on the dim close it; clicks on the card stay on the card.
    /// </summary>
    public static MenuPanel Panel(GameObject root, string name, float w, float h, string title)
    {
        var go = new GameObject(name, root);
        go.Rect.Stretch();
        var panel = go.AddComponent<MenuPanel>();
        var dim = go.AddComponent<CustomGraphic>();
        dim.OnDraw = (p, r) => p.FillRect(r, MenuArt.Dim.WithAlpha(MenuArt.Dim.A / 255f * panel.Opacity));
        var outside = go.AddComponent<Button>();
        outside.FadeWhenDisabled = false;
        outside.OnClick.AddListener(() =>
        {
            if (panel.Dismissible)
                panel.Close();
        });
        var card = new GameObject("Card", go);
        card.Rect.SizeDelta = new Vector2(w, h);
        var img = card.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 18;
        img.Color = MenuArt.Card;
        img.Shadow = 22;
        // The card takes its own clicks, so only clicks beside it reach the dim.
        var blocker = card.AddComponent<Button>();
        blocker.Interactable = false;
        blocker.FadeWhenDisabled = false;
        panel.Card = card;
        if (title.Length > 0)
            Label(card, "Title", title, 28, 20, w - 120, 40, 28, MenuArt.Ink, bold: true);
        var close = Node("Close", card, w - 60, 18, 40, 40);
        var ci = close.AddComponent<Image>();
        ci.Shape = ImageShape.Circle;
        ci.Color = new Color(236, 238, 250);
        var cb = close.AddComponent<Button>();
        cb.OnClick.AddListener(panel.Close);
        close.AddComponent<Springy>();
        var xs = new GameObject("X", close);
        xs.Rect.Stretch();
        var xg = xs.AddComponent<CustomGraphic>();
        xg.RaycastTarget = false;
        xg.OnDraw = (p, r) =>
        {
            var c = r.Center;
            p.Line(c + new Vector2(-7, -7), c + new Vector2(7, 7), 3, MenuArt.InkSoft);
            p.Line(c + new Vector2(-7, 7), c + new Vector2(7, -7), 3, MenuArt.InkSoft);
        };
        go.SetActive(false);
        return panel;
    }
}
