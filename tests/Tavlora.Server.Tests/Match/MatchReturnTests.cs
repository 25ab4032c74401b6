using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tavlora.Contracts.Match;
using Tavlora.Rules;
using Tavlora.Server.Tests.Realtime;

namespace Tavlora.Server.Tests.Match;

/// <summary>A server whose countdowns run out within a second: a seat away is played by its time-outs soon.</summary>
public sealed class ShortCountdownFixture : MatchServerFixture
{
    protected override double TurnSeconds => 1;
}

/// <summary>Devices coming back into their seats of a running match on new connections.</summary>
public sealed class MatchReturnTests(MatchServerFixture server) : IClassFixture<MatchServerFixture>
{
    private const string Key = "QuickTwoPlayer10";

    internal static async Task<(MatchClient A, MatchClient B)> TwoInAMatch(MatchServerFixture server)
    {
        var a = await MatchClient.Connect(server);
        var b = await MatchClient.Connect(server);
        await a.SearchPublic(Key, 2);
        await b.SearchPublic(Key, 2);
        await a.Until(() => a.MatchEvents.Any(e => e.Code == MatchWire.Turn) && b.MatchEvents.Any(e => e.Code == MatchWire.Turn), "the first turn on both");
        return (a, b);
    }

    internal static async Task<CurrentMatchResponse> Current(HttpClient http, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.CurrentMatch) { Content = JsonContent.Create(new CurrentMatchRequest("tavlora", "1")) };
        request.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
        var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<CurrentMatchResponse>())!;
    }

    [Fact]
    public async Task A_device_cut_off_mid_turn_comes_back_to_the_match_as_it_stands_and_plays_it_to_the_end()
    {
        var (a, b) = await TwoInAMatch(server);
        await using var _ = b;
        b.AutoPlay = true;
        // The turn comes to a; it rolls, and is cut off while the match waits for its choice of pawn (a roll
        // with one move or none plays itself; a waits for its next turn then).
        a.AutoMove = false;
        a.AutoPlay = true;
        if (a.Follower!.State is { Phase: MatchPhase.AwaitingRoll } first && first.CurrentSeat == a.Seat)
            await a.Intent(MatchWire.DiceRoll);
        await a.Until(() => a.Follower!.State is { Phase: MatchPhase.AwaitingMove } s && s.CurrentSeat == a.Seat && MatchRules.ForcedMove(s) is null, "a's choice of pawn due", TimeSpan.FromSeconds(60));
        var live = a.Follower!.State.Hash();
        var standing = await Current(server.Http, a.Ticket);
        Assert.Equal(a.Room, standing.Match!.Room);
        Assert.Equal(a.Follower.Start.MatchId, standing.Match.MatchId);
        // Its countdown runs now: the least time left is what remains of it and one more for each time-out it has left.
        var timeOutsLeft = MatchRules.MaxTimeOuts + 1 - a.Follower.State.TimeOuts(a.Seat);
        Assert.InRange(standing.Match.MsLeft, (timeOutsLeft - 1) * 30_000, timeOutsLeft * 30_000);
        a.Kill();
        await a.DisposeAsync();

        await using var back = await MatchClient.Connect(server.BaseAddress, server.Http, a.DeviceId);
        Assert.Equal(a.PlayerId, back.PlayerId);
        await back.Rejoin();
        Assert.True(back.Resumed is not null, back.FailureText);
        Assert.Null(back.Fault);
        Assert.Equal(a.Room, back.Room);
        Assert.Equal(a.Seat, back.Seat);
        // The state rebuilt from the whole match is the one the device had live, and the one the other device has.
        Assert.Equal(live, back.Follower!.State.Hash());
        Assert.Equal(b.Follower!.State.Hash(), back.Follower.State.Hash());
        Assert.InRange(back.Resumed!.CountdownMs, 1, 30_000);
        Assert.Equal(a.MatchEvents, back.Resumed.Events);

        back.AutoPlay = true;
        if (back.Follower.State.Phase == MatchPhase.AwaitingMove)
            await back.Intent(MatchWire.PawnMove, Bot.ChoosePawn(back.Follower.State));
        await back.Until(() => back.End is not null && b.End is not null, "the end on both", TimeSpan.FromSeconds(60));
        Assert.Equal(b.End!.Value.Places, back.End!.Value.Places);
        Assert.Equal(back.End.Value.Places, back.Follower.Places);
        // Nothing was lost or doubled between the whole match and the live events: they are the server's log.
        var record = await ServerMatchTests.Eventually(() => server.Matches.GetMatchRecordAsync(back.Follower.Start.MatchId, default));
        Assert.Equal(record.Events.SkipLast(1), back.Resumed.Events.Concat(back.MatchEvents.Where(e => e.Code != MatchWire.Resume)).SkipLast(1));
        Assert.Null((await Current(server.Http, back.Ticket)).Match);
    }

    [Fact]
    public async Task A_second_connection_takes_the_seat_over_and_the_first_is_put_out_of_the_room()
    {
        var (a, b) = await TwoInAMatch(server);
        await using var _ = a;
        await using var __ = b;
        await using var second = await MatchClient.Connect(server.BaseAddress, server.Http, a.DeviceId);
        await second.Rejoin(a.Room);
        Assert.Null(second.Fault);
        await a.Until(() => a.Errors.Contains(RoomErrorCodes.SeatTakenOver) && a.Frames.Any(f => (string?)f["op"] == "left"), "the first connection put out");
        second.AutoPlay = b.AutoPlay = true;
        var mover = second.Follower!.State.CurrentSeat == second.Seat ? second : b;
        if (mover.Follower!.State.Phase == MatchPhase.AwaitingRoll)
            await mover.Intent(MatchWire.DiceRoll);
        await second.Until(() => second.End is not null && b.End is not null, "the end", TimeSpan.FromSeconds(60));
        Assert.Equal(b.End!.Value.Places, second.End!.Value.Places);
        // The first connection heard nothing of the match after it was put out.
        Assert.Null(a.End);
    }

    [Fact]
    public async Task A_device_without_a_running_match_is_refused_and_told_there_is_nothing_to_come_back_to()
    {
        await using var lone = await MatchClient.Connect(server);
        await lone.Rejoin();
        Assert.Equal(RoomErrorCodes.NoMatchToRejoin, (int)lone.Failures.Single()["code"]!);
        // A room named outright that holds no match of this player is refused the same way.
        var (a, b) = await TwoInAMatch(server);
        await using var _ = a;
        await using var __ = b;
        await lone.Rejoin(a.Room);
        Assert.All(lone.Failures, f => Assert.Equal(RoomErrorCodes.NoMatchToRejoin, (int)f["code"]!));
        Assert.Equal(2, lone.Failures.Count);
        Assert.Null((await Current(server.Http, lone.Ticket)).Match);
    }
}

