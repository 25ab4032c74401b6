using System.Collections.Concurrent;

namespace Tavlora.Engine.Core;

/// <summary>
/// Hands work from network and worker threads to the engine's main thread. Hosts drain it once a
/// frame (the service step), so every service callback runs where game code expects it: on the
/// main thread, between two frames, never concurrently with an update.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Number of actions waiting for the next drain.</summary>
    public int Count => pending.Count;

    /// <summary>
    /// Runs the actions queued so far, in order. Actions posted while draining wait for the next
    /// drain so one frame cannot be held forever by a chatty peer.
    /// </summary>
    public int Drain()
    {
        var budget = pending.Count;
        var ran = 0;
        while (ran < budget && pending.TryDequeue(out var action))
        {
            action();
            ran++;
        }
        return ran;
    }
}
