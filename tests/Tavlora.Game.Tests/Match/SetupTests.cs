/*
 * Checks what match setup leaves on each device: seat order, screen positions, colours, coins and
 * the moment play starts. The usual path is MatchRig.Meet to bring devices into a room, then
 * LoadAll or LoadScene to run setup, then assertions on each device's Gui, Turns and Online.
 * Anything setup has to find in place, such as a chosen colour or a player who has left, is
 * arranged between those two steps. The locale test needs no room and sorts seats in a bare
 * GameRuntime.
 */
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Tests.Match;

public sealed class SetupTests
{
    [Fact]
    public void Two_devices_hold_the_same_seat_order_each_at_the_bottom_with_the_opponent_opposite()
    {
        var rig = new MatchRig();
        rig.AddDevice();
        rig.AddDevice();
        // The device with the larger id creates the room, so room order and id order differ.
        var devices = rig.Meet(2, creationOrder: [1, 0]);
        rig.LoadAll(devices);
        var ids = devices.Select(d => d.PlayerId).Order(StringComparer.Ordinal).ToArray();
        foreach (var d in devices)
        {
            var gui = d.Gui;
            Assert.Equal(ids, gui.playerObjects.Select(s => s.id));
            var me = gui.playerObjects[gui.myIndex];
            // With seats 0 and 1 only, 1 - myIndex gives the other one: 1 - 0 = 1 and 1 - 1 = 0.
            var opponent = gui.playerObjects[1 - gui.myIndex];
            Assert.Equal(d.PlayerId, me.id);
            Assert.Same(gui.Players[0], me.AvatarObject);
            Assert.Same(gui.PlayersDices[0], me.dice);
            Assert.Same(gui.Players[2], opponent.AvatarObject);
            Assert.Same(gui.PlayersDices[2], opponent.dice);
            Assert.Same(gui.PlayersTimers[2], opponent.timer);
            // Pawns carry the seat index, not the screen position: the opponent is drawn at
            // position 2, yet its pawns hold 0 or 1.
            Assert.All(opponent.pawns, p => Assert.Equal(1 - gui.myIndex, p.playerIndex));
            Assert.False(gui.Players[1].ActiveSelf);
            Assert.False(gui.Players[3].ActiveSelf);
            Assert.Equal(d.MySeat, d.Session.myPlayerIndex);
        }
    }

