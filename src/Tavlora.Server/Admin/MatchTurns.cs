/*
 * Replays a match record once and folds its frames into rows, one per turn, each with the steps
 * told in words and a drawn board. The frames are read in order, and a change of turn number
 * closes the row being gathered. Describe turns each event into a line or drops it, while
 * PlayerName gives the names. The same replay result then feeds the record check, so rows and
 * verdict come from one run of the rules.
 */
using System.Globalization;
using Tavlora.Contracts.Match;

namespace Tavlora.Server.Admin;

/// <summary>One turn of a replayed match as the operator page lists it: who played, what happened, and the board after it.</summary>
public sealed record TurnRow(int Number, int Seat, string Player, IReadOnlyList<string> Steps, string BoardSvg);

/// <summary>A settled match's record replayed through the rules and cut into turns for the operator page.</summary>
public sealed record MatchTurns(MatchRecord Record, MatchVerification Verification, IReadOnlyList<TurnRow> Turns)
{
    /// <summary>
    /// A row is closed only when a later frame shows a new turn number. With turn numbers 1, 1, 2
    /// the third frame closes turn 1 with the second frame's board, then starts turn 2 with its own
    /// step.
    /// </summary>
    public static MatchTurns Of(MatchRecord record)
    {
        var replay = MatchReplay.Of(record);
        var turns = new List<TurnRow>();
        var steps = new List<string>();
        var number = 0;
        var seat = record.First;
        ReplayFrame? last = null;
        foreach (var frame in replay.Frames)
        {
            // While number is still 0 no row is closed, so steps told before the first numbered
            // turn join that turn's row.
            if (frame.State.TurnNumber != number && last is not null && number > 0)
            {
                // The list is copied because steps is cleared and reused for the next turn.
                turns.Add(new TurnRow(number, seat, PlayerName(record, seat), [.. steps], BoardSvg.Render(last.State)));
                steps.Clear();
            }
            if (frame.State.TurnNumber != number)
                (number, seat) = (frame.State.TurnNumber, frame.State.CurrentSeat);
            if (Describe(record, frame) is { } step)
                steps.Add(step);
            last = frame;
        }
        // No later frame closes the last turn, so it is added here. A replay with frames but
        // nothing to tell still yields one row; one without frames yields none.
        if (last is not null && (steps.Count > 0 || turns.Count == 0))
            turns.Add(new TurnRow(number, seat, PlayerName(record, seat), [.. steps], BoardSvg.Render(last.State)));
        // The callback ignores its argument and hands over the replay made above: the places, or a
        // single entry starting with "!" when the replay stopped on a fault.
        var verification = MatchRecordCheck.Verify(record, r => replay.Fault is { } f ? ["!" + f] : replay.Places);
        return new MatchTurns(record, verification, turns);
    }

    /// <summary>Bots by number, players by id.</summary>
    public static string PlayerName(MatchRecord record, int seat) =>
        seat < 0 || seat >= record.Seats.Count ? "?" : MatchReplay.IsBot(record.Seats[seat]) ? "Bot " + record.Seats[seat][4..] : record.Seats[seat];

    /// <summary>
    /// Null means the event gets no line of its own.
    /// </summary>
    private static string? Describe(MatchRecord record, ReplayFrame frame)
    {
        var who = PlayerName(record, frame.Seat);
        var e = frame.Event;
        switch (e.Code)
        {
            case MatchWire.DiceRoll:
                return "rolled " + frame.Dice.ToString(CultureInfo.InvariantCulture);
            case MatchWire.PawnMove:
                // Pawns count from 0 in the payload and from 1 in the text, so 2 reads "pawn 3".
                // An unreadable payload gives -1, shown as "pawn 0".
                var pawn = MatchWire.ReadNumbers(e.Payload, 3)?[0] ?? -1;
                var text = "moved pawn " + (pawn + 1).ToString(CultureInfo.InvariantCulture) + " by " + frame.Dice.ToString(CultureInfo.InvariantCulture);
                return frame.Captures > 0 ? text + ", capturing " + frame.Captures.ToString(CultureInfo.InvariantCulture) : text;
            case MatchWire.AutoPlay:
                return "countdown ran out: played by the server";
            case MatchWire.SeatLeft:
                return who + (e.Payload?.EndsWith(MatchWire.LeftByTimeouts, StringComparison.Ordinal) == true ? " was taken out after four time-outs" : " left the match");
            case MatchWire.FinishedGame:
                // The place is taken only from a payload of exactly two parts split by a
                // semicolon; anything else shows "?".
                return who + " finished in place " + (e.Payload?.Split(';') is [_, var place] ? place : "?");
            case MatchWire.MatchEnd:
                return "The match is over; the server seed was revealed";
            default:
                return null;
        }
    }
}
