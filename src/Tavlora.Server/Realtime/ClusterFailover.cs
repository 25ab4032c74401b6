using Orleans.Configuration;

namespace Tavlora.Server.Realtime;

/// <summary>How quickly the servers of a cluster give up on one that stopped answering.</summary>
internal static class ClusterFailover
{
    /// <summary>
    /// A server that stops answering probes is declared dead after about two seconds instead of the
    /// runtime's default of tens of seconds. Until then the lobby it may host, and every call waiting on
    /// it, hold up searches on the servers that are alive; once it is declared dead those calls fail
    /// and the lobby starts again on a living server. Probes go over the silo links on loopback or a
    /// data-centre network, where a live server answers in milliseconds.
    /// </summary>
    public static ISiloBuilder UseQuickFailover(this ISiloBuilder silo) => silo.Configure<ClusterMembershipOptions>(options =>
    {
        options.ProbeTimeout = TimeSpan.FromSeconds(1);
        options.NumMissedProbesLimit = 2;
        options.TableRefreshTimeout = TimeSpan.FromSeconds(2);
    });

    /// <summary>
    /// How often a room or a connection tries again to reach the lobby after a server went, while the
    /// lobby starts over elsewhere: 50 ms doubling to 6.4 s, about 13 s in all. The first try comes soon,
    /// since its usual cause (a stale entry for the dead server's lobby) is gone after one failure.
    /// </summary>
    public const int LobbyRetries = 8;

    /// <summary>The wait before try <paramref name="attempt"/> + 1 (the first retry is attempt 0).</summary>
    public static TimeSpan LobbyRetryWait(int attempt) => TimeSpan.FromMilliseconds(50 << attempt);
}
