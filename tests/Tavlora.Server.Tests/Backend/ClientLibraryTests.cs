/*
 * Runs the game's HTTP clients against a real server started for each test, and checks that
 * answers and errors come back as callbacks on the thread that drains the queue. A test starts a
 * client call inside Pump or PumpError, which polls the queue on the test's own thread until a
 * callback runs or the deadline passes. Pump returns the success value and PumpError the error
 * text. The clients of a test share one queue and one HttpClient, so a callback runs only while a
 * helper is draining.
 */
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;
using Tavlora.Server.Tests.Realtime;
using Tavlora.Services.Backend;

namespace Tavlora.Server.Tests.Backend;

/// <summary>The game's HTTP clients against the real server: answers arrive only when the main thread drains its queue.</summary>
public sealed partial class ClientLibraryTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body; xUnit makes a new instance
    /// per test, so accounts and balances do not leak between tests.
    /// </summary>
    private BackendServer server = null!;
    private readonly MainThreadQueue queue = new();
    private readonly HttpClient http = new();

    /// <summary>
    /// Upper limit for one answer, so that a lost callback fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public async Task InitializeAsync() => server = await BackendServer.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>Drains on this thread until the answer came (a real socket: polled with a deadline) and checks where it ran.</summary>
    private T Pump<T>(Action<Action<T>, Action<string>> call)
    {
        // Remembered before the call, so both callbacks can prove they ran on this thread and not
        // on a network one.
        var main = Environment.CurrentManagedThreadId;
        T? result = default;
        string? error = null;
        var done = false;
        call(r =>
        {
            Assert.Equal(main, Environment.CurrentManagedThreadId);
            (result, done) = (r, true);
        }, e =>
        {
            Assert.Equal(main, Environment.CurrentManagedThreadId);
            (error, done) = (e, true);
        });
        // Nothing has drained the queue yet, so a callback that already ran was invoked directly,
        // bypassing the queue.
        Assert.False(done);
        // Drain on this same thread: the test thread plays the engine's main thread.
        Poll.UntilOnThisThread(() => done, "the answer", queue, Patience);
        // The error text doubles as the assertion message, so a refused call shows its reason.
        Assert.True(error is null, error);
        // May be null when the caller passed null as its success, as the tests that expect an
        // error do.
        return result!;
    }

    /// <summary>
    /// The reverse of Pump for calls that must fail: a success also ends the wait, so the test
    /// fails at once and not at the deadline.
    /// </summary>
    private string PumpError(Action<Action, Action<string>> call)
    {
        string? error = null;
        var ok = false;
        call(() => ok = true, e => error = e);
        Poll.UntilOnThisThread(() => error is not null || ok, "the answer", queue, Patience);
        Assert.False(ok);
        return error!;
    }

    [Fact]
    public void The_server_time_runs_on_the_clock_that_stamps_record_entries_and_needs_a_sign_in()
    {
        var backend = new HttpGameBackend(http, server.BaseAddress, queue);
        var refused = PumpError((ok, err) => backend.GetServerTime(_ => ok(), e => err(e.Code)));
        Assert.Equal(BackendErrorCodes.NotAuthenticated, refused);
        var login = Pump<BackendLoginResult>((ok, err) => backend.LoginWithCustomId("T", Guid.NewGuid().ToString(), true, ok, e => err(e.ToString())));
        // This success callback carries no value, so true is handed on to give Pump a result.
        Pump<bool>((ok, err) => backend.UpdateUserData(new Dictionary<string, string> { ["FortuneWheelLastFreeTime"] = "1" }, UserDataPermission.Public, () => ok(true), e => err(e.ToString())));
        var stamped = Pump<IReadOnlyDictionary<string, UserDataRecord>>((ok, err) => backend.GetUserData(login.PlayerId, ok, e => err(e.ToString())))["FortuneWheelLastFreeTime"].LastUpdated;
        var now = Pump<DateTimeOffset>((ok, err) => backend.GetServerTime(ok, e => err(e.ToString())));
        // The time is asked after the write, so on a shared clock the difference cannot be
        // negative.
        Assert.InRange(now - stamped, TimeSpan.Zero, TimeSpan.FromSeconds(30));
        // The server runs in this same process, so its time must also be close to the local clock,
        // in either direction.
        Assert.InRange(now - DateTimeOffset.UtcNow, TimeSpan.FromSeconds(-30), TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void A_guest_signs_in_writes_its_record_and_reads_its_balance_through_the_clients()
    {
        var backend = new HttpGameBackend(http, server.BaseAddress, queue);
        var admin = new HttpAdminPanel(http, server.BaseAddress, queue, () => backend.SessionTicket);

        var login = Pump<BackendLoginResult>((ok, err) => backend.LoginWithCustomId("T", Guid.NewGuid().ToString(), true, ok, e => err(e.ToString())));
        // A fresh Guid as custom id together with the create flag means the account cannot have
        // existed before.
        Assert.True(login.NewlyCreated);
        Assert.Equal(login.PlayerId, backend.SignedInPlayerId);

        Pump<bool>((ok, err) => backend.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = "Guest123456" }, UserDataPermission.Public, () => ok(true), e => err(e.ToString())));
        var data = Pump<IReadOnlyDictionary<string, UserDataRecord>>((ok, err) => backend.GetUserData(login.PlayerId, ok, e => err(e.ToString())));
        Assert.Equal("Guest123456", data["PlayerName"].Value);

        // The link answers the panel's own id for the player, which the coin reads below need in
        // place of the backend's player id.
        var link = Pump<AdminStatusAnswer>((ok, err) => admin.LinkBackendPlayer(ok, e => err(e.ToString())));
        Assert.True(link.Status);
        var coins = Pump<AdminCoinsAnswer>((ok, err) => admin.GetSingleUserById(link.Id, ok, e => err(e.ToString())));
        Assert.Equal((true, 5000), (coins.IsJsonObject, coins.Coins));

        // The id is shifted by 1000 so that it is not the caller's own; the panel must refuse it
        // with 401 and show no balance. A success would arrive here as null.
        var refused = Pump<AdminPanelError?>((ok, err) => admin.GetSingleUserById(link.Id + 1000, _ => ok(null), e => ok(e)));
        Assert.Equal(401, refused!.HttpStatus);

        var unknown = Pump<BackendError?>((ok, err) => backend.GetUserData("NOPE", _ => ok(null), e => ok(e)));
        Assert.Equal(BackendErrorCodes.AccountNotFound, unknown!.Code);
    }

    [Fact]
    public void An_unreachable_server_arrives_as_an_error_callback()
    {
        // Loopback port 1, where no server of this test listens, so the connection itself fails
        // and no HTTP answer exists.
        var dead = new Uri("http://127.0.0.1:1/");
        var backend = new HttpGameBackend(http, dead, queue);
        var error = PumpError((ok, err) => backend.SendAccountRecoveryEmail("T", "a@b.co", ok, e => err(e.Code)));
        Assert.Equal(BackendErrorCodes.ServiceUnavailable, error);
    }
}
