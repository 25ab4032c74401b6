/*
 * Moves coins for the signed-in player against the admin panel attached to the shared world. An
 * operation enters through Run, which does the work at once and posts the answer to the queue, and
 * MyUser then maps the player to its admin user. Operations that change coins go on through Once,
 * which stores the answer under a key in the admin world, so clients of one world share balances,
 * answered keys, spin times and paid clips. The first MyUser call also subscribes this client to
 * balance changes, which PushIfMine turns into queued BalancePushed events.
 */
using System.Globalization;
using Tavlora.Contracts;

namespace Tavlora.Game.Platform.InMemory;

/// <summary>
/// The server's coin operations held in memory, with its rules: prices from the server's table, the wheel
/// drawn here with the free spin timed on the world's clock (a new player's first spin is free), videos paid
/// once per clip and at most so many an hour, transfers, a match's bid and prize once each; every operation
/// once per key. Balances are those of the world's admin panel; every change is pushed to each client of
/// the player, as the chat connection does.
/// </summary>
public sealed partial class InMemoryGameBackend : ICoinLedger, IBalanceFeed
{
    /// <summary>
    /// Null until the first MyUser call, so a client that has made no coin operation gets no pushes
    /// yet.
    /// </summary>
    private InMemoryAdminWorld? watched;

    public event Action<CoinBalance>? BalancePushed;

    /// <summary>
    /// Throws the exception that Run turns into an error answer, so read it only inside a body
    /// given to Run.
    /// </summary>
    private InMemoryAdminWorld Admin => world.Admin ?? throw Fail(BackendErrorCodes.ServiceUnavailable, "No admin panel holds the balances");

    private InMemoryAdminWorld.User MyUser()
    {
        var me = Me();
        var admin = Admin;
        // Compared by reference so that one admin world is subscribed to once; subscribing on each
        // call would push the same change several times.
        if (!ReferenceEquals(watched, admin))
        {
            watched = admin;
            admin.BalanceChanged += PushIfMine;
        }
        return admin.UserOfPlayer(me.PlayerId);
    }

    /// <summary>
    /// Looks up signedIn when the event arrives, so one subscription keeps working after another
    /// player signs in, and changes of other users are dropped.
    /// </summary>
    private void PushIfMine(int userId)
    {
        if (signedIn is null || watched is not { } admin || admin.users.Values.FirstOrDefault(u => u.BackendPlayerId == signedIn) is not { } mine || mine.Id != userId)
            return;
        // Taken before posting, so the push carries the balance and version of this change even if
        // more changes come before the queue is pumped.
        var balance = new CoinBalance(mine.Coins, admin.VersionOf(mine.Id));
        queue.Post(() => BalancePushed?.Invoke(balance));
    }

    private static CoinBalance BalanceOf(InMemoryAdminWorld admin, InMemoryAdminWorld.User u) => new(u.Coins, admin.VersionOf(u.Id));

    /// <summary>Runs a keyed operation once; a repeat answers the first answer (or the first refusal's replay as a fresh try).</summary>
    private T Once<T>(InMemoryAdminWorld.User user, string kind, string key, Func<T> apply)
        where T : class
    {
        if (string.IsNullOrEmpty(key) || key.Length > 100)
            throw Fail(BackendErrorCodes.InvalidParameter, "Key must be 1 to 100 characters");
        // User 7 buying a pack with key "a" gives "u7:pack:a", so the same key from another user
        // or for another kind of operation doesn't collide. The other arguments are not part of
        // it: a repeat with a different index or amount still gets the first answer.
        var scoped = "u" + user.Id.ToString(CultureInfo.InvariantCulture) + ":" + kind + ":" + key;
        if (Admin.coinOperations.TryGetValue(scoped, out var earlier))
            return earlier as T ?? throw Fail(CoinErrorCodes.KeyReused, "This key was used for another operation");
        // A refusal throws here before anything is stored, so the same key can be tried again. A
        // stored answer keeps the balance of its own moment, not the current one.
        var answer = apply();
        Admin.coinOperations[scoped] = answer;
        return answer;
    }

