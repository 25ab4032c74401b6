using System.Data.Common;

namespace Tavlora.Server.Storage;

// Coming back into a running match, and the notices of matches a server fault stopped.
public abstract partial class SqlBackendStore
{
    public async Task<RunningMatchRow?> FindRunningMatchAsync(string playerId, CancellationToken ct)
    {
        var row = await OneAsync(
            """
            SELECT m.id, m.room, m.node, m.mode, m.kind, m.bid FROM match_seats s JOIN matches m ON m.id = s.match_id
            WHERE s.player_id = @p AND m.status = @st ORDER BY m.started_ms DESC LIMIT 1
            """,
            r => new RunningMatchRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5)), ct,
            ("@p", playerId), ("@st", MatchStatus.Running));
        return row is null ? null : row with
        {
            Seats = await ManyAsync("SELECT player_id FROM match_seats WHERE match_id = @m ORDER BY seat", r => r.GetString(0), ct, ("@m", row.Id)),
        };
    }

    public async Task<IReadOnlyList<string>> TakeNoticesAsync(string playerId, CancellationToken ct)
    {
        // Most players have none: a read first, and a write only when there is something to take.
        if (await OneAsync("SELECT 1 FROM player_notices WHERE player_id = @p LIMIT 1", r => true, ct, ("@p", playerId)) is not true)
            return [];
        return await WriteAsync(async (c, tx) =>
        {
            var texts = await ManyAsync(c, tx, $"SELECT text FROM player_notices WHERE player_id = @p ORDER BY id{LockRows}", r => r.GetString(0), default, ("@p", playerId));
            await ExecAsync(c, tx, "DELETE FROM player_notices WHERE player_id = @p", default, ("@p", playerId));
            return texts;
        }, ct);
    }

    // Every person of the match (bots have no user) is kept the notice, in the change that refunds it.
    private static Task<int> KeepMatchNoticeAsync(DbConnection c, DbTransaction tx, string matchId, string notice, long nowMs) =>
        ExecAsync(c, tx,
            "INSERT INTO player_notices (player_id, text, reference, created_ms) SELECT player_id, @n, @m, @t FROM match_seats WHERE match_id = @m AND user_id IS NOT NULL",
            default, ("@n", notice), ("@m", matchId), ("@t", nowMs));
}
