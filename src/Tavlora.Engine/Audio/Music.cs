using Tavlora.Engine.Scene;

namespace Tavlora.Engine.Audio;

/// <summary>
/// A piece of music written in code: notes placed on a timeline of beats, each rendered by the synth
/// and mixed into one buffer that loops without a seam (every note ends before the loop does, or wraps
/// round to its start).
/// </summary>
public sealed class Score
{
    private readonly float[] mix;

    /// <param name="beatsPerMinute">Tempo; a beat is a quarter note.</param>
    /// <param name="beats">Length of the loop in beats.</param>
    /// <param name="sampleRate">Music needs no more than half the effects' rate, and renders twice as fast.</param>
    public Score(float beatsPerMinute, int beats, int sampleRate = 22050)
    {
        if (beatsPerMinute <= 0 || beats <= 0)
            throw new ArgumentOutOfRangeException(nameof(beats), "A score has a tempo and at least one beat.");
        SampleRate = sampleRate;
        SecondsPerBeat = 60f / beatsPerMinute;
        mix = new float[(int)Math.Round(beats * SecondsPerBeat * sampleRate)];
    }

    public int SampleRate { get; }

    public float SecondsPerBeat { get; }

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz): 3 is C5, -9 is C4.</summary>
    public static float Hz(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>
    /// One note from beat <paramref name="atBeat"/> for <paramref name="beats"/> beats: a soft attack, a
    /// level sustain and a release over its last fifth, so long notes pad and short ones pluck.
    /// </summary>
    public void Note(float atBeat, float beats, float hz, float gain, Wave wave = Wave.Triangle, float attackSeconds = 0.01f, bool decay = false)
    {
        var start = (int)Math.Round(atBeat * SecondsPerBeat * SampleRate);
        var n = Math.Max(1, (int)(beats * SecondsPerBeat * SampleRate));
        var attack = Math.Max(1, (int)(attackSeconds * SampleRate));
        var release = Math.Max(1, n / 5);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            phase += 2 * Math.PI * hz / SampleRate;
            var env = Math.Min(1f, i / (float)attack) * Math.Min(1f, (n - i) / (float)release);
            if (decay)
                env *= MathF.Exp(-3f * i / n);
            mix[(start + i) % mix.Length] += gain * env * Synth.Osc(wave, phase);
        }
    }

    /// <summary>Several notes at once.</summary>
    public void Chord(float atBeat, float beats, IEnumerable<int> semitones, float gain, Wave wave = Wave.Triangle, float attackSeconds = 0.08f)
    {
        ArgumentNullException.ThrowIfNull(semitones);
        foreach (var s in semitones)
            Note(atBeat, beats, Hz(s), gain, wave, attackSeconds);
    }

    /// <summary>A short brushed hit of filtered noise, for a light beat.</summary>
    public void Hit(float atBeat, float seconds, float gain, int seed)
    {
        var start = (int)Math.Round(atBeat * SecondsPerBeat * SampleRate);
        var rng = new Random(seed);
        var n = Math.Max(1, (int)(seconds * SampleRate));
        float last = 0;
        for (var i = 0; i < n; i++)
        {
            var white = (float)(rng.NextDouble() * 2 - 1);
            // The difference of neighbours: the bright part of the noise, as a hi-hat is.
            var bright = white - last;
            last = white;
            mix[(start + i) % mix.Length] += gain * bright * MathF.Pow(1 - i / (float)n, 4);
        }
    }

    /// <summary>The finished loop, scaled so its loudest sample reaches <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak = 0.8f)
    {
        var loudest = mix.Length == 0 ? 0 : mix.Max(MathF.Abs);
        var scale = loudest > 0 ? peak / loudest : 0;
        return new AudioClip(name, mix.Select(s => s * scale).ToArray(), SampleRate);
    }
}

/// <summary>
/// Plays a music clip over and over while <see cref="Allowed"/> says so (the music switch, and the
/// mute of all sounds), and stops it when switched off or when its scene goes. It counts real
/// seconds, so a practice match run faster does not hurry the music's loop.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 0.22f;

    /// <summary>Asked once a frame; false stops the music, true (again) starts it from the top.</summary>
    public Func<bool>? Allowed { get; set; }

    /// <summary>The music is playing now.</summary>
    public bool Playing { get; private set; }

    /// <summary>Times the clip was started (the first play and every loop).</summary>
    public int Starts { get; private set; }

    private double playedFor;

    /// <summary>Makes a music player on <paramref name="owner"/>.</summary>
    public static MusicPlayer Attach(GameObject owner, AudioClip clip, Func<bool> allowed, float volume = 0.22f)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var player = owner.AddComponent<MusicPlayer>();
        player.Clip = clip;
        player.Allowed = allowed;
        player.Volume = volume;
        return player;
    }

    protected override void Update()
    {
        var allowed = Clip is not null && !Runtime.Audio.Muted && (Allowed?.Invoke() ?? true);
        if (!allowed)
        {
            Halt();
            return;
        }
        if (!Playing)
        {
            Begin();
            return;
        }
        playedFor += Runtime.TimeScale > 0 ? DeltaTime / Runtime.TimeScale : 0;
        if (playedFor >= Clip!.Length)
        {
            // The next round starts where this one ends, whatever the frame's length.
            var over = playedFor - Clip.Length;
            Begin();
            playedFor = over;
        }
    }

    private void Begin()
    {
        Runtime.Audio.Play(Clip!, Volume);
        Playing = true;
        Starts++;
        playedFor = 0;
    }

    private void Halt()
    {
        if (!Playing)
            return;
        Playing = false;
        if (Clip is not null)
            Runtime.Audio.Stop(Clip);
    }

    protected override void OnDisable() => Halt();

    protected override void OnDestroy() => Halt();
}
