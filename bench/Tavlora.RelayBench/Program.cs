using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

// Relay benchmark: rooms of N clients, every client sends one small event every interval, and every
// receiver measures send-to-receive latency from the timestamp in the payload. It speaks the room
// protocol of docs/protocol.md directly over WebSocket (no project code), so it measures any server
// that speaks it. Its WebSocket client is a lean one of its own on a plain socket, and one thread per
// process sends every timed event, so the load client leaves as many cores as it can to the server. Bounded in rooms, rate and time, and loopback only.
//
//   dotnet run -c Release --project bench/Tavlora.RelayBench -- --server http://127.0.0.1:5280
//       [--servers URL,URL] [--rooms 250] [--clients 4] [--interval-ms 100] [--seconds 20]
//       [--processes 8] [--server-pid PID[,PID]] [--spread players|rooms|route] [--warmup 0]
//
// With --processes P the run is split over P worker processes (rooms i, i+P, ... in worker i) and the
// parent merges their figures. --server-pid samples the server's CPU time and resident memory from /proc.
// With several servers, --spread players (the default) connects the players of each room to different
// servers in turn; --spread rooms connects all players of a room to one server, rooms in turn, as a
// balancer that routes players to their room's server would; --spread route connects them as players
// does and lets the cluster route them: a player whose join is answered with the room's server (room
// error 20, servers started with --NodeAddress) signs in there and joins again. --warmup S runs the same load for S
// seconds first and throws its figures away, so the measured window starts on a server that has settled
// after taking thousands of connections at once.
//
// --matches 1 makes every room server-run: each room plays a Classic match on the server, its players
// sending the intents their turns ask for (about one per player per second) beside the timed chat
// events, and the time from an intent to the last device's event is measured too.

var options = Options.Parse(args);
if (options is null)
    return 2;
if (options.WorkerIndex is { } worker)
    return await Worker.RunAsync(options, worker);
return await Coordinator.RunAsync(options);

internal sealed record Options(
    Uri[] Servers, int Rooms, int Clients, int IntervalMs, int Seconds, int Processes, int[] ServerPids,
    int? WorkerIndex, string Version, bool SpreadRooms = false, int Warmup = 0, bool Matches = false, bool Route = false)
{
    public static Options? Parse(string[] args)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
                return Fail("unexpected argument " + a);
            var eq = a.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
                map[a[2..eq]] = a[(eq + 1)..];
            else if (i + 1 < args.Length)
                map[a[2..]] = args[++i];
            else
                return Fail("missing value for " + a);
        }
        string[] known = ["server", "servers", "rooms", "clients", "interval-ms", "seconds", "processes", "server-pid", "worker", "version", "spread", "warmup", "matches"];
        foreach (var key in map.Keys)
        {
            if (!known.Contains(key))
                return Fail("unknown option --" + key);
        }
        var serverText = map.GetValueOrDefault("servers") ?? map.GetValueOrDefault("server") ?? "http://127.0.0.1:5280";
        var servers = serverText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(s => new Uri(s)).ToArray();
        foreach (var s in servers)
        {
            if (!(s.Host == "localhost" || (IPAddress.TryParse(s.Host, out var ip) && IPAddress.IsLoopback(ip))))
                return Fail("refusing " + s.Host + ": the benchmark runs against loopback only");
        }
        try
        {
            return new Options(
                servers,
                Clamp(map, "rooms", 250, 1, 5000),
                Clamp(map, "clients", 4, 2, 4),
                Clamp(map, "interval-ms", 100, 20, 10_000),
                Clamp(map, "seconds", 20, 1, 300),
                Clamp(map, "processes", 1, 1, 64),
                map.TryGetValue("server-pid", out var pids) ? pids.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray() : [],
                map.TryGetValue("worker", out var w) ? int.Parse(w, CultureInfo.InvariantCulture) : null,
                map.GetValueOrDefault("version") ?? "relaybench-" + Guid.NewGuid().ToString("N")[..12],
                map.GetValueOrDefault("spread", "players") switch
                {
                    "players" or "route" => false,
                    "rooms" => true,
                    var other => throw new FormatException("--spread is players, rooms or route, not " + other),
                },
                Clamp(map, "warmup", 0, 0, 60),
                Clamp(map, "matches", 0, 0, 1) == 1,
                map.GetValueOrDefault("spread") == "route");
        }
        catch (FormatException e)
        {
            return Fail(e.Message);
        }
    }

    private static int Clamp(Dictionary<string, string> map, string key, int fallback, int min, int max)
    {
        if (!map.TryGetValue(key, out var text))
            return fallback;
        var value = int.Parse(text, CultureInfo.InvariantCulture);
        if (value < min || value > max)
            throw new FormatException($"--{key} must be between {min} and {max}");
        return value;
    }

    private static Options? Fail(string message)
    {
        Console.Error.WriteLine("relaybench: " + message);
        return null;
    }

    public IEnumerable<string> WorkerArguments(int index)
    {
        yield return "--servers";
        yield return string.Join(',', Servers.Select(s => s.ToString()));
        foreach (var (k, v) in new[] { ("rooms", Rooms), ("clients", Clients), ("interval-ms", IntervalMs), ("seconds", Seconds), ("processes", Processes), ("worker", index), ("warmup", Warmup), ("matches", Matches ? 1 : 0) })
        {
            yield return "--" + k;
            yield return v.ToString(CultureInfo.InvariantCulture);
        }
        yield return "--version";
        yield return Version;
        yield return "--spread";
        yield return SpreadRooms ? "rooms" : Route ? "route" : "players";
    }
}

