namespace Tavlora.Server;

/// <summary>Settings of server-run matches.</summary>
public sealed partial class ServerOptions
{
    /// <summary>Seconds of a turn's countdown (before the roll, and again before the move).</summary>
    public double MatchTurnSeconds { get; set; } = 20;

    /// <summary>Seconds a public room waits after its last arrival before its free seats get bots.</summary>
    public double MatchBotFillSeconds { get; set; } = 5;

    /// <summary>Seconds a bot takes before it rolls.</summary>
    public double MatchBotDelaySeconds { get; set; } = 2;

    /// <summary>Seconds the start waits for the device seeds of players who have not sent theirs yet.</summary>
    public double MatchSeedWaitSeconds { get; set; } = 1;

    /// <summary>
    /// Every match is server-run: a room without "sm" is refused, and the game may no longer write the match
    /// statistics of its record, post match reports or post a match's coins. On: the game makes only
    /// server-run rooms. Off only for a server that must still take relayed rooms (older devices, tests of
    /// the relayed flow).
    /// </summary>
    public bool MatchesOnly { get; set; } = true;

    /// <summary>The player-record keys only settled matches change.</summary>
    public static readonly IReadOnlySet<string> MatchStatisticsKeys = new HashSet<string>(StringComparer.Ordinal) { "GamesPlayed", "TwoPlayerWins", "FourPlayerWins", "TotalEarnings" };
}
