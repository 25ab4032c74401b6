/*
 * Checks how coins move through a store: plain ledger operations, pack purchases, wheel spins and
 * video rewards. Most tests walk a table of steps in order against one store, each step stating
 * the expected answer and the balance after it, so a step builds on the coins left by the ones
 * before. The idempotency key decides whether a call is new, a replay or a conflict. The last test
 * drops the fixed order, sends purchases, spins and transfers in parallel, and then compares
 * answers, entries and balances with each other.
 */
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Storage;

/// <summary>The coin ledger on every store: whole operations, refusals that change nothing, keys that apply once.</summary>
public sealed partial class StoreSuite
{
    /// <summary>
    /// Every delta gets the same reason and reference, so two operations under one key differ only
    /// in users and amounts. Deltas of one user stay separate here; summing them is left to the
    /// store.
    /// </summary>
    private static LedgerOperation Op(string key, params (long User, long Amount)[] deltas) =>
        new(key, deltas.Select(d => new LedgerDelta(d.User, d.Amount, LedgerReasons.Prize, "m1")).ToList(), "test");

    private static async Task<long> CoinsAsync(IBackendStore s, long id) => (await s.GetAdminUserAsync(id, default))!.Coins;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_ledger_operation_applies_whole_once_per_key_or_not_at_all(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        var a = (await s.TryCreateAdminUserAsync(User("a@x.org", 100), "t", 0, default))!.Id;
        // Ten coins below the limit, so that small credits can reach the upper bound: after k1
        // adds 5, the 6 of k3 would end one above MaxBalance.
        var b = (await s.TryCreateAdminUserAsync(User("b@x.org", IBackendStore.MaxBalance - 10), "t", 0, default))!.Id;

        (LedgerOperation Op, LedgerOutcome Outcome, long? Refused, long A, long B)[] steps =
        [
            (Op("k1", (a, -40), (b, 5)), LedgerOutcome.Applied, null, 60, IBackendStore.MaxBalance - 5),
            (Op("k1", (a, -40), (b, 5)), LedgerOutcome.Replayed, null, 60, IBackendStore.MaxBalance - 5),
            (Op("k1", (a, -41), (b, 5)), LedgerOutcome.KeyConflict, null, 60, IBackendStore.MaxBalance - 5),
            // One balance out of range refuses the other's change too.
            (Op("k2", (a, -61), (b, 1)), LedgerOutcome.BelowZero, a, 60, IBackendStore.MaxBalance - 5),
            (Op("k3", (a, 1), (b, 6)), LedgerOutcome.AboveMax, b, 60, IBackendStore.MaxBalance - 5),
            (Op("k4", (a, 1), (424242, 1)), LedgerOutcome.UnknownUser, 424242, 60, IBackendStore.MaxBalance - 5),
            // Deltas of one user are summed: a charge covered by a credit of the same operation goes.
            (Op("k5", (a, -100), (a, 50)), LedgerOutcome.Applied, null, 10, IBackendStore.MaxBalance - 5),
            // A refused operation is not recorded: its key is free for a later try.
            (Op("k2", (a, -10), (b, 1)), LedgerOutcome.Applied, null, 0, IBackendStore.MaxBalance - 4),
        ];
        // The order matters. With a at 60, k2 asks for 61 and is refused; k5 then brings a to 60 -
        // 100 + 50 = 10, and the second k2 takes those 10 down to exactly 0, which is allowed.
        foreach (var (op, outcome, refused, ca, cb) in steps)
        {
            var result = await s.ApplyLedgerAsync(op, 5, default);
            Assert.Equal((outcome, refused), (result.Outcome, result.RefusedUserId));
            // Both balances are read after refusals too, which shows that the valid half of a
            // refused operation was not written.
            Assert.Equal((ca, cb), (await CoinsAsync(s, a), await CoinsAsync(s, b)));
        }

        var entries = await s.ListLedgerAsync(a, 10, null, default);
        // Newest first, also within one operation: k5 lists its 50 before its -100. The opening
        // balance is an entry of its own, so the amounts add up to the balance: 100 - 40 - 100 +
        // 50 - 10 = 0.
        Assert.Equal([-10L, 50, -100, -40, 100], entries.Select(e => e.Amount).ToArray());
        Assert.Equal(["k2", "k5", "k5", "k1", "sign-up:" + a], entries.Select(e => e.IdempotencyKey).ToArray());
        Assert.Equal((LedgerReasons.Prize, "m1", 0L), (entries[0].Reason, entries[0].Reference, entries[0].BalanceAfter));
        // The id passed is a cursor and is itself left out: after the -100 entry come only the
        // older -40 and 100.
        Assert.Equal(new long[] { -40, 100 }, (await s.ListLedgerAsync(a, 10, entries[2].Id, default)).Select(e => e.Amount).ToArray());
        Assert.Equal(LedgerOutcome.Replayed, (await s.FindLedgerOperationAsync("k1", default))?.Outcome);
        // k3 was refused, and a refused key leaves no trace to find.
        Assert.Null(await s.FindLedgerOperationAsync("k3", default));
        var check = await s.CheckLedgerAsync(default);
        Assert.True(check.Holds);
        // a ended at 0, so the sum is b's balance alone.
        Assert.Equal(IBackendStore.MaxBalance - 4L, check.BalanceSum);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_pack_is_bought_with_its_list_in_one_step_and_never_twice(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        await s.TryCreatePlayerAsync(Player("P"), default);
        var u = (await s.TryCreateAdminUserAsync(User(null, 1500, "P"), "t", 0, default))!.Id;
        // The third value is the pack's number, which ends up in the list, and the fourth its
        // price.
        var motivate = new PackPurchase("P", "Chats", 0, 1000);

        (PackPurchase Buy, string Key, LedgerOutcome Outcome, string Detail, long Coins, string List)[] steps =
        [
            (motivate, "b1", LedgerOutcome.Applied, "", 500, ";'0'"),
            (motivate, "b1", LedgerOutcome.Replayed, "", 500, ";'0'"),
            (motivate, "b2", LedgerOutcome.Refused, "owned", 500, ";'0'"),
            (new PackPurchase("P", "Chats", 1, 5000), "b3", LedgerOutcome.BelowZero, "", 500, ";'0'"),
            (new PackPurchase("P", "Chats", 10, 500), "b4", LedgerOutcome.Applied, "", 0, ";'0';'10'"),
        ];
        // With 500 coins left, b2 could not pay 1000 either, yet the answer is "owned": ownership
        // is reported before the lack of coins. The refusals b2 and b3 must leave both coins and
        // list as they were.
        foreach (var (buy, key, outcome, detail, coins, list) in steps)
        {
            var result = await s.BuyPackAsync(u, buy, key, 1, default);
            Assert.Equal((outcome, detail), (result.Outcome, result.Detail));
            Assert.Equal(coins, await CoinsAsync(s, u));
            Assert.Equal(list, (await s.GetUserDataAsync("P", default)).Single(d => d.Key == "Chats").Value);
        }
        // A replay answers with the list stored for b4, although the balance is 0 by now and could
        // not pay again.
        Assert.Equal(";'0';'10'", (await s.BuyPackAsync(u, new PackPurchase("P", "Chats", 10, 500), "b4", 2, default)).Result);
        Assert.True((await s.CheckLedgerAsync(default)).Holds);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_wheel_gives_a_new_player_a_free_spin_then_charges_until_the_next_one_is_due(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        var u = (await s.TryCreateAdminUserAsync(User("a@x.org", 300), "t", 0, default))!.Id;
        // In milliseconds, counted from the last free spin: the one at 1,000 makes the next due at
        // 11,000, and s4 comes at exactly that time.
        const long Interval = 10_000;

        (long At, string Key, int Sector, long Prize, LedgerOutcome Outcome, string Result, long Coins)[] steps =
        [
            (1_000, "s1", 2, 100, LedgerOutcome.Applied, "2;1;100", 400),
            // The retry of a lost answer keeps the first spin, whatever the server drew the second time.
            (1_500, "s1", 5, 900, LedgerOutcome.Replayed, "2;1;100", 400),
            (2_000, "s2", 0, 50, LedgerOutcome.Applied, "0;0;50", 150),
            // Short of the cost: refused whatever the prize would have been.
            (3_000, "s3", 1, 5000, LedgerOutcome.BelowZero, "", 150),
            (11_000, "s4", 3, 20, LedgerOutcome.Applied, "3;1;20", 170),
        ];
        // A result reads sector, 1 for a free spin or 0 for a paid one, then prize. The paid spin
        // s2 gives 400 - 300 + 50 = 150, which cannot cover the cost of s3.
        foreach (var (at, key, sector, prize, outcome, result, coins) in steps)
        {
            var r = await s.SpinWheelAsync(u, new WheelSpin(300, Interval, sector, prize), key, at, default);
            Assert.Equal((outcome, result), (r.Outcome, r.Result));
            Assert.Equal(coins, await CoinsAsync(s, u));
        }
        // Only free spins move this time. Had the paid spin at 2,000 moved it, s4 would have been
        // charged.
        Assert.Equal(11_000, (await s.GetWheelStateAsync(u, default)).LastFreeSpinMs);
        // A new player without a coin still has the free spin.
        var broke = (await s.TryCreateAdminUserAsync(User("b@x.org", 0), "t", 0, default))!.Id;
        // The "is var z" pattern matches whatever comes back and only names the result inside the
        // expression, so the default branch is not taken.
        Assert.Equal(("1;1;50", 50L), await s.SpinWheelAsync(broke, new WheelSpin(300, Interval, 1, 50), "z1", 1, default) is var z ? (z.Result, z.Balances[broke]) : default);
        Assert.Equal(50, (await s.GetLedgerBalanceAsync(broke, default))?.Coins);
        Assert.True((await s.CheckLedgerAsync(default)).Holds);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_video_pays_once_per_clip_and_at_most_so_many_times_an_hour(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        var u = (await s.TryCreateAdminUserAsync(User("a@x.org", 0), "t", 0, default))!.Id;

        (long At, string Clip, string Key, LedgerOutcome Outcome, string Detail, long Coins)[] steps =
        [
            (1_000, "c1", "v1", LedgerOutcome.Applied, "", 250),
            (1_001, "c1", "v1", LedgerOutcome.Replayed, "", 250),
            (1_002, "c1", "v2", LedgerOutcome.Refused, "clip", 250),
            (2_000, "c2", "v3", LedgerOutcome.Applied, "", 500),
            (3_000, "c3", "v4", LedgerOutcome.Refused, "cap", 500),
            // An hour after the first, one place is free again.
            (3_601_000, "c3", "v5", LedgerOutcome.Applied, "", 750),
            (3_601_001, "c4", "v6", LedgerOutcome.Refused, "cap", 750),
        ];
        // The window slides: at 3,601,000 the video from 1,000 is exactly an hour old and no
        // longer counts, while those from 2,000 and 3,601,000 fill both places again a millisecond
        // later. The refused v4 did not use up clip c3, so v5 can still be paid for it.
        foreach (var (at, clip, key, outcome, detail, coins) in steps)
        {
            var r = await s.RewardVideoAsync(u, clip, 250, 2, key, at, default);
            Assert.Equal((outcome, detail), (r.Outcome, r.Detail));
            Assert.Equal(coins, await CoinsAsync(s, u));
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Two_hundred_parallel_purchases_spins_and_transfers_keep_every_balance_exact_and_each_key_once(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        var users = new List<long>();
        // Four users for 200 operations, so that many of them compete for the same balance and
        // some run short.
        for (var i = 0; i < 4; i++)
        {
            await s.TryCreatePlayerAsync(Player("P" + i), default);
            users.Add((await s.TryCreateAdminUserAsync(User(null, 3000, "P" + i), "t", 0, default))!.Id);
        }
        var start = users.Count * 3000L;

        // Every operation is sent twice at once, as a retry after a lost answer would be.
        Task<LedgerResult> Run(int i)
        {
            var u = users[i % 4];
            var key = "op" + i;
            // The pack number is i, so no purchase is refused as owned. The spin interval is
            // longer than any gap between the times used (0 to 199), so a second free spin does
            // not fall due. A transfer moves 900 to the next user and leaves the total alone.
            return (i % 3) switch
            {
                0 => s.BuyPackAsync(u, new PackPurchase("P" + (i % 4), "Chats", i, 700), key, i, default),
                1 => s.SpinWheelAsync(u, new WheelSpin(300, long.MaxValue, i % 8, 10 * (i % 8)), key, i, default),
                _ => s.ApplyLedgerAsync(new LedgerOperation(key,
                [
                    new LedgerDelta(u, -900, LedgerReasons.Transfer, "to"),
                    new LedgerDelta(users[(i + 1) % 4], 900, LedgerReasons.Transfer, "from"),
                ], "t"), i, default),
            };
        }
        // WhenAll keeps the order of its tasks, so the two answers for operation i stand at 2 * i
        // and 2 * i + 1.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).SelectMany(i => new[] { Task.Run(() => Run(i)), Task.Run(() => Run(i)) }));

        var applied = 0;
        for (var i = 0; i < 200; i++)
        {
            var pair = new[] { answers[2 * i], answers[2 * i + 1] };
            // Never both applied; a replay only where the other applied.
            Assert.True(pair.Count(a => a.Outcome == LedgerOutcome.Applied) <= 1);
            // A refused key stays free, so a pair may also be two refusals, or one refusal and one
            // success once a credit has arrived in between.
            if (pair.Any(a => a.Outcome == LedgerOutcome.Replayed))
                Assert.Contains(pair, a => a.Outcome == LedgerOutcome.Applied);
            applied += pair.Count(a => a.Outcome == LedgerOutcome.Applied);
        }
        // Without this, a store that refused nearly everything would pass the checks below.
        Assert.True(applied > 20, applied + " applied");

        var check = await s.CheckLedgerAsync(default);
        Assert.True(check.Holds, $"balances {check.BalanceSum}, entries {check.EntrySum}");
        var all = new List<LedgerEntryRow>();
        foreach (var u in users)
        {
            var coins = await CoinsAsync(s, u);
            Assert.InRange(coins, 0, IBackendStore.MaxBalance);
            // 200 operations leave at most two entries each, so 1000 is enough to read a user's
            // whole ledger and the sum is complete.
            var entries = await s.ListLedgerAsync(u, 1000, null, default);
            Assert.Equal(coins, entries.Sum(e => e.Amount));
            all.AddRange(entries);
        }
        // Each operation that applied left its entries once: one for a purchase, two for a transfer, a prize and at most one charge for a spin.
        var byKey = all.Where(e => e.IdempotencyKey.StartsWith("op", StringComparison.Ordinal)).GroupBy(e => e.IdempotencyKey).ToDictionary(g => g.Key, g => g.ToList());
        for (var i = 0; i < 200; i++)
        {
            var didApply = answers[2 * i].Outcome == LedgerOutcome.Applied || answers[2 * i + 1].Outcome == LedgerOutcome.Applied;
            Assert.Equal(didApply, byKey.ContainsKey("op" + i));
            if (!didApply)
                continue;
            var mine = byKey["op" + i];
            switch (i % 3)
            {
                case 0:
                    Assert.Equal([-700L], mine.Select(e => e.Amount).ToArray());
                    break;
                case 1:
                    Assert.InRange(mine.Count, 1, 2);
                    Assert.True(mine.Count(e => e.Amount < 0) <= 1);
                    break;
                default:
                    // Sorted because the entries were gathered user by user: in operation 11 the
                    // fourth user pays the first, so the 900 is collected before the -900.
                    Assert.Equal([-900L, 900], mine.Select(e => e.Amount).Order().ToArray());
                    break;
            }
        }
        // Sign-up credits are already in start and transfers cancel out, so only purchases and the
        // wheel change the total.
        var expectedTotal = start + all.Where(e => e.Reason is LedgerReasons.Purchase or LedgerReasons.Wheel).Sum(e => e.Amount);
        Assert.Equal(expectedTotal, check.BalanceSum);
    }
}
