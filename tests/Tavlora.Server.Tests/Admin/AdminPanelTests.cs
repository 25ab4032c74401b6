/*
 * Exercises the admin panel's HTTP routes for registration, credentials, balances, transfers,
 * linking of backend players and match reports. InitializeAsync starts a server for each test
 * case, AdminAsync sends a form with an optional bearer token or session ticket, and the answer
 * comes back as status, text and token. Most tests first register users through RegisterAsync,
 * then compare the answer with what the store holds, read directly and not through the routes.
 * Many literals rest on the starting balance of 5000 for email users and guests.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Server.Storage;
using Tavlora.Server.Tests.Backend;
using Tavlora.Services.Backend;

namespace Tavlora.Server.Tests.Admin;

public sealed class AdminPanelTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs; nothing that uses
    /// the server may run in a constructor.
    /// </summary>
    private BackendServer server = null!;

    public async Task InitializeAsync() => server = await BackendServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    private IBackendStore Store => server.Services.GetRequiredService<IBackendStore>();

    /// <summary>
    /// Registers a user with the password "secret1", which other tests rely on, and reads the new
    /// id from the answer text. A used address also answers OK, with the text "0" and no token, so
    /// callers must pass a fresh email or let the random one stand. The coins argument does not set
    /// the balance; it is there to be sent.
    /// </summary>
    private async Task<(long Id, string Token, string Email)> RegisterAsync(string? email = null, string coins = "10")
    {
        email ??= "u" + Guid.NewGuid().ToString("N")[..10] + "@ex.org";
        var (status, text, token) = await server.AdminAsync(AdminPanelRoutes.PostUser, new() { ["FullName"] = "Nick", ["Email"] = email, ["Password"] = "secret1", ["Coins"] = coins, ["Phone"] = "" });
        Assert.Equal(HttpStatusCode.OK, status);
        return (long.Parse(text, System.Globalization.CultureInfo.InvariantCulture), token!, email);
    }

    /// <summary>
    /// Reads the store and not a route, so a wrong answer from the panel cannot hide a wrong
    /// balance. The user must exist.
    /// </summary>
    private async Task<long> BalanceAsync(long id) => (await Store.GetAdminUserAsync(id, default))!.Coins;

    [Fact]
    public async Task Registration_answers_the_new_id_as_text_then_0_for_a_used_email_and_never_takes_the_coins_field()
    {
        var (id, token, email) = await RegisterAsync(coins: "99999999");
        // The same address in capitals must count as used, so uniqueness ignores case.
        var (status, text, again) = await server.AdminAsync(AdminPanelRoutes.PostUser, new() { ["FullName"] = "Other", ["Email"] = email.ToUpperInvariant(), ["Password"] = "another1", ["Coins"] = "10", ["Phone"] = "1" });

        Assert.True(id > 0);
        Assert.NotNull(token);
        // A used address is not an HTTP error: only the text "0" and the missing token tell it
        // from a success.
        Assert.Equal((HttpStatusCode.OK, "0", (string?)null), (status, text, again));
        // The balance comes from the server's options, not from the 99999999 that was sent.
        Assert.Equal(server.Options.StartingCoinsEmail, await BalanceAsync(id));
    }

    [Fact]
    public async Task Credential_check_answers_Status_and_ID()
    {
        // Answers are compared as exact text, which fixes property names, their order and the
        // absence of spaces. A password wrong only in case, an unknown address and an empty form
        // all get the same OK answer with ID 0.
        var (id, _, email) = await RegisterAsync();
        (string Email, string Password, string Answer)[] cases =
        [
            (email, "secret1", "{\"Status\":true,\"ID\":" + id + "}"),
            (email, "Secret1", "{\"Status\":false,\"ID\":0}"),
            ("nobody@ex.org", "secret1", "{\"Status\":false,\"ID\":0}"),
            ("", "", "{\"Status\":false,\"ID\":0}"),
        ];
        foreach (var (e, p, answer) in cases)
        {
            var (status, text, token) = await server.AdminAsync(AdminPanelRoutes.CheckUserStatus, new() { ["Email"] = e, ["Password"] = p });
            Assert.Equal((HttpStatusCode.OK, answer), (status, text));
            // A token is handed out exactly when the answer says true.
            Assert.Equal(answer.Contains("true", StringComparison.Ordinal), token is not null);
        }
    }

    [Fact]
    public async Task A_balance_post_sets_nothing_it_is_accepted_only_when_it_equals_the_ledger()
    {
        var (id, token, _) = await RegisterAsync();
        var idText = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // One expected text serves both the refusals and the balance read at the end, because both
        // must have the same form.
        var ledgerAnswer = "{\"ID\":" + id + ",\"Coins\":5000}";

        // A post of another figure (minting or losing coins) is refused with the ledger's balance.
        foreach (var coins in new[] { "4321", "2147483647", "0" })
        {
            // Each of the three figures fits the allowed range, so the 409 comes from differing
            // from the ledger and not from a range check.
            var (refused, text, _) = await server.AdminAsync(AdminPanelRoutes.PostCoinsSingleUser, new() { ["ID"] = idText, ["Coins"] = coins }, token);
            Assert.Equal((HttpStatusCode.Conflict, ledgerAnswer), (refused, text));
        }
        var (same, sameText, _) = await server.AdminAsync(AdminPanelRoutes.PostCoinsSingleUser, new() { ["ID"] = idText, ["Coins"] = "5000" }, token);
        var (s2, read, _) = await server.AdminAsync(AdminPanelRoutes.GetSingleUserById + "?Id=" + id, null, token);

        Assert.Equal(HttpStatusCode.OK, same);
        Assert.False(string.IsNullOrWhiteSpace(sameText));
        Assert.Equal((HttpStatusCode.OK, ledgerAnswer), (s2, read));
        // A single entry, the sign-up, must remain: neither the refused posts nor the accepted
        // equal one may write to the ledger.
        var entry = Assert.Single(await Store.ListLedgerAsync(id, 10, null, default));
        Assert.Equal(("sign-up", 5000L), (entry.Reason, entry.BalanceAfter));
    }

    /// <summary>
    /// The values are balance, amount, status and what the sender has left. Sending 500 from 501
    /// leaves 1 and passes; sending 500 from 500 would leave 0 and is a conflict. The 499 row sits
    /// just under the smallest accepted amount, and 2147483648 is one more than an int holds; these
    /// are bad requests whatever the balance.
    /// </summary>
    [Theory]
    [InlineData(501, 500, HttpStatusCode.OK, 1)]
    [InlineData(500, 500, HttpStatusCode.Conflict, 500)]
    [InlineData(5000, 499, HttpStatusCode.BadRequest, 5000)]
    [InlineData(5000, -500, HttpStatusCode.BadRequest, 5000)]
    [InlineData(5000, 2_147_483_648L, HttpStatusCode.BadRequest, 5000)]
    [InlineData(5000, long.MaxValue, HttpStatusCode.BadRequest, 5000)]
    public async Task Transfer_moves_coins_atomically_and_keeps_the_sender_above_zero(long balance, long amount, HttpStatusCode expected, long senderAfter)
    {
        var (from, token, _) = await RegisterAsync();
        var (to, _, _) = await RegisterAsync();
        // Sets the sender's balance through the store, because no route can set one to a chosen
        // figure.
        await Store.SetBalanceAsync(from, balance, "test", "test", 0, default);

        var (status, text, _) = await server.AdminAsync(AdminPanelRoutes.PostCoinsUser, new() { ["RemoveFrom"] = from.ToString(System.Globalization.CultureInfo.InvariantCulture), ["AddTo"] = to.ToString(System.Globalization.CultureInfo.InvariantCulture), ["Coins"] = amount.ToString(System.Globalization.CultureInfo.InvariantCulture) }, token);

        Assert.Equal(expected, status);
        Assert.False(string.IsNullOrWhiteSpace(text));
        // The receiver gains the amount only on success, 5000 + 500 = 5500, and otherwise keeps
        // the starting balance.
        var receiverAfter = server.Options.StartingCoinsEmail + (expected == HttpStatusCode.OK ? amount : 0);
        // Both sides are checked together, so a debit without its credit, or the reverse, fails
        // the case.
        Assert.Equal((senderAfter, receiverAfter), (await BalanceAsync(from), await BalanceAsync(to)));
    }

    [Fact]
    public async Task Guests_and_social_players_get_a_user_at_first_contact_with_their_starting_balance()
    {
        var guest = await server.GuestAsync();
        var (token, _) = await server.SocialPersonAsync("Soc");
        // The first sign-in with createAccount set makes the backend account, whose session ticket
        // then serves as proof towards the panel.
        var (_, social) = await server.CallAsync(BackendRoutes.LoginWithSocial, new { titleId = "T", accessToken = token, createAccount = true });
        var socialTicket = social.GetProperty("sessionTicket").GetString()!;

        // The first link makes the user and the second must find it again, so both answers have to
        // be the same text with the same ID.
        var (gs, g1, _) = await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: guest.Ticket);
        var (_, g2, _) = await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: guest.Ticket);
        var (_, s1, _) = await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: socialTicket);

        Assert.Equal(HttpStatusCode.OK, gs);
        Assert.Equal(g1, g2);
        long Id(string json) => System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("ID").GetInt64();
        // The starting balance depends on the kind of account: 5000 for the guest, 20000 for the
        // social player.
        Assert.Equal((5000L, 20000L), (await BalanceAsync(Id(g1)), await BalanceAsync(Id(s1))));
        // The ticket alone also proves the user on later calls.
        var (read, coins, _) = await server.AdminAsync(AdminPanelRoutes.GetSingleUserById + "?Id=" + Id(g1), null, ticket: guest.Ticket);
        Assert.Equal((HttpStatusCode.OK, "{\"ID\":" + Id(g1) + ",\"Coins\":5000}"), (read, coins));
    }

    [Fact]
    public async Task Email_accounts_of_both_sides_join_when_the_same_password_proves_them()
    {
        var email = "j" + Guid.NewGuid().ToString("N")[..8] + "@ex.org";
        var (userId, _, _) = await RegisterAsync(email);
        // Uses the password RegisterAsync gave the panel user. That match lets the link answer the
        // existing user's id instead of making a new user.
        var (_, reg) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "secret1" });
        var (_, linked, _) = await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: reg.GetProperty("sessionTicket").GetString());
        Assert.Equal("{\"Status\":true,\"ID\":" + userId + "}", linked);

        // Same address, other password at the backend: no join, the backend player gets its own user.
        var email2 = "k" + Guid.NewGuid().ToString("N")[..8] + "@ex.org";
        var (victim, _, _) = await RegisterAsync(email2);
        var (_, squat) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email = email2, password = "guessed1" });
        var (_, other, _) = await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: squat.GetProperty("sessionTicket").GetString());
        // Only inequality with the first user's answer is asserted, since the id of the newly made
        // user is not known beforehand.
        Assert.NotEqual("{\"Status\":true,\"ID\":" + victim + "}", other);
    }

    [Fact]
    public async Task Match_reports_are_kept_for_the_caller_even_with_empty_texts()
    {
        var (id, token, _) = await RegisterAsync();
        var (s1, t1, _) = await server.AdminAsync(AdminPanelRoutes.PostGame, new() { ["GameName"] = "2Players Game", ["Amount"] = "1000", ["Commission"] = "100", ["Status"] = "Complete" }, token);
        // Empty amount and commission are accepted as long as the fields are present; a form
        // without them is a bad request, as the last PostGame row of BadForms shows.
        var (s2, _, _) = await server.AdminAsync(AdminPanelRoutes.PostGame, new() { ["GameName"] = "", ["Amount"] = "", ["Commission"] = "", ["Status"] = "Complete" }, token);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (s1, s2));
        Assert.False(string.IsNullOrWhiteSpace(t1));
        var games = await Store.ListGamesAsync(id, 10, 0, default);
        // The newest report comes first, so the empty one leads.
        Assert.Equal([("", ""), ("2Players Game", "1000")], games.Select(g => (g.GameName, g.Amount)).ToArray());
        // The empty report counts as a game but adds nothing: 2 games, 1000 and 100.
        Assert.Equal(new GameTotals(2, 1000, 100), await Store.GetGameTotalsAsync(id, default));
    }

    [Fact]
    public async Task Every_call_naming_a_user_is_refused_without_proof_of_being_that_user()
    {
        var (me, _, _) = await RegisterAsync();
        var (other, otherToken, _) = await RegisterAsync();
        var m = me.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var o = other.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (string Path, Dictionary<string, string>? Form)[] calls =
        [
            (AdminPanelRoutes.GetSingleUserById + "?Id=" + m, null),
            (AdminPanelRoutes.PostCoinsSingleUser, new() { ["ID"] = m, ["Coins"] = "999999" }),
            (AdminPanelRoutes.PostCoinsUser, new() { ["RemoveFrom"] = m, ["AddTo"] = o, ["Coins"] = "600" }),
            (AdminPanelRoutes.PostGame, new() { ["GameName"] = "x", ["Amount"] = "1", ["Commission"] = "1", ["Status"] = "Complete" }),
            (AdminPanelRoutes.LinkBackendPlayer, new()),
        ];
        foreach (var (path, form) in calls)
        {
            // No proof, a made-up token, a made-up ticket, and (except for the report) another user's token.
            var proofs = new List<(string?, string?)> { (null, null), ("made-up", null), (null, "made-up") };
            // The forms for these two routes carry no user id, so another user's token would
            // contradict nothing in them.
            if (path != AdminPanelRoutes.PostGame && path != AdminPanelRoutes.LinkBackendPlayer)
                proofs.Add((otherToken, null));
            foreach (var (bearer, ticket) in proofs)
            {
                // Each send gets its own copy of the form, so nothing done to one can carry over
                // to the next proof.
                var (status, text, _) = await server.AdminAsync(path, form is null ? null : new(form), bearer, ticket);
                Assert.Equal(HttpStatusCode.Unauthorized, status);
                Assert.StartsWith("Unauthorized: ", text, StringComparison.Ordinal);
            }
        }
        // A refusal must also leave no trace: the 600 coins did not move, and no report was
        // stored.
        Assert.Equal((5000L, 5000L), (await BalanceAsync(me), await BalanceAsync(other)));
        Assert.Empty(await Store.ListGamesAsync(null, 10, 0, default));
    }

    /// <summary>
    /// The values are path, content type, body and expected status. The {me} mark is replaced when
    /// the test runs, because the user's id does not exist when this data is built, and an empty
    /// content type stands for a GET without a body. An unknown receiver is the one case that
    /// answers 404; sending to oneself is a 400.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> BadForms => new()
    {
        { AdminPanelRoutes.PostUser, "application/json", "{\"Email\":\"a@b.co\"}", HttpStatusCode.BadRequest },
        { AdminPanelRoutes.PostUser, "application/x-www-form-urlencoded", "FullName=x&Email=not-an-email&Password=secret1&Coins=10&Phone=", HttpStatusCode.BadRequest },
        { AdminPanelRoutes.PostUser, "application/x-www-form-urlencoded", "FullName=x&Email=a%40b.co&Password=secret1&Coins=ten&Phone=", HttpStatusCode.BadRequest },
        { AdminPanelRoutes.PostCoinsSingleUser, "application/x-www-form-urlencoded", "ID={me}&Coins=-5", HttpStatusCode.BadRequest },
        { AdminPanelRoutes.PostCoinsSingleUser, "application/x-www-form-urlencoded", "ID={me}&Coins=12abc", HttpStatusCode.BadRequest },
        { AdminPanelRoutes.PostCoinsSingleUser, "application/x-www-form-urlencoded", "ID={me}", HttpStatusCode.BadRequest },
        { AdminPanelRoutes.PostCoinsSingleUser, "multipart/form-data; boundary=zz", "--zz\r\nbroken", HttpStatusCode.BadRequest },
        { AdminPanelRoutes.PostCoinsUser, "application/x-www-form-urlencoded", "RemoveFrom={me}&AddTo=987654321&Coins=600", HttpStatusCode.NotFound },
        { AdminPanelRoutes.PostCoinsUser, "application/x-www-form-urlencoded", "RemoveFrom={me}&AddTo={me}&Coins=600", HttpStatusCode.BadRequest },
        { AdminPanelRoutes.PostGame, "application/x-www-form-urlencoded", "GameName=x", HttpStatusCode.BadRequest },
        { AdminPanelRoutes.GetSingleUserById + "?Id=abc", "", "", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task Bad_input_gets_a_clear_4xx_and_loses_nothing(string path, string contentType, string body, HttpStatusCode expected)
    {
        var (me, token, _) = await RegisterAsync();
        var id = me.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The request is built by hand because these cases need a raw body and content type,
        // including JSON and a broken multipart form.
        using var request = new HttpRequestMessage(contentType.Length == 0 ? HttpMethod.Get : HttpMethod.Post, path)
        {
            Content = contentType.Length == 0 ? null : new StringContent(body.Replace("{me}", id, StringComparison.Ordinal), Encoding.UTF8),
        };
        // StringContent labels its text as text/plain, so the header is replaced with the one
        // under test.
        if (request.Content is not null)
            request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        // The token is valid and belongs to the user named in the form, so a refusal comes from
        // the input and not from missing proof.
        request.Headers.Authorization = new("Bearer", token);
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(await response.Content.ReadAsStringAsync()));
        Assert.Equal(5000L, await BalanceAsync(me));
        Assert.Empty(await Store.ListGamesAsync(null, 10, 0, default));
    }

    [Fact]
    public async Task Balances_stay_within_0_to_2147483647_with_a_clear_refusal()
    {
        var (from, token, _) = await RegisterAsync();
        var (to, toToken, _) = await RegisterAsync();
        // Puts the receiver at 2147483547, which leaves room for exactly 100 more coins.
        await Store.SetBalanceAsync(to, int.MaxValue - 100, "test", "test", 0, default);
        string Id(long id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Adding 600 would make 2147484147, over the limit. The amount itself is valid, so this is
        // a conflict with the receiver's balance, while the next call posts a figure that is out
        // of range in itself and is a bad request.
        var (full, fullText, _) = await server.AdminAsync(AdminPanelRoutes.PostCoinsUser, new() { ["RemoveFrom"] = Id(from), ["AddTo"] = Id(to), ["Coins"] = "600" }, token);
        var (over, overText, _) = await server.AdminAsync(AdminPanelRoutes.PostCoinsSingleUser, new() { ["ID"] = Id(to), ["Coins"] = "2147483648" }, toToken);

        Assert.Equal((HttpStatusCode.Conflict, HttpStatusCode.BadRequest), (full, over));
        Assert.Contains("2147483647", fullText, StringComparison.Ordinal);
        Assert.Contains("2147483647", overText, StringComparison.Ordinal);
        // The sender must still have 5000: a refusal on the receiver's side may not leave the
        // debit behind.
        Assert.Equal((5000L, int.MaxValue - 100L), (await BalanceAsync(from), await BalanceAsync(to)));
        // The store refuses on its own too, whatever the caller checked.
        Assert.Null(await Store.AdjustBalanceAsync(to, 101, "r", "t", 0, default));
        // long.MinValue has no positive counterpart in a long, so a range check that negates the
        // change would go wrong on it.
        Assert.Null(await Store.AdjustBalanceAsync(to, long.MinValue, "r", "t", 0, default));
        // One coin less than the refused 101 lands exactly on the limit and is allowed. The result
        // is the new balance, where null meant refused, and it also shows that the two refusals
        // changed nothing.
        Assert.Equal(int.MaxValue, await Store.AdjustBalanceAsync(to, 100, "r", "t", 0, default));
    }
}
