/*
 * Starts a fresh server in each test and drives it over HTTP, checking password recovery, host
 * filtering, sign-in limits, the operator pages and the deletion of expired tokens. Tests that
 * need a reset link ask the server to send a mail and then read it back from the outbox folder
 * through LastMail. Operator pages go through a FormBrowser, which loads a page before it posts
 * that page's form. Limits and intervals are set in the options of the server concerned, so a few
 * requests are enough to reach them. The class has no fields; tests have just the small static
 * helpers in common.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Server.Backend;
using Tavlora.Server.Storage;
using Tavlora.Services.Backend;

namespace Tavlora.Server.Tests.Backend;

/// <summary>What an attacker tries first: forged hosts, guessing bursts, mail floods, overflowing amounts.</summary>
public sealed class HardeningTests
{
    /// <summary>
    /// Takes the mail with the latest write time, and among equal times the last file name in
    /// ordinal order. Last throws on an empty outbox, so call this after a mail was sent. It does
    /// not wait: the mail has to be on disk by the time the request is answered.
    /// </summary>
    private static string LastMail(BackendServer server) =>
        File.ReadAllText(Directory.GetFiles(Path.Combine(server.DataDir, "outbox"), "*.eml").OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal).Last());

    /// <summary>
    /// Returns a random address, so accounts made on one server do not collide. The status is
    /// asserted here so that a failed registration shows up as such and not as a missing mail
    /// later.
    /// </summary>
    private static async Task<string> RegisterAsync(BackendServer server)
    {
        var email = "p" + Guid.NewGuid().ToString("N")[..8] + "@ex.org";
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "oldpass1" })).Status);
        return email;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://play.example.org")]
    public async Task Reset_links_point_at_the_public_address_whatever_Host_the_request_names(string? publicBaseUrl)
    {
        await using var server = await BackendServer.StartAsync(o => o.PublicBaseUrl = publicBaseUrl);
        var email = await RegisterAsync(server);
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.SendRecoveryEmail.TrimStart('/'))
        {
            Content = JsonContent(new { titleId = "T", email }),
        };
        // Changes the header alone. HttpClient still connects to the address in the request URI,
        // so the request reaches this server under a foreign name.
        request.Headers.Host = "attacker.invalid";
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(request)).Status);

        var link = Regex.Match(LastMail(server), @"https?://\S+reset-password\?token=\S+").Value;
        // GetLeftPart(Authority) yields scheme, host and port without a closing slash, so the path
        // can be appended as it is.
        Assert.StartsWith((publicBaseUrl ?? server.BaseAddress.GetLeftPart(UriPartial.Authority)) + "/api/account/reset-password?token=", link, StringComparison.Ordinal);
        Assert.DoesNotContain("attacker", link, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_host_filter_refuses_a_Host_header_it_does_not_list()
    {
        // Host names are separated by semicolons. The loopback address is listed beside the public
        // one because the test's own client connects over loopback.
        await using var server = await BackendServer.StartAsync(o => o.AllowedHosts = "play.example.org;127.0.0.1");
        using var forged = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.LoginWithCustomId.TrimStart('/')) { Content = JsonContent(new { customId = "x", createAccount = true }) };
        forged.Headers.Host = "attacker.invalid";
        using var answer = await server.Client.SendAsync(forged);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        await server.GuestAsync();
    }

    /// <summary>
    /// Collects a session ticket, three admin-panel tokens and a room token for one e-mail address,
    /// resets the password by mail and then presents each of them again. They have to be collected
    /// before the reset, since the test is about credentials that were valid until then.
    /// </summary>
    [Fact]
    public async Task A_reset_ends_sessions_room_tokens_and_admin_panel_tokens_of_the_player()
    {
        await using var server = await BackendServer.StartAsync();
        var email = "both" + Guid.NewGuid().ToString("N")[..6] + "@ex.org";
        // Uses the same e-mail address and password as the registration that follows, so a single
        // reset concerns both the admin-panel user and the backend player.
        var (_, id, _) = await server.AdminAsync(AdminPanelRoutes.PostUser, new() { ["FullName"] = "Both", ["Email"] = email, ["Password"] = "oldpass1", ["Coins"] = "0", ["Phone"] = "" });
        var (_, reg) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "oldpass1" });
        var ticket = reg.GetProperty("sessionTicket").GetString()!;
        // Three tokens, not one: a reset that dropped just the latest sign-in would leave the
        // others working and fail in the loop below.
        var adminTokens = new List<string>();
        for (var i = 0; i < 3; i++)
            adminTokens.Add((await server.AdminAsync(AdminPanelRoutes.CheckUserStatus, new() { ["Email"] = email, ["Password"] = "oldpass1" })).AdminToken!);
        var (_, room) = await server.CallAsync(BackendRoutes.RoomServiceToken, new { applicationId = "tavlora" }, ticket);
        var verifier = server.Services.GetRequiredService<IRoomTokenVerifier>();
        // Proves that the room token is accepted before the reset. Without this, the closing
        // Assert.Null would also pass for a token that had been unusable from the start.
        Assert.NotNull(await verifier.VerifyAsync(room.GetProperty("token").GetString()!, "tavlora", default));

        await server.CallAsync(BackendRoutes.SendRecoveryEmail, new { titleId = "T", email });
        // The link carries the token escaped for a URL. It is unescaped here because the form
        // field takes the plain value, and escaped again for the page's query.
        var token = Uri.UnescapeDataString(Regex.Match(LastMail(server), @"token=(\S+)").Groups[1].Value);
        var browser = new BackendServer.FormBrowser(server);
        await browser.GetAsync(BackendRoutes.ResetPasswordPage + "?token=" + Uri.EscapeDataString(token));
        Assert.Equal(HttpStatusCode.OK, (await browser.PostAsync(BackendRoutes.ResetPasswordPage, new() { ["token"] = token, ["password"] = "newpass1", ["password2"] = "newpass1" })).Status);

        foreach (var admin in adminTokens)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.AdminAsync(AdminPanelRoutes.GetSingleUserById + "?Id=" + id, null, admin)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.CallAsync(BackendRoutes.GetFriends, new { }, ticket)).Status);
        Assert.Null(await verifier.VerifyAsync(room.GetProperty("token").GetString()!, "tavlora", default));
    }

    [Fact]
    public async Task Recovery_mails_are_limited_and_only_the_newest_link_works()
    {
        await using var server = await BackendServer.StartAsync(o => o.RecoveryMailsPerAddress = 2);
        var email = await RegisterAsync(server);
        await server.CallAsync(BackendRoutes.SendRecoveryEmail, new { titleId = "T", email });
        var first = Regex.Match(LastMail(server), @"token=(\S+)").Groups[1].Value;
        // LastMail sorts by write time. The pause keeps the two mails apart; with equal times the
        // file name would decide, which need not follow the order of sending.
        await Task.Delay(20);
        await server.CallAsync(BackendRoutes.SendRecoveryEmail, new { titleId = "T", email });
        var second = Regex.Match(LastMail(server), @"token=(\S+)").Groups[1].Value;
        var (third, refusal) = await server.CallAsync(BackendRoutes.SendRecoveryEmail, new { titleId = "T", email });

        Assert.Equal(HttpStatusCode.TooManyRequests, third);
        Assert.Matches(@"^Too many attempts, try again in \d+ s$", refusal.GetProperty("error").GetString());
        // The limit is two, so the third request must be refused without leaving a third file in
        // the outbox.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(server.DataDir, "outbox"), "*.eml").Length);
        var browser = new BackendServer.FormBrowser(server);
        // The first link was not used, yet the second mail has replaced it. Both tokens go into
        // the query just as they stood in the mail, still escaped, so no further escaping is
        // applied.
        Assert.Contains("has expired", await browser.GetAsync(BackendRoutes.ResetPasswordPage + "?token=" + first), StringComparison.Ordinal);
        Assert.Contains("Choose a new password", await browser.GetAsync(BackendRoutes.ResetPasswordPage + "?token=" + second), StringComparison.Ordinal);
    }

    /// <summary>
    /// These labels select the branch in TryAsync. The operator sign-in has no case of its own and
    /// runs through default, as would a new label that is added here without a case.
    /// </summary>
    public static TheoryData<string> GuessedRoutes => ["backend e-mail sign-in", "admin-panel credential check", "operator sign-in"];

    /// <summary>
    /// Runs the same sequence against each way of signing in: five right passwords, three wrong
    /// ones, one right one that must be refused, then four unknown names. The steps build on each
    /// other's failure counts, so their order and number must match the two limits set below.
    /// </summary>
    [Theory]
    [MemberData(nameof(GuessedRoutes))]
    public async Task Guessing_bursts_are_refused_per_account_and_per_address_with_the_time_to_wait(string route)
    {
        await using var server = await BackendServer.StartAsync(o =>
        {
            o.PasswordAttemptsPerAccount = 3;
            o.PasswordAttemptsPerAddress = 6;
            // Long, so that no attempt comes back while the test runs.
            o.PasswordAttemptWindow = TimeSpan.FromDays(1);
        });
        // The backend player and the admin-panel user share an address and a password, so one
        // setup serves both of those routes.
        var email = "g" + Guid.NewGuid().ToString("N")[..8] + "@ex.org";
        await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "rightpass" });
        await server.AdminAsync(AdminPanelRoutes.PostUser, new() { ["FullName"] = "G", ["Email"] = email, ["Password"] = "rightpass", ["Coins"] = "0", ["Phone"] = "" });
        var account = route == "operator sign-in" ? BackendServer.OperatorName : email;
        var right = route == "operator sign-in" ? BackendServer.OperatorPassword : "rightpass";
        var browser = new BackendServer.FormBrowser(server);

        // Makes one attempt on the route under test and reduces the answer to a status and a text,
        // so the steps below need not know the route. A JSON answer without an error property
        // gives an empty text.
        async Task<(HttpStatusCode Status, string Text)> TryAsync(string name, string password)
        {
            switch (route)
            {
                case "backend e-mail sign-in":
                    var (s, body) = await server.CallAsync(BackendRoutes.LoginWithEmail, new { titleId = "T", email = name, password });
                    return (s, body.TryGetProperty("error", out var e) ? e.GetString()! : "");
                case "admin-panel credential check":
                    var (status, text, _) = await server.AdminAsync(AdminPanelRoutes.CheckUserStatus, new() { ["Email"] = name, ["Password"] = password });
                    return (status, text);
                default:
                    // The login page is loaded again before each attempt, so every post is made
                    // from a freshly served form.
                    await browser.GetAsync("/admin/login");
                    return await browser.PostAsync("/admin/login", new() { ["name"] = name, ["password"] = password });
            }
        }

        // Right passwords cost nothing: the player's own sign-ins never lock the account.
        for (var i = 0; i < 5; i++)
            Assert.NotEqual(HttpStatusCode.TooManyRequests, (await TryAsync(account, right)).Status);
        // Three failures use up the account's limit of 3, but each still gets the ordinary
        // refusal; the limit shows on the next attempt.
        var wrong = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
            wrong.Add((await TryAsync(account, "wrong" + i)).Status);
        // The password is right this time, so a 429 can come from nothing but the earlier
        // failures.
        var (blocked, text) = await TryAsync(account, right);

        Assert.DoesNotContain(HttpStatusCode.TooManyRequests, wrong);
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked);
        Assert.Matches(@"Too many attempts, try again in \d+ s", text);
        // The same address guessing other (unknown) names runs into its own limit after six failures in all.
        var others = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
            others.Add((await TryAsync("nobody" + i + "@ex.org", "x1234567")).Status);
        // Three wrong passwords and three unknown names make six failures, the limit per address,
        // so the fourth name is refused. The blocked attempt in between must not count: if it did,
        // the third name would already be refused. The message prints both lists to show which
        // attempt tipped over.
        Assert.True(others.Take(3).All(s => s != HttpStatusCode.TooManyRequests), string.Join(",", others) + " after " + string.Join(",", wrong));
        Assert.True(others[3] == HttpStatusCode.TooManyRequests, string.Join(",", others) + " after " + string.Join(",", wrong));
    }

    [Fact]
    public async Task Operator_search_for_control_characters_lists_nobody_and_says_why()
    {
        await using var server = await BackendServer.StartAsync();
        await server.GuestAsync();
        await server.AdminAsync(AdminPanelRoutes.PostUser, new() { ["FullName"] = "Anyone", ["Email"] = "any@ex.org", ["Password"] = "secret1", ["Coins"] = "0", ["Phone"] = "" });
        var browser = new BackendServer.FormBrowser(server);
        await browser.GetAsync("/admin/login");
        await browser.PostAsync("/admin/login", new() { ["name"] = BackendServer.OperatorName, ["password"] = BackendServer.OperatorPassword });

        var html = await browser.GetAsync("/admin/players?q=%00");
        var all = await browser.GetAsync("/admin/players?q=");
        // The leading quote and bracket would end a quoted attribute, so the text would become
        // markup wherever the page echoed it unencoded.
        var hostile = await browser.GetAsync("/admin/players?q=" + Uri.EscapeDataString("\"><script>alert(1)</script>"));

        // Every value is encoded by the page renderer, the echoed search text too.
        Assert.DoesNotContain("<script>alert(1)", hostile, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", hostile, StringComparison.Ordinal);
        Assert.Contains("No players match", html, StringComparison.Ordinal);
        Assert.Contains("control characters", html, StringComparison.Ordinal);
        Assert.Contains("any@ex.org", all, StringComparison.Ordinal);
        // Asks the store directly as well, so the result does not depend on the page catching the
        // character first.
        Assert.Empty(await server.Services.GetRequiredService<IBackendStore>().SearchAdminUsersAsync("a\0", 10, 0, default));
    }

    [Fact]
    public async Task Operator_adjustments_out_of_range_are_refused_with_a_text()
    {
        await using var server = await BackendServer.StartAsync();
        var (_, idText, _) = await server.AdminAsync(AdminPanelRoutes.PostUser, new() { ["FullName"] = "R", ["Email"] = "r" + Guid.NewGuid().ToString("N")[..6] + "@ex.org", ["Password"] = "secret1", ["Coins"] = "0", ["Phone"] = "" });
        var browser = new BackendServer.FormBrowser(server);
        await browser.GetAsync("/admin/login");
        await browser.PostAsync("/admin/login", new() { ["name"] = BackendServer.OperatorName, ["password"] = BackendServer.OperatorPassword });

        // The balance is 5000, so -5001 would give -1 and 2147483647 would pass the maximum by
        // 5000. The two long extremes exceed the size of a single change. The smallest long has no
        // positive counterpart, which is why FollowedError widens to decimal before Math.Abs.
        foreach (var (delta, message) in new[] { ("-9223372036854775808", "at most 2,147,483,647"), ("9223372036854775807", "at most 2,147,483,647"), ("2147483647", "cannot pass 2,147,483,647"), ("-5001", "below zero") })
        {
            await browser.GetAsync("/admin/players/" + idText);
            var (status, _) = await browser.PostAsync("/admin/players/" + idText + "/adjust", new() { ["delta"] = delta, ["reason"] = "test" });
            // A refused change is answered with a redirect, not an error status, so the status
            // alone does not tell a refusal from a success.
            Assert.Equal(HttpStatusCode.Redirect, status);
            Assert.Contains(message, await browser.GetAsync(FollowedError(server, idText, delta)), StringComparison.Ordinal);
        }
        var user = await server.Services.GetRequiredService<IBackendStore>().GetAdminUserAsync(long.Parse(idText, System.Globalization.CultureInfo.InvariantCulture), default);
        // The user was posted with 0 coins and still holds the starting balance of 5000, so none
        // of the four changes was applied, not even in part.
        Assert.Equal(5000, user!.Coins);
    }

    // The error travels in the redirect's query; the page shows it.
    private static string FollowedError(BackendServer server, string id, string delta) =>
        "/admin/players/" + id + "?error=" + Uri.EscapeDataString(
            long.TryParse(delta, System.Globalization.CultureInfo.InvariantCulture, out var d) && Math.Abs((decimal)d) > int.MaxValue ? "A change is at most 2,147,483,647 coins either way."
            : d > 0 ? "A balance cannot pass 2,147,483,647 coins." : "A balance cannot go below zero.");

    [Fact]
    public async Task Expired_tokens_and_sign_in_requests_are_deleted_in_the_background()
    {
        await using var server = await BackendServer.StartAsync(o => o.ExpiredSweepInterval = TimeSpan.FromMilliseconds(50));
        var store = server.Services.GetRequiredService<IBackendStore>();
        // The two tokens differ in name and in the number stored with them. The one with 1 has to
        // go and the one with long.MaxValue has to stay, so a sweep that emptied the table would
        // fail too.
        await store.PutTokenAsync("expired", "session", "P", 1, default);
        await store.PutTokenAsync("live", "session", "P", long.MaxValue, default);
        // Polls instead of sleeping for a fixed time, so the test ends soon after the sweep. If
        // the token is still there after ten seconds, the loop stops and Assert.Null reports it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (await store.GetTokenSubjectAsync("expired", "session", 0, default) is not null && DateTime.UtcNow < deadline)
            await Task.Delay(20);

        Assert.Null(await store.GetTokenSubjectAsync("expired", "session", 0, default));
        Assert.Equal("P", await store.GetTokenSubjectAsync("live", "session", 0, default));
    }

    /// <summary>
    /// Serialises the whole body to a string first, so its length is known and the request is sent
    /// with a Content-Length instead of in chunks.
    /// </summary>
    private static StringContent JsonContent(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body, new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web)), System.Text.Encoding.UTF8, "application/json");

    [Fact]
    public async Task A_form_from_one_server_posts_to_another_on_the_same_store()
    {
        await using var first = await BackendServer.StartAsync();
        // Both servers work on the first one's data directory. Disposal runs in reverse order, so
        // the second server stops before the one whose directory it uses.
        await using var second = await BackendServer.StartAsync(o => o.DataDir = first.DataDir);
        using var page = await first.Client.GetAsync("admin/login");
        // Keeps the name=value part of each Set-Cookie header and drops attributes after the first
        // semicolon, which do not belong in a Cookie header.
        var cookie = string.Join("; ", page.Headers.GetValues("Set-Cookie").Select(c => c.Split(';')[0]));
        // The token stands in an HTML attribute, so encoded characters have to be decoded before
        // it is posted back.
        var csrf = WebUtility.HtmlDecode(Regex.Match(await page.Content.ReadAsStringAsync(), "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value);

        // Posts to the second server with the first one's cookie set by hand. Name and password
        // are right in both calls, so the token alone makes the difference between them.
        async Task<HttpStatusCode> PostAsync(string token)
        {
            using var post = new HttpRequestMessage(HttpMethod.Post, "admin/login")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = token, ["name"] = BackendServer.OperatorName, ["password"] = BackendServer.OperatorPassword }),
            };
            post.Headers.Add("Cookie", cookie);
            using var answer = await second.Client.SendAsync(post);
            return answer.StatusCode;
        }

        // Replaces the last four characters of the token. This refusal shows that the second
        // server does check the token, which gives the accepted post below its meaning.
        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync(csrf[..^4] + "AAAA"));
        Assert.Equal(HttpStatusCode.Redirect, await PostAsync(csrf));
    }
}
