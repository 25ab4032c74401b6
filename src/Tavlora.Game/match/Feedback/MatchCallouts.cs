using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Ludo;

namespace Tavlora.Game.Match;

/// <summary>How a callout looks: what it tells the player decides its colour.</summary>
public enum CalloutStyle
{
    /// <summary>Nothing happens (a roll that moves no pawn).</summary>
    Quiet,

    /// <summary>Something good for the player on turn (another roll).</summary>
    Good,

    /// <summary>A hit (a capture).</summary>
    Hit,
}

/// <summary>
/// Short words over the board for what just happened — "No move", "Roll again", "Captured!" —
/// that pop, rise and fade within a second, and a burst where a pawn is captured. They follow
/// the board's moments, for every seat, and never take a tap.
/// </summary>
public sealed class MatchCallouts : Behaviour
{
    /// <summary>Seconds a callout is on screen.</summary>
    public const float Lifetime = 0.9f;

    /// <summary>How far a callout rises over its life, in canvas pixels.</summary>
    public const float Rise = 30f;

    public const string NoMoveText = "No move";
    public const string RollAgainText = "Roll again";
    public const string CapturedText = "Captured!";

    public GameGUIController? gui;
    public LudoBoard? board;

    private readonly List<Callout> live = [];

    /// <summary>The texts on screen now, oldest first.</summary>
    public IReadOnlyList<string> Shown => [.. live.Where(c => !c.GameObject.IsDestroyed).Select(c => c.Text)];

    /// <summary>Capture bursts on screen now.</summary>
    public int Bursts => GameObject.Children.Count(c => c.Name == "CaptureBurst" && !c.IsDestroyed);

    protected override void Start()
    {
        if (board is not null)
            board.Controller.Moment += OnMoment;
    }

    protected override void OnDestroy()
    {
        if (board is not null)
            board.Controller.Moment -= OnMoment;
    }

    private void OnMoment(BoardMomentArgs moment)
    {
        switch (moment.Kind)
        {
            case BoardMoment.NoMove:
                Show(NoMoveText, CalloutStyle.Quiet, ByDice(moment.Seat));
                break;
            case BoardMoment.RollAgain:
                Show(RollAgainText, CalloutStyle.Good, ByDice(moment.Seat));
                break;
            case BoardMoment.Captured:
                var at = (moment.Square ?? Vector2.Zero) * LudoBoardBuilder.PixelsPerUnit + BoardCentre;
                Burst(at, moment.Colour ?? Palette.Gold);
                Show(CapturedText, CalloutStyle.Hit, at + new Vector2(0, -34));
                break;
        }
    }

    private Vector2 BoardCentre => board?.Root.Rect.AnchoredPosition ?? Vector2.Zero;

    // By the dice of the seat on turn, where the player already looks after a roll: under a lower
    // dice (the turn notes sit above the local player's card), below an upper one too.
    private Vector2 ByDice(int seat)
    {
        if (gui is null || seat < 0 || seat >= gui.playerObjects.Count || gui.playerObjects[seat].dice is not { } dice)
            return BoardCentre;
        var at = BoardCentre + dice.Rect.AnchoredPosition;
        return at + new Vector2(0, at.Y > 0 ? LudoBoardBuilder.DiceSize * 1.05f : LudoBoardBuilder.DiceSize * 1.25f);
    }

    /// <summary>Shows a callout centred on a canvas point (relative to the canvas centre).</summary>
    public void Show(string text, CalloutStyle style, Vector2 at)
    {
        live.RemoveAll(c => c.GameObject.IsDestroyed);
        var go = new GameObject("Callout", GameObject);
        go.Rect.AnchoredPosition = at;
        go.Rect.SizeDelta = new Vector2(200, 40);
        var art = go.AddComponent<CustomGraphic>();
        art.RaycastTarget = false;
        var callout = go.AddComponent<Callout>();
        callout.Text = text;
        callout.Origin = at;
        art.OnDraw = (p, r) => DrawPill(p, r, text, style, callout.Opacity);
        live.Add(callout);
    }

