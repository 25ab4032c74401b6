using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Multiplayer;

/// <summary>
/// One phone of a room flow: its runtime, its online manager driving the real room flow, an automatic
/// player on its seat, and a room connection whose deliveries the test may hold back.
/// </summary>
public sealed class FlowDevice
{
    public required GameRuntime Runtime { get; init; }
    public required InMemoryRoomService Room { get; init; }
    public required RoomDeliveries Deliveries { get; init; }
    public required string PlayerId { get; init; }
    public OnlineManager Online { get; set; } = null!;
    public StringWriter Trace { get; } = new() { NewLine = "\n" };
    public GameSceneObjects? Scene => Run(() => GameSceneBuilder.Current);
    public bool Traced => Tracer is not null;

    public Tavlora.Game.Match.Simulation.MatchTraceWriter? Tracer { get; set; }

    public void Run(Action a) => Runtime.Context.Run(a);

    public T Run<T>(Func<T> f)
    {
        T result = default!;
        Runtime.Context.Run(() => result = f());
        return result;
    }

    public string[] TraceLines => Trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>Delivers a device's room notices once a frame, unless the test holds them back.</summary>
public sealed class RoomDeliveries : Behaviour
{
    public MainThreadQueue Queue { get; } = new();
    public bool Held { get; set; }

    protected override void Update()
    {
        if (!Held)
            Queue.Drain();
    }
}

/// <summary>
/// Several phones in one process on the manual clock, meeting through the in-memory room service with
/// the game's own room flow (search, private rooms, bots, start), each seat played automatically.
/// </summary>
public sealed class RoomFlowRig
{
    public HeadlessHost Host { get; } = new(0.05f);
    public InMemoryBackendWorld BackendWorld { get; } = new();
    public InMemoryAdminWorld AdminWorld { get; }
    public InMemoryRoomHub Hub { get; } = new();
    public List<FlowDevice> Devices { get; } = [];

    public RoomFlowRig()
    {
        AdminWorld = new InMemoryAdminWorld(BackendWorld) { StartingCoins = 5000 };
    }

    /// <summary>A signed-in phone in the lobby; <paramref name="gameScene"/> replaces how its game scene loads.</summary>
    public FlowDevice AddDevice(Action<GameRuntime>? gameScene = null)
    {
        var n = Devices.Count;
        var rt = Host.AddDevice(new RuntimeOptions { DeviceName = "phone" + n, RecordLog = true, Random = new SeededRandom((ulong)(500 + n)) });
        RoomDeliveries deliveries = null!;
        InMemoryRoomService room = null!;
        string? playerId = null;
        var userId = 0;
        InMemoryGameBackend backend = null!;
        InMemoryAdminPanel admin = null!;
        rt.Context.Run(() =>
        {
            var keeper = new GameObject("Deliveries", null, rt);
            rt.DontDestroyOnLoad(keeper);
            deliveries = keeper.AddComponent<RoomDeliveries>();
            keeper.AddComponent<AutoSeatPlayer>();
            room = new InMemoryRoomService(Hub, deliveries.Queue);
            backend = new InMemoryGameBackend(BackendWorld, rt.MainThread);
            admin = new InMemoryAdminPanel(AdminWorld, rt.MainThread, backend);
            var services = GameServices.Current;
            services.Room = room;
            services.Backend = backend;
            services.AdminPanel = admin;
            rt.RegisterScene("MenuScene", _ => { });
            if (gameScene is null)
                GameSceneBuilder.Register(rt);
            else
                rt.RegisterScene(GameSceneBuilder.SceneName, gameScene);
            rt.LoadScene("MenuScene");
            backend.LoginWithCustomId("tavlora", "install-" + n.ToString(CultureInfo.InvariantCulture), true, r => playerId = r.PlayerId, e => throw new InvalidOperationException(e.ToString()));
        });
        rt.Step(0);
        rt.Context.Run(() => admin.LinkBackendPlayer(a => userId = a.Id, e => throw new InvalidOperationException(e.ToString())));
        rt.Step(0);
        rt.Context.Run(() =>
        {
            rt.Settings.SetInt(OnlineManager.PlayerIdSetting, userId);
            var record = MyPlayerData.InitialUserData(false);
            // The record of an account of the relayed flow, which kept its match statistics itself.
            foreach (var key in new[] { MyPlayerData.GamesPlayedKey, MyPlayerData.TwoPlayerWinsKey, MyPlayerData.FourPlayerWinsKey, MyPlayerData.TotalEarningsKey })
                record[key] = "0";
            record[MyPlayerData.PlayerName] = "Player " + n.ToString(CultureInfo.InvariantCulture);
            record[MyPlayerData.LoggedTypeKey] = "Guest";
            backend.UpdateUserData(record, UserDataPermission.Public, () => { }, e => throw new InvalidOperationException(e.ToString()));
        });
        rt.Step(0);
        var device = new FlowDevice { Runtime = rt, Room = room, Deliveries = deliveries, PlayerId = playerId! };
        device.Online = OnlineManager.Create(rt);
        device.Run(() =>
        {
            // These devices play relayed rooms (each plays its own copy); server-run ones are tested apart.
            device.Online.serverRunMatches = false;
            device.Online.backendPlayerId = playerId;
            device.Online.playerCoins = 5000;
            var session = GameManager.Instance;
            session.nameMy = "Player " + n.ToString(CultureInfo.InvariantCulture);
            room.NickName = playerId!;
            room.Connect(new ServiceConnectSettings("memory", "tavlora", "1"), new ServiceAuthValues(playerId!));
        });
        Devices.Add(device);
        Host.RunUntil(() => device.Online.isInLobby, 5);
        return device;
    }

    /// <summary>Prepares a device's table choice: mode, players, bid and prize.</summary>
    public static void ChooseTable(FlowDevice d, MyGameType type, int players, MyGameMode mode = MyGameMode.Quick)
    {
        d.Run(() =>
        {
            var s = GameManager.Instance;
            s.mode = mode;
            s.type = type;
            s.requiredPlayers = players;
            s.payoutCoins = 200;
            var setup = MatchSetup.Current;
            setup.selectedColor = "blue";
            setup.prizeAmount = players == 4 || type == MyGameType.Private ? "770" : "390";
            setup.botsOnly = false;
        });
    }

    /// <summary>Runs frames until every device's game scene is set up; each starts its trace then.</summary>
    public void RunUntilStarted(IEnumerable<FlowDevice> devices, double maxSeconds = 60) =>
        Assert.True(Host.RunUntil(() => TraceNewScenes(devices), maxSeconds), "the match did not start on every device");

    /// <summary>Starts the trace of every device whose scene has just set up; true when all have.</summary>
    public static bool TraceNewScenes(IEnumerable<FlowDevice> devices)
    {
        var all = true;
        foreach (var d in devices)
        {
            if (d.Traced)
                continue;
            if (d.Scene is { } scene && scene.Gui.playerObjects.Count > 0)
            {
                d.Tracer = d.Run(() => OnlineTrace.Start(d.Trace, scene));
            }
            else
            {
                all = false;
            }
        }
        return all;
    }

    public static bool Over(FlowDevice d) => d.Scene is { } s && (s.Gui.FinishWindowActive || s.Gui.LeftMatch);
}
