using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>What the table screen was opened for.</summary>
public enum TableKind
{
    /// <summary>A public table: players, rule set, bid, colour; the start searches for a room.</summary>
    Public,

    /// <summary>A private room: rule set, bid and colour; create a room or enter a friend's code.</summary>
    Private,

    /// <summary>A match against bots on this device: players, rule set and colour; no bid, no prize.</summary>
    Practice,
}

/// <summary>
/// The table screen: the number of players, the bid over the bid table, the colour and the rule set,
/// the prize of the chosen table, and the start of a public search or of a private room. The choices
/// that other parts of the game read (players, colour, prize, report texts) are one copy per device.
/// </summary>
public sealed class GameConfigrationController : Behaviour
{
    private sealed class Shared
    {
        public int MaxPlayersSelected;
        public int LastPublicPlayers = 2;
        public string GameModeName = "";
        public string Entryfee = "";
        public string Commissionamount = "";
    }

    private static Shared Values => DeviceContext.Current.Get(() => new Shared());

    /// <summary>The players selection: 0 (nothing selected, a private room), 2 or 4. Kept for the whole run.</summary>
    public static int maxPlayersSelected
    {
        get => Values.MaxPlayersSelected;
        set => Values.MaxPlayersSelected = value;
    }

    /// <summary>The chosen pawn colour, read by the match set-up.</summary>
    public static string selectedColor
    {
        get => MatchSetup.Current.selectedColor;
        set => MatchSetup.Current.selectedColor = value;
    }

    /// <summary>The prize of the chosen table as decimal text, read by the payout.</summary>
    public static string prizeAmount
    {
        get => MatchSetup.Current.prizeAmount;
        set => MatchSetup.Current.prizeAmount = value;
    }

    /// <summary>"2Players Game" or "4Players Game", for the match report.</summary>
    public static string GameModeName => Values.GameModeName;

    /// <summary>The chosen bid as decimal text, for the match report.</summary>
    public static string entryfee => Values.Entryfee;

    /// <summary>The chosen table's commission as decimal text, for the match report.</summary>
    public static string commissionamount => Values.Commissionamount;

    /// <summary>Index into the bid tables; 0 whenever the screen is shown or hidden.</summary>
    public int currentBidIndex;

    public Text? CoinsText1;
    public Text? OnlinePlayersText;
    public Toggle[] PlayersToggles = [];
    public Toggle[] ColorToggles = [];
    public Toggle[] ModeToggles = [];
    public Text? bidText;
    public Text? prizeText;
    public Button? MinusButton;
    public Button? PlusButton;
    public Button? StartButton;
    public Button? CreateRoomButton;

    /// <summary>The private-room panel: create a room, or enter a friend's code.</summary>
    public GameObject? privateRoomJoin;

    /// <summary>Says why a start is refused (the balance does not cover the bid); empty otherwise.</summary>
    public Text? reasonText;

    /// <summary>The title line, which follows what the screen was opened for.</summary>
    public Text? titleText;

    /// <summary>The matching screen's opener (<see cref="SetMyData"/>); found through the session when not set.</summary>
    public SetMyData? matchPlayer;

    /// <summary>The code dialog, opened from the private-room panel.</summary>
    public EnterPrivateCodeDialogController? codeDialog;

    /// <summary>Runs when the screen is closed by its back control (the menu shows itself again).</summary>
    public event Action? Closed;

    /// <summary>What the screen was last opened for.</summary>
    public TableKind Kind { get; private set; } = TableKind.Public;

    /// <summary>The rule set chosen on this screen.</summary>
    public MyGameMode SelectedMode { get; private set; } = MyGameMode.Classic;

    private readonly List<(Toggle Toggle, Action<bool> Handler)> attached = [];

    private static GameManager Session => GameManager.Instance;

    private static OnlineManager? Online => Session.onlineManager;

    private static int Coins => Session.myPlayerData.GetCoins();

    private static int BidCount => StaticStrings.bidValues2p.Count;

    // ---- set-up, show and hide ------------------------------------------------------------------

