/*
 * Checks that a player who asks one server for a room held by another ends up in that room, once
 * with raw frames and once through the game client. Each test case starts its own RoutedCluster: a
 * redis, a fresh PostgreSQL schema and two servers, with a two-seat public room already made on B
 * by a raw socket that stays open as its host. Requests then go to A, and the host's socket on B
 * is where the tests see that the player's events reach the room.
 */
using System.Text.Json.Nodes;
using Tavlora.Game.Platform;
using Tavlora.Server.Tests.Match;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>
/// Servers that know their own address send each player to the server its room lives on: a search or a
/// join on another server is answered with the room's server and name (room error 20), and the player
/// plays there. The servers share one PostgreSQL, so one sign-in is good on both.
/// </summary>
public sealed class ClusterRoutingTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case signs in under an
    /// app version of its own.
    /// </summary>
    private readonly string version = Guid.NewGuid().ToString("N");

    /// <summary>Two servers that know their own address, and a public room made on the second one by its host.</summary>
    private sealed class RoutedCluster : IAsyncDisposable
    {
        private RedisProcess redis = null!;

        public ServerProcess A { get; private set; } = null!;

        public ServerProcess B { get; private set; } = null!;

        public RawSocket HostOnB { get; private set; } = null!;

        /// <summary>
        /// An 8 followed by seven random digits, for example "81234567", so the name always has
        /// eight digits. Next leaves out its upper bound.
        /// </summary>
        public string Room { get; } = "8" + Random.Shared.Next(1_000_000, 9_999_999);

        /// <summary>
        /// Redis comes first because both servers need its port, and both get the same cluster id
        /// and connection string, which is what makes them one cluster with one set of accounts.
        /// The host is connected last and only to B, so the room is made through B and not through
        /// A.
        /// </summary>
        public static async Task<RoutedCluster> Start(string version)
        {
            var made = new RoutedCluster { redis = await RedisProcess.Start() };
            var cluster = "route-" + Guid.NewGuid().ToString("N");
            var pg = await MatchClusterTests.FreshSchema("r_");
            made.A = await ServerProcess.Start(made.redis.Port, cluster, null, null, "--PostgresConnectionString=" + pg, ServerProcess.OwnNodeAddress);
            made.B = await ServerProcess.Start(made.redis.Port, cluster, null, null, "--PostgresConnectionString=" + pg, ServerProcess.OwnNodeAddress);
            made.HostOnB = await made.B.Player(version);
            await made.HostOnB.Send(PublicRoom(made.Room));
            // Waiting for the answer makes sure the room exists before a test searches for it at
            // A. Without it a search could run first and find nothing.
            Assert.NotNull(await made.HostOnB.ReceiveOp("joined"));
            return made;
        }

        /// <summary>
        /// Takes things down in the reverse order of Start: the host's socket, then the servers,
        /// then the redis they were started against. The null checks cover what Start has not
        /// filled in yet; redis needs none, as it is set when the object is made.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            if (HostOnB is not null)
                await HostOnB.DisposeAsync();
            foreach (var server in new[] { A, B })
            {
                if (server is not null)
                    await server.DisposeAsync();
            }
            await redis.DisposeAsync();
        }
    }

    /// <summary>
    /// The host takes one of the two seats, which leaves exactly one for the player under test. "m"
    /// is named in lobbyProps as well as set in props, because the searches look for the room by
    /// that property.
    /// </summary>
    private static JsonObject PublicRoom(string name) => new()
    {
        ["op"] = "create",
        ["name"] = name,
        ["maxPlayers"] = 2,
        ["props"] = new JsonObject { ["m"] = "Classic" },
        ["lobbyProps"] = new JsonArray("m"),
    };

    /// <summary>
    /// The token may come from a sign-in at another server. The caller owns the returned socket and
    /// must dispose of it.
    /// </summary>
    private static async Task<RawSocket> Connect(ServerProcess server, string token, string version)
    {
        var raw = await RawSocket.Open(server.BaseAddress, RealtimeWire.RoomPath);
        await raw.Auth(token, version);
        return raw;
    }

    /// <summary>
    /// Pairs each kind of request with the op its refusal arrives under: both searches fail as a
    /// random join, a join by name as a plain join.
    /// </summary>
    public static TheoryData<string, string> WrongServerRequests => new()
    {
        { "search", RealtimeWire.Ops.JoinRandomFailed },
        { "random", RealtimeWire.Ops.JoinRandomFailed },
        { "join", RealtimeWire.Ops.JoinFailed },
    };

    [ClusterWithPostgresTheory]
    [MemberData(nameof(WrongServerRequests))]
    public async Task A_player_on_another_server_is_sent_to_the_rooms_server_and_plays_there(string request, string failedOp)
    {
        await using var cluster = await RoutedCluster.Start(version);
        var (a, b, host, name) = (cluster.A, cluster.B, cluster.HostOnB, cluster.Room);

        var (_, token) = await ServerFixture.SignInAsync(a.Http);
        await using var atA = await Connect(a, token, version);
        // "search" may create a room when none fits, so a refusal that names B's room also shows
        // that A did not simply open a new one. Only the last arm, which serves "join", gives the
        // room's name; the two searches have to learn it from the answer.
        await atA.Send(request switch
        {
            "search" => new JsonObject
            {
                ["op"] = "joinRandomOrCreate",
                ["expected"] = new JsonObject { ["m"] = "Classic" },
                ["maxPlayers"] = 2,
                ["props"] = new JsonObject { ["m"] = "Classic" },
                ["lobbyProps"] = new JsonArray("m"),
            },
            "random" => new JsonObject { ["op"] = "joinRandom", ["expected"] = new JsonObject { ["m"] = "Classic" }, ["maxPlayers"] = 2 },
            _ => new JsonObject { ["op"] = "join", ["name"] = name },
        });
        var sent = await atA.ReceiveOp(failedOp);
        // Code, address and room are compared together, since a player needs both of the latter to
        // go on. The address must match the text of B's base address exactly, including the slash
        // at its end.
        Assert.Equal((RoomErrorCodes.RoomElsewhere, b.BaseAddress.ToString(), name), ((int)sent!["code"]!, (string?)sent["address"], (string?)sent["room"]));

        // The same sign-in at the room's server: the player joins there and the room plays.
        await using var atB = await Connect(b, token, version);
        await atB.Send(new JsonObject { ["op"] = "join", ["name"] = name });
        // The host made the room and is actor 1, so the newcomer is 2. The same number must come
        // back as the sender when the host receives the event below.
        Assert.Equal(2, (int)(await atB.ReceiveOp("joined"))!["actor"]!);
        Assert.NotNull(await host.ReceiveOp("playerJoined"));
        await atB.Send(new JsonObject { ["op"] = "ev", ["c"] = 1, ["d"] = "hello" });
        var atHost = await host.ReceiveOp("ev");
        Assert.Equal(("hello", 2), ((string?)atHost!["d"], (int)atHost["s"]!));
    }

    [ClusterWithPostgresFact]
    public async Task The_game_client_follows_the_cluster_to_the_rooms_server_without_the_game_seeing_a_failure()
    {
        await using var cluster = await RoutedCluster.Start(version);
        var (a, host, name) = (cluster.A, cluster.HostOnB, cluster.Room);

        var (id, token) = await ServerFixture.SignInAsync(a.Http);
        var device = RoomDevice.Network(id);
        await using (device)
        {
            await device.Start(new ServiceConnectSettings(a.BaseAddress.ToString(), "tavlora", version), RoomDevice.Auth(id, token), joinLobby: false);
            // The filter and the room options describe the same kind of room, so a search that
            // missed the host's room would create a similar one and still end up in a room. The
            // name check after the wait tells the two outcomes apart.
            Assert.True(device.Client.JoinRandomOrCreateRoom(new Dictionary<string, object> { ["m"] = "Classic" }, 2, new RoomOptions
            {
                MaxPlayers = 2,
                CustomRoomProperties = { ["m"] = "Classic" },
                CustomRoomPropertiesForLobby = ["m"],
            }));
            await device.Until(() => device.Client.InRoom, "the search seated in the room on the other server");
            Assert.Equal(name, device.Client.CurrentRoom!.Name);
            // The move from A to B happens inside the client: the game must get neither a failed
            // join nor a disconnect, even though the client changes servers on the way.
            Assert.Empty(device.Failures);
            Assert.Empty(device.Disconnects);

            // Its events reach the host through the room's own server.
            Assert.True(device.Client.RaiseEvent(3, "via-b"));
            var atHost = await host.ReceiveOp("ev");
            Assert.Equal(("via-b", 3), ((string?)atHost!["d"], (int)atHost["c"]!));
        }
    }
}