/// <summary>Latency counts in 10 µs buckets up to 5 s, with the largest value kept exactly.</summary>
internal sealed class Histogram
{
    private const int BucketMicros = 10;
    private readonly long[] buckets = new long[500_000];

    public long Count { get; private set; }
    public long MaxMicros { get; private set; }

    public void Add(long micros)
    {
        if (micros < 0)
            micros = 0;
        buckets[Math.Min(buckets.Length - 1, micros / BucketMicros)]++;
        Count++;
        MaxMicros = Math.Max(MaxMicros, micros);
    }

    public void Merge(Histogram other)
    {
        for (var i = 0; i < buckets.Length; i++)
            buckets[i] += other.buckets[i];
        Count += other.Count;
        MaxMicros = Math.Max(MaxMicros, other.MaxMicros);
    }

    public double PercentileMs(double p)
    {
        if (Count == 0)
            return 0;
        var rank = (long)Math.Ceiling(p * Count);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank)
                return (i + 1) * BucketMicros / 1000.0;
        }
        return MaxMicros / 1000.0;
    }

    /// <summary>Sparse text form for passing a worker's figures to the parent.</summary>
    public string Serialize()
    {
        var sb = new StringBuilder();
        sb.Append(MaxMicros.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < buckets.Length; i++)
        {
            if (buckets[i] != 0)
                sb.Append(' ').Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(buckets[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static Histogram Deserialize(string text)
    {
        var h = new Histogram();
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        h.MaxMicros = long.Parse(parts[0], CultureInfo.InvariantCulture);
        foreach (var part in parts.Skip(1))
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            var count = long.Parse(part[(colon + 1)..], CultureInfo.InvariantCulture);
            h.buckets[int.Parse(part[..colon], CultureInfo.InvariantCulture)] += count;
            h.Count += count;
        }
        return h;
    }
}

/// <summary>What one worker measured.</summary>
internal sealed record WorkerResult(long Sent, long Expected, long Delivered, long Errors, long Disconnects, Histogram Latency, long[] SlowBySecond, long Intents = 0, Histogram? MatchLatency = null)
{
    public string Serialize() => string.Join('|', Sent, Expected, Delivered, Errors, Disconnects, Latency.Serialize(), string.Join(' ', SlowBySecond), Intents, (MatchLatency ?? new Histogram()).Serialize());

    public static WorkerResult Deserialize(string line)
    {
        var p = line.Split('|');
        return new WorkerResult(long.Parse(p[0], CultureInfo.InvariantCulture), long.Parse(p[1], CultureInfo.InvariantCulture),
            long.Parse(p[2], CultureInfo.InvariantCulture), long.Parse(p[3], CultureInfo.InvariantCulture),
            long.Parse(p[4], CultureInfo.InvariantCulture), Histogram.Deserialize(p[5]),
            p[6].Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray(),
            long.Parse(p[7], CultureInfo.InvariantCulture), Histogram.Deserialize(p[8]));
    }
}

internal static class Coordinator
{
    public static async Task<int> RunAsync(Options o)
    {
        Console.WriteLine($"relay: {o.Rooms} rooms x {o.Clients} clients, one event per client every {o.IntervalMs} ms for {o.Seconds} s" +
            (o.Warmup > 0 ? $" after {o.Warmup} s of warm-up" : "") + ", " +
            $"{o.Processes} process(es), servers {string.Join(", ", o.Servers.Select(s => s.ToString()))}");
        var sampler = new ServerSampler(o.ServerPids);
        ServerSampler? clientSampler = null;
        WorkerResult[] results;
        if (o.Processes == 1)
        {
            results = [await Worker.MeasureAsync(o, 0, sampler)];
        }
        else
        {
            var self = Environment.ProcessPath!;
            var entry = typeof(Coordinator).Assembly.Location;
            var workers = Enumerable.Range(0, o.Processes).Select(i =>
            {
                var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
                // Started through the host when run as "dotnet relaybench.dll".
                if (Path.GetFileNameWithoutExtension(self) == "dotnet")
                    psi.ArgumentList.Add(entry);
                foreach (var a in o.WorkerArguments(i))
                    psi.ArgumentList.Add(a);
                return Process.Start(psi)!;
            }).ToArray();
            // Workers print "ready" once connected and joined, "go" starts the measured window in all.
            var lines = workers.Select(w => w.StandardOutput).ToArray();
            foreach (var reader in lines)
            {
                var line = await reader.ReadLineAsync();
                if (line != "ready")
                {
                    Console.Error.WriteLine("relaybench: a worker failed to get ready: " + line);
                    foreach (var w in workers)
                        w.Kill();
                    return 1;
                }
            }
            // The load client's own CPU, over the same window: it shares the machine with the server.
            clientSampler = new ServerSampler(workers.Select(w => w.Id).ToArray());
            sampler.Start();
            clientSampler.Start();
            foreach (var w in workers)
            {
                await w.StandardInput.WriteLineAsync("go");
                await w.StandardInput.FlushAsync();
            }
            var outputs = Task.WhenAll(lines.Select(r => r.ReadLineAsync()));
            // The server's figures cover the measured window only, not the drain and the closing.
            await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
            sampler.Stop();
            clientSampler.Stop();
            await outputs;
            foreach (var w in workers)
                await w.WaitForExitAsync();
            results = outputs.Result.Select(line => WorkerResult.Deserialize(line ?? throw new InvalidOperationException("a worker ended without figures"))).ToArray();
        }

        var latency = new Histogram();
        foreach (var r in results)
            latency.Merge(r.Latency);
        var expected = results.Sum(r => r.Expected);
        var delivered = results.Sum(r => r.Delivered);
        var lost = Math.Max(0, expected - delivered);
        Console.WriteLine($"sent {results.Sum(r => r.Sent)}, expected deliveries {expected}, delivered {delivered}, lost {lost} ({(expected == 0 ? 0 : 100.0 * lost / expected):F3}%), " +
            $"errors {results.Sum(r => r.Errors)}, disconnects {results.Sum(r => r.Disconnects)}");
        Console.WriteLine($"latency p50 {latency.PercentileMs(0.50):F2} ms, p99 {latency.PercentileMs(0.99):F2} ms, max {latency.MaxMicros / 1000.0:F2} ms");
        // Where in the window the slow deliveries were: a start-up transient and a steady pause look alike in a p99.
        var slow = Enumerable.Range(0, Client.SlowBySecond.Length).Select(i => results.Sum(r => r.SlowBySecond[i])).ToArray();
        if (slow.Any(n => n > 0))
            Console.WriteLine($"over {Client.SlowMicros / 1000} ms, by second of the window: " +
                string.Join(' ', slow.Select((n, i) => (n, i)).Where(x => x.n > 0).Select(x => $"{x.i}:{x.n}")));
        var intents = results.Sum(r => r.Intents);
        if (o.Matches)
        {
            var match = new Histogram();
            foreach (var r in results)
                match.Merge(r.MatchLatency!);
            Console.WriteLine($"matches: {intents} intents, {match.Count} answered on every device; intent to the last device's event p50 {match.PercentileMs(0.50):F2} ms, p99 {match.PercentileMs(0.99):F2} ms, max {match.MaxMicros / 1000.0:F2} ms");
        }
        if (sampler.HasFigures)
        {
            var perEvent = delivered == 0 ? 0 : sampler.CpuSeconds / (results.Sum(r => r.Sent) + intents) * 1e6;
            Console.WriteLine($"server CPU {sampler.CpuSeconds / o.Seconds:F2} cores, {perEvent:F1} µs per relayed event (per event in), RSS peak {sampler.PeakRssMb:F0} MB");
        }
        if (clientSampler is { HasFigures: true })
            Console.WriteLine($"load client CPU {clientSampler.CpuSeconds / o.Seconds:F2} cores");
        return 0;
    }
}

/// <summary>Reads the servers' CPU time and resident memory from /proc.</summary>
internal sealed class ServerSampler(int[] pids)
{
    private double startCpu;
    private Timer? timer;

    public bool HasFigures => pids.Length > 0 && OperatingSystem.IsLinux();
    public double CpuSeconds { get; private set; }
    public double PeakRssMb { get; private set; }

    public void Start()
    {
        if (!HasFigures)
            return;
        startCpu = pids.Sum(CpuOf);
        timer = new Timer(_ => PeakRssMb = Math.Max(PeakRssMb, pids.Sum(RssOf)), null, 0, 200);
    }

    public void Stop()
    {
        if (!HasFigures || timer is null)
            return;
        timer.Dispose();
        timer = null;
        CpuSeconds = pids.Sum(CpuOf) - startCpu;
    }

    private static double CpuOf(int pid)
    {
        // Fields 14 and 15 of /proc/PID/stat: user and system time in clock ticks (100 a second on Linux).
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static double RssOf(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        return 0;
    }
}

internal static class Worker
{
    public static async Task<int> RunAsync(Options o, int index)
    {
        try
        {
            var result = await MeasureAsync(o, index, sampler: null);
            Console.WriteLine(result.Serialize());
            return 0;
        }
        catch (Exception e) when (e is SocketException or HttpRequestException or TimeoutException or InvalidOperationException)
        {
            Console.WriteLine("worker " + index.ToString(CultureInfo.InvariantCulture) + " failed: " + e.Message);
            return 1;
        }
    }

    public static async Task<WorkerResult> MeasureAsync(Options o, int index, ServerSampler? sampler)
    {
        var roomIndexes = Enumerable.Range(0, o.Rooms).Where(r => r % o.Processes == index).ToArray();
        var clients = new List<Client>();
        using (var gate = new SemaphoreSlim(32))
        {
            var made = await Task.WhenAll(roomIndexes.SelectMany(r => Enumerable.Range(0, o.Clients).Select(async c =>
            {
                await gate.WaitAsync();
                try
                {
                    // Routed, the rooms' makers take the servers in turn as well, so the rooms spread over them.
                    var server = o.Servers[(o.SpreadRooms ? r : o.Route ? r + c : r * o.Clients + c) % o.Servers.Length];
                    return await Client.ConnectAsync(server, o.Version, r, c, o.Matches);
                }
                finally
                {
                    gate.Release();
                }
            })));
            clients.AddRange(made);
        }

        // The first client of a room creates it under a known name; the others join it by name.
        foreach (var room in clients.GroupBy(c => c.Room))
        {
            var members = room.OrderBy(c => c.Seat).ToArray();
            await members[0].CreateAsync(o.Version + "-" + room.Key.ToString(CultureInfo.InvariantCulture), o.Clients, o.Matches);
            var name = o.Version + "-" + room.Key.ToString(CultureInfo.InvariantCulture);
            var joined = await Task.WhenAll(members.Skip(1).Select(async m =>
            {
                // A join answered with the room's server moves there: a new sign-in (the servers may keep
                // separate stores) and the same join.
                for (var moves = 0; await m.JoinAsync(name) is { } address && o.Route && moves < 2; moves++)
                {
                    m.Close();
                    m = await Client.ConnectAsync(new Uri(address), o.Version, m.Room, m.Seat, o.Matches);
                    Interlocked.Increment(ref Client.Redirected);
                }
                return m;
            }));
            foreach (var (before, after) in members.Skip(1).Zip(joined))
            {
                clients[clients.IndexOf(before)] = after;
            }
        }
        if (o.Route)
            Console.Error.WriteLine("relaybench: worker " + index.ToString(CultureInfo.InvariantCulture) + ": " + Client.Redirected.ToString(CultureInfo.InvariantCulture) + " of " + clients.Count.ToString(CultureInfo.InvariantCulture) + " players sent to their room's server");
        foreach (var room in clients.GroupBy(c => c.Room))
        {
            foreach (var c in room)
                await c.WaitForRoomFullAsync(o.Clients);
        }

        if (o.Warmup > 0)
        {
            {
                await Ticker.RunAsync(clients, o.IntervalMs, TimeSpan.FromSeconds(o.Warmup));
            }
            await Task.Delay(TimeSpan.FromSeconds(1));
            foreach (var c in clients)
                c.ResetFigures();
        }

        if (sampler is null)
        {
            // The parent starts every worker's measured window at once.
            Console.WriteLine("ready");
            if (Console.ReadLine() != "go")
                throw new InvalidOperationException("the parent went away");
        }
        else
        {
            sampler.Start();
        }
        // Matches play on between the warm-up and the start of the window: their intents count from here.
        foreach (var c in clients)
            c.ResetIntents();
        MatchRoom.ResetLatency();

        await Ticker.RunAsync(clients, o.IntervalMs, TimeSpan.FromSeconds(o.Seconds));
        sampler?.Stop();
        // The intents of the measured window only, as the server's CPU is sampled over it.
        var intents = clients.Sum(c => c.IntentsSent);
        // Let what is in flight arrive before counting.
        await Task.Delay(TimeSpan.FromSeconds(2));

        var latency = new Histogram();
        long sent = 0, expected = 0, delivered = 0, errors = 0, disconnects = 0;
        foreach (var c in clients)
        {
            sent += c.Sent;
            expected += c.Sent * (o.Clients - 1);
            delivered += c.Received;
            errors += c.Errors;
            disconnects += c.Disconnected ? 1 : 0;
            latency.Merge(c.Latency);
        }
        foreach (var c in clients)
            c.Close();
        return new WorkerResult(sent, expected, delivered, errors, disconnects, latency, Client.SlowBySecond.ToArray(), intents, MatchRoom.Latency);
    }
}

/// <summary>One player connection: signs in as a guest, authenticates, and relays timed events.</summary>
internal sealed class Client
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private RawWebSocket socket = null!;
    private readonly TaskCompletionSource<bool> joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<string> moved = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int playersInRoom;
    private TaskCompletionSource<bool>? full;
    private int targetPlayers;

    private Client(int room, int seat)
    {
        Room = room;
        Seat = seat;
    }

    private string playerId = "";
    private byte[] chatTail = [];
    private MatchPlayer? match;

    /// <summary>Intents this client sent in a server-run room.</summary>
    public long IntentsSent => match is null ? 0 : Interlocked.Read(ref match.Sent);

    public void ResetIntents()
    {
        if (match is not null)
            Interlocked.Exchange(ref match.Sent, 0);
    }

    public int Room { get; }
    public int Seat { get; }
    public long Sent { get; private set; }
    public long Received;
    public long Errors;
    public bool Disconnected { get; private set; }
    public Histogram Latency { get; private set; } = new();

    /// <summary>Deliveries slower than this are also counted by the second of the window they were sent in.</summary>
    public const long SlowMicros = 10_000;

    /// <summary>Slow deliveries of this process by second since <see cref="WindowStart"/>.</summary>
    public static readonly long[] SlowBySecond = new long[120];

    /// <summary>When the current run of timed events began (system-wide monotonic ticks).</summary>
    public static long WindowStart;

    /// <summary>Forgets what the warm-up sent and received (nothing is in flight by then).</summary>
    public void ResetFigures()
    {
        Sent = 0;
        Interlocked.Exchange(ref Received, 0);
        Interlocked.Exchange(ref Errors, 0);
        Latency = new Histogram();
        Array.Clear(SlowBySecond);
    }

    public static async Task<Client> ConnectAsync(Uri server, string version, int room, int seat, bool matches = false)
    {
        var client = new Client(room, seat);
        var login = await Http.PostAsJsonAsync(new Uri(server, "/api/login/custom-id"), new { titleId = (string?)null, customId = "rb-" + Guid.NewGuid().ToString("N"), createAccount = true });
        login.EnsureSuccessStatusCode();
        var session = await login.Content.ReadFromJsonAsync<JsonElement>();
        var ticket = session.GetProperty("sessionTicket").GetString();
        // A bare relay's stand-in sign-in names no player; only the match mode needs the id.
        client.playerId = session.TryGetProperty("playerId", out var id) ? id.GetString() ?? "" : "";
        client.chatTail = Encoding.UTF8.GetBytes(";" + client.playerId + "\"}");
        if (matches)
        {
            // A server-run match takes bids: the player needs its admin-panel user and coins.
            using var link = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "/api/webapis/LinkBackendPlayer")) { Content = new FormUrlEncodedContent([]) };
            link.Headers.Add("X-Session-Ticket", ticket);
            (await Http.SendAsync(link)).EnsureSuccessStatusCode();
            client.match = new MatchPlayer(client, MatchRoom.Of(room));
        }
        using var tokenRequest = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "/api/room-token")) { Content = JsonContent.Create(new { applicationId = "tavlora" }) };
        tokenRequest.Headers.Add("X-Session-Ticket", ticket);
        var tokenAnswer = await Http.SendAsync(tokenRequest);
        tokenAnswer.EnsureSuccessStatusCode();
        var token = (await tokenAnswer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();

        var ws = new UriBuilder(server) { Scheme = server.Scheme == "https" ? "wss" : "ws", Path = "/rt/room" }.Uri;
        client.socket = await RawWebSocket.ConnectAsync(ws);
        client.SendText(JsonSerializer.Serialize(new { op = "auth", token, appId = "tavlora", appVersion = version, userId = "" }));
        var first = await client.ReceiveOneAsync();
        if (!first.Contains("\"authOk\"", StringComparison.Ordinal))
            throw new InvalidOperationException("authentication refused: " + first);
        _ = client.ReceiveLoopAsync();
        _ = client.KeepAliveAsync();
        return client;
    }

    public async Task CreateAsync(string name, int maxPlayers, bool matches = false)
    {
        if (matches)
        {
            var key = "Classic" + (maxPlayers == 2 ? "TwoPlayer" : "FourPlayer") + "10";
            SendText(JsonSerializer.Serialize(new { op = "create", name, maxPlayers, isOpen = true, isVisible = false, props = new Dictionary<string, object> { ["m"] = key, ["sm"] = 1 }, lobbyProps = new[] { "m" } }));
        }
        else
        {
            SendText(JsonSerializer.Serialize(new { op = "create", name, maxPlayers, isOpen = true, isVisible = false }));
        }
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
        SendSeed();
    }

    /// <summary>Joins the named room; the address of the room's server instead when the server sends the player there.</summary>
    public async Task<string?> JoinAsync(string name)
    {
        SendText(JsonSerializer.Serialize(new { op = "join", name }));
        if (await Task.WhenAny(joined.Task, moved.Task).WaitAsync(TimeSpan.FromSeconds(30)) == moved.Task)
            return moved.Task.Result;
        SendSeed();
        return null;
    }

    /// <summary>Players of this process sent to their room's server.</summary>
    public static int Redirected;

    private void SendSeed()
    {
        if (match is not null)
            SendText("{\"op\":\"ev\",\"c\":181,\"d\":\"" + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + "\"}");
    }

    /// <summary>The player's id, as the room names it.</summary>
    public string PlayerId => playerId;

    /// <summary>Sends an intent of a server-run match.</summary>
    public bool SendIntent(ReadOnlySpan<byte> frame) => socket.SendText(frame);

    public Task WaitForRoomFullAsync(int players)
    {
        lock (joined)
        {
            targetPlayers = players;
            if (playersInRoom >= players)
                return Task.CompletedTask;
            full = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            return full.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
    }

    /// <summary>
    /// Pings once a second while no timed events run (they keep the connection alive then): before the
    /// warm-up, and while a worker that finished its warm-up waits for the others to start the window.
    /// </summary>
    private async Task KeepAliveAsync()
    {
        try
        {
            while (socket.IsOpen)
            {
                await Task.Delay(1000);
                if (!measuring)
                    SendText("{\"op\":\"ping\"}");
            }
        }
        catch (InvalidOperationException)
        {
            Disconnected = true;
        }
    }

    private volatile bool measuring;

    /// <summary>Marks the start of the timed events: from now on they keep the connection alive.</summary>
    public void StartMeasuring() => measuring = true;

    public void StopMeasuring() => measuring = false;

    /// <summary>Sends one timed event: the send time in hexadecimal ticks of the system-wide monotonic clock (16 characters).</summary>
    public void SendTimedEvent()
    {
        Span<byte> frame = stackalloc byte[96];
        // In a server-run room the timed event is a chat line, which carries its sender's id.
        var prefix = match is null ? "{\"op\":\"ev\",\"c\":200,\"d\":\""u8 : "{\"op\":\"ev\",\"c\":175,\"d\":\""u8;
        prefix.CopyTo(frame);
        var at = prefix.Length;
        var now = (ulong)Stopwatch.GetTimestamp();
        for (var shift = 60; shift >= 0; shift -= 4)
            frame[at++] = (byte)"0123456789ABCDEF"[(int)((now >> shift) & 0xF)];
        if (match is null)
        {
            frame[at++] = (byte)'"';
            frame[at++] = (byte)'}';
        }
        else
        {
            chatTail.CopyTo(frame[at..]);
            at += chatTail.Length;
        }
        if (socket.SendText(frame[..at]))
            Sent++;
        else
            Disconnected = true;
    }

    public void Close() => socket.Close();

    private void SendText(string text)
    {
        if (!socket.SendText(Encoding.UTF8.GetBytes(text)))
            throw new InvalidOperationException("the connection closed");
    }

    private async Task<string> ReceiveOneAsync()
    {
        var message = await socket.ReceiveAsync() ?? throw new InvalidOperationException("the connection closed");
        return Encoding.UTF8.GetString(message.Span);
    }

    private async Task ReceiveLoopAsync()
    {
        while (await socket.ReceiveAsync() is { } message)
            Handle(message.Span, Stopwatch.GetTimestamp());
        Disconnected = !socket.ClosedNormally;
    }

    private void Handle(ReadOnlySpan<byte> frame, long now)
    {
        // Events are nearly every frame: read their payload without building a document.
        if (match is not null && frame.StartsWith("{\"op\":\"ev\""u8) && frame.IndexOf(",\"s\":0,"u8) > 0)
        {
            match.Take(frame, now);
            return;
        }
        if (frame.StartsWith("{\"op\":\"ev\""u8))
        {
            var at = frame.IndexOf("\"d\":\""u8);
            if (at >= 0 && frame.Length >= at + 5 + 16)
            {
                var sentAt = 0L;
                foreach (var digit in frame.Slice(at + 5, 16))
                    sentAt = (sentAt << 4) | (long)HexValue(digit);
                var micros = (now - sentAt) * 1_000_000 / Stopwatch.Frequency;
                Latency.Add(micros);
                var second = (sentAt - Volatile.Read(ref WindowStart)) / Stopwatch.Frequency;
                if (micros > SlowMicros && second >= 0 && second < SlowBySecond.Length)
                    Interlocked.Increment(ref SlowBySecond[second]);
                Interlocked.Increment(ref Received);
                return;
            }
        }
        using var doc = JsonDocument.Parse(frame.ToArray());
        var root = doc.RootElement;
        switch (root.GetProperty("op").GetString())
        {
            case "joined":
                lock (joined)
                {
                    playersInRoom = root.GetProperty("players").GetArrayLength();
                }
                joined.TrySetResult(true);
                CheckFull();
                break;
            case "playerJoined":
                lock (joined)
                {
                    playersInRoom++;
                }
                CheckFull();
                break;
            case "joinFailed" when root.TryGetProperty("code", out var code) && code.GetInt32() == 20 && root.TryGetProperty("address", out var address):
                moved.TrySetResult(address.GetString() ?? "");
                break;
            case "error" or "createFailed" or "joinFailed":
                Interlocked.Increment(ref Errors);
                Console.Error.WriteLine("relaybench: " + Encoding.UTF8.GetString(frame));
                break;
        }
    }

    private static int HexValue(byte digit) => digit <= '9' ? digit - '0' : (digit | 0x20) - 'a' + 10;

    private void CheckFull()
    {
        lock (joined)
        {
            if (full is not null && playersInRoom >= targetPlayers)
                full.TrySetResult(true);
        }
    }
}

