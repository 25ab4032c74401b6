using Tavlora.Contracts.Match;

namespace Tavlora.Contracts;

public static partial class BackendRoutes
{
    /// <summary>The caller's last settled server-run matches, newest first.</summary>
    public const string MatchHistory = "/api/matches/history";

    /// <summary>The record of a settled match the caller played (for its replay, or to save it).</summary>
    public const string MatchRecord = "/api/matches/record";

    /// <summary>One leaderboard: its top entries and the caller's own rank.</summary>
    public const string Leaderboard = "/api/leaderboard";
}

/// <summary>Codes of the match history and leaderboards, beside <see cref="BackendErrorCodes"/>.</summary>
public static class HistoryErrorCodes
{
    /// <summary>No settled match of that id that the caller played.</summary>
    public const string MatchNotFound = "MatchNotFound";
}

public sealed record MatchHistoryRequest;

/// <summary>One seat of a match in the history: <see cref="DisplayName"/> is empty for a bot.</summary>
public sealed record MatchHistoryPlayer(string PlayerId, string DisplayName, bool Bot, int? Place);

/// <summary>
/// One settled match of the caller: <see cref="Kind"/> TwoPlayer, FourPlayer or Private; the caller's
/// <see cref="Place"/> (null when it left before the end) and <see cref="Prize"/>; every seat in seat order.
/// Times in Unix milliseconds.
/// </summary>
public sealed record MatchHistoryEntry(string MatchId, long EndedMs, string Mode, string Kind, int Bid, int? Place, int Prize, List<MatchHistoryPlayer> Players);

public sealed record MatchHistoryResponse(List<MatchHistoryEntry> Matches);

public sealed record MatchRecordRequest(string? MatchId);

public sealed record MatchRecordResponse(MatchRecord Record);

/// <summary>Names of the leaderboards' periods and figures.</summary>
public static class Leaderboards
{
    /// <summary>Since Monday 00:00 UTC of the current week.</summary>
    public const string Week = "week";

    public const string AllTime = "all";

    /// <summary>Coins won as prizes in public matches.</summary>
    public const string Coins = "coins";

    /// <summary>First places in public matches.</summary>
    public const string Wins = "wins";

    /// <summary>How many entries a board lists.</summary>
    public const int Top = 100;

    /// <summary>How many matches the history lists.</summary>
    public const int HistoryLength = 50;

    private const long DayMs = 86_400_000;

    /// <summary>The start of the week (Monday 00:00 UTC) that holds <paramref name="unixMs"/>; day 0 of the Unix clock was a Thursday.</summary>
    public static long WeekStartMs(long unixMs)
    {
        var day = Math.DivRem(unixMs, DayMs, out var rest);
        if (rest < 0)
            day--;
        var sinceMonday = ((day + 3) % 7 + 7) % 7;
        return (day - sinceMonday) * DayMs;
    }
}

/// <param name="Period"><see cref="Leaderboards.Week"/> or <see cref="Leaderboards.AllTime"/>.</param>
/// <param name="Figure"><see cref="Leaderboards.Coins"/> or <see cref="Leaderboards.Wins"/>.</param>
/// <param name="Seats">2 or 4: the tables the board counts.</param>
public sealed record LeaderboardRequest(string? Period, string? Figure, int Seats);

/// <summary>A place on a board; players with the same figure share the rank.</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerId, string DisplayName, long Value);

/// <summary>The board's top entries, the caller's own entry (null when it has none yet) and, for the week, when it began.</summary>
public sealed record LeaderboardResponse(List<LeaderboardEntry> Entries, LeaderboardEntry? Own, long SinceMs);
