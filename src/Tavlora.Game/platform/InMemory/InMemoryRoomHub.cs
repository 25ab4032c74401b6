/*
 * Simulates a room and matchmaking server for several devices in one process. A device calls the
 * internal methods; the hub changes its state at once and sends each affected device a notice
 * through Deliver. Joining by name, at random or by creation all end in Enter, and leaving and
 * disconnecting share LeaveRoomOf. Changes to rooms or connections are followed by PublishLobby,
 * which sends fresh statistics and room lists to the devices in the lobby. Since notices run
 * later, the values they carry are captured before delivery.
 */
namespace Tavlora.Game.Platform.InMemory;

/// <summary>
/// The rooms and lobby behind several <see cref="InMemoryRoomService"/> devices of one process, with the
/// hosted service's semantics: unique room names, matchmaking on lobby-listed properties and maximum
/// players, actor numbers, the master client and its hand-over, and events relayed to the other players
/// in each sender's order, never echoed, never cached. Every notice goes through the addressed device's
/// queue, so a test decides when each device sees it. Not thread-safe: game tests run on one thread.
/// </summary>
public sealed class InMemoryRoomHub
{
    private readonly Func<ServiceAuthValues, string?> authenticate;
    private readonly List<InMemoryRoomService> connected = [];
    private readonly List<InMemoryRoomService> lobby = [];
    /// <summary>
    /// Keyed by room name. A room lives only while it has members: Create enters the creator
    /// straight away, and LeaveRoomOf removes the room with its last member.
    /// </summary>
    private readonly Dictionary<string, HubRoom> rooms = new(StringComparer.Ordinal);
    private long nextRoomOrder;
    private int nextGeneratedName = 1;

    /// <param name="verifyToken">Returns the player id a token was issued to, or null; without it the user id of the authentication values is taken as given.</param>
    public InMemoryRoomHub(Func<string, string?>? verifyToken = null)
    {
        // Picks the identity check once. With a verifier, a null or empty token is refused without
        // calling it; without one, any non-empty user id is accepted.
        authenticate = verifyToken is null
            ? auth => string.IsNullOrEmpty(auth.UserId) ? null : auth.UserId
            : auth => auth.Token is { Length: > 0 } token ? verifyToken(token) : null;
    }

    /// <summary>Names of the rooms that exist, for assertions.</summary>
    public IReadOnlyCollection<string> RoomNames => rooms.Keys;

    /// <summary>Devices connected now.</summary>
    public int ConnectedCount => connected.Count;

    /// <summary>
    /// Returns the authenticated player id, or null when the device is refused, in which case
    /// nothing is registered. The lobby is told because the connected count is part of its
    /// statistics.
    /// </summary>
    internal string? Connect(InMemoryRoomService device, ServiceAuthValues auth)
    {
        var userId = authenticate(auth);
        if (userId is null)
        {
            return null;
        }
        connected.Add(device);
        PublishLobby();
        return userId;
    }

    internal void Disconnect(InMemoryRoomService device)
    {
        // Leaving the room comes first so the remaining members hear of it; removal from the lobby
        // comes before publishing so the departing device gets no further lobby notices.
        LeaveRoomOf(device);
        lobby.Remove(device);
        connected.Remove(device);
        PublishLobby();
    }

    /// <summary>
    /// Joining again adds no second entry, which would double each later lobby notice, but the
    /// device still gets the full set: the confirmation first, then statistics and rooms.
    /// </summary>
    internal void JoinLobby(InMemoryRoomService device)
    {
        if (!lobby.Contains(device))
        {
            lobby.Add(device);
        }
        device.Deliver(d => d.OnJoinedLobby());
        var stats = Statistics();
        var list = Listing();
        device.Deliver(d => d.OnLobbyStatistics(stats));
        device.Deliver(d => d.OnRoomList(list));
    }

    internal void LeaveLobby(InMemoryRoomService device)
    {
        lobby.Remove(device);
        device.Deliver(d => d.OnLeftLobby());
    }

