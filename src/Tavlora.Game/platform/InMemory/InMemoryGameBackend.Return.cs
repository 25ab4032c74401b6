using Tavlora.Contracts.Match;

namespace Tavlora.Game.Platform.InMemory;

public sealed partial class InMemoryBackendWorld
{
    internal readonly Dictionary<string, RunningMatchInfo> running = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, List<string>> notices = new(StringComparer.Ordinal);

    /// <summary>The player holds a seat in a running match (as the server would answer it).</summary>
    public void SetRunningMatch(string playerId, RunningMatchInfo? match)
    {
        if (match is null)
            running.Remove(playerId);
        else
            running[playerId] = match;
    }

    /// <summary>Keeps a notice for the player's next screen.</summary>
    public void AddNotice(string playerId, string text)
    {
        if (!notices.TryGetValue(playerId, out var list))
            notices[playerId] = list = [];
        list.Add(text);
    }
}

/// <summary>The running match and the notices as the server answers them.</summary>
public sealed partial class InMemoryGameBackend : IMatchReturn
{
    public void GetCurrentMatch(string appId, string appVersion, Action<CurrentMatchResponse> onSuccess, Action<BackendError> onError) =>
        Run(nameof(GetCurrentMatch), onSuccess, onError, () =>
        {
            var me = Me().PlayerId;
            var told = world.notices.Remove(me, out var list) ? list : [];
            return new CurrentMatchResponse(world.running.GetValueOrDefault(me), told);
        });
}
