using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Tavlora.Server.Backend;

namespace Tavlora.Server.Realtime;

/// <summary>
/// What the room and chat gateways share: authentication by the first frame, the heartbeat (a
/// connection silent past the time-out is dropped), frame size and rate limits answered with an error
/// frame, garbage answered with an error frame, closing after repeated violations, one writer so
/// frames leave in the order they were queued, and the release of the connection's grain observer.
/// Every wait runs on the injected <see cref="TimeProvider"/>.
/// </summary>
internal abstract class WebSocketSession
{
    /// <summary>
    /// How long a closed connection's grain observer stays registered: grains may still be sending to it
    /// (others leave at the same moment), and those frames should land here and be dropped.
    /// </summary>
    public static readonly TimeSpan ObserverGrace = TimeSpan.FromSeconds(10);

    /// <summary>How long a closing side waits for the peer's close.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    private readonly WebSocket socket;
    private readonly TimeProvider time;
    private readonly Channel<string> outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(4096)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly CancellationTokenSource closing = new();
    private readonly byte[] buffer;
    private readonly byte[] discard = new byte[4096];
    private static readonly string Pong = RealtimeJson.Write(new PongNotice());
    private Task<ValueWebSocketReceiveResult>? pendingReceive;
    private Action? releaseObserver;
    private double tokens;
    private long lastRefill;
    private int violations;
    private volatile bool ended;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeReason = "Bye";

    protected WebSocketSession(WebSocket socket, SessionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        this.socket = socket;
        Options = context.Options;
        Logger = context.Logger;
        Grains = context.Grains;
        time = context.Time;
        tokens = Options.MessageBurst;
        buffer = new byte[Options.MaxFrameBytes + 1];
        lastRefill = time.GetTimestamp();
    }

    protected ServerOptions Options { get; }

    protected IGrainFactory Grains { get; }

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
            ReleaseObserverAfterGrace();
            ended = true;
            outgoing.Writer.TryComplete();
            await writer.WaitAsync(CloseWait, time, CancellationToken.None).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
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

    protected void Send(ServerMessage message) => Send(RealtimeJson.Write(message));

    protected void SendError(int code, string message) => Send(new ErrorNotice(code, message));

    /// <summary>
    /// The grain reference through which grains reach this connection. It is deleted once, a grace
    /// period after the connection ends (see <see cref="ObserverGrace"/>).
    /// </summary>
    protected TObserver CreateObserver<TObserver>(TObserver target)
        where TObserver : IGrainObserver
    {
        var reference = Grains.CreateObjectReference<TObserver>(target);
        releaseObserver = () => Grains.DeleteObjectReference<TObserver>(reference);
        return reference;
    }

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

    /// <summary>True for the ops this service answers (ping is answered by every service).</summary>
    protected abstract bool Serves(string op);

    protected abstract Task Handle(ClientMessage message);

    /// <summary>Answers a message of a served op with a member of the wrong type.</summary>
    protected abstract void RefuseMembers(string op);

    protected abstract Task OnClosed();

    /// <summary>Answers a request the server failed to carry out; requests with a failure notice of their own use it.</summary>
    protected virtual void RequestFailed(string op, string message) => SendError(RoomErrorCodes.ServerError, message);

    /// <summary>Counts an op this service does not know as a violation.</summary>
    protected void UnknownOp(string op) =>
        Violation(RoomErrorCodes.BadFrame, "Unknown op \"" + (op.Length > 32 ? op[..32] : op) + "\".");

