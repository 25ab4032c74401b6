using System.Globalization;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;

namespace Tavlora.Game.Match;

/// <summary>The player information window opened by a tap on an avatar.</summary>
public sealed class PlayerInfoController : Behaviour
{
    public GameObject? window;
    public Image? avatar;
    public Text? playername;
    public Text? playerId;
    public Text? playerCoins;
    public Sprite? avatarSprite;
    public Text? TotalEarningsValue;
    public Text? CurrentMoneyValue;
    public Text? GamesWonValue;
    public Text? WinRateValue;
    public Text? TwoPlayerWinsValue;
    public Text? FourPlayerWinsValue;
    public Text? FourPlayerWinsText;
    public Text? GamesPlayedValue;
    public int index;
    public Sprite? defaultAvatar;
    public GameObject? addFriendButton;
    public GameObject? editProfileButton;
    public GameObject? EditButton;

    /// <summary>Whether four-player statistics are shown (off when the four-player mode is switched off).</summary>
    public bool FourPlayerModeEnabled = StaticStrings.isFourPlayerModeEnabled;

    protected override void Start()
    {
        FourPlayerWinsValue?.GameObject.SetActive(FourPlayerModeEnabled);
    }

    /// <summary>A seat whose profile had not arrived when its card opened; the card fills in when it does.</summary>
    private PlayerObject? waitingFor;

    /// <summary>
    /// Shows the card of seat <paramref name="index"/>: the local player's own card for the local
    /// seat, any other seat (bots included) as an opponent.
    /// </summary>
    public void ShowPlayerInfo(int index)
    {
        this.index = index;
        window?.SetActive(true);
        var session = GameManager.Instance;
        var seats = session.playerObjects;
        var local = seats.Count == 0 || (index == session.myPlayerIndex && index < seats.Count && !seats[index].isBot);
        if (local)
        {
            ShowLocalPlayer();
            return;
        }
        GameLog.Log("Player info " + index.ToString(CultureInfo.InvariantCulture));
        if (index >= 0 && index < seats.Count)
            ShowOpponent(seats[index]);
    }

    /// <summary>Shows a seat's card as an opponent's, whatever its index.</summary>
    public void ShowOpponent(PlayerObject seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        string status;
        if (seat.isBot || seat.data?.data is not null)
            status = "";
        else if (seat.dataError is { } error)
            status = "Profile could not be loaded: " + error;
        else
            status = "Loading profile…";
        waitingFor = seat.data?.data is null && seat.dataError is null && !seat.isBot ? seat : null;
        Fill(seat.avatar, seat.name, seat.data, true, status);
    }

    /// <summary>Shows the local player's own card.</summary>
    public void ShowLocalPlayer()
    {
        waitingFor = null;
        var session = GameManager.Instance;
        ShowPlayerInfo(session.avatarMy, session.nameMy ?? "", session.myPlayerData, false);
    }

    public void ShowPlayerInfo(Sprite? avatarSprite, string name, MyPlayerData? data, bool opponent) =>
        Fill(avatarSprite, name, data, opponent, opponent ? "" : LocalIdLine(data));

    protected override void Update()
    {
        if (waitingFor is not { } seat || window is not { ActiveSelf: true })
            return;
        if (seat.data?.data is not null || seat.dataError is not null)
            ShowOpponent(seat);
    }

    /// <summary>The local player's admin-panel number, or why there is none.</summary>
    private string LocalIdLine(MyPlayerData? data)
    {
        var id = Runtime.Settings.GetInt(OnlineManager.PlayerIdSetting);
        if (id > 0)
            return "ID " + id.ToString(CultureInfo.InvariantCulture);
        return data?.data is null ? "Not signed in: practice matches only" : "";
    }

    private void Fill(Sprite? avatarSprite, string name, MyPlayerData? data, bool opponent, string idLine)
    {
        window?.SetActive(true);
        this.avatarSprite = avatarSprite ?? defaultAvatar;
        if (avatar is not null)
            avatar.Sprite = this.avatarSprite;
        var record = data?.data;
        // A record without a name (a bot's made-up one) leaves the seat's own name.
        Set(playername, record is not null && record.TryGetValue(MyPlayerData.PlayerName, out var n) && n.Value.Length > 0 ? n.Value : name);
        Set(playerId, idLine);
        addFriendButton?.SetActive(opponent);
        editProfileButton?.SetActive(!opponent);
        EditButton?.SetActive(!opponent);
        if (record is null)
        {
            foreach (var t in new[] { CurrentMoneyValue, TotalEarningsValue, GamesWonValue, WinRateValue, TwoPlayerWinsValue, FourPlayerWinsValue, GamesPlayedValue })
                Set(t, "-");
            return;
        }
        // The local balance is the admin panel's figure; an opponent's is what its record says.
        if (!opponent)
            Set(CurrentMoneyValue, Menu.PriceText.Counter(data!.GetCoins()));
        else
            Set(CurrentMoneyValue, record.TryGetValue(MyPlayerData.CoinsKey, out var c) && int.TryParse(c.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) ? Menu.PriceText.Counter(coins) : "-");
        var two = data!.GetTwoPlayerWins();
        var four = data.GetFourPlayerWins();
        var played = Math.Max(0, data.GetPlayedGamesCount());
        Set(TotalEarningsValue, Menu.PriceText.Counter(data.GetTotalEarnings()));
        Set(GamesWonValue, (two + four).ToString(CultureInfo.InvariantCulture));
        Set(WinRateValue, played == 0 ? "0%" : ((two + four) * 100 / played).ToString(CultureInfo.InvariantCulture) + "%");
        Set(TwoPlayerWinsValue, two.ToString(CultureInfo.InvariantCulture));
        Set(FourPlayerWinsValue, four.ToString(CultureInfo.InvariantCulture));
        Set(GamesPlayedValue, played.ToString(CultureInfo.InvariantCulture));
    }

    public void Hide()
    {
        waitingFor = null;
        window?.SetActive(false);
    }

    private static void Set(Text? label, string value)
    {
        if (label is not null)
            label.Value = value;
    }
}
