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

    /// <summary>Expired countdowns a seat may have; the next one removes it.</summary>
    public int MatchTimeoutsAllowed { get; set; } = 3;
}