    /// <summary>
    /// A requested name that is taken fails, while a null name is generated and cannot fail. The
    /// two leading flags of OnJoinFailed mark a failed creation and a failed random join; both are
    /// false for a join by name.
    /// </summary>
    internal void Create(InMemoryRoomService device, string? name, RoomOptions options)
    {
        if (name is not null && rooms.ContainsKey(name))
        {
            device.Deliver(d => d.OnJoinFailed(true, false, RoomErrorCodes.RoomNameTaken, "A room named \"" + name + "\" already exists."));
            return;
        }
        // Skips generated names that a device has already chosen itself: if "room-1" exists, the
        // next candidate is "room-2". A free requested name passes straight through.
        while (name is null || rooms.ContainsKey(name))
        {
            name = "room-" + nextGeneratedName++;
        }
        var room = new HubRoom(name, options, nextRoomOrder++);
        rooms[name] = room;
        Enter(room, device, created: true);
    }

    /// <summary>
    /// Checks existence, then open, then space, so a room both closed and full reports closed.
    /// Visibility is not checked: a hidden room can be joined by anyone who knows its name.
    /// </summary>
    internal void Join(InMemoryRoomService device, string name)
    {
        if (!rooms.TryGetValue(name, out var room))
        {
            device.Deliver(d => d.OnJoinFailed(false, false, RoomErrorCodes.RoomNotFound, "Room \"" + name + "\" does not exist."));
            return;
        }
        if (!room.IsOpen)
        {
            device.Deliver(d => d.OnJoinFailed(false, false, RoomErrorCodes.RoomClosed, "Room \"" + name + "\" is closed."));
            return;
        }
        if (room.Members.Count >= room.MaxPlayers)
        {
            device.Deliver(d => d.OnJoinFailed(false, false, RoomErrorCodes.RoomFull, "Room \"" + name + "\" is full."));
            return;
        }
        Enter(room, device, created: false);
    }

    internal void JoinRandom(InMemoryRoomService device, IReadOnlyDictionary<string, object>? expected, int maxPlayers)
    {
        if (FindRandom(expected, maxPlayers) is not { } found)
        {
            device.Deliver(d => d.OnJoinFailed(false, true, RoomErrorCodes.NoMatchFound, "No open room matches."));
            return;
        }
        Enter(found, device, created: false);
    }

    internal void JoinRandomOrCreate(InMemoryRoomService device, IReadOnlyDictionary<string, object>? expected, int maxPlayers, RoomOptions createOptions)
    {
        if (FindRandom(expected, maxPlayers) is { } found)
        {
            Enter(found, device, created: false);
            return;
        }
        // The maxPlayers argument replaces the limit in createOptions, so the new room has the
        // size that was searched for. The null name makes Create generate one.
        Create(device, null, new RoomOptions
        {
            MaxPlayers = maxPlayers,
            IsOpen = createOptions.IsOpen,
            IsVisible = createOptions.IsVisible,
            CustomRoomProperties = new Dictionary<string, object>(createOptions.CustomRoomProperties, StringComparer.Ordinal),
            CustomRoomPropertiesForLobby = [.. createOptions.CustomRoomPropertiesForLobby],
        });
    }

    // Oldest room first, so waiting rooms fill before newer ones.
    private HubRoom? FindRandom(IReadOnlyDictionary<string, object>? expected, int maxPlayers)
    {
        HubRoom? found = null;
        foreach (var room in rooms.Values)
        {
            // Compares Order explicitly because a dictionary does not promise insertion order,
            // least of all after removals. The matcher receives only the lobby-listed properties,
            // not the room's others.
            if (RoomMatching.Matches(room.IsOpen, room.IsVisible, room.Members.Count, room.MaxPlayers, room.ListedProperties(), expected, maxPlayers)
                && (found is null || room.Order < found.Order))
            {
                found = room;
            }
        }
        return found;
    }

