using System.Globalization;
using Tavlora.Contracts.Match;

namespace Tavlora.Server.Storage;

/// <summary>One seat of a settled match as the history shows it; <see cref="DisplayName"/> is null for a bot or a player without one.</summary>
public sealed record HistorySeatRow(int Seat, string PlayerId, string? DisplayName, bool Bot, int? Place, long Prize);

/// <summary>A settled match of one player: the player's own seat, place and prize, and every seat.</summary>
public sealed record HistoryRow(string MatchId, long EndedMs, string Mode, string Kind, long Bid, int Seat, int? Place, long Prize, IReadOnlyList<HistorySeatRow> Seats);

/// <summary>A place on a leaderboard (players with the same figure share the rank).</summary>
public sealed record BoardRow(int Rank, string PlayerId, string? DisplayName, long Value);

/// <summary>Which leaderboard: the period (0 for all time, else the start of a week in Unix ms), the table size and the figure.</summary>
public readonly record struct BoardKey(long PeriodMs, int Seats, bool ByWins);

/// <summary>What the history, the replays, the leaderboards and the dice statistics read from the settled matches.</summary>
public interface IHistoryStore
{
    /// <summary>The player's last <paramref name="limit"/> settled matches, newest first.</summary>
    Task<IReadOnlyList<HistoryRow>> ListPlayerMatchesAsync(string playerId, int limit, CancellationToken ct);

    /// <summary>Whether the player held a seat of the match.</summary>
    Task<bool> PlayedInAsync(string playerId, string matchId, CancellationToken ct);

    /// <summary>The top <paramref name="limit"/> of a board (figures above zero only) and the player's own place, or null when it has none.</summary>
    Task<(IReadOnlyList<BoardRow> Top, BoardRow? Own)> LeaderboardAsync(BoardKey board, string playerId, int limit, CancellationToken ct);

    /// <summary>The player's rolls in every settled match: how many times each face came (index 0 is face 1).</summary>
    Task<long[]> CountPlayerRollsAsync(string playerId, CancellationToken ct);
}

public abstract partial class SqlBackendStore : IHistoryStore
{
    public async Task<IReadOnlyList<HistoryRow>> ListPlayerMatchesAsync(string playerId, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var mine = await ManyAsync(c, null,
            """
            SELECT m.id, m.ended_ms, m.mode, m.kind, m.bid, s.seat, s.place, s.prize FROM match_seats s JOIN matches m ON m.id = s.match_id
            WHERE s.player_id = @p AND s.ended_ms IS NOT NULL AND m.status = @st ORDER BY s.ended_ms DESC, s.match_id DESC LIMIT @l
            """,
            r => new HistoryRow(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetInt64(4), Convert.ToInt32(r.GetValue(5)),
                r.IsDBNull(6) ? null : Convert.ToInt32(r.GetValue(6)), r.GetInt64(7), []), ct, ("@p", playerId), ("@st", MatchStatus.Settled), ("@l", limit));
        if (mine.Count == 0)
            return mine;
        var names = string.Join(", ", mine.Select((_, i) => "@m" + i.ToString(CultureInfo.InvariantCulture)));
        var args = mine.Select((m, i) => ("@m" + i.ToString(CultureInfo.InvariantCulture), (object?)m.MatchId)).ToArray();
        var seats = await ManyAsync(c, null,
            $"""
            SELECT s.match_id, s.seat, s.player_id, p.display_name, s.place, s.prize FROM match_seats s LEFT JOIN players p ON p.id = s.player_id
            WHERE s.match_id IN ({names}) ORDER BY s.match_id, s.seat
            """,
            r => (Match: r.GetString(0), Row: new HistorySeatRow(Convert.ToInt32(r.GetValue(1)), r.GetString(2), Str(r, 3) is { Length: > 0 } n ? n : null,
                MatchReplay.IsBot(r.GetString(2)), r.IsDBNull(4) ? null : Convert.ToInt32(r.GetValue(4)), r.GetInt64(5))), ct, args);
        var byMatch = seats.ToLookup(s => s.Match, s => s.Row, StringComparer.Ordinal);
        return [.. mine.Select(m => m with { Seats = [.. byMatch[m.MatchId]] })];
    }

