/*
 * Each test plays several starts of the game on one device. The backend world, the admin world and
 * the two stores belong to the test object, while Start builds a new runtime and new services over
 * them, so what one start saves is what the next one finds. Account creates the users beforehand,
 * and a test then reads backendPlayerId, the shown card and the credential store to see how the
 * sign-in ended.
 */
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Storage;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Account;

/// <summary>
/// What the device keeps of an e-mail sign-in, with the in-memory backend and admin panel: a device
/// token and never a password, and the one migration of a password an earlier version stored.
/// </summary>
public sealed class StoredSignInTests
{
    private readonly InMemoryBackendWorld backendWorld = new();
    private readonly InMemoryAdminWorld adminWorld;
    /// <summary>
    /// Settings hold the sign-in type and the address; the credential store beside it holds the
    /// password or the device token. Both outlive a single Start, which is what makes a second
    /// Start a restart of the same device.
    /// </summary>
    private readonly MemorySettingsStore settings = new();
    private readonly MemoryCredentialStore credentials = new();

    /// <summary>
    /// The admin world needs the backend world, and a field initialiser cannot refer to another
    /// instance field, so it is made here.
    /// </summary>
    public StoredSignInTests()
    {
        adminWorld = new InMemoryAdminWorld(backendWorld);
    }

    /// <summary>
    /// One start of the game, with the services it was given.
    /// </summary>
    private sealed record Run(GameRuntime Runtime, InMemoryAdminPanel Admin, InMemoryGameBackend Backend)
    {
        public LoginScreens Screens => Runtime.FindObjectOfType<LoginScreens>(true)!;

        /// <summary>
        /// The session belongs to the runtime's context, so it is read through that context and two
        /// starts do not see each other's manager.
        /// </summary>
        public OnlineManager Online => Runtime.Context.Get(() => new Tavlora.Game.Core.GameManager()).onlineManager!;

        /// <summary>
        /// The default of 10 frames at 0.05 is half a second of game time, and 20 frames are one
        /// second. Answers from the services need frames to arrive, so check results after calling
        /// this.
        /// </summary>
        public void Frames(int n = 10)
        {
            for (var i = 0; i < n; i++)
                Runtime.Step(0.05f);
        }
    }

    /// <summary>
    /// The optional adminFault is given an operation's name and returns the error it should fail
    /// with, or null to let it through.
    /// </summary>
    private Run Start(Func<string, AdminPanelError?>? adminFault = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Settings = settings, Credentials = credentials, RecordLog = true });
        InMemoryGameBackend backend = null!;
        InMemoryAdminPanel admin = null!;
        // The services are set inside this runtime's context and before the scene loads, because
        // the scene may use them to sign in as soon as it runs.
        runtime.Context.Run(() =>
        {
            backend = new InMemoryGameBackend(backendWorld, runtime.MainThread);
            admin = new InMemoryAdminPanel(adminWorld, runtime.MainThread, backend) { Fault = adminFault };
            GameServices.Current.Backend = backend;
            GameServices.Current.AdminPanel = admin;
        });
        LoginSplashScene.Register(runtime);
        // An empty menu scene gives a successful sign-in somewhere to go.
        runtime.RegisterScene(OnlineManager.MenuSceneName, _ => { });
        runtime.LoadScene(LoginSplashScene.Name);
        var run = new Run(runtime, admin, backend);
        run.Frames(2);
        return run;
    }

    /// <summary>An account at the backend and the admin panel, as the registration makes them.</summary>
    private void Account(string email, string password)
    {
        // A queue of its own lets the accounts be made without a runtime. Drain delivers the
        // waiting answers before the method returns, and the error callbacks throw, so a failed
        // setup stops the test here.
        var queue = new Engine.Core.MainThreadQueue();
        var backend = new InMemoryGameBackend(backendWorld, queue);
        var admin = new InMemoryAdminPanel(adminWorld, queue, backend);
        backend.RegisterUser("tavlora", email, password, false, _ => { }, e => throw new InvalidOperationException(e.ToString()));
        admin.PostUser("Someone", email, password, 10, "", _ => { }, e => throw new InvalidOperationException(e.ToString()));
        queue.Drain();
    }

    [Fact]
    public void A_stored_password_is_dropped_even_when_its_last_sign_in_cannot_be_made_and_the_next_start_asks()
    {
        Account("old@tavlora.test", "old-secret");
        Account("new@tavlora.test", "new-secret");
        // These three entries are what a device with a stored password looks like: the type, the
        // address and the password itself.
        settings.SetString(OnlineManager.LoggedTypeSetting, OnlineManager.EmailType);
        settings.SetString(OnlineManager.EmailSetting, "old@tavlora.test");
        credentials.Set(OnlineManager.PasswordCredential, "old-secret");
        // Just the status check fails; other admin operations go through.
        var cut = Start(op => op == "CheckUserStatus" ? new AdminPanelError(0, "unreachable") : null);
        cut.Frames();
        // The password must go although the sign-in failed, and the missing player id below shows
        // that it did fail.
        Assert.Null(credentials.Get(OnlineManager.PasswordCredential));
        Assert.Null(cut.Online.backendPlayerId);

        // The next start has nothing stored to sign in with: the login screen, and what is typed counts.
        var next = Start();
        next.Frames();
        Assert.True(next.Screens.Login.ActiveSelf);
        next.Runtime.Context.Run(() =>
        {
            // A different account from the stored one is typed, so the e-mail checked below shows
            // which of the two was used.
            next.Screens.LoginEmail.Text = "new@tavlora.test";
            next.Screens.LoginPassword.Text = "new-secret";
            next.Screens.SignInButton.Click();
        });
        next.Frames(20);
        Assert.Equal("new@tavlora.test", backendWorld.PeekEmail(next.Online.backendPlayerId!));
        Assert.Null(credentials.Get(OnlineManager.PasswordCredential));
        Assert.True(backendWorld.IsDeviceTokenLive(credentials.Get(OnlineManager.DeviceTokenCredential)!));
        // Both passwords contain "secret", so one search over the logs of both starts covers them.
        Assert.DoesNotContain(next.Runtime.LogLines!.Concat(cut.Runtime.LogLines!), l => l.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_token_ended_elsewhere_sends_the_next_start_to_the_login_screen_with_the_address_filled_in()
    {
        Account("ann@tavlora.test", "ann-secret");
        var first = Start();
        first.Runtime.Context.Run(() =>
        {
            first.Screens.LoginEmail.Text = "ann@tavlora.test";
            first.Screens.LoginPassword.Text = "ann-secret";
            first.Screens.SignInButton.Click();
        });
        first.Frames(20);
        var id = first.Online.backendPlayerId!;
        Assert.NotNull(id);

        // Nothing is typed this time, so the same player id can only come from what the first
        // start stored.
        var again = Start();
        again.Frames(20);
        Assert.Equal(id, again.Online.backendPlayerId);

        // The tokens end at the backend alone; the device still holds its copy and learns of it
        // when the next start tries to use it.
        backendWorld.EndDeviceTokens(id);
        var refused = Start();
        refused.Frames(20);
        Assert.Null(refused.Online.backendPlayerId);
        Assert.True(refused.Screens.Login.ActiveSelf);
        // The address survives the refusal to spare typing it again, while the dead token is
        // removed so that it is not tried at every start.
        Assert.Equal("ann@tavlora.test", refused.Screens.LoginEmail.Text);
        Assert.Null(credentials.Get(OnlineManager.DeviceTokenCredential));
    }
}
