/*
 * Holds the text form of a position to a round trip: one example using many kinds of token is
 * parsed, checked through the state's queries and written back, and malformed tokens must each
 * raise FormatException.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

public class NotationTests
{
    [Fact]
    public void A_position_reads_and_writes_back_the_same()
    {
        var state = BoardNotation.Parse("0.0@5 1.0@0:7 1.1@0:7 1.1=0 2.*@L-1 3:open 2:done 1:turn", MatchMode.Master);
        Assert.Equal(5, state.PathIndex(0, 0));
        Assert.Equal(state.Board.Square(0, 7), state.SquareOf(1, 0));
        Assert.True(state.IsMainInJoint(1, 1));
        Assert.Equal(4, state.PawnsHome(2));
        Assert.Equal([2], state.Places);
        Assert.Equal(1, state.CurrentSeat);
        // Compares two written forms, not the input, so the writer need not keep shorthand such as
        // 2.*; the hash covers the state itself.
        var again = BoardNotation.Parse(state.ToString(), MatchMode.Master);
        Assert.Equal(state.ToString(), again.ToString());
        Assert.Equal(state.Hash(), again.Hash());
    }

    [Theory]
    [InlineData("0.4@5")]
    [InlineData("5.0@5")]
    [InlineData("0.0@57")]
    [InlineData("0.0@x")]
    [InlineData("0.0=1")]
    [InlineData("0:sleep")]
    [InlineData("nonsense")]
    [InlineData("1.0@0:L-2")]
    public void A_token_that_names_nothing_is_refused(string position) =>
        Assert.Throws<FormatException>(() => BoardNotation.Parse(position, MatchMode.Master));
}
