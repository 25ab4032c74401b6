/*
 * Follows the practice speed through the places it shows: the control's Current, the runtime's
 * TimeScale and the stored setting. StartOffline begins a match, optionally with a speed already
 * stored, and Control finds that match's speed control. The online test expects no control at all,
 * and the countdown test checks that the player's own timer does not follow the time scale.
 */
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Tests.Match;

/// <summary>Practice speeds ×1, ×2 and ×4: chosen at any moment of an offline match, kept for the next.</summary>
public sealed class PracticeSpeedTests
{
    private static MatchDevice StartOffline(MatchRig rig, int? stored = null)
    {
        var d = rig.AddDevice();
        d.Run(() =>
        {
            // The speed has to be stored before the match starts, as the starting speed is taken
            // from the setting; null leaves the setting untouched.
            if (stored is { } speed)
                d.Runtime.Settings.SetInt(PracticeSpeed.SettingKey, speed);
            d.Runtime.RegisterScene("MenuScene", _ => { });
            OfflineMatch.Start(d.Runtime, 4, MyGameMode.Master, "blue");
            d.Scene = GameSceneBuilder.Current;
        });
        rig.Pump();
        return d;
    }

    /// <summary>
    /// Looks the control up afresh on each call, so after PlayAgain it returns the new match's
    /// control and not one held from before.
    /// </summary>
    private static PracticeSpeed Control(MatchDevice d) => d.Run(() => d.Runtime.FindObjectOfType<PracticeSpeed>())!;

    [Theory]
    [InlineData(null, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(3, 1)] // no such choice
    public void An_offline_match_starts_at_the_stored_speed(int? stored, int speed)
    {
        var rig = new MatchRig();
        var d = StartOffline(rig, stored);
        Assert.Equal(speed, Control(d).Current);
        Assert.Equal(speed, d.Runtime.TimeScale);
    }

    [Fact]
    public void A_speed_chosen_mid_match_applies_at_once_and_is_kept_for_the_next_match()
    {
        var rig = new MatchRig();
        var d = StartOffline(rig);
        Assert.True(rig.RunUntil(() => d.Gui.AllPlayersReady, 10));
        rig.Run(3);
        var control = Control(d);
        // The buttons run ×1, ×2, ×4, so index 2 is ×4.
        d.Run(() => control.Buttons[2].Click());
        Assert.Equal((4, 4f), (control.Current, d.Runtime.TimeScale));
        Assert.Equal(4, d.Runtime.Settings.GetInt(PracticeSpeed.SettingKey));
        // S steps on from ×4 to ×1, then ×2.
        d.Runtime.Input.KeyDown(Key.S);
        rig.Pump(1);
        Assert.Equal(1f, d.Runtime.TimeScale);
        d.Runtime.Input.KeyDown(Key.S);
        rig.Pump(1);
        Assert.Equal((2, 2f), (control.Current, d.Runtime.TimeScale));

        // No speed is passed on, so the 2 expected below also shows that a choice made with the S
        // key is kept, not just a clicked one.
        d.Run(() => OfflineMatch.PlayAgain(d.Runtime));
        rig.Pump();
        Assert.Equal(2, Control(d).Current);
        Assert.Equal(2f, d.Runtime.TimeScale);
    }

    [Fact]
    public void An_online_match_has_no_speed_control_and_runs_at_normal_speed()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        foreach (var d in devices)
        {
            d.Runtime.Settings.SetInt(PracticeSpeed.SettingKey, 4);
            Assert.Null(d.Run(() => d.Runtime.FindObjectOfType<PracticeSpeed>()));
            Assert.Equal(1f, d.Runtime.TimeScale);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_players_own_countdown_keeps_real_seconds_at_any_speed(int speed)
    {
        var rig = new MatchRig();
        var d = StartOffline(rig, speed);
        Assert.True(rig.RunUntil(() => d.MyTurnNow, 120), "the player's turn never came");
        // The pattern drops both objects without a timer, where the component is null, and the
        // timers of other players.
        var mine = d.Run(() => d.Runtime.AllObjects().Select(o => o.GetComponent<UpdatePlayerTimer>()).First(t => t is { myTimer: true }))!;
        var before = mine.Fill;
        rig.Run(1);
        // Fill is the share of playerTime still left, so a drop of 0.05 on a 20-second turn would
        // be 1 second.
        var seconds = (before - mine.Fill) * mine.playerTime;
        // At ×4, a countdown tied to the time scale would lose about 4 seconds here, well outside
        // the margin.
        Assert.InRange(seconds, 0.8f, 1.2f);
    }
}
