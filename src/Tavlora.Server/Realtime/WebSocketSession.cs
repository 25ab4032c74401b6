using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Tavlora.Game.Platform;
using Tavlora.Server.Backend;
using Tavlora.Services.Realtime;

namespace Tavlora.Server.Realtime;

/// <summary>
/// What the room and chat gateways share: authentication by the first frame, the heartbeat (a
/// connection silent past the time-out is dropped), frame size and rate limits answered with an error
/// frame, garbage answered with an error frame, closing after repeated violations, and one writer so
/// frames leave in the order they were queued.
/// </summary>
internal abstract class WebSocketSession
{
    private readonly WebSocket socket;
    private readonly Channel<string> outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(4096)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly CancellationTokenSource closing = new();
    private readonly byte[] buffer;
    private readonly byte[] discard = new byte[4096];
    private Task<ValueWebSocketReceiveResult>? pendingReceive;
    private double tokens;
    private long lastRefill;
    private int violations;
    private volatile bool ended;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeReason = "Bye";

    protected WebSocketSession(WebSocket socket, ServerOptions options, ILogger logger)
    {
        this.socket = socket;
        Options = options;
        Logger = logger;
        tokens = options.MessageBurst;
        buffer = new byte[options.MaxFrameBytes + 1];
        lastRefill = Environment.TickCount64;
    }

    protected ServerOptions Options { get; }

    protected ILogger Logger { get; }

    protected string ConnectionId { get; } = Guid.NewGuid().ToString("N");

    protected string UserId { get; private set; } = "";

    protected string AppId { get; private set; } = "";

    protected string AppVersion { get; private set; } = "";

