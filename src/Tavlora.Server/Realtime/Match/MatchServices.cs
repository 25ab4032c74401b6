using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tavlora.Contracts.Match;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Realtime.Match;

/// <summary>
/// What every match of this process shares: settings, the clock and the store work that runs
/// beside the matches (bids, event logs, settlements, refunds), retried while the database is away.
/// Also the list of this process's matches, so that a stopping server refunds those under way.
/// </summary>
public sealed class MatchServices
{
    private static readonly TimeSpan[] Backoff = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5)];
    private readonly ConcurrentDictionary<string, MatchHost> live = new(StringComparer.Ordinal);
    private readonly IMatchStore store;
    private readonly ConcurrentDictionary<Task, byte> work = new();
    private readonly ITimer logFlush;
    private int flushing;

    /// <summary>How often the event logs go to the store.</summary>
    private static readonly TimeSpan LogFlushInterval = TimeSpan.FromMilliseconds(500);

    internal MatchServices(ServerOptions options, IBackendStore store, TimeProvider time, ClusterNodes cluster, ILogger<MatchHost> log)
    {
        Options = options;
        this.store = (IMatchStore)store;
        Time = time;
        Log = log;
        Node = cluster.Local;
        logFlush = time.CreateTimer(static state => ((MatchServices)state!).FlushLogs(), this, LogFlushInterval, LogFlushInterval);
    }

    internal ServerOptions Options { get; }

    internal TimeProvider Time { get; }

    internal ILogger Log { get; }

    /// <summary>This server's cluster address, recorded with each match it runs.</summary>
    internal string Node { get; }

    internal IEnumerable<MatchHost> Live => live.Values;

    internal void Register(MatchHost host) => live[host.MatchId] = host;

    internal void Forget(MatchHost host) => live.TryRemove(new KeyValuePair<string, MatchHost>(host.MatchId, host));

    /// <summary>Takes the bids of a starting match; the host hears the outcome.</summary>
    internal void Charge(MatchHost host, MatchStartRow start) => Run(async () =>
    {
        var outcome = await Retry("take the bids of match " + start.Id, ct => store.StartMatchAsync(start, NowMs, ct), attempts: Backoff.Length);
        if (outcome is null)
        {
            host.Abort("The bids could not be taken.");
            return;
        }
        host.Charged(outcome);
    });

    // The event logs of every match of this server go to the store together, a few times a second: one
    // change for all of them, on no match's way.
    private void FlushLogs()
    {
        if (Interlocked.Exchange(ref flushing, 1) == 1)
        {
            return;
        }
        Run(async () =>
        {
            try
            {
                await WriteLogs(live.Values);
            }
            finally
            {
                Volatile.Write(ref flushing, 0);
            }
        });
    }

    private async Task WriteLogs(IEnumerable<MatchHost> hosts)
    {
        var batches = hosts.Select(h => h.TakeUnwritten()).OfType<MatchLogBatch>().ToList();
        if (batches.Count > 0)
        {
            await Retry("keep the event logs of " + batches.Count + " matches", async ct =>
            {
                await store.AppendMatchEventsAsync(batches, ct);
                return true;
            }, attempts: Backoff.Length);
        }
    }

    /// <summary>Pays the prizes and keeps the report; the devices hear the end once it is kept.</summary>
    internal void Settle(MatchHost host, MatchSettlement settlement, string endPayload) => Run(async () =>
    {
        // The settlement is worth coins: it is tried until it is kept (a restart refunds the match instead).
        var done = await Retry("settle match " + settlement.Id, ct => store.SettleMatchAsync(settlement, NowMs, ct), attempts: int.MaxValue);
        if (done is false)
        {
            Log.LogWarning("Match {Match} was no longer running when it was settled; nothing paid", settlement.Id);
        }
        host.Settled(endPayload);
        Forget(host);
        await WriteLogs([host]);
    });

    internal void Refund(string matchId, string reason) => Run(async () =>
    {
        if (live.TryGetValue(matchId, out var ending))
        {
            await WriteLogs([ending]);
        }
        var done = await Retry("refund match " + matchId, ct => store.RefundMatchAsync(matchId, reason, NowMs, ct), attempts: int.MaxValue);
        if (done is true)
        {
            Log.LogWarning("Match {Match} refunded: {Reason}", matchId, reason);
        }
        if (live.TryGetValue(matchId, out var host))
        {
            Forget(host);
        }
    });

    /// <summary>Refunds every running match recorded for a server that is no longer there.</summary>
    internal async Task RefundOrphansAsync(Func<string, bool> nodeGone, string reason, CancellationToken ct)
    {
        foreach (var (id, node) in await store.ListRunningMatchesAsync(ct))
        {
            // Its players are told on their next screen: nothing else could tell a device that was away.
            if (node != Node && nodeGone(node) && await store.RefundMatchAsync(id, reason, MatchWire.ServerFaultNotice, NowMs, ct))
            {
                Log.LogWarning("Match {Match} of server {Node} refunded: {Reason}", id, node, reason);
            }
        }
    }

    /// <summary>The newest running match the player holds a seat in (from the store, so a match of any server of the cluster), or null.</summary>
    internal Task<RunningMatchRow?> FindRunningAsync(string playerId, CancellationToken ct) => store.FindRunningMatchAsync(playerId, ct);

    /// <summary>The notices kept for the player's next screen; answered once.</summary>
    internal Task<IReadOnlyList<string>> TakeNoticesAsync(string playerId, CancellationToken ct) => store.TakeNoticesAsync(playerId, ct);

    /// <summary>Waits for the store work under way (a stopping server lets it finish).</summary>
    internal Task Drain() => Task.WhenAll(work.Keys);

    private long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    private void Run(Func<Task> job)
    {
        var task = Task.Run(job);
        work.TryAdd(task, 0);
        task.ContinueWith(t => work.TryRemove(t, out _), TaskScheduler.Default);
    }

    private async Task<T?> Retry<T>(string what, Func<CancellationToken, Task<T>> step, int attempts)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await step(CancellationToken.None);
            }
            catch (Exception ex) when (attempt + 1 < attempts && ex is not OutOfMemoryException)
            {
                Log.LogWarning(ex, "Could not {What}; trying again", what);
                await Task.Delay(Backoff[Math.Min(attempt, Backoff.Length - 1)], Time);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.LogError(ex, "Gave up trying to {What}", what);
                return default;
            }
        }
    }
}

