using Microsoft.Extensions.Logging;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;

namespace Tavlora.Game.Core;

/// <summary>The game's plain log lines, written through the current device's runtime.</summary>
public static class GameLog
{
    public static void Log(string message) => DeviceContext.Current.Find<GameRuntime>()?.Log(message);

    /// <summary>A line at warning level: something arrived that the game refused.</summary>
    public static void Warn(string message)
    {
        if (DeviceContext.Current.Find<GameRuntime>() is not { } runtime)
            return;
        runtime.LogLines?.Add(message);
        runtime.LoggerFactory.CreateLogger("Game").LogWarning("{Message}", message);
    }

    /// <summary>A detail line for developers (written at the debug level).</summary>
    public static void Debug(string message) => DeviceContext.Current.Find<GameRuntime>()?.LogDebug(message);
}
