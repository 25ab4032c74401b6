/*
 * Starts one server on a free loopback port, reads its routes from its own endpoint data and sends
 * them broken bodies and odd queries, so a newly mapped route is covered without a change here.
 * Malformations supplies the bodies, SendAsync writes them to a socket and ReadStatusAsync picks
 * the status out of the answer. SignInEverywhereAsync has to fill the credentials field before the
 * first SendAsync, which copies it into each request. Log lines collected by LogCapture are
 * checked last, when the answers are in.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavlora.Server.Tests.Backend;

/// <summary>
/// Malformed requests sent over raw sockets to every route the server maps: each is answered 4xx (never 5xx),
/// logged at most once and never with a stack trace, and the server goes on answering.
/// </summary>
public sealed class MalformedRequestTests : IAsyncLifetime
{
    /// <summary>
    /// A random name keeps runs on the same machine from sharing data; DisposeAsync deletes the
    /// folder.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tavlora-malformed-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture logs = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private RunningServer server = null!;

    /// <summary>
    /// Port 0 lets the system choose a free port, which is why later code takes it from
    /// server.BaseAddress. The low iteration count keeps password hashing quick.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            LogLevel = "Information",
            PasswordHashIterations = 1000,
            // Every test account comes from loopback.
            RegistrationsPerAddress = 1_000_000,
            OperatorName = "ops",
            OperatorPassword = "operator-secret-42",
            ConfigureServices = s => s.AddSingleton<ILoggerProvider>(logs),
        }, CancellationToken.None);
    }

    /// <summary>
    /// The server is stopped first, so that it no longer has files open when the folder is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>One malformed body: its headers after the request line, and what is sent of it.</summary>
    private sealed record Malformation(string Name, string Headers, byte[] Body, bool StopHalfway = false, bool WaitForContinue = false, bool Stall = false);

    // Sent with every request, so that routes for signed-in callers get as far as reading the body.
    private string credentials = "";

    /// <summary>
    /// Gives one byte per character, so the length of a text is also its length on the wire.
    /// </summary>
    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// Headers of each case end in a line break because SendAsync appends further lines directly
    /// after them. The bodies are built anew for each route that enumerates this.
    /// </summary>
    private static IEnumerable<Malformation> Malformations()
    {
        var multipart = "Content-Type: multipart/form-data; boundary=XyZ\r\n";
        // Its Content-Length is correct; what is missing is the closing boundary.
        yield return new("truncated multipart", multipart, Ascii("--XyZ\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\nvalue-without-end"));
        yield return new("multipart without boundary", "Content-Type: multipart/form-data\r\n", Ascii("--q\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n--q--\r\n"));
        yield return new("20 KB part header", multipart, Ascii("--XyZ\r\nContent-Disposition: form-data; name=\"a\"; x=\"" + new string('h', 20_000) + "\"\r\n\r\n1\r\n--XyZ--\r\n"));
        // Each field is well formed. The number is the problem: ASP.NET Core reads 1,024 form
        // values by default.
        yield return new("2,000 fields", "Content-Type: application/x-www-form-urlencoded\r\n", Ascii(string.Join("&", Enumerable.Range(0, 2000).Select(i => "f" + i + "=1"))));
        yield return new("3,000-character key", "Content-Type: application/x-www-form-urlencoded\r\n", Ascii(new string('k', 3000) + "=1"));
        // The body is 5,242,882 bytes long. Expect lets the server refuse it from the headers, in
        // which case SendAsync returns that status without sending the body.
        yield return new("5 MB value", "Content-Type: application/x-www-form-urlencoded\r\nExpect: 100-continue\r\n", Ascii("v=" + new string('x', 5 * 1024 * 1024)), WaitForContinue: true);
        // Announces 406 bytes, sends 203 and then closes the sending side.
        yield return new("body ends early", "Content-Type: application/x-www-form-urlencoded\r\n", Ascii("a=1&b=" + new string('2', 400)), StopHalfway: true);
        // Announces 4,006 bytes and sends 10, with the connection left open.
        yield return new("body stalls", "Content-Type: application/x-www-form-urlencoded\r\n", Ascii("a=1&b=" + new string('2', 4000)), Stall: true);
        // The first chunk is valid, five bytes long; ZZZ is then no hexadecimal chunk size.
        yield return new("bad chunk", "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n", Ascii("5\r\na=1&b\r\nZZZ\r\nnot a chunk\r\n0\r\n\r\n"));
        yield return new("truncated JSON", "Content-Type: application/json\r\n", Ascii("{\"customId\": \"abc"));
    }

    [Fact]
    public async Task Every_route_answers_malformed_bodies_with_a_4xx_and_the_server_goes_on()
    {
        // An endpoint without method metadata counts as GET. Distinct drops repeated pairs, for
        // instance when two patterns turn into the same path in Concrete.
        var routes = server.Services.GetServices<EndpointDataSource>().SelectMany(d => d.Endpoints).OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods ?? ["GET"]).Select(m => (Method: m, Path: Concrete(e.RoutePattern.RawText ?? "/"))))
            .Distinct().ToList();
        // Guards against an empty or partial route list, over which the checks below would pass
        // without testing anything.
        Assert.Contains(routes, r => r.Path == "/admin/login" && r.Method == "POST");
        var posts = routes.Where(r => r.Method == "POST").ToList();
        // Pairs each POST route with each of the ten malformations, so 20 routes would give 200
        // requests.
        var cases = posts.SelectMany(r => Malformations().Select(m => (r.Path, Malformation: m))).ToList();
        credentials = await SignInEverywhereAsync();

        // Sends all cases at once, so the waits for stalled bodies overlap instead of adding up.
        var answers = await Task.WhenAll(cases.Select(async c => (c.Path, c.Malformation.Name, Status: await SendAsync("POST", c.Path, c.Malformation))));
        // Queries no route expects: percent-garbage, a NUL, a huge key.
        var gets = routes.Where(r => r.Method == "GET").ToList();
        var queryAnswers = await Task.WhenAll(gets.SelectMany(r => new[] { "?q=%zz&page=%", "?q=%00&Id=%00&request=%00", "?" + new string('k', 3000) + "=1" })
            .Select(async q => (Path: q, Status: await SendAsync("GET", gets[0].Path + q, null))));
        var everyGet = await Task.WhenAll(gets.Select(async r => (r.Path, Status: await SendAsync("GET", r.Path + "?q=%00&page=-1&Id=%00&token=%00&request=%00", null))));

        // Two routes read no body at all; a client that shut its side early is gone and gets no answer.
        string[] bodiless = ["/" + IdentityRoutes.Start.TrimStart('/'), "/" + AdminPanelRoutes.LinkBackendPlayer.TrimStart('/')];
        // Status 0 means the connection ended without an answer. It is accepted for the body that
        // ends early and fails any other case.
        Assert.All(answers, a => Assert.True(
            a.Status is >= 400 and < 500 || (bodiless.Contains(a.Path) && a.Status is >= 200 and < 300) || (a.Name == "body ends early" && a.Status == 0),
            a.Path + " with " + a.Name + " answered " + a.Status));
        // A route may ignore an odd query, so any status below 500 will do, but there has to be
        // one.
        Assert.All(queryAnswers.Concat(everyGet), a => Assert.True(a.Status is > 0 and < 500, a.Path + " answered " + a.Status));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);

        // Takes one snapshot after the last answer, so the three checks look at the same lines.
        var lines = logs.Lines;
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Error);
        Assert.DoesNotContain(lines, l => l.Exception is not null && l.Level >= LogLevel.Warning);
        // Compares totals: with 200 cases, at most 200 lines of this category may have been
        // logged.
        Assert.True(lines.Count(l => l.Category == "Tavlora.Server.Requests") <= cases.Count, "more than one line per refused request");
    }

    /// <summary>An operator cookie, a session ticket and an admin token, as header lines.</summary>
    private async Task<string> SignInEverywhereAsync()
    {
        // Cookies are handled by hand because they end up in raw header text. Redirects are not
        // followed, so the redirect that answers a successful sign-in can be asserted and its
        // cookies read.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        using var loginPage = await http.GetAsync("/admin/login");
        var cookies = loginPage.Headers.GetValues("Set-Cookie").Select(c => c.Split(';')[0]).ToList();
        var html = await loginPage.Content.ReadAsStringAsync();
        var csrf = WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(html, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value);
        using var post = new HttpRequestMessage(HttpMethod.Post, "/admin/login")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = csrf, ["name"] = "ops", ["password"] = "operator-secret-42" }),
        };
        post.Headers.Add("Cookie", string.Join("; ", cookies));
        using var signedIn = await http.SendAsync(post);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // Adds the cookies of the sign-in to those of the login page; both sets go into the
        // header.
        cookies.AddRange(signedIn.Headers.GetValues("Set-Cookie").Select(c => c.Split(';')[0]));
        using var guest = await http.PostAsync("/api/login/custom-id", new StringContent("{\"customId\":\"malformed\",\"createAccount\":true}", Encoding.UTF8, "application/json"));
        var ticket = System.Text.Json.JsonDocument.Parse(await guest.Content.ReadAsStringAsync()).RootElement.GetProperty("sessionTicket").GetString();
        // Yields two header lines, Cookie and X-Session-Ticket, each with its line break, ready to
        // be placed in a raw request.
        return "Cookie: " + string.Join("; ", cookies) + "\r\nX-Session-Ticket: " + ticket + "\r\n";
    }

    /// <summary>
    /// Fills in route parameters with values that meet their constraints, so the request reaches
    /// the route: /a/{id:long}/{name} becomes /a/1/x. The typed patterns have to be replaced first,
    /// since the last expression matches any parameter and would put x where a number is needed.
    /// </summary>
    private static string Concrete(string pattern)
    {
        var path = System.Text.RegularExpressions.Regex.Replace(pattern, @"\{(\w+):long\}", "1");
        path = System.Text.RegularExpressions.Regex.Replace(path, @"\{(\w+):int\}", "0");
        path = System.Text.RegularExpressions.Regex.Replace(path, @"\{[^}]+\}", "x");
        return path.StartsWith('/') ? path : "/" + path;
    }

    /// <summary>Sends a request over a raw socket (so broken framing reaches the server as it is) and answers the status code, or 0.</summary>
    private async Task<int> SendAsync(string method, string path, Malformation? m)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        using var stream = client.GetStream();
        var headers = method + " " + path + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n" + credentials + (m?.Headers ?? "");
        var body = m?.Body ?? [];
        // States the full body length even when less is sent, which is what makes the halved and
        // stalled bodies incomplete. A chunked request must go without it.
        if (m is not null && !m.Headers.Contains("chunked", StringComparison.Ordinal))
            headers += "Content-Length: " + body.Length + "\r\n";
        await stream.WriteAsync(Ascii(headers + "\r\n"));
        if (m?.WaitForContinue == true)
        {
            var first = await ReadStatusAsync(stream);
            if (first != 100)
                return first;
        }
        if (m?.Stall == true)
        {
            // A few bytes, then nothing: the server's minimum body rate ends the wait.
            await stream.WriteAsync(body.AsMemory(0, 10));
        }
        else if (m?.StopHalfway == true)
        {
            await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
            // Closes the sending direction alone, so an answer can still be read.
            client.Client.Shutdown(SocketShutdown.Send);
        }
        else
        {
            await stream.WriteAsync(body);
        }
        return await ReadStatusAsync(stream);
    }

    /// <summary>
    /// Reads byte by byte so that nothing after the status line is consumed; after an interim 100,
    /// a second call can then find the final status. Returns 0 when the stream ends first. The 30
    /// seconds cover the whole call, and running out of them throws instead of returning 0.
    /// </summary>
    private static async Task<int> ReadStatusAsync(NetworkStream stream)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await ReadOneAsync(stream, one, timeout.Token) == 1)
        {
            if (one[0] == '\n')
            {
                var text = line.ToString().Trim();
                line.Clear();
                if (text.Length == 0)
                    continue;
                // An interim "100 Continue": its blank line is skipped by the next read.
                if (text.StartsWith("HTTP/1.1 100", StringComparison.Ordinal))
                    return 100;
                // The status is the second word: "HTTP/1.1 413 Payload Too Large" gives 413.
                return int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            line.Append((char)one[0]);
        }
        return 0;
    }

    // A reset (the server closing on an unread body) reads as the end: the status then counts as missing.
    private static async Task<int> ReadOneAsync(NetworkStream stream, byte[] one, CancellationToken ct)
    {
        // Catches IOException alone, so the cancellation raised by the time limit passes through
        // and fails the test.
        try
        {
            return await stream.ReadAsync(one, ct);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
