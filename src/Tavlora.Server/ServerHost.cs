using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Orleans.Configuration;
using Tavlora.Server.Backend;
using Tavlora.Server.Realtime;
using Tavlora.Server.Storage;

namespace Tavlora.Server;

/// <summary>
/// Settings of the whole server. The backend's settings live in the other part of this class.
/// </summary>
public sealed partial class ServerOptions
{
    /// <summary>Default port; the desktop game looks for a server here.</summary>
    public const int DefaultPort = 5280;

    /// <summary>Addresses to listen on, separated by ";". Port 0 picks a free port. An "https" address needs a certificate.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:" + DefaultPort;

    /// <summary>Folder of the SQLite database, the outbox and other files.</summary>
    public string DataDir { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tavlora", "server");

    /// <summary>When set, data lives in PostgreSQL instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Minimum log level: Trace, Debug, Information, Warning, Error, Critical or None.</summary>
    public string LogLevel { get; set; } = "Information";

    /// <summary>Write logs as one JSON object a line instead of plain text.</summary>
    public bool JsonLogs { get; set; }

    /// <summary>PKCS#12 certificate file for https addresses.</summary>
    public string? CertificatePath { get; set; }

    /// <summary>Password of <see cref="CertificatePath"/>; never logged.</summary>
    public string? CertificatePassword { get; set; }

    /// <summary>Orleans silo-to-silo port; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>Orleans client gateway port; 0 picks a free one.</summary>
    public int SiloGatewayPort { get; set; }

    /// <summary>
    /// Redis connection string of the cluster membership table. When set, servers with the same
    /// <see cref="ClusterId"/> form one cluster (rooms and players are shared by all of them); when
    /// unset, this server is a cluster of its own.
    /// </summary>
    public string? RedisClusteringConnectionString { get; set; }

    /// <summary>Address other servers of the cluster reach this one at (with Redis clustering); loopback by default.</summary>
    public string? SiloAdvertisedAddress { get; set; }

    /// <summary>
    /// The address players reach this server itself at (for example http://10.0.0.5:5280), when it is one of
    /// several. A player who searches or joins on another server of the cluster for a room that lives here is
    /// sent here (room error 20 with this address), so that a room's traffic stays on its server. Unset: rooms
    /// take players from every server.
    /// </summary>
    public string? NodeAddress { get; set; }

    /// <summary>Orleans cluster id; servers with the same id and membership store form one cluster.</summary>
    public string ClusterId { get; set; } = "tavlora";

    /// <summary>A connection that sends nothing (not even a ping) for this long is dropped.</summary>
    public TimeSpan HeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Time a new connection has to authenticate.</summary>
    public TimeSpan AuthTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest accepted WebSocket message, in bytes.</summary>
    public int MaxFrameBytes { get; set; } = 16 * 1024;

    /// <summary>Sustained messages a second a connection may send.</summary>
    public int MaxMessagesPerSecond { get; set; } = 50;

    /// <summary>Messages a connection may send in a burst above the sustained rate.</summary>
    public int MessageBurst { get; set; } = 100;

    /// <summary>Limit violations (oversized, garbage, too fast) after which a connection is closed.</summary>
    public int MaxViolations { get; set; } = 20;

    /// <summary>How often the lobby pushes changed statistics and room lists.</summary>
    public TimeSpan LobbyPushInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Extra service registrations applied last (tests replace services here).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }
}

/// <summary>A started server; dispose to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    internal RunningServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The first address the server listens on, for example http://127.0.0.1:5280/.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => app.Services;

    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Builds and starts the whole server in this process: realtime services, backend and admin panel.</summary>
