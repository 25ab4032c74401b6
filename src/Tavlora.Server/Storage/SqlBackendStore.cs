using System.Data;
using System.Data.Common;

namespace Tavlora.Server.Storage;

/// <summary>
/// The store on a relational database. SQLite and PostgreSQL run the same parameterised SQL; the few
/// differences (identity columns, row locks) come from the dialect. Ids of admin-panel users and rows of
/// history come from the database; everything else is text chosen by the services.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    /// <summary>Column type of an auto-numbered primary key.</summary>
    protected abstract string IdentityColumn { get; }

    /// <summary>Appended to a SELECT that must lock its rows until the transaction ends ("" where the transaction itself serialises writers).</summary>
    protected abstract string LockRows { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        string[] schema =
        [
            """
            CREATE TABLE IF NOT EXISTS players (
                id TEXT PRIMARY KEY,
                custom_id TEXT UNIQUE,
                email TEXT UNIQUE,
                password_hash TEXT,
                social_id TEXT UNIQUE,
                display_name TEXT NOT NULL,
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS user_data (
                player_id TEXT NOT NULL REFERENCES players(id),
                data_key TEXT NOT NULL,
                data_value TEXT NOT NULL,
                permission INTEGER NOT NULL,
                updated_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, data_key))
            """,
            $"""
            CREATE TABLE IF NOT EXISTS friends (
                seq {IdentityColumn},
                player_id TEXT NOT NULL REFERENCES players(id),
                friend_id TEXT NOT NULL REFERENCES players(id),
                created_ms BIGINT NOT NULL,
                UNIQUE (player_id, friend_id))
            """,
            """
            CREATE TABLE IF NOT EXISTS tokens (
                token_hash TEXT PRIMARY KEY,
                kind TEXT NOT NULL,
                subject TEXT NOT NULL,
                expires_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS tokens_subject ON tokens (kind, subject)",
            $"""
            CREATE TABLE IF NOT EXISTS admin_users (
                id {IdentityColumn},
                full_name TEXT NOT NULL,
                email TEXT UNIQUE,
                password_hash TEXT,
                phone TEXT NOT NULL,
                backend_player_id TEXT UNIQUE,
                kind TEXT NOT NULL,
                coins BIGINT NOT NULL CHECK (coins >= 0),
                created_ms BIGINT NOT NULL)
            """,
            $"""
            CREATE TABLE IF NOT EXISTS coin_changes (
                id {IdentityColumn},
                user_id BIGINT NOT NULL REFERENCES admin_users(id),
                delta BIGINT NOT NULL,
                balance_after BIGINT NOT NULL,
                reason TEXT NOT NULL,
                actor TEXT NOT NULL,
                at_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS coin_changes_user ON coin_changes (user_id, id)",
            $"""
            CREATE TABLE IF NOT EXISTS games (
                id {IdentityColumn},
                user_id BIGINT NOT NULL REFERENCES admin_users(id),
                game_name TEXT NOT NULL,
                amount TEXT NOT NULL,
                commission TEXT NOT NULL,
                amount_value BIGINT NOT NULL,
                commission_value BIGINT NOT NULL,
                status TEXT NOT NULL,
                at_ms BIGINT NOT NULL)
            """,
            $"""
            CREATE TABLE IF NOT EXISTS operators (
                id {IdentityColumn},
                name TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS social_persons (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                picture TEXT NOT NULL,
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS social_friends (
                person_a TEXT NOT NULL REFERENCES social_persons(id),
                person_b TEXT NOT NULL REFERENCES social_persons(id),
                PRIMARY KEY (person_a, person_b))
            """,
            """
            CREATE TABLE IF NOT EXISTS device_requests (
                request_id TEXT PRIMARY KEY,
                device_hash TEXT NOT NULL UNIQUE,
                person_id TEXT,
                expires_ms BIGINT NOT NULL)
            """,
        ];
        await using var c = await OpenAsync(ct);
        foreach (var sql in schema)
            await ExecAsync(c, null, sql, ct);
    }

    // ---- players

    private const string PlayerColumns = "id, custom_id, email, password_hash, social_id, display_name, created_ms";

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

    public async Task<bool> TryCreatePlayerAsync(PlayerRow p, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var n = await ExecAsync(c, null,
            $"INSERT INTO players ({PlayerColumns}) VALUES (@id, @cid, @em, @ph, @sid, @dn, @cr) ON CONFLICT DO NOTHING", ct,
            ("@id", p.Id), ("@cid", p.CustomId), ("@em", p.Email), ("@ph", p.PasswordHash), ("@sid", p.SocialId), ("@dn", p.DisplayName), ("@cr", p.CreatedMs));
        return n == 1;
    }

    public async Task SetPlayerPasswordAsync(string playerId, string passwordHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "UPDATE players SET password_hash = @h WHERE id = @id", ct, ("@h", passwordHash), ("@id", playerId));
    }

    public async Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "UPDATE players SET display_name = @n WHERE id = @id", ct, ("@n", displayName), ("@id", playerId));
    }

    public async Task<LinkOutcome> LinkSocialAsync(string playerId, string socialId, bool force, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var me = await ScalarAsync(c, tx, $"SELECT social_id FROM players WHERE id = @id{LockRows}", ct, ("@id", playerId));
        if (me is string mine && mine != socialId)
            return LinkOutcome.AlreadyLinkedOther;
        var holder = await ScalarAsync(c, tx, $"SELECT id FROM players WHERE social_id = @s{LockRows}", ct, ("@s", socialId));
        if (holder is string other && other != playerId)
        {
            if (!force)
                return LinkOutcome.ClaimedByOther;
            await ExecAsync(c, tx, "UPDATE players SET social_id = NULL WHERE id = @o", ct, ("@o", other));
        }
        await ExecAsync(c, tx, "UPDATE players SET social_id = @s WHERE id = @id", ct, ("@s", socialId), ("@id", playerId));
        await tx.CommitAsync(ct);
        return LinkOutcome.Linked;
    }

    public async Task<IReadOnlyList<PlayerRow>> FindPlayersBySocialIdsAsync(IReadOnlyCollection<string> socialIds, CancellationToken ct)
    {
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

    public async Task UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> entries, int permission, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        foreach (var (key, value) in entries)
        {
            await ExecAsync(c, tx,
                """
                INSERT INTO user_data (player_id, data_key, data_value, permission, updated_ms) VALUES (@p, @k, @v, @perm, @t)
                ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, permission = excluded.permission, updated_ms = excluded.updated_ms
                """, ct, ("@p", playerId), ("@k", key), ("@v", value), ("@perm", permission), ("@t", nowMs));
        }
        await tx.CommitAsync(ct);
    }

    // ---- friends

    public Task<IReadOnlyList<FriendRow>> ListFriendsAsync(string playerId, CancellationToken ct) =>
        ManyAsync("SELECT p.id, p.display_name, p.social_id FROM friends f JOIN players p ON p.id = f.friend_id WHERE f.player_id = @p ORDER BY f.seq",
            r => new FriendRow(r.GetString(0), r.GetString(1), Str(r, 2)), ct, ("@p", playerId));

    public async Task<bool> AddFriendAsync(string playerId, string friendId, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ExecAsync(c, null, "INSERT INTO friends (player_id, friend_id, created_ms) VALUES (@p, @f, @t) ON CONFLICT DO NOTHING", ct,
            ("@p", playerId), ("@f", friendId), ("@t", nowMs)) == 1;
    }

    public async Task<bool> RemoveFriendAsync(string playerId, string friendId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ExecAsync(c, null, "DELETE FROM friends WHERE player_id = @p AND friend_id = @f", ct, ("@p", playerId), ("@f", friendId)) == 1;
    }

    // ---- tokens

    public async Task PutTokenAsync(string tokenHash, string kind, string subject, long expiresMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "INSERT INTO tokens (token_hash, kind, subject, expires_ms) VALUES (@h, @k, @s, @e)", ct,
            ("@h", tokenHash), ("@k", kind), ("@s", subject), ("@e", expiresMs));
    }

    public async Task<string?> GetTokenSubjectAsync(string tokenHash, string kind, long nowMs, CancellationToken ct) =>
        await OneAsync("SELECT subject FROM tokens WHERE token_hash = @h AND kind = @k AND expires_ms > @now", r => r.GetString(0), ct,
            ("@h", tokenHash), ("@k", kind), ("@now", nowMs));

    public async Task DeleteTokenAsync(string tokenHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "DELETE FROM tokens WHERE token_hash = @h", ct, ("@h", tokenHash));
    }

    public async Task DeleteTokensOfSubjectAsync(string kind, string subject, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "DELETE FROM tokens WHERE kind = @k AND subject = @s", ct, ("@k", kind), ("@s", subject));
    }

    // ---- admin users and coins

    private const string AdminColumns = "id, full_name, email, password_hash, phone, backend_player_id, kind, coins, created_ms";

    private static AdminUserRow ReadAdmin(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), Str(r, 2), Str(r, 3), r.GetString(4), Str(r, 5), r.GetString(6), r.GetInt64(7), r.GetInt64(8));

    public async Task<AdminUserRow?> TryCreateAdminUserAsync(AdminUserRow u, string actor, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var id = await ScalarAsync(c, tx,
            """
            INSERT INTO admin_users (full_name, email, password_hash, phone, backend_player_id, kind, coins, created_ms)
            VALUES (@fn, @em, @ph, @phone, @bp, @kind, @coins, @cr) ON CONFLICT DO NOTHING RETURNING id
            """, ct, ("@fn", u.FullName), ("@em", u.Email), ("@ph", u.PasswordHash), ("@phone", u.Phone), ("@bp", u.BackendPlayerId),
            ("@kind", u.Kind), ("@coins", u.Coins), ("@cr", nowMs));
        if (id is null)
            return null;
        var newId = Convert.ToInt64(id);
        await AddChangeAsync(c, tx, newId, u.Coins, u.Coins, "starting balance", actor, nowMs, ct);
        await tx.CommitAsync(ct);
        return u with { Id = newId, CreatedMs = nowMs };
    }

    public Task<AdminUserRow?> GetAdminUserAsync(long id, CancellationToken ct) =>
        OneAsync($"SELECT {AdminColumns} FROM admin_users WHERE id = @v", ReadAdmin, ct, ("@v", id));

    public Task<AdminUserRow?> FindAdminUserByEmailAsync(string email, CancellationToken ct) =>
        OneAsync($"SELECT {AdminColumns} FROM admin_users WHERE email = @v", ReadAdmin, ct, ("@v", email));

    public Task<AdminUserRow?> FindAdminUserByBackendPlayerAsync(string playerId, CancellationToken ct) =>
        OneAsync($"SELECT {AdminColumns} FROM admin_users WHERE backend_player_id = @v", ReadAdmin, ct, ("@v", playerId));

    public async Task<bool> LinkAdminUserAsync(long userId, string playerId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var taken = await ScalarAsync(c, tx, "SELECT id FROM admin_users WHERE backend_player_id = @p", ct, ("@p", playerId));
        if (taken is not null)
            return false;
        var n = await ExecAsync(c, tx, "UPDATE admin_users SET backend_player_id = @p WHERE id = @id AND backend_player_id IS NULL", ct, ("@p", playerId), ("@id", userId));
        await tx.CommitAsync(ct);
        return n == 1;
    }

    public async Task SetAdminUserPasswordAsync(long userId, string passwordHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "UPDATE admin_users SET password_hash = @h WHERE id = @id", ct, ("@h", passwordHash), ("@id", userId));
    }

    public async Task<bool> SetBalanceAsync(long userId, long coins, string reason, string actor, long nowMs, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var before = await ScalarAsync(c, tx, $"SELECT coins FROM admin_users WHERE id = @id{LockRows}", ct, ("@id", userId));
        if (before is null)
            return false;
        await ExecAsync(c, tx, "UPDATE admin_users SET coins = @c WHERE id = @id", ct, ("@c", coins), ("@id", userId));
        await AddChangeAsync(c, tx, userId, coins - Convert.ToInt64(before), coins, reason, actor, nowMs, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<long?> AdjustBalanceAsync(long userId, long delta, string reason, string actor, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var after = await ScalarAsync(c, tx, "UPDATE admin_users SET coins = coins + @d WHERE id = @id AND coins + @d >= 0 RETURNING coins", ct, ("@d", delta), ("@id", userId));
        if (after is null)
            return null;
        var balance = Convert.ToInt64(after);
        await AddChangeAsync(c, tx, userId, delta, balance, reason, actor, nowMs, ct);
        await tx.CommitAsync(ct);
        return balance;
    }

    public async Task<TransferOutcome> TransferAsync(long fromId, long toId, long amount, long keepAtLeast, string actor, long nowMs, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        if (fromId == toId)
            throw new ArgumentException("A transfer needs two users.", nameof(toId));
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Lock both rows in id order so two opposite transfers cannot deadlock.
        var present = await ManyAsync(c, tx, $"SELECT id FROM admin_users WHERE id IN (@a, @b) ORDER BY id{LockRows}", r => r.GetInt64(0), ct, ("@a", fromId), ("@b", toId));
        if (!present.Contains(fromId))
            return TransferOutcome.UnknownSender;
        if (!present.Contains(toId))
            return TransferOutcome.UnknownReceiver;
        var fromAfter = await ScalarAsync(c, tx, "UPDATE admin_users SET coins = coins - @n WHERE id = @id AND coins - @n >= @keep RETURNING coins", ct,
            ("@n", amount), ("@id", fromId), ("@keep", keepAtLeast));
        if (fromAfter is null)
            return TransferOutcome.NotEnoughCoins;
        var toAfter = await ScalarAsync(c, tx, "UPDATE admin_users SET coins = coins + @n WHERE id = @id RETURNING coins", ct, ("@n", amount), ("@id", toId));
        await AddChangeAsync(c, tx, fromId, -amount, Convert.ToInt64(fromAfter), "sent to user " + toId, actor, nowMs, ct);
        await AddChangeAsync(c, tx, toId, amount, Convert.ToInt64(toAfter), "received from user " + fromId, actor, nowMs, ct);
        await tx.CommitAsync(ct);
        return TransferOutcome.Done;
    }

    public Task<IReadOnlyList<CoinChangeRow>> ListCoinChangesAsync(long userId, int limit, CancellationToken ct) =>
        ManyAsync("SELECT id, user_id, delta, balance_after, reason, actor, at_ms FROM coin_changes WHERE user_id = @u ORDER BY id DESC LIMIT @l",
            r => new CoinChangeRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetInt64(6)), ct,
            ("@u", userId), ("@l", limit));

    public Task<IReadOnlyList<AdminUserRow>> SearchAdminUsersAsync(string? text, int limit, int offset, CancellationToken ct)
    {
        var q = (text ?? "").Trim();
        if (q.Length == 0)
            return ManyAsync($"SELECT {AdminColumns} FROM admin_users ORDER BY id DESC LIMIT @l OFFSET @o", ReadAdmin, ct, ("@l", limit), ("@o", offset));
        var pattern = "%" + q.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        long? id = long.TryParse(q, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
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
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null,
            """
            INSERT INTO games (user_id, game_name, amount, commission, amount_value, commission_value, status, at_ms)
            VALUES (@u, @n, @a, @c, @av, @cv, @s, @t)
            """, ct, ("@u", g.UserId), ("@n", g.GameName), ("@a", g.Amount), ("@c", g.Commission),
            ("@av", ParseOrZero(g.Amount)), ("@cv", ParseOrZero(g.Commission)), ("@s", g.Status), ("@t", g.AtMs));
    }

    public Task<IReadOnlyList<GameRow>> ListGamesAsync(long? userId, int limit, int offset, CancellationToken ct) =>
        ManyAsync("SELECT id, user_id, game_name, amount, commission, status, at_ms FROM games WHERE (@u < 0 OR user_id = @u) ORDER BY id DESC LIMIT @l OFFSET @o",
            r => new GameRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6)), ct,
            ("@u", userId ?? -1L), ("@l", limit), ("@o", offset));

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

    public async Task<bool> TryCreateOperatorAsync(string name, string passwordHash, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ExecAsync(c, null, "INSERT INTO operators (name, password_hash, created_ms) VALUES (@n, @h, @t) ON CONFLICT DO NOTHING", ct,
            ("@n", name), ("@h", passwordHash), ("@t", nowMs)) == 1;
    }

    public Task<OperatorRow?> FindOperatorAsync(string name, CancellationToken ct) =>
        OneAsync("SELECT id, name, password_hash, created_ms FROM operators WHERE name = @n",
            r => new OperatorRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ct, ("@n", name));

    // ---- social identity provider

    public async Task CreateSocialPersonAsync(SocialPersonRow p, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "INSERT INTO social_persons (id, name, picture, created_ms) VALUES (@id, @n, @p, @t)", ct,
            ("@id", p.Id), ("@n", p.Name), ("@p", p.Picture), ("@t", p.CreatedMs));
    }

    private static SocialPersonRow ReadPerson(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3));

    public Task<SocialPersonRow?> GetSocialPersonAsync(string id, CancellationToken ct) =>
        OneAsync("SELECT id, name, picture, created_ms FROM social_persons WHERE id = @id", ReadPerson, ct, ("@id", id));

    public Task<IReadOnlyList<SocialPersonRow>> FindSocialPersonsByNameAsync(string name, CancellationToken ct) =>
        ManyAsync("SELECT id, name, picture, created_ms FROM social_persons WHERE lower(name) = lower(@n) ORDER BY created_ms, id", ReadPerson, ct, ("@n", name));

    public async Task AddSocialFriendshipAsync(string personA, string personB, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        foreach (var (a, b) in new[] { (personA, personB), (personB, personA) })
            await ExecAsync(c, tx, "INSERT INTO social_friends (person_a, person_b) VALUES (@a, @b) ON CONFLICT DO NOTHING", ct, ("@a", a), ("@b", b));
        await tx.CommitAsync(ct);
    }

    public Task<IReadOnlyList<string>> ListSocialFriendsAsync(string personId, CancellationToken ct) =>
        ManyAsync("SELECT person_b FROM social_friends WHERE person_a = @a ORDER BY person_b", r => r.GetString(0), ct, ("@a", personId));

    public async Task CreateDeviceRequestAsync(DeviceRequestRow d, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "INSERT INTO device_requests (request_id, device_hash, person_id, expires_ms) VALUES (@r, @d, @p, @e)", ct,
            ("@r", d.RequestId), ("@d", d.DeviceHash), ("@p", d.PersonId), ("@e", d.ExpiresMs));
    }

    public Task<DeviceRequestRow?> GetDeviceRequestAsync(string requestId, long nowMs, CancellationToken ct) =>
        OneAsync("SELECT request_id, device_hash, person_id, expires_ms FROM device_requests WHERE request_id = @r AND expires_ms > @now",
            r => new DeviceRequestRow(r.GetString(0), r.GetString(1), Str(r, 2), r.GetInt64(3)), ct, ("@r", requestId), ("@now", nowMs));

    public async Task<bool> ApproveDeviceRequestAsync(string requestId, string personId, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ExecAsync(c, null, "UPDATE device_requests SET person_id = @p WHERE request_id = @r AND person_id IS NULL AND expires_ms > @now", ct,
            ("@p", personId), ("@r", requestId), ("@now", nowMs)) == 1;
    }

    public async Task<(bool Found, string? PersonId)> TakeDeviceRequestAsync(string deviceHash, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var row = await OneAsync(c, tx, $"SELECT person_id FROM device_requests WHERE device_hash = @d AND expires_ms > @now{LockRows}", r => (object?)Str(r, 0), ct,
            ("@d", deviceHash), ("@now", nowMs));
        if (row is null && !await ExistsAsync(c, tx, deviceHash, nowMs, ct))
            return (false, null);
        if (row is not string person)
            return (true, null);
        await ExecAsync(c, tx, "DELETE FROM device_requests WHERE device_hash = @d", ct, ("@d", deviceHash));
        await tx.CommitAsync(ct);
        return (true, person);

        static async Task<bool> ExistsAsync(DbConnection c, DbTransaction tx, string hash, long now, CancellationToken ct) =>
            await ScalarAsync(c, tx, "SELECT 1 FROM device_requests WHERE device_hash = @d AND expires_ms > @now", ct, ("@d", hash), ("@now", now)) is not null;
    }

    // ---- helpers

    private static async Task AddChangeAsync(DbConnection c, DbTransaction tx, long userId, long delta, long after, string reason, string actor, long nowMs, CancellationToken ct) =>
        await ExecAsync(c, tx, "INSERT INTO coin_changes (user_id, delta, balance_after, reason, actor, at_ms) VALUES (@u, @d, @b, @r, @a, @t)", ct,
            ("@u", userId), ("@d", delta), ("@b", after), ("@r", reason), ("@a", actor), ("@t", nowMs));

    private static string? Str(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            if (value is null)
                p.DbType = DbType.String;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    private async Task<T?> OneAsync<T>(string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        await using var c = await OpenAsync(ct);
        return await OneAsync(c, null, sql, read, ct, args);
    }

    private static async Task<T?> OneAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? read(r) : default;
    }

    private async Task<IReadOnlyList<T>> ManyAsync<T>(string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        await using var c = await OpenAsync(ct);
        return await ManyAsync(c, null, sql, read, ct, args);
    }

    private static async Task<IReadOnlyList<T>> ManyAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<T>();
        while (await r.ReadAsync(ct))
            list.Add(read(r));
        return list;
    }
}
