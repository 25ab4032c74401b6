/*
 * Exercises purchases, wheel spins, video rewards, transfers, social gifts and match coins over
 * HTTP, and checks that the server alone sets the amounts and applies a repeated request once. A
 * test starts a server through StartAsync, signs in a guest and sends operations with that guest's
 * ticket. It then compares the answer with a separate balance read, so that an answer cannot vouch
 * for itself. Several tests end with the ledger check, which compares the sum of balances with the
 * sum of entries over the whole store. The parallel test also runs on PostgreSQL when a connection
 * string is set in the environment.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Npgsql;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Backend;

/// <summary>The coin operations over real HTTP against the server: each decided by the server, once per key.</summary>
public sealed class CoinOperationsTests
{
    /// <summary>
    /// The balance a new guest begins with; expected figures below are offsets from it, so it must
    /// match what the server grants.
    /// </summary>
    private const long Start = 5000;

    /// <summary>
    /// Stores the parallel test runs on. SQLite needs no setup; PostgreSQL joins when
    /// TAVLORA_TEST_PG holds a non-blank connection string, so a machine without it runs fewer
    /// cases instead of failing.
    /// </summary>
    public static TheoryData<string> Stores
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("TAVLORA_TEST_PG")))
                data.Add("postgres");
            return data;
        }
    }

    /// <summary>A server on SQLite, or on PostgreSQL in a schema of its own.</summary>
    private static async Task<BackendServer> StartAsync(string store = "sqlite", Action<ServerOptions>? more = null)
    {
        // Stays null for SQLite, which leaves the server without a PostgreSQL connection string.
        string? pg = null;
        if (store == "postgres")
        {
            var cs = Environment.GetEnvironmentVariable("TAVLORA_TEST_PG")!;
            // A new name per start keeps runs on the same database apart. The "N" format has no
            // hyphens, so the name is valid in SQL without quotes; an identifier cannot be sent as
            // a parameter, hence the concatenation below.
            var schema = "coins_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(cs))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
                await cmd.ExecuteNonQueryAsync();
            }
            // With the search path set, table names without a schema resolve inside the new one.
            // The schema has to exist before the server starts using it.
            pg = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString;
        }
        // The callback runs after BackendServer has filled in its test defaults, and the caller's
        // changes run last, so a test can override either.
        return await BackendServer.StartAsync(o =>
        {
            o.PostgresConnectionString = pg;
            more?.Invoke(o);
        });
    }

    private static long Coins(JsonElement body) => body.GetProperty("coins").GetInt64();

    private static string Code(JsonElement body) => body.GetProperty("code").GetString()!;

    /// <summary>
    /// Reads the balance in a request of its own, so a test sees what the server stored and not
    /// what the previous answer claimed. A refused read fails here instead of giving a misleading
    /// figure.
    /// </summary>
    private static async Task<long> BalanceAsync(BackendServer server, string ticket)
    {
        var (status, body) = await server.CallAsync(BackendRoutes.CoinBalance, new { }, ticket);
        Assert.Equal(HttpStatusCode.OK, status);
        return Coins(body);
    }

    /// <summary>The whole-store check as the operator pages and /health take it.</summary>
    private static Task<LedgerCheck> CheckAsync(BackendServer server) =>
        Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Tavlora.Server.Admin.LedgerCheckCache>(server.Services).RefreshAsync(default);

    /// <summary>An answer without the time left to the free spin, which is counted from the moment of asking.</summary>
    private static string Stable(JsonElement body) =>
        string.Join(",", body.EnumerateObject().Where(p => p.Name != "nextFreeInMs").Select(p => p.Name + "=" + p.Value));

    /// <summary>
    /// The request names a kind and an index but no price: the 1000 coins taken for chat pack 0
    /// come from the server.
    /// </summary>
    [Fact]
    public async Task A_purchase_takes_the_servers_price_writes_the_list_and_a_read_right_after_shows_the_same()
    {
        await using var server = await StartAsync();
        var (player, ticket) = await server.GuestAsync();

        var (status, body) = await server.CallAsync(BackendRoutes.BuyPack, new { kind = "chat", index = 0, key = "k1" }, ticket);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((Start - 1000, ";'0'"), (Coins(body), body.GetProperty("list").GetString()));
        // A refresh at once (the ledger's read and the admin panel's) cannot bring an older figure back.
        Assert.Equal(Start - 1000, await BalanceAsync(server, ticket));
        // The list is read again through the general user data route, to show that the purchase
        // wrote the player's record and did not merely answer with it.
        var (_, record) = await server.CallAsync(BackendRoutes.GetUserData, new { playerId = player }, ticket);
        Assert.Equal(";'0'", record.GetProperty("data").GetProperty("Chats").GetProperty("value").GetString());
        Assert.True((await CheckAsync(server)).Holds);
    }

    /// <summary>
    /// Covers the refusals one after another on a single account, then opens the same data with a
    /// second server to show that nothing else was written.
    /// </summary>
    [Fact]
    public async Task A_refused_purchase_charges_nothing_owns_nothing_and_stays_so_after_a_restart()
    {
        // The test needs a folder of its own: BackendServer deletes the one it created when
        // disposed, but not a DataDir set by the caller, so the database outlives the first
        // server.
        var dir = Path.Combine(Path.GetTempPath(), "tavlora-coins-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared outside the first server's block because the same ticket is used again
            // after the restart, which also shows that the session survives it.
            string player;
            string ticket;
            await using (var server = await StartAsync(more: o => o.DataDir = dir))
            {
                (player, ticket) = await server.GuestAsync();
                (string Kind, int Index, string Key, HttpStatusCode Status, string? Code, long Coins)[] steps =
                [
                    ("chat", 1, "a", HttpStatusCode.OK, null, 0),
                    ("chat", 1, "b", HttpStatusCode.Conflict, CoinErrorCodes.AlreadyOwned, 0),
                    ("emoji", 0, "c", HttpStatusCode.Conflict, CoinErrorCodes.NotEnoughCoins, 0),
                    ("chat", 6, "d", HttpStatusCode.BadRequest, BackendErrorCodes.InvalidParameter, 0),
                    ("sticker", 0, "e", HttpStatusCode.BadRequest, BackendErrorCodes.InvalidParameter, 0),
                ];
                // Chat pack 1 costs the whole 5000, so the balance is 0 from the first step on.
                // The rest must leave it there: the same pack under a new key, a pack that cannot
                // be paid for, an index out of range and an unknown kind.
                foreach (var (kind, index, key, expected, code, coins) in steps)
                {
                    var (status, body) = await server.CallAsync(BackendRoutes.BuyPack, new { kind, index, key }, ticket);
                    Assert.Equal(expected, status);
                    // The accepted step has no error code, so its status and balance are checked
                    // instead.
                    if (code is not null)
                        Assert.Equal(code, Code(body));
                    Assert.Equal(coins, await BalanceAsync(server, ticket));
                }
            }
            await using (var again = await StartAsync(more: o => o.DataDir = dir))
            {
                Assert.Equal(0, await BalanceAsync(again, ticket));
                var (_, record) = await again.CallAsync(BackendRoutes.GetUserData, new { playerId = player }, ticket);
                Assert.Equal(";'1'", record.GetProperty("data").GetProperty("Chats").GetProperty("value").GetString());
                // The refused emoji purchase must leave no Emoji entry at all, not even an empty
                // one.
                Assert.False(record.GetProperty("data").TryGetProperty("Emoji", out _));
                Assert.True((await CheckAsync(again)).Holds);
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the server is gone,
            // which on Windows makes the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Owned packs may change through a purchase but not through the general record update, or a
    /// device could give itself packs.
    /// </summary>
    [Fact]
    public async Task The_bought_lists_cannot_be_written_by_the_device()
    {
        await using var server = await StartAsync();
        var (player, ticket) = await server.GuestAsync();
        // A new record's empty lists are taken; a list with a pack in it is refused, and nothing of that update is kept.
        var (fresh, _) = await server.CallAsync(BackendRoutes.UpdateUserData, new { data = new Dictionary<string, string> { ["Chats"] = "", ["Emoji"] = "", ["PlayerName"] = "Ann" }, permission = "Public" }, ticket);
        Assert.Equal(HttpStatusCode.OK, fresh);
        // The name is sent along with the forbidden list to show that an update is taken whole or
        // not at all: afterwards it must still be Ann.
        var (refused, body) = await server.CallAsync(BackendRoutes.UpdateUserData, new { data = new Dictionary<string, string> { ["Emoji"] = ";'4'", ["PlayerName"] = "Bob" }, permission = "Public" }, ticket);
        Assert.Equal((HttpStatusCode.BadRequest, BackendErrorCodes.InvalidParameter), (refused, Code(body)));
        var (_, record) = await server.CallAsync(BackendRoutes.GetUserData, new { playerId = player }, ticket);
        var data = record.GetProperty("data");
        Assert.Equal(("", "Ann"), (data.GetProperty("Emoji").GetProperty("value").GetString(), data.GetProperty("PlayerName").GetProperty("value").GetString()));
    }

    /// <summary>
    /// Sends each operation twice with an identical body, as a device would after losing an answer.
    /// </summary>
    [Fact]
    public async Task Every_operation_retried_with_its_key_is_answered_again_and_applied_once()
    {
        await using var server = await StartAsync();
        var (_, ticket) = await server.GuestAsync();
        var (_, other) = await server.GuestAsync();
        // Transfers address the receiver by the admin panel's numeric id, so the second guest must
        // be linked before the operations are built.
        var (_, otherLink, _) = await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: other);
        var otherId = JsonDocument.Parse(otherLink).RootElement.GetProperty("ID").GetInt64();

        (string Route, object Body)[] operations =
        [
            (BackendRoutes.BuyPack, new { kind = "emoji", index = 0, key = "r1" }),
            (BackendRoutes.SpinWheel, new { key = "r2" }),
            (BackendRoutes.VideoReward, new { clipId = "clip-1", key = "r3" }),
            (BackendRoutes.TransferCoins, new { toUserId = otherId, coins = 600, key = "r4" }),
            (BackendRoutes.MatchCoins, new { kind = "bid", matchId = "room-7#1", amount = 200 }),
        ];
        // The operations run in order on one account, so each starts from the balance the previous
        // one left. The match bid has no key field; its repeat is recognised from the same match,
        // kind and amount.
        foreach (var (route, body) in operations)
        {
            var before = await BalanceAsync(server, ticket);
            var first = await server.CallAsync(route, body, ticket);
            var after = await BalanceAsync(server, ticket);
            var second = await server.CallAsync(route, body, ticket);
            Assert.Equal(HttpStatusCode.OK, first.Status);
            // Without this check, an operation that did nothing would pass the retry checks below.
            Assert.NotEqual(before, after);
            // The same answer (the wheel: the same sector), and the balance moved once.
            Assert.Equal(Stable(first.Body), Stable(second.Body));
            Assert.Equal(after, await BalanceAsync(server, ticket));
        }
        // Seen from the receiver: one transfer of 600 gives 5600, while a repeat applied twice
        // would give 6200.
        Assert.Equal(Start + 600, (await server.CallAsync(BackendRoutes.CoinBalance, new { }, other)).Body.GetProperty("coins").GetInt64());
        Assert.True((await CheckAsync(server)).Holds);
    }

    [Fact]
    public async Task The_wheel_is_free_for_a_new_player_then_charged_until_the_servers_clock_brings_the_next()
    {
        // A three-hour interval ensures that the second spin falls well before the next free one.
        await using var server = await StartAsync(more: o => o.WheelFreeInterval = TimeSpan.FromHours(3));
        var (_, ticket) = await server.GuestAsync();
        var (_, state) = await server.CallAsync(BackendRoutes.WheelState, new { }, ticket);
        // A new player waits 0 ms for the free spin and already sees the price of a paid one.
        Assert.Equal((0L, 300), (state.GetProperty("nextFreeInMs").GetInt64(), state.GetProperty("turnCost").GetInt32()));

        var (_, free) = await server.CallAsync(BackendRoutes.SpinWheel, new { key = "s1" }, ticket);
        var sector = free.GetProperty("sector").GetInt32();
        Assert.True(free.GetProperty("free").GetBoolean());
        // The prize must be the table's amount for the sector answered, so the sector shown and
        // the coins paid cannot disagree.
        Assert.Equal(CoinTables.WheelSectors[sector].Coins, free.GetProperty("prize").GetInt64());
        Assert.Equal(Start + CoinTables.WheelSectors[sector].Coins, Coins(free));
        // Three hours are 10,800,000 ms. The time left is counted when the server answers, so up
        // to a minute less is accepted, but never more than the interval.
        Assert.InRange(free.GetProperty("nextFreeInMs").GetInt64(), 3 * 3_600_000 - 60_000, 3 * 3_600_000);

        var (_, paid) = await server.CallAsync(BackendRoutes.SpinWheel, new { key = "s2" }, ticket);
        Assert.False(paid.GetProperty("free").GetBoolean());
        Assert.Equal(300, paid.GetProperty("charged").GetInt64());
        // Starts from the balance after the free spin: if that was 5100 and the paid prize is 50,
        // the result is 5100 - 300 + 50 = 4850.
        Assert.Equal(Coins(free) - 300 + paid.GetProperty("prize").GetInt64(), Coins(paid));
    }

    /// <summary>
    /// Two separate limits are tested: a clip pays once whatever key it comes with, and an hour
    /// pays for at most six clips here.
    /// </summary>
    [Fact]
    public async Task Rewarded_videos_are_paid_once_per_clip_and_at_most_the_hours_cap()
    {
        await using var server = await StartAsync(more: o => o.VideoRewardsPerHour = 6);
        var (_, ticket) = await server.GuestAsync();
        for (var i = 0; i < 6; i++)
        {
            // Each clip adds 250, so the first answer shows 5250 and the sixth 6500.
            var (ok, body) = await server.CallAsync(BackendRoutes.VideoReward, new { clipId = "c" + i, key = "v" + i }, ticket);
            Assert.Equal((HttpStatusCode.OK, Start + ((i + 1) * 250L)), (ok, Coins(body)));
        }
        // The key is new, so this is no retry, and the clip itself must be recognised. The hour is
        // already full at this point, yet the answer names the clip and not the limit.
        var (again, clip) = await server.CallAsync(BackendRoutes.VideoReward, new { clipId = "c0", key = "v-again" }, ticket);
        Assert.Equal((HttpStatusCode.Conflict, CoinErrorCodes.ClipAlreadyPaid), (again, Code(clip)));
        // A clip never seen before, so the hourly limit is what remains to refuse it.
        var (capped, cap) = await server.CallAsync(BackendRoutes.VideoReward, new { clipId = "c7", key = "v7" }, ticket);
        Assert.Equal((HttpStatusCode.TooManyRequests, CoinErrorCodes.VideoLimitReached), (capped, Code(cap)));
        // Six rewards of 250 make 1500; neither refusal added anything.
        Assert.Equal(Start + 1500, await BalanceAsync(server, ticket));
    }

    [Fact]
    public async Task Linking_a_social_account_pays_its_gift_once_in_the_players_life()
    {
        await using var server = await StartAsync();
        var (_, ticket) = await server.GuestAsync();
        var (token, _) = await server.SocialPersonAsync("Lee");
        // The same link is made twice and both calls succeed, so the second must be accepted
        // without paying the 15000 again.
        for (var i = 0; i < 2; i++)
        {
            var (status, _) = await server.CallAsync(BackendRoutes.LinkSocial, new { accessToken = token, forceLink = true }, ticket);
            Assert.Equal(HttpStatusCode.OK, status);
        }
        Assert.Equal(Start + 15000, await BalanceAsync(server, ticket));
    }

    /// <summary>
    /// A zero bid, a prize far too large and an unknown kind are refused; 3850 is accepted as a
    /// prize.
    /// </summary>
    [Theory]
    [InlineData("bid", 0, HttpStatusCode.BadRequest)]
    [InlineData("prize", 1_000_000, HttpStatusCode.BadRequest)]
    [InlineData("bonus", 10, HttpStatusCode.BadRequest)]
    [InlineData("prize", 3850, HttpStatusCode.OK)]
    public async Task A_match_credit_is_only_a_prize_a_table_pays(string kind, long amount, HttpStatusCode expected)
    {
        await using var server = await StartAsync();
        var (_, ticket) = await server.GuestAsync();
        var (status, _) = await server.CallAsync(BackendRoutes.MatchCoins, new { kind, matchId = "m#1", amount }, ticket);
        Assert.Equal(expected, status);
        // A refusal must leave the opening balance as it was, not just answer with an error.
        Assert.Equal(expected == HttpStatusCode.OK ? Start + amount : Start, await BalanceAsync(server, ticket));
    }

    /// <summary>
    /// Loads the store with concurrent, duplicated requests, then works out from the answers what
    /// the total must be and compares it with the ledger.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Two_hundred_parallel_purchases_spins_and_transfers_on_one_account_and_across_accounts_stay_exact(string store)
    {
        await using var server = await StartAsync(store);
        var accounts = new List<(string Ticket, long Id)>();
        for (var i = 0; i < 4; i++)
        {
            var (_, ticket) = await server.GuestAsync();
            // Linking gives each account the numeric id that transfers to it need.
            var (_, link, _) = await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: ticket);
            accounts.Add((ticket, JsonDocument.Parse(link).RootElement.GetProperty("ID").GetInt64()));
        }
        // Most of the work on the first account, the rest across all four; every request is sent twice at
        // once with its key, as a device retrying a lost answer would.
        (string Route, object Body, int From) Operation(int i)
        {
            // Four of five operations use account 0, which makes them compete for one balance. The
            // fifth uses i % 4: 9 goes to account 1, 14 to account 2, and 4 falls back on account
            // 0.
            var from = i % 5 == 4 ? i % 4 : 0;
            // The kind of work follows i % 3. Purchases walk through five packs of two kinds, so
            // packs come up again and are refused as owned: 0 and 30 both ask for chat pack 0. In
            // the transfer branch i % 3 is 2, so the receiver is (from + 3) % 4 and never the
            // sender: operation 14 sends 514 coins from account 2 to account 1.
            return (i % 3) switch
            {
                0 => (BackendRoutes.BuyPack, new { kind = i % 2 == 0 ? "chat" : "emoji", index = i / 3 % 5, key = "p" + i }, from),
                1 => (BackendRoutes.SpinWheel, new { key = "s" + i }, from),
                _ => (BackendRoutes.TransferCoins, new { toUserId = accounts[(from + 1 + (i % 3)) % 4].Id, coins = 500 + i, key = "t" + i }, from),
            };
        }
        // Filled from many tasks at once, so it has to be a concurrent dictionary.
        var answers = new ConcurrentDictionary<int, (HttpStatusCode Status, JsonElement Body)[]>();
        await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            var (route, body, from) = Operation(i);
            // Both copies go out in parallel with the same key, so the second may arrive while the
            // first is still being decided, which a retry in sequence would not test.
            var pair = await Task.WhenAll(Task.Run(() => server.CallAsync(route, body, accounts[from].Ticket)), Task.Run(() => server.CallAsync(route, body, accounts[from].Ticket)));
            answers[i] = pair;
        }));

        // Four accounts at 5000 make 20,000. Purchases lower this total and spins change it by
        // prize minus charge, while transfers only move coins between the accounts and need no
        // term below.
        long expectedTotal = accounts.Count * Start;
        for (var i = 0; i < 200; i++)
        {
            var pair = answers[i];
            // A conflict is a normal outcome here, for a pack already owned or too few coins;
            // another status fails the test and names the operation.
            Assert.All(pair, a => Assert.True(a.Status is HttpStatusCode.OK or HttpStatusCode.Conflict, i + ": " + a.Status + " " + a.Body));
            // Sent twice, applied at most once: when both were answered OK, the second was the first's answer again.
            if (pair.FirstOrDefault(a => a.Status == HttpStatusCode.OK) is not { Body.ValueKind: JsonValueKind.Object } ok)
                continue;
            // Reached only with an OK answer: when neither copy has one, FirstOrDefault gives a
            // default tuple whose body is of kind Undefined, and the loop has moved on.
            Assert.True(ok.Body.GetProperty("coins").GetInt64() >= 0);
            // Repeats the choice made in Operation, so the two must change together. Operation 3
            // is odd and 3 / 3 % 5 is 1, so the price is that of emoji pack 1, subtracted once for
            // the pair.
            if (i % 3 == 0)
            {
                var kind = i % 2 == 0 ? CoinTables.ChatPackPrices : CoinTables.EmojiPackPrices;
                expectedTotal -= kind[i / 3 % 5];
            }
            else if (i % 3 == 1)
            {
                // Sectors can be compared only when both copies were accepted; two different ones
                // would mean that the wheel was spun twice for one key.
                if (pair.All(a => a.Status == HttpStatusCode.OK))
                    Assert.Equal(pair[0].Body.GetProperty("sector").GetInt32(), pair[1].Body.GetProperty("sector").GetInt32());
                expectedTotal += ok.Body.GetProperty("prize").GetInt64() - ok.Body.GetProperty("charged").GetInt64();
            }
        }
        var check = await CheckAsync(server);
        Assert.True(check.Holds, $"balances {check.BalanceSum}, entries {check.EntrySum}");
        // The ledger could agree with itself and still be wrong, for example after a double charge
        // recorded twice, so its sum is also held against the total built from the answers.
        Assert.Equal(expectedTotal, check.BalanceSum);
        // A correct sum could hide one account below zero and another too high, so each balance is
        // checked against its limits.
        foreach (var (ticket, _) in accounts)
            Assert.InRange(await BalanceAsync(server, ticket), 0, IBackendStore.MaxBalance);
    }
}