    private void ReleaseObserverAfterGrace()
    {
        if (Interlocked.Exchange(ref releaseObserver, null) is { } release)
        {
            _ = Task.Delay(ObserverGrace, time).ContinueWith(_ => release(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private async Task<bool> Authenticate(IRoomTokenVerifier verifier, CancellationToken ct)
    {
        var (read, kind) = await Receive(Options.AuthTimeout, ct);
        if (kind == FrameKind.Text && read.Problem == FrameProblem.BadMembers && read.Op == RealtimeWire.Ops.Auth)
        {
            Logger.LogInformation("Connection {Connection} refused: auth with a member of the wrong type", ConnectionId);
            Refuse(RoomErrorCodes.InvalidArgument, "auth needs \"token\", \"appId\", \"appVersion\" and \"userId\" as strings.");
            return false;
        }
        if (kind != FrameKind.Text || read.Message is not AuthRequest auth)
        {
            Refuse(RoomErrorCodes.NotAuthenticated, "The first message must be \"auth\" with a token.");
            return false;
        }
        var appId = auth.AppId ?? "";
        var appVersion = auth.AppVersion ?? "";
        if (appId.Length > 64 || appVersion.Length > 64 || appId.Any(char.IsControl) || appVersion.Any(char.IsControl))
        {
            Logger.LogInformation("Connection {Connection} refused: invalid application id or version", ConnectionId);
            Refuse(RoomErrorCodes.InvalidArgument, "Invalid application id or version.");
            return false;
        }
        var token = auth.Token;
        var userId = string.IsNullOrEmpty(token) || token.Length > 1024 ? null : await verifier.VerifyAsync(token, ct);
        if (string.IsNullOrEmpty(userId))
        {
            Logger.LogInformation("Connection {Connection} refused: invalid token", ConnectionId);
            Refuse(RoomErrorCodes.NotAuthenticated, "Authentication failed: the token is invalid or expired.");
            return false;
        }
        UserId = userId;
        AppId = appId;
        AppVersion = appVersion;
        Send(new AuthOkNotice(userId));
        Logger.LogInformation("Connection {Connection} authenticated as {Player}", ConnectionId, userId);
        return true;
    }

    private void Refuse(int code, string message)
    {
        Send(new AuthFailedNotice(code, message));
        Close((WebSocketCloseStatus)RealtimeWire.CloseAuthFailed, "Authentication failed");
    }

    private async Task ReadLoop(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var (read, kind) = await Receive(Options.HeartbeatTimeout, ct);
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
            }
            if (read.Problem == FrameProblem.Malformed)
            {
                Violation(RoomErrorCodes.BadFrame, "Not one JSON object with a string \"op\" and no key twice; ignored.");
                continue;
            }
            if (!TakeToken())
            {
                Violation(RoomErrorCodes.RateLimited, "Too many messages; slow down. Message dropped.");
                continue;
            }
            var op = read.Message is { } known ? RealtimeJson.OpOf(known) : read.Op!;
            if (read.Message is PingRequest)
            {
                Send(Pong);
                continue;
            }
            if (read.Problem == FrameProblem.UnknownOp || !Serves(op))
            {
                UnknownOp(op);
                continue;
            }
            if (read.Problem == FrameProblem.BadMembers)
            {
                RefuseMembers(op);
                continue;
            }
            try
            {
                await Handle(read.Message!);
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
        var now = time.GetTimestamp();
        tokens = Math.Min(Options.MessageBurst, tokens + time.GetElapsedTime(lastRefill, now).TotalSeconds * Options.MaxMessagesPerSecond);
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
        var delay = Task.Delay(timeout, time, wait.Token);
        if (await Task.WhenAny(receive, delay) == receive)
        {
            await wait.CancelAsync();
            return await receive;
        }
        pendingReceive = receive;
        return null;
    }

    private async Task<(FrameRead<ClientMessage> Read, FrameKind Kind)> Receive(TimeSpan timeout, CancellationToken ct)
    {
        var length = 0;
        var tooLarge = false;
        var binary = false;
        while (true)
        {
            var into = tooLarge ? discard.AsMemory() : buffer.AsMemory(length);
            var received = await ReceiveSome(into, timeout, ct);
            if (received is not { } result)
            {
                return (default, FrameKind.TimedOut);
            }
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return (default, FrameKind.Closed);
            }
            binary |= result.MessageType == WebSocketMessageType.Binary;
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
            return (default, FrameKind.TooLarge);
        }
        if (binary)
        {
            return (default, FrameKind.Binary);
        }
        return (RealtimeJson.ReadClient(buffer.AsSpan(0, length)), FrameKind.Text);
    }

    private async Task CloseHandshake()
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseOutputAsync(closeStatus, closeReason, CancellationToken.None).WaitAsync(CloseWait, time);
            }
            // Wait briefly for the peer's close so the last frames are not lost to a reset.
            var started = time.GetTimestamp();
            while (socket.State == WebSocketState.CloseSent && time.GetElapsedTime(started) < CloseWait)
            {
                var result = await ReceiveSome(discard, CloseWait - time.GetElapsedTime(started), CancellationToken.None);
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
