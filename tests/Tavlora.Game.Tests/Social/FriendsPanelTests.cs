/*
 * Covers the menu's friends list, the status marks, and the challenges that arrive as private
 * messages. Most tests build a MenuRig, fetch the panel or dialog from SocialMenu.Current inside
 * Run, act on it and read the entries back. Statuses and challenge texts are also tested alone
 * through static methods of OnlineManager, which need no rig. The longest test goes through the
 * backend: a second account is made, befriended, listed and removed again.
 */
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Social;
using Tavlora.Game.Tests.Menu;
using FriendEntry = Tavlora.Game.Social.FriendEntry;

namespace Tavlora.Game.Tests.Social;

/// <summary>The friends panel of the menu, the status bookkeeping and the reading of challenges.</summary>
public sealed class FriendsPanelTests
{
    private static FacebookFriendsMenu Panel(MenuRig rig) => rig.Run(() => SocialMenu.Current!.Friends);

    /// <summary>
    /// A cut name keeps its first 12 characters and gains three dots, so 14 characters become 15
    /// shown.
    /// </summary>
    [Theory]
    [InlineData("Alexandrinaaaa", "Alexandrinaa...")] // 14 characters: cut
    [InlineData("Alexandrinaaa", "Alexandrinaaa")] // 13: whole
    [InlineData("Mira", "Mira")]
    public void Names_longer_than_13_characters_are_cut_when_the_list_is_built(string name, string shown)
    {
        var rig = new MenuRig();
        var panel = Panel(rig);
        rig.Run(() => panel.addBackendFriends(["F1"], [name], []));
        Assert.Equal(shown, panel.friendsObjects[0].ShownName);
        Assert.True(panel.friendsObjects[0].GameObject.ActiveSelf);
        // A name that arrives later shows whole at any length.
        rig.Run(() => panel.updateName(0, "Alexandrina Petrova", "F1"));
        Assert.Equal("Alexandrina Petrova", panel.friendsObjects[0].ShownName);
    }

    /// <summary>
    /// The third friend has an empty name and must stay hidden even under an empty filter. "A" also
    /// finds "beta", because the text may stand anywhere in the name and in either case.
    /// </summary>
    [Theory]
    [InlineData("", "Alpha,beta")]
    [InlineData("A", "Alpha,beta")]
    [InlineData("ALP", "Alpha")]
    [InlineData("zz", "")]
    public void The_filter_shows_the_named_entries_holding_its_text_in_any_case(string filter, string shown)
    {
        var rig = new MenuRig();
        var panel = Panel(rig);
        rig.Run(() =>
        {
            panel.addBackendFriends(["F1", "F2", "F3"], ["Alpha", "beta", ""], []);
            panel.filterInputField!.Text = filter;
            panel.FilterFriends();
        });
        Assert.Equal(shown, string.Join(",", panel.friendsObjects.Where(e => e.GameObject.ActiveSelf).Select(e => e.ShownName)));
        // The empty note has to appear exactly when no entry is left, as with "zz".
        Assert.Equal(shown.Length == 0, panel.emptyNote!.ActiveSelf);
    }

    [Fact]
    public void Status_2_then_0_turns_the_mark_green_then_red_and_other_codes_change_nothing()
    {
        var rig = new MenuRig();
        var panel = Panel(rig);
        rig.Run(() => panel.addBackendFriends(["F1"], ["Mira"], []));
        var entry = panel.friendsObjects[0];
        (string, Engine.Core.Color) Mark() => (entry.statusIndicatorText!.Value, entry.statusIndicator!.Color);
        rig.Run(() => panel.updateFriendStatus(2, "F1"));
        Assert.Equal(("Online", FriendEntry.OnlineColour), Mark());
        // Code 3 has no meaning here and must leave the mark as code 2 set it.
        rig.Run(() => panel.updateFriendStatus(3, "F1"));
        Assert.Equal(("Online", FriendEntry.OnlineColour), Mark());
        // The same code 2 gives a different mark when the in-match message comes with it.
        rig.Run(() => panel.updateFriendStatus(2, "F1", OnlineManager.InMatchMessage));
        Assert.Equal(("In a match", FriendEntry.PlayingColour), Mark());
        rig.Run(() => panel.updateFriendStatus(0, "F1"));
        Assert.Equal(("Offline", FriendEntry.OfflineColour), Mark());
        // A status for an id that is not in the list must leave the existing entry alone.
        rig.Run(() => panel.updateFriendStatus(2, "someone else"));
        Assert.Equal(("Offline", FriendEntry.OfflineColour), Mark());
    }

