using Tavlora.Rules;

namespace Tavlora.Server.Realtime.Match;

/// <summary>
/// The rules' actions a match host plays most, made once: they are immutable values, and thousands of
/// matches play several a second each. A value outside the tables (a pawn a device made up) is made new.
/// </summary>
internal static class MatchActions
{
    private const int Seats = 4;
    private const int Pawns = 4;
    private const int Faces = 6;

    private static readonly EndTurnAction[] EndTurns = [.. Enumerable.Range(0, Seats).Select(seat => new EndTurnAction(seat))];
    private static readonly MoveAction[] Moves = [.. Enumerable.Range(0, Seats * Pawns).Select(i => new MoveAction(i / Pawns, i % Pawns))];
    private static readonly RollAction[] Rolls = [.. Enumerable.Range(0, Seats * Faces).Select(i => new RollAction(i / Faces, i % Faces + 1))];

    public static EndTurnAction EndTurn(int seat) => (uint)seat < Seats ? EndTurns[seat] : new EndTurnAction(seat);

    public static MoveAction Move(int seat, int pawn) =>
        (uint)seat < Seats && (uint)pawn < Pawns ? Moves[seat * Pawns + pawn] : new MoveAction(seat, pawn);

    public static RollAction Roll(int seat, int value) =>
        (uint)seat < Seats && (uint)(value - 1) < Faces ? Rolls[seat * Faces + value - 1] : new RollAction(seat, value);
}
