/*
 * Builds the fortune wheel's card from scene nodes and hands the changing ones to a
 * FortuneWheelManager, which runs the spins, countdown and coin counter. The manager's object
 * stays inactive until the panel opens, so what its one-time set-up reads must be assigned within
 * Build. Both spin buttons call the manager, which turns the disc by setting its rotation; a
 * ticker on the disc polls that angle each frame to play the clicks. Disc, labels, clicks and
 * stopping angle share one geometry, SectorAngle and the step between sectors, so they must change
 * together.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Ludo;
using Tavlora.Game.Menu;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Match.Wheel;

/// <summary>
/// The fortune wheel's card: a big wheel with its pointer and lights, the coin counter with the change
/// popping beside it, the free-spin countdown, and the spin button (free when due, else for coins).
/// </summary>
public sealed class WheelScreen
{
    /// <summary>The wheel's sectors on this screen: coins and weights, in wheel order (the server draws from the same table).</summary>
    public static IReadOnlyList<(int Coins, int Weight)> Layout => Contracts.CoinTables.WheelSectors;

    /// <summary>Hours between free spins on this screen.</summary>
    public static readonly int FreeSpinHours = (int)Contracts.CoinTables.WheelFreeInterval.TotalHours;

    public required MenuPanel Panel { get; init; }
    public required FortuneWheelManager Manager { get; init; }

    /// <summary>
    /// The clips are synthesised once, when the static fields are initialised, and shared by every
    /// screen that Build makes.
    /// </summary>
    public static readonly AudioClip Tick = new("wheel-tick", Synth.Tone(0.018f, 2400, 1800, 0.001f, 0.16f));
    public static readonly AudioClip Win = new("wheel-win", Synth.Melody([(784, 0.08f), (988, 0.08f), (1175, 0.08f), (1568, 0.22f)], 0.28f));

    public void Open() => Panel.Open();

    /// <summary>
    /// Nodes added later lie over earlier ones, so the order of construction here is also the
    /// drawing order: stage, disc, lights, hub, pointer, then the free-spin ribbon.
    /// </summary>
    public static WheelScreen Build(GameObject root)
    {
        const float w = 1040;
        const float h = 640;
        var panel = MenuUi.Panel(root, "FortuneWheel", w, h, "");
        var card = panel.Card;
        // The card's colour goes behind the wheel as a deep stage.
        var cardImage = card.GetComponent<Image>()!;
        cardImage.Color = new Color(30, 26, 84);
        // The panel must supply a child named "Close" with an Image; the null-forgiving operators
        // check nothing, so a renamed child fails here with a null reference.
        var close = card.FindChild("Close")!.GetComponent<Image>()!;
        close.Color = new Color(255, 255, 255, 36);

        var wheelGo = new GameObject("Wheel", card);
        var manager = wheelGo.AddComponent<FortuneWheelManager>();
        // Kept inactive while the rest of Build fills in the manager. Its set-up runs only once
        // and writes the balance and the sector labels, so a label attached after that would stay
        // empty.
        wheelGo.SetActive(false);
        manager.TimerMaxHours = FreeSpinHours;
        // The manager's default wait includes 10 seconds; without this zero they would be added to
        // the hours.
        manager.TimerMaxSeconds = 0;
        // The subtitle and the paid button print this cost, so it is set before they are built.
        manager.TurnCost = Contracts.CoinTables.WheelTurnCost;

        const float radius = 270;
        var centre = new Vector2(320, 334);
        var stage = Drawing(card, "Stage", centre.X - radius - 30, centre.Y - radius - 30, (radius + 30) * 2, (radius + 30) * 2, (p, r) =>
        {
            p.FillCircleGradient(r.Center, r.Width / 2, new Color(120, 100, 255, 90), new Color(120, 100, 255, 0));
            p.FillCircle(r.Center + new Vector2(0, 10), radius + 12, new Color(0, 0, 20, 90));
            p.FillCircle(r.Center, radius + 14, MenuArt.GoldDeep);
            p.FillCircle(r.Center, radius + 8, MenuArt.Gold);
        });
        var circle = Node("Circle", card, centre.X - radius, centre.Y - radius, radius * 2, radius * 2);
        // The disc and its labels turn as one: a window may keep them as one picture and turn that.
        circle.AddComponent<CachedLayer>();
        manager.Circle = circle;
        var sectors = new FortuneWheelSector[Layout.Count];
        // Matches the spacing of SectorAngle, which divides in whole numbers, as long as the
        // sector count divides 360 evenly.
        var step = 360f / Layout.Count;
        // The index is the link to the draw: the server answers with a sector number, and the
        // manager uses it both to pick from this array and to work out the stopping angle. The
        // order must stay that of Layout.
        for (var i = 0; i < Layout.Count; i++)
            sectors[i] = FortuneWheelSector.Paying(manager, Layout[i].Coins, Layout[i].Weight, PriceText.Format(Layout[i].Coins));
        manager.Sectors = sectors;
        var cg = circle.AddComponent<CustomGraphic>();
        cg.RaycastTarget = false;
        cg.OnDraw = (p, r) =>
        {
            var c = r.Center;
            for (var i = 0; i < sectors.Length; i++)
            {
                // Sector i stops under the pointer when the wheel has turned by its angle.
                var mid = -FortuneWheelManager.SectorAngle(i, sectors.Length);
                // Even sectors take the four palette colours in turn and odd ones are cream:
                // sectors 0, 2, 4 and 6 get entries 0 to 3, and sector 8 starts again at entry 0.
                var colour = i % 2 == 0 ? Palette.Cycle[i / 2 % 4] : new Color(252, 250, 244);
                // Adding 360 is a full turn and leaves the direction unchanged. With 12 sectors,
                // for example, the step is 30: sector 0 has its middle at -30 and is painted from
                // 315 to 345, so turning the disc by 30 brings it to the top.
                p.FillArc(c, 0, radius, mid - (step / 2) + 360, mid + (step / 2) + 360, colour);
                p.FillArc(c, radius * 0.9f, radius, mid - (step / 2) + 360, mid + (step / 2) + 360, colour.Darker(0.12f));
            }
            // A second pass, so that no sector painted later covers half of a dividing line.
            for (var i = 0; i < sectors.Length; i++)
            {
                // One edge per sector is enough, because the far edge of sector i is also the near
                // edge of sector i - 1, and sector 0 shares its edge with the last one.
                var edge = -FortuneWheelManager.SectorAngle(i, sectors.Length) + (step / 2);
                p.Line(c, MenuMath.Polar(c, radius, edge), 3, new Color(255, 255, 255, 200));
            }
        };
        for (var i = 0; i < sectors.Length; i++)
        {
            var mid = -FortuneWheelManager.SectorAngle(i, sectors.Length);
            // Labels are children of the disc, so positions are in its own coordinates, where the
            // centre is (radius, radius). They turn with the disc.
            var at = MenuMath.Polar(new Vector2(radius, radius), radius * 0.64f, mid);
            var label = Node("Label" + i, circle, at.X - 60, at.Y - 40, 120, 80);
            // The tilt cancels the disc's stopping angle, so the label of the drawn sector stands
            // upright under the pointer.
            label.Rect.Rotation = mid;
            var dark = i % 2 == 0;
            var ink = dark ? Color.White : MenuArt.Ink;
            var coinAt = Node("Coin", label, 45, 0, 30, 30);
            var coinG = coinAt.AddComponent<CustomGraphic>();
            coinG.RaycastTarget = false;
            coinG.OnDraw = (p, r) => MenuArt.Coin(p, r);
            // Left empty here; the manager's set-up fills it with the sector's RewardValue.
            var text = Label(label, "Value", "", 0, 32, 120, 40, Layout[i].Coins >= 1000 ? 30 : 32, ink, bold: true, align: TextAlign.Center);
            sectors[i].ValueTextObject = text;
        }
        var lights = Drawing(card, "Lights", centre.X - radius - 12, centre.Y - radius - 12, (radius + 12) * 2, (radius + 12) * 2, (_, _) => { });
        // Assigned after creation because the drawing reads the clock of the lights node itself,
        // which a lambda inside its own initialiser could not use.
        lights.GetComponent<CustomGraphic>()!.OnDraw = (p, r) =>
        {
            // Flips between 0 and 1 three times a second at rest and ten times while spinning. At
            // 0.7 seconds, rest gives 2.1, cut to 2, so 0; spinning gives 7, so 1.
            var on = (int)(lights.Runtime.Time * (manager.IsSpinning ? 10 : 3)) % 2;
            // 24 bulbs at 15 degrees close the circle, and the even count keeps bright and dim
            // alternating where the last meets the first.
            for (var k = 0; k < 24; k++)
            {
                var at = MenuMath.Polar(r.Center, radius + 3, k * 15);
                var bright = k % 2 == on;
                p.FillCircle(at, 6, bright ? new Color(255, 252, 220) : new Color(200, 120, 0));
                if (bright)
                    p.FillCircleGradient(at, 13, new Color(255, 250, 200, 120), new Color(255, 250, 200, 0));
            }
        };
        // The hub and the pointer lie over the turning disc: kept as pictures too, their edges stay smooth while it turns.
        var hub = Drawing(card, "Hub", centre.X - 44, centre.Y - 44, 88, 88, (p, r) =>
        {
            p.FillCircle(r.Center + new Vector2(0, 4), 44, new Color(0, 0, 20, 90));
            p.FillCircle(r.Center, 44, MenuArt.GoldDeep);
            p.FillCircleGradient(r.Center - new Vector2(4, 4), 38, MenuArt.Gold.Lighter(0.4f), MenuArt.Gold);
            BoardArt.DrawStar(p, r.Center, 20, Color.White, MenuArt.GoldDeep);
        });
        hub.AddComponent<CachedLayer>();
        // The node starts 40 above the rim and the tip is 66 down from its top, so the pointer
        // reaches 26 into the disc.
        var pointer = Drawing(card, "Pointer", centre.X - 30, centre.Y - radius - 40, 60, 76, (p, r) =>
        {
            var top = new Vector2(r.Center.X, r.Y);
            p.FillPolygon([top + new Vector2(-26, 4), top + new Vector2(26, 4), top + new Vector2(0, 72)], new Color(0, 0, 20, 90));
            p.FillPolygon([top + new Vector2(-24, 0), top + new Vector2(24, 0), top + new Vector2(0, 66)], MenuArt.Error);
            p.FillCircle(top + new Vector2(0, 10), 14, MenuArt.Error.Lighter(0.2f));
            p.FillCircle(top + new Vector2(0, 10), 6, Color.White);
        });
        pointer.AddComponent<CachedLayer>();
        // The free-spin ribbon over the hub when one is due.
        var freeMark = Node("FreeTurnIndicator", card, centre.X - 80, centre.Y + 52, 160, 40);
        var fm = freeMark.AddComponent<Image>();
        fm.Shape = ImageShape.RoundedRect;
        fm.CornerRadius = 20;
        fm.Color = MenuArt.Ok;
        fm.RaycastTarget = false;
        Label(freeMark, "Text", "FREE SPIN", 0, 0, 160, 40, 18, Color.White, bold: true, align: TextAlign.Center);
        manager.FreeTurnIndicator = freeMark;

        // The right column.
        const float x = 650;
        Label(card, "Title", "Fortune wheel", x, 48, 360, 50, 36, Color.White, bold: true);
        Label(card, "Sub", "A free spin every " + FreeSpinHours.ToString(CultureInfo.InvariantCulture) + " hours. More spins cost " + PriceText.Format(manager.TurnCost) + " coins.", x, 100, 350, 50, 16, MenuArt.TextSoft, wrap: true);
        var counter = Card(card, "Coins", x, 170, 340, 78, new Color(255, 255, 255, 24), 20, 0).GameObject;
        Drawing(counter, "Coin", 18, 17, 44, 44, (p, r) => MenuArt.Coin(p, r));
        manager.CurrentCoinsText = Label(counter, "CurrentCoins", "0", 74, 0, 170, 78, 36, Color.White, bold: true);
        var delta = Label(counter, "Delta", "", 226, 0, 100, 78, 28, MenuArt.Gold, bold: true, align: TextAlign.Right);
        manager.DeltaCoinsText = delta;
        delta.GameObject.AddComponent<DeltaColour>();

        var timerWrap = Node("NextTurnTimerWrapper", card, x, 272, 340, 96);
        Label(timerWrap, "Caption", "NEXT FREE SPIN", 0, 0, 340, 22, 14, MenuArt.TextMuted, bold: true);
        manager.NextFreeTurnTimerText = Label(timerWrap, "NextFreeTurnTimer", "", 0, 24, 340, 64, 52, Color.White, bold: true);
        manager.NextTurnTimerWrapper = timerWrap;

        // The paid button first: a free spin keeps the paid button's visibility, and the free one must lie on top.
        var paid = PillButton(card, "PaidTurnButton", "Spin for " + PriceText.Format(manager.TurnCost), x, 400, 340, 72, ButtonStyle.Primary, 26);
        Drawing(paid.GameObject, "Coin", 286, 22, 28, 28, (p, r) => MenuArt.Coin(p, r));
        var free = PillButton(card, "FreeTurnButton", "Spin for free", x, 400, 340, 72, ButtonStyle.Primary, 26);
        var freeImage = free.GetComponent<Image>()!;
        freeImage.Color = new Color(60, 200, 110);
        free.GameObject.FindChild("Label")!.GetComponent<Text>()!.Color = Color.White;
        manager.FreeTurnButton = free;
        manager.PaidTurnButton = paid;
        // Both buttons share one handler: the manager chooses a free or paid spin from its own
        // state, not from which button was pressed.
        free.OnClick.AddListener(manager.TurnWheelButtonClick);
        paid.OnClick.AddListener(manager.TurnWheelButtonClick);
        var chip = Node("TimeToFreeTurnIndicator", card, x + 70, 490, 200, 34);
        var chipImg = chip.AddComponent<Image>();
        chipImg.Shape = ImageShape.RoundedRect;
        chipImg.CornerRadius = 17;
        chipImg.Color = new Color(255, 255, 255, 26);
        chipImg.RaycastTarget = false;
        // The manager's Start looks for a Text among the chip's children and writes the countdown
        // there, so this label must stay inside the chip.
        Label(chip, "Text", "", 0, 0, 200, 34, 16, MenuArt.TextSoft, bold: true, align: TextAlign.Center);
        manager.TimeToFreeTurnIndicator = chip;
        Label(card, "Odds", "Every sector can win. The big ones are rare.", x, 560, 340, 24, 14, MenuArt.TextMuted);

        var tick = AudioSource.Attach(card, "WheelTick", Tick, 0.25f);
        var win = AudioSource.Attach(card, "WheelWin", Win, 0.3f);
        var lastSector = 0;
        circle.AddComponent<WheelTicker>().OnSector = () =>
        {
            // Adding half a step moves the change of number from the sector middles to their
            // edges. With a step of 30, an angle of 14 gives 0 and 15 gives 1.
            var s = (int)MathF.Floor((manager.CurrentAngle + (step / 2)) / step);
            if (s != lastSector)
            {
                // However many edges passed since the last frame, a single tick is played.
                lastSector = s;
                tick.Play();
            }
        };
        // Raised after the sector's reward callback has run, so the counter is already heading for
        // its new amount when the melody starts.
        manager.SpinEnded += _ => win.Play();
        // The wheel's behaviour starts with the card, so its set-up reads the balance of the moment.
        panel.Opened += () => wheelGo.SetActive(true);
        return new WheelScreen { Panel = panel, Manager = manager };
    }
}

/// <summary>Calls back once a frame while shown (the wheel's tick as sectors pass the pointer).</summary>
public sealed class WheelTicker : Behaviour
{
    public Action? OnSector { get; set; }

    protected override void Update() => OnSector?.Invoke();
}

/// <summary>Colours the coin change: green for a win, red for a charge.</summary>
public sealed class DeltaColour : Behaviour
{
    /// <summary>
    /// The sign is read from the text each frame, so the manager only has to write "-300" or "+500"
    /// and the colour follows. Text without a leading minus, even when empty, is green.
    /// </summary>
    protected override void Update()
    {
        if (GetComponent<Text>() is { } t)
            t.Color = t.Value.StartsWith('-') ? new Color(255, 110, 120) : new Color(120, 240, 150);
    }
}
