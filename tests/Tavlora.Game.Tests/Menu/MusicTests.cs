/*
 * Drives a whole menu rig and checks which clip the music player holds, whether it plays, and what
 * the silent backend noted as played and stopped. The rig tests change a setting, the mute flag or
 * the scene, pump so that the player can react, and only then read its state. The last test needs
 * no rig: it builds a score directly and looks at the samples of its clip.
 */
using Tavlora.Engine.Audio;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Menu;

namespace Tavlora.Game.Tests.Menu;

/// <summary>Music made in code for the menu and the match, played and stopped by the Music switch.</summary>
public sealed class MusicTests
{
    /// <summary>
    /// The cast throws if the runtime was built with another audio backend. Its Played and Stopped
    /// lists hold clip names, so a test can count how often a tune was started.
    /// </summary>
    private static SilentAudioBackend Audio(MenuRig rig) => (SilentAudioBackend)rig.Runtime.Audio;

    private static MusicPlayer Player(MenuRig rig) => rig.Run(() => rig.Runtime.FindObjectOfType<MusicPlayer>())!;

    [Fact]
    public void The_menu_plays_its_music_while_the_switch_is_on_and_stops_it_when_off_or_muted()
    {
        var rig = new MenuRig();
        rig.Pump();
        var player = Player(rig);
        Assert.Same(GameMusic.Menu, player.Clip);
        Assert.True(player.Playing);
        Assert.Equal(1, Audio(rig).Played.Count(n => n == "menu-music"));

        // The settings card's Music switch.
        rig.Run(() => rig.Menu.SettingsWindow.BGMusic!.IsOn = false);
        rig.Pump();
        Assert.False(player.Playing);
        Assert.Contains("menu-music", Audio(rig).Stopped);
        rig.Run(() => rig.Menu.SettingsWindow.BGMusic!.IsOn = true);
        rig.Pump();
        Assert.True(player.Playing);
        Assert.Equal(2, Audio(rig).Played.Count(n => n == "menu-music"));

        // Muting every sound silences the music too, and it comes back with the sounds.
        rig.Runtime.Audio.Muted = true;
        rig.Pump();
        Assert.False(player.Playing);
        rig.Runtime.Audio.Muted = false;
        rig.Pump();
        Assert.True(player.Playing);
    }

    [Fact]
    public void The_switch_holds_at_the_next_start()
    {
        var rig = new MenuRig();
        rig.Run(() => rig.Menu.SettingsWindow.MusicBtnClick(0));
        // A new manager (the next start of the program) leaves the player's choice alone.
        rig.Run(() =>
        {
            // The old manager goes before the new one is made, within one Run, so no frame passes
            // between the two.
            rig.Online.GameObject.Destroy();
            OnlineManager.Create(rig.Runtime);
        });
        rig.Pump();
        // The fallback given here is 1, so a 0 can only come from a stored choice; a missing key
        // would fail the test.
        Assert.Equal(0, rig.Runtime.Settings.GetInt(OnlineManager.MusicSettingKey, 1));
        Assert.False(Player(rig).Playing);
    }

    [Fact]
    public void A_match_plays_its_own_music_and_the_menu_music_stops_when_the_menu_goes()
    {
        var rig = new MenuRig();
        rig.Pump();
        rig.Run(() => OfflineMatch.Start(rig.Runtime, 2, MyGameMode.Classic));
        rig.Pump();
        Assert.Contains("menu-music", Audio(rig).Stopped);
        var player = Player(rig);
        Assert.Same(GameMusic.Match, player.Clip);
        Assert.True(player.Playing);
        Assert.Contains("match-music", Audio(rig).Played);
    }

    [Fact]
    public void The_loop_starts_again_after_its_length_in_real_seconds_even_in_a_faster_practice_match()
    {
        var rig = new MenuRig();
        rig.Run(() => OfflineMatch.Start(rig.Runtime, 2, MyGameMode.Classic));
        rig.Pump();
        var player = Player(rig);
        rig.Run(() => rig.Runtime.FindObjectOfType<PracticeSpeed>()!.Choose(4));
        // 32 beats × 60 / 112 is about 17.14 seconds.
        var length = player.Clip!.Length;
        Assert.InRange(length, 17f, 17.3f); // 32 beats at 112 a minute
        var starts = player.Starts;
        // 0.9 of the length must bring no restart, and 1.1 lengths in all exactly one. Music that
        // followed the faster match time would start again too early.
        rig.Run(length * 0.9);
        Assert.Equal(starts, player.Starts);
        rig.Run(length * 0.2);
        Assert.Equal(starts + 1, player.Starts);
    }

    [Fact]
    public void A_score_is_its_beats_long_and_its_notes_wrap_round_the_loop()
    {
        // At 120 beats a minute 8 beats last 4 seconds, which is 4000 samples at 1000 a second.
        var score = new Score(120, 8, 1000);
        Assert.Equal(4f, score.ToClip("empty").Length);
        // A note that runs past the end sounds again at the start, so the loop has no seam.
        score.Note(7.5f, 1, 100, 0.5f, Wave.Sine);
        // The note starts at beat 7.5, sample 3750, and lasts 500 samples, so its last 250 or so
        // land at the start of the clip. Samples 400 to 3399 lie between the two pieces and must
        // be silent.
        var clip = score.ToClip("wrap", 0.8f);
        Assert.Contains(clip.Samples.Take(200), s => MathF.Abs(s) > 0.1f);
        Assert.All(clip.Samples.Skip(400).Take(3000), s => Assert.Equal(0f, s));
        Assert.Equal(0.8f, clip.Samples.Max(MathF.Abs), 3);
        // 523.25 Hz is 440 × 2^(3/12), three semitones above 440 Hz.
        Assert.InRange(Score.Hz(3), 523.2f, 523.3f);
    }
}
