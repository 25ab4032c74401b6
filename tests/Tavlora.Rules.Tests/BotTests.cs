/*
 * Checks how a bot scores moves, picks a pawn and reads its pre-drawn dice and delays. Positions
 * are written as text, where "0.0@5" puts pawn 0 of seat 0 at index 5 of its path and "1.0@0:8"
 * places a pawn of seat 1 by seat 0's index 8. Score rates one pawn, ChoosePawn compares the
 * offered ones, and NextAction turns the result into an action for the match state.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

public class BotTests
{
    /// <summary>
    /// Several rules can fit one move, and the order decides. From L-4 a 3 reaches L-1, which is
    /// home, and scores 1000 even though the home lock is open. From 5 a 3 lands on the protected
    /// square 8 and scores 400 with or without an opponent there. A joint at L-3 walks half of 4
    /// and also gets home.
    /// </summary>
    [Theory]
    [InlineData("yard with a six", MatchMode.Classic, "", 0, 6, 300)]
    [InlineData("yard without a six", MatchMode.Classic, "", 0, 5, 0)]
    [InlineData("reaching home beats a capture", MatchMode.Classic, "0.0@L-4 0:open", 0, 3, 1000)]
    [InlineData("onto a protected square", MatchMode.Classic, "0.0@5", 0, 3, 400)]
    [InlineData("onto a protected square even onto pawns", MatchMode.Classic, "0.0@5 1.0@0:8", 0, 3, 400)]
    [InlineData("onto its own pawn", MatchMode.Classic, "0.0@2 0.1@4", 0, 2, 700)]
    [InlineData("onto an opponent", MatchMode.Classic, "0.0@2 1.0@0:4", 0, 2, 500)]
    [InlineData("leaving a protected square", MatchMode.Classic, "0.0@8", 0, 2, -100)]
    [InlineData("an ordinary move", MatchMode.Classic, "0.0@2", 0, 2, 0)]
    [InlineData("Quick after a capture", MatchMode.Quick, "0.0@2 0:open", 0, 2, 500)]
    [InlineData("Quick after a capture, a yard pawn", MatchMode.Quick, "0:open", 0, 6, 300)]
    [InlineData("a joint walks half", MatchMode.Master, "0.0@L-3 0.1@L-3 0.1=0 0:open", 0, 4, 1000)]
    public void A_move_scores_by_the_first_rule_that_applies(string name, MatchMode mode, string position, int pawn, int roll, int score)
    {
        _ = name;
        Assert.Equal(score, Bot.Score(Play.Position(position, mode), 0, pawn, roll));
    }

    [Fact]
    public void Among_equal_best_scores_the_lowest_pawn_moves()
    {
        // Pawns 1 and 2 both land on their own pawn (700); pawns 0 and 3 move ordinarily (0).
        var state = Play.Position("0.0@4 0.1@2 0.2@10 0.3@12", MatchMode.Classic).RollAndMove(2).State;
        Assert.Equal([0, 700, 700, 0], state.Offered.Select(p => Bot.Score(state, 0, p, 2)));
        Assert.Equal(1, Bot.ChoosePawn(state));
    }

    [Fact]
    public void The_pre_drawn_values_are_read_at_the_bot_counter_as_bots_roll_and_choose()
    {
        // At counter 0 the delay is the second entry (2.2) and the roll the third (1); at counter
        // 1 they are the third (2.3) and the fourth (4). So the delay is read one place past the
        // counter and the roll two places past it.
        var draws = new BotDraws([5, 6, 1, 4, 2, 3], [2.1, 2.2, 2.3, 2.4, 2.5, 2.6]);
        var state = BoardNotation.Parse("0:bot 1:bot", MatchMode.Classic, seats: 2);
        Assert.Equal(2.2, draws.RollDelay(state));
        Assert.Equal(1, draws.RollValue(state));
        state = state.Apply(Bot.NextAction(state, draws)!).State;
        // The bot's roll moves the counter on by one, which gives the next turn fresh entries.
        Assert.Equal(1, state.BotCounter);
        // The 1 moves nothing; the next bot turn waits 2.3 s and rolls 4.
        state = state.Apply(Bot.NextAction(state, draws)!).State;
        Assert.Equal(1, state.CurrentSeat);
        Assert.Equal(2.3, draws.RollDelay(state));
        Assert.Equal(4, draws.RollValue(state));
    }

    [Fact]
    public void A_bot_choosing_among_several_pawns_thinks_first_and_a_forced_move_does_not()
    {
        var draws = new BotDraws([6, 6, 6, 6], [1, 2, 3, 4]);
        // A 6 can move pawn 0 or bring a pawn out of the yard, so there is a choice to think
        // about.
        var choose = BoardNotation.Parse("0.0@5 0:bot", MatchMode.Classic).RollAndMove(6).State;
        Assert.True(Bot.ThinksBeforeMove(choose));
        // Thinking uses up a draw, so the counter grows by one; the forced move below leaves it
        // unchanged.
        Assert.Equal(choose.BotCounter + 1, choose.Apply(Bot.NextAction(choose, draws)!).State.BotCounter);
        // With a 3 the yard pawns stay in, and pawn 0 is the only one that can move.
        var forced = BoardNotation.Parse("0.0@5 0:bot", MatchMode.Classic).RollAndMove(3).State;
        Assert.False(Bot.ThinksBeforeMove(forced));
        Assert.Equal(forced.BotCounter, forced.Apply(Bot.NextAction(forced, draws)!).State.BotCounter);
    }
}
