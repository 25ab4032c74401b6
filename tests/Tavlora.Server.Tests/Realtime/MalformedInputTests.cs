/*
 * Sends broken frames over raw sockets and checks both the answer on the wire and the server's
 * log. After authentication a bad frame costs one error reply and the connection stays usable; a
 * badly typed "auth" message is refused and the socket closed. Both tests note the log's length
 * before sending and look only at the entries added since, because the log belongs to the shared
 * fixture.
 */
using Microsoft.Extensions.Logging;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>What a broken or hostile client sends: answered, counted, logged without alarm, never fatal.</summary>
[Collection(FakeTimeServerCollection.Name)]
public sealed class MalformedInputTests(FakeTimeServerFixture server)
{
    private readonly string version = Guid.NewGuid().ToString("N");

    /// <summary>
    /// Each row holds the endpoint, the frame and a label shown when the assertion fails. The
    /// nesting row puts 64 arrays inside the message object, which makes 65 levels.
    /// </summary>
    public static TheoryData<string, string, string> Frames => new()
    {
        { RealtimeWire.RoomPath, """{"op":"ping","op":"ping"}""", "op twice" },
        { RealtimeWire.RoomPath, """{"op":"create","name":"a","maxPlayers":2,"props":{"pc":1,"pc":1}}""", "key twice in props" },
        { RealtimeWire.RoomPath, """{"op":"joinRandom","expected":{"m":"x","m":"y"},"maxPlayers":2}""", "key twice in expected" },
        { RealtimeWire.RoomPath, """{"op":"join","name":"a","name":"b"}""", "member twice" },
        { RealtimeWire.RoomPath, """{"op":"setProps","props":""" + new string('[', 64) + new string(']', 64) + "}", "nested too deep" },
        { RealtimeWire.ChatPath, """{"op":"sub","channels":["a"],"channels":["b"]}""", "member twice at the chat" },
        { RealtimeWire.ChatPath, """{"op":"pm","to":"x","msg":"hi"} trailing""", "text after the object" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public async Task A_malformed_message_is_one_violation_and_the_connection_goes_on(string path, string frame, string what)
    {
        var (_, token) = await server.SignInAsync();
        await using var raw = await RawSocket.Open(server, path);
        await raw.Auth(token, version);
        var before = server.Logs.Count;

        await raw.SendText(frame);
        var error = await raw.ReceiveOp("error");
        // Assert.True is used instead of Assert.Equal because it takes the row's label as its
        // message.
        Assert.True(RoomErrorCodes.BadFrame == (int)error!["code"]!, what);

        // The pong shows that the server read on past the bad frame and kept the authentication.
        await raw.SendText("""{"op":"ping"}""");
        Assert.NotNull(await raw.ReceiveOp("pong"));
        Assert.DoesNotContain(server.Logs.Skip(before), l => l.Level >= LogLevel.Error || l.Exception is not null);
    }

    /// <summary>
    /// The word TOKEN is swapped for a real token before sending, so in the rows that have it the
    /// wrongly typed member is what earns the refusal, not a bad token.
    /// </summary>
    public static TheoryData<string, string> BadAuth => new()
    {
        { """{"op":"auth","token":"TOKEN","appId":"tavlora","appVersion":1,"userId":"u"}""", "appVersion a number" },
        { """{"op":"auth","token":"TOKEN","appId":["tavlora"],"appVersion":"1","userId":"u"}""", "appId an array" },
        { """{"op":"auth","token":{"t":1},"appId":"tavlora","appVersion":"1","userId":"u"}""", "token an object" },
        { """{"op":"auth","token":"TOKEN","appId":"tavlora","appVersion":"1","userId":false}""", "userId a bool" },
    };

    [Theory]
    [MemberData(nameof(BadAuth))]
    public async Task An_auth_member_of_the_wrong_type_is_refused(string frame, string what)
    {
        var (_, token) = await server.SignInAsync();
        await using var raw = await RawSocket.Open(server, RealtimeWire.RoomPath);
        var before = server.Logs.Count;
        await raw.SendText(frame.Replace("TOKEN", token, StringComparison.Ordinal));
        // Receive instead of ReceiveOp, so the refusal has to be the very first frame; ReceiveOp
        // would silently skip others before it.
        var refusal = await raw.Receive();
        Assert.True((string?)refusal!["op"] == "authFailed", what);
        Assert.Equal(RoomErrorCodes.InvalidArgument, (int)refusal["code"]!);
        // Null means the close frame has been read, which is what fills in CloseStatus for the
        // next check.
        Assert.Null(await raw.Receive());
        Assert.Equal(RealtimeWire.CloseAuthFailed, (int?)raw.CloseStatus);
        Assert.DoesNotContain(server.Logs.Skip(before), l => l.Level >= LogLevel.Error || l.Exception is not null);
    }
}
