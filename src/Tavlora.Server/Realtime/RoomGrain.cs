using Tavlora.Contracts.Match;
using Tavlora.Server.Realtime.Match;

namespace Tavlora.Server.Realtime;

/// <summary>
/// One room: who is in it, its properties, flags and master client. It lives in the process of the
/// connection that made it, next to that process's <see cref="RoomRelay"/> for it, and every frame to
/// the members passes that relay, so all of them see one order. Events of members in this process go
/// to the relay without a call to the grain. Nothing is cached: a member that joins later receives
/// only what happens after its join.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
[Orleans.Placement.PreferLocalPlacement]
public sealed partial class RoomGrain : Grain, IRoomGrain
{
    private readonly ILogger<RoomGrain> logger;
    private readonly RealtimeNode node;
    private readonly ClusterNodes cluster;
    private readonly MatchServices matches;
    private readonly string? address;
    private RoomRelay? relay;
    // The match of a server-run room; it lives beside the relay, and with it when the room is parked.
    private MatchHost? match;
    private readonly List<Member> members = [];
    private readonly Dictionary<string, object> properties = new(StringComparer.Ordinal);
    // Tells the room of every server that goes while it exists.
    private IDisposable? clusterWatch;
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
    private IGrainTimer? relistRetry;
    private IGrainTimer? listingRefresh;

    // A room with a free seat lists itself again this often. The lobby keeps its list in memory, and
    // while the cluster settles after a server went it can start over, or briefly run twice and keep
    // one of the two: a room that a search could take would otherwise stay unlisted until it changes.
    private static readonly TimeSpan ListingRefresh = TimeSpan.FromSeconds(2);

