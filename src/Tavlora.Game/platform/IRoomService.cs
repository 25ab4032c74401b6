namespace Tavlora.Game.Platform;

/// <summary>Where and as what application a service client connects.</summary>
/// <param name="ServerAddress">Base address of the server, for example "http://127.0.0.1:5280".</param>
/// <param name="AppId">Application id; players of different applications never meet.</param>
/// <param name="AppVersion">Application version; players of different versions never meet.</param>
public sealed record ServiceConnectSettings(string ServerAddress, string AppId, string AppVersion);

/// <summary>
/// Custom authentication values: the user id and named parameters ("username", "Token"). The service
/// checks "Token" with the game backend and names the player by the id the token was issued to.
/// </summary>
public sealed class ServiceAuthValues
{
    public ServiceAuthValues(string userId)
    {
        UserId = userId;
    }

    public string UserId { get; }

    public Dictionary<string, string> Parameters { get; } = new(StringComparer.Ordinal);

    public ServiceAuthValues AddParameter(string key, string value)
    {
        Parameters[key] = value;
        return this;
    }

    /// <summary>The token parameter, or null when none was given.</summary>
    public string? Token => Parameters.TryGetValue("Token", out var t) ? t : null;
}

/// <summary>Why a room or chat connection ended.</summary>
public enum ServiceDisconnectCause
{
    /// <summary>The local program asked for it.</summary>
    ClientDisconnect,
    /// <summary>The server could not be reached.</summary>
    ServerUnreachable,
    /// <summary>The server refused the authentication values.</summary>
    AuthenticationFailed,
    /// <summary>The server stopped answering.</summary>
    ServerTimeout,
    /// <summary>The local program stopped servicing the connection for longer than the keep-alive time.</summary>
    ClientTimeout,
    /// <summary>The server closed the connection.</summary>
    ServerClosed,
    /// <summary>The server rejected what this client sent.</summary>
    ProtocolError,
}

/// <summary>Codes of the room service's failure notices; the message text explains each case.</summary>
public static class RoomErrorCodes
{
    public const int NoMatchFound = 1;
    public const int RoomNameTaken = 2;
    public const int RoomNotFound = 3;
    public const int RoomFull = 4;
    public const int RoomClosed = 5;
    public const int InvalidOperation = 6;
    public const int InvalidArgument = 7;
    public const int NotAuthenticated = 8;
    public const int FrameTooLarge = 9;
    public const int RateLimited = 10;
    public const int BadFrame = 11;
    public const int ServerError = 12;
}

/// <summary>Connection state of a room client.</summary>
public enum RoomClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and authenticated, in no lobby and no room.</summary>
    ConnectedToMaster,
    JoiningLobby,
    InLobby,
    Joining,
    InRoom,
    Leaving,
}

/// <summary>A player in the current room.</summary>
/// <param name="ActorNumber">The player's number in the room, unique within it, never reused while the room lives.</param>
/// <param name="NickName">The player's name in the room: its backend player id.</param>
/// <param name="UserId">The authenticated id (the same as <paramref name="NickName"/>).</param>
/// <param name="IsLocal">The player is this device.</param>
public sealed record RoomPlayer(int ActorNumber, string NickName, string UserId, bool IsLocal);

/// <summary>A room as the lobby lists it.</summary>
/// <param name="CustomProperties">Only the lobby-listed properties.</param>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object> CustomProperties);

/// <summary>Counts of the lobby, as the room service reports them.</summary>
/// <param name="PlayersOnline">Connected players of this application and version.</param>
/// <param name="PlayersInRooms">Of these, the ones in a room.</param>
/// <param name="Rooms">Rooms that exist.</param>
public sealed record LobbyStatistics(int PlayersOnline, int PlayersInRooms, int Rooms);