/// <summary>
/// Sends every client's timed events from one thread: each client has its own moment within the
/// interval, spread at random so the load is even, and the thread sends whatever is due each
/// millisecond. One thread and plain socket sends keep the load client's own CPU small.
/// </summary>
internal static class Ticker
{
    public static Task RunAsync(IReadOnlyList<Client> clients, int intervalMs, TimeSpan duration)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Run(clients, intervalMs, duration);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "relaybench ticker" };
        thread.Start();
        return done.Task;
    }

    private static void Run(IReadOnlyList<Client> clients, int intervalMs, TimeSpan duration)
    {
        var slots = Enumerable.Range(0, intervalMs).Select(_ => new List<Client>()).ToArray();
        foreach (var c in clients)
        {
            c.StartMeasuring();
            slots[Random.Shared.Next(intervalMs)].Add(c);
        }
        var started = Stopwatch.GetTimestamp();
        Volatile.Write(ref Client.WindowStart, started);
        var end = duration.TotalMilliseconds;
        for (long ms = 0; ms < end; ms++)
        {
            // Sleep until this millisecond is due; a thread that fell behind catches up at once.
            while (Stopwatch.GetElapsedTime(started).TotalMilliseconds < ms)
                Thread.Sleep(1);
            foreach (var c in slots[ms % intervalMs])
                c.SendTimedEvent();
        }
        foreach (var c in clients)
            c.StopMeasuring();
    }
}

