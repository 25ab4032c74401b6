/*
 * Keeps the client's picture of its connection, lobby membership and current room, and turns
 * service notices into events for the game. A subclass implements the abstract requests and
 * reports their outcomes through the Notice methods, which update the shared fields first and
 * raise events afterwards, so a handler already reads the new state. A RoomSnapshot seeds the
 * private RoomView on entry, and later notices edit that view until leaving or disconnecting drops
 * it. Nothing here locks, so the notices must not overlap on different threads.
 */
namespace Tavlora.Game.Platform;

/// <summary>A room as it stands when this device enters it.</summary>
/// <param name="Players">Actor number and name of every player, the local one included.</param>
public sealed record RoomSnapshot(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    int MasterClientId,
    int LocalActorNumber,
    IReadOnlyList<(int ActorNumber, string Name)> Players,
    IReadOnlyDictionary<string, object> CustomProperties,
    IReadOnlyList<string> PropertiesListedInLobby);

/// <summary>
/// The client-side bookkeeping every room service implementation shares: state, the current room's
/// view and the events. Implementations feed it the service's notices on the main thread, and the
/// view is changed exactly when the matching event is raised, so game code never sees a state that
/// its callbacks have not announced.
/// </summary>
public abstract class RoomServiceBase : IRoomService
{
    private RoomView? room;
    private IReadOnlyList<RoomInfo> roomList = [];
    /// <summary>
    /// Kept apart from State because State moves on to Joining while the client still belongs to
    /// the lobby. It lets room lists keep arriving during the attempt and tells a failed join which
    /// state to go back to.
    /// </summary>
    private bool lobbyMember;

    /// <summary>
    /// The notices below assign only settled states. Connecting, JoiningLobby and Joining have to
    /// be set by the subclass when it starts a request, and NoticeJoinFailed and NoticeDisconnected
    /// depend on that.
    /// </summary>
    public RoomClientState State { get; protected set; } = RoomClientState.Disconnected;

    /// <summary>
    /// Excludes just two states, so JoiningLobby, Joining and InRoom count as ready, as would a new
    /// enum member not listed here.
    /// </summary>
    public bool IsConnectedAndReady => State is not (RoomClientState.Disconnected or RoomClientState.Connecting);

    public bool InLobby => State == RoomClientState.InLobby;

    /// <summary>
    /// Both halves matter: a subclass can move State on while the view is still held, and the room
    /// members below then answer as if there were no room. The notices test the room field instead,
    /// so they still update the view in that interval.
    /// </summary>
    public bool InRoom => State == RoomClientState.InRoom && room is not null;

    public string NickName { get; set; } = "";

    public string? UserId { get; protected set; }

    public IRoomView? CurrentRoom => InRoom ? room : null;

    /// <summary>
    /// Null inside a room too when the view holds no player with the local actor number.
    /// </summary>
    public RoomPlayer? LocalPlayer => InRoom ? room!.GetPlayer(room.LocalActor) : null;

    public int LocalActorNumber => InRoom ? room!.LocalActor : -1;

    public bool IsMasterClient => InRoom && room!.MasterClientId == room.LocalActor;

    public IReadOnlyList<RoomInfo> RoomList => roomList;

    /// <summary>In the lobby, or joining a room from it.</summary>
    protected bool IsLobbyMember => lobbyMember;

    /// <summary>
    /// Holds the last reported figure, as does CountOfRooms; leaving the lobby or disconnecting
    /// does not reset them.
    /// </summary>
    public int CountOfPlayers { get; private set; }

    public int CountOfRooms { get; private set; }

    public float KeepAliveInBackground { get; set; } = 10f;

    public abstract bool Connect(ServiceConnectSettings settings, ServiceAuthValues auth);

    public abstract void Disconnect();

    public abstract bool JoinLobby();

    public abstract bool LeaveLobby();

