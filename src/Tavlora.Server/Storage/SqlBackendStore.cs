/*
 * Keeps the backend's data in SQL tables: players with their records and friends, tokens, panel
 * users, games, operators, social persons and device requests. Reads open a connection of their
 * own and map rows through OneAsync or ManyAsync, while changes are handed as a delegate to
 * WriteAsync, or as plain statements to WriteStatementsAsync, so that their steps commit together.
 * Many changes learn their outcome from the number of rows touched, with the condition placed in
 * the statement itself or in ON CONFLICT DO NOTHING. The SQL is run through Command, which binds
 * the arguments and reuses commands on connections registered with KeepCommands. The schema has to
 * be in place first, which InitializeAsync sees to by running the migrations.
 */
using System.Data;
using System.Data.Common;

namespace Tavlora.Server.Storage;

/// <summary>
/// The store on a relational database. SQLite and PostgreSQL run the same parameterised SQL; the few
/// differences (identity columns, row locks) come from the dialect. Ids of admin-panel users and rows of
/// history come from the database; everything else is text chosen by the services.
/// </summary>
public abstract partial class SqlBackendStore : IBackendStore
{
    /// <summary>Column type of an auto-numbered primary key.</summary>
    protected abstract string IdentityColumn { get; }

    /// <summary>Appended to a SELECT that must lock its rows until the transaction ends ("" where the transaction itself serialises writers).</summary>
    protected abstract string LockRows { get; }

    /// <summary>
    /// The read helpers dispose what this returns after a single query, so an implementation must
    /// hand out a connection that its caller may dispose.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>Runs <paramref name="work"/> in a transaction that is committed before the task completes.</summary>
    /// <remarks>
    /// The work commits what it wrote even when it returns early; every early return of this class comes
    /// before its first write. A failure of the database itself surfaces as <see cref="StoreUnavailableException"/>.
    /// </remarks>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>Runs a change made of statements alone like <see cref="WriteAsync"/>; <paramref name="fromCounts"/> makes its result of the rows each statement touched.</summary>
    private protected virtual Task<T> WriteStatementsAsync<T>(SqlStatement[] statements, Func<int[], T> fromCounts, CancellationToken ct) =>
        WriteAsync(RunStatements(statements, fromCounts), ct);

    /// <summary>A change that runs <paramref name="statements"/> one after another.</summary>
    private protected static Func<DbConnection, DbTransaction, Task<T>> RunStatements<T>(SqlStatement[] statements, Func<int[], T> fromCounts) =>
        async (c, tx) =>
        {
            // Counts stay in statement order, so fromCounts can address them by index:
            // TryCreatePlayerAsync reads n[0] for its only insert.
            var counts = new int[statements.Length];
            // A statement that touches no row does not stop the ones after it; only an exception
            // does. The statements get a default token, as do those of the write delegates in this
            // class: the caller's token goes to WriteAsync, and does not cut off a statement that
            // is already running.
            for (var i = 0; i < statements.Length; i++)
                counts[i] = await ExecAsync(c, tx, statements[i].Sql, default, statements[i].Args);
            return fromCounts(counts);
        };

    /// <summary>The reason the database cannot be written, or null when it can (set by a failed write, cleared by the next good one).</summary>
    public string? WriteFailure { get; private set; }

    /// <summary>What of <paramref name="e"/> means the database cannot take writes, or null when it is an ordinary error.</summary>
    protected abstract string? DescribeStorageFailure(Exception e);

