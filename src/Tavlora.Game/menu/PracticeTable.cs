/*
 * Builds the practice setup screen and holds the choices made on it. Build lays out a card inside
 * a MenuPanel, creates the PracticeTable early so that the drawing and click closures can share
 * it, then wires the buttons. Clicks write Players, Mode or Colour; Paint restyles the segments
 * and rule text, while the pawn and preview drawings read the table as they draw. Start passes the
 * current choices to the menu's StartPractice. The screen is returned hidden, so it has to be
 * opened through its MenuPanel.
 */
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Menu;

/// <summary>
/// The practice table: players (2 or 4) and rule set as segmented choices, the colour as four pawn swatches,
/// one gold start button. The match is played against bots on this device for no coins.
/// </summary>
public sealed class PracticeTable
{
    /// <summary>
    /// Order matters: an index here is also used for Palette.Cycle, so both must list the colours
    /// in the same sequence.
    /// </summary>
    public static readonly IReadOnlyList<string> Colours = ["blue", "yellow", "green", "red"];

    /// <summary>
    /// Indexed by the numeric value of Mode, so the order must match MyGameMode and the segment
    /// buttons.
    /// </summary>
    private static readonly string[] RuleLines =
    [
        "Classic: no blockades, bring all four pawns home.",
        "Master: pairs block the way; capture once before you may enter home.",
        "Quick: capture once, then the first pawn home wins.",
    ];

    public required GameObject Screen { get; init; }
    public required Button Start { get; init; }
    public required Button Back { get; init; }
    public required Button TwoPlayers { get; init; }
    public required Button FourPlayers { get; init; }
    public required Button[] Modes { get; init; }
    public required Button[] ColourSwatches { get; init; }

    public int Players { get; private set; } = 4;
    public MyGameMode Mode { get; private set; } = MyGameMode.Classic;
    public string Colour { get; private set; } = "blue";

