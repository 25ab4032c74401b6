using System.Net.WebSockets;

namespace Tavlora.Server.Realtime;

/// <summary>
/// One room-service connection at the gateway: turns the client's requests into lobby and room grain
/// calls, and feeds the room's frames back in the room's order. Requests of one connection are handled
/// one after another, so its events reach the room in the order they were sent. When the room's grain
/// lives in this process, events go straight to the room's <see cref="RoomRelay"/> and its frames come
/// straight back from it; a room elsewhere is reached through its grain and numbered observer frames.
/// </summary>
internal sealed partial class RoomSession : WebSocketSession, IRoomConnectionObserver
{
    private static readonly HashSet<string> RoomOps = new(StringComparer.Ordinal)
    {
        RealtimeWire.Ops.JoinLobby, RealtimeWire.Ops.LeaveLobby, RealtimeWire.Ops.JoinRandom, RealtimeWire.Ops.JoinRandomOrCreate, RealtimeWire.Ops.Create,
        RealtimeWire.Ops.Join, RealtimeWire.Ops.Leave, RealtimeWire.Ops.Rejoin, RealtimeWire.Ops.SetProps, RealtimeWire.Ops.SetFlags, RealtimeWire.Ops.Event,
    };

    private static readonly byte[] JoinedLobbyFrame = RealtimeJson.WriteUtf8(new JoinedLobbyNotice());
    private static readonly byte[] LeftLobbyFrame = RealtimeJson.WriteUtf8(new LeftLobbyNotice());
    private static readonly byte[] LeftFrame = RealtimeJson.WriteUtf8(new LeftNotice());
    private static long memberKeys = DateTime.UtcNow.Ticks;
    private readonly Lock gate = new();
    private readonly RoomFrameOrder frames = new();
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

    public RoomSession(WebSocket socket, SessionContext context, IWriteBatch? batch = null)
        : base(socket, context, batch)
    {
        node = context.Node;
        cluster = context.Cluster;
        matches = context.Matches;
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

    /// <summary>Holds this member's frames back (see <see cref="WebSocketSession.HoldFrames"/>); false when not held.</summary>
    internal bool HoldRoomFrames(long key) => key == Volatile.Read(ref memberKey) && HoldFrames();

    /// <summary>Writes what came while held, after a true <see cref="HoldRoomFrames"/>.</summary>
    internal void ResumeRoomFrames() => ResumeFrames();

    public Task RoomFrame(long key, long seq, string frame)
    {
        lock (gate)
        {
            if (key != memberKey)
            {
                return Task.CompletedTask;
            }
            frames.Add(seq, frame);
            if (replyWritten)
            {
                Flush();
            }
            if (frames.Waiting > 10_000)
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
            frames.AddEnd(seq, errorFrame);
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
        frames.Clear(endToo: true);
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
        RejoinRequest request => Rejoin(request),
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
            case RealtimeWire.Ops.Rejoin:
                JoinFailed(RoomErrorCodes.InvalidArgument, RejoinNeeds);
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
            case RealtimeWire.Ops.Join or RealtimeWire.Ops.Rejoin:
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
                frames.Clear();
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

    // Called under the gate: sends the waiting frames that are next in order.
    private void Flush()
    {
        while (frames.TryTakeNext(out var frame, out var isEnd))
        {
            if (isEnd)
            {
                LeaveDismissed(frame);
                return;
            }
            Send(frame);
        }
    }
}