/// <summary>
/// Options of a new room. Property values are null, bool, int, long, double or string.
/// </summary>
public sealed class RoomOptions
{
    /// <summary>Maximum number of players, 1 to 16.</summary>
    public int MaxPlayers { get; set; } = 4;

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; } = true;

    public Dictionary<string, object> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby list shows and that random joins match on.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>The room this device is in, as last reported by the room service.</summary>
public interface IRoomView
{
    string Name { get; }
    int MaxPlayers { get; }
    bool IsOpen { get; }
    bool IsVisible { get; }
    int PlayerCount { get; }
    int MasterClientId { get; }

    /// <summary>Players ordered by actor number, the local player included.</summary>
    IReadOnlyList<RoomPlayer> Players { get; }

    IReadOnlyDictionary<string, object> CustomProperties { get; }
    IReadOnlyList<string> PropertiesListedInLobby { get; }

    RoomPlayer? GetPlayer(int actorNumber);
}

/// <summary>
/// The hosted realtime room service as the game uses it. Operations return at once; results and
/// notices arrive later through the events, always on the engine's main thread. An operation that
/// cannot be carried out in the current state returns false and sends nothing.
/// </summary>
public interface IRoomService
{
    RoomClientState State { get; }

    /// <summary>Connected and authenticated (in the lobby, a room or neither).</summary>
    bool IsConnectedAndReady { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>Local name; the service names every player in rooms by its authenticated id.</summary>
    string NickName { get; set; }

    /// <summary>The authenticated id, once connected.</summary>
    string? UserId { get; }

    /// <summary>The room this device is in, or null.</summary>
    IRoomView? CurrentRoom { get; }

    /// <summary>The local player in the current room, or null outside a room.</summary>
    RoomPlayer? LocalPlayer { get; }

    /// <summary>The local actor number in the current room, or -1.</summary>
    int LocalActorNumber { get; }

    bool IsMasterClient { get; }

    /// <summary>Rooms listed in the lobby at the last update (visible rooms only).</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }

    /// <summary>Connected players at the last lobby statistics update.</summary>
    int CountOfPlayers { get; }

    int CountOfRooms { get; }

    /// <summary>
    /// Seconds the connection is kept while the program does not service it (the window is in the
    /// background or the frame loop stalls); past this the client drops the connection.
    /// </summary>
    float KeepAliveInBackground { get; set; }

    /// <summary>Connects and authenticates; <see cref="ConnectedToMaster"/> follows. False when already connected or connecting.</summary>
    bool Connect(ServiceConnectSettings settings, ServiceAuthValues auth);

    void Disconnect();

    bool JoinLobby();

    bool LeaveLobby();

    /// <summary>Joins a random open room whose lobby-listed properties contain <paramref name="expectedProperties"/> and whose maximum equals <paramref name="expectedMaxPlayers"/> (0 = any).</summary>
    bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers);

    /// <summary>Creates a room and joins it; a null name lets the service choose one. A taken name fails the creation.</summary>
    bool CreateRoom(string? roomName, RoomOptions options);

    bool JoinRoom(string roomName);

    bool LeaveRoom();

