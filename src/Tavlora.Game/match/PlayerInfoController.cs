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

    public void ShowPlayerInfo(int index)
    {
        this.index = index;
        window?.SetActive(true);
        var session = GameManager.Instance;
        if (index == 0)
        {
            ShowPlayerInfo(session.avatarMy, session.nameMy ?? "", session.myPlayerData, false);
            return;
        }
        GameLog.Log("Player info " + index.ToString(CultureInfo.InvariantCulture));
        if (index < session.playerObjects.Count)
        {
            var seat = session.playerObjects[index];
            ShowPlayerInfo(seat.avatar, seat.name, seat.data, true);
        }
    }

    public void ShowPlayerInfo(Sprite? avatarSprite, string name, MyPlayerData? data, bool opponent)
    {
        window?.SetActive(true);
        this.avatarSprite = avatarSprite ?? defaultAvatar;
        if (avatar is not null)
            avatar.Sprite = this.avatarSprite;
        Set(playername, data?.data is not null ? data.GetPlayerName() : name);
        Set(playerId, Runtime.Settings.GetInt(OnlineManager.PlayerIdSetting).ToString(CultureInfo.InvariantCulture));
        addFriendButton?.SetActive(opponent);
        editProfileButton?.SetActive(!opponent);
        EditButton?.SetActive(!opponent);
        if (!opponent)
            Set(CurrentMoneyValue, (data?.GetCoins() ?? 0).ToString(CultureInfo.InvariantCulture));
        else
            Set(CurrentMoneyValue, "");
        if (data?.data is null)
        {
            foreach (var t in new[] { TotalEarningsValue, GamesWonValue, WinRateValue, TwoPlayerWinsValue, FourPlayerWinsValue, GamesPlayedValue })
                Set(t, "-");
            return;
        }
        var two = data.GetTwoPlayerWins();
        var four = data.GetFourPlayerWins();
        var played = Math.Max(0, data.GetPlayedGamesCount());
        Set(TotalEarningsValue, data.GetTotalEarnings().ToString(CultureInfo.InvariantCulture));
        Set(GamesWonValue, (two + four).ToString(CultureInfo.InvariantCulture));
        Set(WinRateValue, played == 0 ? "0%" : ((two + four) * 100 / played).ToString(CultureInfo.InvariantCulture) + "%");
        Set(TwoPlayerWinsValue, two.ToString(CultureInfo.InvariantCulture));
        Set(FourPlayerWinsValue, four.ToString(CultureInfo.InvariantCulture));
        Set(GamesPlayedValue, played.ToString(CultureInfo.InvariantCulture));
    }

    public void Hide() => window?.SetActive(false);

    private static void Set(Text? label, string value)
    {
        if (label is not null)
            label.Value = value;
    }
}
