using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tavlora.Server.Admin;
using Tavlora.Server.Identity;
using Tavlora.Server.Pages;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Backend;

/// <summary>Puts the game backend, the admin panel, its operator pages and the local social sign-in provider into the server.</summary>
public static partial class BackendHosting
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
        services.AddSingleton<PasswordGate>();
        services.AddPageRenderer();
        services.AddSingleton<PublicAddress>();
        services.Configure<FormOptions>(Forms.Configure);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Forms.MaxBodyBytes);
        // The framework's host filter reads this setting: a request naming another host gets 400.
        builder.Configuration["AllowedHosts"] = options.AllowedHosts;
        services.AddSingleton<LocalIdentityProvider>();
        services.AddSingleton<ISocialIdentityProvider>(sp => sp.GetRequiredService<LocalIdentityProvider>());
        services.AddSingleton<AccountLinker>();
        services.AddSingleton<RecoveryMailer>();
        services.AddSingleton<BackendService>();
        services.AddSingleton<IRoomTokenVerifier>(sp => sp.GetRequiredService<BackendService>());
        services.AddSingleton<OperatorSetup>();
        services.AddSingleton<LedgerCheckCache>();
        services.AddSingleton<BalancePush>();
        services.AddSingleton<CoinService>();
        services.AddHostedService<BackendStartup>();
        services.AddHostedService<ExpiredRowsSweeper>();
        // After the store's start-up, whose schema the key ring lives in: the framework loads the ring in a hosted service of its own.
        services.AddDataProtection().SetApplicationName("tavlora");
        services.AddSingleton<StoreKeyRing>();
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(sp =>
            new ConfigureOptions<KeyManagementOptions>(o => o.XmlRepository = sp.GetRequiredService<StoreKeyRing>()));
        services.AddAntiforgery(Csrf.Configure);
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
        return new SqliteBackendStore(Path.Combine(options.DataDir, "tavlora.db"));
    }

    /// <summary>Brings the schema up to date and creates the first operator before the server takes requests.</summary>
    private sealed class BackendStartup(IBackendStore store, OperatorSetup setup) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            try
            {
                await store.InitializeAsync(cancellationToken);
                await setup.InitializeAsync(cancellationToken);
            }
            catch (Exception e) when (RequestFaultHandling.StoreFailure(e) is string reason)
            {
                throw new ServerStartException("The database cannot be used: " + reason, e);
            }
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Deletes expired tickets, tokens, reset links and sign-in requests now and then.</summary>
    private sealed partial class ExpiredRowsSweeper(IBackendStore store, ServerOptions options, TimeProvider time, ILogger<ExpiredRowsSweeper> log) : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            using var timer = new PeriodicTimer(options.ExpiredSweepInterval, time);
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    var deleted = await store.DeleteExpiredAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), stoppingToken);
                    if (deleted > 0)
                        LogSwept(log, deleted);
                }
                catch (Exception e) when (e is StoreUnavailableException || RequestFaultHandling.StoreFailure(e) is not null)
                {
                    // The next round tries again; /health tells the operator meanwhile.
                }
            }
        }

        [LoggerMessage(Level = LogLevel.Debug, Message = "Deleted {Count} expired tokens and sign-in requests")]
        private static partial void LogSwept(ILogger logger, int count);
    }
}