/// <summary>Coming back after the server has played the seat's time-outs, and after the seat was taken out by them.</summary>
public sealed class MatchReturnCountdownTests(ShortCountdownFixture server) : IClassFixture<ShortCountdownFixture>
{
    [Fact]
    public async Task A_device_back_after_its_time_outs_rebuilds_the_servers_state_and_keeps_its_count()
    {
        var (a, b) = await MatchReturnTests.TwoInAMatch(server);
        await using var _ = b;
        b.AutoPlay = true;
        var seat = a.Seat;
        a.Kill();
        await a.DisposeAsync();
        // The server plays the seat away by its countdown.
        await b.Until(() => b.MatchEvents.Any(e => e.Code == MatchWire.AutoPlay && MatchWire.ReadNumbers(e.Payload, 4)![0] == seat), "a time-out of the seat away", TimeSpan.FromSeconds(30));

        await using var back = await MatchClient.Connect(server.BaseAddress, server.Http, a.DeviceId);
        await back.Rejoin();
        // The rebuild is checked against the server's own state when the whole match was sent.
        Assert.Null(back.Fault);
        Assert.Contains(back.Resumed!.Events, e => e.Code == MatchWire.AutoPlay && MatchWire.ReadNumbers(e.Payload, 4)![0] == seat);
        Assert.True(back.Follower!.State.TimeOuts(seat) >= 1);
        // Silent still, the seat goes at its fourth time-out, counting those before the return.
        await back.Until(() => back.End is not null, "the end", TimeSpan.FromSeconds(60));
        Assert.Contains(new MatchEventEntry(MatchWire.SeatLeft, seat + ";" + MatchWire.LeftByTimeouts), back.Resumed.Events.Concat(back.MatchEvents));
        Assert.Equal([b.PlayerId], back.End!.Value.Places);

        await using var late = await MatchClient.Connect(server.BaseAddress, server.Http, a.DeviceId);
        await late.Rejoin();
        Assert.Equal(RoomErrorCodes.NoMatchToRejoin, (int)late.Failures.Single()["code"]!);
    }
}
