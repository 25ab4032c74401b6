using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;

namespace Tavlora.Game.Match;

/// <summary>A seat's turn countdown.</summary>
public sealed class UpdatePlayerTimer : Behaviour
{
    private sealed class Shared
    {
        public bool autoPlayingNow;
        public int missedTurns;
    }

    private static Shared Device => DeviceContext.Current.Get(() => new Shared());

    /// <summary>Set when a roll is made on the local player's behalf; read and cleared by the board's move selection.</summary>
    public static bool autoPlayingNow
    {
        get => Device.autoPlayingNow;
        set => Device.autoPlayingNow = value;
    }

    /// <summary>Expiries of the local player's countdown that were played automatically.</summary>
    public static int missedTurns
    {
        get => Device.missedTurns;
        set => Device.missedTurns = value;
    }

    public bool paused;

    public void Pause() => paused = true;

    public void restartTimer() => paused = false;
}
