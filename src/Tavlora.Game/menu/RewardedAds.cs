namespace Tavlora.Game.Menu;

/// <summary>How a rewarded video ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>The advertising service as the game uses it: a ready check and a show call with its result, by placement.</summary>
public interface IRewardedAds
{
    bool IsReady(string placement);

    /// <summary>Shows the placement's video; <paramref name="onResult"/> is called once, on the main thread.</summary>
    void Show(string placement, Action<ShowResult> onResult);
}
