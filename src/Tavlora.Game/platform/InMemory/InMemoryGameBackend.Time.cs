/*
 * Answers the world's clock reading to a signed-in client, and a not-authenticated error to any
 * other.
 */
namespace Tavlora.Game.Platform.InMemory;

public sealed partial class InMemoryGameBackend : IServerTime
{
    public void GetServerTime(Action<DateTimeOffset> onSuccess, Action<BackendError> onError) =>
        Run(nameof(GetServerTime), onSuccess, onError, () =>
        {
            Me();
            return world.Clock();
        });
}
