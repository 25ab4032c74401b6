using System.Buffers;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;
using Tavlora.Server.Backend;

namespace Tavlora.Server.Realtime;

/// <summary>
/// What the room and chat gateways share: authentication by the first frame, the heartbeat (a
/// connection silent past the time-out is dropped), frame size and rate limits answered with an error
/// frame, garbage answered with an error frame, closing after repeated violations, one writer so
/// frames leave in the order they were queued, and the release of the connection's grain observer.
/// Every wait runs on the injected <see cref="TimeProvider"/>; the time-outs of all connections share
/// one timer (<see cref="ConnectionDeadlines"/>), so receiving a frame sets up no timer.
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

    /// <summary>How many frames may wait for a connection that does not read before it is dropped.</summary>
    private const int OutgoingFrames = 4096;

    /// <summary>Frames up to this size are read into the connection's own small buffer; larger ones into a pooled one.</summary>
    private const int SmallFrameBytes = 512;

    // The rest of an oversized message is read into this and never looked at, so all connections share it.
    private static readonly byte[] Discard = new byte[4096];
    private const string RateLimitedText = "Too many messages; slow down. Message dropped.";
    private static readonly byte[] Pong = RealtimeJson.WriteUtf8(new PongNotice());

    private readonly WebSocket socket;
    private readonly TimeProvider time;
    private readonly ConnectionDeadlines deadlines;
    private readonly FrameWriter outgoing;
    private readonly TaskCompletionSource closeRequested = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly byte[] small = new byte[SmallFrameBytes];
    private readonly AccountLimits accounts;
    private AccountLimits.Account? account;
    private Action? releaseObserver;
    private int violations;
    private volatile bool ended;
    private int closing;
    private int closeClaimed;
    private int phase;
    private long lastHeard;
    private volatile bool handling;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeReason = "Bye";

    /// <summary>Where a connection is in its life, as the deadline check sees it.</summary>
    private static class Phase
    {
        public const int AwaitingAuth = 0;
        public const int CheckingToken = 1;
        public const int Authenticated = 2;
        public const int Refused = 3;
    }

    /// <param name="batch">The connection's stream when it can gather several frames into one send.</param>
    protected WebSocketSession(WebSocket socket, SessionContext context, IWriteBatch? batch = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        this.socket = socket;
        Options = context.Options;
        Logger = context.Logger;
        Grains = context.Grains;
        time = context.Time;
        deadlines = context.Deadlines;
        accounts = context.Accounts;
        outgoing = new FrameWriter(socket, OutgoingFrames, (_, fellBehind) => WriterStopped(fellBehind), batch);
    }

    protected ServerOptions Options { get; }

    protected IGrainFactory Grains { get; }

    protected ILogger Logger { get; }

    protected string ConnectionId { get; } = Guid.NewGuid().ToString("N");

    protected string UserId { get; private set; } = "";

    protected string AppId { get; private set; } = "";

    protected string AppVersion { get; private set; } = "";

    /// <summary>The service this connection is for; connection caps and rates are counted per service.</summary>
    protected abstract RealtimeService Service { get; }

    /// <summary>The account's limits shared by all its connections of this service; set once authenticated.</summary>
    private protected AccountLimits.Account Account => account!;

    /// <summary>
    /// Runs the connection until it ends; never throws. <paramref name="stopping"/> is the server's stop:
    /// the connection then closes with 1001 at once rather than waiting to be cut off.
    /// </summary>
    public async Task RunAsync(IRoomTokenVerifier verifier, CancellationToken aborted, CancellationToken stopping)
    {
        lastHeard = time.GetTimestamp();
        // The first look comes at the earlier of the two time-outs, so neither is missed; each look
        // after that names the next.
        deadlines.Watch(this, lastHeard + deadlines.Ticks(Options.AuthTimeout < Options.HeartbeatTimeout ? Options.AuthTimeout : Options.HeartbeatTimeout));
        var reading = ReadLoop(verifier, aborted);
        await using (aborted.Register(static state => ((WebSocketSession)state!).Close(WebSocketCloseStatus.NormalClosure, "Bye"), this))
        await using (stopping.Register(static state => ((WebSocketSession)state!).Close(WebSocketCloseStatus.EndpointUnavailable, "Server stopping"), this))
        {
            // The read loop ends when the peer closes or goes away; a close for a reason of ours (a
            // time-out, violations, a slow reader) ends the connection while a receive is still waiting,
            // and the close handshake below lets that receive take the peer's answer.
            await Task.WhenAny(reading, closeRequested.Task);
        }
        Interlocked.Exchange(ref closing, 1);
        try
        {
            if (Volatile.Read(ref phase) == Phase.Authenticated)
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
        if (account is not null)
        {
            accounts.Close(Service, UserId, account);
        }
        ended = true;
        // Frames queued before the close, such as the reason for it, still go out first.
        await outgoing.CompleteAsync().WaitAsync(CloseWait, time, CancellationToken.None).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await CloseHandshake(reading);
    }

    /// <summary>
    /// Holds this connection's frames back until <see cref="ResumeFrames"/>, so that the frames of one
    /// moment leave in one write; false (nothing held) when a frame is being written right now.
    /// </summary>
    protected bool HoldFrames() => outgoing.Hold();

    /// <summary>Writes what came while held (after a true <see cref="HoldFrames"/> only).</summary>
    protected void ResumeFrames() => outgoing.Resume();

    /// <summary>Queues a frame; frames leave in queue order.</summary>
    protected void Send(string frame) => SendBytes(Encoding.UTF8.GetBytes(frame));

    /// <summary>Queues a frame already in UTF-8; the array is shared and never changed afterwards.</summary>
    protected void SendBytes(byte[] frame) => outgoing.TryWrite(frame);

    /// <summary>Queues a frame; the queue holds a reference of its own to a pooled one until it is sent.</summary>
    protected void SendFrame(in OutgoingFrame frame) => outgoing.TryWrite(frame);

    protected void Send(ServerMessage message) => SendBytes(RealtimeJson.WriteUtf8(message));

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

    /// <summary>
    /// Takes a frame of the hot path straight from its bytes, before it is read into a message; false
    /// leaves it to the general path. It runs in the connection's order, and must charge the rate limit
    /// with <see cref="TakeMessage"/> like every other frame.
    /// </summary>
    protected virtual bool TryTakeRaw(ReadOnlySpan<byte> frame) => false;

    /// <summary>Charges one message to the rate limit; over the limit it counts a violation and answers false.</summary>
    protected bool TakeMessage()
    {
        if (TakeToken())
        {
            return true;
        }
        Violation(RoomErrorCodes.RateLimited, RateLimitedText);
        return false;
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

    /// <summary>
    /// Called by <see cref="ConnectionDeadlines"/> when this connection's deadline comes: times it out,
    /// or answers when to look again (null: no more).
    /// </summary>
    internal long? CheckDeadline(long now)
    {
        if (ended || Volatile.Read(ref closing) != 0)
        {
            return null;
        }
        var current = Volatile.Read(ref phase);
        if (current == Phase.CheckingToken || handling)
        {
            // Silence counts from the last frame received, but a connection is not dropped while the
            // server itself is still working on its request (frames wait in the socket meanwhile).
            return now + deadlines.Ticks(Options.HeartbeatTimeout);
        }
        var limit = current == Phase.AwaitingAuth ? Options.AuthTimeout : Options.HeartbeatTimeout;
        var due = Volatile.Read(ref lastHeard) + deadlines.Ticks(limit);
        if (now < due)
        {
            return due;
        }
        if (current == Phase.AwaitingAuth)
        {
            if (Interlocked.CompareExchange(ref phase, Phase.Refused, Phase.AwaitingAuth) == Phase.AwaitingAuth)
            {
                Refuse(RoomErrorCodes.NotAuthenticated, "The first message must be \"auth\" with a token.");
            }
            return null;
        }
        Logger.LogInformation("Connection {Connection} of {Player} silent past the heartbeat time-out", ConnectionId, UserId);
        Close((WebSocketCloseStatus)RealtimeWire.CloseTimeout, "Heartbeat time-out");
        return null;
    }

    private void ReleaseObserverAfterGrace()
    {
        if (Interlocked.Exchange(ref releaseObserver, null) is { } release)
        {
            _ = Task.Delay(ObserverGrace, time).ContinueWith(_ => release(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private async Task<bool> Authenticate(FrameRead<ClientMessage> read, FrameKind kind, IRoomTokenVerifier verifier, CancellationToken ct)
    {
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
        var userId = string.IsNullOrEmpty(token) || token.Length > 1024 ? null : await verifier.VerifyAsync(token, appId, ct);
        if (string.IsNullOrEmpty(userId))
        {
            Logger.LogInformation("Connection {Connection} refused: invalid token", ConnectionId);
            Refuse(RoomErrorCodes.NotAuthenticated, "Authentication failed: the token is invalid or expired.");
            return false;
        }
        if (accounts.TryOpen(Service, userId) is not { } opened)
        {
            Logger.LogInformation("Connection {Connection} of {Player} refused: the account holds {Limit} connections already", ConnectionId, userId, Options.MaxConnectionsPerAccount);
            Refuse(RoomErrorCodes.RateLimited, "Too many connections for this account (at most " + Options.MaxConnectionsPerAccount + "); close one first.");
            return false;
        }
        account = opened;
        UserId = userId;
        AppId = appId;
        AppVersion = appVersion;
        Logger.LogInformation("Connection {Connection} authenticated as {Player}", ConnectionId, userId);
        return true;
    }

    private void Refuse(int code, string message)
    {
        Send(new AuthFailedNotice(code, message));
        Close((WebSocketCloseStatus)RealtimeWire.CloseAuthFailed, "Authentication failed");
    }

    private async Task ReadLoop(IRoomTokenVerifier verifier, CancellationToken aborted)
    {
        try
        {
            while (true)
            {
                var (read, kind) = await Receive();
                if (kind == FrameKind.Closed)
                {
                    return;
                }
                if (Volatile.Read(ref closing) != 0 || closeRequested.Task.IsCompleted)
                {
                    // Closing for a reason of ours: what still comes is read only to reach the peer's close.
                    continue;
                }
                Volatile.Write(ref lastHeard, time.GetTimestamp());
                if (kind == FrameKind.Taken)
                {
                    continue;
                }
                handling = true;
                try
                {
                    if (Volatile.Read(ref phase) != Phase.Authenticated)
                    {
                        if (Interlocked.CompareExchange(ref phase, Phase.CheckingToken, Phase.AwaitingAuth) != Phase.AwaitingAuth)
                        {
                            continue;
                        }
                        if (!await Authenticate(read, kind, verifier, aborted))
                        {
                            Volatile.Write(ref phase, Phase.Refused);
                            continue;
                        }
                        // The client hears it is in only once the connection is registered (for pushes, in the
                        // counts): what the client or others do on hearing so then finds it there. Pushes that
                        // come meanwhile wait behind the answer.
                        var held = outgoing.Hold();
                        Send(new AuthOkNotice(UserId));
                        try
                        {
                            await OnAuthenticated();
                        }
                        finally
                        {
                            if (held)
                            {
                                outgoing.Resume();
                            }
                        }
                        Volatile.Write(ref phase, Phase.Authenticated);
                        continue;
                    }
                    await HandleFrame(read, kind);
                }
                finally
                {
                    handling = false;
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            // The peer went away; cleanup is the whole answer.
        }
#pragma warning disable CA1031 // One broken connection must never take the server down.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Logger.LogError(ex, "Connection {Connection} of {Player} failed", ConnectionId, UserId);
        }
    }

    private async ValueTask HandleFrame(FrameRead<ClientMessage> read, FrameKind kind)
    {
        switch (kind)
        {
            case FrameKind.TooLarge:
                Violation(RoomErrorCodes.FrameTooLarge, "Message larger than " + Options.MaxFrameBytes + " bytes; ignored.");
                return;
            case FrameKind.Binary:
                Violation(RoomErrorCodes.BadFrame, "Binary messages are not accepted; send JSON text.");
                return;
        }
        if (read.Problem == FrameProblem.Malformed)
        {
            Violation(RoomErrorCodes.BadFrame, "Not one JSON object with a string \"op\" and no key twice; ignored.");
            return;
        }
        if (!TakeMessage())
        {
            return;
        }
        if (read.Message is PingRequest)
        {
            SendBytes(Pong);
            return;
        }
        var op = read.Message is { } known ? RealtimeJson.OpOf(known) : read.Op!;
        if (read.Problem == FrameProblem.UnknownOp || !Serves(op))
        {
            UnknownOp(op);
            return;
        }
        if (read.Problem == FrameProblem.BadMembers)
        {
            RefuseMembers(op);
            return;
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

    // One rate for the account, whichever of its connections sends.
    private bool TakeToken() => account!.TakeMessage();

    private enum FrameKind
    {
        Text,
        /// <summary>Taken whole by <see cref="TryTakeRaw"/>.</summary>
        Taken,
        Binary,
        TooLarge,
        Closed,
    }

    // Receives never time out or get cancelled themselves: cancelling a WebSocket receive aborts the
    // socket, and a connection ending for a reason should still say that reason and close cleanly.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<(FrameRead<ClientMessage> Read, FrameKind Kind)> Receive()
    {
        var into = small;
        byte[]? rented = null;
        var length = 0;
        var tooLarge = false;
        var binary = false;
        try
        {
            while (true)
            {
                Memory<byte> target;
                if (tooLarge)
                {
                    target = Discard;
                }
                else
                {
                    if (length == into.Length)
                    {
                        // A frame past the small buffer moves to a pooled one, up to one byte over the limit.
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(Options.MaxFrameBytes + 1, into.Length * 8));
                        into.AsSpan(0, length).CopyTo(bigger);
                        if (rented is not null)
                        {
                            ArrayPool<byte>.Shared.Return(rented);
                        }
                        into = rented = bigger;
                    }
                    target = into.AsMemory(length, Math.Min(into.Length, Options.MaxFrameBytes + 1) - length);
                }
                var result = await socket.ReceiveAsync(target, CancellationToken.None);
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
            var frame = into.AsSpan(0, length);
            if (Volatile.Read(ref phase) == Phase.Authenticated && Volatile.Read(ref closing) == 0 && !closeRequested.Task.IsCompleted && TryTakeRaw(frame))
            {
                return (default, FrameKind.Taken);
            }
            return (RealtimeJson.ReadClient(frame), FrameKind.Text);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private async Task CloseHandshake(Task reading)
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseOutputAsync(closeStatus, closeReason, CancellationToken.None).WaitAsync(CloseWait, time);
            }
            // Wait briefly for the peer's close (the read loop takes it) so the last frames are not lost to a reset.
            await reading.WaitAsync(CloseWait, time);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or InvalidOperationException or ObjectDisposedException or TimeoutException or IOException)
        {
        }
        if (socket.State is not (WebSocketState.Closed or WebSocketState.Aborted))
        {
            socket.Abort();
        }
        await reading.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    /// <summary>Ends the connection with a close status after the frames queued so far.</summary>
    protected void Close(WebSocketCloseStatus status, string reason)
    {
        // The first reason given is the one the peer is told.
        if (Interlocked.Exchange(ref closeClaimed, 1) != 0)
        {
            return;
        }
        closeStatus = status;
        closeReason = reason;
        closeRequested.TrySetResult();
    }

    private void WriterStopped(bool fellBehind)
    {
        if (!fellBehind)
        {
            Close(WebSocketCloseStatus.NormalClosure, "Bye");
            return;
        }
        if (ended || Volatile.Read(ref closing) != 0)
        {
            return;
        }
        // A client that does not read its frames is dropped rather than holding memory.
        Logger.LogWarning("Connection {Connection} of {Player} fell behind; closing", ConnectionId, UserId);
        Close(WebSocketCloseStatus.PolicyViolation, "Not reading.");
    }
}
