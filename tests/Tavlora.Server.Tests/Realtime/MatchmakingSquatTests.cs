using System.Text.Json.Nodes;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>A server whose full public rooms must start their match within a short time.</summary>
public sealed class QuickStartServerFixture : ServerFixture
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromMilliseconds(400);

    protected override void Configure(ServerOptions options) => options.RoomStartTimeout = StartTimeout;
}

/// <summary>
/// Public matchmaking cannot be squatted, over real sockets: a full room whose master never starts the
/// match lets its players go, one account holds at most one waiting public room, and a search never
/// lands in a room of the searcher's own account.
/// </summary>
public sealed class MatchmakingSquatTests(QuickStartServerFixture server) : IClassFixture<QuickStartServerFixture>
{
    private readonly string version = Guid.NewGuid().ToString("N");
    private readonly string table = "ClassicTwoPlayer" + Random.Shared.Next(1000, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task<RawSocket> Player(string? token = null)
    {
        token ??= (await server.SignInAsync()).Token;
        var raw = await RawSocket.Open(server, RealtimeWire.RoomPath);
        await raw.Auth(token, version);
        return raw;
    }

    private JsonObject Search() => new()
    {
        ["op"] = "joinRandomOrCreate",
        ["expected"] = new JsonObject { ["m"] = table },
        ["maxPlayers"] = 2,
        ["props"] = new JsonObject { ["m"] = table },
        ["lobbyProps"] = new JsonArray("m"),
    };

    private static async Task<JsonObject> Answer(RawSocket raw)
    {
        while (true)
        {
            var frame = await raw.Receive();
            Assert.NotNull(frame);
            if ((string?)frame["op"] is "joined" or "joinRandomFailed" or "createFailed")
                return frame;
        }
    }

    [Fact]
    public async Task A_full_room_whose_master_never_starts_is_closed_and_its_players_search_again()
    {
        await using var squatter = await Player();
        await using var honest = await Player();
        await squatter.Send(Search());
        Assert.True((bool)(await Answer(squatter))["created"]!);
        await honest.Send(Search());
        Assert.False((bool)(await Answer(honest))["created"]!);

        // The squatter never starts the match: both are told and put outside the room.
        foreach (var raw in new[] { squatter, honest })
        {
            var error = await raw.ReceiveOp("error");
            Assert.Equal(RoomErrorCodes.MatchNotStarted, (int)error!["code"]!);
            Assert.NotNull(await raw.ReceiveOp("left"));
        }

        // Free to search again. The squatter's new room waits, but searches skip the rooms of a master
        // that let one pass its deadline, so the honest player's search makes a room of its own.
        await squatter.Send(Search());
        Assert.True((bool)(await Answer(squatter))["created"]!);
        await honest.Send(Search());
        Assert.True((bool)(await Answer(honest))["created"]!);
    }

    [Fact]
    public async Task A_room_whose_match_started_stays_past_the_deadline()
    {
        await using var master = await Player();
        await using var guest = await Player();
        await master.Send(Search());
        await Answer(master);
        await guest.Send(Search());
        await Answer(guest);
        await master.Send(new JsonObject { ["op"] = "ev", ["c"] = 174, ["d"] = null });
        Assert.Equal(174, (int)(await guest.ReceiveOp("ev"))!["c"]!);

        // A room filled after this one and never started is closed after the same time: by then the
        // started room's deadline has passed too.
        await using var laterA = await Player();
        await using var laterB = await Player();
        await laterA.Send(Search());
        Assert.True((bool)(await Answer(laterA))["created"]!);
        await laterB.Send(Search());
        await Answer(laterB);
        Assert.Equal(RoomErrorCodes.MatchNotStarted, (int)(await laterB.ReceiveOp("error"))!["code"]!);

        await master.Send(new JsonObject { ["op"] = "ev", ["c"] = 50, ["d"] = "4;1" });
        var next = await guest.Receive();
        Assert.Equal(("ev", 50), ((string?)next!["op"], (int)next["c"]!));
    }

    [Fact]
    public async Task One_account_holds_one_waiting_public_room_and_never_lands_in_its_own()
    {
        var (_, token) = await server.SignInAsync();
        await using var first = await Player(token);
        await using var second = await Player(token);
        await first.Send(Search());
        Assert.True((bool)(await Answer(first))["created"]!);

        // The account's other connection neither joins its room nor makes a second waiting one.
        await second.Send(Search());
        Assert.Equal(RoomErrorCodes.AlreadyWaiting, (int)(await Answer(second))["code"]!);
        await second.Send(new JsonObject { ["op"] = "create", ["name"] = null, ["maxPlayers"] = 2, ["props"] = new JsonObject { ["m"] = table }, ["lobbyProps"] = new JsonArray("m") });
        Assert.Equal(RoomErrorCodes.AlreadyWaiting, (int)(await Answer(second))["code"]!);
        await second.Send(new JsonObject { ["op"] = "joinRandom", ["expected"] = new JsonObject { ["m"] = table }, ["maxPlayers"] = 2 });
        Assert.Equal(RoomErrorCodes.NoMatchFound, (int)(await Answer(second))["code"]!);
        // A private room is no public one.
        await second.Send(new JsonObject { ["op"] = "create", ["name"] = null, ["maxPlayers"] = 4, ["props"] = new JsonObject { ["pc"] = 500 }, ["lobbyProps"] = new JsonArray("pc") });
        Assert.Equal("joined", (string?)(await Answer(second))["op"]);

        // Another account's search takes the free seat.
        await using var stranger = await Player();
        await stranger.Send(new JsonObject { ["op"] = "joinRandom", ["expected"] = new JsonObject { ["m"] = table }, ["maxPlayers"] = 2 });
        Assert.Equal("joined", (string?)(await Answer(stranger))["op"]);
    }
}
