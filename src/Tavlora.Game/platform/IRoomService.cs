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

    /// <summary>
    /// Joins the oldest open room that <see cref="JoinRandomRoom"/> would pick, or when none has a seat
    /// creates one with <paramref name="createOptions"/> (its maximum is <paramref name="expectedMaxPlayers"/>,
    /// which must then be 1 to 16), in one step of the service: searches at the same moment fill one
    /// room instead of each creating its own. <see cref="CreatedRoom"/> tells which happened; a refusal
    /// arrives as <see cref="JoinRandomFailed"/>.
    /// </summary>
    bool JoinRandomOrCreateRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers, RoomOptions createOptions);

    /// <summary>Creates a room and joins it; a null name lets the service choose one. A taken name fails the creation.</summary>
    bool CreateRoom(string? roomName, RoomOptions options);

    bool JoinRoom(string roomName);

    /// <summary>
    /// Back into the running server-run match this account holds a seat in (a null name lets the service
    /// find it): answered as a join (<see cref="JoinedRoom"/>, or <see cref="JoinRoomFailed"/>), then the
    /// whole match as one event and the live events. False where the service has no such request.
    /// </summary>
    bool RejoinMatch(string? roomName);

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