    /// <summary>Runs the connection until it ends; never throws.</summary>
    public async Task RunAsync(IRoomTokenVerifier verifier, CancellationToken aborted)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, closing.Token);
        // The writer stops only when the queue is completed (or the socket dies), so frames queued
        // before a close, such as the reason for it, still go out.
        var writer = WriteLoop(aborted);
        try
        {
            if (await Authenticate(verifier, linked.Token))
            {
                await OnAuthenticated();
                await ReadLoop(linked.Token);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException)
        {
            // The peer went away or stayed silent; cleanup below is the whole answer.
        }
#pragma warning disable CA1031 // One broken connection must never take the server down.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Logger.LogError(ex, "Connection {Connection} of {Player} failed", ConnectionId, UserId);
        }
        finally
        {
            try
            {
                if (UserId.Length > 0)
                {
                    await OnClosed();
                }
            }
#pragma warning disable CA1031 // Cleanup of one connection must not stop the others'.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Logger.LogWarning(ex, "Cleanup of connection {Connection} failed", ConnectionId);
            }
            ended = true;
            outgoing.Writer.TryComplete();
            await writer.WaitAsync(TimeSpan.FromSeconds(2), CancellationToken.None).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            await CloseHandshake();
            closing.Dispose();
        }
    }

    /// <summary>Queues a frame; frames leave in queue order.</summary>
    protected void Send(string frame)
    {
        if (!outgoing.Writer.TryWrite(frame))
        {
            if (ended)
            {
                return;
            }
            // A client that does not read its frames is dropped rather than holding memory.
            Logger.LogWarning("Connection {Connection} of {Player} fell behind; closing", ConnectionId, UserId);
            Close(WebSocketCloseStatus.PolicyViolation, "Not reading.");
        }
    }

    protected void SendError(int code, string message) => Send(RealtimeWire.Error(code, message));

    /// <summary>Counts a violation; past the limit the connection closes with a policy status.</summary>
    protected void Violation(int code, string message)
    {
        SendError(code, message);
        if (++violations > Options.MaxViolations)
        {
            Logger.LogWarning("Connection {Connection} of {Player} closed after {Violations} violations", ConnectionId, UserId, violations);
            Close(WebSocketCloseStatus.PolicyViolation, "Too many invalid messages.");
        }
    }

    protected abstract Task OnAuthenticated();

    protected abstract Task Handle(JsonObject message, string op);

    protected abstract Task OnClosed();

    /// <summary>Answers a request the server failed to carry out; requests with a failure notice of their own use it.</summary>
    protected virtual void RequestFailed(string op, string message) => SendError(RoomErrorCodes.ServerError, message);

    private async Task<bool> Authenticate(IRoomTokenVerifier verifier, CancellationToken ct)
    {
        var (frame, kind) = await Receive(Options.AuthTimeout, ct);
        if (kind != FrameKind.Text || frame is null || RealtimeWire.GetString(frame, "op") != RealtimeWire.Ops.Auth)
        {
            await Refuse(RoomErrorCodes.NotAuthenticated, "The first message must be \"auth\" with a token.", ct);
            return false;
        }
        var token = RealtimeWire.GetString(frame, "token");
        var appId = RealtimeWire.GetString(frame, "appId") ?? "";
        var appVersion = RealtimeWire.GetString(frame, "appVersion") ?? "";
        if (appId.Length > 64 || appVersion.Length > 64 || appId.Any(char.IsControl) || appVersion.Any(char.IsControl))
        {
            Logger.LogInformation("Connection {Connection} refused: invalid application id or version", ConnectionId);
            await Refuse(RoomErrorCodes.InvalidArgument, "Invalid application id or version.", ct);
            return false;
        }
        var userId = string.IsNullOrEmpty(token) || token.Length > 1024 ? null : await verifier.VerifyAsync(token, ct);
        if (string.IsNullOrEmpty(userId))
        {
            Logger.LogInformation("Connection {Connection} refused: invalid token", ConnectionId);
            await Refuse(RoomErrorCodes.NotAuthenticated, "Authentication failed: the token is invalid or expired.", ct);
            return false;
        }
        UserId = userId;
        AppId = appId;
        AppVersion = appVersion;
        var ok = RealtimeWire.Message(RealtimeWire.Ops.AuthOk);
        ok["userId"] = userId;
        Send(ok.ToJsonString());
        Logger.LogInformation("Connection {Connection} authenticated as {Player}", ConnectionId, userId);
        return true;
    }

    private Task Refuse(int code, string message, CancellationToken ct)
    {
        _ = ct;
        var frame = RealtimeWire.Message(RealtimeWire.Ops.AuthFailed);
        frame["code"] = code;
        frame["msg"] = message;
        Send(frame.ToJsonString());
        Close((WebSocketCloseStatus)RealtimeWire.CloseAuthFailed, "Authentication failed");
        return Task.CompletedTask;
    }

    private async Task ReadLoop(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var (frame, kind) = await Receive(Options.HeartbeatTimeout, ct);
            switch (kind)
            {
                case FrameKind.Closed:
                    return;
                case FrameKind.TimedOut when ct.IsCancellationRequested:
                    return;
                case FrameKind.TimedOut:
                    Logger.LogInformation("Connection {Connection} of {Player} silent past the heartbeat time-out", ConnectionId, UserId);
                    closeStatus = (WebSocketCloseStatus)RealtimeWire.CloseTimeout;
                    closeReason = "Heartbeat time-out";
                    return;
                case FrameKind.TooLarge:
                    Violation(RoomErrorCodes.FrameTooLarge, "Message larger than " + Options.MaxFrameBytes + " bytes; ignored.");
                    continue;
                case FrameKind.Binary:
                    Violation(RoomErrorCodes.BadFrame, "Binary messages are not accepted; send JSON text.");
                    continue;
                case FrameKind.Garbage:
                    Violation(RoomErrorCodes.BadFrame, "Not a JSON object with an \"op\"; ignored.");
                    continue;
            }
            if (!TakeToken())
            {
                Violation(RoomErrorCodes.RateLimited, "Too many messages; slow down. Message dropped.");
                continue;
            }
            var op = RealtimeWire.GetString(frame!, "op")!;
            if (op == RealtimeWire.Ops.Ping)
            {
                Send("{\"op\":\"pong\"}");
                continue;
            }
            try
            {
                await Handle(frame!, op);
            }
            catch (Exception ex) when (ex is OrleansException or TimeoutException)
            {
                // A grain that could not answer fails this request only; the connection goes on.
                Logger.LogWarning(ex, "Request {Op} of {Player} failed", op, UserId);
                RequestFailed(op, "The server could not complete \"" + op + "\"; try again.");
            }
        }
    }

    private bool TakeToken()
    {
        var now = Environment.TickCount64;
        tokens = Math.Min(Options.MessageBurst, tokens + (now - lastRefill) * Options.MaxMessagesPerSecond / 1000.0);
        lastRefill = now;
        if (tokens < 1)
        {
            return false;
        }
        tokens -= 1;
        return true;
    }

    private enum FrameKind
    {
        Text,
        Binary,
        TooLarge,
        Garbage,
        Closed,
        TimedOut,
    }

    // Receives wait with Task.WhenAny instead of a cancelled token: cancelling a WebSocket receive
    // aborts the socket, and a connection ending for a reason should still say that reason and close
    // cleanly. A receive left running is picked up again by the close handshake.
    private async Task<ValueWebSocketReceiveResult?> ReceiveSome(Memory<byte> into, TimeSpan timeout, CancellationToken ct)
    {
        var receive = pendingReceive ?? socket.ReceiveAsync(into, CancellationToken.None).AsTask();
        pendingReceive = null;
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var delay = Task.Delay(timeout, wait.Token);
        if (await Task.WhenAny(receive, delay) == receive)
        {
            await wait.CancelAsync();
            return await receive;
        }
        pendingReceive = receive;
        return null;
    }

    private async Task<(JsonObject? Frame, FrameKind Kind)> Receive(TimeSpan timeout, CancellationToken ct)
    {
        var length = 0;
        var tooLarge = false;
        while (true)
        {
            var into = tooLarge ? discard.AsMemory() : buffer.AsMemory(length);
            var received = await ReceiveSome(into, timeout, ct);
            if (received is not { } result)
            {
                return (null, FrameKind.TimedOut);
            }
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return (null, FrameKind.Closed);
            }
            if (!tooLarge)
            {
                length += result.Count;
                // Keep reading to the end of an oversized message so the stream stays in step.
                tooLarge = length > Options.MaxFrameBytes;
            }
            if (result.EndOfMessage)
            {
                break;
            }
        }
        if (tooLarge)
        {
            return (null, FrameKind.TooLarge);
        }
        if (length == 0)
        {
            return (null, FrameKind.Garbage);
        }
        var frame = RealtimeWire.ParseFrame(buffer.AsSpan(0, length));
        return frame is null ? (null, FrameKind.Garbage) : (frame, FrameKind.Text);
    }

    private async Task CloseHandshake()
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseOutputAsync(closeStatus, closeReason, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
            }
            // Wait briefly for the peer's close so the last frames are not lost to a reset.
            var deadline = Environment.TickCount64 + 2000;
            while (socket.State == WebSocketState.CloseSent && Environment.TickCount64 < deadline)
            {
                var result = await ReceiveSome(discard, TimeSpan.FromMilliseconds(deadline - Environment.TickCount64), CancellationToken.None);
                if (result is null)
                {
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or InvalidOperationException or ObjectDisposedException or TimeoutException or IOException)
        {
        }
        if (socket.State is not (WebSocketState.Closed or WebSocketState.Aborted))
        {
            socket.Abort();
        }
    }

    /// <summary>Ends the connection with a close status after the frames queued so far.</summary>
    protected void Close(WebSocketCloseStatus status, string reason)
    {
        closeStatus = status;
        closeReason = reason;
        try
        {
            closing.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task WriteLoop(CancellationToken ct)
    {
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync(ct))
            {
                var bytes = Encoding.UTF8.GetBytes(frame);
                await socket.SendAsync(bytes, WebSocketMessageType.Text, true, ct);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or InvalidOperationException or ObjectDisposedException)
        {
            Close(WebSocketCloseStatus.NormalClosure, "Bye");
        }
    }
}
