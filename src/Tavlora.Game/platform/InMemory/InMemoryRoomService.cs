/*
 * Turns one device's requests into direct hub calls and the hub's answers into queued callbacks. A
 * join or room request first checks linked and State; a request made at the wrong moment returns
 * false and raises no event. An accepted one returns true, which promises only an answer, possibly
 * a failure. Answers come back through Deliver, whose delegates call the On methods here, and
 * those pass to the base class, which updates the view and raises the events. Until the queue is
 * drained, State can therefore lag behind linked and the hub.
 */
using Tavlora.Engine.Core;

namespace Tavlora.Game.Platform.InMemory;

/// <summary>
/// One device's room service, backed by an <see cref="InMemoryRoomHub"/> shared by every device of the
/// test. The hub's state changes at once; this device's view and callbacks change only when its queue is
/// drained, as with the network client. No sockets, threads or clock.
/// </summary>
public sealed class InMemoryRoomService : RoomServiceBase
{
    private readonly InMemoryRoomHub hub;
    private readonly MainThreadQueue queue;
    /// <summary>
    /// Tells whether the hub holds this device. It changes at once, while State waits for the
    /// queue: after Disconnect in a room, State stays InRoom until the notice runs, yet requests
    /// are already refused because linked is false.
    /// </summary>
    private bool linked;

    /// <param name="queue">The device's main-thread queue; without one the service keeps its own, drained by <see cref="Pump"/>.</param>
    public InMemoryRoomService(InMemoryRoomHub hub, MainThreadQueue? queue = null)
    {
        ArgumentNullException.ThrowIfNull(hub);
        this.hub = hub;
        this.queue = queue ?? new MainThreadQueue();
    }

    /// <summary>Delivers the notices waiting for this device; returns how many ran.</summary>
    public int Pump() => queue.Drain();

    public override bool Connect(ServiceConnectSettings settings, ServiceAuthValues auth)
    {
        ArgumentNullException.ThrowIfNull(auth);
        // A reconnect has to wait until the earlier disconnect notice has run, since State is not
        // Disconnected before that.
        if (State != RoomClientState.Disconnected || linked)
        {
            return false;
        }
        State = RoomClientState.Connecting;
        var userId = hub.Connect(this, auth);
        // A null id means the hub refused the login. The method still returns true and leaves
        // linked false; State stays Connecting until the queued notice sets it to Disconnected and
        // raises the event.
        if (userId is null)
        {
            Deliver(d => d.OnDisconnected(ServiceDisconnectCause.AuthenticationFailed));
            return true;
        }
        linked = true;
        // Set at once, whereas the public UserId changes only when the queued connect notice runs.
        AuthenticatedId = userId;
        Deliver(d => d.OnConnected(userId));
        return true;
    }

    public override void Disconnect()
    {
        if (!linked)
        {
            return;
        }
        // Cleared before the notice is queued, so a second call returns early and cannot post
        // another disconnect.
        linked = false;
        hub.Disconnect(this);
        Deliver(d => d.OnDisconnected(ServiceDisconnectCause.ClientDisconnect));
    }

    /// <summary>The connection is lost as if the network failed: the others see this player leave.</summary>
    public void SimulateConnectionLoss()
    {
        if (!linked)
        {
            return;
        }
        linked = false;
        hub.Disconnect(this);
        Deliver(d => d.OnDisconnected(ServiceDisconnectCause.ServerTimeout));
    }

    public override bool JoinLobby()
    {
        if (!linked || State != RoomClientState.ConnectedToMaster)
        {
            return false;
        }
        // Marking the state now makes a second call before the answer return false.
        State = RoomClientState.JoiningLobby;
        hub.JoinLobby(this);
        return true;
    }

    public override bool LeaveLobby()
    {
        if (!linked || State != RoomClientState.InLobby)
        {
            return false;
        }
        // State stays InLobby until the notice that the lobby was left runs.
        hub.LeaveLobby(this);
        return true;
    }

