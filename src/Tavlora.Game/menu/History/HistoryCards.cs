/*
 * Fills and draws two menu cards from a match-history source: settled matches that open as
 * replays, and a leaderboard with a podium, a scrolling list and the player's own place. Opening a
 * card clears its rows, shows a loading line and asks the source; the reply builds the rows or
 * shows the error. Replies may come late, so each request takes a number from a counter and a
 * reply with an outdated number is dropped. History rows are scene objects, while the podium and
 * the own place are painted from the board held at that moment. A holder kept per device carries
 * the newest cards, and the wish to reopen the history, from one menu scene to the next.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Contracts.Match;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Match;
using Tavlora.Game.Match.Replay;
using Tavlora.Game.Platform;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Menu;

/// <summary>
/// The menu's two cards about settled matches: "Your matches" (the last 50, each opening its replay) and
/// "Leaderboards" (week or all time, coins or wins, 2 or 4 seats: the top 100 and the player's own
/// place). Both read the server through <see cref="IMatchHistory"/>.
/// </summary>
public sealed class HistoryCards
{
    private const float HistoryW = 940;
    private const float HistoryH = 620;
    private const float RowH = 84;
    private const float BoardW = 980;
    private const float BoardH = 640;
    private const float BoardRowH = 50;

    private readonly GameObject root;
    private readonly List<GameObject> historyRows = [];
    private readonly List<GameObject> boardRows = [];
    private GameObject historyList = null!;
    private ScrollView historyScroll = null!;
    private GameObject boardList = null!;
    private ScrollView boardScroll = null!;
    private Text historyStatus = null!;
    private Button retry = null!;
    private Text boardStatus = null!;
    /// <summary>
    /// Shared by the list and by the record of a chosen match, so starting either one makes a
    /// pending reply of the other outdated.
    /// </summary>
    private int historyRequest;
    private int boardRequest;

    /// <summary>
    /// Private because the panels, lists and labels stay null until BuildHistory and
    /// BuildLeaderboard have run; Build runs both before it hands the cards out.
    /// </summary>
    private HistoryCards(GameObject root) => this.root = root;

    /// <summary>The cards of the menu built last on this device.</summary>
    public static HistoryCards? Current => DeviceContext.Current.Find<Holder>()?.Cards;

    /// <summary>
    /// Lives in the device context rather than in a scene, so it outlasts the menu that is torn
    /// down while a replay is shown.
    /// </summary>
    private sealed class Holder
    {
        public HistoryCards? Cards;
        /// <summary>
        /// Set by ReturnToHistory and used up by the next Build.
        /// </summary>
        public bool ReopenHistory;
    }

    /// <summary>Where the cards read from: the backend, unless a stand-in is set (the screenshot scenes).</summary>
    public Func<IMatchHistory?> Source { get; set; } = () => GameServices.Current.Backend as IMatchHistory;

    public MenuPanel HistoryPanel { get; private set; } = null!;

    public MenuPanel LeaderboardPanel { get; private set; } = null!;

    /// <summary>The matches listed now (empty while loading or after a failure).</summary>
    public IReadOnlyList<MatchHistoryEntry> Entries { get; private set; } = [];

    /// <summary>The rows of <see cref="Entries"/>, in order; clicking one opens its replay.</summary>
    public IReadOnlyList<Button> Rows { get; private set; } = [];

    /// <summary>The line shown instead of the list (loading, empty, failure), or empty.</summary>
    public string HistoryStatus => historyStatus.GameObject.ActiveSelf ? historyStatus.Value : "";

    /// <summary>
    /// The three choices are changed through ShowBoard, which loads the matching board straight
    /// after; the tabs read them each frame to show which one is on.
    /// </summary>
    public string Period { get; private set; } = Leaderboards.Week;

    public string Figure { get; private set; } = Leaderboards.Coins;

    public int Seats { get; private set; } = 2;

    /// <summary>The board shown now, or null while loading or after a failure.</summary>
    public LeaderboardResponse? Board { get; private set; }

    public string BoardStatus => boardStatus.GameObject.ActiveSelf ? boardStatus.Value : "";

    /// <summary>Builds both cards (hidden) over the menu.</summary>
    public static HistoryCards Build(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var cards = new HistoryCards(root);
        cards.BuildHistory();
        cards.BuildLeaderboard();
        // Get makes the holder only if the device has none yet, so a flag set by ReturnToHistory
        // before this menu was built is still there.
        var holder = DeviceContext.Current.Get(() => new Holder());
        holder.Cards = cards;
        if (holder.ReopenHistory)
        {
            // Cleared before opening, so the flag opens the history for one menu only and later
            // menus start with it closed.
            holder.ReopenHistory = false;
            cards.OpenHistory();
        }
        return cards;
    }

    /// <summary>Back from a replay: the menu with the history open again.</summary>
    public static void ReturnToHistory(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The flag has to be set before the scene loads, because building the menu is what reads
        // it.
        DeviceContext.Current.Get(() => new Holder()).ReopenHistory = true;
        runtime.LoadScene(MenuScene.SceneName);
    }

    // ---- your matches -------------------------------------------------------------------------

    public void OpenHistory()
    {
        HistoryPanel.Open();
        LoadHistory();
    }

    private void BuildHistory()
    {
        HistoryPanel = Panel(root, "History", HistoryW, HistoryH, "Your matches");
        var card = HistoryPanel.Card;
        Label(card, "Subtitle", "Your last " + Leaderboards.HistoryLength + " matches as the server settled them. Choose one to watch it again.", 28, 62, HistoryW - 56, 24, 16, MenuArt.InkSoft);
        (historyList, historyScroll) = List(card, "List", 16, 100, HistoryW - 32, HistoryH - 116);
        historyStatus = Label(card, "Status", "", 60, 300, HistoryW - 120, 60, 18, MenuArt.InkSoft, align: TextAlign.Center, wrap: true);
        // Made with an empty drawing first, since the real one reads the spinner's own clock and a
        // variable can't be used inside its own initializer. As a child of the status line it
        // disappears with it, and its x of 394 centres 32 units in the line's 820.
        var spinner = Drawing(historyStatus.GameObject, "Spinner", (HistoryW - 120) / 2 - 16, -44, 32, 32, (_, _) => { });
        spinner.GetComponent<CustomGraphic>()!.OnDraw = (p, r) =>
        {
            // The single character '…' at the end of the status is the signal for loading, so a
            // new loading text must end with it and other texts must not.
            if (historyStatus.Value.EndsWith('…'))
                MenuArt.Spinner(p, r.Center, r.Width / 2, spinner.Runtime.Time, MenuArt.GoldDeep);
        };
        retry = PillButton(card, "Retry", "Try again", HistoryW / 2 - 90, 380, 180, 50, ButtonStyle.Primary, 18);
        retry.OnClick.AddListener(LoadHistory);
        retry.GameObject.SetActive(false);
    }

    /// <summary>
    /// Sets the line and the button together: an empty text hides the line, and the button goes
    /// away on each call that does not ask for it.
    /// </summary>
    private void ShowHistoryStatus(string text, bool canRetry = false)
    {
        historyStatus.Value = text;
        historyStatus.GameObject.SetActive(text.Length > 0);
        retry.GameObject.SetActive(canRetry);
    }

    private void LoadHistory()
    {
        Clear(historyRows);
        // Emptied before asking, so the public lists don't show earlier matches while the new ones
        // load or after a failure.
        Entries = [];
        Rows = [];
        if (Source() is not { } source)
        {
            ShowHistoryStatus("Sign in online to see your matches.");
            return;
        }
        ShowHistoryStatus("Loading your matches…");
        // Numbered before the call, so the check also holds if the source replies at once, inside
        // the call itself.
        var ask = ++historyRequest;
        source.GetMatchHistory(entries =>
        {
            // A newer request may have replaced this one, or the menu may have been left and its
            // objects destroyed; touching the rows would be wrong in both cases.
            if (ask != historyRequest || historyList.IsDestroyed)
                return;
            Entries = entries;
            ShowHistoryStatus(entries.Count == 0 ? "No matches yet. Play online and every match you finish appears here, ready to replay." : "");
            FillHistory();
        }, error =>
        {
            if (ask == historyRequest && !historyList.IsDestroyed)
                ShowHistoryStatus("Your matches could not be loaded (" + error.Message + ").", canRetry: true);
        });
    }

    /// <summary>
    /// Stacks the rows 94 units apart (84 and a gap of 10), so three matches give a content height
    /// of 282, the last gap included.
    /// </summary>
    private void FillHistory()
    {
        var rows = new List<Button>();
        var y = 0f;
        // Null when the source is not a game backend or nobody is signed in; then no player is
        // taken out of the opponents' names.
        var me = (Source() as IGameBackend)?.SignedInPlayerId;
        var offset = LocalOffset();
        foreach (var entry in Entries)
        {
            var row = HistoryRow(historyList, entry, y, me, offset);
            historyRows.Add(row.GameObject);
            rows.Add(row);
            y += RowH + 10;
        }
        Rows = rows;
        historyList.Rect.SizeDelta = new Vector2(HistoryW - 32, y);
        historyScroll.ContentHeight = y;
        // Back to the top, since the old position could lie beyond the end of a shorter list.
        historyScroll.Scroll = 0;
    }

    /// <summary>
    /// The device's present distance from UTC, taken as local time minus UTC. The two clock reads
    /// may differ by a fraction of a second, and ToOffset accepts whole minutes only, so 119.999
    /// minutes is rounded to 120.
    /// </summary>
    private TimeSpan LocalOffset()
    {
        var clock = root.Runtime.WallClock;
        return TimeSpan.FromMinutes(Math.Round((clock.LocalNow - clock.UtcNow.UtcDateTime).TotalMinutes));
    }

    private Button HistoryRow(GameObject list, MatchHistoryEntry entry, float y, string? me, TimeSpan offset)
    {
        // The list is 908 wide, which leaves 16 on each side of a row of 876.
        var w = HistoryW - 64;
        var go = Node("Match" + entry.MatchId, list, 16, y, w, RowH);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 16;
        img.Color = new Color(244, 244, 252);
        img.Outline = MenuArt.CardLine;
        img.OutlineThickness = 1.5f;
        var button = go.AddComponent<Button>();
        go.AddComponent<Springy>();
        go.AddComponent<FocusStop>();
        button.OnClick.AddListener(() => Choose(entry));

        var when = DateTimeOffset.FromUnixTimeMilliseconds(entry.EndedMs).ToOffset(offset);
        Label(go, "Day", when.ToString("d MMM", CultureInfo.InvariantCulture), 20, 14, 90, 28, 20, MenuArt.Ink, bold: true);
        Label(go, "Time", when.ToString("HH:mm", CultureInfo.InvariantCulture), 20, 44, 90, 22, 15, MenuArt.InkSoft);
        Label(go, "Mode", entry.Mode, 118, 14, 150, 28, 20, MenuArt.Ink, bold: true);
        Label(go, "Table", TableText(entry), 118, 44, 170, 22, 15, MenuArt.InkSoft);
        var faces = entry.Players;
        // Collected once here, because the drawing below runs again at each repaint.
        var ids = faces.Select(f => f.PlayerId).ToList();
        Drawing(go, "Faces", 288, 18, 160, 48, (p, r) => HistoryMenu.Faces(p, r, ids, Color.White));
        // A bot is shown as "Bot" even if it has a display name, and a person with a blank name as
        // "Player".
        var others = faces.Where(f => f.PlayerId != me).Select(f => f.Bot ? "Bot" : f.DisplayName.Length > 0 ? f.DisplayName : "Player").ToList();
        Label(go, "Opponents", Opponents(others), 434, 14, 196, 28, 16, MenuArt.Ink, bold: true);
        Label(go, "Players", faces.Count.ToString(CultureInfo.InvariantCulture) + " players", 434, 44, 196, 22, 15, MenuArt.InkSoft);
        Drawing(go, "Coin", 628, 16, 24, 24, (p, r) => MenuArt.Coin(p, r));
        Label(go, "Bid", PriceText.Counter(entry.Bid), 658, 12, 80, 30, 19, MenuArt.Ink, bold: true);
        Label(go, "BidLine", "bid", 628, 44, 90, 22, 15, MenuArt.InkSoft);
        var badges = MatchArt.PlaceBadges();
        Drawing(go, "Place", 734, 18, 48, 48, (p, r) =>
        {
            // Places count from 1 and fourth place onwards shares the last badge: place 1 takes
            // badges[0], place 6 takes badges[3]. No place means the player left the match, which
            // has its own mark.
            if (entry.Place is { } place)
                badges[Math.Min(place, 4) - 1].Draw(p, r, Color.White);
            else
                MatchArt.DrawLeftMark(p, r.Inflate(-6));
        });
        // The prize decides, not the place: a second place with a prize reads "won" with the
        // prize. Without one the row shows the bid as the loss, with "left" if there is no place
        // and "lost" if there is.
        var won = entry.Prize > 0;
        Label(go, "Prize", won ? "+" + PriceText.Counter(entry.Prize) : "−" + PriceText.Counter(entry.Bid), 794, 14, 66, 28, 19, won ? MenuArt.GoldDeep : MenuArt.InkSoft, bold: true, align: TextAlign.Right);
        Label(go, "PrizeLine", won ? "won" : entry.Place is null ? "left" : "lost", 794, 44, 66, 22, 15, MenuArt.InkSoft, align: TextAlign.Right);
        return button;
    }

    /// <summary>"vs" and the opponents' names, as many as fit the column, then how many more.</summary>
    private static string Opponents(IReadOnlyList<string> names)
    {
        var text = "vs ";
        for (var i = 0; i < names.Count; i++)
        {
            var next = (i == 0 ? "" : ", ") + names[i];
            var rest = names.Count - i - 1;
            // The column holds about 21 characters, and 4 are kept back for the " +N" while more
            // names follow. Maria, Jonas and Peter: "vs Maria, Jonas" is 15 long, and ", Peter"
            // would make 22, so the result is "vs Maria, Jonas +1". The first name is added
            // whatever its length, so the line names at least one opponent.
            if (i > 0 && text.Length + next.Length + (rest > 0 ? 4 : 0) > 21)
                return text + " +" + (names.Count - i).ToString(CultureInfo.InvariantCulture);
            text += next;
        }
        return text;
    }

    private static string TableText(MatchHistoryEntry entry) => entry.Kind switch
    {
        "Private" => "Private room",
        _ => "Public table",
    };

    /// <summary>Loads the match's record from the server and opens its replay.</summary>
    public void Choose(MatchHistoryEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (Source() is not { } source)
            return;
        // The status line lies over the list's area, so the list is hidden while the record loads;
        // both outcomes below show it again.
        ShowHistoryStatus("Loading the match…");
        historyList.SetActive(false);
        // Taken from the history's counter: of two quick choices only the later one opens, and a
        // reload of the list cancels the choice.
        var ask = ++historyRequest;
        // Players with blank names are left out, so the replay gets no entry for them. The player
        // ids must differ within a match, because ToDictionary throws on a repeated key.
        var names = entry.Players.Where(p => p.DisplayName.Length > 0).ToDictionary(p => p.PlayerId, p => p.DisplayName, StringComparer.Ordinal);
        var when = DateTimeOffset.FromUnixTimeMilliseconds(entry.EndedMs).ToOffset(LocalOffset());
        var subtitle = entry.Mode + " · " + entry.Players.Count.ToString(CultureInfo.InvariantCulture) + " players · bid " + PriceText.Counter(entry.Bid) + " · " + when.ToString("d MMM, HH:mm", CultureInfo.InvariantCulture);
        source.GetMatchRecord(entry.MatchId, record =>
        {
            if (ask != historyRequest || historyList.IsDestroyed)
                return;
            historyList.SetActive(true);
            ShowHistoryStatus("");
            ReplayScene.Open(root.Runtime, new ReplayRequest(record, names, subtitle));
        }, error =>
        {
            if (ask != historyRequest || historyList.IsDestroyed)
                return;
            // The loaded rows were only hidden, so the player can choose again at once; the reason
            // goes to the menu's toast because the status line would cover the list.
            historyList.SetActive(true);
            ShowHistoryStatus("");
            MenuScene.Current?.Toast.Show("The match could not be loaded (" + error.Message + ")");
        });
    }

    // ---- leaderboards -------------------------------------------------------------------------

    public void OpenLeaderboard()
    {
        LeaderboardPanel.Open();
        LoadBoard();
    }

    /// <summary>Shows another board: any of the three choices left null stays as it is.</summary>
    public void ShowBoard(string? period = null, string? figure = null, int? seats = null)
    {
        Period = period ?? Period;
        Figure = figure ?? Figure;
        Seats = seats ?? Seats;
        LoadBoard();
    }

    private void BuildLeaderboard()
    {
        LeaderboardPanel = Panel(root, "Leaderboard", BoardW, BoardH, "Leaderboards");
        var card = LeaderboardPanel.Card;
        // Each pair of tabs is 200 wide (two of 96 and a margin of 8), which puts the three groups
        // at 28, 256 and 484 with gaps of 28.
        Tabs(card, 28, 70, [("This week", () => ShowBoard(period: Leaderboards.Week), () => Period == Leaderboards.Week), ("All time", () => ShowBoard(period: Leaderboards.AllTime), () => Period == Leaderboards.AllTime)]);
        Tabs(card, 256, 70, [("Coins", () => ShowBoard(figure: Leaderboards.Coins), () => Figure == Leaderboards.Coins), ("Wins", () => ShowBoard(figure: Leaderboards.Wins), () => Figure == Leaderboards.Wins)]);
        Tabs(card, 484, 70, [("2 seats", () => ShowBoard(seats: 2), () => Seats == 2), ("4 seats", () => ShowBoard(seats: 4), () => Seats == 4)]);
        Label(card, "Note", "Public tables only, from the matches the server settled", 400, 34, BoardW - 490, 24, 15, MenuArt.InkSoft, align: TextAlign.Right);
        Drawing(card, "Podium", 28, 124, BoardW - 56, 206, DrawPodium);
        (boardList, boardScroll) = List(card, "Rows", 16, 340, BoardW - 32, 222);
        Drawing(card, "Own", 28, 572, BoardW - 56, 54, DrawOwn);
        boardStatus = Label(card, "Status", "", 60, 380, BoardW - 120, 60, 18, MenuArt.InkSoft, align: TextAlign.Center, wrap: true);
    }

    /// <summary>
    /// Each tab comes with an action and a test. The test is polled every frame, so the highlight
    /// follows the choice however it was changed, and a click needs no code to restyle the other
    /// tabs.
    /// </summary>
    private void Tabs(GameObject card, float x, float y, (string Caption, Action Choose, Func<bool> On)[] tabs)
    {
        const float w = 96;
        var back = Card(card, "Tabs", x, y, tabs.Length * w + 8, 44, new Color(236, 238, 250), 22, 0).GameObject;
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = tabs[i];
            var b = PillButton(back, tab.Caption.Replace(" ", "", StringComparison.Ordinal), tab.Caption, 4 + i * w, 4, w, 36, ButtonStyle.Quiet, 16);
            var look = b.GetComponent<Image>()!;
            var text = b.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;
            b.OnClick.AddListener(() => tab.Choose());
            b.GameObject.AddComponent<LiveStyle>().Apply = () =>
            {
                var on = tab.On();
                look.Color = on ? MenuArt.Navy : new Color(236, 238, 250);
                text.Color = on ? Color.White : MenuArt.InkSoft;
            };
        }
    }

    private void LoadBoard()
    {
        Clear(boardRows);
        // Dropped at once, not when the reply comes: the painting code reads Figure as it is now,
        // and would otherwise show the old board's coins as wins or the reverse.
        Board = null;
        if (Source() is not { } source)
        {
            ShowBoardStatus("Sign in online to see the leaderboards.");
            return;
        }
        ShowBoardStatus("Loading the leaderboard…");
        var ask = ++boardRequest;
        source.GetLeaderboard(Period, Figure, Seats, board =>
        {
            if (ask != boardRequest || boardList.IsDestroyed)
                return;
            // Set before FillBoard, which reads it and relies on it not being null.
            Board = board;
            ShowBoardStatus(board.Entries.Count == 0 ? "Nobody on this board yet: win a public match to be the first." : "");
            FillBoard();
        }, error =>
        {
            // Board stays null after a failure, so the podium and the own place paint nothing.
            // There is no retry button here; choosing a tab or opening the card again repeats the
            // request.
            if (ask == boardRequest && !boardList.IsDestroyed)
                ShowBoardStatus("The leaderboard could not be loaded (" + error.Message + ").");
        });
    }

    private void ShowBoardStatus(string text)
    {
        boardStatus.Value = text;
        boardStatus.GameObject.SetActive(text.Length > 0);
    }

    private void FillBoard()
    {
        // The first three entries stand on the podium, so the list starts with the fourth and
        // stays empty for a board of three or fewer.
        var entries = Board!.Entries.Skip(3).ToList();
        var y = 0f;
        foreach (var entry in entries)
        {
            var e = entry;
            // False for each row when the player has no place, as a null id equals none of the
            // entries' ids.
            var mine = Board.Own?.PlayerId == e.PlayerId;
            var row = Drawing(boardList, "Rank" + e.Rank, 16, y, BoardW - 64, BoardRowH, (p, r) => DrawEntry(p, r, e, mine));
            boardRows.Add(row);
            y += BoardRowH + 6;
        }
        boardList.Rect.SizeDelta = new Vector2(BoardW - 32, y);
        boardScroll.ContentHeight = y;
        boardScroll.Scroll = 0;
    }

    /// <summary>
    /// Counter takes an int, so larger coin totals are capped before the cast: 3,000,000,000 is
    /// passed on as 2,147,483,647. Wins are written in full, as "1 win" or "1,500 wins".
    /// </summary>
    private string FigureText(long value) => Figure == Leaderboards.Wins
        ? value.ToString("#,0", CultureInfo.InvariantCulture) + (value == 1 ? " win" : " wins")
        : PriceText.Counter((int)Math.Min(int.MaxValue, value));

    /// <summary>
    /// A player without a name gets the first four characters of the id; the Min keeps a shorter id
    /// from throwing.
    /// </summary>
    private static string NameOf(LeaderboardEntry e) => e.DisplayName.Length > 0 ? e.DisplayName : "Player " + e.PlayerId[..Math.Min(4, e.PlayerId.Length)];

    /// <summary>
    /// Paints both the list's rows and the pinned own place, so a change to the layout shows in
    /// both.
    /// </summary>
    private void DrawEntry(IPainter p, RectF r, LeaderboardEntry e, bool mine)
    {
        p.FillRoundedRect(r, 14, mine ? new Color(255, 246, 220) : new Color(244, 244, 252));
        if (mine)
            p.StrokeRoundedRect(r, 14, 2, MenuArt.Gold);
        p.Text("#" + e.Rank.ToString(CultureInfo.InvariantCulture), new RectF(r.X + 14, r.Y, 70, r.Height), 18, MenuArt.InkSoft, TextAlign.Left, bold: true);
        var face = new Vector2(r.X + 112, r.Center.Y);
        p.FillCircle(face, 19, Color.White);
        MatchArt.AvatarFor(e.PlayerId).Draw(p, RectF.FromCenter(face, new Vector2(36, 36)), Color.White);
        p.Text(mine ? NameOf(e) + " (you)" : NameOf(e), new RectF(r.X + 144, r.Y, r.Width - 400, r.Height), 18, MenuArt.Ink, TextAlign.Left, bold: true);
        DrawFigure(p, new RectF(r.Right - 220, r.Y, 200, r.Height), e.Value, 19);
    }

    private void DrawFigure(IPainter p, RectF r, long value, float size)
    {
        var text = FigureText(value);
        // The text is aligned right, so its left end, where the coin goes, is known only after
        // measuring.
        var width = p.MeasureText(text, size, true).X;
        p.Text(text, r, size, MenuArt.Ink, TextAlign.Right, bold: true);
        if (Figure == Leaderboards.Coins)
            MenuArt.Coin(p, RectF.FromCenter(new Vector2(r.Right - width - 18, r.Center.Y), new Vector2(size * 1.1f, size * 1.1f)));
    }

    private void DrawPodium(IPainter p, RectF r)
    {
        if (Board is not { Entries.Count: > 0 } board)
            return;
        // Second on the left, first in the middle and raised, third on the right.
        // The lower steps stay tall enough for their place and figure: the third's block is the shortest.
        (int Index, float Dx, float Lift)[] spots = [(1, -250, 12), (0, 0, 0), (2, 250, 22)];
        var colours = new[] { MatchArt.Gold, MatchArt.Silver, MatchArt.Bronze };
        foreach (var (index, dx, lift) in spots)
        {
            // A board of one or two players leaves the other steps empty.
            if (index >= board.Entries.Count)
                continue;
            var e = board.Entries[index];
            // The lift moves the face and its block down together. In a box 206 high the blocks
            // are 84 minus the lift: 84, 72 and 62 for first, second and third. The figure ends 58
            // below a block's top, so a lift above 26 would push it out of the block.
            var c = new Vector2(r.Center.X + dx, r.Y + 46 + lift);
            // Coloured by rank and not by spot, so players who share a rank share its colour; the
            // crown below follows the rank too. Ranks must start at 1.
            var colour = colours[Math.Min(e.Rank, 3) - 1];
            var block = new RectF(c.X - 104, c.Y + 76, 208, r.Bottom - c.Y - 76);
            MenuArt.Shadow(p, block, 14, 8, 50);
            p.FillRoundedRect(block, 14, colour.Lighter(0.55f));
            p.FillRoundedRect(new RectF(block.X, block.Y, block.Width, 6), 3, colour);
            p.FillCircle(c + new Vector2(0, 3), 41, new Color(0, 0, 30, 60));
            p.FillCircle(c, 40, colour);
            p.FillCircle(c, 35, Color.White);
            MatchArt.AvatarFor(e.PlayerId).Draw(p, RectF.FromCenter(c, new Vector2(66, 66)), Color.White);
            if (e.Rank == 1)
                MatchArt.DrawCrown(p, new RectF(c.X - 24, c.Y - 74, 48, 32));
            var mine = board.Own?.PlayerId == e.PlayerId;
            p.Text(mine ? NameOf(e) + " (you)" : NameOf(e), new RectF(c.X - 120, c.Y + 44, 240, 26), 18, MenuArt.Ink, TextAlign.Center, bold: true);
            p.Text(e.Rank.ToString(CultureInfo.InvariantCulture), new RectF(block.X, block.Y + 8, block.Width, 28), 24, colour.Darker(0.4f), TextAlign.Center, bold: true);
            var figure = FigureText(e.Value);
            // The extra 22 holds the coin, so coin and number are centred as one. The text is
            // aligned right within that width, which leaves the coin's space free on the left.
            var width = p.MeasureText(figure, 16, true).X + (Figure == Leaderboards.Coins ? 22 : 0);
            var line = new RectF(c.X - width / 2, block.Y + 36, width, 22);
            p.Text(figure, line, 16, MenuArt.Ink.WithAlpha(0.75f), TextAlign.Right, bold: true);
            if (Figure == Leaderboards.Coins)
                MenuArt.Coin(p, RectF.FromCenter(new Vector2(line.X + 8, line.Center.Y), new Vector2(17, 17)));
        }
    }

    /// <summary>The player's own place, pinned under the list unless its row is in view.</summary>
    private void DrawOwn(IPainter p, RectF r)
    {
        if (Board is not { } board)
            return;
        var own = board.Own;
        if (own is not null)
        {
            // Gives -1 when the player's place is beyond the entries the server sent; the pinned
            // row is then painted regardless of scrolling.
            var index = board.Entries.FindIndex(e => e.PlayerId == own.PlayerId);
            // Rows are 56 apart and start at index 3. Unscrolled in the 222-high view, index 6
            // spans 168 to 218 and is fully visible, so nothing is pinned; index 7 spans 224 to
            // 274 and is pinned. A row only partly in view counts as hidden, and a podium spot
            // counts as visible.
            var rowTop = (index - 3) * (BoardRowH + 6) - boardScroll.Scroll;
            if (index >= 0 && (index < 3 || (rowTop >= 0 && rowTop + BoardRowH <= boardScroll.Rect.Size.Y)))
                return;
            DrawEntry(p, r.Inflate(-2), own, mine: true);
            return;
        }
        p.FillRoundedRect(r.Inflate(-2), 14, new Color(244, 244, 252));
        p.Text(Seats == 2 || Seats == 4
            ? "You have no place on this board yet: win coins at a public table of " + Seats.ToString(CultureInfo.InvariantCulture) + " to get one."
            : "", r, 16, MenuArt.InkSoft, TextAlign.Center);
    }

    // ---- shared -------------------------------------------------------------------------------

    private static (GameObject Content, ScrollView View) List(GameObject card, string name, float x, float y, float w, float h)
    {
        var viewport = Node(name, card, x, y, w, h);
        viewport.AddComponent<Mask>();
        var scroll = viewport.AddComponent<ScrollView>();
        var content = new GameObject("Content", viewport);
        // Anchor and pivot share the same edge, so a list given its height later grows away from
        // that edge and the rows keep their positions. The height stays 0 until the rows are
        // filled in.
        content.Rect.AnchorAt(new Vector2(0.5f, 0));
        content.Rect.Pivot = new Vector2(0.5f, 0);
        content.Rect.SizeDelta = new Vector2(w, 0);
        scroll.Content = content;
        return (content, scroll);
    }

    /// <summary>
    /// Destroys the objects as well as emptying the list; otherwise the old rows would stay in the
    /// content beneath the new ones.
    /// </summary>
    private static void Clear(List<GameObject> rows)
    {
        foreach (var row in rows)
            row.Destroy();
        rows.Clear();
    }
}

/// <summary>The menu buttons of the two cards, and their screenshot views.</summary>
public static class HistoryMenu
{
    /// <summary>Scene names that open the menu with one of the cards open, on made-up matches.</summary>
    public static readonly IReadOnlyList<string> Views = ["MenuScene.History", "MenuScene.Leaderboard"];

    public static void RegisterViews(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var view in Views)
        {
            var name = view;
            runtime.RegisterScene(name, rt =>
            {
                // The menu comes first, since Current is looked up right after it and would be
                // null without cards built on this device.
                MenuScene.Build(rt, demo: true);
                var cards = HistoryCards.Current!;
                var demo = ReplayDemo.Backend(rt.MainThread, rt.WallClock.UtcNow);
                // Set before a card opens, because opening loads at once. One demo backend is
                // captured, so the list and the replay's record come from the same made-up
                // matches.
                cards.Source = () => demo;
                if (name == "MenuScene.History")
                    cards.OpenHistory();
                else
                    cards.OpenLeaderboard();
            });
        }
    }

    /// <summary>The faces of a table's seats in a row, each in its seat's colour, ringed in <paramref name="ring"/>.</summary>
    public static void Faces(IPainter p, RectF r, IReadOnlyList<string> seats, Color ring)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(seats);
        // Drawn from the last seat to the first, so each face lies over its right-hand neighbour:
        // centres are 30 apart and the rings 46 wide. Four seats end 135 from the left, within the
        // 160 a history row gives them.
        for (var i = seats.Count - 1; i >= 0; i--)
        {
            var c = new Vector2(r.X + 22 + i * 30, r.Center.Y);
            // The colours repeat from the fifth seat on.
            var colour = Ludo.Palette.Cycle[i % 4];
            p.FillCircle(c, 23, ring);
            p.FillCircle(c, 21, colour);
            MatchArt.SeatAvatar(seats[i], colour).Draw(p, RectF.FromCenter(c, new Vector2(38, 38)), Color.White);
        }
    }

    /// <summary>A clock face: the history.</summary>
    public static void HistoryIcon(IPainter p, RectF r, Color c)
    {
        ArgumentNullException.ThrowIfNull(p);
        var o = r.Center;
        // The sizes come from the width alone, so the icon keeps its shape in a box that is not
        // square.
        var rad = r.Width * 0.42f;
        p.FillCircle(o, rad, c);
        // A smaller dark disc on the coloured one leaves a rim of 22 percent of the radius, and
        // the hands are then drawn over it in the rim's colour.
        p.FillCircle(o, rad * 0.78f, new Color(60, 44, 140));
        p.Line(o, o + new Vector2(0, -rad * 0.55f), rad * 0.16f, c);
        p.Line(o, o + new Vector2(rad * 0.42f, rad * 0.16f), rad * 0.16f, c);
        p.FillCircle(o, rad * 0.13f, c);
    }

    /// <summary>A cup: the leaderboards.</summary>
    public static void TrophyIcon(IPainter p, RectF r, Color c)
    {
        ArgumentNullException.ThrowIfNull(p);
        var o = r.Center;
        // Each part is a share of the width measured from the centre, so the cup scales as a
        // whole; a part changed alone may come away from its neighbours.
        var s = r.Width;
        p.FillArc(o + new Vector2(0, -s * 0.12f), 0, s * 0.3f, 90, 270, c);
        p.FillRect(new RectF(o.X - s * 0.3f, o.Y - s * 0.36f, s * 0.6f, s * 0.24f), c);
        p.StrokeCircle(o + new Vector2(-s * 0.3f, -s * 0.18f), s * 0.11f, s * 0.06f, c);
        p.StrokeCircle(o + new Vector2(s * 0.3f, -s * 0.18f), s * 0.11f, s * 0.06f, c);
        p.FillRect(new RectF(o.X - s * 0.05f, o.Y + s * 0.16f, s * 0.1f, s * 0.14f), c);
        p.FillRoundedRect(new RectF(o.X - s * 0.2f, o.Y + s * 0.28f, s * 0.4f, s * 0.1f), s * 0.03f, c);
    }
}

/// <summary>Sets a control's look from its state every frame (a tab or a speed that is chosen).</summary>
public sealed class LiveStyle : Behaviour
{
    /// <summary>
    /// Runs on each update for as long as the control is active, so it should stay cheap and only
    /// set looks from state; while it is null nothing happens.
    /// </summary>
    public Action? Apply { get; set; }

    protected override void Update() => Apply?.Invoke();
}
