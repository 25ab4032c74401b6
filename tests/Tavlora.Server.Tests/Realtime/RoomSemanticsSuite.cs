/*
 * Plays the same scenarios against two implementations of IRoomService, each wrapped in a
 * RoomDevice that records its callbacks. A test gets connected players from the abstract Device
 * method, makes calls on their clients, waits with Until for the outcome and then checks state and
 * records. A call that returns true has only been accepted; its result comes later through
 * callbacks, so the waits between steps matter. ServerRoomSemantics supplies devices that talk to
 * the server over sockets, while InMemoryRoomSemantics supplies devices sharing one hub and drains
 * their queues together.
 */
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>
/// One suite of room semantics, run against the real room service (the server over sockets) and against
/// the in-memory one the game's tests use, so the stand-in provably keeps the real rules.
/// </summary>
public abstract class RoomSemanticsSuite
{
    /// <summary>
    /// Only "m" is published to the lobby, so it alone shows in the room list; "bt" and "fp" become
    /// readable once a player is inside.
    /// </summary>
    private static RoomOptions PublicRoom(string matchKey, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        CustomRoomProperties = { ["m"] = matchKey, ["bt"] = "1,2,3;2.1,2.2,2.3", ["fp"] = 1 },
        CustomRoomPropertiesForLobby = ["m"],
    };

