using Tavlora.Contracts.Match;
using Tavlora.Engine.Core;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Platform.InMemory;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Multiplayer;

/// <summary>
/// The whole match a returning device is sent: rebuilt through the rules from the server's events, it is the
/// state a device that followed every event live holds, at every point of a match (mid-turn, after a roll,
/// after a time-out, after a seat was taken out), and a whole match that does not fit is refused.
/// </summary>
public sealed class ServerMatchResumeTests
{
    private static readonly byte[] ServerSeed = [.. Enumerable.Range(7, 32).Select(i => (byte)i)];
    private static readonly string[] Seats = ["p1", "p2", "_BOT1", "p3"];

    // A four-seat match as the server writes it: p2 is away and played by its countdown until the rules
    // take it out, the others roll and move their first offered pawn.
    private static List<MatchEventEntry> ServerEvents()
    {
        string[] seeds = ["aa11", "bb22", "", "cc33"];
        var joined = MatchDice.JoinSeeds(seeds);
        var first = MatchDice.FirstSeat(ServerSeed, joined, Seats.Length);
        var events = new List<MatchEventEntry>
        {
            new(MatchWire.StartGame, MatchWire.Start(new MatchStartInfo("m1", "Quick", "FourPlayer", 10, Seats, first, seeds, 20))),
            new(MatchWire.Turn, MatchWire.TurnOf(first, 20_000)),
        };
        var state = MatchRules.Start(MatchSetup.Standard(Seats.Length, MatchMode.Quick, first, [.. Seats.Select(ServerMatchFollower.IsBot)])).State;
        var rolls = 0;
        while (!state.IsOver && rolls < 3000)
        {
            var seat = state.CurrentSeat;
            MatchStep step;
            if (Seats[seat] == "p2")
            {
                int? roll = state.TimeOuts(seat) < MatchRules.MaxTimeOuts ? MatchDice.Roll(ServerSeed, joined, ++rolls) : null;
                step = MatchRules.Apply(state, new TimeOutAction(seat, roll));
                var count = step.Events.OfType<TimedOut>().First().Count;
                events.Add(new(MatchWire.AutoPlay, MatchWire.Auto(seat, count, roll ?? 0, roll is null ? 0 : rolls)));
                if (step.Events.OfType<SeatLeft>().Any())
                    events.Add(new(MatchWire.SeatLeft, MatchWire.Left(seat, MatchWire.LeftByTimeouts)));
            }
            else
            {
                var value = MatchDice.Roll(ServerSeed, joined, ++rolls);
                step = MatchRules.Apply(state, new RollAction(seat, value));
                events.Add(new(MatchWire.DiceRoll, MatchWire.Roll(value, seat, rolls)));
                if (step.State.Phase == MatchPhase.AwaitingMove)
                {
                    var pawn = step.State.Offered[0];
                    step = MatchRules.Apply(step.State, new MoveAction(seat, pawn));
                    events.Add(new(MatchWire.PawnMove, MatchWire.Move(pawn, seat, value)));
                }
            }
            foreach (var finished in step.Events.OfType<SeatFinished>())
                events.Add(new(MatchWire.FinishedGame, MatchWire.Finished(Seats[finished.Seat], finished.Place)));
            state = step.State;
            if (state.IsOver)
                break;
            if (state.Phase == MatchPhase.TurnOver)
                state = MatchRules.Apply(state, new EndTurnAction(state.CurrentSeat)).State;
            events.Add(new(MatchWire.Turn, MatchWire.TurnOf(state.CurrentSeat, 20_000)));
        }
        return events;
    }

    private static ServerMatchSession Session(string me) =>
        new(new InMemoryRoomService(new InMemoryRoomHub(), new MainThreadQueue()) { NickName = me });

    [Fact]
    public void At_every_point_of_a_match_the_whole_match_rebuilds_the_state_a_device_followed_live()
    {
        var events = ServerEvents();
        Assert.Contains(events, e => e.Code == MatchWire.SeatLeft);
        using var live = Session("p2");
        var points = new List<string>();
        for (var k = 1; k < events.Count; k++)
        {
            live.Receive(events[k - 1].Code, events[k - 1].Payload);
            using var back = Session("p2");
            var hash = MatchResume.HashOf(live.State!);
            back.Receive(MatchWire.Resume, new MatchResume("m1", 1, events[..k], hash, 12_345, [new MatchChatLine(MatchWire.SendChatMessage, "hi;p1", 800)]).ToJson());
            Assert.Null(back.Fault);
            Assert.Equal(live.State!.Hash(), back.State!.Hash());
            Assert.Equal((live.MySeat, live.TurnsStarted), (back.MySeat, back.TurnsStarted));
            Assert.Equal((12_345, 1, 1), (back.CountdownMsAtResume, back.RecentChat.Count, back.Resumes));
            points.Add(events[k - 1].Code == MatchWire.DiceRoll && live.State.Phase == MatchPhase.AwaitingMove ? "mid-turn" : events[k - 1].Code == MatchWire.AutoPlay ? "time-out" : "other");
            // The live events after the return go on from there as they do for the device that never left.
            back.Receive(events[k].Code, events[k].Payload);
            Assert.Null(back.Fault);
        }
        Assert.Contains("mid-turn", points);
        Assert.Contains("time-out", points);
    }

    [Fact]
    public void A_whole_match_that_does_not_fit_the_rules_or_the_servers_state_is_refused()
    {
        var all = ServerEvents();
        // Up to a roll that moved a pawn: another value there moves it elsewhere (or not at all).
        var roll = all.FindIndex(1, e => e.Code == MatchWire.PawnMove) - 1;
        var events = all[..(roll + 3)];
        using var live = Session("p1");
        foreach (var e in events)
            live.Receive(e.Code, e.Payload);
        var hash = MatchResume.HashOf(live.State!);
        var changed = events.ToList();
        var r = MatchWire.ReadNumbers(changed[roll].Payload, 3)!;
        changed[roll] = new(MatchWire.DiceRoll, MatchWire.Roll(r[0] % 6 + 1, r[1], r[2]));
        var cases = new (string Why, MatchResume Resume)[]
        {
            ("another state", new("m1", 0, events, "0000000000000000", 0, [])),
            ("a changed roll", new("m1", 0, changed, hash, 0, [])),
            ("no start first", new("m1", 0, events[1..], hash, 0, [])),
        };
        foreach (var (why, resume) in cases)
        {
            using var back = Session("p1");
            back.Receive(MatchWire.Resume, resume.ToJson());
            Assert.True(back.Fault is not null, why);
            Assert.False(back.MyRollDue, why);
        }
        using var unreadable = Session("p1");
        unreadable.Receive(MatchWire.Resume, "{not json");
        Assert.NotNull(unreadable.Fault);
        // Before the start (the bids being taken) there is nothing to rebuild yet, and nothing is wrong.
        using var early = Session("p1");
        early.Receive(MatchWire.Resume, new MatchResume("m1", 0, [], "", 0, []).ToJson());
        Assert.Null(early.Fault);
        Assert.False(early.Started);
        early.Receive(events[0].Code, events[0].Payload);
        Assert.True(early.Started);
    }
}
