using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// The e-mail player's device keeps no password: a device token the server issues signs it in at the
/// next start, and a password reset or a sign-out ends that token on the server.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class DeviceTokenTests(RealServer server)
{
    private static string NewAddress() => "dt" + Guid.NewGuid().ToString("N")[..10] + "@tavlora.test";

    /// <summary>An installation signed in once with e-mail and password typed on the login screen.</summary>
    private (Installation Install, string PlayerId) SignedInOnce(string email, string password)
    {
        using (var registering = new Installation(server.BaseAddress).Start())
        {
            registering.Frame();
            registering.Click(registering.Screens.RegisterLink);
            var s = registering.Screens;
            registering.Type(s.RegisterEmail, email);
            registering.Type(s.RegisterPassword, password);
            registering.Type(s.RegisterRepeat, password);
            registering.Type(s.RegisterNickname, "Tia");
            registering.Click(s.RegisterButton);
            registering.Until(() => registering.InMenu, "the menu after registering");
        }
        var install = new Installation(server.BaseAddress);
        using var device = install.Start();
        device.Frame();
        device.Type(device.Screens.LoginEmail, email);
        device.Type(device.Screens.LoginPassword, password);
        device.Key(Key.Enter);
        device.Until(() => device.InMenu, "the menu after the e-mail sign-in");
        Assert.Null(install.Credentials.Get(OnlineManager.PasswordCredential));
        Assert.NotNull(install.Credentials.Get(OnlineManager.DeviceTokenCredential));
        return (install, device.Online.backendPlayerId!);
    }

    [Fact]
    public void The_next_start_signs_in_with_the_token_and_after_a_reset_the_login_screen_takes_the_new_password()
    {
        var email = NewAddress();
        var (install, id) = SignedInOnce(email, "first-secret");
        using (var again = install.Start())
        {
            again.Frame();
            Assert.True(again.Screens.Splash.ActiveSelf);
            again.Until(() => again.InMenu, "the automatic sign-in with the device token");
            Assert.Equal(id, again.Online.backendPlayerId);
            // The balance comes through the backend session, as a guest's does.
            again.WaitForBalance(StaticStrings.initCoinsCountGuest);
        }

        server.ResetPassword(id, "second-secret");
        using var afterReset = install.Start();
        afterReset.Until(() => afterReset.Screens.Login.ActiveSelf, "the login screen once the token is refused");
        Assert.False(afterReset.InMenu);
        Assert.Null(install.Credentials.Get(OnlineManager.DeviceTokenCredential));
        Assert.Equal(email, afterReset.Screens.LoginEmail.Text);
        // The new password is what opens the account now; nothing stored stands in its way.
        afterReset.Type(afterReset.Screens.LoginPassword, "second-secret");
        afterReset.Key(Key.Enter);
        afterReset.Until(() => afterReset.InMenu, "the sign-in with the new password");
        Assert.Equal(id, afterReset.Online.backendPlayerId);
        Assert.NotNull(install.Credentials.Get(OnlineManager.DeviceTokenCredential));
    }

    [Fact]
    public void A_sign_out_ends_the_token_on_the_server_so_a_copy_of_it_signs_in_nowhere()
    {
        var (install, _) = SignedInOnce(NewAddress(), "some-secret");
        var token = install.Credentials.Get(OnlineManager.DeviceTokenCredential)!;
        using (var device = install.Start())
        {
            device.Until(() => device.InMenu, "the automatic sign-in");
            device.Do(() => AccountSignOut.SignOut(device.Runtime));
            device.Until(() => device.Log.Contains("Device token ended"), "the backend's answer to the sign-out");
        }
        Assert.Null(install.Credentials.Get(OnlineManager.DeviceTokenCredential));

        // Another installation holding a copy of the token is refused and asked for the password.
        var copy = new Installation(server.BaseAddress);
        copy.Settings.SetString(OnlineManager.LoggedTypeSetting, OnlineManager.EmailType);
        copy.Credentials.Set(OnlineManager.DeviceTokenCredential, token);
        using var thief = copy.Start();
        thief.Until(() => thief.Screens.Login.ActiveSelf, "the login screen for the ended token");
        thief.RunFor(0.3);
        Assert.False(thief.InMenu);
        Assert.Null(thief.Backend.SignedInPlayerId);
    }

    [Fact]
    public void A_credential_file_of_an_earlier_version_loses_its_password_and_gains_a_token()
    {
        var email = NewAddress();
        var (_, id) = SignedInOnce(email, "old-secret");
        // What an earlier version left: the address, the password in the credential store, no token.
        var old = new Installation(server.BaseAddress);
        old.Settings.SetString(OnlineManager.LoggedTypeSetting, OnlineManager.EmailType);
        old.Settings.SetString(OnlineManager.EmailSetting, email);
        old.Settings.SetInt(OnlineManager.AlreadyLoggedInSetting, 1);
        old.Credentials.Set(OnlineManager.PasswordCredential, "old-secret");
        using (var device = old.Start())
        {
            Assert.Null(old.Credentials.Get(OnlineManager.PasswordCredential));
            device.Until(() => device.InMenu, "the migration sign-in");
            Assert.Equal(id, device.Online.backendPlayerId);
        }
        Assert.Null(old.Credentials.Get(OnlineManager.PasswordCredential));
        Assert.NotNull(old.Credentials.Get(OnlineManager.DeviceTokenCredential));
        using var next = old.Start();
        next.Until(() => next.InMenu, "the next start, with the token");

        // A stored password that no longer opens the account is deleted all the same, and the login screen asks.
        var stale = new Installation(server.BaseAddress);
        stale.Settings.SetString(OnlineManager.LoggedTypeSetting, OnlineManager.EmailType);
        stale.Settings.SetString(OnlineManager.EmailSetting, email);
        stale.Credentials.Set(OnlineManager.PasswordCredential, "not-the-password");
        using var refused = stale.Start();
        refused.Until(() => refused.Screens.Login.ActiveSelf, "the login screen");
        Assert.Null(stale.Credentials.Get(OnlineManager.PasswordCredential));
        Assert.False(refused.InMenu);
    }
}
