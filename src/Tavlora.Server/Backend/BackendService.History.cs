/*
 * Answers the match history, match record and leaderboard calls by reading the store this class
 * already holds. Requests are checked first, then the rows are mapped to response types, with a
 * missing display name sent as an empty string.
 */
using Tavlora.Server.Storage;

namespace Tavlora.Server.Backend;

public sealed partial class BackendService
{
    /// <summary>
    /// The cast throws InvalidCastException if the configured store does not implement
    /// IHistoryStore too, and only when a history call is made.
    /// </summary>
    private IHistoryStore History => (IHistoryStore)store;

    /// <summary>The caller's last settled matches, newest first, from the server's own reports.</summary>
    public async Task<MatchHistoryResponse> MatchHistoryAsync(string playerId, CancellationToken ct)
    {
        var rows = await History.ListPlayerMatchesAsync(playerId, Leaderboards.HistoryLength, ct);
        return new MatchHistoryResponse([.. rows.Select(m => new MatchHistoryEntry(m.MatchId, m.EndedMs, m.Mode, m.Kind, (int)m.Bid, m.Place, (int)m.Prize,
            [.. m.Seats.Select(s => new MatchHistoryPlayer(s.PlayerId, s.DisplayName ?? "", s.Bot, s.Place))]))]);
    }

    /// <summary>The record of a settled match the caller held a seat of; any other match is unknown to it.</summary>
    public async Task<MatchRecordResponse> MatchRecordAsync(string playerId, MatchRecordRequest r, CancellationToken ct)
    {
        var id = Required(r.MatchId, "MatchId", 64);
        // The record is loaded only after the caller is known to have played. A match of others
        // and one that does not exist both give null, so the answer does not reveal which it was.
        var record = await History.PlayedInAsync(playerId, id, ct) ? await ((IMatchStore)store).GetMatchRecordAsync(id, ct) : null;
        return record is null
            ? throw new BackendFault(HistoryErrorCodes.MatchNotFound, "No finished match " + id + " of yours")
            : new MatchRecordResponse(record);
    }

    /// <summary>A board of the public tables' settled matches, with the caller's own place.</summary>
    public async Task<LeaderboardResponse> LeaderboardAsync(string playerId, LeaderboardRequest r, CancellationToken ct)
    {
        // Becomes the lower time bound in milliseconds; 0 covers all matches. The bound is also
        // returned to the client.
        var since = r.Period switch
        {
            Leaderboards.Week => Leaderboards.WeekStartMs(Now),
            Leaderboards.AllTime => 0,
            _ => throw new BackendFault(BackendErrorCodes.InvalidParameter, "Period must be \"" + Leaderboards.Week + "\" or \"" + Leaderboards.AllTime + "\""),
        };
        // An unknown or missing figure is refused; there is no default.
        var byWins = r.Figure switch
        {
            Leaderboards.Wins => true,
            Leaderboards.Coins => false,
            _ => throw new BackendFault(BackendErrorCodes.InvalidParameter, "Figure must be \"" + Leaderboards.Coins + "\" or \"" + Leaderboards.Wins + "\""),
        };
        if (r.Seats is not (2 or 4))
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "Seats must be 2 or 4");
        // The caller's row is fetched separately from the top rows and can be null, which the
        // response passes on.
        var (top, own) = await History.LeaderboardAsync(new BoardKey(since, r.Seats, byWins), playerId, Leaderboards.Top, ct);
        return new LeaderboardResponse([.. top.Select(Entry)], own is null ? null : Entry(own), since);
    }

    private static LeaderboardEntry Entry(BoardRow row) => new(row.Rank, row.PlayerId, row.DisplayName ?? "", row.Value);
}
