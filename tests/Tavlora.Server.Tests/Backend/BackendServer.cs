using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tavlora.Server.Backend;
using Tavlora.Services.Backend;

namespace Tavlora.Server.Tests.Backend;

/// <summary>
/// The backend half of the server on a free loopback port with SQLite in a temp folder: real sockets,
/// real HTTP, no realtime silo (not needed for these calls). Also a tiny cookie-keeping client for the
/// server's HTML forms, since loopback cookies are Secure and HttpClient's own jar would not send them.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string dir;

    private BackendServer(WebApplication app, string dir, ServerOptions options, Uri baseAddress)
    {
        this.app = app;
        this.dir = dir;
        Options = options;
        BaseAddress = baseAddress;
        // With redirects off, a 3xx status reaches the test as the server sent it. With cookies
        // off, the only Cookie header is the one FormBrowser writes.
        Client = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = baseAddress };
    }

    public const string OperatorName = "ops";
    public const string OperatorPassword = "operator-secret-42";

    public ServerOptions Options { get; }
    public Uri BaseAddress { get; }
    public HttpClient Client { get; }
    public IServiceProvider Services => app.Services;
    public string DataDir => dir;

    public static async Task<BackendServer> StartAsync(Action<ServerOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavlora-backend-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dir,
            // Real hashing, fewer rounds: the tests sign in hundreds of times.
            PasswordHashIterations = 1000,
            // Every test account comes from loopback.
            RegistrationsPerAddress = 1_000_000,
            OperatorName = OperatorName,
            OperatorPassword = OperatorPassword,
            // These tests post match coins and reports as relayed rooms do; the server-run-only setting is tested on its own.
            MatchesOnly = false,
        };
        configure?.Invoke(options);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], EnvironmentName = Environments.Production, ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls);
        builder.Logging.ClearProviders();
        builder.AddTavloraBackend(options);
        options.ConfigureServices?.Invoke(builder.Services);
        var app = builder.Build();
        app.UseRequestFaultHandling();
        app.MapTavloraBackend();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BackendServer(app, dir, options, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // Stop and dispose come before the delete, because a running server may still hold files
        // in the folder open.
        await app.StopAsync();
        await app.DisposeAsync();
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing a test that has already finished. Other exception types still surface.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A JSON call to the backend; the answer's status and body.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> CallAsync(string route, object? body, string? ticket = null)
    {
        // The route is made relative to the base address, so "/api/x" and "api/x" reach the same
        // place. A null body is sent as the JSON text null, not as empty content.
        using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/'))
        {
            Content = new StringContent(JsonSerializer.Serialize(body, new JsonSerializerOptions(JsonSerializerDefaults.Web)), Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
            request.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
        return await SendAsync(request);
    }

    /// <summary>
    /// The caller keeps ownership of the request and disposes it. The answer must be JSON or empty;
    /// other text makes the parser throw before the status is returned.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpRequestMessage request)
    {
        using var response = await Client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty answer is parsed as JSON null, so callers get an element of kind Null instead
        // of a parse error.
        using var doc = JsonDocument.Parse(text.Length == 0 ? "null" : text);
        // Clone detaches the element from the document, which is disposed on return; without it,
        // reading the result would throw.
        return (response.StatusCode, doc.RootElement.Clone());
    }

    /// <summary>
    /// Without an id, a new GUID gives each call its own guest; a test passes an id when it wants
    /// to sign in with the same one again.
    /// </summary>
    public async Task<(string PlayerId, string Ticket)> GuestAsync(string? customId = null)
    {
        var (status, body) = await CallAsync(BackendRoutes.LoginWithCustomId, new { titleId = "T", customId = customId ?? Guid.NewGuid().ToString(), createAccount = true });
        Assert.Equal(HttpStatusCode.OK, status);
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("sessionTicket").GetString()!);
    }

    /// <summary>Signs a new person in at the local provider through its page, as a browser would; answers the access token.</summary>
    public async Task<(string AccessToken, string SocialId)> SocialPersonAsync(string name, int picture = 2, string friends = "")
    {
        // The device code ties the steps together: start returns it with a page address, the form
        // is filled in on that page, and poll trades the code for the token.
        var (_, start) = await CallAsync(IdentityRoutes.Start, null);
        var deviceCode = start.GetProperty("deviceCode").GetString()!;
        // One browser must do both the GET and the POST, since the GET collects the cookies and
        // CSRF value that the POST sends back.
        var page = new FormBrowser(this);
        var html = await page.GetAsync(start.GetProperty("verificationUrl").GetString()!);
        // The value is cut from raw HTML, so it is decoded before posting; otherwise an "&amp;"
        // would go back literally instead of as "&".
        var request = Regex.Match(html, "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value;
        var (status, _) = await page.PostAsync(IdentityRoutes.Page, new() { ["request"] = WebUtility.HtmlDecode(request), ["mode"] = "new", ["name"] = name, ["picture"] = picture.ToString(System.Globalization.CultureInfo.InvariantCulture), ["friends"] = friends });
        Assert.Equal(HttpStatusCode.OK, status);
        // One poll is enough because the form post has been answered by now; the check for "done"
        // below depends on that.
        var (_, poll) = await CallAsync(IdentityRoutes.Poll, new { deviceCode });
        Assert.Equal("done", poll.GetProperty("status").GetString());
        return (poll.GetProperty("accessToken").GetString()!, poll.GetProperty("socialId").GetString()!);
    }

    /// <summary>Form posts with the page's cookies and its CSRF field, for the server's HTML pages.</summary>
    /// <remarks><paramref name="client"/>: another way to the server (from another address, say); the server's own client by default.</remarks>
    public sealed class FormBrowser(BackendServer server, HttpClient? client = null)
    {
        private readonly Dictionary<string, string> cookies = [];
        private string csrf = "";

        public async Task<string> GetAsync(string url)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            var (_, html) = await SendAsync(request);
            return html;
        }

        public async Task<(HttpStatusCode Status, string Html)> PostAsync(string url, Dictionary<string, string> fields, bool withCsrf = true)
        {
            if (withCsrf)
                fields[Csrf.FieldName] = csrf;
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
            return await SendAsync(request);
        }

        private async Task<(HttpStatusCode, string)> SendAsync(HttpRequestMessage request)
        {
            if (cookies.Count > 0)
                request.Headers.Add("Cookie", string.Join("; ", cookies.Select(c => c.Key + "=" + c.Value)));
            using var response = await (client ?? server.Client).SendAsync(request);
            if (response.Headers.TryGetValues("Set-Cookie", out var set))
            {
                foreach (var line in set)
                {
                    var pair = line.Split(';')[0].Split('=', 2);
                    cookies[pair[0]] = pair[1];
                }
            }
            var html = await response.Content.ReadAsStringAsync();
            var m = Regex.Match(html, "name=\"csrf\" value=\"([^\"]+)\"");
            if (m.Success)
                csrf = WebUtility.HtmlDecode(m.Groups[1].Value);
            return (response.StatusCode, html);
        }
    }

    /// <summary>A form post to the admin panel; proof is an admin token (Bearer) or a session ticket.</summary>
    public async Task<(HttpStatusCode Status, string Text, string? AdminToken)> AdminAsync(string path, Dictionary<string, string>? form, string? bearer = null, string? ticket = null)
    {
        // Null selects GET; an empty dictionary still makes a POST.
        using var request = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, path) { Content = form is null ? null : new FormUrlEncodedContent(form) };
        if (bearer is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (ticket is not null)
            request.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
        using var response = await Client.SendAsync(request);
        // The token is null when the answer lacks the header, which lets a test tell whether one
        // was issued.
        var token = response.Headers.TryGetValues(AdminPanelRoutes.AdminTokenHeader, out var v) ? v.First() : null;
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), token);
    }
}
