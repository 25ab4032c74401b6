/*
 * Plays matches against an in-process server and compares what each device saw with what the
 * server stored. The fixtures shorten the bot and turn times, and MatchClient sends intents over
 * the realtime connection while its Follower works out the match state from the events received. A
 * test connects its clients, searches or creates a room, waits for the start, then either sends
 * intents by hand or lets AutoPlay finish the match. Coins, places, the dice seed and the stored
 * record are checked after the end. KickOff and Eventually cover the two timing gaps: a turn that
 * began before AutoPlay was on, and a record stored after the end is announced.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Contracts.Match;
using Tavlora.Game.Multiplayer;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Match;

/// <summary>A server whose matches run fast: bots fill at once and play without delay.</summary>
public class MatchServerFixture : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The two-player cheat test must stay within this limit or its devices are cut off midway:
        // the waiter collects six refused intents there and the mover at most five.
        options.MaxViolations = 8;
        options.MatchBotFillSeconds = 0.3;
        options.MatchBotDelaySeconds = 0.005;
        options.MatchTurnSeconds = TurnSeconds;
    }

    /// <summary>
    /// Configure reads this while setting the options, so a derived fixture changes the countdown
    /// by overriding it alone. At 30 seconds a countdown does not interfere with the hand-played
    /// turns.
    /// </summary>
    protected virtual double TurnSeconds => 30;

    internal IBackendStore Store => Services.GetRequiredService<IBackendStore>();

    /// <summary>
    /// The cast holds because the registered store implements both interfaces; another store would
    /// have to do the same or this throws.
    /// </summary>
    internal IMatchStore Matches => (IMatchStore)Store;

    /// <summary>
    /// Reads the balance from the store and not from a device, so a stale client cannot satisfy a
    /// coin check. The player must exist, since a null result is not handled.
    /// </summary>
    internal async Task<long> CoinsOf(string playerId) => (await Store.FindAdminUserByBackendPlayerAsync(playerId, default))!.Coins;
}

/// <summary>A server whose countdowns run out quickly.</summary>
public sealed class QuickCountdownFixture : MatchServerFixture
{
    protected override double TurnSeconds => 0.2;
}

/// <summary>
/// The tests share one server, so each public search uses a table key that no other test in this
/// class searches; that keeps a room left open by one test from taking in another's player.
/// </summary>
public sealed class ServerMatchTests(MatchServerFixture server) : IClassFixture<MatchServerFixture>
{
    private const string Key = "QuickTwoPlayer10";

    [Fact]
    public async Task Two_players_match_refuses_every_cheat_and_ends_settled_replayable_and_verifiable()
    {
        await using var a = await MatchClient.Connect(server);
        await using var b = await MatchClient.Connect(server);
        // Read before the searches, because the bids are gone by the time the match has started.
        // The sum is used since the winner is not known in advance.
        var before = (await server.CoinsOf(a.PlayerId)) + (await server.CoinsOf(b.PlayerId));
        await a.SearchPublic(Key, 2);
        await b.SearchPublic(Key, 2);
        Assert.Equal(a.Room, b.Room);
        // The commitment is read before any dice are rolled and kept for the end, when the
        // revealed seed must match it. Reading it only afterwards would prove nothing about the
        // rolls.
        var commitment = (string)a.RoomProps![MatchWire.CommitmentKey]!;
        Assert.Equal(64, commitment.Length);
        await a.Until(() => a.Follower is not null && b.Follower is not null, "the start on both devices");
        Assert.Equal(a.Follower!.Start.Seats, b.Follower!.Start.Seats);
        // Two bids of 10 leave the players at the start, not at the end.
        Assert.Equal((before - 20), (await server.CoinsOf(a.PlayerId)) + (await server.CoinsOf(b.PlayerId)));

        // Either client may hold the first turn, so the roles are taken from the state and the
        // rest of the test speaks of mover and waiter only.
        var first = a.Follower.State.CurrentSeat;
        var (mover, waiter) = first == a.Seat ? (a, b) : (b, a);
        var matchId = mover.Follower!.Start.MatchId;

        // Out of turn, a move for another seat in the old payload, a finish claim, a forged leave, a turn end, a start.
        await waiter.Refused(MatchWire.DiceRoll, null);
        await waiter.Refused(MatchWire.PawnMove, 0);
        await waiter.Refused(MatchWire.PawnMove, "0;" + mover.Seat + ";6");
        await waiter.Refused(MatchWire.FinishedGame, waiter.PlayerId);
        await waiter.Refused(MatchWire.SeatLeft, mover.Seat + ";left");
        await waiter.Refused(MatchWire.NextPlayerTurn, waiter.Seat);
        await mover.Refused(MatchWire.StartGame, null);
        // A move before the roll, a pawn that does not exist, a chat line under another player's id.
        await mover.Refused(MatchWire.PawnMove, 0);
        await mover.Refused(MatchWire.SendChatMessage, "hello;" + waiter.PlayerId);

        // A balance post and a report for the match, while it runs.
        using (var post = new HttpRequestMessage(HttpMethod.Post, AdminPanelRoutes.PostCoinsSingleUser)
        {
            Content = new FormUrlEncodedContent([new("ID", (await server.Store.FindAdminUserByBackendPlayerAsync(waiter.PlayerId, default))!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("Coins", "2147483647")]),
        })
        {
            post.Headers.Add(BackendRoutes.SessionTicketHeader, waiter.Ticket);
            Assert.Equal(System.Net.HttpStatusCode.Conflict, (await server.Http.SendAsync(post)).StatusCode);
        }

        // A prize claimed by the device, for this match or a made-up one, while it plays.
        foreach (var claimed in new[] { matchId, "made-up-" + Guid.NewGuid().ToString("N") })
        {
            using var claim = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.MatchCoins) { Content = System.Net.Http.Json.JsonContent.Create(new MatchCoinsRequest("prize", claimed, 19)) };
            claim.Headers.Add(BackendRoutes.SessionTicketHeader, waiter.Ticket);
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await server.Http.SendAsync(claim)).StatusCode);
        }

        // The roll, then a second roll of the same turn: refused whether the turn waits for a move or has passed.
        var events = mover.MatchEvents.Count;
        // The count taken just before marks where this roll's events begin. With 12 events before
        // it, the roll is at index 12 and Skip(events + 1) starts at 13, so a Turn found there
        // belongs to the next turn and not to this one.
        await mover.Intent(MatchWire.DiceRoll);
        // The roll and what it leads to: a move to choose, or (nothing to move) the next turn, which the server
        // starts a moment later; only then does the match wait for an intent.
        await mover.Until(() => mover.MatchEvents.Count > events
            && ((mover.Follower!.State.Phase == Rules.MatchPhase.AwaitingMove && mover.Follower.State.CurrentSeat == mover.Seat)
                || mover.MatchEvents.Skip(events + 1).Any(e => e.Code == MatchWire.Turn)), "the roll");
        await mover.Refused(MatchWire.DiceRoll, null);
        if (mover.Follower!.State.Phase == Rules.MatchPhase.AwaitingMove && mover.Follower.State.CurrentSeat == mover.Seat)
        {
            // Five candidates guarantee a result: if pawns 0 to 3 are all offered, First still
            // finds 4. With only four candidates it could throw.
            var illegal = Enumerable.Range(0, 5).First(p => !mover.Follower.State.Offered.Contains(p));
            await mover.Refused(MatchWire.PawnMove, illegal);
            await mover.Intent(MatchWire.PawnMove, mover.Follower.State.Offered[0]);
        }

        // Chat under one's own id is relayed to the other device, not to the match.
        await waiter.Intent(MatchWire.SendChatMessage, "Good luck;" + waiter.PlayerId);
        // The nullable casts let frames that lack a code or payload simply fail to match instead
        // of throwing.
        await mover.Until(() => mover.Frames.Any(f => (int?)f["c"] == MatchWire.SendChatMessage && (string?)f["d"] == "Good luck;" + waiter.PlayerId), "the chat line");

        // Switched on only now, since auto players answering turns earlier would race with the
        // hand-sent intents and change whose turn it is.
        a.AutoPlay = b.AutoPlay = true;
        // Whoever is to play now starts again: the auto players answer the next turn's start.
        await KickOff(a, b);
        await a.Until(() => a.End is not null && b.End is not null, "the end on both devices", TimeSpan.FromSeconds(60));

        // Three sources must agree: the end announced to each device and the places each follower
        // worked out from the events alone.
        Assert.Equal(a.End!.Value.Places, b.End!.Value.Places);
        Assert.Equal(a.End.Value.Places, a.Follower!.Places);
        Assert.Equal(a.End.Value.Places, b.Follower!.Places);
        var winner = a.End.Value.Places[0];
        Assert.Equal([19, 0], a.End.Value.Prizes);
        // The two players together end one coin short: 10000 - 20 + 19 = 9999. The winner alone
        // goes from 5000 to 5009.
        Assert.Equal(before - 20 + 19, (await server.CoinsOf(a.PlayerId)) + (await server.CoinsOf(b.PlayerId)));
        Assert.Equal(5000 - 10 + 19, await server.CoinsOf(winner));
        Assert.True(MatchDice.Verifies(Convert.FromHexString(a.End.Value.ServerSeed), commitment));

        // The end can reach the devices before the record is stored, so the read is repeated until
        // it gives something.
        var record = await Eventually(() => server.Matches.GetMatchRecordAsync(matchId, default));
        var check = MatchRecordCheck.Verify(record, ServerMatchFollower.ReplayPlaces);
        Assert.True(check.Ok, check.Fault);
        // Compares content and order, so a lost, repeated or reordered event fails here. MatchEnd
        // is left out on both sides.
        Assert.Equal(a.MatchEvents.Where(e => e.Code != MatchWire.MatchEnd), record.Events.Where(e => e.Code != MatchWire.MatchEnd));
        var report = (await server.Matches.GetMatchAsync(matchId, default))!;
        Assert.Equal(MatchStatus.Settled, report.Status);
        // The event log is stored apart from the record and may lag behind it, hence a wait on the
        // count and not a single assertion. Until takes a synchronous condition, which is why the
        // task is blocked on.
        await a.Until(() => server.Matches.ListMatchEventsAsync(matchId, default).Result.Count == record.Events.Count, "the whole event log kept");
    }

    // The auto players act on a turn's start; the one to play now may have had its start already.
    private static async Task KickOff(MatchClient a, MatchClient b)
    {
        // At most one client holds the turn, and a client without it sends nothing. A move is sent
        // only when there is a choice: if ForcedMove names one, no intent goes out from here.
        foreach (var c in new[] { a, b })
        {
            var s = c.Follower!.State;
            if (s.CurrentSeat == c.Seat && s.Phase == Rules.MatchPhase.AwaitingRoll)
                await c.Intent(MatchWire.DiceRoll);
            else if (s.CurrentSeat == c.Seat && s.Phase == Rules.MatchPhase.AwaitingMove && Rules.MatchRules.ForcedMove(s) is null)
                await c.Intent(MatchWire.PawnMove, Rules.Bot.ChoosePawn(s));
        }
    }

    /// <summary>
    /// Repeats the read until it returns something other than null. The closure keeps the last
    /// result, so value is set once Until returns normally. The class constraint is what lets null
    /// mean "not there yet".
    /// </summary>
    internal static async Task<T> Eventually<T>(Func<Task<T?>> read)
        where T : class
    {
        T? value = null;
        await Realtime.Poll.Until(() => (value = read().GetAwaiter().GetResult()) is not null, "the stored value");
        return value!;
    }

    [Fact]
    public async Task A_room_that_stays_short_fills_with_bots_and_the_server_plays_them_to_the_end()
    {
        await using var a = await MatchClient.Connect(server);
        // Set before the search, so that turns starting right after the bots fill the room are
        // answered.
        a.AutoPlay = true;
        var before = await server.CoinsOf(a.PlayerId);
        await a.SearchPublic("QuickFourPlayer10", 4);
        await a.Until(() => a.Follower is not null, "the start with bots");
        Assert.Equal(3, a.Follower!.Start.Seats.Count(ServerMatchFollower.IsBot));
        await KickOff(a, a);
        await a.Until(() => a.End is not null, "the end", TimeSpan.FromSeconds(60));

        Assert.Equal(a.End!.Value.Places, a.Follower.Places);
        // IndexOf gives -1 for a player without a place, which becomes 0 here and falls to the
        // prize of 0 below.
        var place = Array.IndexOf(a.End.Value.Places, a.PlayerId) + 1;
        // With the bid of 10 taken off, first place gains 27 coins, second breaks even and the
        // others lose 10.
        var prize = place switch { 1 => 37, 2 => 10, _ => 0 };
        Assert.Equal(before - 10 + prize, await server.CoinsOf(a.PlayerId));
        var record = await Eventually(() => server.Matches.GetMatchRecordAsync(a.Follower.Start.MatchId, default));
        Assert.True(MatchRecordCheck.Verify(record, ServerMatchFollower.ReplayPlaces).Ok);
    }

    [Fact]
    public async Task A_private_room_of_three_starts_on_its_hosts_word_and_only_the_host_may_give_it()
    {
        await using var host = await MatchClient.Connect(server);
        await using var guest1 = await MatchClient.Connect(server);
        await using var guest2 = await MatchClient.Connect(server);
        // The upper bound is exclusive, so the largest code is 99999999, and D8 pads small ones:
        // 4217 becomes 00004217.
        var code = Random.Shared.Next(0, 100_000_000).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
        await host.CreatePrivate(code, 10);
        await guest1.Join(code);
        // Waiting for the join first puts the guest in the room as the host sees it, so the
        // refusal that follows is about who gives the word.
        await host.Until(() => host.Frames.Count(f => (string?)f["op"] == "playerJoined") == 1, "the first guest");
        await guest1.Refused(MatchWire.BeginPrivateGame, null);
        await guest2.Join(code);
        await host.Until(() => host.Frames.Count(f => (string?)f["op"] == "playerJoined") == 2, "the second guest");
        await host.Intent(MatchWire.BeginPrivateGame);

        MatchClient[] all = [host, guest1, guest2];
        // The match must have three seats and no bots added, so all three followers have to exist
        // before the seats are counted.
        await host.Until(() => all.All(c => c.Follower is not null), "the start on every device");
        Assert.Equal(3, host.Follower!.Start.Seats.Count);
        Assert.Equal("Private", host.Follower.Start.Kind);
        foreach (var c in all)
        {
            c.AutoPlay = true;
        }
        await KickOff(host, guest1);
        await KickOff(guest2, guest2);
        await host.Until(() => all.All(c => c.End is not null), "the end on every device", TimeSpan.FromSeconds(90));
        Assert.All(all, c => Assert.Equal(host.End!.Value.Places, c.End!.Value.Places));
        Assert.All(all, c => Assert.Equal(host.End!.Value.Places, c.Follower!.Places));
    }

    [Fact]
    public async Task A_room_left_before_its_match_started_leaves_no_match_behind()
    {
        // Taken from the server's own services, because a match that has not started can be seen
        // among the live ones but not in the store.
        var matches = server.Services.GetRequiredService<Tavlora.Server.Realtime.Match.MatchServices>();
        string matchId;
        await using (var a = await MatchClient.Connect(server))
        {
            // Four seats with one player keep the match from starting at once; the leave has to
            // come before the bot fill time of 0.3 seconds is over.
            await a.SearchPublic("MasterFourPlayer1000", 4);
            matchId = (string)a.RoomProps![MatchWire.MatchIdKey]!;
            Assert.Contains(matches.Live, m => m.MatchId == matchId);
            await a.Leave();
            await a.Until(() => a.Frames.Any(f => (string?)f["op"] == "left"), "out of the room");
        }
        // The room is closed after the leave is answered, so the match may stay in the live list
        // for a moment.
        await Realtime.Poll.Until(() => matches.Live.All(m => m.MatchId != matchId), "the match gone with its room");
        Assert.Null(await server.Matches.GetMatchAsync(matchId, default));
    }

    [Fact]
    public async Task A_device_that_keeps_sending_bad_intents_is_disconnected()
    {
        await using var a = await MatchClient.Connect(server);
        await a.SearchPublic("QuickTwoPlayer200", 2);
        // Sends at most nine bad intents, one more than the limit of 8, and stops early once the
        // connection is seen closed.
        for (var i = 0; i <= 8 && !a.Closed; i++)
        {
            await a.Intent(MatchWire.FinishedGame, a.PlayerId);
        }
        await a.Until(() => a.Closed, "the connection closed");
    }

    [Fact]
    public async Task A_server_run_room_keeps_its_properties_and_flags_to_the_server()
    {
        await using var a = await MatchClient.Connect(server);
        await a.SearchPublic("ClassicTwoPlayer500", 2);
        // Errors are counted from here, so only the two sent below matter to the checks.
        var errors = a.Errors.Count;
        await a.Send(new JsonObject { ["op"] = "setProps", ["props"] = new JsonObject { ["dc"] = new string('0', 64) } });
        await a.Send(new JsonObject { ["op"] = "setFlags", ["isOpen"] = false });
        await a.Until(() => a.Errors.Count == errors + 2, "two refusals");
        // The order follows the sends: changed properties are an invalid argument, changed flags
        // an invalid operation.
        Assert.Equal([RoomErrorCodes.InvalidArgument, RoomErrorCodes.InvalidOperation], a.Errors.Skip(errors));
        // A refused change must not be announced to the room either.
        Assert.DoesNotContain(a.Frames, f => (string?)f["op"] is "props" or "flags");

        await using var b = await MatchClient.Connect(server);
        await b.Send(new JsonObject
        {
            ["op"] = "create",
            ["name"] = null,
            ["maxPlayers"] = 2,
            ["props"] = new JsonObject { ["m"] = "ClassicTwoPlayer7", ["sm"] = 1 },
            ["lobbyProps"] = new JsonArray("m"),
        });
        await b.Until(() => b.Failures.Count == 1, "the refusal of a bid no table has");
        Assert.Equal(RoomErrorCodes.InvalidArgument, (int)b.Failures[0]["code"]!);
    }
}

/// <summary>
/// Uses its own fixture because a 0.2 second countdown would overrun the hand-played turns of the
/// other tests. One client stays silent, so its whole part in the match comes from time-outs.
/// </summary>
public sealed class ServerMatchCountdownTests(QuickCountdownFixture server) : IClassFixture<QuickCountdownFixture>
{
    [Fact]
    public async Task A_silent_seat_is_played_by_its_countdown_three_times_and_removed_at_the_fourth()
    {
        await using var a = await MatchClient.Connect(server);
        await using var b = await MatchClient.Connect(server);
        // Only b answers its turns; a must stay without AutoPlay or its countdown would not run
        // out.
        b.AutoPlay = true;
        var before = await server.CoinsOf(a.PlayerId);
        await a.SearchPublic("ClassicTwoPlayer200", 2);
        await b.SearchPublic("ClassicTwoPlayer200", 2);
        await a.Until(() => a.End is not null && b.End is not null, "the end", TimeSpan.FromSeconds(60));

        // The payload holds four numbers, of which the first is the seat and the second the
        // running count of that seat's time-outs. The filter drops any entries for b.
        var autoPlays = a.MatchEvents.Where(e => e.Code == MatchWire.AutoPlay && MatchWire.ReadNumbers(e.Payload, 4)![0] == a.Seat).ToList();
        Assert.Equal([1, 2, 3, 4], autoPlays.Select(e => MatchWire.ReadNumbers(e.Payload, 4)![1]).Take(4));
        Assert.Contains(new MatchEventEntry(MatchWire.SeatLeft, a.Seat + ";" + MatchWire.LeftByTimeouts), a.MatchEvents);
        // The removed seat has no place; the one left playing takes the first.
        Assert.Equal([b.PlayerId], a.End!.Value.Places);
        // The removed player gets nothing back: the bid of 200 stays paid.
        Assert.Equal(before - 200, await server.CoinsOf(a.PlayerId));
        Assert.Equal(b.Follower!.Places, a.End.Value.Places);

        // A record with time-outs in it replays to the same places.
        var record = await ServerMatchTests.Eventually(() => server.Matches.GetMatchRecordAsync(a.Follower!.Start.MatchId, default));
        Assert.Equal(a.End.Value.Places, MatchReplay.PlacesOf(record));
    }
}
