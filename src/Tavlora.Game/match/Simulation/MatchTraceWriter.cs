using Tavlora.Game.Core;
using Tavlora.Game.Ludo;

namespace Tavlora.Game.Match.Simulation;

/// <summary>
/// Writes a match as JSON lines, one object per event: the match header, turns, rolls, candidates,
/// moves, the board after each settled move, opened home locks, finishes and the end.
/// docs/simulator.md describes the format.
/// </summary>
public sealed class MatchTraceWriter : IBoardObserver
{
    private readonly GameSceneObjects scene;
    private readonly TraceLines lines;

    private readonly Func<int, int> squareId;

    /// <param name="squareIds">
    /// Renames square ids (an online match turns each device's board to its own player, so its devices
    /// name squares relative to seat 0 to write the same lines); null keeps them.
    /// </param>
    public MatchTraceWriter(TextWriter output, GameSceneObjects scene, Func<int, int>? squareIds = null)
    {
        lines = new TraceLines(output);
        this.scene = scene ?? throw new ArgumentNullException(nameof(scene));
        squareId = squareIds ?? (id => id);
    }

    /// <summary>Whether candidate lines are written; only the device that chooses knows them, so online traces leave them out.</summary>
    public bool WriteCandidates { get; init; } = true;

    private List<PlayerObject> Seats => scene.Gui.playerObjects;

    /// <param name="botDice">The bot dice to name, or null for the session's.</param>
    public void Match(int n, MyGameMode mode, IReadOnlyList<int>? botDice = null)
    {
        var session = GameManager.Instance;
        Begin("match");
        lines.Json.WriteNumber("n", n);
        lines.Json.WriteString("mode", mode.ToString());
        lines.Json.WriteStartArray("seats");
        foreach (var seat in Seats)
            lines.Json.WriteStringValue(seat.id);
        lines.Json.WriteEndArray();
        lines.Json.WriteNumber("first", scene.Gui.currentPlayerIndex);
        Ints("botDice", botDice ?? session.botDiceValues);
        var pathLength = Seats.Count > 0 && Seats[0].pawns.Length > 0 ? Seats[0].pawns[0].path.Length : 0;
        lines.Json.WriteNumber("pathLength", pathLength);
        Ints("protected", scene.Board.Squares.Where(s => s.isProtectedPlace).Select(s => squareId(s.squareId)).Order());
        lines.Json.WriteStartArray("paths");
        foreach (var seat in Seats)
            Ints(null, seat.pawns.Length > 0 ? seat.pawns[0].path.Select(s => squareId(s.squareId)) : []);
        lines.Json.WriteEndArray();
        End();
    }

    public void Turn(int seat) => lines.SeatLine("turn", seat);

    public void OnRoll(int seat, int value)
    {
        Begin("roll");
        lines.Json.WriteNumber("seat", seat);
        lines.Json.WriteNumber("value", value);
        End();
    }

    public void OnCandidates(int seat, IReadOnlyList<int> pawns)
    {
        if (!WriteCandidates)
            return;
        Begin("candidates");
        lines.Json.WriteNumber("seat", seat);
        Ints("pawns", pawns);
        End();
    }

    public void OnMove(int seat, int pawn, int steps)
    {
        Begin("move");
        lines.Json.WriteNumber("seat", seat);
        lines.Json.WriteNumber("pawn", pawn);
        lines.Json.WriteNumber("steps", steps);
        End();
    }

    public void OnMoveSettled()
    {
        Begin("arrive");
        // The board as the rules hold it once the move has landed.
        var state = scene.Board.Controller.State!;
        var seats = Enumerable.Range(0, state.SeatCount).ToList();
        lines.Json.WriteStartArray("pawns");
        foreach (var s in seats)
            Ints(null, Enumerable.Range(0, 4).Select(p => state.PathIndex(s, p)));
        lines.Json.WriteEndArray();
        lines.Json.WriteStartArray("joints");
        // Each joint once, named by its lower pawn index first.
        foreach (var (s, a, b) in state.Joints())
            Ints(null, [s, a, b]);
        lines.Json.WriteEndArray();
        Bools("canEnterHome", seats.Select(state.HomeOpened));
        Bools("finished", seats.Select(s => state.Status(s) == Rules.SeatStatus.Finished));
        End();
    }

    public void OnHomeLocksOpened()
    {
        Begin("unlock");
        End();
    }

    public void Finish(int seat, int place)
    {
        Begin("finish");
        lines.Json.WriteNumber("seat", seat);
        lines.Json.WriteNumber("place", place);
        End();
    }

    /// <summary>A seat's leave was applied; the turn moves on from it after this line.</summary>
    public void Leave(int seat) => lines.SeatLine("leave", seat);

    /// <summary>
    /// The last line: whatever is still held back (a departure ends a match while a move is under way)
    /// is written before it, and nothing after it.
    /// </summary>
    public void End(IReadOnlyList<int> places, int turns)
    {
        ArgumentNullException.ThrowIfNull(places);
        Begin("end");
        Ints("places", places);
        lines.Json.WriteNumber("turns", turns);
        End();
        lines.Close();
    }

    private void Begin(string ev) => lines.Begin(ev);

    private void End() => lines.End();

    private void Ints(string? name, IEnumerable<int> values) => lines.Ints(name, values);

    private void Bools(string name, IEnumerable<bool> values) => lines.Bools(name, values);
}