    /// <summary>Sets (or with a null value removes) custom properties of the current room; every player, this one included, is told.</summary>
    bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties);

    bool SetRoomOpen(bool isOpen);

    bool SetRoomVisible(bool isVisible);

    /// <summary>Sends an event reliably to every other player of the room. <paramref name="content"/> is null, an int or a string.</summary>
    bool RaiseEvent(byte eventCode, object? content);

    /// <summary>Sends queued outgoing messages at once (used when the program is paused).</summary>
    void SendOutgoingCommands();

    event Action? ConnectedToMaster;
    event Action? JoinedLobby;
    event Action? LeftLobby;
    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    event Action<LobbyStatistics>? LobbyStatisticsUpdated;

    /// <summary>This device created the room (followed by <see cref="JoinedRoom"/>).</summary>
    event Action? CreatedRoom;
    event Action? JoinedRoom;
    event Action<int, string>? CreateRoomFailed;
    event Action<int, string>? JoinRoomFailed;
    event Action<int, string>? JoinRandomFailed;
    event Action? LeftRoom;
    event Action<RoomPlayer>? PlayerEnteredRoom;
    event Action<RoomPlayer>? PlayerLeftRoom;
    event Action<RoomPlayer>? MasterClientSwitched;

    /// <summary>Custom properties changed; the argument holds the changed keys (a null value means removed).</summary>
    event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;

    /// <summary>An event of another player: code, content (null, int or string), sender actor number.</summary>
    event Action<byte, object?, int>? EventReceived;

    event Action<ServiceDisconnectCause>? Disconnected;
}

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
    private bool lobbyMember;

    public RoomClientState State { get; protected set; } = RoomClientState.Disconnected;

    public bool IsConnectedAndReady => State is not (RoomClientState.Disconnected or RoomClientState.Connecting);

    public bool InLobby => State == RoomClientState.InLobby;

    public bool InRoom => State == RoomClientState.InRoom && room is not null;

    public string NickName { get; set; } = "";

    public string? UserId { get; protected set; }

    public IRoomView? CurrentRoom => InRoom ? room : null;

    public RoomPlayer? LocalPlayer => InRoom ? room!.GetPlayer(room.LocalActor) : null;

    public int LocalActorNumber => InRoom ? room!.LocalActor : -1;

    public bool IsMasterClient => InRoom && room!.MasterClientId == room.LocalActor;

    public IReadOnlyList<RoomInfo> RoomList => roomList;

    /// <summary>In the lobby, or joining a room from it.</summary>
    protected bool IsLobbyMember => lobbyMember;

    public int CountOfPlayers { get; private set; }

    public int CountOfRooms { get; private set; }

    public float KeepAliveInBackground { get; set; } = 10f;

    public abstract bool Connect(ServiceConnectSettings settings, ServiceAuthValues auth);

    public abstract void Disconnect();

    public abstract bool JoinLobby();

    public abstract bool LeaveLobby();

    public abstract bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers);

    public abstract bool CreateRoom(string? roomName, RoomOptions options);

    public abstract bool JoinRoom(string roomName);

    public abstract bool LeaveRoom();

    public abstract bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties);

    public abstract bool SetRoomOpen(bool isOpen);

    public abstract bool SetRoomVisible(bool isVisible);

    public abstract bool RaiseEvent(byte eventCode, object? content);

    public virtual void SendOutgoingCommands()
    {
    }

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
    public static bool IsValidEventContent(object? content) => content is null or int or string;

    /// <summary>True for the values a room property may hold.</summary>
    public static bool IsValidPropertyValue(object? value) => value is null or bool or int or long or double or string;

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
            return;
        }
        roomList = rooms;
        RoomListUpdated?.Invoke(rooms);
    }

    /// <summary>Entering a room leaves the lobby: a lobby member is told so first, as the game expects.</summary>
    protected void NoticeJoinedRoom(RoomSnapshot snapshot, bool created)
    {
        var wasInLobby = lobbyMember;
        room = new RoomView(snapshot);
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
        room = null;
        State = RoomClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
        ConnectedToMaster?.Invoke();
    }

    protected void NoticePlayerJoined(int actorNumber, string name)
    {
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
        if (State == RoomClientState.Disconnected)
        {
            return;
        }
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
            Properties = new Dictionary<string, object>(snapshot.CustomProperties, StringComparer.Ordinal);
            PropertiesListedInLobby = [.. snapshot.PropertiesListedInLobby];
            foreach (var (actor, name) in snapshot.Players)
            {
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
        public IReadOnlyList<RoomPlayer> Players => players;
        public Dictionary<string, object> Properties { get; }
        public IReadOnlyDictionary<string, object> CustomProperties => Properties;
        public IReadOnlyList<string> PropertiesListedInLobby { get; }

        public RoomPlayer? GetPlayer(int actorNumber) => players.Find(p => p.ActorNumber == actorNumber);

        public RoomPlayer Add(int actorNumber, string name)
        {
            var player = new RoomPlayer(actorNumber, name, name, actorNumber == LocalActor);
            var at = players.FindIndex(p => p.ActorNumber > actorNumber);
            players.Insert(at < 0 ? players.Count : at, player);
            return player;
        }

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

/// <summary>The room service's rules for join-random and property values, one copy for every implementation.</summary>
public static class RoomMatching
{
    /// <summary>The largest room.</summary>
    public const int MaxPlayersLimit = 16;

    /// <summary>
    /// A room matches when it is open, visible and not full, its maximum equals the expected one (0 = any),
    /// and every expected property equals the room's lobby-listed value of that key.
    /// </summary>
    public static bool Matches(
        bool isOpen,
        bool isVisible,
        int playerCount,
        int maxPlayers,
        IReadOnlyDictionary<string, object> listedProperties,
        IReadOnlyDictionary<string, object>? expected,
        int expectedMaxPlayers)
    {
        if (!isOpen || !isVisible || playerCount >= maxPlayers)
        {
            return false;
        }
        if (expectedMaxPlayers != 0 && expectedMaxPlayers != maxPlayers)
        {
            return false;
        }
        if (expected is null)
        {
            return true;
        }
        foreach (var (key, value) in expected)
        {
            if (!listedProperties.TryGetValue(key, out var actual) || !ValuesEqual(actual, value))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Equality of property values, with int and long of the same number equal.</summary>
    public static bool ValuesEqual(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (int x, long y) => x == y,
        (long x, int y) => x == y,
        _ => Equals(a, b),
    };
}

/// <summary>Limits on room names, options and properties, shared by the server and every client.</summary>
public static class RoomOptionsCheck
{
    public const int MaxNameLength = 64;
    public const int MaxKeyLength = 32;
    public const int MaxProperties = 32;
    public const int MaxStringValueLength = 8192;

    /// <summary>What is wrong with a room name, or null when it is acceptable.</summary>
    public static string? NameProblem(string? name)
    {
        if (name is null)
        {
            return null;
        }
        if (name.Length == 0 || name.Length > MaxNameLength)
        {
            return "A room name has 1 to " + MaxNameLength + " characters.";
        }
        return name.Any(char.IsControl) ? "A room name may not contain control characters." : null;
    }

    /// <summary>What is wrong with a set of properties, or null when it is acceptable.</summary>
    public static string? PropertiesProblem<TValue>(IReadOnlyCollection<KeyValuePair<string, TValue>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (properties.Count > MaxProperties)
        {
            return "A room holds at most " + MaxProperties + " properties.";
        }
        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
            {
                return "A property key has 1 to " + MaxKeyLength + " characters.";
            }
            if (!RoomServiceBase.IsValidPropertyValue(value))
            {
                return "Property \"" + key + "\" must be null, a bool, a number or a string.";
            }
            if (value is string s && s.Length > MaxStringValueLength)
            {
                return "Property \"" + key + "\" is longer than " + MaxStringValueLength + " characters.";
            }
        }
        return null;
    }

    /// <summary>What is wrong with a creation request, or null when it is acceptable.</summary>
    public static string? Problem(string? name, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (NameProblem(name) is { } nameProblem)
        {
            return nameProblem;
        }
        if (options.MaxPlayers < 1 || options.MaxPlayers > RoomMatching.MaxPlayersLimit)
        {
            return "Maximum players must be 1 to " + RoomMatching.MaxPlayersLimit + ".";
        }
        if (options.CustomRoomPropertiesForLobby.Length > MaxProperties)
        {
            return "At most " + MaxProperties + " properties can be listed in the lobby.";
        }
        return PropertiesProblem(options.CustomRoomProperties);
    }
}
