using System.Net.WebSockets;
using System.Text.Json;
using Tavlora.Contracts.Match;
using Tavlora.Server.Realtime.Match;

namespace Tavlora.Server.Realtime;

/// <summary>
/// One room-service connection at the gateway: turns the client's requests into lobby and room grain
/// calls, and feeds the room's frames back in the room's order. Requests of one connection are handled
/// one after another, so its events reach the room in the order they were sent. When the room's grain
/// lives in this process, events go straight to the room's <see cref="RoomRelay"/> and its frames come
/// straight back from it; a room elsewhere is reached through its grain and numbered observer frames.
/// </summary>
internal sealed class RoomSession : WebSocketSession, IRoomConnectionObserver
{
    private static readonly HashSet<string> RoomOps = new(StringComparer.Ordinal)
    {
        RealtimeWire.Ops.JoinLobby, RealtimeWire.Ops.LeaveLobby, RealtimeWire.Ops.JoinRandom, RealtimeWire.Ops.JoinRandomOrCreate, RealtimeWire.Ops.Create,
        RealtimeWire.Ops.Join, RealtimeWire.Ops.Leave, RealtimeWire.Ops.SetProps, RealtimeWire.Ops.SetFlags, RealtimeWire.Ops.Event,
    };

    private static readonly byte[] JoinedLobbyFrame = RealtimeJson.WriteUtf8(new JoinedLobbyNotice());
    private static readonly byte[] LeftLobbyFrame = RealtimeJson.WriteUtf8(new LeftLobbyNotice());
    private static readonly byte[] LeftFrame = RealtimeJson.WriteUtf8(new LeftNotice());
    private static long memberKeys = DateTime.UtcNow.Ticks;
    private readonly Lock gate = new();
    private readonly SortedDictionary<long, string> pending = [];
    private ILobbyGrain lobby = null!;
    private IRoomConnectionObserver? self;
    private string lobbyKey = "";
    private bool inLobby;
    private long lobbyVersion = -1;
    private readonly RealtimeNode node;
    private readonly ClusterNodes cluster;
    private IDisposable? roomNodeWatch;
    private IDisposable? clusterWatch;
    private IRoomGrain? room;
    private RoomRelay? relay;
    private int actor;
    private long memberKey;
    private bool replyWritten;
    private long nextSeq;
    private long endsAt;
    private string endFrame = "";

    public RoomSession(WebSocket socket, SessionContext context)
        : base(socket, context)
    {
        node = context.Node;
        cluster = context.Cluster;
    }

    /// <summary>
    /// The relay of a room in this process took this connection in: its joined frame goes out now, before
    /// anything else of the room, and later events of this connection go to that relay.
    /// </summary>
    internal void EnteredRoom(long key, byte[] joinedFrame, RoomRelay entered)
    {
        lock (gate)
        {
            if (key != memberKey)
            {
                return;
            }
            // No lobby frame may follow the joined frame.
            inLobby = false;
            relay = entered;
            replyWritten = true;
            SendBytes(joinedFrame);
        }
    }

