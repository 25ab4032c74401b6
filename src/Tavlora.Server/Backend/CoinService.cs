using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Backend;

/// <summary>
/// The coin operations a device asks for: the server decides what each is worth (prices, the wheel's
/// draw, the free-spin time on its own clock, the video cap) and applies it as one ledger operation. A
/// device's key is scoped to its user, so one player's keys never meet another's. Every change is pushed
/// to the player's devices.
/// </summary>
public sealed partial class CoinService(IBackendStore store, ServerOptions options, TimeProvider time, BalancePush push, BackendService backend, ILogger<CoinService> log)
{
    /// <summary>The backend's account rules, for the calls that change coins as a side effect (linking a social account).</summary>
    public BackendService Backend => backend;

    private const int MaxKeyLength = 100;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The admin-panel user that holds a backend player's coins, made at first contact with the starting balance of the player's kind.</summary>
    public async Task<AdminUserRow> UserOfPlayerAsync(string playerId, CancellationToken ct)
    {
        if (await store.FindAdminUserByBackendPlayerAsync(playerId, ct) is AdminUserRow linked)
            return linked;
        var player = await store.GetPlayerAsync(playerId, ct) ?? throw new BackendFault(BackendErrorCodes.NotAuthenticated, "Unknown player");
        var (kind, coins) = player.SocialId is not null ? ("social", options.StartingCoinsSocial)
            : player.Email is not null ? ("email", options.StartingCoinsEmail)
            : ("guest", options.StartingCoinsGuest);
        var fresh = new AdminUserRow(0, "", null, null, "", playerId, kind, coins, 0);
        var made = await store.TryCreateAdminUserAsync(fresh, "backend player " + playerId, Now, ct);
        if (made is not null)
            LogNewUser(log, made.Id, kind, coins);
        // A simultaneous first contact may have made it; then that one is the player's user.
        return made ?? await store.FindAdminUserByBackendPlayerAsync(playerId, ct) ?? throw new BackendFault(BackendErrorCodes.ServiceUnavailable, "Try again");
    }

    public async Task<CoinsResponse> BalanceAsync(string playerId, CancellationToken ct)
    {
        var user = await UserOfPlayerAsync(playerId, ct);
        var (coins, version) = await store.GetLedgerBalanceAsync(user.Id, ct) ?? (user.Coins, 0);
        return new CoinsResponse(coins, version);
    }

