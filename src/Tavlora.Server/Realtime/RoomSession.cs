using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Tavlora.Game.Platform;
using Tavlora.Services.Realtime;

namespace Tavlora.Server.Realtime;

/// <summary>
/// One room-service connection at the gateway: turns the client's requests into lobby and room grain
/// calls, and feeds the grains' frames back in the room's order. Requests of one connection are handled
/// one after another, so its events reach the room in the order they were sent.
/// </summary>
internal sealed class RoomSession : WebSocketSession, IRoomConnectionObserver
{
    private static long memberKeys = DateTime.UtcNow.Ticks;
    private readonly IGrainFactory grains;
    private readonly Lock gate = new();
    private readonly SortedDictionary<long, string> pending = [];
    private ILobbyGrain lobby = null!;
    private IRoomConnectionObserver? self;
    private string lobbyKey = "";
    private bool inLobby;
    private long lobbyVersion = -1;
    private IRoomGrain? room;
    private int actor;
    private long memberKey;
    private bool replyWritten;
    private long nextSeq;

    public RoomSession(WebSocket socket, ServerOptions options, ILogger logger, IGrainFactory grains)
        : base(socket, options, logger)
    {
        this.grains = grains;
    }

    public Task RoomFrame(long key, long seq, string frame)
    {
        lock (gate)
        {
            if (key != memberKey)
            {
                return Task.CompletedTask;
            }
            pending[seq] = frame;
            if (replyWritten)
            {
                Flush();
            }
            if (pending.Count > 10_000)
            {
                // A frame that never comes would stall this member forever; drop the connection instead.
                Logger.LogError("Connection {Connection} lost a room frame; closing", ConnectionId);
                Close(WebSocketCloseStatus.InternalServerError, "Lost order");
            }
        }
        return Task.CompletedTask;
    }

    public Task LobbyFrames(long version, string statsFrame, string listFrame)
    {
        lock (gate)
        {
            if (inLobby && version > lobbyVersion)
            {
                lobbyVersion = version;
                Send(statsFrame);
                Send(listFrame);
            }
        }
        return Task.CompletedTask;
    }

    protected override async Task OnAuthenticated()
    {
        lobbyKey = RealtimeKeys.Lobby(AppId, AppVersion);
        lobby = grains.GetGrain<ILobbyGrain>(lobbyKey);
        self = grains.CreateObjectReference<IRoomConnectionObserver>(this);
        await lobby.PlayerConnected(ConnectionId);
    }

    protected override async Task OnClosed()
    {
        if (room is not null)
        {
            var leaving = room;
            var leavingActor = actor;
            lock (gate)
            {
                room = null;
                memberKey = 0;
            }
            await leaving.Leave(leavingActor);
        }
        await lobby.PlayerDisconnected(ConnectionId);
        if (self is not null)
        {
            // Grains may still be sending to this connection (others leave at the same moment); let
            // those frames land here and be dropped before the reference goes away.
            var reference = self;
            _ = Task.Delay(TimeSpan.FromSeconds(10)).ContinueWith(_ => grains.DeleteObjectReference<IRoomConnectionObserver>(reference), TaskScheduler.Default);
        }
        Logger.LogInformation("Connection {Connection} of {Player} closed", ConnectionId, UserId);
    }

    protected override Task Handle(JsonObject message, string op) => op switch
    {
        RealtimeWire.Ops.JoinLobby => JoinLobby(),
        RealtimeWire.Ops.LeaveLobby => LeaveLobby(),
        RealtimeWire.Ops.JoinRandom => JoinRandom(message),
        RealtimeWire.Ops.Create => Create(message),
        RealtimeWire.Ops.Join => Join(message),
        RealtimeWire.Ops.Leave => Leave(),
        RealtimeWire.Ops.SetProps => SetProps(message),
        RealtimeWire.Ops.SetFlags => SetFlags(message),
        RealtimeWire.Ops.Event => RaiseEvent(message),
        _ => Unknown(op),
    };

    protected override void RequestFailed(string op, string message)
    {
        switch (op)
        {
            case RealtimeWire.Ops.Create:
                Fail(RealtimeWire.Ops.CreateFailed, RoomErrorCodes.ServerError, message);
                break;
            case RealtimeWire.Ops.Join:
                Fail(RealtimeWire.Ops.JoinFailed, RoomErrorCodes.ServerError, message);
                break;
            case RealtimeWire.Ops.JoinRandom:
                Fail(RealtimeWire.Ops.JoinRandomFailed, RoomErrorCodes.ServerError, message);
                break;
            default:
                base.RequestFailed(op, message);
                break;
        }
    }

