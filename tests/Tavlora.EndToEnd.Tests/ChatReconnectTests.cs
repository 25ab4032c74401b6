/*
 * Runs the game's chat connection against a real server that is stopped and started again within
 * the test. InitializeAsync starts the server, and the test signs a guest in, connects the chat,
 * stops the server, watches the retry pause grow, then starts it again and waits for the
 * reconnection. The port and data folder are chosen once per instance, so the second server
 * answers at the address the client already has. The game advances only when the local Until steps
 * its runtime.
 */
using System.Net;
using System.Net.Sockets;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Server;
using Tavlora.Services.Backend;
using Tavlora.Services.Realtime;

namespace Tavlora.EndToEnd.Tests;

/// <summary>The chat connection of a signed-in device while its server goes down and comes back on the same port.</summary>
public sealed class ChatReconnectTests : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tavlora-chat-" + Guid.NewGuid().ToString("N"));
    private readonly int port = FreePort();
    private RunningServer? server;

    /// <summary>
    /// Port 0 makes the system choose a free port. The probe is stopped before returning so that
    /// the server can bind to it.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var free = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return free;
    }

    private Task<RunningServer> Start() => ServerHost.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:" + port,
        DataDir = dataDir,
        LogLevel = "Warning",
        PasswordHashIterations = 1000,
        // Every test account comes from loopback.
        RegistrationsPerAddress = 1_000_000,
    }, CancellationToken.None);

    public async Task InitializeAsync() => server = await Start();

    public async Task DisposeAsync()
    {
        // The field is null while the server is down, so a test that fails in that stretch does
        // not stop it a second time.
        if (server is not null)
            await server.DisposeAsync();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task While_the_server_is_down_the_chat_retries_with_a_growing_pause_and_connects_once_it_is_back()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var runtime = new GameRuntime(new RuntimeOptions { DeviceName = "chat", RecordLog = true });
        var backend = new HttpGameBackend(http, server!.BaseAddress, runtime.MainThread);
        var chat = new ChatClient(runtime.MainThread);
        runtime.Context.Run(() =>
        {
            GameServices.Current.Backend = backend;
            GameServices.Current.Chat = chat;
            GameServices.Current.ServerAddress = server.BaseAddress.AbsoluteUri;
        });
        var online = OnlineManager.Create(runtime);
        string? player = null;
        string? token = null;
        // The token is requested inside the login's callback, after player is set, so waiting for
        // the token is enough to have both.
        runtime.Context.Run(() => backend.LoginWithCustomId(StaticStrings.BackendTitleID, Guid.NewGuid().ToString("N"), true, r =>
        {
            player = r.PlayerId;
            backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID, t => token = t, e => Assert.Fail(e.ToString()));
        }, e => Assert.Fail(e.ToString())));
        // Each turn sleeps 2 ms and steps the game by 0.05, so game time can run up to about 25
        // times as fast as the clock, while the deadline counts real seconds. On a timeout the
        // last 20 log lines go into the failure message.
        void Until(Func<bool> condition, string what, double seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline)
                    Assert.Fail("Timed out waiting for " + what + ":\n" + string.Join("\n", runtime.LogLines!.TakeLast(20)));
                Thread.Sleep(2);
                runtime.Step(0.05f);
            }
        }
        Until(() => token is not null, "a room token");
        runtime.Context.Run(() =>
        {
            online.backendPlayerId = player;
            online.authToken = token!;
            online.connectToChat();
        });
        Until(() => chat.IsConnected, "the first connection");
        Assert.Equal(1, online.ChatConnectAttempts);

        await server.DisposeAsync();
        server = null;
        // Doubling from 0.5, the pause reaches 8 after 1, 2 and 4, which is why the attempts
        // counted here must lie between 4 and 8.
        Until(() => online.ChatRetryPause >= 8, "the pause to grow", 60);
        var attemptsWhileDown = online.ChatConnectAttempts;
        var gameSecondsDown = runtime.Time;
        Until(() => online.ChatRetryPause >= OnlineManager.ChatRetryLongest, "the pause to reach its longest", 60);
        // Pauses of 0.5, 1, 2, 4... : a handful of attempts, not one a frame.
        Assert.InRange(attemptsWhileDown, 4, 8);
        // Going on from there to the longest pause may take at most four more attempts.
        Assert.InRange(online.ChatConnectAttempts, attemptsWhileDown, attemptsWhileDown + 4);
        Assert.Contains(runtime.LogLines!, l => l.Contains("Chat disconnected - Reconnect", StringComparison.Ordinal));
        _ = gameSecondsDown;

        server = await Start();
        Until(() => chat.IsConnected, "the connection once the server is back", 90);
        // The pause must return to its first value after a success, or the next drop would begin
        // with a long wait.
        Until(() => online.ChatRetryPause == OnlineManager.ChatRetryFirst, "the pause to reset");
        // Back online: the status is set again after the channel subscription.
        Until(() => runtime.LogLines!.Count(l => l == "Chat connected") == 2, "the second connected notice");
    }
}