    public async Task<BuyPackResponse> BuyPackAsync(string playerId, BuyPackRequest r, CancellationToken ct)
    {
        var (recordKey, prices) = r.Kind switch
        {
            "chat" => ("Chats", CoinTables.ChatPackPrices),
            "emoji" => ("Emoji", CoinTables.EmojiPackPrices),
            _ => throw new BackendFault(BackendErrorCodes.InvalidParameter, "Kind must be \"chat\" or \"emoji\""),
        };
        if (r.Index < 0 || r.Index >= prices.Count)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "There is no pack " + r.Index.ToString(CultureInfo.InvariantCulture));
        var key = Key(r.Key);
        var user = await UserOfPlayerAsync(playerId, ct);
        var result = await store.BuyPackAsync(user.Id, new PackPurchase(playerId, recordKey, r.Index, prices[r.Index]), Scoped(user, "pack", key), Now, ct);
        Check(result);
        Changed(user, result);
        return new BuyPackResponse(result.Balances[user.Id], Version(result, user), result.Result);
    }

    public async Task<WheelStateResponse> WheelAsync(string playerId, CancellationToken ct)
    {
        var user = await UserOfPlayerAsync(playerId, ct);
        var state = await store.GetWheelStateAsync(user.Id, ct);
        var (coins, version) = await store.GetLedgerBalanceAsync(user.Id, ct) ?? (user.Coins, 0);
        return new WheelStateResponse(coins, version, CoinTables.WheelTurnCost, NextFreeIn(state.LastFreeSpinMs, Now), (long)options.WheelFreeInterval.TotalMilliseconds);
    }

    private long NextFreeIn(long? lastFreeMs, long now) =>
        lastFreeMs is long last ? Math.Max(0, last + (long)options.WheelFreeInterval.TotalMilliseconds - now) : 0;

    public async Task<SpinWheelResponse> SpinAsync(string playerId, SpinWheelRequest r, CancellationToken ct)
    {
        var key = Key(r.Key);
        var user = await UserOfPlayerAsync(playerId, ct);
        var sector = CoinTables.DrawSector(CoinTables.WheelSectors.Select(s => s.Weight).ToArray(), RandomNumberGenerator.GetInt32);
        var now = Now;
        var spin = new WheelSpin(CoinTables.WheelTurnCost, (long)options.WheelFreeInterval.TotalMilliseconds, sector, CoinTables.WheelSectors[sector].Coins);
        var result = await store.SpinWheelAsync(user.Id, spin, Scoped(user, "spin", key), now, ct);
        Check(result);
        Changed(user, result);
        // The result kept with the spin, so a retry is told the first draw: "sector;free;prize".
        var parts = result.Result.Split(';');
        var drawn = int.Parse(parts[0], CultureInfo.InvariantCulture);
        var free = parts[1] == "1";
        var prize = long.Parse(parts[2], CultureInfo.InvariantCulture);
        var state = await store.GetWheelStateAsync(user.Id, ct);
        return new SpinWheelResponse(drawn, free, prize, free ? 0 : CoinTables.WheelTurnCost, result.Balances[user.Id], Version(result, user), NextFreeIn(state.LastFreeSpinMs, now));
    }

    public async Task<CoinsResponse> VideoAsync(string playerId, VideoRewardRequest r, CancellationToken ct)
    {
        var key = Key(r.Key);
        var clip = Key(r.ClipId, "ClipId");
        var user = await UserOfPlayerAsync(playerId, ct);
        var result = await store.RewardVideoAsync(user.Id, clip, CoinTables.VideoReward, options.VideoRewardsPerHour, Scoped(user, "video", key), Now, ct);
        Check(result);
        Changed(user, result);
        return new CoinsResponse(result.Balances[user.Id], Version(result, user));
    }

    public async Task<CoinsResponse> TransferAsync(string playerId, TransferCoinsRequest r, CancellationToken ct)
    {
        var key = Key(r.Key);
        var user = await UserOfPlayerAsync(playerId, ct);
        if (r.Coins > IBackendStore.MaxBalance)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "A transfer is at most " + IBackendStore.MaxBalance + " coins");
        if (r.Coins < options.MinimumTransfer)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "A transfer is at least " + options.MinimumTransfer + " coins");
        if (r.ToUserId == user.Id)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "Coins cannot be sent to yourself");
        var scoped = Scoped(user, "transfer", key);
        var outcome = await store.TransferAsync(user.Id, r.ToUserId, r.Coins, options.TransferKeepAtLeast, "user " + user.Id.ToString(CultureInfo.InvariantCulture), Now, ct, scoped);
        switch (outcome)
        {
            case TransferOutcome.Done:
                break;
            case TransferOutcome.UnknownReceiver:
                throw new BackendFault(BackendErrorCodes.AccountNotFound, "No user with ID " + r.ToUserId.ToString(CultureInfo.InvariantCulture));
            case TransferOutcome.ReceiverFull:
                throw new BackendFault(CoinErrorCodes.BalanceLimit, "User " + r.ToUserId.ToString(CultureInfo.InvariantCulture) + " cannot hold more than " + IBackendStore.MaxBalance + " coins");
            case TransferOutcome.KeyConflict:
                throw new BackendFault(CoinErrorCodes.KeyReused, "This key was used for another operation");
            default:
                throw new BackendFault(CoinErrorCodes.NotEnoughCoins, "Not enough coins: you can send less than your balance");
        }
        push.Changed(r.ToUserId);
        push.Changed(user.Id);
        var (coins, version) = await store.GetLedgerBalanceAsync(user.Id, ct) ?? (0, 0);
        return new CoinsResponse(coins, version);
    }

    /// <summary>
    /// The bid and prize of a match, as the device of each player reports them: once per player, match and
    /// kind (a retry changes nothing), and only amounts a table has. Until the match is settled on the server
    /// this is what keeps a match's coins in the ledger.
    /// </summary>
    public async Task<CoinsResponse> MatchAsync(string playerId, MatchCoinsRequest r, CancellationToken ct)
    {
        var match = Key(r.MatchId, "MatchId");
        var (reason, sign) = r.Kind switch
        {
            "bid" => (LedgerReasons.Bid, -1),
            "prize" => (LedgerReasons.Prize, 1),
            _ => throw new BackendFault(BackendErrorCodes.InvalidParameter, "Kind must be \"bid\" or \"prize\""),
        };
        // A bid only takes the player's own coins; a credit must be a prize a table pays (second place in a
        // match of three or four gets the bid back).
        var allowed = sign < 0 ? r.Amount is > 0 and <= IBackendStore.MaxBalance : PrizeAmounts.Contains(r.Amount);
        if (!allowed)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "No table has a " + r.Kind + " of " + r.Amount.ToString(CultureInfo.InvariantCulture));
        // A server-run match's coins are the server's: no device reports them, for it or for any match
        // while it plays one, and none at all once every match is server-run.
        if (options.MatchesOnly || (store is IMatchStore matches && (await matches.GetMatchAsync(match, ct) is not null || await matches.IsInRunningMatchAsync(playerId, ct))))
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "The coins of a server-run match are settled by the server");
        var user = await UserOfPlayerAsync(playerId, ct);
        var op = new LedgerOperation(Scoped(user, "match", match + ":" + r.Kind), [new LedgerDelta(user.Id, sign * r.Amount, reason, "match " + match)], "game");
        var result = await store.ApplyLedgerAsync(op, Now, ct);
        Check(result);
        Changed(user, result);
        return new CoinsResponse(result.Balances[user.Id], Version(result, user));
    }

    private static readonly HashSet<long> PrizeAmounts = [.. CoinTables.Prizes2p.Select(p => (long)p), .. CoinTables.Prizes4p.Select(p => (long)p), .. CoinTables.Bids.Select(b => (long)b)];

    private static long Version(LedgerResult result, AdminUserRow user) => result.Versions.TryGetValue(user.Id, out var v) ? v : 0;

    private void Changed(AdminUserRow user, LedgerResult result)
    {
        if (result.Outcome == LedgerOutcome.Applied)
            push.Changed(user.Id);
    }

    private static string Scoped(AdminUserRow user, string kind, string key) => "u" + user.Id.ToString(CultureInfo.InvariantCulture) + ":" + kind + ":" + key;

    private static string Key(string? key, string field = "Key")
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || key.Any(char.IsControl))
            throw new BackendFault(BackendErrorCodes.InvalidParameter, field + " must be 1 to " + MaxKeyLength + " printable characters");
        return key;
    }

    /// <summary>Turns a refused ledger operation into the refusal the device sees.</summary>
    private static void Check(LedgerResult result)
    {
        switch (result.Outcome)
        {
            case LedgerOutcome.Applied or LedgerOutcome.Replayed:
                return;
            case LedgerOutcome.BelowZero:
                throw new BackendFault(CoinErrorCodes.NotEnoughCoins, "Not enough coins");
            case LedgerOutcome.AboveMax:
                throw new BackendFault(CoinErrorCodes.BalanceLimit, "A balance cannot pass " + IBackendStore.MaxBalance + " coins");
            case LedgerOutcome.KeyConflict:
                throw new BackendFault(CoinErrorCodes.KeyReused, "This key was used for another operation");
            case LedgerOutcome.UnknownUser:
                throw new BackendFault(BackendErrorCodes.AccountNotFound, "User not found");
            case LedgerOutcome.Refused when result.Detail == "owned":
                throw new BackendFault(CoinErrorCodes.AlreadyOwned, "This pack is owned already");
            case LedgerOutcome.Refused when result.Detail == "clip":
                throw new BackendFault(CoinErrorCodes.ClipAlreadyPaid, "This video was paid already");
            case LedgerOutcome.Refused when result.Detail == "cap":
                throw new BackendFault(CoinErrorCodes.VideoLimitReached, "No more rewarded videos this hour; come back later");
            default:
                throw new BackendFault(BackendErrorCodes.InvalidParameter, "Refused: " + result.Detail);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Admin-panel user {UserId} created ({Kind}) with {Coins} coins")]
    private static partial void LogNewUser(ILogger logger, long userId, string kind, long coins);
}
