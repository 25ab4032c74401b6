namespace Tavlora.Game.Platform;

/// <summary>Connection state of a chat client.</summary>
public enum ChatClientState
{
    Disconnected,
    Connecting,
    Connected,
    Disconnecting,
}

/// <summary>
/// The hosted chat service as the game uses it: presence, friends' status, public channels and
/// private messages. Operations return at once; notices arrive through the events on the engine's
/// main thread, during <see cref="Service"/> or the host's service step.
/// </summary>
public interface IChatService
{
    ChatClientState State { get; }

    bool IsConnected { get; }

    /// <summary>The authenticated id, once connected.</summary>
    string? UserId { get; }

    /// <summary>Connects and authenticates; <see cref="Connected"/> follows. False when already connected or connecting.</summary>
    bool Connect(ServiceConnectSettings settings, ServiceAuthValues auth);

    void Disconnect();

    /// <summary>The once-a-frame service call: delivers what arrived since the last one.</summary>
    void Service();

    bool Subscribe(IReadOnlyList<string> channels);

    bool Unsubscribe(IReadOnlyList<string> channels);

    /// <summary>Sends a message to every subscriber of a public channel, the sender included.</summary>
    bool PublishMessage(string channel, string message);

    /// <summary>Sets the own status, seen by every player that follows this one.</summary>
    bool SetOnlineStatus(int status, string? message = null);

    /// <summary>Follows these players' status; their current status is reported at once.</summary>
    bool AddFriends(IReadOnlyList<string> userIds);

    bool RemoveFriends(IReadOnlyList<string> userIds);

    /// <summary>Sends a private message; both the addressee and the sender receive it.</summary>
    bool SendPrivateMessage(string target, string message);

    event Action? Connected;
    event Action<ServiceDisconnectCause>? Disconnected;
    event Action<ChatClientState>? StateChanged;

    /// <summary>Channels subscribed, with a success flag for each.</summary>
    event Action<IReadOnlyList<string>, IReadOnlyList<bool>>? Subscribed;
    event Action<IReadOnlyList<string>>? Unsubscribed;

    /// <summary>Channel name, senders and messages, in order.</summary>
    event Action<string, IReadOnlyList<string>, IReadOnlyList<string>>? ChannelMessagesReceived;

    /// <summary>Sender, message text, the other party of the private conversation.</summary>
    event Action<string, string, string>? PrivateMessageReceived;

    /// <summary>User, status, whether a message came with it, the message.</summary>
    event Action<string, int, bool, string?>? StatusUpdated;
}
