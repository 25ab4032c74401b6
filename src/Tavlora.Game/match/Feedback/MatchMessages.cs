using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;

namespace Tavlora.Game.Match;

/// <summary>
/// A card beside the local player's own card that tells about the turn countdown: a note when a
/// move was made for the player, and the warning before the expiry that takes the player out.
/// It slides in, stays a few seconds and fades.
/// </summary>
public sealed class TurnWarning : Behaviour
{
    public const string LastChanceText = "One more missed turn and you leave the match";
    public const float WarningSeconds = 5f;
    public const float NoteSeconds = 2.5f;

    public Text? Title;
    public Text? Body;

    private float left;
    private float shownFor;

    /// <summary>Whether the card is up, and what it says.</summary>
    public (bool Shown, string Title, string Body) Current => (GameObject.ActiveSelf, Title?.Value ?? "", Body?.Value ?? "");

    /// <summary>Colour of the card's edge: red for the warning, gold for a note.</summary>
    public bool Serious { get; private set; }

    /// <summary>The countdown ran out and a move was made for the player (<paramref name="missed"/> of <paramref name="allowed"/>).</summary>
    public void MoveMadeForYou(int missed, int allowed)
    {
        if (missed >= allowed)
        {
            Show("Last chance", LastChanceText, WarningSeconds, serious: true);
            return;
        }
        Show("Time's up", "Rolled for you (" + missed.ToString(CultureInfo.InvariantCulture) + " of " + allowed.ToString(CultureInfo.InvariantCulture) + ")", NoteSeconds, serious: false);
    }

    private void Show(string title, string body, float seconds, bool serious)
    {
        if (Title is not null)
            Title.Value = title;
        if (Body is not null)
            Body.Value = body;
        Serious = serious;
        left = seconds;
        shownFor = 0;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        shownFor += DeltaTime;
        left -= DeltaTime;
        if (left <= 0)
        {
            GameObject.SetActive(false);
            return;
        }
        var pop = Easing.Apply(Ease.OutBack, Math.Clamp(shownFor / 0.25f, 0f, 1f));
        Rect.LocalScale = Vector2.One * Math.Max(0.3f, pop);
    }
}

/// <summary>
/// The card the local player sees on the screen that follows a match it was taken out of, saying
/// why. It waits for the next scene other than the match and sits on top of it until dismissed.
/// </summary>
public static class MatchEndNotice
{
    public const string ObjectName = "MatchEndNotice";
    public const string MissedTurnsTitle = "You left the match";
    public const string AbortedTitle = "The match was called off";
    public const string AbortedBody = "The server could not go on with the match. Every entry bid was given back.";

    /// <summary>The body for a player taken out by the countdown, for a match played for coins or not.</summary>
    public static string MissedTurnsBody(int expiries, bool forCoins) =>
        "Your turn time ran out " + (expiries == 4 ? "four" : expiries.ToString(CultureInfo.InvariantCulture)) + " times, so the match went on without you."
        + (forCoins ? " Your entry bid is lost." : "");

    /// <summary>Shows the card on the next screen the device loads other than the match.</summary>
    public static void ShowOnNextScreen(GameRuntime runtime, string title, string body)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        void OnLoaded(string scene)
        {
            if (scene == GameSceneBuilder.SceneName)
                return;
            runtime.SceneLoaded -= OnLoaded;
            Build(runtime, title, body);
        }
        runtime.SceneLoaded += OnLoaded;
    }

    private static void Build(GameRuntime runtime, string title, string body)
    {
        var root = new GameObject(ObjectName, null, runtime);
        root.Rect.SizeDelta = runtime.ReferenceSize;
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(8, 10, 30, 150);
        var card = Ui.Panel("Card", root, Vector2.Zero, new Vector2(480, 236), MatchArt.Card, radius: 18);
        card.GetComponent<Image>()!.Shadow = 16;
        var badge = Ui.Drawing("Icon", card, new Vector2(0, -84), new Vector2(44, 44), DrawClock);
        badge.GetComponent<CustomGraphic>()!.RaycastTarget = false;
        Ui.Label("Title", card, title, new Vector2(0, -40), new Vector2(440, 36), 26, MatchArt.Ink, true);
        var text = Ui.Label("Body", card, body, new Vector2(0, 12), new Vector2(420, 56), 17, MatchArt.Muted);
        text.Wrap = true;
        var ok = GameSceneBuilder.MakeButton(card, "Ok", "OK", new Vector2(0, 78), new Vector2(160, 48), true, out _);
        ok.OnClick.AddListener(root.Destroy);
        root.AddComponent<DismissByKeyboard>();
    }

    // A stopwatch: the reason at a glance.
    private static void DrawClock(IPainter p, RectF r)
    {
        var c = r.Center + new Vector2(0, 2);
        var rad = r.Width / 2 - 3;
        p.FillRoundedRect(new RectF(c.X - 4, r.Y - 3, 8, 6), 2, new Color(226, 48, 72));
        p.FillCircle(c, rad + 2, new Color(226, 48, 72));
        p.FillCircle(c, rad - 2, Color.White);
        p.FillArc(c, 0, rad - 5, -90, 30, new Color(226, 48, 72, 90));
        p.Line(c, c + new Vector2(0, -(rad - 6)), 2.5f, MatchArt.Ink);
        p.Line(c, c + new Vector2(rad * 0.45f, rad * 0.2f), 2.5f, MatchArt.Ink);
    }

    /// <summary>Enter or Escape dismisses the card.</summary>
    private sealed class DismissByKeyboard : Behaviour
    {
        protected override void Update()
        {
            if (Runtime.Input.WasPressed(Key.Enter) || Runtime.Input.WasPressed(Key.Escape))
                GameObject.Destroy();
        }
    }
}

