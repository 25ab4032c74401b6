using System.Text;

namespace Tavlora.Contracts.Tests;

/// <summary>Every realtime message against the JSON docs/protocol.md shows for it.</summary>
public sealed class RealtimeMessageTests
{
    private static Dictionary<string, object?> Props(params (string Key, object? Value)[] items) =>
        items.ToDictionary(i => i.Key, i => i.Value, StringComparer.Ordinal);

    // One row per op (and per shape where the document shows several): the wire text and the record.
    public static TheoryData<string, ClientMessage> ClientMessages => new()
    {
        { """{"op":"auth","token":"T0K3N","appId":"tavlora","appVersion":"1","userId":"A1B2"}""", new AuthRequest("T0K3N", "tavlora", "1", "A1B2") },
        { """{"op":"ping"}""", new PingRequest() },
        { """{"op":"joinLobby"}""", new JoinLobbyRequest() },
        { """{"op":"leaveLobby"}""", new LeaveLobbyRequest() },
        { """{"op":"joinRandom","expected":{"m":"ClassicTwoPlayer10"},"maxPlayers":2}""", new JoinRandomRequest(Props(("m", "ClassicTwoPlayer10")), 2) },
        {
            """{"op":"joinRandomOrCreate","expected":{"m":"ClassicTwoPlayer10"},"maxPlayers":2,"isOpen":true,"isVisible":true,"props":{"m":"ClassicTwoPlayer10","fp":1},"lobbyProps":["m"]}""",
            new JoinRandomOrCreateRequest(Props(("m", "ClassicTwoPlayer10")), 2, true, true, Props(("m", "ClassicTwoPlayer10"), ("fp", 1)), ["m"])
        },
        { """{"op":"create","name":"00012345","maxPlayers":4,"isOpen":true,"isVisible":true,"props":{"pc":500},"lobbyProps":["pc"]}""", new CreateRequest("00012345", 4, true, true, Props(("pc", 500)), ["pc"]) },
        { """{"op":"create","name":null,"maxPlayers":2,"isOpen":true,"isVisible":false,"props":{"m":"QuickTwoPlayer10","fp":1},"lobbyProps":["m"]}""", new CreateRequest(null, 2, true, false, Props(("m", "QuickTwoPlayer10"), ("fp", 1)), ["m"]) },
        { """{"op":"join","name":"00012345"}""", new JoinRequest("00012345") },
        { """{"op":"leave"}""", new LeaveRequest() },
        { """{"op":"setProps","props":{"fp":1,"bt":null}}""", new SetPropsRequest(Props(("fp", 1), ("bt", null))) },
        { """{"op":"setFlags","isOpen":false,"isVisible":false}""", new SetFlagsRequest(false, false) },
        { """{"op":"setFlags","isVisible":true}""", new SetFlagsRequest(null, true) },
        { """{"op":"ev","c":50,"d":"4;1"}""", new RaiseEventRequest(50, "4;1") },
        { """{"op":"ev","c":172,"d":3}""", new RaiseEventRequest(172, 3) },
        { """{"op":"ev","c":174,"d":null}""", new RaiseEventRequest(174, null) },
        { """{"op":"sub","channels":["invitationsChannel"]}""", new SubscribeRequest(["invitationsChannel"]) },
        { """{"op":"unsub","channels":["invitationsChannel"]}""", new UnsubscribeRequest(["invitationsChannel"]) },
        { """{"op":"pub","channel":"invitationsChannel","msg":"hello"}""", new PublishRequest("invitationsChannel", "hello") },
        { """{"op":"status","status":2,"msg":null}""", new SetStatusRequest(2, null) },
        { """{"op":"addFriends","users":["A1B2","C3D4"]}""", new AddFriendsRequest(["A1B2", "C3D4"]) },
        { """{"op":"removeFriends","users":["A1B2"]}""", new RemoveFriendsRequest(["A1B2"]) },
        { """{"op":"pm","to":"A1B2","msg":"INVITE_TO_PLAY_PRIVATE;Sam;500;00012345"}""", new PrivateMessageRequest("A1B2", "INVITE_TO_PLAY_PRIVATE;Sam;500;00012345") },
    };

