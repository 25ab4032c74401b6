using System.Data.Common;
using System.Globalization;
using Tavlora.Contracts.Match;
using Tavlora.Server.Realtime.Match;

namespace Tavlora.Server.Storage;

/// <summary>One seat of a server-run match as it starts: a player (or a bot) and its bid.</summary>
public sealed record MatchSeatStart(int Seat, string PlayerId, bool Bot, string DeviceSeed);

/// <summary>A server-run match as it starts; the store takes every human seat's bid in the same change.</summary>
/// <param name="Node">The server that runs the match (its cluster address).</param>
public sealed record MatchStartRow(string Id, string Room, string Node, string Mode, string Kind, int Bid, string Commitment, string ServerSeed, int First, IReadOnlyList<MatchSeatStart> Seats);

/// <summary>How a match's start went: <see cref="Short"/> names the player ids that could not pay (nothing was written then).</summary>
public sealed record MatchStartOutcome(bool Started, IReadOnlyList<string> Short)
{
    public static readonly MatchStartOutcome Done = new(true, []);
}

/// <summary>The end of a match: each seat's place (null when unranked) and prize, and the record to keep.</summary>
/// <param name="Commission">What the house keeps of the match's stakes (reported on the winner's row).</param>
public sealed record MatchSettlement(string Id, IReadOnlyList<(int Seat, int? Place, int Prize)> Seats, int Turns, MatchRecord Record, int Commission = 0);

/// <summary>A running match a player holds a seat in: where it lives, and what it is played for.</summary>
public sealed record RunningMatchRow(string Id, string Room, string Node, string Mode, string Kind, long Bid)
{
    /// <summary>The player ids in seat order.</summary>
    public IReadOnlyList<string> Seats { get; init; } = [];
}

public sealed record MatchSeatRow(int Seat, string PlayerId, long? UserId, long Bid, int? Place, long Prize);

/// <summary>The report of a match, as the operator pages show it.</summary>
public sealed record MatchReportRow(
    string Id, string Room, string Mode, string Kind, long Bid, string Status, string Commitment, string? ServerSeed, int First, int Turns,
    long StartedMs, long? EndedMs, string? EndReason, IReadOnlyList<MatchSeatRow> Seats);

/// <summary>Where the server keeps its matches: reports, seats, event logs and the coins they move.</summary>
public interface IMatchStore
{
    /// <summary>
    /// Records a match as running and takes each human seat's bid, in one change; when a player cannot
    /// pay (or has no admin-panel user), nothing is written and the outcome names them. A match id that
    /// exists already answers done without a second charge.
    /// </summary>
    Task<MatchStartOutcome> StartMatchAsync(MatchStartRow start, long nowMs, CancellationToken ct);

    /// <summary>Appends events to a match's log from <paramref name="firstSeq"/> on (a sequence already kept is left as it is).</summary>
    Task AppendMatchEventsAsync(string matchId, int firstSeq, IReadOnlyList<MatchEventEntry> events, CancellationToken ct) =>
        AppendMatchEventsAsync([new MatchLogBatch(matchId, firstSeq, events)], ct);

    /// <summary>Appends the batches of several matches' logs in one change.</summary>
    Task AppendMatchEventsAsync(IReadOnlyList<MatchLogBatch> batches, CancellationToken ct);

    /// <summary>
    /// Pays the prizes, writes the players' match statistics and the report, and keeps the record, in one
    /// change; false when the match is not running (settled or refunded already: nothing is paid twice).
    /// </summary>
    Task<bool> SettleMatchAsync(MatchSettlement settlement, long nowMs, CancellationToken ct);

    /// <summary>Gives every bid back and marks the match refunded; false when it was not running.</summary>
    Task<bool> RefundMatchAsync(string matchId, string reason, long nowMs, CancellationToken ct) => RefundMatchAsync(matchId, reason, null, nowMs, ct);

    /// <summary>
    /// The same, and when <paramref name="notice"/> is given, every player of the match is kept that notice
    /// in the same change, for their next screen (<see cref="TakeNoticesAsync"/>).
    /// </summary>
    Task<bool> RefundMatchAsync(string matchId, string reason, string? notice, long nowMs, CancellationToken ct);

    /// <summary>The newest running match the player holds a seat in, or null.</summary>
    Task<RunningMatchRow?> FindRunningMatchAsync(string playerId, CancellationToken ct);

