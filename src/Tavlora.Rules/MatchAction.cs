namespace Tavlora.Rules;

/// <summary>
/// Something a seat (or the match's clock) asks of the match. Every action goes through
/// <see cref="MatchRules.Apply"/>; dice values are always part of the action, never drawn by the rules,
/// so whoever runs the match (a server drawing verifiable dice, a device replaying a peer) decides them.
/// </summary>
public abstract record MatchAction(int Seat);

/// <summary>The current seat rolls <paramref name="Value"/> (1 to 6).</summary>
public sealed record RollAction(int Seat, int Value) : MatchAction(Seat);

/// <summary>
/// The current seat moves pawn <paramref name="Pawn"/> (0 to 3) with the roll it got. When
/// <paramref name="Roll"/> is given (a peer's move names the value it moves with) it must equal that roll.
/// </summary>
public sealed record MoveAction(int Seat, int Pawn, int? Roll = null) : MatchAction(Seat);

/// <summary>The turn of the current seat ends (after a move that grants no other roll, a roll that moves nothing, or a third six).</summary>
public sealed record EndTurnAction(int Seat) : MatchAction(Seat);

/// <summary>
/// The current seat's countdown ran out. While it waits to roll, <paramref name="Roll"/> is rolled on
/// its behalf and its highest-numbered movable pawn moves; while it waits to choose a pawn, that pawn
/// moves with the roll it has. The fourth time-out of a seat in a match takes it out instead.
/// </summary>
public sealed record TimeOutAction(int Seat, int? Roll = null) : MatchAction(Seat);

/// <summary>The seat leaves the match for good (by choice or lost connection); its pawns go back to the yard.</summary>
public sealed record LeaveAction(int Seat) : MatchAction(Seat);
