/*
 * Runs two servers inside the test process as one cluster over a private redis-server, and checks
 * that players connected to different servers share a room. RedisFactAttribute skips the test
 * where RedisProcess finds no program, so RedisProcess.Start can rely on finding one. The servers
 * share a cluster id, the redis port and one SharedTokens instance, while each has its own data
 * folder. The test then follows one room through its life: create at the first server, join from
 * the second, send an event, leave.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Game.Platform;
using Tavlora.Server.Backend;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>Runs only where a redis-server program is installed (the cluster's membership store).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped with this reason instead of running
        // it.
        if (RedisProcess.FindProgram() is null)
        {
            Skip = "redis-server is not installed";
        }
    }
}

/// <summary>A private redis-server on a free loopback port, without persistence; killed on dispose.</summary>
internal sealed class RedisProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly string dir;

    /// <summary>
    /// Private, so that an instance comes only from Start, which returns it once the port accepts
    /// connections.
    /// </summary>
    private RedisProcess(Process process, string dir, int port)
    {
        this.process = process;
        this.dir = dir;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// Looks through the PATH folders in order and takes the first that holds a file of exactly
    /// this name, without trying any extension. Null means that none does.
    /// </summary>
    public static string? FindProgram() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(p => Path.Combine(p, "redis-server"))
            .FirstOrDefault(File.Exists);

    public static async Task<RedisProcess> Start()
    {
        var port = FreePort();
        var dir = Directory.CreateTempSubdirectory("tavlora-redis-").FullName;
        // The arguments are passed as a list, so a folder path with spaces needs no quoting.
        var start = new ProcessStartInfo(FindProgram()!, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        var redis = new RedisProcess(process, dir, port);
        // A started process is not yet a listening one. Each try opens a TCP connection; a
        // SocketException means "not yet" and leads to another try, while any other exception is
        // not caught here.
        await Poll.Until(() =>
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }, "redis-server to listen");
        return redis;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Kill does not wait for the process to end, so the exit is awaited before its working
            // folder is deleted below.
            await process.WaitForExitAsync();
        }
        process.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The number is read while the listener is open,
    /// and the listener is closed on return so that redis-server can bind the same port.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>Two servers forming one cluster: players connected to different servers meet in one room.</summary>
public sealed class ClusterTests
{
    // The servers have separate data folders here, so they share a verifier instead of a database.
    private sealed class SharedTokens : IRoomTokenVerifier
    {
        /// <summary>
        /// Filled before the servers start and only read after that, so both can use the one
        /// dictionary.
        /// </summary>
        public Dictionary<string, string> Tokens { get; } = [];

        /// <summary>
        /// Looks at the token alone, whatever the app id. An unknown token gives null, meaning no
        /// player.
        /// </summary>
        public ValueTask<string?> VerifyAsync(string token, string appId, CancellationToken ct) =>
            ValueTask.FromResult(Tokens.TryGetValue(token, out var id) ? id : null);
    }

    [RedisFact]
    public async Task Players_on_different_servers_meet_in_one_room()
    {
        await using var redis = await RedisProcess.Start();
        var tokens = new SharedTokens { Tokens = { ["token-a"] = "PlayerA", ["token-b"] = "PlayerB" } };
        var cluster = "test-" + Guid.NewGuid().ToString("N");
        // Declared outside the try, so the finally block can delete every folder made, even if the
        // second server fails to start.
        var dirs = new List<string>();

        async Task<RunningServer> StartServer()
        {
            var dir = Directory.CreateTempSubdirectory("tavlora-cluster-").FullName;
            dirs.Add(dir);
            // Port 0 in Urls gives each server a free port of its own, so the clients must take
            // the real address from BaseAddress. Cluster id, redis port and verifier are the same
            // for both calls; only the folder differs.
            return await ServerHost.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = dir,
                LogLevel = "Warning",
                ClusterId = cluster,
                RedisClusteringConnectionString = "127.0.0.1:" + redis.Port,
                PasswordHashIterations = 1000,
                // Relayed rooms, as the cluster carries them.
                MatchesOnly = false,
                ConfigureServices = services => services.AddSingleton<IRoomTokenVerifier>(tokens),
            }, CancellationToken.None);
        }

        try
        {
            // Declared inside the try so that both servers are stopped before the finally block
            // deletes their folders.
            await using var first = await StartServer();
            await using var second = await StartServer();
            var a = RoomDevice.Network("PlayerA");
            var b = RoomDevice.Network("PlayerB");
            Assert.True(a.Client.Connect(new ServiceConnectSettings(first.BaseAddress.ToString(), "tavlora", "1"), RoomDevice.Auth("PlayerA", "token-a")));
            Assert.True(b.Client.Connect(new ServiceConnectSettings(second.BaseAddress.ToString(), "tavlora", "1"), RoomDevice.Auth("PlayerB", "token-b")));
            // Both clients must be ready before the room calls: the create goes through the first
            // server and the join by name through the second.
            await a.Until(() => a.Client.IsConnectedAndReady, "a on the first server");
            await b.Until(() => b.Client.IsConnectedAndReady, "b on the second server");

            await a.Create("80000000", new RoomOptions { MaxPlayers = 2 });
            await b.JoinByName("80000000");
            await a.Until(() => a.Log.Contains("entered:PlayerB"), "b's arrival at a");
            Assert.True(b.Client.RaiseEvent(50, "6;1"));
            await a.Until(() => a.Events.Count == 1, "b's event at a");
            // Code 50, the payload unchanged, and sender 2, because b was the second to enter the
            // room.
            Assert.Equal(((byte)50, (object?)"6;1", 2), a.Events[0]);

            b.Client.Disconnect();
            await a.Until(() => a.Log.Contains("left:PlayerB"), "b's departure at a");
            // Ends the remaining client while its server still runs; the servers stop only when
            // the try block is left.
            await a.DisposeAsync();
        }
        finally
        {
            foreach (var dir in dirs)
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
