namespace Tavlora.Game.Platform;

/// <summary>A balance as the server answered it; <paramref name="Version"/> grows with every change of it.</summary>
public sealed record CoinBalance(long Coins, long Version);

/// <summary>The answer of a purchase: the balance left and the bought list as now stored.</summary>
public sealed record PackBought(CoinBalance Balance, string List);

/// <summary>The wheel as the server sees it for this player.</summary>
/// <param name="NextFreeIn">Time until the free spin is due; zero when it is due now.</param>
public sealed record WheelStatus(CoinBalance Balance, int TurnCost, TimeSpan NextFreeIn, TimeSpan FreeInterval);

/// <summary>A spin the server drew and applied: the sector to stop on, what it paid, what it cost.</summary>
public sealed record WheelSpun(int Sector, bool Free, long Prize, long Charged, CoinBalance Balance, TimeSpan NextFreeIn);

/// <summary>Which bought list a pack belongs to.</summary>
public enum PackKind
{
    Chat,
    Emoji,
}

/// <summary>The codes of coin refusals (the same as the server's).</summary>
public static class CoinErrors
{
    public const string NotEnoughCoins = Contracts.CoinErrorCodes.NotEnoughCoins;
    public const string AlreadyOwned = Contracts.CoinErrorCodes.AlreadyOwned;
    public const string VideoLimitReached = Contracts.CoinErrorCodes.VideoLimitReached;
    public const string ClipAlreadyPaid = Contracts.CoinErrorCodes.ClipAlreadyPaid;
    public const string BalanceLimit = Contracts.CoinErrorCodes.BalanceLimit;
}

/// <summary>
/// The server's coin ledger, as the game uses it: every operation is decided and applied by the server and
/// answers the balance it left, exactly once, on the engine's main thread. Each operation carries a key the
/// device chooses; a repeat with the same key (a retry after a lost answer) gives the first answer again and
/// changes nothing twice. Implementations retry lost answers themselves, with the same key.
/// </summary>
public interface ICoinLedger
{
    void GetBalance(Action<CoinBalance> onSuccess, Action<BackendError> onError);

    /// <summary>Buys a pack at the server's price: refused (<see cref="CoinErrors.NotEnoughCoins"/>, <see cref="CoinErrors.AlreadyOwned"/>) with nothing charged.</summary>
    void BuyPack(PackKind kind, int index, string key, Action<PackBought> onSuccess, Action<BackendError> onError);

    void GetWheel(Action<WheelStatus> onSuccess, Action<BackendError> onError);

    /// <summary>Spins: free when due, else for the turn cost; the server draws the sector and pays it in the same step.</summary>
    void SpinWheel(string key, Action<WheelSpun> onSuccess, Action<BackendError> onError);

    /// <summary>Pays a watched video once per clip, at most so many an hour (<see cref="CoinErrors.VideoLimitReached"/>).</summary>
    void RewardVideo(string clipId, string key, Action<CoinBalance> onSuccess, Action<BackendError> onError);

    /// <summary>Sends coins to another admin-panel user.</summary>
    void TransferCoins(long toUserId, long coins, string key, Action<CoinBalance> onSuccess, Action<BackendError> onError);

    /// <summary>A match's entry bid ("bid") or prize ("prize"): once per match id and kind.</summary>
    void MatchCoins(string kind, string matchId, long amount, Action<CoinBalance> onSuccess, Action<BackendError> onError);
}

/// <summary>A service that pushes the signed-in player's balance whenever it changes on any device (the chat connection does).</summary>
public interface IBalanceFeed
{
    event Action<CoinBalance>? BalancePushed;
}
