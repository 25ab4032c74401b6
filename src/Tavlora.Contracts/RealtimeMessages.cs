using System.Text.Json.Serialization;

namespace Tavlora.Contracts;

// One record per op, in both directions. The "op" member is the type discriminator; RealtimeJson reads
// and writes them. Members a client may leave out or get wrong are nullable on the requests, so the
// server can answer a missing or mistyped member with the op's own refusal.

/// <summary>A message from a client to the room or chat service.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "op")]
[JsonDerivedType(typeof(AuthRequest), RealtimeWire.Ops.Auth)]
[JsonDerivedType(typeof(PingRequest), RealtimeWire.Ops.Ping)]
[JsonDerivedType(typeof(JoinLobbyRequest), RealtimeWire.Ops.JoinLobby)]
[JsonDerivedType(typeof(LeaveLobbyRequest), RealtimeWire.Ops.LeaveLobby)]
[JsonDerivedType(typeof(JoinRandomRequest), RealtimeWire.Ops.JoinRandom)]
[JsonDerivedType(typeof(JoinRandomOrCreateRequest), RealtimeWire.Ops.JoinRandomOrCreate)]
[JsonDerivedType(typeof(CreateRequest), RealtimeWire.Ops.Create)]
[JsonDerivedType(typeof(JoinRequest), RealtimeWire.Ops.Join)]
[JsonDerivedType(typeof(LeaveRequest), RealtimeWire.Ops.Leave)]
[JsonDerivedType(typeof(RejoinRequest), RealtimeWire.Ops.Rejoin)]
[JsonDerivedType(typeof(SetPropsRequest), RealtimeWire.Ops.SetProps)]
[JsonDerivedType(typeof(SetFlagsRequest), RealtimeWire.Ops.SetFlags)]
[JsonDerivedType(typeof(RaiseEventRequest), RealtimeWire.Ops.Event)]
[JsonDerivedType(typeof(SubscribeRequest), RealtimeWire.Ops.Subscribe)]
[JsonDerivedType(typeof(UnsubscribeRequest), RealtimeWire.Ops.Unsubscribe)]
[JsonDerivedType(typeof(PublishRequest), RealtimeWire.Ops.Publish)]
[JsonDerivedType(typeof(SetStatusRequest), RealtimeWire.Ops.Status)]
[JsonDerivedType(typeof(AddFriendsRequest), RealtimeWire.Ops.AddFriends)]
[JsonDerivedType(typeof(RemoveFriendsRequest), RealtimeWire.Ops.RemoveFriends)]
[JsonDerivedType(typeof(PrivateMessageRequest), RealtimeWire.Ops.PrivateMessage)]
public abstract record ClientMessage;

/// <summary>A message from the room or chat service to a client.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "op")]
[JsonDerivedType(typeof(AuthOkNotice), RealtimeWire.Ops.AuthOk)]
[JsonDerivedType(typeof(AuthFailedNotice), RealtimeWire.Ops.AuthFailed)]
[JsonDerivedType(typeof(PongNotice), RealtimeWire.Ops.Pong)]
[JsonDerivedType(typeof(ErrorNotice), RealtimeWire.Ops.Error)]
[JsonDerivedType(typeof(JoinedLobbyNotice), RealtimeWire.Ops.JoinedLobby)]
[JsonDerivedType(typeof(LeftLobbyNotice), RealtimeWire.Ops.LeftLobby)]
[JsonDerivedType(typeof(LobbyStatsNotice), RealtimeWire.Ops.LobbyStats)]
[JsonDerivedType(typeof(RoomListNotice), RealtimeWire.Ops.RoomList)]
[JsonDerivedType(typeof(JoinedNotice), RealtimeWire.Ops.Joined)]
[JsonDerivedType(typeof(CreateFailedNotice), RealtimeWire.Ops.CreateFailed)]
[JsonDerivedType(typeof(JoinFailedNotice), RealtimeWire.Ops.JoinFailed)]
[JsonDerivedType(typeof(JoinRandomFailedNotice), RealtimeWire.Ops.JoinRandomFailed)]
[JsonDerivedType(typeof(LeftNotice), RealtimeWire.Ops.Left)]
[JsonDerivedType(typeof(PlayerJoinedNotice), RealtimeWire.Ops.PlayerJoined)]
[JsonDerivedType(typeof(PlayerLeftNotice), RealtimeWire.Ops.PlayerLeft)]
[JsonDerivedType(typeof(PropsNotice), RealtimeWire.Ops.Props)]
[JsonDerivedType(typeof(FlagsNotice), RealtimeWire.Ops.Flags)]
[JsonDerivedType(typeof(EventNotice), RealtimeWire.Ops.Event)]
[JsonDerivedType(typeof(SubscribedNotice), RealtimeWire.Ops.Subscribed)]
[JsonDerivedType(typeof(UnsubscribedNotice), RealtimeWire.Ops.Unsubscribed)]
[JsonDerivedType(typeof(ChannelMessageNotice), RealtimeWire.Ops.ChannelMessage)]
[JsonDerivedType(typeof(StatusNotice), RealtimeWire.Ops.Status)]
[JsonDerivedType(typeof(PrivateMessageNotice), RealtimeWire.Ops.PrivateMessage)]
[JsonDerivedType(typeof(BalanceNotice), RealtimeWire.Ops.Balance)]
public abstract record ServerMessage;

