using Tavlora.Game.Platform;

namespace Tavlora.Services.Backend;

/// <summary>
/// The coin operations over HTTP. An answer lost on the way (no connection, a server that went away or
/// cannot write now) is asked for again with the same key, a few times over some seconds: the server applies
/// an operation once per key, so the retry gets the first answer instead of a second charge.
/// </summary>
public sealed partial class HttpGameBackend : ICoinLedger
{
    /// <summary>Waits before the retries of a coin operation whose answer was lost.</summary>
    public static readonly IReadOnlyList<TimeSpan> CoinRetryDelays =
        [TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4)];

    public void GetBalance(Action<CoinBalance> onSuccess, Action<BackendError> onError) =>
        Coin<CoinBalanceRequest, CoinsResponse>(BackendRoutes.CoinBalance, new CoinBalanceRequest(), r => onSuccess(new CoinBalance(r.Coins, r.Version)), onError);

    public void BuyPack(PackKind kind, int index, string key, Action<PackBought> onSuccess, Action<BackendError> onError) =>
        Coin<BuyPackRequest, BuyPackResponse>(BackendRoutes.BuyPack, new BuyPackRequest(kind == PackKind.Chat ? "chat" : "emoji", index, key),
            r => onSuccess(new PackBought(new CoinBalance(r.Coins, r.Version), r.List)), onError);

    public void GetWheel(Action<WheelStatus> onSuccess, Action<BackendError> onError) =>
        Coin<WheelStateRequest, WheelStateResponse>(BackendRoutes.WheelState, new WheelStateRequest(),
            r => onSuccess(new WheelStatus(new CoinBalance(r.Coins, r.Version), r.TurnCost, TimeSpan.FromMilliseconds(r.NextFreeInMs), TimeSpan.FromMilliseconds(r.FreeIntervalMs))), onError);

    public void SpinWheel(string key, Action<WheelSpun> onSuccess, Action<BackendError> onError) =>
        Coin<SpinWheelRequest, SpinWheelResponse>(BackendRoutes.SpinWheel, new SpinWheelRequest(key),
            r => onSuccess(new WheelSpun(r.Sector, r.Free, r.Prize, r.Charged, new CoinBalance(r.Coins, r.Version), TimeSpan.FromMilliseconds(r.NextFreeInMs))), onError);

    public void RewardVideo(string clipId, string key, Action<CoinBalance> onSuccess, Action<BackendError> onError) =>
        Coin<VideoRewardRequest, CoinsResponse>(BackendRoutes.VideoReward, new VideoRewardRequest(clipId, key), r => onSuccess(new CoinBalance(r.Coins, r.Version)), onError);

    public void TransferCoins(long toUserId, long coins, string key, Action<CoinBalance> onSuccess, Action<BackendError> onError) =>
        Coin<TransferCoinsRequest, CoinsResponse>(BackendRoutes.TransferCoins, new TransferCoinsRequest(toUserId, coins, key), r => onSuccess(new CoinBalance(r.Coins, r.Version)), onError);

    public void MatchCoins(string kind, string matchId, long amount, Action<CoinBalance> onSuccess, Action<BackendError> onError) =>
        Coin<MatchCoinsRequest, CoinsResponse>(BackendRoutes.MatchCoins, new MatchCoinsRequest(kind, matchId, amount), r => onSuccess(new CoinBalance(r.Coins, r.Version)), onError);

    /// <summary>How long a sign-out waits at most for the coin operations already on their way.</summary>
    public static readonly TimeSpan CoinRetryWindow = TimeSpan.FromSeconds(10);

    private readonly Lock coinGate = new();
    private int coinsInFlight;
    private TaskCompletionSource? coinsIdle;

    private void Coin<TReq, TRes>(string route, TReq request, Action<TRes> onSuccess, Action<BackendError> onError)
    {
        lock (coinGate)
            coinsInFlight++;
        Coin<TReq, TRes>(route, request, answer => { CoinEnded(); onSuccess(answer); }, error => { CoinEnded(); onError(error); }, ticket, 0);
    }

    private void Coin<TReq, TRes>(string route, TReq request, Action<TRes> onSuccess, Action<BackendError> onError, string? session, int attempt) =>
        Send<TReq, TRes>(route, request, onSuccess, error =>
        {
            // ServiceUnavailable is what a lost answer looks like: no connection, or a server that cannot write now.
            if (error.Code == BackendErrorCodes.ServiceUnavailable && attempt < CoinRetryDelays.Count)
            {
                _ = Task.Delay(CoinRetryDelays[attempt]).ContinueWith(_ => Coin<TReq, TRes>(route, request, onSuccess, onError, session, attempt + 1), TaskScheduler.Default);
                return;
            }
            onError(error);
        }, session);

    private void CoinEnded()
    {
        TaskCompletionSource? idle = null;
        lock (coinGate)
        {
            if (--coinsInFlight == 0)
                (idle, coinsIdle) = (coinsIdle, null);
        }
        idle?.TrySetResult();
    }

    /// <summary>Completes once no coin operation of this client is waiting for its answer.</summary>
    private Task CoinsSettledAsync()
    {
        lock (coinGate)
            return coinsInFlight == 0 ? Task.CompletedTask : (coinsIdle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
    }
}
