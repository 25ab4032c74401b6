/*
 * Checks what a store reads out of settled matches: a player's history, leaderboards by week and
 * for all time, and dice counts. The tests open a fresh fixture for the given kind and cast its
 * store to IMatchStore for writing and IHistoryStore for reading. PlayersWithCoins has to run
 * first, since a match starts only when its people can pay the bid. Settle then takes a match from
 * start to settlement with chosen places, prizes and end time, and the expected figures are worked
 * out by hand from those calls.
 */
using Tavlora.Contracts.Match;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Storage;

public sealed partial class StoreSuite
{
    private const long Day = 86_400_000;

    // Monday 2027-01-04 00:00 UTC, and a time in the week before it.
    private static readonly long ThisWeek = Leaderboards.WeekStartMs(DateTimeOffset.Parse("2027-01-06T12:00:00Z", System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds());
    /// <summary>
    /// Friday 2027-01-01 00:00 UTC, so a match settled then counts on an all-time board but not on
    /// the board of ThisWeek.
    /// </summary>
    private static readonly long LastWeek = ThisWeek - 3 * Day;

    /// <summary>
    /// Gives each id a player with a display name, which the history and boards must show, and a
    /// linked user with 100,000 coins to pay bids from. The highest bid in these tests is 1000, so
    /// no start fails for want of coins.
    /// </summary>
    private static async Task PlayersWithCoins(IBackendStore s, params string[] ids)
    {
        foreach (var id in ids)
        {
            Assert.True(await s.TryCreatePlayerAsync(Player(id) with { DisplayName = "Name " + id }, default));
            Assert.NotNull(await s.TryCreateAdminUserAsync(User(null, 100_000, id), "t", 1, default));
        }
    }

    /// <summary>Starts and settles a match: seats in seat order, places by seat (null when the seat left), prizes by seat.</summary>
    private static async Task Settle(IMatchStore s, string id, string kind, int bid, string[] seats, int?[] places, int[] prizes, long at, string mode = "Classic")
    {
        var start = new MatchStartRow(id, "room", "node-1", mode, kind, bid, new string('c', 64), new string('5', 64), 0,
            [.. seats.Select((p, i) => new MatchSeatStart(i, p, p.StartsWith("_BOT", StringComparison.Ordinal), ""))]);
        // The start comes one second earlier, so the time passed in is the end time, the one the
        // history reports as EndedMs.
        Assert.True((await s.StartMatchAsync(start, at - 1000, default)).Started);
        // Only the id, seats and kind follow this match; the bid, places and prizes stay those of
        // RecordOf. The reads must therefore use the settlement: m2 lists prize 0 for seat 0,
        // where its record says 390.
        var record = RecordOf(id) with { Seats = seats, Kind = kind };
        Assert.True(await s.SettleMatchAsync(new MatchSettlement(id, [.. seats.Select((_, i) => (i, places[i], prizes[i]))], 10, record), at, default));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_history_lists_a_players_settled_matches_newest_first_with_every_seat(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = (IMatchStore)f.Store;
        var h = (IHistoryStore)f.Store;
        await PlayersWithCoins(f.Store, "A", "B", "C");
        await Settle(s, "m1", "TwoPlayer", 200, ["A", "B"], [1, 2], [390, 0], ThisWeek + 10);
        await Settle(s, "m2", "FourPlayer", 10, ["A", "_BOT1", "C", "_BOT2"], [3, 1, null, 2], [0, 0, 0, 10], ThisWeek + 30);
        // A has no seat here, so this match must stay out of A's list although it ended between m1
        // and m2.
        await Settle(s, "m3", "TwoPlayer", 10, ["B", "C"], [1, 2], [19, 0], ThisWeek + 20);
        // Running and refunded matches are no history.
        Assert.True((await s.StartMatchAsync(TwoSeatMatch("m4", "A", "B", bid: 10), ThisWeek + 40, default)).Started);
        Assert.True((await s.StartMatchAsync(TwoSeatMatch("m5", "A", "C", bid: 10), ThisWeek + 50, default)).Started);
        Assert.True(await s.RefundMatchAsync("m5", "test", ThisWeek + 60, default));

        var history = await h.ListPlayerMatchesAsync("A", 50, default);

        Assert.Equal(["m2", "m1"], history.Select(m => m.MatchId));
        var four = history[0];
        // A sat in seat 0, came third and won nothing: a match without a prize is listed all the
        // same.
        Assert.Equal((ThisWeek + 30, "FourPlayer", 10L, 0, (int?)3, 0L), (four.EndedMs, four.Kind, four.Bid, four.Seat, four.Place, four.Prize));
        Assert.Equal(["A", "_BOT1", "C", "_BOT2"], four.Seats.Select(x => x.PlayerId));
        Assert.Equal([false, true, false, true], four.Seats.Select(x => x.Bot));
        // No player was created for the bots, so their seats carry no name.
        Assert.Equal(["Name A", null, "Name C", null], four.Seats.Select(x => x.DisplayName));
        Assert.Equal([3, 1, null, 2], four.Seats.Select(x => x.Place));
        Assert.Equal((390L, (int?)1), (history[1].Prize, history[1].Place));
        // The limit cuts after sorting, so one row means the newest match.
        Assert.Equal(["m2"], (await h.ListPlayerMatchesAsync("A", 1, default)).Select(m => m.MatchId));
        Assert.Empty(await h.ListPlayerMatchesAsync("NOBODY", 50, default));
        Assert.True(await h.PlayedInAsync("A", "m2", default));
        Assert.False(await h.PlayedInAsync("B", "m2", default));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Leaderboards_count_prizes_and_wins_of_settled_public_matches_per_table_size_and_week(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = (IMatchStore)f.Store;
        var h = (IHistoryStore)f.Store;
        await PlayersWithCoins(f.Store, "A", "B", "C", "D");
        await Settle(s, "w1", "TwoPlayer", 200, ["A", "B"], [1, 2], [390, 0], LastWeek);
        await Settle(s, "w2", "TwoPlayer", 200, ["B", "C"], [1, 2], [390, 0], ThisWeek + 1);
        await Settle(s, "w3", "TwoPlayer", 10, ["C", "A"], [1, 2], [19, 0], ThisWeek + 2);
        await Settle(s, "w4", "TwoPlayer", 10, ["D", "_BOT1"], [1, 2], [19, 0], ThisWeek + 3);
        // Second place earns A coins but no win, B gets both, and D, who left, gets neither.
        await Settle(s, "f1", "FourPlayer", 500, ["A", "B", "_BOT1", "D"], [2, 1, 3, null], [500, 1925, 0, 0], ThisWeek + 4);
        // A bot's win, a private room's prize and a refunded match count for nobody.
        await Settle(s, "w5", "TwoPlayer", 10, ["_BOT1", "A"], [1, 2], [0, 0], ThisWeek + 5);
        await Settle(s, "p1", "Private", 1000, ["A", "D"], [1, 2], [1950, 0], ThisWeek + 6);
        Assert.True((await s.StartMatchAsync(TwoSeatMatch("r1", "C", "D", bid: 1000), ThisWeek + 7, default)).Started);
        Assert.True(await s.RefundMatchAsync("r1", "test", ThisWeek + 8, default));

        // Week 0 takes in all weeks, 2 is the table size and false ranks by coins instead of wins.
        // A has 390 from w1, B 390 from w2, C 19 from w3 and D 19 from w4.
        var coinsAll = await h.LeaderboardAsync(new BoardKey(0, 2, false), "A", 100, default);
        // Equal figures share a rank (in player id order); the next rank counts everyone above.
        Assert.Equal([(1, "A", 390L), (1, "B", 390L), (3, "C", 19L), (3, "D", 19L)], coinsAll.Top.Select(r => (r.Rank, r.PlayerId, r.Value)));
        Assert.Equal("Name B", coinsAll.Top.Single(r => r.PlayerId == "B").DisplayName);
        Assert.Equal((1, 390L), (coinsAll.Own!.Rank, coinsAll.Own.Value));

        var coinsWeek = await h.LeaderboardAsync(new BoardKey(ThisWeek, 2, false), "A", 100, default);
        Assert.Equal([("B", 390L), ("C", 19L), ("D", 19L)], coinsWeek.Top.Select(r => (r.PlayerId, r.Value)));
        Assert.Equal([1, 2, 2], coinsWeek.Top.Select(r => r.Rank));
        // A's only two-seat win was last week. This week A came second in w3 and w5, which leaves
        // no figure and so no own place.
        Assert.Null(coinsWeek.Own);

        // B, C and D have one win each this week, so they tie at rank 1 and the limit of 1 keeps
        // B, the first by id.
        var winsWeek = await h.LeaderboardAsync(new BoardKey(ThisWeek, 2, true), "D", 1, default);
        Assert.Equal([(1, "B", 1L)], winsWeek.Top.Select(r => (r.Rank, r.PlayerId, r.Value)));
        // Outside the listed top, the own place still counts everyone above it.
        Assert.Equal((1, "D", 1L), (winsWeek.Own!.Rank, winsWeek.Own.PlayerId, winsWeek.Own.Value));

        var fourCoins = await h.LeaderboardAsync(new BoardKey(ThisWeek, 4, false), "D", 100, default);
        Assert.Equal([(1, "B", 1925L), (2, "A", 500L)], fourCoins.Top.Select(r => (r.Rank, r.PlayerId, r.Value)));
        Assert.Null(fourCoins.Own);
        var fourWins = await h.LeaderboardAsync(new BoardKey(0, 4, true), "A", 100, default);
        Assert.Equal([("B", 1L)], fourWins.Top.Select(r => (r.PlayerId, r.Value)));

        // The totals are kept with the data: a reopened store reads the same board.
        await f.ReopenAsync();
        Assert.Equal(4, (await ((IHistoryStore)f.Store).LeaderboardAsync(new BoardKey(0, 2, false), "A", 100, default)).Top.Count);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Dice_counts_take_the_players_own_rolls_of_settled_matches(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = (IMatchStore)f.Store;
        await PlayersWithCoins(f.Store, "A", "B");
        Assert.True((await s.StartMatchAsync(TwoSeatMatch("m1", "A", "B", bid: 10), 1, default)).Started);
        // A roll's payload begins with the face and then the seat: seat 0 (A) rolls 6, 6 and 1,
        // seat 1 (B) rolls 2. The turn event in between must not be counted.
        await s.AppendMatchEventsAsync("m1", 1, [new(MatchWire.DiceRoll, "6;0;1"), new(MatchWire.DiceRoll, "6;0;2"), new(MatchWire.DiceRoll, "2;1;3"), new(MatchWire.Turn, "0;20000"), new(MatchWire.DiceRoll, "1;0;4")], default);
        // Index 0 counts ones and index 5 counts sixes.
        long[] none = [0, 0, 0, 0, 0, 0], a = [1, 0, 0, 0, 0, 2], b = [0, 1, 0, 0, 0, 0];
        // The rolls are already logged, but the match still runs, so they do not count yet.
        Assert.Equal(none, await ((IHistoryStore)f.Store).CountPlayerRollsAsync("A", default));
        Assert.True(await s.SettleMatchAsync(new MatchSettlement("m1", [(0, 1, 19), (1, 2, 0)], 3, RecordOf("m1")), 5, default));

        Assert.Equal(a, await ((IHistoryStore)f.Store).CountPlayerRollsAsync("A", default));
        Assert.Equal(b, await ((IHistoryStore)f.Store).CountPlayerRollsAsync("B", default));
    }
}
