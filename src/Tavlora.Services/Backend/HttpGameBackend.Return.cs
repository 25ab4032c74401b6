/*
 * Asks the server for the current match by app id and version, passing its answer on unchanged.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Services.Backend;

public sealed partial class HttpGameBackend : IMatchReturn
{
    public void GetCurrentMatch(string appId, string appVersion, Action<CurrentMatchResponse> onSuccess, Action<BackendError> onError) =>
        Send(BackendRoutes.CurrentMatch, new CurrentMatchRequest(appId, appVersion), onSuccess, onError);
}
