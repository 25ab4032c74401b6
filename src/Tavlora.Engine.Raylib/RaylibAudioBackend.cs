using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Tavlora.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Tavlora.Engine.Raylib;

/// <summary>
/// Plays synthesized clips on the machine's audio device. Each clip becomes a 16-bit sound once,
/// with a few voices so quick repeats (dice rattles, step ticks) overlap instead of cutting each
/// other off. Without an audio device it stays silent and says so once.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, List<Sound>> voices = new(ReferenceEqualityComparer.Instance);
    private readonly ILogger logger;
    private bool muted;
    private bool disposed;

    public RaylibAudioBackend(ILogger? logger = null, bool muted = false)
    {
        this.logger = logger ?? NullLogger.Instance;
        this.muted = muted;
        RL.InitAudioDevice();
        Available = RL.IsAudioDeviceReady();
        if (!Available)
            this.logger.LogWarning("No audio device; sounds are off");
        else
            this.logger.LogInformation("Audio device ready{Muted}", muted ? " (muted)" : "");
    }

    public bool Available { get; }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (muted && Available)
            {
                foreach (var list in voices.Values)
                {
                    foreach (var s in list)
                        RL.StopSound(s);
                }
            }
        }
    }

    public void Stop(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (voices.TryGetValue(clip, out var list))
        {
            foreach (var s in list)
                RL.StopSound(s);
        }
    }

    public void Play(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Available || muted || disposed || clip.Samples.Length == 0 || volume <= 0)
            return;
        var voice = Voice(clip);
        RL.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(voice);
    }

    /// <summary>A voice of the clip that is free, or the first one when all are busy (restarted).</summary>
    private Sound Voice(AudioClip clip)
    {
        if (!voices.TryGetValue(clip, out var list))
        {
            list = [Load(clip)];
            voices[clip] = list;
        }
        foreach (var s in list)
        {
            if (!RL.IsSoundPlaying(s))
                return s;
        }
        if (list.Count < VoicesPerClip)
        {
            var alias = RL.LoadSoundAlias(list[0]);
            list.Add(alias);
            return alias;
        }
        return list[0];
    }

    private static Sound Load(AudioClip clip)
    {
        var pcm = ToPcm16(clip.Samples);
        fixed (short* data = pcm)
        {
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own converted copy, so the managed buffer may go.
            return RL.LoadSoundFromWave(wave);
        }
    }

    /// <summary>Float samples in −1..1 to signed 16-bit, clipping what lies outside.</summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            if (float.IsNaN(s))
                s = 0;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (!Available)
            return;
        foreach (var list in voices.Values)
        {
            for (var i = list.Count - 1; i >= 1; i--)
                RL.UnloadSoundAlias(list[i]);
            RL.UnloadSound(list[0]);
        }
        voices.Clear();
        RL.CloseAudioDevice();
    }
}
