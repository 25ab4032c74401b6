using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;

namespace Tavlora.Engine.Animation;

/// <summary>A named animation state: a length, an optional per-frame sampler and timed events.</summary>
public sealed class AnimationState
{
    private readonly List<(float Time, Action Action)> events = [];

    public AnimationState(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Called every frame while the state plays, with the time into the state in 0..1.</summary>
    public Action<float>? Sample { get; set; }

    public IReadOnlyList<(float Time, Action Action)> Events => events;

    /// <summary>Adds an event fired <paramref name="time"/> seconds into the state.</summary>
    public AnimationState AddEvent(float time, Action action)
    {
        events.Add((time, action));
        return this;
    }
}

/// <summary>
/// Plays named states. Events of a state are engine timers, so they fire at their exact time into
/// the state whatever the frame rate; playing another state (or the same again) drops the
/// pending events of the one before.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    private readonly List<ScheduledCall> pending = [];
    private double startedAt;

    public AnimationState? Current { get; private set; }

    public bool IsPlaying => Current is { } s && (s.Loop || Runtime.Time - startedAt < s.Length);

    public AnimationState AddState(string name, float length, bool loop = false)
    {
        var state = new AnimationState(name, length, loop);
        states[name] = state;
        return state;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Plays a state from the beginning.</summary>
    public void Play(string name)
    {
        if (!states.TryGetValue(name, out var state))
            throw new ArgumentException($"'{GameObject.Name}' has no animation state '{name}'.", nameof(name));
        CancelPending();
        Current = state;
        startedAt = Runtime.Time;
        foreach (var (time, action) in state.Events)
            pending.Add(Runtime.Scheduler.After(time, action, this));
        state.Sample?.Invoke(0f);
    }

    public void StopPlayback()
    {
        CancelPending();
        Current = null;
    }

    protected override void Update()
    {
        if (Current is not { Sample: { } sample } s)
            return;
        var elapsed = (float)(Runtime.Time - startedAt);
        var t = s.Length <= 0 ? 1f : elapsed / s.Length;
        sample(s.Loop ? t - MathF.Floor(t) : Math.Min(1f, t));
    }

    protected override void OnDisable() => CancelPending();

    private void CancelPending()
    {
        foreach (var p in pending)
            p.Cancel();
        pending.Clear();
    }
}