    public void GetBalance(Action<CoinBalance> onSuccess, Action<BackendError> onError) =>
        Run(nameof(GetBalance), onSuccess, onError, () => BalanceOf(Admin, MyUser()));

    public void BuyPack(PackKind kind, int index, string key, Action<PackBought> onSuccess, Action<BackendError> onError) =>
        Run(nameof(BuyPack), onSuccess, onError, () =>
        {
            var user = MyUser();
            var (recordKey, prices) = kind == PackKind.Chat ? ("Chats", CoinTables.ChatPackPrices) : ("Emoji", CoinTables.EmojiPackPrices);
            if (index < 0 || index >= prices.Count)
                throw Fail(BackendErrorCodes.InvalidParameter, "There is no pack " + index.ToString(CultureInfo.InvariantCulture));
            return Once(user, "pack", key, () =>
            {
                var me = Me();
                var list = me.Data.TryGetValue(recordKey, out var stored) ? stored.Value : "";
                // The quotes keep index 1 from matching inside ";'12'". All checks come before the
                // coins move, so a refusal leaves both balance and list as they were.
                if (list.Contains("'" + index.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal))
                    throw Fail(CoinErrorCodes.AlreadyOwned, "This pack is owned already");
                if (user.Coins < prices[index])
                    throw Fail(CoinErrorCodes.NotEnoughCoins, "Not enough coins");
                Admin.Move(user, -prices[index]);
                var updated = list + ";'" + index.ToString(CultureInfo.InvariantCulture) + "'";
                // Written straight into the record, because UpdateUserData refuses a client's
                // changes to the bought-pack lists while an admin panel is present.
                me.Data[recordKey] = new UserDataRecord(updated, world.Clock(), UserDataPermission.Public);
                return new PackBought(BalanceOf(Admin, user), updated);
            });
        });

