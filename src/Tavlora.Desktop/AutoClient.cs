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

    /// <summary>Seconds after which the client gives up.</summary>
    public double TimeoutSeconds { get; init; } = 240;

    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    /// <summary>
    /// Game seconds per real second. Every device of a match must use the same value, since each plays
    /// the bots' turns on its own clock.
    /// </summary>
    public float Speed { get; init; } = 1f;
}

/// <summary>
/// The headless automatic client of <c>--auto</c>: signs in as a guest, finds or makes the room it is
/// told, plays its seat like a bot through the real game scene in real time, prints the final ranking
/// as a line starting with "Places:" and exits 0 once its coin posts and the match report are answered.
/// </summary>
public static class AutoClient
{
    public const string Usage = "--auto --server URL [--room public|private|CODE] [--players 2|4] [--mode Classic|Master|Quick] [--table 0-3] [--start-at N] [--search-window S] [--trace FILE] [--leave-after-turns N] [--speed X] [--data-dir DIR] [--timeout S]";

    private const float FrameSeconds = 1f / 60f;

    /// <summary>Reads the automation command line; <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AutoOptions? options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = null;
        error = null;
        Uri? server = null;
        var o = new AutoOptions { Server = new Uri("http://127.0.0.1/") };
        for (var i = 0; i < args.Count; i++)
        {
            var key = args[i];
            if (key == "--auto")
                continue;
            if (i + 1 >= args.Count)
            {
                error = key + " needs a value. Usage: " + Usage;
                return false;
            }
            var v = args[++i];
            var inv = CultureInfo.InvariantCulture;
            switch (key)
            {
                case "--server" when Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https":
                    server = uri;
                    break;
                case "--room" when v is "public" or "private" || (v.Length == 8 && v.All(char.IsAsciiDigit)):
                    o = o with { Room = v };
                    break;
                case "--players" when v is "2" or "4":
                    o = o with { Players = v == "2" ? 2 : 4 };
                    break;
                case "--mode" when Enum.TryParse<MyGameMode>(v, true, out var mode) && !int.TryParse(v, out _):
                    o = o with { Mode = mode };
                    break;
                case "--table" when int.TryParse(v, NumberStyles.None, inv, out var t) && t is >= 0 and <= 3:
                    o = o with { Table = t };
                    break;
                case "--start-at" when int.TryParse(v, NumberStyles.None, inv, out var n) && n is >= 2 and <= 4:
                    o = o with { StartAt = n };
                    break;
                case "--search-window" when float.TryParse(v, NumberStyles.Float, inv, out var w) && w > 0 && w <= 600:
                    o = o with { SearchWindow = w };
                    break;
                case "--trace" when v.Length > 0:
                    o = o with { TracePath = Path.GetFullPath(v) };
                    break;
                case "--leave-after-turns" when int.TryParse(v, NumberStyles.None, inv, out var turns):
                    o = o with { LeaveAfterTurns = turns };
                    break;
                case "--data-dir" when v.Length > 0:
                    o = o with { DataDir = Path.GetFullPath(v) };
                    break;
                case "--timeout" when double.TryParse(v, NumberStyles.Float, inv, out var s) && s > 0:
                    o = o with { TimeoutSeconds = s };
                    break;
                case "--speed" when float.TryParse(v, NumberStyles.Float, inv, out var speed) && speed is >= 0.1f and <= 20f:
                    o = o with { Speed = speed };
                    break;
                case "--log-level" when Enum.TryParse<LogLevel>(v, true, out var level):
                    o = o with { LogLevel = level };
                    break;
                default:
                    error = "Bad option or value: " + key + " \"" + v + "\". Usage: " + Usage;
                    return false;
            }
        }
        if (server is null)
        {
            error = "--auto needs --server URL. Usage: " + Usage;
            return false;
        }
        options = o with { Server = server };
        return true;
    }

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
        private AutoSeatPlayer player = null!;
        private string? failure;
        private bool signedIn;
        private bool started;
        private bool announcedRoom;
        private bool joinAsked;
        private MatchTraceWriter? tracer;
        private TextWriter? traceFile;
        private DeferringWriter? traceLines;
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
                    runtime.Step((float)Math.Min(0.1, now - last) * options.Speed);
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
                traceLines?.Flush();
                traceFile?.Dispose();
            }
        }

        private void Prepare()
        {
            var services = GameServices.Current;
            services.Backend = backend;
            services.AdminPanel = admin;
            services.Room = room;
            runtime.RegisterScene("MenuScene", _ => { });
            GameSceneBuilder.Register(runtime);
            runtime.LoadScene("MenuScene");
            online = OnlineManager.Create(runtime);
            online.roomConnectSettings = new ServiceConnectSettings(options.Server.ToString(), StaticStrings.RoomServiceAppID, "1");
            var keeper = new Engine.Scene.GameObject("AutoSeatPlayer", null, runtime);
            runtime.DontDestroyOnLoad(keeper);
            player = keeper.AddComponent<AutoSeatPlayer>();
            player.LeaveAfterTurns = options.LeaveAfterTurns;
            online.JoinFailed += message => failure = "joining the room failed: " + message;
            online.RoomServiceDisconnected += cause => failure ??= "the room service dropped the connection: " + cause;
            AutoSignIn.Start(runtime, online, () => signedIn = true, error => failure = error);
        }

        private int? Advance(double now)
        {
            if (failure is not null)
            {
                output.WriteLine("Failed: " + failure);
                return 1;
            }
            if (!signedIn)
                return null;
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
            var setup = MatchSetup.Current;
            setup.selectedColor = "blue";
            setup.botsOnly = false;
            session.mode = options.Mode;
            var players = options.Room == "public" ? options.Players : 4;
            session.requiredPlayers = players;
            session.payoutCoins = StaticStrings.Bid(options.Table, players);
            setup.prizeAmount = StaticStrings.Prize(options.Table, players).ToString(CultureInfo.InvariantCulture);
            online.GameModeName = players == 4 ? "4Players Game" : "2Players Game";
            online.entryfee = session.payoutCoins.ToString(CultureInfo.InvariantCulture);
            online.commissionamount = StaticStrings.Commission(options.Table, players).ToString(CultureInfo.InvariantCulture);
            if (options.Room == "public")
            {
                session.type = players == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
                if (options.SearchWindow is { } window)
                    OnlineManager.Search.timerRoomSearching = window;
                online.StartPublicSearch();
                output.WriteLine("Searching: " + RoomSearchState.MatchKey(session.mode, session.type, session.payoutCoins));
            }
            else if (options.Room == "private")
            {
                session.type = MyGameType.Private;
                online.CreatePrivateRoom();
            }
            else
            {
                session.type = MyGameType.Private;
            }
        }

        private void WatchRoom()
        {
            var session = GameManager.Instance;
            if (options.Room.Length == 8 && !joinAsked && room.InLobby)
            {
                // The room appears in the lobby list shortly after the host made it.
                if (online.JoinPrivateRoom(options.Room))
                    joinAsked = true;
            }
            if (room.CurrentRoom is not { } current || session.gameSceneStarted)
                return;
            if (!announcedRoom)
            {
                announcedRoom = true;
                output.WriteLine("Room: " + current.Name);
            }
            if (options.Room == "private" && current.PlayerCount >= options.StartAt && session.currentPlayersCount >= options.StartAt)
                online.StartGame();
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

        private void StartTrace(string path, GameSceneObjects current)
        {
            var gui = current.Gui;
            traceFile = new StreamWriter(path, append: false) { NewLine = "\n" };
            traceLines = new DeferringWriter(traceFile, () => current.Board.Controller.WalksInFlight > 0);
            var shift = BoardShiftOfSeatZero(gui);
            tracer = new MatchTraceWriter(traceLines, current, id => SquareRelativeToSeatZero(id, shift)) { WriteCandidates = false };
            current.Board.Controller.Observer = tracer;
            gui.TurnStarted += tracer.Turn;
            gui.SeatFinished += tracer.Finish;
            var bots = gui.playerObjects.Any(s => s.isBot);
            tracer.Match(0, GameManager.Instance.mode, bots ? GameManager.Instance.botDiceValues : []);
        }
    }

    /// <summary>The board position at which this device shows seat 0 (the local player sits at position 0).</summary>
    public static int BoardShiftOfSeatZero(GameGUIController gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        var n = gui.playerObjects.Count;
        // Three seats sit by seat index around all four positions, so a device shows seat 0 at -myIndex.
        var k = ((0 - gui.myIndex) % n + n) % n;
        if (n == 3)
            return (4 - gui.myIndex) % 4;
        return n == 2 && gui.SecondPlayerOnDiagonal && k == 1 ? 2 : k;
    }

    /// <summary>A square id as it would read on a board turned so that seat 0 sits at position 0.</summary>
    public static int SquareRelativeToSeatZero(int id, int shift)
    {
        const int track = Game.Ludo.LudoBoardLayout.TrackLength;
        const int column = Game.Ludo.LudoBoardLayout.HomeColumnLength;
        const int columns = track + 4 * column;
        if (id < track)
            return ((id - shift * Game.Ludo.LudoBoardLayout.ArmLength) % track + track) % track;
        if (id < columns)
        {
            var pos = (id - track) / column;
            return track + ((pos - shift + 4) % 4 * column) + (id - track) % column;
        }
        return columns + ((id - columns - shift) % 4 + 4) % 4;
    }

    /// <summary>
    /// Holds trace lines written while a move is still under way and writes them after the line that
    /// settles it: the device that plays a seat may go on (roll again while a captured pawn still walks
    /// home), while the others hold that seat's next events until their board is at rest, and their
    /// traces must read alike.
    /// </summary>
    private sealed class DeferringWriter(TextWriter inner, Func<bool> moving) : TextWriter
    {
        private readonly List<string> deferred = [];

        private static bool IsFinish(string line) => line.Contains("\"ev\":\"finish\"", StringComparison.Ordinal);

        public override System.Text.Encoding Encoding => inner.Encoding;

        public override void WriteLine(string? value)
        {
            if (moving() && value is not null && !value.Contains("\"ev\":\"move\"", StringComparison.Ordinal))
            {
                deferred.Add(value);
                return;
            }
            inner.WriteLine(value);
            Flush();
        }

        public override void Flush()
        {
            // The finisher's own device hands the turn on inside its finish; the others learn of the
            // finish first and of the turn after it. Finishes go first so that every device reads alike.
            foreach (var line in deferred.Where(IsFinish).Concat(deferred.Where(l => !IsFinish(l))))
                inner.WriteLine(line);
            deferred.Clear();
            inner.Flush();
        }
    }
}
