using Tavlora.Rules;

namespace Tavlora.Contracts.Match;

/// <summary>What one match event of a record showed, after it was applied through the rules.</summary>
/// <param name="Index">The event's place in the record's events, from 0.</param>
/// <param name="State">The board and turn after the event.</param>
/// <param name="Dice">The dice as it lies after the event (0 before the first roll of a turn).</param>
/// <param name="Seat">The seat the event concerns (the one rolling, moving, leaving or finishing).</param>
/// <param name="Captures">Pawns this event sent back to their yards.</param>
/// <param name="Finished">A seat finished (or the match ended) with this event.</param>
public sealed record ReplayFrame(int Index, MatchEventEntry Event, MatchState State, int Dice, int Seat, int Captures, bool Finished);

/// <summary>
/// A finished server-run match played again from its record through the rules core: one frame per match
/// event, from the start to the end. A record whose events the rules do not allow stops at the first
/// such event with <see cref="Fault"/> naming it.
/// </summary>
public sealed class MatchReplay
{
    private MatchReplay(IReadOnlyList<ReplayFrame> frames, IReadOnlyList<string> places, string? fault)
    {
        Frames = frames;
        Places = places;
        Fault = fault;
    }

    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>The player ids in the places the rules reached, first place first (seats that left have none).</summary>
    public IReadOnlyList<string> Places { get; }

    /// <summary>The first event the rules refused, or null when every event fits.</summary>
    public string? Fault { get; }

    /// <summary>Bots sit under ids that start so.</summary>
    public static bool IsBot(string playerId) => playerId.StartsWith("_BOT", StringComparison.Ordinal);

    /// <summary>The places a record's events reach through the rules, or a fault prefixed "!": the check <see cref="MatchRecordCheck.Verify"/> takes.</summary>
    public static IReadOnlyList<string> PlacesOf(MatchRecord record)
    {
        var replay = Of(record);
        return replay.Fault is { } fault ? ["!" + fault] : replay.Places;
    }

    /// <summary>Verifies the dice and replays the record through the rules to its places.</summary>
    public static MatchVerification Verify(MatchRecord record) => MatchRecordCheck.Verify(record, PlacesOf);

    /// <summary>Plays a record's events through the rules.</summary>
    public static MatchReplay Of(MatchRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var frames = new List<ReplayFrame>(record.Events.Count);
        if (!Enum.TryParse<MatchMode>(record.Mode, ignoreCase: false, out var mode) || !Enum.IsDefined(mode))
            return new(frames, [], "Unknown mode \"" + record.Mode + "\"");
        if (record.Seats.Count is < 2 or > 4 || record.First < 0 || record.First >= record.Seats.Count)
            return new(frames, [], "The record's seats cannot start a match");
        var state = MatchRules.Start(MatchSetup.Standard(record.Seats.Count, mode, record.First, [.. record.Seats.Select(IsBot)])).State;
        var dice = 0;
        for (var i = 0; i < record.Events.Count; i++)
        {
            var entry = record.Events[i];
            var step = Step(state, entry, record.Seats);
            if (step.Fault is { } fault)
                return new(frames, PlacesIn(state, record.Seats), "Event " + (i + 1) + " (" + entry.Code + " " + entry.Payload + "): " + fault);
            if (entry.Code == MatchWire.DiceRoll)
                dice = step.Dice;
            else if (entry.Code == MatchWire.Turn && step.State.CurrentSeat != state.CurrentSeat)
                dice = 0;
            var captures = step.Events.Count(e => e is PawnCaptured);
            var finished = step.Events.Any(e => e is SeatFinished) || entry.Code is MatchWire.FinishedGame or MatchWire.MatchEnd;
            state = step.State;
            frames.Add(new ReplayFrame(i, entry, state, dice, step.Seat, captures, finished));
            if (entry.Code == MatchWire.MatchEnd)
                break;
        }
        return new(frames, PlacesIn(state, record.Seats), null);
    }

    private static IReadOnlyList<string> PlacesIn(MatchState state, IReadOnlyList<string> seats) => [.. state.Places.Select(s => seats[s])];

