/*
 * Checks the turn countdown in a running two-player match: how it drains, pauses and restarts, and
 * what happens when it runs out on the player's own device or on an opponent's. MatchRig seats the
 * devices and steps them together in frames of 0.1 s, and OwnerOf finds the device that holds a
 * given seat. Results are read from each device's log, its GUI state and the missed-turn count.
 */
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
        var autoRolls = new List<int>();
        var ok = rig.RunUntil(() =>
        {
            // The second player ends its turn as soon as it gets it, so its own countdown does not
            // run out and the expiries counted here belong to the idle seat.
            if (active.MyTurnNow && active.Turns.Count > 0 && !active.Gui.FinishWindowActive)
                active.Run(active.Gui.SendFinishTurn);
            var n = idle.Log.Count(l => l == "Calling Automatic Turn");
            // The condition is polled repeatedly, so the count is stored once per new log line,
            // giving 1, 2, 3.
            if (autoRolls.Count < n)
                autoRolls.Add(UpdatePlayerTimerMissed(idle));
            return idle.Gui.LeftMatch;
        }, 600);
        Assert.True(ok);
        Assert.Equal([1, 2, 3], autoRolls);
        Assert.Contains("Missed Turns Count is: 3", idle.Log);
        // Leaving resets the count, so the misses do not carry into another match.
        Assert.Equal(0, UpdatePlayerTimerMissed(idle));
        Assert.False(idle.Room.InRoom);
        // Each automatic roll was a real roll of the local dice.
        Assert.True(idle.Log.Count(l => l == "Roll Dice") >= 3);
        // The warning sounds once for the seat in the whole match, not at every expiry.
        Assert.Equal(1, idle.Sounds.Count(s => s == "countdown-warning"));

        rig.Pump();
        rig.Run(0.5);
        // The other device saw the player leave and won.
        Assert.DoesNotContain("Calling Automatic Turn", active.Log);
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
        // Leaves the opponent's timer almost empty, so that the next 0.1 s frame runs it out.
        watcher.Run(() => copy.timer!.FillAmount = 0.001f);
        rig.Host.Frame();
        Assert.Contains("TIME 0", watcher.Log);
        Assert.DoesNotContain("Calling Automatic Turn", watcher.Log);
        Assert.DoesNotContain("Roll Dice", watcher.Log);
        Assert.Equal(0, UpdatePlayerTimerMissed(watcher));
        // The turn stays with seat 0, because passing it on is up to that seat's own device.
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

    /// <summary>
    /// The count is a static member, so it is read inside Run to get it as this device sees it.
    /// </summary>
    private static int UpdatePlayerTimerMissed(MatchDevice d) => d.Run(() => UpdatePlayerTimer.missedTurns);
}
