using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Storage;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Match.Simulation;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Multiplayer.Screens;
using Tavlora.Game.Platform;
using Tavlora.Services.Backend;
using Tavlora.Services.Realtime;

namespace Tavlora.Desktop;

/// <summary>What an automatic client is asked to do.</summary>
public sealed record AutoOptions
{
    public required Uri Server { get; init; }
    public string? DataDir { get; init; }

    /// <summary>"public", "private" (create a room and host it) or an eight-digit code to join.</summary>
    public string Room { get; init; } = "public";

    public int Players { get; init; } = 2;
    public MyGameMode Mode { get; init; } = MyGameMode.Classic;
    public int Table { get; init; } = 1;

    /// <summary>A private host starts the match once the room holds this many players.</summary>
    public int StartAt { get; init; } = 2;

    /// <summary>Seconds of the public search window (the game's own is 15).</summary>
    public float? SearchWindow { get; init; }

    public string? TracePath { get; init; }

    /// <summary>Leave the match once this many turns have started (0: play to the end).</summary>
    public int LeaveAfterTurns { get; init; }

    /// <summary>Play a server-run match (the default): intents out, the server's events followed through the rules; false: a relayed room.</summary>
    public bool ServerRun { get; init; } = true;

    /// <summary>Seconds after which the client gives up.</summary>
    public double TimeoutSeconds { get; init; } = 240;

    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    /// <summary>
    /// Game seconds per real second once the match has started (meeting runs on the real clock). Every
    /// device of a match must use the same value, since each plays the bots' turns on its own clock.
    /// </summary>
    public float Speed { get; init; } = 1f;
}

