/*
 * Speaks the realtime protocol in raw JSON frames and checks which error code each refusal carries
 * and when service resumes. A test signs in its own accounts, opens sockets through Open, and
 * reads the authentication answer itself, since Open only sends the request. Budgets are then
 * spent while the fake clock stands still, and only Advance on the server's time gives them back.
 * Ping is both a message that counts and a round trip proving that the connection is still served.
 */
using System.Text.Json.Nodes;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>
/// One account's limits over real sockets, whatever number of connections it opens: the connection cap,
/// one message rate for all its connections, invitations a minute, and the shared invitations channel
/// that nobody publishes on. On the gateways' fake clock, so that no refill happens unless the test moves it.
/// </summary>
[Collection(FakeTimeServerCollection.Name)]
public sealed class AccountLimitTests(FakeTimeServerFixture server)
{
    /// <summary>
    /// Has to equal the cap the fixture's server runs with: the loop needs this many authOk
    /// answers, and the very next connection must be refused.
    /// </summary>
    private const int DefaultCap = 4;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the connections of one case share a
    /// version that no other case uses.
    /// </summary>
    private readonly string version = Guid.NewGuid().ToString("N");

    /// <summary>
    /// Waiting for the pong makes each call a message the server has accepted, not just one written
    /// to the socket.
    /// </summary>
    private static async Task Ping(RawSocket raw)
    {
        await raw.Send(new JsonObject { ["op"] = "ping" });
        Assert.NotNull(await raw.ReceiveOp("pong"));
    }

    /// <summary>
    /// Returns before the server has answered, so that a caller can expect either authOk or
    /// authFailed; the caller must read that answer before relying on the connection.
    /// </summary>
    private async Task<RawSocket> Open(string path, string token, string appId = "tavlora")
    {
        var raw = await RawSocket.Open(server, path);
        await raw.Send(new JsonObject { ["op"] = "auth", ["token"] = token, ["appId"] = appId, ["appVersion"] = version });
        return raw;
    }

    [Theory]
    [InlineData(RealtimeWire.RoomPath)]
    [InlineData(RealtimeWire.ChatPath)]
    public async Task One_token_opens_at_most_four_connections_of_each_service_and_a_closed_one_frees_its_place(string path)
    {
        var (_, token) = await server.SignInAsync();
        var open = new List<RawSocket>();
        try
        {
            for (var i = 0; i < DefaultCap; i++)
            {
                open.Add(await Open(path, token));
                // Each place is confirmed before the next is asked for, so the fifth attempt
                // cannot overtake one of the first four.
                Assert.NotNull(await open[^1].ReceiveOp("authOk"));
            }
            await using var fifth = await Open(path, token);
            var refused = await fifth.ReceiveOp("authFailed");
            Assert.Equal(RoomErrorCodes.RateLimited, (int)refused!["code"]!);
            // No frame with this op is expected, so the call reads on until the socket ends and
            // gives null; only then is there a close status to check.
            Assert.Null(await fifth.ReceiveOp("never"));
            Assert.Equal(RealtimeWire.CloseAuthFailed, (int?)fifth.CloseStatus);

            // The other service counts apart.
            await using (var other = await Open(path == RealtimeWire.RoomPath ? RealtimeWire.ChatPath : RealtimeWire.RoomPath, token))
            {
                Assert.NotNull(await other.ReceiveOp("authOk"));
            }

            await open[0].DisposeAsync();
            // Taken out of the list so that the cleanup does not dispose it twice; the replacement
            // added below brings the count back from three to four.
            open.RemoveAt(0);
            RawSocket? again = null;
            // The server notices the dropped connection by itself; until then the place stays taken.
            await Poll.Until(() =>
            {
                // The condition is synchronous, hence the blocking waits in place of await.
                var attempt = Open(path, token).GetAwaiter().GetResult();
                // Takes the first frame whatever its op, because a refusal is a normal answer here
                // and only means another try.
                var answer = attempt.Receive().GetAwaiter().GetResult();
                if ((string?)answer?["op"] == "authOk")
                {
                    again = attempt;
                    return true;
                }
                // A refused attempt is closed before the next one, so that tries do not pile up; a
                // successful one stays open for the list.
                attempt.DisposeAsync().AsTask().GetAwaiter().GetResult();
                return false;
            }, "a place freed by the closed connection");
            open.Add(again!);
        }
        finally
        {
            foreach (var raw in open)
                await raw.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_message_rate_is_the_accounts_not_each_connections()
    {
        var (_, token) = await server.SignInAsync();
        await using var first = await Open(RealtimeWire.RoomPath, token);
        await using var second = await Open(RealtimeWire.RoomPath, token);
        Assert.NotNull(await first.ReceiveOp("authOk"));
        Assert.NotNull(await second.ReceiveOp("authOk"));

        // The first connection spends the whole burst; the clock does not move, so nothing refills.
        for (var i = 0; i < 100; i++)
            await Ping(first);
        // Sent by hand because Ping would insist on a pong. This is the connection's first message
        // after authentication, so only a budget shared with the first connection can refuse it.
        await second.Send(new JsonObject { ["op"] = "ping" });
        var limited = await second.ReceiveOp("error");
        Assert.Equal(RoomErrorCodes.RateLimited, (int)limited!["code"]!);

        // One second of fake time must bring back at least one message, and the pong also shows
        // that the refusal did not close the connection.
        server.Time.Advance(TimeSpan.FromSeconds(1));
        await Ping(second);
    }

    [Fact]
    public async Task Invitations_are_limited_per_sender_and_a_minute_gives_them_back()
    {
        var (_, senderToken) = await server.SignInAsync();
        var (addressee, addresseeToken) = await server.SignInAsync();
        await using var sender = await Open(RealtimeWire.ChatPath, senderToken);
        await using var receiver = await Open(RealtimeWire.ChatPath, addresseeToken);
        Assert.NotNull(await sender.ReceiveOp("authOk"));
        Assert.NotNull(await receiver.ReceiveOp("authOk"));

        // The eight-digit tail tells invitations apart: number 7 ends in 00000007, which the
        // receiver's checks look for.
        JsonObject Invite(int i) => new() { ["op"] = "pm", ["to"] = addressee, ["msg"] = "INVITE_TO_PLAY_PRIVATE;Sam;500;" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture) };
        for (var i = 0; i < 20; i++)
            await sender.Send(Invite(i));
        await sender.Send(Invite(20));
        var refused = await sender.ReceiveOp("error");
        Assert.Equal(RoomErrorCodes.RateLimited, (int)refused!["code"]!);
        // Numbers 0 to 19 must arrive in order, so the one refused was number 20 and none before
        // it.
        for (var i = 0; i < 20; i++)
            Assert.EndsWith(i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture), (string)(await receiver.ReceiveOp("pm"))!["msg"]!, StringComparison.Ordinal);

        // Twenty a minute: a few seconds give one back (both keep talking, so neither times out meanwhile).
        for (var second = 0; second < 4; second++)
        {
            // At twenty a minute one invitation returns every 3 seconds, so four steps of a second
            // restore about 1.3, enough for the single one sent next.
            server.Time.Advance(TimeSpan.FromSeconds(1));
            await Ping(sender);
            await Ping(receiver);
        }
        await sender.Send(Invite(21));
        // Also proves that number 20 was dropped and not delayed: had it been delivered, it would
        // be the next pm read here.
        Assert.EndsWith("00000021", (string)(await receiver.ReceiveOp("pm"))!["msg"]!, StringComparison.Ordinal);

        // An invitation is short; a long private message is refused.
        await sender.Send(new JsonObject { ["op"] = "pm", ["to"] = addressee, ["msg"] = new string('x', 513) });
        // The code has to be InvalidArgument, which tells a refusal for length from one for a
        // spent invitation budget.
        Assert.Equal(RoomErrorCodes.InvalidArgument, (int)(await sender.ReceiveOp("error"))!["code"]!);
    }

