/*
 * Drives guest accounts through simulated devices against a running server, then compares what the
 * device holds with what the server holds. An Installation keeps the settings and credentials, so
 * starting it a second time plays the next launch of the game on the same machine. Actions run
 * through Do, Click or Key, and a Frame or an Until follows before a result that needs the game to
 * step. The server is shared through the collection, so the two outage tests bring their own: one
 * stops a RealServer midway, the other uses a SilentServer from the start.
 */
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Services.Backend;

namespace Tavlora.EndToEnd.Tests;

/// <summary>Guest sign-in, the stored identity, the balance at the admin panel and the sign-out, against the real server.</summary>
[Collection(ServerCollection.Name)]
public sealed class GuestSignInTests(RealServer server)
{
    /// <summary>
    /// Checks the end state of a first sign-in on every side it touches: session, settings, room
    /// lobby, backend record, admin panel, credentials and log.
    /// </summary>
    [Fact]
    public void A_first_start_shows_the_login_screen_and_one_click_signs_a_new_guest_in_to_the_menu()
    {
        var install = new Installation(server.BaseAddress);
        using var device = install.Start();
        device.Frame();
        Assert.True(device.Screens.Login.ActiveSelf);
        Assert.False(device.Screens.Splash.ActiveSelf);

        device.PlayAsGuest();

        var session = device.Session;
        // Six digits from 0 to 8: Guest012345 passes, Guest000009 does not.
        Assert.Matches(new Regex("^Guest[0-8]{6}$"), session.nameMy);
        Assert.NotNull(session.avatarMy);
        Assert.Equal(StaticStrings.initCoinsCountGuest, device.Online.playerCoins);
        // Exactly one load, so a sign-in that opened the menu twice would fail here.
        Assert.Equal(1, device.MenuLoads);
        Assert.Equal(OnlineManager.GuestType, install.Settings.GetString(OnlineManager.LoggedTypeSetting));
        Assert.True(device.Room.InLobby);

        // The backend knows the guest by its id as display name (set alongside the sign-in, so it may land
        // a moment after the menu opens); the record is complete.
        var id = device.Online.backendPlayerId!;
        device.Until(() => server.Player(id)?.DisplayName == id, "the guest's display name at the backend");
        var record = server.Record(id);
        Assert.Equal(session.nameMy, record[MyPlayerData.PlayerName]);
        Assert.Equal(OnlineManager.GuestType, record[MyPlayerData.LoggedTypeKey]);
        Assert.Equal("0", record[MyPlayerData.AvatarIndexKey]);
        Assert.Equal("1", record[MyPlayerData.TitleFirstLoginKey]);
        // The match statistics are the server's to write, at the first settled match.
        Assert.Equal(8, record.Count);

        // Its balance lives at the admin panel, in a user linked to the backend player.
        var adminId = install.Settings.GetInt(OnlineManager.PlayerIdSetting);
        // Follows the link from the device's side: the user number it stored leads to an admin
        // user, which must name the same backend player.
        Assert.Equal(id, server.AdminUser(adminId)!.BackendPlayerId);

        // Secrets stay out of the plain settings and the log.
        Assert.Null(install.Credentials.Get(OnlineManager.PasswordCredential));
        // Checked before the log, because the next line searches for this value and Contains
        // throws on null; a missing token thus fails here with a plain assertion.
        Assert.NotNull(install.Credentials.Get(HttpAdminPanel.AdminTokenCredential));
        Assert.DoesNotContain(device.Log, l => l.Contains(install.Credentials.Get(HttpAdminPanel.AdminTokenCredential)!, StringComparison.Ordinal));
        Assert.DoesNotContain(device.Log, l => l.Contains(device.Online.authToken, StringComparison.Ordinal));
    }