    /// <summary>
    /// The device gets its OnLeftRoom even if it was in no room. It does not return to the lobby by
    /// itself; that takes a JoinLobby call.
    /// </summary>
    internal void Leave(InMemoryRoomService device)
    {
        LeaveRoomOf(device);
        device.Deliver(d => d.OnLeftRoom());
        PublishLobby();
    }

    internal void SetProperties(InMemoryRoomService device, IReadOnlyDictionary<string, object?> properties)
    {
        if (RoomOf(device) is not { } room)
        {
            return;
        }
        // A copy, so the notices keep these values even if the caller changes its dictionary
        // before they run.
        var changed = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        foreach (var (key, value) in changed)
        {
            // Null means removal: sending "map" with null deletes "map", and the notice still
            // carries the null so members can delete it too.
            if (value is null)
            {
                room.Properties.Remove(key);
            }
            else
            {
                room.Properties[key] = value;
            }
        }
        // Includes the device that made the change, unlike RaiseEvent, so all members learn the
        // new state in the same way.
        foreach (var member in room.Members)
        {
            member.Device.Deliver(d => d.OnPropertiesChanged(changed));
        }
        PublishLobby();
    }

    /// <summary>
    /// A null argument keeps the current flag, so a device can close a room without touching its
    /// visibility.
    /// </summary>
    internal void SetFlags(InMemoryRoomService device, bool? isOpen, bool? isVisible)
    {
        if (RoomOf(device) is not { } room)
        {
            return;
        }
        room.IsOpen = isOpen ?? room.IsOpen;
        room.IsVisible = isVisible ?? room.IsVisible;
        // Copied to locals because the lambdas run later: closing and reopening before the queue
        // is pumped must give two notices, closed then open, not the final state twice.
        var (open, visible) = (room.IsOpen, room.IsVisible);
        foreach (var member in room.Members)
        {
            member.Device.Deliver(d => d.OnFlags(open, visible));
        }
        PublishLobby();
    }

    internal void RaiseEvent(InMemoryRoomService device, byte code, object? content)
    {
        if (RoomOf(device) is not { } room)
        {
            return;
        }
        // RoomOf has just found the device among these members, so Find cannot return null.
        var sender = room.Members.Find(m => m.Device == device)!.Actor;
        foreach (var member in room.Members)
        {
            if (member.Device != device)
            {
                member.Device.Deliver(d => d.OnEvent(code, content, sender));
            }
        }
    }

    /// <summary>
    /// Puts a device into a room whose admission the caller has already decided; it checks neither
    /// space nor the open flag. Leaving the lobby first keeps the closing PublishLobby from
    /// reaching the device.
    /// </summary>
    private void Enter(HubRoom room, InMemoryRoomService device, bool created)
    {
        lobby.Remove(device);
        // Numbers only rise within a room and are not given out again after a player leaves.
        var actor = room.NextActor++;
        room.Members.Add(new HubMember(actor, device));
        if (room.Members.Count == 1)
        {
            room.Master = actor;
        }
        // Taken after the device was added, so its own entry is in the member list and a creator
        // sees itself as master.
        var snapshot = new RoomSnapshot(
            room.Name,
            room.MaxPlayers,
            room.IsOpen,
            room.IsVisible,
            room.Master,
            actor,
            [.. room.Members.Select(m => (m.Actor, m.Device.AuthenticatedId))],
            new Dictionary<string, object>(room.Properties, StringComparer.Ordinal),
            [.. room.LobbyKeys]);
        device.Deliver(d => d.OnJoinedRoom(snapshot, created));
        var name = device.AuthenticatedId;
        foreach (var member in room.Members)
        {
            if (member.Device != device)
            {
                member.Device.Deliver(d => d.OnPlayerJoined(actor, name));
            }
        }
        PublishLobby();
    }

