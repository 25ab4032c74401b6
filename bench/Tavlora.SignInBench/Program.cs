/*
 * Measures how many guest sign-ins a second a server handles and how long each takes. The
 * arguments choose between a loopback server that already runs and one started here with its own
 * data folder and, if asked, its own PostgreSQL schema. An unreported warm-up goes before the
 * measured run; both use RunAsync, whose workers share one counter and one latency array.
 * Guessers, if any, run from before the first CPU reading until after the second. Cleanup stops
 * the server before removing the data it used. The exit code is 0 without failures, 1 with some
 * and 2 for a refused address.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

// Guest sign-in load client: each sign-in is what the game does on a first start, a custom-id login that
// creates the account and then the room-service token for it, over HTTP on loopback. Bounded in count
// and time, loopback only.
//
//   dotnet run -c Release --project bench/Tavlora.SignInBench -- [--clients 64] [--count 50000] [--seconds 30]
//       [--server http://127.0.0.1:5280 | --postgres "Host=...;Username=...;Database=..."] [--guessers 64]
// Without --server it starts the server program as a separate process on a free loopback port with its
// data in a fresh temporary folder (SQLite, or a fresh schema of the PostgreSQL database given with
// --postgres, dropped afterwards), and reports its CPU time.
// --guessers N adds N clients that guess admin-panel passwords of unknown addresses all the while (the
// server it starts then allows unlimited attempts, so that every guess costs a full password hash).

var options = ParseArguments(args);
// Out-of-range values are pulled to the nearest bound, not refused: --clients 5000 runs with 1024.
var clients = Math.Clamp(Int(options, "clients", 64), 1, 1024);
var count = Math.Clamp(Int(options, "count", 50_000), 1, 1_000_000);
var seconds = Math.Clamp(Int(options, "seconds", 30), 1, 120);
var warmup = Math.Clamp(Int(options, "warmup", 2_000), 0, 100_000);
var guessers = Math.Clamp(Int(options, "guessers", 0), 0, 512);

Process? serverProcess = null;
string? dataDir = null;
string? postgresSchema = null;
Uri server;
if (options.TryGetValue("server", out var given))
{
    server = new Uri(given);
    // A host that parses as an IP address must be a loopback one; a name passes only as localhost,
    // so no DNS lookup decides.
    if (!IPAddress.TryParse(server.Host, out var ip) ? server.Host != "localhost" : !IPAddress.IsLoopback(ip))
    {
        Console.Error.WriteLine("Refusing " + server.Host + ": the sign-in benchmark runs against loopback only.");
        return 2;
    }
}
else
{
    dataDir = Path.Combine(Path.GetTempPath(), "tavlora-signin-bench-" + Guid.NewGuid().ToString("N"));
    var postgres = options.GetValueOrDefault("postgres");
    if (postgres is not null)
    {
        // Every run starts from empty tables, like a fresh SQLite file.
        postgresSchema = "signin_bench_" + Guid.NewGuid().ToString("N")[..12];
        await PostgresAsync(postgres, "CREATE SCHEMA " + postgresSchema);
        // The search path makes unqualified table names land in the new schema. The options keep
        // the original string, which the final drop uses.
        postgres = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = postgresSchema }.ConnectionString;
    }
    (serverProcess, server) = await StartServerAsync(dataDir, postgres, guessers > 0);
}

try
{
    // One connection per client keeps clients from queueing for the pool, and the endless lifetime
    // keeps planned reconnects out of the latencies.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseCookies = false })
    {
        BaseAddress = server,
        Timeout = TimeSpan.FromSeconds(30),
    };
    // A random prefix keeps custom ids from repeating those of an earlier run, which would log in
    // to existing accounts. The added "w" separates warm-up ids such as bench-1a2b3c4d-w0 from
    // bench-1a2b3c4d-0.
    var run = "bench-" + Guid.NewGuid().ToString("N")[..8] + "-";
    if (warmup > 0)
        await RunAsync(http, run + "w", Math.Min(warmup, count), clients, TimeSpan.FromSeconds(seconds));
    using var stopGuessing = new CancellationTokenSource();
    // An array of one element because async methods cannot take ref parameters; the guessers all
    // increment this one slot.
    var guesses = new long[1];
    var guessing = Enumerable.Range(0, guessers).Select(g => Task.Run(() => GuessAsync(server, g, guesses, stopGuessing.Token))).ToList();
    if (guessers > 0)
        await Task.Delay(TimeSpan.FromSeconds(2));
    // Read right before and after the measured run, so startup and warm-up stay out of the
    // difference.
    var cpuBefore = ServerCpu(serverProcess);
    var result = await RunAsync(http, run, count, clients, TimeSpan.FromSeconds(seconds));
    var cpuAfter = ServerCpu(serverProcess);
    // Must come before the wait: the guessers loop until this token is cancelled, which also
    // aborts their requests in flight.
    await stopGuessing.CancelAsync();
    await Task.WhenAll(guessing);

    var sorted = result.Latencies.Order().ToArray();
    // Nearest-rank percentile: with 5 latencies, q 0.50 gives ceil(2.5) - 1 = index 2, the middle
    // one, and q 0.99 gives index 4, the largest.
    double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{sorted.Length} guest sign-ins (login + room token) with {clients} concurrent clients in {result.Elapsed.TotalSeconds:0.00} s: {sorted.Length / result.Elapsed.TotalSeconds:0} /s"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"latency ms: p50 {P(0.50):0.0}  p90 {P(0.90):0.0}  p99 {P(0.99):0.0}  max {(sorted.Length == 0 ? double.NaN : sorted[^1]):0.0}   failed {result.Failures}"));
    if (guessers > 0)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"meanwhile {guessers} guessers made {guesses[0]} password guesses ({guesses[0] / result.Elapsed.TotalSeconds:0} /s)"));
    // CPU time over wall time gives cores: 30 CPU seconds in 10 seconds print 3.00. Spread over
    // 60,000 sign-ins, the same 30 seconds print 500 µs each. Work caused by guessers is included.
    if (serverProcess is not null)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server CPU: {(cpuAfter - cpuBefore).TotalSeconds / result.Elapsed.TotalSeconds:0.00} cores, {(cpuAfter - cpuBefore).TotalMilliseconds * 1000 / Math.Max(1, sorted.Length):0} µs a sign-in ({(options.ContainsKey("postgres") ? "PostgreSQL" : "SQLite")})"));
    return result.Failures == 0 ? 0 : 1;
}
finally
{
    // The process goes first because it may still hold files in the folder and connections to the
    // schema.
    if (serverProcess is not null)
    {
        serverProcess.Kill(entireProcessTree: true);
        await serverProcess.WaitForExitAsync();
        serverProcess.Dispose();
    }
    if (postgresSchema is not null)
        await PostgresAsync(options["postgres"], "DROP SCHEMA " + postgresSchema + " CASCADE");
    if (dataDir is not null)
    {
        // A folder that cannot be deleted because of an I/O error is left behind, so that it does
        // not hide the result of the run.
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

// Each worker starts its next sign-in only when the last has ended, so at most "clients" are in
// flight. Ends when count numbers are handed out or the limit has passed.
static async Task<Result> RunAsync(HttpClient http, string prefix, int count, int clients, TimeSpan limit)
{
    var latencies = new double[count];
    var done = 0;
    // Starts at -1 so that the first increment hands out 0. It may run past count, by one step per
    // worker at most.
    var next = -1;
    var failures = 0;
    var stopAt = Stopwatch.StartNew();
    async Task Worker()
    {
        // Checked only between sign-ins: one already begun is finished, so the elapsed time can
        // exceed the limit.
        while (stopAt.Elapsed < limit)
        {
            var i = Interlocked.Increment(ref next);
            if (i >= count)
                return;
            var started = Stopwatch.GetTimestamp();
            if (await SignInAsync(http, prefix + i.ToString(CultureInfo.InvariantCulture)))
            {
                // The slot comes from the number of successes, not from i, so failures leave no
                // gaps: 7 successes out of 10 fill slots 0 to 6.
                latencies[Interlocked.Increment(ref done) - 1] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
            else
            {
                Interlocked.Increment(ref failures);
            }
        }
    }
    await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(Worker)));
    return new Result(latencies[..done], stopAt.Elapsed, failures);
}

// Both requests count as one sign-in, the second needing the ticket from the first. A refusing
// status, a connection error or a timeout gives false; other exceptions, such as for a malformed
// body, surface through RunAsync.
static async Task<bool> SignInAsync(HttpClient http, string customId)
{
    try
    {
        // Built without escaping, which works because the ids hold only letters, digits and
        // hyphens.
        using var login = await http.PostAsync("/api/login/custom-id", Json("{\"customId\":\"" + customId + "\",\"createAccount\":true}"));
        if (!login.IsSuccessStatusCode)
            return false;
        using var body = JsonDocument.Parse(await login.Content.ReadAsStreamAsync());
        var ticket = body.RootElement.GetProperty("sessionTicket").GetString()!;
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/room-token") { Content = Json("{\"applicationId\":\"tavlora\"}") };
        request.Headers.Add("X-Session-Ticket", ticket);
        using var token = await http.SendAsync(request);
        return token.IsSuccessStatusCode;
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
    {
        return false;
    }
}

static async Task PostgresAsync(string connectionString, string sql)
{
    await using var c = new Npgsql.NpgsqlConnection(connectionString);
    await c.OpenAsync();
    await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
    await cmd.ExecuteNonQueryAsync();
}

static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

// One guesser: credential checks of unknown addresses, one after another, until stopped.
static async Task GuessAsync(Uri server, int guesser, long[] guesses, CancellationToken stop)
{
    // Its own client, so guesses do not take connections from the sign-ins' pool.
    using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
    for (var i = 0; !stop.IsCancellationRequested; i++)
    {
        try
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["Email"] = "guess" + guesser.ToString(CultureInfo.InvariantCulture) + "-" + i.ToString(CultureInfo.InvariantCulture) + "@example.invalid",
                ["Password"] = "password" + i.ToString(CultureInfo.InvariantCulture),
            });
            using var answer = await http.PostAsync("/api/webapis/CheckUserStatus", form, stop);
            // Counts every answer, whatever its status.
            Interlocked.Increment(ref guesses[0]);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Stopped, or the server shed the guess.
        }
    }
}

// Returns once the server has printed its address; from then on the caller owns the process and
// must stop it.
static async Task<(Process, Uri)> StartServerAsync(string dataDir, string? postgres, bool unlimitedGuesses)
{
    var dll = Path.Combine(AppContext.BaseDirectory, "Tavlora.Server.dll");
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    // Port 0 lets the system pick a free port, which is why the address has to be read from the
    // output.
    foreach (var a in new[] { dll, "--port", "0", "--data-dir", dataDir, "--log-level", "Warning" })
        start.ArgumentList.Add(a);
    if (postgres is not null)
        start.ArgumentList.Add("--PostgresConnectionString=" + postgres);
    if (unlimitedGuesses)
    {
        start.ArgumentList.Add("--PasswordAttemptsPerAddress=100000000");
        start.ArgumentList.Add("--PasswordAttemptsPerAccount=100000000");
    }
    // Turns on the server garbage collector, so the figures hold for that mode.
    start.Environment["DOTNET_gcServer"] = "1";
    var p = Process.Start(start)!;
    p.ErrorDataReceived += (_, e) =>
    {
        if (e.Data is not null)
            Console.Error.WriteLine("[server] " + e.Data);
    };
    p.BeginErrorReadLine();
    // Bounds the whole wait for the address line; on expiry the read throws. If the output ends
    // first, the loop falls through to the exception below.
    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
    while (await p.StandardOutput.ReadLineAsync(timeout.Token) is string line)
    {
        const string marker = "Tavlora server running at ";
        if (line.StartsWith(marker, StringComparison.Ordinal))
        {
            var address = new Uri(line[marker.Length..].Split(' ')[0]);
            // Keep draining its output so the server never blocks on a full pipe.
            _ = Task.Run(async () =>
            {
                while (await p.StandardOutput.ReadLineAsync() is not null)
                {
                }
            });
            return (p, address);
        }
    }
    throw new InvalidOperationException("The server did not start.");
}

static TimeSpan ServerCpu(Process? p)
{
    if (p is null)
        return TimeSpan.Zero;
    // Process caches its figures; without this the second reading could repeat the first.
    p.Refresh();
    return p.TotalProcessorTime;
}

// Takes "--name value", "--name=value" and a bare "--name", stored as "true". Only the first "="
// splits, so a connection string keeps its own. Names ignore case and the last duplicate wins.
static Dictionary<string, string> ParseArguments(string[] args)
{
    var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    for (var i = 0; i < args.Length; i++)
    {
        if (!args[i].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("Unknown argument " + args[i]);
        var name = args[i][2..];
        var eq = name.IndexOf('=', StringComparison.Ordinal);
        if (eq >= 0)
            result[name[..eq]] = name[(eq + 1)..];
        else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            result[name] = args[++i];
        else
            result[name] = "true";
    }
    return result;
}

// A missing or unparsable number silently becomes the fallback.
static int Int(Dictionary<string, string> options, string name, int fallback) =>
    options.TryGetValue(name, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

/// <summary>
/// Latencies are in milliseconds and cover successful sign-ins only.
/// </summary>
internal sealed record Result(double[] Latencies, TimeSpan Elapsed, int Failures);
