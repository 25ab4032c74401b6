/*
 * Three signed-in accounts on real chat sockets check who may see a player's status: one user, one
 * friend and one stranger. Friendship is set up through the backend, and both followers then send
 * the same addFriends request, so the backend friendship is what sets them apart. The test
 * compares the first status each receives, then changes the status and checks that only the friend
 * hears of it.
 */
using System.Text.Json.Nodes;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>Whether a player is online is shown to its friends only, over real sockets and the real backend.</summary>
[Collection(ServerCollection.Name)]
public sealed class PresenceVisibilityTests(ServerFixture server)
{
    /// <summary>
    /// Signs in a new account and returns its chat socket already authenticated; the caller must
    /// dispose the socket.
    /// </summary>
    private async Task<(string Id, string Ticket, RawSocket Chat)> Chat()
    {
        var (id, ticket, token) = await server.SignInWithTicketAsync();
        var raw = await RawSocket.Open(server, RealtimeWire.ChatPath);
        await raw.Auth(token, "1.4");
        return (id, ticket, raw);
    }

    [Fact]
    public async Task A_stranger_sees_a_player_offline_and_hears_of_no_change_while_a_friend_sees_it_online()
    {
        var (userId, userTicket, user) = await Chat();
        var (friendId, friendTicket, friend) = await Chat();
        var (strangerId, _, stranger) = await Chat();
        await using var _u = user;
        await using var _f = friend;
        await using var _s = stranger;
        await server.BefriendAsync(userId, userTicket, friendId, friendTicket);
        await user.Send(new JsonObject { ["op"] = "status", ["status"] = ChatUserStatus.Online, ["msg"] = "in the menu" });
        // The user's message to itself comes back once its status is set.
        await user.Send(new JsonObject { ["op"] = "pm", ["to"] = userId, ["msg"] = "sync" });
        Assert.NotNull(await user.ReceiveOp("pm"));

        // The stranger follows the user too, so its offline answer comes from the visibility rule
        // and not from a missing request.
        foreach (var follower in new[] { friend, stranger })
            await follower.Send(new JsonObject { ["op"] = "addFriends", ["users"] = new JsonArray(userId) });
        var seenByFriend = await friend.ReceiveOp("status");
        var seenByStranger = await stranger.ReceiveOp("status");
        Assert.Equal((userId, ChatUserStatus.Online, "in the menu"), ((string)seenByFriend!["user"]!, (int)seenByFriend["status"]!, (string?)seenByFriend["msg"]));
        // The stranger gets an answer, but with no message, so the text does not give away that
        // the user is online.
        Assert.Equal((userId, ChatUserStatus.Offline, (string?)null), ((string)seenByStranger!["user"]!, (int)seenByStranger["status"]!, (string?)seenByStranger["msg"]));

        await user.Send(new JsonObject { ["op"] = "status", ["status"] = ChatUserStatus.Online, ["msg"] = "in a match" });
        Assert.Equal("in a match", (string?)(await friend.ReceiveOp("status"))!["msg"]);
        // Sent after the change: the stranger's next frame is this message, no status before it.
        await user.Send(new JsonObject { ["op"] = "pm", ["to"] = strangerId, ["msg"] = "after the change" });
        // Receive takes the very next frame, whereas ReceiveOp would skip a leaked status and let
        // the test pass.
        var next = await stranger.Receive();
        Assert.Equal(("pm", "after the change"), ((string?)next!["op"], (string?)next["msg"]));
    }
}
