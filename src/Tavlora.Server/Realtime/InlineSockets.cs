namespace Tavlora.Server.Realtime;

/// <summary>
/// Runs socket completions on the threads that wait for socket events, instead of handing each to the
/// thread pool: a received frame is read, relayed and sent on the thread that saw it arrive (no futex
/// wake-up and no context switch per event). Measured with server-run matches: about 12% less CPU per
/// event at 250 rooms and 6% at 2,000, and a lower p99 at light load (docs/benchmarks.md).
/// </summary>
/// <remarks>
/// This is safe only while no code that a socket completion runs waits synchronously for other socket
/// I/O: such a wait could stop an event thread, and every connection it serves, for good. The data
/// protection key ring (<see cref="Storage.StoreKeyRing"/>) waits for the store only at its first load,
/// in the framework's start-up service; the store's writes go through their own thread; everything
/// else on these paths awaits. The runtime reads its setting once, before the first socket is used, so
/// the server's entry point turns it on first thing; an operator's own setting of the variable wins.
/// </remarks>
public static class InlineSockets
{
    private const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>Whether socket completions run inline in this process (the web server's transport follows).</summary>
    public static bool Enabled => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Turns inline completions on for this process unless the variable is set already; call before any socket is used.</summary>
    public static void TurnOn()
    {
        if (Environment.GetEnvironmentVariable(Variable) is null)
        {
            Environment.SetEnvironmentVariable(Variable, "1");
        }
    }
}
