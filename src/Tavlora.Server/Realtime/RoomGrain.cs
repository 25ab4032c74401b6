namespace Tavlora.Server.Realtime;

/// <summary>
/// One room. The grain is the room's single lock: joins, leaves, property changes and events are
/// handled one at a time, so every member sees them in the same order, and each member's frames carry
/// a sequence number the gateway uses to keep that order on the socket. Nothing is cached: a member
/// that joins later receives only what happens after its join.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class RoomGrain : Grain, IRoomGrain
{
    private readonly ILogger<RoomGrain> logger;
    private readonly List<Member> members = [];
    private readonly Dictionary<string, object> properties = new(StringComparer.Ordinal);
    private string[] lobbyKeys = [];
    private string lobbyKey = "";
    private string name = "";
    private bool created;
    private int maxPlayers;
    private bool isOpen;
    private bool isVisible;
    private int master;
    private int nextActor = 1;
    private long seatsTaken;
    private bool everCreated;
    private IGrainTimer? idleCheck;

    public RoomGrain(ILogger<RoomGrain> logger)
    {
        this.logger = logger;
    }

    public async Task<JoinResult> Create(CreateRoomRequest request)
    {
        if (created)
        {
            return new JoinResult(RoomErrorCodes.RoomNameTaken, "A room named \"" + request.Name + "\" already exists.", 0, null);
        }
        var props = RealtimeJson.ReadProperties(request.PropertiesJson);
        created = true;
        everCreated = true;
        lobbyKey = request.LobbyKey;
        name = request.Name;
        maxPlayers = request.MaxPlayers;
        isOpen = request.IsOpen;
        isVisible = request.IsVisible;
        lobbyKeys = request.LobbyProperties;
        nextActor = 1;
        properties.Clear();
        foreach (var (key, value) in props)
        {
            if (value is not null)
            {
                properties[key] = value;
            }
        }
        var result = Enter(request.UserId, request.Observer, request.MemberKey, creating: true);
        logger.LogInformation("Room {Room} created by {Player}, max {MaxPlayers}", name, request.UserId, maxPlayers);
        await PublishSummary();
        return result;
    }

    public async Task<JoinResult> Join(JoinRoomRequest request)
    {
        if (!created || request.LobbyKey != lobbyKey)
        {
            ScheduleIdleCheck();
            return new JoinResult(RoomErrorCodes.RoomNotFound, "Room \"" + RoomNameOfKey() + "\" does not exist.", 0, null);
        }
        if (!isOpen)
        {
            return new JoinResult(RoomErrorCodes.RoomClosed, "Room \"" + name + "\" is closed.", 0, null);
        }
        if (members.Count >= maxPlayers)
        {
            return new JoinResult(RoomErrorCodes.RoomFull, "Room \"" + name + "\" is full.", 0, null);
        }
        var result = Enter(request.UserId, request.Observer, request.MemberKey, creating: false);
        await PublishSummary();
        return result;
    }

    public async Task<JoinResult> TakeSeat(CreateRoomRequest? createAs, JoinRoomRequest join)
    {
        seatsTaken++;
        // A room that existed and emptied is not made again from an old assignment: its name left the lobby.
        if (!created && createAs is not null && !everCreated)
        {
            return await Create(createAs);
        }
        var result = await Join(join);
        if (!result.Ok && created)
        {
            // The lobby counts the seat until the room says it is settled.
            await PublishSummary();
        }
        return result;
    }

    public async Task Leave(int actor)
    {
        var leaving = members.Find(m => m.Actor == actor);
        if (leaving is null)
        {
            return;
        }
        members.Remove(leaving);
        if (members.Count == 0)
        {
            logger.LogInformation("Room {Room} closed: last player {Player} left", name, leaving.UserId);
            created = false;
            properties.Clear();
            await Lobby().RemoveRoom(name);
            ScheduleIdleCheck();
            return;
        }
        if (master == actor)
        {
            master = members.Min(m => m.Actor);
        }
        SendToAll(RealtimeJson.Write(new PlayerLeftNotice(actor, master)));
        await PublishSummary();
    }

    public Task RaiseEvent(int actor, int code, object? content)
    {
        if (members.Find(m => m.Actor == actor) is null || !RoomValues.IsValidEventContent(content))
        {
            return Task.CompletedTask;
        }
        // Serialized once for every receiver.
        var frame = RealtimeJson.Write(new EventNotice(code, actor, content));
        foreach (var member in members)
        {
            if (member.Actor != actor)
            {
                member.Send(frame);
            }
        }
        return Task.CompletedTask;
    }

    public async Task<string?> SetProperties(int actor, string changesJson)
    {
        if (members.Find(m => m.Actor == actor) is null)
        {
            return "Not in this room.";
        }
        var changes = RealtimeJson.ReadProperties(changesJson);
        var merged = new Dictionary<string, object?>(properties.ToDictionary(p => p.Key, p => (object?)p.Value), StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            merged[key] = value;
        }
        if (merged.Count(p => p.Value is not null) > RoomOptionsCheck.MaxProperties)
        {
            return "A room holds at most " + RoomOptionsCheck.MaxProperties + " properties.";
        }
        var listedChanged = false;
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                properties.Remove(key);
            }
            else
            {
                properties[key] = value;
            }
            listedChanged |= lobbyKeys.Contains(key);
        }
        SendToAll(RealtimeJson.Write(new PropsNotice(changes)));
        if (listedChanged)
        {
            await PublishSummary();
        }
        return null;
    }

    public async Task SetFlags(int actor, bool? open, bool? visible)
    {
        if (members.Find(m => m.Actor == actor) is null)
        {
            return;
        }
        isOpen = open ?? isOpen;
        isVisible = visible ?? isVisible;
        SendToAll(RealtimeJson.Write(new FlagsNotice(isOpen, isVisible)));
        await PublishSummary();
    }

    private JoinResult Enter(string userId, IRoomConnectionObserver observer, long memberKey, bool creating)
    {
        var actor = nextActor++;
        var member = new Member(actor, userId, observer, memberKey);
        if (members.Count == 0)
        {
            master = actor;
        }
        SendToAll(RealtimeJson.Write(new PlayerJoinedNotice(actor, userId)));
        members.Add(member);

        var joined = new JoinedNotice(
            creating,
            name,
            maxPlayers,
            isOpen,
            isVisible,
            master,
            actor,
            [.. members.Select(m => new RoomMember(m.Actor, m.UserId))],
            properties.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal),
            lobbyKeys);
        return new JoinResult(0, "", actor, RealtimeJson.Write(joined));
    }

    private void SendToAll(string frame)
    {
        foreach (var member in members)
        {
            member.Send(frame);
        }
    }

    private Task PublishSummary()
    {
        var listed = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in lobbyKeys)
        {
            if (properties.TryGetValue(key, out var value))
            {
                listed[key] = value;
            }
        }
        var summary = new RoomSummary(name, members.Count, maxPlayers, isOpen, isVisible, RealtimeJson.WriteProperties(listed), 0, seatsTaken);
        return Lobby().UpdateRoom(summary);
    }

    // An empty room goes away later rather than at once, so a creation under the same name that
    // arrives meanwhile is served by this activation instead of racing its deactivation.
    private void ScheduleIdleCheck()
    {
        idleCheck?.Dispose();
        idleCheck = this.RegisterGrainTimer(() =>
        {
            if (!created && members.Count == 0)
            {
                DeactivateOnIdle();
            }
            return Task.CompletedTask;
        }, TimeSpan.FromSeconds(30), Timeout.InfiniteTimeSpan);
    }

    private ILobbyGrain Lobby() => GrainFactory.GetGrain<ILobbyGrain>(lobbyKey);

    private string RoomNameOfKey()
    {
        var key = this.GetPrimaryKeyString();
        var cut = key.IndexOf(RealtimeKeys.Separator, StringComparison.Ordinal);
        return cut < 0 ? key : key[(cut + 1)..];
    }

    private sealed class Member(int actor, string userId, IRoomConnectionObserver observer, long memberKey)
    {
        private long seq;

        public int Actor { get; } = actor;
        public string UserId { get; } = userId;

        public void Send(string frame) => observer.RoomFrame(memberKey, ++seq, frame).Ignore();
    }
}

/// <summary>How grain keys are formed from application, version and names.</summary>
public static class RealtimeKeys
{
    /// <summary>Never part of a valid name, application id or version (control characters are refused).</summary>
    public const char Separator = '\u001f';

    public static string Lobby(string appId, string appVersion) => appId + Separator + appVersion;

    public static string Room(string lobbyKey, string roomName) => lobbyKey.Replace(Separator, '\u001e') + Separator + roomName;

    public static string Presence(string appId, string userId) => appId + Separator + userId;

    public static string Channel(string appId, string channel) => appId + Separator + channel;
}
