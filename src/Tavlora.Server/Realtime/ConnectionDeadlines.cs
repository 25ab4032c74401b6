namespace Tavlora.Server.Realtime;

/// <summary>
/// One timer for the authentication and heartbeat time-outs of every connection of a server. A
/// connection is looked at only when its deadline comes; it then says whether it timed out or when to
/// look again. Frames received in between only move a timestamp, so a busy connection costs no timer
/// work per frame.
/// </summary>
internal sealed class ConnectionDeadlines : IDisposable
{
    private readonly TimeProvider time;
    private readonly Lock gate = new();
    private readonly PriorityQueue<WebSocketSession, long> due = new();
    private readonly ITimer timer;
    private long scheduled = long.MaxValue;
    private bool disposed;

    public ConnectionDeadlines(TimeProvider time)
    {
        this.time = time;
        timer = time.CreateTimer(static state => ((ConnectionDeadlines)state!).Fire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Looks at <paramref name="session"/> when the clock reaches <paramref name="at"/> (a timestamp of the clock).</summary>
    public void Watch(WebSocketSession session, long at)
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            due.Enqueue(session, at);
            if (at < scheduled)
            {
                Schedule(at);
            }
        }
    }

    /// <summary>A span of the clock in its timestamp units.</summary>
    public long Ticks(TimeSpan span) => (long)(span.TotalSeconds * time.TimestampFrequency);

    public long Now => time.GetTimestamp();

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            due.Clear();
        }
        timer.Dispose();
    }

    private void Fire()
    {
        List<WebSocketSession>? ready = null;
        var now = time.GetTimestamp();
        lock (gate)
        {
            scheduled = long.MaxValue;
            while (due.TryPeek(out var session, out var at) && at <= now)
            {
                due.Dequeue();
                (ready ??= []).Add(session);
            }
        }
        foreach (var session in ready ?? [])
        {
            if (session.CheckDeadline(now) is { } next)
            {
                Watch(session, next);
            }
        }
        lock (gate)
        {
            if (!disposed && scheduled == long.MaxValue && due.TryPeek(out _, out var at))
            {
                Schedule(at);
            }
        }
    }

    // Called under the gate.
    private void Schedule(long at)
    {
        scheduled = at;
        var wait = time.GetElapsedTime(time.GetTimestamp(), at);
        timer.Change(wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
    }
}