/// <summary>The clients of one server-run room in this process: when an intent went out, and who has seen its answer.</summary>
internal sealed class MatchRoom
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, MatchRoom> Rooms = new();
    private static readonly Lock LatencyGate = new();
    private long intentAt;
    private int intentSeq;
    private int answered;

    /// <summary>Intent to the last device's event, for the rooms of this process.</summary>
    public static Histogram Latency { get; private set; } = new();

    public static void ResetLatency()
    {
        lock (LatencyGate)
            Latency = new Histogram();
    }

    public static MatchRoom Of(int room) => Rooms.GetOrAdd(room, static _ => new MatchRoom());

    public int Members { get; set; }

    public int Seq => Volatile.Read(ref intentSeq);

    public void Sent(long at)
    {
        lock (this)
        {
            intentAt = at;
            intentSeq++;
            answered = 0;
        }
    }

    /// <summary>A member saw the first event after intent <paramref name="seq"/>; the last of them times it.</summary>
    public void Answered(int seq, long now)
    {
        long micros;
        lock (this)
        {
            if (seq != intentSeq || intentAt == 0 || ++answered < Members)
                return;
            micros = (now - intentAt) * 1_000_000 / Stopwatch.Frequency;
            intentAt = 0;
        }
        lock (LatencyGate)
            Latency.Add(micros);
    }
}

