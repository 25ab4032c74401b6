/*
 * Checks how the server and the clients deal with connections that go wrong: refused tokens,
 * malformed or too many frames, a peer that dies or is no longer serviced, and a server that is
 * not there. The tests use one server from ServerFixture and keep apart by app version. Several
 * start from HostWithRawGuest, which seats a real client as host beside a raw socket that can send
 * anything: the raw side reads the server's answer, and the host's log and events show what
 * reached the room. Two others cover the lobby's listing and the embedded start.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Game.Platform;
using Tavlora.Server.Realtime;
using Tavlora.Services.Realtime;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>Connections that misbehave or vanish, at both services.</summary>
[Collection(ServerCollection.Name)]
public sealed class ConnectionTests(ServerFixture server)
{
    /// <summary>
    /// New for each test case, as xUnit builds a new instance every time. The lobby's key contains
    /// the version, so a search or a room list does not pick up rooms from other cases.
    /// </summary>
    private readonly string version = Guid.NewGuid().ToString("N");

    /// <summary>
    /// The host creates the room first and the guest joins second, so the guest is actor 2. It
    /// returns only after the host has seen the guest enter, so what the host logs later comes from
    /// the test itself. The caller owns both connections and must end them.
    /// </summary>
    private async Task<(RoomDevice Host, RawSocket Raw, string RawPlayer)> HostWithRawGuest(string room)
    {
        var host = await RoomDevice.Connect(server, version);
        await host.Create(room, new RoomOptions { MaxPlayers = 4 });
        var (id, token) = await server.SignInAsync();
        var raw = await RawSocket.Open(server, RealtimeWire.RoomPath);
        await raw.Auth(token, version);
        await raw.Send(new JsonObject { ["op"] = "join", ["name"] = room });
        var joined = await raw.ReceiveOp("joined");
        Assert.Equal(2, (int)joined!["actor"]!);
        await host.Until(() => host.Log.Contains("entered:" + id), "the raw guest's arrival");
        return (host, raw, id);
    }

    [Fact]
    public async Task A_connection_killed_without_closing_is_seen_leaving()
    {
        var (host, raw, rawPlayer) = await HostWithRawGuest("70000002");
        await using var _ = host;
        // No close frame is sent, so the server gets no word of the departure and has to notice
        // the dead connection by itself. That is why the wait below is four times the heartbeat
        // timeout.
        raw.Kill();
        await host.Until(() => host.Log.Contains("left:" + rawPlayer), "the killed guest to leave", ServerFixture.HeartbeatTimeout * 4);
        // The host made the room and must still be its master after the guest is gone.
        Assert.True(host.Client.IsMasterClient);
    }

    [Fact]
    public async Task A_room_the_lobby_forgot_is_listed_again_while_it_has_a_free_seat()
    {
        // Each call signs in anew, so each socket is a different player.
        async Task<RawSocket> Player()
        {
            var raw = await RawSocket.Open(server, RealtimeWire.RoomPath);
            await raw.Auth((await server.SignInAsync()).Token, version);
            return raw;
        }
        async Task Create(RawSocket creator, string name)
        {
            await creator.Send(new JsonObject
            {
                ["op"] = "create",
                ["name"] = name,
                ["maxPlayers"] = 2,
                ["props"] = new JsonObject { ["m"] = "Forgotten" },
                ["lobbyProps"] = new JsonArray("m"),
            });
            Assert.NotNull(await creator.ReceiveOp("joined"));
        }
        // Matches the rooms made by Create in both property and size. It only searches and creates
        // nothing, so a "joined" answer must come from a room that is listed.
        JsonObject Search() => new() { ["op"] = "joinRandom", ["expected"] = new JsonObject { ["m"] = "Forgotten" }, ["maxPlayers"] = 2 };
        await using var host = await Player();
        await Create(host, "70000009");
        // The host sends nothing during the waits below, and the room has to stay alive for the
        // whole test.
        await using var keepHost = host.KeepAlive();
        // As a lobby started over elsewhere, or the one of two copies kept, would have lost it.
        var lobby = server.Services.GetRequiredService<IGrainFactory>().GetGrain<ILobbyGrain>(RealtimeKeys.Lobby("tavlora", version));
        // Removes only the lobby's entry. The room goes on with its host, and must put itself back
        // on the list.
        await lobby.RemoveRoom("70000009");

        await using var searcher = await Player();
        await searcher.Send(Search());
        // Proves that the room was really gone from the lobby; otherwise the success below would
        // show nothing about relisting.
        Assert.NotNull(await searcher.ReceiveOp(RealtimeWire.Ops.JoinRandomFailed));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        JsonObject? joined = null;
        // Searches about every 200 ms for up to 5 seconds, so some 25 times at most. An answer
        // other than "joined" counts as not yet and leaves the result null; if time runs out, the
        // name check below fails on that null.
        while (joined is null && waited.Elapsed < TimeSpan.FromSeconds(5))
        {
            await Task.Delay(200);
            await searcher.Send(Search());
            var answer = await searcher.Receive();
            joined = (string?)answer?["op"] == "joined" ? answer : null;
        }
        Assert.Equal("70000009", (string?)joined?["name"]);
        Assert.NotNull(await host.ReceiveOp("playerJoined"));

        // Full now: the room stops refreshing, so a lobby that forgets it again keeps it forgotten.
        // A second room with a free seat, forgotten at the same moment, shows when a refresh has come round.
        await using var keepSearcher = searcher.KeepAlive();
        // The second room's host must be another player, since the first two now fill room
        // 70000009.
        await using var other = await Player();
        await Create(other, "70000010");
        await using var keepOther = other.KeepAlive();
        await lobby.RemoveRoom("70000009");
        await lobby.RemoveRoom("70000010");
        var listed = System.Diagnostics.Stopwatch.StartNew();
        string?[] names = [];
        while (!names.Contains("70000010"))
        {
            Assert.True(listed.Elapsed < TimeSpan.FromSeconds(10), "the room with a free seat was never listed again");
            // A new player enters the lobby in each round and reads the list sent on entry, so
            // each round looks at the current list.
            await using var watcher = await Player();
            await watcher.Send(new JsonObject { ["op"] = "joinLobby" });
            var list = await watcher.ReceiveOp("roomList");
            names = [.. list!["rooms"]!.AsArray().Select(r => (string?)r!["name"])];
        }
        // Uses the very list in which 70000010 came back. The full room was removed first, so it
        // had at least as long to return.
        Assert.DoesNotContain("70000009", names);
    }

    public static TheoryData<string, string> Services => new()
    {
        { RealtimeWire.RoomPath, "a token nobody issued" },
        { RealtimeWire.ChatPath, "a token nobody issued" },
        { RealtimeWire.RoomPath, "" },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public async Task An_unknown_token_is_refused(string path, string token)
    {
        await using var raw = await RawSocket.Open(server, path);
        // The auth frame is written out by hand because the refusal itself is under test.
        await raw.Send(new JsonObject { ["op"] = "auth", ["token"] = token, ["appId"] = "tavlora", ["appVersion"] = version });
        var refusal = await raw.Receive();
        Assert.Equal("authFailed", (string?)refusal!["op"]);
        Assert.Equal(RoomErrorCodes.NotAuthenticated, (int)refusal["code"]!);
        // A null from Receive means that the connection has ended, so the close status is read
        // only after it.
        Assert.Null(await raw.Receive());
        Assert.Equal(RealtimeWire.CloseAuthFailed, (int?)raw.CloseStatus);
    }

    [Fact]
    public async Task Requests_before_authentication_are_refused()
    {
        // The socket is open but has sent no auth frame. Even a well-formed create is then
        // answered with authFailed, and the connection ends.
        await using var raw = await RawSocket.Open(server, RealtimeWire.RoomPath);
        await raw.Send(new JsonObject { ["op"] = "create", ["name"] = "x", ["maxPlayers"] = 2 });
        var refusal = await raw.Receive();
        Assert.Equal("authFailed", (string?)refusal!["op"]);
        Assert.Null(await raw.Receive());
    }

    [Fact]
    public async Task The_clients_report_a_refused_token_as_an_authentication_failure()
    {
        var room = new RoomClient();
        var chat = new ChatClient();
        var causes = new List<ServiceDisconnectCause>();
        room.Disconnected += causes.Add;
        chat.Disconnected += causes.Add;
        var settings = RoomDevice.Settings(server, version);
        // Connect returns true even with a forged token, because it only begins the attempt. The
        // refusal arrives later through Disconnected.
        Assert.True(room.Connect(settings, RoomDevice.Auth("someone", "forged")));
        Assert.True(chat.Connect(settings, RoomDevice.Auth("someone", "forged")));
        // Each client raises its events only while it is serviced, so both are serviced on every
        // poll. The shared list reaches two once both refusals are in.
        await Poll.Until(() => { room.Service(); chat.Service(); return causes.Count == 2; }, "both refusals");
        Assert.All(causes, c => Assert.Equal(ServiceDisconnectCause.AuthenticationFailed, c));
        Assert.False(room.IsConnectedAndReady);
        Assert.False(chat.IsConnected);
    }

    [Fact]
    public async Task An_unreachable_server_is_reported()
    {
        var room = new RoomClient();
        var causes = new List<ServiceDisconnectCause>();
        room.Disconnected += causes.Add;
        // Port 1 on loopback: nothing listens there.
        Assert.True(room.Connect(new ServiceConnectSettings("http://127.0.0.1:1", "tavlora", "1"), RoomDevice.Auth("a", "b")));
        // As with a refused token, Connect has already returned true, and the failure shows only
        // while the client is serviced.
        await Poll.Until(() => { room.Service(); return causes.Count == 1; }, "the failure");
        Assert.Equal(ServiceDisconnectCause.ServerUnreachable, causes[0]);
    }

    // Each bad frame by name, so every row is its own test case.
    private static readonly Dictionary<string, Func<RawSocket, Task>> BadFrameSenders = new(StringComparer.Ordinal)
    {
        ["oversized"] = raw => raw.SendText("{\"op\":\"ev\",\"c\":50,\"d\":\"" + new string('x', ServerFixture.MaxFrameBytes * 3) + "\"}"),
        ["not JSON"] = raw => raw.SendText("\u0001garbage{{"),
        ["JSON without op"] = raw => raw.SendText("[1,2,3]"),
        ["binary"] = raw => raw.SendBinary([0xff, 0x00, 0x13]),
        ["unknown op"] = raw => raw.SendText("{\"op\":\"explode\"}"),
        ["op twice"] = raw => raw.SendText("{\"op\":\"ping\",\"op\":\"ping\"}"),
        ["key twice in props"] = raw => raw.SendText("{\"op\":\"setProps\",\"props\":{\"fp\":1,\"fp\":2}}"),
        ["key twice in expected"] = raw => raw.SendText("{\"op\":\"joinRandom\",\"expected\":{\"m\":\"a\",\"m\":\"a\"},\"maxPlayers\":2}"),
        ["auth a second time"] = raw => raw.SendText("{\"op\":\"auth\",\"token\":\"t\"}"),
        ["flag of the wrong type"] = raw => raw.SendText("{\"op\":\"setFlags\",\"isOpen\":\"no\"}"),
        ["event code out of range"] = raw => raw.SendText("{\"op\":\"ev\",\"c\":256,\"d\":null}"),
        ["event payload an object"] = raw => raw.SendText("{\"op\":\"ev\",\"c\":50,\"d\":{\"a\":1}}"),
    };

    /// <summary>
    /// Attribute arguments must be constants, so each row carries a name and the sender is looked
    /// up in BadFrameSenders; a name missing there throws. Frames whose form or op is wrong give
    /// BadFrame, while a known op with an unfit value gives InvalidArgument: event code 256, for
    /// example, is one past the largest byte.
    /// </summary>
    [Theory]
    [InlineData("oversized", RoomErrorCodes.FrameTooLarge)]
    [InlineData("not JSON", RoomErrorCodes.BadFrame)]
    [InlineData("JSON without op", RoomErrorCodes.BadFrame)]
    [InlineData("binary", RoomErrorCodes.BadFrame)]
    [InlineData("unknown op", RoomErrorCodes.BadFrame)]
    [InlineData("op twice", RoomErrorCodes.BadFrame)]
    [InlineData("key twice in props", RoomErrorCodes.BadFrame)]
    [InlineData("key twice in expected", RoomErrorCodes.BadFrame)]
    [InlineData("auth a second time", RoomErrorCodes.BadFrame)]
    [InlineData("flag of the wrong type", RoomErrorCodes.InvalidArgument)]
    [InlineData("event code out of range", RoomErrorCodes.InvalidArgument)]
    [InlineData("event payload an object", RoomErrorCodes.InvalidArgument)]
    public async Task A_bad_frame_is_answered_with_an_error_and_the_connection_goes_on(string what, int expectedCode)
    {
        var send = BadFrameSenders[what];
        var (host, raw, _) = await HostWithRawGuest("71000000");
        await using var _h = host;
        await using var _r = raw;
        await send(raw);
        var error = await raw.ReceiveOp("error");
        Assert.Equal(expectedCode, (int)error!["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)error["msg"]), what);

        // The connection still works: an event sent next arrives, nothing else did.
        await raw.Send(new JsonObject { ["op"] = "ev", ["c"] = 172, ["d"] = 3 });
        // The count must be exactly one, so a bad frame passed on to the room as an event would
        // show up here.
        await host.Until(() => host.Events.Count == 1, "the good event after the bad frame");
        // Code 172, the number 3 as an int, and sender 2, the guest's actor number. A payload that
        // arrived as a long would not be equal.
        Assert.Equal(((byte)172, (object?)3, 2), host.Events[0]);
        // Shows that the server as a whole still answers, not just this connection.
        var health = await server.Http.GetAsync("/health");
        Assert.True(health.IsSuccessStatusCode);
    }

    [Fact]
    public async Task Repeated_violations_close_the_connection_with_a_policy_status()
    {
        var (host, raw, rawPlayer) = await HostWithRawGuest("72000000");
        await using var _h = host;
        await using var _r = raw;
        // The <= sends one frame more than the limit: with a limit of 5, that is 6 frames.
        for (var i = 0; i <= ServerFixture.MaxViolations; i++)
        {
            await raw.SendText("nonsense");
        }
        var errors = 0;
        // Reads until the connection ends and counts only errors, passing over other frames. The
        // count must be the limit plus one, so the frame that crosses the limit also gets its
        // error before the close.
        while (await raw.Receive() is { } frame)
        {
            errors += (string?)frame["op"] == "error" ? 1 : 0;
        }
        Assert.Equal(ServerFixture.MaxViolations + 1, errors);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, raw.CloseStatus);
        await host.Until(() => host.Log.Contains("left:" + rawPlayer), "the abuser to leave the room");
    }

    [Fact]
    public async Task Sending_faster_than_the_limit_is_answered_with_a_rate_error()
    {
        var (host, raw, _) = await HostWithRawGuest("73000000");
        await using var _h = host;
        await using var _r = raw;
        // Well past the burst, in one go.
        for (var i = 0; i < 400; i++)
        {
            // The answers are not read in between, so the frames go out as fast as the socket
            // takes them.
            await raw.Send(new JsonObject { ["op"] = "ev", ["c"] = 50, ["d"] = i });
        }
        // Only the first error is checked, and it must already be the rate error, since each frame
        // is valid in itself.
        var error = await raw.ReceiveOp("error");
        Assert.Equal(RoomErrorCodes.RateLimited, (int)error!["code"]!);
    }

    [Fact]
    public async Task A_client_whose_program_stops_servicing_it_drops_the_connection_after_the_keep_alive_time()
    {
        await using var host = await RoomDevice.Connect(server, version);
        await host.Create("74000000", new RoomOptions { MaxPlayers = 2 });
        var stalled = await RoomDevice.Connect(server, version);
        await stalled.JoinByName("74000000");
        // Set this low so that the client gives up within the 10 seconds the host waits below.
        stalled.Client.KeepAliveInBackground = 1;

        // The stalled device's queue is not drained: its program is frozen or in the background.
        await host.Until(() => host.Log.Contains("left:" + stalled.PlayerId), "the stalled player to leave", TimeSpan.FromSeconds(10));
        // Only now is the stalled client serviced again, which lets its own notice through. It
        // must name a timeout on the client's side, and the host has already seen the player leave
        // by then.
        await stalled.Until(() => stalled.Disconnects.Count == 1, "the stalled client's own notice");
        Assert.Equal(ServiceDisconnectCause.ClientTimeout, stalled.Disconnects[0]);
    }

    [Fact]
    public async Task The_embedded_default_starts_nothing_when_a_server_already_answers()
    {
        Assert.True(await ServerHost.AnswersHealth(server.BaseAddress, CancellationToken.None));
        // Uri.ToString puts a slash at the end of a bare host address, and it is cut off to give
        // the plain form used for Urls.
        var options = new ServerOptions { Urls = server.BaseAddress.ToString().TrimEnd('/'), DataDir = Path.GetTempPath() };
        // Null means that no server was started, because the one at this address already answers
        // the health check.
        Assert.Null(await ServerHost.StartUnlessRunningAsync(options, CancellationToken.None));
        // With nobody listening, the check must return false and not throw.
        Assert.False(await ServerHost.AnswersHealth(new Uri("http://127.0.0.1:1"), CancellationToken.None));
    }
}
