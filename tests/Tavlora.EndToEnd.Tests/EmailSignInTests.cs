/*
 * Drives the login, registration and reset screens through a GameDevice and checks the outcome on
 * three sides: what the screen shows, what the Installation keeps in settings and credentials, and
 * what the server has stored. Server answers arrive while the device runs, so results are awaited
 * with Until and their absence is checked after a short RunFor. Starting the same Installation
 * again plays the next launch on one machine, while a new Installation knows no earlier account.
 * Tests that need an existing account first create it on a separate device and dispose that before
 * the part under test.
 */
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;

namespace Tavlora.EndToEnd.Tests;

/// <summary>Registration, the two-stage e-mail sign-in and password recovery, against the real server.</summary>
[Collection(ServerCollection.Name)]
public sealed class EmailSignInTests(RealServer server)
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, so an instance field
    /// would start again at zero. The number keeps addresses apart within a run and the GUID part
    /// between runs: the first address is "p1x", six hex digits and the domain.
    /// </summary>
    private static int counter;

    /// <summary>An address no other test uses, all lower case.</summary>
    private static string NewAddress() => "p" + Interlocked.Increment(ref counter) + "x" + Guid.NewGuid().ToString("N")[..6] + "@tavlora.test";

    /// <summary>
    /// Expects a device that was just started and has no stored sign-in, so that the login screen
    /// with its link is up. The check follows the click without Until: changing the screen must not
    /// depend on the server.
    /// </summary>
    private static void OpenRegistration(GameDevice device)
    {
        device.Frame();
        device.Click(device.Screens.RegisterLink);
        Assert.True(device.Screens.Registration.ActiveSelf);
    }

    /// <summary>
    /// Only types and never submits, so callers can look at the form or send it themselves. The
    /// phone is left empty unless given, and the valid rows of the form test thereby also show that
    /// it is optional.
    /// </summary>
    private static void FillRegistration(GameDevice device, string email, string password, string repeated, string nickname, string phone = "")
    {
        var s = device.Screens;
        device.Type(s.RegisterEmail, email);
        device.Type(s.RegisterPassword, password);
        device.Type(s.RegisterRepeat, repeated);
        device.Type(s.RegisterNickname, nickname);
        device.Type(s.RegisterPhone, phone);
    }

    /// <summary>Registers a new account from the registration screen and waits for the menu.</summary>
    private static string Register(GameDevice device, string email, string password, string nickname)
    {
        OpenRegistration(device);
        FillRegistration(device, email, password, password, nickname, "+1 555 0100");
        device.Click(device.Screens.RegisterButton);
        device.Until(() => device.InMenu, "the menu after registering " + email);
        // Read only once the menu is up: the sign-in that sets the id has to be over, and the
        // null-forgiving mark relies on that.
        return device.Online.backendPlayerId!;
    }

    /// <summary>
    /// Runs each row twice, once against the rule itself and once through the real form. The rows
    /// mark the limits: "secret" with six characters passes and "short" with five does not,
    /// "secret" and "Secret" do not count as a repetition, and "a@b" fails for want of a dot in the
    /// domain.
    /// </summary>
    [Theory]
    // e-mail, password, repeated, nickname, valid
    [InlineData("a@b.co", "secret", "secret", "A", true)]
    [InlineData("  Ann.Lee@Example.COM ", "secret", "secret", "Ann", true)]
    [InlineData("a@b.co", "short", "short", "A", false)]
    [InlineData("a@b.co", "secret", "secret", "", false)]
    [InlineData("a@b.co", "secret", "Secret", "A", false)]
    [InlineData("a@b.co", "secret1", "secret2", "A", false)]
    [InlineData("a@b", "secret", "secret", "A", false)]
    [InlineData("a.@b.co", "secret", "secret", "A", false)]
    [InlineData("", "secret", "secret", "A", false)]
    public void The_registration_form_is_sent_only_when_valid(string email, string password, string repeated, string nickname, bool valid)
    {
        // Each row registers a fresh address of the same shape, so the rows never collide.
        var unique = email.Length == 0 ? "" : email.Replace("@", "." + Guid.NewGuid().ToString("N")[..8] + "@", StringComparison.Ordinal);
        var normalized = OnlineManager.NormalizeEmail(unique);
        // Checked before the screen is touched, so a failure here points at the rule and a later
        // one at the form.
        Assert.Equal(valid, OnlineManager.IsValidRegistration(unique, password, repeated, nickname));

        var install = new Installation(server.BaseAddress);
        using var device = install.Start();
        OpenRegistration(device);
        FillRegistration(device, unique, password, repeated, nickname);
        device.Click(device.Screens.RegisterButton);
        if (!valid)
        {
            // An invalid form gives no answer to wait for. Running on for a moment gives a request
            // sent by mistake the time to leave traces that the checks below would find.
            device.RunFor(0.3);
            // Each wrong field says what is wrong with it, beside it, instead of one line for the form.
            var s = device.Screens;
            // One text per field, empty where nothing is wrong. Comparing all four together proves
            // both that the wrong fields are marked and that the right ones stay blank.
            var (e, p, r, n) = LoginScreens.RegistrationProblems(unique, password, repeated, nickname);
            Assert.Equal((e, p, r, n), (s.FieldErrorOf(s.RegisterEmail), s.FieldErrorOf(s.RegisterPassword), s.FieldErrorOf(s.RegisterRepeat), s.FieldErrorOf(s.RegisterNickname)));
            // Without this, four empty texts on both sides would pass the comparison above
            // although the player was told nothing.
            Assert.NotEqual(("", "", "", ""), (e, p, r, n));
            Assert.False(s.RegisterError.GameObject.ActiveSelf);
            Assert.Null(device.Backend.SignedInPlayerId);
            Assert.False(install.Settings.HasKey(OnlineManager.PlayerIdSetting));
            // The row with the empty address has nothing to look up. For the others both records
            // must be missing, the backend's player and the admin panel's user, because
            // registration creates them separately.
            if (normalized.Length > 0)
            {
                Assert.Null(server.PlayerByEmail(normalized));
                Assert.Null(server.AdminUserByEmail(normalized));
            }
            return;
        }
        device.Until(() => device.InMenu, "the menu after registering");
        var id = device.Online.backendPlayerId!;
        Assert.Equal(id, server.PlayerByEmail(normalized)!.Id);
        // The display name is set beside the sign-in, not waited for.
        device.Until(() => server.Player(id)!.DisplayName == id, "the display name");
        // The nickname lives in the session and the settings, while the backend's display name,
        // checked just above, is the player id.
        Assert.Equal(nickname, device.Session.nameMy);
        Assert.Equal(normalized, install.Settings.GetString(OnlineManager.EmailSetting));
        Assert.Equal(OnlineManager.EmailType, install.Settings.GetString(OnlineManager.LoggedTypeSetting));
        // No password is kept anywhere on the device: the credential store holds the backend's device token.
        Assert.Null(install.Credentials.Get(OnlineManager.PasswordCredential));
        Assert.NotEqual(password, install.Credentials.Get(OnlineManager.DeviceTokenCredential));
        // The inequality above would also hold for a missing token, so this is the line that
        // proves one was stored. A null becomes an empty text, which fails the minimum of 20
        // characters.
        Assert.Matches("^[A-Za-z0-9_-]{20,}$", install.Credentials.Get(OnlineManager.DeviceTokenCredential) ?? "");
        Assert.False(install.Settings.HasKey("password"));
        // Searches for the password as a plain substring. The valid rows use "secret", so a log
        // line with that word in it fails the test whatever it is about.
        Assert.DoesNotContain(device.Log, l => l.Contains(password, StringComparison.Ordinal));
        // The admin-panel registration ran beside it: its balance is read two seconds later.
        device.Until(() => install.Settings.GetInt(OnlineManager.PlayerIdSetting) != 0, "the admin-panel id");
        Assert.Equal(nickname, install.Settings.GetString(OnlineManager.UsernameSetting));
        // An e-mail account starts with the same coins as a guest, despite the constant's name.
        device.WaitForBalance(StaticStrings.initCoinsCountGuest);
    }

    /// <summary>
    /// The address is refused twice, independently: the admin panel's answer is shown on the
    /// screen, the backend's goes only to the log. The test waits for each by itself and searches
    /// the whole log, so their order does not matter. The two passwords differ to show that the
    /// address alone decides.
    /// </summary>
    [Fact]
    public void A_second_registration_of_an_address_shows_email_already_in_use()
    {
        var email = NewAddress();
        using (var first = new Installation(server.BaseAddress).Start())
            Register(first, email, "secret9", "First");

        // A fresh installation, so the missing player id below shows that the refused registration
        // stored nothing.
        var install = new Installation(server.BaseAddress);
        using var second = install.Start();
        OpenRegistration(second);
        FillRegistration(second, email, "another9", "another9", "Second");
        second.Click(second.Screens.RegisterButton);
        second.Until(() => second.Screens.RegisterError.GameObject.ActiveSelf, "the registration error");
        Assert.Equal("Email already in use!", second.Screens.RegisterError.Value);
        Assert.False(install.Settings.HasKey(OnlineManager.PlayerIdSetting));
        // The backend refused it too: logged only, and the screen stays.
        second.Until(() => second.Log.Any(l => l.StartsWith("Error registering new account with email: ", StringComparison.Ordinal)), "the backend's refusal");
        Assert.True(second.Screens.Registration.ActiveSelf);
        Assert.False(second.InMenu);
    }

    /// <summary>
    /// Three starts of one installation: the first signs in with typed credentials, the second with
    /// what the first one stored, the third after that has been removed. The installation must
    /// therefore outlive each device.
    /// </summary>
    [Fact]
    public void A_registered_player_signs_in_with_e_mail_then_automatically_at_the_next_start_where_the_stored_account_wins()
    {
        var email = NewAddress();
        string id;
        using (var registering = new Installation(server.BaseAddress).Start())
            id = Register(registering, email, "secret9", "Mia");

        // A new installation signs in with the typed credentials, address typed with capitals.
        var install = new Installation(server.BaseAddress);
        using (var device = install.Start())
        {
            device.Frame();
            device.Type(device.Screens.LoginEmail, " " + email.ToUpperInvariant() + " ");
            device.Type(device.Screens.LoginPassword, "secret9");
            device.Key(Key.Enter);
            device.Until(() => device.InMenu, "the menu after the e-mail sign-in");
            // The id from the registration shows that the address typed with capitals and spaces
            // led to the same account, not to a new one.
            Assert.Equal(id, device.Online.backendPlayerId);
            Assert.Equal("Mia", device.Session.nameMy);
            Assert.True(device.Online.loginStatus);
            Assert.Equal(1, install.Settings.GetInt(OnlineManager.AlreadyLoggedInSetting));
            device.WaitForBalance(StaticStrings.initCoinsCountGuest);
        }

        // The next start signs in by itself, from the splash.
        using (var again = install.Start())
        {
            again.Frame();
            Assert.True(again.Screens.Splash.ActiveSelf);
            again.Until(() => again.InMenu, "the automatic e-mail sign-in");
            Assert.Equal(id, again.Online.backendPlayerId);
        }

        // What the device holds is the token: typing a wrong password is refused like anywhere else.
        install.Credentials.Delete(OnlineManager.DeviceTokenCredential);
        // The token and the sign-in type both go, so that the next start stops at the login screen
        // instead of signing in by itself.
        install.Settings.DeleteKey(OnlineManager.LoggedTypeSetting);
        using var typed = install.Start();
        typed.Frame();
        Assert.True(typed.Screens.Login.ActiveSelf);
        typed.Type(typed.Screens.LoginEmail, email);
        typed.Type(typed.Screens.LoginPassword, "wrong-password");
        typed.Click(typed.Screens.SignInButton);
        typed.Until(() => typed.Screens.LoginError.GameObject.ActiveSelf, "the refusal of the wrong password");
        Assert.False(typed.InMenu);
    }

    /// <summary>
    /// The first row is a known address with a wrong password, the second a form left wholly blank.
    /// Both must end at the same error line.
    /// </summary>
    [Theory]
    [InlineData("wrong-password")]
    [InlineData("")]
    public void A_refused_or_empty_credential_check_shows_the_error_line_and_never_reaches_the_backend(string password)
    {
        var email = NewAddress();
        using (var registering = new Installation(server.BaseAddress).Start())
            Register(registering, email, "secret9", "Noa");

        var install = new Installation(server.BaseAddress);
        using var device = install.Start();
        device.Frame();
        if (password.Length > 0)
            device.Type(device.Screens.LoginEmail, email);
        device.Type(device.Screens.LoginPassword, password);
        device.Click(device.Screens.SignInButton);
        device.Until(() => device.Screens.LoginError.GameObject.ActiveSelf, "the error line");
        // The error line comes from the first stage. Running on afterwards gives a second stage
        // started by mistake the time to show itself before its absence is checked.
        device.RunFor(0.5);
        Assert.False(device.Online.loginStatus);
        Assert.Null(device.Backend.SignedInPlayerId);
        Assert.False(device.InMenu);
        Assert.True(device.Screens.Login.ActiveSelf);
        Assert.False(install.Settings.HasKey(OnlineManager.EmailSetting));
        Assert.Null(install.Credentials.Get(OnlineManager.PasswordCredential));

        // Stage 2 on its own is refused while the check has not passed: the login screen stays.
        device.Do(device.Online.LoginWithEmailAccount);
        device.RunFor(0.3);
        Assert.True(device.Screens.Login.ActiveSelf);
        Assert.Null(device.Backend.SignedInPlayerId);
    }

    /// <summary>
    /// The server does answer here, but with HTML, so the check has neither passed nor been
    /// refused. The player gets the hint line on the login screen and not the lost-connection
    /// notice, and nothing typed is stored.
    /// </summary>
    [Fact]
    public void A_credential_check_answered_with_no_json_object_changes_nothing_but_says_the_servers_cannot_be_reached()
    {
        using var wrong = new SilentServer("<html>maintenance</html>");
        var install = new Installation(wrong.Address);
        using var device = install.Start();
        device.Frame();
        device.Type(device.Screens.LoginEmail, "ann@example.com");
        device.Type(device.Screens.LoginPassword, "secret9");
        device.Click(device.Screens.SignInButton);
        device.Until(() => device.Screens.LoginHint.GameObject.ActiveSelf, "the hint line");
        Assert.Equal(LoginScreens.UnreachableText, device.Screens.LoginHint.Value);
        // Compares whole log entries, so the text has to match exactly.
        Assert.Contains("No data converted", device.Log);
        Assert.False(device.Online.loginStatus);
        Assert.True(device.Screens.Login.ActiveSelf);
        Assert.False(device.ConnectionLostShown);
        Assert.False(install.Settings.HasKey(OnlineManager.EmailSetting));
        Assert.Null(install.Credentials.Get(OnlineManager.PasswordCredential));
    }

    [Fact]
    public void Password_recovery_answers_in_place_for_a_known_and_an_unknown_address()
    {
        var email = NewAddress();
        using (var registering = new Installation(server.BaseAddress).Start())
            Register(registering, email, "secret9", "Eli");

        using var device = new Installation(server.BaseAddress).Start();
        device.Frame();
        device.Click(device.Screens.ResetLink);
        Assert.True(device.Screens.Reset.ActiveSelf);
        // Both addresses go through the same open screen. The second is newly made and never
        // registered, so the server cannot know it.
        foreach (var (address, answer) in new[] { (email, "Email sent to your address. Check your inbox"), (NewAddress(), "Account with specified email doesn't exist") })
        {
            device.Type(device.Screens.ResetEmail, address);
            device.Key(Key.Enter);
            device.Until(() => device.Screens.ResetInformation.GameObject.ActiveSelf, "the reset answer");
            Assert.Equal(answer, device.Screens.ResetInformation.Value);
        }
        // Esc goes back to the login screen.
        device.Key(Key.Escape);
        Assert.True(device.Screens.Login.ActiveSelf);
    }
}