    private void Burst(Vector2 at, Color colour)
    {
        var go = new GameObject("CaptureBurst", GameObject);
        go.Rect.AnchoredPosition = at;
        go.Rect.SizeDelta = new Vector2(120, 120);
        var art = go.AddComponent<CustomGraphic>();
        art.RaycastTarget = false;
        var life = go.AddComponent<Callout>();
        life.Text = "";
        life.Origin = at;
        life.Rises = false;
        art.OnDraw = (p, r) => DrawBurst(p, r, colour, life.Progress);
    }

    private static void DrawPill(IPainter p, RectF r, string text, CalloutStyle style, float opacity)
    {
        if (opacity <= 0.01f)
            return;
        const float size = 19f;
        var width = p.MeasureText(text, size, bold: true).X + 30;
        var box = new RectF(r.Center.X - width / 2, r.Center.Y - 18, width, 36);
        var (fill, ink) = style switch
        {
            CalloutStyle.Good => (Palette.Gold, new Color(70, 44, 8)),
            CalloutStyle.Hit => (new Color(226, 48, 72), Color.White),
            _ => (new Color(52, 58, 92), Color.White),
        };
        p.FillRoundedRect(new RectF(box.X, box.Y + 3, box.Width, box.Height), 18, new Color(0, 0, 20, (byte)(70 * opacity)));
        p.FillRoundedRect(box, 18, fill.WithAlpha(opacity));
        p.StrokeRoundedRect(box, 18, 2, Color.White.WithAlpha(0.85f * opacity));
        p.Text(text, box, size, ink.WithAlpha(opacity), TextAlign.Center, bold: true);
    }

    // A ring that spreads and thins out, with sparks flying from the square.
    private static void DrawBurst(IPainter p, RectF r, Color colour, float t)
    {
        if (t >= 1f)
            return;
        var c = r.Center;
        var e = Easing.Apply(Ease.OutCubic, t);
        var fade = 1f - t;
        var ring = 10 + 42 * e;
        p.FillCircle(c, ring * 0.7f, Color.White.WithAlpha(0.35f * fade * fade));
        p.FillArc(c, ring - 5 * fade - 1, ring, 0, 360, colour.WithAlpha(0.9f * fade));
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.PI / 5 + 0.3f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var d = 12 + 48 * e * (i % 2 == 0 ? 1f : 0.75f);
            p.FillCircle(c + dir * d, 4.2f * fade + 0.8f, (i % 2 == 0 ? colour : Palette.Gold).WithAlpha(fade));
        }
    }
}

/// <summary>One callout's life: pops in, rises, fades, and removes itself.</summary>
public sealed class Callout : Behaviour
{
    private float age;

    public string Text { get; set; } = "";

    /// <summary>Where the callout began (it rises from there).</summary>
    public Vector2 Origin { get; set; }

    public bool Rises { get; set; } = true;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public float Progress => Math.Clamp(age / MatchCallouts.Lifetime, 0f, 1f);

    /// <summary>Fully shown until the last third of its life, then fading out.</summary>
    public float Opacity => Progress < 0.62f ? 1f : 1f - Easing.Apply(Ease.InQuad, (Progress - 0.62f) / 0.38f);

    protected override void Update()
    {
        age += DeltaTime;
        if (age >= MatchCallouts.Lifetime)
        {
            GameObject.Destroy();
            return;
        }
        if (!Rises)
            return;
        var t = Progress;
        Rect.AnchoredPosition = Origin + new Vector2(0, -MatchCallouts.Rise * Easing.Apply(Ease.OutCubic, t));
        // A quick pop: a little over full size in the first tenth of a second, then settled.
        var pop = t < 0.14f ? Easing.Apply(Ease.OutBack, t / 0.14f) : 1f;
        Rect.LocalScale = Vector2.One * Math.Max(0.2f, pop);
    }
}
