using Tavlora.Engine.Audio;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Account;

namespace Tavlora.Game.Menu;

/// <summary>
/// The game's music, written in code like its sounds: a light loop in C major for the menu and a
/// livelier one in A minor for the match. The menu's Music switch ("MusicSetting", 1 on) plays or
/// stops it; muting all sounds silences it too.
/// </summary>
public static class GameMusic
{
    // Semitones from A4 of the chords' notes and roots.
    private static readonly int[] C = [-9, -5, -2];
    private static readonly int[] Am = [-12, -9, -5];
    private static readonly int[] F = [-16, -12, -9];
    private static readonly int[] G = [-14, -10, -7];

    private static readonly Lazy<AudioClip> menu = new(MenuTheme);
    private static readonly Lazy<AudioClip> match = new(MatchTheme);

    /// <summary>The menu's loop: 8 bars at 96 beats a minute, C–Am–F–G twice, with a tune over it.</summary>
    public static AudioClip Menu => menu.Value;

    /// <summary>The match's loop: 8 bars at 112 beats a minute, Am–F–C–G twice, a pulsing bass and a light beat.</summary>
    public static AudioClip Match => match.Value;

    /// <summary>
    /// Renders both loops on a worker thread (a tenth of a second of work), so the first menu does not
    /// wait for them; a scene that asks before they are done waits only for what is left.
    /// </summary>
    public static void Prepare() => _ = Task.Run(() => (menu.Value, match.Value));

    /// <summary>Whether the Music switch is on.</summary>
    public static bool SwitchedOn(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Settings.GetInt(OnlineManager.MusicSettingKey, 1) == 1;
    }

    /// <summary>Puts <paramref name="clip"/> on <paramref name="owner"/>'s scene, playing while the Music switch is on.</summary>
    public static MusicPlayer Play(GameObject owner, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var runtime = owner.Runtime;
        return MusicPlayer.Attach(owner, clip, () => SwitchedOn(runtime));
    }

    private static AudioClip MenuTheme()
    {
        var score = new Score(96, 32);
        int[][] chords = [C, Am, F, G, C, Am, F, G];
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar];
            score.Chord(bar * 4, 4, chord, 0.09f, Wave.Sine, 0.25f);
            // The bass on the first and third beat, an octave below the chord's root.
            score.Note(bar * 4, 2, Score.Hz(chord[0] - 12), 0.28f, Wave.Sine);
            score.Note((bar * 4) + 2, 2, Score.Hz(chord[0] - 12), 0.22f, Wave.Sine);
            // A soft arpeggio of the chord on the off-beats.
            for (var k = 0; k < 4; k++)
                score.Note((bar * 4) + k + 0.5f, 0.5f, Score.Hz(chord[k % 3] + 12), 0.06f, Wave.Triangle, decay: true);
        }
        (float Beat, float Beats, int Note)[] tune =
        [
            (0, 1, 7), (1, 1, 10), (2, 0.5f, 12), (2.5f, 0.5f, 10), (3, 1, 7),
            (4, 1, 3), (5, 1, 7), (6, 2, 5),
            (8, 1, 3), (9, 0.5f, 5), (9.5f, 0.5f, 7), (10, 2, 10),
            (12, 1, 5), (13, 1, 7), (14, 1, 5), (15, 1, -2),
            (16, 1, 7), (17, 1, 10), (18, 1, 15), (19, 1, 12),
            (20, 1, 10), (21, 1, 7), (22, 2, 3),
            (24, 1, 0), (25, 1, 3), (26, 1, 5), (27, 1, 7),
            (28, 1.5f, 5), (29.5f, 0.5f, 2), (30, 2, 3),
        ];
        foreach (var (beat, beats, note) in tune)
            score.Note(beat, beats, Score.Hz(note), 0.2f, Wave.Triangle, decay: true);
        return score.ToClip("menu-music", 0.7f);
    }

    private static AudioClip MatchTheme()
    {
        var score = new Score(112, 32);
        int[][] chords = [Am, F, C, G, Am, F, C, G];
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar];
            score.Chord(bar * 4, 4, chord, 0.07f, Wave.Sine, 0.15f);
            // A bass pulse on every eighth, stronger on the beat.
            for (var e = 0; e < 8; e++)
                score.Note((bar * 4) + (e * 0.5f), 0.45f, Score.Hz(chord[0] - 12), e % 2 == 0 ? 0.26f : 0.16f, Wave.Triangle, decay: true);
            // A light hat on the off-beats.
            for (var k = 0; k < 4; k++)
                score.Hit((bar * 4) + k + 0.5f, 0.06f, 0.05f, (bar * 4) + k);
        }
        (float Beat, float Beats, int Note)[] motif =
        [
            (8, 0.5f, 7), (8.5f, 0.5f, 5), (9, 1, 3), (10, 1, 0), (11, 1, 3),
            (12, 1, 5), (13, 0.5f, 7), (13.5f, 0.5f, 5), (14, 2, 2),
            (24, 0.5f, 7), (24.5f, 0.5f, 10), (25, 1, 12), (26, 1, 10), (27, 1, 7),
            (28, 1, 5), (29, 1, 3), (30, 2, 2),
        ];
        foreach (var (beat, beats, note) in motif)
            score.Note(beat, beats, Score.Hz(note), 0.18f, Wave.Triangle, decay: true);
        return score.ToClip("match-music", 0.65f);
    }
}
