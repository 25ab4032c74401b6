/*
 * Keeps one chat connection at a time and turns its frames into events. Connect creates a
 * RealtimeConnection and hooks its events; each passes through Post to the queue, and Apply maps a
 * received frame to the matching public event. State moves from Disconnected to Connecting, then
 * to Connected once the server has authenticated the client, and back when the connection ends.
 * The sending methods work only while Connected and return false otherwise. Nothing is raised
 * until the queue is drained, by the host or by Service.
 */
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Services.Realtime;

/// <summary>
/// The chat service over a WebSocket. Every notice is posted to the main-thread queue; without a queue
/// of the host's the client keeps its own, drained by <see cref="Service"/>, the once-a-frame call.
/// </summary>
public sealed class ChatClient : IChatService, IBalanceFeed
{
    private readonly MainThreadQueue queue;
    private RealtimeConnection? connection;
    /// <summary>
    /// Number of the latest connection. Only Connect raises it, so the end notice of a connection
    /// being closed by Disconnect still gets through.
    /// </summary>
    private int generation;

    public ChatClient(MainThreadQueue? queue = null)
    {
        this.queue = queue ?? new MainThreadQueue();
    }

    public ChatClientState State { get; private set; } = ChatClientState.Disconnected;

    public bool IsConnected => State == ChatClientState.Connected;

    /// <summary>
    /// Set on authentication and kept after the connection ends, until another one is
    /// authenticated.
    /// </summary>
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

    /// <summary>The signed-in player's balance changed on the server (by this device or another).</summary>
    public event Action<CoinBalance>? BalancePushed;

    /// <summary>
    /// Returns true when an attempt has begun, not when it has succeeded; that is told by Connected
    /// or Disconnected. A second call is refused until the end of the earlier connection has been
    /// processed from the queue, even after Disconnect.
    /// </summary>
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
        // Passed as a function, not a value, so that a KeepAliveInBackground changed later can
        // still reach this connection.
        var c = new RealtimeConnection(queue, () => KeepAliveInBackground);
        connection = c;
        // The handlers are attached before Start, so an early notice is not missed.
        c.Authenticated += id => Post(mine, () =>
        {
            UserId = id;
            SetState(ChatClientState.Connected);
            Connected?.Invoke();
        });
        c.FrameReceived += frame => Post(mine, () => Apply(frame));
        c.Ended += cause => Post(mine, () =>
        {
            // Both conditions Connect tests are reset before Disconnected is raised, so its
            // handler may reconnect right away.
            connection = null;
            SetState(ChatClientState.Disconnected);
            Disconnected?.Invoke(cause);
        });
        c.Start(RealtimeConnection.ServiceUri(settings.ServerAddress, RealtimeWire.ChatPath), settings, auth);
        return true;
    }

    /// <summary>
    /// Only begins the closing. The connection field stays set until the Ended notice is drained,
    /// which then clears it and raises Disconnected.
    /// </summary>
    public void Disconnect()
    {
        if (connection is null)
        {
            return;
        }
        SetState(ChatClientState.Disconnecting);
        connection.Close();
    }

    /// <summary>
    /// Drains whichever queue the client was given, so with a host's queue it also runs what others
    /// posted there.
    /// </summary>
    public void Service() => queue.Drain();

    public bool Subscribe(IReadOnlyList<string> channels) => SendNames(channels, names => new SubscribeRequest(names));

    public bool Unsubscribe(IReadOnlyList<string> channels) => SendNames(channels, names => new UnsubscribeRequest(names));

    /// <summary>
    /// True means the message was handed to the connection, not that it was delivered. An empty
    /// text is allowed, a null one is not.
    /// </summary>
    public bool PublishMessage(string channel, string message)
    {
        if (!IsConnected || string.IsNullOrEmpty(channel) || message is null)
        {
            return false;
        }
        // Connected implies a connection: the field is set before authentication can be reported
        // and cleared together with the state.
        connection!.Send(new PublishRequest(channel, message));
        return true;
    }

    public bool SetOnlineStatus(int status, string? message = null)
    {
        if (!IsConnected)
        {
            return false;
        }
        connection!.Send(new SetStatusRequest(status, message));
        return true;
    }

    public bool AddFriends(IReadOnlyList<string> userIds) => SendNames(userIds, names => new AddFriendsRequest(names));

    public bool RemoveFriends(IReadOnlyList<string> userIds) => SendNames(userIds, names => new RemoveFriendsRequest(names));

    public bool SendPrivateMessage(string target, string message)
    {
        if (!IsConnected || string.IsNullOrEmpty(target) || message is null)
        {
            return false;
        }
        connection!.Send(new PrivateMessageRequest(target, message));
        return true;
    }

    /// <summary>
    /// Shared by the four list requests. A null list throws even when disconnected; an empty list
    /// or one blank entry refuses the whole request, so ["a", ""] sends nothing and returns false.
    /// The names are copied into a new array for the request.
    /// </summary>
    private bool SendNames(IReadOnlyList<string> names, Func<string[], ClientMessage> request)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (!IsConnected || names.Count == 0 || names.Any(string.IsNullOrEmpty))
        {
            return false;
        }
        connection!.Send(request([.. names]));
        return true;
    }

    private void SetState(ChatClientState state)
    {
        if (State == state)
        {
            return;
        }
        // Stored before the event, so a handler that reads State sees the new value.
        State = state;
        StateChanged?.Invoke(state);
    }

    /// <summary>
    /// The number is compared when the action runs, not when it is queued, so notices left over
    /// from connection 1 are dropped once connection 2 has begun.
    /// </summary>
    private void Post(int of, Action action) => queue.Post(() =>
    {
        if (of == generation)
        {
            action();
        }
    });

    /// <summary>
    /// Runs inside a posted action. Missing fields become empty text or lists so that handlers need
    /// no null checks, and a message type without a case is ignored.
    /// </summary>
    private void Apply(ServerMessage message)
    {
        switch (message)
        {
            case SubscribedNotice subscribed:
                Subscribed?.Invoke(subscribed.Channels ?? [], subscribed.Results ?? []);
                break;
            case UnsubscribedNotice unsubscribed:
                Unsubscribed?.Invoke(unsubscribed.Channels ?? []);
                break;
            case ChannelMessageNotice m:
                // The event takes lists, so the single message goes out as two one-item lists with
                // sender and text at the same index.
                ChannelMessagesReceived?.Invoke(m.Channel ?? "", [m.Sender ?? ""], [m.Message ?? ""]);
                break;
            case PrivateMessageNotice pm:
                {
                    // For user "7", a message sent to "9" and one received from "9" both belong to
                    // conversation "9".
                    var sender = pm.Sender ?? "";
                    // The conversation is named after the other party, whichever side this client is on.
                    PrivateMessageReceived?.Invoke(sender, pm.Message ?? "", sender == UserId ? pm.To ?? "" : sender);
                    break;
                }
            case StatusNotice status:
                // The flag separates no message from an empty one: null gives false, "" gives
                // true.
                StatusUpdated?.Invoke(status.User ?? "", status.Status, status.Message is not null, status.Message);
                break;
            case BalanceNotice balance:
                BalancePushed?.Invoke(new CoinBalance(balance.Coins, balance.Version));
                break;
        }
    }
}
