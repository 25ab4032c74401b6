/*
 * Runs storage scenarios against SQLite and PostgreSQL through the one interface IBackendStore. A
 * theory takes a kind name from Stores and hands it to Fresh.CreateAsync, which makes an empty
 * folder or schema, opens a store over it and initialises it. The test then works on Fresh.Store,
 * and its await using closes the store before removing the data. Random folder and schema names
 * keep tests from seeing one another's rows. Times are passed in as plain numbers, so expiry is
 * checked without waiting.
 */
using Npgsql;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Storage;

/// <summary>
/// One suite for every store. SQLite always runs, in a temp folder; PostgreSQL runs when TAVLORA_TEST_PG
/// holds a connection string, each test in a schema of its own that is dropped afterwards.
/// </summary>
public sealed partial class StoreSuite
{
    /// <summary>
    /// The role in this connection string must be able to create and drop schemas, and to end the
    /// connections that the store opened with it.
    /// </summary>
    private const string PgVariable = "TAVLORA_TEST_PG";

    /// <summary>
    /// MemberData finds this by name, so it must stay public and static. CreateAsync treats any
    /// kind other than "sqlite" as PostgreSQL, so a third name here needs a branch there.
    /// </summary>
    public static TheoryData<string> Stores
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            // A blank value counts as unset, just as in PostgresConfiguredAttribute. The theories
            // then simply have no "postgres" row, while the PostgreSQL facts are reported as
            // skipped.
            if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PgVariable)))
                data.Add("postgres");
            return data;
        }
    }

    /// <summary>Carries the skip message when no PostgreSQL is given; otherwise checks that data outlives a reconnect.</summary>
    [PostgresConfigured]
    public async Task Postgres_store_keeps_data_across_connections()
    {
        await using var f = await Fresh.CreateAsync("postgres");
        Assert.True(await f.Store.TryCreatePlayerAsync(Player("A", custom: "c"), default));
        Assert.Equal("A", (await f.Store.FindPlayerByCustomIdAsync("c", default))?.Id);
    }

    /// <summary>
    /// Ends the store's connections from the server side, then requires it to recover without being
    /// reopened: at most one write may fail, and earlier data must still be readable.
    /// </summary>
    [PostgresConfigured]
    public async Task Postgres_writer_comes_back_on_a_new_connection_when_its_own_is_cut()
    {
        await using var f = await Fresh.CreateAsync("postgres");
        var s = f.Store;
        // Makes the store use its writing connection before the cut, and leaves a row to look for
        // afterwards.
        await s.PutTokenAsync("before", "session", "P1", 1000, default);
        // Uses the plain connection string, whose application name is not the random schema name,
        // so the query below does not end its own connection.
        await using (var admin = new NpgsqlConnection(Environment.GetEnvironmentVariable(PgVariable)))
        {
            await admin.OpenAsync();
            // The count is of matching connections, since pg_terminate_backend returns a boolean
            // and count skips only nulls. It does not tell how many really ended.
            await using var cut = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @a", admin);
            cut.Parameters.AddWithValue("a", f.Schema!);
            // With no match nothing would have been cut, and the rest of the test would pass
            // without testing recovery.
            Assert.True((long)(await cut.ExecuteScalarAsync())! >= 1);
        }

        // The batch on the cut connection may fail as "cannot write now"; the next ones go through.
        var failures = 0;
        // A different token name per round keeps a late write from clashing with an earlier one.
        // If "after0" is refused, "after1" and "after2" must both succeed.
        for (var i = 0; i < 3; i++)
        {
            try
            {
                // Only StoreUnavailableException is tolerated. A raw database error escaping from
                // the store fails the test at once.
                await s.PutTokenAsync("after" + i, "session", "P1", 1000, default);
            }
            catch (StoreUnavailableException)
            {
                failures++;
            }
        }
        Assert.True(failures <= 1, failures + " writes failed after the cut");
        // A cut connection must not leave the store marked as failed once later writes have gone
        // through.
        Assert.Null(s.WriteFailure);
        Assert.Equal("P1", await s.GetTokenSubjectAsync("before", "session", 0, default));
        // Checks the last token and not the first, because "after0" is the one that may have been
        // lost with the connection.
        Assert.Equal("P1", await s.GetTokenSubjectAsync("after2", "session", 0, default));
    }

    /// <summary>
    /// Decides in its constructor whether the fact runs: a non-null Skip makes xUnit report the
    /// test as skipped with that text.
    /// </summary>
    private sealed class PostgresConfiguredAttribute : FactAttribute
    {
        public PostgresConfiguredAttribute()
        {
            if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PgVariable)))
                Skip = "PostgreSQL store tests skipped: set " + PgVariable + " to a connection string (for example Host=127.0.0.1;Port=5432;Username=postgres;Database=postgres) to run them.";
        }
    }

    /// <summary>A fresh, initialised store; disposing it removes its data.</summary>
    private sealed class Fresh : IAsyncDisposable
    {
        /// <summary>
        /// Exactly one of dir and schema is set, and DisposeAsync uses that to choose what to
        /// remove.
        /// </summary>
        private readonly string? dir;
        private readonly string? schema;
        /// <summary>
        /// The connection string without the schema's search path, kept because the schema is
        /// dropped after the store has closed.
        /// </summary>
        private readonly string? adminConnection;
        /// <summary>
        /// Builds a store over the same file or schema on each call, which is what lets ReopenAsync
        /// find the earlier data again.
        /// </summary>
        private readonly Func<IBackendStore> open;

        private Fresh(Func<IBackendStore> open, string? dir, string? schema, string? adminConnection)
        {
            this.open = open;
            // This only constructs the store. CreateAsync must still await InitializeAsync, which
            // a constructor cannot do.
            Store = open();
            this.dir = dir;
            this.schema = schema;
            this.adminConnection = adminConnection;
        }

        /// <summary>
        /// ReopenAsync replaces this object, so a test that copied it into a local must read it
        /// again after reopening.
        /// </summary>
        public IBackendStore Store { get; private set; }

        /// <summary>The PostgreSQL schema of this store (null for SQLite).</summary>
        public string? Schema => schema;

        /// <summary>Closes the store and opens its data again, as a restarted server does.</summary>
        public async Task ReopenAsync()
        {
            // The old store must be closed first, so that its work is finished and two stores do
            // not hold the same data at once.
            await Store.DisposeAsync();
            Store = open();
            await Store.InitializeAsync(default);
        }

        /// <summary>
        /// Prepares the place for the data, runs beforeStart on a raw connection if given, and only
        /// then opens the store. That order lets a test plant tables the store will find at its
        /// first start.
        /// </summary>
        public static async Task<Fresh> CreateAsync(string kind, Func<System.Data.Common.DbConnection, Task>? beforeStart = null)
        {
            Fresh fresh;
            if (kind == "sqlite")
            {
                var dir = Path.Combine(Path.GetTempPath(), "tavlora-store-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(dir);
                if (beforeStart is not null)
                {
                    // The file name must match the one given to the store below. Without pooling,
                    // disposing the connection really closes the file, so no handle lingers to
                    // block deleting the folder later.
                    await using var raw = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "t.db") + ";Pooling=False");
                    await raw.OpenAsync();
                    await beforeStart(raw);
                }
                fresh = new Fresh(() => new SqliteBackendStore(Path.Combine(dir, "t.db")), dir, null, null);
            }
            else
            {
                var cs = Environment.GetEnvironmentVariable(PgVariable)!;
                // "t_" and 32 hex digits make 34 lower-case characters, within PostgreSQL's
                // 63-byte limit for names. The name needs no quotes, so it can be joined into the
                // SQL, where a parameter is not allowed.
                var schema = "t_" + Guid.NewGuid().ToString("N");
                // The schema must exist before the scoped connection is used, as PostgreSQL cannot
                // create unqualified tables when the search path names no existing schema.
                await using (var c = new NpgsqlConnection(cs))
                {
                    await c.OpenAsync();
                    await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
                    await cmd.ExecuteNonQueryAsync();
                }
                // Named after its schema, so that a test can find this store's connections on the server.
                var scoped = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema, ApplicationName = schema }.ConnectionString;
                // Uses the scoped string, so unqualified table names in beforeStart land in this
                // test's schema, where the store will look for them.
                if (beforeStart is not null)
                {
                    await using var raw = new NpgsqlConnection(scoped);
                    await raw.OpenAsync();
                    await beforeStart(raw);
                }
                fresh = new Fresh(() => new PostgresBackendStore(scoped), null, schema, cs);
            }
            await fresh.Store.InitializeAsync(default);
            // A second start against the same data must neither fail nor lose anything.
            await fresh.Store.InitializeAsync(default);
            return fresh;
        }

        /// <summary>
        /// The store closes first: an open database file can block deleting the folder, and open
        /// transactions can hold up DROP SCHEMA.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await Store.DisposeAsync();
            // The folder still holds the database file, and a delete that is not recursive throws
            // on a folder with content.
            if (dir is not null)
                Directory.Delete(dir, recursive: true);
            if (schema is not null)
            {
                await using var c = new NpgsqlConnection(adminConnection);
                await c.OpenAsync();
                // CASCADE is needed because the schema still contains the store's tables.
                await using var cmd = new NpgsqlCommand("DROP SCHEMA " + schema + " CASCADE", c);
                await cmd.ExecuteNonQueryAsync();
            }
        }
    }

    /// <summary>
    /// Identities left out stay null, and null does not clash with null: several tests create
    /// players that have only an id.
    /// </summary>
    private static PlayerRow Player(string id, string? custom = null, string? email = null, string? social = null) => new(id, custom, email, null, social, "", 1);

    /// <summary>
    /// The id is passed as 0 because the store assigns the real one. Tests must use the row that
    /// TryCreateAdminUserAsync returns.
    /// </summary>
    private static AdminUserRow User(string? email, long coins, string? player = null) => new(0, "N", email, null, "", player, "email", coins, 0);

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Players_are_unique_by_id_custom_id_email_and_social_id(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        Assert.True(await s.TryCreatePlayerAsync(Player("A", custom: "c1", email: "a@x.org"), default));
        Assert.True(await s.TryCreatePlayerAsync(Player("B", social: "s1"), default));
        // Each row repeats just one value already taken: the id, the custom id, the email or the
        // social id. A missing uniqueness rule therefore shows up by itself.
        PlayerRow[] clashes = [Player("A"), Player("C", custom: "c1"), Player("D", email: "a@x.org"), Player("E", social: "s1")];
        foreach (var clash in clashes)
            Assert.False(await s.TryCreatePlayerAsync(clash, default));

        Assert.Equal("A", (await s.FindPlayerByCustomIdAsync("c1", default))?.Id);
        Assert.Equal("A", (await s.FindPlayerByEmailAsync("a@x.org", default))?.Id);
        Assert.Equal("B", (await s.FindPlayerBySocialIdAsync("s1", default))?.Id);
        // The refused "C" must leave no row behind, although its id was free.
        Assert.Null(await s.GetPlayerAsync("C", default));
        // Unknown social ids are left out of the result, with no null or error in their place.
        Assert.Equal(["B"], (await s.FindPlayersBySocialIdsAsync(["s1", "nobody"], default)).Select(p => p.Id).ToArray());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Social_link_moves_only_when_forced(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        await s.TryCreatePlayerAsync(Player("A", social: "s1"), default);
        await s.TryCreatePlayerAsync(Player("B"), default);
        // Without force the link is refused and "A" keeps it. With force it moves to "B" and is
        // cleared on "A", so the id still has one holder.
        Assert.Equal(LinkOutcome.ClaimedByOther, await s.LinkSocialAsync("B", "s1", false, default));
        Assert.Equal("A", (await s.FindPlayerBySocialIdAsync("s1", default))?.Id);
        Assert.Equal(LinkOutcome.Linked, await s.LinkSocialAsync("B", "s1", true, default));
        Assert.Equal("B", (await s.FindPlayerBySocialIdAsync("s1", default))?.Id);
        Assert.Null((await s.GetPlayerAsync("A", default))!.SocialId);
        // Force takes an id away from another player but does not replace the caller's own link:
        // "B" already holds "s1", so "s2" is refused.
        Assert.Equal(LinkOutcome.AlreadyLinkedOther, await s.LinkSocialAsync("B", "s2", true, default));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task User_data_upserts_per_key_with_its_permission(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        await s.TryCreatePlayerAsync(Player("A"), default);
        await s.UpdateUserDataAsync("A", new Dictionary<string, string> { ["Coins"] = "5000", ["Chats"] = "" }, 0, 10, default);
        // Leaves out "Chats", which must keep its value, permission 0 and time 10. The key with
        // SQL in it shows that keys are stored as text and not run.
        await s.UpdateUserDataAsync("A", new Dictionary<string, string> { ["Coins"] = "4000", ["Name'; DROP TABLE players; --"] = "ünïcødé ;'2'" }, 1, 20, default);

        // Sorted here by ordinal comparison, so the result depends neither on the order the store
        // returns nor on a database collation.
        Assert.Equal(
            [("Chats", "", 0, 10L), ("Coins", "4000", 1, 20L), ("Name'; DROP TABLE players; --", "ünïcødé ;'2'", 1, 20L)],
            (await s.GetUserDataAsync("A", default)).Select(r => (r.Key, r.Value, r.Permission, r.UpdatedMs)).OrderBy(r => r.Key, StringComparer.Ordinal).ToArray());
        Assert.NotNull(await s.GetPlayerAsync("A", default));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Friends_keep_their_order_and_refuse_duplicates(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        foreach (var id in new[] { "A", "B", "C" })
            await s.TryCreatePlayerAsync(Player(id), default);
        // Both friends get time 5, and "C" is added before "B". The expected order C, B therefore
        // shows that ties follow insertion and not the id.
        Assert.True(await s.AddFriendAsync("A", "C", 5, default));
        Assert.True(await s.AddFriendAsync("A", "B", 5, default));
        Assert.False(await s.AddFriendAsync("A", "C", 6, default));
        Assert.Equal(["C", "B"], (await s.ListFriendsAsync("A", default)).Select(x => x.PlayerId).ToArray());
        Assert.True(await s.RemoveFriendAsync("A", "C", default));
        Assert.False(await s.RemoveFriendAsync("A", "C", default));
        Assert.Equal(["B"], (await s.ListFriendsAsync("A", default)).Select(x => x.PlayerId).ToArray());
        // AddFriendAsync writes one direction only: "A" lists "B", yet "B" lists nobody.
        Assert.Empty(await s.ListFriendsAsync("B", default));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_friend_request_becomes_a_friendship_when_the_other_side_asks_too_even_at_the_same_moment(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        foreach (var id in new[] { "A", "B", "C", "D" })
            await s.TryCreatePlayerAsync(Player(id), default);
        Assert.False(await s.RequestFriendAsync("A", "B", 1, default));
        // Asking twice from the same side is no acceptance. False means the request is still open,
        // and the lists checked next stay empty.
        Assert.False(await s.RequestFriendAsync("A", "B", 2, default));
        Assert.Empty(await s.ListFriendsAsync("A", default));
        Assert.Empty(await s.ListPlayersBefriendingAsync("B", default));
        Assert.True(await s.RequestFriendAsync("B", "A", 3, default));
        Assert.Equal(["B"], (await s.ListFriendsAsync("A", default)).Select(x => x.PlayerId).ToArray());
        Assert.Equal(["A"], (await s.ListFriendsAsync("B", default)).Select(x => x.PlayerId).ToArray());
        Assert.Equal(["B"], (await s.ListPlayersBefriendingAsync("A", default)).ToArray());

        // Both ask at once, many times over: every pair ends as friends, never as two open requests.
        for (var round = 0; round < 10; round++)
        {
            // Removal works on one direction, so both sides are cleared before each round. The
            // first round finds nothing to remove, which is why the result is ignored.
            foreach (var id in new[] { "C", "D" })
            {
                await s.RemoveFriendAsync(id, id == "C" ? "D" : "C", default);
            }
            // The two answers are not compared, as timing decides which call completes the
            // friendship.
            await Task.WhenAll(s.RequestFriendAsync("C", "D", 4, default), s.RequestFriendAsync("D", "C", 4, default));
            Assert.Equal(["D"], (await s.ListFriendsAsync("C", default)).Select(x => x.PlayerId).ToArray());
            Assert.Equal(["C"], (await s.ListFriendsAsync("D", default)).Select(x => x.PlayerId).ToArray());
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Tokens_answer_only_for_their_kind_until_they_expire(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        await s.PutTokenAsync("h1", "session", "P1", 1000, default);
        await s.PutTokenAsync("h2", "session", "P1", 1000, default);
        await s.PutTokenAsync("h3", "room", "P1", 1000, default);

        // The expiry time itself is already too late: a token ending at 1000 answers at 999 and
        // not at 1000.
        Assert.Equal("P1", await s.GetTokenSubjectAsync("h1", "session", 999, default));
        Assert.Null(await s.GetTokenSubjectAsync("h1", "session", 1000, default));
        Assert.Null(await s.GetTokenSubjectAsync("h1", "room", 999, default));
        await s.DeleteTokensOfSubjectAsync("session", "P1", default);
        // Asks at time 0, so a null here can only come from the deletion and not from expiry. The
        // "room" token of the same subject must survive.
        Assert.Null(await s.GetTokenSubjectAsync("h2", "session", 0, default));
        Assert.Equal("P1", await s.GetTokenSubjectAsync("h3", "room", 0, default));
        await s.DeleteTokenAsync("h3", default);
        Assert.Null(await s.GetTokenSubjectAsync("h3", "room", 0, default));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Admin_users_unique_by_email_and_player_with_the_start_recorded(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        await s.TryCreatePlayerAsync(Player("P"), default);
        var a = await s.TryCreateAdminUserAsync(User("a@x.org", 5000), "registration", 7, default);
        var b = await s.TryCreateAdminUserAsync(User(null, 20000, "P"), "backend", 8, default);
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotEqual(a.Id, b.Id);
        // Null means refused. The first attempt repeats an email and the second a player, each
        // with the other value left null.
        Assert.Null(await s.TryCreateAdminUserAsync(User("a@x.org", 1), "x", 9, default));
        Assert.Null(await s.TryCreateAdminUserAsync(User(null, 1, "P"), "x", 9, default));

        Assert.Equal(b.Id, (await s.FindAdminUserByBackendPlayerAsync("P", default))?.Id);
        // "P" already belongs to the second user, so linking it to the first is refused.
        Assert.False(await s.LinkAdminUserAsync(a.Id, "P", default));
        // The opening coins are booked as a ledger entry, so amount and balance are both 5000. A
        // single entry also shows that the refused attempts booked nothing on this user.
        var change = Assert.Single(await s.ListLedgerAsync(a.Id, 10, null, default));
        Assert.Equal((5000L, 5000L, "sign-up", "registration", 7L), (change.Amount, change.BalanceAfter, change.Reason, change.Actor, change.AtMs));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Transfers_and_adjustments_never_go_below_their_floor(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        // One coin more than the transfer below, to hit the floor of 1 exactly: 501 - 501 = 0 is
        // refused, 501 - 500 = 1 is allowed.
        var a = (await s.TryCreateAdminUserAsync(User("a@x.org", 501), "t", 0, default))!;
        var b = (await s.TryCreateAdminUserAsync(User("b@x.org", 0), "t", 0, default))!;

        (long From, long To, long Amount, TransferOutcome Outcome, long A, long B)[] steps =
        [
            (a.Id, b.Id, 501, TransferOutcome.NotEnoughCoins, 501, 0),
            (a.Id, b.Id, 500, TransferOutcome.Done, 1, 500),
            (a.Id, 999_999, 1, TransferOutcome.UnknownReceiver, 1, 500),
            (999_999, a.Id, 1, TransferOutcome.UnknownSender, 1, 500),
            (b.Id, a.Id, 499, TransferOutcome.Done, 500, 1),
        ];
        // Both balances are read after each step, so a refused transfer must have left sender and
        // receiver unchanged.
        foreach (var (from, to, amount, outcome, ca, cb) in steps)
        {
            Assert.Equal(outcome, await s.TransferAsync(from, to, amount, 1, "t", 0, default));
            Assert.Equal((ca, cb), ((await s.GetAdminUserAsync(a.Id, default))!.Coins, (await s.GetAdminUserAsync(b.Id, default))!.Coins));
        }
        // Adjustments have a floor of 0, not 1: from 500, taking 501 gives null and taking 500
        // gives 0. An unknown user gives null too.
        Assert.Null(await s.AdjustBalanceAsync(a.Id, -501, "too much", "op", 0, default));
        Assert.Equal(0, await s.AdjustBalanceAsync(a.Id, -500, "all of it", "op", 0, default));
        Assert.Null(await s.AdjustBalanceAsync(424242, 5, "nobody", "op", 0, default));
        // With a limit of 1 the ledger returns its newest entry. If the list is not exactly one
        // entry long, the default tuple makes the comparison fail.
        Assert.Equal(("operator", "all of it", "op", -500L, 0L), (await s.ListLedgerAsync(a.Id, 1, null, default)) is [var last] ? (last.Reason, last.Reference, last.Actor, last.Amount, last.BalanceAfter) : default);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Concurrent_transfers_keep_every_coin_and_the_floor(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        var a = (await s.TryCreateAdminUserAsync(User("a@x.org", 1000), "t", 0, default))!;
        var b = (await s.TryCreateAdminUserAsync(User("b@x.org", 1000), "t", 0, default))!;

        // Both directions at once: a lock order fault shows as a deadlock error, a lost update as missing coins.
        var work = Enumerable.Range(0, 40).Select(i => Task.Run(() => i % 2 == 0
            ? s.TransferAsync(a.Id, b.Id, 150, 1, "t", 0, default)
            : s.TransferAsync(b.Id, a.Id, 150, 1, "t", 0, default)));
        // Outcomes are ignored because a run of transfers one way may hit the floor: six take 1000
        // down to 100, and a seventh is refused until coins come back.
        await Task.WhenAll(work);

        var ca = (await s.GetAdminUserAsync(a.Id, default))!.Coins;
        var cb = (await s.GetAdminUserAsync(b.Id, default))!.Coins;
        Assert.Equal(2000, ca + cb);
        Assert.True(ca >= 1 && cb >= 1, $"balances {ca} and {cb}");
        // Filtering by reason leaves out the opening 1000, so the sum must equal the change in
        // balance. The limit of 1000 is far above the 41 entries possible here.
        var history = (await s.ListLedgerAsync(a.Id, 1000, null, default)).Where(c => c.Reason == "transfer").Sum(c => c.Amount);
        Assert.Equal(ca - 1000, history);
        Assert.True((await s.CheckLedgerAsync(default)).Holds);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Search_matches_text_literally_and_games_total_their_amounts(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        // The two names differ only where one has an underscore. Taken as a LIKE wildcard, "ana_"
        // would match both, and "%" would match everyone.
        var pct = (await s.TryCreateAdminUserAsync(User("100%@x.org", 1) with { FullName = "Ana_Bel" }, "t", 0, default))!;
        var other = (await s.TryCreateAdminUserAsync(User("z@x.org", 1) with { FullName = "AnaXBel" }, "t", 0, default))!;

        Assert.Equal([pct.Id], (await s.SearchAdminUsersAsync("%", 10, 0, default)).Select(u => u.Id).ToArray());
        Assert.Equal([pct.Id], (await s.SearchAdminUsersAsync("ana_", 10, 0, default)).Select(u => u.Id).ToArray());
        // Matching ignores case, and the user created later comes first.
        Assert.Equal([other.Id, pct.Id], (await s.SearchAdminUsersAsync("ANA", 10, 0, default)).Select(u => u.Id).ToArray());
        // A search for a number also finds the user with that id.
        Assert.Equal([other.Id], (await s.SearchAdminUsersAsync(other.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), 10, 0, default)).Select(u => u.Id).ToArray());
        // Null text matches everyone. A limit of 1 after skipping 1 gives the second in the order,
        // which is the older user.
        Assert.Equal([pct.Id], (await s.SearchAdminUsersAsync(null, 1, 1, default)).Select(u => u.Id).ToArray());

        await s.AddGameAsync(new GameRow(0, pct.Id, "2Players Game", "1000", "100", "Complete", 1), default);
        await s.AddGameAsync(new GameRow(0, other.Id, "4Players Game", "5000", "500", "Complete", 2), default);
        // Amounts are stored as text. Empty ones still count as a game but add 0, giving 3 games,
        // 1000 + 5000 = 6000 and 100 + 500 = 600.
        await s.AddGameAsync(new GameRow(0, other.Id, "", "", "", "Complete", 3), default);
        Assert.Equal(new GameTotals(3, 6000, 600), await s.GetGameTotalsAsync(null, default));
        Assert.Equal(new GameTotals(2, 5000, 500), await s.GetGameTotalsAsync(other.Id, default));
        Assert.Equal(["", "4Players Game"], (await s.ListGamesAsync(other.Id, 10, 0, default)).Select(g => g.GameName).ToArray());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Device_requests_hand_out_their_person_once(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        await s.CreateSocialPersonAsync(new SocialPersonRow("p1", "Mira", "3", 0), default);
        await s.CreateDeviceRequestAsync(new DeviceRequestRow("r1", "d1", null, 100), default);

        // True with no person means the request is known but not yet approved. Taking it in this
        // state must not use it up, or the approval below would fail.
        Assert.Equal((true, (string?)null), await s.TakeDeviceRequestAsync("d1", 50, default));
        // The request expires at 100, so approval at exactly 100 is too late. At 50 it succeeds
        // once, and a repeat is refused.
        Assert.False(await s.ApproveDeviceRequestAsync("r1", "p1", 100, default));
        Assert.True(await s.ApproveDeviceRequestAsync("r1", "p1", 50, default));
        Assert.False(await s.ApproveDeviceRequestAsync("r1", "p1", 50, default));
        Assert.Equal((true, (string?)"p1"), await s.TakeDeviceRequestAsync("d1", 50, default));
        // Handing out the person ended the request, so the same code is now unknown.
        Assert.Equal((false, (string?)null), await s.TakeDeviceRequestAsync("d1", 50, default));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_database_of_the_first_schema_is_upgraded_in_place_keeping_its_rows(string kind)
    {
        // The first release created its tables without recording a version.
        await using var f = await Fresh.CreateAsync(kind, async raw =>
        {
            // The column definition for generated ids differs between the two databases, so the
            // first schema's statements take it as an argument.
            var identity = kind == "sqlite" ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
            // The user row names no id and gets 1 in the empty table. The coin_changes row relies
            // on that with its user_id of 1, so the order of these rows matters.
            string[] rows =
            [
                "INSERT INTO players (id, custom_id, email, password_hash, social_id, display_name, created_ms) VALUES ('P1', 'device-1', NULL, NULL, NULL, 'Old Timer', 7)",
                "INSERT INTO admin_users (full_name, email, password_hash, phone, backend_player_id, kind, coins, created_ms) VALUES ('Old Timer', NULL, NULL, '', 'P1', 'guest', 4321, 7)",
                "INSERT INTO coin_changes (user_id, delta, balance_after, reason, actor, at_ms) VALUES (1, 4321, 4321, 'starting balance', 'x', 7)",
                "INSERT INTO tokens (token_hash, kind, subject, expires_ms) VALUES ('H', 'session', 'P1', 9000000000000)",
            ];
            foreach (var sql in SchemaMigrations.V1(identity).Concat(rows))
            {
                await using var cmd = raw.CreateCommand();
                cmd.CommandText = sql;
                await cmd.ExecuteNonQueryAsync();
            }
        });
        var s = f.Store;

        // Each version must be listed once, from 1 to the latest, although the planted tables
        // recorded none and CreateAsync initialises twice.
        Assert.Equal(Enumerable.Range(1, SchemaMigrations.Latest).ToArray(), (await ((SqlBackendStore)s).SchemaVersionsAsync(default)).ToArray());
        Assert.Equal("Old Timer", (await s.FindPlayerByCustomIdAsync("device-1", default))?.DisplayName);
        var user = await s.FindAdminUserByBackendPlayerAsync("P1", default);
        Assert.Equal(4321, user?.Coins);
        // The balance it held is its one opening entry in the ledger.
        var opening = Assert.Single(await s.ListLedgerAsync(user!.Id, 10, null, default));
        Assert.Equal(("opening", 4321L, 4321L), (opening.Reason, opening.Amount, opening.BalanceAfter));
        Assert.True((await s.CheckLedgerAsync(default)).Holds);
        Assert.Equal("P1", await s.GetTokenSubjectAsync("H", "session", 0, default));
        // What the later steps added works on the upgraded file, and new ids follow the old ones.
        await s.AddProtectionKeyAsync("k1", "<key/>", 1, default);
        Assert.Equal(["<key/>"], await s.ListProtectionKeysAsync(default));
        // The planted user has id 1, so the next must be 2. A restarted counter would clash with
        // the kept row.
        Assert.Equal(2, (await s.TryCreateAdminUserAsync(User("new@x.org", 5), "t", 1, default))?.Id);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Expired_rows_are_deleted_and_a_replaced_token_ends_the_earlier_one(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        await s.ReplaceTokenAsync("r1", "reset", "P1", 500, default);
        // Same kind and subject as "r1", so storing "r2" ends "r1" well before its expiry time.
        await s.ReplaceTokenAsync("r2", "reset", "P1", 500, default);
        await s.PutTokenAsync("s1", "session", "P1", 100, default);
        await s.CreateDeviceRequestAsync(new DeviceRequestRow("q1", "d1", null, 100), default);
        await s.CreateDeviceRequestAsync(new DeviceRequestRow("q2", "d2", null, 900), default);

        Assert.Null(await s.GetTokenSubjectAsync("r1", "reset", 0, default));
        Assert.Equal("P1", await s.GetTokenSubjectAsync("r2", "reset", 0, default));
        // The two rows are "s1" and "q1", both ending at exactly 100. "r1" is already gone, while
        // "r2" (500) and "q2" (900) stay.
        Assert.Equal(2, await s.DeleteExpiredAsync(100, default));
        Assert.Equal(0, await s.DeleteExpiredAsync(100, default));
        Assert.Equal("P1", await s.GetTokenSubjectAsync("r2", "reset", 0, default));
        Assert.NotNull(await s.GetDeviceRequestAsync("q2", 0, default));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Concurrent_writers_each_get_their_own_answer_and_a_refused_one_loses_nothing_else(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        // Many writers at once share commits; a clash refuses only its own change.
        var created = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => s.TryCreatePlayerAsync(Player("P" + (i % 300), custom: "c" + i), default)));
        Assert.Equal(300, created.Count(x => x));
        var tokens = Enumerable.Range(0, 300).Select(i => s.PutTokenAsync("t" + i, "session", "P" + i, 1000, default)).ToList();
        tokens.Add(s.PutTokenAsync("t0", "session", "other", 1000, default));
        // WhenAll waits for all tasks even when one has failed, so the count of successes below
        // sees final states.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => Task.WhenAll(tokens));
        Assert.Equal(300, tokens.Count(t => t.IsCompletedSuccessfully));
        // Checks a sample of nine, starting with "t0": the call made first must have kept that
        // token, and the later "other" must be the one refused.
        for (var i = 0; i < 300; i += 37)
            Assert.Equal("P" + i, await s.GetTokenSubjectAsync("t" + i, "session", 0, default));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Changes_of_every_kind_in_shared_commits_are_all_there_after_a_reopen_and_a_refusal_undoes_only_its_own(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = f.Store;
        // First sign-ins (one clashing custom id in five), a session each, names and records: statement-only
        // changes and changes that read between their statements, side by side in the same batches.
        var signIns = Enumerable.Range(0, 250).Select(i => s.TryCreatePlayerWithTokenAsync(Player("P" + i, custom: "c" + (i % 200)), "s" + i, "session", 1000, default)).ToArray();
        var created = await Task.WhenAll(signIns);
        Assert.Equal(200, created.Count(x => x));
        // Which call of a clashing pair wins is left open, so later steps use the recorded answers
        // and not fixed numbers.
        var winners = Enumerable.Range(0, 250).Where(i => created[i]).ToArray();
        var work = new List<Task>();
        foreach (var i in winners)
        {
            work.Add(s.PutTokenAsync("r" + i, "room", "P" + i, 1000, default));
            work.Add(s.SetDisplayNameAsync("P" + i, "Name " + i, default));
            work.Add(s.UpdateUserDataAsync("P" + i, new Dictionary<string, string> { ["k"] = "v" + i }, 0, 5, default));
        }
        // Repeats a token hash queued just above. It stays out of the work list because everything
        // in that list must succeed.
        var clash = s.PutTokenAsync("r" + winners[0], "room", "intruder", 1000, default);
        await Task.WhenAll(work);
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => clash);
        // Alone in its commit, a refusal is still only its own.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => s.PutTokenAsync("s" + winners[1], "session", "intruder", 1000, default));

        // Reading through a new store shows that the changes reached the database and were not
        // only held in the old store's memory.
        await f.ReopenAsync();
        s = f.Store;
        foreach (var i in winners)
        {
            // A winner must be found under its shared custom id with its new name. If no player is
            // found, the default tuple fails the comparison.
            Assert.Equal(("P" + i, "Name " + i), await s.FindPlayerByCustomIdAsync("c" + (i % 200), default) is { } p ? (p.Id, p.DisplayName) : default);
            Assert.Equal("P" + i, await s.GetTokenSubjectAsync("s" + i, "session", 0, default));
            Assert.Equal("P" + i, await s.GetTokenSubjectAsync("r" + i, "room", 0, default));
            Assert.Equal("v" + i, Assert.Single(await s.GetUserDataAsync("P" + i, default)).Value);
        }
        // A refused sign-in must leave neither its player nor its session token, since the two
        // belong to one change.
        foreach (var i in Enumerable.Range(0, 250).Where(i => !created[i]))
        {
            Assert.Null(await s.GetPlayerAsync("P" + i, default));
            Assert.Null(await s.GetTokenSubjectAsync("s" + i, "session", 0, default));
        }
    }
}
