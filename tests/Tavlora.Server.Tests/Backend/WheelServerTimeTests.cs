/*
 * Plays the menu's fortune wheel on a game runtime against a server started for the test, with a
 * device calendar the test can move by hand. The test signs in, writes the last free spin to the
 * server, builds the menu from the same record, then moves the calendar and opens the wheel.
 * Requests finish through callbacks, so StepUntil keeps stepping the runtime between stages until
 * each answer is in.
 */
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
    public void A_device_calendar_set_a_day_forward_gets_no_free_spin_the_server_has_not_given()
    {
        // Only this device reads the calendar, so moving it later leaves the server's time where
        // it was.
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
        // The account's last free spin, stamped by the server now.
        var written = false;
        var ticks = calendar.LocalNow.Ticks.ToString(CultureInfo.InvariantCulture);
        rt.Context.Run(() => backend.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.FortuneWheelLastFreeKey] = ticks }, UserDataPermission.Public, () => written = true, e => throw new InvalidOperationException(e.ToString())));
        Assert.True(StepUntil(rt, () => written));

        MenuSceneObjects? menu = null;
        rt.Context.Run(() =>
        {
            OnlineManager.Create(rt).backendPlayerId = backend.SignedInPlayerId;
            // The local copy holds the same ticks as the server's record, so the menu starts from
            // the spin just written.
            GameManager.Instance.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
            {
                [MyPlayerData.FortuneWheelLastFreeKey] = new(ticks, DateTimeOffset.UtcNow, UserDataPermission.Public),
            }, false);
            MenuScene.Register(rt);
            rt.LoadScene(MenuScene.SceneName);
            menu = MenuScene.Current;
        });
        // The player moves the calendar a day on, then opens the wheel.
        calendar.LocalNow = calendar.LocalNow.AddDays(1);
        rt.Context.Run(() => menu!.WheelScreen.Open());
        var wheel = menu!.WheelScreen.Manager;
        // Until the wheel reports the server as its time source, its timer would not show what
        // this test is about.
        Assert.True(StepUntil(rt, () => wheel.TimeSource == FreeSpinTimeSource.Server));
        rt.Step(0.02f);
        Assert.False(wheel.IsFreeTurnAvailable);
        // The wait is three hours: a few seconds after the stamp, 03:00:00 has run down to
        // something like 02:59:57. Only the prefix is compared because the seconds depend on how
        // long the test took. Had the device's extra 24 hours counted, the wait would be over and
        // the spin free.
        Assert.StartsWith("02:59:", wheel.NextFreeTurnTimerText!.Value);
    }
}