    /// <summary>The notices kept for the player, oldest first; each is answered once and then gone.</summary>
    Task<IReadOnlyList<string>> TakeNoticesAsync(string playerId, CancellationToken ct);

    /// <summary>Matches recorded as running, with the server that runs them (after a crash: those that were under way).</summary>
    Task<IReadOnlyList<(string Id, string Node)>> ListRunningMatchesAsync(CancellationToken ct);

    Task<MatchReportRow?> GetMatchAsync(string matchId, CancellationToken ct);

    /// <summary>Matches newest first.</summary>
    Task<IReadOnlyList<MatchReportRow>> ListMatchesAsync(int limit, int offset, CancellationToken ct);

    Task<IReadOnlyList<MatchEventEntry>> ListMatchEventsAsync(string matchId, CancellationToken ct);

    /// <summary>The kept record of a settled match, or null.</summary>
    Task<MatchRecord?> GetMatchRecordAsync(string matchId, CancellationToken ct);

    /// <summary>Whether the player holds a seat of a running match.</summary>
    Task<bool> IsInRunningMatchAsync(string playerId, CancellationToken ct);
}

/// <summary>Status texts of <c>matches.status</c>.</summary>
public static class MatchStatus
{
    public const string Running = "running";
    public const string Settled = "settled";
    public const string Refunded = "refunded";
}

public abstract partial class SqlBackendStore : IMatchStore
{
    private const string MatchColumns = "id, room, mode, kind, bid, status, commitment, server_seed, first_seat, turns, started_ms, ended_ms, end_reason";

    // The player statistics a settled match changes (the player record's keys).
    private const string GamesPlayedKey = "GamesPlayed";
    private const string TwoPlayerWinsKey = "TwoPlayerWins";
    private const string FourPlayerWinsKey = "FourPlayerWins";
    private const string TotalEarningsKey = "TotalEarnings";
    private const string CoinsKey = "Coins";

    public async Task<MatchStartOutcome> StartMatchAsync(MatchStartRow start, long nowMs, CancellationToken ct)
    {
        try
        {
            return await StartMatchInAsync(start, nowMs, ct);
        }
        catch (LedgerRefusal refusal)
        {
            // Checked before: only a balance changed between the check and the bid gets here.
            var user = refusal.Result.RefusedUserId;
            var player = user is null ? null : (await GetAdminUserAsync(user.Value, ct))?.BackendPlayerId;
            return new MatchStartOutcome(false, [player ?? ""]);
        }
    }

    private async Task<MatchStartOutcome> StartMatchInAsync(MatchStartRow start, long nowMs, CancellationToken ct)
    {
        return await WriteAsync(async (c, tx) =>
        {
            if (await ScalarAsync(c, tx, "SELECT 1 FROM matches WHERE id = @id", default, ("@id", start.Id)) is not null)
                return MatchStartOutcome.Done;
            // Every check before the first write: a refused start writes nothing.
            var users = new Dictionary<int, long>();
            var shortOf = new List<string>();
            foreach (var seat in start.Seats.Where(s => !s.Bot))
            {
                var row = await OneAsync(c, tx, $"SELECT id, coins FROM admin_users WHERE backend_player_id = @p{LockRows}",
                    r => (Id: r.GetInt64(0), Coins: r.GetInt64(1)), default, ("@p", seat.PlayerId));
                if (row == default || row.Coins < start.Bid)
                    shortOf.Add(seat.PlayerId);
                else
                    users[seat.Seat] = row.Id;
            }
            if (shortOf.Count > 0)
                return new MatchStartOutcome(false, shortOf);
            await ExecAsync(c, tx,
                $"""
                INSERT INTO matches ({MatchColumns}, node, record)
                VALUES (@id, @room, @mode, @kind, @bid, @st, @dc, @seed, @first, 0, @t, NULL, NULL, @node, NULL)
                """, default, ("@id", start.Id), ("@room", start.Room), ("@node", start.Node), ("@mode", start.Mode), ("@kind", start.Kind), ("@bid", (long)start.Bid),
                ("@st", MatchStatus.Running), ("@dc", start.Commitment), ("@seed", start.ServerSeed), ("@first", start.First), ("@t", nowMs));
            foreach (var seat in start.Seats)
            {
                long? user = users.TryGetValue(seat.Seat, out var u) ? u : null;
                var bid = seat.Bot ? 0L : start.Bid;
                // A bot has no user: NULL is written as such, since a parameter's null has no column type on PostgreSQL.
                await ExecAsync(c, tx,
                    "INSERT INTO match_seats (match_id, seat, player_id, user_id, device_seed, bid, place, prize) VALUES (@m, @s, @p, " + (user is null ? "NULL" : "@u") + ", @ds, @b, NULL, 0)",
                    default, ("@m", start.Id), ("@s", seat.Seat), ("@p", seat.PlayerId), ("@u", user ?? 0), ("@ds", seat.DeviceSeed), ("@b", bid));
            }
            await ApplyInTransactionAsync(c, tx, new LedgerOperation(
                MatchKey(start.Id, "bids"), [.. users.Values.Select(user => new LedgerDelta(user, -start.Bid, LedgerReasons.Bid, start.Id))], MatchActor), nowMs);
            return MatchStartOutcome.Done;
        }, ct);
    }

