/*
 * Checks how turns pass between devices and how room events act on a device's match screen. In the
 * turn tests the rig ends a turn on the owner's device, the room carries NextPlayerTurn to the
 * others, and each device logs the seats it gave turns to in Turns, which must agree everywhere.
 * The event tests skip the room and hand payloads straight to Gui.OnEvent. In both, the scene has
 * to be loaded on the devices first.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Tests.Match;

public sealed class TurnTests
{
    [Fact]
    public void Two_seats_alternate_with_one_NextPlayerTurn_per_turn_end()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        rig.LoadAll(devices);
        // Gives the ready wait time to poll, so that the first turn has been given before any turn
        // is ended.
        rig.Run(0.2);
        Assert.All(devices, d => Assert.True(d.Gui.AllPlayersReady));

        for (var end = 1; end <= 6; end++)
        {
            // The owner is looked up afresh on each pass because the turn changes hands every
            // time.
            var owner = rig.OwnerOf(devices[0].Gui.currentPlayerIndex, devices);
            var other = devices.Single(d => d != owner);
            var before = other.Received172;
            rig.EndTurnOf(owner);
            Assert.Equal(before + 1, other.Received172);
            // The event names the seat whose turn ended, not the one that comes next; the receiver
            // works out the next seat itself.
            Assert.Equal(owner.MySeat, other.Received.Last(e => e.Code == (byte)EnumRoom.NextPlayerTurn).Content);
            Assert.True(other.MyTurnNow);
            Assert.False(owner.Session.isMyTurn);
            Assert.True(other.Session.isMyTurn);
        }
        // Both devices saw the same turns, alternating from seat 0.
        Assert.Equal([0, 1, 0, 1, 0, 1, 0], devices[0].Turns);
        Assert.Equal(devices[0].Turns, devices[1].Turns);
    }

    [Fact]
    public void A_duplicate_or_stale_NextPlayerTurn_changes_nothing()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        rig.LoadAll(devices);
        rig.Run(0.2);
        var seat0 = rig.OwnerOf(0, devices);
        var seat1 = rig.OwnerOf(1, devices);
        rig.EndTurnOf(seat0);
        // Seat 0 is no longer current on seat 1's device: a repeat of its turn end is ignored.
        seat1.Run(() => seat1.Gui.OnEvent((byte)EnumRoom.NextPlayerTurn, 0, 1));
        // Seat 7 does not exist in a match of two, and the next call sends the seat as text
        // instead of a number. Both must be dropped without an exception or a new turn.
        seat1.Run(() => seat1.Gui.OnEvent((byte)EnumRoom.NextPlayerTurn, 7, 1));
        seat1.Run(() => seat1.Gui.OnEvent((byte)EnumRoom.NextPlayerTurn, "0", 1));
        Assert.Equal(1, seat1.Gui.currentPlayerIndex);
        Assert.Equal([0, 1], seat1.Turns);
    }

    [Fact]
    public void Four_seats_skip_a_seat_that_finished_after_its_remote_finish_and_turn_end()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, prize: "770");
        rig.LoadAll(devices);
        rig.Run(0.2);
        rig.EndTurnOf(rig.OwnerOf(0, devices));
        rig.EndTurnOf(rig.OwnerOf(1, devices));

        // Seat 2 brings its pawns home on its own turn: the rules finish it and pass the turn on every
        // device with that move; its device tells the room of the finish and sends no turn end.
        var finisher = rig.OwnerOf(2, devices);
        rig.FinishByMove(finisher, devices);
        rig.Pump();
        foreach (var d in devices.Where(d => d != finisher))
        {
            // The NextPlayerTurn found here belongs to an earlier turn end, by seat 1 or, on seat
            // 1's own device, by seat 0. Had the finisher sent a turn end as well, the last two
            // codes would differ.
            var codes = d.Received.Select(e => e.Code).Where(c => c is (byte)EnumRoom.FinishedGame or (byte)EnumRoom.NextPlayerTurn).TakeLast(2);
            Assert.Equal([(byte)EnumRoom.NextPlayerTurn, (byte)EnumRoom.FinishedGame], codes);
            Assert.Equal(3, d.Gui.currentPlayerIndex);
            Assert.Equal(3, d.Gui.Match!.State.PlayingCount);
            Assert.True(d.Gui.Match!.Finished(2));
        }
        Assert.Equal(3, finisher.Gui.currentPlayerIndex);

        rig.EndTurnOf(rig.OwnerOf(3, devices));
        rig.EndTurnOf(rig.OwnerOf(0, devices));
        rig.EndTurnOf(rig.OwnerOf(1, devices));
        // The first round includes seat 2; in the second, the turn goes from 1 straight to 3.
        Assert.All(devices, d => Assert.Equal([0, 1, 2, 3, 0, 1, 3], d.Turns));
        // The finished player watches with the tip button.
        Assert.True(finisher.Gui.TIPButtonObject!.ActiveSelf);
    }

    [Fact]
    public void Bot_turns_end_on_every_device_without_events_and_stay_in_step()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, mode: MyGameMode.Master, bots: 2, prize: "770");
        rig.LoadAll(devices);
        // Remembers how many events each device had already received, so that the sum below counts
        // only those from the loop.
        var eventsBefore = devices.Select(d => d.Received.Count).ToArray();
        var humanTurnEnds = 0;
        // The condition also does work: on each check it ends the turn of any human who holds it,
        // while bots play on by themselves. Without that the match would stop at the first human
        // turn.
        var ok = rig.RunUntil(() =>
        {
            foreach (var d in devices)
            {
                if (d.MyTurnNow && d.Turns.Count > 0)
                {
                    rig.EndTurnOf(d);
                    humanTurnEnds++;
                }
            }
            return devices.All(d => d.Turns.Count >= 16);
        }, 600);
        Assert.True(ok);
        rig.Pump();
        // The loop may stop while one device is a turn ahead, so only the part both logs share is
        // compared.
        var common = Math.Min(devices[0].Turns.Count, devices[1].Turns.Count);
        Assert.Equal(devices[0].Turns.Take(common), devices[1].Turns.Take(common));
        Assert.Contains(devices[0].Turns, s => devices[0].Gui.playerObjects[s].isBot);
        // Only the humans' own turn ends travel: each device heard exactly the other human's.
        var heard = devices.Sum(d => d.Received.Skip(eventsBefore[devices.IndexOf(d)]).Count(e => e.Code == (byte)EnumRoom.NextPlayerTurn));
        // With two human devices, each turn end has exactly one listener, so the total heard
        // equals the number ended.
        Assert.Equal(humanTurnEnds, heard);
        // Every device computed the same bot moves.
        for (var s = 0; s < 4; s++)
        {
            Assert.Equal(
                devices[0].Gui.playerObjects[s].pawns.Select(p => p.currentPosition),
                devices[1].Gui.playerObjects[s].pawns.Select(p => p.currentPosition));
        }
    }
}

public sealed class MatchEventTests
{
    /// <summary>
    /// The payload is a text or sprite number, a semicolon, then the sender's id, which replaces
    /// {0}. The id is the last piece, so "Hi;there" keeps its own semicolon. An id that matches no
    /// player leaves the sender's bubble hidden and its text empty.
    /// </summary>
    [Theory]
    [InlineData(175, "Well played;{0}", true, "Well played", false)]
    [InlineData(175, "Hi;there;{0}", true, "Hi;there", false)]
    [InlineData(175, "Well played;someone-else", false, "", false)]
    [InlineData(176, "3;{0}", true, null, true)]
    [InlineData(176, "999;{0}", true, null, true)]
    public void Chat_and_emoji_events_show_in_the_senders_bubble(byte code, string payload, bool shown, string? text, bool emoji)
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        rig.LoadAll(devices);
        var receiver = devices[0];
        var sender = devices[1];
        receiver.Run(() => receiver.Gui.OnEvent(code, string.Format(System.Globalization.CultureInfo.InvariantCulture, payload, sender.PlayerId), 2));
        var seat = receiver.Gui.playerObjects[receiver.Gui.GetPlayerPosition(sender.PlayerId)];
        Assert.Equal(shown, seat.ChatBubble!.ActiveSelf);
        if (text is not null)
            Assert.Equal(text, seat.ChatBubbleText!.Value);
        if (emoji)
        {
            var sprites = receiver.Gui.emojiSprites;
            // A sprite number beyond the list falls back to the last sprite, so 999 shows
            // sprites[^1] while 3 shows sprites[3].
            var expected = payload.StartsWith("999", StringComparison.Ordinal) ? sprites[^1] : sprites[3];
            Assert.Same(expected, seat.ChatbubbleImage!.Sprite);
        }
        // After 3.5 seconds a shown bubble must have hidden itself again.
        rig.Run(3.5);
        Assert.False(seat.ChatBubble.ActiveSelf);
    }

    /// <summary>
    /// Setting 0 means requests are on. The rows cover a request that gets through, one meant for
    /// somebody else, and one addressed here while requests are off.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    public void A_friend_request_reaches_only_its_addressee_with_requests_on(int setting, bool toMe, bool offered)
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        rig.LoadAll(devices);
        var d = devices[0];
        d.Runtime.Settings.SetInt(StaticStrings.FriendsRequestesKey, setting);
        (string, string)? seen = null;
        d.Gui.FriendRequestOffered += (id, name) => seen = (id, name);
        var to = toMe ? d.PlayerId : "someone-else";
        d.Run(() => d.Gui.OnEvent((byte)EnumRoom.AddFriend, devices[1].PlayerId + ";Sam;" + to, 2));
        Assert.Equal(offered ? (devices[1].PlayerId, "Sam") : null, seen);
        // Only the setting causes the log entry; a request for another player is dropped without
        // one.
        Assert.Equal(setting != 0, d.Log.Contains("Invitations OFF"));
    }
}
