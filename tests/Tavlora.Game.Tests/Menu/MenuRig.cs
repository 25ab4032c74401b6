using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Menu;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Menu;

/// <summary>
/// One signed-in device on the manual clock, with in-memory backend and admin panel, a calendar the test
/// sets (the backend's clock follows it unless told otherwise), and the main menu loaded.
/// </summary>
public sealed class MenuRig
{
    public const int StartCoins = 5000;

    /// <param name="spunBefore">The player took the wheel's free spin just now (a new player's first spin is free).</param>
    public MenuRig(int coins = StartCoins, DateTime? now = null, bool loadMenu = true, bool readBalance = true, bool spunBefore = true)
    {
        Host = new HeadlessHost(0.05f);
        Calendar = new FixedWallClock(now ?? new DateTime(2026, 3, 14, 10, 0, 0, DateTimeKind.Local));
        BackendWorld = new InMemoryBackendWorld();
        BackendWorld.Clock = () => ServerNow ?? new DateTimeOffset(Calendar.LocalNow);
        AdminWorld = new InMemoryAdminWorld(BackendWorld) { StartingCoins = coins };
        Platform = new HeadlessPlatform { SupportsNotifications = true };
        Runtime = Host.AddDevice(new RuntimeOptions { DeviceName = "menu", RecordLog = true, Random = new SeededRandom(5), WallClock = Calendar, Platform = Platform });
        Backend = new InMemoryGameBackend(BackendWorld, Runtime.MainThread);
        Admin = new InMemoryAdminPanel(AdminWorld, Runtime.MainThread, Backend);
        Run(() =>
        {
            var services = GameServices.Current;
            services.Backend = Backend;
            services.AdminPanel = Admin;
            Backend.LoginWithCustomId("tavlora", "install-menu", true, r => PlayerId = r.PlayerId, e => throw new InvalidOperationException(e.ToString()));
        });
        Pump();
        var userId = 0;
        Run(() => Admin.LinkBackendPlayer(a => userId = a.Id, e => throw new InvalidOperationException(e.ToString())));
        Pump();
        AdminUserId = userId;
        if (spunBefore)
            AdminWorld.TookFreeSpin(userId, BackendWorld.Clock());
        Runtime.Settings.SetInt(OnlineManager.PlayerIdSetting, userId);
        Online = OnlineManager.Create(Runtime);
        Run(() =>
        {
            Online.backendPlayerId = PlayerId;
            var record = MyPlayerData.InitialUserData(false);
            // The record of an account of the relayed flow, which kept its match statistics itself.
            foreach (var key in new[] { MyPlayerData.GamesPlayedKey, MyPlayerData.TwoPlayerWinsKey, MyPlayerData.FourPlayerWinsKey, MyPlayerData.TotalEarningsKey })
                record[key] = "0";
            record[MyPlayerData.PlayerName] = "Ann";
            Backend.UpdateUserData(record, UserDataPermission.Public, () => { }, e => throw new InvalidOperationException(e.ToString()));
            Session.myPlayerData = new MyPlayerData(
                record.ToDictionary(kv => kv.Key, kv => new UserDataRecord(kv.Value, DateTimeOffset.UnixEpoch, UserDataPermission.Public)), true);
            if (readBalance)
                Online.GetUserDatabyId();
        });
        Pump();
        if (loadMenu)
            LoadMenu();
    }

    public HeadlessHost Host { get; }
    public FixedWallClock Calendar { get; }

    /// <summary>The server's time when it differs from the device's calendar (a device clock set wrong).</summary>
    public DateTimeOffset? ServerNow { get; set; }

    public InMemoryBackendWorld BackendWorld { get; }
    public InMemoryAdminWorld AdminWorld { get; }
    public HeadlessPlatform Platform { get; }
    public GameRuntime Runtime { get; }
    public InMemoryGameBackend Backend { get; }
    public InMemoryAdminPanel Admin { get; }
    public OnlineManager Online { get; }
    public string PlayerId { get; private set; } = "";
    public int AdminUserId { get; }
    /// <summary>
    /// Stays null until LoadMenu has run, which matters to tests that pass loadMenu: false.
    /// </summary>
    public MenuSceneObjects Menu { get; private set; } = null!;

    public GameManager Session => Runtime.Context.Get(() => new GameManager());
    public List<string> Log => Runtime.LogLines!;

    /// <summary>
    /// The scene is registered on the first call only. Later calls load it again and replace Menu,
    /// so objects a test took from Menu earlier belong to the previous load.
    /// </summary>
    public void LoadMenu()
    {
        Run(() =>
        {
            if (!Runtime.HasScene(MenuScene.SceneName))
                MenuScene.Register(Runtime);
            Runtime.LoadScene(MenuScene.SceneName);
            Menu = MenuScene.Current!;
        });
        Pump();
    }

    public void Run(Action a) => Runtime.Context.Run(a);

    public T Run<T>(Func<T> f)
    {
        T result = default!;
        Runtime.Context.Run(() => result = f());
        return result;
    }

    /// <summary>Frames of no time: delivers answers and runs set-ups.</summary>
    public void Pump(int frames = 3)
    {
        for (var i = 0; i < frames; i++)
            Host.Frame(0f);
    }

    /// <summary>Game time passes; the calendar moves with it.</summary>
    public void Run(double seconds)
    {
        // Rounds up to whole frames. Subtracting 1e-9 keeps a quotient that lands a hair above a
        // whole number from costing an extra frame; 14.9 seconds at a step of 0.05 gives 298
        // frames.
        var frames = (int)Math.Ceiling(seconds / Host.FrameStep - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            // The clocks move before the frame, so the frame already sees the new time. ServerNow
            // moves by the same step when it is set, which keeps its distance from the calendar.
            Calendar.LocalNow = Calendar.LocalNow.AddSeconds(Host.FrameStep);
            if (ServerNow is { } s)
                ServerNow = s.AddSeconds(Host.FrameStep);
            Host.Frame();
        }
    }

    /// <summary>Balance reads of the game, at the server's ledger or the admin panel.</summary>
    public int BalanceReads => Backend.Calls.Count(c => c == nameof(InMemoryGameBackend.GetBalance)) + Admin.Sent.Count(s => s.Operation == "GetSingleUserById");

    /// <summary>Whole balances the game posted (it posts none now: the server keeps the balance).</summary>
    public IEnumerable<string> CoinPosts => Admin.Sent.Where(s => s.Operation == "PostCoinsSingleUser").Select(s => s.Fields["Coins"]);

    /// <summary>The player's balance at the server.</summary>
    public long ServerCoins => AdminWorld.PeekCoins(AdminUserId) ?? -1;

    /// <summary>Sets the balance at the server and reads it, as if the player had this many coins.</summary>
    public void SetCoins(int coins)
    {
        AdminWorld.SetCoins(AdminUserId, coins);
        Run(Online.GetUserDatabyId);
        Pump();
    }

    public string Ticks(DateTime t) => t.Ticks.ToString(CultureInfo.InvariantCulture);
}