    private readonly record struct Applied(MatchState State, IReadOnlyList<MatchEvent> Events, int Seat, int Dice, string? Fault);

    private static Applied Step(MatchState state, MatchEventEntry entry, IReadOnlyList<string> seats)
    {
        switch (entry.Code)
        {
            case MatchWire.Turn:
                {
                    var f = MatchWire.ReadNumbers(entry.Payload, 2);
                    if (f is null)
                        return Refused(state, "a turn that cannot be read");
                    var next = state;
                    IReadOnlyList<MatchEvent> events = [];
                    if (state.Phase == MatchPhase.TurnOver)
                    {
                        var passed = MatchRules.Apply(state, new EndTurnAction(state.CurrentSeat));
                        (next, events) = (passed.State, passed.Events);
                    }
                    if (next.Phase != MatchPhase.AwaitingRoll || next.CurrentSeat != f[0])
                        return Refused(state, "the rules give the turn to seat " + next.CurrentSeat + ", not " + f[0]);
                    return new(next, events, f[0], 0, null);
                }
            case MatchWire.DiceRoll:
                {
                    var f = MatchWire.ReadNumbers(entry.Payload, 3);
                    return f is null ? Refused(state, "a roll that cannot be read") : Apply(state, new RollAction(f[1], f[0]), f[1], f[0]);
                }
            case MatchWire.PawnMove:
                {
                    var f = MatchWire.ReadNumbers(entry.Payload, 3);
                    return f is null ? Refused(state, "a move that cannot be read") : Apply(state, new MoveAction(f[1], f[0]), f[1], state.Roll);
                }
            case MatchWire.SeatLeft:
                {
                    var f = entry.Payload?.Split(';');
                    if (f is not { Length: 2 } || !int.TryParse(f[0], System.Globalization.CultureInfo.InvariantCulture, out var seat))
                        return Refused(state, "a leave that cannot be read");
                    // A seat taken out by its fourth time-out left with that time-out: the event only says why.
                    if (f[1] == MatchWire.LeftByTimeouts)
                        return !state.HasLeft(seat) ? Refused(state, "seat " + seat + " still plays") : new(state, [], seat, state.Roll, null);
                    return Apply(state, new LeaveAction(seat), seat, state.Roll);
                }
            case MatchWire.FinishedGame:
                {
                    var f = entry.Payload?.Split(';');
                    var seat = f is { Length: 2 } ? IndexOf(seats, f[0]) : -1;
                    if (seat < 0 || !int.TryParse(f![1], System.Globalization.CultureInfo.InvariantCulture, out var place))
                        return Refused(state, "a finish that cannot be read");
                    return state.PlaceOf(seat) == place ? new(state, [], seat, state.Roll, null) : Refused(state, "the rules give " + f[0] + " place " + state.PlaceOf(seat) + ", not " + place);
                }
            case MatchWire.AutoPlay:
                {
                    // seat;time-outs;roll;n: the rules play the seat's turn for it, rolling the given value when it had not rolled yet.
                    var f = MatchWire.ReadNumbers(entry.Payload, 4);
                    return f is null ? Refused(state, "a time-out that cannot be read")
                        : Apply(state, new TimeOutAction(f[0], f[2] == 0 ? null : f[2]), f[0], f[2] == 0 ? state.Roll : f[2]);
                }
            default:
                // The start (already set up from the record), the end and relayed events change no board.
                return new(state, [], state.CurrentSeat, state.Roll, null);
        }
    }

    private static Applied Apply(MatchState state, MatchAction action, int seat, int dice) =>
        MatchRules.TryApply(state, action, out var step, out var reason) ? new(step.State, step.Events, seat, dice, null) : Refused(state, reason!);

    private static Applied Refused(MatchState state, string why) => new(state, [], state.CurrentSeat, state.Roll, why);

    private static int IndexOf(IReadOnlyList<string> seats, string id)
    {
        for (var i = 0; i < seats.Count; i++)
        {
            if (seats[i] == id)
                return i;
        }
        return -1;
    }
}