    private TimeSpan NextFreeIn(InMemoryAdminWorld.User user)
    {
        if (!Admin.lastFreeSpin.TryGetValue(user.Id, out var last))
            return TimeSpan.Zero;
        var left = last + Admin.WheelFreeInterval - world.Clock();
        // Clamped because SpinWheel compares with exactly zero. With a three-hour interval and a
        // free spin at 10:00, 12:00 gives one hour, and 13:00 or later gives zero.
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public void GetWheel(Action<WheelStatus> onSuccess, Action<BackendError> onError) =>
        Run(nameof(GetWheel), onSuccess, onError, () =>
        {
            var user = MyUser();
            return new WheelStatus(BalanceOf(Admin, user), CoinTables.WheelTurnCost, NextFreeIn(user), Admin.WheelFreeInterval);
        });

    public void SpinWheel(string key, Action<WheelSpun> onSuccess, Action<BackendError> onError) =>
        Run(nameof(SpinWheel), onSuccess, onError, () =>
        {
            var user = MyUser();
            return Once(user, "spin", key, () =>
            {
                // Decided once and kept, since writing lastFreeSpin below changes what NextFreeIn
                // returns.
                var free = NextFreeIn(user) == TimeSpan.Zero;
                if (!free && user.Coins < CoinTables.WheelTurnCost)
                    throw Fail(CoinErrorCodes.NotEnoughCoins, "Not enough coins");
                var sector = CoinTables.DrawSector(CoinTables.WheelSectors.Select(s => s.Weight).ToArray(), Admin.WheelRandom.Next);
                var prize = CoinTables.WheelSectors[sector].Coins;
                // Only a free spin restarts the wait; a paid one leaves the running wait alone.
                if (free)
                    Admin.lastFreeSpin[user.Id] = world.Clock();
                // Cost and prize go in as one net move: a prize of 50 on a paid turn costing 20
                // moves 30. The check above asks for the whole cost up front, so a prize can't pay
                // for its own turn.
                Admin.Move(user, prize - (free ? 0 : CoinTables.WheelTurnCost));
                return new WheelSpun(sector, free, prize, free ? 0 : CoinTables.WheelTurnCost, BalanceOf(Admin, user), NextFreeIn(user));
            });
        });

    public void RewardVideo(string clipId, string key, Action<CoinBalance> onSuccess, Action<BackendError> onError) =>
        Run(nameof(RewardVideo), onSuccess, onError, () =>
        {
            var user = MyUser();
            return Once(user, "video", key, () =>
            {
                if (!Admin.videos.TryGetValue(user.Id, out var paid))
                    Admin.videos[user.Id] = paid = [];
                // Searches all the user's paid clips, whatever their age, so entries must not be
                // trimmed to the last hour.
                if (paid.Exists(p => p.Clip == clipId))
                    throw Fail(CoinErrorCodes.ClipAlreadyPaid, "This video was paid already");
                var now = world.Clock();
                // A rolling window, not a clock hour: a clip paid at 10:00 still counts at 10:59
                // and no longer at 11:00.
                if (paid.Count(p => now - p.At < TimeSpan.FromHours(1)) >= Admin.VideoRewardsPerHour)
                    throw Fail(CoinErrorCodes.VideoLimitReached, "No more rewarded videos this hour; come back later");
                paid.Add((now, clipId));
                Admin.Move(user, CoinTables.VideoReward);
                return BalanceOf(Admin, user);
            });
        });

    public void TransferCoins(long toUserId, long coins, string key, Action<CoinBalance> onSuccess, Action<BackendError> onError) =>
        Run(nameof(TransferCoins), onSuccess, onError, () =>
        {
            var user = MyUser();
            // This check and the next stand outside Once, so they also apply to a repeated key.
            if (coins < Admin.MinimumTransfer)
                throw Fail(BackendErrorCodes.InvalidParameter, "A transfer is at least " + Admin.MinimumTransfer.ToString(CultureInfo.InvariantCulture) + " coins");
            if (toUserId == user.Id)
                throw Fail(BackendErrorCodes.InvalidParameter, "Coins cannot be sent to yourself");
            return Once(user, "transfer", key, () =>
            {
                // IDs are int here. A bare cast would wrap 4294967297 to 1 and pay user 1;
                // clamping sends it to int.MaxValue instead.
                if (!Admin.users.TryGetValue((int)Math.Clamp(toUserId, 0, int.MaxValue), out var to))
                    throw Fail(BackendErrorCodes.AccountNotFound, "No user with ID " + toUserId.ToString(CultureInfo.InvariantCulture));
                // At least one coin must stay: with 100 coins, 99 can be sent and 100 is refused.
                if (coins >= user.Coins)
                    throw Fail(CoinErrorCodes.NotEnoughCoins, "Not enough coins: you can send less than your balance");
                Admin.Move(user, -coins);
                Admin.Move(to, coins);
                return BalanceOf(Admin, user);
            });
        });

    public void MatchCoins(string kind, string matchId, long amount, Action<CoinBalance> onSuccess, Action<BackendError> onError) =>
        Run(nameof(MatchCoins), onSuccess, onError, () =>
        {
            var user = MyUser();
            if (kind is not ("bid" or "prize") || amount <= 0)
                throw Fail(BackendErrorCodes.InvalidParameter, "Kind must be \"bid\" or \"prize\" with a positive amount");
            // The kind is part of the key, so one match allows one bid and one prize. The suffix
            // counts towards the limit of 100 characters, leaving 96 for the match ID of a bid and
            // 94 for a prize.
            return Once(user, "match", matchId + ":" + kind, () =>
            {
                if (kind == "bid" && user.Coins < amount)
                    throw Fail(CoinErrorCodes.NotEnoughCoins, "Not enough coins");
                Admin.Move(user, kind == "bid" ? -amount : amount);
                return BalanceOf(Admin, user);
            });
        });
}
