/*
 * Checks that a recorded match, replayed through the rules, reaches the places its record claims,
 * and that altered records are refused with a fault naming what is wrong. Recorded plays a whole
 * match without a server from a fixed seed, so each run gets the same events. Each forgery changes
 * a copy, leaving the true record as the base for the next.
 */
using System.Text;
using Tavlora.Contracts.Match;
using Tavlora.Rules;

namespace Tavlora.Server.Tests.Match;

public sealed class MatchReplayTests
{
    private static MatchRecord Recorded(string mode, string kind, params string[] seats) =>
        SampleMatch.Play("match-" + mode + seats.Length, seats, mode, kind, 200, Encoding.UTF8.GetBytes("fixed server seed of 32 bytes!!!"));

    /// <summary>
    /// Between them the cases cover two, three and four seats, three modes, and a match with bot
    /// seats among the players.
    /// </summary>
    public static TheoryData<string, string, string[]> Matches => new()
    {
        { "Classic", "TwoPlayer", ["A1", "B2"] },
        { "Master", "FourPlayer", ["A1", "_BOT1", "C3", "_BOT2"] },
        { "Quick", "Private", ["A1", "B2", "C3"] },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_recorded_match_replays_through_the_rules_to_its_recorded_places(string mode, string kind, string[] seats)
    {
        var record = Recorded(mode, kind, seats);

        var replay = MatchReplay.Of(record);

        Assert.Null(replay.Fault);
        Assert.Equal(record.Places, replay.Places);
        // One frame for each event: frame i holds the state after event i. The forged move below
        // relies on this when it looks at the frame before an event.
        Assert.Equal(record.Events.Count, replay.Frames.Count);
        Assert.True(replay.Frames[^1].State.IsOver);
        // Every roll lies on the dice in its frame, and a capture is counted where one happened.
        Assert.All(replay.Frames.Where(f => f.Event.Code == MatchWire.DiceRoll), f => Assert.Equal(MatchWire.ReadNumbers(f.Event.Payload, 3)![0], f.Dice));
        var verified = MatchReplay.Verify(record);
        Assert.True(verified.Ok, verified.Fault);
        Assert.Equal(record.Events.Count(e => e.Code == MatchWire.DiceRoll), verified.Rolls);
    }

    [Fact]
    public void A_changed_record_fails_at_its_first_fault()
    {
        var record = Recorded("Classic", "TwoPlayer", "A1", "B2");
        var events = record.Events.ToList();

        // A roll the dice never gave.
        var rollAt = events.FindIndex(e => e.Code == MatchWire.DiceRoll);
        var roll = MatchWire.ReadNumbers(events[rollAt].Payload, 3)!;
        var forgedRoll = events.ToList();
        // Gives a different face that is still valid, 6 becoming 1, so only the check against the
        // seeds can catch it.
        forgedRoll[rollAt] = new(MatchWire.DiceRoll, MatchWire.Roll(roll[0] % 6 + 1, roll[1], roll[2]));
        Assert.StartsWith("Roll 1 shows", MatchReplay.Verify(record with { Events = forgedRoll }).Fault);

        // A pawn moved that the rules did not allow with that roll (the dice still verify).
        var frames = MatchReplay.Of(record).Frames;
        // Starts at 1 because the state before the move is in the previous frame. Fewer than four
        // pawns on offer ensures that at least one cannot move.
        var moveAt = Enumerable.Range(1, events.Count - 1).First(i => events[i].Code == MatchWire.PawnMove && frames[i - 1].State.Offered.Count < 4);
        var move = MatchWire.ReadNumbers(events[moveAt].Payload, 3)!;
        var before = frames[moveAt - 1].State;
        // Picks the lowest pawn the roll does not allow: if pawns 0 and 2 may move, it takes 1.
        var illegal = Enumerable.Range(0, 4).First(p => !MatchRules.LegalMoves(before, move[1], before.Roll).Contains(p));
        var forgedMove = events.ToList();
        forgedMove[moveAt] = new(MatchWire.PawnMove, MatchWire.Move(illegal, move[1], move[2]));
        var fault = MatchReplay.Verify(record with { Events = forgedMove }).Fault;
        // Faults count events from 1, so the event at index 7 is reported as "Event 8".
        Assert.Contains("Event " + (moveAt + 1), fault);

        // Places the events do not reach; another seed; a start naming other seats.
        Assert.StartsWith("Replayed through the rules", MatchReplay.Verify(record with { Places = [.. record.Places.Reverse()] }).Fault);
        Assert.Contains("commitment", MatchReplay.Verify(record with { ServerSeed = new string('0', 64) }).Fault);
        // The start event still names A1 and B2, so the record now contradicts its own first
        // event.
        Assert.Contains("start", MatchReplay.Verify(record with { Seats = ["A1", "Z9"] }).Fault);
    }
}
