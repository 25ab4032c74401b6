/*
 * Runs many room clients in one process against a loopback server and checks event delivery
 * between them. Players sign in over HTTP, connect, search for rooms, wait until these are full,
 * start the matches and then send numbered, time-stamped events. Client callbacks run when the
 * pump task drains the shared queue under its lock, so the main flow takes the same lock to call
 * clients or inspect their state, and Until tests its conditions under it. The exit code is 0 only
 * when every expected event arrived in order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Tavlora.Contracts;
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;
using Tavlora.Server;
using Tavlora.Services.Realtime;

// Room-service load generator: fills rooms of N players through matchmaking and has every player send
// timed events, checking that each receiver gets every other player's events in order, once.
// Bounded and loopback only: it refuses other hosts and caps rooms, events and rate.
//
//   dotnet run -c Release --project bench/Tavlora.LoadGen -- [--server http://127.0.0.1:5280]
//       [--rooms 20] [--players 2] [--events 200] [--rate 20]
// Without --server it starts a server of its own on a free loopback port.

var arguments = ParseArguments(args);
// Values out of range are moved to the nearest bound rather than refused: "--players 7" runs with
// 4.
var rooms = Math.Clamp(Int(arguments, "rooms", 20), 1, 250);
var playersPerRoom = Math.Clamp(Int(arguments, "players", 2), 2, 4);
var eventsPerPlayer = Math.Clamp(Int(arguments, "events", 200), 1, 10_000);
var rate = Math.Clamp(Int(arguments, "rate", 20), 1, 40);

RunningServer? embedded = null;
string? embeddedDataDir = null;
Uri serverAddress;
if (arguments.TryGetValue("server", out var given))
{
    serverAddress = new Uri(given);
    // A host that is not an IP address must be exactly "localhost"; other names are refused
    // without being looked up.
    if (!IPAddress.TryParse(serverAddress.Host, out var ip) ? serverAddress.Host != "localhost" : !IPAddress.IsLoopback(ip))
    {
        Console.Error.WriteLine("Refusing " + serverAddress.Host + ": the load generator runs against loopback only.");
        return 2;
    }
}
else
{
    embeddedDataDir = Path.Combine(Path.GetTempPath(), "tavlora-loadgen-" + Guid.NewGuid().ToString("N"));
    // Port 0 lets the system choose a free port, so the real address has to be read back from the
    // running server.
    embedded = await ServerHost.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = embeddedDataDir, LogLevel = Environment.GetEnvironmentVariable("LOADGEN_LOG") ?? "Warning", PasswordHashIterations = 1000, MatchesOnly = false }, CancellationToken.None);
    serverAddress = embedded.BaseAddress;
}

Console.WriteLine($"{rooms} rooms x {playersPerRoom} players, {eventsPerPlayer} events each at {rate}/s, server {serverAddress}");
using var http = new HttpClient { BaseAddress = serverAddress };
var version = "loadgen-" + Guid.NewGuid().ToString("N");
var settings = new ServiceConnectSettings(serverAddress.ToString(), "tavlora", version);
var queue = new MainThreadQueue();
// Senders and receivers read this one clock, so a latency is a plain subtraction.
var clock = Stopwatch.StartNew();
var latencies = new List<double>();
long received = 0;
long outOfOrder = 0;

// One "main thread" drains the queue, as a game host does once a frame.
using var pumpStop = new CancellationTokenSource();
// The delay stays outside the lock, since a lock cannot span an await and the main flow needs its
// turn. The wait of about a millisecond between drains is part of the measured latency.
var pump = Task.Run(async () =>
{
    while (!pumpStop.IsCancellationRequested)
    {
        lock (queue)
        {
            queue.Drain();
        }
        await Task.Delay(1);
    }
});

var players = new List<Player>();
// At most 16 sign-ins run at once. WhenAll finishes inside the block, so the gate is not disposed
// while a sign-in still needs it.
using (var gate = new SemaphoreSlim(16))
{
    var signIns = Enumerable.Range(0, rooms * playersPerRoom).Select(async _ =>
    {
        await gate.WaitAsync();
        try
        {
            return await SignIn(http);
        }
        finally
        {
            gate.Release();
        }
    });
    foreach (var (id, token) in await Task.WhenAll(signIns))
    {
        players.Add(new Player(id, token, new RoomClient(queue)));
    }
}

foreach (var p in players)
{
    p.Client.EventReceived += (code, content, sender) =>
    {
        // Timed events look like "12;3456.789", sequence number then send time. Anything else,
        // such as the start event with no content, is left out of the counts.
        if (content is not string s || s.Split(';') is not [var seqText, var sentText])
        {
            return;
        }
        var seq = int.Parse(seqText, CultureInfo.InvariantCulture);
        // Numbering starts at 0, so an unseen sender counts as being at -1.
        var last = p.LastSeq.GetValueOrDefault(sender, -1);
        // A gap counts once, since the sequence resumes from the number received. A late event
        // costs more: 5, 7, 6, 8 counts three times. A duplicate counts as well.
        if (seq != last + 1)
        {
            outOfOrder++;
        }
        p.LastSeq[sender] = seq;
        received++;
        latencies.Add(clock.Elapsed.TotalMilliseconds - double.Parse(sentText, CultureInfo.InvariantCulture));
    };
    lock (queue)
    {
        p.Client.Connect(settings, new ServiceAuthValues(p.Id).AddParameter("username", p.Id).AddParameter("Token", p.Token));
    }
}
var refused = 0;
foreach (var p in players)
{
    p.Client.Disconnected += cause =>
    {
        refused++;
        Console.Error.WriteLine(p.Id + " disconnected: " + cause);
    };
}
// A disconnect also ends the wait, so a refused player is reported at once instead of after the
// timeout.
await Until(() => players.All(p => p.Client.IsConnectedAndReady) || refused > 0, "connections");
if (refused > 0)
{
    return 1;
}

// Every player searches at once with one key; the lobby joins or creates in one step, so the
// searches fill rooms rather than each making its own.
var fill = Stopwatch.StartNew();
// The property is the same one the search asks for, so a room created by one player matches the
// next player's search.
var options = new RoomOptions
{
    MaxPlayers = playersPerRoom,
    CustomRoomProperties = { ["m"] = "LoadGen" },
    CustomRoomPropertiesForLobby = ["m"],
};
var searchFailures = 0;
lock (queue)
{
    foreach (var p in players)
    {
        p.Client.JoinRandomFailed += (code, message) =>
        {
            searchFailures++;
            Console.Error.WriteLine(p.Id + " search failed: " + code + " " + message);
        };
        p.Client.JoinRandomOrCreateRoom(new Dictionary<string, object> { ["m"] = "LoadGen" }, playersPerRoom, options);
    }
}
await Until(() => players.All(p => p.Client.InRoom) || searchFailures > 0, "every search");
if (searchFailures > 0)
{
    return 1;
}
// Taken when the last search has landed; the same stopwatch runs on to time the filling of the
// rooms.
var settled = fill.Elapsed;
int roomCount;
lock (queue)
{
    roomCount = players.Select(p => p.Client.CurrentRoom!.Name).Distinct(StringComparer.Ordinal).Count();
}
Console.WriteLine($"Searches: {players.Count} settled in {settled.TotalMilliseconds:F0} ms ({players.Count / settled.TotalSeconds:F0}/s) into {roomCount} rooms (fewest possible: {rooms})");
// The expected count below assumes full rooms, so a room that stays short ends the run with a
// timeout.
await Until(() => players.All(p => p.Client.CurrentRoom?.PlayerCount == playersPerRoom), "full rooms");
Console.WriteLine($"Rooms filled in {fill.ElapsedMilliseconds} ms");
// As the game does once its room is full: the master client starts the match (a full public room that
// never starts is closed by the server after a few seconds).
lock (queue)
{
    foreach (var p in players.Where(p => p.Client.IsMasterClient))
    {
        p.Client.RaiseEvent(174, null);
    }
}

var send = Stopwatch.StartNew();
// A rate of 20 gives 50 ms. The pause comes after each round of sends, so the real rate is at most
// the one asked for.
var interval = TimeSpan.FromSeconds(1.0 / rate);
for (var i = 0; i < eventsPerPlayer; i++)
{
    lock (queue)
    {
        foreach (var p in players)
        {
            p.Client.RaiseEvent(50, i.ToString(CultureInfo.InvariantCulture) + ";" + clock.Elapsed.TotalMilliseconds.ToString("F3", CultureInfo.InvariantCulture));
        }
    }
    await Task.Delay(interval);
}
// Each event goes to everyone in the room but its sender: 20 rooms of 2 with 200 events each make
// 40 x 200 x 1 = 8,000.
long expected = (long)players.Count * eventsPerPlayer * (playersPerRoom - 1);
// A timeout does not throw here, so lost events still reach the report and the exit code.
await Until(() => Interlocked.Read(ref received) >= expected, "all events", TimeSpan.FromSeconds(30), throwOnTimeout: false);
var elapsed = send.Elapsed;

lock (queue)
{
    foreach (var p in players)
    {
        p.Client.Disconnect();
    }
}
// The pump's delay takes no token, so the loop ends normally. Awaiting it means no callback
// changes the counters while they are printed.
await pumpStop.CancelAsync();
await pump;

double[] sorted;
lock (queue)
{
    sorted = [.. latencies.Order()];
}
// With 8,000 samples p99 is index 7,920. The cap keeps a quantile of 1 inside the array, and no
// samples give NaN.
double Percentile(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
Console.WriteLine($"Events: expected {expected}, received {received}, out of order {outOfOrder}, in {elapsed.TotalSeconds:F1} s");
Console.WriteLine($"Latency ms: p50 {Percentile(0.5):F1}, p99 {Percentile(0.99):F1}, max {(sorted.Length > 0 ? sorted[^1] : double.NaN):F1}");
if (embedded is not null)
{
    // The server stops first, as it may still hold files open in its data directory.
    await embedded.DisposeAsync();
    Directory.Delete(embeddedDataDir!, recursive: true);
}
// Equality also fails a run that received too many events.
return received == expected && outOfOrder == 0 ? 0 : 1;

// A new custom id for each call keeps players from sharing an account. The session ticket from the
// login is then exchanged for the token the room service asks for.
static async Task<(string Id, string Token)> SignIn(HttpClient http)
{
    var login = await http.PostAsJsonAsync(BackendRoutes.LoginWithCustomId, new LoginWithCustomIdRequest(null, "loadgen-" + Guid.NewGuid().ToString("N"), true));
    login.EnsureSuccessStatusCode();
    var session = (await login.Content.ReadFromJsonAsync<LoginResponse>())!;
    using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.RoomServiceToken) { Content = JsonContent.Create(new RoomTokenRequest("tavlora")) };
    request.Headers.Add(BackendRoutes.SessionTicketHeader, session.SessionTicket);
    using var answer = await http.SendAsync(request);
    answer.EnsureSuccessStatusCode();
    return (session.PlayerId, (await answer.Content.ReadFromJsonAsync<RoomTokenResponse>())!.Token);
}

// Polls every 5 ms, for 30 seconds unless told otherwise. The condition is tested before the
// deadline, so one that comes true at the last poll still counts.
async Task Until(Func<bool> done, string what, TimeSpan? timeout = null, bool throwOnTimeout = true)
{
    var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
    while (true)
    {
        bool ok;
        lock (queue)
        {
            ok = done();
        }
        if (ok)
        {
            return;
        }
        if (DateTime.UtcNow > deadline)
        {
            if (throwOnTimeout)
            {
                throw new TimeoutException("Timed out waiting for " + what);
            }
            return;
        }
        await Task.Delay(5);
    }
}

// Reads strict name and value pairs: "--rooms 5" stores "5" under "rooms". Names ignore case, a
// repeated name keeps its last value, and a single argument left over is ignored.
static Dictionary<string, string> ParseArguments(string[] args)
{
    var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    for (var i = 0; i + 1 < args.Length; i += 2)
    {
        result[args[i].TrimStart('-')] = args[i + 1];
    }
    return result;
}

// A missing or unreadable number both give the fallback.
static int Int(Dictionary<string, string> arguments, string name, int fallback) =>
    arguments.TryGetValue(name, out var text) && int.TryParse(text, CultureInfo.InvariantCulture, out var value) ? value : fallback;

internal sealed record Player(string Id, string Token, RoomClient Client)
{
    /// <summary>
    /// Last sequence number received from each sender, keyed by the sender's number in the room.
    /// </summary>
    public Dictionary<int, int> LastSeq { get; } = [];
}