    public override bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers)
    {
        if (!CanJoin())
        {
            return false;
        }
        State = RoomClientState.Joining;
        // The filter is copied with ordinal keys, so later changes to the caller's dictionary do
        // not reach the hub. A null filter stays null.
        hub.JoinRandom(this, expectedProperties is null ? null : new Dictionary<string, object>(expectedProperties, StringComparer.Ordinal), expectedMaxPlayers);
        return true;
    }

    public override bool JoinRandomOrCreateRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers, RoomOptions createOptions)
    {
        ArgumentNullException.ThrowIfNull(createOptions);
        if (!CanJoin())
        {
            return false;
        }
        // Joining must be set before the options are checked, because the base class restores the
        // earlier state on failure only from Joining.
        State = RoomClientState.Joining;
        if (JoinOrCreateProblem(expectedProperties, expectedMaxPlayers, createOptions) is { } problem)
        {
            // Bad arguments are answered like a refusal by the hub: the call returns true and
            // JoinRandomFailed is raised when the queue is drained.
            Deliver(d => d.OnJoinFailed(false, true, RoomErrorCodes.InvalidArgument, problem));
            return true;
        }
        hub.JoinRandomOrCreate(this, expectedProperties is null ? null : new Dictionary<string, object>(expectedProperties, StringComparer.Ordinal), expectedMaxPlayers, createOptions);
        return true;
    }

    public override bool CreateRoom(string? roomName, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CanJoin())
        {
            return false;
        }
        if (RoomOptionsCheck.Problem(roomName, options) is { } problem)
        {
            // This failure also passes through Joining, so other joins are refused until the
            // queued CreateRoomFailed notice has run.
            State = RoomClientState.Joining;
            Deliver(d => d.OnJoinFailed(true, false, RoomErrorCodes.InvalidArgument, problem));
            return true;
        }
        State = RoomClientState.Joining;
        hub.Create(this, roomName, options);
        return true;
    }

    public override bool JoinRoom(string roomName)
    {
        // A null or empty name is refused with false and no JoinRoomFailed event.
        if (!CanJoin() || string.IsNullOrEmpty(roomName))
        {
            return false;
        }
        State = RoomClientState.Joining;
        hub.Join(this, roomName);
        return true;
    }

    public override bool LeaveRoom()
    {
        if (!linked || State != RoomClientState.InRoom)
        {
            return false;
        }
        // InRoom turns false here, so CurrentRoom reads null and room requests are refused even
        // before the leave notice arrives.
        State = RoomClientState.Leaving;
        hub.Leave(this);
        return true;
    }

    public override bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        // One invalid value refuses the whole set, so no part of it reaches the hub. The local
        // view is not touched here; it changes when the notice arrives.
        if (!linked || !InRoom || properties.Count == 0 || properties.Values.Any(v => !IsValidPropertyValue(v)))
        {
            return false;
        }
        hub.SetProperties(this, properties);
        return true;
    }

    public override bool SetRoomOpen(bool isOpen)
    {
        if (!linked || !InRoom)
        {
            return false;
        }
        // Only the open flag is given; null stands in for visibility, which this call does not
        // set.
        hub.SetFlags(this, isOpen, null);
        return true;
    }

    public override bool SetRoomVisible(bool isVisible)
    {
        if (!linked || !InRoom)
        {
            return false;
        }
        hub.SetFlags(this, null, isVisible);
        return true;
    }

    public override bool RaiseEvent(byte eventCode, object? content)
    {
        if (!linked || !InRoom || !IsValidEventContent(content))
        {
            return false;
        }
        hub.RaiseEvent(this, eventCode, content);
        return true;
    }

    /// <summary>The id the hub authenticated this device as; its name in every room.</summary>
    internal string AuthenticatedId { get; private set; } = "";

    /// <summary>
    /// The hub uses this to answer too. The delegate runs when the queue is drained, not inside the
    /// request that caused it.
    /// </summary>
    internal void Deliver(Action<InMemoryRoomService> notice) => queue.Post(() => notice(this));

    /// <summary>
    /// This and the methods below let the hub's delegates reach the base class's protected Notice
    /// methods, which they could not call directly.
    /// </summary>
    internal void OnConnected(string userId) => NoticeConnected(userId);

    internal void OnJoinedLobby() => NoticeJoinedLobby();

    internal void OnLeftLobby() => NoticeLeftLobby();

    internal void OnLobbyStatistics(LobbyStatistics stats) => NoticeLobbyStatistics(stats);

    internal void OnRoomList(IReadOnlyList<RoomInfo> rooms) => NoticeRoomList(rooms);

    internal void OnJoinedRoom(RoomSnapshot snapshot, bool created) => NoticeJoinedRoom(snapshot, created);

    /// <summary>
    /// The create flag is tested first: (true, false) gives Create, (false, true) gives JoinRandom
    /// and (false, false) gives Join.
    /// </summary>
    internal void OnJoinFailed(bool create, bool random, int code, string message) =>
        NoticeJoinFailed(create ? RoomOperation.Create : random ? RoomOperation.JoinRandom : RoomOperation.Join, code, message);

    internal void OnLeftRoom() => NoticeLeftRoom();

    internal void OnPlayerJoined(int actor, string name) => NoticePlayerJoined(actor, name);

    internal void OnPlayerLeft(int actor, int master) => NoticePlayerLeft(actor, master);

    internal void OnPropertiesChanged(IReadOnlyDictionary<string, object?> changed) => NoticePropertiesChanged(changed);

    internal void OnFlags(bool isOpen, bool isVisible) => NoticeFlags(isOpen, isVisible);

    internal void OnEvent(byte code, object? content, int sender) => NoticeEvent(code, content, sender);

    internal void OnDisconnected(ServiceDisconnectCause cause) => NoticeDisconnected(cause);

    // A request is accepted only between rooms; the hub answers it through the queue.
    private bool CanJoin() => linked && State is RoomClientState.ConnectedToMaster or RoomClientState.InLobby;
}
