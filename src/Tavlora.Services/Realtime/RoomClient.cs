using System.Text.Json.Nodes;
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
    private int generation;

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
        if (State != RoomClientState.Disconnected || connection is not null)
        {
            return false;
        }
        State = RoomClientState.Connecting;
        var mine = ++generation;
        var c = new RealtimeConnection(queue, () => KeepAliveInBackground);
        connection = c;
        c.Authenticated += id => Post(mine, () => NoticeConnected(id));
        c.FrameReceived += frame => Post(mine, () => Apply(frame));
        c.Ended += cause => Post(mine, () =>
        {
            connection = null;
            NoticeDisconnected(cause);
        });
        c.Start(RealtimeConnection.ServiceUri(settings.ServerAddress, RealtimeWire.RoomPath), settings, auth);
        return true;
    }

    public override void Disconnect()
    {
        connection?.Close();
    }

    public override bool JoinLobby()
    {
        if (connection is null || State != RoomClientState.ConnectedToMaster)
        {
            return false;
        }
        State = RoomClientState.JoiningLobby;
        connection.Send(RealtimeWire.Message(RealtimeWire.Ops.JoinLobby));
        return true;
    }

    public override bool LeaveLobby()
    {
        if (connection is null || State != RoomClientState.InLobby)
        {
            return false;
        }
        connection.Send(RealtimeWire.Message(RealtimeWire.Ops.LeaveLobby));
        return true;
    }

    public override bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers)
    {
        if (!CanJoin() || (expectedProperties is not null && RoomOptionsCheck.PropertiesProblem(expectedProperties) is not null))
        {
            return false;
        }
        var m = RealtimeWire.Message(RealtimeWire.Ops.JoinRandom);
        m["expected"] = RealtimeWire.PropertiesToNode(expectedProperties ?? new Dictionary<string, object>());
        m["maxPlayers"] = expectedMaxPlayers;
        State = RoomClientState.Joining;
        connection!.Send(m);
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
        var m = RealtimeWire.Message(RealtimeWire.Ops.Create);
        m["name"] = roomName;
        m["maxPlayers"] = options.MaxPlayers;
        m["isOpen"] = options.IsOpen;
        m["isVisible"] = options.IsVisible;
        m["props"] = RealtimeWire.PropertiesToNode(options.CustomRoomProperties);
        m["lobbyProps"] = RealtimeWire.StringsToNode(options.CustomRoomPropertiesForLobby);
        connection!.Send(m);
        return true;
    }

    public override bool JoinRoom(string roomName)
    {
        if (!CanJoin() || string.IsNullOrEmpty(roomName))
        {
            return false;
        }
        var m = RealtimeWire.Message(RealtimeWire.Ops.Join);
        m["name"] = roomName;
        State = RoomClientState.Joining;
        connection!.Send(m);
        return true;
    }

    public override bool LeaveRoom()
    {
        if (connection is null || State != RoomClientState.InRoom)
        {
            return false;
        }
        State = RoomClientState.Leaving;
        connection.Send(RealtimeWire.Message(RealtimeWire.Ops.Leave));
        return true;
    }

    public override bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (connection is null || !InRoom || properties.Count == 0 || RoomOptionsCheck.PropertiesProblem(properties) is not null)
        {
            return false;
        }
        var m = RealtimeWire.Message(RealtimeWire.Ops.SetProps);
        m["props"] = RealtimeWire.PropertiesToNode(properties);
        connection.Send(m);
        return true;
    }

    public override bool SetRoomOpen(bool isOpen) => SendFlags("isOpen", isOpen);

    public override bool SetRoomVisible(bool isVisible) => SendFlags("isVisible", isVisible);

    public override bool RaiseEvent(byte eventCode, object? content)
    {
        if (connection is null || !InRoom || !IsValidEventContent(content))
        {
            return false;
        }
        var m = RealtimeWire.Message(RealtimeWire.Ops.Event);
        m["c"] = eventCode;
        m["d"] = RealtimeWire.ToNode(content);
        connection.Send(m);
        return true;
    }

    private bool SendFlags(string flag, bool value)
    {
        if (connection is null || !InRoom)
        {
            return false;
        }
        var m = RealtimeWire.Message(RealtimeWire.Ops.SetFlags);
        m[flag] = value;
        connection.Send(m);
        return true;
    }

    private bool CanJoin() => connection is not null && State is RoomClientState.ConnectedToMaster or RoomClientState.InLobby;

    // Frames of an earlier connection are dropped: after a reconnect they describe nothing that exists.
    private void Post(int of, Action action) => queue.Post(() =>
    {
        if (of == generation)
        {
            action();
        }
    });

    private void Apply(JsonObject f)
    {
        switch (RealtimeWire.GetString(f, "op"))
        {
            case RealtimeWire.Ops.JoinedLobby:
                NoticeJoinedLobby();
                break;
            case RealtimeWire.Ops.LeftLobby:
                NoticeLeftLobby();
                break;
            case RealtimeWire.Ops.LobbyStats:
                NoticeLobbyStatistics(new LobbyStatistics(
                    RealtimeWire.GetInt(f, "players") ?? 0,
                    RealtimeWire.GetInt(f, "inRooms") ?? 0,
                    RealtimeWire.GetInt(f, "rooms") ?? 0));
                break;
            case RealtimeWire.Ops.RoomList:
                NoticeRoomList(ReadRoomList(f));
                break;
            case RealtimeWire.Ops.Joined:
                NoticeJoinedRoom(ReadSnapshot(f), RealtimeWire.GetBool(f, "created") ?? false);
                break;
            case RealtimeWire.Ops.CreateFailed:
                NoticeJoinFailed(RoomOperation.Create, Code(f), Msg(f));
                break;
            case RealtimeWire.Ops.JoinFailed:
                NoticeJoinFailed(RoomOperation.Join, Code(f), Msg(f));
                break;
            case RealtimeWire.Ops.JoinRandomFailed:
                NoticeJoinFailed(RoomOperation.JoinRandom, Code(f), Msg(f));
                break;
            case RealtimeWire.Ops.Left:
                NoticeLeftRoom();
                break;
            case RealtimeWire.Ops.PlayerJoined:
                NoticePlayerJoined(RealtimeWire.GetInt(f, "actor") ?? 0, RealtimeWire.GetString(f, "name") ?? "");
                break;
            case RealtimeWire.Ops.PlayerLeft:
                NoticePlayerLeft(RealtimeWire.GetInt(f, "actor") ?? 0, RealtimeWire.GetInt(f, "master") ?? 0);
                break;
            case RealtimeWire.Ops.Props:
                if (RealtimeWire.TryReadProperties(f["props"], out var changed))
                {
                    NoticePropertiesChanged(changed);
                }
                break;
            case RealtimeWire.Ops.Flags:
                NoticeFlags(RealtimeWire.GetBool(f, "isOpen") ?? true, RealtimeWire.GetBool(f, "isVisible") ?? true);
                break;
            case RealtimeWire.Ops.Event:
                if (RealtimeWire.GetInt(f, "c") is { } code and >= 0 and <= 255 && RealtimeWire.TryReadEventContent(f["d"], out var content))
                {
                    NoticeEvent((byte)code, content, RealtimeWire.GetInt(f, "s") ?? 0);
                }
                break;
            case RealtimeWire.Ops.Error:
                // Refusals of requests that have no failure notice of their own (a property change, an
                // event outside a room): nothing in the game waits for them.
                break;
        }
    }

    private static int Code(JsonObject f) => RealtimeWire.GetInt(f, "code") ?? RoomErrorCodes.ServerError;

    private static string Msg(JsonObject f) => RealtimeWire.GetString(f, "msg") ?? "";

    private static List<RoomInfo> ReadRoomList(JsonObject f)
    {
        var rooms = new List<RoomInfo>();
        if (f["rooms"] is not JsonArray list)
        {
            return rooms;
        }
        foreach (var item in list.OfType<JsonObject>())
        {
            RealtimeWire.TryReadProperties(item["props"], out var props);
            rooms.Add(new RoomInfo(
                RealtimeWire.GetString(item, "name") ?? "",
                RealtimeWire.GetInt(item, "players") ?? 0,
                RealtimeWire.GetInt(item, "maxPlayers") ?? 0,
                RealtimeWire.GetBool(item, "isOpen") ?? false,
                NonNull(props)));
        }
        return rooms;
    }

    private static RoomSnapshot ReadSnapshot(JsonObject f)
    {
        var players = new List<(int, string)>();
        if (f["players"] is JsonArray list)
        {
            foreach (var p in list.OfType<JsonObject>())
            {
                players.Add((RealtimeWire.GetInt(p, "actor") ?? 0, RealtimeWire.GetString(p, "name") ?? ""));
            }
        }
        RealtimeWire.TryReadProperties(f["props"], out var props);
        RealtimeWire.TryReadStrings(f["lobbyProps"], out var lobbyProps);
        return new RoomSnapshot(
            RealtimeWire.GetString(f, "name") ?? "",
            RealtimeWire.GetInt(f, "maxPlayers") ?? 0,
            RealtimeWire.GetBool(f, "isOpen") ?? true,
            RealtimeWire.GetBool(f, "isVisible") ?? true,
            RealtimeWire.GetInt(f, "master") ?? 0,
            RealtimeWire.GetInt(f, "actor") ?? 0,
            players,
            NonNull(props),
            lobbyProps);
    }

    private static Dictionary<string, object> NonNull(Dictionary<string, object?> props) =>
        props.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal);
}
