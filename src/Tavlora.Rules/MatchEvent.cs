namespace Tavlora.Rules;

/// <summary>
/// What an action did, in the order it happened. A view animates these; a server relays them; a
/// trace writes them. Seats and pawns are indexes; path indexes are −1 in the yard, 0 on the start
/// square and <see cref="BoardTopology.Home"/> at home.
/// </summary>
public abstract record MatchEvent;

/// <summary>A turn begins for <paramref name="Seat"/>; <paramref name="Number"/> counts the turns of the match from 1.</summary>
public sealed record TurnStarted(int Seat, int Number) : MatchEvent;

/// <summary>
/// No seat still playing could move any pawn with any roll (a frozen board before every locked home
/// stretch): every seat's home lock opens, as a capture opens it for one seat.
/// </summary>
public sealed record HomeLocksOpened : MatchEvent;

/// <summary>The seat rolled <paramref name="Value"/>; <paramref name="OnItsBehalf"/> when its countdown ran out.</summary>
public sealed record DiceRolled(int Seat, int Value, bool OnItsBehalf) : MatchEvent;

/// <summary>The pawns the rules let the seat move with its roll, in pawn order (never empty).</summary>
public sealed record MovesOffered(int Seat, int Value, IReadOnlyList<int> Pawns) : MatchEvent;

/// <summary>The third six in a row: nothing moves and the turn is over.</summary>
public sealed record ThirdSixRolled(int Seat) : MatchEvent;

/// <summary>No pawn can move with the roll: the turn is over.</summary>
public sealed record NoMovePossible(int Seat, int Value) : MatchEvent;

/// <summary>A move starts: the pawn named by the mover, with the roll as rolled (a joint walks half of it).</summary>
public sealed record PawnMoved(int Seat, int Pawn, int Roll) : MatchEvent;

/// <summary>One pawn walks (or jumps out of the yard) from path index <paramref name="From"/> to <paramref name="To"/>; a joint's two pawns walk one after the other.</summary>
public sealed record PawnWalked(int Seat, int Pawn, int From, int To) : MatchEvent;

/// <summary>Two pawns of a seat on one unprotected square join into a blockade; <paramref name="Main"/> arrived second.</summary>
public sealed record JointFormed(int Seat, int Main, int Other) : MatchEvent;

/// <summary>A joint reached a protected square and its pawns stand there single again.</summary>
public sealed record JointSplit(int Seat, int PawnA, int PawnB) : MatchEvent;

/// <summary>A pawn was captured on <paramref name="Square"/> and went back to its yard (a joint's partner goes with it, as its own event).</summary>
public sealed record PawnCaptured(int Seat, int Pawn, int BySeat, int Square) : MatchEvent;

/// <summary>The seat made its first capture: its home stretch is open from now on.</summary>
public sealed record HomeLockLifted(int Seat) : MatchEvent;

/// <summary>A pawn reached home.</summary>
public sealed record PawnReachedHome(int Seat, int Pawn) : MatchEvent;

/// <summary>The move and everything it caused are complete; the board is at rest.</summary>
public sealed record MoveSettled(int Seat) : MatchEvent;

/// <summary>The seat rolls again (a six, a capture, or a pawn home that did not finish it).</summary>
public sealed record RollAgain(int Seat) : MatchEvent;

/// <summary>The seat's turn is over; it passes with <see cref="EndTurnAction"/>.</summary>
public sealed record TurnOver(int Seat) : MatchEvent;

/// <summary>The seat's countdown ran out; <paramref name="Count"/> is how many times in this match.</summary>
public sealed record TimedOut(int Seat, int Count) : MatchEvent;

/// <summary>The seat has finished and takes place <paramref name="Place"/> (1 is first).</summary>
public sealed record SeatFinished(int Seat, int Place) : MatchEvent;

/// <summary>The seat left; an unfinished seat's pawns went back to the yard (listed, in pawn order).</summary>
public sealed record SeatLeft(int Seat, IReadOnlyList<int> PawnsSentHome) : MatchEvent;

/// <summary>At most one seat still plays: the match is over, with the seats in place order.</summary>
public sealed record MatchEnded(IReadOnlyList<int> Places) : MatchEvent;
