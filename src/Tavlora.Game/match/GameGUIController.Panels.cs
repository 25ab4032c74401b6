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
    /// <summary>An avatar tap: the player's information, for a seat that still plays.</summary>
    public void ButtonClick(string id)
    {
        var s = GetPlayerPosition(id);
        if (s < 0)
            s = 0;
        CurrentPlayerID = id;
        if (s < playerObjects.Count && Avatar(playerObjects[s]) is { Active: true })
            PlayerInfoWindow?.ShowPlayerInfo(s);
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