/// <summary>
/// The headless automatic client of <c>--auto</c>: signs in with the login screen's guest button,
/// chooses its table on the game's own table screen (players, rule set, bid, colour; a private room
/// created there or its code typed into the code dialog), waits on the matching screen (a private host
/// presses its start button), plays its seat like a bot through the real game scene in real time,
/// prints the final ranking as a line starting with "Places:" and exits 0 once its coin posts and the
/// match report are answered.
/// </summary>
public static class AutoClient
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>Runs one automatic match; answers the exit code (0 played or left as told, 1 failed).</summary>
    public static int Run(AutoOptions options, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        using var logging = options.LogLevel == LogLevel.None
            ? null
            : LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(options.LogLevel));
        ISettingsStore settings = options.DataDir is { } dir
            ? new FileSettingsStore(Path.Combine(Directory.CreateDirectory(dir).FullName, "settings.json"), NullLogger.Instance)
            : new MemorySettingsStore();
        var runtime = new GameRuntime(new RuntimeOptions
        {
            DeviceName = "auto",
            Settings = settings,
            Random = SeededRandom.FromEntropy(),
            LoggerFactory = (ILoggerFactory?)logging ?? NullLoggerFactory.Instance,
        });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var queue = runtime.MainThread;
        var backend = new HttpGameBackend(http, options.Server, queue);
        var admin = new CountingAdminPanel(new HttpAdminPanel(http, options.Server, queue, () => backend.SessionTicket));
        var room = new RoomClient(queue);
        var run = new AutoRun(runtime, options, output, backend, admin, room);
        try
        {
            return run.Play();
        }
        finally
        {
            room.Disconnect();
        }
    }

    /// <summary>One automatic match, step by step on the real clock.</summary>
    private sealed class AutoRun(GameRuntime runtime, AutoOptions options, TextWriter output, IGameBackend backend, CountingAdminPanel admin, IRoomService room)
    {
        private OnlineManager online = null!;
        private MatchScreens? screens;
        private AutoSeatPlayer player = null!;
        private string? failure;
        private bool signedIn;
        private bool guestPressed;
        private bool started;
        private bool announcedRoom;
        private bool joinAsked;
        private MatchTraceWriter? tracer;
        private TextWriter? traceFile;
        private GameSceneObjects? scene;
        private bool resultSeen;
        private double? leftAt;

        public int Play()
        {
            runtime.Context.Run(Prepare);
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            try
            {
                while (true)
                {
                    var now = clock.Elapsed.TotalSeconds;
                    // Meeting runs on the real clock (search window, bot fill); the match at the asked speed.
                    var speed = runtime.Context.Get(() => new GameManager()).gameSceneStarted ? options.Speed : 1f;
                    runtime.Step((float)Math.Min(0.1, now - last) * speed);
                    last = now;
                    int? exit = null;
                    runtime.Context.Run(() => exit = Advance(now));
                    if (exit is { } code)
                        return code;
                    if (now > options.TimeoutSeconds)
                    {
                        output.WriteLine("Failed: no result after " + options.TimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                        return 1;
                    }
                    Thread.Sleep(TimeSpan.FromSeconds(FrameSeconds));
                }
            }
            finally
            {
                traceFile?.Dispose();
            }
        }

        private void Prepare()
        {
            var services = GameServices.Current;
            services.ServerAddress = options.Server.AbsoluteUri;
            services.Backend = backend;
            services.AdminPanel = admin;
            services.Room = room;
            // Records saved from the result card go beside the client's data (or to a folder of the run's own).
            services.Records = new FileRecordShelf(options.DataDir ?? Path.Combine(Path.GetTempPath(), "tavlora-auto-records"));
            // The menu of an automatic client is the screens its choices go through.
            runtime.RegisterScene("MenuScene", rt =>
            {
                var canvas = new Engine.Scene.GameObject("Canvas", null, rt);
                canvas.Rect.Stretch();
                screens = MatchScreens.Build(canvas);
            });
            GameSceneBuilder.Register(runtime);
            LoginSplashScene.Register(runtime);
            var keeper = new Engine.Scene.GameObject("AutoSeatPlayer", null, runtime);
            runtime.DontDestroyOnLoad(keeper);
            player = keeper.AddComponent<AutoSeatPlayer>();
            player.LeaveAfterTurns = options.LeaveAfterTurns;
            // Signing in is the game's own: the login screen's guest button, then the menu.
            runtime.LoadScene(LoginSplashScene.Name);
        }

        /// <summary>Presses "Play as guest" once the login screen offers it; signed in once the menu is up with its online manager.</summary>
        private void SignIn()
        {
            if (!guestPressed && runtime.FindObjectOfType<LoginScreens>() is { GuestButton: { Interactable: true } guest } && guest.GameObject.ActiveInHierarchy)
            {
                guestPressed = true;
                guest.Click();
                return;
            }
            if (runtime.ActiveScene != OnlineManager.MenuSceneName || GameManager.Instance.onlineManager is not { IsDestroyed: false } manager)
                return;
            online = manager;
            online.JoinFailed += message => failure = "joining the room failed: " + message;
            online.RoomServiceDisconnected += cause =>
            {
                // Mid-match the game tries the connection again and takes the match up where it stands.
                if (!online.RetryingIntoMatch)
                    failure ??= "the room service dropped the connection: " + cause;
            };
            signedIn = true;
        }

        private int? Advance(double now)
        {
            if (failure is not null)
            {
                output.WriteLine("Failed: " + failure);
                return 1;
            }
            if (!signedIn)
            {
                SignIn();
                return null;
            }
            if (!started)
                online.serverRunMatches = options.ServerRun;
            if (!started && options.ServerRun)
            {
                // A match left running by an earlier run (killed, or closed) is taken up instead of a new one.
                if (!online.RunningMatchAnswered)
                    return null;
                if (online.RunningMatch is { } running && online.ReturnToMatch())
                {
                    output.WriteLine("Player: " + online.backendPlayerId);
                    output.WriteLine("Returning: " + running.Room + " " + running.MatchId);
                    started = true;
                    return null;
                }
                foreach (var notice in online.PendingNotices)
                    output.WriteLine("Notice: " + notice);
                online.NoticesShown();
            }
            if (!started)
            {
                // The bid is checked against the balance the admin panel reports, which arrives a little later.
                if (!online.isInLobby || online.playerCoins <= 0)
                    return null;
                StartMatchmaking();
                started = true;
                return null;
            }
            WatchRoom();
            if (options.ServerRun)
            {
                // The seat is played through the match scene; the player reports what its cards show.
                var shown = GameSceneBuilder.Current is { Gui.IsDestroyed: false } current ? current : null;
                if (shown is not null && !ReferenceEquals(scene, shown))
                {
                    scene = shown;
                    if (options.TracePath is { } path)
                        StartTrace(path, shown);
                }
                return ServerRunPlayer.Step(online.ServerMatch, shown, online.backendPlayerId ?? "", admin.CoinPosts,
                    online.PendingCoinPosts == 0 && admin.InFlight == 0);
            }
            WatchScene();
            if (leftAt is null && player.Left)
            {
                leftAt = now;
                output.WriteLine("Left: after turn " + (scene?.Gui.TurnsStarted ?? 0).ToString(CultureInfo.InvariantCulture));
            }
            if (!printed && leftAt is null)
                return null;
            if (scene is { } s && !s.Gui.LeftMatch)
            {
                // The result is shown: leave as its exit button does (match report, balance post, menu).
                s.Gui.LeaveGame(true);
                return null;
            }
            // Done once every coin post and the match report have been answered.
            return online.PendingCoinPosts == 0 && admin.InFlight == 0 ? 0 : null;
        }

        private void StartMatchmaking()
        {
            output.WriteLine("Player: " + online.backendPlayerId);
            var session = GameManager.Instance;
            MatchSetup.Current.botsOnly = false;
            var table = Screens.Table;
            if (options.Room == "public")
            {
                Screens.OpenTableScreen(false);
                table.PlayersToggles[options.Players == 4 ? 1 : 0].IsOn = true;
                Choose(table, bidSteps: options.Table);
                if (options.SearchWindow is { } window)
                    OnlineManager.Search.timerRoomSearching = window;
                Press(table.StartButton, "the table screen's start");
                output.WriteLine("Searching: " + RoomSearchState.MatchKey(session.mode, session.type, session.payoutCoins));
            }
            else if (options.Room == "private")
            {
                Screens.OpenTableScreen(true);
                Choose(table, bidSteps: options.Table);
                Press(table.CreateRoomButton, "the private panel's create-room button");
            }
            else
            {
                // A room entered by code plays the room's bid and rule set.
                Screens.OpenTableScreen(true);
                Press(FindButton(table.GameObject, "EnterCode"), "the enter-code button");
                Screens.CodeDialog.codeInput!.Text = options.Room;
            }
        }

        private MatchScreens Screens => screens ?? throw new InvalidOperationException("the menu scene with the table screen is not loaded");

        /// <summary>The rule set, the colour and the bid (steps up from the lowest), chosen as a player would.</summary>
        private void Choose(GameConfigrationController table, int bidSteps)
        {
            table.ModeToggles[(int)options.Mode].IsOn = true;
            var blue = ScreenArt.PawnColours.Select(c => c.Name).ToList().IndexOf("blue");
            table.ColorToggles[blue].IsOn = true;
            for (var i = 0; i < bidSteps; i++)
                Press(table.PlusButton, "the bid's plus");
        }

        private void Press(Engine.UI.Button? button, string what)
        {
            if (button is { Interactable: true } b && b.GameObject.ActiveInHierarchy)
                b.Click();
            else
                failure ??= what + " could not be pressed";
        }

        private static Engine.UI.Button? FindButton(Engine.Scene.GameObject root, string name) =>
            root.GetComponentsInChildren<Engine.UI.Button>().FirstOrDefault(b => b.GameObject.Name == name);

        private void WatchRoom()
        {
            var session = GameManager.Instance;
            if (options.Room.Length == 8 && !joinAsked && room.InLobby && room.RoomList.Any(r => r.Name == options.Room))
            {
                // The room appears in the lobby list shortly after the host made it; then the code is sent.
                joinAsked = true;
                Press(Screens.CodeDialog.joinButton, "the code dialog's join button");
            }
            if (room.CurrentRoom is not { } current || session.gameSceneStarted)
                return;
            if (!announcedRoom)
            {
                announcedRoom = true;
                output.WriteLine("Room: " + current.Name);
            }
            if (options.Room == "private" && current.PlayerCount >= options.StartAt && session.currentPlayersCount >= options.StartAt
                && Screens.Matching.startButtonPrivate is { Interactable: true } start && start.GameObject.ActiveInHierarchy)
                start.Click();
        }

        private void WatchScene()
        {
            if (GameSceneBuilder.Current is not { } current || current.Gui.IsDestroyed || current.Gui.playerObjects.Count == 0)
                return;
            if (!ReferenceEquals(scene, current))
            {
                scene = current;
                output.WriteLine("Started: " + string.Join(" ", current.Gui.playerObjects.Select(s => s.id)));
                var gui = current.Gui;
                gui.ResultShown += () => resultSeen = true;
                if (options.TracePath is { } path)
                    StartTrace(path, current);
            }
            if (resultSeen && !printed)
            {
                printed = true;
                tracer?.End([.. scene.Gui.playersFinished.Select(p => scene.Gui.playerObjects.IndexOf(p))], scene.Gui.TurnsStarted);
                output.WriteLine("Places: " + string.Join(" ", scene.Gui.playersFinished.Select(p => p.id)));
            }
        }

        private bool printed;

        private AutoServerRunPlayer ServerRunPlayer => serverRunPlayer ??= new AutoServerRunPlayer(output);

        private AutoServerRunPlayer? serverRunPlayer;

        private void StartTrace(string path, GameSceneObjects current)
        {
            traceFile = new StreamWriter(path, append: false) { NewLine = "\n" };
            tracer = OnlineTrace.Start(traceFile, current);
        }
    }
}
