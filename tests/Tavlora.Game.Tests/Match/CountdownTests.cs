using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Tests.Match;

public sealed class CountdownTests
{
    [Fact]
    public void Three_expiries_roll_automatically_and_the_fourth_makes_the_player_leave()
    {
        var rig = new MatchRig(frameStep: 0.1f);
        var devices = rig.Meet(2, bid: 200, prize: "390");
        rig.LoadAll(devices);
        var idle = rig.OwnerOf(0, devices);
        var active = rig.OwnerOf(1, devices);
        // The missed-turn count as it changes: up at each expiry, back to 0 when the player leaves.
        var missed = new List<int> { 0 };
        var ok = rig.RunUntil(() =>
        {
            if (active.MyTurnNow && active.Turns.Count > 0 && !active.Gui.FinishWindowActive)
                rig.EndTurnOf(active);
            var n = UpdatePlayerTimerMissed(idle);
            if (missed[^1] != n)
                missed.Add(n);
            return idle.Gui.LeftMatch;
        }, 600);
        Assert.True(ok);
        Assert.Equal([0, 1, 2, 3, 0], missed);
        Assert.False(idle.Room.InRoom);
        rig.Pump();
        // Each automatic roll was a real roll of the local dice, sent to the room; the fourth expiry rolled nothing.
        Assert.Equal(3, active.Received.Count(e => e.Code == (byte)EnumGame.DiceRoll));
        // The warning sounds once for the seat in the whole match, not at every expiry.
        Assert.Equal(1, idle.Sounds.Count(s => s == "countdown-warning"));

        rig.Run(0.5);
        // The other device saw the player leave and won, and nothing was played for it.
        Assert.Equal(0, UpdatePlayerTimerMissed(active));
        Assert.True(active.Gui.FinishWindowActive);
        Assert.Same(active.Gui.playerObjects[active.MySeat], active.Gui.playersFinished[0]);
    }

    [Fact]
    public void An_opponents_countdown_running_out_here_only_stops()
    {
        var rig = new MatchRig(frameStep: 0.1f);
        var devices = rig.Meet(2);
        rig.LoadAll(devices);
        rig.Run(0.2);
        var watcher = rig.OwnerOf(1, devices);
        var copy = watcher.Gui.playerObjects[0].timer!;
        var owner = rig.OwnerOf(0, devices);
        watcher.Run(() => copy.timer!.FillAmount = 0.001f);
        rig.Host.Frame();
        rig.Pump();
        Assert.Equal(0f, copy.Fill);
        // Nothing was rolled here for the other seat, and nothing counted against this player.
        Assert.DoesNotContain(owner.Received, e => e.Code == (byte)EnumGame.DiceRoll);
        Assert.Equal(0, UpdatePlayerTimerMissed(watcher));
        Assert.Equal(0, watcher.Gui.currentPlayerIndex);
    }

    [Fact]
    public void The_countdown_drains_over_the_turn_time_and_pauses_while_asked()
    {
        var rig = new MatchRig(frameStep: 0.1f);
        var devices = rig.Meet(2);
        rig.LoadAll(devices);
        rig.Run(0.2);
        var d = rig.OwnerOf(0, devices);
        var timer = d.Gui.playerObjects[0].timer!;
        Assert.True(timer.GameObject.ActiveSelf);
        Assert.False(d.Gui.playerObjects[1].timer!.GameObject.ActiveSelf);
        rig.Run(10);
        // After about 10.2 s roughly half is left, which fits a turn of about 20 s. The same range
        // after five paused seconds shows that the timer stood still; running on, it would be near
        // 0.24.
        Assert.InRange(timer.Fill, 0.45f, 0.52f);
        d.Run(d.Gui.PauseTimers);
        rig.Run(5);
        Assert.InRange(timer.Fill, 0.45f, 0.52f);
        d.Run(d.Gui.restartTimer);
        Assert.Equal(1f, timer.Fill);
    }

    private static int UpdatePlayerTimerMissed(MatchDevice d) => d.Run(() => GameManager.Instance.miniGame is Tavlora.Game.Ludo.LudoGameController { State: { } s } ? s.TimeOuts(GameManager.Instance.myPlayerIndex) : 0);
}
