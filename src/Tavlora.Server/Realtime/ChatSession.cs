/*
 * Handles a chat connection after authentication: it joins channels, publishes to them, sets a
 * status, tracks friends and sends private messages. Handle picks a method by the request's type;
 * that method checks the input, answers bad input with SendError, and otherwise calls a channel or
 * presence grain. Frames come back the other way, when a grain calls ChatFrame through the
 * observer reference made in OnAuthenticated. That step must therefore run before any request is
 * handled, and OnClosed undoes the registrations it and Subscribe made.
 */
using System.Net.WebSockets;

namespace Tavlora.Server.Realtime;

/// <summary>One chat-service connection at the gateway.</summary>
internal sealed class ChatSession : WebSocketSession, IChatConnectionObserver
{
    public const int MaxMessageLength = 4096;

    /// <summary>Longest private message: an invitation ("INVITE_TO_PLAY_PRIVATE;name;stake;code") with room to spare.</summary>
    public const int MaxPrivateMessageLength = 512;

    /// <summary>
    /// The channel every game client subscribes to. Nobody publishes on it: one message would reach every
    /// player online. Invitations travel as private messages to their one addressee instead.
    /// </summary>
    public const string InvitationsChannel = "invitationsChannel";

    /// <summary>
    /// Limits the channels one connection holds at the same time, not the names in one request.
    /// </summary>
    public const int MaxChannels = 16;
    public const int MaxFriends = 500;

    /// <summary>
    /// Serves accepts just these ops, matched by exact case. A new op needs an entry here, an arm
    /// in Handle, and one in RefuseMembers if its error text should name the members it needs.
    /// </summary>
    private static readonly HashSet<string> ChatOps = new(StringComparer.Ordinal)
    {
        RealtimeWire.Ops.Subscribe, RealtimeWire.Ops.Unsubscribe, RealtimeWire.Ops.Publish, RealtimeWire.Ops.Status,
        RealtimeWire.Ops.AddFriends, RealtimeWire.Ops.RemoveFriends, RealtimeWire.Ops.PrivateMessage,
    };

    private static readonly string PublishNeeds = "pub needs \"channel\" and \"msg\" (at most " + MaxMessageLength + " characters).";
    private static readonly string StatusNeeds = "status needs an int \"status\" and an optional string \"msg\".";
    private static readonly string PrivateMessageNeeds = "pm needs \"to\" and \"msg\" (at most " + MaxPrivateMessageLength + " characters).";
    /// <summary>
    /// The channels this connection has joined. It decides whether a publish is allowed, enforces
    /// MaxChannels, and tells OnClosed which channels to leave.
    /// </summary>
    private readonly HashSet<string> channels = new(StringComparer.Ordinal);
    private IPresenceGrain presence = null!;
    /// <summary>
    /// The reference handed to the presence grain and to each joined channel, so that their frames
    /// arrive at ChatFrame.
    /// </summary>
    private IChatConnectionObserver? self;

    public ChatSession(WebSocket socket, SessionContext context, IWriteBatch? batch = null)
        : base(socket, context, batch)
    {
    }

    /// <summary>
    /// Receives a frame already serialized as JSON and passes it on unchanged.
    /// </summary>
    public Task ChatFrame(string frame)
    {
        Send(frame);
        return Task.CompletedTask;
    }

    protected override async Task OnAuthenticated()
    {
        // Set before Attach, since the status, friend and private message handlers all go through
        // this field.
        presence = Presence(UserId);
        self = CreateObserver<IChatConnectionObserver>(this);
        await presence.Attach(ConnectionId, self);
        // The player's balance is pushed on this connection from now on.
        await Grains.GetGrain<Backend.IWalletGrain>(UserId).Remember(AppId);
    }

    protected override async Task OnClosed()
    {
        // Each channel grain holds its own registration of this connection, so each is told
        // separately; detaching from presence does not cover them.
        foreach (var channel in channels)
        {
            await Channel(channel).Unsubscribe(ConnectionId);
        }
        await presence.Detach(ConnectionId);
        await Grains.GetGrain<Backend.IWalletGrain>(UserId).Forget(AppId);
        Logger.LogInformation("Chat connection {Connection} of {Player} closed", ConnectionId, UserId);
    }

    protected override RealtimeService Service => RealtimeService.Chat;

    protected override bool Serves(string op) => ChatOps.Contains(op);

    protected override Task Handle(ClientMessage message) => message switch
    {
        SubscribeRequest request => Subscribe(request.Channels),
        UnsubscribeRequest request => Unsubscribe(request.Channels),
        PublishRequest request => Publish(request),
        SetStatusRequest request => SetStatus(request),
        AddFriendsRequest request => AddFriends(request.Users),
        RemoveFriendsRequest request => RemoveFriends(request.Users),
        PrivateMessageRequest request => PrivateMessage(request),
        _ => Task.CompletedTask,
    };

    protected override void RefuseMembers(string op)
    {
        var needs = op switch
        {
            RealtimeWire.Ops.Subscribe or RealtimeWire.Ops.Unsubscribe => NamesNeeded("channels"),
            RealtimeWire.Ops.AddFriends or RealtimeWire.Ops.RemoveFriends => NamesNeeded("users"),
            RealtimeWire.Ops.Publish => PublishNeeds,
            RealtimeWire.Ops.Status => StatusNeeds,
            RealtimeWire.Ops.PrivateMessage => PrivateMessageNeeds,
            _ => "\"" + op + "\" has a member of the wrong type.",
        };
        SendError(RoomErrorCodes.InvalidArgument, needs);
    }

