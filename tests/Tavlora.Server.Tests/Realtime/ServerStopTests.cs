using System.Net.WebSockets;
using System.Text.Json.Nodes;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>A server told to stop (SIGTERM, as a service manager or Ctrl+C does) says goodbye to its players and exits cleanly.</summary>
public sealed class ServerStopTests
{
    [Fact]
    public async Task SIGTERM_closes_every_connection_at_once_with_going_away_and_the_process_exits_with_status_0()
    {
        var version = Guid.NewGuid().ToString("N");
        await using var server = await ServerProcess.Start();
        await using var host = await server.Player(version);
        await using var guest = await server.Player(version);
        await host.CreateRoom("84000000", 2);
        await guest.JoinRoom("84000000", host);

        var exit = server.Terminate(TimeSpan.FromSeconds(30));
        foreach (var player in new[] { host, guest })
        {
            // Whatever the room still says first, the connection ends with the close handshake, well
            // before a silent connection would be dropped.
            Assert.Null(await player.ReceiveOp("never", TimeSpan.FromSeconds(3)));
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, player.CloseStatus);
        }
        Assert.Equal(0, await exit);
    }
}
