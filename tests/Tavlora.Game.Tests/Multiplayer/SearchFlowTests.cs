using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Multiplayer.Screens;

namespace Tavlora.Game.Tests.Multiplayer;

/// <summary>
/// The public search: one join-or-create step from its first moment, a window that the room it made
/// keeps for other searchers before the bots come, and a cancel at every moment of it.
/// </summary>
public sealed class SearchFlowTests
{
    private static void Search(FlowDevice d, float window = RoomSearchState.SearchWindowSeconds) => d.Run(() =>
    {
        OnlineManager.Search.timerRoomSearching = window;
        d.Online.StartPublicSearch();
    });

    private static bool Started(FlowDevice d) => d.Run(() => GameManager.Instance.gameSceneStarted);

    [Fact]
    public void A_search_makes_its_room_at_once_and_holds_it_for_the_window_before_the_bots_come()
    {
        var rig = new RoomFlowRig();
        var first = rig.AddDevice();
        var second = rig.AddDevice();
        foreach (var d in new[] { first, second })
            RoomFlowRig.ChooseTable(d, MyGameType.FourPlayer, 4);
        Search(first, window: 3f);
        Assert.True(rig.Host.RunUntil(() => first.Room.InRoom, 0.5), "the first search did not make its room at once");
        var room = first.Room.CurrentRoom!;
        Assert.Equal("QuickFourPlayer200", room.CustomProperties["m"]);
        Assert.Equal(4, room.MaxPlayers);
        Assert.True(first.Run(() => OnlineManager.ExtractBotMoves((string)room.CustomProperties["bt"], new GameManager())));
        Assert.True(first.Run(() => first.Online.roomOwner));

        // A searcher of the same table is seated in it at once, while the window still runs.
        Search(second);
        Assert.True(rig.Host.RunUntil(() => second.Room.InRoom, 0.5));
        Assert.Equal(room.Name, second.Room.CurrentRoom!.Name);
        Assert.True(first.Run(() => OnlineManager.Search.searchingStarted));

        // No bot before the window and the bot wait are over: 3 s + 5 s from the search.
        rig.Host.Run(7);
        Assert.DoesNotContain(first.Run(() => GameManager.Instance.opponentsIDs), id => id.StartsWith("_BOT", StringComparison.Ordinal));
        Assert.False(Started(first));
        Assert.True(rig.Host.RunUntil(() => Started(first) && Started(second), 10));
        Assert.Equal(2, first.Run(() => GameManager.Instance.opponentsIDs.Count(id => id.StartsWith("_BOT", StringComparison.Ordinal))));
        // The match ends the search: the next one starts with a full window.
        Assert.Equal((false, RoomSearchState.SearchWindowSeconds), first.Run(() => (OnlineManager.Search.searchingStarted, OnlineManager.Search.timerRoomSearching)));
    }

    public enum CancelMoment
    {
        /// <summary>The device is not in the lobby yet: nothing has been asked.</summary>
        BeforeTheRequest,

        /// <summary>The request is out and its answer not yet delivered.</summary>
        WhileTheAnswerIsOnItsWay,

        /// <summary>In the room the search made, alone.</summary>
        InItsRoom,

        /// <summary>In the room, with another searcher seated.</summary>
        WithAnotherPlayerSeated,
    }

    [Theory]
    [InlineData(CancelMoment.BeforeTheRequest)]
    [InlineData(CancelMoment.WhileTheAnswerIsOnItsWay)]
    [InlineData(CancelMoment.InItsRoom)]
    [InlineData(CancelMoment.WithAnotherPlayerSeated)]
    public void A_search_cancelled_at_any_moment_leaves_no_room_and_charges_nothing(CancelMoment moment)
    {
        var rig = new RoomFlowRig();
        var d = rig.AddDevice();
        var other = rig.AddDevice();
        foreach (var x in new[] { d, other })
            RoomFlowRig.ChooseTable(x, MyGameType.TwoPlayer, 2);
        if (moment == CancelMoment.WithAnotherPlayerSeated)
        {
            RoomFlowRig.ChooseTable(other, MyGameType.FourPlayer, 4);
            RoomFlowRig.ChooseTable(d, MyGameType.FourPlayer, 4);
            Search(other);
            Assert.True(rig.Host.RunUntil(() => other.Room.InRoom, 1));
        }
        if (moment == CancelMoment.BeforeTheRequest)
            d.Run(() => d.Online.isInLobby = false);
        if (moment == CancelMoment.WhileTheAnswerIsOnItsWay)
            d.Deliveries.Held = true;
        Search(d);
        rig.Host.Run(0.3);
        Assert.Equal(moment is CancelMoment.InItsRoom or CancelMoment.WithAnotherPlayerSeated, d.Room.InRoom);
        // The room service has made the search's room even where the device has not heard of it yet.
        Assert.Equal(moment is CancelMoment.BeforeTheRequest or CancelMoment.WithAnotherPlayerSeated ? 0 : 1, rig.Hub.RoomNames.Count - (moment == CancelMoment.WithAnotherPlayerSeated ? 1 : 0));
        var cancelledWith = d.Run(() => OnlineManager.Search.timerRoomSearching);

        var leaving = d.Run(() => d.Online.CancelPublicSearch());
        Assert.Equal(moment != CancelMoment.BeforeTheRequest, leaving);
        d.Deliveries.Held = false;
        if (moment == CancelMoment.BeforeTheRequest)
            d.Run(() => d.Online.isInLobby = true);
        rig.Host.Run(1);

        Assert.False(d.Room.InRoom);
        Assert.False(d.Run(() => d.Online.PublicSearchRunning || OnlineManager.Search.searchingStarted));
        // Only the other player's room is left, with the other player alone in it.
        Assert.Equal(moment == CancelMoment.WithAnotherPlayerSeated ? 1 : 0, rig.Hub.RoomNames.Count);
        if (moment == CancelMoment.WithAnotherPlayerSeated)
            Assert.Equal(1, other.Room.CurrentRoom!.PlayerCount);
        Assert.Equal(5000, d.Run(() => d.Online.playerCoins));
        Assert.Equal(5000, rig.AdminWorld.PeekCoins(d.Run(() => d.Runtime.Settings.GetInt(OnlineManager.PlayerIdSetting))));
        // The countdown stands where the cancel left it, for the next search.
        Assert.InRange(d.Run(() => OnlineManager.Search.timerRoomSearching), cancelledWith - 0.01f, cancelledWith + 0.01f);
        rig.Host.Run(8);
        Assert.False(Started(d));
        Assert.False(d.Room.InRoom);
    }

    [Fact]
    public void Esc_on_the_matching_screen_cancels_a_search_before_any_room_is_entered()
    {
        var rig = new ScreensRig();
        var d = rig.Add();
        // The lobby is not reached yet: the search has asked for nothing.
        d.Run(() => d.Device.Online.isInLobby = false);
        d.Run(() =>
        {
            d.Table.Open(TableKind.Public);
            d.Table.PlayersToggles[0].IsOn = true;
            d.Table.StartButton!.Click();
        });
        rig.Pump(2);
        Assert.True(d.MatchingShown);
        Assert.False(d.InRoom);
        d.Device.Runtime.Input.KeyDown(Key.Escape);
        rig.Pump(1);
        Assert.False(d.MatchingShown);
        Assert.False(d.Search.searchingStarted);
        d.Run(() => d.Device.Online.isInLobby = true);
        rig.Run(3);
        Assert.False(d.InRoom);
        Assert.Equal(0, d.GameSceneLoads);
    }
}