    /// <summary>
    /// Does not publish to the lobby; callers do that once their own changes are complete.
    /// </summary>
    private void LeaveRoomOf(InMemoryRoomService device)
    {
        if (RoomOf(device) is not { } room)
        {
            return;
        }
        var leaving = room.Members.Find(m => m.Device == device)!;
        room.Members.Remove(leaving);
        if (room.Members.Count == 0)
        {
            // Nobody is left to notify, and the name becomes free for a new room.
            rooms.Remove(room.Name);
            return;
        }
        if (room.Master == leaving.Actor)
        {
            // The lowest number belongs to the member who joined earliest: when master 1 leaves
            // actors 1, 2 and 3, actor 2 takes over.
            room.Master = room.Members.Min(m => m.Actor);
        }
        var master = room.Master;
        foreach (var member in room.Members)
        {
            member.Device.Deliver(d => d.OnPlayerLeft(leaving.Actor, master));
        }
    }

    /// <summary>
    /// Scans the member lists instead of keeping a second index that would have to match them. Null
    /// means the device is in no room, and the callers then skip the room's part of the work.
    /// </summary>
    private HubRoom? RoomOf(InMemoryRoomService device)
    {
        foreach (var room in rooms.Values)
        {
            if (room.Members.Exists(m => m.Device == device))
            {
                return room;
            }
        }
        return null;
    }

    /// <summary>
    /// Counts hidden rooms and their players, which Listing leaves out: three connected devices,
    /// two of them in one hidden room, give 3, 2 and 1 beside an empty list.
    /// </summary>
    private LobbyStatistics Statistics() =>
        new(connected.Count, rooms.Values.Sum(r => r.Members.Count), rooms.Count);

    /// <summary>
    /// Closed rooms stay listed with their open flag false; only hidden ones are dropped. Oldest
    /// first, the order in which random joins prefer them.
    /// </summary>
    private List<RoomInfo> Listing() =>
        [.. rooms.Values.Where(r => r.IsVisible).OrderBy(r => r.Order)
            .Select(r => new RoomInfo(r.Name, r.Members.Count, r.MaxPlayers, r.IsOpen, r.ListedProperties()))];

    /// <summary>
    /// Call it after a change is complete, since the figures are computed here and not when a
    /// notice runs.
    /// </summary>
    private void PublishLobby()
    {
        var stats = Statistics();
        var list = Listing();
        foreach (var device in lobby)
        {
            device.Deliver(d => d.OnLobbyStatistics(stats));
            device.Deliver(d => d.OnRoomList(list));
        }
    }

    private sealed record HubMember(int Actor, InMemoryRoomService Device);

    /// <summary>
    /// Server-side state of one room. Properties and lobby keys are copied from the options, so a
    /// caller reusing its options object does not affect the room. The player limit and lobby keys
    /// stay fixed after creation, while property values and flags can change.
    /// </summary>
    private sealed class HubRoom(string name, RoomOptions options, long order)
    {
        public string Name { get; } = name;
        public long Order { get; } = order;
        public int MaxPlayers { get; } = options.MaxPlayers;
        public bool IsOpen { get; set; } = options.IsOpen;
        public bool IsVisible { get; set; } = options.IsVisible;
        public Dictionary<string, object> Properties { get; } = new(options.CustomRoomProperties, StringComparer.Ordinal);
        public string[] LobbyKeys { get; } = [.. options.CustomRoomPropertiesForLobby];
        public List<HubMember> Members { get; } = [];
        public int NextActor { get; set; } = 1;
        public int Master { get; set; }

        /// <summary>
        /// Builds a new dictionary on each call, so lists already sent keep their old values. A
        /// lobby key without a current value is left out: with keys "mode" and "map" and only
        /// "mode" set, the result holds just "mode".
        /// </summary>
        public Dictionary<string, object> ListedProperties()
        {
            var listed = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var key in LobbyKeys)
            {
                if (Properties.TryGetValue(key, out var value))
                {
                    listed[key] = value;
                }
            }
            return listed;
        }
    }
}
