using Orleans.Concurrency;

namespace Tavlora.Server.Realtime;

/// <summary>A gateway connection of the room service, as the room and lobby grains reach it.</summary>
public interface IRoomConnectionObserver : IGrainObserver
{
    /// <summary>
    /// A frame for the member <paramref name="memberKey"/>; <paramref name="seq"/> counts from 1 for each
    /// membership so the gateway can restore the room's order, which the silo does not promise.
    /// </summary>
    [OneWay]
    Task RoomFrame(long memberKey, long seq, string frame);

    /// <summary>
    /// The room put the member out: numbered like <see cref="RoomFrame"/>, and once the frames before it
    /// are out, the member is told why (<paramref name="errorFrame"/>), gets <c>left</c> and is outside the room.
    /// </summary>
    [OneWay]
    Task RoomEnded(long memberKey, long seq, string errorFrame);

    /// <summary>A lobby snapshot; <paramref name="version"/> grows, older ones are dropped.</summary>
    [OneWay]
    Task LobbyFrames(long version, string statsFrame, string listFrame);
}

/// <summary>A gateway connection of the chat service.</summary>
public interface IChatConnectionObserver : IGrainObserver
{
    Task ChatFrame(string frame);
}

[GenerateSerializer]
[Alias("tavlora.JoinResult")]
// JoinedFrame: the joined frame for a connection in another process; null when the room's relay queued it itself.
// Node: the cluster address of the server the room lives on (see ClusterNodes), on success.
// Address, Room: where the player is sent instead, when the room lives on another server (RoomElsewhere).
public sealed record JoinResult(int Code, string Message, int Actor, string? JoinedFrame, string? Node = null, string? Address = null, string? Room = null)
{
    public bool Ok => Code == 0;
}

[GenerateSerializer]
[Alias("tavlora.CreateRoomRequest")]
public sealed record CreateRoomRequest(
    string LobbyKey,
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    string PropertiesJson,
    string[] LobbyProperties,
    string UserId,
    IRoomConnectionObserver Observer,
    long MemberKey,
    string ConnectionId,
    string Node = "");

[GenerateSerializer]
[Alias("tavlora.JoinRoomRequest")]
// ConnectionId: the gateway connection; when it is in the room's own process the room's relay delivers to it directly.
// Node: the cluster address of the gateway's server (see ClusterNodes); a member there leaves when that server goes.
public sealed record JoinRoomRequest(string LobbyKey, string UserId, IRoomConnectionObserver Observer, long MemberKey, string ConnectionId, string Node = "");

/// <summary>
/// A search that joins a matching room or, when none has a seat, creates <see cref="Create"/>;
/// <see cref="Node"/> is the server the searcher is connected to, where the new room would live.
/// </summary>
[GenerateSerializer]
[Alias("tavlora.JoinOrCreateRequest")]
public sealed record JoinOrCreateRequest(string ExpectedJson, int MaxPlayers, CreateRoomRequest Create, string Node = "");

/// <summary>
/// The lobby's answer to a join-or-create: the room that holds a seat for this search, and, while that
/// room has not reported that it exists, how to create it (whoever of its searchers arrives first does).
/// </summary>
[GenerateSerializer]
[Alias("tavlora.SeatAssignment")]
public sealed record SeatAssignment(string Room, CreateRoomRequest? CreateAs);

/// <summary>What the lobby knows of a room.</summary>
/// <param name="SeatsTaken">How many seats the lobby assigned that the room has settled (entered or refused), ever.</param>
/// <param name="Node">The cluster address of the server the room lives on; empty while unknown.</param>
/// <param name="Relist">Sent after a server went, when the lobby may have started over: a room it does not know is listed again.</param>
/// <param name="Master">The account of the room's master client; empty while unknown.</param>
[GenerateSerializer]
[Alias("tavlora.RoomSummary")]
public sealed record RoomSummary(string Name, int Players, int MaxPlayers, bool IsOpen, bool IsVisible, string ListedJson, long Created, long SeatsTaken = 0, string Node = "", bool Relist = false, string Master = "");

