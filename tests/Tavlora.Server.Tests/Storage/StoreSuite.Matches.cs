/*
 * Checks a match's life in a store: the start takes the bids, then one settlement or one refund
 * ends it, and its events are logged while it runs. TwoUsers has to come before the start, as the
 * bids are taken from the users it creates, and TwoSeatMatch supplies the start row. The tests
 * repeat starts, endings and log batches on purpose, since a repeat must neither move coins again
 * nor change what was written. Balances, the match report and the ledger check show the outcome.
 */
using Tavlora.Contracts.Match;
using Tavlora.Server.Realtime.Match;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Storage;

public sealed partial class StoreSuite
{
    /// <summary>
    /// The first player is a person and only the second can be a bot. The string of fives is the
    /// server seed that the report gives out after a refund.
    /// </summary>
    private static MatchStartRow TwoSeatMatch(string id, string a, string b, int bid = 200, bool secondIsBot = false) => new(
        id, "room", "node-1", "Classic", "TwoPlayer", bid, new string('c', 64), new string('5', 64), 0,
        [new MatchSeatStart(0, a, false, "seed-a"), new MatchSeatStart(1, b, secondIsBot, "")]);

    /// <summary>
    /// Only the id varies; seats A and B, the bid of 200 and the prizes 390 and 0 are fixed. A test
    /// with other seats has to replace them, as Settle does.
    /// </summary>
    private static MatchRecord RecordOf(string id) => new(MatchRecord.CurrentFormat, id, "Classic", "TwoPlayer", 200, ["A", "B"], 0, "", "", ["", ""], [], ["A", "B"], [390, 0]);

