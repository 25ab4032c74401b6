using Tavlora.Contracts.Match;

namespace Tavlora.Contracts;

public static partial class BackendRoutes
{
    /// <summary>The caller's running match to come back to, and the notices kept for its next screen.</summary>
    public const string CurrentMatch = "/api/matches/current";
}

/// <summary>The room service's application and version the game plays (its rooms are theirs).</summary>
public sealed record CurrentMatchRequest(string? AppId, string? AppVersion);

/// <param name="Match">The running match the caller holds a seat in that it can come back to, or null.</param>
/// <param name="Notices">What the caller is told on its next screen (each answered once), oldest first.</param>
public sealed record CurrentMatchResponse(RunningMatchInfo? Match, List<string> Notices);
