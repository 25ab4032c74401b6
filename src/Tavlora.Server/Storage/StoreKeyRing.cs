using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Tavlora.Server.Storage;

/// <summary>
/// The Data Protection key ring kept in the store, so every server on the same database protects and
/// reads form tokens with the same keys. Keys are written once and never changed; the framework rotates
/// by adding new ones.
/// </summary>
public sealed class StoreKeyRing(IBackendStore store, TimeProvider time) : IXmlRepository
{
    // The framework asks synchronously, rarely (at first use and when the ring is due for a refresh).
    public IReadOnlyCollection<XElement> GetAllElements() =>
        store.ListProtectionKeysAsync(CancellationToken.None).GetAwaiter().GetResult().Select(XElement.Parse).ToList();

    public void StoreElement(XElement element, string friendlyName)
    {
        ArgumentNullException.ThrowIfNull(element);
        var name = string.IsNullOrEmpty(friendlyName) ? Guid.NewGuid().ToString("N") : friendlyName;
        store.AddProtectionKeyAsync(name, element.ToString(SaveOptions.DisableFormatting), time.GetUtcNow().ToUnixTimeMilliseconds(), CancellationToken.None).GetAwaiter().GetResult();
    }
}
