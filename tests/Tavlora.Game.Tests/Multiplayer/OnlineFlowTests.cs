using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Multiplayer;

namespace Tavlora.Game.Tests.Multiplayer;

/// <summary>
/// Whole matches of several phones in one process through the game's own room flow, each seat played
/// automatically; every device writes its trace, and the traces of one match must read alike.
/// </summary>
public sealed class OnlineFlowTests
{
    private static void SameTraces(FlowDevice first, FlowDevice other)
    {
        var a = first.TraceLines;
        var b = other.TraceLines;
        var at = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], -1);
        Assert.True(at < 0 && a.Length == b.Length, "traces differ at line " + (at + 1) + ":\n" + (at < 0 ? "lengths " + a.Length + " and " + b.Length : a[at] + "\n" + b[at]));
        Assert.Contains(a, l => l.Contains("\"ev\":\"end\"", StringComparison.Ordinal));
    }

    private static void WriteEnds(IEnumerable<FlowDevice> devices)
    {
        foreach (var d in devices)
        {
            var gui = d.Scene!.Gui;
            d.Run(() => d.Tracer!.End([.. gui.playersFinished.Select(p => gui.playerObjects.IndexOf(p))], gui.TurnsStarted));
        }
    }

    private static List<FlowDevice> PrivateRoom(RoomFlowRig rig, int people, Action<Engine.Hosting.GameRuntime>? lateScene = null)
    {
        var devices = new List<FlowDevice>();
        for (var i = 0; i < people; i++)
            devices.Add(rig.AddDevice(i == people - 1 ? lateScene : null));
        foreach (var d in devices)
            RoomFlowRig.ChooseTable(d, MyGameType.Private, 4);
        var host = devices[0];
        host.Run(() => host.Online.CreatePrivateRoom());
        Assert.True(rig.Host.RunUntil(() => host.Room.InRoom, 10));
        var code = host.Run(() => host.Room.CurrentRoom!.Name);
        Assert.Matches("^[0-9]{8}$", code);
        rig.Host.Run(0.2);
        foreach (var g in devices.Skip(1))
        {
            Assert.True(g.Run(() => g.Online.JoinPrivateRoom(code)), "the code is not listed in the lobby");
            rig.Host.Run(0.2);
        }
        return devices;
    }

    [Fact]
    public void A_private_four_seat_match_with_a_device_that_loads_late_misses_no_roll()
    {
        var rig = new RoomFlowRig();
        // The last phone takes three seconds to load its game scene.
        var devices = PrivateRoom(rig, 4, rt => rt.Scheduler.After(3, () => GameSceneBuilder.Build(rt)));
        var late = devices[^1];
        // A private room of four starts by itself once the fourth player is in; two ready devices give the first turn.
        Assert.True(rig.Host.RunUntil(() => RoomFlowRig.TraceNewScenes(devices[..^1]), 30));
        Assert.True(rig.Host.RunUntil(() => devices[0].TraceLines.Count(l => l.Contains("\"ev\":\"roll\"", StringComparison.Ordinal)) >= 2, 30));
        Assert.Null(late.Scene);
        Assert.True(late.Run(() => RoomEventGate.Current.HeldCount) > 0, "nothing was waiting for the late device");
        rig.RunUntilStarted([late]);
        Assert.True(rig.Host.RunUntil(() => devices.All(RoomFlowRig.Over), 900), "the match did not end everywhere");
        WriteEnds(devices);
        foreach (var d in devices.Skip(1))
            SameTraces(devices[0], d);
        Assert.All(devices, d => Assert.Empty(d.Run(() => RoomEventGate.Current.Warnings)));
    }

    /// <summary>
    /// A four-player public room of three people and a bot; one person leaves, and one of the two others
    /// hears of it only later in the same turn.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_leave_heard_at_different_moments_of_a_turn_is_applied_at_the_same_point_everywhere(bool leaverIsCurrent)
    {
        var rig = new RoomFlowRig();
        var devices = new[] { rig.AddDevice(), rig.AddDevice(), rig.AddDevice() };
        foreach (var d in devices)
            RoomFlowRig.ChooseTable(d, MyGameType.FourPlayer, 4);
        var creator = devices[0];
        creator.Run(() =>
        {
            OnlineManager.Search.timerRoomSearching = 0.1f;
            creator.Online.StartPublicSearch();
        });
        Assert.True(rig.Host.RunUntil(() => creator.Room.InRoom, 10), "no public room was made");
        foreach (var d in devices.Skip(1))
        {
            d.Run(() => d.Online.StartPublicSearch());
            Assert.True(rig.Host.RunUntil(() => d.Room.InRoom, 5), "the public room was not found");
        }
        rig.RunUntilStarted(devices);
        var seats = creator.Scene!.Gui.playerObjects;
        Assert.Equal(1, seats.Count(s => s.isBot));
        var bot = seats.FindIndex(s => s.isBot);
        var (a, b, leaver) = (devices[0], devices[1], devices[2]);
        var leaverSeat = leaver.Scene!.Gui.myIndex;
        var gui = a.Scene!.Gui;
        var board = a.Scene.Board.Controller;
        if (!leaverIsCurrent)
        {
            // The bot's think time starts on every device: b hears of the leave only after the bot's move.
            Assert.True(rig.Host.RunUntil(() => gui.currentPlayerIndex == bot && a.TraceLines[^1] == "{\"ev\":\"turn\",\"seat\":" + bot + "}", 600), "the bot never got a turn");
            b.Deliveries.Held = true;
            leaver.Run(() => leaver.Scene!.Gui.LeaveGame(false));
            var before = b.TraceLines.Length;
            Assert.True(rig.Host.RunUntil(() => b.TraceLines.Skip(before).Any(l => l.StartsWith("{\"ev\":\"roll\"", StringComparison.Ordinal)), 30), "the bot never rolled on b");
            // After its move has arrived, or, when the roll moves nothing, a moment after the roll.
            var rolledAt = b.Runtime.Time;
            rig.Host.RunUntil(() => b.TraceLines.Skip(before).Any(l => l.StartsWith("{\"ev\":\"arrive\"", StringComparison.Ordinal)) || b.Runtime.Time - rolledAt > 0.6, 30);
            Assert.True(gui.currentPlayerIndex == bot, "the bot's turn ended before b heard of the leave");
        }
        else
        {
            // The leaver's move is under way on both: a hears of the leave only once the move has arrived.
            Assert.True(rig.Host.RunUntil(() => leaver.Scene!.Gui.currentPlayerIndex == leaverSeat && leaver.Scene.Board.Controller.WalksInFlight > 0, 600));
            rig.Host.Frame(0f);
            Assert.True(board.WalksInFlight > 0);
            a.Deliveries.Held = true;
            leaver.Run(() => leaver.Scene!.Gui.LeaveGame(false));
            Assert.True(rig.Host.RunUntil(() => board.WalksInFlight == 0, 30));
            rig.Host.Frame(0.05f);
        }
        a.Deliveries.Held = false;
        b.Deliveries.Held = false;
        Assert.True(rig.Host.RunUntil(() => RoomFlowRig.Over(a) && RoomFlowRig.Over(b), 900), "the match did not end");
        WriteEnds([a, b]);
        SameTraces(a, b);
        // The leave is a line of its own where it was applied, and each trace ends with the match's end.
        Assert.Single(a.TraceLines, "{\"ev\":\"leave\",\"seat\":" + leaverSeat + "}");
        Assert.All(new[] { a, b }, d => Assert.StartsWith("{\"ev\":\"end\"", d.TraceLines[^1], StringComparison.Ordinal));
        Assert.Equal(a.Scene!.Gui.playersFinished.Select(p => p.id), b.Scene!.Gui.playersFinished.Select(p => p.id));
        Assert.DoesNotContain(leaver.PlayerId, a.Scene.Gui.playersFinished.Select(p => p.id));
    }
}