    /// <summary>A frame of a room in this process, for the membership <paramref name="key"/>.</summary>
    internal void RoomBytes(long key, in OutgoingFrame frame)
    {
        if (key == Volatile.Read(ref memberKey))
        {
            SendFrame(frame);
        }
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

    /// <summary>The room of this process put this member out (see <see cref="RoomRelay.Dismiss"/>); called in the room's order.</summary>
    internal void Dismissed(long key, string errorFrame)
    {
        lock (gate)
        {
            if (key != memberKey)
            {
                return;
            }
            LeaveDismissed(errorFrame);
        }
    }

    public Task RoomEnded(long key, long seq, string errorFrame)
    {
        lock (gate)
        {
            if (key != memberKey)
            {
                return Task.CompletedTask;
            }
            // After the frames numbered before it, like any other frame of the room.
            endsAt = seq;
            endFrame = errorFrame;
            pending[seq] = errorFrame;
            if (replyWritten)
            {
                Flush();
            }
        }
        return Task.CompletedTask;
    }

    // Called under the gate: the room is gone for this connection, which may search again.
    private void LeaveDismissed(string errorFrame)
    {
        room = null;
        relay = null;
        memberKey = 0;
        pending.Clear();
        endsAt = 0;
        // A watch on the room's server stays, and finds this membership over if it fires.
        Send(errorFrame);
        SendBytes(LeftFrame);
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
        lobby = Grains.GetGrain<ILobbyGrain>(lobbyKey);
        self = CreateObserver<IRoomConnectionObserver>(this);
        node.Attach(ConnectionId, this);
        clusterWatch = cluster.WhenAnyGone(_ => AnnounceAgain().Ignore());
        try
        {
            await lobby.PlayerConnected(ConnectionId, cluster.Local);
        }
        catch (Exception ex) when (ex is OrleansException or TimeoutException)
        {
            // Only the lobby's player count misses this connection; rooms and searches still work.
            Logger.LogWarning(ex, "Lobby did not count connection {Connection}", ConnectionId);
        }
    }

    protected override async Task OnClosed()
    {
        node.Detach(ConnectionId);
        roomNodeWatch?.Dispose();
        clusterWatch?.Dispose();
        if (room is not null)
        {
            var leaving = room;
            var leavingActor = actor;
            lock (gate)
            {
                room = null;
                relay = null;
                memberKey = 0;
            }
            await leaving.Leave(leavingActor, lost: true);
        }
        await lobby.PlayerDisconnected(ConnectionId);
        Logger.LogInformation("Connection {Connection} of {Player} closed", ConnectionId, UserId);
    }

    protected override RealtimeService Service => RealtimeService.Room;

    protected override bool Serves(string op) => RoomOps.Contains(op);

    protected override Task Handle(ClientMessage message) => message switch
    {
        // Events are nearly every frame of a match: tested first.
        RaiseEventRequest request => RaiseEvent(request),
        JoinLobbyRequest => JoinLobby(),
        LeaveLobbyRequest => LeaveLobby(),
        JoinRandomRequest request => JoinRandom(request),
        JoinRandomOrCreateRequest request => JoinRandomOrCreate(request),
        CreateRequest request => Create(request),
        JoinRequest request => Join(request),
        LeaveRequest => Leave(),
        SetPropsRequest request => SetProps(request),
        SetFlagsRequest request => SetFlags(request),
        _ => Ignore(message),
    };

    protected override void RefuseMembers(string op)
    {
        switch (op)
        {
            case RealtimeWire.Ops.JoinRandom:
                JoinRandomFailed(RoomErrorCodes.InvalidArgument, JoinRandomNeeds);
                break;
            case RealtimeWire.Ops.JoinRandomOrCreate:
                JoinRandomFailed(RoomErrorCodes.InvalidArgument, JoinRandomOrCreateNeeds);
                break;
            case RealtimeWire.Ops.Create:
                CreateFailed(RoomErrorCodes.InvalidArgument, CreateNeeds);
                break;
            case RealtimeWire.Ops.Join:
                JoinFailed(RoomErrorCodes.InvalidArgument, JoinNeeds);
                break;
            case RealtimeWire.Ops.Event:
                Violation(RoomErrorCodes.InvalidArgument, EventNeeds);
                break;
            case RealtimeWire.Ops.SetProps:
                SendError(RoomErrorCodes.InvalidArgument, SetPropsNeeds);
                break;
            case RealtimeWire.Ops.SetFlags:
                SendError(RoomErrorCodes.InvalidArgument, SetFlagsNeeds);
                break;
            default:
                SendError(RoomErrorCodes.InvalidArgument, "\"" + op + "\" has a member of the wrong type.");
                break;
        }
    }

    protected override void RequestFailed(string op, string message)
    {
        switch (op)
        {
            case RealtimeWire.Ops.Create:
                CreateFailed(RoomErrorCodes.ServerError, message);
                break;
            case RealtimeWire.Ops.Join:
                JoinFailed(RoomErrorCodes.ServerError, message);
                break;
            case RealtimeWire.Ops.JoinRandom or RealtimeWire.Ops.JoinRandomOrCreate:
                JoinRandomFailed(RoomErrorCodes.ServerError, message);
                break;
            default:
                base.RequestFailed(op, message);
                break;
        }
    }

    private static readonly string JoinRandomNeeds = "joinRandom needs \"expected\" properties and \"maxPlayers\" 0 to " + RoomMatching.MaxPlayersLimit + ".";
    private static readonly string JoinRandomOrCreateNeeds = "joinRandomOrCreate needs \"expected\" properties, \"maxPlayers\" 1 to " + RoomMatching.MaxPlayersLimit + ", \"props\" and \"lobbyProps\".";
    private const string CreateNeeds = "create needs \"name\" (string or null), \"maxPlayers\", \"props\" and \"lobbyProps\".";
    private const string JoinNeeds = "join needs the \"name\" of a room.";
    private const string AlreadyWaitingMessage = "This account already waits in a public room; a second one is not made.";

    // A room listing the match key is one that public searches find.
    private const string PublicMatchKey = "m";
    private const string EventNeeds = "ev needs \"c\" 0 to 255 and \"d\" null, an int or a string.";
    private const string SetPropsNeeds = "setProps needs a non-empty \"props\" object of null, bool, number or string values.";
    private const string SetFlagsNeeds = "setFlags needs \"isOpen\" or \"isVisible\" as true or false.";

    private static Task Ignore(ClientMessage message)
    {
        _ = message;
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
            SendBytes(JoinedLobbyFrame);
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
            SendBytes(LeftLobbyFrame);
        }
    }

