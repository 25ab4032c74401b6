namespace Tavlora.Rules;

/// <summary>
/// The values every device (or the server) plays a match's bots from: dice values and waiting times
/// drawn once per match and shared. Which of them comes next is read from
/// <see cref="MatchState.BotCounter"/>, which the rules advance as bots roll and choose, so every
/// runner of the same match reads the same values. Indexes wrap round the lists.
/// </summary>
public sealed class BotDraws
{
    private readonly int[] dice;
    private readonly double[] delays;

    /// <param name="dice">Pre-drawn dice values, each 1 to 6; at least as many as <paramref name="delays"/>.</param>
    /// <param name="delays">Pre-drawn waiting times in seconds; not empty.</param>
    public BotDraws(IReadOnlyList<int> dice, IReadOnlyList<double> delays)
    {
        ArgumentNullException.ThrowIfNull(dice);
        ArgumentNullException.ThrowIfNull(delays);
        if (delays.Count == 0 || dice.Count < delays.Count)
            throw new ArgumentException("Bots need a waiting time per value and at least as many dice values.", nameof(delays));
        if (dice.Any(v => v is < 1 or > 6))
            throw new ArgumentException("Dice values are 1 to 6.", nameof(dice));
        this.dice = [.. dice];
        this.delays = [.. delays];
    }

    public IReadOnlyList<int> Dice => dice;

    public IReadOnlyList<double> Delays => delays;

    private int Count => delays.Length;

    /// <summary>Seconds a bot waits before its roll, in a state where it is to roll.</summary>
    public double RollDelay(MatchState state) => delays[Index(state, 1)];

    /// <summary>The value of a bot's roll, in a state where it is to roll (its wait has been counted by then).</summary>
    public int RollValue(MatchState state) => dice[Index(state, 2)];

    /// <summary>Seconds a bot thinks before a move it chose among several pawns.</summary>
    public double MoveDelay(MatchState state) => delays[Index(state, 1)];

    private int Index(MatchState state, int ahead)
    {
        ArgumentNullException.ThrowIfNull(state);
        return (int)(((long)state.BotCounter + ahead) % Count);
    }
}

/// <summary>
/// How a bot plays: it rolls its pre-drawn value, moves at once when the move is forced, and
/// otherwise moves the first candidate with the highest score. No chance is involved, so every
/// device plays a bot's turn identically.
/// </summary>
public static class Bot
{
    /// <summary>The action the current seat takes now if it is played as a bot (also used for automatic play); null once the match is over.</summary>
    public static MatchAction? NextAction(MatchState state, BotDraws draws)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(draws);
        return state.Phase switch
        {
            MatchPhase.AwaitingRoll => new RollAction(state.CurrentSeat, draws.RollValue(state)),
            MatchPhase.AwaitingMove => new MoveAction(state.CurrentSeat, ChoosePawn(state)),
            MatchPhase.TurnOver => new EndTurnAction(state.CurrentSeat),
            _ => null,
        };
    }

    /// <summary>The pawn a bot moves once it has rolled: the forced move, or the first best-scoring candidate.</summary>
    public static int ChoosePawn(MatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Phase != MatchPhase.AwaitingMove)
            throw new InvalidOperationException("The seat has no roll to move with.");
        if (MatchRules.ForcedMove(state) is { } forced)
            return forced;
        var best = state.Offered[0];
        var bestScore = int.MinValue;
        foreach (var pawn in state.Offered)
        {
            var score = Score(state, state.CurrentSeat, pawn, state.Roll);
            if (score > bestScore)
            {
                bestScore = score;
                best = pawn;
            }
        }
        return best;
    }

    /// <summary>Whether the bot thinks (waits <see cref="BotDraws.MoveDelay"/>) before its move: only when it chooses among several pawns.</summary>
    public static bool ThinksBeforeMove(MatchState state) =>
        state is { Phase: MatchPhase.AwaitingMove } && MatchRules.ForcedMove(state) is null;

    /// <summary>
    /// The score of moving a pawn with a roll. The first rule that applies: leaving the yard on a six
    /// 300 (0 without a six); in Quick, once the seat has captured, 500; reaching home 1000; from an
    /// unprotected square onto a protected one 400; onto the seat's own pawn 700; onto another seat's
    /// pawn 500; leaving a protected square −100; otherwise 0.
    /// </summary>
    public static int Score(MatchState state, int seat, int pawn, int roll)
    {
        ArgumentNullException.ThrowIfNull(state);
        var p = state.PathIndex(seat, pawn);
        if (p < 0)
            return roll == 6 ? 300 : 0;
        if (state.Mode == MatchMode.Quick && state.HomeOpened(state.CurrentSeat))
            return 500;
        var s = state.JointPartner(seat, pawn) >= 0 ? roll / 2 : roll;
        if (p + s == BoardTopology.Home)
            return 1000;
        if (p + s > BoardTopology.Home)
            return 0;
        var here = state.Board.Square(seat, p);
        var there = state.Board.Square(seat, p + s);
        if (!BoardTopology.IsProtected(here) && BoardTopology.IsProtected(there))
            return 400;
        if (state.AnyOn(there, seat, ofSeat: true, except: MatchState.Id(seat, pawn)))
            return 700;
        if (state.AnyOn(there, seat, ofSeat: false, except: -1))
            return 500;
        if (BoardTopology.IsProtected(here))
            return -100;
        return 0;
    }
}
