using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;

namespace Tavlora.Engine.Animation;

/// <summary>
/// A running interpolation. Its value is applied every frame; its end is a scheduled timer, so the
/// final value and the completion callback come at exactly start + delay + duration of game time.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private readonly TweenRunner runner;
    private Action? onComplete;
    private ScheduledCall? end;

    internal Tween(TweenRunner runner, double start, float duration, Ease ease, Action<float> apply, object? owner)
    {
        this.runner = runner;
        Start = start;
        Duration = duration;
        Ease = ease;
        this.apply = apply;
        Owner = owner;
    }

    public double Start { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public object? Owner { get; }
    public bool Finished { get; private set; }

    /// <summary>Adds a callback run once when the tween reaches its end (not when killed).</summary>
    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is; no completion callback.</summary>
    public void Kill()
    {
        if (Finished)
            return;
        Finished = true;
        end?.Cancel();
        runner.Remove(this);
    }

    internal void Begin(Scheduler scheduler) => end = scheduler.At(Start + Duration, Complete, Owner);

    internal void Sample(double now)
    {
        if (Finished || now < Start)
            return;
        var t = Duration <= 0 ? 1f : (float)((now - Start) / Duration);
        apply(Easing.Apply(Ease, Math.Min(1f, t)));
    }

    private void Complete()
    {
        if (Finished)
            return;
        apply(1f);
        Finished = true;
        runner.Remove(this);
        onComplete?.Invoke();
    }
}

/// <summary>Tweens of positions, scales, rotations and plain values for one device.</summary>
public sealed class TweenRunner
{
    private readonly GameRuntime runtime;
    private readonly List<Tween> active = [];

    internal TweenRunner(GameRuntime runtime)
    {
        this.runtime = runtime;
    }

    public int ActiveCount => active.Count;

    /// <summary>Interpolates from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="onUpdate"/> each frame.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onUpdate, Ease ease = Ease.Linear, float delay = 0, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(duration, ease, delay, owner, t => onUpdate(from + (to - from) * t));
    }

    public Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate, Ease ease = Ease.Linear, float delay = 0, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(duration, ease, delay, owner, t => onUpdate(Vector2.Lerp(from, to, t)));
    }

    /// <summary>Moves an object's anchored position; the start is read when the tween is made.</summary>
    public Tween Move(RectTransform rect, Vector2 to, float duration, Ease ease = Ease.Linear, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var from = rect.AnchoredPosition;
        return Add(duration, ease, delay, rect.GameObject, t => rect.AnchoredPosition = Vector2.Lerp(from, to, t));
    }

    public Tween Scale(RectTransform rect, Vector2 to, float duration, Ease ease = Ease.Linear, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var from = rect.LocalScale;
        return Add(duration, ease, delay, rect.GameObject, t => rect.LocalScale = Vector2.Lerp(from, to, t));
    }

    public Tween Rotate(RectTransform rect, float to, float duration, Ease ease = Ease.Linear, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var from = rect.Rotation;
        return Add(duration, ease, delay, rect.GameObject, t => rect.Rotation = from + (to - from) * t);
    }

    /// <summary>Stops every tween made for <paramref name="owner"/> (an object or a behaviour).</summary>
    public void KillOwnedBy(object owner)
    {
        foreach (var t in active.Where(t => ReferenceEquals(t.Owner, owner)).ToList())
            t.Kill();
    }

    private Tween Add(float duration, Ease ease, float delay, object? owner, Action<float> apply)
    {
        var tween = new Tween(this, runtime.Time + Math.Max(0, delay), Math.Max(0, duration), ease, apply, owner);
        active.Add(tween);
        tween.Begin(runtime.Scheduler);
        return tween;
    }

    internal void Remove(Tween t) => active.Remove(t);

    internal void OnFrame()
    {
        if (active.Count == 0)
            return;
        var now = runtime.Time;
        foreach (var t in active.ToArray())
        {
            if (t.Owner is GameObject { IsDestroyed: true })
            {
                t.Kill();
                continue;
            }
            t.Sample(now);
        }
    }
}
