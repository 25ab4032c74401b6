using Tavlora.Engine.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Platform;

public sealed class InMemoryRoomServiceTests
{
    private static readonly ServiceConnectSettings Settings = new("memory", "tavlora", "1");
    private readonly InMemoryRoomHub hub = new();

    private sealed class Device
    {
        public Device(InMemoryRoomHub hub, string id)
        {
            Id = id;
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

    private static RoomOptions Public(string key, int max) => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = { ["m"] = key, ["fp"] = 0 },
        CustomRoomPropertiesForLobby = ["m"],
    };

    [Theory]
    [InlineData("ClassicTwoPlayer10", 2, "ClassicTwoPlayer10", 2, true)]
    [InlineData("ClassicTwoPlayer10", 4, "ClassicTwoPlayer10", 2, false)]
    [InlineData("ClassicTwoPlayer10", 2, "ClassicTwoPlayer50", 2, false)]
    [InlineData("ClassicTwoPlayer10", 2, "MasterTwoPlayer10", 2, false)]
    public void Random_join_meets_only_the_same_key_and_size(string key, int max, string searchKey, int searchMax, bool meets)
    {
        var host = Online("A");
        var seeker = Online("B");
        host.Room.CreateRoom(null, Public(key, max));
        host.Pump();
        seeker.Room.JoinRandomRoom(new Dictionary<string, object> { ["m"] = searchKey }, searchMax);
        PumpAll(host, seeker);
        Assert.Equal(meets, seeker.Room.InRoom);
        Assert.Equal(meets ? Array.Empty<int>() : new[] { RoomErrorCodes.NoMatchFound }, seeker.Failures.Select(f => f.Code));
        Assert.Equal(meets, host.Log.Contains("entered:B"));
    }

    [Fact]
    public void Private_rooms_are_never_matched_and_a_taken_name_fails()
    {
        var host = Online("A");
        var other = Online("B");
        host.Room.CreateRoom("00012345", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = { ["pc"] = 100 }, CustomRoomPropertiesForLobby = ["pc"] });
        host.Pump();
        other.Room.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "ClassicFourPlayer100" }, 4);
        other.Pump();
        other.Room.CreateRoom("00012345", new RoomOptions());
        other.Pump();
        other.Room.JoinRoom("99999999");
        other.Pump();
        Assert.Equal(
            [("random", RoomErrorCodes.NoMatchFound), ("create", RoomErrorCodes.RoomNameTaken), ("join", RoomErrorCodes.RoomNotFound)],
            other.Failures.Select(f => (f.Kind, f.Code)));
        Assert.All(other.Failures, f => Assert.NotEmpty(f.Message));
        Assert.Equal(100, other.Room.RoomList.Single(r => r.Name == "00012345").CustomProperties["pc"]);
    }

    [Fact]
    public void Events_go_to_the_others_in_each_senders_order_never_echoed_never_cached()
    {
        var a = Online("A");
        var b = Online("B");
        var c = Online("C");
        a.Room.CreateRoom("room", new RoomOptions());
        a.Pump();
        b.Room.JoinRoom("room");
        c.Room.JoinRoom("room");
        PumpAll(a, b, c);

        for (var i = 0; i < 5; i++)
        {
            a.Room.RaiseEvent(172, i);
            b.Room.RaiseEvent(50, i + ";1");
        }
        a.Room.RaiseEvent(174, null);
        PumpAll(a, b, c);

        Assert.Equal([0, 1, 2, 3, 4, null], c.Events.Where(e => e.Sender == 1).Select(e => e.Content));
        Assert.Equal(["0;1", "1;1", "2;1", "3;1", "4;1"], c.Events.Where(e => e.Sender == 2).Select(e => e.Content));
        Assert.DoesNotContain(a.Events, e => e.Sender == 1);
        Assert.Equal(6, b.Events.Count);
        Assert.False(a.Room.RaiseEvent(50, 2.5));

        var late = Online("D");
        late.Room.JoinRoom("room");
        PumpAll(a, b, c, late);
        Assert.Empty(late.Events);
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
        a.Room.RaiseEvent(50, "4;1");
        Assert.Empty(b.Events);
        Assert.Equal(1, a.Room.CurrentRoom!.PlayerCount);
        a.Pump();
        Assert.Equal(2, a.Room.CurrentRoom.PlayerCount);
        b.Pump();
        Assert.Single(b.Events);
    }

    [Fact]
    public void The_master_hands_over_to_the_lowest_actor_and_leaving_returns_to_master()
    {
        var a = Online("A");
        var b = Online("B");
        var c = Online("C");
        a.Room.CreateRoom("room", new RoomOptions());
        a.Pump();
        b.Room.JoinRoom("room");
        c.Room.JoinRoom("room");
        PumpAll(a, b, c);
        Assert.True(a.Room.IsMasterClient);
        Assert.Equal([1, 2, 3], c.Room.CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.Equal(3, c.Room.LocalActorNumber);

        a.Room.LeaveRoom();
        PumpAll(a, b, c);
        Assert.True(b.Room.IsMasterClient);
        Assert.Equal(["left:A", "master:B"], c.Log.TakeLast(2));
        Assert.Equal(["left", "master-connected"], a.Log.TakeLast(2));
        Assert.False(a.Room.InRoom);

        // The last one out removes the room, and its name is free again.
        b.Room.LeaveRoom();
        c.Room.LeaveRoom();
        PumpAll(a, b, c);
        Assert.Empty(hub.RoomNames);
        a.Room.CreateRoom("room", new RoomOptions());
        a.Pump();
        Assert.True(a.Room.InRoom);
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
        Assert.Equal(["left:A", "master:B"], b.Log.TakeLast(2));
        Assert.False(a.Room.RaiseEvent(50, 1));
    }

    [Fact]
    public void Closed_or_full_rooms_refuse_joins_and_joins_leave_the_lobby()
    {
        var a = Online("A");
        var b = Online("B");
        var c = Online("C");
        a.Room.CreateRoom("duo", new RoomOptions { MaxPlayers = 2 });
        a.Pump();
        Assert.Contains("left-lobby", a.Log);
        b.Room.JoinRoom("duo");
        PumpAll(a, b);
        c.Room.JoinRoom("duo");
        c.Pump();
        a.Room.SetRoomOpen(false);
        b.Room.LeaveRoom();
        PumpAll(a, b, c);
        c.Room.JoinRoom("duo");
        c.Pump();
        Assert.Equal([RoomErrorCodes.RoomFull, RoomErrorCodes.RoomClosed], c.Failures.Select(f => f.Code));
        Assert.False(a.Room.CurrentRoom!.IsOpen);
        Assert.True(c.Room.InLobby);
    }

    [Fact]
    public void A_token_the_verifier_rejects_fails_the_connection()
    {
        var strict = new InMemoryRoomHub(token => token == "good" ? "P1" : null);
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
