using Tavlora.Rules;

namespace Tavlora.Game.Match.Simulation;

/// <summary>
/// Writes a match played on the rules as trace lines: what each step's events say, with the board
/// read from the state the step produced. docs/simulator.md describes the format.
/// </summary>
public sealed class RulesTraceWriter
{
    private readonly TraceLines lines;

    public RulesTraceWriter(TextWriter output) => lines = new TraceLines(output);

    /// <summary>The header line, before the first turn.</summary>
    public void Match(int n, MatchState state, IEnumerable<string> seatIds, IReadOnlyList<int> botDice)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(seatIds);
        var json = lines.Json;
        lines.Begin("match");
        json.WriteNumber("n", n);
        json.WriteString("mode", state.Mode.ToString());
        json.WriteStartArray("seats");
        foreach (var id in seatIds)
            json.WriteStringValue(id);
        json.WriteEndArray();
        json.WriteNumber("first", state.CurrentSeat);
        lines.Ints("botDice", botDice);
        json.WriteNumber("pathLength", BoardTopology.PathLength);
        lines.Ints("protected", BoardTopology.Protected);
        json.WriteStartArray("paths");
        for (var s = 0; s < state.SeatCount; s++)
            lines.Ints(null, state.Board.Path(s));
        json.WriteEndArray();
        lines.End();
    }

    /// <summary>The lines of one step; <paramref name="before"/> is the state the step started from (null for the start).</summary>
    public void Write(MatchState? before, MatchStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var events = step.Events;
        for (var i = 0; i < events.Count; i++)
        {
            switch (events[i])
            {
                case TurnStarted t:
                    lines.SeatLine("turn", t.Seat);
                    break;
                case HomeLocksOpened:
                    lines.Begin("unlock");
                    lines.End();
                    break;
                case DiceRolled r:
                    lines.Begin("roll");
                    lines.Json.WriteNumber("seat", r.Seat);
                    lines.Json.WriteNumber("value", r.Value);
                    lines.End();
                    break;
                case MovesOffered o:
                    Candidates(o.Seat, o.Pawns);
                    break;
                case NoMovePossible none:
                    Candidates(none.Seat, []);
                    break;
                case PawnMoved m:
                    lines.Begin("move");
                    lines.Json.WriteNumber("seat", m.Seat);
                    lines.Json.WriteNumber("pawn", m.Pawn);
                    lines.Json.WriteNumber("steps", m.Roll);
                    lines.End();
                    break;
                case MoveSettled:
                    Arrive(before, step, i);
                    break;
                case SeatFinished f:
                    lines.Begin("finish");
                    lines.Json.WriteNumber("seat", f.Seat);
                    lines.Json.WriteNumber("place", f.Place);
                    lines.End();
                    break;
                case SeatLeft l:
                    lines.SeatLine("leave", l.Seat);
                    break;
                case MatchEnded e:
                    lines.Begin("end");
                    lines.Ints("places", e.Places);
                    lines.Json.WriteNumber("turns", step.State.TurnNumber);
                    lines.End();
                    break;
            }
        }
    }

    private void Candidates(int seat, IReadOnlyList<int> pawns)
    {
        lines.Begin("candidates");
        lines.Json.WriteNumber("seat", seat);
        lines.Ints("pawns", pawns);
        lines.End();
    }

    /// <summary>
    /// The board once a move has settled. Pawns, joints and finished seats are those of the step's
    /// state (a move is the last thing in its step to touch them, and the arrival that finishes seats
    /// marks them). Home locks may still open at the next turn in the same step, so they are the
    /// starting state's plus the captures of this move.
    /// </summary>
    private void Arrive(MatchState? before, MatchStep step, int at)
    {
        var state = step.State;
        var open = new bool[state.SeatCount];
        var unlockedLater = step.Events.Skip(at).Any(e => e is HomeLocksOpened);
        for (var s = 0; s < state.SeatCount; s++)
            open[s] = unlockedLater ? before?.HomeOpened(s) == true : state.HomeOpened(s);
        if (unlockedLater)
        {
            foreach (var capture in step.Events.Take(at).OfType<PawnCaptured>())
                open[capture.BySeat] = true;
        }
        var json = lines.Json;
        lines.Begin("arrive");
        json.WriteStartArray("pawns");
        for (var s = 0; s < state.SeatCount; s++)
        {
            json.WriteStartArray();
            for (var p = 0; p < 4; p++)
                json.WriteNumberValue(state.PathIndex(s, p));
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteStartArray("joints");
        foreach (var (seat, a, b) in state.Joints())
            lines.Ints(null, [seat, a, b]);
        json.WriteEndArray();
        lines.Bools("canEnterHome", open);
        lines.Bools("finished", Enumerable.Range(0, state.SeatCount).Select(s => state.Status(s) == SeatStatus.Finished));
        lines.End();
    }
}