public static class ServerHost
{
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.RangeProblem() is { } problem)
        {
            throw new ServerStartException(problem);
        }
        var app = Build(options);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            // Releases the data folder's lock and whatever else was built.
            await app.DisposeAsync();
            throw;
        }
        // The start leaves tens of megabytes of garbage (configuration, the runtime's object graph, first
        // requests) in a young generation that an idle server would keep resident until enough is allocated
        // to collect it. One collection that gives the freed memory back, before any player is connected.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var first = addresses.FirstOrDefault() ?? options.Urls.Split(';')[0];
        // Kestrel reports a wildcard host as "[::]" or "0.0.0.0"; callers need something they can dial.
        var uri = new UriBuilder(first.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal)).Uri;
        app.Logger.LogInformation("Tavlora server listening on {Addresses}", string.Join(", ", addresses));
        return new RunningServer(app, uri);
    }

    /// <summary>
    /// The desktop game's embedded default: when a server already answers "/health" at the first address
    /// of <see cref="ServerOptions.Urls"/>, nothing is started and null is returned (play against that
    /// one); otherwise this process starts its own server there.
    /// </summary>
    public static async Task<RunningServer?> StartUnlessRunningAsync(ServerOptions options, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(options);
        var first = new Uri(options.Urls.Split(';')[0].Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        if (first.Port != 0 && await AnswersHealth(first, ct))
        {
            return null;
        }
        return await StartAsync(options, ct);
    }

    /// <summary>True when a server answers "/health" at <paramref name="baseAddress"/> within a second.</summary>
    public static async Task<bool> AnswersHealth(Uri baseAddress, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        try
        {
            using var response = await http.GetAsync(new Uri(baseAddress, "/health"), ct);
            return response.IsSuccessStatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static readonly string[] QuietCategories = ["Orleans", "Microsoft.AspNetCore"];

    internal static WebApplication Build(ServerOptions options)
    {
        // Servers of one cluster on a shared database may share a folder; any other second server would split the rooms.
        var clustered = !string.IsNullOrWhiteSpace(options.RedisClusteringConnectionString) && !string.IsNullOrWhiteSpace(options.PostgresConnectionString);
        var dataFolder = DataFolder.Open(options.DataDir, shared: clustered);
        try
        {
            return Build(options, dataFolder);
        }
        catch
        {
            dataFolder.Dispose();
            throw;
        }
    }

    private static WebApplication Build(ServerOptions options, DataFolder dataFolder)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(options.Urls);
        // With inline socket completions on, the transport reads and its pipes' readers run on the same event threads.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = InlineSockets.Enabled);
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Room and chat WebSockets on plain connections skip the HTTP layers once upgraded.
            kestrel.ConfigureEndpointDefaults(UpgradeShortcut.Use);
            if (options.CertificatePath is { Length: > 0 } certificatePath)
            {
                var certificate = X509CertificateLoader.LoadPkcs12FromFile(certificatePath, options.CertificatePassword);
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
            }
        });

        var level = Enum.TryParse<LogLevel>(options.LogLevel, ignoreCase: true, out var parsed) ? parsed : Microsoft.Extensions.Logging.LogLevel.Information;
        builder.Logging.ClearProviders();
        if (options.JsonLogs)
        {
            builder.Logging.AddJsonConsole();
        }
        else
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        builder.Logging.SetMinimumLevel(level);
        // The silo's and the framework's own chatter drowns the service's lines at Information; a level
        // the operator configured for them (Logging__LogLevel__Microsoft.AspNetCore=Information, say) wins.
        foreach (var chatty in QuietCategories)
        {
            if (builder.Configuration["Logging:LogLevel:" + chatty] is null)
            {
                builder.Logging.AddFilter(chatty, level > Microsoft.Extensions.Logging.LogLevel.Warning ? level : Microsoft.Extensions.Logging.LogLevel.Warning);
            }
        }

        var siloPort = options.SiloPort != 0 ? options.SiloPort : FreeTcpPort();
        var gatewayPort = options.SiloGatewayPort != 0 ? options.SiloGatewayPort : FreeTcpPort();
        builder.UseOrleans(silo =>
        {
            if (options.RedisClusteringConnectionString is { Length: > 0 } redis)
            {
                var advertised = IPAddress.Parse(options.SiloAdvertisedAddress ?? "127.0.0.1");
                silo.ConfigureEndpoints(advertised, siloPort, gatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(advertised));
                silo.UseRedisClustering(redis);
                silo.UseQuickFailover();
            }
            else
            {
                silo.UseLocalhostClustering(siloPort, gatewayPort, serviceId: "tavlora", clusterId: options.ClusterId);
            }
            silo.Configure<ClusterOptions>(c =>
            {
                c.ClusterId = options.ClusterId;
                c.ServiceId = "tavlora";
            });
            // The cache of where other grains live is sized up front; the default (a million entries)
            // holds about 18 MB whether used or not, far past the rooms and players one server sees.
            silo.Configure<GrainDirectoryOptions>(d => d.CacheSize = 100_000);
        });
        SiloStart.Defer(builder.Services);

        builder.Services.AddSingleton(options);
        // Through a factory, so that the container disposes it (and releases the lock) when the server stops.
        builder.Services.AddSingleton(_ => dataFolder);
        builder.Services.AddRealtimeServices();
        builder.AddTavloraBackend(options);
        // The form-protection key ring is loaded at its first use in any case; loading it ahead of the web
        // server (a key made and stored on a new store) only delayed the start.
        StartAfterListening.Defer(builder.Services, "Microsoft.AspNetCore.DataProtection.Internal.DataProtectionHostedService");
        options.ConfigureServices?.Invoke(builder.Services);
        builder.Services.RedactAllLogProviders();

        var app = builder.Build();
        // Resolved now, so that the container owns the lock from here on.
        app.Services.GetRequiredService<DataFolder>();
        app.UseRequestFaultHandling();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = RealtimeEndpoints.KeepAliveInterval });
        // Ahead of routing: the route table of every endpoint is built at the first routed request, and a
        // probe while the server starts has no need to wait for it.
        var healthStore = app.Services.GetRequiredService<IBackendStore>();
        var healthSilo = app.Services.GetRequiredService<SiloStart>();
        app.Use(async (http, next) =>
        {
            if (http.Request.Path == "/health" && HttpMethods.IsGet(http.Request.Method))
            {
                var answer = await HealthAsync(http, healthStore, healthSilo, http.RequestAborted);
                await answer.ExecuteAsync(http);
                return;
            }
            await next(http);
        });
        app.UseRouting();
        app.MapRealtimeEndpoints();
        app.MapTavloraBackend();
        return app;
    }

    /// <summary>
    /// "ok", or 503 "unhealthy" with the reason while the store cannot write (a probe write each time tells when
    /// it can again). "ok" is answered once the store is ready and every request is taken; "realtime" says
    /// whether the cluster runtime is up ("ready") or still starting ("starting": room and chat connections are
    /// taken and wait for it). With "?detail=1" the answer carries the ledger's whole-store check (the sum of all balances
    /// against the sum of all entries), which reads the whole ledger and so is not part of every probe.
    /// </summary>
    // Written out once: the first probe of a starting server would otherwise wait for the serializer's set-up.
    private static readonly byte[] HealthReady = """{"status":"ok","realtime":"ready"}"""u8.ToArray();
    private static readonly byte[] HealthStarting = """{"status":"ok","realtime":"starting"}"""u8.ToArray();

    private static async Task<IResult> HealthAsync(HttpContext http, IBackendStore store, SiloStart silo, CancellationToken ct)
    {
        if (store.WriteFailure is not null)
        {
            try
            {
                await store.ProbeWriteAsync(ct);
            }
            catch (Exception e) when (e is StoreUnavailableException || RequestFaultHandling.StoreFailure(e) is not null)
            {
                // Still failing: reported below.
            }
        }
        if (store.WriteFailure is string reason)
            return Results.Json(new { status = "unhealthy", reason }, statusCode: 503);
        var realtime = silo.IsStarted ? "ready" : "starting";
        if (http.Request.Query["detail"] != "1")
            return Results.Bytes(silo.IsStarted ? HealthReady : HealthStarting, "application/json; charset=utf-8");
        var check = await http.RequestServices.GetRequiredService<Admin.LedgerCheckCache>().GetAsync(ct);
        return Results.Ok(new
        {
            status = "ok",
            realtime,
            detail = new { ledger = new { holds = check.Holds, balanceSum = check.BalanceSum, entrySum = check.EntrySum, users = check.Users, entries = check.Entries, usersOff = check.UsersOff } },
        });
    }

    // The cluster runtime binds its ports itself, so a free one is picked here and released. It is picked
    // below the systems' ephemeral ranges (Linux from 32768, Windows and macOS from 49152): a port from
    // the ephemeral range could be taken meanwhile as the source port of any outgoing connection.
    private const int FirstPickedPort = 20000;
    private const int LastPickedPort = 32767;

    private static int FreeTcpPort()
    {
        for (var attempt = 0; attempt < 64; attempt++)
        {
            var port = Random.Shared.Next(FirstPickedPort, LastPickedPort + 1);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
