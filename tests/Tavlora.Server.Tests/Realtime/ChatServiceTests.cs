/*
 * Runs ChatClient against a live test server and checks what its events report about statuses,
 * private messages, channels and reconnects. Each ChatDevice holds one signed-in account and its
 * client, and its handlers append every event to lists. A test acts through the client, waits with
 * the device's Until for a list to reach a certain length, and then checks the entries. The lists
 * are never cleared, so the expected counts run on through a whole test, over reconnects too.
 */
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;
using Tavlora.Services.Realtime;

namespace Tavlora.Server.Tests.Realtime;

[Collection(ServerCollection.Name)]
public sealed class ChatServiceTests(ServerFixture server)
{
    /// <summary>
    /// Devices share nothing with each other: each has its own queue, client and lists, and has to
    /// be waited on separately.
    /// </summary>
    private sealed class ChatDevice
    {
        public ChatDevice(string id, string ticket, string token)
        {
            Id = id;
            Ticket = ticket;
            Token = token;
            // Property initializers run before the constructor body, so the queue and the lists
            // already exist when the client and its handlers need them.
            Client = new ChatClient(Queue);
            Client.StatusUpdated += (user, status, _, message) => Statuses.Add((user, status, message));
            Client.PrivateMessageReceived += (sender, message, channel) => Messages.Add((sender, message, channel));
            // Keeps only the first sender and message of a batch, so the list counts events, not
            // messages; a batch of two would leave one entry. Tests that count here should publish
            // one message at a time.
            Client.ChannelMessagesReceived += (channel, senders, messages) => ChannelMessages.Add((channel, senders[0], messages[0]));
            // Pairs each channel with its result by position, giving one entry per channel even
            // when one event answers for several.
            Client.Subscribed += (channels, results) => Subscriptions.AddRange(channels.Zip(results));
            Client.Disconnected += cause => Disconnects.Add(cause);
        }

        public string Id { get; }
        public string Ticket { get; }
        public string Token { get; }
        public MainThreadQueue Queue { get; } = new();
        public ChatClient Client { get; }
        public List<(string User, int Status, string? Message)> Statuses { get; } = [];
        public List<(string Sender, string Message, string Channel)> Messages { get; } = [];
        public List<(string Channel, string Sender, string Message)> ChannelMessages { get; } = [];
        public List<(string, bool)> Subscriptions { get; } = [];
        public List<ServiceDisconnectCause> Disconnects { get; } = [];

        /// <summary>
        /// Passes on the queue that the client was built with, so that the client's queued
        /// callbacks can run during the wait and fill the lists.
        /// </summary>
        public Task Until(Func<bool> done, string what) => Poll.Until(done, what, Queue);

        public async Task Connect(ServerFixture server)
        {
            // True only says that the attempt has begun; the wait below is what establishes the
            // connection.
            Assert.True(Client.Connect(new ServiceConnectSettings(server.BaseAddress.ToString(), "tavlora", "1.4"), RoomDevice.Auth(Id, Token)));
            await Until(() => Client.IsConnected, Id + " connecting to chat");
            Assert.Equal(Id, Client.UserId);
        }

        /// <summary>
        /// Returns only once the client reports Disconnected, so a caller may connect again
        /// straight away.
        /// </summary>
        public async Task Disconnect()
        {
            Client.Disconnect();
            await Until(() => Client.State == ChatClientState.Disconnected, Id + " disconnecting");
        }
    }

    private async Task<ChatDevice> Device()
    {
        var (id, ticket, token) = await server.SignInWithTicketAsync();
        return new ChatDevice(id, ticket, token);
    }

    /// <summary>
    /// The friendship is made with both accounts' tickets, while the chat connection uses the
    /// token; neither device needs to be connected for it.
    /// </summary>
    private Task Befriend(ChatDevice a, ChatDevice b) => server.BefriendAsync(a.Id, a.Ticket, b.Id, b.Ticket);

    [Fact]
    public async Task Followers_see_a_friends_status_as_it_changes_and_offline_when_it_leaves()
    {
        var a = await Device();
        var b = await Device();
        await Befriend(a, b);
        await a.Connect(server);
        Assert.True(a.Client.AddFriends([b.Id]));
        // The waits compare for equality, so a surplus status that pushes the count past the
        // expected number makes the test fail instead of slipping by.
        await a.Until(() => a.Statuses.Count == 1, "b's first status");
        // Following a friend who is not connected is answered at once with Offline and no message.
        // The cast gives the null a type, which the tuple needs for the comparison.
        Assert.Equal((b.Id, ChatUserStatus.Offline, (string?)null), a.Statuses[0]);

        await b.Connect(server);
        Assert.True(b.Client.SetOnlineStatus(ChatUserStatus.Online, "in the menu"));
        await a.Until(() => a.Statuses.Count == 2, "b online");
        Assert.Equal((b.Id, ChatUserStatus.Online, (string?)"in the menu"), a.Statuses[1]);

        // Invisible looks offline to others.
        Assert.True(b.Client.SetOnlineStatus(ChatUserStatus.Invisible));
        await a.Until(() => a.Statuses.Count == 3, "b invisible");
        Assert.Equal(ChatUserStatus.Offline, a.Statuses[2].Status);

        // Being invisible already looks offline, so b has to be seen online first for its leaving
        // to show as a change.
        Assert.True(b.Client.SetOnlineStatus(ChatUserStatus.Online));
        await a.Until(() => a.Statuses.Count == 4, "b online again");
        await b.Disconnect();
        await a.Until(() => a.Statuses.Count == 5, "b offline");
        Assert.Equal((b.Id, ChatUserStatus.Offline, (string?)null), a.Statuses[4]);

        // No longer following: b's return is not reported. Markers instead of waiting: a's message to
        // itself comes back after the server has dropped the follow, and b's message to a reaches a after
        // anything b's status change sent it.
        Assert.True(a.Client.RemoveFriends([b.Id]));
        Assert.True(a.Client.SendPrivateMessage(a.Id, "unfollowed"));
        await a.Until(() => a.Messages.Count == 1, "a's marker");
        await b.Connect(server);
        Assert.True(b.Client.SetOnlineStatus(ChatUserStatus.Online));
        Assert.True(a.Client.SetOnlineStatus(ChatUserStatus.Online));
        Assert.True(b.Client.SendPrivateMessage(a.Id, "after my status"));
        await a.Until(() => a.Messages.Count == 2, "b's marker");
        // The five are offline, online, offline while invisible, online, and offline on leaving; a
        // sixth would be the return that a no longer follows.
        Assert.Equal(5, a.Statuses.Count);
        await a.Disconnect();
        await b.Disconnect();
    }

