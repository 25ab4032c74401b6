using System.Globalization;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Match;

/// <summary>One simulated phone of a match: its runtime, services and, once loaded, its game scene.</summary>
public sealed class MatchDevice
{
    public required GameRuntime Runtime { get; init; }
    public required InMemoryRoomService Room { get; init; }
    public required InMemoryAdminPanel Admin { get; init; }
    public InMemoryGameBackend Backend { get; init; } = null!;
    public required string PlayerId { get; init; }
    public required int AdminUserId { get; init; }
    public OnlineManager Online { get; set; } = null!;
    public GameSceneObjects? Scene { get; set; }

    /// <summary>Room events this device received, in order (code, content).</summary>
    public List<(byte Code, object? Content)> Received { get; } = [];

    /// <summary>Seats whose turn started here, in order.</summary>
    public List<int> Turns { get; } = [];

    public GameGUIController Gui => Scene!.Gui;
    public GameManager Session => Runtime.Context.Get(() => new GameManager());
    public List<string> Log => Runtime.LogLines!;
    public int MySeat => Gui.myIndex;
    public bool MyTurnNow => Gui.AllPlayersReady && !Gui.FinishWindowActive && Gui.currentPlayerIndex == Gui.myIndex && !Gui.iFinished;
    public List<string> Sounds => ((SilentAudioBackend)Runtime.Audio).Played;

    public void Run(Action a) => Runtime.Context.Run(a);

    public T Run<T>(Func<T> f)
    {
        T result = default!;
        Runtime.Context.Run(() => result = f());
        return result;
    }

    public int Received172 => Received.Count(e => e.Code == (byte)EnumRoom.NextPlayerTurn);
}

/// <summary>
/// Several devices in one process sharing an in-memory room service, game backend and admin panel,
/// driven by one headless host on the manual clock. Players sign in, meet in one room, and load the
/// game scene; tests then act for each device as its player (or its board) would.
/// </summary>
public sealed class MatchRig
{
    public const int StartCoins = 5000;

    public MatchRig(float frameStep = 0.05f)
    {
        Host = new HeadlessHost(frameStep);
        BackendWorld = new InMemoryBackendWorld();
        AdminWorld = new InMemoryAdminWorld(BackendWorld) { StartingCoins = StartCoins };
        Hub = new InMemoryRoomHub();
    }

    public HeadlessHost Host { get; }
    public InMemoryBackendWorld BackendWorld { get; }
    public InMemoryAdminWorld AdminWorld { get; }
    public InMemoryRoomHub Hub { get; }
    public List<MatchDevice> Devices { get; } = [];

    /// <summary>Adds a signed-in device: backend account, admin-panel user with its balance read, room connection.</summary>
    public MatchDevice AddDevice()
    {
        var n = Devices.Count;
        var rt = Host.AddDevice(new RuntimeOptions { DeviceName = "phone" + n, RecordLog = true, Random = new SeededRandom((ulong)(100 + n)) });
        var room = new InMemoryRoomService(Hub, rt.MainThread);
        var backend = new InMemoryGameBackend(BackendWorld, rt.MainThread);
        var admin = new InMemoryAdminPanel(AdminWorld, rt.MainThread, backend);
        string? playerId = null;
        var userId = 0;
        rt.Context.Run(() =>
        {
            var services = GameServices.Current;
            services.Room = room;
            services.Backend = backend;
            services.AdminPanel = admin;
            backend.LoginWithCustomId("tavlora", "install-" + n, true, r => playerId = r.PlayerId, e => throw new InvalidOperationException(e.ToString()));
        });
        Pump();
        rt.Context.Run(() => admin.LinkBackendPlayer(a => userId = a.Id, e => throw new InvalidOperationException(e.ToString())));
        Pump();
        rt.Settings.SetInt(OnlineManager.PlayerIdSetting, userId);
        var device = new MatchDevice { Runtime = rt, Room = room, Admin = admin, Backend = backend, PlayerId = playerId!, AdminUserId = userId };
        device.Online = OnlineManager.Create(rt);
        device.Run(() =>
        {
            // These devices play relayed rooms (each plays its own copy); server-run ones are tested apart.
            device.Online.serverRunMatches = false;
            device.Online.backendPlayerId = playerId;
            var record = MyPlayerData.InitialUserData(false);
            // The record of an account of the relayed flow, which kept its match statistics itself.
            foreach (var key in new[] { MyPlayerData.GamesPlayedKey, MyPlayerData.TwoPlayerWinsKey, MyPlayerData.FourPlayerWinsKey, MyPlayerData.TotalEarningsKey })
                record[key] = "0";
            record[MyPlayerData.PlayerName] = "Player " + n.ToString(CultureInfo.InvariantCulture);
            backend.UpdateUserData(record, UserDataPermission.Public, () => { }, e => throw new InvalidOperationException(e.ToString()));
            GameManager.Instance.myPlayerData = new MyPlayerData(
                record.ToDictionary(kv => kv.Key, kv => new UserDataRecord(kv.Value, DateTimeOffset.UnixEpoch, UserDataPermission.Public)), true);
            device.Online.GetUserDatabyId();
            room.EventReceived += (code, content, _) => device.Received.Add((code, content));
            room.Connect(new ServiceConnectSettings("memory", "tavlora", "1"), new ServiceAuthValues(playerId!));
        });
        Pump();
        Devices.Add(device);
        return device;
    }

