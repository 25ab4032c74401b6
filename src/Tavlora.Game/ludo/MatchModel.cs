using Tavlora.Rules;

namespace Tavlora.Game.Ludo;

/// <summary>
/// The match a game scene shows: one <see cref="MatchState"/>, changed only through
/// <see cref="MatchRules.Apply"/>. Whatever the actions come from (the local player, bots, the
/// countdown, a peer's events, a server's), they pass here; the scene's components apply the events
/// each action returns at once and animate them, and read the state for everything a rule decides.
/// </summary>
public sealed class MatchModel
{
    public MatchModel(MatchState state)
    {
        State = state ?? throw new ArgumentNullException(nameof(state));
    }

    /// <summary>What the board is now.</summary>
    public MatchState State { get; private set; }

    /// <summary>Every action applied, with its events, in order.</summary>
    public event Action<MatchAction, IReadOnlyList<MatchEvent>>? Applied;

    /// <summary>Applies an action; null with the reason when the rules refuse it (nothing changes then).</summary>
    public IReadOnlyList<MatchEvent>? TryApply(MatchAction action, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!MatchRules.TryApply(State, action, out var step, out reason))
            return null;
        State = step.State;
        Applied?.Invoke(action, step.Events);
        return step.Events;
    }

    /// <summary>Replaces the match with a position set up from outside the match's own actions (a test's or a screenshot's).</summary>
    public void Load(MatchState state)
    {
        State = state ?? throw new ArgumentNullException(nameof(state));
        Loads++;
    }

    /// <summary>Positions loaded from outside so far: a state's turn number counts again from there.</summary>
    public int Loads { get; private set; }

    /// <summary>Why the rules would refuse the action now, or null.</summary>
    public string? Refusal(MatchAction action) => MatchRules.Check(State, action);

    /// <summary>Whether the seat still takes turns.</summary>
    public bool Plays(int seat) => seat >= 0 && seat < State.SeatCount && State.Status(seat) == SeatStatus.Playing;

    /// <summary>Whether the seat has brought its pawns home (or was the last one playing).</summary>
    public bool Finished(int seat) => seat >= 0 && seat < State.SeatCount && State.Status(seat) == SeatStatus.Finished;

    /// <summary>Whether the seat has left the match.</summary>
    public bool Left(int seat) => seat >= 0 && seat < State.SeatCount && State.HasLeft(seat);
}

/// <summary>
/// A move being shown on the board: the rules' events of it (from its <see cref="PawnMoved"/> on), the
/// pawn whose arrival shows the square's changes (the single pawn, or a joint's main pawn), the pawn
/// whose arrival concludes the move (after a split, the former partner), and whether this device
/// goes on with the turn after it.
/// </summary>
public sealed record MoveUnderWay(IReadOnlyList<MatchEvent> Outcome, LudoPawnController Settler, LudoPawnController Concluder, bool ConcludedHere);
