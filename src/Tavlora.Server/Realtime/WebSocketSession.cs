using System.Buffers;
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
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try
                {
                    await socket.CloseOutputAsync(closeStatus, closeReason, timeout.Token);
                }
                catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or InvalidOperationException or ObjectDisposedException)
                {
                }
            }
            socket.Abort();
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
        if (appId.Length > 64 || appVersion.Length > 32 || appId.Any(char.IsControl) || appVersion.Any(char.IsControl))
        {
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
            await Handle(frame!, op);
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

    private async Task<(JsonObject? Frame, FrameKind Kind)> Receive(TimeSpan timeout, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Options.MaxFrameBytes + 1);
        try
        {
            using var timer = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timer.CancelAfter(timeout);
            var length = 0;
            var tooLarge = false;
            while (true)
            {
                ValueWebSocketReceiveResult result;
                try
                {
                    var room = tooLarge ? buffer.AsMemory(0, Math.Min(buffer.Length, 4096)) : buffer.AsMemory(length, buffer.Length - length);
                    result = await socket.ReceiveAsync(room, timer.Token);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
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
                    if (length > Options.MaxFrameBytes)
                    {
                        // Keep reading to the end of the message so the stream stays in step.
                        tooLarge = true;
                    }
                }
                if (result.EndOfMessage)
                {
                    break;
                }
                if (!tooLarge && length == buffer.Length)
                {
                    tooLarge = true;
                }
            }
            if (tooLarge)
            {
                return (null, FrameKind.TooLarge);
            }
            var frame = RealtimeWire.ParseFrame(buffer.AsSpan(0, length));
            return frame is null ? (null, FrameKind.Garbage) : (frame, FrameKind.Text);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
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
