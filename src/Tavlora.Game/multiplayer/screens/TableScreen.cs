/*
 * Assembles the table screen once, in code, and wires it to a GameConfigrationController that
 * holds the state and handles the buttons. Build creates the controls and stores them on the
 * controller, while the drawing callbacks read the controller back when they run, so they follow
 * its current bid, texts and toggles. One tree serves public, private and practice tables:
 * overlapping groups share the same places, and the Layout callback set at the end shows those
 * that fit the table kind. CoinAmount is the shared helper that draws the bid and the prize.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using static Tavlora.Game.Multiplayer.Screens.ScreenUi;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>
/// Builds the table screen on a canvas: players and rule set as segmented choices, the bid between
/// minus and plus with the prize it wins beside it, the colour as four pawns, one gold start button,
/// and the private-room panel (create a room, enter a code).
/// </summary>
public static class TableScreen
{
    /// <summary>One line per rule set, in <see cref="MyGameMode"/> order.</summary>
    public static readonly IReadOnlyList<string> RuleLines =
    [
        "Bring all four pawns home. A six brings a pawn out of the yard.",
        "Two pawns on a square block the way. Capture once before entering home.",
        "Capture once before entering home. Your first pawn home wins.",
    ];

    /// <summary>Makes the (hidden) table screen under <paramref name="canvas"/> and answers its controller.</summary>
    public static GameConfigrationController Build(GameObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = new GameObject("TableScreen", canvas);
        root.Rect.Stretch();
        // The root stays inactive through assembly and is returned that way, so the caller has to
        // activate it to show the screen.
        root.SetActive(false);
        var backdrop = root.AddComponent<CustomGraphic>();
        backdrop.OnDraw = ScreenArt.Backdrop;
        var screen = root.AddComponent<GameConfigrationController>();
        var focus = root.AddComponent<FocusGroup>();

        var back = PillButton(root, "Back", "<  Back", 40, 30, 130, 46, ButtonStyle.Glass, 18);
        back.OnClick.AddListener(screen.HideThisScreen);
        focus.Back = screen.HideThisScreen;
        screen.titleText = Label(root, "Title", "Play online", 340, 24, 600, 50, 34, Color.White, bold: true, align: TextAlign.Center);
        var online = Node("Online", root, 440, 76, 400, 26);
        Drawing(online, "Dot", 0, 0, 400, 26, (p, r) =>
        {
            // The callback is created before OnlinePlayersText is assigned, and the text starts
            // empty; the pattern covers both by drawing no dot. The dot is placed from the
            // measured text: for a width of 100 its centre lies 50 + 12 = 62 left of the middle.
            if (screen.OnlinePlayersText is { Value.Length: > 0 } t)
            {
                var w = p.MeasureText(t.Value, 16).X;
                p.FillCircle(new Vector2(r.Center.X - (w / 2) - 12, r.Center.Y), 5, ScreenArt.Ok.Lighter(0.2f));
            }
        });
        screen.OnlinePlayersText = Label(online, "OnlinePlayersText", "", 0, 0, 400, 26, 16, ScreenArt.OnDarkSoft, align: TextAlign.Center);

        var balance = Node("Balance", root, 1030, 30, 210, 46);
        var balanceBox = balance.AddComponent<CustomGraphic>();
        balanceBox.RaycastTarget = false;
        balanceBox.OnDraw = (p, r) =>
        {
            p.FillRoundedRect(r, r.Height / 2, new Color(0, 0, 30, 90));
            // A 32 coin inset by 7 fills the 46 high pill evenly (7 + 32 + 7), and the amount
            // starts at 48, 8 past the coin's right edge.
            MatchArt.DrawCoin(p, new RectF(r.X + 8, r.Y + 7, 32, 32));
        };
        screen.CoinsText1 = Label(balance, "CoinsText1", "0", 48, 0, 150, 46, 22, Color.White, bold: true);

        var card = Card(root, "Card", 190, 120, 900, 520, 24);

        // Left column: players, rules, colour.
        var playersLabel = Label(card, "PlayersLabel", "Players", 40, 26, 400, 26, 17, ScreenArt.InkSoft, bold: true);
        screen.PlayersToggles = Segmented(card, "PlayersToggles", 40, 56, 400, 54, ["2 Players", "4 Players"]);
        if (!ScreenUi.FourPlayerModeEnabled)
            screen.PlayersToggles[1].GameObject.SetActive(false);
        // Takes exactly the rectangle of the players row; Layout shows one or the other.
        var privateNote = Label(card, "PrivateNote", "Up to four players. You start the match when your friends are in.", 40, 56, 400, 54, 16, ScreenArt.Ink, wrap: true);
        privateNote.GameObject.SetActive(false);

        Label(card, "RulesLabel", "Rules", 40, 132, 400, 26, 17, ScreenArt.InkSoft, bold: true);
        screen.ModeToggles = Segmented(card, "ModeToggles", 40, 162, 400, 54, ["Classic", "Master", "Quick"]);
        // Starts on the first rule set; the mode listeners and Layout replace the text later.
        var ruleLine = Label(card, "RuleLine", RuleLines[0], 44, 222, 396, 46, 15, ScreenArt.InkSoft, wrap: true);

        Label(card, "ColourLabel", "Your colour", 40, 286, 400, 26, 17, ScreenArt.InkSoft, bold: true);
        var swatches = new Toggle[ScreenArt.PawnColours.Count];
        for (var i = 0; i < swatches.Length; i++)
        {
            var (name, colour) = ScreenArt.PawnColours[i];
            // Swatches are 90 wide at a pitch of 102, leaving gaps of 12. The fourth starts at 40
            // + 3 * 102 = 346 and ends at 436, just inside the 440 where the rows above end.
            var go = Node("Colour" + i.ToString(CultureInfo.InvariantCulture), card, 40 + (i * 102), 318, 90, 104);
            var toggle = go.AddComponent<Toggle>();
            swatches[i] = toggle;
            var g = go.AddComponent<CustomGraphic>();
            var label = char.ToUpperInvariant(name[0]) + name[1..];
            g.OnDraw = (p, r) =>
            {
                // Read on each draw from the toggle captured for this swatch, so selection and
                // hover need no extra state here.
                var on = toggle.IsOn;
                p.FillRoundedRect(r, 18, on ? colour.Lighter(0.82f) : toggle.IsHovered ? ScreenArt.Well.Darker(0.03f) : ScreenArt.Well);
                if (on)
                    p.StrokeRoundedRect(r, 18, 3, colour);
                ScreenArt.Pawn(p, new RectF(r.X + 17, r.Y + 6, 56, 62), colour);
                p.Text(label, new RectF(r.X, r.Bottom - 32, r.Width, 26), 15, on ? colour.Darker(0.35f) : ScreenArt.InkSoft, TextAlign.Center, bold: on);
            };
        }
        // The colours choose one at a time, like the segmented rows.
        foreach (var t in swatches)
        {
            var me = t;
            // Keeps at most one colour on and refuses to leave none. Choosing blue while red is on
            // switches red off; red's own listener then runs, finds blue on and does nothing.
            // Switching off the only chosen colour finds none on, so it is put back.
            t.OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    foreach (var other in swatches.Where(o => !ReferenceEquals(o, me) && o.IsOn))
                        other.IsOn = false;
                }
                else if (!swatches.Any(o => o.IsOn))
                {
                    // Restored without notifying, so the listeners don't run again for a choice
                    // that has not changed.
                    me.SetIsOnWithoutNotify(true);
                }
            });
        }
        screen.ColorToggles = swatches;
        // Only the toggle turning on changes the line; one turning off writes back the text
        // already there. The order in which the two events arrive therefore does not matter. Index
        // i ties each segment to its rule line, so both lists must keep the same order.
        foreach (var (t, i) in screen.ModeToggles.Select((t, i) => (t, i)))
            t.OnValueChanged.AddListener(on => ruleLine.Value = on ? RuleLines[i] : ruleLine.Value);

        // Right column: the bid and the prize.
        var bidWell = Node("BidWell", card, 490, 26, 370, 338);
        var wellBox = bidWell.AddComponent<CustomGraphic>();
        wellBox.RaycastTarget = false;
        wellBox.OnDraw = (p, r) =>
        {
            p.FillRoundedRect(r, 20, ScreenArt.Well);
            // The divider at 178 separates the bid with its dots, which end at 160, from the prize
            // label at 196.
            p.Line(new Vector2(r.X + 30, r.Y + 178), new Vector2(r.Right - 30, r.Y + 178), 1.5f, ScreenArt.CardLine);
        };
        Label(bidWell, "BidLabel", "Bid", 0, 18, 370, 26, 17, ScreenArt.InkSoft, bold: true, align: TextAlign.Center);
        screen.MinusButton = PillButton(bidWell, "MinusButton", "-", 22, 66, 60, 60, ButtonStyle.Round, 34);
        screen.PlusButton = PillButton(bidWell, "PlusButton", "+", 288, 66, 60, 60, ButtonStyle.Round, 30);
        screen.MinusButton.OnClick.AddListener(screen.DecreaseBid);
        screen.PlusButton.OnClick.AddListener(screen.IncreaseBid);
        // The texts hold the values; the drawing shows each with its coin, centred as one group.
        screen.bidText = Label(bidWell, "bidText", "10", 92, 56, 186, 80, 54, Color.Clear, bold: true, align: TextAlign.Center);
        // The colour is decided while drawing, so a bid the balance does not cover turns to the
        // error colour without an event of its own.
        Drawing(bidWell, "Bid", 92, 56, 186, 80, (p, r) => CoinAmount(p, r, screen.bidText.Value, 54, screen.BalanceCoversBid ? ScreenArt.Ink : ScreenArt.Error));
        Drawing(bidWell, "TableDots", 0, 140, 370, 20, (p, r) =>
        {
            // One dot per entry of bidValues2p, with currentBidIndex as an index into that same
            // list.
            var n = StaticStrings.bidValues2p.Count;
            for (var i = 0; i < n; i++)
            {
                // Centres the row at a pitch of 20. Five dots land at -40, -20, 0, 20 and 40 from
                // the middle; four at -30, -10, 10 and 30. Dividing by 2f keeps the half step an
                // even count needs.
                var c = new Vector2(r.Center.X + ((i - ((n - 1) / 2f)) * 20), r.Center.Y);
                p.FillCircle(c, i == screen.currentBidIndex ? 6 : 4, i == screen.currentBidIndex ? ScreenArt.GoldDeep : ScreenArt.CardLine.Darker(0.1f));
            }
        });
        Label(bidWell, "PrizeLabel", "Winner takes", 0, 196, 370, 26, 17, ScreenArt.InkSoft, bold: true, align: TextAlign.Center);
        screen.prizeText = Label(bidWell, "prizeText", "19", 60, 226, 250, 70, 46, Color.Clear, bold: true, align: TextAlign.Center);
        Drawing(bidWell, "Prize", 60, 226, 250, 70, (p, r) => CoinAmount(p, r, screen.prizeText.Value, 46, ScreenArt.GoldDeep));
        screen.reasonText = Label(bidWell, "ReasonText", "", 20, 290, 330, 44, 15, ScreenArt.Error, bold: true, align: TextAlign.Center, wrap: true);

        // Practice: the right column explains instead of bidding.
        var practiceNote = Node("PracticeNote", card, 490, 26, 370, 338);
        var noteBox = practiceNote.AddComponent<CustomGraphic>();
        noteBox.RaycastTarget = false;
        noteBox.OnDraw = (p, r) =>
        {
            p.FillRoundedRect(r, 20, ScreenArt.Well);
            var colour = ScreenArt.PawnColours.FirstOrDefault(c => c.Name == GameConfigrationController.selectedColor).Colour;
            // FirstOrDefault gives a default colour when selectedColor matches no name, and the
            // first pawn colour then stands in.
            if (colour == default)
                colour = ScreenArt.PawnColours[0].Colour;
            // One pawn per seat: the player's in its colour, the bots' in grey.
            var seats = screen.PlayersToggles.Length > 1 && screen.PlayersToggles[1].IsOn ? 4 : 2;
            // Four pawns of width 80 stand 66 apart and so overlap by 14, spanning 278 of the 370
            // available; two stand 90 apart with a gap of 10.
            var step = seats == 4 ? 66f : 90f;
            for (var i = 0; i < seats; i++)
            {
                // Subtracting 40, half a pawn's width, turns the centre into a left edge. With two
                // seats the edges are -85 and 5 from the middle. The player's pawn, i = 0, is
                // raised by 12.
                var x = r.Center.X - (step * (seats - 1) / 2f) + (i * step) - 40;
                ScreenArt.Pawn(p, new RectF(x, r.Y + 56 + (i == 0 ? -12 : 0), 80, 96), i == 0 ? colour : new Color(190, 194, 214));
            }
        };
        Label(practiceNote, "PracticeTitle", "Against bots", 0, 190, 370, 34, 24, ScreenArt.Ink, bold: true, align: TextAlign.Center);
        Label(practiceNote, "PracticeLine", "Bots take the other seats. No coins are at stake.", 30, 230, 310, 56, 16, ScreenArt.InkSoft, align: TextAlign.Center, wrap: true);
        practiceNote.SetActive(false);

        // The start, or for a private room the panel with its two ways in.
        screen.StartButton = PillButton(card, "StartButton", "Find a match", 490, 384, 370, 66, ButtonStyle.Gold, 24);
        screen.StartButton.OnClick.AddListener(screen.StartPressed);
        var panel = Node("PrivateRoomJoin", card, 490, 378, 370, 136);
        // Layout does not switch this panel. It begins hidden and is handed to the controller
        // through privateRoomJoin.
        screen.privateRoomJoin = panel;
        screen.CreateRoomButton = PillButton(panel, "CreateRoom", "Create room", 0, 0, 370, 62, ButtonStyle.Gold, 22);
        // Runs the same handler as the start button, so the handler cannot tell from the call
        // which of the two was pressed.
        screen.CreateRoomButton.OnClick.AddListener(screen.StartPressed);
        var enterCode = PillButton(panel, "EnterCode", "Enter a friend's code", 0, 78, 370, 50, ButtonStyle.Outline, 18);
        panel.SetActive(false);
        Label(card, "Hint", "Arrows and Tab move, Enter chooses, Esc goes back", 40, 478, 420, 26, 14, ScreenArt.InkSoft.WithAlpha(0.75f));

        screen.codeDialog = CodeDialog.Build(root, screen);
        // The dialog is built once and only activated here; the lambda looks it up on the
        // controller at each click.
        enterCode.OnClick.AddListener(() => screen.codeDialog.GameObject.SetActive(true));

        // Assigned last because it captures the groups built above. It sets every group it
        // controls on each call, shown or hidden, so switching from one table kind to another
        // leaves nothing behind from the previous one.
        screen.Layout = kind =>
        {
            var isPrivate = kind == TableKind.Private;
            var practice = kind == TableKind.Practice;
            // Hides the row through the toggles' parent, which leaves each toggle's own active
            // flag alone: a "4 Players" segment hidden during the build stays hidden when the row
            // returns.
            screen.PlayersToggles[0].GameObject.Parent!.SetActive(!isPrivate);
            privateNote.GameObject.SetActive(isPrivate);
            playersLabel.Value = isPrivate ? "Room" : "Players";
            bidWell.SetActive(!practice);
            online.SetActive(!practice);
            practiceNote.SetActive(practice);
            screen.StartButton.GameObject.SetActive(!isPrivate);
            screen.StartButton.GetComponent<Caption>()!.Value = practice ? "Start practice" : "Find a match";
            // Written directly, so the line is right even if no mode toggle fired. The clamp keeps
            // a mode value outside the list from indexing past its ends.
            ruleLine.Value = RuleLines[Math.Clamp((int)screen.SelectedMode, 0, RuleLines.Count - 1)];
            // The start button is hidden for a private room, so focus has to begin on the button
            // that is visible.
            focus.Initial = isPrivate ? screen.CreateRoomButton : screen.StartButton;
            Pop(card, 0.96f, 0.22f);
        };
        return screen;
    }

    /// <summary>An amount in a large size with the coin before it, centred as one group.</summary>
    public static void CoinAmount(IPainter p, RectF r, string amount, float size, Color ink)
    {
        // Coin and gap scale with the text. At size 54 the coin is 33.48 and the gap 9.72, so an
        // amount 60 wide makes a group of 103.2 that starts 51.6 left of the centre.
        var coin = size * 0.62f;
        var gap = size * 0.18f;
        // Measured as bold because the amount is drawn bold; a mismatch would push the group off
        // centre.
        var w = p.MeasureText(amount, size, true).X;
        var left = r.Center.X - ((w + coin + gap) / 2);
        MatchArt.DrawCoin(p, new RectF(left, r.Center.Y - (coin / 2), coin, coin));
        // The extra 4 widens only the text box and is left out of the centring.
        p.Text(amount, new RectF(left + coin + gap, r.Y, w + 4, r.Height), size, ink, TextAlign.Left, bold: true);
    }
}
