/*
 * Builds the clips in code through Synth, in static field initializers that all run together, no
 * later than the first access to a field. An exception in one of them would therefore make the
 * whole class unusable.
 */
using Tavlora.Engine.Audio;

namespace Tavlora.Game.Ludo;

/// <summary>The board's sound effects, synthesized once for the whole process (clips never change).</summary>
public static class LudoSounds
{
    /// <summary>
    /// Five noise bursts joined end to end, with no silent buffer between them as Warning has.
    /// </summary>
    public static readonly AudioClip Roll = new("dice-roll", Synth.Concat([
        Synth.Noise(0.06f, 0.35f, 0.3f, 1), Synth.Noise(0.05f, 0.28f, 0.35f, 2), Synth.Noise(0.07f, 0.32f, 0.3f, 3),
        Synth.Noise(0.05f, 0.22f, 0.4f, 4), Synth.Noise(0.09f, 0.18f, 0.5f, 5),
    ]));

    public static readonly AudioClip[] Steps =
    [
        new("step-1", Synth.Tone(0.05f, 900, 700, 0.002f, 0.25f)),
        new("step-2", Synth.Tone(0.05f, 1000, 780, 0.002f, 0.25f)),
    ];

    /// <summary>
    /// Mixed rather than concatenated, so the tone and the noise overlap.
    /// </summary>
    public static readonly AudioClip Capture = new("capture", Synth.Mix(Synth.Tone(0.35f, 880, 180, 0.01f, 0.35f, Wave.Triangle), Synth.Noise(0.25f, 0.12f, 0.8f, 9)));

    public static readonly AudioClip Home = new("home", Synth.Melody([(659, 0.09f), (784, 0.09f), (1047, 0.22f)]));

    public static readonly AudioClip MyTurn = new("my-turn", Synth.Melody([(523, 0.08f), (784, 0.14f)], 0.25f));

    public static readonly AudioClip OpponentTurn = new("opponent-turn", Synth.Melody([(440, 0.1f)], 0.18f));

    /// <summary>
    /// A new float array holds only zeros, so its 2200 samples are silence; without them the two
    /// identical tones would run together.
    /// </summary>
    public static readonly AudioClip Warning = new("countdown-warning", Synth.Concat([
        Synth.Tone(0.08f, 1200, 1200, 0.003f, 0.25f, Wave.Square), new float[2200],
        Synth.Tone(0.08f, 1200, 1200, 0.003f, 0.25f, Wave.Square),
    ]));

    public static readonly AudioClip Fanfare = new("win-fanfare", Synth.Melody([(523, 0.12f), (659, 0.12f), (784, 0.12f), (1047, 0.35f), (784, 0.12f), (1047, 0.5f)]));
}