    /// <summary>
    /// Returns the ids of the users who hold the coins, which are not the player ids "A" and "B"
    /// that the match calls take.
    /// </summary>
    private static async Task<(long A, long B)> TwoUsers(IBackendStore s, long coinsA = 1000, long coinsB = 1000)
    {
        Assert.True(await s.TryCreatePlayerAsync(Player("A"), default));
        Assert.True(await s.TryCreatePlayerAsync(Player("B"), default));
        var a = (await s.TryCreateAdminUserAsync(User(null, coinsA, "A"), "t", 1, default))!.Id;
        var b = (await s.TryCreateAdminUserAsync(User(null, coinsB, "B"), "t", 1, default))!.Id;
        return (a, b);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_match_takes_the_bids_at_its_start_once_and_pays_its_prizes_once(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = (IMatchStore)f.Store;
        var (a, b) = await TwoUsers(f.Store);

        Assert.True((await s.StartMatchAsync(TwoSeatMatch("m1", "A", "B"), 10, default)).Started);
        // Starting the same id again answers Started as the first did, but must not charge again:
        // both balances are 1000 - 200 = 800, not 600.
        Assert.True((await s.StartMatchAsync(TwoSeatMatch("m1", "A", "B"), 11, default)).Started);
        Assert.Equal(800, (await f.Store.GetAdminUserAsync(a, default))!.Coins);
        Assert.Equal(800, (await f.Store.GetAdminUserAsync(b, default))!.Coins);
        Assert.True(await s.IsInRunningMatchAsync("A", default));
        Assert.Equal([("m1", "node-1")], await s.ListRunningMatchesAsync(default));

        var settle = new MatchSettlement("m1", [(0, 1, 390), (1, 2, 0)], 12, RecordOf("m1"));
        Assert.True(await s.SettleMatchAsync(settle, 20, default));
        // The first ending wins: after it a second settlement and a refund both answer false, and
        // the balances below show that neither paid anything.
        Assert.False(await s.SettleMatchAsync(settle, 21, default));
        Assert.False(await s.RefundMatchAsync("m1", "late", 22, default));

        Assert.Equal(1190, (await f.Store.GetAdminUserAsync(a, default))!.Coins);
        Assert.Equal(800, (await f.Store.GetAdminUserAsync(b, default))!.Coins);
        Assert.False(await s.IsInRunningMatchAsync("A", default));
        var report = (await s.GetMatchAsync("m1", default))!;
        Assert.Equal((MatchStatus.Settled, 12), (report.Status, report.Turns));
        Assert.Equal([(1, 390L), (2, 0L)], report.Seats.Select(x => (x.Place!.Value, x.Prize)));
        Assert.Equal("m1", (await s.GetMatchRecordAsync("m1", default))!.MatchId);
        var stats = (await f.Store.GetUserDataAsync("A", default)).ToDictionary(r => r.Key, r => r.Value);
        // Earnings count the whole prize of 390, not the gain of 190 after the bid. Coins follows
        // the user's balance, 800 + 390.
        Assert.Equal(("1", "1", "390", "1190"), (stats["GamesPlayed"], stats["TwoPlayerWins"], stats["TotalEarnings"], stats["Coins"]));
        // A player without a win has no such key at all, rather than one with the value "0".
        Assert.DoesNotContain(await f.Store.GetUserDataAsync("B", default), r => r.Key == "TwoPlayerWins");
        Assert.Equal(2, (await f.Store.ListGamesAsync(null, 10, 0, default)).Count);
        // The ledger holds although 400 coins were bid and only 390 paid out.
        Assert.True((await f.Store.CheckLedgerAsync(default)).Holds);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_start_that_one_player_cannot_pay_writes_nothing(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = (IMatchStore)f.Store;
        var (a, b) = await TwoUsers(f.Store, coinsB: 100);

        var outcome = await s.StartMatchAsync(TwoSeatMatch("m1", "A", "B"), 10, default);

        Assert.False(outcome.Started);
        // Short names those who cannot pay: B has 100 coins for a bid of 200. A could pay, but
        // must keep all 1000, and no match row may remain.
        Assert.Equal(["B"], outcome.Short);
        Assert.Equal((1000L, 100L), ((await f.Store.GetAdminUserAsync(a, default))!.Coins, (await f.Store.GetAdminUserAsync(b, default))!.Coins));
        Assert.Null(await s.GetMatchAsync("m1", default));
        // A player without an admin-panel user cannot pay either.
        Assert.Equal(["NOBODY"], (await s.StartMatchAsync(TwoSeatMatch("m2", "B", "NOBODY", bid: 10), 10, default)).Short);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_refund_gives_every_bid_back_once_and_bots_pay_nothing(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = (IMatchStore)f.Store;
        var (a, _) = await TwoUsers(f.Store);
        // No user exists for _BOT1. The bot flag is what lets the match start, as a person without
        // a user would be listed in Short.
        Assert.True((await s.StartMatchAsync(TwoSeatMatch("m1", "A", "_BOT1", secondIsBot: true), 10, default)).Started);
        Assert.Equal(800, (await f.Store.GetAdminUserAsync(a, default))!.Coins);

        Assert.True(await s.RefundMatchAsync("m1", "server stopped", 20, default));
        Assert.False(await s.RefundMatchAsync("m1", "server stopped", 21, default));

        Assert.Equal(1000, (await f.Store.GetAdminUserAsync(a, default))!.Coins);
        var report = (await s.GetMatchAsync("m1", default))!;
        Assert.Equal((MatchStatus.Refunded, "server stopped"), (report.Status, report.EndReason));
        // Once the match has ended, by a refund too, the report shows the seed.
        Assert.Equal(new string('5', 64), report.ServerSeed);
        Assert.Empty(await s.ListRunningMatchesAsync(default));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_match_keeps_its_event_log_in_order_and_hides_its_seed_while_it_runs(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = (IMatchStore)f.Store;
        await TwoUsers(f.Store);
        Assert.True((await s.StartMatchAsync(TwoSeatMatch("m1", "A", "B"), 10, default)).Started);

        // The number is the sequence of the batch's first event. Two events from 1 take 1 and 2,
        // so the next batch begins at 3.
        await s.AppendMatchEventsAsync("m1", 1, [new(174, "start"), new(183, "0;20000")], default);
        await s.AppendMatchEventsAsync("m1", 3, [new(50, "6;0;1")], default);
        // A batch written again (a retry after a failed answer) keeps the first copy.
        await s.AppendMatchEventsAsync("m1", 3, [new(50, "changed")], default);

        Assert.Equal([new(174, "start"), new(183, "0;20000"), new(50, "6;0;1")], await s.ListMatchEventsAsync("m1", default));
        // A seed visible at this point would be out before the match is over, so the report must
        // hold null.
        Assert.Null((await s.GetMatchAsync("m1", default))!.ServerSeed);
        await f.ReopenAsync();
        Assert.Equal(3, (await ((IMatchStore)f.Store).ListMatchEventsAsync("m1", default)).Count);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_log_written_from_its_own_bytes_lists_back_as_it_was_added(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = (IMatchStore)f.Store;
        await TwoUsers(f.Store);
        Assert.True((await s.StartMatchAsync(TwoSeatMatch("m1", "A", "B"), 10, default)).Started);

        var log = new MatchEventLog();
        var added = new List<MatchEventEntry>();
        for (var i = 0; i < 1200; i++)
        {
            // Text the rows' JSON must escape or carry as more than one byte a character, no payload, an empty one.
            string? payload = (i % 5) switch { 0 => $"{i};6;1", 1 => null, 2 => "", 3 => "\"q\" \\ <ünï> ☺", _ => new string('x', i % 300) };
            // The log and the list get the same type and payload, so the list is the expected
            // answer. Null and an empty payload have to come back as different values.
            log.Add(i % 200, payload);
            added.Add(new MatchEventEntry(i % 200, payload));
        }
        // A flush of more rows than one statement takes, then smaller ones after it.
        await s.AppendMatchEventsAsync([new MatchLogBatch("m1", 1, log.Slice(0, 1100))], default);
        // Slice takes a start counted from 0 and a length, while sequences count from 1: offset
        // 1100 is sequence 1101. The three batches of 1100, 1 and 99 cover all 1200 events without
        // a gap.
        await s.AppendMatchEventsAsync([new MatchLogBatch("m1", 1101, log.Slice(1100, 1))], default);
        await s.AppendMatchEventsAsync([new MatchLogBatch("m1", 1102, log.Slice(1101, 99))], default);

        Assert.Equal(added, await s.ListMatchEventsAsync("m1", default));
    }
}
