using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Tavlora.Server.Admin;
using Tavlora.Server.Identity;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Backend;

/// <summary>Puts the game backend, the admin panel, its operator pages and the local social sign-in provider into the server.</summary>
public static class BackendHosting
{
    /// <summary>Registers the store (PostgreSQL when a connection string is set, else SQLite in the data folder), the services and <see cref="IRoomTokenVerifier"/>.</summary>
    public static void AddTavloraBackend(this WebApplicationBuilder builder, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        var services = builder.Services;
        services.TryAddSingleton(options);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<IBackendStore>(_ => CreateStore(options));
        services.AddSingleton<LocalIdentityProvider>();
        services.AddSingleton<ISocialIdentityProvider>(sp => sp.GetRequiredService<LocalIdentityProvider>());
        services.AddSingleton<AccountLinker>();
        services.AddSingleton<RecoveryMailer>();
        services.AddSingleton<BackendService>();
        services.AddSingleton<IRoomTokenVerifier>(sp => sp.GetRequiredService<BackendService>());
        services.AddSingleton<OperatorSetup>();
        services.AddHostedService<BackendStartup>();
    }

    /// <summary>Maps /api (backend), /api/webapis (admin panel), /admin (operator pages) and /identity (social sign-in).</summary>
    public static void MapTavloraBackend(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        BackendEndpoints.Map(app);
        AdminPanelEndpoints.Map(app);
        OperatorPages.Map(app);
        IdentityEndpoints.Map(app);
    }

    /// <summary>The store the options name; the caller initialises and disposes it.</summary>
    public static IBackendStore CreateStore(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            return new PostgresBackendStore(options.PostgresConnectionString);
        var dir = options.DataDir;
        Directory.CreateDirectory(dir);
        return new SqliteBackendStore(Path.Combine(dir, "tavlora.db"));
    }

    /// <summary>Creates the tables and the first operator before the server takes requests.</summary>
    private sealed class BackendStartup(IBackendStore store, OperatorSetup setup) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            await store.InitializeAsync(cancellationToken);
            await setup.InitializeAsync(cancellationToken);
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
