/*
 * Gives the end-to-end tests a blocking, outside view of the server's state, over HTTP only. A
 * guest's balance is read through the player's own session: sign in, link, then fetch the user.
 * The match count and match records come from the operator pages, for which Operator signs in anew
 * on each call and hands back a client carrying the session cookie. The caller disposes that
 * client.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavlora.EndToEnd.Tests;

/// <summary>Reads what the server holds, the way a player and an operator would see it.</summary>
internal static partial class AdminPanelReader
{
    /// <summary>The admin-panel balance of the guest with this installation id.</summary>
    public static int Balance(ServerUnderTest server, string guestId)
    {
        // The steps build on each other: the login gives the ticket, the ticket as a default
        // header authorises the link, and the link gives the numeric id the user query needs. With
        // createAccount false the login asks for an existing guest rather than a new one.
        using var http = new HttpClient { BaseAddress = server.Address };
        var login = http.PostAsJsonAsync("api/login/custom-id", new { titleId = "tavlora", customId = guestId, createAccount = false }).GetAwaiter().GetResult();
        login.EnsureSuccessStatusCode();
        var ticket = JsonDocument.Parse(login.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("sessionTicket").GetString()!;
        http.DefaultRequestHeaders.Add("X-Session-Ticket", ticket);
        var link = http.PostAsync("api/webapis/LinkBackendPlayer", new FormUrlEncodedContent([])).GetAwaiter().GetResult();
        link.EnsureSuccessStatusCode();
        var id = JsonDocument.Parse(link.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("ID").GetInt32();
        var user = http.GetStringAsync("api/webapis/GetSingleUserById?Id=" + id.ToString(CultureInfo.InvariantCulture)).GetAwaiter().GetResult();
        return JsonDocument.Parse(user).RootElement.GetProperty("Coins").GetInt32();
    }

    /// <summary>How many match reports the operator pages list.</summary>
    public static int MatchReports(ServerUnderTest server)
    {
        using var http = Operator(server);
        var games = http.GetStringAsync("admin/games").GetAwaiter().GetResult();
        var total = GamesTotal().Match(games);
        Assert.True(total.Success, "no match count on the games page");
        // The page groups its digits, so "1,234" has its commas removed before it is parsed as
        // 1234.
        return int.Parse(total.Groups[1].Value.Replace(",", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);
    }

    /// <summary>The record the server kept of a settled server-run match, as the operator pages give it to save.</summary>
    public static string MatchRecord(ServerUnderTest server, string matchId)
    {
        using var http = Operator(server);
        return http.GetStringAsync("admin/matches/" + Uri.EscapeDataString(matchId) + "/record").GetAwaiter().GetResult();
    }

    /// <summary>A client signed in to the operator pages.</summary>
    private static HttpClient Operator(ServerUnderTest server)
    {
        // The pages' cookies are marked secure even on loopback, so they are carried by hand here.
        var handler = new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false };
        // The handler belongs to the client, so a caller's using releases both. With redirects
        // off, the answer to the sign-in itself arrives here, with its Set-Cookie header.
        var http = new HttpClient(handler, disposeHandler: true) { BaseAddress = server.Address };
        var page = http.GetAsync("admin/login").GetAwaiter().GetResult();
        // The form's hidden token and the cookie come from the same page load and are posted
        // together.
        var csrfCookie = Cookie(page, "tavlora-csrf");
        var csrf = Csrf().Match(page.Content.ReadAsStringAsync().GetAwaiter().GetResult()).Groups[1].Value;
        using var signInRequest = new HttpRequestMessage(HttpMethod.Post, "admin/login")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["csrf"] = csrf,
                ["name"] = ServerUnderTest.OperatorName,
                ["password"] = ServerUnderTest.OperatorPassword,
            }),
        };
        signInRequest.Headers.Add("Cookie", csrfCookie);
        var signIn = http.SendAsync(signInRequest).GetAwaiter().GetResult();
        // A redirect is what counts as signed in; any other status, a plain 200 included, fails
        // the test.
        Assert.True(signIn.StatusCode == HttpStatusCode.Redirect, "operator sign-in: " + signIn.StatusCode);
        http.DefaultRequestHeaders.Add("Cookie", csrfCookie + "; " + Cookie(signIn, null));
        return http;
    }

    private static string Cookie(HttpResponseMessage response, string? name)
    {
        // Only the name=value part goes back to the server: "a=1; Path=/; Secure" is cut to "a=1".
        // A null name picks the first cookie that is not the csrf one, which after a sign-in is
        // taken as the session's.
        var cookies = response.Headers.TryGetValues("Set-Cookie", out var values) ? values : [];
        var cookie = cookies.Select(c => c.Split(';')[0]).FirstOrDefault(c => name is null ? !c.StartsWith("tavlora-csrf=", StringComparison.Ordinal) : c.StartsWith(name + "=", StringComparison.Ordinal));
        return cookie ?? throw new InvalidOperationException("No cookie " + (name ?? "of the session") + " was set.");
    }

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex Csrf();

    [GeneratedRegex("id=\"games-total\">([0-9,]+)<")]
    private static partial Regex GamesTotal();
}
