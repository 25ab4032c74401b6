/*
 * Times the store's leaderboard and history queries against a real PostgreSQL server, on data it
 * generates itself. The store first creates its tables in a throwaway schema, then LoadAsync
 * copies in players, matches and seats, and the store's backfill statements derive the leaderboard
 * totals from those rows. Only then does TimeAsync measure the store's calls one after another.
 * The scoped connection string carries the schema name to the store and to the helpers, while the
 * plain one creates and drops the schema. The drop sits in a finally block, so a failed load or
 * query still reaches it.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using NpgsqlTypes;
using Tavlora.Server.Storage;

// The history and leaderboard queries of the store on PostgreSQL at a million settled matches.
//
//   dotnet run -c Release --project bench/Tavlora.HistoryBench -- --postgres "Host=...;Username=...;Database=..."
//       [--matches 1000000] [--players 100000] [--calls 200]
//
// It makes a fresh schema, lets the store create its tables and indexes, bulk-loads settled matches over
// the last 52 weeks (70 % two seats, 25 % four, 5 % private rooms; bots in some seats; players drawn
// with a skew so that some have thousands of matches), fills the leaderboard totals as the schema step
// does (with the seats' end times), and times the store's own calls: every board (week and all time, coins and wins, 2 and 4 seats)
// with the caller's own rank, for a player at the top, in the middle and with no place, and the history
// of a heavy and of a typical player. The schema is dropped at the end.

var options = args.Select((a, i) => (a, i)).Where(x => x.a.StartsWith("--", StringComparison.Ordinal))
    .ToDictionary(x => x.a[2..], x => x.i + 1 < args.Length ? args[x.i + 1] : "", StringComparer.Ordinal);
// An option given last, without a value, is stored as an empty string, so a bare "--postgres" ends
// here too.
if (!options.TryGetValue("postgres", out var connection) || connection.Length == 0)
{
    Console.Error.WriteLine("usage: --postgres CONNECTION [--matches N] [--players N] [--calls N]");
    return 2;
}
// The numbers are parsed before the schema is created, so a malformed one throws while there is
// nothing to drop.
var matches = int.Parse(options.GetValueOrDefault("matches", "1000000"), CultureInfo.InvariantCulture);
var players = int.Parse(options.GetValueOrDefault("players", "100000"), CultureInfo.InvariantCulture);
var calls = int.Parse(options.GetValueOrDefault("calls", "200"), CultureInfo.InvariantCulture);
// The name holds only lower-case letters, digits and underscores, so the SQL below can use it
// unquoted.
var schema = "history_bench_" + Guid.NewGuid().ToString("N")[..12];
await ExecAsync(connection, "CREATE SCHEMA " + schema);
// With the search path set, unqualified table names in the store's SQL and in the COPY commands
// resolve to the new schema.
var scoped = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString;
try
{
    await using (var store = new PostgresBackendStore(scoped))
        await store.InitializeAsync(default);
    // One instant serves both the load and the week boards, so the newest matches fall in the week
    // that is queried.
    var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    var load = Stopwatch.StartNew();
    var (heavy, typical) = await LoadAsync(scoped, matches, players, now);
    Console.WriteLine($"loaded {matches:N0} settled matches of {players:N0} players in {load.Elapsed.TotalSeconds:F1} s");
    var fill = Stopwatch.StartNew();
    // This has to follow the load: COPY fills only players, matches and seats, and the totals are
    // computed from them.
    foreach (var sql in SchemaMigrations.HistoryBackfill)
        await ExecAsync(scoped, sql);
    // VACUUM cannot run inside a transaction, so it goes as a statement of its own. ANALYZE gives
    // the planner statistics for the freshly loaded rows.
    await ExecAsync(scoped, "VACUUM ANALYZE");
    Console.WriteLine($"leaderboard totals filled in {fill.Elapsed.TotalSeconds:F1} s: {await ScalarAsync(scoped, "SELECT count(*) FROM leaderboard_totals"):N0} rows; "
        + $"seats {await ScalarAsync(scoped, "SELECT count(*) FROM match_seats"):N0}");

    // This store is disposed when the try block ends, before the finally block drops the schema.
    await using var s = new PostgresBackendStore(scoped);
    await s.InitializeAsync(default);
    var week = Tavlora.Contracts.Leaderboards.WeekStartMs(now);
    // The leader of the all-time, two-seat coin board is the "top" player in every row below. At
    // least one player must have a total on that board, as the first entry is read directly.
    var top = (await s.LeaderboardAsync(new BoardKey(0, 2, false), "", 1, default)).Top[0].PlayerId;
    // Loaded ids are "P" and 15 digits, so this one matches no row.
    var nobody = "NOBODY0000000000";
    Console.WriteLine($"{"call",-44} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
    // Period 0 means all time. Two periods, two seat counts, two orders and three callers make 24
    // timed rows.
    foreach (var period in new[] { week, 0L })
    {
        foreach (var seats in new[] { 2, 4 })
        {
            foreach (var wins in new[] { false, true })
            {
                foreach (var (who, id) in new[] { ("top", top), ("middle", typical), ("none", nobody) })
                {
                    var board = new BoardKey(period, seats, wins);
                    await TimeAsync($"board {(period == 0 ? "all" : "week")} {seats} seats {(wins ? "wins" : "coins")}, {who}", calls, () => s.LeaderboardAsync(board, id, 100, default));
                }
            }
        }
    }
    await TimeAsync("history of the busiest player (last 50)", calls, () => s.ListPlayerMatchesAsync(heavy, 50, default));
    await TimeAsync("history of a typical player (last 50)", calls, () => s.ListPlayerMatchesAsync(typical, 50, default));
    Console.WriteLine($"busiest player: {await ScalarAsync(scoped, $"SELECT count(*) FROM match_seats WHERE player_id = '{heavy}'"):N0} matches; typical: {await ScalarAsync(scoped, $"SELECT count(*) FROM match_seats WHERE player_id = '{typical}'"):N0}");
    Console.WriteLine("PostgreSQL " + await ScalarAsync(scoped, "SHOW server_version") + ", " + Environment.ProcessorCount + " cores");
}
finally
{
    await ExecAsync(connection, "DROP SCHEMA " + schema + " CASCADE");
}
return 0;

// Calls run one at a time, so the figures are single-caller latencies. There must be at least one
// call, because the percentiles index into the array.
static async Task TimeAsync<T>(string name, int calls, Func<Task<T>> call)
{
    // Five untimed calls first, so that connecting, JIT compilation and cold caches do not land in
    // the figures.
    for (var i = 0; i < 5; i++)
        await call();
    var times = new double[calls];
    for (var i = 0; i < calls; i++)
    {
        var t = Stopwatch.GetTimestamp();
        await call();
        times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
    Array.Sort(times);
    // With 200 calls the sorted indexes are 100 for p50, 198 for p99 and 199 for the maximum.
    Console.WriteLine($"{name,-44} {times[calls / 2],8:F2} {times[(int)(calls * 0.99)],8:F2} {times[^1],8:F2}");
}

// Players PLAYER0000000001 ... with admin-panel user ids; matches by COPY in binary form.
static async Task<(string Heavy, string Typical)> LoadAsync(string cs, int matches, int players, long now)
{
    // The fixed seed repeats the same picks for the same arguments. Adding or reordering a random
    // call changes all the data after it.
    var random = new Random(7);
    // Player 42 becomes "P000000000000042", always 16 characters.
    string Player(int i) => "P" + i.ToString("D15", CultureInfo.InvariantCulture);
    // A skewed pick: low numbers much more often (about a square law).
    int Pick() => (int)(players * Math.Pow(random.NextDouble(), 2.2));
    await using var c = new NpgsqlConnection(cs);
    await c.OpenAsync();
    await using (var w = await c.BeginBinaryImportAsync("COPY players (id, display_name, created_ms) FROM STDIN (FORMAT BINARY)"))
    {
        for (var i = 0; i < players; i++)
        {
            await w.StartRowAsync();
            await w.WriteAsync(Player(i), NpgsqlDbType.Text);
            await w.WriteAsync("Player " + i.ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            await w.WriteAsync(now, NpgsqlDbType.Bigint);
        }
        // Without completion, disposing the importer cancels the COPY and no row is kept.
        await w.CompleteAsync();
    }
    // 364 days is exactly 52 weeks, 31,449,600,000 ms, which needs a long.
    const long year = 364L * 86_400_000;
    // The three arrays share one index: table 1 has a bid of 200 and a first prize of 390 with two
    // seats or 770 with four.
    var bids = new[] { 10, 200, 500, 1000 };
    var prizes2 = new[] { 19, 390, 975, 1950 };
    var prizes4 = new[] { 37, 770, 1925, 3850 };
    await using var mw = await c.BeginBinaryImportAsync(
        "COPY matches (id, room, node, mode, kind, bid, status, commitment, server_seed, first_seat, turns, started_ms, ended_ms, end_reason) FROM STDIN (FORMAT BINARY)");
    // A connection runs one COPY at a time, so seats wait in memory until the matches are written.
    // The mix averages 2.55 seats a match, so room for three seldom has to grow.
    var seatRows = new List<(string, int, string, long?, long, int?, long)>(matches * 3);
    for (var m = 0; m < matches; m++)
    {
        var roll = random.Next(100);
        // Rolls 0 to 69 give two seats, 70 to 94 four, and 95 to 99 a private room of two to four.
        var kind = roll < 70 ? "TwoPlayer" : roll < 95 ? "FourPlayer" : "Private";
        var count = kind == "TwoPlayer" ? 2 : kind == "FourPlayer" ? 4 : 2 + random.Next(3);
        var table = random.Next(4);
        var id = m.ToString("x32", CultureInfo.InvariantCulture);
        var ended = now - (long)(random.NextDouble() * year);
        await mw.StartRowAsync();
        await mw.WriteAsync(id, NpgsqlDbType.Text);
        await mw.WriteAsync("room", NpgsqlDbType.Text);
        await mw.WriteAsync("node", NpgsqlDbType.Text);
        await mw.WriteAsync("Classic", NpgsqlDbType.Text);
        await mw.WriteAsync(kind, NpgsqlDbType.Text);
        // Binary COPY does no conversion, so the value is widened to match the bigint column.
        await mw.WriteAsync((long)bids[table], NpgsqlDbType.Bigint);
        await mw.WriteAsync("settled", NpgsqlDbType.Text);
        await mw.WriteAsync(new string('c', 64), NpgsqlDbType.Text);
        await mw.WriteAsync(new string('5', 64), NpgsqlDbType.Text);
        await mw.WriteAsync(0, NpgsqlDbType.Integer);
        await mw.WriteAsync(60, NpgsqlDbType.Integer);
        await mw.WriteAsync(ended - 600_000, NpgsqlDbType.Bigint);
        await mw.WriteAsync(ended, NpgsqlDbType.Bigint);
        await mw.WriteAsync("finished", NpgsqlDbType.Text);
        // Keeps a player from sitting twice in one match. Bot seats use up a pick too, though it
        // is not stored.
        var taken = new HashSet<int>();
        for (var seat = 0; seat < count; seat++)
        {
            // Seat 0 is always a person, so every match counts for somebody; private rooms have no
            // bots.
            var bot = seat > 0 && kind != "Private" && random.Next(3) == 0;
            int who;
            // A random value of 0.5 picks player 21,763 of 100,000. Repeats are drawn again, so a
            // four-seat match needs at least four players to choose from.
            do
                who = Pick();
            while (!taken.Add(who));
            var place = seat + 1;
            // Places follow seat order. At table 1 four seats get 770, 200 (the bid back), 0 and
            // 0, and two seats get 390 and 0.
            var prize = place == 1 ? (count == 2 ? prizes2[table] : prizes4[table]) : place == 2 && count > 2 ? bids[table] : 0;
            // Bots carry no user id, bid or prize. A person's user id is the pick plus one, so it
            // starts at 1.
            seatRows.Add((id, seat, bot ? "_BOT" + seat : Player(who), bot ? null : who + 1, bot ? 0 : bids[table], place, bot ? 0 : prize));
        }
    }
    await mw.CompleteAsync();
    // Ends the first COPY now rather than at the end of the method, which frees the connection for
    // the seats.
    await mw.DisposeAsync();
    await using (var sw = await c.BeginBinaryImportAsync("COPY match_seats (match_id, seat, player_id, user_id, device_seed, bid, place, prize) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var (match, seat, player, user, bid, place, prize) in seatRows)
        {
            await sw.StartRowAsync();
            await sw.WriteAsync(match, NpgsqlDbType.Text);
            await sw.WriteAsync(seat, NpgsqlDbType.Integer);
            await sw.WriteAsync(player, NpgsqlDbType.Text);
            if (user is { } u)
                await sw.WriteAsync(u, NpgsqlDbType.Bigint);
            else
                await sw.WriteNullAsync();
            await sw.WriteAsync("", NpgsqlDbType.Text);
            await sw.WriteAsync(bid, NpgsqlDbType.Bigint);
            await sw.WriteAsync(place!.Value, NpgsqlDbType.Integer);
            await sw.WriteAsync(prize, NpgsqlDbType.Bigint);
        }
        await sw.CompleteAsync();
    }
    // Player 0 is the likeliest pick, about 0.5 % of draws among 100,000 players; the one a third
    // of the way along stands for a typical player.
    return (Player(0), Player(players / 3));
}

// Each statement opens its own connection, so nothing set on one carries over to the next. The
// timeout of 0 means no limit, which the backfill and VACUUM may need on large loads.
static async Task ExecAsync(string cs, string sql)
{
    await using var c = new NpgsqlConnection(cs);
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 0 };
    await cmd.ExecuteNonQueryAsync();
}

// Returns the first column of the first row, or null when there is no row.
static async Task<object?> ScalarAsync(string cs, string sql)
{
    await using var c = new NpgsqlConnection(cs);
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 0 };
    return await cmd.ExecuteScalarAsync();
}
