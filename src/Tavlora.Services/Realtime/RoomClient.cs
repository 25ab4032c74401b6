/*
 * Turns room requests into messages on a RealtimeConnection and its frames into the base class's
 * Notice calls. Connect comes first and opens the connection; a request method then checks State,
 * moves it on where an answer is awaited, and sends, while the answer comes back through Post and
 * Apply. When a join is answered with a room on another server, FollowRoom swaps the connection
 * underneath the join still in progress. The fields carry no locks, so requests belong on the
 * thread that drains the queue.
 */
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Services.Realtime;

/// <summary>
/// The room service over a WebSocket. Requests are sent in call order; every frame from the server is
/// posted to the main-thread queue and applied there, so the room view and the callbacks change only
/// while the host drains the queue.
/// </summary>
public sealed class RoomClient : RoomServiceBase
{
    private readonly MainThreadQueue queue;
    private RealtimeConnection? connection;
    /// <summary>
    /// Number of the newest connection, raised by Open. Callbacks carry the number they were
    /// created under, and Post compares the two when the queue runs them.
    /// </summary>
    private int generation;
    /// <summary>
    /// Kept with authenticatedWith from Connect, so that FollowRoom can authenticate on another
    /// server with the same values.
    /// </summary>
    private ServiceConnectSettings? connectedWith;
    private ServiceAuthValues? authenticatedWith;
    /// <summary>
    /// Moves made for the join under way. Apply sets it back to 0 when the join succeeds or its
    /// failure is reported to the game.
    /// </summary>
    private int redirects;

    /// <summary>How many times one join follows the cluster to the room's server before it gives up.</summary>
    private const int MaxRedirects = 2;

    /// <param name="queue">The engine's main-thread queue; without one the client keeps its own, drained by <see cref="Service"/>.</param>
    public RoomClient(MainThreadQueue? queue = null)
    {
        this.queue = queue ?? new MainThreadQueue();
    }

    /// <summary>Delivers what arrived since the last call (needed only without a host-drained queue).</summary>
    public int Service() => queue.Drain();

