using System.Diagnostics;
using System.Globalization;
using Tavlora.Desktop;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.MatchmakingBench;
using Tavlora.Server;
using Tavlora.Services.Backend;
using Tavlora.Services.Realtime;

// Matchmaking benchmark on loopback, against a server of its own:
//  1. the time from "search" to "match started" (the game scene loading on every device) for public
//     rooms of 2 and 4 people, through the game's own online manager: the first device's search
//     window runs out at once and it makes the room, the others then search and join it;
//  2. how many public searches per second one server settles: searchers in the lobby asking for a
//     random room again as soon as the last request was answered;
//  3. players who search one four-player table at the same instant, through the game's own search:
//     how many rooms they end in, how many of them full, how many players alone.
//
//   dotnet run -c Release --project bench/Tavlora.MatchmakingBench -- [--rounds 20] [--searchers 64] [--seconds 5] [--together 1000]

var inv = CultureInfo.InvariantCulture;
var rounds = Option("--rounds", 20, 1, 500);
var searchers = Option("--searchers", 64, 1, 500);
var seconds = Option("--seconds", 5, 1, 120);
var together = Option("--together", 1000, 4, 2000);

var dataDir = Path.Combine(Path.GetTempPath(), "tavlora-mmbench-" + Guid.NewGuid().ToString("N"));
await using var server = await ServerHost.StartAsync(new ServerOptions
{
    Urls = "http://127.0.0.1:0",
    DataDir = dataDir,
    LogLevel = "Warning",
    PasswordHashIterations = 1000,
    // Searchers ask as fast as they are answered; the benchmark measures the server, not its per-connection limit.
    MaxMessagesPerSecond = 100_000,
    MessageBurst = 100_000,
    // The searches make relayed rooms, which a server-run-only server refuses.
    MatchesOnly = false,
}, CancellationToken.None);
using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
Console.WriteLine("Server " + server.BaseAddress + ", " + Environment.ProcessorCount.ToString(inv) + " cores");

foreach (var people in new[] { 2, 4 })
{
    var joinerWait = new List<double>();
    var creatorWait = new List<double>();
    for (var r = 0; r < rounds; r++)
    {
        var devices = new List<Device>();
        for (var i = 0; i < people; i++)
            devices.Add(await Device.SignInAsync(server.BaseAddress, http, "bench" + people.ToString(inv) + "-" + r.ToString(inv) + "-" + i.ToString(inv)));
        foreach (var d in devices)
            d.Run(() => d.ChooseTable(people, table: r % 4));
        var creator = devices[0];
        var clock = Stopwatch.StartNew();
        creator.Run(() =>
        {
            OnlineManager.Search.timerRoomSearching = 0.001f;
            creator.Online.StartPublicSearch();
        });
        Device.PumpUntil(devices, () => creator.Room.InRoom, "the room to be made");
        var searchAt = clock.Elapsed.TotalMilliseconds;
        foreach (var d in devices.Skip(1))
            d.Run(() => d.Online.StartPublicSearch());
        Device.PumpUntil(devices, () => devices.All(d => d.Run(() => GameManager.Instance.gameSceneStarted)), "the match to start");
        var startedAt = clock.Elapsed.TotalMilliseconds;
        joinerWait.Add(startedAt - searchAt);
        creatorWait.Add(startedAt);
        foreach (var d in devices)
            d.Dispose();
    }
    Console.WriteLine(string.Format(inv, "{0} people: search to match started, joiners median {1:0.0} ms, p95 {2:0.0} ms; creator (its search window cut to nothing) median {3:0.0} ms ({4} rounds)",
        people, Percentile(joinerWait, 0.5), Percentile(joinerWait, 0.95), Percentile(creatorWait, 0.5), rounds));
}

// Searching together: every device starts its search in the same instant, before any answer.
{
    var crowd = new List<Device>();
    for (var i = 0; i < together; i++)
        crowd.Add(await Device.SignInAsync(server.BaseAddress, http, "together-" + i.ToString(inv)));
    foreach (var d in crowd)
        d.Run(() => d.ChooseTable(4, table: 2));
    var clock = Stopwatch.StartNew();
    foreach (var d in crowd)
        d.Run(() => d.Online.StartPublicSearch());
    // Within the search window, before any bot: every device in a room, and no room still filling.
    Device.PumpUntil(crowd, () => crowd.All(d => d.Room.InRoom), "every searcher in a room");
    var seated = clock.Elapsed.TotalMilliseconds;
    var rooms = crowd.GroupBy(d => d.Room.CurrentRoom!.Name).Select(g => g.Count()).ToList();
    Console.WriteLine(string.Format(inv, "{0} players searching one four-player table at once: {1} rooms, {2} full, {3} alone; all seated {4:0} ms after the searches went out",
        together, rooms.Count, rooms.Count(n => n == 4), rooms.Count(n => n == 1), seated));
    foreach (var d in crowd)
        d.Dispose();
}

