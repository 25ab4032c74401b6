using Tavlora.Server.Storage;

namespace Tavlora.Server.Backend;

/// <summary>
/// Joins a backend e-mail account and the admin-panel user of the same address. The two are registered
/// separately (the game sends both registrations side by side), so they are joined only by proof: the
/// caller knows the password of both. Without that proof an address alone would hand one person's coins
/// to whoever registered the same address on the other side first.
/// </summary>
public sealed class AccountLinker(IBackendStore store, PasswordGate passwords)
{
    public async Task LinkByEmailAsync(string email, string password, CancellationToken ct)
    {
        var player = await store.FindPlayerByEmailAsync(email, ct);
        var user = await store.FindAdminUserByEmailAsync(email, ct);
        if (player is null || user is null || user.BackendPlayerId is not null)
            return;
        if (await store.FindAdminUserByBackendPlayerAsync(player.Id, ct) is not null)
            return;
        if (!await passwords.VerifyAsync(password, player.PasswordHash, ct) || !await passwords.VerifyAsync(password, user.PasswordHash, ct))
            return;
        await store.LinkAdminUserAsync(user.Id, player.Id, ct);
    }
}