    /// <summary>
    /// Seats <paramref name="players"/> signed-in devices in one room (created by the first device
    /// listed in <paramref name="creationOrder"/>) and fills every session's opponents as the room flow does.
    /// </summary>
    public List<MatchDevice> Meet(int players, MyGameMode mode = MyGameMode.Classic, MyGameType? type = null, int bid = 200, string prize = "390", int firstPlayer = 0, int[]? creationOrder = null, int bots = 0)
    {
        var humans = players - bots;
        while (Devices.Count < humans)
            AddDevice();
        var order = creationOrder ?? [.. Enumerable.Range(0, humans)];
        var roomName = "match-" + Hub.RoomNames.Count.ToString(CultureInfo.InvariantCulture);
        Devices[order[0]].Room.CreateRoom(roomName, new RoomOptions { MaxPlayers = players });
        Pump();
        foreach (var i in order.Skip(1))
        {
            Devices[i].Room.JoinRoom(roomName);
            Pump();
        }
        var botValues = OnlineManager.GenerateBotMoves(new SeededRandom(99), 20f);
        foreach (var d in Devices.Take(humans))
        {
            d.Run(() =>
            {
                var s = GameManager.Instance;
                s.resetAllData();
                s.mode = mode;
                s.type = type ?? (players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer);
                s.requiredPlayers = players;
                s.payoutCoins = bid;
                s.firstPlayerInGame = firstPlayer;
                s.nameMy = "Player " + Devices.IndexOf(d).ToString(CultureInfo.InvariantCulture);
                var slot = 0;
                foreach (var other in Devices.Take(humans).Where(o => o != d))
                {
                    s.opponentsIDs[slot] = other.PlayerId;
                    s.opponentsNames[slot] = "Player " + Devices.IndexOf(other).ToString(CultureInfo.InvariantCulture);
                    slot++;
                }
                for (var b = 0; b < bots; b++, slot++)
                {
                    s.opponentsIDs[slot] = "_BOT" + slot.ToString(CultureInfo.InvariantCulture);
                    s.opponentsNames[slot] = "Bot " + b.ToString(CultureInfo.InvariantCulture);
                }
                OnlineManager.ExtractBotMoves(botValues, s);
                var setup = MatchSetup.Current;
                setup.selectedColor = "blue";
                setup.prizeAmount = prize;
                setup.botsOnly = false;
            });
        }
        return [.. Devices.Take(humans)];
    }

    /// <summary>Loads the game scene on a device, as the start event makes it do.</summary>
    public void LoadScene(MatchDevice d)
    {
        d.Run(() =>
        {
            if (!d.Runtime.HasScene(GameSceneBuilder.SceneName))
                GameSceneBuilder.Register(d.Runtime);
            if (!d.Runtime.HasScene("MenuScene"))
                d.Runtime.RegisterScene("MenuScene", _ => { });
            d.Runtime.LoadScene(GameSceneBuilder.SceneName);
            d.Scene = GameSceneBuilder.Current;
            d.Gui.TurnStarted += d.Turns.Add;
        });
    }

    public void LoadAll(IEnumerable<MatchDevice> devices)
    {
        foreach (var d in devices)
            LoadScene(d);
        Pump();
    }

    /// <summary>A frame of no time on every device: delivers what is waiting and runs set-ups.</summary>
    public void Pump(int frames = 3)
    {
        for (var i = 0; i < frames; i++)
            Host.Frame(0f);
    }

