using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Tavlora.Game.Platform;
using Tavlora.Services.Realtime;

namespace Tavlora.Server.Realtime;

/// <summary>One chat-service connection at the gateway.</summary>
internal sealed class ChatSession : WebSocketSession, IChatConnectionObserver
{
    public const int MaxMessageLength = 4096;
    public const int MaxChannels = 16;
    public const int MaxFriends = 500;
    private readonly IGrainFactory grains;
    private readonly HashSet<string> channels = new(StringComparer.Ordinal);
    private IPresenceGrain presence = null!;
    private IChatConnectionObserver? self;

    public ChatSession(WebSocket socket, ServerOptions options, ILogger logger, IGrainFactory grains)
        : base(socket, options, logger)
    {
        this.grains = grains;
    }

    public Task ChatFrame(string frame)
    {
        Send(frame);
        return Task.CompletedTask;
    }

    protected override async Task OnAuthenticated()
    {
        presence = Presence(UserId);
        self = grains.CreateObjectReference<IChatConnectionObserver>(this);
        await presence.Attach(ConnectionId, self);
    }

    protected override async Task OnClosed()
    {
        foreach (var channel in channels)
        {
            await Channel(channel).Unsubscribe(ConnectionId);
        }
        await presence.Detach(ConnectionId);
        if (self is not null)
        {
            // Grains may still be sending to this connection (others leave at the same moment); let
            // those frames land here and be dropped before the reference goes away.
            var reference = self;
            _ = Task.Delay(TimeSpan.FromSeconds(10)).ContinueWith(_ => grains.DeleteObjectReference<IChatConnectionObserver>(reference), TaskScheduler.Default);
        }
        Logger.LogInformation("Chat connection {Connection} of {Player} closed", ConnectionId, UserId);
    }

    protected override Task Handle(JsonObject message, string op) => op switch
    {
        RealtimeWire.Ops.Subscribe => Subscribe(message),
        RealtimeWire.Ops.Unsubscribe => Unsubscribe(message),
        RealtimeWire.Ops.Publish => Publish(message),
        RealtimeWire.Ops.Status => SetStatus(message),
        RealtimeWire.Ops.AddFriends => AddFriends(message),
        RealtimeWire.Ops.RemoveFriends => RemoveFriends(message),
        RealtimeWire.Ops.PrivateMessage => PrivateMessage(message),
        _ => Unknown(op),
    };

    private Task Unknown(string op)
    {
        Violation(RoomErrorCodes.BadFrame, "Unknown op \"" + (op.Length > 32 ? op[..32] : op) + "\".");
        return Task.CompletedTask;
    }

    private async Task Subscribe(JsonObject message)
    {
        if (!ReadNames(message, "channels", out var names))
        {
            return;
        }
        var results = new JsonArray();
        foreach (var name in names)
        {
            var ok = channels.Contains(name) || channels.Count < MaxChannels;
            if (ok && channels.Add(name))
            {
                await Channel(name).Subscribe(ConnectionId, self!);
            }
            results.Add(ok);
        }
        var frame = RealtimeWire.Message(RealtimeWire.Ops.Subscribed);
        frame["channels"] = RealtimeWire.StringsToNode(names);
        frame["results"] = results;
        Send(frame.ToJsonString());
    }

    private async Task Unsubscribe(JsonObject message)
    {
        if (!ReadNames(message, "channels", out var names))
        {
            return;
        }
        foreach (var name in names)
        {
            if (channels.Remove(name))
            {
                await Channel(name).Unsubscribe(ConnectionId);
            }
        }
        var frame = RealtimeWire.Message(RealtimeWire.Ops.Unsubscribed);
        frame["channels"] = RealtimeWire.StringsToNode(names);
        Send(frame.ToJsonString());
    }

    private async Task Publish(JsonObject message)
    {
        var channel = RealtimeWire.GetString(message, "channel");
        var text = RealtimeWire.GetString(message, "msg");
        if (channel is null || text is null || text.Length > MaxMessageLength)
        {
            SendError(RoomErrorCodes.InvalidArgument, "pub needs \"channel\" and \"msg\" (at most " + MaxMessageLength + " characters).");
            return;
        }
        if (!channels.Contains(channel))
        {
            SendError(RoomErrorCodes.InvalidOperation, "Subscribe to \"" + channel + "\" before publishing to it.");
            return;
        }
        var frame = RealtimeWire.Message(RealtimeWire.Ops.ChannelMessage);
        frame["channel"] = channel;
        frame["sender"] = UserId;
        frame["msg"] = text;
        await Channel(channel).Publish(frame.ToJsonString());
    }

    private async Task SetStatus(JsonObject message)
    {
        var status = RealtimeWire.GetInt(message, "status");
        var text = message["msg"] is null ? null : RealtimeWire.GetString(message, "msg");
        if (status is null || (message["msg"] is not null && text is null) || text?.Length > MaxMessageLength)
        {
            SendError(RoomErrorCodes.InvalidArgument, "status needs an int \"status\" and an optional string \"msg\".");
            return;
        }
        await presence.SetStatus(status.Value, text);
    }

    private async Task AddFriends(JsonObject message)
    {
        if (!ReadNames(message, "users", out var users))
        {
            return;
        }
        if (users.Count > MaxFriends)
        {
            SendError(RoomErrorCodes.InvalidArgument, "At most " + MaxFriends + " users at once.");
            return;
        }
        foreach (var (user, status, text) in await presence.AddFriends([.. users]))
        {
            var frame = RealtimeWire.Message(RealtimeWire.Ops.Status);
            frame["user"] = user;
            frame["status"] = status;
            frame["msg"] = text;
            Send(frame.ToJsonString());
        }
    }

    private async Task RemoveFriends(JsonObject message)
    {
        if (ReadNames(message, "users", out var users))
        {
            await presence.RemoveFriends([.. users]);
        }
    }

    private async Task PrivateMessage(JsonObject message)
    {
        var to = RealtimeWire.GetString(message, "to");
        var text = RealtimeWire.GetString(message, "msg");
        if (string.IsNullOrEmpty(to) || to.Length > 256 || text is null || text.Length > MaxMessageLength)
        {
            SendError(RoomErrorCodes.InvalidArgument, "pm needs \"to\" and \"msg\" (at most " + MaxMessageLength + " characters).");
            return;
        }
        var frame = RealtimeWire.Message(RealtimeWire.Ops.PrivateMessage);
        frame["sender"] = UserId;
        frame["to"] = to;
        frame["msg"] = text;
        var json = frame.ToJsonString();
        await Presence(to).Deliver(json);
        if (to != UserId)
        {
            await presence.Deliver(json);
        }
    }

    private bool ReadNames(JsonObject message, string member, out List<string> names)
    {
        if (!RealtimeWire.TryReadStrings(message[member], out names) || names.Count == 0 || names.Any(n => n.Length is 0 or > 256))
        {
            SendError(RoomErrorCodes.InvalidArgument, "\"" + member + "\" must be a non-empty array of names.");
            return false;
        }
        return true;
    }

    private IPresenceGrain Presence(string user) => grains.GetGrain<IPresenceGrain>(RealtimeKeys.Presence(AppId, user));

    private IChannelGrain Channel(string name) => grains.GetGrain<IChannelGrain>(RealtimeKeys.Channel(AppId, name));
}