/// <summary>Plays one client's seat of a server-run match: follows it through the rules and sends its intents about once a second.</summary>
internal sealed class MatchPlayer(Client client, MatchRoom room)
{
    private Tavlora.Game.Multiplayer.ServerMatchFollower? follower;
    private int seat = -1;
    private int seenSeq;

    public long Sent;

    public void Take(ReadOnlySpan<byte> frame, long now)
    {
        var seq = room.Seq;
        if (seq != seenSeq)
        {
            seenSeq = seq;
            room.Answered(seq, now);
        }
        using var doc = JsonDocument.Parse(frame.ToArray());
        var code = doc.RootElement.GetProperty("c").GetInt32();
        var payload = doc.RootElement.GetProperty("d").GetString();
        lock (this)
        {
            if (code == Tavlora.Contracts.Match.MatchWire.StartGame)
            {
                follower = Tavlora.Game.Multiplayer.ServerMatchFollower.From(payload, out _);
                seat = follower is null ? -1 : follower.Start.Seats.ToList().IndexOf(client.PlayerId);
                room.Members = follower?.Start.Seats.Count ?? 0;
                return;
            }
            if (follower is null || follower.Apply(code, payload, out _) is null || follower.State.IsOver || follower.State.CurrentSeat != seat)
                return;
            var state = follower.State;
            byte[]? intent = null;
            if (code == Tavlora.Contracts.Match.MatchWire.Turn && state.Phase == Tavlora.Rules.MatchPhase.AwaitingRoll)
                intent = "{\"op\":\"ev\",\"c\":50,\"d\":null}"u8.ToArray();
            else if (code == Tavlora.Contracts.Match.MatchWire.DiceRoll && state.Phase == Tavlora.Rules.MatchPhase.AwaitingMove && Tavlora.Rules.MatchRules.ForcedMove(state) is null)
                intent = Encoding.UTF8.GetBytes("{\"op\":\"ev\",\"c\":51,\"d\":" + Tavlora.Rules.Bot.ChoosePawn(state).ToString(CultureInfo.InvariantCulture) + "}");
            if (intent is null)
                return;
            // About one intent per player per second: the room's players take turns.
            _ = Task.Delay(1000 / Math.Max(1, room.Members)).ContinueWith(_ =>
            {
                room.Sent(Stopwatch.GetTimestamp());
                if (client.SendIntent(intent))
                    Interlocked.Increment(ref Sent);
            }, TaskScheduler.Default);
        }
    }
}
