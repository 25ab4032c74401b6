using System.Collections;

namespace Tavlora.Engine.Core;

/// <summary>What a routine yields to wait: seconds of game time, or a condition checked each frame.</summary>
public abstract class RoutineWait
{
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A resumable routine: an iterator that yields <see cref="RoutineWait"/>s (or null for "next frame",
/// or another routine to wait for its end). Stopping it is safe at any time.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private readonly RoutineRunner runner;
    private ScheduledCall? wake;

    internal Routine(RoutineRunner runner, IEnumerator body, object? owner)
    {
        this.runner = runner;
        Owner = owner;
        stack.Push(body);
    }

    public object? Owner { get; }
    public bool Finished { get; private set; }
    internal Func<bool>? Condition { get; private set; }
    internal Routine? WaitingFor { get; private set; }

    public void Stop()
    {
        if (Finished)
            return;
        Finished = true;
        wake?.Cancel();
        runner.Forget(this);
    }

    /// <summary>Runs the routine until its next wait.</summary>
    internal void Resume()
    {
        Condition = null;
        WaitingFor = null;
        wake = null;
        while (!Finished && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    runner.WaitFrame(this);
                    return;
                case WaitForSeconds w:
                    wake = runner.Scheduler.After(w.Seconds, Resume, Owner);
                    return;
                case WaitUntil u:
                    if (u.Condition())
                        continue;
                    Condition = u.Condition;
                    runner.WaitFrame(this);
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.Finished)
                        continue;
                    WaitingFor = other;
                    runner.WaitFrame(this);
                    return;
                default:
                    // Any other yielded value means "next frame", as engines usually treat it.
                    runner.WaitFrame(this);
                    return;
            }
        }
        if (!Finished)
        {
            Finished = true;
            runner.Forget(this);
        }
    }
}

/// <summary>Starts routines and resumes the ones that wait on frames or conditions.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> waitingFrame = [];
    private readonly List<Routine> startedWaiting = [];
    private readonly HashSet<Routine> live = [];

    public RoutineRunner(Scheduler scheduler)
    {
        Scheduler = scheduler;
    }

    internal Scheduler Scheduler { get; }

    public Routine Start(IEnumerator body, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, body, owner);
        live.Add(r);
        r.Resume();
        return r;
    }

    public void StopOwnedBy(object owner)
    {
        foreach (var r in live.Where(r => ReferenceEquals(r.Owner, owner)).ToList())
            r.Stop();
    }

    // A routine that yields during a frame resumes in the next one, never later in the same frame.
    internal void WaitFrame(Routine r) => startedWaiting.Add(r);

    /// <summary>Called as a frame begins: waits begun in the last frame become due in this one.</summary>
    internal void BeginFrame()
    {
        waitingFrame.AddRange(startedWaiting);
        startedWaiting.Clear();
    }

    internal void Forget(Routine r)
    {
        live.Remove(r);
    }

    /// <summary>Resumes, once, every routine that waited for this frame.</summary>
    internal void OnFrame()
    {
        if (waitingFrame.Count == 0)
            return;
        var batch = waitingFrame.ToArray();
        waitingFrame.Clear();
        foreach (var r in batch)
        {
            if (r.Finished)
                continue;
            if (r.Condition is { } c && !c())
            {
                startedWaiting.Add(r);
                continue;
            }
            if (r.WaitingFor is { Finished: false })
            {
                startedWaiting.Add(r);
                continue;
            }
            r.Resume();
        }
    }
}
