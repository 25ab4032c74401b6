/*
 * Covers the deadlock in which every playing seat is stuck before its locked home stretch.
 * BoardIsFrozen judges the position, and the next turn start then opens the locks. The path index
 * 50 is the last square before the lock; a single pawn at 49, or one in the yard of a playing
 * seat, is enough to keep the board alive.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

public class FrozenBoardTests
{
    [Theory]
    [InlineData("every pawn waits at the lock", MatchMode.Quick, 2, "0.*@50 1.*@50", true)]
    [InlineData("Master joints wait at the lock", MatchMode.Master, 2, "0.*@50 0.1=0 0.3=2 1.*@50", true)]
    [InlineData("a finished seat's yard pawns do not count", MatchMode.Quick, 3, "0.*@50 1:done 2.*@50", true)]
    [InlineData("a yard pawn can still come out with a six", MatchMode.Quick, 2, "0.*@50 1.0@50 1.1@50 1.2@50", false)]
    [InlineData("a pawn one square short can still step", MatchMode.Quick, 2, "0.*@50 1.*@50 1.3@49", false)]
    [InlineData("a seat that captured can still go home", MatchMode.Quick, 2, "0.*@50 1.*@50 0:open", false)]
    [InlineData("Classic has no lock", MatchMode.Classic, 2, "0.*@50 1.*@50", false)]
    public void Every_home_lock_opens_as_a_turn_begins_only_when_no_playing_seat_can_move_with_any_roll(string name, MatchMode mode, int seats, string position, bool opens)
    {
        _ = name;
        var state = Play.Position(position, mode, seats);
        Assert.Equal(opens, MatchRules.BoardIsFrozen(state));
        // A board that is not frozen has nothing more to check.
        if (!opens)
            return;
        // Nothing moves with the roll; as the next turn begins, every lock opens.
        var turnOver = state.RollAndMove(1).State;
        // Nobody could move the 1, so the turn is over without a move.
        Assert.Equal(MatchPhase.TurnOver, turnOver.Phase);
        var begin = turnOver.Apply(new EndTurnAction(0));
        // The order matters to whoever replays the events: the turn starts first, then the locks
        // open.
        Assert.IsType<TurnStarted>(begin.Events[0]);
        Assert.IsType<HomeLocksOpened>(begin.Events[1]);
        // A finished seat's lock opens as well, not only those still playing.
        Assert.All(Enumerable.Range(0, seats), s => Assert.True(begin.State.HomeOpened(s)));
        Assert.False(MatchRules.BoardIsFrozen(begin.State));
    }
}
