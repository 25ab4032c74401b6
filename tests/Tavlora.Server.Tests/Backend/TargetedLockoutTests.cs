/*
 * Exercises the server's limits on password guesses, setup codes and registrations, along with the
 * hashing slots, the sign-in log and the form-protection cookie. The limit tests start a
 * BackendServer with small limits and give each party an HttpClient bound to its own loopback
 * address, which is how the server tells them apart. Requests then go through the JSON, form or
 * browser helpers, and the status codes show who was refused. The order of requests matters,
 * because each one may use up attempts that later assertions count on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlora.Server.Backend;
using Tavlora.Server.Storage;
using Tavlora.Services.Backend;

namespace Tavlora.Server.Tests.Backend;

/// <summary>
/// Limits slow the guesser, not the owner: clients on distinct loopback addresses (127.0.0.x) guess and
/// sign in at the real server, and what one address does costs the others nothing they need.
/// </summary>
public sealed class TargetedLockoutTests
{
    /// <summary>A client whose connections come from <paramref name="source"/>, a loopback address of this machine.</summary>
    private static HttpClient From(BackendServer server, string source) =>
        new(new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Binding before connecting fixes the source address the server sees; port 0
                    // leaves the port to the system. The machine must accept the address as its
                    // own, or the bind throws.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // From here the stream owns the socket, and closing the connection closes it.
                    // Until then a failure must dispose it, which the catch does.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = server.BaseAddress };

    private static async Task<HttpStatusCode> PostJsonAsync(HttpClient http, string route, object body)
    {
        using var content = new StringContent(JsonSerializer.Serialize(body, new JsonSerializerOptions(JsonSerializerDefaults.Web)), Encoding.UTF8, "application/json");
        // Without its leading slash the route is resolved below the base address rather than from
        // the root of the host.
        using var answer = await http.PostAsync(route.TrimStart('/'), content);
        return answer.StatusCode;
    }

    private static async Task<(HttpStatusCode Status, string Text)> PostFormAsync(HttpClient http, string route, Dictionary<string, string> form)
    {
        using var content = new FormUrlEncodedContent(form);
        using var answer = await http.PostAsync(route.TrimStart('/'), content);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    public static TheoryData<string> Routes => ["backend e-mail sign-in", "admin-panel credential check", "operator sign-in"];

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Guesses_from_other_addresses_never_lock_the_owner_out(string route)
    {
        // The account limit of 3 lies below the address limit of 6, so the refusal of the fourth
        // guess comes from the account's count. The one-day window keeps failures from expiring
        // during the test.
        await using var server = await BackendServer.StartAsync(o =>
        {
            o.PasswordAttemptsPerAccount = 3;
            o.PasswordAttemptsPerAddress = 6;
            o.PasswordAttemptWindow = TimeSpan.FromDays(1);
        });
        var email = "owner" + Guid.NewGuid().ToString("N")[..8] + "@ex.org";
        // The same e-mail and password are registered at the backend and at the admin panel, so
        // both of those routes have an account to guess at. The operator route uses the server's
        // own operator instead.
        await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "rightpass" });
        await server.AdminAsync(AdminPanelRoutes.PostUser, new() { ["FullName"] = "O", ["Email"] = email, ["Password"] = "rightpass", ["Coins"] = "0", ["Phone"] = "" });
        var account = route == "operator sign-in" ? BackendServer.OperatorName : email;
        var right = route == "operator sign-in" ? BackendServer.OperatorPassword : "rightpass";
        // A successful operator sign-in answers with a redirect, which stays visible because the
        // clients from From do not follow redirects.
        var expected = route == "operator sign-in" ? HttpStatusCode.Redirect : HttpStatusCode.OK;

        async Task<HttpStatusCode> TryAsync(HttpClient http, string password)
        {
            switch (route)
            {
                case "backend e-mail sign-in":
                    return await PostJsonAsync(http, BackendRoutes.LoginWithEmail, new { titleId = "T", email = account, password });
                case "admin-panel credential check":
                    var (status, text) = await PostFormAsync(http, AdminPanelRoutes.CheckUserStatus, new() { ["Email"] = account, ["Password"] = password });
                    // A wrong password answers 200 with Status false: told apart here.
                    return status == HttpStatusCode.OK && text.Contains("\"Status\":false", StringComparison.Ordinal) ? HttpStatusCode.Unauthorized : status;
                default:
                    // Each try uses a new browser and fetches the login page before posting, since
                    // that page's answer sets the form-protection cookie.
                    var browser = new BackendServer.FormBrowser(server, http);
                    await browser.GetAsync("/admin/login");
                    return (await browser.PostAsync("/admin/login", new() { ["name"] = account, ["password"] = password })).Status;
            }
        }

        using var guesser = From(server, "127.0.0.2");
        using var owner = From(server, "127.0.0.3");
        using var second = From(server, "127.0.0.4");
        var guesses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
            guesses.Add(await TryAsync(guesser, "wrong" + i));
        // The guesser's address spends the account's attempts, then is refused.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], guesses);
        // Once limited, the guesser is refused even with the right password, so a correct guess
        // cannot be told from a wrong one.
        Assert.Equal(HttpStatusCode.TooManyRequests, await TryAsync(guesser, right));

        // The owner, from an address with no failures, gets in, again and again.
        for (var i = 0; i < 3; i++)
            Assert.Equal(expected, await TryAsync(owner, right));

        // Another guessing address gets one try while the account is under attack, then waits too.
        Assert.Equal(HttpStatusCode.Unauthorized, await TryAsync(second, "wrong-again"));
        // This is only the second address's second try, far below 6, so the refusal comes from the
        // state of the account and not from the address's own count.
        Assert.Equal(HttpStatusCode.TooManyRequests, await TryAsync(second, right));
        Assert.Equal(expected, await TryAsync(owner, right));
    }

    [Fact]
    public async Task Wrong_setup_codes_from_one_address_leave_the_right_code_working_from_another()
    {
        // With no operator name or password configured, the first operator is created through the
        // setup page and its code.
        await using var server = await BackendServer.StartAsync(o =>
        {
            o.OperatorName = null;
            o.OperatorPassword = null;
            o.OperatorSetupCode = "the-right-setup-code";
        });
        using var guesser = From(server, "127.0.0.2");
        using var owner = From(server, "127.0.0.3");
        var guessing = new BackendServer.FormBrowser(server, guesser);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 50; i++)
        {
            await guessing.GetAsync("/admin/setup");
            statuses.Add((await guessing.PostAsync("/admin/setup", new() { ["code"] = "guess" + i, ["name"] = "mallory", ["password"] = "mallory-password" })).Status);
        }
        // Asks only that the limit sets in somewhere within the 50 guesses, not at which one.
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);

        var setting = new BackendServer.FormBrowser(server, owner);
        await setting.GetAsync("/admin/setup");
        var (status, _) = await setting.PostAsync("/admin/setup", new() { ["code"] = "the-right-setup-code", ["name"] = "alice", ["password"] = "alice-password-1" });
        Assert.Equal(HttpStatusCode.Redirect, status);
        // The redirect alone would not prove that the operator was stored, so the store is asked
        // as well.
        Assert.NotNull(await server.Services.GetRequiredService<IBackendStore>().FindOperatorAsync("alice", default));
    }

    [Fact]
    public async Task Registrations_are_limited_per_address_on_both_ways_in()
    {
        await using var server = await BackendServer.StartAsync(o => o.RegistrationsPerAddress = 2);
        using var flooder = From(server, "127.0.0.2");
        using var other = From(server, "127.0.0.3");
        // A fresh address on each call keeps a refusal from being caused by a duplicate e-mail.
        string Email() => "new" + Guid.NewGuid().ToString("N")[..10] + "@ex.org";
        Dictionary<string, string> PanelUser() => new() { ["FullName"] = "N", ["Email"] = Email(), ["Password"] = "secret12", ["Coins"] = "0", ["Phone"] = "" };

        // One registration at the backend and one at the panel use up the limit of 2 together. The
        // third is then refused on both routes, which shows that they share one count.
        Assert.Equal(HttpStatusCode.OK, await PostJsonAsync(flooder, BackendRoutes.Register, new { titleId = "T", email = Email(), password = "secret12" }));
        Assert.Equal(HttpStatusCode.OK, (await PostFormAsync(flooder, AdminPanelRoutes.PostUser, PanelUser())).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostJsonAsync(flooder, BackendRoutes.Register, new { titleId = "T", email = Email(), password = "secret12" }));
        var (panel, text) = await PostFormAsync(flooder, AdminPanelRoutes.PostUser, PanelUser());
        Assert.Equal(HttpStatusCode.TooManyRequests, panel);
        Assert.Contains("Too many attempts", text, StringComparison.Ordinal);

        Assert.Equal(HttpStatusCode.OK, await PostJsonAsync(other, BackendRoutes.Register, new { titleId = "T", email = Email(), password = "secret12" }));
    }

    [Fact]
    public async Task Sign_ins_go_before_new_accounts_and_new_accounts_never_take_every_hasher()
    {
        // A sign-in holds the only slot while a registration and then another sign-in queue for
        // it. Neither wait is awaited yet, so both are pending when the slot is released.
        var one = new HashSlots(1);
        Assert.True(await one.WaitAsync(newAccount: false, TimeSpan.FromSeconds(10), default));
        var registration = one.WaitAsync(newAccount: true, TimeSpan.FromSeconds(10), default);
        var signIn = one.WaitAsync(newAccount: false, TimeSpan.FromSeconds(10), default);
        one.Release(newAccount: false);
        Assert.True(await signIn);
        // The registration asked first but still waits: the freed slot went to the sign-in.
        Assert.False(registration.IsCompleted);
        one.Release(newAccount: false);
        // With a single slot, half would round down to none, yet a new account still gets it when
        // no sign-in is waiting.
        Assert.True(await registration);
        one.Release(newAccount: true);

        var two = new HashSlots(2);
        Assert.True(await two.WaitAsync(newAccount: true, TimeSpan.FromSeconds(10), default));
        // Half the hashers at most for new accounts: the second waits, and gives up after its time.
        Assert.False(await two.WaitAsync(newAccount: true, TimeSpan.FromMilliseconds(50), default));
        // The second slot was free all along, and a sign-in may take it although a new account was
        // just refused.
        Assert.True(await two.WaitAsync(newAccount: false, TimeSpan.FromSeconds(10), default));
    }

    [Fact]
    public async Task A_failed_operator_sign_in_logs_no_typed_name()
    {
        // The capture joins the server's own logging as a provider, so it receives what the server
        // logs.
        var logs = new LogCapture();
        await using var server = await BackendServer.StartAsync(o => o.ConfigureServices = s => s.AddSingleton<ILoggerProvider>(logs));
        var browser = new BackendServer.FormBrowser(server);
        await browser.GetAsync("/admin/login");
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.PostAsync("/admin/login", new() { ["name"] = "my-secret-password-typed-here", ["password"] = "x" })).Status);

        // Proves the refusal was logged at all; otherwise the check below would also pass on an
        // empty log.
        Assert.Contains(logs.Lines, l => l.Message.StartsWith("Operator sign-in refused", StringComparison.Ordinal));
        // Structured values are searched along with the message, since a name could be passed as a
        // value without showing in the text.
        Assert.DoesNotContain(logs.Lines, l => l.Message.Contains("my-secret-password", StringComparison.Ordinal) || l.Values.Any(v => v.Value?.ToString()?.Contains("my-secret-password", StringComparison.Ordinal) == true));
    }

    /// <summary>
    /// The columns are the Host header, PublicBaseUrl and whether Secure is expected. Loopback gets
    /// Secure without a base URL, while another host gets it only in the row with an https base
    /// URL.
    /// </summary>
    public static TheoryData<string, string?, bool> CookieCases => new()
    {
        { "127.0.0.1", null, true },
        { "play.example.org", null, false },
        { "play.example.org", "https://play.example.org", true },
    };

    [Theory]
    [MemberData(nameof(CookieCases))]
    public async Task The_form_protection_cookie_is_Secure_where_the_session_cookie_is(string host, string? publicBaseUrl, bool secure)
    {
        await using var server = await BackendServer.StartAsync(o => o.PublicBaseUrl = publicBaseUrl);
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin/login");
        // Changes only the header; the connection still goes to the test server.
        request.Headers.Host = host;
        using var answer = await server.Client.SendAsync(request);
        var cookie = Assert.Single(answer.Headers.GetValues("Set-Cookie"), c => c.StartsWith("tavlora-csrf=", StringComparison.Ordinal));
        // The leading separator makes this match the attribute and not a piece of the cookie's
        // value.
        Assert.Equal(secure, cookie.Contains("; secure", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
    }
}