    public async Task<bool> PlayedInAsync(string playerId, string matchId, CancellationToken ct) =>
        await OneAsync("SELECT 1 FROM match_seats WHERE match_id = @m AND player_id = @p", r => true, ct, ("@m", matchId), ("@p", playerId));

    public async Task<(IReadOnlyList<BoardRow> Top, BoardRow? Own)> LeaderboardAsync(BoardKey board, string playerId, int limit, CancellationToken ct)
    {
        // The column is one of two constants, never text from a caller.
        var figure = board.ByWins ? "wins" : "coins";
        await using var c = await OpenAsync(ct);
        var top = await ManyAsync(c, null,
            $"""
            SELECT t.player_id, p.display_name, t.{figure} FROM leaderboard_totals t LEFT JOIN players p ON p.id = t.player_id
            WHERE t.period_ms = @pe AND t.seats = @s AND t.{figure} > 0 ORDER BY t.{figure} DESC, t.player_id LIMIT @l
            """,
            r => new BoardRow(0, r.GetString(0), Str(r, 1), r.GetInt64(2)), ct, ("@pe", board.PeriodMs), ("@s", board.Seats), ("@l", limit));
        var ranked = new List<BoardRow>(top.Count);
        for (var i = 0; i < top.Count; i++)
            ranked.Add(top[i] with { Rank = i > 0 && top[i].Value == top[i - 1].Value ? ranked[i - 1].Rank : i + 1 });
        var own = ranked.Find(r => r.PlayerId == playerId);
        if (own is null)
        {
            var value = await OneAsync(c, null, $"SELECT t.{figure}, p.display_name FROM leaderboard_totals t LEFT JOIN players p ON p.id = t.player_id WHERE t.period_ms = @pe AND t.seats = @s AND t.player_id = @p",
                r => (Value: r.GetInt64(0), Name: Str(r, 1)), ct, ("@pe", board.PeriodMs), ("@s", board.Seats), ("@p", playerId));
            if (value.Value > 0)
            {
                var above = Convert.ToInt64(await ScalarAsync(c, null, $"SELECT count(*) FROM leaderboard_totals WHERE period_ms = @pe AND seats = @s AND {figure} > @v", ct,
                    ("@pe", board.PeriodMs), ("@s", board.Seats), ("@v", value.Value)));
                own = new BoardRow((int)Math.Min(int.MaxValue, above + 1), playerId, value.Name, value.Value);
            }
        }
        return (ranked, own);
    }

    public async Task<long[]> CountPlayerRollsAsync(string playerId, CancellationToken ct)
    {
        var counts = new long[6];
        // A roll's payload is "value;seat;n" with a one-digit value: the seat's own rolls are those whose
        // payload continues with its number, and the first character is the face.
        var faces = await ManyAsync(
            """
            SELECT substr(e.payload, 1, 1), count(*) FROM match_seats s
            JOIN matches m ON m.id = s.match_id
            JOIN match_events e ON e.match_id = s.match_id
            WHERE s.player_id = @p AND m.status = @st AND e.code = @c AND e.payload LIKE '_;' || CAST(s.seat AS TEXT) || ';%'
            GROUP BY substr(e.payload, 1, 1)
            """,
            r => (Face: Str(r, 0), Count: Convert.ToInt64(r.GetValue(1))), ct, ("@p", playerId), ("@st", MatchStatus.Settled), ("@c", MatchWire.DiceRoll));
        foreach (var (face, count) in faces)
        {
            if (face is [var digit and >= '1' and <= '6'])
                counts[digit - '1'] += count;
        }
        return counts;
    }
}
