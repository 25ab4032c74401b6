using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Ludo;

/// <summary>
/// Tests stand pawns on a built board by hand; this gives the board's match the same position, as
/// the rules' notation read from the pawns (squares in arrival order, joints), keeping the match's
/// seat flags (opened locks, finished and gone seats, bots, the seat to play).
/// </summary>
public static class ViewPosition
{
    public static void Load(LudoGameController board, IReadOnlyList<PlayerObject> seats, IEnumerable<string>? extra = null)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(seats);
        var match = board.Match ?? throw new InvalidOperationException("The board holds no match.");
        var state = match.State;
        var tokens = new List<string>();
        var placed = new HashSet<LudoPawnController>();
        foreach (var square in seats.SelectMany(s => s.pawns).SelectMany(p => p.path).Distinct())
        {
            foreach (var pawn in square.pawns)
            {
                if (pawn.currentPosition >= 0 && placed.Add(pawn))
                    tokens.Add(Inv(pawn.playerIndex) + "." + Inv(pawn.index) + "@" + Inv(pawn.currentPosition));
            }
        }
        // A pawn on the board but on no square's list stands where it is.
        foreach (var pawn in seats.SelectMany(s => s.pawns).Where(p => p.currentPosition >= 0 && !placed.Contains(p)))
            tokens.Add(Inv(pawn.playerIndex) + "." + Inv(pawn.index) + "@" + Inv(pawn.currentPosition));
        foreach (var pawn in seats.SelectMany(s => s.pawns))
        {
            if (pawn.pawnInJoint is { } other && pawn.mainInJoint && pawn.currentPosition >= 0 && other.currentPosition == pawn.currentPosition)
                tokens.Add(Inv(pawn.playerIndex) + "." + Inv(pawn.index) + "=" + Inv(other.index));
        }
        // The seat flags as the match has them.
        tokens.AddRange(BoardNotation.Format(state).Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => t.Contains(':', StringComparison.Ordinal) && !t.Contains('@', StringComparison.Ordinal)));
        if (state.CurrentSeat == 0)
            tokens.Add("0:turn");
        if (extra is not null)
            tokens.AddRange(extra);
        match.Load(BoardNotation.Parse(string.Join(' ', tokens), state.Mode, state.SeatCount, state.Board.SeatPositions));
    }

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);
}