/// <summary>
/// The card a player sees after finishing while others still play: the place at once, and in a
/// practice match a switch that runs the rest faster.
/// </summary>
public sealed class FinishBanner : Behaviour
{
    /// <summary>How much faster the rest of a practice match runs with the switch on.</summary>
    public const float FastForward = 4f;

    public Text? Title;
    public Text? Body;
    public GameObject? SpeedSwitch;

    /// <summary>The place shown, 0 before the player finished.</summary>
    public int Place { get; private set; }

    public bool SpeedOffered => SpeedSwitch?.ActiveSelf == true;

    public bool FastNow => Runtime.TimeScale > 1f;

    /// <summary>"1st", "2nd", "3rd", "4th".</summary>
    public static string Ordinal(int place) => place.ToString(CultureInfo.InvariantCulture) + (place switch
    {
        1 => "st",
        2 => "nd",
        3 => "rd",
        _ => "th",
    });

    public void Show(int place, bool offerSpeed)
    {
        Place = place;
        if (Title is not null)
            Title.Value = "You finished " + Ordinal(place);
        if (Body is not null)
            Body.Value = offerSpeed ? "The bots play on for the places left." : "Your place is safe. The others play on.";
        SpeedSwitch?.SetActive(offerSpeed);
        GameObject.SetActive(true);
        Rect.LocalScale = Vector2.One * 0.6f;
        Runtime.Tweens.Value(0.6f, 1f, 0.25f, v => Rect.LocalScale = Vector2.One * v, Ease.OutBack, owner: GameObject);
    }

    /// <summary>Switches the rest of the match between normal speed and <see cref="FastForward"/>.</summary>
    public void ToggleSpeed()
    {
        if (!SpeedOffered)
            return;
        Runtime.TimeScale = FastNow ? 1f : FastForward;
        GameLog.Log("Practice speed x" + Runtime.TimeScale.ToString(CultureInfo.InvariantCulture));
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The switch: a label and a sliding knob, gold when on.</summary>
    public void DrawSwitch(IPainter p, RectF r)
    {
        ArgumentNullException.ThrowIfNull(p);
        var on = FastNow;
        p.FillRoundedRect(new RectF(r.X, r.Y + 2, r.Width, r.Height), r.Height / 2, new Color(0, 0, 20, 40));
        p.FillRoundedRect(r, r.Height / 2, on ? MatchArt.Gold : Color.White);
        p.StrokeRoundedRect(r, r.Height / 2, 2, on ? MatchArt.Gold.Darker(0.3f) : new Color(120, 110, 200));
        var labelBox = new RectF(r.X + 16, r.Y, r.Width - 76, r.Height);
        p.Text(on ? "Speed ×4 on" : "Speed up ×4", labelBox, 16, on ? new Color(60, 40, 10) : new Color(70, 60, 150), TextAlign.Left, bold: true);
        var track = new RectF(r.Right - 58, r.Center.Y - 11, 44, 22);
        p.FillRoundedRect(track, 11, on ? new Color(90, 60, 10, 200) : new Color(200, 200, 216));
        var knob = new Vector2(on ? track.Right - 11 : track.X + 11, track.Center.Y);
        p.FillCircle(knob, 9, Color.White);
        if (on)
        {
            // Two small chevrons: fast forward.
            var c = knob;
            p.FillPolygon([c + new Vector2(-5, -4), c + new Vector2(0, 0), c + new Vector2(-5, 4)], new Color(90, 60, 10));
            p.FillPolygon([c + new Vector2(0, -4), c + new Vector2(5, 0), c + new Vector2(0, 4)], new Color(90, 60, 10));
        }
    }
}