    /// <summary>
    /// Has no "m" for a search to compare, but publishes "pc" so that the bid can be read from the
    /// room list without joining.
    /// </summary>
    private static RoomOptions PrivateRoom(int bid) => new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = { ["pc"] = bid },
        CustomRoomPropertiesForLobby = ["pc"],
    };

    /// <summary>A connected device of this implementation, in the lobby unless asked otherwise.</summary>
    private protected abstract Task<RoomDevice> Device(bool joinLobby = true);

    /// <summary>
    /// A searched size of 0 accepts a room of any size. Any other size must be equal, so a search
    /// for 2 does not take a seat in a room for 4, nor the reverse. The key is compared whole: a
    /// different stake or mode is no match.
    /// </summary>
    [Theory]
    [InlineData("ClassicTwoPlayer10", 2, "ClassicTwoPlayer10", 2, true)]
    [InlineData("ClassicFourPlayer10", 4, "ClassicFourPlayer10", 4, true)]
    [InlineData("ClassicTwoPlayer10", 2, "ClassicTwoPlayer10", 0, true)]
    [InlineData("ClassicTwoPlayer10", 4, "ClassicTwoPlayer10", 2, false)]
    [InlineData("ClassicTwoPlayer10", 2, "ClassicTwoPlayer10", 4, false)]
    [InlineData("ClassicTwoPlayer10", 2, "ClassicTwoPlayer50", 2, false)]
    [InlineData("ClassicTwoPlayer10", 2, "MasterTwoPlayer10", 2, false)]
    [InlineData("QuickFourPlayer100", 4, "QuickTwoPlayer100", 2, false)]
    public async Task Random_join_meets_only_the_same_key_and_size(string roomKey, int roomMax, string searchKey, int searchMax, bool meets)
    {
        await using var host = await Device();
        await using var seeker = await Device();
        // With a null name the service picks one, so the test later compares the two players' room
        // names instead of a fixed text.
        await host.Create(null, PublicRoom(roomKey, roomMax));

        Assert.True(seeker.Client.JoinRandomRoom(new Dictionary<string, object> { ["m"] = searchKey }, searchMax));
        // Waits for either outcome, so a wrong answer fails in the assertions below with its
        // details and not as a time-out.
        await seeker.Until(() => seeker.Client.InRoom || seeker.Failures.Count > 0, "the random join's answer");

        if (meets)
        {
            Assert.Equal(host.Client.CurrentRoom!.Name, seeker.Client.CurrentRoom!.Name);
            Assert.Equal(searchKey, seeker.Client.CurrentRoom.CustomProperties["m"]);
            Assert.Equal(1, seeker.Client.CurrentRoom.CustomProperties["fp"]);
            Assert.Equal(roomMax, seeker.Client.CurrentRoom.MaxPlayers);
            // The host hears of the newcomer through its own notice, which may come after the
            // seeker is already inside.
            await host.Until(() => host.Log.Contains("entered:" + seeker.PlayerId), "the host to see the seeker");
        }
        else
        {
            // A failed search costs the seeker nothing: it is still in the lobby and could search
            // again.
            Assert.Equal(("random", RoomErrorCodes.NoMatchFound), (seeker.Failures[0].Kind, seeker.Failures[0].Code));
            Assert.False(string.IsNullOrEmpty(seeker.Failures[0].Message));
            Assert.True(seeker.Client.InLobby);
        }
    }

    /// <summary>
    /// Per key, 12 searches for 2 give six full rooms, 10 for 4 give rooms of 4, 4 and 2, and 7 for
    /// 3 give rooms of 3, 3 and 1.
    /// </summary>
    [Theory]
    [InlineData(12, 2)]
    [InlineData(10, 4)]
    [InlineData(7, 3)]
    public async Task Searches_at_the_same_moment_fill_rooms_instead_of_each_making_one(int searchesPerKey, int roomSize)
    {
        string[] keys = ["ClassicTwoPlayer10", "QuickTwoPlayer10"];
        // Filled inside the try, so the devices already connected are disposed even when a later
        // one fails to connect.
        var devices = new List<(RoomDevice Device, string Key)>();
        try
        {
            foreach (var key in keys)
            {
                for (var i = 0; i < searchesPerKey; i++)
                {
                    devices.Add((await Device(), key));
                }
            }
            // Every search is sent before any answer is read, the two keys interleaved.
            foreach (var (device, key) in devices.OrderBy(d => d.Device.PlayerId, StringComparer.Ordinal))
            {
                // The room options are used only if no waiting room fits. True means the search
                // was sent; where the player ended up is read after the waits below.
                Assert.True(device.Client.JoinRandomOrCreateRoom(new Dictionary<string, object> { ["m"] = key }, roomSize, PublicRoom(key, roomSize)));
            }
            foreach (var (device, _) in devices)
            {
                await device.Until(() => device.Client.InRoom || device.Failures.Count > 0, device.PlayerId + "'s search");
            }

            Assert.All(devices, d => Assert.Empty(d.Device.Failures));
            foreach (var key in keys)
            {
                var searchers = devices.Where(d => d.Key == key).Select(d => d.Device).ToList();
                // Grouping the searchers by room name gives the players per room, largest first to
                // line up with the expected list. For 10 searches and size 4 that list is 10 / 4 =
                // 2 times 4, followed by the remainder 2.
                var rooms = searchers.GroupBy(d => d.Client.CurrentRoom!.Name).Select(g => g.Count()).OrderDescending().ToList();
                // Full rooms, and at most one room per key still waiting for players.
                Assert.Equal(Enumerable.Repeat(roomSize, searchesPerKey / roomSize).Concat(searchesPerKey % roomSize == 0 ? [] : [searchesPerKey % roomSize]), rooms);
                // Each room has one creator, so the number of "created" entries must equal the
                // number of rooms; the other searchers only joined.
                Assert.Equal(rooms.Count, searchers.Count(d => d.Log.Contains("created")));
                Assert.All(searchers, d => Assert.Equal(key, d.Client.CurrentRoom!.CustomProperties["m"]));
            }
        }
        finally
        {
            foreach (var (device, _) in devices)
            {
                await device.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_search_that_may_create_joins_the_oldest_waiting_room_and_refuses_bad_options()
    {
        await using var host = await Device();
        await using var seeker = await Device();
        // Create returns once the host is inside, so the room is certain to be waiting when the
        // seeker searches.
        await host.Create(null, PublicRoom("MasterFourPlayer50", 4));
        var expected = new Dictionary<string, object> { ["m"] = "MasterFourPlayer50" };
        Assert.True(seeker.Client.JoinRandomOrCreateRoom(expected, 4, PublicRoom("MasterFourPlayer50", 4)));
        await seeker.Until(() => seeker.Client.InRoom, "the seeker in the waiting room");
        Assert.Equal(host.Client.CurrentRoom!.Name, seeker.Client.CurrentRoom!.Name);
        // The room's name alone does not tell who made it; the missing "created" entry shows that
        // the seeker joined.
        Assert.DoesNotContain("created", seeker.Log);

        await using var picky = await Device();
        // A plain search takes size 0 as any size, but here the size is also that of a room to be
        // made, so 0 is refused. The refusal comes as a "random" failure, not as a false result of
        // the call.
        Assert.True(picky.Client.JoinRandomOrCreateRoom(expected, 0, PublicRoom("MasterFourPlayer50", 4)));
        await picky.Until(() => picky.Failures.Count == 1, "refusal of a room of no size");
        Assert.Equal(("random", RoomErrorCodes.InvalidArgument), (picky.Failures[0].Kind, picky.Failures[0].Code));
        Assert.True(picky.Client.InLobby);
    }

    [Fact]
    public async Task Private_rooms_are_never_matched_but_are_listed_with_their_bid()
    {
        await using var host = await Device();
        await using var seeker = await Device();
        await host.Create("00012345", PrivateRoom(500));

        // The host's room has the wanted size and free seats, but it carries no "m" to compare
        // with the key.
        Assert.True(seeker.Client.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "ClassicFourPlayer500" }, 4));
        await seeker.Until(() => seeker.Failures.Count > 0, "the random join's refusal");
        Assert.Equal(RoomErrorCodes.NoMatchFound, seeker.Failures[0].Code);

        // The code dialog finds the room in the lobby list and reads its bid there.
        await seeker.Until(() => seeker.Client.RoomList.Any(r => r.Name == "00012345"), "the room list");
        var listed = seeker.Client.RoomList.Single(r => r.Name == "00012345");
        Assert.Equal(500, listed.CustomProperties["pc"]);
        Assert.Equal(1, listed.PlayerCount);
        // Being left out of matching does not lock the room: whoever knows its name can join.
        await seeker.JoinByName("00012345");
        Assert.Equal(2, seeker.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task The_lobby_lists_only_listed_properties_and_counts_players()
    {
        await using var watcher = await Device();
        await using var host = await Device();
        await host.Create(null, PublicRoom("ClassicTwoPlayer10", 2));

        // Counts the host in its room as well as the watcher in the lobby. The list and the player
        // count are awaited together because one may arrive before the other.
        await watcher.Until(() => watcher.Client.RoomList.Count == 1 && watcher.Client.CountOfPlayers == 2, "lobby update");
        var room = watcher.Client.RoomList[0];
        // The room was made with three properties, and the list must show just the one named for
        // the lobby.
        Assert.Equal(["m"], room.CustomProperties.Keys);
        Assert.Equal(2, room.MaxPlayers);
        Assert.Equal(1, watcher.Client.CountOfRooms);

        // A hidden room leaves the list.
        Assert.True(host.Client.SetRoomVisible(false));
        // The room goes on existing with its host in it; only its entry in the list disappears.
        await watcher.Until(() => watcher.Client.RoomList.Count == 0, "the hidden room to leave the list");
    }

    [Fact]
    public async Task A_taken_name_fails_the_creation_until_the_room_is_gone()
    {
        await using var first = await Device();
        await using var second = await Device();
        await first.Create("12345678", PrivateRoom(100));

        // The call is accepted although the name is taken, since that is found out by the service
        // and reported through CreateRoomFailed.
        Assert.True(second.Client.CreateRoom("12345678", PrivateRoom(100)));
        await second.Until(() => second.Failures.Count > 0, "the creation's refusal");
        var (kind, code, message) = second.Failures[0];
        Assert.Equal(("create", RoomErrorCodes.RoomNameTaken), (kind, code));
        Assert.Contains("12345678", message, StringComparison.Ordinal);
        Assert.False(second.Client.InRoom);

        Assert.True(first.Client.LeaveRoom());
        // The first player was alone in the room, so its leaving ends the room and frees the name.
        // Creating before that is finished could meet the old name again.
        await first.Until(() => first.Log.Contains("left"), "leaving");
        await second.Create("12345678", PrivateRoom(100));
        // One entry of each, in this order: the refused attempt logged neither, and a creator is
        // told of the creation before the joining.
        Assert.Equal(["created", "joined"], second.Log.Where(l => l is "created" or "joined"));
    }

    [Fact]
    public async Task Join_by_name_fails_with_a_code_and_message()
    {
        await using var host = await Device();
        await using var other = await Device();

        // The three refusals gather in one list. Each is awaited before the next request is sent,
        // so the codes can be compared in order at the end.
        Assert.True(other.Client.JoinRoom("99999999"));
        await other.Until(() => other.Failures.Count == 1, "refusal of an unknown room");

        // With room for one, the creator alone fills it.
        await host.Create("22222222", new RoomOptions { MaxPlayers = 1 });
        Assert.True(other.Client.JoinRoom("22222222"));
        await other.Until(() => other.Failures.Count == 2, "refusal of a full room");

        await using var closer = await Device();
        await closer.Create("33333333", PrivateRoom(10));
        Assert.True(closer.Client.SetRoomOpen(false));
        // The closing takes effect when it shows in the closer's own CurrentRoom; a join sent
        // earlier could still find the room open.
        await closer.Until(() => !closer.Client.CurrentRoom!.IsOpen, "the room to close");
        Assert.True(other.Client.JoinRoom("33333333"));
        await other.Until(() => other.Failures.Count == 3, "refusal of a closed room");

        Assert.Equal(
            [RoomErrorCodes.RoomNotFound, RoomErrorCodes.RoomFull, RoomErrorCodes.RoomClosed],
            other.Failures.Select(f => f.Code));
        Assert.All(other.Failures, f => Assert.Equal("join", f.Kind));
        Assert.All(other.Failures, f => Assert.False(string.IsNullOrWhiteSpace(f.Message)));
        // The failed joins leave the device where it was, able to try again.
        Assert.True(other.Client.InLobby);
    }

    [Fact]
    public async Task A_room_that_filled_up_and_emptied_again_takes_a_new_player()
    {
        await using var a = await Device();
        await using var b = await Device();
        await using var c = await Device();
        await a.Create("duo", new RoomOptions { MaxPlayers = 2 });
        // Create has waited until the player is inside, and entering a room takes it out of the
        // lobby, so the entry is already there.
        Assert.Contains("left-lobby", a.Log);
        await b.JoinByName("duo");
        Assert.True(c.Client.JoinRoom("duo"));
        await c.Until(() => c.Failures.Count == 1, "refusal of the full room");
        Assert.True(b.Client.LeaveRoom());
        // Seeing the count drop at a proves that b's leaving went through; without this wait c
        // could be refused a second time.
        await a.Until(() => a.Client.CurrentRoom!.PlayerCount == 1, "b to leave");
        await c.JoinByName("duo");
        // Actor numbers are not reused: b was 2, so c becomes 3 although only two players are
        // present. The join that was refused used up no number.
        Assert.Equal([1, 3], c.Client.CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.Equal(RoomErrorCodes.RoomFull, c.Failures[0].Code);
    }

    [Fact]
    public async Task The_master_client_hands_over_when_it_leaves()
    {
        await using var a = await Device();
        await using var b = await Device();
        await using var c = await Device();
        // The players enter one after another, each awaited, which fixes their actor numbers as 1,
        // 2 and 3.
        await a.Create("44444444", PrivateRoom(10));
        await b.JoinByName("44444444");
        await c.JoinByName("44444444");
        // The last join is complete for c before a has necessarily heard of it.
        await a.Until(() => a.Client.CurrentRoom!.PlayerCount == 3, "all three in the room");
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal([1, 2, 3], c.Client.CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.Equal([a.PlayerId, b.PlayerId, c.PlayerId], c.Client.CurrentRoom.Players.Select(p => p.NickName));
        Assert.Equal(3, c.Client.LocalActorNumber);

        Assert.True(a.Client.LeaveRoom());
        await b.Until(() => b.Client.IsMasterClient, "b to become master");
        await c.Until(() => c.Log.Contains("master:" + b.PlayerId), "c to learn of the new master");
        // The order counts: the others are told first that the old master left and then who
        // follows it.
        Assert.Equal(["left:" + a.PlayerId, "master:" + b.PlayerId], c.Log.TakeLast(2));
        Assert.Equal(2, c.Client.CurrentRoom!.MasterClientId);
        Assert.Equal(2, c.Client.CurrentRoom.PlayerCount);

        // After leaving, the device is back on the master connection, outside the lobby.
        await a.Until(() => a.Log.Contains("left"), "a's leave");
        // The device reports the leaving before its return to the master connection, so a handler
        // of "left" runs ahead of one for "master-connected".
        Assert.Equal(["left", "master-connected"], a.Log.TakeLast(2));
        Assert.Equal(RoomClientState.ConnectedToMaster, a.Client.State);
        Assert.False(a.Client.InRoom);

        // The last one out removes the room, and its name is free again.
        Assert.True(b.Client.LeaveRoom());
        Assert.True(c.Client.LeaveRoom());
        // Both must be out before the name is used again, because the room lasts as long as one
        // player is in it.
        await b.Until(() => b.Client.State == RoomClientState.ConnectedToMaster, "b's leave");
        await c.Until(() => c.Client.State == RoomClientState.ConnectedToMaster, "c's leave");
        await a.Create("44444444", PrivateRoom(10));
        // Numbering starts again at 1, which shows that this is a new room and not the old one
        // joined once more.
        Assert.Equal(1, a.Client.LocalActorNumber);
    }

    [Fact]
    public async Task Events_reach_every_other_player_in_each_senders_order_and_never_the_sender()
    {
        await using var a = await Device();
        await using var b = await Device();
        await using var c = await Device();
        await a.Create("55555555", PrivateRoom(10));
        await b.JoinByName("55555555");
        await c.JoinByName("55555555");
        await a.Until(() => a.Client.CurrentRoom!.PlayerCount == 3, "all three in the room");
        await b.Until(() => b.Client.CurrentRoom!.PlayerCount == 3, "all three in the room");

        const int count = 40;
        // The two senders alternate but use different codes and payload kinds, ints from a and
        // text from b, so a mix-up of the streams would show.
        for (var i = 0; i < count; i++)
        {
            Assert.True(a.Client.RaiseEvent(172, i));
            Assert.True(b.Client.RaiseEvent(50, i + ";1"));
        }
        Assert.True(a.Client.RaiseEvent(174, null));
        // With 40 rounds c receives 40 + 40 + 1 = 81 events, b receives a's 41 and a receives b's
        // 40.
        await c.Until(() => c.Events.Count == 2 * count + 1, "every event at c");
        await b.Until(() => b.Events.Count == count + 1, "a's events at b");
        await a.Until(() => a.Events.Count == count, "b's events at a");

        // Filtering by sender keeps the order of arrival, so this checks the order within one
        // sender's events. How the two streams interleave is left open.
        Assert.Equal(Enumerable.Range(0, count).Cast<object?>().Append(null), c.Events.Where(e => e.Sender == 1).Select(e => e.Content));
        Assert.Equal(Enumerable.Range(0, count).Select(i => (object?)(i + ";1")), c.Events.Where(e => e.Sender == 2).Select(e => e.Content));
        Assert.All(c.Events, e => Assert.True(e.Sender == 1 ? e.Code is 172 or 174 : e.Code == 50));
        Assert.DoesNotContain(a.Events, e => e.Sender == 1);
        Assert.DoesNotContain(b.Events, e => e.Sender == 2);
        // In this room b hears only from a, so the event raised last, with code 174 and no
        // content, must come last.
        Assert.Equal((byte)174, b.Events[^1].Code);
        Assert.Null(b.Events[^1].Content);

        // Events are not cached: a player who joins later gets none of the earlier ones.
        await using var late = await Device();
        await late.JoinByName("55555555");
        Assert.True(a.Client.RaiseEvent(179, 0));
        // Replayed events would arrive ahead of this one and make the first entry differ from what
        // is checked next.
        await late.Until(() => late.Events.Count == 1, "the one event after joining");
        Assert.Equal(((byte)179, (object?)0, 1), late.Events[0]);
        // An unsupported payload is turned down by the return value at once, not through a
        // callback.
        Assert.False(late.Client.RaiseEvent(50, 1.5), "a payload other than nothing, int or text is refused");
    }

    [Fact]
    public async Task Property_changes_reach_every_player_the_setter_included()
    {
        await using var a = await Device();
        await using var b = await Device();
        await a.Create(null, PublicRoom("ClassicTwoPlayer10", 2));
        await b.JoinByName(a.Client.CurrentRoom!.Name);

        // A null value removes the key, while "fp" is overwritten and keys not named here are left
        // alone.
        Assert.True(a.Client.SetRoomProperties(new Dictionary<string, object?> { ["fp"] = 0, ["bt"] = null }));
        // The setter waits as well: it gets its own change through the same callback as the
        // others.
        await a.Until(() => a.PropertyChanges.Count == 1, "a's own change");
        await b.Until(() => b.PropertyChanges.Count == 1, "the change at b");
        Assert.Equal(0, b.Client.CurrentRoom!.CustomProperties["fp"]);
        Assert.False(b.Client.CurrentRoom.CustomProperties.ContainsKey("bt"));
        // The check on value types happens in the call itself, so nothing is sent and no callback
        // needs waiting for.
        Assert.False(a.Client.SetRoomProperties(new Dictionary<string, object?> { ["x"] = new object() }), "a value of another type is refused");
    }

    [Fact]
    public async Task A_closed_room_is_not_matched()
    {
        await using var host = await Device();
        await using var seeker = await Device();
        await host.Create(null, PublicRoom("ClassicFourPlayer10", 4));
        Assert.True(host.Client.SetRoomOpen(false));
        Assert.True(host.Client.SetRoomVisible(false));
        await host.Until(() => !host.Client.CurrentRoom!.IsOpen, "closing");

        // Key and size match and three seats are free, so what keeps the seeker out is that the
        // room is closed and hidden.
        Assert.True(seeker.Client.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "ClassicFourPlayer10" }, 4));
        await seeker.Until(() => seeker.Failures.Count > 0, "refusal");
        Assert.Equal(RoomErrorCodes.NoMatchFound, seeker.Failures[0].Code);
    }

    [Fact]
    public async Task Joining_a_room_leaves_the_lobby_and_leaving_returns_to_the_master_connection()
    {
        await using var device = await Device();
        var lobbyLeft = 0;
        // Attached after the device has entered the lobby, so it counts only departures from here
        // on.
        device.Client.LeftLobby += () => lobbyLeft++;
        await device.Create(null, PublicRoom("QuickTwoPlayer10", 2));
        // Entering the room raises LeftLobby once, and it has been raised by the time Create
        // returns.
        Assert.Equal(1, lobbyLeft);
        Assert.False(device.Client.InLobby);
        Assert.True(device.Client.LeaveRoom());
        // Leaving a room does not lead back into the lobby; the player has to ask for it again, as
        // the next lines do.
        await device.Until(() => device.Client.State == RoomClientState.ConnectedToMaster, "back on master");
        Assert.True(device.Client.JoinLobby());
        await device.Until(() => device.Client.InLobby, "the lobby again");
    }
}

/// <summary>The suite against the server's room service, over real sockets.</summary>
[Collection(ServerCollection.Name)]
public sealed class ServerRoomSemantics(ServerFixture server) : RoomSemanticsSuite
{
    // Each test plays in its own application version, so lobbies and matchmaking of tests never mix.
    private readonly string version = Guid.NewGuid().ToString("N");

    /// <summary>
    /// Every call signs in another player at the server, and the shared version lets the players of
    /// one test meet.
    /// </summary>
    private protected override Task<RoomDevice> Device(bool joinLobby = true) => RoomDevice.Connect(server, version, joinLobby);
}

/// <summary>The suite against the in-memory room service: every device pumped until all is quiet.</summary>
public sealed class InMemoryRoomSemantics : RoomSemanticsSuite
{
    /// <summary>
    /// xUnit makes a new instance per test, so hub and queues are fresh each time and room names
    /// cannot clash between tests.
    /// </summary>
    private readonly InMemoryRoomHub hub = new();
    /// <summary>
    /// Holds the queue of each device made so far; its length also supplies the next player id, P1
    /// for the first.
    /// </summary>
    private readonly List<MainThreadQueue> queues = [];

    private protected override async Task<RoomDevice> Device(bool joinLobby = true)
    {
        var id = "P" + (queues.Count + 1);
        var queue = new MainThreadQueue();
        // Must happen before Start, because Start waits through Settle, which drains only the
        // queues in this list.
        queues.Add(queue);
        // Settle replaces the default polling, which would drain this device's queue alone and
        // leave the other players' notices lying.
        var device = new RoomDevice(id, new InMemoryRoomService(hub, queue), queue, Settle);
        await device.Start(new ServiceConnectSettings("memory", "tavlora", "1"), RoomDevice.Auth(id, "t"), joinLobby);
        return device;
    }

    // One device's drain may queue work for another, so every queue is drained until nothing runs.
    private Task Settle(Func<bool> done, string what, TimeSpan? timeout)
    {
        // The wait is ended by the condition or by silence, never by the clock, so a time limit
        // has no role here.
        _ = timeout;
        while (!done())
        {
            // Sum drains every queue and adds up how many actions ran. A total of 0 means nothing
            // is left that could still change the outcome, so a condition that does not hold fails
            // at once instead of after a time-out.
            if (queues.Sum(q => q.Drain()) == 0 && !done())
            {
                throw new InvalidOperationException("All devices are quiet but still waiting for " + what);
            }
        }
        // The work was done on the calling thread, so an await on this task continues without a
        // switch.
        return Task.CompletedTask;
    }
}
