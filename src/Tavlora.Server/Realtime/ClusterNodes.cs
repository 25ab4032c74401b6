namespace Tavlora.Server.Realtime;

/// <summary>
/// The servers of the cluster as the room service of this process sees them: this server's own address
/// (the lobby prefers rooms that live where the searcher is connected), and which servers have stopped.
/// Whoever holds something that lives on another server (a member of a room there) asks to be told
/// when that server goes, since nothing else would tell it.
/// </summary>
public sealed class ClusterNodes : BackgroundService
{
    private readonly IServiceProvider services;
    private readonly ILogger<ClusterNodes> logger;
    private readonly Lock gate = new();
    private readonly HashSet<string> gone = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<long, Action>> watchers = new(StringComparer.Ordinal);
    private readonly Dictionary<long, Action<string>> anyWatchers = [];
    private long nextWatch;

    public ClusterNodes(ILocalSiloDetails local, IServiceProvider services, ILogger<ClusterNodes> logger)
    {
        ArgumentNullException.ThrowIfNull(local);
        this.services = services;
        this.logger = logger;
        Local = local.SiloAddress.ToParsableString();
    }

    /// <summary>This server's address in the cluster.</summary>
    public string Local { get; }

    /// <summary>How many servers have gone so far; grows by one with each.</summary>
    public int GoneCount
    {
        get
        {
            lock (gate)
            {
                return gone.Count;
            }
        }
    }

    /// <summary>True once the server at <paramref name="node"/> is stopping or declared dead.</summary>
    public bool IsGone(string node)
    {
        lock (gate)
        {
            return gone.Contains(node);
        }
    }

    /// <summary>
    /// Calls <paramref name="gone"/> once, on a thread of its own, when the server at <paramref name="node"/>
    /// stops or is declared dead (at once when it already has). Disposing the answer cancels the call.
    /// </summary>
    public IDisposable WhenGone(string node, Action gone)
    {
        ArgumentNullException.ThrowIfNull(gone);
        long id;
        lock (gate)
        {
            if (!this.gone.Contains(node))
            {
                id = ++nextWatch;
                if (!watchers.TryGetValue(node, out var onNode))
                {
                    watchers[node] = onNode = [];
                }
                onNode[id] = gone;
                return new Watch(this, node, id);
            }
        }
        ThreadPool.QueueUserWorkItem(_ => gone());
        return new Watch(this, node, 0);
    }

    /// <summary>
    /// Calls <paramref name="gone"/> with the address of every other server that stops or is declared dead
    /// from now on, each time on a thread of its own. Disposing the answer cancels the calls.
    /// </summary>
    public IDisposable WhenAnyGone(Action<string> gone)
    {
        ArgumentNullException.ThrowIfNull(gone);
        lock (gate)
        {
            var id = ++nextWatch;
            anyWatchers[id] = gone;
            return new Watch(this, null, id);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            // The membership service is part of the cluster runtime, which is made when it starts.
            if (services.GetService<SiloStart>() is { } silo && !await silo.WaitStartedAsync(stoppingToken))
            {
                return;
            }
            var membership = services.GetRequiredService<IClusterMembershipService>();
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                foreach (var member in snapshot.Members.Values)
                {
                    if (member.Status.IsTerminating())
                    {
                        Gone(member.SiloAddress.ToParsableString());
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private void Gone(string node)
    {
        Dictionary<long, Action>? onNode;
        Action<string>[] onAny;
        lock (gate)
        {
            if (!gone.Add(node))
            {
                return;
            }
            watchers.Remove(node, out onNode);
            // This server stopping is no news to what lives on it.
            onAny = node == Local ? [] : [.. anyWatchers.Values];
        }
        logger.LogWarning("Cluster node {Node} has gone; {Watchers} connections held rooms there", node, onNode?.Count ?? 0);
        foreach (var action in onNode?.Values ?? Enumerable.Empty<Action>())
        {
            ThreadPool.QueueUserWorkItem(static a => a(), action, preferLocal: false);
        }
        foreach (var action in onAny)
        {
            ThreadPool.QueueUserWorkItem(a => a(node), action, preferLocal: false);
        }
    }

    private void Unwatch(string? node, long id)
    {
        lock (gate)
        {
            if (node is null)
            {
                anyWatchers.Remove(id);
            }
            else if (watchers.TryGetValue(node, out var onNode) && onNode.Remove(id) && onNode.Count == 0)
            {
                watchers.Remove(node);
            }
        }
    }

    private sealed class Watch(ClusterNodes owner, string? node, long id) : IDisposable
    {
        public void Dispose() => owner.Unwatch(node, id);
    }
}
