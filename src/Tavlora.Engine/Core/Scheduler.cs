namespace Tavlora.Engine.Core;

/// <summary>A handle to something scheduled; cancelling it is always safe, also after it ran.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(double due, long order, Action action, object? owner)
    {
        Due = due;
        Order = order;
        Action = action;
        Owner = owner;
    }

    public double Due { get; }
    internal long Order { get; }
    internal Action Action { get; }
    internal object? Owner { get; }
    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;
}

/// <summary>
/// All timed work of one device in one queue ordered by due time, then by the order it was
/// scheduled. Delayed calls, routine waits, tween ends and animation events go through here, so
/// their order depends only on game time, never on frame length: two devices stepping at
/// different frame rates fire the same things in the same order.
/// </summary>
public sealed class Scheduler
{
    private readonly PriorityQueue<ScheduledCall, (double, long)> queue = new();
    private readonly IClock clock;
    private long nextOrder;

    public Scheduler(IClock clock)
    {
        this.clock = clock;
    }

    public ScheduledCall At(double due, Action action, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var call = new ScheduledCall(Math.Max(due, clock.Now), nextOrder++, action, owner);
        queue.Enqueue(call, (call.Due, call.Order));
        return call;
    }

    public ScheduledCall After(double seconds, Action action, object? owner = null) =>
        At(clock.Now + Math.Max(0, seconds), action, owner);

    /// <summary>The earliest due time of a live entry, if any.</summary>
    public double? NextDue
    {
        get
        {
            while (queue.TryPeek(out var head, out _) && head.Cancelled)
                queue.Dequeue();
            return queue.TryPeek(out var h, out _) ? h.Due : null;
        }
    }

    /// <summary>Cancels everything scheduled on behalf of <paramref name="owner"/>.</summary>
    public void CancelOwnedBy(object owner)
    {
        foreach (var (call, _) in queue.UnorderedItems)
        {
            if (ReferenceEquals(call.Owner, owner))
                call.Cancel();
        }
    }

    /// <summary>
    /// Pops the next live entry due at or before <paramref name="until"/>. The host moves the
    /// clock to its due time before running it, so the action sees the time it asked for.
    /// </summary>
    internal bool TryPopDue(double until, out ScheduledCall call)
    {
        while (queue.TryPeek(out var head, out _))
        {
            if (head.Cancelled)
            {
                queue.Dequeue();
                continue;
            }
            if (head.Due > until)
                break;
            call = queue.Dequeue();
            return true;
        }
        call = null!;
        return false;
    }
}
