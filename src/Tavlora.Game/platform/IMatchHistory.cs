using Tavlora.Contracts.Match;

namespace Tavlora.Game.Platform;

/// <summary>
/// What the server remembers of its settled matches, offered by backends that run matches: the player's
/// history, the record of a match it played (to replay or save) and the leaderboards. Every answer comes
/// from the server's own reports, never from what a device sent. Answers exactly once, on the main thread.
/// </summary>
public interface IMatchHistory
{
    /// <summary>The signed-in player's last settled matches (at most <see cref="Leaderboards.HistoryLength"/>), newest first.</summary>
    void GetMatchHistory(Action<IReadOnlyList<MatchHistoryEntry>> onSuccess, Action<BackendError> onError);

    /// <summary>The record of a settled match the player played; <see cref="HistoryErrorCodes.MatchNotFound"/> for any other.</summary>
    void GetMatchRecord(string matchId, Action<MatchRecord> onSuccess, Action<BackendError> onError);

    /// <summary>One board: <paramref name="period"/> <see cref="Leaderboards.Week"/> or <see cref="Leaderboards.AllTime"/>, <paramref name="figure"/> coins or wins, 2 or 4 seats.</summary>
    void GetLeaderboard(string period, string figure, int seats, Action<LeaderboardResponse> onSuccess, Action<BackendError> onError);
}
