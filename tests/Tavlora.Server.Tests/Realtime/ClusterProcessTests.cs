using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>One server program in a process of its own, on a free loopback port, alone or in a cluster on Redis.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly string dir;
    private readonly bool ownsDir;

    private ServerProcess(Process process, string dir, bool ownsDir, Uri baseAddress)
    {
        this.process = process;
        this.dir = dir;
        this.ownsDir = ownsDir;
        BaseAddress = baseAddress;
        Http = new HttpClient { BaseAddress = baseAddress };
    }

    public Uri BaseAddress { get; }

    public HttpClient Http { get; }

    /// <summary>A setting that gives the server its own address as <c>NodeAddress</c>, so that the cluster sends players to it.</summary>
    public const string OwnNodeAddress = "--NodeAddress={own}";

    /// <summary>What the process has written to its standard output so far, line by line.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; } = new();

    /// <param name="dataDir">A data folder the caller keeps (a restart on the same data); a new one that goes with the process otherwise.</param>
    /// <param name="environment">Environment variables of the process.</param>
    /// <param name="settings">More settings, as "--Name=value".</param>
    public static async Task<ServerProcess> Start(int? redisPort = null, string? clusterId = null, string? dataDir = null, IReadOnlyDictionary<string, string>? environment = null, params string[] settings)
    {
        var port = FreePort();
        var dir = dataDir ?? Directory.CreateTempSubdirectory("tavlora-node-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var args = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Tavlora.Server.dll"), "--port", port.ToString(CultureInfo.InvariantCulture), "--data-dir", dir,
            "--log-level", "Warning", "--PasswordHashIterations=1000",
            // Relayed rooms as well as server-run ones; a test that needs only server-run rooms says so in its settings.
            "--MatchesOnly=false",
        };
        if (redisPort is { } redis)
        {
            args.Add("--RedisClusteringConnectionString=127.0.0.1:" + redis.ToString(CultureInfo.InvariantCulture));
            args.Add("--ClusterId=" + clusterId);
        }
        args.AddRange(settings.Select(s => s == OwnNodeAddress ? "--NodeAddress=http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/" : s));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start)!;
        var server = new ServerProcess(process, dir, dataDir is null, new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/"));
        // Drain the output so a chatty server never blocks on a full pipe.
        process.OutputDataReceived += (_, e) => server.Output.Enqueue(e.Data ?? "");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await Poll.Until(() => server.Healthy(), "the server process to answer /health with its cluster runtime up", timeout: TimeSpan.FromSeconds(60));
        return server;
    }

    /// <summary>Ends the process at once, as a crash or kill -9 would: no shutdown, no goodbye to the cluster.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>Asks the process to stop, as a service manager does (SIGTERM), and answers its exit code once it has.</summary>
    public async Task<int> Terminate(TimeSpan patience)
    {
        // Through the shell's own kill, which every machine has, whatever it has installed.
        using (var kill = Process.Start("/bin/sh", ["-c", "kill -TERM " + process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        using var wait = new CancellationTokenSource(patience);
        await process.WaitForExitAsync(wait.Token);
        return process.ExitCode;
    }

    /// <summary>A room-service connection to this server, signed in and authenticated.</summary>
    public async Task<RawSocket> Player(string version)
    {
        var raw = await RawSocket.Open(BaseAddress, RealtimeWire.RoomPath);
        await raw.Auth((await ServerFixture.SignInAsync(Http)).Token, version);
        return raw;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        Kill();
        process.Dispose();
        try
        {
            if (ownsDir)
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }

    private bool Healthy()
    {
        if (process.HasExited)
        {
            throw new InvalidOperationException("The server process exited with " + process.ExitCode);
        }
        try
        {
            // Fully started, as the tests take it: the server a member of its cluster, not only serving.
            using var probe = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
            using var answer = probe.GetAsync(new Uri("/health", UriKind.Relative)).GetAwaiter().GetResult();
            return answer.IsSuccessStatusCode && answer.Content.ReadAsStringAsync().GetAwaiter().GetResult().Contains("\"realtime\":\"ready\"", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>
/// Server processes as one cluster: a room whose players reach different servers plays across them,
/// and when one server dies the others keep their rooms and serve new searches within seconds.
/// </summary>
public sealed class ClusterProcessTests(ITestOutputHelper output)
{
    private readonly string version = Guid.NewGuid().ToString("N");

    private static JsonObject Event(int code, string content) => new() { ["op"] = "ev", ["c"] = code, ["d"] = content };

    // Searches in the moments after a kill may be told that no room has a seat: the player asks again
    // until it is seated, and must be within 5 s of the kill.
    private static async Task<JsonObject> UntilSeated(RawSocket player, Func<JsonObject> request, Stopwatch sinceKill)
    {
        while (sinceKill.Elapsed < TimeSpan.FromSeconds(5))
        {
            await player.Send(request());
            var answer = await player.Receive(TimeSpan.FromSeconds(6) - sinceKill.Elapsed);
            if ((string?)answer?["op"] == "joined")
            {
                return answer!;
            }
            Assert.Equal(RealtimeWire.Ops.JoinRandomFailed, (string?)answer?["op"]);
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException("not seated within 5 s of the kill; " + sinceKill.Elapsed);
    }

    private static JsonObject Search(string mode = "Classic") => new()
    {
        ["op"] = "joinRandomOrCreate",
        ["expected"] = new JsonObject { ["m"] = mode },
        ["maxPlayers"] = 2,
        ["props"] = new JsonObject { ["m"] = mode },
        ["lobbyProps"] = new JsonArray("m"),
    };

    [RedisFact]
    public async Task A_room_whose_players_reach_different_servers_plays_in_order_across_them()
    {
        await using var redis = await RedisProcess.Start();
        var cluster = "test-" + Guid.NewGuid().ToString("N");
        await using var first = await ServerProcess.Start(redis.Port, cluster);
        await using var second = await ServerProcess.Start(redis.Port, cluster);
        await using var host = await first.Player(version);
        await using var guest = await second.Player(version);

        await host.Send(new JsonObject { ["op"] = "create", ["name"] = "81000000", ["maxPlayers"] = 2 });
        Assert.NotNull(await host.ReceiveOp("joined"));
        await guest.Send(new JsonObject { ["op"] = "join", ["name"] = "81000000" });
        var joined = await guest.ReceiveOp("joined");
        Assert.Equal((2, 1), ((int)joined!["actor"]!, (int)joined["master"]!));
        Assert.Equal(2, (int)(await host.ReceiveOp("playerJoined"))!["actor"]!);

        // Both ways, each sender's events arrive in the order sent, stamped with the sender, never echoed.
        for (var i = 0; i < 20; i++)
        {
            await host.Send(Event(1, "h" + i));
            await guest.Send(Event(2, "g" + i));
        }
        await guest.Send(new JsonObject { ["op"] = "setProps", ["props"] = new JsonObject { ["fp"] = 1 } });
        for (var i = 0; i < 20; i++)
        {
            var atHost = await host.Receive();
            Assert.Equal(("ev", "g" + i, 2, 2), ((string?)atHost!["op"], (string?)atHost["d"], (int)atHost["c"]!, (int)atHost["s"]!));
        }
        // The property change comes after the guest's events at the host, and to the guest itself too.
        var atHostLast = await host.Receive();
        Assert.Equal(("props", 1), ((string?)atHostLast!["op"], (int)atHostLast["props"]!["fp"]!));
        var hostEvents = new List<string?>();
        var propsAtGuest = false;
        while (hostEvents.Count < 20 || !propsAtGuest)
        {
            var atGuest = await guest.Receive();
            if ((string?)atGuest!["op"] == "ev")
            {
                Assert.Equal((1, 1), ((int)atGuest["c"]!, (int)atGuest["s"]!));
                hostEvents.Add((string?)atGuest["d"]);
            }
            else
            {
                Assert.Equal("props", (string?)atGuest["op"]);
                propsAtGuest = true;
            }
        }
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "h" + i), hostEvents);

        await guest.Send(new JsonObject { ["op"] = "leave" });
        Assert.NotNull(await guest.ReceiveOp("left"));
        var left = await host.ReceiveOp("playerLeft");
        Assert.Equal((2, 1), ((int)left!["actor"]!, (int)left["master"]!));
    }

    [RedisFact]
    public async Task When_one_server_dies_the_other_keeps_its_rooms_and_serves_new_searches_within_five_seconds()
    {
        await using var redis = await RedisProcess.Start();
        var cluster = "test-" + Guid.NewGuid().ToString("N");
        await using var survivor = await ServerProcess.Start(redis.Port, cluster);
        await using var doomed = await ServerProcess.Start(redis.Port, cluster);

        // The first connection makes the lobby, on the server it reached: the one that is going to die.
        await using var lost = await doomed.Player(version);
        await lost.Send(Search());
        var doomedRoom = await lost.ReceiveOp("joined");
        Assert.True((bool)doomedRoom!["created"]!);

        // A player of the survivor seated in that room, which lives on the server that is going to die.
        await using var stranded = await survivor.Player(version);
        await stranded.Send(new JsonObject { ["op"] = "join", ["name"] = (string?)doomedRoom["name"] });
        Assert.NotNull(await stranded.ReceiveOp("joined"));

        // A room on the survivor, made and filled through that lobby.
        await using var a = await survivor.Player(version);
        await using var b = await survivor.Player(version);
        await a.CreateRoom("82000000", 3);
        await b.JoinRoom("82000000", a);
        // Its third player is connected to the server that is going to die.
        await using var ghost = await doomed.Player(version);
        await ghost.Send(new JsonObject { ["op"] = "join", ["name"] = "82000000" });
        Assert.Equal(3, (int)(await ghost.ReceiveOp("joined"))!["actor"]!);
        Assert.Equal(3, (int)(await a.ReceiveOp("playerJoined"))!["actor"]!);
        Assert.Equal(3, (int)(await b.ReceiveOp("playerJoined"))!["actor"]!);

        // A room of the survivor waiting for a second player, listed in the lobby that is going to die.
        await using var waiting = await survivor.Player(version);
        await waiting.Send(Search("Relisted"));
        var waitingRoom = await waiting.ReceiveOp("joined");
        Assert.True((bool)waitingRoom!["created"]!);

        await using var keepWaiting = waiting.KeepAlive();
        await using var keepA = a.KeepAlive();
        await using var keepB = b.KeepAlive();
        await using var keepStranded = stranded.KeepAlive();
        doomed.Kill();
        var sinceKill = Stopwatch.StartNew();

        // The match on the survivor goes on as if nothing happened.
        await a.Send(Event(3, "after"));
        var relayed = await b.ReceiveOp("ev", TimeSpan.FromSeconds(2));
        Assert.Equal("after", (string?)relayed!["d"]);

        // The player whose room died with the other server is told, and is outside any room again.
        var lostRoom = await stranded.ReceiveOp("error", TimeSpan.FromSeconds(5));
        Assert.Equal(RoomErrorCodes.ServerError, (int)lostRoom!["code"]!);
        Assert.NotNull(await stranded.ReceiveOp("left", TimeSpan.FromSeconds(1)));
        output.WriteLine("The stranded player was told " + sinceKill.ElapsedMilliseconds + " ms after the kill");

        // The player connected through the dead server leaves the survivor's room, as a lost connection does.
        foreach (var stayer in new[] { a, b })
        {
            var gone = await stayer.ReceiveOp("playerLeft", TimeSpan.FromSeconds(5));
            Assert.Equal((3, 1), ((int)gone!["actor"]!, (int)gone["master"]!));
        }

        // New players find each other again: searches are retried until the first one settles.
        await using var searcher = await survivor.Player(version);
        var found = await UntilSeated(searcher, () => Search(), sinceKill);
        output.WriteLine("A search settled again " + sinceKill.ElapsedMilliseconds + " ms after the kill");
        Assert.True((bool)found["created"]!);
        await using var partner = await survivor.Player(version);
        await partner.Send(Search());
        var met = await partner.ReceiveOp("joined");
        Assert.Equal(((string?)found["name"], false), ((string?)met!["name"], (bool)met["created"]!));
        Assert.NotNull(await searcher.ReceiveOp("playerJoined"));
        await b.Send(Event(4, "still"));
        Assert.Equal("still", (string?)(await a.ReceiveOp("ev"))!["d"]);
        // The room itself is still there to change, not only its relay.
        await b.Send(new JsonObject { ["op"] = "setProps", ["props"] = new JsonObject { ["fp"] = 2 } });
        Assert.Equal(2, (int)(await a.ReceiveOp("props"))!["props"]!["fp"]!);
        await b.Send(new JsonObject { ["op"] = "leave" });
        Assert.Equal(2, (int)(await a.ReceiveOp("playerLeft"))!["actor"]!);

        // The stranded player searches again like anyone outside a room: the room above is full, so a new one.
        await stranded.Send(Search());
        Assert.True((bool)(await stranded.ReceiveOp("joined"))!["created"]!);

        // The lobby started over on the survivor, and the waiting room listed itself there again: the next
        // search for it takes its free seat instead of making a room of its own.
        await using var late = await survivor.Player(version);
        await late.Send(Search("Relisted"));
        var lateJoined = await late.ReceiveOp("joined");
        Assert.Equal(((string?)waitingRoom["name"], false), ((string?)lateJoined!["name"], (bool)lateJoined["created"]!));
        Assert.NotNull(await waiting.ReceiveOp("playerJoined"));
    }

    [RedisFact]
    public async Task With_three_servers_the_two_left_after_one_dies_share_a_new_lobby_within_five_seconds()
    {
        await using var redis = await RedisProcess.Start();
        var cluster = "test-" + Guid.NewGuid().ToString("N");
        await using var doomed = await ServerProcess.Start(redis.Port, cluster);
        var survivors = await Task.WhenAll(ServerProcess.Start(redis.Port, cluster), ServerProcess.Start(redis.Port, cluster));
        await using var left = survivors[0];
        await using var right = survivors[1];

        // The first search makes the lobby on the server that is going to die.
        await using var first = await doomed.Player(version);
        await first.Send(Search());
        Assert.True((bool)(await first.ReceiveOp("joined"))!["created"]!);

        // A match between players of the two survivors.
        await using var a = await left.Player(version);
        await using var b = await right.Player(version);
        await a.CreateRoom("84000000", 2);
        await b.JoinRoom("84000000", a);

        // A room of one survivor waiting for a second player, listed in the lobby that is going to die.
        await using var waiting = await right.Player(version);
        await waiting.Send(Search("Relisted"));
        var waitingRoom = await waiting.ReceiveOp("joined");
        Assert.True((bool)waitingRoom!["created"]!);

        await using var keepA = a.KeepAlive();
        await using var keepB = b.KeepAlive();
        await using var keepWaiting = waiting.KeepAlive();
        doomed.Kill();
        var sinceKill = Stopwatch.StartNew();

        await a.Send(Event(5, "across"));
        Assert.Equal("across", (string?)(await b.ReceiveOp("ev", TimeSpan.FromSeconds(2)))!["d"]);

        // A search on one survivor settles within 5 s, and one on the other survivor is seated with it.
        await using var searcher = await left.Player(version);
        var found = await UntilSeated(searcher, () => Search(), sinceKill);
        output.WriteLine("A search settled again " + sinceKill.ElapsedMilliseconds + " ms after the kill");
        await using var partner = await right.Player(version);
        await partner.Send(Search());
        var met = await partner.ReceiveOp("joined");
        Assert.Equal(((string?)found["name"], false), ((string?)met!["name"], (bool)met["created"]!));

        // The waiting room lists itself in the new lobby: within 5 s of the kill, a search from the other
        // survivor takes its seat (one that comes before it is told no room has one, and tries again).
        await using var late = await left.Player(version);
        var lateJoined = await UntilSeated(late, () => new JsonObject { ["op"] = "joinRandom", ["expected"] = new JsonObject { ["m"] = "Relisted" }, ["maxPlayers"] = 2 }, sinceKill);
        output.WriteLine("The waiting room was found again " + sinceKill.ElapsedMilliseconds + " ms after the kill");
        Assert.Equal((string?)waitingRoom["name"], (string?)lateJoined["name"]);
        Assert.NotNull(await waiting.ReceiveOp("playerJoined"));
    }

    [RedisFact]
    public async Task Searches_on_both_servers_fill_rooms_and_prefer_rooms_on_their_own_server()
    {
        await using var redis = await RedisProcess.Start();
        var cluster = "test-" + Guid.NewGuid().ToString("N");
        await using var home = await ServerProcess.Start(redis.Port, cluster);
        await using var other = await ServerProcess.Start(redis.Port, cluster);
        // The first connection makes the lobby on its server, the one that stays up to the end.
        await using var watcher = await home.Player(version);

        // Searches arriving together on both servers: every room they make ends full.
        var searchers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => (i % 2 == 0 ? home : other).Player(version)));
        await Task.WhenAll(searchers.Select(s => s.Send(Search())));
        var seated = await Task.WhenAll(searchers.Select(s => s.ReceiveOp("joined")));
        var rooms = seated.GroupBy(j => (string?)j!["name"]).ToList();
        Assert.Equal(6, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(2, r.Count()));
        var madeOnOther = seated.Where((j, i) => i % 2 == 1 && (bool)j!["created"]!).Select(j => (string?)j!["name"]).ToList();

        // Each server holds an open room of the same key, the older one on the first server: each search
        // is seated in the room on its own server, not in the oldest.
        await using var hostHome = await home.Player(version);
        await using var hostOther = await other.Player(version);
        foreach (var (host, name) in new[] { (hostHome, "83000000"), (hostOther, "83000001") })
        {
            await host.Send(new JsonObject
            {
                ["op"] = "create",
                ["name"] = name,
                ["maxPlayers"] = 2,
                ["props"] = new JsonObject { ["m"] = "Classic" },
                ["lobbyProps"] = new JsonArray("m"),
            });
            Assert.NotNull(await host.ReceiveOp("joined"));
        }
        await using var searcherOther = await other.Player(version);
        await searcherOther.Send(Search());
        var seatedOther = await searcherOther.ReceiveOp("joined");
        Assert.Equal(("83000001", false), ((string?)seatedOther!["name"], (bool)seatedOther["created"]!));
        await using var searcherHome = await home.Player(version);
        await searcherHome.Send(new JsonObject { ["op"] = "joinRandom", ["expected"] = new JsonObject { ["m"] = "Classic" }, ["maxPlayers"] = 2 });
        Assert.Equal("83000000", (string?)(await searcherHome.ReceiveOp("joined"))!["name"]);

        // The rooms and players of a server that dies leave the lobby with it: 9 connections stay.
        await using var keep = watcher.KeepAlive();
        await watcher.Send(new JsonObject { ["op"] = "joinLobby" });
        var listed = await watcher.ReceiveOp("roomList");
        Assert.Contains("83000001", listed!["rooms"]!.AsArray().Select(r => (string?)r!["name"]));
        other.Kill();
        var sinceKill = Stopwatch.StartNew();
        string?[] names = [];
        var players = -1;
        while (names.Length == 0 || names.Contains("83000001") || names.Intersect(madeOnOther).Any() || players != 9)
        {
            JsonObject? frame;
            try
            {
                frame = await watcher.Receive(TimeSpan.FromSeconds(8) - sinceKill.Elapsed);
            }
            catch (OperationCanceledException)
            {
                frame = null;
            }
            Assert.True(frame is not null, "the dead server's rooms or players still counted " + sinceKill.Elapsed + " after the kill: " + players + " players, rooms " + string.Join(",", names));
            switch ((string?)frame!["op"])
            {
                case "lobbyStats":
                    players = (int)frame["players"]!;
                    break;
                case "roomList":
                    names = [.. frame["rooms"]!.AsArray().Select(r => (string?)r!["name"])];
                    break;
            }
        }
        Assert.Contains("83000000", names);
        output.WriteLine("The dead server's rooms left the lobby " + sinceKill.ElapsedMilliseconds + " ms after the kill");
    }
}
