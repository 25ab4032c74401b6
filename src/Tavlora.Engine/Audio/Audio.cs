using Tavlora.Engine.Scene;

namespace Tavlora.Engine.Audio;

/// <summary>A short mono sound held as PCM samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Where sounds go: a real audio device, or nowhere.</summary>
public interface IAudioBackend
{
    /// <summary>False when no audio device could be opened; playing is then skipped quietly.</summary>
    bool Available { get; }

    /// <summary>Mutes everything the game plays (the sounds setting).</summary>
    bool Muted { get; set; }

    void Play(AudioClip clip, float volume);

    /// <summary>Stops every voice of a clip that is still playing.</summary>
    void Stop(AudioClip clip);
}

/// <summary>The backend of headless runs: plays nothing, remembers what was asked.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool Available => false;
    public bool Muted { get; set; }
    public List<string> Played { get; } = [];

    public void Play(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Muted)
            Played.Add(clip.Name);
    }

    public void Stop(AudioClip clip) => Stopped.Add(clip.Name);

    public List<string> Stopped { get; } = [];
}

/// <summary>A sound source on an object.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Makes a child object of <paramref name="owner"/> that plays <paramref name="clip"/>.</summary>
    public static AudioSource Attach(GameObject owner, string name, AudioClip clip, float volume = 0.6f)
    {
        var go = new GameObject(name, owner);
        go.Rect.SizeDelta = System.Numerics.Vector2.Zero;
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = volume;
        return src;
    }

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 0.6f;

    /// <summary>A switched-off source plays nothing (the music and sound settings switch sources).</summary>
    public bool Enabled { get; set; } = true;

    public void Play()
    {
        if (Clip is not null && Enabled && GameObject.ActiveInHierarchy)
            Runtime.Audio.Play(Clip, Volume);
    }

    public void PlayOneShot(AudioClip clip)
    {
        if (Enabled)
            Runtime.Audio.Play(clip, Volume);
    }

    public void Stop()
    {
        if (Clip is not null)
            Runtime.Audio.Stop(Clip);
    }
}

/// <summary>Builds sound effects from oscillators and envelopes, so no audio files ship.</summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>A tone gliding from one frequency to another under an attack/decay envelope.</summary>
    public static float[] Tone(float seconds, float startHz, float endHz, float attack = 0.005f, float gain = 0.5f, Wave wave = Wave.Sine)
    {
        var n = Math.Max(1, (int)(seconds * Rate));
        var data = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var hz = startHz + (endHz - startHz) * t;
            phase += 2 * Math.PI * hz / Rate;
            var env = Math.Min(1f, i / (attack * Rate + 1)) * MathF.Pow(1 - t, 2);
            data[i] = gain * env * Osc(wave, phase);
        }
        return data;
    }

    /// <summary>A burst of filtered noise, for rattles and clicks.</summary>
    public static float[] Noise(float seconds, float gain = 0.4f, float smoothing = 0.6f, int seed = 7)
    {
        var rng = new Random(seed);
        var n = Math.Max(1, (int)(seconds * Rate));
        var data = new float[n];
        float last = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var white = (float)(rng.NextDouble() * 2 - 1);
            last = last * smoothing + white * (1 - smoothing);
            data[i] = gain * last * MathF.Pow(1 - t, 3);
        }
        return data;
    }

    /// <summary>Notes one after another (frequency, seconds), for chimes and fanfares.</summary>
    public static float[] Melody(IEnumerable<(float Hz, float Seconds)> notes, float gain = 0.35f, Wave wave = Wave.Triangle)
    {
        var parts = notes.Select(n => Tone(n.Seconds, n.Hz, n.Hz, 0.004f, gain, wave)).ToList();
        return Concat(parts);
    }

    public static float[] Concat(IEnumerable<float[]> parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Sums clips sample by sample, clipping at ±1.</summary>
    public static float[] Mix(params float[][] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var n = parts.Max(p => p.Length);
        var data = new float[n];
        foreach (var p in parts)
        {
            for (var i = 0; i < p.Length; i++)
                data[i] += p[i];
        }
        for (var i = 0; i < n; i++)
            data[i] = Math.Clamp(data[i], -1f, 1f);
        return data;
    }

    internal static float Osc(Wave wave, double phase) => wave switch
    {
        Wave.Square => Math.Sin(phase) >= 0 ? 0.6f : -0.6f,
        Wave.Triangle => (float)(2 / Math.PI * Math.Asin(Math.Sin(phase))),
        _ => (float)Math.Sin(phase),
    };
}

public enum Wave
{
    Sine,
    Triangle,
    Square,
}
