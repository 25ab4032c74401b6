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

// Automatic online clients run headless too: sign in, play one match, print its ranking.
if (args.Contains("--auto"))
{
    if (!AutoClient.TryParse(args, out var auto, out var autoError))
    {
        Console.Error.WriteLine("tavlora: " + autoError);
        return DesktopApp.UsageError;
    }
    return AutoClient.Run(auto!, Console.Out);
}

return DesktopApp.Run(args, GameScenes.Register);
