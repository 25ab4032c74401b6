/*
 * Keeps each user's coins in admin_users.coins in step with the sum of that user's rows in ledger,
 * and makes a repeated request harmless through one row per idempotency key in ledger_operations.
 * General changes (apply, adjust, set, transfer) reach the tables through ApplyInTransactionAsync,
 * while the pack, wheel and video operations claim the key themselves, lock and check their own
 * conditions, and then call ApplyDeltasAsync. The order is the same in both: claim the key, move
 * the balances, store the result text that a later replay returns. The read methods list entries,
 * look up a finished operation, or compare the balances with the ledger.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Tavlora.Server.Storage;

/// <summary>
/// The coin ledger on SQL. Every change of a balance runs through <see cref="ApplyInTransactionAsync"/>:
/// it claims the operation's key, locks the named users' rows in id order (so two operations never wait
/// on each other in a circle), moves each balance by its sum of deltas inside the range, and writes one
/// entry per delta, all in the caller's transaction. A refusal is thrown to undo the whole change, then
/// answered as a <see cref="LedgerResult"/>.
/// </summary>
public abstract partial class SqlBackendStore
{
    private const int MaxKeyLength = 200;
    private const int MaxReferenceLength = 200;
    private const int MaxReasonLength = 40;
    private const int MaxActorLength = 200;
    private const long HourMs = 3_600_000;

    /// <summary>
    /// The column order is a contract with ReadEntry, which reads by position: a column added or
    /// moved here must be added or moved there too.
    /// </summary>
    private const string EntryColumns = "id, user_id, amount, balance_after, reason, reference, idempotency_key, actor, at_ms";

    /// <summary>Thrown inside a change to undo all of it; its result is the answer.</summary>
    private sealed class LedgerRefusal(LedgerResult result) : Exception(result.Outcome + " " + result.Detail)
    {
        public LedgerResult Result { get; } = result;
    }

    /// <summary>
    /// Numbers go into fingerprints and references that are stored and compared later as text, so
    /// they must not change with the culture of the server, for example in the form of the minus
    /// sign.
    /// </summary>
    private static string Invariant(long v) => v.ToString(CultureInfo.InvariantCulture);

    private static void CheckKey(string key)
    {
        // Exactly 200 characters still pass; null, empty and any control character such as a line
        // break do not.
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || key.Any(char.IsControl))
            throw new ArgumentException("An idempotency key is 1 to " + MaxKeyLength + " printable characters.", nameof(key));
    }

    private static void CheckOperation(LedgerOperation op)
    {
        // Runs before any transaction is opened, so bad arguments surface as exceptions while
        // conditions that depend on stored data come back as a LedgerResult. An empty list of
        // deltas is accepted: the key is then claimed and the result stored without any entry.
        ArgumentNullException.ThrowIfNull(op);
        CheckKey(op.IdempotencyKey);
        if (op.Actor.Length > MaxActorLength)
            throw new ArgumentException("The actor is at most " + MaxActorLength + " characters.", nameof(op));
        foreach (var d in op.Deltas)
        {
            // Both ends are compared instead of taking an absolute value, which would overflow for
            // the smallest long.
            if (d.Amount is < -IBackendStore.MaxBalance or > IBackendStore.MaxBalance)
                throw new ArgumentException("A delta is at most " + IBackendStore.MaxBalance + " coins either way.", nameof(op));
            if (string.IsNullOrEmpty(d.Reason) || d.Reason.Length > MaxReasonLength)
                throw new ArgumentException("A reason is 1 to " + MaxReasonLength + " characters.", nameof(op));
            if (d.Reference.Length > MaxReferenceLength)
                throw new ArgumentException("A reference is at most " + MaxReferenceLength + " characters.", nameof(op));
        }
    }

    /// <summary>What makes two operations under one key the same: their deltas, in a fixed order.</summary>
    private static string Fingerprint(IEnumerable<LedgerDelta> deltas)
    {
        // The result text and the actor are left out, so a retry that differs only in those still
        // counts as the same operation and gets the first result back.
        var b = new StringBuilder("deltas");
        // Sorting makes the order in which a caller lists the deltas irrelevant, and ordinal
        // comparison keeps that order independent of culture. One delta of -50 for user 7 with
        // reason x and reference y gives "deltas|7:-50:x:y". Changing this format would make
        // retries of operations already stored look like key conflicts.
        foreach (var d in deltas.OrderBy(d => d.UserId).ThenBy(d => d.Amount).ThenBy(d => d.Reason, StringComparer.Ordinal).ThenBy(d => d.Reference, StringComparer.Ordinal))
            b.Append('|').Append(Invariant(d.UserId)).Append(':').Append(Invariant(d.Amount)).Append(':').Append(d.Reason).Append(':').Append(d.Reference);
        return b.ToString();
    }

    /// <summary>Runs a ledger change; a refusal thrown inside it is answered, with nothing written.</summary>
    private async Task<LedgerResult> LedgerWriteAsync(Func<DbConnection, DbTransaction, Task<LedgerResult>> work, CancellationToken ct)
    {
        try
        {
            return await WriteAsync(work, ct);
        }
        catch (LedgerRefusal r)
        {
            // The undone change includes the row that claimed the key, so a refused operation
            // leaves its key free: the same key can succeed later, for instance once the user has
            // enough coins. Other exceptions pass through to the caller.
            return r.Result;
        }
    }

    /// <summary>
    /// Claims <paramref name="key"/> for an operation described by <paramref name="fingerprint"/>: null when it
    /// is new (its row is now written), else the answer of the earlier one (replayed, or a key conflict).
    /// </summary>
    private static async Task<LedgerResult?> ClaimKeyAsync(DbConnection c, DbTransaction tx, string key, string fingerprint, long nowMs)
    {
        // The primary key on idempotency_key decides who owns the operation: one affected row
        // means this call does, zero means the key was already there. The result starts as an
        // empty text and is filled by SetResultAsync later in the same transaction.
        var claimed = await ExecAsync(c, tx,
            "INSERT INTO ledger_operations (idempotency_key, fingerprint, result, at_ms) VALUES (@k, @f, '', @t) ON CONFLICT (idempotency_key) DO NOTHING", default,
            ("@k", key), ("@f", fingerprint), ("@t", nowMs));
        if (claimed == 1)
            return null;
        var earlier = await OneAsync(c, tx, "SELECT fingerprint, result FROM ledger_operations WHERE idempotency_key = @k", r => (Fingerprint: r.GetString(0), Result: r.GetString(1)), default, ("@k", key));
        // This refusal is returned, not thrown, because the insert above changed nothing and there
        // is nothing to undo.
        if (earlier.Fingerprint != fingerprint)
            return LedgerResult.Refusal(LedgerOutcome.KeyConflict, detail: "the key was used for another operation");
        return await BalancesOfKeyAsync(c, tx, key, earlier.Result);
    }

    /// <summary>A replay's answer: the present balances (and versions) of the users an operation's entries name.</summary>
    private static async Task<LedgerResult> BalancesOfKeyAsync(DbConnection c, DbTransaction? tx, string key, string result)
    {
        // The users are found through the entries written under the key, so an operation that
        // wrote no entry replays with empty balances. Coins and version are read now: if an
        // operation left 80 coins and a later one added 20, its replay answers 100, next to the
        // result text stored at the time.
        var rows = await ManyAsync(c, tx,
            """
            SELECT u.id, u.coins, (SELECT max(id) FROM ledger v WHERE v.user_id = u.id) FROM admin_users u
            WHERE u.id IN (SELECT user_id FROM ledger WHERE idempotency_key = @k) ORDER BY u.id
            """,
            r => (Id: r.GetInt64(0), Coins: r.GetInt64(1), Version: r.IsDBNull(2) ? 0 : r.GetInt64(2)), default, ("@k", key));
        return new LedgerResult(LedgerOutcome.Replayed, rows.ToDictionary(x => x.Id, x => x.Coins), null, result)
        {
            Versions = rows.ToDictionary(x => x.Id, x => x.Version),
        };
    }

    private static async Task SetResultAsync(DbConnection c, DbTransaction tx, string key, string result)
    {
        // ClaimKeyAsync already stored an empty result, so an empty one needs no update.
        if (result.Length > 0)
            await ExecAsync(c, tx, "UPDATE ledger_operations SET result = @r WHERE idempotency_key = @k", default, ("@r", result), ("@k", key));
    }

    /// <summary>Writes one entry; answers its id.</summary>
    private protected static async Task<long> AddEntryAsync(DbConnection c, DbTransaction tx, long userId, long amount, long after, string reason, string reference, string key, string actor, long nowMs) =>
        Convert.ToInt64(await ScalarAsync(c, tx,
            "INSERT INTO ledger (user_id, amount, balance_after, reason, reference, idempotency_key, actor, at_ms) VALUES (@u, @a, @b, @r, @ref, @k, @act, @t) RETURNING id", default,
            ("@u", userId), ("@a", amount), ("@b", after), ("@r", reason), ("@ref", reference), ("@k", key), ("@act", actor), ("@t", nowMs)), CultureInfo.InvariantCulture);

    /// <summary>
    /// Applies the deltas of an operation whose key is already claimed: every named user must exist, and each
    /// balance must stay within its floor (0 unless <paramref name="floors"/> names a higher one) and
    /// <see cref="IBackendStore.MaxBalance"/>; otherwise a <see cref="LedgerRefusal"/> undoes the whole change.
    /// Answers the new balances and versions.
    /// </summary>
    private async Task<Moved> ApplyDeltasAsync(DbConnection c, DbTransaction tx, string key, IReadOnlyList<LedgerDelta> deltas, string actor, long nowMs, IReadOnlyDictionary<long, long>? floors = null)
    {
        var balances = new Dictionary<long, long>();
        var versions = new Dictionary<long, long>();
        // Without this return the query below would be built with an empty IN list, which
        // PostgreSQL rejects.
        if (deltas.Count == 0)
            return new Moved(balances, versions);
        var users = deltas.Select(d => d.UserId).Distinct().Order().ToArray();
        var names = users.Select((_, i) => "@u" + Invariant(i)).ToArray();
        var args = users.Select((u, i) => ("@u" + Invariant(i), (object?)u)).ToArray();
        // Lock in id order; an unknown user refuses before anything moves.
        var present = (await ManyAsync(c, tx, $"SELECT id, coins FROM admin_users WHERE id IN ({string.Join(", ", names)}) ORDER BY id{LockRows}",
            r => (Id: r.GetInt64(0), Coins: r.GetInt64(1)), default, args)).ToDictionary(x => x.Id, x => x.Coins);
        // Users missing from the table are simply absent from the query's rows. The check follows
        // the order of the deltas, so when several users are unknown the refusal names the one
        // listed first; a transfer lists its sender first.
        foreach (var d in deltas)
        {
            if (!present.ContainsKey(d.UserId))
                throw new LedgerRefusal(LedgerResult.Refusal(LedgerOutcome.UnknownUser, d.UserId));
        }
        foreach (var user in users)
        {
            // Whole-number sums of at most a few deltas of ±MaxBalance: far from 64-bit overflow.
            var net = deltas.Where(d => d.UserId == user).Sum(d => d.Amount);
            // A floor applies just to the user it names; the others, such as the receiver of a
            // transfer, keep 0.
            var floor = floors is not null && floors.TryGetValue(user, out var f) ? f : 0;
            var after = present[user] + net;
            // Only the net change is held to the range, not each step. With 100 coins and deltas
            // of -150 and +80 the net is -70 and 30 remains, so the change is accepted although
            // the first entry records a balance of -50.
            if (after < floor)
                throw new LedgerRefusal(LedgerResult.Refusal(LedgerOutcome.BelowZero, user));
            if (after > IBackendStore.MaxBalance)
                throw new LedgerRefusal(LedgerResult.Refusal(LedgerOutcome.AboveMax, user));
            // The range is checked again in SQL: the row is locked, so this only guards against a fault above.
            var stored = await ScalarAsync(c, tx, "UPDATE admin_users SET coins = coins + @d WHERE id = @id AND coins + @d >= @floor AND coins + @d <= @max RETURNING coins", default,
                ("@d", net), ("@id", user), ("@floor", floor), ("@max", IBackendStore.MaxBalance));
            // The update returns no row when its own range condition fails, and that shows up here
            // as null.
            if (stored is null || Convert.ToInt64(stored, CultureInfo.InvariantCulture) != after)
                throw new LedgerRefusal(LedgerResult.Refusal(LedgerOutcome.BelowZero, user));
            balances[user] = after;
        }
        // Starts again from the balances read under the lock, so that balance_after follows the
        // deltas one by one and the last entry of each user ends on the balance just stored.
        var running = users.ToDictionary(u => u, u => present[u]);
        foreach (var d in deltas)
        {
            running[d.UserId] += d.Amount;
            // A later delta of the same user overwrites the earlier id, so the version left is
            // that of the user's last entry.
            versions[d.UserId] = await AddEntryAsync(c, tx, d.UserId, d.Amount, running[d.UserId], d.Reason, d.Reference, key, actor, nowMs);
        }
        return new Moved(balances, versions);
    }

    /// <summary>What a set of deltas left: each user's balance and its newest entry.</summary>
    private sealed record Moved(Dictionary<long, long> Balances, Dictionary<long, long> Versions)
    {
        public LedgerResult Result(string result = "") => new(LedgerOutcome.Applied, Balances, null, result) { Versions = Versions };
    }

    /// <summary>Locks a user's row until the transaction ends; an unknown user refuses the change.</summary>
    private async Task LockUserAsync(DbConnection c, DbTransaction tx, long userId)
    {
        // The coins column is NOT NULL, so a null answer can only mean that the row does not
        // exist.
        if (await ScalarAsync(c, tx, $"SELECT coins FROM admin_users WHERE id = @u{LockRows}", default, ("@u", userId)) is null)
            throw new LedgerRefusal(LedgerResult.Refusal(LedgerOutcome.UnknownUser, userId));
    }

    /// <summary>Claims the key and applies the deltas of <paramref name="op"/> inside the caller's transaction.</summary>
    private async Task<LedgerResult> ApplyInTransactionAsync(DbConnection c, DbTransaction tx, LedgerOperation op, long nowMs, IReadOnlyDictionary<long, long>? floors = null)
    {
        // The claim comes before any check of users or balances, so a retry of a finished
        // operation is answered as a replay even if the balance would no longer allow it.
        if (await ClaimKeyAsync(c, tx, op.IdempotencyKey, Fingerprint(op.Deltas), nowMs) is { } earlier)
            return earlier;
        var moved = await ApplyDeltasAsync(c, tx, op.IdempotencyKey, op.Deltas, op.Actor, nowMs, floors);
        await SetResultAsync(c, tx, op.IdempotencyKey, op.Result);
        return moved.Result(op.Result);
    }

    public Task<LedgerResult> ApplyLedgerAsync(LedgerOperation operation, long nowMs, CancellationToken ct)
    {
        CheckOperation(operation);
        return LedgerWriteAsync((c, tx) => ApplyInTransactionAsync(c, tx, operation, nowMs), ct);
    }

    public async Task<LedgerResult?> FindLedgerOperationAsync(string idempotencyKey, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // The result column is NOT NULL and is an empty text for operations without one, so null
        // here stands for a key that was never recorded, and the method answers null.
        var row = await OneAsync(c, null, "SELECT result FROM ledger_operations WHERE idempotency_key = @k", r => r.GetString(0), ct, ("@k", idempotencyKey));
        return row is null ? null : await BalancesOfKeyAsync(c, null, idempotencyKey, row);
    }

    public async Task<(long Coins, long Version)?> GetLedgerBalanceAsync(long userId, CancellationToken ct)
    {
        // The nullable tuple keeps an unknown user (null) apart from a known user with no coins.
        // The version is the id of the user's newest entry, or 0 when there is none.
        return await OneAsync<(long Coins, long Version)?>("SELECT coins, (SELECT max(id) FROM ledger WHERE user_id = @u) FROM admin_users WHERE id = @u",
            r => (r.GetInt64(0), r.IsDBNull(1) ? 0 : r.GetInt64(1)), ct, ("@u", userId));
    }

    private static LedgerEntryRow ReadEntry(DbDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetInt64(8));

    /// <summary>
    /// Pages backwards from the newest entry, and beforeId itself is excluded. For a user with
    /// entries 9, 7 and 4 and a limit of 2, the first call gives 9 and 7, and passing 7 as beforeId
    /// then gives 4. Without beforeId the bound is the largest long, which leaves out no real
    /// entry.
    /// </summary>
    public Task<IReadOnlyList<LedgerEntryRow>> ListLedgerAsync(long userId, int limit, long? beforeId, CancellationToken ct) =>
        ManyAsync($"SELECT {EntryColumns} FROM ledger WHERE user_id = @u AND id < @before ORDER BY id DESC LIMIT @l", ReadEntry, ct,
            ("@u", userId), ("@before", beforeId ?? long.MaxValue), ("@l", limit));

    public async Task<LedgerCheck> CheckLedgerAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // One snapshot for both sums and the per-user comparison, so concurrent changes never show as a fault.
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
        // PostgreSQL returns the sum of BIGINT values as numeric, not as a 64-bit integer, so the
        // values are read untyped and converted.
        var sums = (await OneAsync(c, tx,
            """
            SELECT (SELECT coalesce(sum(coins), 0) FROM admin_users), (SELECT count(*) FROM admin_users),
                   (SELECT coalesce(sum(amount), 0) FROM ledger), (SELECT count(*) FROM ledger)
            """,
            r => (Balances: Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), Users: Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture),
                Entries: Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), Count: Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture)), ct))!;
        // Compares user by user because totals can hide errors: one balance 5 too high and another
        // 5 too low leave the sums equal, yet both ids appear here. The left join keeps users
        // without entries, whose ledger total counts as 0. At most 20 ids are returned, so 20
        // means at least that many.
        var off = await ManyAsync(c, tx,
            """
            SELECT u.id FROM admin_users u LEFT JOIN (SELECT user_id, sum(amount) AS total FROM ledger GROUP BY user_id) l ON l.user_id = u.id
            WHERE u.coins <> coalesce(l.total, 0) ORDER BY u.id LIMIT 20
            """, r => r.GetInt64(0), ct);
        await tx.CommitAsync(ct);
        return new LedgerCheck(sums.Balances, sums.Entries, sums.Users, sums.Count, off);
    }

    // ---- the operations of the game

    public Task<LedgerResult> BuyPackAsync(long userId, PackPurchase purchase, string idempotencyKey, long nowMs, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        CheckKey(idempotencyKey);
        // This operation reaches ApplyDeltasAsync without CheckOperation, so the amount is checked
        // here. A price of 0 is allowed and still writes an entry.
        ArgumentOutOfRangeException.ThrowIfNegative(purchase.Price);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(purchase.Price, IBackendStore.MaxBalance);
        // The list of owned packs is one text to which each purchase appends: packs 3 and then 12
        // give ";'3';'12'".
        var entry = ";'" + purchase.PackIndex.ToString(CultureInfo.InvariantCulture) + "'";
        var reference = purchase.RecordKey + " " + purchase.PackIndex.ToString(CultureInfo.InvariantCulture);
        // The price is part of the fingerprint, so repeating a key with another price is a key
        // conflict and not a replay.
        var fingerprint = "pack|" + Invariant(userId) + "|" + reference + "|" + Invariant(purchase.Price);
        return LedgerWriteAsync(async (c, tx) =>
        {
            // Must come before the ownership check: a retry of a completed purchase would
            // otherwise find its own pack in the list and be refused as owned.
            if (await ClaimKeyAsync(c, tx, idempotencyKey, fingerprint, nowMs) is { } earlier)
                return earlier;
            // The user's row first (the order every ledger change locks in), then the list.
            await LockUserAsync(c, tx, userId);
            // A first purchase has no row here, so there is nothing to lock and the list starts
            // empty; the lock on the user's row is then what makes a second purchase by the same
            // user wait.
            var list = await ScalarAsync(c, tx, $"SELECT data_value FROM user_data WHERE player_id = @p AND data_key = @k{LockRows}", default,
                ("@p", purchase.PlayerId), ("@k", purchase.RecordKey)) as string ?? "";
            // The quotes are part of the search, so pack 1 is not found inside '12'.
            if (list.Contains("'" + purchase.PackIndex.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal))
                throw new LedgerRefusal(LedgerResult.Refusal(LedgerOutcome.Refused, userId, "owned"));
            var moved = await ApplyDeltasAsync(c, tx, idempotencyKey, [new LedgerDelta(userId, -purchase.Price, LedgerReasons.Purchase, reference)], "game", nowMs);
            var updated = list + entry;
            await ExecAsync(c, tx,
                """
                INSERT INTO user_data (player_id, data_key, data_value, permission, updated_ms) VALUES (@p, @k, @v, 0, @t)
                ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, permission = excluded.permission, updated_ms = excluded.updated_ms
                """, default, ("@p", purchase.PlayerId), ("@k", purchase.RecordKey), ("@v", updated), ("@t", nowMs));
            // Stores the whole list as this purchase left it, so a replay hands back that list
            // even if more packs were bought since.
            await SetResultAsync(c, tx, idempotencyKey, updated);
            return moved.Result(updated);
        }, ct);
    }

    public Task<LedgerResult> SpinWheelAsync(long userId, WheelSpin spin, string idempotencyKey, long nowMs, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(spin);
        CheckKey(idempotencyKey);
        ArgumentOutOfRangeException.ThrowIfNegative(spin.TurnCost);
        ArgumentOutOfRangeException.ThrowIfNegative(spin.Prize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(spin.Prize, IBackendStore.MaxBalance);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(spin.TurnCost, IBackendStore.MaxBalance);
        // A retry carries the same key, whatever the server draws for it the second time: the first spin stands.
        var fingerprint = "wheel|" + Invariant(userId);
        return LedgerWriteAsync(async (c, tx) =>
        {
            if (await ClaimKeyAsync(c, tx, idempotencyKey, fingerprint, nowMs) is { } earlier)
                return earlier;
            // A nullable row: a user with no coins and no free spin yet is a row of zeros, not a missing one.
            var found = await OneAsync<(long Coins, long? LastFree)?>(c, tx, $"SELECT coins, last_free_spin_ms FROM admin_users WHERE id = @u{LockRows}",
                r => (r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt64(1)), default, ("@u", userId));
            if (found is not { } row)
                throw new LedgerRefusal(LedgerResult.Refusal(LedgerOutcome.UnknownUser, userId));
            // The first spin is free, and so is one made once the full interval has passed. With
            // the last free spin at 1000 and an interval of 500, a spin at 1500 is free and one at
            // 1499 is not.
            var free = row.LastFree is not long last || nowMs - last >= spin.FreeIntervalMs;
            // The cost must be covered before the prize is counted. ApplyDeltasAsync sees only the
            // net: with 5 coins, a cost of 10 and a prize of 50 it would accept +40.
            if (!free && row.Coins < spin.TurnCost)
                throw new LedgerRefusal(LedgerResult.Refusal(LedgerOutcome.BelowZero, userId));
            var reference = "spin " + idempotencyKey;
            List<LedgerDelta> deltas = free ? [] : [new LedgerDelta(userId, -spin.TurnCost, LedgerReasons.Wheel, reference)];
            // Added even when the prize is 0, since a replay finds its users through the entries;
            // a free spin without an entry would replay with no balance. It follows the cost, so
            // the entries show the balance going down first and then up.
            deltas.Add(new LedgerDelta(userId, spin.Prize, LedgerReasons.Wheel, reference));
            var moved = await ApplyDeltasAsync(c, tx, idempotencyKey, deltas, "game", nowMs);
            // Paid spins leave the time alone, so they do not delay the next free one.
            if (free)
                await ExecAsync(c, tx, "UPDATE admin_users SET last_free_spin_ms = @t WHERE id = @u", default, ("@t", nowMs), ("@u", userId));
            // Sector, free flag and prize as one text: sector 4 on a free spin with a prize of 500
            // gives "4;1;500". A replay returns this text, and with it the first draw.
            var result = spin.Sector.ToString(CultureInfo.InvariantCulture) + ";" + (free ? "1" : "0") + ";" + Invariant(spin.Prize);
            await SetResultAsync(c, tx, idempotencyKey, result);
            return moved.Result(result);
        }, ct);
    }

    /// <summary>
    /// The time is null both for a user who has had no free spin and for an id without a row, so
    /// this answer does not tell the two apart.
    /// </summary>
    public async Task<WheelState> GetWheelStateAsync(long userId, CancellationToken ct) =>
        new(await OneAsync("SELECT last_free_spin_ms FROM admin_users WHERE id = @u", r => r.IsDBNull(0) ? (long?)null : r.GetInt64(0), ct, ("@u", userId)));

    public Task<LedgerResult> RewardVideoAsync(long userId, string clipId, long reward, int perHour, string idempotencyKey, long nowMs, CancellationToken ct)
    {
        CheckKey(idempotencyKey);
        ArgumentException.ThrowIfNullOrEmpty(clipId);
        // The clip id is stored as the entry's reference, hence the same limit.
        if (clipId.Length > MaxReferenceLength)
            throw new ArgumentException("A clip id is at most " + MaxReferenceLength + " characters.", nameof(clipId));
        ArgumentOutOfRangeException.ThrowIfNegative(reward);
        // The reward is left out, so a retry after the reward has changed is still a replay and
        // pays nothing more.
        var fingerprint = "video|" + Invariant(userId) + "|" + clipId;
        return LedgerWriteAsync(async (c, tx) =>
        {
            if (await ClaimKeyAsync(c, tx, idempotencyKey, fingerprint, nowMs) is { } earlier)
                return earlier;
            // The user's row is locked first: two rewards of one player are counted one after the other.
            await LockUserAsync(c, tx, userId);
            // Looks through the user's whole ledger and not only the last hour, so a clip pays a
            // given user once, even under a new key.
            if (await ScalarAsync(c, tx, "SELECT 1 FROM ledger WHERE user_id = @u AND reason = @r AND reference = @c", default,
                ("@u", userId), ("@r", LedgerReasons.Video), ("@c", clipId)) is not null)
                throw new LedgerRefusal(LedgerResult.Refusal(LedgerOutcome.Refused, userId, "clip"));
            // The window is open at its start: an entry made exactly one hour ago no longer
            // counts. With a cap of 5, five entries inside the window refuse the sixth, and a cap
            // of 0 refuses them all.
            var lastHour = Convert.ToInt64(await ScalarAsync(c, tx, "SELECT count(*) FROM ledger WHERE user_id = @u AND reason = @r AND at_ms > @since", default,
                ("@u", userId), ("@r", LedgerReasons.Video), ("@since", nowMs - HourMs)), CultureInfo.InvariantCulture);
            if (lastHour >= perHour)
                throw new LedgerRefusal(LedgerResult.Refusal(LedgerOutcome.Refused, userId, "cap"));
            return (await ApplyDeltasAsync(c, tx, idempotencyKey, [new LedgerDelta(userId, reward, LedgerReasons.Video, clipId)], "game", nowMs)).Result();
        }, ct);
    }

    // ---- operators and transfers, as ledger operations

    private static string OneTimeKey(string kind) => kind + ":" + Guid.NewGuid().ToString("N");

    public async Task<bool> SetBalanceAsync(long userId, long coins, string note, string actor, long nowMs, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(coins, IBackendStore.MaxBalance);
        // A new key on each call means that calling twice is two operations; the second then
        // usually writes an entry with a delta of 0.
        var key = OneTimeKey("operator");
        var result = await LedgerWriteAsync(async (c, tx) =>
        {
            // The row is locked before it is read, so no other change can slip in between
            // computing the delta and applying it. Setting 100 on a balance of 120 gives a delta
            // of -20 and ends at exactly 100.
            var before = await ScalarAsync(c, tx, $"SELECT coins FROM admin_users WHERE id = @id{LockRows}", default, ("@id", userId));
            // Nothing has been written at this point, so the refusal can be returned without an
            // exception.
            if (before is null)
                return LedgerResult.Refusal(LedgerOutcome.UnknownUser, userId);
            var delta = coins - Convert.ToInt64(before, CultureInfo.InvariantCulture);
            return await ApplyInTransactionAsync(c, tx, new LedgerOperation(key, [new LedgerDelta(userId, delta, LedgerReasons.Operator, Cut(note))], actor), nowMs);
        }, ct);
        return result.Succeeded;
    }

    public async Task<long?> AdjustBalanceAsync(long userId, long delta, string note, string actor, long nowMs, CancellationToken ct)
    {
        // Beyond the balance range no delta can succeed.
        if (delta is < -IBackendStore.MaxBalance or > IBackendStore.MaxBalance)
            return null;
        // Note and actor are cut to length first, so a long text is shortened and does not make
        // CheckOperation throw. A refusal, such as an unknown user or a balance that would fall
        // below 0, ends as null.
        var result = await ApplyLedgerAsync(new LedgerOperation(OneTimeKey("operator"), [new LedgerDelta(userId, delta, LedgerReasons.Operator, Cut(note))], Cut(actor)), nowMs, ct);
        return result.Succeeded ? result.Balances[userId] : null;
    }

    public async Task<TransferOutcome> TransferAsync(long fromId, long toId, long amount, long keepAtLeast, string actor, long nowMs, CancellationToken ct, string? idempotencyKey = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(amount, IBackendStore.MaxBalance);
        if (fromId == toId)
            throw new ArgumentException("A transfer needs two users.", nameof(toId));
        // The two deltas add up to 0, so a transfer leaves the total number of coins unchanged.
        // The minimum the sender must keep is not in the fingerprint, so a retry with another
        // minimum is still a replay.
        var op = new LedgerOperation(idempotencyKey ?? OneTimeKey("transfer"),
        [
            new LedgerDelta(fromId, -amount, LedgerReasons.Transfer, "to user " + Invariant(toId)),
            new LedgerDelta(toId, amount, LedgerReasons.Transfer, "from user " + Invariant(fromId)),
        ], Cut(actor));
        CheckOperation(op);
        // Only the sender gets a raised floor: with 100 coins and 30 to keep, sending 80 would
        // leave 20 and is refused, while sending 70 goes through.
        var result = await LedgerWriteAsync((c, tx) => ApplyInTransactionAsync(c, tx, op, nowMs, new Dictionary<long, long> { [fromId] = keepAtLeast }), ct);
        // A replay counts as done because the coins moved the first time. The arm with the
        // sender's id must stand before the general one for unknown users, or each unknown user
        // would be reported as the receiver. A balance below the floor falls to the last arm.
        return result.Outcome switch
        {
            LedgerOutcome.Applied or LedgerOutcome.Replayed => TransferOutcome.Done,
            LedgerOutcome.UnknownUser when result.RefusedUserId == fromId => TransferOutcome.UnknownSender,
            LedgerOutcome.UnknownUser => TransferOutcome.UnknownReceiver,
            LedgerOutcome.AboveMax => TransferOutcome.ReceiverFull,
            LedgerOutcome.KeyConflict => TransferOutcome.KeyConflict,
            _ => TransferOutcome.NotEnoughCoins,
        };
    }

    /// <summary>
    /// Also used for actors, which works because MaxActorLength is 200 as well; if that limit were
    /// made smaller than MaxReferenceLength, a long actor would be cut and still be rejected by
    /// CheckOperation.
    /// </summary>
    private static string Cut(string s) => s.Length <= MaxReferenceLength ? s : s[..MaxReferenceLength];
}
