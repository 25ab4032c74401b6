namespace Tavlora.Server.Realtime;

/// <summary>
/// The default lobby of one application version: counts connected players, holds every room's name
/// (which makes names unique), lists visible rooms with their lobby-listed properties and answers random
/// joins. Rooms are indexed by their match key (the listed "m") so a search looks only at its own table.
/// Snapshots are pushed to lobby members at most once per push interval, and only when something changed.
/// The lobby knows the server each room lives on: searches prefer rooms on the searcher's own server, and
/// the rooms of a server that has gone leave the lobby with it. When the lobby's own server goes, the
/// lobby starts over on a living one and the rooms and connections that remain announce themselves again.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
[Orleans.Placement.PreferLocalPlacement]
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private const string MatchKey = "m";
    private readonly ServerOptions options;
    // Connected players by connection id, with the server each is connected to.
    private Dictionary<string, string> connections = new(StringComparer.Ordinal);
    private Dictionary<string, Entry> rooms = new(StringComparer.Ordinal);
    private Dictionary<string, HashSet<string>> byMatchKey = new(StringComparer.Ordinal);
    private Dictionary<string, IRoomConnectionObserver> subscribers = new(StringComparer.Ordinal);
    private Dictionary<string, Seats> seats = new(StringComparer.Ordinal);
    // Names of the rooms each account is master of (or has reserved), for the one-waiting-room rule.
    private readonly Dictionary<string, HashSet<string>> byMaster = new(StringComparer.Ordinal);
    // Accounts whose full room did not start in time, until when searches skip their rooms.
    private readonly Dictionary<string, long> stalledUntil = new(StringComparer.Ordinal);

    /// <summary>How long searches skip the rooms of a master whose full room did not start.</summary>
    private static readonly TimeSpan StallPenalty = TimeSpan.FromMinutes(2);
    private readonly TimeProvider time;
    private readonly ClusterNodes cluster;
    private readonly RealtimeNode node;
    private int goneSeen;
    private long version;
    private long pushedVersion;
    private long reservations;

    /// <summary>How long a seat handed to a search counts when its room never hears of it.</summary>
    private static readonly TimeSpan SeatHold = TimeSpan.FromSeconds(10);

    public LobbyGrain(ServerOptions options, TimeProvider time, ClusterNodes cluster, RealtimeNode node)
    {
        this.options = options;
        this.time = time;
        this.cluster = cluster;
        this.node = node;
    }

    private string ParkingKey => "lobby" + RealtimeKeys.Separator + this.GetPrimaryKeyString();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (node.TakeParked(ParkingKey) is Held held)
        {
            // This process held the lobby while the cluster moved its directory entry: it goes on as it was,
            // and its members get a snapshot at the next push.
            (connections, rooms, byMatchKey, subscribers, seats, version, reservations) =
                (held.Connections, held.Rooms, held.ByMatchKey, held.Subscribers, held.Seats, held.Version, held.Reservations);
            pushedVersion = -1;
            foreach (var (name, entry) in rooms)
            {
                IndexMaster(name, entry);
            }
        }
        this.RegisterGrainTimer(_ => Push(), options.LobbyPushInterval, options.LobbyPushInterval);
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (reason.ReasonCode == DeactivationReasonCode.DirectoryFailure)
        {
            // The server that held the lobby's directory entry died, not the lobby: its next activation here takes it up.
            node.Park(ParkingKey, new Held(connections, rooms, byMatchKey, subscribers, seats, version, reservations));
        }
        return Task.CompletedTask;
    }

    public Task PlayerConnected(string connectionId, string node)
    {
        if (connections.TryAdd(connectionId, node))
        {
            version++;
        }
        return Task.CompletedTask;
    }

    public Task PlayerDisconnected(string connectionId)
    {
        if (connections.Remove(connectionId))
        {
            version++;
        }
        subscribers.Remove(connectionId);
        return Task.CompletedTask;
    }

    public async Task<bool> ReserveName(string name) => await ReserveRoom(name, "", publicRoom: false) == 0;

    public Task<int> ReserveRoom(string name, string owner, bool publicRoom)
    {
        if (rooms.ContainsKey(name))
        {
            return Task.FromResult(RoomErrorCodes.RoomNameTaken);
        }
        if (publicRoom && HoldsWaitingRoom(owner))
        {
            return Task.FromResult(RoomErrorCodes.AlreadyWaiting);
        }
        var entry = new Entry(new RoomSummary(name, 0, 0, false, false, "{}", reservations++, Master: owner), []) { PublicReserved = publicRoom };
        rooms[name] = entry;
        IndexMaster(name, entry);
        return Task.FromResult(0);
    }

    // A public room of this account that a search could still fill (or one it is making now).
    private bool HoldsWaitingRoom(string owner) =>
        owner.Length > 0 && byMaster.TryGetValue(owner, out var names) && names.Any(n => rooms.TryGetValue(n, out var e)
            && (e.PublicReserved || (e.Listed.ContainsKey(MatchKey) && e.Summary.IsOpen && e.Summary.MaxPlayers > 0 && e.Summary.Players < e.Summary.MaxPlayers)));

    private void IndexMaster(string name, Entry entry)
    {
        if (entry.Summary.Master.Length == 0)
        {
            return;
        }
        if (!byMaster.TryGetValue(entry.Summary.Master, out var names))
        {
            byMaster[entry.Summary.Master] = names = new HashSet<string>(StringComparer.Ordinal);
        }
        names.Add(name);
    }

    private void UnindexMaster(string name, Entry entry)
    {
        if (byMaster.TryGetValue(entry.Summary.Master, out var names) && names.Remove(name) && names.Count == 0)
        {
            byMaster.Remove(entry.Summary.Master);
        }
    }

    public Task ReleaseName(string name) => RemoveRoom(name);

    public Task UpdateRoom(RoomSummary summary)
    {
        if (summary.Relist && rooms.TryGetValue(summary.Name, out var known) && SameListing(known.Summary, summary))
        {
            // A room refreshing a listing the lobby already has: nothing for searches or members to see.
            return Task.CompletedTask;
        }
        if (!rooms.TryGetValue(summary.Name, out var previous))
        {
            if (!summary.Relist || summary.Players == 0)
            {
                // A room the lobby no longer knows (its removal raced ahead) stays unknown.
                return Task.CompletedTask;
            }
            // A room that lived on while the lobby started over lists itself again.
            previous = new Entry(summary with { Created = reservations++ }, []);
            rooms[summary.Name] = previous;
            Index(summary.Name, previous);
        }
        Unindex(summary.Name, previous);
        var listed = RealtimeJson.ReadProperties(summary.ListedJson);
        var node = summary.Node.Length > 0 ? summary.Node : previous.Summary.Node;
        UnindexMaster(summary.Name, previous);
        var entry = new Entry(summary with { Created = previous.Summary.Created, Node = node }, listed.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal));
        rooms[summary.Name] = entry;
        Index(summary.Name, entry);
        IndexMaster(summary.Name, entry);
        if (seats.TryGetValue(summary.Name, out var assigned))
        {
            // Seats the room has settled no longer count as pending; the room exists now.
            for (var settled = summary.SeatsTaken - assigned.Settled; settled > 0 && assigned.Pending.Count > 0; settled--)
            {
                assigned.Pending.Dequeue();
            }
            assigned.Settled = summary.SeatsTaken;
            assigned.CreateAs = null;
        }
        version++;
        return Task.CompletedTask;
    }

    private static bool SameListing(RoomSummary known, RoomSummary update) =>
        (known.Players, known.MaxPlayers, known.IsOpen, known.IsVisible, known.ListedJson, known.SeatsTaken, known.Master) ==
        (update.Players, update.MaxPlayers, update.IsOpen, update.IsVisible, update.ListedJson, update.SeatsTaken, update.Master)
        && (update.Node.Length == 0 || update.Node == known.Node);

    private void Index(string name, Entry entry)
    {
        var key = entry.MatchKeyValue;
        if (!byMatchKey.TryGetValue(key, out var set))
        {
            byMatchKey[key] = set = new HashSet<string>(StringComparer.Ordinal);
        }
        set.Add(name);
    }

    // Seats handed out and not yet settled by the room; one whose searcher vanished stops counting after a while.
    private int SeatsPending(Entry entry, long now)
    {
        if (!seats.TryGetValue(entry.Summary.Name, out var assigned))
        {
            // The first assignment to a room made elsewhere starts counting from what the room has settled.
            seats[entry.Summary.Name] = assigned = new Seats { Settled = entry.Summary.SeatsTaken };
        }
        while (assigned.Pending.Count > 0 && time.GetElapsedTime(assigned.Pending.Peek(), now) > SeatHold)
        {
            assigned.Pending.Dequeue();
        }
        return assigned.Pending.Count;
    }

    public Task RemoveRoom(string name)
    {
        if (rooms.Remove(name, out var entry))
        {
            Unindex(name, entry);
            UnindexMaster(name, entry);
            version++;
        }
        seats.Remove(name);
        return Task.CompletedTask;
    }

    public Task<string[]> FindRandom(string expectedJson, int expectedMaxPlayers, string node, string searcher = "") =>
        Task.FromResult(Matching(expectedJson, expectedMaxPlayers, time.GetTimestamp(), node, searcher));

    public Task MasterStalled(string account)
    {
        var now = time.GetTimestamp();
        foreach (var expired in stalledUntil.Where(s => s.Value <= now).Select(s => s.Key).ToList())
        {
            stalledUntil.Remove(expired);
        }
        stalledUntil[account] = now + (long)(StallPenalty.TotalSeconds * time.TimestampFrequency);
        return Task.CompletedTask;
    }

    private bool Stalled(string master, long now) => stalledUntil.TryGetValue(master, out var until) && until > now;

    public Task<SeatAssignment> JoinOrCreate(JoinOrCreateRequest request)
    {
        var now = time.GetTimestamp();
        var found = Matching(request.ExpectedJson, request.MaxPlayers, now, request.Node, request.Create.UserId, 1);
        if (found.Length == 1)
        {
            var taken = seats[found[0]];
            taken.Pending.Enqueue(now);
            return Task.FromResult(new SeatAssignment(found[0], taken.CreateAs));
        }
        // None has a seat: the new room is listed now, with this search's seat taken, before it exists.
        var create = request.Create;
        var listed = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in RealtimeJson.ReadProperties(create.PropertiesJson))
        {
            if (value is not null && create.LobbyProperties.Contains(key))
            {
                listed[key] = value;
            }
        }
        if (rooms.ContainsKey(create.Name))
        {
            return Task.FromResult(new SeatAssignment(create.Name, null));
        }
        if (listed.ContainsKey(MatchKey) && HoldsWaitingRoom(create.UserId))
        {
            // One waiting public room per account: a second would only hold searchers that the first could seat.
            return Task.FromResult(new SeatAssignment("", null));
        }
        // The room will live on the searcher's server: the first of its searchers to arrive makes it from there.
        var summary = new RoomSummary(create.Name, 0, create.MaxPlayers, create.IsOpen, create.IsVisible, RealtimeJson.WriteProperties(listed), reservations++, 0, request.Node, Master: create.UserId);
        var entry = new Entry(summary, listed);
        rooms[create.Name] = entry;
        Index(create.Name, entry);
        IndexMaster(create.Name, entry);
        var fresh = new Seats { CreateAs = create };
        fresh.Pending.Enqueue(now);
        seats[create.Name] = fresh;
        version++;
        return Task.FromResult(new SeatAssignment(create.Name, create));
    }

    // Rooms on the searcher's server come first, so fewer rooms span servers; any other room with a seat
    // still comes before a new one, so no searcher waits alone while a seat is free elsewhere.
    private string[] Matching(string expectedJson, int expectedMaxPlayers, long now, string node, string searcher, int take = 8)
    {
        var expectedRaw = RealtimeJson.ReadProperties(expectedJson);
        var expected = expectedRaw.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal);
        IEnumerable<string> candidates = rooms.Keys;
        if (expected.TryGetValue(MatchKey, out var wanted))
        {
            candidates = byMatchKey.TryGetValue(KeyText(wanted), out var set) ? set : [];
        }
        var found = candidates
            .Select(n => rooms[n])
            .Where(e => RoomMatching.Matches(e.Summary.IsOpen, e.Summary.IsVisible, e.Summary.Players + SeatsPending(e, now), e.Summary.MaxPlayers, e.Listed, expected, expectedMaxPlayers)
                && !IsGone(e.Summary.Node)
                && (searcher.Length == 0 || e.Summary.Master != searcher)
                && (stalledUntil.Count == 0 || !Stalled(e.Summary.Master, now)))
            .OrderBy(e => e.Summary.Node == node && node.Length > 0 ? 0 : 1)
            .ThenBy(e => e.Summary.Created)
            .Take(take)
            .Select(e => e.Summary.Name)
            .ToArray();
        return found;
    }

    public Task Subscribe(string connectionId, IRoomConnectionObserver observer)
    {
        subscribers[connectionId] = observer;
        var (stats, list) = Snapshot();
        // The new member gets the current state at once; the others only on the next change.
        observer.LobbyFrames(version, stats, list).Ignore();
        return Task.CompletedTask;
    }

    public Task Unsubscribe(string connectionId)
    {
        subscribers.Remove(connectionId);
        return Task.CompletedTask;
    }

    private bool IsGone(string node) => node.Length > 0 && cluster.IsGone(node);

    // The rooms and connections of a server that has gone went with it: its rooms leave the list (their
    // names are free again) and its players the count.
    private void ForgetRoomsOfGoneNodes()
    {
        var gone = cluster.GoneCount;
        if (gone == goneSeen)
        {
            return;
        }
        goneSeen = gone;
        foreach (var name in rooms.Where(r => IsGone(r.Value.Summary.Node)).Select(r => r.Key).ToList())
        {
            RemoveRoom(name);
        }
        foreach (var connection in connections.Where(c => IsGone(c.Value)).Select(c => c.Key).ToList())
        {
            PlayerDisconnected(connection);
        }
    }

    private Task Push()
    {
        ForgetRoomsOfGoneNodes();
        if (pushedVersion == version || subscribers.Count == 0)
        {
            pushedVersion = version;
            return Task.CompletedTask;
        }
        pushedVersion = version;
        var (stats, list) = Snapshot();
        foreach (var observer in subscribers.Values)
        {
            observer.LobbyFrames(version, stats, list).Ignore();
        }
        return Task.CompletedTask;
    }

    private (string Stats, string List) Snapshot()
    {
        var live = rooms.Values.Where(e => e.Summary.MaxPlayers > 0).ToList();
        var stats = new LobbyStatsNotice(connections.Count, live.Sum(e => e.Summary.Players), live.Count);
        var list = new RoomListNotice([.. live
            .Where(e => e.Summary.IsVisible)
            .OrderBy(e => e.Summary.Created)
            .Select(e => new RoomListEntry(e.Summary.Name, e.Summary.Players, e.Summary.MaxPlayers, e.Summary.IsOpen, e.Listed.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal)))]);
        return (RealtimeJson.Write(stats), RealtimeJson.Write(list));
    }

    private IRoomGrain Room(string name) => GrainFactory.GetGrain<IRoomGrain>(RealtimeKeys.Room(this.GetPrimaryKeyString(), name));

    private void Unindex(string name, Entry entry)
    {
        if (byMatchKey.TryGetValue(entry.MatchKeyValue, out var set))
        {
            set.Remove(name);
            if (set.Count == 0)
            {
                byMatchKey.Remove(entry.MatchKeyValue);
            }
        }
    }

    // Match keys compare as text of their JSON form so 10 and "10" stay different tables.
    private static string KeyText(object? value) => value is null ? "" : RealtimeJson.ValueText(value);

    /// <summary>The lobby's state, held by this process while no activation of the lobby exists.</summary>
    private sealed record Held(
        Dictionary<string, string> Connections, Dictionary<string, Entry> Rooms, Dictionary<string, HashSet<string>> ByMatchKey,
        Dictionary<string, IRoomConnectionObserver> Subscribers, Dictionary<string, Seats> Seats, long Version, long Reservations);

    /// <summary>Seats of one room handed to searches: when each was handed out, and how many the room has settled.</summary>
    private sealed class Seats
    {
        public Queue<long> Pending { get; } = new();

        public long Settled { get; set; }

        /// <summary>How the room is made while it has not reported that it exists.</summary>
        public CreateRoomRequest? CreateAs { get; set; }
    }

    private sealed record Entry(RoomSummary Summary, Dictionary<string, object> Listed)
    {
        /// <summary>A name reserved for a public room that has not reported itself yet.</summary>
        public bool PublicReserved { get; init; }

        public string MatchKeyValue => Listed.TryGetValue(MatchKey, out var m) ? KeyText(m) : "";
    }
}