    public async Task AppendMatchEventsAsync(IReadOnlyList<MatchLogBatch> batches, CancellationToken ct)
    {
        if (batches.All(b => b.Events.Count == 0))
            return;
        await WriteAsync(async (c, tx) =>
        {
            await InsertMatchEventsAsync(c, tx, batches, ct);
            return 0;
        }, ct);
    }

    /// <summary>Inserts the rows of the event logs, each (match, sequence number) once.</summary>
    private protected virtual async Task InsertMatchEventsAsync(DbConnection c, DbTransaction tx, IReadOnlyList<MatchLogBatch> batches, CancellationToken ct)
    {
        // Thousands of rows a second while many matches run: one command and its four parameters
        // serve every row of the batch, rather than new ones per row.
        await using var insert = c.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO match_events (match_id, seq, code, payload) VALUES (@m, @s, @c, @d) ON CONFLICT DO NOTHING";
        var match = AddParameter(insert, "@m");
        var seq = AddParameter(insert, "@s");
        var code = AddParameter(insert, "@c");
        var payload = AddParameter(insert, "@d");
        payload.DbType = System.Data.DbType.String;
        foreach (var (matchId, firstSeq, events) in batches)
        {
            match.Value = matchId;
            for (var i = 0; i < events.Count; i++)
            {
                seq.Value = firstSeq + i;
                code.Value = events[i].Code;
                payload.Value = (object?)events[i].Payload ?? DBNull.Value;
                await insert.ExecuteNonQueryAsync(ct);
            }
        }
    }

