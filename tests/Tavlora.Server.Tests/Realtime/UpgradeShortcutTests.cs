/*
 * Tests the WebSocket handshake at three levels. Classify and AcceptValue are called directly on
 * bytes, ConnectionStream runs over in-memory pipes, and raw TCP connections to a running server
 * show which answers really come back. Upgrade builds the request heads for the first and the last
 * level, so a case differs from a valid request only in what it names. The TCP tests write the
 * bytes themselves, read the answer with ReadHead or ReadToEnd, and lay a client WebSocket over
 * the same stream once a 101 has been read.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Tavlora.Server.Realtime;
using Tavlora.Services.Realtime;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>
/// The WebSocket handshake answered ahead of HTTP: which requests it takes, that what it takes works as
/// a WebSocket, and that everything else on the port is answered by the HTTP pipeline as before.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class UpgradeShortcutTests(ServerFixture server)
{
    /// <summary>
    /// Has the required form: 24 base64 characters for 16 bytes. The accept value expected for it
    /// is written out in two tests below, so changing the key means changing both.
    /// </summary>
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    /// <summary>
    /// Gives a valid head unless an argument spoils it. Each field in extra must end with its own
    /// line break, because the last one added here is the blank line that ends the head; without it
    /// the request would stay incomplete.
    /// </summary>
    private static string Upgrade(string line = "GET /rt/room HTTP/1.1", string? extra = null, string version = "13", string key = Key,
        string connection = "Upgrade", string upgrade = "websocket", string host = "127.0.0.1:5280") =>
        line + "\r\nHost: " + host + "\r\nConnection: " + connection + "\r\nUpgrade: " + upgrade + "\r\nSec-WebSocket-Version: " + version
        + "\r\nSec-WebSocket-Key: " + key + "\r\n" + (extra ?? "") + "\r\n";

    /// <summary>
    /// The first text only labels the case in a failure message. The refused rows mostly change one
    /// thing: the short key, for example, is well-formed base64 but holds 10 bytes instead of 16.
    /// The row past the limit adds a value of MaxHeadBytes characters, so the head exceeds the
    /// limit whatever that constant is.
    /// </summary>
    public static TheoryData<string, string, bool> Heads => new()
    {
        { "room", Upgrade(), true },
        { "chat, query string, tokens in lists and any case", Upgrade("GET /rt/chat?v=2 HTTP/1.1", connection: "keep-alive, UPGRADE", upgrade: "WebSocket"), true },
        { "IPv6 host", Upgrade(host: "[::1]:5280"), true },
        { "protocol and extension offers are ignored", Upgrade(extra: "Sec-WebSocket-Protocol: x\r\nSec-WebSocket-Extensions: permessage-deflate\r\n"), true },
        { "not GET", Upgrade("POST /rt/room HTTP/1.1"), false },
        { "HTTP/1.0", Upgrade("GET /rt/room HTTP/1.0"), false },
        { "another path", Upgrade("GET /rt/rooms HTTP/1.1"), false },
        { "a path below", Upgrade("GET /rt/room/x HTTP/1.1"), false },
        { "the path in another case", Upgrade("GET /RT/ROOM HTTP/1.1"), false },
        { "absolute form", Upgrade("GET http://127.0.0.1/rt/room HTTP/1.1"), false },
        { "wrong version", Upgrade(version: "8"), false },
        { "key too short", Upgrade(key: "dGhlIHNhbXBsZQ=="), false },
        { "key not base64", Upgrade(key: "!!!!!!!!!!!!!!!!!!!!!!=="), false },
        { "no upgrade token", Upgrade(connection: "keep-alive"), false },
        { "upgrade to something else", Upgrade(upgrade: "h2c"), false },
        { "two keys", Upgrade(extra: "Sec-WebSocket-Key: " + Key + "\r\n"), false },
        { "two hosts", Upgrade(extra: "Host: other\r\n"), false },
        { "a body", Upgrade(extra: "Content-Length: 3\r\n"), false },
        { "folded field", Upgrade(extra: "X-A: b\r\n c\r\n"), false },
        { "space before the colon", Upgrade(extra: "X-A : b\r\n"), false },
        { "control byte in a value", Upgrade(extra: "X-A: b\u0001\r\n"), false },
        { "bad host", Upgrade(host: "a/b"), false },
        { "head past the limit", Upgrade(extra: "X-A: " + new string('a', WebSocketHandshake.MaxHeadBytes) + "\r\n"), false },
        { "health check", "GET /health HTTP/1.1\r\nHost: a\r\n\r\n", false },
        { "TLS", "\u0016\u0003\u0001\u0002\u0000\u0001", false },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void Only_a_valid_upgrade_for_a_service_is_taken(string what, string head, bool taken)
    {
        // Latin-1 turns each character up to U+00FF into one byte of the same value, so the
        // control bytes in the table arrive unchanged.
        var bytes = Encoding.Latin1.GetBytes(head);
        var verdict = WebSocketHandshake.Classify(new ReadOnlySequence<byte>(bytes), out var request);
        // A refused row passes with any verdict except Upgrade; the message shows which one it
        // was.
        Assert.True((verdict == WebSocketHandshake.Verdict.Upgrade) == taken, what + ": " + verdict);
        if (taken)
        {
            // The length must take in the closing blank line, since whatever follows it belongs to
            // the WebSocket and not to the request.
            Assert.Equal(bytes.Length, request.HeadLength);
        }
        // Any start of a taken request asks for more bytes; nothing is decided on half a head.
        if (taken)
        {
            // Cuts at 0, 7, 14 and so on, always short of the full length, so an empty input is
            // covered and a complete head is not.
            for (var cut = 0; cut < bytes.Length; cut += 7)
            {
                Assert.Equal(WebSocketHandshake.Verdict.NeedMore, WebSocketHandshake.Classify(new ReadOnlySequence<byte>(bytes, 0, cut), out _));
            }
        }
    }

    [Fact]
    public async Task The_connection_stream_reads_in_pieces_and_writes_through_the_transport_without_a_socket()
    {
        var toServer = new Pipe();
        var fromServer = new Pipe();
        // The pipes are crossed: the server's side reads toServer and writes fromServer, and the
        // application side holds the opposite ends. The test plays the client by using those ends
        // directly.
        var connection = new DefaultConnectionContext("c", new Duplex(toServer.Reader, fromServer.Writer), new Duplex(fromServer.Reader, toServer.Writer));
        // With no socket given, what is written must come out of the transport pipe, which is
        // where the test looks for it.
        await using var stream = new ConnectionStream(connection, socket: null);

        await toServer.Writer.WriteAsync("abcdef"u8.ToArray());
        var buffer = new byte[4];
        // A read for zero bytes waits for data and takes none; then what came is read in pieces.
        Assert.Equal(0, await stream.ReadAsync(Memory<byte>.Empty));
        // Six bytes are waiting and the buffer holds four, so this read returns "abcd" and must
        // leave "ef" for the next.
        Assert.Equal(4, await stream.ReadAsync(buffer));
        Assert.Equal("abcd", Encoding.ASCII.GetString(buffer));
        Assert.Equal(2, await stream.ReadAsync(buffer));
        // Only two bytes are new; the buffer now holds "efcd", so decoding all of it would show
        // remains of the read before.
        Assert.Equal("ef", Encoding.ASCII.GetString(buffer, 0, 2));
        // A read that has to wait completes when more comes.
        var waiting = stream.ReadAsync(buffer).AsTask();
        // The pipe is empty but not completed, so the read has to stay pending instead of
        // returning 0, which would mean the end.
        Assert.False(waiting.IsCompleted);
        await toServer.Writer.WriteAsync("g"u8.ToArray());
        Assert.Equal(1, await waiting);

        await stream.WriteAsync("hello"u8.ToArray());
        var sent = await fromServer.Reader.ReadAsync();
        Assert.Equal("hello", Encoding.ASCII.GetString(sent.Buffer.ToArray()));
        // A pipe reader must be told how far its data was used before it can be read again.
        fromServer.Reader.AdvanceTo(sent.Buffer.End);

        // The end of the input reads as the end of the stream.
        await toServer.Writer.CompleteAsync();
        Assert.Equal(0, await stream.ReadAsync(buffer));
    }

    private sealed record Duplex(PipeReader Input, PipeWriter Output) : IDuplexPipe;

    [Fact]
    public void The_accept_value_is_the_one_the_standard_gives_for_its_sample_key() =>
        Assert.Equal("s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", WebSocketHandshake.AcceptValue(Key));

    [Fact]
    public async Task A_taken_upgrade_sent_in_pieces_opens_a_working_room_socket()
    {
        using var tcp = await Connect();
        var stream = tcp.GetStream();
        var head = Encoding.ASCII.GetBytes(Upgrade(host: server.BaseAddress.Authority));
        // In three pieces, the first shorter than the request line.
        await stream.WriteAsync(head.AsMemory(0, 6));
        await stream.FlushAsync();
        // The pauses give the server time to see each piece alone; without them the pieces could
        // arrive together and the incomplete head would go untested.
        await Task.Delay(50);
        // Covers bytes 6 to 45, so the last piece starts at 46.
        await stream.WriteAsync(head.AsMemory(6, 40));
        await Task.Delay(50);
        await stream.WriteAsync(head.AsMemory(46));
        var answer = await ReadHead(stream);
        Assert.StartsWith("HTTP/1.1 101 Switching Protocols\r\n", answer, StringComparison.Ordinal);
        Assert.Contains("\r\nSec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", answer, StringComparison.Ordinal);

        // The client side takes over the raw stream. This works only because ReadHead stopped
        // right after the blank line, leaving any frame bytes for the socket.
        using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = false });
        await socket.SendAsync("{\"op\":\"auth\",\"token\":\"none\"}"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        var frame = await socket.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Contains("authFailed", Encoding.UTF8.GetString(buffer, 0, frame.Count), StringComparison.Ordinal);
        // The refusal closes with the service's own status and reason.
        while (frame.MessageType != WebSocketMessageType.Close)
        {
            // The authFailed message comes before the close frame, and CloseStatus has a value
            // only once that frame has been received.
            frame = await socket.ReceiveAsync(buffer, CancellationToken.None);
        }
        Assert.Equal(RealtimeWire.CloseAuthFailed, (int)socket.CloseStatus!);
        Assert.Equal("Authentication failed", socket.CloseStatusDescription);
    }

    /// <summary>
    /// The rows are static and cannot know the fixture's port, so {host} stands in the text until
    /// the test replaces it.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "plain GET", "GET /rt/room HTTP/1.1\r\nHost: {host}\r\n\r\n" },
        { "not GET", Upgrade("POST /rt/chat HTTP/1.1", host: "{host}", extra: "Content-Length: 0\r\n") },
        { "bad key", Upgrade(key: "short", host: "{host}") },
        { "wrong version", Upgrade(version: "12", host: "{host}") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Requests_it_does_not_take_are_answered_by_the_pipeline_as_before(string what, string request)
    {
        using var tcp = await Connect();
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request.Replace("{host}", server.BaseAddress.Authority, StringComparison.Ordinal)));
        // Waits for the end of the expected sentence and not for the connection to close, so a
        // connection that is kept open does not hold up the test.
        var answer = await ReadToEnd(stream, "WebSocket connections only.");
        Assert.True(answer.StartsWith("HTTP/1.1 400 ", StringComparison.Ordinal), what + ": " + answer);
        Assert.Contains("This address takes WebSocket connections only.", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Other_requests_on_the_port_are_unchanged_and_a_later_upgrade_on_one_connection_still_works()
    {
        using var tcp = await Connect();
        var stream = tcp.GetStream();
        var host = server.BaseAddress.Authority;
        // The first bytes could begin a room upgrade, so the step waits for more before it lets go.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /rt/"));
        await Task.Delay(50);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("x HTTP/1.1\r\nHost: " + host + "\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 404 ", await ReadHead(stream), StringComparison.Ordinal);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: " + host + "\r\n\r\n"));
        // The health answer is read through the end of its JSON, because the next check looks at
        // the very first bytes of the answer to the upgrade.
        Assert.Contains("{\"status\":\"ok\",\"realtime\":\"ready\"}", await ReadToEnd(stream, "\"ready\"}"), StringComparison.Ordinal);
        // An upgrade after other requests on the same connection is the pipeline's, and works as before.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Upgrade(host: host)));
        Assert.StartsWith("HTTP/1.1 101 ", await ReadHead(stream), StringComparison.Ordinal);
        using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = false });
        await socket.SendAsync("{\"op\":\"auth\",\"token\":\"none\"}"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        var frame = await socket.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Contains("authFailed", Encoding.UTF8.GetString(buffer, 0, frame.Count), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_host_filter_holds_for_upgrades_too()
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-hosts-").FullName;
        try
        {
            // The allowed hosts are fixed when a server starts, so this test runs its own instead
            // of the shared one.
            await using var filtered = await ServerHost.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = dir,
                LogLevel = "Warning",
                AllowedHosts = "play.example.org;127.0.0.1",
            }, CancellationToken.None);
            // Each round connects to the same loopback address and only the Host field differs.
            // The name with port 443 shows that a listed host is accepted with a port the list
            // does not mention.
            foreach (var (host, status) in new[] { ("attacker.invalid", "400"), ("play.example.org:443", "101"), ("127.0.0.1", "101") })
            {
                using var tcp = await Connect(filtered.BaseAddress);
                await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(Upgrade(host: host)));
                Assert.StartsWith("HTTP/1.1 " + status + " ", await ReadHead(tcp.GetStream()), StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private Task<TcpClient> Connect() => Connect(server.BaseAddress);

    private static async Task<TcpClient> Connect(Uri address)
    {
        // NoDelay sends small writes at once instead of joining them, which the tests that split a
        // head depend on.
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(address.Host, address.Port);
        tcp.ReceiveTimeout = 10_000;
        return tcp;
    }

    // Reads byte by byte up to the blank line, so nothing after the head is taken from the stream.
    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // One limit for the whole head, not for each byte. When it runs out, the read throws and
        // the test fails instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // Zero means the server closed the connection; what came so far is returned, so the
            // caller's check can show it.
            if (await stream.ReadAsync(one, timeout.Token) == 0)
            {
                break;
            }
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    /// <summary>
    /// Stops as soon as the marker has appeared, or when the server closes. Unlike ReadHead it
    /// reads in blocks, so it may also take bytes that follow the marker.
    /// </summary>
    private static async Task<string> ReadToEnd(NetworkStream stream, string until)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // The whole text is searched each time because the marker can be split between two reads.
        while (!text.ToString().Contains(until, StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, timeout.Token);
            if (read == 0)
            {
                break;
            }
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return text.ToString();
    }
}
