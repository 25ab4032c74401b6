using Tavlora.Server.Backend;
using Tavlora.Services.Realtime;

namespace Tavlora.Server.Realtime;

/// <summary>Registration and routes of the room and chat services.</summary>
public static class RealtimeEndpoints
{
    public static IServiceCollection AddRealtimeServices(this IServiceCollection services) => services;

    public static void MapRealtimeEndpoints(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Map(RealtimeWire.RoomPath, context => Accept(context, (socket, options, logger, grains) => new RoomSession(socket, options, logger, grains)));
        app.Map(RealtimeWire.ChatPath, context => Accept(context, (socket, options, logger, grains) => new ChatSession(socket, options, logger, grains)));
    }

    private static async Task Accept(
        HttpContext context,
        Func<System.Net.WebSockets.WebSocket, ServerOptions, ILogger, IGrainFactory, WebSocketSession> create)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This address takes WebSocket connections only.");
            return;
        }
        var services = context.RequestServices;
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlora.Realtime");
        var session = create(socket, services.GetRequiredService<ServerOptions>(), logger, services.GetRequiredService<IGrainFactory>());
        await session.RunAsync(services.GetRequiredService<IRoomTokenVerifier>(), context.RequestAborted);
    }
}
