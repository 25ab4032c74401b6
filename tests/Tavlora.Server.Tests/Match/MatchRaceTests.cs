/*
 * Plays real matches in which a player leaves or is killed at an awkward moment, and checks that
 * seats, places and coins still come out right. The tests seat clients by public search, cause the
 * disturbance, let the remaining devices finish through PlayToTheEnd, and call AssertSettled. That
 * last step works from the start and end some client saw, so at least one must have followed the
 * match to its end.
 */
using Tavlora.Contracts.Match;

namespace Tavlora.Server.Tests.Match;

/// <summary>
/// The races that broke matches when devices decided them: each ends with a full set of seats and a
/// first turn (or no charge), one match and one set of prizes, and every balance moved by exactly its
/// bid and prize.
/// </summary>
public sealed class MatchRaceTests(QuickCountdownFixture server) : IClassFixture<QuickCountdownFixture>
{
    private const int StartCoins = 5000;

    // Every player: the start, less the bid if the match seated it, plus the prize of its place.
    private async Task AssertSettled(int bid, params MatchClient[] clients)
    {
        // The end and the seats come from whichever client has them, since one that left or was
        // killed may have neither.
        var end = clients.Select(c => c.End).First(e => e is not null)!.Value;
        var seats = clients.Select(c => c.Follower).First(f => f is not null)!.Start.Seats;
        foreach (var c in clients)
        {
            var place = Array.IndexOf(end.Places, c.PlayerId);
            // With a bid of 200 and a first prize of 390, the winner should hold 5000 - 200 + 390
            // = 5190 and a seated loser 4800. A player who left before being seated keeps 5000.
            var expected = StartCoins - (seats.Contains(c.PlayerId) ? bid : 0) + (place < 0 ? 0 : end.Prizes[place]);
            Assert.Equal(expected, await server.CoinsOf(c.PlayerId));
        }
        Assert.True((await server.Store.CheckLedgerAsync(default)).Holds);
    }

    /// <summary>
    /// Each client passed in must already have seen the start, because its follower is read without
    /// a check.
    /// </summary>
    private static async Task PlayToTheEnd(params MatchClient[] playing)
    {
        // AutoPlay is switched on for all devices before any roll is sent. Otherwise a roll could
        // pass the turn to a device that is not answering yet.
        foreach (var c in playing)
        {
            c.AutoPlay = true;
        }
        foreach (var c in playing)
        {
            var s = c.Follower!.State;
            if (s.CurrentSeat == c.Seat && s.Phase == Rules.MatchPhase.AwaitingRoll)
            {
                await c.Intent(MatchWire.DiceRoll);
            }
        }
        await playing[0].Until(() => playing.All(c => c.End is not null), "the end on every device", TimeSpan.FromSeconds(90));
    }

    [Fact]
    public async Task The_creator_leaving_right_after_the_last_join_still_gives_four_seats_and_a_first_turn()
    {
        var players = new List<MatchClient>();
        try
        {
            // Clients join the list as they connect, so the finally block disposes those already
            // made even if a later one fails.
            for (var i = 0; i < 4; i++)
            {
                players.Add(await MatchClient.Connect(server));
            }
            await players[0].SearchPublic("QuickFourPlayer10", 4);
            for (var i = 1; i < 4; i++)
            {
                await players[i].SearchPublic("QuickFourPlayer10", 4);
            }
            // Leaves without waiting for the start, so the leave can fall before or after the
            // seats are fixed. The checks below hold in either case.
            await players[0].Leave();
            var stay = players.Skip(1).ToArray();
            await stay[0].Until(() => stay.All(c => c.Follower is not null && c.MatchEvents.Any(e => e.Code == MatchWire.Turn)), "a start and a first turn on every device");
            Assert.All(stay, c => Assert.Equal(4, c.Follower!.Start.Seats.Count));
            await PlayToTheEnd(stay);
            Assert.All(stay, c => Assert.Equal(stay[0].End!.Value.Places, c.End!.Value.Places));
            // The creator is checked too: it pays the bid of 10 only if the start seated it.
            await AssertSettled(10, [.. players]);
        }
        finally
        {
            foreach (var p in players)
            {
                await p.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Cancelling_as_an_opponent_is_found_makes_one_match_with_one_set_of_prizes()
    {
        await using var a = await MatchClient.Connect(server);
        await using var b = await MatchClient.Connect(server);
        await a.SearchPublic("QuickTwoPlayer200", 2);
        await b.SearchPublic("QuickTwoPlayer200", 2);
        await a.Leave();
        await b.Until(() => b.Follower is not null, "the start");
        await PlayToTheEnd(b);
        Assert.Equal(b.End!.Value.Places[0], b.PlayerId);
        // Two bids of 200 make 400, of which 390 is paid out. A second set of prizes would show in
        // the balances and the ledger.
        Assert.Equal(390, b.End.Value.Prizes.Sum());
        await AssertSettled(200, a, b);
        Assert.Null(a.End);
    }

    [Fact]
    public async Task A_device_killed_right_after_the_start_is_played_by_its_countdown_and_settled_like_everyone()
    {
        await using var a = await MatchClient.Connect(server);
        await using var b = await MatchClient.Connect(server);
        await a.SearchPublic("ClassicTwoPlayer500", 2);
        await b.SearchPublic("ClassicTwoPlayer500", 2);
        await a.Until(() => a.Follower is not null, "the start");
        a.Kill();
        await b.Until(() => b.Follower is not null, "the start");
        await PlayToTheEnd(b);
        // a sends nothing after the kill, so the log must show its seat leaving by time-outs and
        // not by a leave of its own.
        Assert.Contains(new MatchEventEntry(MatchWire.SeatLeft, a.Seat + ";" + MatchWire.LeftByTimeouts), b.MatchEvents);
        await AssertSettled(500, a, b);
    }

    [Fact]
    public async Task A_winner_killed_right_after_the_result_keeps_its_prize()
    {
        await using var a = await MatchClient.Connect(server);
        await using var b = await MatchClient.Connect(server);
        await a.SearchPublic("QuickTwoPlayer1000", 2);
        await b.SearchPublic("QuickTwoPlayer1000", 2);
        await a.Until(() => a.Follower is not null && b.Follower is not null, "the start");
        await PlayToTheEnd(a, b);
        var winner = a.End!.Value.Places[0] == a.PlayerId ? a : b;
        winner.Kill();
        // Read straight after the kill: 5000 - 1000 + 1950 = 5950. Both devices had already
        // received the end, so the settlement check can still read it from them.
        Assert.Equal(StartCoins - 1000 + 1950, await server.CoinsOf(winner.PlayerId));
        await AssertSettled(1000, a, b);
    }
}
