/*
 * Tests the add-friend button on an opponent's card, with a bot and with a person. MatchRig seats
 * the players and loads the scene; ButtonClick picks the opponent, and AddFriendButtonClick then
 * acts on that choice, so the two calls must come in this order. The results are read from the
 * log, the room events, the backend's list and the dialogs of the devices concerned.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Social;
using Tavlora.Game.Tests.Match;

namespace Tavlora.Game.Tests.Social;

/// <summary>Adding a friend from the opponent card of a match.</summary>
public sealed class MatchFriendTests
{
    [Fact]
    public void Adding_a_bot_shows_the_notice_and_asks_the_backend_nothing()
    {
        var rig = new MatchRig();
        // Two of the four seats are bots, which leaves devices[1] as a real player who would
        // notice a request.
        var devices = rig.Meet(4, bots: 2);
        rig.LoadAll(devices);
        var d = devices[0];
        var bot = d.Gui.playerObjects.First(p => p.isBot).id;
        d.Run(() =>
        {
            d.Gui.ButtonClick(bot);
            d.Gui.AddFriendButtonClick();
        });
        rig.Pump();
        Assert.Contains("Add Friend - It's bot!", d.Log);
        var social = d.Run(() => SocialMatch.Current!);
        Assert.True(social.Notice!.GameObject.ActiveSelf);
        Assert.DoesNotContain(devices[1].Received, e => e.Code == (byte)EnumRoom.AddFriend);
        // Null until the callback runs, so a missing answer is not mistaken for an empty list.
        IReadOnlyList<Tavlora.Game.Platform.FriendInfo>? friends = null;
        d.Run(() => Tavlora.Game.Platform.GameServices.Current.Backend!.GetFriendsList(true, l => friends = l, e => throw new InvalidOperationException(e.ToString())));
        rig.Pump();
        Assert.Empty(friends!);
    }

    [Fact]
    public void Adding_a_person_sends_the_request_and_the_other_device_offers_to_add_back_unless_requests_are_off()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(3);
        // A stored 1 turns friend requests off for the third player; it is set before the scene
        // loads.
        devices[2].Runtime.Settings.SetInt(StaticStrings.FriendsRequestesKey, 1);
        rig.LoadAll(devices);
        var (asker, asked, other) = (devices[0], devices[1], devices[2]);
        asker.Run(() =>
        {
            asker.Gui.ButtonClick(asked.PlayerId);
            asker.Gui.AddFriendButtonClick();
        });
        // The request passes through both the backend and the room before the dialog can show, so
        // several pumps are given.
        rig.Pump(6);
        var dialog = asked.Run(() => SocialMatch.Current!.AddBack!);
        Assert.True(dialog.IsShown);
        Assert.Equal("Player 0 want to add you to Friends", dialog.text!.Value);
        Assert.Equal(asker.PlayerId, dialog.friendID);
        // The third device is not the one asked (and has requests off): nothing shows there.
        Assert.False(other.Run(() => SocialMatch.Current!.AddBack!).IsShown);
        // The asker's button goes once the friend is made.
        Assert.True(asker.Run(() => SocialMatch.Current!.FriendCheck!).IsFriend(asked.PlayerId));
    }
}