    private async Task Subscribe(string[]? requested)
    {
        if (!CheckNames(requested, "channels", out var names))
        {
            return;
        }
        var results = new bool[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            // A name already held succeeds even at the limit. With 15 channels held, a request for
            // new names a, b, a gives true, false, true: a takes the sixteenth place, b finds
            // none, and the second a is already held.
            var ok = channels.Contains(name) || channels.Count < MaxChannels;
            // Add returns false for a name already held, so a repeated name does not reach the
            // grain again.
            if (ok && channels.Add(name))
            {
                await Channel(name).Subscribe(ConnectionId, self!);
            }
            results[i] = ok;
        }
        // results[i] belongs to names[i], so a partly refused request still gets one answer
        // covering all its names.
        Send(new SubscribedNotice(names, results));
    }

    private async Task Unsubscribe(string[]? requested)
    {
        if (!CheckNames(requested, "channels", out var names))
        {
            return;
        }
        foreach (var name in names)
        {
            // Names not held are skipped without an error, yet the notice below still lists them.
            if (channels.Remove(name))
            {
                await Channel(name).Unsubscribe(ConnectionId);
            }
        }
        Send(new UnsubscribedNotice(names));
    }

    private async Task Publish(PublishRequest request)
    {
        var (channel, text) = (request.Channel, request.Message);
        if (channel is null || text is null || text.Length > MaxMessageLength)
        {
            SendError(RoomErrorCodes.InvalidArgument, PublishNeeds);
            return;
        }
        // Tested before membership, because a client subscribed to this channel would pass that
        // check.
        if (channel == InvitationsChannel)
        {
            SendError(RoomErrorCodes.InvalidOperation, "Nobody publishes on \"" + InvitationsChannel + "\"; send an invitation as a private message (pm) to its addressee.");
            return;
        }
        if (!channels.Contains(channel))
        {
            SendError(RoomErrorCodes.InvalidOperation, "Subscribe to \"" + channel + "\" before publishing to it.");
            return;
        }
        // The sender is taken from the session's UserId, not from the request, so a client cannot
        // publish under another name.
        await Channel(channel).Publish(RealtimeJson.Write(new ChannelMessageNotice(channel, UserId, text)));
    }

    private async Task SetStatus(SetStatusRequest request)
    {
        // A missing message passes: its length is null, and null > MaxMessageLength is false. A
        // missing status is refused.
        if (request.Status is not { } status || request.Message?.Length > MaxMessageLength)
        {
            SendError(RoomErrorCodes.InvalidArgument, StatusNeeds);
            return;
        }
        await presence.SetStatus(status, request.Message);
    }

    private async Task AddFriends(string[]? requested)
    {
        if (!CheckNames(requested, "users", out var users))
        {
            return;
        }
        // The limit applies to one request: 500 names pass, 501 are refused as a whole.
        if (users.Length > MaxFriends)
        {
            SendError(RoomErrorCodes.InvalidArgument, "At most " + MaxFriends + " users at once.");
            return;
        }
        // The grain's answer supplies the statuses, sent as one notice per returned entry.
        foreach (var (user, status, text) in await presence.AddFriends(users))
        {
            Send(new StatusNotice(user, status, text));
        }
    }

    private async Task RemoveFriends(string[]? requested)
    {
        if (CheckNames(requested, "users", out var users))
        {
            await presence.RemoveFriends(users);
        }
    }

    private async Task PrivateMessage(PrivateMessageRequest request)
    {
        var (to, text) = (request.To, request.Message);
        if (string.IsNullOrEmpty(to) || to.Length > 256 || text is null || text.Length > MaxPrivateMessageLength)
        {
            SendError(RoomErrorCodes.InvalidArgument, PrivateMessageNeeds);
            return;
        }
        // A message to oneself skips TakeInvitation and so uses none of the allowance. Malformed
        // requests were refused above, so they use none either.
        if (to != UserId && !Account.TakeInvitation())
        {
            SendError(RoomErrorCodes.RateLimited, "At most " + Options.InvitationsPerMinute + " private messages a minute; message dropped.");
            return;
        }
        var json = RealtimeJson.Write(new PrivateMessageNotice(UserId, to, text));
        await Presence(to).Deliver(json);
        // The sender's own presence gets the same JSON as an echo. When the addressee is the
        // sender, the first Deliver already covered it, and a second would duplicate the message.
        if (to != UserId)
        {
            await presence.Deliver(json);
        }
    }

    private static string NamesNeeded(string member) => "\"" + member + "\" must be a non-empty array of names.";

    /// <summary>
    /// Sends the error itself, so callers simply return on false. One bad name refuses the whole
    /// request: "a" with an empty string fails, as do null and an empty array. Names of 1 to 256
    /// characters pass.
    /// </summary>
    private bool CheckNames(string[]? requested, string member, out string[] names)
    {
        names = requested ?? [];
        if (names.Length == 0 || names.Any(n => n is null || n.Length is 0 or > 256))
        {
            SendError(RoomErrorCodes.InvalidArgument, NamesNeeded(member));
            return false;
        }
        return true;
    }

    private IPresenceGrain Presence(string user) => Grains.GetGrain<IPresenceGrain>(RealtimeKeys.Presence(AppId, user));

    private IChannelGrain Channel(string name) => Grains.GetGrain<IChannelGrain>(RealtimeKeys.Channel(AppId, name));
}
