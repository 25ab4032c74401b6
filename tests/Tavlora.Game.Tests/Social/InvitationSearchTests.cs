/*
 * Lets a player accept a private challenge while a public search is still running, using three
 * devices on one RoomFlowRig: the host of the private room, the invited player and a later
 * searcher. The invited player must end up in the host's room, and the later searcher shows that
 * no public room was left behind.
 */
using Tavlora.Engine.Scene;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Social;
using Tavlora.Game.Tests.Multiplayer;

namespace Tavlora.Game.Tests.Social;

/// <summary>Accepting a challenge while a public search runs: the search ends before the private room is joined.</summary>
public sealed class InvitationSearchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Accepting_a_challenge_ends_the_search_and_the_next_searcher_meets_no_hidden_room(bool answerOnItsWay)
    {
        var rig = new RoomFlowRig();
        var host = rig.AddDevice();
        var invited = rig.AddDevice();
        var next = rig.AddDevice();
        RoomFlowRig.ChooseTable(host, MyGameType.Private, 4);
        host.Run(() => host.Online.CreatePrivateRoom());
        Assert.True(rig.Host.RunUntil(() => host.Room.InRoom, 5));
        var code = host.Room.CurrentRoom!.Name;

        RoomFlowRig.ChooseTable(invited, MyGameType.TwoPlayer, 2);
        // Holding deliveries keeps the search's answer from arriving, so the invited player is not
        // yet in a room when the challenge is accepted. Otherwise the search has already put the
        // player in one.
        if (answerOnItsWay)
            invited.Deliveries.Held = true;
        invited.Run(() => invited.Online.StartPublicSearch());
        rig.Host.Run(0.2);
        Assert.Equal(!answerOnItsWay, invited.Room.InRoom);

        var dialog = invited.Run(() =>
        {
            var d = new GameObject("InvitationDialog", null, invited.Runtime).AddComponent<InvitationListener>();
            // An empty handler, so accepting does not need the matching screen to exist.
            d.OpenMatching = () => { };
            d.Register();
            d.showInvitationDialog("invited", "Host", 200, code, 0);
            return d;
        });
        invited.Run(() => dialog.hideDialog("accepted"));
        // Released only after the acceptance, so the late answer to the search meets a join that
        // is already under way.
        invited.Deliveries.Held = false;
        Assert.True(rig.Host.RunUntil(() => invited.Room.CurrentRoom?.Name == code, 5), "the invited player did not reach the private room");
        Assert.False(invited.Run(() => invited.Online.PublicSearchRunning || OnlineManager.Search.searchingStarted));

        // Long past the window and the bot wait: no public room of the invited player's search is left or made.
        rig.Host.Run(22);
        Assert.Equal(code, invited.Room.CurrentRoom?.Name);
        // Only the host's private room may remain on the hub.
        Assert.Equal([code], rig.Hub.RoomNames.ToArray());
        RoomFlowRig.ChooseTable(next, MyGameType.TwoPlayer, 2);
        next.Run(() => next.Online.StartPublicSearch());
        Assert.True(rig.Host.RunUntil(() => next.Room.InRoom, 2));
        // A count of 1 means the searcher opened a room of its own instead of meeting a leftover
        // one.
        Assert.Equal(1, next.Room.CurrentRoom!.PlayerCount);
    }
}
