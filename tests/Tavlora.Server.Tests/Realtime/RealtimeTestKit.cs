using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;
using Tavlora.Services.Realtime;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>Waits by pumping and polling, with a deadline instead of fixed sleeps.</summary>
internal static class Poll
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Drains <paramref name="pump"/> and looks at <paramref name="done"/> every few milliseconds until it holds.</summary>
    public static async Task Until(Func<bool> done, string what, MainThreadQueue? pump = null, TimeSpan? timeout = null)
    {
        var limit = timeout ?? Patience;
        var clock = Stopwatch.StartNew();
        while (!Step(done, pump))
        {
            if (clock.Elapsed > limit)
            {
                throw new TimeoutException("Timed out waiting for " + what);
            }
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// The same wait without leaving the calling thread, for a test thread that plays the engine's
    /// main thread and must drain its queue itself.
    /// </summary>
    public static void UntilOnThisThread(Func<bool> done, string what, MainThreadQueue pump, TimeSpan? timeout = null)
    {
        var limit = timeout ?? Patience;
        var clock = Stopwatch.StartNew();
        while (!Step(done, pump))
        {
            if (clock.Elapsed > limit)
            {
                throw new TimeoutException("Timed out waiting for " + what);
            }
            Thread.Sleep(5);
        }
    }

    private static bool Step(Func<bool> done, MainThreadQueue? pump)
    {
        pump?.Drain();
        return done();
    }
}

/// <summary>A game device's room service with everything its callbacks reported, in order.</summary>
internal sealed class RoomDevice : IAsyncDisposable
{
    private readonly Func<Func<bool>, string, TimeSpan?, Task> until;

    /// <param name="until">Waits for a condition the way the device's world delivers notices; by default by polling this device's queue.</param>
    public RoomDevice(string playerId, IRoomService client, MainThreadQueue queue, Func<Func<bool>, string, TimeSpan?, Task>? until = null)
    {
        PlayerId = playerId;
        Queue = queue;
        Client = client;
        this.until = until ?? ((done, what, timeout) => Poll.Until(done, what, Queue, timeout));
        Client.ConnectedToMaster += () => Log.Add("master-connected");
        Client.JoinedLobby += () => Log.Add("joined-lobby");
        Client.LeftLobby += () => Log.Add("left-lobby");
        Client.CreatedRoom += () => Log.Add("created");
        Client.JoinedRoom += () => Log.Add("joined");
        Client.LeftRoom += () => Log.Add("left");
        Client.CreateRoomFailed += (code, msg) => Failures.Add(("create", code, msg));
        Client.JoinRoomFailed += (code, msg) => Failures.Add(("join", code, msg));
        Client.JoinRandomFailed += (code, msg) => Failures.Add(("random", code, msg));
        Client.PlayerEnteredRoom += p => Log.Add("entered:" + p.NickName);
        Client.PlayerLeftRoom += p => Log.Add("left:" + p.NickName);
        Client.MasterClientSwitched += p => Log.Add("master:" + p.NickName);
        Client.RoomPropertiesChanged += changed => PropertyChanges.Add(changed);
        Client.EventReceived += (code, content, sender) => Events.Add((code, content, sender));
        Client.Disconnected += cause => Disconnects.Add(cause);
    }

    public string PlayerId { get; }
    public MainThreadQueue Queue { get; }
    public IRoomService Client { get; }
    public List<string> Log { get; } = [];
    public List<(string Kind, int Code, string Message)> Failures { get; } = [];
    public List<IReadOnlyDictionary<string, object?>> PropertyChanges { get; } = [];
    public List<(byte Code, object? Content, int Sender)> Events { get; } = [];
    public List<ServiceDisconnectCause> Disconnects { get; } = [];

    /// <summary>A device with a network room client, not connected yet.</summary>
    public static RoomDevice Network(string playerId)
    {
        var queue = new MainThreadQueue();
        return new RoomDevice(playerId, new RoomClient(queue), queue);
    }

    /// <summary>A device of the real room service, signed in at the server's backend.</summary>
    public static async Task<RoomDevice> Connect(ServerFixture server, string appVersion, bool joinLobby = true)
    {
        var (id, token) = await server.SignInAsync();
        var device = Network(id);
        await device.Start(Settings(server, appVersion), Auth(id, token), joinLobby);
        return device;
    }

    public static ServiceConnectSettings Settings(ServerFixture server, string appVersion) =>
        new(server.BaseAddress.ToString(), "tavlora", appVersion);

    public static ServiceAuthValues Auth(string id, string token) =>
        new ServiceAuthValues(id).AddParameter("username", id).AddParameter("Token", token);

    /// <summary>Connects, and joins the lobby when asked.</summary>
    public async Task Start(ServiceConnectSettings settings, ServiceAuthValues auth, bool joinLobby)
    {
        Assert.True(Client.Connect(settings, auth));
        await Until(() => Client.IsConnectedAndReady, "connection of " + PlayerId);
        if (joinLobby)
        {
            Assert.True(Client.JoinLobby());
            await Until(() => Client.InLobby, "lobby of " + PlayerId);
        }
    }

    public Task Until(Func<bool> done, string what, TimeSpan? timeout = null) => until(done, what, timeout);

    public async Task Create(string? name, RoomOptions options)
    {
        Assert.True(Client.CreateRoom(name, options));
        await Until(() => Client.InRoom, PlayerId + " creating a room");
    }

    public async Task JoinByName(string name)
    {
        Assert.True(Client.JoinRoom(name));
        await Until(() => Client.InRoom, PlayerId + " joining " + name);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Disconnect();
        await Until(() => Client.State == RoomClientState.Disconnected, "disconnect");
    }
}

/// <summary>A WebSocket driven by hand, for what no well-behaved client sends.</summary>
public sealed class RawSocket : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();

    public static Task<RawSocket> Open(ServerFixture server, string path) => Open(server.BaseAddress, path);

    public static async Task<RawSocket> Open(Uri baseAddress, string path)
    {
        var raw = new RawSocket();
        var uri = new UriBuilder(baseAddress) { Scheme = "ws", Path = path }.Uri;
        await raw.socket.ConnectAsync(uri, CancellationToken.None);
        return raw;
    }

    public WebSocketState State => socket.State;

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    private readonly SemaphoreSlim sending = new(1, 1);

    public async Task SendText(string text)
    {
        await sending.WaitAsync();
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Pings every second until disposed, so a connection the test leaves silent for a while stays open.</summary>
    public IAsyncDisposable KeepAlive()
    {
        var stop = new CancellationTokenSource();
        var loop = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await SendText("""{"op":"ping"}""");
                await Task.Delay(TimeSpan.FromSeconds(1), stop.Token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        });
        return new Stopper(stop, loop);
    }

    private sealed class Stopper(CancellationTokenSource stop, Task loop) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await stop.CancelAsync();
            await loop.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            stop.Dispose();
        }
    }

    public Task SendBinary(byte[] data) => socket.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    public Task Send(JsonObject message) => SendText(message.ToJsonString());

    public async Task Auth(string token, string appVersion)
    {
        await Send(new JsonObject { ["op"] = "auth", ["token"] = token, ["appId"] = "tavlora", ["appVersion"] = appVersion });
        var ok = await ReceiveOp("authOk");
        Assert.NotNull(ok);
    }

    /// <summary>The next frame, or null when the server closed the connection.</summary>
    public async Task<JsonObject?> Receive(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? Poll.Patience);
        var buffer = new byte[256 * 1024];
        var length = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), cts.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }
            length += result.Count;
            if (result.EndOfMessage)
            {
                return JsonNode.Parse(buffer.AsSpan(0, length))!.AsObject();
            }
        }
    }

    /// <summary>Makes the room <paramref name="name"/> as its first player and waits to be in it.</summary>
    public async Task CreateRoom(string name, int maxPlayers)
    {
        await Send(new JsonObject { ["op"] = "create", ["name"] = name, ["maxPlayers"] = maxPlayers });
        Assert.NotNull(await ReceiveOp("joined"));
    }

    /// <summary>Joins the room <paramref name="name"/>; each of <paramref name="inRoom"/> is told of it.</summary>
    public async Task JoinRoom(string name, params RawSocket[] inRoom)
    {
        await Send(new JsonObject { ["op"] = "join", ["name"] = name });
        Assert.NotNull(await ReceiveOp("joined"));
        foreach (var player in inRoom)
        {
            Assert.NotNull(await player.ReceiveOp("playerJoined"));
        }
    }

    /// <summary>Skips frames until one with the op arrives; null when the connection closes first.</summary>
    public async Task<JsonObject?> ReceiveOp(string op, TimeSpan? timeout = null)
    {
        // One deadline for the whole wait: frames of other ops (pongs of a keep-alive) do not extend it.
        var deadline = Stopwatch.StartNew();
        var limit = timeout ?? Poll.Patience;
        while (true)
        {
            var left = limit - deadline.Elapsed;
            var frame = await Receive(left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1));
            if (frame is null || (string?)frame["op"] == op)
            {
                return frame;
            }
        }
    }

    /// <summary>Drops the TCP connection without a close handshake.</summary>
    public void Kill() => socket.Abort();

    public ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        sending.Dispose();
        return ValueTask.CompletedTask;
    }
}