    [Fact]
    public async Task A_friend_already_online_is_reported_at_once()
    {
        var a = await Device();
        var b = await Device();
        await Befriend(a, b);
        await b.Connect(server);
        Assert.True(b.Client.SetOnlineStatus(ChatUserStatus.Online));
        // A message to itself comes back only after the server has handled the status before it.
        Assert.True(b.Client.SendPrivateMessage(b.Id, "sync"));
        await b.Until(() => b.Messages.Count == 1, "b's own message");
        // Connects only after b's status is settled, so the one entry must come from following b
        // and not from a later change.
        await a.Connect(server);
        Assert.True(a.Client.AddFriends([b.Id]));
        await a.Until(() => a.Statuses.Count == 1, "b's status");
        Assert.Equal((b.Id, ChatUserStatus.Online, (string?)null), a.Statuses[0]);
        await a.Disconnect();
        await b.Disconnect();
    }

    [Fact]
    public async Task Private_messages_reach_the_addressee_and_come_back_to_the_sender_in_order()
    {
        var a = await Device();
        var b = await Device();
        await a.Connect(server);
        await b.Connect(server);
        for (var i = 0; i < 10; i++)
        {
            // The last digit runs from 0 to 9, which makes every text different and lets the
            // comparison below catch a swapped, lost or repeated message.
            Assert.True(a.Client.SendPrivateMessage(b.Id, "INVITE_TO_PLAY_PRIVATE;Player7;500;0001234" + i));
        }
        await b.Until(() => b.Messages.Count == 10, "the invitations");
        await a.Until(() => a.Messages.Count == 10, "the sender's copies");
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "INVITE_TO_PLAY_PRIVATE;Player7;500;0001234" + i), b.Messages.Select(m => m.Message));
        // The channel names the other side of the conversation: for a message from a to b, b sees
        // a's id there, while a's own copy carries b's id.
        Assert.All(b.Messages, m => Assert.Equal((a.Id, a.Id), (m.Sender, m.Channel)));
        Assert.All(a.Messages, m => Assert.Equal((a.Id, b.Id), (m.Sender, m.Channel)));
        await a.Disconnect();
        await b.Disconnect();
    }

    [Fact]
    public async Task A_public_channel_carries_messages_to_its_subscribers()
    {
        var a = await Device();
        var b = await Device();
        await a.Connect(server);
        await b.Connect(server);
        // A fresh name for each run keeps other subscribers and messages out of the counts.
        var channel = "invitationsChannel-" + Guid.NewGuid().ToString("N");
        Assert.True(a.Client.Subscribe([channel]));
        Assert.True(b.Client.Subscribe([channel]));
        // Both subscriptions must be confirmed before anything is published, or the message could
        // go out before a is on the channel.
        await a.Until(() => a.Subscriptions.Count == 1, "a subscribed");
        await b.Until(() => b.Subscriptions.Count == 1, "b subscribed");
        Assert.Equal((channel, true), a.Subscriptions[0]);

        Assert.True(b.Client.PublishMessage(channel, "hello"));
        await a.Until(() => a.ChannelMessages.Count == 1, "the channel message at a");
        // The publisher is a subscriber too, so it receives its own message.
        await b.Until(() => b.ChannelMessages.Count == 1, "the channel message at b");
        Assert.Equal((channel, b.Id, "hello"), a.ChannelMessages[0]);
        await a.Disconnect();
        await b.Disconnect();
    }

    [Fact]
    public async Task A_new_client_after_a_disconnect_works_as_before()
    {
        var a = await Device();
        var b = await Device();
        await b.Connect(server);
        await a.Connect(server);
        await a.Disconnect();
        // Compares the whole list, so a second report of the same disconnect, or another cause
        // beside it, would fail.
        Assert.Equal([ServiceDisconnectCause.ClientDisconnect], a.Disconnects);

        // The game reconnects at once with the same token.
        await a.Connect(server);
        Assert.True(b.Client.SendPrivateMessage(a.Id, "after reconnect"));
        // Nothing was sent to a during its first connection, so a count of one can only be the
        // message that came over the second.
        await a.Until(() => a.Messages.Count == 1, "the message after the reconnect");
        await a.Disconnect();
        await b.Disconnect();
    }
}
