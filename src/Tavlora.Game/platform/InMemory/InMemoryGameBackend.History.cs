/*
 * Answers match history, single match records and leaderboards from the list of settled matches in
 * the shared world. Matches enter through AddSettledMatch, and nothing is precomputed: each query
 * filters and sorts or sums the list again when called. Queries need a signed-in player and run
 * through Run, so answers arrive when the queue is pumped. Places lists player IDs from first
 * place down, and Prizes is read by the same index.
 */
using Tavlora.Contracts.Match;

namespace Tavlora.Game.Platform.InMemory;

public sealed partial class InMemoryBackendWorld
{
    /// <summary>
    /// Kept in the order added, which need not be the order of ending, so GetMatchHistory sorts for
    /// itself.
    /// </summary>
    internal readonly List<(MatchRecord Record, DateTimeOffset Ended)> settled = [];

    /// <summary>Keeps a match as the server keeps one it settled (its record names the seats, places and prizes).</summary>
    public void AddSettledMatch(MatchRecord record, DateTimeOffset ended) => settled.Add((record, ended));
}

/// <summary>The history and boards as the server answers them, from the matches the world holds.</summary>
public sealed partial class InMemoryGameBackend : IMatchHistory
{
    public void GetMatchHistory(Action<IReadOnlyList<MatchHistoryEntry>> onSuccess, Action<BackendError> onError) =>
        Run<IReadOnlyList<MatchHistoryEntry>>(nameof(GetMatchHistory), onSuccess, onError, () =>
        {
            var me = Me().PlayerId;
            // Sorted before the cut, so the newest matches are the ones kept, and Entry runs only
            // for those.
            return [.. world.settled.Where(m => m.Record.Seats.Contains(me)).OrderByDescending(m => m.Ended).Take(Leaderboards.HistoryLength).Select(m => Entry(m.Record, m.Ended, me))];
        });

    public void GetMatchRecord(string matchId, Action<MatchRecord> onSuccess, Action<BackendError> onError) =>
        Run(nameof(GetMatchRecord), onSuccess, onError, () =>
        {
            var me = Me().PlayerId;
            var found = world.settled.Find(m => m.Record.MatchId == matchId && m.Record.Seats.Contains(me));
            // Find gives a default tuple with a null Record when nothing matches. An unknown match
            // and one the player had no seat in therefore get the same refusal.
            return found.Record ?? throw Fail(HistoryErrorCodes.MatchNotFound, "No finished match " + matchId + " of yours");
        });

    public void GetLeaderboard(string period, string figure, int seats, Action<LeaderboardResponse> onSuccess, Action<BackendError> onError) =>
        Run(nameof(GetLeaderboard), onSuccess, onError, () =>
        {
            var me = Me().PlayerId;
            if (period is not (Leaderboards.Week or Leaderboards.AllTime) || figure is not (Leaderboards.Coins or Leaderboards.Wins) || seats is not (2 or 4))
                throw Fail(BackendErrorCodes.InvalidParameter, "Unknown board");
            // Zero for the all-time board lets through every match that ended since 1970; the
            // value is also returned with the board.
            var since = period == Leaderboards.Week ? Leaderboards.WeekStartMs(world.Clock().ToUnixTimeMilliseconds()) : 0;
            var kind = seats == 2 ? "TwoPlayer" : "FourPlayer";
            var totals = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var (record, ended) in world.settled.Where(m => m.Record.Kind == kind && m.Ended.ToUnixTimeMilliseconds() >= since))
            {
                for (var place = 0; place < record.Places.Count; place++)
                {
                    var id = record.Places[place];
                    if (MatchReplay.IsBot(id))
                        continue;
                    // For wins, only index 0 adds one. For coins the prize at that index is added
                    // and the bid is not subtracted, so Prizes must be at least as long as Places.
                    totals[id] = totals.GetValueOrDefault(id) + (figure == Leaderboards.Wins ? (place == 0 ? 1 : 0) : record.Prizes[place]);
                }
            }
            // Players with a total of zero are left off. Ties are ordered by ID, which keeps the
            // result the same from call to call.
            var ordered = totals.Where(t => t.Value > 0).OrderByDescending(t => t.Value).ThenBy(t => t.Key, StringComparer.Ordinal).ToList();
            var entries = new List<LeaderboardEntry>(ordered.Count);
            for (var i = 0; i < ordered.Count; i++)
            {
                // Equal totals share a rank and the next one skips ahead: 50, 30, 30, 10 rank as
                // 1, 2, 2, 4.
                var rank = i > 0 && ordered[i].Value == ordered[i - 1].Value ? entries[i - 1].Rank : i + 1;
                entries.Add(new LeaderboardEntry(rank, ordered[i].Key, NameOf(ordered[i].Key), ordered[i].Value));
            }
            // The player's own entry is looked up in the full list, so it is found even below the
            // cut.
            return new LeaderboardResponse([.. entries.Take(Leaderboards.Top)], entries.Find(e => e.PlayerId == me), since);
        });

    private MatchHistoryEntry Entry(MatchRecord record, DateTimeOffset ended, string me)
    {
        var players = record.Seats.Select(id =>
        {
            var place = record.Places.ToList().IndexOf(id);
            // Players come in seat order, while the place comes from the index in Places plus one;
            // an ID missing there gets null.
            return new MatchHistoryPlayer(id, MatchReplay.IsBot(id) ? "" : NameOf(id), MatchReplay.IsBot(id), place < 0 ? null : place + 1);
        }).ToList();
        var mine = record.Places.ToList().IndexOf(me);
        // If the player is missing from Places, the index is -1, so place becomes null and prize 0
        // instead of indexing Prizes.
        return new MatchHistoryEntry(record.MatchId, ended.ToUnixTimeMilliseconds(), record.Mode, record.Kind, record.Bid,
            mine < 0 ? null : mine + 1, mine < 0 ? 0 : record.Prizes[mine], players);
    }

    /// <summary>
    /// An ID without an account gives an empty name, so an old match can still be listed.
    /// </summary>
    private string NameOf(string id) => world.accounts.TryGetValue(id, out var a) ? a.DisplayName : "";
}
