/*
 * Tests the player-facing backend over HTTP: sign-in, registration, social links, user data,
 * friends, room tokens and password recovery. xUnit makes a new instance for each test and each
 * theory row, and InitializeAsync gives that instance its own server, so accounts and mail from
 * one test do not reach another. Most tests create guests or accounts, call routes through the
 * server helper, and compare the HTTP status together with the error code that Code reads from the
 * body. Refusals are often followed by a read or a second call that shows what did or did not
 * change.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Game.Platform;
using Tavlora.Server.Backend;
using Tavlora.Services.Backend;

namespace Tavlora.Server.Tests.Backend;

public sealed class BackendApiTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs, so tests can use it
    /// without a null check. DisposeAsync stops it afterwards, also when the test fails.
    /// </summary>
    private BackendServer server = null!;

    public async Task InitializeAsync() => server = await BackendServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Reads the error code of a refusal. GetProperty throws when the field is missing, so an error
    /// answer without a code fails the test. Use it on refusals, not on successful answers.
    /// </summary>
    private static string Code(JsonElement body) => body.GetProperty("code").GetString()!;

    [Fact]
    public async Task Custom_id_sign_in_creates_once_and_then_finds_the_same_account()
    {
        var customId = Guid.NewGuid().ToString();
        var (s1, first) = await server.CallAsync(BackendRoutes.LoginWithCustomId, new { titleId = "T", customId, createAccount = true });
        var (s2, second) = await server.CallAsync(BackendRoutes.LoginWithCustomId, new { titleId = "T", customId, createAccount = true });
        // With createAccount false an unknown ID must give 404. Using true here would create an
        // account and hide the difference between finding and creating.
        var (s3, unknown) = await server.CallAsync(BackendRoutes.LoginWithCustomId, new { titleId = "T", customId = "never-seen", createAccount = false });

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (s1, s2));
        Assert.True(first.GetProperty("newlyCreated").GetBoolean());
        Assert.False(second.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.GetProperty("playerId").GetString(), second.GetProperty("playerId").GetString());
        // The account is the same but each sign-in hands out a ticket of its own, so a client must
        // not expect an earlier ticket back.
        Assert.NotEqual(first.GetProperty("sessionTicket").GetString(), second.GetProperty("sessionTicket").GetString());
        Assert.Equal((HttpStatusCode.NotFound, BackendErrorCodes.AccountNotFound), (s3, Code(unknown)));
    }

    [Fact]
    public async Task Registration_and_email_sign_in()
    {
        // The random part is lower-case hex, so the upper-case forms used below really differ from
        // the registered address in their letters.
        var email = "p" + Guid.NewGuid().ToString("N")[..8] + "@ex.org";
        var (rs, reg) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "secret1", requireBothUsernameAndEmail = false });
        // The same address in capitals is refused as taken, so uniqueness ignores case. If it did
        // not, one mailbox could hold two accounts.
        var (again, dup) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email = email.ToUpperInvariant(), password = "secret1" });
        // A leading space and capitals must still find the account, so the address is put in a
        // common form before the lookup. The equal player IDs below confirm it is the registered
        // account and not a new one.
        var (ok, login) = await server.CallAsync(BackendRoutes.LoginWithEmail, new { titleId = "T", email = " " + email.ToUpperInvariant(), password = "secret1" });
        var (bad, wrong) = await server.CallAsync(BackendRoutes.LoginWithEmail, new { titleId = "T", email, password = "secret2" });
        var (nobody, none) = await server.CallAsync(BackendRoutes.LoginWithEmail, new { titleId = "T", email = "nobody@ex.org", password = "secret1" });

        Assert.Equal(HttpStatusCode.OK, rs);
        Assert.Equal((HttpStatusCode.Conflict, BackendErrorCodes.EmailAddressNotAvailable), (again, Code(dup)));
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Equal(reg.GetProperty("playerId").GetString(), login.GetProperty("playerId").GetString());
        Assert.False(login.GetProperty("newlyCreated").GetBoolean());
        // A wrong password and an unknown address answer alike.
        Assert.Equal((HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidEmailOrPassword), (bad, Code(wrong)));
        Assert.Equal((HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidEmailOrPassword), (nobody, Code(none)));
    }

    [Fact]
    public async Task Social_sign_in_through_the_local_provider_and_linking()
    {
        // Creates a person at the local provider and returns an access token with the social ID.
        // The token goes to the login route, and the ID is compared with what the provider reports
        // for that token.
        var (token, socialId) = await server.SocialPersonAsync("Mira");
        var (s1, first) = await server.CallAsync(BackendRoutes.LoginWithSocial, new { titleId = "T", accessToken = token, createAccount = true });
        var (_, second) = await server.CallAsync(BackendRoutes.LoginWithSocial, new { titleId = "T", accessToken = token, createAccount = true });
        // createAccount is true here as well, so a token the provider does not know must be
        // refused before an account is made for it.
        var (s3, forged) = await server.CallAsync(BackendRoutes.LoginWithSocial, new { titleId = "T", accessToken = "forged", createAccount = true });

        Assert.Equal(HttpStatusCode.OK, s1);
        Assert.True(first.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.GetProperty("playerId").GetString(), second.GetProperty("playerId").GetString());
        Assert.Equal((HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidSocialToken), (s3, Code(forged)));

        // The picture is served at the address the provider gives.
        var identity = await server.Services.GetRequiredService<Identity.ISocialIdentityProvider>().VerifyAccessTokenAsync(token, default);
        Assert.Equal(("Mira", socialId), (identity!.Name, identity.SocialId));
        // The provider gives a full address. Just its path and query are used, without the leading
        // slash, so the client resolves them against its own base address.
        var png = await server.Client.GetByteArrayAsync(new Uri(identity.PictureUrl).PathAndQuery.TrimStart('/'));
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], png[..4]);

        // A guest links the same social account: without force it is refused, with force it moves.
        var guest = await server.GuestAsync();
        // The order matters: the social account already belongs to the first player, so the
        // unforced link has something to collide with. Forcing it first would leave no conflict to
        // test.
        var (refused, claimed) = await server.CallAsync(BackendRoutes.LinkSocial, new { accessToken = token, forceLink = false }, guest.Ticket);
        var (moved, _) = await server.CallAsync(BackendRoutes.LinkSocial, new { accessToken = token, forceLink = true }, guest.Ticket);
        // createAccount is false, so this sign-in can succeed only by finding an existing link. It
        // returns the guest's ID, which shows that the link moved away from the first player.
        var (_, now) = await server.CallAsync(BackendRoutes.LoginWithSocial, new { titleId = "T", accessToken = token, createAccount = false });
        Assert.Equal((HttpStatusCode.Conflict, BackendErrorCodes.LinkedAccountAlreadyClaimed), (refused, Code(claimed)));
        Assert.Equal(HttpStatusCode.OK, moved);
        Assert.Equal(guest.PlayerId, now.GetProperty("playerId").GetString());
    }

    [Fact]
    public async Task A_player_reads_public_entries_of_others_and_writes_only_its_own()
    {
        var a = await server.GuestAsync();
        var b = await server.GuestAsync();
        // Permission applies to the entries of one call, so the public and the private entries are
        // written in two calls. The second must add to the record and leave the first two entries
        // in place.
        await server.CallAsync(BackendRoutes.UpdateUserData, new { data = new Dictionary<string, string> { ["PlayerName"] = "Ann", ["Coins"] = "5000" }, permission = "Public" }, a.Ticket);
        await server.CallAsync(BackendRoutes.UpdateUserData, new { data = new Dictionary<string, string> { ["Secret"] = "x" }, permission = "Private" }, a.Ticket);
        // B writes the same key: it lands in B's record, never in A's.
        await server.CallAsync(BackendRoutes.UpdateUserData, new { data = new Dictionary<string, string> { ["PlayerName"] = "Bob" }, permission = "Public" }, b.Ticket);

        // The same record is read by another player and by its owner. The two answers should
        // differ by the private entry alone.
        var (_, seenByB) = await server.CallAsync(BackendRoutes.GetUserData, new { playerId = a.PlayerId }, b.Ticket);
        var (_, seenByA) = await server.CallAsync(BackendRoutes.GetUserData, new { playerId = a.PlayerId }, a.Ticket);
        var (_, bOwn) = await server.CallAsync(BackendRoutes.GetUserData, new { playerId = b.PlayerId }, b.Ticket);
        var (missing, unknown) = await server.CallAsync(BackendRoutes.GetUserData, new { playerId = "NOPE" }, a.Ticket);

        // Flattens the entries to name=value pairs in the order they were sent back. The expected
        // texts therefore also fix that order: Coins comes before PlayerName although PlayerName
        // was written first.
        static string Keys(JsonElement r) => string.Join(",", r.GetProperty("data").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetProperty("value").GetString()));
        Assert.Equal("Coins=5000,PlayerName=Ann", Keys(seenByB));
        Assert.Equal("Coins=5000,PlayerName=Ann,Secret=x", Keys(seenByA));
        Assert.Equal("PlayerName=Bob", Keys(bOwn));
        Assert.Equal((HttpStatusCode.NotFound, BackendErrorCodes.AccountNotFound), (missing, Code(unknown)));
    }

    [Fact]
    public async Task Friends_are_kept_in_order_with_clear_refusals()
    {
        var me = await server.GuestAsync();
        var f1 = await server.GuestAsync();
        var f2 = await server.GuestAsync();
        // Gives f1 a display name while f2 keeps none, so the list below covers both a set name
        // and an empty one. The player ID serves as a name that no other guest has.
        await server.CallAsync(BackendRoutes.UpdateDisplayName, new { displayName = f1.PlayerId }, f1.Ticket);
        // f2 is asked before f1, and the list is later expected as f2, f1. Swapping these calls,
        // or the two that add back below, may change the expected order.
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.AddFriend, new { friendPlayerId = f2.PlayerId }, me.Ticket)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.AddFriend, new { friendPlayerId = f1.PlayerId }, me.Ticket)).Status);
        // Requests only, until each adds back.
        var (_, pending) = await server.CallAsync(BackendRoutes.GetFriends, new { includeSocialFriends = false }, me.Ticket);
        Assert.Empty(pending.GetProperty("friends").EnumerateArray());
        // Adding back accepts the pending request. After these two calls both sides are friends,
        // which the first refusal below depends on.
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.AddFriend, new { friendPlayerId = me.PlayerId }, f2.Ticket)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.AddFriend, new { friendPlayerId = me.PlayerId }, f1.Ticket)).Status);

        (string?, HttpStatusCode, string)[] refusals =
        [
            (f1.PlayerId, HttpStatusCode.Conflict, BackendErrorCodes.UsersAlreadyFriends),
            (me.PlayerId, HttpStatusCode.BadRequest, BackendErrorCodes.InvalidParameter),
            ("0000000000000000", HttpStatusCode.NotFound, BackendErrorCodes.AccountNotFound),
            (null, HttpStatusCode.BadRequest, BackendErrorCodes.InvalidParameter),
        ];
        // Each row holds the ID to add and the expected answer: an existing friend conflicts, the
        // caller itself and a missing ID are bad requests, and a well-formed ID without an account
        // is not found. The list read afterwards must show none of these tries.
        foreach (var (id, status, code) in refusals)
        {
            var (s, body) = await server.CallAsync(BackendRoutes.AddFriend, new { friendPlayerId = id }, me.Ticket);
            Assert.Equal((status, code), (s, Code(body)));
        }

        // The social flag is on, yet the list holds exactly the two added friends, since these
        // guests have no social account to bring in more.
        var (_, list) = await server.CallAsync(BackendRoutes.GetFriends, new { includeSocialFriends = true }, me.Ticket);
        Assert.Equal(
            [(f2.PlayerId, ""), (f1.PlayerId, f1.PlayerId)],
            list.GetProperty("friends").EnumerateArray().Select(f => (f.GetProperty("playerId").GetString()!, f.GetProperty("displayName").GetString()!)).ToArray());

        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.RemoveFriend, new { friendPlayerId = f2.PlayerId }, me.Ticket)).Status);
        // A second removal is answered with 404 instead of a silent success, so a caller can tell
        // that there was nothing left to remove.
        var (again, notFriend) = await server.CallAsync(BackendRoutes.RemoveFriend, new { friendPlayerId = f2.PlayerId }, me.Ticket);
        Assert.Equal((HttpStatusCode.NotFound, BackendErrorCodes.FriendNotFound), (again, Code(notFriend)));
        var (_, after) = await server.CallAsync(BackendRoutes.GetFriends, new { includeSocialFriends = false }, me.Ticket);
        Assert.Equal(new[] { f1.PlayerId }, after.GetProperty("friends").EnumerateArray().Select(f => f.GetProperty("playerId").GetString()!).ToArray());
        // The accepted request put each on the other's list; removing takes the remover's entry only.
        var (_, theirs) = await server.CallAsync(BackendRoutes.GetFriends, new { includeSocialFriends = false }, f2.Ticket);
        Assert.Equal(new[] { me.PlayerId }, theirs.GetProperty("friends").EnumerateArray().Select(f => f.GetProperty("playerId").GetString()!).ToArray());
    }

    [Fact]
    public async Task Social_friends_who_play_appear_in_the_list_only_when_asked()
    {
        // Kim's friend is given by name, so the name gets a random part to keep it from matching
        // some other person at the provider.
        var name = "Zed" + Guid.NewGuid().ToString("N")[..6];
        var (zedToken, _) = await server.SocialPersonAsync(name);
        var (kimToken, _) = await server.SocialPersonAsync("Kim", friends: name);
        // Zed has to sign in too. The list holds players, so a social friend without a game
        // account would have no playerId to compare below.
        var (_, zed) = await server.CallAsync(BackendRoutes.LoginWithSocial, new { titleId = "T", accessToken = zedToken, createAccount = true });
        var (_, kim) = await server.CallAsync(BackendRoutes.LoginWithSocial, new { titleId = "T", accessToken = kimToken, createAccount = true });
        var kimTicket = kim.GetProperty("sessionTicket").GetString();

        var (_, with) = await server.CallAsync(BackendRoutes.GetFriends, new { includeSocialFriends = true }, kimTicket);
        var (_, without) = await server.CallAsync(BackendRoutes.GetFriends, new { includeSocialFriends = false }, kimTicket);
        // Neither player called AddFriend, so this one entry can come from the social side alone,
        // and it must vanish when the flag is off.
        var entry = Assert.Single(with.GetProperty("friends").EnumerateArray());
        Assert.Equal(zed.GetProperty("playerId").GetString(), entry.GetProperty("playerId").GetString());
        Assert.False(string.IsNullOrEmpty(entry.GetProperty("socialId").GetString()));
        Assert.Empty(without.GetProperty("friends").EnumerateArray());
    }

    /// <summary>
    /// Routes that need a session ticket, one theory row each. A new route of this kind is checked
    /// for refusal only once it is added here. xUnit finds the property by name, so it must stay
    /// public and static.
    /// </summary>
    public static TheoryData<string> SignedInRoutes =>
    [
        BackendRoutes.LinkSocial, BackendRoutes.UpdateDisplayName, BackendRoutes.GetUserData, BackendRoutes.UpdateUserData,
        BackendRoutes.GetFriends, BackendRoutes.AddFriend, BackendRoutes.RemoveFriend, BackendRoutes.RoomServiceToken,
    ];

    [Theory]
    [MemberData(nameof(SignedInRoutes))]
    public async Task Every_signed_in_call_without_a_valid_ticket_is_refused(string route)
    {
        // Covers a ticket that is absent, empty and unknown. The three must get the same answer,
        // so a client has one case to handle.
        foreach (var ticket in new string?[] { null, "", "not-a-ticket" })
        {
            // One body serves the different routes, and routes ignore or lack some fields.
            // LinkSocial, for example, gets no accessToken here and must still answer 401 and not
            // 400, so the ticket has to be checked before the body's fields.
            var (status, body) = await server.CallAsync(route, new { playerId = "X", data = new { k = "v" }, applicationId = "a", friendPlayerId = "X", displayName = "n" }, ticket);
            Assert.Equal((HttpStatusCode.Unauthorized, BackendErrorCodes.NotAuthenticated), (status, Code(body)));
            Assert.Contains("session ticket", body.GetProperty("error").GetString(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each row is a route, a content type and a raw body. The rows cover cut-off JSON, a wrong
    /// root, values of the wrong type, empty data, an unknown permission, a 70,000 character value,
    /// a wrong content type, an empty body, and fields that break a rule, such as a five character
    /// password. They expect the same 400 with InvalidParameter, the oversized body and the wrong
    /// content type included.
    /// </summary>
    public static TheoryData<string, string, string> BadBodies => new()
    {
        { BackendRoutes.UpdateUserData, "application/json", "{\"data\": {\"PlayerName\": " },
        { BackendRoutes.UpdateUserData, "application/json", "[1,2,3]" },
        { BackendRoutes.UpdateUserData, "application/json", "{\"data\": {\"PlayerName\": 5}}" },
        { BackendRoutes.UpdateUserData, "application/json", "{\"data\": {\"PlayerName\": null}}" },
        { BackendRoutes.UpdateUserData, "application/json", "{\"data\": {}}" },
        { BackendRoutes.UpdateUserData, "application/json", "{\"data\": {\"PlayerName\": \"Hacker\"}, \"permission\": \"Everyone\"}" },
        { BackendRoutes.UpdateUserData, "application/json", "{\"data\": {\"PlayerName\": \"" + new string('x', 70_000) + "\"}}" },
        { BackendRoutes.UpdateUserData, "text/plain", "{\"data\": {\"PlayerName\": \"Hacker\"}}" },
        { BackendRoutes.UpdateUserData, "application/json", "" },
        { BackendRoutes.GetUserData, "application/json", "{\"playerId\": 12}" },
        { BackendRoutes.LoginWithCustomId, "application/json", "{\"customId\": \"\", \"createAccount\": true}" },
        { BackendRoutes.LoginWithCustomId, "application/json", "null" },
        { BackendRoutes.Register, "application/json", "{\"email\": \"no-at-sign\", \"password\": \"secret1\"}" },
        { BackendRoutes.Register, "application/json", "{\"email\": \"a@b.co\", \"password\": \"12345\"}" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_input_gets_a_clear_400_and_changes_nothing(string route, string contentType, string body)
    {
        var me = await server.GuestAsync();
        // Stores a known value first, so that a bad body which was partly applied would show. No
        // permission is sent, so this also relies on that field being optional.
        await server.CallAsync(BackendRoutes.UpdateUserData, new { data = new Dictionary<string, string> { ["PlayerName"] = "Kept" } }, me.Ticket);

        // The request is built by hand because the body must go out exactly as written. CallAsync
        // takes an object, which could not produce cut-off JSON or another content type.
        using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = new StringContent(body, Encoding.UTF8, contentType) };
        // The ticket is valid, so on the routes that need one the refusal must come from the body
        // and not from the sign-in check.
        request.Headers.Add(BackendRoutes.SessionTicketHeader, me.Ticket);
        var (status, answer) = await server.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(BackendErrorCodes.InvalidParameter, Code(answer));
        Assert.False(string.IsNullOrWhiteSpace(answer.GetProperty("error").GetString()));
        var (_, record) = await server.CallAsync(BackendRoutes.GetUserData, new { playerId = me.PlayerId }, me.Ticket);
        // Several rows try to set PlayerName to another value, so reading Kept here shows the
        // refused write left the record alone.
        Assert.Equal("Kept", record.GetProperty("data").GetProperty("PlayerName").GetProperty("value").GetString());
    }

    [Fact]
    public async Task Room_tokens_verify_to_their_player_and_nothing_else_does()
    {
        var me = await server.GuestAsync();
        // The application ID is sent with spaces around it and verified below as app, so it is
        // trimmed when the token is issued.
        var (_, issued) = await server.CallAsync(BackendRoutes.RoomServiceToken, new { applicationId = " app " }, me.Ticket);
        var verifier = server.Services.GetRequiredService<IRoomTokenVerifier>();

        Assert.Equal(me.PlayerId, await verifier.VerifyAsync(issued.GetProperty("token").GetString()!, "app", default));
        // A session ticket is not a room token, and garbage is nobody.
        Assert.Null(await verifier.VerifyAsync(me.Ticket, "app", default));
        Assert.Null(await verifier.VerifyAsync("", "app", default));
        // An overlong token must give null like any other unknown one, not an exception, and so
        // must the empty one above.
        Assert.Null(await verifier.VerifyAsync(new string('a', 5000), "app", default));
        // A token is good for the application id it was issued for only.
        Assert.Null(await verifier.VerifyAsync(issued.GetProperty("token").GetString()!, "other-app", default));
    }

    [Fact]
    public async Task Recovery_mail_opens_a_reset_page_that_works_once_and_ends_old_sessions()
    {
        var email = "r" + Guid.NewGuid().ToString("N")[..8] + "@ex.org";
        var (_, reg) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "oldpass1" });
        // Kept from before the reset, to check at the end that the reset closes sessions that were
        // already open.
        var oldTicket = reg.GetProperty("sessionTicket").GetString();

        // Recovery for an unknown address answers 404. It must also send nothing, because the
        // outbox check below accepts a single mail.
        var (unknown, none) = await server.CallAsync(BackendRoutes.SendRecoveryEmail, new { titleId = "T", email = "ghost@ex.org" });
        Assert.Equal((HttpStatusCode.NotFound, BackendErrorCodes.AccountNotFound), (unknown, Code(none)));
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.SendRecoveryEmail, new { titleId = "T", email })).Status);

        // Mail is written as files under the server's data folder, so the test reads it from
        // there. Single fails when no mail was sent and also when more than one was.
        var mail = await File.ReadAllTextAsync(Assert.Single(Directory.GetFiles(Path.Combine(server.DataDir, "outbox"), "*.eml")));
        Assert.Contains(email, mail, StringComparison.Ordinal);
        // The pattern stops at the first white space, so the link has to stand in the mail
        // unbroken, with its token as the last part.
        var link = new Uri(Regex.Match(mail, @"http://\S+reset-password\?token=\S+").Value);

        var browser = new BackendServer.FormBrowser(server);
        await browser.GetAsync(link.PathAndQuery);
        // Cuts off the ?token= prefix and undoes the URL escaping, because the form field needs
        // the plain token. This works while token is the one parameter in the link; another after
        // it would end up in the value.
        var token = Uri.UnescapeDataString(link.Query["?token=".Length..]);
        // The four posts share one token and their order is the test. The mismatch and the forged
        // CSRF value come first and must not use the token up, or the third post would fail. The
        // fourth repeats a valid form and is refused because the token has been spent.
        var (mismatch, _) = await browser.PostAsync(BackendRoutes.ResetPasswordPage, new() { ["token"] = token, ["password"] = "newpass1", ["password2"] = "newpass2" });
        var (forged, _) = await browser.PostAsync(BackendRoutes.ResetPasswordPage, new() { ["token"] = token, ["password"] = "newpass1", ["password2"] = "newpass1", ["csrf"] = "forged" }, withCsrf: false);
        var (done, page) = await browser.PostAsync(BackendRoutes.ResetPasswordPage, new() { ["token"] = token, ["password"] = "newpass1", ["password2"] = "newpass1" });
        var (reused, _) = await browser.PostAsync(BackendRoutes.ResetPasswordPage, new() { ["token"] = token, ["password"] = "other123", ["password2"] = "other123" });

        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.OK, HttpStatusCode.BadRequest), (mismatch, forged, done, reused));
        Assert.Contains("Password changed", page, StringComparison.Ordinal);
        // Both passwords are tried: the old one must stop working and the new one must work. The
        // refused reuse set other123, so newpass1 still being valid also shows that it changed
        // nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.CallAsync(BackendRoutes.LoginWithEmail, new { titleId = "T", email, password = "oldpass1" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.LoginWithEmail, new { titleId = "T", email, password = "newpass1" })).Status);
        // GetFriends stands for any signed-in call. The old ticket was valid until the reset, so
        // 401 here means the reset ended that session.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.CallAsync(BackendRoutes.GetFriends, new { }, oldTicket)).Status);
    }
}