    [Fact]
    public void Four_devices_each_see_themselves_at_position_0_and_the_rest_in_seat_order()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, creationOrder: [2, 0, 3, 1], prize: "770");
        rig.LoadAll(devices);
        foreach (var d in devices)
        {
            var gui = d.Gui;
            // Position k shows seat (myIndex + k) % 4, so a device in seat 2 sees seats 2, 3, 0, 1
            // at positions 0 to 3.
            for (var k = 0; k < 4; k++)
                Assert.Same(gui.Players[k], gui.playerObjects[(gui.myIndex + k) % 4].AvatarObject);
            Assert.Equal(devices[0].Gui.playerObjects.Select(s => s.id), gui.playerObjects.Select(s => s.id));
            Assert.Equal((770, 200), (gui.firstPlacePrize, gui.secondPlacePrize));
            Assert.True(gui.SecondPrizeObject!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    [InlineData("sv-SE")]
    [InlineData("")]
    public void Seats_sort_ordinally_whatever_the_device_locale(string culture)
    {
        // The culture is ambient state that outlives the test body, so the finally block restores
        // it even when an assertion throws; otherwise later tests could run under the wrong
        // locale.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var rt = new GameRuntime(new RuntimeOptions { Random = new SeededRandom(1) });
            rt.Context.Run(() =>
            {
                var go = new Tavlora.Engine.Scene.GameObject("g");
                var gui = go.AddComponent<GameGUIController>();
                // Culture-aware orders put "_BOT1" first, treat "i"/"I" by locale and "aa" as "å" in Swedish.
                gui.playerObjects = [.. new[] { "b", "_BOT1", "I", "aa", "i", "B", "ab" }.Select(id => new PlayerObject(id, id, null))];
                gui.SortSeatsById();
                // Ordinal order compares character codes: B (66), I (73), _ (95), a (97), b (98),
                // i (105). "aa" and "ab" tie on the first letter and are split by the second.
                Assert.Equal(["B", "I", "_BOT1", "aa", "ab", "b", "i"], gui.playerObjects.Select(s => s.id));
            });
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Setup_takes_the_bid_at_the_server_at_once_and_counts_the_game()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2, bid: 200);
        rig.LoadAll(devices);
        var d = devices[0];
        Assert.Equal(MatchRig.StartCoins - 200, d.Online.playerCoins);
        var record = rig.BackendWorld.PeekUserData(d.PlayerId)!;
        // The backend record keeps numbers as text. 4800 is what remains of 5000 starting coins
        // after the bid of 200.
        Assert.Equal("4800", record[MyPlayerData.CoinsKey].Value);
        Assert.Equal("1", record[MyPlayerData.GamesPlayedKey].Value);
        // The server took the bid when the match began: nothing waits to be posted.
        Assert.Equal(MatchRig.StartCoins - 200, rig.AdminWorld.PeekCoins(d.AdminUserId));
        Assert.True(d.Online.CoinsUpdatedSuccessfully);
        Assert.DoesNotContain(d.Admin.Sent, s => s.Operation == "PostCoinsSingleUser");
    }

    [Theory]
    [InlineData("blue", 0f, 0)]
    [InlineData("yellow", -90f, 1)]
    [InlineData("red", 90f, 3)]
    [InlineData("green", 180f, 2)]
    public void The_chosen_colour_tints_position_0_and_turns_the_board(string colour, float rotation, int cycleIndex)
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        // The colour has to be chosen before the scene loads, because setup turns the board and
        // tints the pawns from it.
        devices[0].Run(() => MatchSetup.Current.selectedColor = colour);
        rig.LoadAll(devices);
        var gui = devices[0].Gui;
        Assert.Equal(rotation, gui.ludoBoard!.Rect.Rotation);
        // The order of this array matters: colours run blue, yellow, green, red around the board.
        // Red has cycleIndex 3, so positions 0 to 3 expect indexes 3, 0, 1, 2: red, blue, yellow,
        // green.
        Color[] cycle = [gui.colorBlue, gui.colorYellow, gui.colorGreen, gui.colorRed];
        for (var p = 0; p < 4; p++)
            Assert.All(gui.playersPawnsColors[p], g => Assert.Equal(cycle[(cycleIndex + p) % 4], g.Color));
    }

    [Fact]
    public void The_ready_wait_polls_every_tenth_of_a_second_until_every_device_is_ready()
    {
        // Frames of 0.01 s are much shorter than the 0.1 s poll, so the delay measured below
        // reflects the poll and not the frame length.
        var rig = new MatchRig(frameStep: 0.01f);
        var devices = rig.Meet(2);
        rig.LoadScene(devices[0]);
        // Three seconds cover many polls, which shows that a lone device keeps waiting and gives
        // no turn.
        rig.Run(3);
        Assert.False(devices[0].Gui.AllPlayersReady);
        Assert.Empty(devices[0].Turns);

        rig.LoadScene(devices[1]);
        rig.Host.Frame();
        // Device 0 hears the ready event in the next frame and gives the first turn at its next look.
        var heardAt = devices[0].Runtime.Time;
        Assert.True(rig.RunUntil(() => devices[0].Gui.AllPlayersReady, 1));
        // The upper bound is one full poll interval of 0.1 s plus one frame of 0.01 s, with 0.001
        // s left for rounding.
        Assert.InRange(devices[0].Runtime.Time - heardAt, 0, 0.1 + 0.011);
        Assert.Equal([0], devices[0].Turns);
        Assert.True(rig.RunUntil(() => devices[1].Gui.AllPlayersReady, 0.2));
    }

    [Fact]
    public void A_private_match_of_four_starts_once_one_other_device_is_ready()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, type: MyGameType.Private, prize: "770");
        rig.LoadScene(devices[0]);
        rig.LoadScene(devices[1]);
        rig.Run(0.3);
        // Two of the four devices have not loaded the scene, yet a private match requires only two
        // ready: the device itself and one other.
        Assert.Equal(2, devices[0].Gui.requiredToStart);
        Assert.True(devices[0].Gui.AllPlayersReady);
        Assert.True(devices[1].Gui.AllPlayersReady);
    }

    [Fact]
    public void A_two_seat_match_whose_opponent_is_already_gone_is_won_at_once()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2, bid: 200, prize: "390");
        // The opponent leaves after the room is formed but before the scene loads, and the Pump
        // delivers that departure, so setup itself has to settle the match.
        devices[1].Room.LeaveRoom();
        rig.Pump();
        rig.LoadScene(devices[0]);
        rig.Pump();
        var gui = devices[0].Gui;
        var opponent = gui.playerObjects[1 - gui.myIndex];
        Assert.False(gui.Match!.Plays(1 - gui.myIndex));
        Assert.True(gui.FinishWindowActive);
        Assert.Equal([gui.playerObjects[gui.myIndex]], gui.playersFinished);
        // The bid is still taken before the prize is paid: 5000 - 200 + 390 = 5190.
        Assert.Equal(MatchRig.StartCoins - 200 + 390, devices[0].Online.playerCoins);
    }

    [Fact]
    public void A_player_gone_at_setup_is_counted_ready_and_loses_the_first_turn_to_the_next_seat()
    {
        var rig = new MatchRig();
        for (var i = 0; i < 4; i++)
            rig.AddDevice();
        // Seats follow the ordinal order of the ids, so sorting the devices beforehand tells which
        // one will hold seat 1.
        var ordered = rig.Devices.OrderBy(d => d.PlayerId, StringComparer.Ordinal).ToList();
        // The player in seat 1 holds the first turn and is gone before the match scene loads.
        var devices = rig.Meet(4, prize: "770", firstPlayer: 1);
        var gone = ordered[1];
        gone.Room.LeaveRoom();
        rig.Pump();
        var staying = devices.Where(d => d != gone).ToList();
        rig.LoadAll(staying);
        rig.Run(0.3);
        foreach (var d in staying)
        {
            var gui = d.Gui;
            // Four seats less the one that left gives three, so the wait does not hang on a device
            // that will not report ready.
            Assert.Equal(3, gui.requiredToStart);
            Assert.Equal(3, gui.Match!.State.PlayingCount);
            Assert.True(gui.AllPlayersReady);
            // The turn log opens with seat 2: seat 1 is passed over without an entry of its own.
            Assert.Equal([2], d.Turns);
            // The departed player keeps its place in playerObjects, so the other seats' indexes do
            // not shift; it is only marked as gone.
            var seat = gui.playerObjects[1];
            Assert.False(gui.Match!.Plays(1));
            Assert.True(GameGUIController.Avatar(seat)!.leftRoomObject!.ActiveSelf);
            Assert.False(seat.dice!.GameObject.ActiveSelf);
        }
    }
}