    [Fact]
    public void A_status_report_adds_one_pair_per_player_and_a_later_one_changes_it()
    {
        // Each entry is a pair of player id and status text. The second report for A rewrites its
        // pair in place, so A stays ahead of B and no third pair appears.
        var statuses = new List<string[]>();
        OnlineManager.RecordStatus(statuses, "A", 2);
        OnlineManager.RecordStatus(statuses, "B", 0);
        OnlineManager.RecordStatus(statuses, "A", 0);
        Assert.Equal(["A=0", "B=0"], statuses.Select(p => p[0] + "=" + p[1]));
    }

    [Fact]
    public void The_opened_list_holds_the_backends_friends_with_their_names_and_removing_one_asks_first()
    {
        var rig = new MenuRig();
        var friendId = "";
        // A second backend client on the same world acts as the friend's own device, so what it
        // stores can be seen by the rig's player.
        var other = new Tavlora.Game.Platform.InMemory.InMemoryGameBackend(rig.BackendWorld, rig.Runtime.MainThread);
        // The name and avatar are stored from within the login callback, because the id and the
        // logged-in state exist only then. Errors throw, so a failed setup cannot pass for an
        // empty list.
        rig.Run(() => other.LoginWithCustomId("tavlora", "a-friend", true, r =>
        {
            friendId = r.PlayerId;
            other.UpdateUserTitleDisplayName(r.PlayerId, _ => { }, e => throw new InvalidOperationException(e.ToString()));
            other.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = "Sofia", [MyPlayerData.AvatarIndexKey] = "4" }, Tavlora.Game.Platform.UserDataPermission.Public, () => { }, e => throw new InvalidOperationException(e.ToString()));
        }, e => throw new InvalidOperationException(e.ToString())));
        // Lets the login and the nested updates finish, since friendId stays empty until the
        // callback has run and AddFriend below needs it.
        rig.Pump(6);
        rig.Run(() => rig.Backend.AddFriend(friendId, () => { }, e => throw new InvalidOperationException(e.ToString())));
        rig.Pump();
        rig.Run(() => rig.Menu.Friends.Click());
        rig.Pump(6);
        var social = rig.Run(() => SocialMenu.Current!);
        Assert.True(social.FriendsPanel.IsOpen);
        var entry = Assert.Single(social.Friends.friendsObjects);
        Assert.Equal("Sofia", entry.ShownName);
        Assert.Same(Tavlora.Game.Menu.MenuArt.Avatars[4], entry.avatar!.Sprite);
        // Opening the list also hands the friends' ids to the session for the status reports.
        Assert.Equal([friendId], rig.Session.friendsIDForStatus);

        var remove = entry.GameObject.FindChild("DeleteFriend")!.GetComponent<Engine.UI.Button>()!;
        rig.Run(() => remove.Click());
        // The delete button only opens the question; the friend is removed by the confirm button
        // further down.
        rig.Pump();
        Assert.True(social.RemoveConfirm.IsOpen);
        Assert.Equal("Remove Sofia from your friends?", social.Friends.confirmDialogText!.Value);
        rig.Run(() => social.Friends.confirmDialogButton!.Click());
        rig.Pump(6);
        // The entry is hidden and not taken out of the list, so a count of friendsObjects would
        // not show the removal.
        Assert.False(entry.GameObject.ActiveSelf);
        Assert.Contains("Removed friend successfully", rig.Log);
        // Starts as null, so the check for an empty list fails if the backend's answer does not
        // come.
        IReadOnlyList<Tavlora.Game.Platform.FriendInfo>? left = null;
        rig.Run(() => rig.Backend.GetFriendsList(true, l => left = l, e => throw new InvalidOperationException(e.ToString())));
        rig.Pump();
        Assert.Empty(left!);
    }

    /// <summary>
    /// A challenge needs the keyword at the very start, then a name, a whole stake of zero or more
    /// and a room code. A negative or worded stake, a missing code or text before the keyword gives
    /// null for the whole message and not a half-filled result.
    /// </summary>
    [Theory]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Player7;500;48213377", "Player7", 500, "48213377")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Sam;0;1", "Sam", 0, "1")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Sam;-5;1", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Sam;lots;1", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Sam;500", null, 0, null)]
    [InlineData("hello INVITE_TO_PLAY_PRIVATE;Sam;500;1", null, 0, null)]
    public void A_challenge_reads_as_name_stake_and_room_code_or_not_at_all(string message, string? name, int stake, string? room)
    {
        var read = OnlineManager.ParseInvitation(message);
        Assert.Equal(name, read?.Name);
        Assert.Equal(room, read?.RoomCode);
        if (read is not null)
            Assert.Equal(stake, read.Stake);
    }

    [Fact]
    public void A_challenge_shows_the_inviter_and_stake_and_one_from_the_player_itself_is_ignored()
    {
        var rig = new MenuRig();
        var dialog = rig.Run(() => SocialMenu.Current!.Invitation);
        // Sender and own id are the same here, which is the case that must be ignored; the later
        // message differs in its sender.
        rig.Run(() => rig.Online.OnPrivateMessage(rig.PlayerId, "INVITE_TO_PLAY_PRIVATE;Me;100;11112222", rig.PlayerId));
        rig.Pump();
        Assert.False(dialog.IsShown);
        // Kept to show that displaying a challenge for 500 does not yet change the player's own
        // stake.
        var stakeBefore = rig.Session.payoutCoins;
        rig.Run(() => rig.Online.OnPrivateMessage("OTHER", "INVITE_TO_PLAY_PRIVATE;Player7;500;11112222", rig.PlayerId));
        rig.Pump();
        Assert.True(dialog.IsShown);
        Assert.Equal("Player7 invite you to private room.", dialog.text!.Value);
        Assert.Equal("500", dialog.payoutCoinsText!.Value);
        Assert.Equal("11112222", dialog.roomName);
        // A challenge needs a yes or no, so the single OK button has to be hidden while these two
        // show.
        Assert.True(dialog.acceptButton!.GameObject.ActiveSelf && dialog.rejectButton!.GameObject.ActiveSelf);
        Assert.False(dialog.okButton!.GameObject.ActiveSelf);
        Assert.Equal(stakeBefore, rig.Session.payoutCoins);

        // With 499 coins, accepting shows the not-enough-coins dialog and joins nothing.
        rig.SetCoins(499);
        rig.Run(() => dialog.acceptButton.Click());
        rig.Pump(6);
        Assert.True(rig.Menu.NotEnoughCoins.IsOpen);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("Joined by id!", StringComparison.Ordinal));
    }

    [Fact]
    public void With_invitations_off_a_challenge_is_logged_and_never_shown()
    {
        var rig = new MenuRig();
        // A stored 1 under this key means invitations are off.
        rig.Runtime.Settings.SetInt(StaticStrings.PrivateRoomKey, 1);
        var dialog = rig.Run(() => SocialMenu.Current!.Invitation);
        rig.Run(() => rig.Online.OnPrivateMessage("OTHER", "INVITE_TO_PLAY_PRIVATE;Player7;500;11112222", rig.PlayerId));
        rig.Pump();
        Assert.False(dialog.IsShown);
        // The log line shows that the message arrived and was turned away by the setting, where a
        // hidden dialog alone could also mean it was lost.
        Assert.Contains("Invitations OFF", rig.Log);
    }
}