    public abstract bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers);

    public abstract bool JoinRandomOrCreateRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers, RoomOptions createOptions);

    public abstract bool CreateRoom(string? roomName, RoomOptions options);

    /// <summary>What is wrong with a join-or-create search, or null when it is acceptable.</summary>
    protected static string? JoinOrCreateProblem(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers, RoomOptions createOptions)
    {
        // Missing options throw, whereas unacceptable values come back as text.
        ArgumentNullException.ThrowIfNull(createOptions);
        if (expectedProperties is not null && RoomOptionsCheck.PropertiesProblem(expectedProperties) is { } problem)
        {
            return problem;
        }
        // The options are checked with the size being searched for, not their own:
        // expectedMaxPlayers 2 with createOptions.MaxPlayers 4 is checked as 2. Any other setting
        // has to be copied here to be part of the check.
        return RoomOptionsCheck.Problem(null, new RoomOptions
        {
            MaxPlayers = expectedMaxPlayers,
            IsOpen = createOptions.IsOpen,
            IsVisible = createOptions.IsVisible,
            CustomRoomProperties = createOptions.CustomRoomProperties,
            CustomRoomPropertiesForLobby = createOptions.CustomRoomPropertiesForLobby,
        });
    }

    public abstract bool JoinRoom(string roomName);

    /// <summary>
    /// Refuses unless a subclass overrides it.
    /// </summary>
    public virtual bool RejoinMatch(string? roomName) => false;

    public abstract bool LeaveRoom();

    public abstract bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties);

    public abstract bool SetRoomOpen(bool isOpen);

    public abstract bool SetRoomVisible(bool isVisible);

    public abstract bool RaiseEvent(byte eventCode, object? content);

    public virtual void SendOutgoingCommands()
    {
    }

    /// <summary>
    /// Raised after leaving a room as well as after connecting, so handlers must cope with repeats.
    /// </summary>
    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action<LobbyStatistics>? LobbyStatisticsUpdated;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event Action<int, string>? CreateRoomFailed;
    public event Action<int, string>? JoinRoomFailed;
    public event Action<int, string>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEnteredRoom;
    public event Action<RoomPlayer>? PlayerLeftRoom;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    public event Action<byte, object?, int>? EventReceived;
    public event Action<ServiceDisconnectCause>? Disconnected;

    /// <summary>True for the payloads an event may carry: nothing, an int or a string.</summary>
    public static bool IsValidEventContent(object? content) => RoomValues.IsValidEventContent(content);

    /// <summary>True for the values a room property may hold.</summary>
    public static bool IsValidPropertyValue(object? value) => RoomValues.IsValidPropertyValue(value);

    protected void NoticeConnected(string userId)
    {
        UserId = userId;
        State = RoomClientState.ConnectedToMaster;
        ConnectedToMaster?.Invoke();
    }

    protected void NoticeJoinedLobby()
    {
        State = RoomClientState.InLobby;
        lobbyMember = true;
        JoinedLobby?.Invoke();
    }

    protected void NoticeLeftLobby()
    {
        // A client already joining or inside a room keeps that later state; only the lobby states
        // fall back to the master connection.
        if (State is RoomClientState.InLobby or RoomClientState.JoiningLobby)
        {
            State = RoomClientState.ConnectedToMaster;
        }
        roomList = [];
        lobbyMember = false;
        LeftLobby?.Invoke();
    }

    protected void NoticeLobbyStatistics(LobbyStatistics stats)
    {
        CountOfPlayers = stats.PlayersOnline;
        CountOfRooms = stats.Rooms;
        LobbyStatisticsUpdated?.Invoke(stats);
    }

    protected void NoticeRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        // A lobby member that is trying to join a room is still in the lobby until it gets in.
        if (!lobbyMember)
        {
            // A list that arrives after the lobby was left would otherwise refill the one just
            // emptied.
            return;
        }
        roomList = rooms;
        RoomListUpdated?.Invoke(rooms);
    }

    /// <summary>Entering a room leaves the lobby: a lobby member is told so first, as the game expects.</summary>
    protected void NoticeJoinedRoom(RoomSnapshot snapshot, bool created)
    {
        var wasInLobby = lobbyMember;
        // Players already present come in through the snapshot and raise no PlayerEnteredRoom.
        room = new RoomView(snapshot);
        // Set before any event, so a LeftLobby handler already finds InRoom true. A lobby member
        // who creates a room gets LeftLobby, CreatedRoom, JoinedRoom, in that order.
        State = RoomClientState.InRoom;
        if (wasInLobby)
        {
            roomList = [];
            lobbyMember = false;
            LeftLobby?.Invoke();
        }
        if (created)
        {
            CreatedRoom?.Invoke();
        }
        JoinedRoom?.Invoke();
    }

    protected void NoticeJoinFailed(RoomOperation operation, int code, string message)
    {
        // A failure that arrives when State is no longer Joining, for example after a disconnect,
        // must not overwrite the newer state; its event is still raised.
        if (State == RoomClientState.Joining)
        {
            State = lobbyMember ? RoomClientState.InLobby : RoomClientState.ConnectedToMaster;
        }
        switch (operation)
        {
            case RoomOperation.Create:
                CreateRoomFailed?.Invoke(code, message);
                break;
            case RoomOperation.JoinRandom:
                JoinRandomFailed?.Invoke(code, message);
                break;
            default:
                JoinRoomFailed?.Invoke(code, message);
                break;
        }
    }

    /// <summary>After leaving a room the client is back on the master connection, outside the lobby.</summary>
    protected void NoticeLeftRoom()
    {
        // Cleared before LeftRoom, so its handlers find CurrentRoom null.
        room = null;
        State = RoomClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
        ConnectedToMaster?.Invoke();
    }

    protected void NoticePlayerJoined(int actorNumber, string name)
    {
        // A repeated notice, or one for a player the snapshot already listed, adds no second entry
        // and raises no event.
        if (room is null || room.GetPlayer(actorNumber) is not null)
        {
            return;
        }
        var player = room.Add(actorNumber, name);
        PlayerEnteredRoom?.Invoke(player);
    }

    /// <param name="newMaster">The master client after the departure (unchanged when the leaver was not master).</param>
    protected void NoticePlayerLeft(int actorNumber, int newMaster)
    {
        if (room is null)
        {
            return;
        }
        var player = room.Remove(actorNumber);
        // Compared before the new number is stored. With actors 1, 2 and 3 and master 1 leaving
        // for new master 2, PlayerLeftRoom reports 1, then MasterClientSwitched reports 2.
        var masterChanged = room.MasterClientId != newMaster;
        room.MasterClientId = newMaster;
        if (player is not null)
        {
            PlayerLeftRoom?.Invoke(player);
        }
        if (masterChanged && room.GetPlayer(newMaster) is { } master)
        {
            MasterClientSwitched?.Invoke(master);
        }
    }

    protected void NoticeMasterClient(int actorNumber)
    {
        // Repeating the current master does nothing, so a service may send this after
        // NoticePlayerLeft has already made the same switch.
        if (room is null || room.MasterClientId == actorNumber)
        {
            return;
        }
        room.MasterClientId = actorNumber;
        if (room.GetPlayer(actorNumber) is { } master)
        {
            MasterClientSwitched?.Invoke(master);
        }
    }

    protected void NoticePropertiesChanged(IReadOnlyDictionary<string, object?> changed)
    {
        if (room is null)
        {
            return;
        }
        foreach (var (key, value) in changed)
        {
            // A null value means the key was deleted; the view never stores it, but the event
            // passes it on so that handlers can see the deletion.
            if (value is null)
            {
                room.Properties.Remove(key);
            }
            else
            {
                room.Properties[key] = value;
            }
        }
        RoomPropertiesChanged?.Invoke(changed);
    }

    protected void NoticeFlags(bool isOpen, bool isVisible)
    {
        if (room is null)
        {
            return;
        }
        // No event goes with these flags; game code reads them from CurrentRoom.
        room.IsOpen = isOpen;
        room.IsVisible = isVisible;
    }

    protected void NoticeEvent(byte code, object? content, int senderActor)
    {
        if (room is null)
        {
            return;
        }
        EventReceived?.Invoke(code, content, senderActor);
    }

    /// <summary>Ends every state; raises <see cref="Disconnected"/> once per connection.</summary>
    protected void NoticeDisconnected(ServiceDisconnectCause cause)
    {
        // Only the first cause is reported. A failed connection attempt is reported only if the
        // subclass had moved State off Disconnected beforehand.
        if (State == RoomClientState.Disconnected)
        {
            return;
        }
        // Neither LeftRoom nor LeftLobby is raised here, so handlers that clean up after a room
        // must listen to Disconnected too.
        room = null;
        roomList = [];
        lobbyMember = false;
        State = RoomClientState.Disconnected;
        Disconnected?.Invoke(cause);
    }

    /// <summary>Which request a join failure answers.</summary>
    protected enum RoomOperation
    {
        Create,
        Join,
        JoinRandom,
    }

    /// <summary>
    /// CurrentRoom hands out this live object, so a kept reference follows later notices until the
    /// room is left, then stays as it was.
    /// </summary>
    private sealed class RoomView : IRoomView
    {
        private readonly List<RoomPlayer> players = [];

        public RoomView(RoomSnapshot snapshot)
        {
            Name = snapshot.Name;
            MaxPlayers = snapshot.MaxPlayers;
            IsOpen = snapshot.IsOpen;
            IsVisible = snapshot.IsVisible;
            MasterClientId = snapshot.MasterClientId;
            LocalActor = snapshot.LocalActorNumber;
            // Copied, so property notices do not write into the snapshot's dictionary.
            Properties = new Dictionary<string, object>(snapshot.CustomProperties, StringComparer.Ordinal);
            PropertiesListedInLobby = [.. snapshot.PropertiesListedInLobby];
            foreach (var (actor, name) in snapshot.Players)
            {
                // Relies on LocalActor being assigned above, because Add compares against it to
                // mark the local player.
                Add(actor, name);
            }
        }

        public string Name { get; }
        public int MaxPlayers { get; }
        public bool IsOpen { get; set; }
        public bool IsVisible { get; set; }
        public int PlayerCount => players.Count;
        public int MasterClientId { get; set; }
        public int LocalActor { get; }
        /// <summary>
        /// The live list, not a copy: a join or leave during a loop over it breaks the enumeration.
        /// </summary>
        public IReadOnlyList<RoomPlayer> Players => players;
        public Dictionary<string, object> Properties { get; }
        public IReadOnlyDictionary<string, object> CustomProperties => Properties;
        public IReadOnlyList<string> PropertiesListedInLobby { get; }

        public RoomPlayer? GetPlayer(int actorNumber) => players.Find(p => p.ActorNumber == actorNumber);

        public RoomPlayer Add(int actorNumber, string name)
        {
            var player = new RoomPlayer(actorNumber, name, name, actorNumber == LocalActor);
            // Keeps players in ascending actor order whatever order they arrive in. Adding 3 to 1,
            // 2, 4 finds index 2 and goes before 4; adding 5 finds -1 and goes last.
            var at = players.FindIndex(p => p.ActorNumber > actorNumber);
            players.Insert(at < 0 ? players.Count : at, player);
            return player;
        }

        /// <summary>
        /// Returns the removed player for the PlayerLeftRoom event, or null when the number is
        /// unknown.
        /// </summary>
        public RoomPlayer? Remove(int actorNumber)
        {
            var player = GetPlayer(actorNumber);
            if (player is not null)
            {
                players.Remove(player);
            }
            return player;
        }
    }
}
