using Tavlora.Contracts;

namespace Tavlora.Game.Platform;

/// <summary>
/// Offered by backends that run matches: the signed-in player's running match to come back to (with the
/// least time its seat is kept), and the notices kept for the player's next screen, each answered once.
/// Answers exactly once, on the main thread.
/// </summary>
public interface IMatchReturn
{
    void GetCurrentMatch(string appId, string appVersion, Action<CurrentMatchResponse> onSuccess, Action<BackendError> onError);
}