// Searches per second: every searcher asks again as soon as its last search was answered.
var queue = new MainThreadQueue();
var clients = new List<RoomClient>();
var settled = 0L;
var measuring = false;
for (var i = 0; i < searchers; i++)
{
    var (id, token) = await Device.TokenAsync(server.BaseAddress, http, "searcher-" + i.ToString(inv));
    var client = new RoomClient(queue);
    var key = new Dictionary<string, object> { ["m"] = "NoSuchTable" + i.ToString(inv) };
    client.ConnectedToMaster += () => client.JoinLobby();
    client.JoinRandomFailed += (_, _) =>
    {
        if (measuring)
            settled++;
        client.JoinRandomRoom(key, 2);
    };
    client.JoinedLobby += () => client.JoinRandomRoom(key, 2);
    client.Connect(new ServiceConnectSettings(server.BaseAddress.ToString(), StaticStrings.RoomServiceAppID, "1"), new ServiceAuthValues(id).AddParameter("username", id).AddParameter("Token", token));
    clients.Add(client);
}
var warm = Stopwatch.StartNew();
while (warm.Elapsed < TimeSpan.FromSeconds(1))
    Drain();
measuring = true;
var window = Stopwatch.StartNew();
while (window.Elapsed < TimeSpan.FromSeconds(seconds))
    Drain();
measuring = false;
var elapsed = window.Elapsed.TotalSeconds;
Console.WriteLine(string.Format(inv, "{0} searchers: {1:0} searches settled per second ({2} in {3:0.0} s)", searchers, settled / elapsed, settled, elapsed));
foreach (var c in clients)
    c.Disconnect();
try
{
    Directory.Delete(dataDir, recursive: true);
}
catch (IOException)
{
}
return 0;

void Drain()
{
    if (queue.Drain() == 0)
        Thread.Sleep(0);
}

int Option(string name, int fallback, int min, int max)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, inv, out var v) ? Math.Clamp(v, min, max) : fallback;
}

static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToList();
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}

/// <summary>One player's device: a runtime with the game's online manager and real network clients.</summary>
internal sealed class Device : IDisposable
{
    private Device(GameRuntime runtime, RoomClient room, OnlineManager online)
    {
        Runtime = runtime;
        Room = room;
        Online = online;
    }

    public GameRuntime Runtime { get; }
    public RoomClient Room { get; }
    public OnlineManager Online { get; }

    public void Run(Action a) => Runtime.Context.Run(a);

    public T Run<T>(Func<T> f)
    {
        T result = default!;
        Runtime.Context.Run(() => result = f());
        return result;
    }

    /// <summary>A signed-in device in the lobby, through the automatic clients' guest sign-in.</summary>
    public static async Task<Device> SignInAsync(Uri server, HttpClient http, string name)
    {
        var runtime = new GameRuntime(new RuntimeOptions { DeviceName = name, Random = SeededRandom.FromEntropy() });
        var queue = runtime.MainThread;
        var backend = new HttpGameBackend(http, server, queue);
        var room = new RoomClient(queue);
        OnlineManager online = null!;
        var done = false;
        string? error = null;
        runtime.Context.Run(() =>
        {
            var services = GameServices.Current;
            services.Backend = backend;
            services.AdminPanel = new HttpAdminPanel(http, server, queue, () => backend.SessionTicket);
            services.Room = room;
            runtime.RegisterScene("MenuScene", _ => { });
            // The match itself is not what is measured: its scene loading is the end of the road.
            runtime.RegisterScene("GameScene", _ => { });
            runtime.LoadScene("MenuScene");
            online = OnlineManager.Create(runtime);
            online.roomConnectSettings = new ServiceConnectSettings(server.ToString(), StaticStrings.RoomServiceAppID, "1");
            AutoSignIn.Start(runtime, online, () => done = true, e => error = e);
        });
        var device = new Device(runtime, room, online);
        await Task.Run(() => PumpUntil([device], () => error is not null || (done && online.isInLobby), "sign-in"));
        if (error is not null)
            throw new InvalidOperationException(error);
        return device;
    }

    /// <summary>A player id and room token, for a bare room client.</summary>
    public static async Task<(string Id, string Token)> TokenAsync(Uri server, HttpClient http, string name)
    {
        var queue = new MainThreadQueue();
        var backend = new HttpGameBackend(http, server, queue);
        string? id = null, token = null, error = null;
        backend.LoginWithCustomId(StaticStrings.BackendTitleID, name + Guid.NewGuid().ToString("N"), true, r =>
        {
            id = r.PlayerId;
            backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID, t => token = t, e => error = e.Message);
        }, e => error = e.Message);
        var watch = Stopwatch.StartNew();
        while (token is null && error is null && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            queue.Drain();
            await Task.Delay(1);
        }
        return token is not null ? (id!, token) : throw new InvalidOperationException(error ?? "no token");
    }

    public void ChooseTable(int people, int table)
    {
        var s = GameManager.Instance;
        s.mode = MyGameMode.Classic;
        s.type = people == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
        s.requiredPlayers = people;
        s.payoutCoins = StaticStrings.Bid(table, people);
        MatchSetup.Current.prizeAmount = StaticStrings.Prize(table, people).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Steps every device on the real clock until the condition holds.</summary>
    public static void PumpUntil(IReadOnlyList<Device> devices, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("Waited too long for " + what + ".");
            var now = watch.Elapsed.TotalSeconds;
            foreach (var d in devices)
                d.Runtime.Step((float)(now - last));
            last = now;
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Room.Disconnect();
}
