/*
 * Tries actions that break the rules and checks that both entry points refuse them: TryApply by
 * returning false with a reason, Apply by throwing. Each case builds a position, optionally rolls
 * for seat 1, and then reads the action from a short text through Parse.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

public class IllegalActionTests
{
    // Seat 1 is to play; the tokens set up the board, then seat 1 rolls `roll` (0: no roll) and `action` is tried.
    [Theory]
    [InlineData("a move into a locked home stretch", MatchMode.Master, "1.0@L-9", 4, "move 1 0")]
    [InlineData("a move through a joint", MatchMode.Master, "1.0@5 2.0@1:7 2.1@1:7 2.1=0", 4, "move 1 0")]
    [InlineData("a yard exit without a six", MatchMode.Classic, "1.0@10", 1, "move 1 1")]
    [InlineData("a move with a roll it did not get", MatchMode.Classic, "1.0@10", 1, "move 1 0 6")]
    [InlineData("a move for another seat", MatchMode.Classic, "1.0@10 2.0@10", 3, "move 2 0")]
    [InlineData("a move before any roll", MatchMode.Classic, "1.0@10", 0, "move 1 0")]
    [InlineData("a second roll before the move", MatchMode.Classic, "1.0@10", 3, "roll 1 3")]
    [InlineData("a roll of 7", MatchMode.Classic, "", 0, "roll 1 7")]
    [InlineData("a roll for another seat", MatchMode.Classic, "", 0, "roll 2 3")]
    [InlineData("a pawn that does not exist", MatchMode.Classic, "1.0@10", 3, "move 1 4")]
    [InlineData("a seat that does not exist", MatchMode.Classic, "", 0, "roll 9 3")]
    [InlineData("a turn end while the seat may still roll", MatchMode.Classic, "", 0, "end 1")]
    [InlineData("a time-out of a bot", MatchMode.Classic, "1:bot", 0, "timeout 1 3")]
    public void An_illegal_action_is_refused_with_a_reason_and_changes_nothing(string name, MatchMode mode, string position, int roll, string action)
    {
        _ = name;
        // Appended to each position, so that seat 1 is to play whatever the case sets up.
        var state = Play.Position(position + " 1:turn", mode);
        // Only the roll is applied, which leaves the move open for the action under test.
        if (roll > 0)
            state = state.Apply(new RollAction(1, roll)).State;
        // Taken after the roll, so it describes the very state the refused action meets.
        var hash = state.Hash();
        var tried = Parse(action);

        Assert.False(MatchRules.TryApply(state, tried, out var step, out var reason));
        Assert.NotNull(reason);
        // A refusal hands back the same instance, not an equal copy, so callers can go on using
        // step.State.
        Assert.Same(state, step.State);
        Assert.Empty(step.Events);
        Assert.Equal(hash, state.Hash());
        Assert.Throws<IllegalActionException>(() => MatchRules.Apply(state, tried));
    }

    /// <summary>
    /// Reads a verb followed by whole numbers. "move 1 0 6" is seat 1, pawn 0 and a claimed roll of
    /// 6; without the third number the roll is null and the move names none. An unknown verb
    /// throws, so a mistyped case cannot pass as a refusal.
    /// </summary>
    private static MatchAction Parse(string text)
    {
        var f = text.Split(' ');
        var n = f.Skip(1).Select(int.Parse).ToArray();
        return f[0] switch
        {
            "move" => new MoveAction(n[0], n[1], n.Length > 2 ? n[2] : null),
            "roll" => new RollAction(n[0], n[1]),
            "end" => new EndTurnAction(n[0]),
            "timeout" => new TimeOutAction(n[0], n[1]),
            _ => throw new ArgumentException(text),
        };
    }
}