    protected override void Start()
    {
        Online?.OnLobbyStatisticsUpdate();
        if (CoinsText1 is not null)
            CoinsText1.Value = Menu.PriceText.Counter(Coins);
        if (PlayersToggles.Length > 0 && PlayersToggles[0].IsOn && Kind != TableKind.Private)
            maxPlayersSelected = 2;
        if (ColorToggles.Length > 0 && ColorToggles[0].IsOn && string.IsNullOrEmpty(selectedColor))
            selectedColor = "green";
    }

    protected override void OnEnable()
    {
        for (var i = 0; i < PlayersToggles.Length; i++)
        {
            var index = i;
            Attach(PlayersToggles[i], on => MaxPlayersSelectedSetup(on, index));
        }
        for (var i = 0; i < ColorToggles.Length; i++)
        {
            var index = i;
            Attach(ColorToggles[i], on => SelectedColorSetup(on, index));
        }
        for (var i = 0; i < ModeToggles.Length; i++)
        {
            var mode = (MyGameMode)i;
            Attach(ModeToggles[i], on => ChangeGameMode(on, mode));
        }
        currentBidIndex = 0;
        UpdateBid(true);
    }

    protected override void OnDisable()
    {
        foreach (var (toggle, handler) in attached)
            toggle.OnValueChanged.RemoveListener(handler);
        attached.Clear();
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        UpdateBid(false);
    }

    private void Attach(Toggle toggle, Action<bool> handler)
    {
        toggle.OnValueChanged.AddListener(handler);
        attached.Add((toggle, handler));
    }

    /// <summary>
    /// Shows the screen for a public table, a private room or practice. A private room keeps the players
    /// selection at 0 while it is open; a later public table returns to the last public choice.
    /// </summary>
    public void Open(TableKind kind)
    {
        Kind = kind;
        if (kind == TableKind.Private)
        {
            if (maxPlayersSelected != 0)
                Values.LastPublicPlayers = maxPlayersSelected;
            maxPlayersSelected = 0;
            foreach (var t in PlayersToggles)
                t.SetIsOnWithoutNotify(false);
        }
        else
        {
            if (maxPlayersSelected == 0)
                maxPlayersSelected = Values.LastPublicPlayers;
            for (var i = 0; i < PlayersToggles.Length; i++)
                PlayersToggles[i].SetIsOnWithoutNotify(maxPlayersSelected == (i == 0 ? 2 : 4));
        }
        var colour = ScreenArt.PawnColours.Select(c => c.Name).ToList().IndexOf(selectedColor);
        for (var i = 0; i < ColorToggles.Length; i++)
            ColorToggles[i].SetIsOnWithoutNotify(i == Math.Max(0, colour));
        if (colour < 0)
            selectedColor = "green";
        SelectedMode = Session.mode;
        for (var i = 0; i < ModeToggles.Length; i++)
            ModeToggles[i].SetIsOnWithoutNotify(i == (int)SelectedMode);
        if (titleText is not null)
            titleText.Value = kind switch { TableKind.Private => "Private room", TableKind.Practice => "Practice", _ => "Play online" };
        if (GameObject.ActiveSelf)
        {
            // Re-opened while shown: the show steps run again for the new kind.
            OnDisable();
            OnEnable();
        }
        GameObject.SetActive(true);
        privateRoomJoin?.SetActive(kind == TableKind.Private);
        Layout?.Invoke(kind);
        UpdateBid(true);
    }

    /// <summary>Lets the layout show the rows that belong to a kind of table.</summary>
    public Action<TableKind>? Layout { get; set; }

    /// <summary>Hides the table screen.</summary>
    public void HideThisScreen()
    {
        GameObject.SetActive(false);
        Closed?.Invoke();
    }