/// <summary>Directory of one application version's rooms, its connected players, and matchmaking.</summary>
[Alias("tavlora.ILobbyGrain")]
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>A connection of the server at <paramref name="node"/> signed in; it counts until it closes or that server goes.</summary>
    Task PlayerConnected(string connectionId, string node);
    Task PlayerDisconnected(string connectionId);
    Task<bool> ReserveName(string name);

    /// <summary>
    /// Reserves a room's name for <paramref name="owner"/>'s new room: 0, or <see cref="RoomErrorCodes.RoomNameTaken"/>,
    /// or, for a public room (<paramref name="publicRoom"/>), <see cref="RoomErrorCodes.AlreadyWaiting"/> when the
    /// owner already holds one that waits for players.
    /// </summary>
    Task<int> ReserveRoom(string name, string owner, bool publicRoom);
    Task ReleaseName(string name);
    Task UpdateRoom(RoomSummary summary);
    Task RemoveRoom(string name);

    /// <summary>
    /// Names of open, visible, not full rooms that match: those living on <paramref name="node"/> (the
    /// searcher's server) first, each part oldest first.
    /// </summary>
    /// <remarks>Rooms whose master is <paramref name="searcher"/>'s own account are never among them.</remarks>
    Task<string[]> FindRandom(string expectedJson, int expectedMaxPlayers, string node, string searcher = "");

    /// <summary>
    /// The master <paramref name="account"/> let a full public room pass its start deadline: for a while
    /// searches find none of its rooms, so one account cannot hold searcher after searcher.
    /// </summary>
    Task MasterStalled(string account);

    /// <summary>
    /// Assigns a seat in the oldest matching room that has one, preferring rooms on the searcher's
    /// server (so fewer rooms span servers), or lists the requested room at once
    /// with this search's seat in it. Seats handed out count until the room settles them, so the next
    /// search sees them: searches arriving together fill rooms instead of each creating its own.
    /// Never a room the searcher's own account is master of; and no new public room for an account that
    /// already holds one waiting for players (then the assignment names no room).
    /// </summary>
    Task<SeatAssignment> JoinOrCreate(JoinOrCreateRequest request);

    Task Subscribe(string connectionId, IRoomConnectionObserver observer);
    Task Unsubscribe(string connectionId);
}

/// <summary>One room: members, properties, master client and the event relay.</summary>
[Alias("tavlora.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinResult> Create(CreateRoomRequest request);
    Task<JoinResult> Join(JoinRoomRequest request);

    /// <summary>
    /// Takes a seat the lobby assigned: joins, or creates the room from <paramref name="createAs"/> when
    /// this is the first of its searchers to arrive. Either way the room tells the lobby the seat is settled.
    /// </summary>
    Task<JoinResult> TakeSeat(CreateRoomRequest? createAs, JoinRoomRequest join);
    /// <summary>A member leaves; <paramref name="lost"/> when its connection ended rather than it asking to leave.</summary>
    Task Leave(int actor, bool lost);

    /// <summary>
    /// Relays an event of a member connected to another process (members in the room's own process
    /// hand theirs to the room's relay); <paramref name="content"/> is null, an int or a string.
    /// </summary>
    /// <remarks>In a server-run room the event is an intent of the match: the answer is its refusal, or null.</remarks>
    Task<string?> RaiseEvent(int actor, int code, object? content);

    Task<string?> SetProperties(int actor, string changesJson);
    /// <summary>Sets flags; the answer is the refusal (a server-run room's flags are the server's), or null.</summary>
    Task<string?> SetFlags(int actor, bool? isOpen, bool? isVisible);

    /// <summary>The room's match has started (or is filling with bots): the room closes.</summary>
    Task CloseForMatch();

    /// <summary>
    /// The player of <paramref name="request"/> comes back into its seat of the room's running match on a new
    /// connection: a connection still holding that seat is put out, and the new member gets its joined frame,
    /// the whole match and then the live events. Refused with <see cref="RoomErrorCodes.NoMatchToRejoin"/>.
    /// </summary>
    Task<JoinResult> Rejoin(JoinRoomRequest request);

    /// <summary>The least time the player's seat in the room's running match is kept while away; null when it has none.</summary>
    Task<long?> SeatTimeLeft(string userId);

    /// <summary>The room's match is over: a room that emptied while it ran goes now.</summary>
    Task MatchOver();

    /// <summary>
    /// The server at <paramref name="node"/> has gone: the members connected through it leave, and the room
    /// lists itself again, since the lobby may have gone with that server.
    /// </summary>
    Task NodeGone(string node);

    /// <summary>
    /// Does nothing itself: made from the room's own process, the call brings a room the cluster
    /// deactivated there back into service, listed and refreshing its listing again.
    /// </summary>
    Task TakeUp();
}

/// <summary>A chat user's presence, followers and connections.</summary>
[Alias("tavlora.IPresenceGrain")]
public interface IPresenceGrain : IGrainWithStringKey
{
    Task Attach(string connectionId, IChatConnectionObserver observer);
    Task Detach(string connectionId);
    Task SetStatus(int status, string? message);

    // Follow, Unfollow and Deliver interleave: two users following each other or changing status at the
    // same moment call each other's grains, which would otherwise wait on each other.

    /// <summary>Adds a follower; answers the status it may see now.</summary>
    [AlwaysInterleave]
    Task<(int Status, string? Message)> Follow(string followerId);

    [AlwaysInterleave]
    Task Unfollow(string followerId);

    /// <summary>Follows others on behalf of this user; answers their current statuses.</summary>
    Task<(string User, int Status, string? Message)[]> AddFriends(string[] userIds);

    Task RemoveFriends(string[] userIds);

    /// <summary>Pushes a frame to every connection of this user.</summary>
    [AlwaysInterleave]
    Task Deliver(string frame);
}

/// <summary>A public chat channel.</summary>
[Alias("tavlora.IChannelGrain")]
public interface IChannelGrain : IGrainWithStringKey
{
    Task Subscribe(string connectionId, IChatConnectionObserver observer);
    Task Unsubscribe(string connectionId);
    Task Publish(string frame);
}
