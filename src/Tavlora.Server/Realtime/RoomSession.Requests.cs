/*
 * Handles what a client asks of the lobby and of rooms, turning each request into calls on the
 * lobby and on a room grain and answering refusals with notices. Joining, creating and rejoining
 * all end in Enter, which draws a membership key, runs the given grain call with it and records
 * the room only when the call succeeds. The fields room, relay, actor, memberKey and inLobby hold
 * where the connection stands, and the event paths read the first three to route what the client
 * sends. Changes to that state are made under the gate, while grain calls are awaited outside it.
 */
namespace Tavlora.Server.Realtime;

// The lobby and room requests of a connection: searching, creating, joining, leaving, room properties and flags.
internal sealed partial class RoomSession
{
    /// <summary>
    /// Not a const, because C# does not count joining an int to a string as a constant expression,
    /// even when the int is one.
    /// </summary>
    private static readonly string JoinRandomNeeds = "joinRandom needs \"expected\" properties and \"maxPlayers\" 0 to " + RoomMatching.MaxPlayersLimit + ".";
    private static readonly string JoinRandomOrCreateNeeds = "joinRandomOrCreate needs \"expected\" properties, \"maxPlayers\" 1 to " + RoomMatching.MaxPlayersLimit + ", \"props\" and \"lobbyProps\".";
    private const string CreateNeeds = "create needs \"name\" (string or null), \"maxPlayers\", \"props\" and \"lobbyProps\".";
    private const string JoinNeeds = "join needs the \"name\" of a room.";
    /// <summary>
    /// Sent from two places: when Create's name reservation is refused, and when the lobby gives
    /// JoinRandomOrCreate no seat.
    /// </summary>
    private const string AlreadyWaitingMessage = "This account already waits in a public room; a second one is not made.";

    // A room listing the match key is one that public searches find.
    private const string PublicMatchKey = "m";
    private const string SetPropsNeeds = "setProps needs a non-empty \"props\" object of null, bool, number or string values.";
    private const string SetFlagsNeeds = "setFlags needs \"isOpen\" or \"isVisible\" as true or false.";

    private static Task Ignore(ClientMessage message)
    {
        _ = message;
        return Task.CompletedTask;
    }

