using System.Globalization;
using System.Text;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Rules;

namespace Tavlora.Game.Ludo;

/// <summary>
/// The scene's board as the rules see it: pawns by path index in the order they arrived on their
/// squares, joints, opened home locks, finished and departed seats and the seat to play, read into a
/// <see cref="MatchState"/> so that what another device sends is checked by the rules themselves.
/// </summary>
public static class BoardRules
{
    /// <summary>The board of this device's match (the session's seats, its current seat and mode) as it stands now.</summary>
    public static MatchState? Current()
    {
        var session = GameManager.Instance;
        var current = session.currentPlayer is { } seat ? session.playerObjects.IndexOf(seat) : -1;
        return Snapshot(session.playerObjects, current, session.mode);
    }

    /// <summary>The board of this device's match now, waiting for the current seat's roll; null when there is no board.</summary>
    public static MatchState? Snapshot(IReadOnlyList<PlayerObject> seats, int currentSeat, MyGameMode mode)
    {
        ArgumentNullException.ThrowIfNull(seats);
        if (seats.Count is < 2 or > 4 || seats.Any(s => s.pawns.Length != 4 || s.pawns[0].path.Length != BoardTopology.PathLength))
            return null;
        var positions = seats.Select(s => s.pawns[0].path[0].squareId / BoardTopology.ArmLength).ToArray();
        if (positions.Distinct().Count() != positions.Length)
            return null;
        var tokens = new StringBuilder();
        void Token(string t) => tokens.Append(t).Append(' ');
        // Squares keep their arrival order; walking each square's list in order keeps it for the rules.
        var placed = new HashSet<LudoPawnController>();
        foreach (var square in seats.SelectMany(s => s.pawns).SelectMany(p => p.path).Distinct())
        {
            foreach (var pawn in square.pawns)
            {
                if (pawn.currentPosition >= 0 && placed.Add(pawn))
                    Token(Inv(pawn.playerIndex) + "." + Inv(pawn.index) + "@" + Inv(pawn.currentPosition));
            }
        }
        // A pawn on the board but on no square's list is between squares: it stands where it is going.
        foreach (var pawn in seats.SelectMany(s => s.pawns).Where(p => p.currentPosition >= 0 && !placed.Contains(p)))
            Token(Inv(pawn.playerIndex) + "." + Inv(pawn.index) + "@" + Inv(pawn.currentPosition));
        foreach (var pawn in seats.SelectMany(s => s.pawns))
        {
            if (pawn.pawnInJoint is { } other && pawn.mainInJoint && pawn.currentPosition >= 0 && other.currentPosition == pawn.currentPosition)
                Token(Inv(pawn.playerIndex) + "." + Inv(pawn.index) + "=" + Inv(other.index));
        }
        for (var s = 0; s < seats.Count; s++)
        {
            if (seats[s].canEnterHome)
                Token(Inv(s) + ":open");
            if (seats[s].isBot)
                Token(Inv(s) + ":bot");
            var avatar = GameGUIController.Avatar(seats[s]);
            // A board without avatars (no match controller) knows a finish by the pawns counted home.
            if (avatar is { finished: true } || (avatar is null && seats[s].finishedPawns >= (mode == MyGameMode.Quick ? 1 : 4)))
                Token(Inv(s) + ":done");
            else if (avatar is { Active: false })
                Token(Inv(s) + ":left");
        }
        if (currentSeat >= 0 && currentSeat < seats.Count)
            Token(Inv(currentSeat) + ":turn");
        try
        {
            return BoardNotation.Parse(tokens.ToString(), (MatchMode)mode, seats.Count, positions);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Why the rules refuse another device's roll or move on this device's board, or null when they
    /// allow it: the seat must be <paramref name="currentSeat"/>, and a move one of the pawns the seat's
    /// roll (<paramref name="rolled"/>, the roll received before it) lets move, with that roll.
    /// </summary>
    public static string? Refusal(int currentSeat, MatchAction action, int? rolled)
    {
        ArgumentNullException.ThrowIfNull(action);
        var session = GameManager.Instance;
        if (Snapshot(session.playerObjects, currentSeat, session.mode) is not { } state)
            return null;
        if (action is MoveAction)
        {
            if (rolled is not { } roll)
                return "the seat has not rolled this turn";
            if (!MatchRules.TryApply(state, new RollAction(action.Seat, roll), out var step, out var why))
                return why;
            state = step.State;
        }
        return MatchRules.Check(state, action);
    }

    /// <summary>The refusal of a second roll before a move.</summary>
    public static string AlreadyRolled(int value) => "the seat has already rolled " + Inv(value) + " and not moved";

    /// <summary>
    /// What moving pawn <paramref name="pawn"/> of <paramref name="seat"/> with <paramref name="roll"/>
    /// does on the board as it stands (the seat to play, having rolled): its events and the state after.
    /// Null when the rules do not allow the move.
    /// </summary>
    public static MatchStep? Outcome(int seat, int pawn, int roll)
    {
        var session = GameManager.Instance;
        if (Snapshot(session.playerObjects, seat, session.mode) is not { } board)
            return null;
        if (!MatchRules.TryApply(board, new RollAction(seat, roll), out var rolled, out _))
            return null;
        return MatchRules.TryApply(rolled.State, new MoveAction(seat, pawn), out var moved, out _) ? moved : null;
    }

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A move being shown on the board: the rules' outcome (null if they refused it), the pawn whose
/// arrival shows the square's changes (the single pawn, or a joint's main pawn), the pawn whose arrival
/// concludes the move (after a split, the former partner), and whether this device concludes the turn.
/// </summary>
public sealed record MoveUnderWay(MatchStep? Outcome, LudoPawnController Settler, LudoPawnController Concluder, bool ConcludedHere);