    private async Task JoinRandom(JoinRandomRequest request)
    {
        if (room is not null)
        {
            JoinRandomFailed(RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var maxPlayers = request.MaxPlayers ?? 0;
        var expected = request.Expected ?? [];
        if (maxPlayers is < 0 or > RoomMatching.MaxPlayersLimit || RoomOptionsCheck.PropertiesProblem(expected) is not null)
        {
            JoinRandomFailed(RoomErrorCodes.InvalidArgument, JoinRandomNeeds);
            return;
        }
        var names = await lobby.FindRandom(RealtimeJson.WriteProperties(expected), maxPlayers, cluster.Local, UserId);
        foreach (var name in names)
        {
            // Rooms fill between the lobby's answer and the join; the next candidate is tried then.
            if (await Enter(name, (grain, key) => grain.Join(new JoinRoomRequest(lobbyKey, UserId, self!, key, ConnectionId, cluster.Local))) is null)
            {
                return;
            }
        }
        JoinRandomFailed(RoomErrorCodes.NoMatchFound, "No open room matches.");
    }

    private async Task JoinRandomOrCreate(JoinRandomOrCreateRequest request)
    {
        if (room is not null)
        {
            JoinRandomFailed(RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var expected = request.Expected ?? [];
        var options = RoomOptionsOf(request.MaxPlayers, request.IsOpen, request.IsVisible, request.Props, request.LobbyProps);
        if (options is null || RoomOptionsCheck.PropertiesProblem(expected) is not null)
        {
            JoinRandomFailed(RoomErrorCodes.InvalidArgument, JoinRandomOrCreateNeeds);
            return;
        }
        if (RoomOptionsCheck.Problem(null, options) is { } problem)
        {
            JoinRandomFailed(RoomErrorCodes.InvalidArgument, problem);
            return;
        }
        var expectedJson = RealtimeJson.WriteProperties(expected);
        JoinResult? failure = null;
        // A seat can be lost between the lobby's answer and the room (the room closed or emptied): ask again.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var create = NewRoom(Guid.NewGuid().ToString("N"), options);
            failure = await Enter(async key =>
            {
                var seat = await lobby.JoinOrCreate(new JoinOrCreateRequest(expectedJson, options.MaxPlayers, create(key), cluster.Local));
                if (seat.Room.Length == 0)
                {
                    return ("", new JoinResult(RoomErrorCodes.AlreadyWaiting, AlreadyWaitingMessage, 0, null));
                }
                var createAs = seat.CreateAs is null ? null : seat.CreateAs with { UserId = UserId, Observer = self!, MemberKey = key, ConnectionId = ConnectionId, Node = cluster.Local };
                var grain = Grains.GetGrain<IRoomGrain>(RealtimeKeys.Room(lobbyKey, seat.Room));
                return (seat.Room, await grain.TakeSeat(createAs, new JoinRoomRequest(lobbyKey, UserId, self!, key, ConnectionId, cluster.Local)));
            });
            if (failure is null || failure.Code is not (RoomErrorCodes.RoomFull or RoomErrorCodes.RoomClosed or RoomErrorCodes.RoomNotFound))
            {
                break;
            }
        }
        if (failure is not null)
        {
            JoinRandomFailed(failure.Code, failure.Message);
        }
    }

    private async Task Create(CreateRequest request)
    {
        if (room is not null)
        {
            CreateFailed(RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var name = request.Name;
        var options = RoomOptionsOf(request.MaxPlayers, request.IsOpen, request.IsVisible, request.Props, request.LobbyProps);
        if (options is null)
        {
            CreateFailed(RoomErrorCodes.InvalidArgument, CreateNeeds);
            return;
        }
        if (RoomOptionsCheck.Problem(name, options) is { } problem)
        {
            CreateFailed(RoomErrorCodes.InvalidArgument, problem);
            return;
        }
        name ??= Guid.NewGuid().ToString("N");
        switch (await lobby.ReserveRoom(name, UserId, options.CustomRoomPropertiesForLobby.Contains(PublicMatchKey)))
        {
            case RoomErrorCodes.RoomNameTaken:
                CreateFailed(RoomErrorCodes.RoomNameTaken, "A room named \"" + name + "\" already exists.");
                return;
            case RoomErrorCodes.AlreadyWaiting:
                CreateFailed(RoomErrorCodes.AlreadyWaiting, AlreadyWaitingMessage);
                return;
        }
        var create = NewRoom(name, options);
        var failure = await Enter(name, (grain, key) => grain.Create(create(key)));
        if (failure is not null)
        {
            if (failure.Code != RoomErrorCodes.RoomNameTaken)
            {
                await lobby.ReleaseName(name);
            }
            CreateFailed(failure.Code, failure.Message);
        }
    }

    private async Task Join(JoinRequest request)
    {
        if (room is not null)
        {
            JoinFailed(RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var name = request.Name;
        if (name is null || RoomOptionsCheck.NameProblem(name) is not null)
        {
            JoinFailed(RoomErrorCodes.InvalidArgument, JoinNeeds);
            return;
        }
        var failure = await Enter(name, (grain, key) => grain.Join(new JoinRoomRequest(lobbyKey, UserId, self!, key, ConnectionId, cluster.Local)));
        if (failure is not null)
        {
            JoinFailed(failure.Code, failure.Message);
        }
    }

    /// <summary>A room's options from a request's members; null when a lobby key is not a string.</summary>
    private static RoomOptions? RoomOptionsOf(int? maxPlayers, bool? isOpen, bool? isVisible, Dictionary<string, object?>? props, string[]? lobbyProps)
    {
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayers ?? -1,
            IsOpen = isOpen ?? true,
            IsVisible = isVisible ?? true,
            CustomRoomPropertiesForLobby = [.. (lobbyProps ?? []).Distinct(StringComparer.Ordinal)],
        };
        foreach (var (key, value) in props ?? [])
        {
            if (value is not null)
            {
                options.CustomRoomProperties[key] = value;
            }
        }
        return options.CustomRoomPropertiesForLobby.Any(key => key is null) ? null : options;
    }

    /// <summary>The creation request of a room, for the membership key it will be entered with.</summary>
    private Func<long, CreateRoomRequest> NewRoom(string name, RoomOptions options)
    {
        var propsJson = RealtimeJson.WriteProperties(options.CustomRoomProperties);
        return key => new CreateRoomRequest(
            lobbyKey, name, options.MaxPlayers, options.IsOpen, options.IsVisible, propsJson, options.CustomRoomPropertiesForLobby, UserId, self!, key, ConnectionId, cluster.Local);
    }

    /// <summary>Joins or creates the named room; null on success, otherwise the room's refusal.</summary>
    private Task<JoinResult?> Enter(string name, Func<IRoomGrain, long, Task<JoinResult>> call)
    {
        var grain = Grains.GetGrain<IRoomGrain>(RealtimeKeys.Room(lobbyKey, name));
        return Enter(async key => (name, await call(grain, key)));
    }

    /// <summary>Enters the room the call names; null on success, otherwise the refusal.</summary>
    private async Task<JoinResult?> Enter(Func<long, Task<(string Room, JoinResult Result)>> call)
    {
        long key;
        var wasInLobby = inLobby;
        lock (gate)
        {
            key = memberKey = Interlocked.Increment(ref memberKeys);
            replyWritten = false;
            pending.Clear();
            nextSeq = 1;
            endsAt = 0;
        }
        var (entered, result) = await call(key);
        if (!result.Ok)
        {
            lock (gate)
            {
                memberKey = 0;
                pending.Clear();
            }
            return result;
        }
        if (wasInLobby)
        {
            await lobby.Unsubscribe(ConnectionId);
        }
        lock (gate)
        {
            inLobby = false;
            room = Grains.GetGrain<IRoomGrain>(RealtimeKeys.Room(lobbyKey, entered));
            actor = result.Actor;
            WatchRoomNode(key, result.Node);
            if (result.JoinedFrame is { } joined)
            {
                // A room in another process: its joined frame comes with the answer, its frames numbered.
                Send(joined);
                replyWritten = true;
                Flush();
            }
        }
        return null;
    }

    /// <summary>
    /// A room on another server goes when that server stops or dies, and nothing of it could tell this
    /// connection: the cluster's membership does, and the player is told and put outside the room.
    /// </summary>
    private void WatchRoomNode(long key, string? roomNode)
    {
        roomNodeWatch?.Dispose();
        roomNodeWatch = roomNode is null || roomNode == cluster.Local ? null : cluster.WhenGone(roomNode, () =>
        {
            lock (gate)
            {
                if (key != memberKey)
                {
                    return;
                }
                room = null;
                relay = null;
                memberKey = 0;
                pending.Clear();
                Logger.LogWarning("Connection {Connection} lost its room: its server {Node} has gone", ConnectionId, roomNode);
                SendError(RoomErrorCodes.ServerError, RoomLostMessage);
                SendBytes(LeftFrame);
            }
        });
    }

    /// <summary>
    /// After a server went the lobby may be starting over on another: it hears of this connection again,
    /// and of its lobby membership, whose snapshots then start from the new lobby's numbering. Until the
    /// cluster has settled the lobby may not be reached; the connection then tries again, backing off.
    /// </summary>
    private async Task AnnounceAgain()
    {
        for (var attempt = 0; node.Connection(ConnectionId) is not null; attempt++)
        {
            try
            {
                await Announce();
                return;
            }
            catch (Exception ex) when ((ex is OrleansException or TimeoutException) && attempt < ClusterFailover.LobbyRetries)
            {
                Logger.LogInformation("Connection {Connection} could not reach the lobby ({Error}); trying again", ConnectionId, ex.GetType().Name);
                await Task.Delay(ClusterFailover.LobbyRetryWait(attempt));
            }
        }
    }

    private async Task Announce()
    {
        await lobby.PlayerConnected(ConnectionId, cluster.Local);
        bool subscribe;
        lock (gate)
        {
            subscribe = inLobby;
            lobbyVersion = -1;
        }
        if (subscribe)
        {
            await lobby.Subscribe(ConnectionId, self!);
        }
    }

    private const string RoomLostMessage = "The server that held the room has stopped; the room is gone.";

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
            relay = null;
            memberKey = 0;
            pending.Clear();
        }
        try
        {
            await leaving.Leave(leavingActor, lost: false);
        }
        finally
        {
            // This connection is out of the room whatever the room grain answered.
            SendBytes(LeftFrame);
        }
    }

    private async Task SetProps(SetPropsRequest request)
    {
        if (room is null)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room.");
            return;
        }
        var changes = request.Props;
        if (changes is null || changes.Count == 0)
        {
            SendError(RoomErrorCodes.InvalidArgument, SetPropsNeeds);
            return;
        }
        if (RoomOptionsCheck.PropertiesProblem(changes) is { } problem)
        {
            SendError(RoomErrorCodes.InvalidArgument, problem);
            return;
        }
        if (await room.SetProperties(actor, RealtimeJson.WriteProperties(changes)) is { } refused)
        {
            SendError(RoomErrorCodes.InvalidArgument, refused);
        }
    }

    private async Task SetFlags(SetFlagsRequest request)
    {
        if (room is null)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room.");
            return;
        }
        if (request.IsOpen is null && request.IsVisible is null)
        {
            SendError(RoomErrorCodes.InvalidArgument, SetFlagsNeeds);
            return;
        }
        if (await room.SetFlags(actor, request.IsOpen, request.IsVisible) is { } refused)
        {
            SendError(RoomErrorCodes.InvalidOperation, refused);
        }
    }

    protected override bool TryTakeRaw(ReadOnlySpan<byte> frame)
    {
        if (relay?.Match is { } match)
        {
            return TryTakeIntent(match, frame);
        }
        // Only for a room of this process: its relay takes the bytes, no message, no grain call.
        if (relay is not { } local || !RoomRelay.TryWriteEvent(frame, actor, out var notice, out var code))
        {
            return false;
        }
        try
        {
            if (TakeMessage())
            {
                local.EventFrame(actor, notice, code);
            }
        }
        finally
        {
            notice.Release();
        }
        return true;
    }

    // The intents of nearly every frame of a match, a roll or a move, straight from the bytes: no message,
    // no grain call. Anything else takes the general path.
    private bool TryTakeIntent(MatchHost match, ReadOnlySpan<byte> frame)
    {
        if (!RealtimeJson.TryScanFrequent(frame, readText: false, out var scanned) || scanned.IsPing)
        {
            return false;
        }
        if (scanned.Code is MatchWire.SendChatMessage or MatchWire.SendChatEmojiMessage)
        {
            return TryRelayChat(frame, scanned);
        }
        if (scanned.Code is not (MatchWire.DiceRoll or MatchWire.PawnMove) || scanned.ContentKind == JsonTokenType.String)
        {
            return false;
        }
        if (TakeMessage() && match.Intent(actor, scanned.Code, scanned.ContentKind == JsonTokenType.Number ? scanned.Number : null, null) is { } refused)
        {
            RefuseIntent(refused);
        }
        return true;
    }

    private byte[]? userIdUtf8;

    // A chat line or emoji of a server-run room whose sender id (after its last ";") is the sender's own
    // goes to the others from its bytes, as in a relayed room; anything else takes the general path.
    private bool TryRelayChat(ReadOnlySpan<byte> frame, FrequentFrame scanned)
    {
        if (scanned.ContentKind != JsonTokenType.String || scanned.TextEscaped || relay is not { } local)
        {
            return false;
        }
        var text = frame.Slice(scanned.TextStart, scanned.TextLength);
        var cut = text.LastIndexOf((byte)';');
        userIdUtf8 ??= System.Text.Encoding.UTF8.GetBytes(UserId);
        if (cut < 0 || !text[(cut + 1)..].SequenceEqual(userIdUtf8) || !RoomRelay.TryWriteEvent(frame, actor, out var notice))
        {
            return false;
        }
        try
        {
            if (TakeMessage())
            {
                local.EventFrame(actor, notice, scanned.Code);
            }
        }
        finally
        {
            notice.Release();
        }
        return true;
    }

    private void RefuseIntent(string refused)
    {
        Logger.LogInformation("Intent of {Player} on connection {Connection} refused: {Reason}", UserId, ConnectionId, refused);
        Violation(RoomErrorCodes.IntentRefused, refused);
    }

    private async Task RaiseEvent(RaiseEventRequest request)
    {
        if (request.Code is not { } code || code is < 0 or > 255)
        {
            Violation(RoomErrorCodes.InvalidArgument, EventNeeds);
            return;
        }
        if (room is null)
        {
            // Sending outside a room has no effect, as the game expects; the client is told why.
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room; event dropped.");
            return;
        }
        string? refused;
        if (relay is { } local)
        {
            if (local.Match is not { } match)
            {
                // The hot path: straight to the room's relay in this process, no grain call.
                local.Event(actor, code, request.Content);
                return;
            }
            refused = match.Intent(actor, code, request.Content as int?, request.Content as string);
        }
        else
        {
            refused = await room.RaiseEvent(actor, code, request.Content);
        }
        if (refused is not null)
        {
            RefuseIntent(refused);
        }
    }

    private void CreateFailed(int code, string message) => Send(new CreateFailedNotice(code, message));

    private void JoinFailed(int code, string message) => Send(new JoinFailedNotice(code, message));

    private void JoinRandomFailed(int code, string message) => Send(new JoinRandomFailedNotice(code, message));

    // Called under the gate: sends the waiting frames that are next in order.
    private void Flush()
    {
        while (pending.Remove(nextSeq, out var frame))
        {
            if (nextSeq == endsAt)
            {
                LeaveDismissed(endFrame);
                return;
            }
            Send(frame);
            nextSeq++;
        }
    }
}
