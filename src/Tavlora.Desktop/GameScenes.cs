/*
 * Registers the game's scenes with the runtime, then picks the name of the one to open from the
 * command-line options. An offline run wins: it prepares a match and opens the game scene, even
 * when a scene was also named. Otherwise a named scene opens, and with neither the login splash
 * does.
 */
using Tavlora.Desktop.Showcase;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;
using Tavlora.Game.Menu;
using Tavlora.Game.Multiplayer.Screens;

namespace Tavlora.Desktop;

/// <summary>The scenes of the desktop game and which one opens first.</summary>
public static class GameScenes
{
    /// <summary>Registers every scene and answers the first one for these options.</summary>
    public static string Register(GameRuntime runtime, CommandLineOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        // Case is ignored, so "classic" gives Classic; an unknown name throws here, before any
        // scene is registered, even when the run is not offline.
        var mode = Enum.Parse<MyGameMode>(options.Mode, ignoreCase: true);
        // Takes only the colour from the options; the parsed mode reaches just the offline branch
        // below.
        void Play(GameRuntime rt) => OfflineMatch.Start(rt, 4, MyGameMode.Classic, options.Color);
        var title = ShowcaseScene.Register(runtime, options, Play);
        // The main menu: a finished or abandoned match returns here.
        MenuScene.Register(runtime);
        HistoryMenu.RegisterViews(runtime);
        ReturnOffer.RegisterViews(runtime);
        Tavlora.Game.Match.Replay.ReplayScene.Register(runtime);
        GameSceneBuilder.Register(runtime);
        BoardDemoScene.Register(runtime);
        LoginSplashScene.Register(runtime);
        ScreensPreview.Register(runtime);
        Tavlora.Game.Social.SocialPreview.Register(runtime);
        ServerRunPreview.Register(runtime);
        if (options.Offline)
        {
            GameManager.Instance.nameMy = ShowcaseScene.StoredNickname(runtime);
            OfflineMatch.Prepare(runtime, options.Players, mode, options.Color);
            MatchSetup.Current.openPlayerCard = options.PlayerCard;
            if (options.MatchState is { } state)
                MatchStates.StageWhenLoaded(runtime, state);
            return GameSceneBuilder.SceneName;
        }
        if (options.Scene is { } scene)
        {
            // Must follow the registrations above; an unknown name throws rather than falling back
            // to the login splash.
            if (!runtime.HasScene(scene))
                throw new CommandLineException($"there is no scene '{scene}'");
            return scene;
        }
        // Every run starts by signing in.
        return LoginSplashScene.Name;
    }
}
