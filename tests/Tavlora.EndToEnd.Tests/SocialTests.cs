/*
 * Puts two or three guests on one server and checks what one player's action shows on another's
 * device. Player signs a device in with the real scenes and chat and adds it to the devices list;
 * Until and RunFor then step every device in that list in turn, because a message from A appears
 * on B only as B's frames run. State is read through DeviceOf, inside the device's own context.
 * The challenge tests share one path: A sets a stake and invites, B's invitation shows, and B
 * accepts or rejects it.
 */
using Tavlora.Engine.Scene;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Menu;
using Tavlora.Game.Platform;
using Tavlora.Game.Social;
using Tavlora.Services.Realtime;
using FriendEntry = Tavlora.Game.Social.FriendEntry;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// Friends, presence, challenges and the in-match chat between players signed in at the real server,
/// each device with the real menu and match scenes and the real room and chat clients.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class SocialTests(RealServer server) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this list holds one test's devices
    /// and Dispose ends them after it.
    /// </summary>
    private readonly List<GameDevice> devices = [];

    public void Dispose()
    {
        foreach (var d in devices)
            d.Dispose();
    }

    /// <summary>A guest signed in on a new installation, in the real menu, its chat connected.</summary>
    private GameDevice Player(Action<Installation>? prepare = null)
    {
        var install = new Installation(server.BaseAddress);
        // Runs before the start, so settings such as the invitations switch are in place when the
        // game comes to read them.
        prepare?.Invoke(install);
        var d = install.Start();
        // Added before the sign-in, so that Until steps this device and Dispose still reaches it
        // if the sign-in fails.
        devices.Add(d);
        // The chat client and the scenes are put in place before PlayAsGuest, because the sign-in
        // opens the menu and the chat connection is expected to follow from it.
        d.Do(() => GameServices.Current.Chat = new ChatClient(d.Runtime.MainThread));
        MenuScene.Register(d.Runtime);
        GameSceneBuilder.Register(d.Runtime);
        d.PlayAsGuest();
        Until(() => d.Online.chatClient?.IsConnected == true && DeviceOf(d, () => SocialMenu.Current) is not null, "the chat connection");
        return d;
    }

    /// <summary>
    /// Do takes an action without a result, so the value travels out through a local, which is set
    /// by the time Do returns. Going through Do matters for statics such as SocialMenu.Current,
    /// which are to be read as the given device sees them.
    /// </summary>
    private static T? DeviceOf<T>(GameDevice d, Func<T?> read)
    {
        T? value = default;
        d.Do(() => value = read());
        return value;
    }

    /// <summary>
    /// The null-forgiving mark rests on Player, which does not return until SocialMenu.Current is
    /// set. Use it only while the device is in the menu.
    /// </summary>
    private static SocialMenuObjects Menu(GameDevice d) => DeviceOf(d, () => SocialMenu.Current)!;

    /// <summary>Runs frames on every device until the condition holds.</summary>
    private void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline: one that already holds runs no frames, and
        // one that comes true in the last pass still succeeds.
        while (!condition())
        {
            // Coin and player-data lines are dropped before the last 25 of each device are taken,
            // so they do not crowd out the useful ones.
            if (DateTime.UtcNow > deadline)
                Assert.Fail("Timed out waiting for " + what + ". Logs:\n" + string.Join("\n---\n", devices.Select(d => string.Join("\n", d.Log.Where(l => !l.Contains("Coins", StringComparison.Ordinal) && !l.Contains("Player Data", StringComparison.Ordinal)).TakeLast(25)))));
            // Gives the server and network threads time between frames instead of spinning.
            Thread.Sleep(2);
            foreach (var d in devices)
                d.Frame();
        }
    }

    /// <summary>
    /// For proving that something does not happen: it steps all devices for a fixed real time, so
    /// an unwanted message or join could still arrive before the assertion.
    /// </summary>
    private void RunFor(double wallSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < end)
        {
            Thread.Sleep(2);
            foreach (var d in devices)
                d.Frame();
        }
    }

    private static string Id(GameDevice d) => d.Online.backendPlayerId!;

    /// <summary>
    /// Yields an empty string when the friend is not listed, its entry is inactive or it has no
    /// status text, so Until can go on polling. Menu calls Do again inside DeviceOf's Do, so this
    /// relies on Do accepting nested calls.
    /// </summary>
    private static string StatusOf(GameDevice d, string friendId) =>
        DeviceOf(d, () => Menu(d).Friends.friendsObjects.FirstOrDefault(e => e.friendId == friendId && e.GameObject.ActiveSelf)?.statusIndicatorText?.Value) ?? "";

    /// <summary>
    /// Each side adds the other with its own request, and done reaches 2 when both have succeeded;
    /// an error in either fails the test.
    /// </summary>
    private void BeFriends(GameDevice a, GameDevice b)
    {
        var done = 0;
        a.Do(() => a.Backend.AddFriend(Id(b), () => done++, e => Assert.Fail(e.ToString())));
        b.Do(() => b.Backend.AddFriend(Id(a), () => done++, e => Assert.Fail(e.ToString())));
        Until(() => done == 2, "the friendships");
    }

    [Fact]
    public void A_friends_status_shows_online_then_in_a_match_then_offline_on_the_others_list()
    {
        var a = Player();
        var b = Player();
        BeFriends(a, b);
        var bId = Id(b);

        a.Click(MenuFriends(a));
        Until(() => StatusOf(a, bId) == "Online", "B online on A's list");
        // The same entry object is checked again after B has signed out, so the list is expected
        // to update its entries in place and not to replace them.
        var entry = DeviceOf(a, () => Menu(a).Friends.friendsObjects.Single(e => e.friendId == bId))!;
        Assert.Equal(b.Session.nameMy, entry.ShownName);
        Assert.Equal(FriendEntry.OnlineColour, entry.statusIndicator!.Color);

        // B starts a practice match: friends see it playing.
        b.Do(() => OfflineMatch.Start(b.Runtime, 2, MyGameMode.Classic));
        Until(() => StatusOf(a, bId) == "In a match", "B in a match on A's list");

        // B signs out: its chat connection ends, friends see it offline.
        b.Do(() => AccountSignOut.SignOut(b.Runtime));
        Until(() => StatusOf(a, bId) == "Offline", "B offline on A's list");
        Assert.Equal(FriendEntry.OfflineColour, entry.statusIndicator!.Color);
        // Each status is a pair of player id and state, and "0" is the state that goes with the
        // Offline text awaited above.
        Assert.Contains(a.Session.friendsStatuses, p => p[0] == bId && p[1] == "0");
    }

    private static Engine.UI.Button MenuFriends(GameDevice d) => DeviceOf(d, () => MenuScene.Current!.Friends)!;

    [Fact]
    public void A_challenge_accepted_lands_both_players_in_one_private_room_at_the_inviters_stake()
    {
        var a = Player();
        var b = Player();
        // Set before the challenge, because the invitation carries the stake: B is to read 500
        // without having chosen it.
        a.Do(() => a.Session.payoutCoins = 500);
        a.Do(() => a.Online.ChallengeToPrivateRoom(Id(b)));
        var invitation = Menu(b).Invitation;
        Until(() => invitation.IsShown, "the invitation on B");
        Assert.Equal(a.Session.nameMy + " invite you to private room.", invitation.text!.Value);
        Assert.Equal("500", invitation.payoutCoinsText!.Value);
        // The stake is the invitation's until it is accepted.
        Assert.NotEqual(500, b.Session.payoutCoins);

        b.Click(invitation.acceptButton!);
        // A can be in the room alone while B is still joining, so the player count of 2 is what
        // shows that both have arrived.
        Until(() => b.Room.InRoom && a.Room.InRoom && a.Room.CurrentRoom!.PlayerCount == 2, "both in one room");
        Assert.Equal(a.Room.CurrentRoom!.Name, b.Room.CurrentRoom!.Name);
        Assert.Equal(a.Session.privateRoomID, b.Room.CurrentRoom.Name);
        Assert.Equal(500, b.Session.payoutCoins);
        Assert.Equal(MyGameType.Private, b.Session.type);
        Assert.True(b.Session.JoinedByID);
    }

    [Fact]
    public void Accepting_while_in_a_room_leaves_it_first_and_joins_the_invited_room_once_back_on_the_master_server()
    {
        var a = Player();
        var b = Player();
        // The random part keeps the name from meeting another room on the shared server.
        b.Do(() => b.Room.CreateRoom("b-own-" + Guid.NewGuid().ToString("N")[..8], new RoomOptions { MaxPlayers = 2 }));
        Until(() => b.Room.InRoom, "B in a room of its own");
        var own = b.Room.CurrentRoom!.Name;
        a.Do(() => a.Session.payoutCoins = 10);
        a.Do(() => a.Online.ChallengeToPrivateRoom(Id(b)));
        var invitation = Menu(b).Invitation;
        Until(() => invitation.IsShown, "the invitation on B");
        b.Click(invitation.acceptButton!);
        // Checked straight after the click, with no wait: leaving is decided at once, while the
        // join has to follow later.
        Assert.True(invitation.leftRoom);
        // InRoom alone would already hold in B's own room before it has left, so the name is
        // compared as well.
        Until(() => b.Room.InRoom && b.Room.CurrentRoom!.Name == a.Session.privateRoomID, "B in A's room");
        Assert.NotEqual(own, b.Room.CurrentRoom!.Name);
        Assert.True(invitation.Joined);
        RunFor(0.5);
        // Exactly one attempt, even after another half second of frames; a join repeated on a
        // later connection event would add a second line.
        Assert.Single(b.Log, l => l.StartsWith("Trying to join room: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_declined_challenge_joins_nothing_and_one_with_invitations_off_is_never_shown()
    {
        var a = Player();
        var b = Player();
        // With this setting at 1, C drops invitations and logs it, as the wait below expects.
        var c = Player(i => i.Settings.SetInt(StaticStrings.PrivateRoomKey, 1));
        a.Do(() => a.Session.payoutCoins = 200);
        a.Do(() => a.Online.ChallengeToPrivateRoom(Id(b)));
        var invitation = Menu(b).Invitation;
        Until(() => invitation.IsShown, "the invitation on B");
        var typeBefore = b.Session.type;
        b.Click(invitation.rejectButton!);
        // Sends the message directly as stake and room joined by ";", so C is invited to the room
        // that A already holds.
        a.Do(() => a.Online.challengeFriend(Id(c), "200;" + a.Session.privateRoomID));
        // Waits until C has received and dropped the message; without this the checks below could
        // pass merely because it had not arrived yet.
        Until(() => c.Log.Contains("Invitations OFF"), "C dropping the invitation");
        RunFor(0.5);
        Assert.False(invitation.IsShown);
        Assert.False(b.Room.InRoom);
        Assert.Equal(typeBefore, b.Session.type);
        Assert.False(Menu(c).Invitation.IsShown);
        Assert.False(c.Room.InRoom);
        // A is still alone in its room, which confirms from the other side that neither B nor C
        // joined.
        Assert.Equal(1, a.Room.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Accepting_without_the_stake_in_coins_shows_the_not_enough_coins_dialog_and_joins_nothing()
    {
        var a = Player();
        var b = Player();
        // B holds less than the table's bid that A can pay.
        b.Do(() => b.Online.playerCoins = 999);
        a.Do(() => a.Session.payoutCoins = 1000);
        a.Do(() => a.Online.ChallengeToPrivateRoom(Id(b)));
        var invitation = Menu(b).Invitation;
        Until(() => invitation.IsShown, "the invitation on B");
        b.Click(invitation.acceptButton!);
        var notEnough = DeviceOf(b, () => MenuScene.Current!.NotEnoughCoins)!;
        Until(() => notEnough.IsOpen, "the not-enough-coins dialog");
        RunFor(0.5);
        Assert.False(b.Room.InRoom);
    }

    [Fact]
    public void In_a_match_chat_and_emoji_show_on_every_device_and_an_added_friend_is_asked_to_add_back()
    {
        var a = Player();
        var b = Player();
        a.Do(() => a.Session.payoutCoins = 10);
        a.Do(() => a.Online.ChallengeToPrivateRoom(Id(b)));
        var invitation = Menu(b).Invitation;
        Until(() => invitation.IsShown, "the invitation on B");
        b.Click(invitation.acceptButton!);
        Until(() => a.Room.CurrentRoom?.PlayerCount == 2 && b.Room.InRoom, "both in one room");
        a.Do(() => a.Online.startGameScene());
        GameSceneObjects? Scene(GameDevice d) => DeviceOf(d, () => GameSceneBuilder.Current);
        // Both the active scene and the two seats are awaited, because the seat lookups below need
        // the match interface to be filled on each device.
        Until(() => devices.All(d => d.Runtime.ActiveScene == GameSceneBuilder.SceneName && Scene(d) is { } s && s.Gui.playerObjects.Count == 2), "both in the match");

        // Finds the seat of one player as drawn on another's device. Single throws if that player
        // is missing or seated twice, so call it only after the wait above.
        PlayerObject SeatOf(GameDevice on, GameDevice who) => DeviceOf(on, () => Scene(on)!.Gui.playerObjects.Single(p => p.id == Id(who)))!;

        // A quick text with ";" in it, from A: A's seat shows it on both devices.
        var chatA = DeviceOf(a, () => SocialMatch.Current!.Chat)!;
        a.Do(() => chatA.SendMessageEvent(";D"));
        var aOnB = SeatOf(b, a);
        Until(() => aOnB.ChatBubble!.ActiveSelf && aOnB.ChatBubbleText!.Value == ";D", "A's text on B");
        // A's own seat is not waited for: by the time B shows the text, the sender must show it
        // too.
        Assert.Equal(";D", SeatOf(a, a).ChatBubbleText!.Value);
        Assert.True(SeatOf(a, a).ChatBubble!.ActiveSelf);

        // An emoji from B, and then a number past the last picture: B's seat on A shows the last one.
        var chatB = DeviceOf(b, () => SocialMatch.Current!.Chat)!;
        var bOnA = SeatOf(a, b);
        b.Do(() => chatB.SendMessageEventEmoji(5));
        Until(() => bOnA.ChatbubbleImage!.Sprite == EmojiCatalog.Sprites[5] && bOnA.ChatbubbleImage.GameObject.ActiveSelf, "B's emoji on A");
        // An emoji takes the place of text in the bubble, so the text object has to be off.
        Assert.False(bOnA.ChatBubbleText!.GameObject.ActiveSelf);
        // Raised on the room directly, to put a number on the wire that is not in the catalogue.
        // The payload is number;player id, and the receiver must fall back to the last sprite
        // instead of indexing at 9999.
        b.Do(() => b.Room.RaiseEvent((byte)EnumRoom.SendChatEmojiMessage, "9999;" + Id(b)));
        Until(() => bOnA.ChatbubbleImage!.Sprite == EmojiCatalog.Sprites[^1], "the last emoji on A");

        // A adds B from B's card; B is asked to add A back, accepts, and both lists hold the other.
        var guiA = Scene(a)!.Gui;
        a.Do(() =>
        {
            // Opening B's card comes first, because AddFriendButtonClick takes no id and acts on
            // the player whose card is open.
            guiA.ButtonClick(Id(b));
            guiA.AddFriendButtonClick();
        });
        var addBack = DeviceOf(b, () => SocialMatch.Current!.AddBack)!;
        Until(() => addBack.IsShown, "the add-back dialog on B");
        Assert.Equal(a.Session.nameMy + " want to add you to Friends", addBack.text!.Value);
        Assert.Equal(Id(a), addBack.friendID);
        b.Click(addBack.acceptButton!);
        var notice = DeviceOf(b, () => SocialMatch.Current!.Notice)!;
        Until(() => notice.GameObject.ActiveSelf && notice.Shown == FriendNotice.Added, "the friend-added notice on B");
        // Null means not yet answered, so the wait below can tell a list that is still on its way
        // from an empty one.
        IReadOnlyList<FriendInfo>? listOfB = null;
        b.Do(() => b.Backend.GetFriendsList(true, l => listOfB = l, e => Assert.Fail(e.ToString())));
        IReadOnlyList<FriendInfo>? listOfA = null;
        a.Do(() => a.Backend.GetFriendsList(true, l => listOfA = l, e => Assert.Fail(e.ToString())));
        Until(() => listOfA is not null && listOfB is not null, "both friends lists");
        Assert.Contains(listOfB!, f => f.PlayerId == Id(a));
        Assert.Contains(listOfA!, f => f.PlayerId == Id(b));
    }
}
