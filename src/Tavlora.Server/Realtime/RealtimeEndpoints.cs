using System.Net.WebSockets;
using Tavlora.Server.Backend;
using Tavlora.Server.Realtime.Match;

namespace Tavlora.Server.Realtime;

/// <summary>What every gateway connection is given: settings, log, grains and the clock it waits on.</summary>
internal sealed record SessionContext(ServerOptions Options, ILogger Logger, IGrainFactory Grains, TimeProvider Time, ConnectionDeadlines Deadlines, RealtimeNode Node, ClusterNodes Cluster, AccountLimits Accounts, Match.MatchServices? Matches = null);

/// <summary>Registration and routes of the room and chat services.</summary>
public static class RealtimeEndpoints
{
    /// <summary>
    /// Key of a <see cref="TimeProvider"/> for the realtime gateways alone (heartbeat, rate limit, close
    /// and release waits); without one they use the host's. Tests drive the gateways' time with it while
    /// the cluster runtime keeps real time.
    /// </summary>
    public const string TimeProviderKey = "realtime";

    /// <summary>How often the server pings an open WebSocket, on either way in.</summary>
    internal static readonly TimeSpan KeepAliveInterval = TimeSpan.FromSeconds(15);

    public static IServiceCollection AddRealtimeServices(this IServiceCollection services) => services
        .AddSingleton<RealtimeNode>()
        .AddSingleton<ClusterNodes>()
        .AddSingleton<RealtimeGateway>()
        .AddHostedService(provider => provider.GetRequiredService<ClusterNodes>())
        .AddMatchServices();

    public static void MapRealtimeEndpoints(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // Made at the first connection: the gateway pulls in the cluster runtime's object graph, which
        // the server's start leaves until after the web server listens.
        var gateway = new Lazy<RealtimeGateway>(app.Services.GetRequiredService<RealtimeGateway>);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            if (gateway.IsValueCreated)
            {
                gateway.Value.Dispose();
            }
        });
        app.Map(RealtimeWire.RoomPath, context => Accept(context, gateway.Value, RealtimeService.Room));
        app.Map(RealtimeWire.ChatPath, context => Accept(context, gateway.Value, RealtimeService.Chat));
        app.MapMatchEndpoints();
    }

    private static async Task Accept(HttpContext context, RealtimeGateway gateway, RealtimeService service)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This address takes WebSocket connections only.");
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        await gateway.RunAsync(socket, service, context.RequestAborted);
    }
}

/// <summary>The two services a WebSocket connection can be for.</summary>
internal enum RealtimeService
{
    Room,
    Chat,
}

/// <summary>
/// Runs accepted WebSocket connections of the room and chat services, whichever way they came in (the
/// HTTP pipeline or <see cref="UpgradeShortcut"/>). One per server: the connections' shared timer lives here.
/// </summary>
internal sealed class RealtimeGateway : IDisposable
{
    private readonly ConnectionDeadlines deadlines;
    private readonly SessionContext context;
    private readonly IRoomTokenVerifier verifier;
    private readonly CancellationToken stopping;
    private readonly SiloStart? silo;

    public RealtimeGateway(IServiceProvider services)
    {
        silo = services.GetService<SiloStart>();
        var time = services.GetKeyedService<TimeProvider>(RealtimeEndpoints.TimeProviderKey) ?? services.GetService<TimeProvider>() ?? TimeProvider.System;
        deadlines = new ConnectionDeadlines(time);
        var options = services.GetRequiredService<ServerOptions>();
        // Everything a connection is given is the same for all of them: looked up once, not per connection.
        context = new SessionContext(
            options,
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlora.Realtime"),
            services.GetRequiredService<IGrainFactory>(),
            time,
            deadlines,
            services.GetRequiredService<RealtimeNode>(),
            services.GetRequiredService<ClusterNodes>(),
            new AccountLimits(options, time),
            services.GetService<Match.MatchServices>());
        verifier = services.GetRequiredService<IRoomTokenVerifier>();
        stopping = services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
    }

    /// <summary>Runs the connection until it ends; never throws.</summary>
    /// <param name="batch">The connection's stream when it can gather several frames into one send.</param>
    public Task RunAsync(WebSocket socket, RealtimeService service, CancellationToken aborted, IWriteBatch? batch = null)
    {
        if (silo is { IsStarted: false })
        {
            return RunWhenStartedAsync(socket, service, aborted, batch);
        }
        WebSocketSession session = service == RealtimeService.Room ? new RoomSession(socket, context, batch) : new ChatSession(socket, context, batch);
        return session.RunAsync(verifier, aborted, stopping);
    }

    /// <summary>A connection taken while the cluster runtime starts waits for it; one that outlives a failed start is closed.</summary>
    private async Task RunWhenStartedAsync(WebSocket socket, RealtimeService service, CancellationToken aborted, IWriteBatch? batch)
    {
        if (await silo!.WaitStartedAsync(aborted))
        {
            await RunAsync(socket, service, aborted, batch);
            return;
        }
        socket.Abort();
    }

    public void Dispose() => deadlines.Dispose();
}
