using Tavlora.Contracts.Match;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Tests.Ludo;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Multiplayer;

/// <summary>
/// A server-run match feeds the scene's board through the same rules: the server's events are
/// followed, the local player's taps become intents that change nothing until the server answers.
/// </summary>
public sealed class ServerMatchSourceTests
{
    [Fact]
    public void The_board_follows_the_servers_actions_and_sends_taps_as_intents()
    {
        var f = new BoardFixture(MyGameMode.Classic, seats: 2);
        var intents = new List<(byte Code, object? Content)>();
        var source = f.Run(() => new ServerMatchSource(f.Controller, (code, content) => intents.Add((code, content))));
        var state = () => f.Controller.State!;

        // A tap on the dice asks the server; nothing is rolled here.
        f.Run(() => f.Board.PlayersDices[0].EnableShot());
        f.Run(() => f.Board.PlayersDices[0].RollDice());
        Assert.Equal([((byte)MatchWire.DiceRoll, (object?)null)], intents);
        Assert.Equal(MatchPhase.AwaitingRoll, state().Phase);

        // The server's six offers every pawn; the tap on one is an intent again.
        f.Run(() => source.OnMatchEvent(MatchWire.DiceRoll, MatchWire.Roll(6, 0, 1)));
        f.Settle(1);
        Assert.Equal([0, 1, 2, 3], state().Offered);
        Assert.True(f.Pawn(0, 2).highlight!.ActiveSelf);
        f.Run(() => f.Pawn(0, 2).MakeMove());
        Assert.Equal(((byte)MatchWire.PawnMove, (object?)2), intents[^1]);
        Assert.Equal(-1, f.Pawn(0, 2).currentPosition);

        // The server's move is shown; the six gives the seat another roll. The move the next roll
        // forces is the server's to make: nothing is asked of it.
        f.Run(() => source.OnMatchEvent(MatchWire.PawnMove, MatchWire.Move(2, 0, 6)));
        f.Settle();
        Assert.Equal(0, f.Pawn(0, 2).currentPosition);
        Assert.Equal(MatchPhase.AwaitingRoll, state().Phase);
        f.Run(() => source.OnMatchEvent(MatchWire.DiceRoll, MatchWire.Roll(3, 0, 2)));
        f.Settle(1);
        Assert.Equal(2, intents.Count);
        f.Run(() => source.OnMatchEvent(MatchWire.PawnMove, MatchWire.Move(2, 0, 3)));
        f.Settle();
        Assert.Equal(3, f.Pawn(0, 2).currentPosition);
        Assert.Equal(MatchPhase.TurnOver, state().Phase);

        // The turn passes as the server says, never by this device.
        f.Run(() => source.OnMatchEvent(MatchWire.Turn, MatchWire.TurnOf(1, 20000)));
        Assert.Equal((1, MatchPhase.AwaitingRoll), (state().CurrentSeat, state().Phase));
        Assert.Equal(0, f.Gui.Count("finish-turn"));

        // An event the rules refuse (a move of a seat that has not rolled) is a fault and moves nothing.
        var before = state().Hash();
        f.Run(() => source.OnMatchEvent(MatchWire.PawnMove, MatchWire.Move(0, 1, 5)));
        Assert.Single(source.Faults);
        Assert.Equal(before, state().Hash());
    }
}