// Both services, client to server.

/// <summary>The first message of every connection.</summary>
public sealed record AuthRequest(
    [property: JsonPropertyName("token")] string? Token,
    [property: JsonPropertyName("appId")] string? AppId,
    [property: JsonPropertyName("appVersion")] string? AppVersion,
    [property: JsonPropertyName("userId")] string? UserId) : ClientMessage;

public sealed record PingRequest : ClientMessage;

// Room service, client to server.

public sealed record JoinLobbyRequest : ClientMessage;

public sealed record LeaveLobbyRequest : ClientMessage;

/// <param name="Expected">Properties a room's lobby-listed ones must equal; null or empty matches any room.</param>
/// <param name="MaxPlayers">0 or null: any size; else the room's maximum.</param>
public sealed record JoinRandomRequest(
    [property: JsonPropertyName("expected"), JsonConverter(typeof(RoomPropertiesConverter))] Dictionary<string, object?>? Expected,
    [property: JsonPropertyName("maxPlayers")] int? MaxPlayers) : ClientMessage;

/// <summary>
/// Joins the room <see cref="JoinRandomRequest"/> would pick, or when none has a seat creates one (named
/// by the server, with <see cref="MaxPlayers"/> seats and these options), as one step of the lobby.
/// </summary>
/// <param name="MaxPlayers">1 to 16: the maximum a room must have, and the new room's maximum.</param>
public sealed record JoinRandomOrCreateRequest(
    [property: JsonPropertyName("expected"), JsonConverter(typeof(RoomPropertiesConverter))] Dictionary<string, object?>? Expected,
    [property: JsonPropertyName("maxPlayers")] int? MaxPlayers,
    [property: JsonPropertyName("isOpen")] bool? IsOpen,
    [property: JsonPropertyName("isVisible")] bool? IsVisible,
    [property: JsonPropertyName("props"), JsonConverter(typeof(RoomPropertiesConverter))] Dictionary<string, object?>? Props,
    [property: JsonPropertyName("lobbyProps")] string[]? LobbyProps) : ClientMessage;

/// <param name="Name">Null lets the server choose a unique name.</param>
public sealed record CreateRequest(
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("maxPlayers")] int? MaxPlayers,
    [property: JsonPropertyName("isOpen")] bool? IsOpen,
    [property: JsonPropertyName("isVisible")] bool? IsVisible,
    [property: JsonPropertyName("props"), JsonConverter(typeof(RoomPropertiesConverter))] Dictionary<string, object?>? Props,
    [property: JsonPropertyName("lobbyProps")] string[]? LobbyProps) : ClientMessage;

public sealed record JoinRequest([property: JsonPropertyName("name")] string? Name) : ClientMessage;

public sealed record LeaveRequest : ClientMessage;

/// <summary>
/// Back into the running server-run match this account holds a seat in, on this connection (after a drop,
/// a crash or a restart of the game). Answered as a join (<c>joined</c>, or <c>joinFailed</c> with
/// <see cref="RoomErrorCodes.NoMatchToRejoin"/>), then the whole match (event <c>188</c>) and the live events.
/// </summary>
/// <param name="Name">The room, when the device knows it; null lets the server find it.</param>
public sealed record RejoinRequest([property: JsonPropertyName("name")] string? Name) : ClientMessage;

