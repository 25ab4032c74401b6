using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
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
    // Only quotes, backslashes and control characters are escaped, as the format promises.
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly TextWriter output;
    private readonly GameSceneObjects scene;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter json;

    private readonly Func<int, int> squareId;

    /// <param name="squareIds">
    /// Renames square ids (an online match turns each device's board to its own player, so its devices
    /// name squares relative to seat 0 to write the same lines); null keeps them.
    /// </param>
    public MatchTraceWriter(TextWriter output, GameSceneObjects scene, Func<int, int>? squareIds = null)
    {
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        this.scene = scene ?? throw new ArgumentNullException(nameof(scene));
        json = new Utf8JsonWriter(buffer, LineOptions);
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
        json.WriteNumber("n", n);
        json.WriteString("mode", mode.ToString());
        json.WriteStartArray("seats");
        foreach (var seat in Seats)
            json.WriteStringValue(seat.id);
        json.WriteEndArray();
        json.WriteNumber("first", scene.Gui.currentPlayerIndex);
        Ints("botDice", botDice ?? session.botDiceValues);
        var pathLength = Seats.Count > 0 && Seats[0].pawns.Length > 0 ? Seats[0].pawns[0].path.Length : 0;
        json.WriteNumber("pathLength", pathLength);
        Ints("protected", scene.Board.Squares.Where(s => s.isProtectedPlace).Select(s => squareId(s.squareId)).Order());
        json.WriteStartArray("paths");
        foreach (var seat in Seats)
            Ints(null, seat.pawns.Length > 0 ? seat.pawns[0].path.Select(s => squareId(s.squareId)) : []);
        json.WriteEndArray();
        End();
    }

    public void Turn(int seat)
    {
        Begin("turn");
        json.WriteNumber("seat", seat);
        End();
    }

    public void OnRoll(int seat, int value)
    {
        Begin("roll");
        json.WriteNumber("seat", seat);
        json.WriteNumber("value", value);
        End();
    }

    public void OnCandidates(int seat, IReadOnlyList<int> pawns)
    {
        if (!WriteCandidates)
            return;
        Begin("candidates");
        json.WriteNumber("seat", seat);
        Ints("pawns", pawns);
        End();
    }

    public void OnMove(int seat, int pawn, int steps)
    {
        Begin("move");
        json.WriteNumber("seat", seat);
        json.WriteNumber("pawn", pawn);
        json.WriteNumber("steps", steps);
        End();
    }

    public void OnMoveSettled()
    {
        Begin("arrive");
        json.WriteStartArray("pawns");
        foreach (var seat in Seats)
            Ints(null, seat.pawns.Select(p => p.currentPosition));
        json.WriteEndArray();
        json.WriteStartArray("joints");
        for (var s = 0; s < Seats.Count; s++)
        {
            foreach (var pawn in Seats[s].pawns)
            {
                // Each joint once, named by its lower pawn index first.
                if (pawn.pawnInJoint is not { } partner || partner.index < pawn.index)
                    continue;
                Ints(null, [s, pawn.index, partner.index]);
            }
        }
        json.WriteEndArray();
        Bools("canEnterHome", Seats.Select(s => s.canEnterHome));
        Bools("finished", Seats.Select(s => GameGUIController.Avatar(s)?.finished == true));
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
        json.WriteNumber("seat", seat);
        json.WriteNumber("place", place);
        End();
    }

    public void End(IReadOnlyList<int> places, int turns)
    {
        ArgumentNullException.ThrowIfNull(places);
        Begin("end");
        Ints("places", places);
        json.WriteNumber("turns", turns);
        End();
    }

    private void Begin(string ev)
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("ev", ev);
    }

    private void End()
    {
        json.WriteEndObject();
        json.Flush();
        output.WriteLine(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    private void Ints(string? name, IEnumerable<int> values)
    {
        if (name is null)
            json.WriteStartArray();
        else
            json.WriteStartArray(name);
        foreach (var v in values)
            json.WriteNumberValue(v);
        json.WriteEndArray();
    }

    private void Bools(string name, IEnumerable<bool> values)
    {
        json.WriteStartArray(name);
        foreach (var v in values)
            json.WriteBooleanValue(v);
        json.WriteEndArray();
    }
}
