namespace Tavlora.Server.Realtime;

/// <summary>
/// The default lobby of one application version: counts connected players, holds every room's name
/// (which makes names unique), lists visible rooms with their lobby-listed properties and answers random
/// joins. Rooms are indexed by their match key (the listed "m") so a search looks only at its own table.
/// Snapshots are pushed to lobby members at most once per push interval, and only when something changed.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private const string MatchKey = "m";
    private readonly ServerOptions options;
    private readonly HashSet<string> connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> byMatchKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IRoomConnectionObserver> subscribers = new(StringComparer.Ordinal);
    private long version;
    private long pushedVersion;
    private long reservations;

    public LobbyGrain(ServerOptions options)
    {
        this.options = options;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(_ => Push(), options.LobbyPushInterval, options.LobbyPushInterval);
        return Task.CompletedTask;
    }

    public Task PlayerConnected(string connectionId)
    {
        if (connections.Add(connectionId))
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

    public Task<bool> ReserveName(string name)
    {
        if (rooms.ContainsKey(name))
        {
            return Task.FromResult(false);
        }
        rooms[name] = new Entry(new RoomSummary(name, 0, 0, false, false, "{}", reservations++), []);
        return Task.FromResult(true);
    }

    public Task ReleaseName(string name) => RemoveRoom(name);

    public Task UpdateRoom(RoomSummary summary)
    {
        if (!rooms.TryGetValue(summary.Name, out var previous))
        {
            // A room the lobby no longer knows (its removal raced ahead) stays unknown.
            return Task.CompletedTask;
        }
        Unindex(summary.Name, previous);
        var listed = RealtimeJson.ReadProperties(summary.ListedJson);
        var entry = new Entry(summary with { Created = previous.Summary.Created }, listed.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal));
        rooms[summary.Name] = entry;
        var key = entry.MatchKeyValue;
        if (!byMatchKey.TryGetValue(key, out var set))
        {
            byMatchKey[key] = set = new HashSet<string>(StringComparer.Ordinal);
        }
        set.Add(summary.Name);
        version++;
        return Task.CompletedTask;
    }

    public Task RemoveRoom(string name)
    {
        if (rooms.Remove(name, out var entry))
        {
            Unindex(name, entry);
            version++;
        }
        return Task.CompletedTask;
    }

    public Task<string[]> FindRandom(string expectedJson, int expectedMaxPlayers) => Task.FromResult(Matching(expectedJson, expectedMaxPlayers));

    public async Task<MatchResult> JoinOrCreate(JoinOrCreateRequest request)
    {
        var create = request.Create;
        var join = new JoinRoomRequest(create.LobbyKey, create.UserId, create.Observer, create.MemberKey);
        // The candidates are taken first: rooms report (and change the index) while this turn waits on one.
        foreach (var name in Matching(request.ExpectedJson, request.MaxPlayers))
        {
            var joined = await Room(name).Join(join);
            if (joined.Ok)
            {
                return new MatchResult(name, false, joined);
            }
        }
        if (!rooms.TryAdd(create.Name, new Entry(new RoomSummary(create.Name, 0, 0, false, false, "{}", reservations++), [])))
        {
            return new MatchResult(create.Name, false, new JoinResult(RoomErrorCodes.RoomNameTaken, "A room named \"" + create.Name + "\" already exists.", 0, null));
        }
        // The room reports its summary before it answers, so when this turn ends the index holds it.
        var created = await Room(create.Name).Create(create);
        if (!created.Ok && created.Code != RoomErrorCodes.RoomNameTaken)
        {
            await RemoveRoom(create.Name);
        }
        return new MatchResult(create.Name, created.Ok, created);
    }

    private string[] Matching(string expectedJson, int expectedMaxPlayers)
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
            .Where(e => RoomMatching.Matches(e.Summary.IsOpen, e.Summary.IsVisible, e.Summary.Players, e.Summary.MaxPlayers, e.Listed, expected, expectedMaxPlayers))
            .OrderBy(e => e.Summary.Created)
            .Take(8)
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

    private Task Push()
    {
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

    private sealed record Entry(RoomSummary Summary, Dictionary<string, object> Listed)
    {
        public string MatchKeyValue => Listed.TryGetValue(MatchKey, out var m) ? KeyText(m) : "";
    }
}