    public static TheoryData<string, ServerMessage> ServerMessages => new()
    {
        { """{"op":"authOk","userId":"A1B2"}""", new AuthOkNotice("A1B2") },
        { """{"op":"authFailed","code":8,"msg":"Authentication failed: the token is invalid or expired."}""", new AuthFailedNotice(8, "Authentication failed: the token is invalid or expired.") },
        { """{"op":"pong"}""", new PongNotice() },
        { """{"op":"error","code":9,"msg":"Message larger than 16384 bytes; ignored."}""", new ErrorNotice(9, "Message larger than 16384 bytes; ignored.") },
        { """{"op":"joinedLobby"}""", new JoinedLobbyNotice() },
        { """{"op":"leftLobby"}""", new LeftLobbyNotice() },
        { """{"op":"lobbyStats","players":12,"inRooms":7,"rooms":4}""", new LobbyStatsNotice(12, 7, 4) },
        {
            """{"op":"roomList","rooms":[{"name":"r1","players":1,"maxPlayers":2,"isOpen":true,"props":{"m":"ClassicTwoPlayer10"}}]}""",
            new RoomListNotice([new RoomListEntry("r1", 1, 2, true, Props(("m", "ClassicTwoPlayer10")))])
        },
        {
            """{"op":"joined","created":false,"name":"r1","maxPlayers":2,"isOpen":true,"isVisible":true,"master":1,"actor":2,"players":[{"actor":1,"name":"A1B2"},{"actor":2,"name":"C3D4"}],"props":{"m":"ClassicTwoPlayer10","fp":1},"lobbyProps":["m"]}""",
            new JoinedNotice(false, "r1", 2, true, true, 1, 2, [new RoomMember(1, "A1B2"), new RoomMember(2, "C3D4")], Props(("m", "ClassicTwoPlayer10"), ("fp", 1)), ["m"])
        },
        { """{"op":"createFailed","code":2,"msg":"A room named 00012345 already exists."}""", new CreateFailedNotice(2, "A room named 00012345 already exists.") },
        { """{"op":"joinFailed","code":4,"msg":"Room 00012345 is full."}""", new JoinFailedNotice(4, "Room 00012345 is full.") },
        { """{"op":"joinRandomFailed","code":1,"msg":"No open room matches."}""", new JoinRandomFailedNotice(1, "No open room matches.") },
        { """{"op":"left"}""", new LeftNotice() },
        { """{"op":"playerJoined","actor":3,"name":"E5F6"}""", new PlayerJoinedNotice(3, "E5F6") },
        { """{"op":"playerLeft","actor":1,"master":2}""", new PlayerLeftNotice(1, 2) },
        { """{"op":"props","props":{"fp":1,"bt":null}}""", new PropsNotice(Props(("fp", 1), ("bt", null))) },
        { """{"op":"flags","isOpen":false,"isVisible":false}""", new FlagsNotice(false, false) },
        { """{"op":"ev","c":50,"s":1,"d":"4;1"}""", new EventNotice(50, 1, "4;1") },
        { """{"op":"ev","c":174,"s":3,"d":null}""", new EventNotice(174, 3, null) },
        { """{"op":"subscribed","channels":["invitationsChannel"],"results":[true]}""", new SubscribedNotice(["invitationsChannel"], [true]) },
        { """{"op":"unsubscribed","channels":["invitationsChannel"]}""", new UnsubscribedNotice(["invitationsChannel"]) },
        { """{"op":"chmsg","channel":"invitationsChannel","sender":"A1B2","msg":"hello"}""", new ChannelMessageNotice("invitationsChannel", "A1B2", "hello") },
        { """{"op":"status","user":"A1B2","status":2,"msg":"in the menu"}""", new StatusNotice("A1B2", 2, "in the menu") },
        { """{"op":"status","user":"A1B2","status":0,"msg":null}""", new StatusNotice("A1B2", 0, null) },
        { """{"op":"pm","sender":"A1B2","to":"C3D4","msg":"INVITE_TO_PLAY_PRIVATE;Sam;500;00012345"}""", new PrivateMessageNotice("A1B2", "C3D4", "INVITE_TO_PLAY_PRIVATE;Sam;500;00012345") },
    };

    [Theory]
    [MemberData(nameof(ClientMessages))]
    public void A_client_message_reads_and_writes_as_documented(string json, ClientMessage expected)
    {
        Assert.Equal(json, RealtimeJson.Write(expected));
        var read = RealtimeJson.ReadClient(Encoding.UTF8.GetBytes(json));
        Assert.Equal(FrameProblem.None, read.Problem);
        Assert.IsType(expected.GetType(), read.Message);
        Assert.Equal(json, RealtimeJson.Write(read.Message!));
        Assert.Equal(json[7..json.IndexOf('"', 7)], RealtimeJson.OpOf(read.Message!));
    }

    [Theory]
    [MemberData(nameof(ServerMessages))]
    public void A_server_message_reads_and_writes_as_documented(string json, ServerMessage expected)
    {
        Assert.Equal(json, RealtimeJson.Write(expected));
        var read = RealtimeJson.ReadServer(Encoding.UTF8.GetBytes(json));
        Assert.Equal(FrameProblem.None, read.Problem);
        Assert.IsType(expected.GetType(), read.Message);
        Assert.Equal(json, RealtimeJson.Write(read.Message!));
    }

    [Fact]
    public void Members_may_come_in_any_order_and_unknown_members_are_ignored()
    {
        var read = RealtimeJson.ReadClient("""{"d":"x","later":[1,{"a":2}],"c":7,"op":"ev"}"""u8);
        Assert.Equal(new RaiseEventRequest(7, "x"), read.Message);
    }

