using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;
using Tavlora.Server.Realtime;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Backend;

/// <summary>A backend player's coin balance, pushed to every chat connection the player has open.</summary>
[Alias("tavlora.IWalletGrain")]
public interface IWalletGrain : IGrainWithStringKey
{
    /// <summary>A chat connection of this player opened under <paramref name="appId"/>: pushes go there too.</summary>
    Task Remember(string appId);

    /// <summary>A chat connection of this player under <paramref name="appId"/> closed.</summary>
    Task Forget(string appId);

    /// <summary>Reads the balance of admin-panel user <paramref name="userId"/> as committed now and pushes it.</summary>
    Task Push(long userId);
}

/// <summary>
/// One per backend player, alive while the player has a chat connection. Pushes run one at a time and each
/// reads the balance as committed at that moment, so however the changes' notices arrive here, the last
/// push carries the newest balance; the version (the newest entry's id) lets a device drop a figure older
/// than one it already shows.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class WalletGrain(IBackendStore store) : Grain, IWalletGrain
{
    // Open chat connections by application id.
    private readonly Dictionary<string, int> apps = new(StringComparer.Ordinal);

    public Task Remember(string appId)
    {
        apps[appId] = apps.GetValueOrDefault(appId) + 1;
        return Task.CompletedTask;
    }

    public Task Forget(string appId)
    {
        if (apps.TryGetValue(appId, out var open) && open > 1)
            apps[appId] = open - 1;
        else
            apps.Remove(appId);
        if (apps.Count == 0)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public async Task Push(long userId)
    {
        if (apps.Count == 0 || await store.GetLedgerBalanceAsync(userId, default) is not { } balance)
            return;
        var frame = RealtimeJson.Write(new BalanceNotice(balance.Coins, balance.Version));
        foreach (var app in apps.Keys)
            await GrainFactory.GetGrain<IPresenceGrain>(RealtimeKeys.Presence(app, this.GetPrimaryKeyString())).Deliver(frame);
    }
}

/// <summary>Tells a user's devices that its balance changed; never delays or fails the change itself.</summary>
public sealed partial class BalancePush(IBackendStore store, IServiceProvider services, ILogger<BalancePush> log)
{
    // Absent where the server runs without its realtime half (some tests): then nobody is connected to tell.
    private readonly IGrainFactory? grains = services.GetService<IGrainFactory>();

    public void Changed(long userId)
    {
        if (grains is null)
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                if (await store.GetAdminUserAsync(userId, default) is { BackendPlayerId: string player })
                    await grains.GetGrain<IWalletGrain>(player).Push(userId);
            }
            catch (Exception e)
            {
                // The devices read the balance again on their own; a lost push only delays the figure.
                LogPushFailed(log, userId, e.Message);
            }
        });
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Balance push for user {UserId} failed: {Reason}")]
    private static partial void LogPushFailed(ILogger logger, long userId, string reason);
}
