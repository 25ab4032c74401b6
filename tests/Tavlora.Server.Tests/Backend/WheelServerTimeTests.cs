using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match.Wheel;
using Tavlora.Game.Menu;
using Tavlora.Game.Platform;
using Tavlora.Services.Backend;

namespace Tavlora.Server.Tests.Backend;

/// <summary>The fortune wheel of the real menu against the real server: its free spin is timed on the server's clock.</summary>
public sealed class WheelServerTimeTests : IAsyncLifetime
{
    private BackendServer server = null!;
    private readonly HttpClient http = new();

    public async Task InitializeAsync() => server = await BackendServer.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>Steps the device until the condition holds; answers come over real sockets, so it polls with a deadline.</summary>
    private static bool StepUntil(GameRuntime rt, Func<bool> condition)
    {
        // Running out of time does not throw: the condition is evaluated once more and returned,
        // so callers wrap the call in Assert.True.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            rt.Step(0.02f);
        }
        return condition();
    }

    [Fact]
    public void A_new_players_first_spin_is_free_and_a_calendar_set_a_day_forward_brings_no_other()
    {
        var calendar = new FixedWallClock(DateTime.Now);
        var rt = new GameRuntime(new RuntimeOptions { DeviceName = "wheel", RecordLog = true, WallClock = calendar });
        var backend = new HttpGameBackend(http, server.BaseAddress, rt.MainThread);
        var signedIn = false;
        rt.Context.Run(() =>
        {
            GameServices.Current.Backend = backend;
            backend.LoginWithCustomId("T", Guid.NewGuid().ToString(), true, _ => signedIn = true, e => throw new InvalidOperationException(e.ToString()));
        });
        Assert.True(StepUntil(rt, () => signedIn));

        MenuSceneObjects? menu = null;
        OnlineManager? online = null;
        rt.Context.Run(() =>
        {
            online = OnlineManager.Create(rt);
            online.backendPlayerId = backend.SignedInPlayerId;
            GameManager.Instance.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>(), false);
            MenuScene.Register(rt);
            rt.LoadScene(MenuScene.SceneName);
            menu = MenuScene.Current;
            menu!.WheelScreen.Open();
        });
        var wheel = menu!.WheelScreen.Manager;
        Assert.True(StepUntil(rt, () => wheel.TimeSource == FreeSpinTimeSource.Server && wheel.IsFreeTurnAvailable));
        rt.Context.Run(wheel.TurnWheelButtonClick);
        Assert.True(StepUntil(rt, () => wheel.IsSpinning));
        // The server drew the sector, took nothing and paid it, all before the wheel turned.
        var won = 5000 + WheelScreen.Layout[wheel.FinalSectorIndex].Coins;
        Assert.Equal(won, online!.playerCoins);

        // Mid-spin the player leaves the card and the menu; the player moves the calendar a day on and opens the wheel in a new menu.
        calendar.LocalNow = calendar.LocalNow.AddDays(1);
        rt.Context.Run(() =>
        {
            rt.LoadScene(MenuScene.SceneName);
            menu = MenuScene.Current;
            menu!.WheelScreen.Open();
        });
        wheel = menu!.WheelScreen.Manager;
        Assert.True(StepUntil(rt, () => wheel.TimeSource == FreeSpinTimeSource.Server));
        // The prize of the spin left unfinished is in the balance the new wheel shows.
        Assert.True(StepUntil(rt, () => wheel.CurrentCoinsAmount == won));
        rt.Step(0.02f);
        Assert.False(wheel.IsFreeTurnAvailable);
        Assert.StartsWith("02:59:", wheel.NextFreeTurnTimerText!.Value);
    }
}
