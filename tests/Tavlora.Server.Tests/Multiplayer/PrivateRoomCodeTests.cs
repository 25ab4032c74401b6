/*
 * Runs two complete game runtimes in one process, each with its own backend, room client and
 * screens, and drives them through their user interface. SignedIn takes a device through login,
 * room token, connection and menu scene until it is in the lobby. Pump then steps the runtimes and
 * polls a condition, since nothing in a device advances without steps. The test moves from the
 * host's code to the guest's join, then to the host's start, waiting at each point until the other
 * device has seen the change.
 */
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer.Screens;
using Tavlora.Game.Platform;
using Tavlora.Server.Tests.Realtime;
using Tavlora.Services.Backend;
using Tavlora.Services.Realtime;

namespace Tavlora.Server.Tests.Multiplayer;

/// <summary>
/// Two game devices against the real server over loopback sockets: the first creates a private room on
/// its table screen, the second types the code into its code dialog, and the host starts the match.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class PrivateRoomCodeTests(ServerFixture server)
{
    /// <summary>
    /// Bundles one runtime with its connections. Screens stays null until the menu scene is built,
    /// so it may be used only after SignedIn returns.
    /// </summary>
    private sealed class Device : IDisposable
    {
        public required GameRuntime Runtime { get; init; }
        public required RoomClient Room { get; init; }
        public required HttpClient Http { get; init; }
        public MatchScreens Screens { get; set; } = null!;
        public OnlineManager Online { get; set; } = null!;
        public string PlayerId { get; set; } = "";
        public int GameSceneLoads { get; set; }

        /// <summary>
        /// Game singletons such as GameManager.Instance belong to the current runtime, so reads and
        /// clicks go through Run to reach the right device. The result is carried out in a captured
        /// local.
        /// </summary>
        public T Run<T>(Func<T> f)
        {
            T result = default!;
            Runtime.Context.Run(() => result = f());
            return result;
        }

        public void Run(Action a) => Runtime.Context.Run(a);

        /// <summary>
        /// Disconnects the room client before the HTTP client is released, also when an assertion
        /// has failed.
        /// </summary>
        public void Dispose()
        {
            Room.Disconnect();
            Http.Dispose();
        }
    }

    private async Task<Device> SignedIn(string name)
    {
        // The recorded log is needed by Pump, which prints its last lines on a time-out.
        var runtime = new GameRuntime(new RuntimeOptions { DeviceName = name, RecordLog = true });
        var http = new HttpClient();
        var backend = new HttpGameBackend(http, server.BaseAddress, runtime.MainThread);
        var device = new Device { Runtime = runtime, Room = new RoomClient(runtime.MainThread), Http = http };
        runtime.Context.Run(() =>
        {
            GameServices.Current.Backend = backend;
            GameServices.Current.Room = device.Room;
        });
        device.Online = OnlineManager.Create(runtime);
        string? token = null;
        // A new custom id on each run gives a new account, so no coins or names carry over. The
        // answer arrives through the callback, and the empty PlayerId marks that it has not come
        // yet.
        device.Run(() => backend.LoginWithCustomId("tavlora", "device-" + Guid.NewGuid().ToString("N"), true, r => device.PlayerId = r.PlayerId, e => throw new InvalidOperationException(e.ToString())));
        await Pump(() => device.PlayerId.Length > 0, "sign-in of " + name, device);
        device.Run(() =>
        {
            backend.UpdateUserData(
                new Dictionary<string, string> { [MyPlayerData.LoggedTypeKey] = "Guest", [MyPlayerData.PlayerName] = name },
                UserDataPermission.Public, () => { }, e => throw new InvalidOperationException(e.ToString()));
            backend.GetRoomServiceToken("tavlora", t => token = t, e => throw new InvalidOperationException(e.ToString()));
        });
        await Pump(() => token is not null, "room token of " + name, device);
        // The account fields are set before Connect, so they are in place when the connection's
        // first callbacks run. Scenes are registered before LoadScene for the same reason.
        device.Run(() =>
        {
            // The relayed flow, whose host device starts the match; server-run private rooms are played end to end elsewhere.
            device.Online.serverRunMatches = false;
            device.Online.backendPlayerId = device.PlayerId;
            device.Online.playerCoins = 1000;
            GameManager.Instance.nameMy = name;
            device.Room.Connect(RoomDevice.Settings(server, "1"), RoomDevice.Auth(device.PlayerId, token!));
            runtime.RegisterScene("MenuScene", rt =>
            {
                var canvas = new GameObject("Canvas", null, rt);
                canvas.Rect.Stretch();
                device.Screens = MatchScreens.Build(canvas);
            });
            // The match scene is only counted, not built: the test ends once each device has asked
            // for it.
            runtime.RegisterScene("GameScene", _ => device.GameSceneLoads++);
            runtime.LoadScene("MenuScene");
        });
        await Pump(() => device.Online.isInLobby, "lobby of " + name, device);
        return device;
    }

    /// <summary>Frames of 50 ms of game time on every device until the condition holds, within the test's patience.</summary>
    private static async Task Pump(Func<bool> done, string what, params Device[] devices)
    {
        // The limit is real time, while each step adds 50 ms of game time, so game clocks run
        // ahead of the wall clock.
        var deadline = DateTime.UtcNow + Poll.Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Timed out waiting for " + what + "\n" + string.Join("\n", devices.SelectMany(d => d.Runtime.LogLines!.TakeLast(15))));
            // Only the devices passed in are stepped. A wait that depends on both must name both,
            // or the other one stands still and the condition is not met.
            foreach (var d in devices)
                d.Runtime.Step(0.05f);
            // Gives the sockets and the server time to work between steps.
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task A_code_typed_on_a_second_device_enters_the_first_ones_private_room_and_the_host_starts_it()
    {
        using var host = await SignedIn("Host");
        using var guest = await SignedIn("Guest");

        // The third mode toggle and one raise of the bid are what the guest is later checked for:
        // Quick mode and 200 coins.
        host.Run(() =>
        {
            host.Screens.OpenTableScreen(forPrivateRoom: true);
            host.Screens.Table.ModeToggles[2].IsOn = true;
            host.Screens.Table.IncreaseBid();
            host.Screens.Table.CreateRoomButton!.Click();
        });
        string Code() => host.Run(() => host.Screens.Matching.RoomIDText!.Value);
        // The label shows a placeholder until the code is known, so being in the room is not
        // enough to read it.
        await Pump(() => host.Room.InRoom && Code() != ControlAvatars.FetchingText, "the host's room code", host, guest);
        var code = Code();
        Assert.Matches("^[0-9]{8}$", code);
        // The guest's lobby list is filled by the server with some delay; the code is entered only
        // once the room is listed there.
        await Pump(() => guest.Room.RoomList.Any(r => r.Name == code), "the room in the guest's lobby list", host, guest);

        guest.Run(() =>
        {
            guest.Screens.OpenTableScreen(forPrivateRoom: true);
            guest.Screens.CodeDialog.GameObject.SetActive(true);
            guest.Screens.CodeDialog.codeInput!.Text = code;
            Assert.True(guest.Screens.CodeDialog.joinButton!.Click());
        });
        // Checks both sides of the join, since the guest may be in the room before the host's
        // screen shows it.
        await Pump(() => guest.Room.InRoom && host.Run(() => host.Screens.Matching.OppoAvatar[0].ActiveSelf), "the guest in the host's first seat", host, guest);
        Assert.Equal(code, guest.Room.CurrentRoom!.Name);
        Assert.Equal(guest.PlayerId, host.Run(() => GameManager.Instance.opponentsIDs[0]));
        Assert.Equal((200, MyGameType.Private), guest.Run(() => (GameManager.Instance.payoutCoins, GameManager.Instance.type)));
        await Pump(() => host.Run(() => host.Screens.Matching.startButtonPrivate!.Interactable), "the host's start button", host, guest);
        // The host's rule set reaches the guest separately from the join, so it is waited for
        // before the start; otherwise the match could load with the mode still unset.
        await Pump(() => guest.Run(() => GameManager.Instance.mode) == MyGameMode.Quick, "the host's rule set on the guest", host, guest);

        host.Run(() => host.Screens.Matching.startButtonPrivate!.Click());
        // Exactly one load on each device is expected.
        await Pump(() => host.GameSceneLoads == 1 && guest.GameSceneLoads == 1, "both devices loading the match", host, guest);
    }
}