    [Fact]
    public void Property_values_keep_their_kind()
    {
        var read = RealtimeJson.ReadClient("""{"op":"setProps","props":{"i":-7,"l":5000000000,"d":1.5,"e":1e2,"f":2.0,"b":true,"s":"x","n":null}}"""u8);
        var props = Assert.IsType<SetPropsRequest>(read.Message).Props!;
        Assert.Equal<object?>(-7, props["i"]);
        Assert.Equal<object?>(5000000000L, props["l"]);
        Assert.Equal<object?>(1.5, props["d"]);
        Assert.Equal<object?>(100.0, props["e"]);
        Assert.Equal<object?>(2.0, props["f"]);
        Assert.Equal<object?>(true, props["b"]);
        Assert.Equal<object?>("x", props["s"]);
        Assert.Null(props["n"]);
        // A double without a fraction travels as an integer and comes back as one, as documented.
        Assert.Equal("""{"i":-7,"l":5000000000,"d":1.5,"e":100,"f":2,"b":true,"s":"x","n":null}""", RealtimeJson.WriteProperties(props));
        Assert.Equal<object?>(2, RealtimeJson.ReadProperties(RealtimeJson.WriteProperties(props))["f"]);
    }

    // Frames a peer may send that are not a known, well-formed message, and how each is told apart.
    public static TheoryData<string, byte[], FrameProblem, string?> Refused => new()
    {
        { "duplicate op", """{"op":"ping","op":"ping"}"""u8.ToArray(), FrameProblem.Malformed, null },
        { "duplicate op of different values", """{"op":"ping","op":"leave"}"""u8.ToArray(), FrameProblem.Malformed, null },
        { "duplicate member", """{"op":"join","name":"a","name":"b"}"""u8.ToArray(), FrameProblem.Malformed, null },
        { "duplicate key in props", """{"op":"setProps","props":{"fp":1,"fp":2}}"""u8.ToArray(), FrameProblem.Malformed, null },
        { "duplicate key in expected", """{"op":"joinRandom","expected":{"m":"a","m":"b"},"maxPlayers":2}"""u8.ToArray(), FrameProblem.Malformed, null },
        { "not JSON", "\u0001garbage{{"u8.ToArray(), FrameProblem.Malformed, null },
        { "an array", "[1,2,3]"u8.ToArray(), FrameProblem.Malformed, null },
        { "no op", "{}"u8.ToArray(), FrameProblem.Malformed, null },
        { "op not a string", """{"op":5}"""u8.ToArray(), FrameProblem.Malformed, null },
        { "op nested only", """{"x":{"op":"ping"}}"""u8.ToArray(), FrameProblem.Malformed, null },
        { "two objects", """{"op":"ping"}{"op":"ping"}"""u8.ToArray(), FrameProblem.Malformed, null },
        { "empty", [], FrameProblem.Malformed, null },
        { "too deep", Encoding.UTF8.GetBytes("{\"op\":\"ping\",\"x\":" + new string('[', 40) + new string(']', 40) + "}"), FrameProblem.Malformed, null },
        { "unknown op", """{"op":"explode"}"""u8.ToArray(), FrameProblem.UnknownOp, "explode" },
        { "non-string appVersion", """{"op":"auth","token":"t","appId":"tavlora","appVersion":1,"userId":"u"}"""u8.ToArray(), FrameProblem.BadMembers, "auth" },
        { "non-string name", """{"op":"join","name":5}"""u8.ToArray(), FrameProblem.BadMembers, "join" },
        { "event payload an object", """{"op":"ev","c":50,"d":{"a":1}}"""u8.ToArray(), FrameProblem.BadMembers, "ev" },
        { "event payload a fraction", """{"op":"ev","c":50,"d":1.5}"""u8.ToArray(), FrameProblem.BadMembers, "ev" },
        { "event payload a long", """{"op":"ev","c":50,"d":5000000000}"""u8.ToArray(), FrameProblem.BadMembers, "ev" },
        { "event code text", """{"op":"ev","c":"50"}"""u8.ToArray(), FrameProblem.BadMembers, "ev" },
        { "property an array", """{"op":"setProps","props":{"a":[1]}}"""u8.ToArray(), FrameProblem.BadMembers, "setProps" },
        { "flag a string", """{"op":"setFlags","isOpen":"yes"}"""u8.ToArray(), FrameProblem.BadMembers, "setFlags" },
        { "lobby key a number", """{"op":"create","name":"r","maxPlayers":2,"lobbyProps":[1]}"""u8.ToArray(), FrameProblem.BadMembers, "create" },
        { "channels a string", """{"op":"sub","channels":"a"}"""u8.ToArray(), FrameProblem.BadMembers, "sub" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_frame_that_is_no_known_message_is_told_apart_without_throwing(string what, byte[] frame, FrameProblem problem, string? op)
    {
        var read = RealtimeJson.ReadClient(frame);
        Assert.Null(read.Message);
        Assert.True(problem == read.Problem, what + ": " + read.Problem);
        Assert.Equal(op, read.Op);
    }

    [Fact]
    public void A_client_skips_what_it_does_not_know()
    {
        Assert.Equal(FrameProblem.UnknownOp, RealtimeJson.ReadServer("""{"op":"somethingNewer","x":1}"""u8).Problem);
        Assert.Equal(FrameProblem.Malformed, RealtimeJson.ReadServer("""{"op":"pong","op":"pong"}"""u8).Problem);
    }
}