    // ---- once a frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        if (OnlinePlayersText is not null)
            OnlinePlayersText.Value = RoomSearchState.Current.countPlayersOnline;
        if (CoinsText1 is not null)
            CoinsText1.Value = Menu.PriceText.Counter(Coins);
        RefreshCoverage();
    }

    /// <summary>The bid of the table in view: what a start would charge.</summary>
    public int ShownBid => maxPlayersSelected == 4 ? StaticStrings.bidValues4p[currentBidIndex] : StaticStrings.bidValues2p[currentBidIndex];

    /// <summary>Whether the balance covers the bid of the table in view (practice needs no coins).</summary>
    public bool BalanceCoversBid => Kind == TableKind.Practice || Coins >= ShownBid;

    private void RefreshCoverage()
    {
        var covered = BalanceCoversBid;
        if (StartButton is not null)
            StartButton.Interactable = covered;
        if (CreateRoomButton is not null)
            CreateRoomButton.Interactable = covered;
        if (reasonText is not null)
        {
            reasonText.Value = covered ? "" : "Not enough coins: this table needs " + Menu.PriceText.Counter(ShownBid) +
                ", you have " + Menu.PriceText.Counter(Coins) + ".";
        }
    }

    // ---- choices --------------------------------------------------------------------------------

    public void IncreaseBid()
    {
        if (currentBidIndex < BidCount - 1)
        {
            currentBidIndex++;
            UpdateBid(true);
        }
    }

    public void DecreaseBid()
    {
        if (currentBidIndex >= 1)
        {
            currentBidIndex--;
            UpdateBid(true);
        }
    }

    /// <summary>
    /// Shows bid and prize of the current table; with <paramref name="changeBidInGM"/> the session's bid
    /// follows. A private room (selection 0) uses the two-player table: a room's bid must be a real table.
    /// </summary>
    public void UpdateBid(bool changeBidInGM)
    {
        currentBidIndex = Math.Clamp(currentBidIndex, 0, BidCount - 1);
        var i = currentBidIndex;
        var four = maxPlayersSelected == 4;
        if (Kind == TableKind.Practice)
            return;
        if (maxPlayersSelected is 2 or 4 || Kind == TableKind.Private)
        {
            if (bidText is not null)
                bidText.Value = four ? StaticStrings.bidValues4pStrings[i] : StaticStrings.bidValues2pStrings[i];
            if (prizeText is not null)
                prizeText.Value = four ? StaticStrings.prizeValues4pStrings[i] : StaticStrings.prizeValues2pStrings[i];
            if (changeBidInGM)
                Session.payoutCoins = four ? StaticStrings.bidValues4p[i] : StaticStrings.bidValues2p[i];
        }
        else
        {
            return;
        }
        if (MinusButton is not null)
            MinusButton.Interactable = i != 0;
        if (PlusButton is not null)
            PlusButton.Interactable = i != BidCount - 1;
        RefreshCoverage();
    }

    /// <summary>Fixes the chosen table's values before a start: prize, bid and the match report's texts.</summary>
    public void SetPrizeAmount()
    {
        var i = currentBidIndex;
        string name;
        int bid;
        int prize;
        int commission;
        if (maxPlayersSelected == 4)
        {
            (name, bid, prize, commission) = ("4Players Game", StaticStrings.bidValues4p[i], StaticStrings.prizeValues4p[i], StaticStrings.comissionValues4p[i]);
            if (bidText is not null)
                bidText.Value = StaticStrings.bidValues4pStrings[i];
        }
        else if (maxPlayersSelected == 2)
        {
            (name, bid, prize, commission) = ("2Players Game", StaticStrings.bidValues2p[i], StaticStrings.prizeValues2p[i], StaticStrings.comissionValues2p[i]);
            if (bidText is not null)
                bidText.Value = StaticStrings.bidValues2pStrings[i];
        }
        else if (Kind == TableKind.Private)
        {
            // A room entered by code plays for the room's bid; one created here for the table in view.
            var table = Session.JoinedByID ? IndexOfBid(Session.payoutCoins) : i;
            if (table < 0)
            {
                prizeAmount = "0";
                return;
            }
            (name, bid, prize, commission) = ("2Players Game", StaticStrings.bidValues2p[table], StaticStrings.prizeValues2p[table], StaticStrings.comissionValues2p[table]);
        }
        else
        {
            return;
        }
        if (prizeText is not null)
            prizeText.Value = Menu.PriceText.Counter(prize);
        prizeAmount = prize.ToString(CultureInfo.InvariantCulture);
        Session.payoutCoins = bid;
        Values.GameModeName = name;
        Values.Entryfee = bid.ToString(CultureInfo.InvariantCulture);
        Values.Commissionamount = commission.ToString(CultureInfo.InvariantCulture);
        if (Online is { } online)
        {
            online.GameModeName = Values.GameModeName;
            online.entryfee = Values.Entryfee;
            online.commissionamount = Values.Commissionamount;
        }
    }

    private static int IndexOfBid(int bid)
    {
        for (var i = 0; i < StaticStrings.bidValues2p.Count; i++)
        {
            if (StaticStrings.bidValues2p[i] == bid)
                return i;
        }
        return -1;
    }

    public void MaxPlayersSelectedSetup(bool value, int index)
    {
        if (!value)
            return;
        if (index == 0)
            maxPlayersSelected = 2;
        else if (index == 1)
            maxPlayersSelected = 4;
        else
            return;
        Values.LastPublicPlayers = maxPlayersSelected;
        UpdateBid(true);
    }

    public void SelectedColorSetup(bool value, int index)
    {
        if (!value || index < 0 || index >= ScreenArt.PawnColours.Count)
            return;
        selectedColor = ScreenArt.PawnColours[index].Name;
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (!isActive)
            return;
        SelectedMode = mode;
        if (Kind != TableKind.Practice)
            Session.mode = mode;
    }

    public void OnNextBtnClick() => Session.mode = MyGameMode.Classic;

    public void setCreatedProvateRoom() => Session.JoinedByID = false;

    // ---- starting -------------------------------------------------------------------------------

    /// <summary>The start control: a practice match, a public search or a private room, as the screen was opened.</summary>
    public void StartPressed()
    {
        if (Kind == TableKind.Practice)
        {
            StartPractice();
            return;
        }
        if (Kind == TableKind.Private)
            setCreatedProvateRoom();
        startGame();
    }

    /// <summary>Starts the match chosen on the screen (also called by the code dialog).</summary>
    public void startGame()
    {
        var session = Session;
        SetPrizeAmount();
        session.type = maxPlayersSelected switch
        {
            2 => MyGameType.TwoPlayer,
            4 => MyGameType.FourPlayer,
            _ => MyGameType.Private,
        };
        if (session.type == MyGameType.Private)
            privateRoomJoin?.SetActive(true);
        if (Coins < session.payoutCoins)
        {
            ShowNotEnoughCoins();
            return;
        }
        if (session.type != MyGameType.Private)
        {
            startRandomGame();
            return;
        }
        if (session.JoinedByID)
        {
            MatchPlayer?.MatchPlayer();
            return;
        }
        Online?.CreatePrivateRoom();
        MatchPlayer?.MatchPlayer();
    }

    /// <summary>Opens the matching screen and starts a public search.</summary>
    public void startRandomGame()
    {
        var opener = MatchPlayer;
        opener?.MatchPlayer();
        opener?.setBackButton(true);
        var search = RoomSearchState.Current;
        search.searchingStarted = true;
        search.searchingStopped = false;
        if (Online is { } online)
            online.StartPublicSearch();
        else
            GameLog.Log("No online manager: the search cannot start");
    }

    /// <summary>A match against bots on this device with the players, rule set and colour chosen here.</summary>
    public void StartPractice()
    {
        var players = PlayersToggles.Length > 1 && PlayersToggles[1].IsOn ? 4 : 2;
        OfflineMatch.Start(Runtime, players, SelectedMode, selectedColor);
    }

    private SetMyData? MatchPlayer => matchPlayer ?? Session.controlAvatars?.GetComponent<SetMyData>();

    private static void ShowNotEnoughCoins()
    {
        if (Session.dialog is { } dialog)
        {
            dialog.SetActive(true);
            dialog.Rect.SetAsLastSibling();
        }
        else
        {
            GameLog.Log("Not enough coins for the bid");
        }
    }
}
