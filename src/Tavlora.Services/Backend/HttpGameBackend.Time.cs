/*
 * Asks the server for its clock through the shared Send, turning Unix milliseconds into a
 * DateTimeOffset at offset zero.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Services.Backend;

public sealed partial class HttpGameBackend : IServerTime
{
    public void GetServerTime(Action<DateTimeOffset> onSuccess, Action<BackendError> onError) =>
        Send<ServerTimeRequest, ServerTimeResponse>(BackendRoutes.ServerTime, new ServerTimeRequest(), r => onSuccess(DateTimeOffset.FromUnixTimeMilliseconds(r.Now)), onError);
}
