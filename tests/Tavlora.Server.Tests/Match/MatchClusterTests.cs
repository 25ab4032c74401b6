/*
 * Runs two server processes that share one Redis, one cluster name and one fresh PostgreSQL
 * schema, and drives matches whose two players reach different servers. MatchAcross puts the host
 * on the first server and the guest on the second and returns once both have seen the first turn.
 * From there one test plays on, one kills the first server, and one cuts the host off and brings
 * it back through the second. The two attributes skip the tests when redis-server or the
 * connection string is missing.
 */
using System.Text.Json.Nodes;
using Npgsql;
using Tavlora.Contracts.Match;
using Tavlora.Server.Tests.Realtime;

namespace Tavlora.Server.Tests.Match;

/// <summary>Needs redis-server and a PostgreSQL the servers of one cluster share (TAVLORA_TEST_PG).</summary>
public sealed class ClusterWithPostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs a test whose Skip is null, so Skip is set only when a need is missing. Redis is
    /// looked for first, so a machine with neither is told about Redis alone.
    /// </summary>
    public ClusterWithPostgresFactAttribute()
    {
        if (RedisProcess.FindProgram() is null)
            Skip = "redis-server is not installed";
        else if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("TAVLORA_TEST_PG")))
            Skip = "cluster match tests skipped: set TAVLORA_TEST_PG to a PostgreSQL connection string the servers share";
    }
}

/// <summary>The same need, for a table of cases.</summary>
public sealed class ClusterWithPostgresTheoryAttribute : TheoryAttribute
{
    public ClusterWithPostgresTheoryAttribute()
    {
        // Copies the reason, or null, from the fact attribute, so that facts and theories are
        // skipped by one and the same rule.
        Skip = new ClusterWithPostgresFactAttribute().Skip;
    }
}

/// <summary>Server-run matches on a cluster: the match lives with its room, and dies with its server with every bid refunded.</summary>
public sealed class MatchClusterTests
{
    /// <summary>
    /// Passed to both servers as command-line settings. The 5 ms bot delay keeps matches short,
    /// while a turn of 30 seconds leaves connected devices ample time to answer before a countdown
    /// plays for them.
    /// </summary>
    private static readonly string[] FastMatches = ["--MatchBotFillSeconds=0.2", "--MatchBotDelaySeconds=0.005", "--MatchTurnSeconds=30"];

    /// <summary>A schema of its own in the shared PostgreSQL, as a connection string the servers of one test share.</summary>
    internal static async Task<string> FreshSchema(string prefix = "m_")
    {
        var cs = Environment.GetEnvironmentVariable("TAVLORA_TEST_PG")!;
        // The GUID gives 32 hex digits, so "m_" makes a name of 34 characters, within PostgreSQL's
        // limit of 63. The name goes unquoted into the SQL, so a prefix must be a valid start of a
        // plain identifier.
        var schema = prefix + Guid.NewGuid().ToString("N");
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
        await cmd.ExecuteNonQueryAsync();
        // With the search path in the connection string, unqualified table names resolve to the
        // new schema on each connection opened with it, whichever server opens it.
        return new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString;
    }

    /// <summary>
    /// The caller owns both clients and must dispose them. The room is made through the first
    /// server, so killing that server later takes the match with it.
    /// </summary>
    private static async Task<(MatchClient Host, MatchClient Guest)> MatchAcross(ServerProcess first, ServerProcess second)
    {
        var host = await MatchClient.Connect(first.BaseAddress, first.Http);
        var guest = await MatchClient.Connect(second.BaseAddress, second.Http);
        var name = "x" + Guid.NewGuid().ToString("N")[..12];
        // With maxPlayers at 2, the guest's join below fills the room.
        await host.Send(new JsonObject
        {
            ["op"] = "create",
            ["name"] = name,
            ["maxPlayers"] = 2,
            ["props"] = new JsonObject { ["m"] = "QuickTwoPlayer10", ["sm"] = 1 },
            ["lobbyProps"] = new JsonArray("m"),
        });
        // The seed sent next is an intent within the room, so the room has to exist first.
        await host.Until(() => host.RoomProps is not null, "the room made");
        await host.Intent(MatchWire.Seed, MatchDice.NewDeviceSeed());
        await guest.Join(name);
        // The first turn's event on both: by then each device has its seat from the start it followed.
        await host.Until(() => host.MatchEvents.Any(e => e.Code == MatchWire.Turn) && guest.MatchEvents.Any(e => e.Code == MatchWire.Turn), "the start on both servers");
        return (host, guest);
    }