    private Task Unknown(string op)
    {
        Violation(RoomErrorCodes.BadFrame, "Unknown op \"" + (op.Length > 32 ? op[..32] : op) + "\".");
        return Task.CompletedTask;
    }

    private async Task JoinLobby()
    {
        if (room is not null)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Leave the room before joining the lobby.");
            return;
        }
        lock (gate)
        {
            inLobby = true;
            lobbyVersion = -1;
            Send(RealtimeWire.Message(RealtimeWire.Ops.JoinedLobby).ToJsonString());
        }
        await lobby.Subscribe(ConnectionId, self!);
    }

    private async Task LeaveLobby()
    {
        if (!inLobby)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Not in the lobby.");
            return;
        }
        await lobby.Unsubscribe(ConnectionId);
        lock (gate)
        {
            inLobby = false;
            Send(RealtimeWire.Message(RealtimeWire.Ops.LeftLobby).ToJsonString());
        }
    }

    private async Task JoinRandom(JsonObject message)
    {
        const string failed = RealtimeWire.Ops.JoinRandomFailed;
        if (room is not null)
        {
            Fail(failed, RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var maxPlayers = message["maxPlayers"] is null ? 0 : RealtimeWire.GetInt(message, "maxPlayers");
        if (maxPlayers is null or < 0 or > RoomMatching.MaxPlayersLimit
            || !RealtimeWire.TryReadProperties(message["expected"], out var expected)
            || RoomOptionsCheck.PropertiesProblem(expected) is not null)
        {
            Fail(failed, RoomErrorCodes.InvalidArgument, "joinRandom needs \"expected\" properties and \"maxPlayers\" 0 to " + RoomMatching.MaxPlayersLimit + ".");
            return;
        }
        var names = await lobby.FindRandom(RealtimeWire.PropertiesToNode(expected).ToJsonString(), maxPlayers.Value);
        foreach (var name in names)
        {
            // Rooms fill between the lobby's answer and the join; the next candidate is tried then.
            if (await Enter(name, created: false, (grain, key) => grain.Join(new JoinRoomRequest(lobbyKey, UserId, self!, key))) is null)
            {
                return;
            }
        }
        Fail(failed, RoomErrorCodes.NoMatchFound, "No open room matches.");
    }

    private async Task Create(JsonObject message)
    {
        const string failed = RealtimeWire.Ops.CreateFailed;
        if (room is not null)
        {
            Fail(failed, RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var hasName = message["name"] is not null;
        var name = RealtimeWire.GetString(message, "name");
        var options = new RoomOptions
        {
            MaxPlayers = RealtimeWire.GetInt(message, "maxPlayers") ?? -1,
            IsOpen = RealtimeWire.GetBool(message, "isOpen") ?? true,
            IsVisible = RealtimeWire.GetBool(message, "isVisible") ?? true,
        };
        if ((hasName && name is null)
            || !RealtimeWire.TryReadProperties(message["props"], out var props)
            || !RealtimeWire.TryReadStrings(message["lobbyProps"], out var lobbyProps))
        {
            Fail(failed, RoomErrorCodes.InvalidArgument, "create needs \"name\" (string or null), \"maxPlayers\", \"props\" and \"lobbyProps\".");
            return;
        }
        foreach (var (key, value) in props)
        {
            if (value is not null)
            {
                options.CustomRoomProperties[key] = value;
            }
        }
        options.CustomRoomPropertiesForLobby = [.. lobbyProps.Distinct(StringComparer.Ordinal)];
        if (RoomOptionsCheck.Problem(name, options) is { } problem)
        {
            Fail(failed, RoomErrorCodes.InvalidArgument, problem);
            return;
        }
        name ??= Guid.NewGuid().ToString("N");
        if (!await lobby.ReserveName(name))
        {
            Fail(failed, RoomErrorCodes.RoomNameTaken, "A room named \"" + name + "\" already exists.");
            return;
        }
        var propsJson = RealtimeWire.PropertiesToNode(options.CustomRoomProperties).ToJsonString();
        var failure = await Enter(name, created: true, (grain, key) => grain.Create(new CreateRoomRequest(
            lobbyKey, name, options.MaxPlayers, options.IsOpen, options.IsVisible, propsJson, options.CustomRoomPropertiesForLobby, UserId, self!, key)));
        if (failure is not null)
        {
            if (failure.Code != RoomErrorCodes.RoomNameTaken)
            {
                await lobby.ReleaseName(name);
            }
            Fail(failed, failure.Code, failure.Message);
        }
    }

    private async Task Join(JsonObject message)
    {
        const string failed = RealtimeWire.Ops.JoinFailed;
        if (room is not null)
        {
            Fail(failed, RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var name = RealtimeWire.GetString(message, "name");
        if (name is null || RoomOptionsCheck.NameProblem(name) is not null)
        {
            Fail(failed, RoomErrorCodes.InvalidArgument, "join needs the \"name\" of a room.");
            return;
        }
        var failure = await Enter(name, created: false, (grain, key) => grain.Join(new JoinRoomRequest(lobbyKey, UserId, self!, key)));
        if (failure is not null)
        {
            Fail(failed, failure.Code, failure.Message);
        }
    }

    /// <summary>Joins or creates; null on success, otherwise the room's refusal.</summary>
    private async Task<JoinResult?> Enter(string name, bool created, Func<IRoomGrain, long, Task<JoinResult>> call)
    {
        var grain = grains.GetGrain<IRoomGrain>(RealtimeKeys.Room(lobbyKey, name));
        long key;
        lock (gate)
        {
            key = memberKey = Interlocked.Increment(ref memberKeys);
            replyWritten = false;
            pending.Clear();
            nextSeq = 1;
        }
        var result = await call(grain, key);
        if (!result.Ok)
        {
            lock (gate)
            {
                memberKey = 0;
                pending.Clear();
            }
            return result;
        }
        if (inLobby)
        {
            await lobby.Unsubscribe(ConnectionId);
        }
        lock (gate)
        {
            inLobby = false;
            room = grain;
            actor = result.Actor;
            var joined = JsonNode.Parse(result.JoinedFrame!)!.AsObject();
            joined["created"] = created;
            Send(joined.ToJsonString());
            replyWritten = true;
            Flush();
        }
        return null;
    }

    private async Task Leave()
    {
        if (room is null)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room.");
            return;
        }
        var leaving = room;
        var leavingActor = actor;
        lock (gate)
        {
            room = null;
            memberKey = 0;
            pending.Clear();
        }
        try
        {
            await leaving.Leave(leavingActor);
        }
        finally
        {
            // This connection is out of the room whatever the room grain answered.
            Send(RealtimeWire.Message(RealtimeWire.Ops.Left).ToJsonString());
        }
    }

    private async Task SetProps(JsonObject message)
    {
        if (room is null)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room.");
            return;
        }
        if (!RealtimeWire.TryReadProperties(message["props"], out var changes) || changes.Count == 0)
        {
            SendError(RoomErrorCodes.InvalidArgument, "setProps needs a non-empty \"props\" object of null, bool, number or string values.");
            return;
        }
        if (RoomOptionsCheck.PropertiesProblem(changes) is { } problem)
        {
            SendError(RoomErrorCodes.InvalidArgument, problem);
            return;
        }
        if (await room.SetProperties(actor, RealtimeWire.PropertiesToNode(changes).ToJsonString()) is { } refused)
        {
            SendError(RoomErrorCodes.InvalidArgument, refused);
        }
    }

    private async Task SetFlags(JsonObject message)
    {
        if (room is null)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room.");
            return;
        }
        var isOpen = RealtimeWire.GetBool(message, "isOpen");
        var isVisible = RealtimeWire.GetBool(message, "isVisible");
        if (isOpen is null && isVisible is null)
        {
            SendError(RoomErrorCodes.InvalidArgument, "setFlags needs \"isOpen\" or \"isVisible\" as true or false.");
            return;
        }
        await room.SetFlags(actor, isOpen, isVisible);
    }

    private async Task RaiseEvent(JsonObject message)
    {
        var code = RealtimeWire.GetInt(message, "c");
        if (code is null or < 0 or > 255 || !RealtimeWire.TryReadEventContent(message["d"], out var content))
        {
            Violation(RoomErrorCodes.InvalidArgument, "ev needs \"c\" 0 to 255 and \"d\" null, an int or a string.");
            return;
        }
        if (room is null)
        {
            // Sending outside a room has no effect, as the game expects; the client is told why.
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room; event dropped.");
            return;
        }
        await room.RaiseEvent(actor, code.Value, RealtimeWire.ToNode(content)?.ToJsonString() ?? "null");
    }

    private void Fail(string op, int code, string message)
    {
        var frame = RealtimeWire.Message(op);
        frame["code"] = code;
        frame["msg"] = message;
        Send(frame.ToJsonString());
    }

    // Called under the gate: sends the waiting frames that are next in order.
    private void Flush()
    {
        while (pending.Remove(nextSeq, out var frame))
        {
            Send(frame);
            nextSeq++;
        }
    }
}
