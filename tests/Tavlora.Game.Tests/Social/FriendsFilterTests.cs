/*
 * Gives a player two friends, removes one through the friends panel and then filters the list, to
 * show that filtering works without the removed entry. The friends are separate backend clients in
 * the rig's own backend world, so adding and removing them takes the normal callback path and
 * needs pumping between steps.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;
using Tavlora.Game.Social;
using Tavlora.Game.Tests.Menu;

namespace Tavlora.Game.Tests.Social;

/// <summary>The friends filter works on the list as it is now: a removed friend stays removed.</summary>
public sealed class FriendsFilterTests
{
    /// <summary>
    /// Logs a second client in, names it and adds it as a friend of the rig's player, returning its
    /// id. The id is filled in by the login callback, so the pump has to come before AddFriend or
    /// an empty id would be sent.
    /// </summary>
    private static string Friend(MenuRig rig, string install, string name)
    {
        var id = "";
        var other = new InMemoryGameBackend(rig.BackendWorld, rig.Runtime.MainThread);
        rig.Run(() => other.LoginWithCustomId("tavlora", install, true, r =>
        {
            id = r.PlayerId;
            other.UpdateUserTitleDisplayName(r.PlayerId, _ => { }, e => throw new InvalidOperationException(e.ToString()));
            other.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name }, UserDataPermission.Public, () => { }, e => throw new InvalidOperationException(e.ToString()));
        }, e => throw new InvalidOperationException(e.ToString())));
        rig.Pump(6);
        rig.Run(() => rig.Backend.AddFriend(id, () => { }, e => throw new InvalidOperationException(e.ToString())));
        rig.Pump();
        return id;
    }

    [Theory]
    [InlineData("")]
    [InlineData("S")]
    [InlineData("sofia")]
    public void A_removed_friend_never_comes_back_through_the_filter(string filter)
    {
        var rig = new MenuRig();
        var sofia = Friend(rig, "sofia-install", "Sofia");
        Friend(rig, "sam-install", "Sam");
        rig.Run(() => rig.Menu.Friends.Click());
        rig.Pump(6);
        var panel = rig.Run(() => SocialMenu.Current!.Friends);
        // Both entries are visible first, so Sofia's absence later comes from the removal.
        Assert.Equal(2, panel.friendsObjects.Count(e => e.GameObject.ActiveSelf));
        rig.Run(() => panel.removeFriendRequest(sofia, panel.friendsObjects.Single(e => e.friendId == sofia)));
        rig.Pump(6);
        rig.Run(() =>
        {
            panel.filterInputField!.Text = filter;
            panel.FilterFriends();
            // A name read late for the removed entry does not show it either.
            panel.updateName(panel.friendsObjects.FindIndex(e => e.friendId == sofia), "Sofia", sofia);
        });
        var shown = panel.friendsObjects.Where(e => e.GameObject.ActiveSelf).Select(e => e.ShownName).ToList();
        Assert.DoesNotContain("Sofia", shown);
        // An empty filter and "S" both leave Sam, while "sofia" matches only the removed friend
        // and leaves nothing.
        Assert.Equal(filter == "sofia" ? [] : new[] { "Sam" }, shown);
        // The empty note must be shown exactly when no entry is.
        Assert.Equal(shown.Count == 0, panel.emptyNote!.ActiveSelf);
    }
}
