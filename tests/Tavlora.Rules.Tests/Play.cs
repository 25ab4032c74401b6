using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

/// <summary>Short ways to set up a position and play on it.</summary>
internal static class Play
{
    public static MatchState Position(string position, MatchMode mode, int seats = 4) => BoardNotation.Parse(position, mode, seats);

    public static MatchStep Apply(this MatchState state, MatchAction action) => MatchRules.Apply(state, action);

    /// <summary>The current seat rolls <paramref name="roll"/> and, when asked, moves <paramref name="pawn"/> with it.</summary>
    public static MatchStep RollAndMove(this MatchState state, int roll, int? pawn = null)
    {
        var step = MatchRules.Apply(state, new RollAction(state.CurrentSeat, roll));
        if (pawn is not { } p)
            return step;
        var moved = MatchRules.Apply(step.State, new MoveAction(state.CurrentSeat, p));
        return new MatchStep(moved.State, [.. step.Events, .. moved.Events]);
    }

    public static T Single<T>(this MatchStep step)
        where T : MatchEvent => Assert.Single(step.Events.OfType<T>());
}
