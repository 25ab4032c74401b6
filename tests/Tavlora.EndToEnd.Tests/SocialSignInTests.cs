/*
 * Signs players in through a browser page that the server's own identity provider serves, and
 * checks the session, the backend record and the balance afterwards. Installation.Person decides
 * who answers that page: it is set before the start for a social player, after a guest sign-in for
 * linking, and left unset where nobody completes the page. Steps that finish beside the sign-in,
 * such as the display name or the record's update, are polled with Until instead of asserted at
 * once.
 */
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;

namespace Tavlora.EndToEnd.Tests;

/// <summary>The social sign-in through the server's local identity provider, its page driven as a browser would.</summary>
[Collection(ServerCollection.Name)]
public sealed class SocialSignInTests(RealServer server)
{
    [Fact]
    public void A_social_player_signs_in_through_the_browser_page_holds_a_balance_and_is_signed_in_again_at_the_next_start()
    {
        // Person belongs to the installation, not to a device, so the same person answers at both
        // starts and its page count runs on.
        var install = new Installation(server.BaseAddress) { Person = new SocialPerson(server.BaseAddress, "Sam Rivers") };
        string id;
        using (var device = install.Start())
        {
            device.Frame();
            device.Click(device.Screens.SocialButton);
            Assert.True(device.Screens.Splash.ActiveSelf);
            device.Until(() => device.InMenu, "the menu after the social sign-in");
            Assert.Single(device.Platform.OpenedUrls);
            id = device.Online.backendPlayerId!;
            Assert.Equal("Sam Rivers", device.Session.nameMy);
            // The same object, not merely an equal picture: the session's own avatar must be the
            // social one.
            Assert.Same(device.Session.facebookAvatar, device.Session.avatarMy);
            Assert.Equal(OnlineManager.SocialType, install.Settings.GetString(OnlineManager.LoggedTypeSetting));
            var record = server.Record(id);
            // A social player has "fb" here, where a new guest has an index such as "0".
            Assert.Equal("fb", record[MyPlayerData.AvatarIndexKey]);
            Assert.Equal("Facebook", record[MyPlayerData.LoggedTypeKey]);
            Assert.Equal("Sam Rivers", record[MyPlayerData.PlayerName]);
            Assert.Contains("/identity/avatar/", record[MyPlayerData.PlayerAvatarUrlKey], StringComparison.Ordinal);
            // The display name is set beside the sign-in, not waited for.
            device.Until(() => server.Player(id)!.DisplayName == id, "the display name");
            // A social player's balance is at the admin panel too, with the social starting coins.
            device.WaitForBalance(StaticStrings.initCoinsCountFacebook);
        }

        using var again = install.Start();
        again.Frame();
        Assert.True(again.Screens.Splash.ActiveSelf);
        again.Until(() => again.InMenu, "the automatic social sign-in");
        Assert.Equal(id, again.Online.backendPlayerId);
        // One page for each start: the automatic sign-in also goes through the page, only without
        // a click on the login screen.
        Assert.Equal(2, install.Person.PagesOpened);
        again.WaitForBalance(StaticStrings.initCoinsCountFacebook);
    }

    [Fact]
    public void A_guest_links_a_social_account_and_its_record_takes_the_persons_name_picture_and_the_link_gift()
    {
        var install = new Installation(server.BaseAddress);
        using var device = install.Start();
        device.PlayAsGuest();
        var id = device.Online.backendPlayerId!;
        // Set only now, so the guest sign-in above runs with nobody at the page and the link is
        // the first to need a person.
        install.Person = new SocialPerson(server.BaseAddress, "Lee Linked");
        var linked = false;
        device.Do(() =>
        {
            // Subscribed before the link is asked for, so the event cannot be missed.
            device.Online.SocialAccountLinked += () => linked = true;
            device.Online.LinkFacebookAccount();
        });
        device.Until(() => linked, "the link");
        // The event and the record are awaited apart, since the link may be reported before the
        // backend holds the new data.
        device.Until(() => server.Record(id)[MyPlayerData.LoggedTypeKey] == "Facebook", "the record's update");
        var record = server.Record(id);
        Assert.Equal("Lee Linked", record[MyPlayerData.PlayerName]);
        Assert.Equal("fb", record[MyPlayerData.AvatarIndexKey]);
        // The server credits the gift, as a ledger entry, and the balance shown is the server's.
        device.WaitForBalance(StaticStrings.initCoinsCountGuest + StaticStrings.CoinsForLinkToFacebook);
        // The device's figure was awaited above; this reads the admin user itself, so a gift added
        // only on the device would fail.
        Assert.Equal(StaticStrings.initCoinsCountGuest + StaticStrings.CoinsForLinkToFacebook, server.AdminUser(install.Settings.GetInt(OnlineManager.PlayerIdSetting))!.Coins);
        Assert.Same(device.Session.facebookAvatar, device.Session.avatarMy);
        Assert.Equal(OnlineManager.SocialType, install.Settings.GetString(OnlineManager.LoggedTypeSetting));
    }

    [Fact]
    public void Esc_while_the_browser_page_is_open_cancels_back_to_the_login_screen()
    {
        // Nobody signs in at the page.
        using var device = new Installation(server.BaseAddress).Start();
        device.Frame();
        device.Click(device.Screens.SocialButton);
        // Esc has to come after the page has opened, or it would test a cancel at an earlier
        // stage.
        device.Until(() => device.Platform.OpenedUrls.Count == 1, "the browser page");
        Assert.True(device.Screens.SplashCancel.GameObject.ActiveSelf);
        device.Key(Key.Escape);
        Assert.True(device.Screens.Login.ActiveSelf);
        Assert.Equal(LoginScreens.SocialNotCompletedText, device.Screens.LoginHint.Value);
        // Keeps the game running a while, so that a late sign-in result would have time to open
        // the menu wrongly before the checks.
        device.RunFor(1.5);
        Assert.False(device.InMenu);
        Assert.Null(device.Backend.SignedInPlayerId);
    }
}