    public static PracticeTable Build(GameObject root, InitMenuScript menu)
    {
        var screen = new GameObject("TablesCanvas", root);
        screen.Rect.Stretch();
        var pop = screen.AddComponent<MenuPanel>();
        var dim = screen.AddComponent<CustomGraphic>();
        // Opacity runs from 0 to 1, so the alpha runs from 0 to 90; half open gives 45.
        dim.OnDraw = (p, r) => p.FillRect(r, new Color(8, 10, 34, (byte)(90 * pop.Opacity)));
        var outside = screen.AddComponent<Button>();
        outside.FadeWhenDisabled = false;
        outside.OnClick.AddListener(pop.Close);
        var card = Card(screen, "Card", 240, 168, 800, 470, MenuArt.Card, 22, 22).GameObject;
        // Must be set before the panel opens, because Open and Close scale this card.
        pop.Card = card;
        pop.Dismissible = true;
        // A disabled button still catches clicks on the card, which would otherwise count as
        // clicks outside and close the panel.
        card.AddComponent<Button>().Interactable = false;
        card.GetComponent<Button>()!.FadeWhenDisabled = false;
        // Closed is raised as the closing animation starts, and not by SetShown(false). The check
        // skips the return to the menu when the menu canvas is missing or already active.
        pop.Closed += () =>
        {
            if (menu.menuCanvas is { ActiveSelf: false })
                menu.backToMenuFromTableSelect();
        };

        var back = PillButton(card, "Back", "‹  Menu", 28, 26, 120, 42, ButtonStyle.Quiet, 17);
        Label(card, "Title", "Practice table", 170, 24, 460, 46, 30, MenuArt.Ink, bold: true, align: TextAlign.Center);
        Label(card, "Sub", "Bots take the other seats. No coins are at stake.", 120, 68, 560, 24, 16, MenuArt.InkSoft, align: TextAlign.Center);

        Label(card, "PlayersCaption", "PLAYERS", 60, 116, 200, 20, 13, MenuArt.InkSoft, bold: true);
        var two = Segment(card, "TwoPlayers", "2 players", 60, 140, 160);
        var four = Segment(card, "FourPlayers", "4 players", 226, 140, 160);

        Label(card, "RulesCaption", "RULES", 420, 116, 200, 20, 13, MenuArt.InkSoft, bold: true);
        var modes = new[]
        {
            Segment(card, "Classic", "Classic", 420, 140, 102),
            Segment(card, "Master", "Master", 528, 140, 102),
            Segment(card, "Quick", "Quick", 636, 140, 102),
        };
        var ruleLine = Label(card, "RuleLine", RuleLines[0], 60, 206, 680, 24, 16, MenuArt.InkSoft, align: TextAlign.Center);

        Label(card, "ColourCaption", "YOUR COLOUR", 60, 250, 200, 20, 13, MenuArt.InkSoft, bold: true);
        // Handed to the table while still empty; the loop below fills the same array.
        var swatches = new Button[4];
        var table = new PracticeTable
        {
            Screen = screen,
            Start = PillButton(card, "Start", "Start practice", 270, 380, 260, 62, ButtonStyle.Primary, 22),
            Back = back,
            TwoPlayers = two,
            FourPlayers = four,
            Modes = modes,
            ColourSwatches = swatches,
        };
        for (var i = 0; i < 4; i++)
        {
            var colour = Palette.Cycle[i];
            // A copy for each pass, since the closures run later and would all see i as 4, past
            // the end of Colours.
            var index = i;
            var go = Node("Colour" + Colours[i], card, 60 + (i * 92), 276, 76, 76);
            var img = go.AddComponent<Image>();
            img.Shape = ImageShape.Circle;
            img.Color = colour.Lighter(0.8f);
            var b = go.AddComponent<Button>();
            go.AddComponent<Springy>();
            go.AddComponent<FocusStop>();
            Drawing(go, "Pawn", 8, 8, 60, 60, (p, r) =>
            {
                var chosen = table.Colour == Colours[index];
                if (chosen)
                    p.StrokeCircle(r.Center, (r.Width / 2) + 6, 4, colour.Darker(0.2f));
                var c = r.Center;
                var rad = r.Width * 0.36f;
                p.FillCircleGradient(c + new Vector2(0, rad * 0.3f), rad * 1.15f, new Color(0, 0, 20, 80), new Color(0, 0, 20, 0));
                p.FillCircle(c, rad, colour.Darker(0.35f));
                p.FillCircleGradient(c - new Vector2(rad * 0.12f, rad * 0.16f), rad * 0.84f, colour.Lighter(0.45f), colour);
            });
            // No Paint call here: the chosen ring and the preview look up the colour when drawn.
            b.OnClick.AddListener(() => table.Colour = Colours[index]);
            swatches[i] = b;
        }
        Drawing(card, "Preview", 470, 252, 270, 110, (p, r) =>
        {
            var chosen = Colours.ToList().IndexOf(table.Colour);
            var seats = table.Players;
            p.FillRoundedRect(r, 16, new Color(244, 244, 252));
            var y = r.Center.Y;
            for (var s = 0; s < seats; s++)
            {
                // Splits the width into seats + 1 gaps: at 270 wide, two seats stand 90 and 180
                // from the left edge.
                var x = r.X + (r.Width / (seats + 1) * (s + 1));
                // Two players sit two steps apart in the cycle, four sit one apart. With yellow
                // (1) chosen, two seats use 1 and 3; with red (3), four seats use 3, 0, 1, 2.
                var colour = Palette.Cycle[(chosen + (s * (seats == 2 ? 2 : 1))) % 4];
                p.FillCircle(new Vector2(x, y - 8), 20, colour);
                p.Text(s == 0 ? "You" : "Bot", new RectF(x - 40, y + 18, 80, 22), 14, MenuArt.InkSoft, TextAlign.Center, bold: true);
            }
        });

        // Call after changing Players or Mode, as the segments and rule line keep their old look
        // until then.
        void Paint()
        {
            SetSelected(two, table.Players == 2);
            SetSelected(four, table.Players == 4);
            for (var m = 0; m < modes.Length; m++)
                SetSelected(modes[m], (int)table.Mode == m);
            ruleLine.Value = RuleLines[(int)table.Mode];
        }

        two.OnClick.AddListener(() =>
        {
            table.Players = 2;
            Paint();
        });
        four.OnClick.AddListener(() =>
        {
            table.Players = 4;
            Paint();
        });
        for (var m = 0; m < modes.Length; m++)
        {
            // Button position becomes the enum value, copied per pass so each listener keeps its
            // own mode.
            var mode = (MyGameMode)m;
            modes[m].OnClick.AddListener(() =>
            {
                table.Mode = mode;
                Paint();
            });
        }
        // The choices are read at the click, not when the listener is added.
        table.Start.OnClick.AddListener(() => menu.StartPractice(table.Players, table.Mode, table.Colour));
        // Segments all start in the quiet style, so this first call marks the default choices.
        Paint();
        screen.SetActive(false);
        return table;
    }

    private static Button Segment(GameObject card, string name, string caption, float x, float y, float w) =>
        PillButton(card, name, caption, x, y, w, 48, ButtonStyle.Quiet, 17);

    /// <summary>
    /// The unselected colours repeat PillButton's quiet style, and the text is found by the child
    /// name "Label" that PillButton gives it.
    /// </summary>
    private static void SetSelected(Button b, bool on)
    {
        var img = b.GetComponent<Image>()!;
        img.Color = on ? MenuArt.Navy : new Color(236, 238, 250);
        if (b.GameObject.FindChild("Label")?.GetComponent<Text>() is { } t)
            t.Color = on ? Color.White : MenuArt.Ink;
    }
}
