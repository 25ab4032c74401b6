using Tavlora.Desktop;
using Tavlora.Desktop.Showcase;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;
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

return DesktopApp.Run(args, RegisterScenes);

static string RegisterScenes(GameRuntime runtime, CommandLineOptions options)
{
    var mode = Enum.Parse<MyGameMode>(options.Mode, ignoreCase: true);
    void Play(GameRuntime rt) => OfflineMatch.Start(rt, 4, MyGameMode.Classic, options.Color);
    var title = ShowcaseScene.Register(runtime, options, Play);
    GameSceneBuilder.Register(runtime);
    BoardDemoScene.Register(runtime);
    if (options.Offline)
    {
        OfflineMatch.Prepare(runtime, options.Players, mode, options.Color);
        return GameSceneBuilder.SceneName;
    }
    if (options.Scene is { } scene)
    {
        if (!runtime.HasScene(scene))
            throw new ArgumentException($"There is no scene '{scene}'.");
        return scene;
    }
    return title;
}