    public void Run(double seconds) => Host.Run(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 120) => Host.RunUntil(condition, maxSeconds);

    public MatchDevice OwnerOf(int seat, IEnumerable<MatchDevice> devices) => devices.First(d => d.Scene is not null && d.MySeat == seat);

    /// <summary>The device's match takes the position its pawns were stood in by hand.</summary>
    public static void SyncMatch(MatchDevice d) => d.Run(() => Tavlora.Game.Tests.Ludo.ViewPosition.Load(d.Scene!.Board.Controller, d.Gui.playerObjects));

    /// <summary>Stands a pawn of a built scene on a path index, as if it had walked there.</summary>
    public static void Stand(LudoPawnController pawn, int index)
    {
        pawn.currentPosition = index;
        pawn.isOnBoard = true;
        pawn.path[index].AddPawn(pawn);
        pawn.Rect.AnchoredPosition = pawn.path[index].Rect.AnchoredPosition;
    }

    /// <summary>
    /// The current seat (played on <paramref name="owner"/>) brings its last pawn home on its own turn:
    /// every device stands the seat's other pawns at home and its last one a square before, then the
    /// owner rolls a 1 and moves it, and the other devices follow from its events.
    /// </summary>
    public void FinishByMove(MatchDevice owner, IEnumerable<MatchDevice> devices)
    {
        var seat = owner.MySeat;
        Assert.True(owner.MyTurnNow, owner.Runtime.Context.Name + " was asked to finish on a turn that is not its own");
        foreach (var d in devices.Where(d => d.Scene is not null))
        {
            d.Run(() =>
            {
                var board = d.Scene!.Board.Controller;
                var state = board.State!;
                var home = Tavlora.Rules.BoardTopology.Home;
                var s = seat.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var text = Tavlora.Rules.BoardNotation.Format(state) + " " + s + ".0@L-1 " + s + ".1@L-1 " + s + ".2@L-1 " + s + ".3@L-2 " + s + ":turn";
                board.Match!.Load(Tavlora.Rules.BoardNotation.Parse(text, state.Mode, state.SeatCount, state.Board.SeatPositions));
                var pawns = d.Gui.playerObjects[seat].pawns;
                for (var p = 0; p < 4; p++)
                {
                    if (pawns[p].currentPosition >= 0)
                        pawns[p].path[pawns[p].currentPosition].RemovePawn(pawns[p]);
                    Stand(pawns[p], p < 3 ? home : home - 1);
                }
            });
        }
        owner.Run(() =>
        {
            var board = owner.Scene!.Board.Controller;
            board.RollForLocalPlayer(1);
            if (board.Perform(new Tavlora.Rules.MoveAction(seat, 3)) is { } events)
                board.ShowLocalMove(events);
        });
        Pump();
        Host.RunUntil(() => devices.All(d => d.Scene is null || d.Run(() => d.Scene!.Board.Controller.WalksInFlight == 0)), 5);
        Pump();
    }

    /// <summary>Ends the current player's turn on its own device, as the board does about a second after its move.</summary>
    public void EndTurnOf(MatchDevice d)
    {
        Assert.True(d.MyTurnNow, d.Runtime.Context.Name + " was asked to end a turn that is not its own");
        // The rules end a turn only once it is played: a roll that moves nothing where there is one,
        // otherwise the first pawn offered, until the turn is over.
        d.Run(() =>
        {
            var board = d.Scene!.Board.Controller;
            for (var step = 0; step < 12 && board.State is { } state && state.Phase != Tavlora.Rules.MatchPhase.TurnOver; step++)
            {
                if (state.Phase == Tavlora.Rules.MatchPhase.AwaitingRoll)
                {
                    var idle = Enumerable.Range(1, 5).FirstOrDefault(v => Tavlora.Rules.MatchRules.LegalMoves(state, v).Count == 0, 1);
                    board.RollForLocalPlayer(idle);
                }
                else if (state.Phase == Tavlora.Rules.MatchPhase.AwaitingMove)
                {
                    var pawn = state.Offered[0];
                    if (board.Perform(new Tavlora.Rules.MoveAction(state.CurrentSeat, pawn)) is { } events)
                        board.ShowLocalMove(events);
                }
                else
                {
                    break;
                }
            }
        });
        Pump();
        Host.RunUntil(() => d.Run(() => d.Scene!.Board.Controller.WalksInFlight == 0), 5);
        d.Run(d.Gui.SendFinishTurn);
        Pump();
    }
}