    /// <summary>
    /// Two launches share one Installation; the first device is disposed before the second starts,
    /// so only stored data can carry the account over.
    /// </summary>
    [Fact]
    public void A_returning_guest_starts_on_the_splash_is_signed_in_again_to_the_same_account_and_keeps_its_coins()
    {
        var install = new Installation(server.BaseAddress);
        string id;
        using (var first = install.Start())
        {
            first.PlayAsGuest();
            id = first.Online.backendPlayerId!;
            first.Do(() => first.Online.ChangeCoinsWithAdminPanel(-250));
            // The block must not end before the post is confirmed, or the device would be disposed
            // with the change possibly still under way and the balance below would be uncertain.
            first.Until(() => first.Online.CoinsUpdatedSuccessfully, "the coin post");
        }

        using var second = install.Start();
        second.Frame();
        Assert.True(second.Screens.Splash.ActiveSelf);
        Assert.False(second.Screens.Login.ActiveSelf);
        second.Until(() => second.InMenu, "the automatic guest sign-in");
        Assert.Equal(id, second.Online.backendPlayerId);
        // The balance is waited for rather than read at once; the starting coins less 250 shows
        // that the change was kept by the server and not only in the first device's memory.
        second.WaitForBalance(StaticStrings.initCoinsCountGuest - 250);
    }

    /// <summary>
    /// Walks the sign-out twice, once cancelled and once confirmed, then signs in again on the same
    /// installation without a restart.
    /// </summary>
    [Fact]
    public void After_a_sign_out_the_login_screen_shows_and_the_next_guest_is_a_new_account()
    {
        var install = new Installation(server.BaseAddress);
        using var device = install.Start();
        device.PlayAsGuest();
        var first = device.Online.backendPlayerId;

        // A guest is warned first; cancelling keeps everything.
        Assert.True(AccountSignOut.NeedsGuestWarning(device.Runtime));
        // False means that nothing was signed out yet: the request has only raised the warning,
        // which is looked up after the next frame.
        device.Do(() => Assert.False(AccountSignOut.RequestSignOut(device.Runtime)));
        device.Frame();
        Assert.NotNull(device.Runtime.Find(AccountSignOut.ConfirmName));
        device.Key(Key.Escape);
        Assert.Null(device.Runtime.Find(AccountSignOut.ConfirmName));
        Assert.True(device.InMenu);

        device.Do(() => AccountSignOut.RequestSignOut(device.Runtime));
        device.Frame();
        // The button is found by its path in the dialog, so renaming Card or SignOut there breaks
        // this step.
        var confirm = device.Runtime.Find(AccountSignOut.ConfirmName)!.FindChild("Card/SignOut")!.GetComponent<Button>()!;
        device.Click(confirm);
        device.Frame();
        Assert.Equal(LoginSplashScene.Name, device.Runtime.ActiveScene);
        Assert.False(install.Settings.HasKey(OnlineManager.LoggedTypeSetting));
        // The identifier is what ties an installation to its guest account. Were it left behind,
        // the next sign-in would reach the old account and the NotEqual below would fail.
        Assert.False(install.Settings.HasKey(OnlineManager.UniqueIdentifierSetting));
        Assert.Null(install.Credentials.Get(HttpAdminPanel.AdminTokenCredential));
        Assert.True(device.Screens.Login.ActiveSelf);

        // At once, while the old room connection may still be closing: it is waited for, not mistaken for a loss.
        device.PlayAsGuest();
        Assert.NotEqual(first, device.Online.backendPlayerId);
        // The room connection must carry the new player's id, which shows that the first guest's
        // connection was not reused.
        Assert.Equal(device.Online.backendPlayerId, device.Room.UserId);
        Assert.True(device.Room.InLobby);
        // One load for each guest; cancelling the warning did not reload the menu.
        Assert.Equal(2, device.MenuLoads);
        Assert.False(device.ConnectionLostShown);
    }

    [Fact]
    public async Task An_account_made_by_another_game_gets_the_initial_record_and_a_guest_name_at_its_first_sign_in_here()
    {
        var install = new Installation(server.BaseAddress);
        var customId = Guid.NewGuid().ToString("D");
        // Planted before the start, so the device signs in with this identifier instead of making
        // its own, and so reaches the account created over plain HTTP below.
        install.Settings.SetString(OnlineManager.UniqueIdentifierSetting, customId);
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            var made = await http.PostAsJsonAsync(BackendRoutes.LoginWithCustomId, new LoginWithCustomIdRequest("tavlora", customId, true));
            made.EnsureSuccessStatusCode();
        }

