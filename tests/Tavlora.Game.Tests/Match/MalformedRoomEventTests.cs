/*
 * Feeds broken room events to a running match and checks that nothing in it moves. Each case fills
 * its placeholders with real ids and seats, takes a text snapshot of the match, hands the event to
 * both the match controller and the board controller, and compares a second snapshot half a second
 * later. For the codes the match controller reads, a log line must also say that the event was
 * ignored.
 */
using System.Globalization;
using Tavlora.Game.Tests.Ludo;

namespace Tavlora.Game.Tests.Match;

public sealed class MalformedRoomEventTests
{
    // {me}, {other} and {bot} stand for the player ids of this device's seat, of the other person's
    // seat and of a bot seat; {meSeat}, {botSeat} for their seat indexes; {long} for an overlong text.
    [Theory]
    [InlineData(171, "x;y")]
    [InlineData(172, "null")]
    [InlineData(172, "1")]
    [InlineData(172, "double:1")]
    [InlineData(172, "int:9")]
    [InlineData(172, "int:-1")]
    [InlineData(172, "int:{meSeat}")]
    [InlineData(172, "int:{botSeat}")]
    [InlineData(173, "int:7")]
    [InlineData(174, "garbage")]
    [InlineData(175, "null")]
    [InlineData(175, "int:7")]
    [InlineData(175, "hello")]
    [InlineData(175, "hello;nobody")]
    [InlineData(175, "hello;{me}")]
    [InlineData(175, "hello;{bot}")]
    [InlineData(175, ";{other}")]
    [InlineData(175, "{long};{other}")]
    [InlineData(176, "int:3")]
    [InlineData(176, "3")]
    [InlineData(176, "x;{other}")]
    [InlineData(176, "-1;{other}")]
    [InlineData(176, "1.5;{other}")]
    [InlineData(176, " 2;{other}")]
    [InlineData(176, "99999999999;{other}")]
    [InlineData(176, "3;{me}")]
    [InlineData(176, "3;{bot}")]
    [InlineData(177, "int:5")]
    [InlineData(177, "{other};Sam")]
    [InlineData(177, "{other};Sam;{me};x")]
    [InlineData(177, "nobody;Sam;{me}")]
    [InlineData(177, "{bot};Sam;{me}")]
    [InlineData(177, "{me};Sam;{me}")]
    [InlineData(178, "null")]
    [InlineData(178, "int:0")]
    [InlineData(178, "")]
    [InlineData(178, "nobody")]
    [InlineData(178, "{me}")]
    [InlineData(178, "{bot}")]
    [InlineData(179, "x")]
    public void A_malformed_room_event_is_ignored_and_changes_nothing_in_the_match(byte code, string payload)
    {
        // Four seats with two bots leave exactly two devices, so the second one is the other
        // person and a bot seat is there to name.
        var rig = new MatchRig();
        var devices = rig.Meet(4, bots: 2, prize: "770");
        rig.LoadAll(devices);
        rig.Run(0.2);
        var d = devices[0];
        var other = devices[1];
        var gui = d.Gui;
        var seats = gui.playerObjects;
        var bot = seats.FindIndex(s => s.isBot);
        // An offer is only raised as an event and leaves nothing to read on the match, so it is
        // counted here and made part of the snapshot.
        var offers = 0;
        d.Run(() => gui.FriendRequestOffered += (_, _) => offers++);
        // The closing brace is part of each placeholder, so {me} cannot match inside {meSeat}. If
        // the first bot sits on seat 1, "int:{botSeat}" becomes "int:1".
        var text = payload
            .Replace("{meSeat}", gui.myIndex.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{botSeat}", bot.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{me}", d.PlayerId, StringComparison.Ordinal)
            .Replace("{other}", other.PlayerId, StringComparison.Ordinal)
            .Replace("{bot}", seats[bot].id, StringComparison.Ordinal)
            .Replace("{long}", new string('a', 5000), StringComparison.Ordinal);
        // Reads the live objects each time it is called, so the two calls can be compared as plain
        // text. A new effect of a room event has to be added here, or these cases will not notice
        // it.
        string State() => string.Join(" ", gui.currentPlayerIndex, d.Turns.Count, gui.playersFinished.Count, gui.Match!.State.PlayingCount, gui.FinishWindowActive,
            string.Join(",", seats.Select(s => s.ChatBubble!.ActiveSelf)), offers,
            string.Join(",", seats.SelectMany(s => s.pawns).Select(p => p.currentPosition)), d.Runtime.ActiveScene);
        var before = State();

        d.Run(() =>
        {
            // Both controllers get the same content, as a code that one of them does not handle
            // could still disturb the other.
            gui.OnEvent(code, MalformedEventTests.Content(text), 2);
            d.Scene!.Board.Controller.OnEvent(code, MalformedEventTests.Content(text), 2);
        });
        // Gives an effect that is delayed rather than immediate time to show before the second
        // snapshot.
        rig.Run(0.5);

        // This comparison holds for every case. Codes 172 and 175 to 178 must leave a warning too,
        // while 171, 173, 174 and 179 are not checked for one.
        Assert.Equal(before, State());
        // The match controller warns about the codes it handles; the others are not its to read.
        if (code is >= 172 and <= 178 and not 173 and not 174)
            Assert.Contains(d.Log, l => l.StartsWith("Ignored event " + code.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }
}
