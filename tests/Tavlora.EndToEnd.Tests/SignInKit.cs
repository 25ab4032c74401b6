/*
 * Gives the end-to-end tests a real server run inside the test process, simulated game runs, a
 * scripted person at the social sign-in page, and a socket that hangs or gives one fixed answer.
 * An Installation holds the settings and credentials, and each Start builds a GameDevice on them,
 * so a later run finds what an earlier one stored. A device's network clients get the queue of its
 * runtime's main thread, so tests act inside the device's context and then run frames until the
 * awaited state appears. RealServer must be initialised before its address or store is used, and
 * its helpers read and write the store directly instead of over HTTP.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Storage;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Server;
using Tavlora.Server.Storage;
using Tavlora.Services.Backend;
using Tavlora.Services.Realtime;

namespace Tavlora.EndToEnd.Tests;

/// <summary>The whole server (backend, admin panel, room service) on a free loopback port with a throwaway data folder.</summary>
public sealed class RealServer : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tavlora-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has finished; members that use it with "!" throw before then.
    /// </summary>
    private RunningServer? server;

    public Uri BaseAddress => server!.BaseAddress;

    /// <summary>
    /// Resolved from the running server's own services, so a test works on the same store as the
    /// server.
    /// </summary>
    public IBackendStore Store => server!.Services.GetRequiredService<IBackendStore>();

    /// <summary>The folder where the server writes e-mails it has no SMTP server for.</summary>
    public string Outbox => Path.Combine(dataDir, "outbox");

    /// <summary>Sets a player's password as the recovery link's page does, with a link made for the purpose.</summary>
    public void ResetPassword(string playerId, string newPassword)
    {
        // The store gets only the hash of the token, with an expiry one hour ahead in Unix
        // milliseconds; the plain token then goes to ResetPasswordAsync, as it would from the
        // link.
        var link = Tavlora.Server.Backend.Secrets.NewToken();
        Store.ReplaceTokenAsync(Tavlora.Server.Backend.Secrets.HashToken(link), "reset", playerId, DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds(), CancellationToken.None).GetAwaiter().GetResult();
        Assert.True(server!.Services.GetRequiredService<Tavlora.Server.Backend.BackendService>().ResetPasswordAsync(link, newPassword, CancellationToken.None).GetAwaiter().GetResult());
    }

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and must be read from BaseAddress.
        server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            LogLevel = "Warning",
            PasswordHashIterations = 1000,
            // Every test account comes from loopback.
            RegistrationsPerAddress = 1_000_000,
            LobbyPushInterval = TimeSpan.FromMilliseconds(50),
            // Some of these tests make relayed rooms and post a relayed match's coins, which a server-run-only server refuses.
            MatchesOnly = false,
        }, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        // Stays null when the start failed. The server is stopped before its folder is deleted,
        // because files it still holds open could block the deletion.
        if (server is not null)
            await server.DisposeAsync();
        // A folder that can't be removed, or was never created, raises an IOException, which must
        // not fail tests that have already passed.
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Blocks on the asynchronous store call so that synchronous tests can use it in a condition or
    /// an assertion; the lookups below do the same.
    /// </summary>
    public PlayerRow? Player(string id) => Store.GetPlayerAsync(id, CancellationToken.None).GetAwaiter().GetResult();

    public PlayerRow? PlayerByEmail(string email) => Store.FindPlayerByEmailAsync(email, CancellationToken.None).GetAwaiter().GetResult();

    public AdminUserRow? AdminUser(long id) => Store.GetAdminUserAsync(id, CancellationToken.None).GetAwaiter().GetResult();

    public AdminUserRow? AdminUserByEmail(string email) => Store.FindAdminUserByEmailAsync(email, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>
    /// Takes the numeric admin user id, not the player's string id, and fails the test if the store
    /// does not accept the change.
    /// </summary>
    public void SetCoins(long adminUserId, long coins) =>
        Assert.True(Store.SetBalanceAsync(adminUserId, coins, "test", "test", 0, CancellationToken.None).GetAwaiter().GetResult());

    /// <summary>
    /// A snapshot of the player's stored keys and values at the time of the call; later writes need
    /// a new call.
    /// </summary>
    public Dictionary<string, string> Record(string playerId) =>
        Store.GetUserDataAsync(playerId, CancellationToken.None).GetAwaiter().GetResult().ToDictionary(r => r.Key, r => r.Value, StringComparer.Ordinal);
}

/// <summary>
/// xUnit builds one RealServer for all test classes in this collection and runs those classes one
/// after another. Data left by one test is still there for the next, so tests should create their
/// own players.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<RealServer>
{
    public const string Name = "real server";
}

/// <summary>
/// One installation of the game: settings and credentials that outlive a run (as files would), and the
/// runs started on them. Each run is a headless runtime with the real network clients.
/// </summary>
public sealed class Installation(Uri server)
{
    /// <summary>
    /// Every run gets this same instance, and the credentials below likewise, which is what makes a
    /// second Start behave like a restart on the same device.
    /// </summary>
    public MemorySettingsStore Settings { get; } = new();
    public MemoryCredentialStore Credentials { get; } = new();
    public Uri Server { get; } = server;

    /// <summary>Who signs in at the social provider's page when the game opens it.</summary>
    public SocialPerson? Person { get; set; }

    /// <summary>
    /// The caller owns the new device and must dispose it. A null timeout becomes 20 seconds.
    /// </summary>
    public GameDevice Start(TimeSpan? httpTimeout = null) => new(this, httpTimeout);
}

/// <summary>A person at the local identity provider, with the browser that remembers them.</summary>
public sealed class SocialPerson(Uri server, string name)
{
    /// <summary>
    /// Cookies are carried by hand in Send, so each person has a separate browser memory. Redirects
    /// are not followed, so Send sees the Set-Cookie headers of the direct answer.
    /// </summary>
    private readonly HttpClient http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = server };
    private readonly Dictionary<string, string> cookies = new(StringComparer.Ordinal);
    /// <summary>
    /// Held for the whole exchange of page and form, so that two sign-ins of one person can't mix
    /// their cookies or form values.
    /// </summary>
    private readonly object gate = new();

    public string Name { get; } = name;

    public int PagesOpened { get; private set; }

    /// <summary>Opens the sign-in page and signs in there: as a new person the first time, "continue" afterwards.</summary>
    public void SignInAt(string url)
    {
        lock (gate)
        {
            PagesOpened++;
            var page = Send(new HttpRequestMessage(HttpMethod.Get, url));
            // Both hidden values must go back with the form. They are HTML-encoded in the
            // attribute, hence the decoding before they are posted.
            var request = WebUtility.HtmlDecode(Regex.Match(page, "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value);
            var csrf = WebUtility.HtmlDecode(Regex.Match(page, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value);
            var fields = new Dictionary<string, string> { ["request"] = request, ["csrf"] = csrf };
            // The page decides the mode, not PagesOpened: if it offers "continue" that is sent,
            // otherwise the form describes a new person.
            if (page.Contains("value=\"continue\"", StringComparison.Ordinal))
            {
                fields["mode"] = "continue";
            }
            else
            {
                fields["mode"] = "new";
                fields["name"] = Name;
                fields["picture"] = "3";
                fields["friends"] = "";
            }
            Send(new HttpRequestMessage(HttpMethod.Post, IdentityRoutes.Page) { Content = new FormUrlEncodedContent(fields) });
        }
    }

    private string Send(HttpRequestMessage request)
    {
        using (request)
        {
            if (cookies.Count > 0)
                request.Headers.Add("Cookie", string.Join("; ", cookies.Select(c => c.Key + "=" + c.Value)));
            using var response = http.Send(request);
            if (response.Headers.TryGetValues("Set-Cookie", out var set))
            {
                foreach (var line in set)
                {
                    // Keeps only the name and value: "sid=ab=c; Path=/" gives "sid" and "ab=c",
                    // since the split at "=" stops after two parts. A later cookie of the same
                    // name replaces the earlier one.
                    var pair = line.Split(';')[0].Split('=', 2);
                    cookies[pair[0]] = pair[1];
                }
            }
            return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
    }
}

/// <summary>One run of the game on an installation: "LoginSplash" first, and a marker scene standing for the menu.</summary>
public sealed class GameDevice : IDisposable
{
    private readonly HttpClient http;

    public GameDevice(Installation installation, TimeSpan? httpTimeout)
    {
        Installation = installation;
        // Platform is already set here, because property initialisers run before the constructor
        // body.
        Runtime = new GameRuntime(new RuntimeOptions
        {
            DeviceName = "e2e",
            Settings = installation.Settings,
            Credentials = installation.Credentials,
            Platform = Platform,
            RecordLog = true,
        });
        // Shared by the backend, the admin panel and the social sign-in, so the timeout applies to
        // all three and Dispose closes it last.
        http = new HttpClient { Timeout = httpTimeout ?? TimeSpan.FromSeconds(20) };
        var queue = Runtime.MainThread;
        Backend = new HttpGameBackend(http, installation.Server, queue);
        // The ticket is passed as a function because nobody is signed in yet; calling it reads the
        // backend's ticket of that moment.
        Admin = new HttpAdminPanel(http, installation.Server, queue, () => Backend.SessionTicket, installation.Credentials);
        Room = new RoomClient(queue);
        // Runs in this device's context so that GameServices.Current is the device's own; one test
        // may hold dozens of devices in a single process.
        Runtime.Context.Run(() =>
        {
            var services = GameServices.Current;
            services.ServerAddress = installation.Server.AbsoluteUri;
            services.Backend = Backend;
            services.AdminPanel = Admin;
            services.Room = Room;
            // The person is looked up when the page opens, so a test can set it after Start. With
            // no person the URL is only opened and nobody signs in.
            services.SocialSignIn = new LocalSocialSignIn(http, installation.Server, queue, url =>
            {
                Platform.OpenUrl(url);
                installation.Person?.SignInAt(url);
            });
        });
        // Both scenes are registered before the first load. The menu is replaced by a counter, so
        // MenuLoads tells how often the game entered it.
        LoginSplashScene.Register(Runtime);
        Runtime.RegisterScene(OnlineManager.MenuSceneName, _ => MenuLoads++);
        Runtime.LoadScene(LoginSplashScene.Name);
        Frame();
    }

    public Installation Installation { get; }
    public GameRuntime Runtime { get; }
    public HeadlessPlatform Platform { get; } = new();
    public HttpGameBackend Backend { get; }
    public HttpAdminPanel Admin { get; }
    public RoomClient Room { get; }
    public int MenuLoads { get; private set; }

    public GameManager Session => Runtime.Context.Get(() => new GameManager());
    public OnlineManager Online => Session.onlineManager ?? throw new InvalidOperationException("no online manager");
    /// <summary>
    /// Searched afresh on each access, so after a scene change it gives the screens that exist
    /// then, or throws if there are none.
    /// </summary>
    public LoginScreens Screens => Runtime.FindObjectOfType<LoginScreens>(true) ?? throw new InvalidOperationException("no login screens");
    public List<string> Log => Runtime.LogLines!;

    public bool InMenu => Runtime.ActiveScene == OnlineManager.MenuSceneName;

    /// <summary>
    /// False also when the session has no such object or the object lacks the controller.
    /// </summary>
    public bool ConnectionLostShown => Session.connectionLost?.GetComponent<ConnectionLostController>() is { IsShown: true };

    /// <summary>One frame of 50 ms game time.</summary>
    public void Frame() => Runtime.Step(0.05f);

    /// <summary>
    /// Game code that uses statics such as GameManager.Instance must run through here to reach this
    /// device's state.
    /// </summary>
    public void Do(Action action) => Runtime.Context.Run(action);

    /// <summary>Runs frames (game time faster than the wall clock) until the condition holds or the wall-clock patience runs out.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        // The condition is tested first, so one that already holds costs no frame. Each pass
        // sleeps 2 ms and plays 50 ms, so 20 seconds of patience cover at most about 10,000
        // frames, or 500 seconds of game time.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("Timed out waiting for " + what + ". Log:\n" + string.Join("\n", Log.TakeLast(25)));
            Thread.Sleep(2);
            Frame();
        }
    }

    /// <summary>Keeps running frames for a while, for "nothing happens" checks.</summary>
    public void RunFor(double wallSeconds)
    {
        // 0.3 wall seconds give at most about 150 frames, or 7.5 seconds of game time.
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < end)
        {
            Thread.Sleep(2);
            Frame();
        }
    }

    public void Click(Button button)
    {
        // Stops a test from pressing a button the player could not see at that moment.
        Assert.True(button.GameObject.ActiveInHierarchy, button.GameObject.Name + " is not shown");
        Do(() => Runtime.Ui.TapObject(button.GameObject));
        Frame();
    }

    /// <summary>
    /// Runs no frame itself, unlike Click and Key.
    /// </summary>
    public void Type(InputField field, string text) => Do(() => field.Text = text);

    public void Key(Key key)
    {
        Do(() => Runtime.Input.KeyDown(key));
        Frame();
    }

    /// <summary>Signs in as a guest from the login screen and waits for the menu.</summary>
    public void PlayAsGuest()
    {
        Click(Screens.GuestButton);
        Until(() => InMenu, "the menu after the guest sign-in");
    }

    /// <summary>
    /// Waits for the balance the game itself holds, which follows the server's only once an answer
    /// has been handled in a frame.
    /// </summary>
    public void WaitForBalance(int coins) => Until(() => Online.playerCoins == coins, "a balance of " + coins);

    public void Dispose()
    {
        // The disconnect needs frames to complete, so they keep running for up to 5 seconds; after
        // that disposal goes on without failing the test.
        Room.Disconnect();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (Room.State != RoomClientState.Disconnected && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            Frame();
        }
        http.Dispose();
    }
}

/// <summary>
/// A TCP port that accepts connections and never answers (a server that hangs), or that answers every
/// request with the same text (a server that is not ours).
/// </summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps accepted connections open until Dispose. The accept loop adds from a pool thread, so
    /// each use takes the lock.
    /// </summary>
    private readonly List<TcpClient> held = [];
    private readonly CancellationTokenSource stop = new();

    public SilentServer(string? answer = null)
    {
        // Listening starts before the constructor returns, so Address has its port and clients can
        // connect even before the loop runs.
        listener.Start();
        _ = Task.Run(async () =>
        {
            // Dispose ends the loop by cancelling or stopping the listener, which surfaces as one
            // of the exceptions caught below.
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var client = await listener.AcceptTcpClientAsync(stop.Token);
                    lock (held)
                        held.Add(client);
                    // Answered in a task of its own, so a client slow to send its request does not
                    // hold up the next connection.
                    if (answer is not null)
                        _ = Task.Run(() => Answer(client, answer));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        });
    }

    private static async Task Answer(TcpClient client, string body)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var seen = "";
            // The blank line that ends the headers may arrive split over two reads, so the text is
            // gathered and searched as a whole. A read of 0 bytes means the client closed first.
            while (!seen.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0)
                    return;
                seen += System.Text.Encoding.ASCII.GetString(buffer, 0, n);
            }
            // Content-Length counts bytes, not characters: "é" is one character but two bytes in
            // UTF-8.
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            var head = "HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: " + bytes.Length + "\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    public Uri Address => new("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/");

    public void Dispose()
    {
        // Accepting is ended before the held connections are closed; an answer still being written
        // then fails with an exception that Answer ignores.
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            foreach (var c in held)
                c.Dispose();
        }
        stop.Dispose();
    }
}
