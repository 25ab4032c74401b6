using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Match.Simulation;

namespace Tavlora.Game.Tests.Match;

public sealed class FrozenBoardMatchTests
{
    // Nobody has captured and every pawn waits on the last square before its home column.
    private const int BeforeLock = 50;

    /// <summary>Stands every pawn of every seat of a built scene just before its locked home column.</summary>
    private static void FreezeBoard(GameGUIController gui)
    {
        foreach (var seat in gui.playerObjects)
        {
            foreach (var pawn in seat.pawns)
                MatchRig.Stand(pawn, BeforeLock);
        }
    }

    [Fact]
    public void Both_devices_open_every_lock_as_the_next_turn_begins_and_play_goes_on()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2, MyGameMode.Quick);
        rig.LoadAll(devices);
        foreach (var d in devices)
            d.Run(() => FreezeBoard(d.Gui));
        rig.Run(0.2);

        foreach (var d in devices)
        {
            Assert.Equal([0], d.Turns);
            Assert.All(d.Gui.playerObjects, s =>
            {
                Assert.True(s.canEnterHome);
                Assert.False(s.homeLockObjects!.ActiveSelf);
            });
            Assert.Single(d.Log, l => l == "No seat can move any pawn: every home lock opens");
        }
        // The turn goes on by the normal rules: the first seat may roll.
        var first = rig.OwnerOf(0, devices);
        Assert.True(first.MyTurnNow);
        Assert.True(first.Gui.playerObjects[0].dice!.WaitingForTap);
    }

    [Fact]
    public void A_frozen_two_seat_quick_match_of_bots_ends_by_the_normal_rules()
    {
        var host = new HeadlessHost(0.1f);
        var device = host.AddDevice(new RuntimeOptions { DeviceName = "frozen", Random = new SeededRandom(11), RecordLog = true });
        GameSceneObjects scene = null!;
        device.Context.Run(() =>
        {
            MatchSimulator.PrepareSession(device, new SimulationOptions { Players = 2, Mode = MyGameMode.Quick });
            GameSceneBuilder.Register(device);
            device.LoadScene(GameSceneBuilder.SceneName);
            scene = GameSceneBuilder.Current!;
        });
        host.Frame(0f);
        var gui = scene.Gui;
        device.Context.Run(() => FreezeBoard(gui));
        var places = new List<int>();
        gui.SeatFinished += (seat, _) => places.Add(seat);

        Assert.True(host.RunUntil(() => gui.FinishWindowActive, 3600), "the match never ended");
        Assert.Equal(2, places.Count);
        Assert.Single(device.LogLines!, l => l == "No seat can move any pawn: every home lock opens");
        // The winner brought a pawn home; nobody had to capture for it.
        Assert.Contains(gui.playerObjects[places[0]].pawns, p => p.currentPosition == p.path.Length - 1);
    }
}