    private static DbParameter AddParameter(DbCommand command, string name)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        command.Parameters.Add(parameter);
        return parameter;
    }

    public async Task<bool> SettleMatchAsync(MatchSettlement settlement, long nowMs, CancellationToken ct)
    {
        var settled = await LedgerWriteAsync(async (c, tx) =>
        {
            var match = await OneAsync(c, tx, $"SELECT status, kind, bid, mode FROM matches WHERE id = @id{LockRows}",
                r => (Status: r.GetString(0), Kind: r.GetString(1), Bid: r.GetInt64(2), Mode: r.GetString(3)), default, ("@id", settlement.Id));
            if (match.Status != MatchStatus.Running)
                return LedgerResult.Refusal(LedgerOutcome.Refused, detail: "not running");
            var seats = await ManyAsync(c, tx, "SELECT seat, user_id, player_id FROM match_seats WHERE match_id = @m ORDER BY seat",
                r => (Seat: Convert.ToInt32(r.GetValue(0)), User: r.IsDBNull(1) ? (long?)null : r.GetInt64(1), Player: r.GetString(2)), default, ("@m", settlement.Id));
            var prizes = settlement.Seats.Where(s => s.Prize > 0 && seats.Any(x => x.Seat == s.Seat && x.User is not null))
                .Select(s => new LedgerDelta(seats.First(x => x.Seat == s.Seat).User!.Value, s.Prize, LedgerReasons.Prize, settlement.Id)).ToList();
            var paid = await ApplyInTransactionAsync(c, tx, new LedgerOperation(MatchKey(settlement.Id, "prizes"), prizes, MatchActor), nowMs);
            foreach (var (seat, place, prize) in settlement.Seats)
            {
                await ExecAsync(c, tx, "UPDATE match_seats SET place = " + (place is null ? "NULL" : "@pl") + ", prize = @pr WHERE match_id = @m AND seat = @s", default,
                    ("@pl", place ?? 0), ("@pr", (long)prize), ("@m", settlement.Id), ("@s", seat));
                var row = seats.FirstOrDefault(s => s.Seat == seat);
                if (row.User is not { } user)
                    continue;
                var balance = paid.Balances.TryGetValue(user, out var b)
                    ? b
                    : Convert.ToInt64(await ScalarAsync(c, tx, "SELECT coins FROM admin_users WHERE id = @id", default, ("@id", user)));
                var won = place == 1 && match.Kind != "Private";
                await BumpStatisticsAsync(c, tx, row.Player, won ? (match.Kind == "FourPlayer" ? FourPlayerWinsKey : TwoPlayerWinsKey) : null, prize, balance, nowMs);
                // The report of each player; the house's commission is counted once, on the first place's.
                var commission = place == 1 ? settlement.Commission : 0;
                await ExecAsync(c, tx,
                    """
                    INSERT INTO games (user_id, game_name, amount, commission, amount_value, commission_value, status, at_ms)
                    VALUES (@u, @n, @a, @c, @av, @cv, @s, @t)
                    """, default, ("@u", user), ("@n", match.Mode + match.Kind + match.Bid.ToString(CultureInfo.InvariantCulture)),
                    ("@a", match.Bid.ToString(CultureInfo.InvariantCulture)), ("@c", commission.ToString(CultureInfo.InvariantCulture)), ("@av", match.Bid), ("@cv", (long)commission),
                    ("@s", (place is { } p ? "Place " + p.ToString(CultureInfo.InvariantCulture) + ", prize " + prize.ToString(CultureInfo.InvariantCulture) : "Left") + " (match " + settlement.Id + ")"), ("@t", nowMs));
            }
            await ExecAsync(c, tx, "UPDATE matches SET status = @st, turns = @tu, ended_ms = @t, end_reason = @r, record = @rec WHERE id = @id", default,
                ("@st", MatchStatus.Settled), ("@tu", settlement.Turns), ("@t", nowMs), ("@r", "finished"), ("@rec", settlement.Record.ToJson()), ("@id", settlement.Id));
            return paid;
        }, ct);
        return settled.Succeeded;
    }

    public Task<bool> RefundMatchAsync(string matchId, string reason, long nowMs, CancellationToken ct) => RefundMatchAsync(matchId, reason, null, nowMs, ct);

    public async Task<bool> RefundMatchAsync(string matchId, string reason, string? notice, long nowMs, CancellationToken ct)
    {
        var refunded = await LedgerWriteAsync(async (c, tx) =>
        {
            var status = await ScalarAsync(c, tx, $"SELECT status FROM matches WHERE id = @id{LockRows}", default, ("@id", matchId));
            if (status as string != MatchStatus.Running)
                return LedgerResult.Refusal(LedgerOutcome.Refused, detail: "not running");
            var seats = await ManyAsync(c, tx, "SELECT user_id, bid FROM match_seats WHERE match_id = @m AND user_id IS NOT NULL AND bid > 0 ORDER BY seat",
                r => (User: r.GetInt64(0), Bid: r.GetInt64(1)), default, ("@m", matchId));
            var result = await ApplyInTransactionAsync(c, tx, new LedgerOperation(
                MatchKey(matchId, "refund"), [.. seats.Select(s => new LedgerDelta(s.User, s.Bid, LedgerReasons.Refund, matchId))], MatchActor), nowMs);
            await ExecAsync(c, tx, "UPDATE matches SET status = @st, ended_ms = @t, end_reason = @r WHERE id = @id", default,
                ("@st", MatchStatus.Refunded), ("@t", nowMs), ("@r", reason), ("@id", matchId));
            if (notice is not null)
                await KeepMatchNoticeAsync(c, tx, matchId, notice, nowMs);
            return result;
        }, ct);
        return refunded.Succeeded;
    }

    public Task<IReadOnlyList<(string Id, string Node)>> ListRunningMatchesAsync(CancellationToken ct) =>
        ManyAsync("SELECT id, node FROM matches WHERE status = @st ORDER BY started_ms", r => (r.GetString(0), r.GetString(1)), ct, ("@st", MatchStatus.Running));

    public async Task<MatchReportRow?> GetMatchAsync(string matchId, CancellationToken ct)
    {
        var rows = await ManyAsync($"SELECT {MatchColumns} FROM matches WHERE id = @id", ReadMatch, ct, ("@id", matchId));
        return rows.Count == 0 ? null : await WithSeatsAsync(rows[0], ct);
    }

    public async Task<IReadOnlyList<MatchReportRow>> ListMatchesAsync(int limit, int offset, CancellationToken ct)
    {
        var rows = await ManyAsync($"SELECT {MatchColumns} FROM matches ORDER BY started_ms DESC, id LIMIT @l OFFSET @o", ReadMatch, ct, ("@l", limit), ("@o", offset));
        var list = new List<MatchReportRow>(rows.Count);
        foreach (var row in rows)
            list.Add(await WithSeatsAsync(row, ct));
        return list;
    }

    public Task<IReadOnlyList<MatchEventEntry>> ListMatchEventsAsync(string matchId, CancellationToken ct) =>
        ManyAsync("SELECT code, payload FROM match_events WHERE match_id = @m ORDER BY seq",
            r => new MatchEventEntry(Convert.ToInt32(r.GetValue(0)), Str(r, 1)), ct, ("@m", matchId));

    public async Task<MatchRecord?> GetMatchRecordAsync(string matchId, CancellationToken ct)
    {
        var text = await OneAsync("SELECT record FROM matches WHERE id = @id", r => Str(r, 0), ct, ("@id", matchId));
        return text is null ? null : MatchRecord.FromJson(text);
    }

    public async Task<bool> IsInRunningMatchAsync(string playerId, CancellationToken ct) =>
        await OneAsync("SELECT 1 FROM match_seats s JOIN matches m ON m.id = s.match_id WHERE s.player_id = @p AND m.status = @st LIMIT 1",
            r => true, ct, ("@p", playerId), ("@st", MatchStatus.Running));

    private async Task<MatchReportRow> WithSeatsAsync(MatchReportRow row, CancellationToken ct)
    {
        var seats = await ManyAsync("SELECT seat, player_id, user_id, bid, place, prize FROM match_seats WHERE match_id = @m ORDER BY seat",
            r => new MatchSeatRow(Convert.ToInt32(r.GetValue(0)), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.GetInt64(3),
                r.IsDBNull(4) ? null : Convert.ToInt32(r.GetValue(4)), r.GetInt64(5)), ct, ("@m", row.Id));
        return row with { Seats = seats };
    }

    private static MatchReportRow ReadMatch(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetString(5), r.GetString(6),
        // The secret seed is shown only once the match is over.
        r.GetString(5) == MatchStatus.Running ? null : r.GetString(7),
        Convert.ToInt32(r.GetValue(8)), Convert.ToInt32(r.GetValue(9)), r.GetInt64(10),
        r.IsDBNull(11) ? null : r.GetInt64(11), Str(r, 12), []);

    // Each coin operation of a match has a key of its own, so a retry never moves coins twice.
    private static string MatchKey(string matchId, string what) => "match:" + matchId + ":" + what;

    private const string MatchActor = "server";

    private static async Task BumpStatisticsAsync(DbConnection c, DbTransaction tx, string playerId, string? winKey, int prize, long balance, long nowMs)
    {
        var keys = new List<string> { GamesPlayedKey, TotalEarningsKey };
        if (winKey is not null)
            keys.Add(winKey);
        foreach (var key in keys)
        {
            var text = await ScalarAsync(c, tx, "SELECT data_value FROM user_data WHERE player_id = @p AND data_key = @k", default, ("@p", playerId), ("@k", key)) as string;
            var value = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
            value += key == TotalEarningsKey ? prize : 1;
            await PutUserValueAsync(c, tx, playerId, key, value.ToString(CultureInfo.InvariantCulture), nowMs);
        }
        await PutUserValueAsync(c, tx, playerId, CoinsKey, balance.ToString(CultureInfo.InvariantCulture), nowMs);
    }

    private static Task<int> PutUserValueAsync(DbConnection c, DbTransaction tx, string playerId, string key, string value, long nowMs) =>
        ExecAsync(c, tx,
            """
            INSERT INTO user_data (player_id, data_key, data_value, permission, updated_ms) SELECT @p, @k, @v, 0, @t WHERE EXISTS (SELECT 1 FROM players WHERE id = @p)
            ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_ms = excluded.updated_ms
            """, default, ("@p", playerId), ("@k", key), ("@v", value), ("@t", nowMs));
}