        using var device = install.Start();
        device.PlayAsGuest();
        var id = device.Online.backendPlayerId!;
        // The log line shows that the first-login branch ran for an account that already existed;
        // the record checks after it show what the branch wrote.
        Assert.Contains("First login for this title. Set initial data", device.Log);
        Assert.Matches(new Regex("^Guest[0-8]{6}$"), device.Session.nameMy);
        var record = server.Record(id);
        Assert.Equal("1", record[MyPlayerData.TitleFirstLoginKey]);
        Assert.Equal(device.Session.nameMy, record[MyPlayerData.PlayerName]);
    }

    /// <summary>
    /// Only the room connection is cut while the server stays up, so the automatic sign-in can
    /// succeed and must end in the same account.
    /// </summary>
    [Fact]
    public void A_room_service_disconnection_returns_to_login_splash_and_signs_the_player_in_again()
    {
        var install = new Installation(server.BaseAddress);
        using var device = install.Start();
        device.PlayAsGuest();
        var id = device.Online.backendPlayerId;
        // Kept because device.Online is a different object after the way back; this reference lets
        // the test see that the old one was destroyed.
        var before = device.Online;

        device.Do(device.Room.Disconnect);
        device.Until(() => device.Runtime.ActiveScene == LoginSplashScene.Name, "the way back to LoginSplash");
        Assert.True(before.IsDestroyed);
        device.Frame();
        Assert.True(device.Screens.Splash.ActiveSelf);
        Assert.True(device.Screens.SplashNotice.GameObject.ActiveSelf);

        device.Until(() => device.InMenu, "the sign-in after the disconnection");
        Assert.Equal(id, device.Online.backendPlayerId);
        Assert.Equal(2, device.MenuLoads);
    }

    [Fact]
    public async Task A_server_that_goes_away_under_a_signed_in_player_brings_the_splash_and_then_the_connection_lost_dialog()
    {
        // A server of its own, since this test shuts it down and the shared one must stay up for
        // the others.
        var own = new RealServer();
        await own.InitializeAsync();
        using var device = new Installation(own.BaseAddress).Start(TimeSpan.FromSeconds(3));
        try
        {
            device.PlayAsGuest();
        }
        finally
        {
            // Both the clean-up and the event under test: after a good sign-in the player loses
            // the server here, and after a failed one the server is still released.
            await own.DisposeAsync();
        }
        // The loss comes in two stages: first the return to the splash with its notice, then, once
        // signing in again has failed too, the dialog.
        device.Until(() => device.Runtime.ActiveScene == LoginSplashScene.Name, "the way back to LoginSplash");
        device.Frame();
        Assert.True(device.Screens.SplashNotice.GameObject.ActiveSelf);
        device.Until(() => device.ConnectionLostShown, "the connection-lost dialog", seconds: 15);
        Assert.False(device.InMenu);
    }

    [Fact]
    public void A_server_that_does_not_answer_ends_in_the_connection_lost_dialog_without_hanging()
    {
        using var silent = new SilentServer();
        var install = new Installation(silent.Address);
        using var device = install.Start(TimeSpan.FromSeconds(2));
        device.Frame();
        // Clicked directly instead of through PlayAsGuest, because this sign-in is not meant to
        // reach the menu.
        device.Click(device.Screens.GuestButton);
        Assert.True(device.Screens.Splash.ActiveSelf);
        device.Until(() => device.ConnectionLostShown, "the connection-lost dialog", seconds: 10);
        Assert.False(device.InMenu);
        // Only the fixed start of the line is compared; the error text after it may vary.
        Assert.Contains(device.Log, l => l.StartsWith("Error logging in player with custom ID: ", StringComparison.Ordinal));

        // Its only button closes the game.
        var close = device.Session.connectionLost!.FindChild("Dialog/Card/Button")!.GetComponent<Button>()!;
        device.Click(close);
        Assert.True(device.Platform.QuitRequested);
    }
}
