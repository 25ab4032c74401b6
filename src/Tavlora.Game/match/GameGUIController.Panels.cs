using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>
    /// A tap on another seat's avatar: that seat's card, as an opponent's, while the seat still
    /// plays. The seat's index says nothing about who sits at this device, so seat 0 is shown as
    /// the opponent it is on every device but its own.
    /// </summary>
    public void ButtonClick(string id)
    {
        var s = GetPlayerPosition(id);
        if (s < 0)
            s = 0;
        CurrentPlayerID = id;
        if (s < playerObjects.Count && Match?.Plays(s) != false)
            PlayerInfoWindow?.ShowOpponent(playerObjects[s]);
    }

    /// <summary>A tap on the avatar at the bottom (board position 0): the local player's own card; in a watched match, that bot's.</summary>
    public void ShowMyPlayerInfo()
    {
        if (botsOnly && myIndex < playerObjects.Count)
            PlayerInfoWindow?.ShowOpponent(playerObjects[myIndex]);
        else
            PlayerInfoWindow?.ShowLocalPlayer();
    }

    /// <summary>Taps the avatar at a board position, when the set-up was asked to open a card.</summary>
    private void OpenRequestedPlayerCard(int? position)
    {
        if (position is { } p && p >= 0 && p < PlayersAvatarsButton.Length && Players[p].ActiveSelf)
            PlayersAvatarsButton[p].Click();
    }

    public void opPlayerDataShowBtnClick(int i)
    {
        if (i >= 0 && i < PlayersIDs.Count)
            getOpPlayerDataRequest(PlayersIDs[i]);
    }

    public void getOpPlayerDataRequest(string id)
    {
        GameLog.Log("Get player data request: " + id);
        if (GameServices.Current.Backend is not { } backend)
        {
            GameLog.Log("Data updated error no game backend is configured");
            return;
        }
        backend.GetUserData(
            id,
            data =>
            {
                oPPlayerInfoWindow?.SetActive(true);
                if (playerName is not null)
                    playerName.Value = data.TryGetValue(MyPlayerData.PlayerName, out var n) ? n.Value : "";
                if (playerCoins is not null)
                    playerCoins.Value = data.TryGetValue(MyPlayerData.CoinsKey, out var c) ? c.Value : "";
                GameLog.Log(string.Join(", ", data.Select(kv => kv.Key + "=" + kv.Value.Value)));
            },
            error => GameLog.Log("Data updated error " + error.Message));
    }

    public void ShowHideChatWindow()
    {
        if (ChatWindow is null)
            return;
        var show = !ChatWindow.ActiveSelf;
        ChatWindow.SetActive(show);
        if (ChatButtonLabel is not null)
            ChatButtonLabel.Value = show ? "X" : "CHAT";
    }

    /// <summary>The avatar controller of a seat.</summary>
    public static PlayerAvatarController? Avatar(PlayerObject seat) => seat?.AvatarObject?.GetComponent<PlayerAvatarController>();
}
