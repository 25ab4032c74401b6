using Tavlora.Server.Storage;

namespace Tavlora.Server.Admin;

/// <summary>
/// The ledger's whole-store check for /health and the operator pages, taken at most every few seconds: it
/// reads every balance and every entry, which a health probe should not do on each call.
/// </summary>
public sealed class LedgerCheckCache(IBackendStore store, TimeProvider time)
{
    private static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(5);
    private readonly SemaphoreSlim gate = new(1, 1);
    private (LedgerCheck Check, DateTimeOffset At)? last;

    public async Task<LedgerCheck> GetAsync(CancellationToken ct)
    {
        if (last is { } fresh && time.GetUtcNow() - fresh.At < MaxAge)
            return fresh.Check;
        await gate.WaitAsync(ct);
        try
        {
            if (last is { } again && time.GetUtcNow() - again.At < MaxAge)
                return again.Check;
            var check = await store.CheckLedgerAsync(ct);
            last = (check, time.GetUtcNow());
            return check;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>A check of this moment (the operator asked for it), which also becomes the cached one.</summary>
    public async Task<LedgerCheck> RefreshAsync(CancellationToken ct)
    {
        var check = await store.CheckLedgerAsync(ct);
        last = (check, time.GetUtcNow());
        return check;
    }
}
