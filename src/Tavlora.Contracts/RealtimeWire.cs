namespace Tavlora.Contracts;

/// <summary>
/// The room and chat wire contract, shared by the server and the client libraries. Every message is one
/// WebSocket text frame holding a JSON object with an "op" member; docs/protocol.md describes each one,
/// and <see cref="RealtimeJson"/> reads and writes them as the typed messages of <see cref="ClientMessage"/>
/// and <see cref="ServerMessage"/>.
/// </summary>
public static class RealtimeWire
{
    public const string RoomPath = "/rt/room";
    public const string ChatPath = "/rt/chat";

    /// <summary>Largest frame either side accepts, in bytes, unless the server is configured otherwise.</summary>
    public const int DefaultMaxFrameBytes = 16 * 1024;

    /// <summary>How often a client sends "ping" when it has nothing else to send.</summary>
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(1);

    /// <summary>Close status the server uses after refusing authentication.</summary>
    public const int CloseAuthFailed = 4401;

    /// <summary>Close status the server uses after repeated limit violations or garbage.</summary>
    public const int ClosePolicy = 1008;

    /// <summary>Close status of a connection that stayed silent past the heartbeat time-out.</summary>
    public const int CloseTimeout = 4408;

    public static class Ops
    {
        // Both services.
        public const string Auth = "auth";
        public const string AuthOk = "authOk";
        public const string AuthFailed = "authFailed";
        public const string Ping = "ping";
        public const string Pong = "pong";
        public const string Error = "error";

        // Room service, client to server.
        public const string JoinLobby = "joinLobby";
        public const string LeaveLobby = "leaveLobby";
        public const string JoinRandom = "joinRandom";
        public const string JoinRandomOrCreate = "joinRandomOrCreate";
        public const string Create = "create";
        public const string Join = "join";
        public const string Leave = "leave";
        public const string Rejoin = "rejoin";
        public const string SetProps = "setProps";
        public const string SetFlags = "setFlags";
        public const string Event = "ev";

        // Room service, server to client.
        public const string JoinedLobby = "joinedLobby";
        public const string LeftLobby = "leftLobby";
        public const string LobbyStats = "lobbyStats";
        public const string RoomList = "roomList";
        public const string Joined = "joined";
        public const string CreateFailed = "createFailed";
        public const string JoinFailed = "joinFailed";
        public const string JoinRandomFailed = "joinRandomFailed";
        public const string Left = "left";
        public const string PlayerJoined = "playerJoined";
        public const string PlayerLeft = "playerLeft";
        public const string Props = "props";
        public const string Flags = "flags";

        // Chat service.
        public const string Subscribe = "sub";
        public const string Subscribed = "subscribed";
        public const string Unsubscribe = "unsub";
        public const string Unsubscribed = "unsubscribed";
        public const string Publish = "pub";
        public const string ChannelMessage = "chmsg";
        public const string Status = "status";
        public const string AddFriends = "addFriends";
        public const string RemoveFriends = "removeFriends";
        public const string PrivateMessage = "pm";
        public const string Balance = "balance";
    }
}