    [Fact]
    public async Task Nobody_publishes_on_the_shared_invitations_channel()
    {
        var (_, aToken) = await server.SignInAsync();
        var (_, bToken) = await server.SignInAsync();
        await using var a = await Open(RealtimeWire.ChatPath, aToken);
        await using var b = await Open(RealtimeWire.ChatPath, bToken);
        Assert.NotNull(await a.ReceiveOp("authOk"));
        Assert.NotNull(await b.ReceiveOp("authOk"));
        var other = "channel-" + Guid.NewGuid().ToString("N");
        foreach (var raw in new[] { a, b })
        {
            // Both join both channels; if b were not on the invitations channel, its silence there
            // would prove nothing.
            await raw.Send(new JsonObject { ["op"] = "sub", ["channels"] = new JsonArray("invitationsChannel", other) });
            Assert.NotNull(await raw.ReceiveOp("subscribed"));
        }

        await a.Send(new JsonObject { ["op"] = "pub", ["channel"] = "invitationsChannel", ["msg"] = new string('x', 4000) });
        Assert.Equal(RoomErrorCodes.InvalidOperation, (int)(await a.ReceiveOp("error"))!["code"]!);
        await a.Send(new JsonObject { ["op"] = "pub", ["channel"] = other, ["msg"] = "marker" });
        // The first channel message b sees is the marker sent after the refused one.
        var seen = await b.ReceiveOp("chmsg");
        Assert.Equal((other, "marker"), ((string)seen!["channel"]!, (string)seen["msg"]!));
    }

    [Theory]
    [InlineData(RealtimeWire.RoomPath)]
    [InlineData(RealtimeWire.ChatPath)]
    public async Task A_token_works_only_for_the_application_id_it_was_issued_for(string path)
    {
        var (_, token) = await server.SignInAsync();
        // The token is the same in both attempts and only the application id differs, so the id
        // alone explains the refusal. The second attempt shows that the token still works after
        // it.
        await using var elsewhere = await Open(path, token, appId: "another-app");
        var refused = await elsewhere.ReceiveOp("authFailed");
        Assert.Equal(RoomErrorCodes.NotAuthenticated, (int)refused!["code"]!);
        await using var here = await Open(path, token);
        Assert.NotNull(await here.ReceiveOp("authOk"));
    }
}
