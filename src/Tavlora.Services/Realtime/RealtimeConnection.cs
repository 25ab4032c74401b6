using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Services.Realtime;

/// <summary>
/// One authenticated WebSocket connection to the room or chat service, run on background tasks. It
/// hands every received frame to <see cref="FrameReceived"/> on the socket's task (the owner posts it to
/// the main thread), pings the server, and reports exactly one end through <see cref="Ended"/>.
/// </summary>
internal sealed class RealtimeConnection
{
    /// <summary>A server that sends nothing (it answers every ping) for this long is taken for gone.</summary>
    private static readonly TimeSpan ServerSilence = TimeSpan.FromSeconds(6);

    /// <summary>How long a closing side waits for the other's close.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    private static readonly string Ping = RealtimeJson.Write(new PingRequest());
    private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private readonly MainThreadQueue queue;
    private readonly Func<float> keepAliveSeconds;
    private int ended;
    private long lastServiced = Environment.TickCount64;
    private int serviceMarkerPending;
    private volatile ServiceDisconnectCause clientCause = ServiceDisconnectCause.ClientDisconnect;
    private volatile bool closeRequested;
    private volatile bool authFailed;

    public RealtimeConnection(MainThreadQueue queue, Func<float> keepAliveSeconds)
    {
        this.queue = queue;
        this.keepAliveSeconds = keepAliveSeconds;
    }

    /// <summary>A frame from the server, on a background task.</summary>
    public event Action<ServerMessage>? FrameReceived;

    /// <summary>The authenticated user id, on a background task.</summary>
    public event Action<string>? Authenticated;

    /// <summary>The end of the connection, once, on a background task.</summary>
    public event Action<ServiceDisconnectCause>? Ended;

    /// <summary>Builds the WebSocket address of a service from a server's base address (http, https, ws or wss).</summary>
    public static Uri ServiceUri(string serverAddress, string path)
    {
        var builder = new UriBuilder(serverAddress.Contains("://", StringComparison.Ordinal) ? serverAddress : "http://" + serverAddress);
        builder.Scheme = builder.Scheme switch
        {
            "https" or "wss" => "wss",
            _ => "ws",
        };
        builder.Path = builder.Path.TrimEnd('/') + path;
        return builder.Uri;
    }

    public void Start(Uri address, ServiceConnectSettings settings, ServiceAuthValues auth)
    {
        _ = Task.Run(() => Run(address, settings, auth));
    }

    public void Send(ClientMessage message) => outgoing.Writer.TryWrite(RealtimeJson.Write(message));

    /// <summary>Closes the connection; <see cref="Ended"/> reports <see cref="ServiceDisconnectCause.ClientDisconnect"/> at once.</summary>
    public void Close()
    {
        // Queued frames go out first, then the close handshake (see WriteLoop).
        closeRequested = true;
        outgoing.Writer.TryComplete();
        End(ServiceDisconnectCause.ClientDisconnect);
    }

