/*
 * Checks how a turn goes on, ends and passes between seats, how leaving, finishing and timing out
 * change that, and how places are paid. A test builds a position from short notation with
 * Play.Position, applies actions one after another, and reads both the events and the resulting
 * state. Each action must start from the State of the step before it. The payout tests stand apart
 * and call Payout directly.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

public class TurnRuleTests
{
    [Fact]
    public void Sixes_give_another_roll_until_the_third_which_moves_nothing()
    {
        var state = Play.Position("0.0@5", MatchMode.Classic, seats: 2);
        for (var six = 1; six <= 2; six++)
        {
            state = state.RollAndMove(6, 0).State;
            Assert.Equal(MatchPhase.AwaitingRoll, state.Phase);
            Assert.Equal(six, state.SixesInRow);
        }
        // No pawn is passed: the third six offers no moves and goes straight to TurnOver, so there
        // is no move to make. The first two were each played with pawn 0 and left the seat
        // awaiting another roll.
        var third = state.RollAndMove(6);
        Assert.Single(third.Events.OfType<ThirdSixRolled>());
        Assert.Empty(third.Events.OfType<MovesOffered>());
        Assert.Equal(MatchPhase.TurnOver, third.State.Phase);
        var next = third.State.Apply(new EndTurnAction(0));
        Assert.Equal(new TurnStarted(1, 1), next.Single<TurnStarted>());
        Assert.Equal(0, next.State.SixesInRow);
    }

    /// <summary>
    /// In the second case all four pawns stand on L-1, the home index, so none is left to move even
    /// with a six.
    /// </summary>
    [Theory]
    [InlineData("all in the yard, a 4", "", 4)]
    [InlineData("a six with every pawn blocked", "0.*@L-1", 6)]
    public void A_roll_that_moves_nothing_ends_the_turn(string name, string position, int roll)
    {
        // The name only labels the case in the test results.
        _ = name;
        var step = Play.Position(position, MatchMode.Classic).RollAndMove(roll);
        Assert.Single(step.Events.OfType<NoMovePossible>());
        Assert.Equal(MatchPhase.TurnOver, step.State.Phase);
    }

    [Fact]
    public void The_turn_goes_round_skipping_seats_that_finished_or_left()
    {
        var state = Play.Position("2:done 1:turn", MatchMode.Classic);
        // With every pawn in the yard a 4 moves nothing, so RollAndMove leaves the turn ready to
        // be ended. From seat 1 it passes over the finished seat 2 to seat 3.
        state = state.RollAndMove(4).State.Apply(new EndTurnAction(1)).State;
        Assert.Equal(3, state.CurrentSeat);
        // Seat 0 leaves out of turn, and seat 3 stays on turn. Ending that turn then passes over
        // seat 0 and reaches seat 1.
        state = state.Apply(new LeaveAction(0)).State;
        state = state.RollAndMove(4).State.Apply(new EndTurnAction(3)).State;
        Assert.Equal(1, state.CurrentSeat);
    }

    [Fact]
    public void The_current_seat_leaving_passes_the_turn_and_frees_its_squares()
    {
        var state = Play.Position("1.0@5 1.1@5 1.1=0 1:turn", MatchMode.Master);
        var step = state.Apply(new LeaveAction(1));
        // SeatLeft must come first and lists just the two joined pawns that were out; the two
        // still in the yard are not named.
        Assert.Equal([0, 1], Assert.IsType<SeatLeft>(step.Events[0]).PawnsSentHome);
        Assert.Equal(new TurnStarted(2, 1), step.Single<TurnStarted>());
        Assert.Empty(step.State.PawnsOn(state.Board.Square(1, 5)));
        Assert.Equal(SeatStatus.Left, step.State.Status(1));
        // Places count from 1, so 0 stands for a seat without one.
        Assert.Equal(0, step.State.PlaceOf(1));
    }

    [Fact]
    public void With_two_seats_a_departure_gives_the_other_first_place_and_ends_the_match()
    {
        var step = Play.Position("", MatchMode.Classic, seats: 2).Apply(new LeaveAction(1));
        Assert.True(step.State.IsOver);
        Assert.Equal([0], step.State.Places);
        Assert.Equal([0], Assert.IsType<MatchEnded>(step.Events[^1]).Places);
        Assert.NotNull(MatchRules.Check(step.State, new RollAction(0, 3)));
    }

    [Fact]
    public void A_finished_seat_that_leaves_keeps_its_place()
    {
        var state = Play.Position("3:done", MatchMode.Classic).Apply(new LeaveAction(3)).State;
        // The status stays Finished although HasLeft is true: a place once earned outranks the
        // departure. A second departure is refused.
        Assert.Equal(1, state.PlaceOf(3));
        Assert.True(state.HasLeft(3));
        Assert.Equal(SeatStatus.Finished, state.Status(3));
        Assert.NotNull(MatchRules.Check(state, new LeaveAction(3)));
    }

    [Fact]
    public void Finishes_are_placed_in_order_and_the_last_seat_playing_takes_the_last_place()
    {
        // Pawn 0 needs one step from L-2 to reach home at L-1, and in Quick mode that single pawn
        // finishes the seat. Seat 2 already holds first place, so seat 0 takes second and seat 1,
        // the only one left playing, gets third without moving.
        var state = Play.Position("0.0@L-2 2:done 0:open", MatchMode.Quick, seats: 3);
        var step = state.RollAndMove(1, 0);
        Assert.Equal([new SeatFinished(0, 2), new SeatFinished(1, 3)], step.Events.OfType<SeatFinished>());
        Assert.Equal([2, 0, 1], step.State.Places);
        Assert.True(step.State.IsOver);
    }

    [Fact]
    public void Three_time_outs_are_played_for_the_seat_and_the_fourth_takes_it_out()
    {
        // Three seats are needed so that the match goes on with seat 1 after seat 0 is taken out;
        // with two it would end.
        var state = Play.Position("0.0@5 0.1@9", MatchMode.Classic, seats: 3);
        for (var n = 1; n <= 3; n++)
        {
            var step = state.Apply(new TimeOutAction(0, 3));
            Assert.Equal(new TimedOut(0, n), step.Events[0]);
            Assert.True(step.Single<DiceRolled>().OnItsBehalf);
            // The highest-numbered movable pawn moves.
            Assert.Equal(new PawnMoved(0, 1, 3), step.Single<PawnMoved>());
            // The count of time-outs has to survive the other seats' turns, since TimedOut is
            // expected to carry 1, 2, 3 and finally 4.
            state = step.State;
            // The others roll a 4 with every pawn in the yard, and the turn comes back.
            while (state.CurrentSeat != 0 || state.Phase != MatchPhase.AwaitingRoll)
                state = state.Apply(state.Phase == MatchPhase.TurnOver ? new EndTurnAction(state.CurrentSeat) : new RollAction(state.CurrentSeat, 4)).State;
        }
        var fourth = state.Apply(new TimeOutAction(0, 3));
        Assert.Equal(new TimedOut(0, 4), fourth.Events[0]);
        Assert.Equal(SeatStatus.Left, fourth.State.Status(0));
        Assert.Equal(1, fourth.State.CurrentSeat);
    }

    [Fact]
    public void A_time_out_after_the_roll_moves_with_that_roll_and_never_rolls_again()
    {
        var rolled = Play.Position("0.0@5 0.1@9", MatchMode.Classic).RollAndMove(2).State;
        // This action brings no roll of its own; the 2 already rolled is used, again for the
        // highest-numbered movable pawn.
        var step = rolled.Apply(new TimeOutAction(0));
        Assert.Empty(step.Events.OfType<DiceRolled>());
        Assert.Equal(new PawnMoved(0, 1, 2), step.Single<PawnMoved>());
    }

    /// <summary>
    /// The values are table, head count, place and coins. With four heads second place is paid too,
    /// 200 beside 770 at table 1, while third gets nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1, 19)]
    [InlineData(0, 2, 2, 0)]
    [InlineData(3, 2, 1, 1950)]
    [InlineData(1, 4, 1, 770)]
    [InlineData(1, 4, 2, 200)]
    [InlineData(1, 4, 3, 0)]
    [InlineData(2, 3, 2, 500)]
    public void A_place_is_paid_from_the_table(int table, int headCount, int place, int coins) =>
        Assert.Equal(coins, Payout.ForPlace(table, headCount, place));

    [Fact]
    public void Every_table_pays_the_stakes_less_the_commission()
    {
        for (var t = 0; t < Payout.TableCount; t++)
        {
            Assert.Equal(2 * Payout.Bid(t) - Payout.Commission(t, 2), Payout.Prize(t, 2));
            Assert.Equal(4 * Payout.Bid(t) - Payout.Commission(t, 4), Payout.Prize(t, 4));
        }
        // The loop needs every index below TableCount to be valid and this line needs 4 to be
        // refused, so adding a fifth table means changing this number.
        Assert.Throws<ArgumentOutOfRangeException>(() => Payout.Prize(4, 2));
    }
}