/// <param name="Props">Changed properties; a null value removes one.</param>
public sealed record SetPropsRequest(
    [property: JsonPropertyName("props"), JsonConverter(typeof(RoomPropertiesConverter))] Dictionary<string, object?>? Props) : ClientMessage;

/// <summary>Either flag or both; a flag left out stays as it is.</summary>
public sealed record SetFlagsRequest(
    [property: JsonPropertyName("isOpen"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? IsOpen,
    [property: JsonPropertyName("isVisible"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? IsVisible) : ClientMessage;

/// <param name="Code">Event code 0 to 255.</param>
/// <param name="Content">Null, an int or a string.</param>
public sealed record RaiseEventRequest(
    [property: JsonPropertyName("c")] int? Code,
    [property: JsonPropertyName("d"), JsonConverter(typeof(EventContentConverter))] object? Content) : ClientMessage;

// Chat service, client to server.

public sealed record SubscribeRequest([property: JsonPropertyName("channels")] string[]? Channels) : ClientMessage;

public sealed record UnsubscribeRequest([property: JsonPropertyName("channels")] string[]? Channels) : ClientMessage;

public sealed record PublishRequest(
    [property: JsonPropertyName("channel")] string? Channel,
    [property: JsonPropertyName("msg")] string? Message) : ClientMessage;

public sealed record SetStatusRequest(
    [property: JsonPropertyName("status")] int? Status,
    [property: JsonPropertyName("msg")] string? Message) : ClientMessage;

public sealed record AddFriendsRequest([property: JsonPropertyName("users")] string[]? Users) : ClientMessage;

public sealed record RemoveFriendsRequest([property: JsonPropertyName("users")] string[]? Users) : ClientMessage;

public sealed record PrivateMessageRequest(
    [property: JsonPropertyName("to")] string? To,
    [property: JsonPropertyName("msg")] string? Message) : ClientMessage;

// Both services, server to client.

public sealed record AuthOkNotice([property: JsonPropertyName("userId")] string UserId) : ServerMessage;

public sealed record AuthFailedNotice(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("msg")] string Message) : ServerMessage;

public sealed record PongNotice : ServerMessage;

/// <summary>A refused message; <see cref="Code"/> is one of <see cref="RoomErrorCodes"/>.</summary>
public sealed record ErrorNotice(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("msg")] string Message) : ServerMessage;

// Room service, server to client.

public sealed record JoinedLobbyNotice : ServerMessage;

public sealed record LeftLobbyNotice : ServerMessage;

/// <param name="Players">Connections of this application id and version.</param>
/// <param name="InRooms">Of these, the ones in rooms.</param>
/// <param name="Rooms">Rooms that exist.</param>
public sealed record LobbyStatsNotice(
    [property: JsonPropertyName("players")] int Players,
    [property: JsonPropertyName("inRooms")] int InRooms,
    [property: JsonPropertyName("rooms")] int Rooms) : ServerMessage;

/// <summary>Every visible room, oldest first; always the whole list.</summary>
public sealed record RoomListNotice([property: JsonPropertyName("rooms")] RoomListEntry[] Rooms) : ServerMessage;

/// <param name="Props">Only the lobby-listed properties.</param>
public sealed record RoomListEntry(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("players")] int Players,
    [property: JsonPropertyName("maxPlayers")] int MaxPlayers,
    [property: JsonPropertyName("isOpen")] bool IsOpen,
    [property: JsonPropertyName("props"), JsonConverter(typeof(RoomPropertiesConverter))] Dictionary<string, object?>? Props);

/// <summary>The room as it stands when the receiver enters it.</summary>
/// <param name="Master">The master client's actor number.</param>
/// <param name="Actor">The receiver's own actor number.</param>
/// <param name="Players">Everyone, the receiver included, by actor number.</param>
/// <param name="Props">All custom properties.</param>
public sealed record JoinedNotice(
    [property: JsonPropertyName("created")] bool Created,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("maxPlayers")] int MaxPlayers,
    [property: JsonPropertyName("isOpen")] bool IsOpen,
    [property: JsonPropertyName("isVisible")] bool IsVisible,
    [property: JsonPropertyName("master")] int Master,
    [property: JsonPropertyName("actor")] int Actor,
    [property: JsonPropertyName("players")] RoomMember[] Players,
    [property: JsonPropertyName("props"), JsonConverter(typeof(RoomPropertiesConverter))] Dictionary<string, object?>? Props,
    [property: JsonPropertyName("lobbyProps")] string[] LobbyProps) : ServerMessage;

