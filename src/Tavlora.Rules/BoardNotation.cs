using System.Globalization;

namespace Tavlora.Rules;

/// <summary>
/// A board position as one line of text, tokens separated by spaces, applied in order:
/// <c>S.P@I</c> stands pawn P of seat S on index I of its own path (<c>L-3</c> counts back from the
/// path length, <c>S.*@I</c> stands all four there); <c>S.P@R:I</c> stands it on the square that is
/// index I of seat R's path; <c>S.A=B</c> joins pawns A and B of seat S already on one square (A
/// arrived second, the main pawn); <c>S:open</c> opens seat S's home lock; <c>S:done</c> records seat
/// S as finished (next place); <c>S:left</c> as gone; <c>S:bot</c> makes it a bot; <c>S:turn</c>
/// gives it the turn. Pawns on one square arrive in the order they are named.
/// Example: <c>0.0@5 1.0@0:7 1.1=0</c>.
/// </summary>
public static class BoardNotation
{
    /// <summary>
    /// A state waiting for the roll of seat 0 (or the <c>S:turn</c> seat), seat s at board position s
    /// unless <paramref name="positions"/> says otherwise.
    /// </summary>
    public static MatchState Parse(string position, MatchMode mode, int seats = 4, IReadOnlyList<int>? positions = null)
    {
        ArgumentNullException.ThrowIfNull(position);
        var board = BoardTopology.ForPositions(positions ?? [.. Enumerable.Range(0, seats)]);
        var state = new MatchState(new MatchSetup(board, mode, new bool[board.SeatCount], 0));
        var bots = new bool[board.SeatCount];
        foreach (var token in position.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.Split(':') is [var s, var flag] && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var flagSeat) && !flag.All(char.IsDigit))
            {
                CheckSeat(state, flagSeat, token);
                switch (flag)
                {
                    case "open":
                        state.canEnterHome[flagSeat] = true;
                        break;
                    case "done":
                        state.status[flagSeat] = SeatStatus.Finished;
                        state.places = [.. state.places, flagSeat];
                        break;
                    case "left":
                        state.status[flagSeat] = SeatStatus.Left;
                        state.gone[flagSeat] = true;
                        break;
                    case "bot":
                        bots[flagSeat] = true;
                        break;
                    case "turn":
                        state.CurrentSeat = flagSeat;
                        break;
                    default:
                        throw new FormatException("Not a seat flag: " + token);
                }
            }
            else if (token.Split('=') is [var mainText, var otherText])
            {
                var (seat, a) = SeatPawn(state, mainText, token);
                var b = Number(otherText, token);
                if (a < 0 || b is < 0 or > 3 || a == b || state.SquareOf(seat, a) < 0 || state.SquareOf(seat, a) != state.SquareOf(seat, b))
                    throw new FormatException("A joint joins two pawns of a seat on one square: " + token);
                var ma = MatchState.Id(seat, a);
                var mb = MatchState.Id(seat, b);
                state.partner[ma] = mb;
                state.main[ma] = true;
                state.partner[mb] = ma;
                state.main[mb] = false;
            }
            else if (token.Split('@') is [var who, var where])
            {
                var (seat, pawn) = SeatPawn(state, who, token);
                int index;
                if (where.Split(':') is [var fromText, var atText])
                {
                    var from = Number(fromText, token);
                    CheckSeat(state, from, token);
                    index = board.PathIndexOf(seat, board.Square(from, Index(atText, token)));
                    if (index < 0)
                        throw new FormatException("That square is not on seat " + seat + "'s path: " + token);
                }
                else
                {
                    index = Index(where, token);
                }
                foreach (var p in pawn < 0 ? [0, 1, 2, 3] : new[] { pawn })
                    Place(state, MatchState.Id(seat, p), index);
            }
            else
            {
                throw new FormatException("Not a position token: " + token);
            }
        }
        return bots.Any(b => b) ? state.WithBots(bots) : state;
    }

    /// <summary>The board of a state in the notation: pawns on the board in arrival order, then joints, then seat flags.</summary>
    public static string Format(MatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var tokens = new List<string>();
        var onBoard = Enumerable.Range(0, state.pathIndex.Length)
            .Where(id => state.pathIndex[id] >= 0)
            .OrderBy(id => state.arrival[id] == 0 ? int.MaxValue : state.arrival[id])
            .ThenBy(id => id);
        foreach (var id in onBoard)
            tokens.Add(Inv(id / 4) + "." + Inv(id % 4) + "@" + Inv(state.pathIndex[id]));
        for (var id = 0; id < state.partner.Length; id++)
        {
            if (state.partner[id] >= 0 && state.main[id])
                tokens.Add(Inv(id / 4) + "." + Inv(id % 4) + "=" + Inv(state.partner[id] % 4));
        }
        for (var s = 0; s < state.SeatCount; s++)
        {
            if (state.canEnterHome[s])
                tokens.Add(Inv(s) + ":open");
        }
        foreach (var s in state.places)
            tokens.Add(Inv(s) + ":done");
        for (var s = 0; s < state.SeatCount; s++)
        {
            if (state.status[s] == SeatStatus.Left)
                tokens.Add(Inv(s) + ":left");
            if (state.IsBot(s))
                tokens.Add(Inv(s) + ":bot");
        }
        if (state.CurrentSeat != 0)
            tokens.Add(Inv(state.CurrentSeat) + ":turn");
        return string.Join(' ', tokens);
    }

    private static void Place(MatchState state, int id, int index)
    {
        if (index is < -1 or >= BoardTopology.PathLength)
            throw new FormatException("No path index " + index);
        state.Depart(id);
        state.pathIndex[id] = index;
        if (index >= 0)
            state.Arrive(id);
    }

    private static (int Seat, int Pawn) SeatPawn(MatchState state, string text, string token)
    {
        if (text.Split('.') is not [var s, var p])
            throw new FormatException("Not seat.pawn: " + token);
        var seat = Number(s, token);
        CheckSeat(state, seat, token);
        var pawn = p == "*" ? -1 : Number(p, token);
        if (pawn > 3)
            throw new FormatException("There is no pawn " + pawn + ": " + token);
        return (seat, pawn);
    }

    private static void CheckSeat(MatchState state, int seat, string token)
    {
        if (seat < 0 || seat >= state.SeatCount)
            throw new FormatException("There is no seat " + seat + ": " + token);
    }

    private static int Index(string text, string token) => text.StartsWith("L-", StringComparison.Ordinal)
        ? BoardTopology.PathLength - Number(text[2..], token)
        : Number(text, token);

    private static int Number(string text, string token) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException("Not a number in " + token);

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);
}