    [ClusterWithPostgresFact]
    public async Task A_match_whose_players_reach_different_servers_is_played_and_settled_where_its_room_lives()
    {
        await using var redis = await RedisProcess.Start();
        var cluster = "m-" + Guid.NewGuid().ToString("N");
        var pg = await FreshSchema();
        // Both servers must get the same Redis port, cluster name and connection string; a
        // difference in any of them would leave two servers that do not share the match or its
        // coins.
        await using var first = await ServerProcess.Start(redis.Port, cluster, null, null, ["--PostgresConnectionString=" + pg, .. FastMatches]);
        await using var second = await ServerProcess.Start(redis.Port, cluster, null, null, ["--PostgresConnectionString=" + pg, .. FastMatches]);
        var (host, guest) = await MatchAcross(first, second);
        await using (host)
        await using (guest)
        {
            // The first turn's event had already arrived before AutoPlay was switched on, so the
            // seat whose turn it is has to roll by hand below to set the match going.
            host.AutoPlay = guest.AutoPlay = true;
            var mover = host.Follower!.State.CurrentSeat == host.Seat ? host : guest;
            await mover.Intent(MatchWire.DiceRoll);
            await host.Until(() => host.End is not null && guest.End is not null, "the end on both", TimeSpan.FromSeconds(60));
            Assert.Equal(host.End!.Value.Places, guest.End!.Value.Places);
            // Places are compared twice: as the server announced them to both devices, and as the
            // guest's follower worked them out from the events.
            Assert.Equal(host.End.Value.Places, guest.Follower!.Places);
            var winner = host.End.Value.Places[0] == host.PlayerId ? host : guest;
            var loser = winner == host ? guest : host;
            // Two bids of 10 make 20, of which the winner gets 19: 5000 - 10 + 19 = 5009, against
            // 4990 for the loser. The two balances are read through different servers, so both
            // must see the settlement.
            Assert.Equal(5000 - 10 + 19, await MatchClient.Coins(first.Http, winner.Ticket));
            Assert.Equal(5000 - 10, await MatchClient.Coins(second.Http, loser.Ticket));
        }
    }