/// <summary>A player of a room: its actor number and its name (the authenticated player id).</summary>
public sealed record RoomMember(
    [property: JsonPropertyName("actor")] int Actor,
    [property: JsonPropertyName("name")] string Name);

public sealed record CreateFailedNotice(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("msg")] string Message) : ServerMessage;

/// <summary>A join refused; with code <see cref="RoomErrorCodes.RoomElsewhere"/> it names the server of the room and the room.</summary>
public sealed record JoinFailedNotice(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("msg")] string Message,
    [property: JsonPropertyName("address"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Address = null,
    [property: JsonPropertyName("room"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Room = null) : ServerMessage;

/// <summary>A search that found no seat here; with code <see cref="RoomErrorCodes.RoomElsewhere"/> it names the server of the room it found and the room.</summary>
public sealed record JoinRandomFailedNotice(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("msg")] string Message,
    [property: JsonPropertyName("address"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Address = null,
    [property: JsonPropertyName("room"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Room = null) : ServerMessage;

public sealed record LeftNotice : ServerMessage;

public sealed record PlayerJoinedNotice(
    [property: JsonPropertyName("actor")] int Actor,
    [property: JsonPropertyName("name")] string Name) : ServerMessage;

/// <param name="Master">The master client after the departure.</param>
public sealed record PlayerLeftNotice(
    [property: JsonPropertyName("actor")] int Actor,
    [property: JsonPropertyName("master")] int Master) : ServerMessage;

/// <param name="Props">Changed properties; a null value means removed.</param>
public sealed record PropsNotice(
    [property: JsonPropertyName("props"), JsonConverter(typeof(RoomPropertiesConverter))] Dictionary<string, object?>? Props) : ServerMessage;

public sealed record FlagsNotice(
    [property: JsonPropertyName("isOpen")] bool IsOpen,
    [property: JsonPropertyName("isVisible")] bool IsVisible) : ServerMessage;

/// <param name="Sender">The sender's actor number, stamped by the server.</param>
/// <param name="Content">Null, an int or a string.</param>
public sealed record EventNotice(
    [property: JsonPropertyName("c")] int Code,
    [property: JsonPropertyName("s")] int Sender,
    [property: JsonPropertyName("d"), JsonConverter(typeof(EventContentConverter))] object? Content) : ServerMessage;

// Chat service, server to client.

/// <param name="Results">One per channel: false past the subscription limit.</param>
public sealed record SubscribedNotice(
    [property: JsonPropertyName("channels")] string[] Channels,
    [property: JsonPropertyName("results")] bool[] Results) : ServerMessage;

public sealed record UnsubscribedNotice([property: JsonPropertyName("channels")] string[] Channels) : ServerMessage;

public sealed record ChannelMessageNotice(
    [property: JsonPropertyName("channel")] string Channel,
    [property: JsonPropertyName("sender")] string Sender,
    [property: JsonPropertyName("msg")] string Message) : ServerMessage;

/// <param name="Message">Null when the user gave none.</param>
public sealed record StatusNotice(
    [property: JsonPropertyName("user")] string User,
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("msg")] string? Message) : ServerMessage;

public sealed record PrivateMessageNotice(
    [property: JsonPropertyName("sender")] string Sender,
    [property: JsonPropertyName("to")] string To,
    [property: JsonPropertyName("msg")] string Message) : ServerMessage;

/// <summary>
/// The signed-in player's coin balance changed (on this device or another); pushed on the chat connection.
/// <see cref="Version"/> grows with every change, so an older notice arriving late is recognised.
/// </summary>
public sealed record BalanceNotice(
    [property: JsonPropertyName("coins")] long Coins,
    [property: JsonPropertyName("version")] long Version) : ServerMessage;