    private async Task JoinLobby()
    {
        if (room is not null)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Leave the room before joining the lobby.");
            return;
        }
        // The flag and the joined frame go together under the gate, and before the subscription is
        // made, so nothing that the subscription brings can reach the client ahead of the joined
        // frame.
        lock (gate)
        {
            inLobby = true;
            lobbyVersion = -1;
            SendBytes(JoinedLobbyFrame);
        }
        await lobby.Subscribe(ConnectionId, self!);
    }

    private async Task LeaveLobby()
    {
        if (!inLobby)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Not in the lobby.");
            return;
        }
        // The reverse of JoinLobby: the subscription ends first and the left frame follows. If the
        // call throws, inLobby stays true and the client is not told that it left.
        await lobby.Unsubscribe(ConnectionId);
        lock (gate)
        {
            inLobby = false;
            SendBytes(LeftLobbyFrame);
        }
    }

    private async Task JoinRandom(JoinRandomRequest request)
    {
        if (room is not null)
        {
            JoinRandomFailed(RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        // A missing maxPlayers counts as 0, which the range check below accepts, and missing
        // expected properties count as an empty set. A request with neither is therefore still
        // searched.
        var maxPlayers = request.MaxPlayers ?? 0;
        var expected = request.Expected ?? [];
        if (maxPlayers is < 0 or > RoomMatching.MaxPlayersLimit || RoomOptionsCheck.PropertiesProblem(expected) is not null)
        {
            JoinRandomFailed(RoomErrorCodes.InvalidArgument, JoinRandomNeeds);
            return;
        }
        var names = await lobby.FindRandom(RealtimeJson.WriteProperties(expected), maxPlayers, cluster.Local, UserId);
        foreach (var name in names)
        {
            // Rooms fill between the lobby's answer and the join; the next candidate is tried then.
            var failure = await Enter(name, (grain, key) => grain.Join(new JoinRoomRequest(lobbyKey, UserId, self!, key, ConnectionId, cluster.Local)));
            if (failure is null)
            {
                return;
            }
            // This refusal ends the search, since it carries the address and room the client needs
            // to go on. Other refusals only move on to the next name, and their codes are not
            // reported: when the names run out, the client gets NoMatchFound.
            if (failure.Code == RoomErrorCodes.RoomElsewhere)
            {
                Send(new JoinRandomFailedNotice(failure.Code, failure.Message, failure.Address, failure.Room));
                return;
            }
        }
        JoinRandomFailed(RoomErrorCodes.NoMatchFound, "No open room matches.");
    }

    private async Task JoinRandomOrCreate(JoinRandomOrCreateRequest request)
    {
        if (room is not null)
        {
            JoinRandomFailed(RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var expected = request.Expected ?? [];
        var options = RoomOptionsOf(request.MaxPlayers, request.IsOpen, request.IsVisible, request.Props, request.LobbyProps);
        if (options is null || RoomOptionsCheck.PropertiesProblem(expected) is not null)
        {
            JoinRandomFailed(RoomErrorCodes.InvalidArgument, JoinRandomOrCreateNeeds);
            return;
        }
        // The name is passed as null because the room name is generated only inside the loop
        // below.
        if (RoomOptionsCheck.Problem(null, options) is { } problem)
        {
            JoinRandomFailed(RoomErrorCodes.InvalidArgument, problem);
            return;
        }
        var expectedJson = RealtimeJson.WriteProperties(expected);
        JoinResult? failure = null;
        // A seat can be lost between the lobby's answer and the room (the room closed or emptied): ask again.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // Made anew in each attempt, so a retry proposes a fresh room name. The lobby may seat
            // the player in another room, which is why seat.Room and not this name decides the
            // grain.
            var create = NewRoom(Guid.NewGuid().ToString("N"), options);
            failure = await Enter(async key =>
            {
                var seat = await lobby.JoinOrCreate(new JoinOrCreateRequest(expectedJson, options.MaxPlayers, create(key), cluster.Local));
                // An empty room name means that no seat was given. No grain is called then, and as
                // AlreadyWaiting is not among the codes retried below, the loop ends with it.
                if (seat.Room.Length == 0)
                {
                    return ("", new JoinResult(RoomErrorCodes.AlreadyWaiting, AlreadyWaitingMessage, 0, null));
                }
                // Without CreateAs the seat is only taken, not created. With it, the player,
                // observer, key, connection and node are overwritten with this connection's own,
                // so the membership carries the key that Enter drew for this attempt.
                var createAs = seat.CreateAs is null ? null : seat.CreateAs with { UserId = UserId, Observer = self!, MemberKey = key, ConnectionId = ConnectionId, Node = cluster.Local };
                var grain = Grains.GetGrain<IRoomGrain>(RealtimeKeys.Room(lobbyKey, seat.Room));
                return (seat.Room, await grain.TakeSeat(createAs, new JoinRoomRequest(lobbyKey, UserId, self!, key, ConnectionId, cluster.Local)));
            });
            // Only a room that is full, closed or not found is worth asking the lobby about again.
            // Success or another refusal stops at once; after a fifth such refusal the last one is
            // sent to the client.
            if (failure is null || failure.Code is not (RoomErrorCodes.RoomFull or RoomErrorCodes.RoomClosed or RoomErrorCodes.RoomNotFound))
            {
                break;
            }
        }
        if (failure is not null)
        {
            Send(new JoinRandomFailedNotice(failure.Code, failure.Message, failure.Address, failure.Room));
        }
    }

    private async Task Create(CreateRequest request)
    {
        if (room is not null)
        {
            CreateFailed(RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var name = request.Name;
        var options = RoomOptionsOf(request.MaxPlayers, request.IsOpen, request.IsVisible, request.Props, request.LobbyProps);
        if (options is null)
        {
            CreateFailed(RoomErrorCodes.InvalidArgument, CreateNeeds);
            return;
        }
        if (RoomOptionsCheck.Problem(name, options) is { } problem)
        {
            CreateFailed(RoomErrorCodes.InvalidArgument, problem);
            return;
        }
        name ??= Guid.NewGuid().ToString("N");
        // The name is reserved before the room's grain is asked to create anything, so a taken
        // name or a waiting account stops here. Results other than the two listed go on to the
        // creation. The last argument is true when the room's lobby keys include "m".
        switch (await lobby.ReserveRoom(name, UserId, options.CustomRoomPropertiesForLobby.Contains(PublicMatchKey)))
        {
            case RoomErrorCodes.RoomNameTaken:
                CreateFailed(RoomErrorCodes.RoomNameTaken, "A room named \"" + name + "\" already exists.");
                return;
            case RoomErrorCodes.AlreadyWaiting:
                CreateFailed(RoomErrorCodes.AlreadyWaiting, AlreadyWaitingMessage);
                return;
        }
        var create = NewRoom(name, options);
        var failure = await Enter(name, (grain, key) => grain.Create(create(key)));
        if (failure is not null)
        {
            // A failed creation gives the reserved name back. The exception is RoomNameTaken,
            // where the name belongs to a room that exists and must not be released from under it.
            if (failure.Code != RoomErrorCodes.RoomNameTaken)
            {
                await lobby.ReleaseName(name);
            }
            CreateFailed(failure.Code, failure.Message);
        }
    }

    private async Task Join(JoinRequest request)
    {
        if (room is not null)
        {
            JoinFailed(RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var name = request.Name;
        if (name is null || RoomOptionsCheck.NameProblem(name) is not null)
        {
            JoinFailed(RoomErrorCodes.InvalidArgument, JoinNeeds);
            return;
        }
        var failure = await Enter(name, (grain, key) => grain.Join(new JoinRoomRequest(lobbyKey, UserId, self!, key, ConnectionId, cluster.Local)));
        if (failure is not null)
        {
            // Sent directly and not through JoinFailed, which would drop the address and room of
            // the refusal.
            Send(new JoinFailedNotice(failure.Code, failure.Message, failure.Address, failure.Room));
        }
    }

    /// <summary>A room's options from a request's members; null when a lobby key is not a string.</summary>
    private static RoomOptions? RoomOptionsOf(int? maxPlayers, bool? isOpen, bool? isVisible, Dictionary<string, object?>? props, string[]? lobbyProps)
    {
        // A missing maxPlayers becomes -1, which keeps it distinct from a sent 0 for the check
        // that both callers run next. Repeated lobby keys are merged by exact, case-sensitive
        // comparison: ["m", "m", "M"] becomes ["m", "M"].
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayers ?? -1,
            IsOpen = isOpen ?? true,
            IsVisible = isVisible ?? true,
            CustomRoomPropertiesForLobby = [.. (lobbyProps ?? []).Distinct(StringComparer.Ordinal)],
        };
        foreach (var (key, value) in props ?? [])
        {
            // A property sent as null is left out, so a new room starts without that key.
            if (value is not null)
            {
                options.CustomRoomProperties[key] = value;
            }
        }
        return options.CustomRoomPropertiesForLobby.Any(key => key is null) ? null : options;
    }

    /// <summary>The creation request of a room, for the membership key it will be entered with.</summary>
    private Func<long, CreateRoomRequest> NewRoom(string name, RoomOptions options)
    {
        // Serialized once, outside the returned function, so calling it with a key only fills in
        // that key.
        var propsJson = RealtimeJson.WriteProperties(options.CustomRoomProperties);
        return key => new CreateRoomRequest(
            lobbyKey, name, options.MaxPlayers, options.IsOpen, options.IsVisible, propsJson, options.CustomRoomPropertiesForLobby, UserId, self!, key, ConnectionId, cluster.Local);
    }

    /// <summary>Joins or creates the named room; null on success, otherwise the room's refusal.</summary>
    private Task<JoinResult?> Enter(string name, Func<IRoomGrain, long, Task<JoinResult>> call)
    {
        var grain = Grains.GetGrain<IRoomGrain>(RealtimeKeys.Room(lobbyKey, name));
        return Enter(async key => (name, await call(grain, key)));
    }

    /// <summary>Enters the room the call names; null on success, otherwise the refusal.</summary>
    private async Task<JoinResult?> Enter(Func<long, Task<(string Room, JoinResult Result)>> call)
    {
        long key;
        var wasInLobby = inLobby;
        lock (gate)
        {
            // The key is set before the call because the room can send frames before its answer
            // arrives: AddLocal hands over the joined frame under this key while the grain is
            // still working. Each try draws a new key, so frames of an earlier try carry a
            // different one.
            key = memberKey = Interlocked.Increment(ref memberKeys);
            replyWritten = false;
            frames.Start();
        }
        var (entered, result) = await call(key);
        if (!result.Ok)
        {
            // Undoes the preparation, which lets the caller try another room. inLobby and the
            // lobby subscription are untouched, so a client whose join fails is still in the
            // lobby.
            lock (gate)
            {
                memberKey = 0;
                frames.Clear();
            }
            return result;
        }
        if (wasInLobby)
        {
            await lobby.Unsubscribe(ConnectionId);
        }
        lock (gate)
        {
            inLobby = false;
            room = Grains.GetGrain<IRoomGrain>(RealtimeKeys.Room(lobbyKey, entered));
            actor = result.Actor;
            WatchRoomNode(key, result.Node);
            // Null for a room in this process, whose relay has already queued the joined frame.
            if (result.JoinedFrame is { } joined)
            {
                // A room in another process: its joined frame comes with the answer, its frames numbered.
                Send(joined);
                // Set after the joined frame is sent and before the flush, so that numbered frames
                // which came in during the call follow that frame.
                replyWritten = true;
                Flush();
            }
        }
        return null;
    }

    private async Task Leave()
    {
        if (room is null)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room.");
            return;
        }
        // Kept in locals because the fields are cleared before the grain is called. From then on
        // raw events find no relay and parsed ones no room, even while the grain is still
        // answering.
        var leaving = room;
        var leavingActor = actor;
        lock (gate)
        {
            room = null;
            relay = null;
            memberKey = 0;
            frames.Clear();
        }
        try
        {
            await leaving.Leave(leavingActor, lost: false);
        }
        finally
        {
            // This connection is out of the room whatever the room grain answered.
            SendBytes(LeftFrame);
        }
    }

    private async Task SetProps(SetPropsRequest request)
    {
        if (room is null)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room.");
            return;
        }
        var changes = request.Props;
        if (changes is null || changes.Count == 0)
        {
            SendError(RoomErrorCodes.InvalidArgument, SetPropsNeeds);
            return;
        }
        if (RoomOptionsCheck.PropertiesProblem(changes) is { } problem)
        {
            SendError(RoomErrorCodes.InvalidArgument, problem);
            return;
        }
        // Null values are passed on here, unlike at creation, where RoomOptionsOf drops them. The
        // room answers null when it accepts the change, otherwise the reason, which goes to the
        // client as it is.
        if (await room.SetProperties(actor, RealtimeJson.WriteProperties(changes)) is { } refused)
        {
            SendError(RoomErrorCodes.InvalidArgument, refused);
        }
    }

    private async Task SetFlags(SetFlagsRequest request)
    {
        if (room is null)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room.");
            return;
        }
        // One flag is enough; the other is passed on as null, and the room gets to see which one
        // was not sent.
        if (request.IsOpen is null && request.IsVisible is null)
        {
            SendError(RoomErrorCodes.InvalidArgument, SetFlagsNeeds);
            return;
        }
        if (await room.SetFlags(actor, request.IsOpen, request.IsVisible) is { } refused)
        {
            SendError(RoomErrorCodes.InvalidOperation, refused);
        }
    }

    private void CreateFailed(int code, string message) => Send(new CreateFailedNotice(code, message));

    /// <summary>
    /// Carries only code and message; Rejoin reports through it too, so its refusals reach the
    /// client without an address or room.
    /// </summary>
    private void JoinFailed(int code, string message) => Send(new JoinFailedNotice(code, message));

    private void JoinRandomFailed(int code, string message) => Send(new JoinRandomFailedNotice(code, message));
}