    [ClusterWithPostgresFact]
    public async Task When_the_server_of_a_match_dies_the_others_refund_every_bid_and_its_players_are_told()
    {
        await using var redis = await RedisProcess.Start();
        var cluster = "m-" + Guid.NewGuid().ToString("N");
        var pg = await FreshSchema();
        await using var first = await ServerProcess.Start(redis.Port, cluster, null, null, ["--PostgresConnectionString=" + pg, .. FastMatches]);
        await using var second = await ServerProcess.Start(redis.Port, cluster, null, null, ["--PostgresConnectionString=" + pg, .. FastMatches]);
        var (host, guest) = await MatchAcross(first, second);
        await using (host)
        await using (guest)
        {
            // Shows that the bid was really taken (4990) before the server dies. Without this, a
            // balance of 5000 later could mean that nothing had ever been charged.
            Assert.Equal(5000 - 10, await MatchClient.Coins(second.Http, guest.Ticket));
            first.Kill();
            // The guest, on the surviving server, hears that its room went with its server.
            await guest.Until(() => guest.Errors.Contains(RoomErrorCodes.ServerError) && guest.Frames.Any(f => (string?)f["op"] == "left"), "the room lost");
            // The refund need not be there yet when the room is reported lost, so the balances are
            // polled for up to 20 seconds. The condition is not asynchronous, hence the blocking
            // GetResult calls.
            await Poll.Until(() => MatchClient.Coins(second.Http, guest.Ticket).GetAwaiter().GetResult() == 5000
                && MatchClient.Coins(second.Http, host.Ticket).GetAwaiter().GetResult() == 5000, "both bids refunded by the survivor", timeout: TimeSpan.FromSeconds(20));
            // Every player, the one whose server died too, is told once on its next screen; nothing is offered to come back to.
            foreach (var player in new[] { host, guest })
            {
                // Asking uses the notice up, as the second call below shows by finding none. The
                // first answer is therefore kept for both of its checks.
                var told = await MatchReturnTests.Current(second.Http, player.Ticket);
                Assert.Equal([MatchWire.ServerFaultNotice], told.Notices);
                Assert.Null(told.Match);
                Assert.Empty((await MatchReturnTests.Current(second.Http, player.Ticket)).Notices);
            }
            // A device asking to come back is answered at once: there is no match.
            await using var back = await MatchClient.Connect(second.BaseAddress, second.Http, host.DeviceId);
            // Connecting with the host's device id signs in as the same player, so the refusal
            // concerns the very player whose match was lost.
            await back.Rejoin();
            Assert.Equal(RoomErrorCodes.NoMatchToRejoin, (int)back.Failures.Single()["code"]!);
        }
    }

    [ClusterWithPostgresFact]
    public async Task A_player_cut_off_comes_back_through_the_other_server_into_its_match_and_plays_it_to_the_end()
    {
        await using var redis = await RedisProcess.Start();
        var cluster = "m-" + Guid.NewGuid().ToString("N");
        var pg = await FreshSchema();
        await using var first = await ServerProcess.Start(redis.Port, cluster, null, null, ["--PostgresConnectionString=" + pg, .. FastMatches]);
        await using var second = await ServerProcess.Start(redis.Port, cluster, null, null, ["--PostgresConnectionString=" + pg, .. FastMatches]);
        var (host, guest) = await MatchAcross(first, second);
        // Only the guest is disposed by this block, since the host is cut off and disposed inside
        // it. The host's ticket, room, seat and device id are still read afterwards.
        await using (guest)
        {
            // The host's room and match live on the first server; the host comes back through the second.
            host.Kill();
            await host.DisposeAsync();
            var offered = await MatchReturnTests.Current(second.Http, host.Ticket);
            // The second server has to name a room that lives on the first, so the offer reaches
            // across the cluster.
            Assert.Equal(host.Room, offered.Match!.Room);
            await using var back = await MatchClient.Connect(second.BaseAddress, second.Http, host.DeviceId);
            await back.Rejoin();
            Assert.Null(back.Fault);
            Assert.Equal(host.Seat, back.Seat);
            // Equal hashes mean that the state rebuilt on return agrees with the one the guest
            // followed live.
            Assert.Equal(guest.Follower!.State.Hash(), back.Follower!.State.Hash());
            back.AutoPlay = guest.AutoPlay = true;
            var mover = back.Follower.State.CurrentSeat == back.Seat ? back : guest;
            // A roll is sent only if one is due. In another phase the seat to move would owe a
            // different intent.
            if (mover.Follower!.State.Phase == Tavlora.Rules.MatchPhase.AwaitingRoll)
                await mover.Intent(MatchWire.DiceRoll);
            await back.Until(() => back.End is not null && guest.End is not null, "the end on both", TimeSpan.FromSeconds(60));
            Assert.Equal(guest.End!.Value.Places, back.End!.Value.Places);
            Assert.Equal(back.End.Value.Places, back.Follower.Places);
        }
    }
}