    public RoomGrain(ILogger<RoomGrain> logger, RealtimeNode node, ClusterNodes cluster, MatchServices matches, ServerOptions options)
    {
        address = string.IsNullOrWhiteSpace(options.NodeAddress) ? null : options.NodeAddress;
        this.logger = logger;
        this.node = node;
        this.cluster = cluster;
        this.matches = matches;
    }

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (node.TakeParked(this.GetPrimaryKeyString()) is Parked parked)
        {
            // This process held the room while the cluster moved its directory entry: it goes on as it was.
            members.AddRange(parked.Members);
            foreach (var (key, value) in parked.Properties)
            {
                properties[key] = value;
            }
            (relay, lobbyKeys, lobbyKey, name, created, maxPlayers, isOpen, isVisible, master, nextActor, seatsTaken, everCreated, clusterWatch) =
                (parked.Relay, parked.LobbyKeys, parked.LobbyKey, parked.Name, true, parked.MaxPlayers, parked.IsOpen, parked.IsVisible, parked.Master, parked.NextActor, parked.SeatsTaken, true, parked.ClusterWatch);
            match = relay.Match;
            logger.LogInformation("Room {Room} taken up again with {Players} players", name, members.Count);
            // The lobby may have gone with the server that died; the room lists itself again.
            await Relist();
        }
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (relay is null)
        {
            return Task.CompletedTask;
        }
        if (reason.ReasonCode == DeactivationReasonCode.DirectoryFailure && created)
        {
            // The server that held this room's directory entry died; the room itself lives here, and its
            // players' connections too. The relay goes on relaying, and a call made from this process,
            // at once, takes the room up again where it was.
            logger.LogWarning("Room {Room} parked while the cluster recovers: {Reason}", name, reason);
            node.Park(this.GetPrimaryKeyString(), new Parked(
                relay, [.. members], new Dictionary<string, object>(properties, StringComparer.Ordinal), lobbyKeys, lobbyKey, name,
                maxPlayers, isOpen, isVisible, master, nextActor, seatsTaken, clusterWatch));
            clusterWatch = null;
            relay = null;
            TakeUpSoon(this.AsReference<IRoomGrain>(), this.GetPrimaryKeyString());
            return Task.CompletedTask;
        }
        node.Close(this.GetPrimaryKeyString(), relay);
        relay = null;
        return Task.CompletedTask;
    }

    public Task TakeUp() => Task.CompletedTask;

    // A parked room has no timers, and a search reaches it only once the lobby lists it again, which
    // the room itself does: it is taken up here at once rather than waiting for a call that may never
    // come (and a call from another process would make an empty room there).
    private void TakeUpSoon(IRoomGrain self, string key) => _ = Task.Run(async () =>
    {
        for (var attempt = 0; attempt < ClusterFailover.LobbyRetries && node.IsParked(key); attempt++)
        {
            await Task.Delay(ClusterFailover.LobbyRetryWait(attempt));
            try
            {
                await self.TakeUp();
            }
            catch (Exception ex) when (ex is OrleansException or TimeoutException)
            {
                logger.LogWarning("Parked room {Room} could not be taken up ({Error}); trying again", key, ex.GetType().Name);
            }
        }
    });

    public async Task<JoinResult> Create(CreateRoomRequest request)
    {
        if (created)
        {
            return new JoinResult(RoomErrorCodes.RoomNameTaken, "A room named \"" + request.Name + "\" already exists.", 0, null);
        }
        var props = RealtimeJson.ReadProperties(request.PropertiesJson);
        MatchTable? table = null;
        if (matches.Options.MatchesOnly && !props.ContainsKey(MatchWire.ServerRunKey))
        {
            return new JoinResult(RoomErrorCodes.InvalidArgument, "This server runs every match: a room is made with \"sm\":1.", 0, null);
        }
        if (props.TryGetValue(MatchWire.ServerRunKey, out var serverRun) && serverRun is not null)
        {
            string? problem;
            (table, problem) = serverRun is 1 ? MatchTable.Of(props, request.MaxPlayers) : (null, "\"sm\" is 1 for a server-run room.");
            if (problem is not null)
            {
                return new JoinResult(RoomErrorCodes.InvalidArgument, problem, 0, null);
            }
        }
        created = true;
        var self = this.AsReference<IRoomGrain>();
        clusterWatch ??= cluster.WhenAnyGone(gone => self.NodeGone(gone).Ignore());
        everCreated = true;
        relay = node.Open(this.GetPrimaryKeyString());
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
        match = null;
        if (table is not null)
        {
            var self2 = this.AsReference<IRoomGrain>();
            match = new MatchHost(matches, relay, name, table, () => self2.CloseForMatch().Ignore());
            match.Over = () => self2.MatchOver().Ignore();
            relay.Match = match;
            matches.Register(match);
            // Published before anyone else can join: the commitment comes before every device seed.
            properties[MatchWire.CommitmentKey] = match.Commitment;
            properties[MatchWire.MatchIdKey] = match.MatchId;
        }
        var result = Enter(request.UserId, request.Observer, request.MemberKey, request.ConnectionId, request.Node, creating: true);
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
        if (!isOpen || match is { TakesPlayers: false })
        {
            return new JoinResult(RoomErrorCodes.RoomClosed, "Room \"" + name + "\" is closed.", 0, null);
        }
        if (members.Count >= maxPlayers)
        {
            return new JoinResult(RoomErrorCodes.RoomFull, "Room \"" + name + "\" is full.", 0, null);
        }
        if (address is not null && request.Node.Length > 0 && request.Node != cluster.Local)
        {
            // The player is sent to this room's server, so that the room's frames never cross servers.
            return new JoinResult(RoomErrorCodes.RoomElsewhere, "Room \"" + name + "\" is on the server at " + address + "; join it there.", 0, null, Address: address, Room: name);
        }
        var result = Enter(request.UserId, request.Observer, request.MemberKey, request.ConnectionId, request.Node, creating: false);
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

    public async Task Leave(int actor, bool lost)
    {
        var leaving = members.Find(m => m.Actor == actor);
        if (leaving is null)
        {
            return;
        }
        members.Remove(leaving);
        relay?.Remove(actor);
        match?.Left(actor, lost);
        if (members.Count == 0 && lost && match is { Running: true })
        {
            // Its players may come back into the match, which plays on by time-outs meanwhile.
            logger.LogInformation("Room {Room} waits for its players: last player {Player} lost its connection", name, leaving.UserId);
            await PublishSummary();
            return;
        }
        if (members.Count == 0)
        {
            logger.LogInformation("Room {Room} closed: last player {Player} left", name, leaving.UserId);
            match?.RoomClosed();
            match = null;
            await Forget();
            return;
        }
        if (master == actor)
        {
            master = members.Min(m => m.Actor);
        }
        SendToAll(RealtimeJson.Write(new PlayerLeftNotice(actor, master)));
        await PublishSummary();
    }

    // The room has no member left: it stops existing, and its name is free again.
    private async Task Forget()
    {
        created = false;
        clusterWatch?.Dispose();
        clusterWatch = null;
        KeepListingFresh();
        WatchStart();
        if (relay is not null)
        {
            node.Close(this.GetPrimaryKeyString(), relay);
            relay = null;
        }
        properties.Clear();
        await Lobby().RemoveRoom(name);
        ScheduleIdleCheck();
    }

    public Task<string?> RaiseEvent(int actor, int code, object? content)
    {
        if (match is not null)
        {
            return Task.FromResult(members.Exists(m => m.Actor == actor) ? match.Intent(actor, code, content as int?, content as string) : null);
        }
        if (RoomValues.IsValidEventContent(content))
        {
            relay?.Event(actor, code, content);
        }
        return Task.FromResult<string?>(null);
    }

    public async Task CloseForMatch()
    {
        if (!created || !isOpen)
        {
            return;
        }
        isOpen = false;
        SendToAll(RealtimeJson.Write(new FlagsNotice(isOpen, isVisible)));
        await PublishSummary();
    }

    public async Task NodeGone(string node)
    {
        if (!created)
        {
            // The room closed meanwhile; this call alone brought the grain back.
            ScheduleIdleCheck();
            return;
        }
        // Members connected through that server lost their connections with it; nothing else would tell the room.
        foreach (var gone in members.Where(m => m.Node == node).ToList())
        {
            logger.LogWarning("Player {Player} left room {Room}: its server {Node} has gone", gone.UserId, name, node);
            await ToLobby(() => Leave(gone.Actor, lost: true), node);
        }
        await Relist();
    }

    // Only a room a search could take needs refreshing: the timer runs while the room has a free seat.
    private void KeepListingFresh()
    {
        var wanted = created && isOpen && members.Count < maxPlayers;
        if (wanted && listingRefresh is null)
        {
            listingRefresh = this.RegisterGrainTimer(() => TryRelist(), ListingRefresh, ListingRefresh);
        }
        else if (!wanted && listingRefresh is not null)
        {
            listingRefresh.Dispose();
            listingRefresh = null;
        }
    }

    // Lists the room in the lobby again (the lobby adds it when it no longer knows it); the failure when
    // the lobby could not be reached, which the caller retries or leaves to the next refresh.
    private async Task<Exception?> TryRelist()
    {
        try
        {
            await PublishSummary(relist: true);
            return null;
        }
        catch (Exception ex) when (ex is OrleansException or TimeoutException)
        {
            return ex;
        }
    }

    // After a server went, the lobby may still be starting over on another one, and calls to it fail
    // until the cluster has settled. A room that cannot list itself again tries a few more times, backing
    // off, so that searches find it without waiting for its next change. A timer, not a wait, so that
    // the room goes on serving its players meanwhile.
    private async Task Relist(int attempt = 0)
    {
        relistRetry?.Dispose();
        relistRetry = null;
        if (!created || await TryRelist() is not { } failure)
        {
            return;
        }
        if (attempt >= ClusterFailover.LobbyRetries)
        {
            logger.LogWarning(failure, "Room {Room} gave up listing itself in the lobby after {Tries} tries", name, attempt + 1);
            return;
        }
        var wait = ClusterFailover.LobbyRetryWait(attempt);
        logger.LogWarning("Room {Room} could not reach the lobby ({Error}); trying again in {Wait}", name, failure.GetType().Name, wait);
        relistRetry = this.RegisterGrainTimer(() => Relist(attempt + 1), wait, Timeout.InfiniteTimeSpan);
    }

    // After a server went the lobby may be starting over elsewhere; the players have had their notices
    // already, and only the lobby's view of the room lags until its next change.
    private async Task ToLobby(Func<Task> step, string goneNode)
    {
        try
        {
            await step();
        }
        catch (Exception ex) when (ex is OrleansException or TimeoutException)
        {
            logger.LogWarning(ex, "Room {Room} could not reach the lobby after server {Node} went", name, goneNode);
        }
    }

    public async Task<string?> SetProperties(int actor, string changesJson)
    {
        if (members.Find(m => m.Actor == actor) is null)
        {
            return "Not in this room.";
        }
        var changes = RealtimeJson.ReadProperties(changesJson);
        if (match is not null && changes.Keys.FirstOrDefault(MatchWire.ServerKeys.Contains) is { } serverKey)
        {
            return "\"" + serverKey + "\" is set by the server in a server-run room.";
        }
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

    public async Task<string?> SetFlags(int actor, bool? open, bool? visible)
    {
        if (members.Find(m => m.Actor == actor) is null)
        {
            return null;
        }
        if (match is not null)
        {
            return "The server opens and closes a server-run room.";
        }
        isOpen = open ?? isOpen;
        isVisible = visible ?? isVisible;
        SendToAll(RealtimeJson.Write(new FlagsNotice(isOpen, isVisible)));
        await PublishSummary();
        return null;
    }

    private JoinResult Enter(string userId, IRoomConnectionObserver observer, long memberKey, string connectionId, string memberNode, bool creating)
    {
        var actor = nextActor++;
        var member = new Member(actor, userId, memberNode);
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
        var joinedFrame = RealtimeJson.Write(joined);
        if (node.Connection(connectionId) is { } local)
        {
            // The relay queues the joined frame itself, in the room's order.
            relay!.AddLocal(actor, local, memberKey, joinedFrame);
            match?.Joined(actor, userId);
            return new JoinResult(0, "", actor, null, cluster.Local);
        }
        relay!.AddRemote(actor, observer, memberKey);
        match?.Joined(actor, userId);
        return new JoinResult(0, "", actor, joinedFrame, cluster.Local);
    }

    private void SendToAll(string frame) => relay?.Publish(frame);

    private Task PublishSummary(bool relist = false)
    {
        KeepListingFresh();
        WatchStart();
        var listed = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in lobbyKeys)
        {
            if (properties.TryGetValue(key, out var value))
            {
                listed[key] = value;
            }
        }
        var summary = new RoomSummary(name, members.Count, maxPlayers, isOpen, isVisible, RealtimeJson.WriteProperties(listed), 0, seatsTaken, cluster.Local, relist, members.Find(m => m.Actor == master)?.UserId ?? "");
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

    private sealed record Member(int Actor, string UserId, string Node);

    /// <summary>A room held by this process while no activation of its grain exists.</summary>
    private sealed record Parked(
        RoomRelay Relay, Member[] Members, Dictionary<string, object> Properties, string[] LobbyKeys, string LobbyKey, string Name,
        int MaxPlayers, bool IsOpen, bool IsVisible, int Master, int NextActor, long SeatsTaken, IDisposable? ClusterWatch);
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
