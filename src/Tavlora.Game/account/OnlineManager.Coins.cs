using System.Collections;
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The coin side. The server keeps the balance: every change is an operation the server decides and
/// applies (a purchase, a spin, a reward, a transfer, a match's bid and prize), and the figure shown is
/// the one the server answered or pushed, never one this device made up. Nothing waits to be posted, so
/// signing out, a refresh or a second device cannot lose or undo a change.
/// </summary>
public sealed partial class OnlineManager
{
    // The version of the balance shown: an answer or push older than it is dropped.
    private long shownVersion;
    private IBalanceFeed? feed;
    private int keySeq;

    // The match whose bid this device charged, so its prize names the same match.
    private string? matchCoinsId;

    // An operation failed (after the client's own retries) since the coins last counted as saved.
    private bool unsavedCoins;

    /// <summary>The server's coin operations, or null when none is configured.</summary>
    private static ICoinLedger? Ledger => GameServices.Current.Coins;

    /// <summary>A key for one operation of this device: unique, so a retry reuses it and nothing else does.</summary>
    public string NewOperationKey(string kind) =>
        kind + "-" + (backendPlayerId ?? "anon") + "-" + Runtime.WallClock.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)
        + "-" + (++keySeq).ToString(CultureInfo.InvariantCulture) + "-" + Runtime.Random.Range(0, int.MaxValue).ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes a balance the server answered (or pushed) the one shown, unless a newer one is shown already.</summary>
    public void ApplyBalance(CoinBalance balance)
    {
        ArgumentNullException.ThrowIfNull(balance);
        if (balance.Version != 0 && balance.Version < shownVersion)
            return;
        shownVersion = Math.Max(shownVersion, balance.Version);
        var coins = (int)Math.Clamp(balance.Coins, 0, int.MaxValue);
        playerCoins = coins;
        ConfirmedCoins = coins;
        Runtime.Settings.SetInt("CurrentCoins", coins);
        Runtime.Settings.SetInt("AlreadyLoggedIn", 1);
        BalanceApplied?.Invoke(coins);
    }

    /// <summary>Called whenever a balance from the server is shown (an answer, a read or a push).</summary>
    public event Action<int>? BalanceApplied;

    /// <summary>Listens to the pushes of the balance on the chat connection (or the service that offers them).</summary>
    private void FollowBalancePushes()
    {
        var source = GameServices.Current.Chat as IBalanceFeed ?? Ledger as IBalanceFeed;
        if (ReferenceEquals(source, feed))
            return;
        if (feed is not null)
            feed.BalancePushed -= OnBalancePushed;
        feed = source;
        if (feed is not null)
            feed.BalancePushed += OnBalancePushed;
    }

    private void OnBalancePushed(CoinBalance balance)
    {
        if (!GameObject.IsDestroyed)
            ApplyBalance(balance);
    }

    /// <summary>Stops listening (the manager goes at sign-out).</summary>
    private void UnfollowBalancePushes()
    {
        if (feed is not null)
            feed.BalancePushed -= OnBalancePushed;
        feed = null;
    }

    /// <summary>
    /// Runs one coin operation: counts it as pending until it is answered, shows the balance it answers, and
    /// marks the coins saved once nothing is pending. <paramref name="send"/> calls the ledger with the two callbacks.
    /// </summary>
    public void RunCoinOperation<T>(Action<ICoinLedger, Action<T>, Action<BackendError>> send, Func<T, CoinBalance> balanceOf, Action<T>? onDone = null, Action<BackendError>? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(balanceOf);
        if (Ledger is not { } ledger)
        {
            GameLog.Log("Coin operation error: no coin service is configured");
            onFailed?.Invoke(new BackendError(BackendErrorCodes.ServiceUnavailable, "No coin service is configured", ""));
            return;
        }
        FollowBalancePushes();
        PendingCoinPosts++;
        send(ledger, answer =>
        {
            PendingCoinPosts--;
            if (GameObject.IsDestroyed)
                return;
            var balance = balanceOf(answer);
            ApplyBalance(balance);
            // The record keeps a copy of the balance for other readers; the game never reads it back.
            GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [MyPlayerData.CoinsKey] = balance.Coins.ToString(CultureInfo.InvariantCulture),
            });
            CoinsUpdatedSuccessfully = PendingCoinPosts == 0 && !unsavedCoins;
            onDone?.Invoke(answer);
        }, error =>
        {
            PendingCoinPosts--;
            if (GameObject.IsDestroyed)
                return;
            GameLog.Log("Coin operation error: " + error);
            // A refusal (not enough coins, owned already) changed nothing and is final; anything else may not have been kept.
            if (!IsRefusal(error))
                unsavedCoins = true;
            onFailed?.Invoke(error);
        });
    }

    /// <summary>
    /// Leaving a match: nothing is posted any more (every change was applied by the server when it happened);
    /// the coins count as saved once no operation is waiting for its answer, and the balance is read again.
    /// </summary>
    public void AddCoinsUsingUserIDSingle()
    {
        if (PendingCoinPosts == 0 && !unsavedCoins)
            CoinsUpdatedSuccessfully = true;
        // One wait per failure: the next match starts afresh.
        unsavedCoins = false;
        GetUserDatabyId();
    }

    /// <summary>A refusal the server decided on (nothing changed, asking again would be refused again).</summary>
    private static bool IsRefusal(BackendError error) =>
        error.Code is CoinErrors.NotEnoughCoins or CoinErrors.AlreadyOwned or CoinErrors.VideoLimitReached or CoinErrors.ClipAlreadyPaid or CoinErrors.BalanceLimit or BackendErrorCodes.InvalidParameter;

    /// <summary>Reads the balance from the server (the ledger, or the admin panel without one) and makes it the one shown.</summary>
    public void GetUserDatabyId()
    {
        if (Ledger is { } ledger)
        {
            FollowBalancePushes();
            ledger.GetBalance(
                balance =>
                {
                    if (!GameObject.IsDestroyed)
                        ApplyBalance(balance);
                },
                error => GameLog.Log("Balance read error: " + error));
            return;
        }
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
                ApplyBalance(new CoinBalance(answer.Coins, 0));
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
    /// A match's coins: a negative change is the entry bid taken, a positive one a place's prize. The server
    /// applies it once per match (a retry changes nothing) and answers the balance; <paramref name="extra"/>
    /// (the record's statistics) is written with it. Answers the balance this change leads to.
    /// </summary>
    public int ChangeCoinsWithAdminPanel(int change, IReadOnlyDictionary<string, string>? extra = null)
    {
        var session = GameManager.Instance;
        var expected = playerCoins + change;
        if (extra is { Count: > 0 })
            session.myPlayerData.UpdateUserData(new Dictionary<string, string>(extra, StringComparer.Ordinal));
        if (change == 0)
            return expected;
        var kind = change < 0 ? "bid" : "prize";
        if (change < 0 || matchCoinsId is null)
            matchCoinsId = (GameServices.Current.Room?.CurrentRoom?.Name ?? "match") + "#" + NewOperationKey("m");
        var match = matchCoinsId;
        RunCoinOperation<CoinBalance>((l, ok, fail) => l.MatchCoins(kind, match, Math.Abs(change), ok, fail), b => b);
        if (change > 0)
            matchCoinsId = null;
        return expected;
    }

    /// <summary>
    /// A coin change only this device sees (the sign-in's extra coins, which are none): the server decides
    /// every balance, so nothing is written and the shown figure stays the server's.
    /// </summary>
    public void addCoinsRequest(int count)
    {
        if (count != 0)
            GameLog.Log("Coin change not applied: coins change only through the server's operations");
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