    public override bool Connect(ServiceConnectSettings settings, ServiceAuthValues auth)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(auth);
        // After Disconnect the connection field stays set until the queued end has run, so a
        // Connect before that drain returns false.
        if (State != RoomClientState.Disconnected || connection is not null)
        {
            return false;
        }
        State = RoomClientState.Connecting;
        connectedWith = settings;
        authenticatedWith = auth;
        Open(settings.ServerAddress, id => NoticeConnected(id));
        return true;
    }

    private RealtimeConnection Open(string address, Action<string> authenticated)
    {
        // Captured by the three handlers below, which tie their work to this connection even after
        // the field points to a newer one.
        var mine = ++generation;
        // The keep-alive limit is passed as a function and read again at each ping, from a
        // background task, so a changed value reaches a connection already running.
        var c = new RealtimeConnection(queue, () => KeepAliveInBackground);
        connection = c;
        c.Authenticated += id => Post(mine, () => authenticated(id));
        c.FrameReceived += frame => Post(mine, () => Apply(frame));
        // The field is cleared before the notice because Connect refuses while it is set.
        c.Ended += cause => Post(mine, () =>
        {
            connection = null;
            NoticeDisconnected(cause);
        });
        // Start comes after the handlers are attached, since it begins background work that may
        // raise these events at once. Both settings are non-null here: Connect stores them before
        // its first Open, and FollowRoom needs a join that follows Connect.
        c.Start(RealtimeConnection.ServiceUri(address, RealtimeWire.RoomPath), connectedWith!, authenticatedWith!);
        return c;
    }

    /// <summary>
    /// The room lives on another server of the cluster: this connection moves there and joins it by name,
    /// the join still under way for the game. The old connection's frames and its end are dropped.
    /// </summary>
    private bool FollowRoom(string? address, string? room)
    {
        // The State test ignores a redirect that arrives when no join is waiting. With a limit of
        // 2, moves happen at redirects 0 and 1; a third redirect finds 2 and returns false, so the
        // caller reports the failure. The address must be absolute http or https, which ServiceUri
        // then maps to ws or wss.
        if (State != RoomClientState.Joining || string.IsNullOrEmpty(address) || string.IsNullOrEmpty(room) || redirects >= MaxRedirects
            || !Uri.TryCreate(address, UriKind.Absolute, out var target) || target.Scheme is not ("http" or "https"))
        {
            return false;
        }
        redirects++;
        // Read before Open, which overwrites the field.
        var old = connection;
        // The join can be sent before the socket is open: it waits in the outgoing channel, and
        // the write loop sends the authentication first. The authenticated handler is empty
        // because the game was told of its connection earlier and now waits for the join.
        Open(address, _ => { }).Send(new JoinRequest(room));
        old?.Close();
        return true;
    }

    public override void Disconnect()
    {
        // Close raises the end at once, but the handler only queues it, so NoticeDisconnected runs
        // at the next drain.
        connection?.Close();
    }

    public override bool JoinLobby()
    {
        if (connection is null || State != RoomClientState.ConnectedToMaster)
        {
            return false;
        }
        State = RoomClientState.JoiningLobby;
        connection.Send(new JoinLobbyRequest());
        return true;
    }

    public override bool LeaveLobby()
    {
        if (connection is null || State != RoomClientState.InLobby)
        {
            return false;
        }
        // State is left alone here; the change waits for the server's LeftLobbyNotice.
        connection.Send(new LeaveLobbyRequest());
        return true;
    }

    public override bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers)
    {
        if (!CanJoin() || (expectedProperties is not null && RoomOptionsCheck.PropertiesProblem(expectedProperties) is not null))
        {
            return false;
        }
        // Set before sending, so a second join call is turned down by CanJoin while this one is
        // unanswered.
        State = RoomClientState.Joining;
        connection!.Send(new JoinRandomRequest(Nullable(expectedProperties ?? new Dictionary<string, object>()), expectedMaxPlayers));
        return true;
    }

    public override bool JoinRandomOrCreateRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers, RoomOptions createOptions)
    {
        ArgumentNullException.ThrowIfNull(createOptions);
        if (!CanJoin())
        {
            return false;
        }
        State = RoomClientState.Joining;
        if (JoinOrCreateProblem(expectedProperties, expectedMaxPlayers, createOptions) is { } problem)
        {
            // Nothing is sent for bad arguments. The call still returns true and the failure
            // arrives through the queue, as a server refusal would, with State already at Joining.
            queue.Post(() => NoticeJoinFailed(RoomOperation.JoinRandom, RoomErrorCodes.InvalidArgument, problem));
            return true;
        }
        connection!.Send(new JoinRandomOrCreateRequest(
            Nullable(expectedProperties ?? new Dictionary<string, object>()),
            expectedMaxPlayers,
            createOptions.IsOpen,
            createOptions.IsVisible,
            Nullable(createOptions.CustomRoomProperties),
            [.. createOptions.CustomRoomPropertiesForLobby]));
        return true;
    }

    public override bool CreateRoom(string? roomName, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CanJoin())
        {
            return false;
        }
        State = RoomClientState.Joining;
        if (RoomOptionsCheck.Problem(roomName, options) is { } problem)
        {
            queue.Post(() => NoticeJoinFailed(RoomOperation.Create, RoomErrorCodes.InvalidArgument, problem));
            return true;
        }
        connection!.Send(new CreateRequest(roomName, options.MaxPlayers, options.IsOpen, options.IsVisible, Nullable(options.CustomRoomProperties), [.. options.CustomRoomPropertiesForLobby]));
        return true;
    }

    public override bool JoinRoom(string roomName)
    {
        if (!CanJoin() || string.IsNullOrEmpty(roomName))
        {
            return false;
        }
        State = RoomClientState.Joining;
        connection!.Send(new JoinRequest(roomName));
        return true;
    }

    public override bool RejoinMatch(string? roomName)
    {
        if (!CanJoin())
        {
            return false;
        }
        State = RoomClientState.Joining;
        // The name may be null and is passed on as it is, unlike in JoinRoom, which refuses an
        // empty one.
        connection!.Send(new RejoinRequest(roomName));
        return true;
    }

    public override bool LeaveRoom()
    {
        if (connection is null || State != RoomClientState.InRoom)
        {
            return false;
        }
        State = RoomClientState.Leaving;
        connection.Send(new LeaveRequest());
        return true;
    }

    public override bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (connection is null || !InRoom || properties.Count == 0 || RoomOptionsCheck.PropertiesProblem(properties) is not null)
        {
            return false;
        }
        // Send turns the message into text before it returns, so later changes to the caller's
        // dictionary do not reach the frame.
        connection.Send(new SetPropsRequest(new Dictionary<string, object?>(properties, StringComparer.Ordinal)));
        return true;
    }

    /// <summary>
    /// Each of the two setters passes null for the flag it does not touch.
    /// </summary>
    public override bool SetRoomOpen(bool isOpen) => SendFlags(new SetFlagsRequest(isOpen, null));

    public override bool SetRoomVisible(bool isVisible) => SendFlags(new SetFlagsRequest(null, isVisible));

    public override bool RaiseEvent(byte eventCode, object? content)
    {
        if (connection is null || !InRoom || !IsValidEventContent(content))
        {
            return false;
        }
        connection.Send(new RaiseEventRequest(eventCode, content));
        return true;
    }

    private bool SendFlags(SetFlagsRequest request)
    {
        if (connection is null || !InRoom)
        {
            return false;
        }
        connection.Send(request);
        return true;
    }

    /// <summary>
    /// The pattern covers both states, so the connection test applies to each of them.
    /// </summary>
    private bool CanJoin() => connection is not null && State is RoomClientState.ConnectedToMaster or RoomClientState.InLobby;

    // Frames of an earlier connection are dropped: after a reconnect they describe nothing that exists.
    private void Post(int of, Action action) => queue.Post(() =>
    {
        // Checked when the action runs, not when it is queued. If FollowRoom moves from generation
        // 1 to 2 during a drain, frames of 1 still waiting in the queue are skipped.
        if (of == generation)
        {
            action();
        }
    });

    private void Apply(ServerMessage message)
    {
        switch (message)
        {
            case JoinedLobbyNotice:
                NoticeJoinedLobby();
                break;
            case LeftLobbyNotice:
                NoticeLeftLobby();
                break;
            case LobbyStatsNotice stats:
                NoticeLobbyStatistics(new LobbyStatistics(stats.Players, stats.InRooms, stats.Rooms));
                break;
            case RoomListNotice list:
                // A missing list becomes an empty one and a missing name an empty string, so the
                // base class gets no nulls for them.
                NoticeRoomList([.. (list.Rooms ?? []).Select(r => new RoomInfo(r.Name ?? "", r.Players, r.MaxPlayers, r.IsOpen, NonNull(r.Props)))]);
                break;
            case JoinedNotice joined:
                redirects = 0;
                NoticeJoinedRoom(Snapshot(joined), joined.Created);
                break;
            case CreateFailedNotice failed:
                NoticeJoinFailed(RoomOperation.Create, failed.Code, failed.Message ?? "");
                break;
            // The guard does the work: FollowRoom opens the new connection while the case is being
            // matched. If it returns false, matching goes on to the plain failure cases below, so
            // these two cases must stay above them.
            case JoinFailedNotice { Code: RoomErrorCodes.RoomElsewhere } moved when FollowRoom(moved.Address, moved.Room):
                break;
            case JoinRandomFailedNotice { Code: RoomErrorCodes.RoomElsewhere } moved when FollowRoom(moved.Address, moved.Room):
                break;
            case JoinFailedNotice failed:
                redirects = 0;
                NoticeJoinFailed(RoomOperation.Join, failed.Code, failed.Message ?? "");
                break;
            case JoinRandomFailedNotice failed:
                redirects = 0;
                NoticeJoinFailed(RoomOperation.JoinRandom, failed.Code, failed.Message ?? "");
                break;
            case LeftNotice:
                NoticeLeftRoom();
                break;
            case PlayerJoinedNotice joined:
                NoticePlayerJoined(joined.Actor, joined.Name ?? "");
                break;
            case PlayerLeftNotice left:
                NoticePlayerLeft(left.Actor, left.Master);
                break;
            case PropsNotice changed:
                // Null values are kept here, unlike in a room list or snapshot, because in a
                // change they mean removal.
                NoticePropertiesChanged(changed.Props ?? []);
                break;
            case FlagsNotice flags:
                NoticeFlags(flags.IsOpen, flags.IsVisible);
                break;
            // The range keeps the cast to byte exact; a code of 300 would otherwise become 44.
            // Such an event matches no case and is dropped.
            case EventNotice { Code: >= 0 and <= 255 } ev:
                NoticeEvent((byte)ev.Code, ev.Content, ev.Sender);
                break;
            case ErrorNotice:
                // Refusals of requests that have no failure notice of their own (a property change, an
                // event outside a room): nothing in the game waits for them.
                break;
        }
    }

    private static RoomSnapshot Snapshot(JoinedNotice joined) => new(
        joined.Name ?? "",
        joined.MaxPlayers,
        joined.IsOpen,
        joined.IsVisible,
        joined.Master,
        joined.Actor,
        [.. (joined.Players ?? []).Select(p => (p.Actor, p.Name ?? ""))],
        NonNull(joined.Props),
        joined.LobbyProps ?? []);

    private static Dictionary<string, object?> Nullable(IReadOnlyDictionary<string, object> props) =>
        props.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal);

    /// <summary>
    /// Drops entries without a value, since a full set of properties has nothing to remove: a map
    /// of 3 and a null mode leave just the map. A null dictionary gives an empty one.
    /// </summary>
    private static Dictionary<string, object> NonNull(Dictionary<string, object?>? props) =>
        (props ?? []).Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal);
}
