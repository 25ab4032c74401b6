/*
 * Checks over HTTP how long device tokens stay valid and when invitation and social link rewards
 * are paid. xUnit creates a new instance of the class for each test, so InitializeAsync gives each
 * one its own server and DisposeAsync stops it. The token tests sign in by password, try the
 * tokens through WithToken, and end them by sign-out or by a reset link taken from the mail on
 * disk. The reward tests link a guest to an admin user and compare that user's coins in the store
 * before and after each step.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Backend;

/// <summary>Device tokens of the password sign-ins, their ends, and the invitation and link rewards, over real HTTP.</summary>
public sealed class DeviceTokenApiTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; it is null only until then.
    /// </summary>
    private BackendServer server = null!;

    public async Task InitializeAsync() => server = await BackendServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    private static string Code(JsonElement body) => body.GetProperty("code").GetString()!;

    /// <summary>
    /// Gives null both for a missing property and for one that is not a string, so a null result
    /// means that no text was sent under that name.
    /// </summary>
    private static string? Str(JsonElement body, string name) =>
        body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string NewEmail() => "d" + Guid.NewGuid().ToString("N")[..8] + "@ex.org";

    /// <summary>
    /// Accepts null so that the refusal of an absent token can be tried through the same call.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> WithToken(string? token) =>
        server.CallAsync(BackendRoutes.LoginWithDeviceToken, new { titleId = "T", deviceToken = token });

    [Fact]
    public async Task Password_sign_ins_give_a_device_token_that_signs_in_until_its_own_sign_out()
    {
        var email = NewEmail();
        // Registration and the sign-in after it stand for two devices of one player, each with its
        // own token.
        var (_, reg) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "secret1" });
        var (_, login) = await server.CallAsync(BackendRoutes.LoginWithEmail, new { titleId = "T", email, password = "secret1" });
        var (_, guest) = await server.CallAsync(BackendRoutes.LoginWithCustomId, new { titleId = "T", customId = Guid.NewGuid().ToString(), createAccount = true });
        var first = Str(reg, "deviceToken")!;
        var second = Str(login, "deviceToken")!;
        Assert.NotEqual(first, second);
        // A guest's installation identifier is its credential already: no token beside it.
        Assert.Null(Str(guest, "deviceToken"));

        var (ok, again) = await WithToken(second);
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Equal(reg.GetProperty("playerId").GetString(), again.GetProperty("playerId").GetString());
        // Signing in with a token hands back the same token, so a device can go on using the one
        // it stored.
        Assert.Equal(second, Str(again, "deviceToken"));
        var ticket = Str(again, "sessionTicket")!;
        // Shows that the ticket opens a real session, which gives the refusal of the same call
        // after sign-out its meaning.
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.GetFriends, new { }, ticket)).Status);

        // Empty, unknown, 201 characters long and null: all four get the same status and error
        // code, so the answer does not tell the cases apart.
        foreach (var forged in new[] { "", "nope", new string('x', 201), null })
        {
            var (refused, body) = await WithToken(forged);
            Assert.Equal((HttpStatusCode.Unauthorized, BackendErrorCodes.NotAuthenticated), (refused, Code(body)));
        }

        // Signing out ends that device's token and session; the other device's token still works.
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.SignOut, new { deviceToken = second }, ticket)).Status);
        // Three checks belong together: the token is dead, the session ticket is dead, and the
        // token from registration survives. The last would fail if sign-out ended all tokens of
        // the player.
        Assert.Equal(HttpStatusCode.Unauthorized, (await WithToken(second)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.CallAsync(BackendRoutes.GetFriends, new { }, ticket)).Status);
        Assert.Equal(HttpStatusCode.OK, (await WithToken(first)).Status);
        // Signing out twice, or with nothing, answers alike.
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.SignOut, new { deviceToken = second })).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.SignOut, new { deviceToken = (string?)null })).Status);
    }

    [Fact]
    public async Task A_password_reset_ends_every_device_token_of_the_player()
    {
        var email = NewEmail();
        // Two tokens belong to the player who will reset the password, and the third to a
        // bystander who must keep theirs.
        var (_, reg) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "oldpass1" });
        var (_, login) = await server.CallAsync(BackendRoutes.LoginWithEmail, new { titleId = "T", email, password = "oldpass1" });
        var (_, otherReg) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email = NewEmail(), password = "another1" });

        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.SendRecoveryEmail, new { titleId = "T", email })).Status);
        // The mail is read from the outbox folder in the server's data folder. Assert.Single
        // requires exactly one .eml file there, so a mail sent on registration would fail the test
        // here.
        var mail = await File.ReadAllTextAsync(Assert.Single(Directory.GetFiles(Path.Combine(server.DataDir, "outbox"), "*.eml")));
        var link = new Uri(Regex.Match(mail, @"http://\S+reset-password\?token=\S+").Value);
        var browser = new BackendServer.FormBrowser(server);
        await browser.GetAsync(link.PathAndQuery);
        // Cuts off the leading "?token=" and decodes the rest, so "?token=ab%2Bc" would give
        // "ab+c". This relies on the token being the first and only parameter of the link.
        var token = Uri.UnescapeDataString(link.Query["?token=".Length..]);
        var (done, _) = await browser.PostAsync(BackendRoutes.ResetPasswordPage, new() { ["token"] = token, ["password"] = "newpass1", ["password2"] = "newpass1" });
        Assert.Equal(HttpStatusCode.OK, done);

        // The tokens from registration and from the later sign-in are tried separately, since
        // ending only the newest would not be enough.
        Assert.Equal(HttpStatusCode.Unauthorized, (await WithToken(Str(reg, "deviceToken"))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await WithToken(Str(login, "deviceToken"))).Status);
        // Another player's token is untouched.
        Assert.Equal(HttpStatusCode.OK, (await WithToken(Str(otherReg, "deviceToken"))).Status);
    }

    [Fact]
    public async Task A_new_player_with_an_invitation_code_credits_the_inviter_250_once()
    {
        // The store is taken from the running server's own services, so balances are read directly
        // and not through an HTTP answer.
        var store = server.Services.GetRequiredService<IBackendStore>();
        var inviter = await server.GuestAsync();
        var (_, linked, _) = await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: inviter.Ticket);
        // The link answer carries the numeric user id that the store needs; the guest's PlayerId
        // serves below as the invitation code.
        var userId = JsonDocument.Parse(linked).RootElement.GetProperty("ID").GetInt64();
        async Task<long> Balance() => (await store.GetAdminUserAsync(userId, CancellationToken.None))!.Coins;
        // Taken after linking, so whatever coins the user already has by then do not count as a
        // reward.
        var start = await Balance();

        // Two new players with the code (as typed: lower case, spaces), one with a code nobody has, one without.
        var (a, _) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email = NewEmail(), password = "secret1", invitationCode = " " + inviter.PlayerId.ToLowerInvariant() + " " });
        var (b, _) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email = NewEmail(), password = "secret1", invitationCode = inviter.PlayerId });
        // An unknown code does not stop the registration: the answer is still OK, and the
        // inviter's balance does not move.
        var (c, _) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email = NewEmail(), password = "secret1", invitationCode = "0000000000000000" });
        var (d, _) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email = NewEmail(), password = "secret1" });
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], new[] { a, b, c, d });
        // Two valid uses at 250 each make 500; the unknown code and the missing one add nothing.
        Assert.Equal(start + 500, await Balance());

        // A registration refused (the address is taken) is no new player and pays nothing.
        var email = NewEmail();
        // This registration is new and pays 250, and the repeat with the same address is refused.
        // The total is therefore 500 + 250 = 750, where a reward paid before the refusal would
        // have made it 1000.
        await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "secret1", invitationCode = inviter.PlayerId });
        var (taken, _) = await server.CallAsync(BackendRoutes.Register, new { titleId = "T", email, password = "secret1", invitationCode = inviter.PlayerId });
        Assert.Equal(HttpStatusCode.Conflict, taken);
        Assert.Equal(start + 750, await Balance());
    }

    [Fact]
    public async Task Linking_a_social_account_pays_the_link_reward_once_per_player_and_per_social_account()
    {
        var store = server.Services.GetRequiredService<IBackendStore>();
        // Makes a guest with a linked admin user and returns both keys: the ticket for the HTTP
        // calls and the user id for reading coins.
        async Task<(string Ticket, long UserId)> LinkedGuest()
        {
            var guest = await server.GuestAsync();
            var (_, linked, _) = await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: guest.Ticket);
            return (guest.Ticket, JsonDocument.Parse(linked).RootElement.GetProperty("ID").GetInt64());
        }
        async Task<long> Balance(long id) => (await store.GetAdminUserAsync(id, CancellationToken.None))!.Coins;
        var (ticketA, userA) = await LinkedGuest();
        var (ticketB, userB) = await LinkedGuest();
        // Both balances are noted before any social link, because B's must stay the same to the
        // end.
        var startA = await Balance(userA);
        var startB = await Balance(userB);
        // One social account serves all three link calls below, so the player is what changes
        // between them.
        var (token, _) = await server.SocialPersonAsync("Kim");

        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.LinkSocial, new { accessToken = token, forceLink = false }, ticketA)).Status);
        // The expected amount comes from the server's options, so the test follows a changed
        // setting.
        Assert.Equal(startA + server.Options.LinkGiftCoins, await Balance(userA));
        // Linking again, and moving the same social account to another player, pay nothing more.
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.LinkSocial, new { accessToken = token, forceLink = false }, ticketA)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.CallAsync(BackendRoutes.LinkSocial, new { accessToken = token, forceLink = true }, ticketB)).Status);
        Assert.Equal(startA + server.Options.LinkGiftCoins, await Balance(userA));
        // B had never linked before, so a check per player alone would have paid here; the
        // unchanged balance shows that the social account's earlier reward counts too. A's balance
        // above shows that nothing is taken back when the link moves.
        Assert.Equal(startB, await Balance(userB));
    }
}
