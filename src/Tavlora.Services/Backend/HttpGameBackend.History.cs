/*
 * Reads match history, single match records and leaderboards, each with one POST through the
 * shared Send, which adds the session ticket and posts the callback to the main thread. Nothing is
 * cached and a failed request is not repeated.
 */
using Tavlora.Contracts.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Services.Backend;

public sealed partial class HttpGameBackend : IMatchHistory
{
    public void GetMatchHistory(Action<IReadOnlyList<MatchHistoryEntry>> onSuccess, Action<BackendError> onError) =>
        Send<MatchHistoryRequest, MatchHistoryResponse>(BackendRoutes.MatchHistory, new MatchHistoryRequest(), r => onSuccess(r.Matches), onError);

    public void GetMatchRecord(string matchId, Action<MatchRecord> onSuccess, Action<BackendError> onError) =>
        Send<MatchRecordRequest, MatchRecordResponse>(BackendRoutes.MatchRecord, new MatchRecordRequest(matchId), r => onSuccess(r.Record), onError);

    /// <summary>
    /// The answer goes on whole, since onSuccess already takes the response type and nothing needs
    /// unwrapping.
    /// </summary>
    public void GetLeaderboard(string period, string figure, int seats, Action<LeaderboardResponse> onSuccess, Action<BackendError> onError) =>
        Send<LeaderboardRequest, LeaderboardResponse>(BackendRoutes.Leaderboard, new LeaderboardRequest(period, figure, seats), onSuccess, onError);
}
