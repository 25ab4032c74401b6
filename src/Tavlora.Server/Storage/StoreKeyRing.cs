using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Tavlora.Server.Storage;

/// <summary>
/// The Data Protection key ring kept in the store, so every server on the same database protects and
/// reads form tokens with the same keys. Keys are written once and never changed; the framework rotates
/// by adding new ones.
/// </summary>
/// <remarks>
/// The framework asks synchronously, from whatever thread protects or reads a token, and the threads that
/// carry the room's events may run such work: a wait there for a reply from the store could stall every
/// connection the thread serves. So the store is waited for only once, for the first load (the framework
/// does it in its own start-up service, before any connection). After that the ring answers from what it
/// holds: a key made here is held at once and written in the background, and the store is read again in
/// the background every <see cref="RefreshEvery"/> for the keys the other servers made. The framework
/// makes each new key days before it is used, so that delay costs nothing.
/// </remarks>
public sealed class StoreKeyRing : IXmlRepository, IDisposable
{
    /// <summary>How often the ring reads the store again for keys made elsewhere.</summary>
    public static readonly TimeSpan RefreshEvery = TimeSpan.FromMinutes(5);

    private static readonly TimeSpan[] WriteBackoff = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(30)];
    private readonly IBackendStore store;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    // Keys made by this server: they stay in the ring whatever a refresh reads (their write may still be under way).
    private readonly List<string> made = [];
    private List<string>? stored;
    private ITimer? refresh;
    private int refreshing;
    private bool disposed;

    public StoreKeyRing(IBackendStore store, TimeProvider time, ILogger<StoreKeyRing> logger)
    {
        this.store = store;
        this.time = time;
        this.logger = logger;
    }

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        EnsureLoaded();
        lock (gate)
        {
            return [.. stored!.Union(made, StringComparer.Ordinal).Select(XElement.Parse)];
        }
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        ArgumentNullException.ThrowIfNull(element);
        EnsureLoaded();
        var name = string.IsNullOrEmpty(friendlyName) ? Guid.NewGuid().ToString("N") : friendlyName;
        var xml = element.ToString(SaveOptions.DisableFormatting);
        lock (gate)
        {
            made.Add(xml);
        }
        _ = WriteAsync(name, xml, time.GetUtcNow().ToUnixTimeMilliseconds());
    }

    /// <summary>Reads the store again now (the timer does it every <see cref="RefreshEvery"/>); completes once read or failed.</summary>
    internal async Task RefreshAsync()
    {
        if (Interlocked.Exchange(ref refreshing, 1) != 0)
        {
            return;
        }
        try
        {
            var keys = await store.ListProtectionKeysAsync(CancellationToken.None);
            lock (gate)
            {
                stored = [.. keys];
            }
        }
#pragma warning disable CA1031 // A failed refresh keeps the keys held; the next one tries again.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            logger.LogWarning(ex, "Reading the data protection keys from the store failed; the keys held are kept");
        }
        finally
        {
            Volatile.Write(ref refreshing, 0);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            refresh?.Dispose();
            refresh = null;
        }
    }

    // The one wait on the store: the first load, from the framework's start-up.
    private void EnsureLoaded()
    {
        lock (gate)
        {
            if (stored is not null)
            {
                return;
            }
        }
        var keys = store.ListProtectionKeysAsync(CancellationToken.None).GetAwaiter().GetResult();
        lock (gate)
        {
            if (stored is not null)
            {
                return;
            }
            stored = [.. keys];
            if (!disposed)
            {
                refresh = time.CreateTimer(static state => _ = ((StoreKeyRing)state!).RefreshAsync(), this, RefreshEvery, RefreshEvery);
            }
        }
    }

    private async Task WriteAsync(string name, string xml, long nowMs)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await store.AddProtectionKeyAsync(name, xml, nowMs, CancellationToken.None);
                return;
            }
#pragma warning disable CA1031 // The key stays held and in use here; the write is tried again, then reported.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                if (attempt == WriteBackoff.Length)
                {
                    logger.LogError(ex, "Writing data protection key {Key} to the store failed; it is used here but other servers cannot read what it protects", name);
                    return;
                }
                logger.LogWarning(ex, "Writing data protection key {Key} to the store failed; trying again", name);
                await Task.Delay(WriteBackoff[attempt], time);
            }
        }
    }
}