/// <summary>Frames a match sends to one device.</summary>
internal static class MatchFrames
{
    public static byte[] Refusal(string message) =>
        Encoding.UTF8.GetBytes(RealtimeJson.Write(new ErrorNotice(RoomErrorCodes.IntentRefused, message)));
}

/// <summary>
/// Keeps coins right across the life of servers: at start, matches left running by a server that is
/// gone are refunded; when a cluster node dies, the survivors refund its matches; a stopping server
/// ends its own matches with every bid refunded and waits for the store work under way.
/// </summary>
internal sealed class MatchKeeper(MatchServices matches, ClusterNodes cluster, IServiceProvider services, IHostApplicationLifetime lifetime) : IHostedService
{
    private IDisposable? watch;
    private IDisposable? started;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        watch = cluster.WhenAnyGone(node => matches.RefundOrphansAsync(gone => gone == node, "its server stopped", CancellationToken.None).Ignore());
        // Once the server is up (its store ready and this node a member of the cluster).
        started = lifetime.ApplicationStarted.Register(() => Task.Run(async () =>
        {
            // Looked up here: the cluster runtime is made when it starts, after the hosted services.
            var membership = services.GetRequiredService<IClusterMembershipService>();
            var alive = membership.CurrentSnapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).Select(m => m.SiloAddress.ToParsableString()).ToHashSet(StringComparer.Ordinal);
            try
            {
                await matches.RefundOrphansAsync(node => !alive.Contains(node), "its server stopped", lifetime.ApplicationStopping);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                matches.Log.LogError(ex, "Matches left running by a stopped server could not be refunded at start");
            }
        }));
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        watch?.Dispose();
        started?.Dispose();
        foreach (var match in matches.Live)
        {
            match.Abort("The server stopped; your bid was returned.");
        }
        await matches.Drain().WaitAsync(cancellationToken);
    }
}

internal static class MatchHosting
{
    /// <summary>Server-run matches: their shared services and the keeper of their coins across restarts.</summary>
    public static IServiceCollection AddMatchServices(this IServiceCollection services)
    {
        services.TryAddSingleton(TimeProvider.System);
        return services
            .AddSingleton(provider => new MatchServices(
                provider.GetRequiredService<ServerOptions>(), provider.GetRequiredService<IBackendStore>(), provider.GetRequiredService<TimeProvider>(),
                provider.GetRequiredService<ClusterNodes>(), provider.GetRequiredService<ILogger<MatchHost>>()))
            .AddHostedService<MatchKeeper>();
    }
}
