using System.Net.WebSockets;
using Tavlora.Server.Backend;

namespace Tavlora.Server.Realtime;

/// <summary>What every gateway connection is given: settings, log, grains and the clock it waits on.</summary>
internal sealed record SessionContext(ServerOptions Options, ILogger Logger, IGrainFactory Grains, TimeProvider Time, ConnectionDeadlines Deadlines, RealtimeNode Node, ClusterNodes Cluster);

/// <summary>Registration and routes of the room and chat services.</summary>
public static class RealtimeEndpoints
{
    /// <summary>
    /// Key of a <see cref="TimeProvider"/> for the realtime gateways alone (heartbeat, rate limit, close
    /// and release waits); without one they use the host's. Tests drive the gateways' time with it while
    /// the cluster runtime keeps real time.
    /// </summary>
    public const string TimeProviderKey = "realtime";

    public static IServiceCollection AddRealtimeServices(this IServiceCollection services) => services
        .AddSingleton<RealtimeNode>()
        .AddSingleton<ClusterNodes>()
        .AddHostedService(provider => provider.GetRequiredService<ClusterNodes>());

    public static void MapRealtimeEndpoints(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var services = app.Services;
        var time = services.GetKeyedService<TimeProvider>(TimeProviderKey) ?? services.GetService<TimeProvider>() ?? TimeProvider.System;
        var deadlines = new ConnectionDeadlines(time);
        app.Lifetime.ApplicationStopped.Register(deadlines.Dispose);
        var node = services.GetRequiredService<RealtimeNode>();
        app.Map(RealtimeWire.RoomPath, context => Accept(context, time, deadlines, node, (socket, session) => new RoomSession(socket, session)));
        app.Map(RealtimeWire.ChatPath, context => Accept(context, time, deadlines, node, (socket, session) => new ChatSession(socket, session)));
    }

    private static async Task Accept(HttpContext context, TimeProvider time, ConnectionDeadlines deadlines, RealtimeNode node, Func<WebSocket, SessionContext, WebSocketSession> create)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This address takes WebSocket connections only.");
            return;
        }
        var services = context.RequestServices;
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = create(socket, new SessionContext(
            services.GetRequiredService<ServerOptions>(),
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlora.Realtime"),
            services.GetRequiredService<IGrainFactory>(),
            time,
            deadlines,
            node,
            services.GetRequiredService<ClusterNodes>()));
        var stopping = services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        await session.RunAsync(services.GetRequiredService<IRoomTokenVerifier>(), context.RequestAborted, stopping);
    }
}
