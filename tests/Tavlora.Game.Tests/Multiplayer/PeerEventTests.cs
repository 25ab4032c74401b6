using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Tests.Match;

namespace Tavlora.Game.Tests.Multiplayer;

/// <summary>Events from peers that no honest device sends are dropped with a warning and move nothing.</summary>
public sealed class PeerEventTests
{
    public static TheoryData<byte, object?> Unacceptable => new()
    {
        // A roll or a move naming the seat of another player.
        { (byte)EnumGame.DiceRoll, "4;0" },
        { (byte)EnumGame.PawnMove, "0;0;6" },
        // Payloads of the wrong shape or range.
        { (byte)EnumGame.DiceRoll, 4 },
        { (byte)EnumGame.DiceRoll, "9;1" },
        { (byte)EnumGame.DiceRoll, "4;1;2" },
        { (byte)EnumGame.PawnMove, "x;1;3" },
        { (byte)EnumGame.PawnMove, "7;1;3" },
        // Never sent by any device.
        { (byte)EnumGame.PawnRemove, "1;0" },
        // A turn end for another seat, a finish or a chat line in someone else's name.
        { (byte)EnumRoom.NextPlayerTurn, 0 },
        { (byte)EnumRoom.FinishedGame, "SOMEONE" },
        { (byte)EnumRoom.SendChatMessage, "hello;SOMEONE" },
    };

    [Theory]
    [MemberData(nameof(Unacceptable))]
    public void An_unacceptable_event_is_ignored_with_a_warning(byte code, object? content)
    {
        var (rig, local, peer) = TwoSeats();
        Assert.True(local.MyTurnNow);
        var before = Board(local);
        peer.Run(() => peer.Room.RaiseEvent(code, content));
        rig.Pump();
        rig.Run(1);
        Assert.Single(local.Run(() => RoomEventGate.Current.Warnings));
        Assert.Equal(before, Board(local));
        Assert.Equal(0, local.Gui.currentPlayerIndex);
        Assert.False(local.Gui.FinishWindowActive);
    }

    [Fact]
    public void A_move_without_a_roll_is_ignored_and_a_turn_that_comes_early_waits_for_its_turn()
    {
        var (rig, local, peer) = TwoSeats();
        // Seat 1 rolls a six while seat 0 still plays: the roll waits for seat 1's turn here.
        peer.Run(() => peer.Room.RaiseEvent((byte)EnumGame.DiceRoll, "6;1"));
        rig.Pump();
        Assert.Equal(1, local.Run(() => RoomEventGate.Current.HeldCount));
        Assert.Empty(local.Run(() => RoomEventGate.Current.Warnings));
        rig.EndTurnOf(local);
        rig.Run(1);
        Assert.Equal(0, local.Run(() => RoomEventGate.Current.HeldCount));
        Assert.Equal(6, local.Gui.playerObjects[1].dice!.steps);
        // One roll, one move: the six brings pawn 0 out, and a second move for the same roll is refused.
        peer.Run(() =>
        {
            peer.Room.RaiseEvent((byte)EnumGame.PawnMove, "0;1;6");
            peer.Room.RaiseEvent((byte)EnumGame.PawnMove, "1;1;6");
        });
        rig.Pump();
        rig.Run(2);
        Assert.Single(local.Run(() => RoomEventGate.Current.Warnings));
        Assert.Equal(0, local.Gui.playerObjects[1].pawns[0].currentPosition);
        Assert.Equal(-1, local.Gui.playerObjects[1].pawns[1].currentPosition);
    }

    [Theory]
    [InlineData("a roll of 1, then six steps out of the yard", "1;1", "0;1;6")]
    [InlineData("out of the yard with the 1 it rolled", "1;1", "0;1;1")]
    [InlineData("a second roll before moving", "6;1", "roll:6;1")]
    public void A_peer_roll_or_move_the_rules_refuse_is_dropped_by_the_gate_and_moves_nothing(string name, string roll, string then)
    {
        _ = name;
        var (rig, local, peer) = TwoSeats();
        rig.EndTurnOf(local);
        rig.Run(1);
        var before = Board(local);
        peer.Run(() =>
        {
            peer.Room.RaiseEvent((byte)EnumGame.DiceRoll, roll);
            if (then.StartsWith("roll:", StringComparison.Ordinal))
                peer.Room.RaiseEvent((byte)EnumGame.DiceRoll, then[5..]);
            else
                peer.Room.RaiseEvent((byte)EnumGame.PawnMove, then);
        });
        rig.Pump();
        rig.Run(2);
        Assert.Single(local.Run(() => RoomEventGate.Current.Warnings));
        Assert.Equal(before, Board(local));
    }

    /// <summary>A two-seat match under way: seat 0's device, whose turn it is, and seat 1's.</summary>
    private static (MatchRig Rig, MatchDevice Local, MatchDevice Peer) TwoSeats()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        rig.LoadAll(devices);
        rig.Run(0.2);
        return (rig, rig.OwnerOf(0, devices), rig.OwnerOf(1, devices));
    }

    private static string Board(MatchDevice d) =>
        string.Join(",", d.Gui.playerObjects.SelectMany(s => s.pawns).Select(p => p.currentPosition));
}
