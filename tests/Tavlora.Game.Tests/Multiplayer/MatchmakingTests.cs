/*
 * Checks who meets whom in the public search, how a private room ends, and how its code is drawn,
 * without any screens. Devices come from a RoomFlowRig, choose a table first and then search,
 * create or join inside their own Run, where the static managers are read and set for that device.
 * The rig's Host moves time on until the awaited state is reached or the limit passes.
 */
using Tavlora.Engine.Core;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer;

namespace Tavlora.Game.Tests.Multiplayer;

/// <summary>The public search, private rooms and the room notices, through the game's own room flow.</summary>
public sealed class MatchmakingTests
{
    /// <summary>
    /// The first row equals the creator's table; each other row changes just one of mode, size and
    /// bid, so a failure names the property that was not compared.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Quick, MyGameType.TwoPlayer, 200, true)]
    [InlineData(MyGameMode.Classic, MyGameType.TwoPlayer, 200, false)]
    [InlineData(MyGameMode.Quick, MyGameType.FourPlayer, 200, false)]
    [InlineData(MyGameMode.Quick, MyGameType.TwoPlayer, 500, false)]
    public void Searchers_meet_only_at_the_same_mode_size_and_bid(MyGameMode mode, MyGameType type, int bid, bool meet)
    {
        var rig = new RoomFlowRig();
        var creator = rig.AddDevice();
        RoomFlowRig.ChooseTable(creator, MyGameType.TwoPlayer, 2);
        creator.Run(() =>
        {
            // Shortens the search so that the creator soon gives up and opens its own room. The
            // searcher below gets a full second to find it first.
            OnlineManager.Search.timerRoomSearching = 0.1f;
            creator.Online.StartPublicSearch();
        });
        Assert.True(rig.Host.RunUntil(() => creator.Room.InRoom, 5));
        var searcher = rig.AddDevice();
        RoomFlowRig.ChooseTable(searcher, type, type == MyGameType.FourPlayer ? 4 : 2, mode);
        searcher.Run(() =>
        {
            GameManager.Instance.payoutCoins = bid;
            OnlineManager.Search.timerRoomSearching = 1f;
            searcher.Online.StartPublicSearch();
        });
        // The searcher ends up in a room in every row, the creator's or its own, so only the room
        // names tell whether they met.
        Assert.True(rig.Host.RunUntil(() => searcher.Room.InRoom, 5));
        Assert.Equal(meet, searcher.Room.CurrentRoom!.Name == creator.Room.CurrentRoom!.Name);
        if (meet)
            Assert.True(rig.Host.RunUntil(() => creator.Run(() => GameManager.Instance.gameSceneStarted) && searcher.Run(() => GameManager.Instance.gameSceneStarted), 5));
    }

    [Fact]
    public void A_private_room_dies_with_its_host_and_its_guests_are_told()
    {
        var rig = new RoomFlowRig();
        var host = rig.AddDevice();
        var guest = rig.AddDevice();
        foreach (var d in new[] { host, guest })
            RoomFlowRig.ChooseTable(d, MyGameType.Private, 4);
        host.Run(() => host.Online.CreatePrivateRoom());
        Assert.True(rig.Host.RunUntil(() => host.Room.InRoom, 5));
        Assert.True(host.Run(() => host.Online.roomOwner));
        var code = host.Room.CurrentRoom!.Name;
        Assert.Equal(code, host.Run(() => GameManager.Instance.privateRoomID));
        // Lets the new room reach the guest's list; JoinPrivateRoom returns true only for a listed
        // code.
        rig.Host.Run(0.2);
        string? failed = null;
        // Subscribed before joining, so no notice can be missed.
        guest.Online.JoinFailed += m => failed = m;
        Assert.True(guest.Run(() => guest.Online.JoinPrivateRoom(code)));
        // The guest must know its host before the host leaves, so the notice is tested on a
        // settled room.
        Assert.True(rig.Host.RunUntil(() => guest.Run(() => GameManager.Instance.opponentsIDs[0]) == host.PlayerId, 5));
        host.Run(() => host.Room.LeaveRoom());
        Assert.True(rig.Host.RunUntil(() => failed is not null, 5));
        Assert.Equal("Room closed", failed);
        Assert.True(rig.Host.RunUntil(() => !guest.Room.InRoom, 5));
    }

    [Fact]
    public void A_private_code_is_eight_digits_and_may_start_with_zeros()
    {
        // Drawing only the lowest values must still give eight characters, so the zeros are kept
        // as text.
        Assert.Equal("00000000", RoomSearchState.DrawPrivateCode(new Zeros()));
        var code = RoomSearchState.DrawPrivateCode(new SeededRandom(3));
        Assert.Matches("^[0-9]{8}$", code);
    }

    /// <summary>
    /// Answers each draw with its lower bound, which makes the drawn code predictable.
    /// </summary>
    private sealed class Zeros : IRandomSource
    {
        public int Range(int minInclusive, int maxExclusive) => minInclusive;

        public float Range(float minInclusive, float maxInclusive) => minInclusive;

        public float Value => 0;
    }
}