    private async Task Run(Uri address, ServiceConnectSettings settings, ServiceAuthValues auth)
    {
        using var ws = new ClientWebSocket();
        try
        {
            using var connectTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await ws.ConnectAsync(address, connectTimeout.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or HttpRequestException or IOException)
        {
            End(closeRequested ? ServiceDisconnectCause.ClientDisconnect : ServiceDisconnectCause.ServerUnreachable);
            return;
        }

        var hello = RealtimeJson.Write(new AuthRequest(auth.Token ?? "", settings.AppId, settings.AppVersion, auth.UserId));
        var writer = WriteLoop(ws, hello);
        var pinger = PingLoop();
        var cause = await ReadLoop(ws);
        End(cause);
        outgoing.Writer.TryComplete();
        await stop.CancelAsync();
        await Task.WhenAll(writer, pinger).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (ws.State is not (WebSocketState.Closed or WebSocketState.Aborted))
        {
            ws.Abort();
        }
    }

    // Silence is measured with Task.WhenAny: cancelling a WebSocket receive would abort the socket.
    private async Task<ServiceDisconnectCause> ReadLoop(ClientWebSocket ws)
    {
        var buffer = new byte[64 * 1024];
        var authenticated = false;
        Task<ValueWebSocketReceiveResult>? receive = null;
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                    {
                        Array.Resize(ref buffer, buffer.Length * 2);
                    }
                    receive = ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).AsTask();
                    var silence = Task.Delay(closeRequested ? CloseWait : ServerSilence, stop.Token);
                    if (await Task.WhenAny(receive, silence) != receive)
                    {
                        return stop.IsCancellationRequested || closeRequested ? clientCause : ServiceDisconnectCause.ServerTimeout;
                    }
                    result = await receive;
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    var status = (int?)ws.CloseStatus;
                    if (ws.State == WebSocketState.CloseReceived)
                    {
                        // Complete the handshake the server started.
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Bye", CancellationToken.None).WaitAsync(CloseWait);
                    }
                    return closeRequested ? ServiceDisconnectCause.ClientDisconnect
                        : status == RealtimeWire.CloseAuthFailed ? ServiceDisconnectCause.AuthenticationFailed
                        : status == RealtimeWire.ClosePolicy ? ServiceDisconnectCause.ProtocolError
                        : ServiceDisconnectCause.ServerClosed;
                }
                // What this client does not understand (a newer server's op, a broken frame) is skipped.
                var frame = RealtimeJson.ReadServer(buffer.AsSpan(0, length)).Message;
                switch (frame)
                {
                    case null or PongNotice:
                        continue;
                    case AuthOkNotice ok when !authenticated:
                        authenticated = true;
                        Authenticated?.Invoke(ok.UserId ?? "");
                        continue;
                    case AuthFailedNotice when !authenticated:
                        authFailed = true;
                        continue;
                }
                FrameReceived?.Invoke(frame);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException or TimeoutException or OperationCanceledException)
        {
            return closeRequested ? ServiceDisconnectCause.ClientDisconnect
                : authFailed ? ServiceDisconnectCause.AuthenticationFailed
                : stop.IsCancellationRequested ? clientCause
                : ServiceDisconnectCause.ServerClosed;
        }
    }

    private async Task WriteLoop(ClientWebSocket ws, string first)
    {
        try
        {
            await ws.SendAsync(Encoding.UTF8.GetBytes(first), WebSocketMessageType.Text, true, stop.Token);
            await foreach (var frame in outgoing.Reader.ReadAllAsync(stop.Token))
            {
                await ws.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, stop.Token);
            }
            if (closeRequested && ws.State == WebSocketState.Open)
            {
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Bye", CancellationToken.None).WaitAsync(CloseWait);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or TimeoutException)
        {
            if (!stop.IsCancellationRequested && !closeRequested)
            {
                clientCause = ServiceDisconnectCause.ServerClosed;
                await stop.CancelAsync();
            }
        }
    }

    private async Task PingLoop()
    {
        try
        {
            using var timer = new PeriodicTimer(RealtimeWire.PingInterval);
            while (await timer.WaitForNextTickAsync(stop.Token) && !closeRequested)
            {
                outgoing.Writer.TryWrite(Ping);
                // The main thread proves it still services the client by running a marker action.
                if (Interlocked.Exchange(ref serviceMarkerPending, 1) == 0)
                {
                    queue.Post(() =>
                    {
                        Interlocked.Exchange(ref lastServiced, Environment.TickCount64);
                        Volatile.Write(ref serviceMarkerPending, 0);
                    });
                }
                var unserviced = Environment.TickCount64 - Interlocked.Read(ref lastServiced);
                if (unserviced > keepAliveSeconds() * 1000)
                {
                    clientCause = ServiceDisconnectCause.ClientTimeout;
                    await stop.CancelAsync();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void End(ServiceDisconnectCause cause)
    {
        if (Interlocked.Exchange(ref ended, 1) != 0)
        {
            return;
        }
        Ended?.Invoke(cause);
    }
}
