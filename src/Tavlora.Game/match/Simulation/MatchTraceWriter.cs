using System.Globalization;
using System.Text;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;

namespace Tavlora.Game.Match.Simulation;

/// <summary>
/// Writes a match as JSON lines, one object per event: the match header, turns, rolls, candidates,
/// moves, the board after each settled move, finishes and the end. docs/simulator.md describes the format.
/// </summary>
public sealed class MatchTraceWriter : IBoardObserver
{
    private readonly TextWriter output;
    private readonly GameSceneObjects scene;
    private readonly StringBuilder line = new(256);

    private readonly Func<int, int> squareId;

    /// <param name="squareIds">
    /// Renames square ids (an online match turns each device's board to its own player, so its devices
    /// name squares relative to seat 0 to write the same lines); null keeps them.
    /// </param>
    public MatchTraceWriter(TextWriter output, GameSceneObjects scene, Func<int, int>? squareIds = null)
    {
        this.output = output ?? throw new ArgumentNullException(nameof(output));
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
        Field("n", n);
        line.Append(",\"mode\":\"").Append(mode).Append('"');
        line.Append(",\"seats\":[");
        for (var i = 0; i < Seats.Count; i++)
        {
            if (i > 0)
                line.Append(',');
            Str(Seats[i].id);
        }
        line.Append(']');
        Field("first", scene.Gui.currentPlayerIndex);
        line.Append(",\"botDice\":");
        Ints(botDice ?? session.botDiceValues);
        var pathLength = Seats.Count > 0 && Seats[0].pawns.Length > 0 ? Seats[0].pawns[0].path.Length : 0;
        Field("pathLength", pathLength);
        line.Append(",\"protected\":");
        Ints(scene.Board.Squares.Where(s => s.isProtectedPlace).Select(s => squareId(s.squareId)).Order());
        line.Append(",\"paths\":[");
        for (var i = 0; i < Seats.Count; i++)
        {
            if (i > 0)
                line.Append(',');
            Ints(Seats[i].pawns.Length > 0 ? Seats[i].pawns[0].path.Select(s => squareId(s.squareId)) : []);
        }
        line.Append(']');
        End();
    }

    public void Turn(int seat)
    {
        Begin("turn");
        Field("seat", seat);
        End();
    }

    public void OnRoll(int seat, int value)
    {
        Begin("roll");
        Field("seat", seat);
        Field("value", value);
        End();
    }

    public void OnCandidates(int seat, IReadOnlyList<int> pawns)
    {
        if (!WriteCandidates)
            return;
        Begin("candidates");
        Field("seat", seat);
        line.Append(",\"pawns\":");
        Ints(pawns);
        End();
    }

    public void OnMove(int seat, int pawn, int steps)
    {
        Begin("move");
        Field("seat", seat);
        Field("pawn", pawn);
        Field("steps", steps);
        End();
    }

    public void OnMoveSettled()
    {
        Begin("arrive");
        line.Append(",\"pawns\":[");
        for (var s = 0; s < Seats.Count; s++)
        {
            if (s > 0)
                line.Append(',');
            Ints(Seats[s].pawns.Select(p => p.currentPosition));
        }
        line.Append("],\"joints\":[");
        var first = true;
        for (var s = 0; s < Seats.Count; s++)
        {
            foreach (var pawn in Seats[s].pawns)
            {
                // Each joint once, named by its lower pawn index first.
                if (pawn.pawnInJoint is not { } partner || partner.index < pawn.index)
                    continue;
                if (!first)
                    line.Append(',');
                first = false;
                line.Append('[').Append(Num(s)).Append(',').Append(Num(pawn.index)).Append(',').Append(Num(partner.index)).Append(']');
            }
        }
        line.Append("],\"canEnterHome\":");
        Bools(Seats.Select(s => s.canEnterHome));
        line.Append(",\"finished\":");
        Bools(Seats.Select(s => GameGUIController.Avatar(s)?.finished == true));
        End();
    }

    public void Finish(int seat, int place)
    {
        Begin("finish");
        Field("seat", seat);
        Field("place", place);
        End();
    }

    public void End(IReadOnlyList<int> places, int turns)
    {
        ArgumentNullException.ThrowIfNull(places);
        Begin("end");
        line.Append(",\"places\":");
        Ints(places);
        Field("turns", turns);
        End();
    }

    private void Begin(string ev)
    {
        line.Clear();
        line.Append("{\"ev\":\"").Append(ev).Append('"');
    }

    private void End()
    {
        line.Append('}');
        output.WriteLine(line.ToString());
    }

    private void Field(string name, int value) => line.Append(",\"").Append(name).Append("\":").Append(Num(value));

    private void Ints(IEnumerable<int> values)
    {
        line.Append('[');
        var first = true;
        foreach (var v in values)
        {
            if (!first)
                line.Append(',');
            first = false;
            line.Append(Num(v));
        }
        line.Append(']');
    }

    private void Bools(IEnumerable<bool> values)
    {
        line.Append('[');
        var first = true;
        foreach (var v in values)
        {
            if (!first)
                line.Append(',');
            first = false;
            line.Append(v ? "true" : "false");
        }
        line.Append(']');
    }

    private void Str(string s)
    {
        line.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"':
                    line.Append("\\\"");
                    break;
                case '\\':
                    line.Append("\\\\");
                    break;
                case < ' ':
                    line.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    line.Append(ch);
                    break;
            }
        }
        line.Append('"');
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