    /// <summary>Records the outcome of a write for <see cref="WriteFailure"/>; answers the exception callers should see.</summary>
    protected Exception? NoteWrite(Exception? error)
    {
        // Null stands for a write that succeeded, which proves the database writable again and
        // clears the earlier reason.
        if (error is null)
        {
            WriteFailure = null;
            return null;
        }
        // An exception that is already translated goes back as it is, so its message is kept and
        // it is not wrapped a second time.
        if (error is StoreUnavailableException known)
        {
            WriteFailure = known.Message;
            return known;
        }
        // An ordinary error, for which no storage reason is found, says nothing about whether the
        // database can be written. It is returned unchanged and WriteFailure keeps its former
        // value.
        var reason = DescribeStorageFailure(error);
        if (reason is null)
            return error;
        // The reason is stored for later readers of WriteFailure, and the driver's exception
        // travels on as the inner exception.
        WriteFailure = reason;
        return new StoreUnavailableException(reason, error);
    }

    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        // The connection serves the migration alone and is closed afterwards; later calls open
        // their own.
        await using var c = await OpenAsync(ct);
        await MigrateAsync(c, ct);
    }

    /// <summary>Applies the steps the database has not had yet, each in its own transaction with its version row.</summary>
    protected async Task MigrateAsync(DbConnection c, CancellationToken ct)
    {
        // This runs at each start, before any version is read, so the statement has to tolerate a
        // table that already exists.
        await ExecAsync(c, null, SchemaMigrations.VersionTable, ct);
        // The value is converted instead of read with GetInt32 because drivers differ in the
        // integer type they return. A set is kept rather than the highest number, so a step
        // missing in the middle is still applied.
        var applied = (await ManyAsync(c, null, "SELECT version FROM schema_version", r => Convert.ToInt32(r.GetValue(0)), ct)).ToHashSet();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Steps may build on tables of earlier ones, hence the order by version. With 1 and 2
        // recorded and steps 1 to 4 known, 3 runs and then 4; if 4 fails, 3 stays committed and
        // the next start resumes at 4.
        foreach (var step in SchemaMigrations.All(IdentityColumn, now).OrderBy(m => m.Version))
        {
            if (applied.Contains(step.Version))
                continue;
            // Statements and version row share this transaction. An exception leaves the loop
            // before the commit, and disposing the transaction rolls the step back, so a version
            // is not recorded for a step that was half applied.
            await using var tx = await c.BeginTransactionAsync(ct);
            foreach (var sql in step.Statements)
                await ExecAsync(c, tx, sql, ct);
            await ExecAsync(c, tx, "INSERT INTO schema_version (version, name, applied_ms) VALUES (@v, @n, @t)", ct,
                ("@v", step.Version), ("@n", step.Name), ("@t", now));
            await tx.CommitAsync(ct);
        }
    }

    /// <summary>The versions recorded in schema_version, in order.</summary>
    public async Task<IReadOnlyList<int>> SchemaVersionsAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ManyAsync(c, null, "SELECT version FROM schema_version ORDER BY version", r => Convert.ToInt32(r.GetValue(0)), ct);
    }

    /// <summary>
    /// Rewrites the single row with id 1, so repeated probes do not grow the table. It is a real
    /// change through WriteAsync and fails the way other writes would.
    /// </summary>
    public Task ProbeWriteAsync(CancellationToken ct) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx,
            "INSERT INTO write_probe (id, at_ms) VALUES (1, @t) ON CONFLICT (id) DO UPDATE SET at_ms = excluded.at_ms", default,
            ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())), ct);

    /// <summary>
    /// A row expires at the very millisecond in expires_ms: this deletes at &lt;= now while the
    /// lookups ask for &gt; now, so the two never disagree about a row. With expires_ms 1000, it is
    /// still found at 999, and at 1000 it is hidden and may be deleted. The result adds up the rows
    /// removed from both tables.
    /// </summary>
    public Task<int> DeleteExpiredAsync(long nowMs, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
            await ExecAsync(c, tx, "DELETE FROM tokens WHERE expires_ms <= @now", default, ("@now", nowMs))
            + await ExecAsync(c, tx, "DELETE FROM device_requests WHERE expires_ms <= @now", default, ("@now", nowMs)), ct);

    /// <summary>
    /// The name breaks ties between keys created in the same millisecond, which keeps the order
    /// stable.
    /// </summary>
    public Task<IReadOnlyList<string>> ListProtectionKeysAsync(CancellationToken ct) =>
        ManyAsync("SELECT xml FROM protection_keys ORDER BY created_ms, name", r => r.GetString(0), ct);

    /// <summary>
    /// A name that is already stored keeps its first xml and time; the repeated call succeeds
    /// without changing anything.
    /// </summary>
    public Task AddProtectionKeyAsync(string name, string xml, long nowMs, CancellationToken ct) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx,
            "INSERT INTO protection_keys (name, xml, created_ms) VALUES (@n, @x, @t) ON CONFLICT (name) DO NOTHING", default,
            ("@n", name), ("@x", xml), ("@t", nowMs)), ct);

    // ---- players

    private const string PlayerColumns = "id, custom_id, email, password_hash, social_id, display_name, created_ms";

    /// <summary>
    /// Reads by position, so the order of PlayerColumns is binding here. The same list heads
    /// InsertPlayer: a new column needs a change in the list, in this reader, in the VALUES of the
    /// insert and in PlayerArgs.
    /// </summary>
    private static PlayerRow ReadPlayer(DbDataReader r) =>
        new(r.GetString(0), Str(r, 1), Str(r, 2), Str(r, 3), Str(r, 4), r.GetString(5), r.GetInt64(6));

    public Task<PlayerRow?> GetPlayerAsync(string id, CancellationToken ct) =>
        OneAsync($"SELECT {PlayerColumns} FROM players WHERE id = @v", ReadPlayer, ct, ("@v", id));

    public Task<PlayerRow?> FindPlayerByCustomIdAsync(string customId, CancellationToken ct) =>
        OneAsync($"SELECT {PlayerColumns} FROM players WHERE custom_id = @v", ReadPlayer, ct, ("@v", customId));

    public Task<PlayerRow?> FindPlayerByEmailAsync(string email, CancellationToken ct) =>
        OneAsync($"SELECT {PlayerColumns} FROM players WHERE email = @v", ReadPlayer, ct, ("@v", email));

    public Task<PlayerRow?> FindPlayerBySocialIdAsync(string socialId, CancellationToken ct) =>
        OneAsync($"SELECT {PlayerColumns} FROM players WHERE social_id = @v", ReadPlayer, ct, ("@v", socialId));

    /// <summary>
    /// ON CONFLICT names no column, so a clash with any unique key of the table gives zero rows
    /// instead of an error. The callers take a count of 1 as created.
    /// </summary>
    private protected const string InsertPlayer = $"INSERT INTO players ({PlayerColumns}) VALUES (@id, @cid, @em, @ph, @sid, @dn, @cr) ON CONFLICT DO NOTHING";

    /// <summary>
    /// The names must match the placeholders of InsertPlayer. Null fields are allowed and are
    /// stored as NULL by Command.
    /// </summary>
    private protected static (string, object?)[] PlayerArgs(PlayerRow p) =>
        [("@id", p.Id), ("@cid", p.CustomId), ("@em", p.Email), ("@ph", p.PasswordHash), ("@sid", p.SocialId), ("@dn", p.DisplayName), ("@cr", p.CreatedMs)];

    /// <summary>
    /// False means that some unique value of the player was already in use; which one is not
    /// reported.
    /// </summary>
    public Task<bool> TryCreatePlayerAsync(PlayerRow p, CancellationToken ct) =>
        WriteStatementsAsync([new SqlStatement(InsertPlayer, PlayerArgs(p))], n => n[0] == 1, ct);

    /// <summary>
    /// Creates the player and a first token in one transaction, so neither is left without the
    /// other. It uses WriteAsync rather than a list of statements because the second insert depends
    /// on the outcome of the first.
    /// </summary>
    public virtual async Task<bool> TryCreatePlayerWithTokenAsync(PlayerRow p, string tokenHash, string kind, long expiresMs, CancellationToken ct)
    {
        return await WriteAsync(async (c, tx) =>
        {
            // Without this check a clash would still store a token, whose subject could be the id
            // of a player that existed before. Nothing has been written at this point, so the
            // commit that follows is empty.
            if (await ExecAsync(c, tx, InsertPlayer, default, PlayerArgs(p)) != 1)
                return false;
            await ExecAsync(c, tx, InsertToken, default, ("@h", tokenHash), ("@k", kind), ("@s", p.Id), ("@e", expiresMs));
            return true;
        }, ct);
    }

    /// <summary>
    /// Only the hash changes; tokens already issued to the player are left alone and must be
    /// deleted separately if they are to end.
    /// </summary>
    public async Task SetPlayerPasswordAsync(string playerId, string passwordHash, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "UPDATE players SET password_hash = @h WHERE id = @id", default, ("@h", passwordHash), ("@id", playerId));
            return 0;
        }, ct);
    }

    public async Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "UPDATE players SET display_name = @n WHERE id = @id", default, ("@n", displayName), ("@id", playerId));
            return 0;
        }, ct);
    }

    /// <summary>
    /// Ties a social id to a player, taking it from another holder only when force is set. If
    /// player A holds s1 and B asks for it, B gets ClaimedByOther and nothing changes; with force,
    /// A is set to NULL and B to s1 in one transaction.
    /// </summary>
    public async Task<LinkOutcome> LinkSocialAsync(string playerId, string socialId, bool force, CancellationToken ct)
    {
        return await WriteAsync(async (c, tx) =>
        {
            // The row stays locked until the transaction ends, so the link cannot change between
            // this check and the update below.
            var me = await ScalarAsync(c, tx, $"SELECT social_id FROM players WHERE id = @id{LockRows}", default, ("@id", playerId));
            // A different existing link is refused even with force, which only concerns the other
            // holder. The same id passes, so a repeated call ends in Linked again.
            if (me is string mine && mine != socialId)
                return LinkOutcome.AlreadyLinkedOther;
            var holder = await ScalarAsync(c, tx, $"SELECT id FROM players WHERE social_id = @s{LockRows}", default, ("@s", socialId));
            if (holder is string other && other != playerId)
            {
                if (!force)
                    return LinkOutcome.ClaimedByOther;
                // The former holder has to be released before the id is given out, so that two
                // rows do not carry it at the same time.
                await ExecAsync(c, tx, "UPDATE players SET social_id = NULL WHERE id = @o", default, ("@o", other));
            }
            await ExecAsync(c, tx, "UPDATE players SET social_id = @s WHERE id = @id", default, ("@s", socialId), ("@id", playerId));
            return LinkOutcome.Linked;
        }, ct);
    }

    public async Task<IReadOnlyList<PlayerRow>> FindPlayersBySocialIdsAsync(IReadOnlyCollection<string> socialIds, CancellationToken ct)
    {
        // An empty list would produce IN (), which PostgreSQL rejects as a syntax error.
        if (socialIds.Count == 0)
            return [];
        var names = socialIds.Select((_, i) => "@s" + i).ToArray();
        var args = socialIds.Select((s, i) => ("@s" + i, (object?)s)).ToArray();
        return await ManyAsync($"SELECT {PlayerColumns} FROM players WHERE social_id IN ({string.Join(", ", names)}) ORDER BY id", ReadPlayer, ct, args);
    }

    // ---- records

    public Task<IReadOnlyList<UserDataRow>> GetUserDataAsync(string playerId, CancellationToken ct) =>
        ManyAsync("SELECT data_key, data_value, permission, updated_ms FROM user_data WHERE player_id = @p ORDER BY data_key",
            r => new UserDataRow(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), r.GetInt64(3)), ct, ("@p", playerId));

    /// <summary>
    /// Merges the entries into the player's data: keys that are not passed stay as they are, and
    /// the one permission is applied to each key that is passed. All entries commit together, and
    /// an empty dictionary changes nothing.
    /// </summary>
    public async Task UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> entries, int permission, long nowMs, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            foreach (var (key, value) in entries)
            {
                await ExecAsync(c, tx,
                    """
                    INSERT INTO user_data (player_id, data_key, data_value, permission, updated_ms) VALUES (@p, @k, @v, @perm, @t)
                    ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, permission = excluded.permission, updated_ms = excluded.updated_ms
                    """, default, ("@p", playerId), ("@k", key), ("@v", value), ("@perm", permission), ("@t", nowMs));
            }
            return 0;
        }, ct);
    }

    // ---- friends

    public Task<IReadOnlyList<FriendRow>> ListFriendsAsync(string playerId, CancellationToken ct) =>
        ManyAsync("SELECT p.id, p.display_name, p.social_id FROM friends f JOIN players p ON p.id = f.friend_id WHERE f.player_id = @p ORDER BY f.seq",
            r => new FriendRow(r.GetString(0), r.GetString(1), Str(r, 2)), ct, ("@p", playerId));

    /// <summary>
    /// Adds one direction only, from playerId to friendId. The other player's list needs a row of
    /// its own. False means the insert met an existing row, whose place in the list is kept.
    /// </summary>
    public async Task<bool> AddFriendAsync(string playerId, string friendId, long nowMs, CancellationToken ct)
    {
        return await WriteAsync(async (c, tx) =>
        {
            return await ExecAsync(c, tx, "INSERT INTO friends (player_id, friend_id, created_ms) VALUES (@p, @f, @t) ON CONFLICT DO NOTHING", default,
                ("@p", playerId), ("@f", friendId), ("@t", nowMs)) == 1;
        }, ct);
    }

    /// <summary>
    /// Removes the entry from this player's list only; the friend's own entry for the player
    /// remains. False means there was no such entry.
    /// </summary>
    public async Task<bool> RemoveFriendAsync(string playerId, string friendId, CancellationToken ct)
    {
        return await WriteAsync(async (c, tx) =>
        {
            return await ExecAsync(c, tx, "DELETE FROM friends WHERE player_id = @p AND friend_id = @f", default, ("@p", playerId), ("@f", friendId)) == 1;
        }, ct);
    }

    /// <summary>
    /// Looks at the friendship rows from the other end: the players who have playerId in their
    /// list, whether or not it has them in its own.
    /// </summary>
    public Task<IReadOnlyList<string>> ListPlayersBefriendingAsync(string playerId, CancellationToken ct) =>
        ManyAsync("SELECT player_id FROM friends WHERE friend_id = @f", r => r.GetString(0), ct, ("@f", playerId));

    /// <summary>
    /// True only when this call completes a friendship. A asks B: a row with requester A is stored,
    /// false. A asks again: the insert does nothing and the requester is A, false. B asks A: the
    /// insert does nothing, the requester is the other side, so the request is replaced by two
    /// friend entries, true.
    /// </summary>
    public async Task<bool> RequestFriendAsync(string playerId, string targetId, long nowMs, CancellationToken ct)
    {
        // Sorting the two ids gives one key for the pair whichever side asks: "a" asking "b" and
        // "b" asking "a" both use low "a" and high "b". The comparison is ordinal so that the
        // order does not depend on the culture of the process.
        var (low, high) = string.CompareOrdinal(playerId, targetId) < 0 ? (playerId, targetId) : (targetId, playerId);
        return await WriteAsync(async (c, tx) =>
        {
            // A request of the other side made at the same moment holds the pair's key: this insert waits for it.
            if (await ExecAsync(c, tx, "INSERT INTO friend_requests (low_id, high_id, requester_id, created_ms) VALUES (@l, @h, @r, @t) ON CONFLICT DO NOTHING", default,
                ("@l", low), ("@h", high), ("@r", playerId), ("@t", nowMs)) == 1)
                return false;
            // The row that blocked the insert tells who asked first. It may be gone by now, which
            // reads as null, and the player may be repeating its own request; neither makes a
            // friendship.
            var requester = (string?)await ScalarAsync(c, tx, "SELECT requester_id FROM friend_requests WHERE low_id = @l AND high_id = @h", default, ("@l", low), ("@h", high));
            if (requester is null || requester == playerId)
                return false;
            // The request is used up here, so a later request between the two starts afresh.
            await ExecAsync(c, tx, "DELETE FROM friend_requests WHERE low_id = @l AND high_id = @h", default, ("@l", low), ("@h", high));
            // The requester's entry first: it asked first.
            await ExecAsync(c, tx, "INSERT INTO friends (player_id, friend_id, created_ms) VALUES (@p, @f, @t) ON CONFLICT DO NOTHING", default,
                ("@p", targetId), ("@f", playerId), ("@t", nowMs));
            // The second direction. An entry that one side already had is left in place by ON
            // CONFLICT, and the call still answers true.
            await ExecAsync(c, tx, "INSERT INTO friends (player_id, friend_id, created_ms) VALUES (@p, @f, @t) ON CONFLICT DO NOTHING", default,
                ("@p", playerId), ("@f", targetId), ("@t", nowMs));
            return true;
        }, ct);
    }

    // ---- tokens

    private const string InsertToken = "INSERT INTO tokens (token_hash, kind, subject, expires_ms) VALUES (@h, @k, @s, @e)";

    /// <summary>
    /// The count is ignored because a plain INSERT either adds its row or throws.
    /// </summary>
    public Task PutTokenAsync(string tokenHash, string kind, string subject, long expiresMs, CancellationToken ct) =>
        WriteStatementsAsync([new SqlStatement(InsertToken, ("@h", tokenHash), ("@k", kind), ("@s", subject), ("@e", expiresMs))], _ => 0, ct);

    /// <summary>
    /// Null covers an unknown hash, a token of another kind and an expired one alike. Expiry is
    /// tested here, so the answer does not depend on when DeleteExpiredAsync last ran.
    /// </summary>
    public async Task<string?> GetTokenSubjectAsync(string tokenHash, string kind, long nowMs, CancellationToken ct) =>
        await OneAsync("SELECT subject FROM tokens WHERE token_hash = @h AND kind = @k AND expires_ms > @now", r => r.GetString(0), ct,
            ("@h", tokenHash), ("@k", kind), ("@now", nowMs));

    /// <summary>
    /// Deleting a token that is not there is no error, so the call can be repeated.
    /// </summary>
    public async Task DeleteTokenAsync(string tokenHash, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "DELETE FROM tokens WHERE token_hash = @h", default, ("@h", tokenHash));
            return 0;
        }, ct);
    }

    /// <summary>
    /// Ends the subject's tokens of this kind in one statement; its tokens of other kinds stay
    /// valid.
    /// </summary>
    public async Task DeleteTokensOfSubjectAsync(string kind, string subject, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "DELETE FROM tokens WHERE kind = @k AND subject = @s", default, ("@k", kind), ("@s", subject));
            return 0;
        }, ct);
    }

    /// <summary>
    /// Swaps the subject's tokens of one kind for a new one. Delete and insert share a transaction:
    /// if the insert fails, the old tokens are kept.
    /// </summary>
    public async Task ReplaceTokenAsync(string tokenHash, string kind, string subject, long expiresMs, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "DELETE FROM tokens WHERE kind = @k AND subject = @s", default, ("@k", kind), ("@s", subject));
            return await ExecAsync(c, tx, "INSERT INTO tokens (token_hash, kind, subject, expires_ms) VALUES (@h, @k, @s, @e)", default,
                ("@h", tokenHash), ("@k", kind), ("@s", subject), ("@e", expiresMs));
        }, ct);
    }

    // ---- admin users and coins

    private const string AdminColumns = "id, full_name, email, password_hash, phone, backend_player_id, kind, coins, created_ms";

    /// <summary>
    /// Positions follow AdminColumns, which the queries for panel users share. Email, password hash
    /// and backend player id may be NULL and so go through Str.
    /// </summary>
    private static AdminUserRow ReadAdmin(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), Str(r, 2), Str(r, 3), r.GetString(4), Str(r, 5), r.GetString(6), r.GetInt64(7), r.GetInt64(8));

    /// <summary>
    /// Creates the user together with a first coin entry. The Id and CreatedMs of the given row are
    /// ignored: the database assigns the first and nowMs the second, and the returned copy carries
    /// both.
    /// </summary>
    public async Task<AdminUserRow?> TryCreateAdminUserAsync(AdminUserRow u, string actor, long nowMs, CancellationToken ct)
    {
        return await WriteAsync(async (c, tx) =>
        {
            var id = await ScalarAsync(c, tx,
                """
                INSERT INTO admin_users (full_name, email, password_hash, phone, backend_player_id, kind, coins, created_ms)
                VALUES (@fn, @em, @ph, @phone, @bp, @kind, @coins, @cr) ON CONFLICT DO NOTHING RETURNING id
                """, default, ("@fn", u.FullName), ("@em", u.Email), ("@ph", u.PasswordHash), ("@phone", u.Phone), ("@bp", u.BackendPlayerId),
                ("@kind", u.Kind), ("@coins", u.Coins), ("@cr", nowMs));
            // RETURNING gives no row when ON CONFLICT skipped the insert, so null means that a
            // unique value was taken. Returning here also keeps an entry from being written for a
            // user that does not exist.
            if (id is null)
                return null;
            var newId = Convert.ToInt64(id);
            // The key is built from the new id, so user 42 gets sign-up:42. It shares the
            // transaction with the insert, which means the user and the entry for the starting
            // coins appear together or not at all.
            await AddEntryAsync(c, tx, newId, u.Coins, u.Coins, LedgerReasons.SignUp, "", "sign-up:" + newId.ToString(System.Globalization.CultureInfo.InvariantCulture), actor, nowMs);
            return u with { Id = newId, CreatedMs = nowMs };
        }, ct);
    }

    public Task<AdminUserRow?> GetAdminUserAsync(long id, CancellationToken ct) =>
        OneAsync($"SELECT {AdminColumns} FROM admin_users WHERE id = @v", ReadAdmin, ct, ("@v", id));

    public Task<AdminUserRow?> FindAdminUserByEmailAsync(string email, CancellationToken ct) =>
        OneAsync($"SELECT {AdminColumns} FROM admin_users WHERE email = @v", ReadAdmin, ct, ("@v", email));

    public Task<AdminUserRow?> FindAdminUserByBackendPlayerAsync(string playerId, CancellationToken ct) =>
        OneAsync($"SELECT {AdminColumns} FROM admin_users WHERE backend_player_id = @v", ReadAdmin, ct, ("@v", playerId));

    /// <summary>
    /// Sets a link once and does not replace one. False covers a player id that is already linked,
    /// even to this same user, as well as a user who has another link or does not exist.
    /// </summary>
    public async Task<bool> LinkAdminUserAsync(long userId, string playerId, CancellationToken ct)
    {
        return await WriteAsync(async (c, tx) =>
        {
            var taken = await ScalarAsync(c, tx, "SELECT id FROM admin_users WHERE backend_player_id = @p", default, ("@p", playerId));
            if (taken is not null)
                return false;
            // The IS NULL condition is tested by the update itself, so a link made since the query
            // above is not overwritten.
            var n = await ExecAsync(c, tx, "UPDATE admin_users SET backend_player_id = @p WHERE id = @id AND backend_player_id IS NULL", default, ("@p", playerId), ("@id", userId));
            return n == 1;
        }, ct);
    }

    public async Task SetAdminUserPasswordAsync(long userId, string passwordHash, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "UPDATE admin_users SET password_hash = @h WHERE id = @id", default, ("@h", passwordHash), ("@id", userId));
            return 0;
        }, ct);
    }

    public Task<IReadOnlyList<AdminUserRow>> SearchAdminUsersAsync(string? text, int limit, int offset, CancellationToken ct)
    {
        // Null and blank text are treated alike and list all users page by page, newest id first.
        var q = (text ?? "").Trim();
        // No name, address or id holds a control character; some drivers would cut the text at a NUL.
        if (q.Any(char.IsControl))
            return Task.FromResult<IReadOnlyList<AdminUserRow>>([]);
        if (q.Length == 0)
            return ManyAsync($"SELECT {AdminColumns} FROM admin_users ORDER BY id DESC LIMIT @l OFFSET @o", ReadAdmin, ct, ("@l", limit), ("@o", offset));
        // The backslash must be escaped first; done last, it would double the ones put before %
        // and _. The text 50%_A becomes %50\%\_a%, so the user's own % and _ match only
        // themselves.
        var pattern = "%" + q.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        // NumberStyles.None accepts digits only, so "+7" and "-7" are not ids. Digits too large
        // for a long fail to parse and are searched as text alone.
        long? id = long.TryParse(q, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
        // A missing id is sent as -1, which relies on the database not handing out negative ids.
        // Digits are matched both ways: "42" finds user 42 and also anyone whose name, email or
        // player id contains 42.
        return ManyAsync(
            $"""
            SELECT {AdminColumns} FROM admin_users
            WHERE id = @id OR lower(full_name) LIKE @q ESCAPE '\' OR lower(coalesce(email, '')) LIKE @q ESCAPE '\' OR lower(coalesce(backend_player_id, '')) LIKE @q ESCAPE '\'
            ORDER BY id DESC LIMIT @l OFFSET @o
            """, ReadAdmin, ct, ("@id", id ?? -1L), ("@q", pattern), ("@l", limit), ("@o", offset));
    }

    // ---- games

    public async Task AddGameAsync(GameRow g, CancellationToken ct)
    {
        // Each amount is stored twice: as the text that was reported, for ListGamesAsync, and as a
        // number, for GetGameTotalsAsync. "12" is stored with the value 12, whereas "1.5" keeps
        // its text but counts as 0. The Id of the given row is not used.
        await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx,
                """
                INSERT INTO games (user_id, game_name, amount, commission, amount_value, commission_value, status, at_ms)
                VALUES (@u, @n, @a, @c, @av, @cv, @s, @t)
                """, default, ("@u", g.UserId), ("@n", g.GameName), ("@a", g.Amount), ("@c", g.Commission),
                ("@av", ParseOrZero(g.Amount)), ("@cv", ParseOrZero(g.Commission)), ("@s", g.Status), ("@t", g.AtMs));
            return 0;
        }, ct);
    }

    public Task<IReadOnlyList<GameRow>> ListGamesAsync(long? userId, int limit, int offset, CancellationToken ct) =>
        ManyAsync("SELECT id, user_id, game_name, amount, commission, status, at_ms FROM games WHERE (@u < 0 OR user_id = @u) ORDER BY id DESC LIMIT @l OFFSET @o",
            r => new GameRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6)), ct,
            ("@u", userId ?? -1L), ("@l", limit), ("@o", offset));

    /// <summary>
    /// An aggregate without GROUP BY returns one row even when no game matches, which is what the !
    /// relies on. The sum over no rows is NULL, hence coalesce. The values are converted because
    /// PostgreSQL returns the sum of a bigint column as numeric; a total beyond the range of long
    /// would throw.
    /// </summary>
    public async Task<GameTotals> GetGameTotalsAsync(long? userId, CancellationToken ct) =>
        (await OneAsync("SELECT count(*), coalesce(sum(amount_value), 0), coalesce(sum(commission_value), 0) FROM games WHERE (@u < 0 OR user_id = @u)",
            r => new GameTotals(Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2))), ct, ("@u", userId ?? -1L)))!;

    // Reports carry the amounts as the game's texts; totals count those that are whole numbers.
    private static long ParseOrZero(string s) =>
        long.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    // ---- operators

    public async Task<long> CountOperatorsAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return Convert.ToInt64(await ScalarAsync(c, null, "SELECT count(*) FROM operators", ct));
    }

    /// <summary>
    /// False means the insert met an existing operator, whose password hash is left untouched.
    /// </summary>
    public async Task<bool> TryCreateOperatorAsync(string name, string passwordHash, long nowMs, CancellationToken ct)
    {
        return await WriteAsync(async (c, tx) =>
        {
            return await ExecAsync(c, tx, "INSERT INTO operators (name, password_hash, created_ms) VALUES (@n, @h, @t) ON CONFLICT DO NOTHING", default,
                ("@n", name), ("@h", passwordHash), ("@t", nowMs)) == 1;
        }, ct);
    }

    public Task<OperatorRow?> FindOperatorAsync(string name, CancellationToken ct) =>
        OneAsync("SELECT id, name, password_hash, created_ms FROM operators WHERE name = @n",
            r => new OperatorRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ct, ("@n", name));

    // ---- social identity provider

    public async Task CreateSocialPersonAsync(SocialPersonRow p, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "INSERT INTO social_persons (id, name, picture, created_ms) VALUES (@id, @n, @p, @t)", default,
                ("@id", p.Id), ("@n", p.Name), ("@p", p.Picture), ("@t", p.CreatedMs));
            return 0;
        }, ct);
    }

    /// <summary>
    /// Both queries that use this reader must select id, name, picture and created_ms in this
    /// order.
    /// </summary>
    private static SocialPersonRow ReadPerson(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3));

    public Task<SocialPersonRow?> GetSocialPersonAsync(string id, CancellationToken ct) =>
        OneAsync("SELECT id, name, picture, created_ms FROM social_persons WHERE id = @id", ReadPerson, ct, ("@id", id));

    /// <summary>
    /// Several persons may share a name, so a list is returned, oldest first. Both sides are
    /// lowered by the database, so the same folding applies to the stored and the given name.
    /// </summary>
    public Task<IReadOnlyList<SocialPersonRow>> FindSocialPersonsByNameAsync(string name, CancellationToken ct) =>
        ManyAsync("SELECT id, name, picture, created_ms FROM social_persons WHERE lower(name) = lower(@n) ORDER BY created_ms, id", ReadPerson, ct, ("@n", name));

    public async Task AddSocialFriendshipAsync(string personA, string personB, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            // Stores a row for each direction, so ListSocialFriendsAsync needs to look at person_a
            // only. A direction that already exists is skipped, which makes the call repeatable.
            foreach (var (a, b) in new[] { (personA, personB), (personB, personA) })
                await ExecAsync(c, tx, "INSERT INTO social_friends (person_a, person_b) VALUES (@a, @b) ON CONFLICT DO NOTHING", default, ("@a", a), ("@b", b));
            return 0;
        }, ct);
    }

    public Task<IReadOnlyList<string>> ListSocialFriendsAsync(string personId, CancellationToken ct) =>
        ManyAsync("SELECT person_b FROM social_friends WHERE person_a = @a ORDER BY person_b", r => r.GetString(0), ct, ("@a", personId));

    /// <summary>
    /// A PersonId of null marks a request that still waits for approval; ApproveDeviceRequestAsync
    /// fills only such rows.
    /// </summary>
    public async Task CreateDeviceRequestAsync(DeviceRequestRow d, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "INSERT INTO device_requests (request_id, device_hash, person_id, expires_ms) VALUES (@r, @d, @p, @e)", default,
                ("@r", d.RequestId), ("@d", d.DeviceHash), ("@p", d.PersonId), ("@e", d.ExpiresMs));
            return 0;
        }, ct);
    }

    public Task<DeviceRequestRow?> GetDeviceRequestAsync(string requestId, long nowMs, CancellationToken ct) =>
        OneAsync("SELECT request_id, device_hash, person_id, expires_ms FROM device_requests WHERE request_id = @r AND expires_ms > @now",
            r => new DeviceRequestRow(r.GetString(0), r.GetString(1), Str(r, 2), r.GetInt64(3)), ct, ("@r", requestId), ("@now", nowMs));

    /// <summary>
    /// The conditions are part of the update, so of two approvals the first wins and the second
    /// touches no row. False also covers an unknown or expired request.
    /// </summary>
    public async Task<bool> ApproveDeviceRequestAsync(string requestId, string personId, long nowMs, CancellationToken ct)
    {
        return await WriteAsync(async (c, tx) =>
        {
            return await ExecAsync(c, tx, "UPDATE device_requests SET person_id = @p WHERE request_id = @r AND person_id IS NULL AND expires_ms > @now", default,
                ("@p", personId), ("@r", requestId), ("@now", nowMs)) == 1;
        }, ct);
    }

    /// <summary>
    /// Answers a device that asks for its result: (false, null) when there is no live request,
    /// (true, null) while it waits for approval, and (true, person) once approved. The last answer
    /// is given once, because it deletes the request; asking again yields (false, null).
    /// </summary>
    public async Task<(bool Found, string? PersonId)> TakeDeviceRequestAsync(string deviceHash, long nowMs, CancellationToken ct)
    {
        return await WriteAsync<(bool, string?)>(async (c, tx) =>
        {
            // A missing row and a row whose person is still NULL both come back as null here, so
            // the line below needs a second query to tell them apart. The lock makes a
            // simultaneous call wait, so two callers do not both receive the person.
            var row = await OneAsync(c, tx, $"SELECT person_id FROM device_requests WHERE device_hash = @d AND expires_ms > @now{LockRows}", r => (object?)Str(r, 0), default,
                ("@d", deviceHash), ("@now", nowMs));
            if (row is null && !await ExistsAsync(c, tx, deviceHash, nowMs, default))
                return (false, null);
            if (row is not string person)
                return (true, null);
            // Reached only with an approved person; a request that still waits must stay for the
            // next call.
            await ExecAsync(c, tx, "DELETE FROM device_requests WHERE device_hash = @d", default, ("@d", deviceHash));
            return (true, person);

            static async Task<bool> ExistsAsync(DbConnection c, DbTransaction tx, string hash, long now, CancellationToken ct) =>
                await ScalarAsync(c, tx, "SELECT 1 FROM device_requests WHERE device_hash = @d AND expires_ms > @now", default, ("@d", hash), ("@now", now)) is not null;
        }, ct);
    }

    // ---- helpers

    private protected static string? Str(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    // Prepared commands of long-lived connections (the SQLite writer), by SQL text: preparing a statement
    // costs more than running these small ones, and the writer runs the same few all day.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Prepared = new();

    /// <summary>Keeps the commands run on <paramref name="c"/> prepared for reuse until <see cref="ForgetCommands"/>.</summary>
    protected static void KeepCommands(DbConnection c) => Prepared.AddOrUpdate(c, new Dictionary<string, DbCommand>(StringComparer.Ordinal));

    /// <summary>Disposes the commands kept for <paramref name="c"/>.</summary>
    protected static void ForgetCommands(DbConnection c)
    {
        // Nothing is kept for a connection that was not registered with KeepCommands, so the call
        // is harmless there.
        if (!Prepared.TryGetValue(c, out var kept))
            return;
        // The entry goes before the commands are disposed, so that Command cannot find a disposed
        // one; it would make fresh, single-use commands for the connection from then on.
        Prepared.Remove(c);
        foreach (var cmd in kept.Values)
            cmd.Dispose();
    }

    /// <summary>A command for one use; kept ones are not disposed after it.</summary>
    private readonly struct CommandUse(DbCommand command, bool kept) : IAsyncDisposable
    {
        public DbCommand Command { get; } = command;

        /// <summary>
        /// Callers can write await using in both cases: a single-use command is disposed here,
        /// while a kept one survives until ForgetCommands.
        /// </summary>
        public ValueTask DisposeAsync() => kept ? ValueTask.CompletedTask : Command.DisposeAsync();
    }

    /// <summary>
    /// Builds or finds the command for a statement and binds its arguments. On a kept connection
    /// the same command object is shared by calls with the same SQL, and nothing here locks, so
    /// such a connection must serve one call at a time.
    /// </summary>
    private static CommandUse Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        DbCommand cmd;
        // This says whether the connection keeps commands at all, not whether this statement is
        // among them; a new command on such a connection is also marked as kept.
        var kept = Prepared.TryGetValue(c, out var cache);
        if (kept && cache!.TryGetValue(sql, out var known))
        {
            cmd = known;
            // The arguments of the previous run are still attached, and adding the new ones beside
            // them would bind the same names twice.
            cmd.Parameters.Clear();
        }
        else
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            // The whole SQL text is the key and entries are not evicted. Values belong in args:
            // written into the text, each new value would add another command.
            if (kept)
                cache![sql] = cmd;
        }
        // Set on each use, since a kept command still points at the transaction of its last run.
        // Null clears it.
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull.Value for NULL, not a null reference.
            p.Value = value ?? DBNull.Value;
            // A null carries no type for the driver to infer, so it is declared as text. That
            // suits the optional texts passed in this class; optional numbers are sent as -1 by
            // their callers instead.
            if (value is null)
                p.DbType = DbType.String;
            cmd.Parameters.Add(p);
        }
        return new CommandUse(cmd, kept);
    }

    /// <summary>
    /// Returns the number of rows touched. An insert skipped by ON CONFLICT DO NOTHING counts 0,
    /// which is how the callers recognise a duplicate.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var use = Command(c, tx, sql, args);
        return await use.Command.ExecuteNonQueryAsync(ct);
    }

    private protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var use = Command(c, tx, sql, args);
        var v = await use.Command.ExecuteScalarAsync(ct);
        // ExecuteScalarAsync gives null when there is no row and DBNull when the column is NULL.
        // Both become null, so a caller that must tell them apart needs another query. Other
        // values keep the driver's type, which is why ids and counts are converted by the callers.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// For reads outside a change. Work inside WriteAsync must use the overload that takes the
    /// connection and transaction, since a separate connection would not see what the change has
    /// written so far.
    /// </summary>
    private protected async Task<T?> OneAsync<T>(string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        await using var c = await OpenAsync(ct);
        return await OneAsync(c, null, sql, read, ct, args);
    }

    private protected static async Task<T?> OneAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        await using var use = Command(c, tx, sql, args);
        await using var r = await use.Command.ExecuteReaderAsync(ct);
        // Only the first row is read. Without a row the result is default(T): null for the row
        // types and strings used here, but 0 for an int, which could not be told from a real 0.
        return await r.ReadAsync(ct) ? read(r) : default;
    }

    private protected async Task<IReadOnlyList<T>> ManyAsync<T>(string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        await using var c = await OpenAsync(ct);
        return await ManyAsync(c, null, sql, read, ct, args);
    }

    /// <summary>
    /// Reads all rows into a list before returning, because the reader, and in the other overload
    /// the connection too, is closed on return. A large result is therefore held in memory whole;
    /// no row gives an empty list, not null.
    /// </summary>
    private protected static async Task<IReadOnlyList<T>> ManyAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        await using var use = Command(c, tx, sql, args);
        await using var r = await use.Command.ExecuteReaderAsync(ct);
        var list = new List<T>();
        while (await r.ReadAsync(ct))
            list.Add(read(r));
        return list;
    }
}
