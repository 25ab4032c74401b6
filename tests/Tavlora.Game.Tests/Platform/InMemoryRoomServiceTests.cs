/*
 * Exercises the in-memory room service through several devices that share one hub. Each Device
 * owns a queue, and its callbacks and its view of the room change only when that queue is drained,
 * so the tests decide the order in which devices learn things. Online brings a device up to the
 * lobby, and PumpAll runs the devices until nothing is left to deliver. The lists in Device record
 * the callbacks for the checks.
 */
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Platform;

/// <summary>
/// What only the in-memory room service has: delivery when a device pumps, a simulated network loss and a
/// pluggable token check. The room semantics it shares with the real service are one suite run against
/// both (tests/Tavlora.Server.Tests/Realtime/RoomSemanticsSuite.cs).
/// </summary>
public sealed class InMemoryRoomServiceTests
{
    private static readonly ServiceConnectSettings Settings = new("memory", "tavlora", "1");
    private readonly InMemoryRoomHub hub = new();

    /// <summary>
    /// One simulated player: a room service on the shared hub with its own queue, plus lists of
    /// what its events reported, in order of arrival.
    /// </summary>
    private sealed class Device
    {
        public Device(InMemoryRoomHub hub, string id)
        {
            Id = id;
            // Property initializers run before the constructor body, so the queue and the lists
            // already exist when the service and its handlers take them.
            Room = new InMemoryRoomService(hub, Queue);
            Room.CreatedRoom += () => Log.Add("created");
            Room.JoinedRoom += () => Log.Add("joined");
            Room.LeftRoom += () => Log.Add("left");
            Room.LeftLobby += () => Log.Add("left-lobby");
            Room.ConnectedToMaster += () => Log.Add("master-connected");
            Room.PlayerEnteredRoom += p => Log.Add("entered:" + p.NickName);
            Room.PlayerLeftRoom += p => Log.Add("left:" + p.NickName);
            Room.MasterClientSwitched += p => Log.Add("master:" + p.NickName);
            Room.CreateRoomFailed += (c, m) => Failures.Add(("create", c, m));
            Room.JoinRoomFailed += (c, m) => Failures.Add(("join", c, m));
            Room.JoinRandomFailed += (c, m) => Failures.Add(("random", c, m));
            Room.EventReceived += (code, content, sender) => Events.Add((code, content, sender));
            Room.Disconnected += c => Disconnects.Add(c);
        }

        public string Id { get; }
        public MainThreadQueue Queue { get; } = new();
        public InMemoryRoomService Room { get; }
        public List<string> Log { get; } = [];
        public List<(string Kind, int Code, string Message)> Failures { get; } = [];
        public List<(byte Code, object? Content, int Sender)> Events { get; } = [];
        public List<ServiceDisconnectCause> Disconnects { get; } = [];

        public void Pump() => Queue.Drain();
    }

    /// <summary>
    /// Returns a connected device, already in the lobby unless told otherwise. Connect and
    /// JoinLobby only report that the request was taken; the pump after each delivers the outcome,
    /// so it has to come before the next step.
    /// </summary>
    private Device Online(string id, bool lobby = true)
    {
        var d = new Device(hub, id);
        Assert.True(d.Room.Connect(Settings, new ServiceAuthValues(id).AddParameter("Token", "t")));
        d.Pump();
        Assert.True(d.Room.IsConnectedAndReady);
        if (lobby)
        {
            Assert.True(d.Room.JoinLobby());
            d.Pump();
        }
        return d;
    }

    private static void PumpAll(params Device[] devices)
    {
        // Until quiet: one device's drain may queue work for another.
        while (devices.Sum(d => d.Queue.Drain()) > 0)
        {
        }
    }

    [Fact]
    public void A_device_sees_nothing_until_it_pumps()
    {
        var a = Online("A");
        var b = Online("B");
        a.Room.CreateRoom("room", new RoomOptions());
        a.Pump();
        b.Room.JoinRoom("room");
        b.Pump();
        // A raises the event after B has joined, but A has not pumped since, so A still counts one
        // player. B is in the room and still has no event until its own pump.
        a.Room.RaiseEvent(50, "4;1");
        Assert.Empty(b.Events);
        Assert.Equal(1, a.Room.CurrentRoom!.PlayerCount);
        a.Pump();
        Assert.Equal(2, a.Room.CurrentRoom.PlayerCount);
        b.Pump();
        Assert.Single(b.Events);
    }

    [Fact]
    public void A_lost_connection_is_seen_as_leaving()
    {
        var a = Online("A");
        var b = Online("B");
        a.Room.CreateRoom("room", new RoomOptions());
        a.Pump();
        b.Room.JoinRoom("room");
        PumpAll(a, b);
        a.Room.SimulateConnectionLoss();
        PumpAll(a, b);
        Assert.Equal([ServiceDisconnectCause.ServerTimeout], a.Disconnects);
        // The remaining player first hears that A left and then that it is the new master, so the
        // order of the two entries matters.
        Assert.Equal(["left:A", "master:B"], b.Log.TakeLast(2));
        Assert.False(a.Room.RaiseEvent(50, 1));
        // B is the last one in the room, and once it leaves the hub must drop the room's name.
        b.Room.LeaveRoom();
        PumpAll(a, b);
        Assert.Empty(hub.RoomNames);
    }

    [Fact]
    public void A_token_the_verifier_rejects_fails_the_connection()
    {
        // The verifier turns a token into the player id it belongs to, or into null to refuse it.
        var strict = new InMemoryRoomHub(token => token == "good" ? "P1" : null);
        // Built without a queue, the service is pumped directly and not through a Device.
        var device = new InMemoryRoomService(strict);
        var causes = new List<ServiceDisconnectCause>();
        device.Disconnected += causes.Add;
        device.Connect(Settings, new ServiceAuthValues("P1").AddParameter("Token", "bad"));
        device.Pump();
        Assert.Equal([ServiceDisconnectCause.AuthenticationFailed], causes);

        var good = new InMemoryRoomService(strict);
        good.Connect(Settings, new ServiceAuthValues("someone-else").AddParameter("Token", "good"));
        good.Pump();
        // The room name is the id the token was issued to, not the one the client claims.
        Assert.Equal("P1", good.UserId);
    }
}
