using System.Text.Json.Nodes;
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Services.Realtime;

/// <summary>
/// The chat service over a WebSocket. Every notice is posted to the main-thread queue; without a queue
/// of the host's the client keeps its own, drained by <see cref="Service"/>, the once-a-frame call.
/// </summary>
public sealed class ChatClient : IChatService
{
    private readonly MainThreadQueue queue;
    private RealtimeConnection? connection;
    private int generation;

    public ChatClient(MainThreadQueue? queue = null)
    {
        this.queue = queue ?? new MainThreadQueue();
    }

    public ChatClientState State { get; private set; } = ChatClientState.Disconnected;

    public bool IsConnected => State == ChatClientState.Connected;

    public string? UserId { get; private set; }

    /// <summary>Seconds the connection survives without <see cref="Service"/> (or the host's drain) running.</summary>
    public float KeepAliveInBackground { get; set; } = 10f;

    public event Action? Connected;
    public event Action<ServiceDisconnectCause>? Disconnected;
    public event Action<ChatClientState>? StateChanged;
    public event Action<IReadOnlyList<string>, IReadOnlyList<bool>>? Subscribed;
    public event Action<IReadOnlyList<string>>? Unsubscribed;
    public event Action<string, IReadOnlyList<string>, IReadOnlyList<string>>? ChannelMessagesReceived;
    public event Action<string, string, string>? PrivateMessageReceived;
    public event Action<string, int, bool, string?>? StatusUpdated;

    public bool Connect(ServiceConnectSettings settings, ServiceAuthValues auth)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(auth);
        if (State != ChatClientState.Disconnected || connection is not null)
        {
            return false;
        }
        SetState(ChatClientState.Connecting);
        var mine = ++generation;
        var c = new RealtimeConnection(queue, () => KeepAliveInBackground);
        connection = c;
        c.Authenticated += id => Post(mine, () =>
        {
            UserId = id;
            SetState(ChatClientState.Connected);
            Connected?.Invoke();
        });
        c.FrameReceived += frame => Post(mine, () => Apply(frame));
        c.Ended += cause => Post(mine, () =>
        {
            connection = null;
            SetState(ChatClientState.Disconnected);
            Disconnected?.Invoke(cause);
        });
        c.Start(RealtimeConnection.ServiceUri(settings.ServerAddress, RealtimeWire.ChatPath), settings, auth);
        return true;
    }

    public void Disconnect()
    {
        if (connection is null)
        {
            return;
        }
        SetState(ChatClientState.Disconnecting);
        connection.Close();
    }

    public void Service() => queue.Drain();

    public bool Subscribe(IReadOnlyList<string> channels) => SendNames(RealtimeWire.Ops.Subscribe, "channels", channels);

    public bool Unsubscribe(IReadOnlyList<string> channels) => SendNames(RealtimeWire.Ops.Unsubscribe, "channels", channels);

    public bool PublishMessage(string channel, string message)
    {
        if (!IsConnected || string.IsNullOrEmpty(channel) || message is null)
        {
            return false;
        }
        var m = RealtimeWire.Message(RealtimeWire.Ops.Publish);
        m["channel"] = channel;
        m["msg"] = message;
        connection!.Send(m);
        return true;
    }

    public bool SetOnlineStatus(int status, string? message = null)
    {
        if (!IsConnected)
        {
            return false;
        }
        var m = RealtimeWire.Message(RealtimeWire.Ops.Status);
        m["status"] = status;
        m["msg"] = message;
        connection!.Send(m);
        return true;
    }

    public bool AddFriends(IReadOnlyList<string> userIds) => SendNames(RealtimeWire.Ops.AddFriends, "users", userIds);

    public bool RemoveFriends(IReadOnlyList<string> userIds) => SendNames(RealtimeWire.Ops.RemoveFriends, "users", userIds);

    public bool SendPrivateMessage(string target, string message)
    {
        if (!IsConnected || string.IsNullOrEmpty(target) || message is null)
        {
            return false;
        }
        var m = RealtimeWire.Message(RealtimeWire.Ops.PrivateMessage);
        m["to"] = target;
        m["msg"] = message;
        connection!.Send(m);
        return true;
    }

    private bool SendNames(string op, string member, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (!IsConnected || names.Count == 0 || names.Any(string.IsNullOrEmpty))
        {
            return false;
        }
        var m = RealtimeWire.Message(op);
        m[member] = RealtimeWire.StringsToNode(names);
        connection!.Send(m);
        return true;
    }

    private void SetState(ChatClientState state)
    {
        if (State == state)
        {
            return;
        }
        State = state;
        StateChanged?.Invoke(state);
    }

    private void Post(int of, Action action) => queue.Post(() =>
    {
        if (of == generation)
        {
            action();
        }
    });

    private void Apply(JsonObject f)
    {
        switch (RealtimeWire.GetString(f, "op"))
        {
            case RealtimeWire.Ops.Subscribed:
                {
                    RealtimeWire.TryReadStrings(f["channels"], out var channels);
                    var results = f["results"] is JsonArray a ? a.Select(n => n is JsonValue v && v.TryGetValue<bool>(out var b) && b).ToList() : [];
                    Subscribed?.Invoke(channels, results);
                    break;
                }
            case RealtimeWire.Ops.Unsubscribed:
                {
                    RealtimeWire.TryReadStrings(f["channels"], out var channels);
                    Unsubscribed?.Invoke(channels);
                    break;
                }
            case RealtimeWire.Ops.ChannelMessage:
                ChannelMessagesReceived?.Invoke(
                    RealtimeWire.GetString(f, "channel") ?? "",
                    [RealtimeWire.GetString(f, "sender") ?? ""],
                    [RealtimeWire.GetString(f, "msg") ?? ""]);
                break;
            case RealtimeWire.Ops.PrivateMessage:
                {
                    var sender = RealtimeWire.GetString(f, "sender") ?? "";
                    var to = RealtimeWire.GetString(f, "to") ?? "";
                    // The conversation is named after the other party, whichever side this client is on.
                    PrivateMessageReceived?.Invoke(sender, RealtimeWire.GetString(f, "msg") ?? "", sender == UserId ? to : sender);
                    break;
                }
            case RealtimeWire.Ops.Status:
                {
                    var message = RealtimeWire.GetString(f, "msg");
                    StatusUpdated?.Invoke(RealtimeWire.GetString(f, "user") ?? "", RealtimeWire.GetInt(f, "status") ?? 0, message is not null, message);
                    break;
                }
        }
    }
}
