using Tavlora.Desktop;
using Tavlora.Game.Match.Simulation;

// Bot-only simulation runs headless and never opens a window.
if (args.Contains("--simulate"))
{
    if (!MatchSimulator.TryParse(args, out var simulation, out var error))
    {
        Console.Error.WriteLine("tavlora: " + error);
        return DesktopApp.UsageError;
    }
    return MatchSimulator.Run(simulation, Console.Out);
}

return DesktopApp.Run(args, GameScenes.Register);
