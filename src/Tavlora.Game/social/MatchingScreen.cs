using Tavlora.Engine.Hosting;
using Tavlora.Game.Multiplayer.Screens;

namespace Tavlora.Game.Social;

/// <summary>Opens the menu scene's matching screen for a private room entered from a challenge.</summary>
public static class MatchingScreen
{
    /// <summary>Shows the matching screen when the scene has one; false otherwise.</summary>
    public static bool Open(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.FindObjectOfType<SetMyData>(true) is not { } opener)
            return false;
        opener.GameObject.SetActive(true);
        opener.Rect.SetAsLastSibling();
        opener.MatchPlayer();
        return true;
    }
}
