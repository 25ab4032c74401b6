using System.Collections;
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>The coin side: balance reads and posts at the admin panel, and the match report.</summary>
public sealed partial class OnlineManager
{
    /// <summary>
    /// Posts the balance to the admin panel <see cref="CoinPostDelay"/> seconds from now, with the value
    /// <see cref="playerCoins"/> holds then. Each call sends its own post.
    /// </summary>
    public void AddCoinsUsingUserIDSingle()
    {
        GameLog.Log("Came here to updaet user record");
        PendingCoinPosts++;
        Invoke(PostBalance, CoinPostDelay);
    }

    private void PostBalance()
    {
        var id = Runtime.Settings.GetInt(PlayerIdSetting);
        if (GameServices.Current.AdminPanel is not { } admin)
        {
            PendingCoinPosts--;
            GameLog.Log("Coins post error: no admin panel is configured");
            return;
        }
        admin.PostCoinsSingleUser(
            id,
            playerCoins,
            answer =>
            {
                PendingCoinPosts--;
                GameLog.Log(answer.Text);
                GameLog.Log("Coins have been Added to the User ID: " + id.ToString(CultureInfo.InvariantCulture));
                CoinsUpdatedSuccessfully = true;
                GetUserDatabyId();
            },
            error =>
            {
                PendingCoinPosts--;
                GameLog.Log("Coins post error: " + error);
            });
    }

    /// <summary>Reads the balance from the admin panel and makes it the one shown.</summary>
    public void GetUserDatabyId()
    {
        if (GameServices.Current.AdminPanel is not { } admin)
        {
            GameLog.Log("Balance read error: no admin panel is configured");
            return;
        }
        admin.GetSingleUserById(
            singleUserId,
            answer =>
            {
                GameLog.Log(answer.Text);
                GameLog.Log("Player Data retrieved");
                if (!answer.IsJsonObject)
                {
                    GameLog.Log("No data converted");
                    return;
                }
                playerCoins = answer.Coins;
                ConfirmedCoins = answer.Coins;
                Runtime.Settings.SetInt("CurrentCoins", answer.Coins);
                Runtime.Settings.SetInt("AlreadyLoggedIn", 1);
            },
            error => GameLog.Log("Balance read error: " + error));
    }

    /// <summary>Waits, then re-reads the stored admin-panel id and reads the balance (after a sign-in or registration).</summary>
    public void StartDelayedBalanceRead() => StartCoroutine(CallingGetDataAfterWaiting());

    private IEnumerator CallingGetDataAfterWaiting()
    {
        yield return new WaitForSeconds(BalanceReadDelay);
        singleUserId = Runtime.Settings.GetInt(PlayerIdSetting);
        GetUserDatabyId();
    }

    /// <summary>
    /// A coin change that is posted to the admin panel (match and wheel): the new balance is written to
    /// the player's record together with <paramref name="extra"/>, set as <see cref="playerCoins"/> and posted.
    /// Answers the new balance.
    /// </summary>
    public int ChangeCoinsWithAdminPanel(int change, IReadOnlyDictionary<string, string>? extra = null)
    {
        var session = GameManager.Instance;
        var coins = session.myPlayerData.GetCoins() + change;
        var data = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
        };
        if (extra is not null)
        {
            foreach (var (k, v) in extra)
                data[k] = v;
        }
        playerCoins = coins;
        AddCoinsUsingUserIDSingle();
        session.myPlayerData.UpdateUserData(data);
        return coins;
    }

    /// <summary>A coin change kept out of the admin panel (shops, rewards): the record's copy and the shown balance.</summary>
    public void addCoinsRequest(int count)
    {
        var coins = GameManager.Instance.myPlayerData.GetCoins() + count;
        GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
        });
        playerCoins = coins;
    }

    /// <summary>Reports the match just left to the admin panel; a sent report clears its values.</summary>
    public void AddGameDetailsToAdminPanel()
    {
        if (GameServices.Current.AdminPanel is not { } admin)
        {
            GameLog.Log("Game details error: no admin panel is configured");
            return;
        }
        admin.PostGame(
            GameModeName,
            entryfee,
            commissionamount,
            "Complete",
            answer =>
            {
                GameLog.Log(answer.Text);
                GameLog.Log("Game details are submitted successfully");
                GameModeName = "";
                entryfee = "";
                commissionamount = "";
            },
            error => GameLog.Log("Game details error: " + error));
    }
}
