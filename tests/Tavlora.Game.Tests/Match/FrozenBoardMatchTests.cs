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
        // The match stands where the pawns were put.
        var match = gui.Match!;
        var state = match.State;
        var text = Tavlora.Rules.BoardNotation.Format(state) + string.Concat(Enumerable.Range(0, state.SeatCount).Select(s => " " + s.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".*@" + BeforeLock.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        match.Load(Tavlora.Rules.BoardNotation.Parse(text, state.Mode, state.SeatCount, state.Board.SeatPositions));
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
        // Seat 0's roll moves nothing; the rules open every lock as seat 1's turn begins.
        rig.EndTurnOf(rig.OwnerOf(0, devices));

        foreach (var d in devices)
        {
            Assert.Equal([0, 1], d.Turns);
            Assert.All(Enumerable.Range(0, d.Gui.playerObjects.Count), s =>
            {
                Assert.True(d.Gui.Match!.State.HomeOpened(s));
                Assert.False(d.Gui.playerObjects[s].homeLockObjects!.ActiveSelf);
            });
            Assert.Single(d.Log, l => l == "No seat can move any pawn: every home lock opens");
        }
        // The turn goes on by the normal rules: the next seat may roll.
        var next = rig.OwnerOf(1, devices);
        Assert.True(next.MyTurnNow);
        Assert.True(next.Gui.playerObjects[1].dice!.WaitingForTap);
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
