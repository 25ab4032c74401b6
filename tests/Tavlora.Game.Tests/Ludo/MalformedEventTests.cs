using System.Globalization;
using Tavlora.Game.Core;

namespace Tavlora.Game.Tests.Ludo;

public sealed class MalformedEventTests
{
    /// <summary>A received payload from its row: "int:N", "double:N", "null", or the text itself.</summary>
    internal static object? Content(string row) => row switch
    {
        "null" => null,
        _ when row.StartsWith("int:", StringComparison.Ordinal) => int.Parse(row[4..], CultureInfo.InvariantCulture),
        _ when row.StartsWith("double:", StringComparison.Ordinal) => double.Parse(row[7..], CultureInfo.InvariantCulture),
        _ => row,
    };

    // Seat 0 is this device's, seats 1 and 2 are people on other devices, seat 3 is a bot.
    [Theory]
    [InlineData(50, "", "null")]
    [InlineData(50, "", "int:4")]
    [InlineData(50, "", "double:4")]
    [InlineData(50, "", "4")]
    [InlineData(50, "", "4;1;0")]
    [InlineData(50, "", "0;1")]
    [InlineData(50, "", "7;1")]
    [InlineData(50, "", "4.0;1")]
    [InlineData(50, "", " 4;1")]
    [InlineData(50, "", "1e1;1")]
    [InlineData(50, "", "99999999999;1")]
    [InlineData(50, "", "4;9")]
    [InlineData(50, "", "4;-1")]
    [InlineData(50, "", "4;0")]
    [InlineData(50, "", "4;3")]
    [InlineData(51, "1.0@10", "0;1;60")]
    [InlineData(51, "1.0@10", "0;1;7")]
    [InlineData(51, "1.0@10", "0;1;0")]
    [InlineData(51, "1.0@10", "0;1;-3")]
    [InlineData(51, "1.0@10", "0;1")]
    [InlineData(51, "1.0@10", "0;1;3;3")]
    [InlineData(51, "1.0@10", "0;1;3.0")]
    [InlineData(51, "1.0@10", "4;1;3")]
    [InlineData(51, "1.0@10", "-1;1;3")]
    [InlineData(51, "1.0@10", "0;4;3")]
    [InlineData(51, "1.0@10 0.0@14", "0;0;3")]
    [InlineData(51, "1.0@10 3.0@10", "0;3;3")]
    [InlineData(51, "1.0@L-3", "0;1;5")]
    [InlineData(51, "1.0@L-1", "0;1;1")]
    [InlineData(51, "", "0;1;3")]
    [InlineData(51, "1.0@10 1.1@10 1.1=0", "0;1;3")]
    [InlineData(51, "1.0@10", "int:17")]
    [InlineData(52, "1.0@10", "1;4")]
    [InlineData(52, "1.0@10", "1;-1")]
    [InlineData(52, "1.0@10", "9;0")]
    [InlineData(52, "1.0@10 0.0@14", "0;0")]
    [InlineData(52, "1.0@10 3.0@12", "3;0")]
    [InlineData(52, "1.0@10", "1")]
    [InlineData(52, "1.0@10", "1;0;0")]
    [InlineData(52, "1.0@10", "int:5")]
    public void A_malformed_board_event_is_ignored_with_a_warning_and_changes_nothing(byte code, string position, string payload)
    {
        // The id of seat 3 contains BOT, which makes it a bot. Master mode gives joints their
        // meaning, so a joint asked to walk an odd 3 is refused.
        var f = new BoardFixture(MyGameMode.Master, seats: 4, ids: ["A", "B", "C", "_BOT3"]);
        f.Run(() => f.Setup(position));
        // It is seat 1's turn, so its rows are not refused merely for being out of turn.
        f.SetTurn(1);
        var before = Board(f);

        f.Run(() => f.Controller.OnEvent(code, Content(payload), 2));
        // Time runs on before the second snapshot, so a move that was started by mistake would
        // have ended and be seen.
        f.Settle();

        Assert.Equal(before, Board(f));
        Assert.Contains(f.Log, l => l.StartsWith("Ignored event " + code.ToString(CultureInfo.InvariantCulture) + " from actor 2", StringComparison.Ordinal));
        Assert.All(f.Board.PlayersDices, d => Assert.False(d.diceAnim?.ActiveSelf == true));
    }

    // Seat 1 (a person on another device) is to play; it rolls `roll` (0: no roll reaches us), then sends the move.
    [Theory]
    [InlineData("into a locked home stretch", MyGameMode.Master, "1.0@L-9", 4, "0;1;4")]
    [InlineData("through a joint", MyGameMode.Master, "1.0@10 0.0@1:12 0.1@1:12 0.1=0", 4, "0;1;4")]
    [InlineData("a roll of 1, then six steps out of the yard", MyGameMode.Classic, "", 1, "0;1;6")]
    [InlineData("out of the yard with the 1 it rolled", MyGameMode.Classic, "", 1, "0;1;1")]
    [InlineData("with a roll it did not get", MyGameMode.Classic, "1.0@10", 0, "0;1;3")]
    [InlineData("for another seat after seat 1's roll", MyGameMode.Classic, "1.0@5 2.0@10", 3, "0;2;3")]
    public void A_peer_move_the_rules_refuse_is_ignored_with_a_warning_and_the_board_is_unchanged(string name, MyGameMode mode, string position, int roll, string move)
    {
        _ = name;
        var f = new BoardFixture(mode, seats: 4, ids: ["A", "B", "C", "_BOT3"]);
        f.Run(() => f.Setup(position));
        f.SetTurn(1);
        if (roll > 0)
        {
            f.Run(() => f.Controller.OnEvent((byte)EnumGame.DiceRoll, roll.ToString(CultureInfo.InvariantCulture) + ";1", 2));
            f.Settle();
        }
        var before = Board(f);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("Ignored event", StringComparison.Ordinal));

        f.Run(() => f.Controller.OnEvent((byte)EnumGame.PawnMove, move, 2));
        f.Settle();

        Assert.Equal(before, Board(f));
        Assert.Contains(f.Log, l => l.StartsWith("Ignored event 51 from actor 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Square counts are compared as well as pawn positions, since a pawn could keep its index and
    /// still be added to or dropped from a square's list.
    /// </summary>
    private static string Board(BoardFixture f) => string.Join(" ", f.Board.PlayersPawns.Select(seat => string.Join(",", seat.Select(p => p.currentPosition))))
        + " | " + string.Join(",", f.Board.Squares.Select(s => s.pawns.Count))
        + " | " + string.Join(",", f.Board.PlayersDices.Select(d => d.steps));
}
