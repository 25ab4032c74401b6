/*
 * Drives the room and chat endpoints over raw sockets while the server's clock is moved by hand
 * through server.Time, so its waits pass without real waiting. Tests open or authenticate a
 * socket, advance the clock to just before or onto a limit, and then read what the server sent or
 * how it closed the connection. Ping acts as the barrier between such steps. The clock belongs to
 * the shared fixture, so advancing it ages every connection open at that moment, not just the one
 * under test.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>The gateways' waits (heartbeat, authentication, rate limit) on a clock the test moves.</summary>
[Collection(FakeTimeServerCollection.Name)]
public sealed class GatewayTimeTests(FakeTimeServerFixture server)
{
    /// <summary>
    /// Advancing by the time-out less one tick, then by one more tick, lands the clock on the limit
    /// exactly.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(1);
    /// <summary>
    /// xUnit builds a new instance for each test, so each test authenticates under its own
    /// application version.
    /// </summary>
    private readonly string version = Guid.NewGuid().ToString("N");

    /// <summary>
    /// The caller owns the returned socket and has to dispose it.
    /// </summary>
    private async Task<(RawSocket Socket, string Player)> Authenticated()
    {
        var (id, token) = await server.SignInAsync();
        var raw = await RawSocket.Open(server, RealtimeWire.RoomPath);
        await raw.Auth(token, version);
        return (raw, id);
    }

    /// <summary>A ping answered proves the server has handled everything sent before it.</summary>
    private static async Task Ping(RawSocket raw)
    {
        await raw.Send(new JsonObject { ["op"] = "ping" });
        Assert.NotNull(await raw.ReceiveOp("pong"));
    }

    [Fact]
    public async Task A_silent_connection_is_dropped_at_the_heartbeat_time_and_seen_leaving()
    {
        var (host, _) = await Authenticated();
        await using var _h = host;
        var (guest, _) = await Authenticated();
        await using var _g = guest;
        await host.CreateRoom("80000001", 2);
        await guest.JoinRoom("80000001", host);

        // Just short of the time-out nothing happens; the host speaks, the guest stays silent.
        server.Time.Advance(ServerFixture.HeartbeatTimeout - Tick);
        // Speaking at this moment restarts the host's own wait, so one tick later only the guest
        // has been silent for the full time-out.
        await Ping(host);
        await Ping(host);
        Assert.Equal(WebSocketState.Open, guest.State);

        server.Time.Advance(Tick);
        // No frame is expected to carry this op, so ReceiveOp skips whatever the guest was sent
        // and returns null once the close arrives; CloseStatus is readable from then on.
        Assert.Null(await guest.ReceiveOp("never"));
        Assert.Equal(RealtimeWire.CloseTimeout, (int?)guest.CloseStatus);
        var left = await host.ReceiveOp("playerLeft");
        // The guest joined second and so was actor 2; the host, actor 1, stays master.
        Assert.Equal((2, 1), ((int)left!["actor"]!, (int)left["master"]!));
        await Ping(host);
    }

    [Fact]
    public async Task Pings_keep_a_connection_past_many_heartbeat_times()
    {
        var (raw, _) = await Authenticated();
        await using var _r = raw;
        // Five rounds add up to nearly five time-outs, yet no gap between two pings reaches one.
        for (var i = 0; i < 5; i++)
        {
            server.Time.Advance(ServerFixture.HeartbeatTimeout - Tick);
            await Ping(raw);
        }
        await raw.Send(new JsonObject { ["op"] = "joinLobby" });
        Assert.NotNull(await raw.ReceiveOp("joinedLobby"));
    }

    [Fact]
    public async Task A_connection_that_never_authenticates_is_refused_at_the_authentication_time()
    {
        await using var silent = await RawSocket.Open(server, RealtimeWire.ChatPath);
        // Started before the clock moves and left pending, so this single read both ends the loop
        // below and yields the refusal.
        var refusal = silent.ReceiveOp("authFailed");
        // The server starts its wait once it has taken the connection, which the client cannot see; the
        // clock moves until the refusal comes, with no real waiting beyond that.
        var deadline = DateTime.UtcNow + Poll.Patience;
        while (!refusal.IsCompleted && DateTime.UtcNow < deadline)
        {
            server.Time.Advance(new ServerOptions().AuthTimeout);
            // WhenAny does not throw for a failed read; such a failure surfaces where refusal is
            // awaited.
            await Task.WhenAny(refusal, Task.Delay(20));
        }
        Assert.Equal(RoomErrorCodes.NotAuthenticated, (int)(await refusal)!["code"]!);
        Assert.Null(await silent.Receive());
        Assert.Equal(RealtimeWire.CloseAuthFailed, (int?)silent.CloseStatus);
    }

    [Fact]
    public async Task The_rate_limit_allows_the_burst_then_refills_at_the_sustained_rate()
    {
        var options = new ServerOptions();
        var (raw, _) = await Authenticated();
        await using var _r = raw;

        // Sends the whole batch before reading, then counts answers: each ping brings one frame, a
        // pong or a refusal, so the reading ends after count frames.
        async Task<(int Pongs, int Refused)> Send(int count)
        {
            for (var i = 0; i < count; i++)
            {
                await raw.Send(new JsonObject { ["op"] = "ping" });
            }
            var (pongs, refused) = (0, 0);
            while (pongs + refused < count)
            {
                var frame = await raw.Receive();
                if ((string?)frame!["op"] == "pong")
                {
                    pongs++;
                }
                else
                {
                    Assert.Equal(RoomErrorCodes.RateLimited, (int)frame["code"]!);
                    refused++;
                }
            }
            return (pongs, refused);
        }

        // The clock stands still: the bucket holds exactly the burst ("auth" takes no token).
        Assert.Equal((options.MessageBurst, 1), await Send(options.MessageBurst + 1));
        // The first batch emptied the bucket, so one second puts back MaxMessagesPerSecond tokens
        // and one ping more than that is refused.
        server.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((options.MaxMessagesPerSecond, 1), await Send(options.MaxMessagesPerSecond + 1));
    }
}
