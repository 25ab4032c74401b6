/*
 * Answers the admin panel's requests for registration, login, balance checks, coin transfers,
 * match reports and account linking. Map ties each route to a handler, which bundles its services
 * into a Ctx and runs its body through RunAsync; there the form is read and a thrown Refusal
 * becomes a plain-text answer. Handlers that act for an existing user get the caller from
 * CallerAsync and, where the request names that user, compare the two ids with Authorize before
 * going on. Registration, login and linking end by issuing an admin token, which later calls send
 * back as a bearer token. The class keeps no changing state of its own between requests.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlora.Server.Backend;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Admin;

/// <summary>
/// The admin panel's web API for the game: form posts in, plain text or JSON out, exactly as the game reads
/// them. Every call that names a user needs a proof of identity (docs/admin-panel.md): an admin token
/// ("Authorization: Bearer ...") from PostUser, CheckUserStatus or LinkBackendPlayer, or the backend's
/// session ticket, which links the backend player to a user at first contact.
/// </summary>
internal static partial class AdminPanelEndpoints
{
    /// <summary>
    /// Tokens are stored and looked up under this kind, so IssueAdminTokenAsync and CallerAsync
    /// must use the same value or an issued token would not be found.
    /// </summary>
    internal const string AdminKind = "admin";

    // The game reads "Status", "ID" and "Coins" by these exact names.
    private static readonly JsonSerializerOptions Exact = new();

    /// <summary>
    /// The framework fills the handlers' parameters: the HttpContext from the request, the others
    /// from the service container, so each of those types must be registered there.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/" + AdminPanelRoutes.PostUser, PostUserAsync);
        app.MapPost("/" + AdminPanelRoutes.CheckUserStatus, CheckUserStatusAsync);
        app.MapGet("/" + AdminPanelRoutes.GetSingleUserById, GetSingleUserByIdAsync);
        app.MapPost("/" + AdminPanelRoutes.PostCoinsSingleUser, PostCoinsSingleUserAsync);
        app.MapPost("/" + AdminPanelRoutes.PostCoinsUser, PostCoinsUserAsync);
        app.MapPost("/" + AdminPanelRoutes.PostGame, PostGameAsync);
        app.MapPost("/" + AdminPanelRoutes.LinkBackendPlayer, LinkBackendPlayerAsync);
    }

    /// <summary>
    /// Thrown at any depth below a RunAsync body to stop the request. The text goes to the client
    /// word for word, so it must hold only what the client may read.
    /// </summary>
    private sealed class Refusal(int status, string text) : Exception(text)
    {
        public int Status { get; } = status;
    }

    private sealed record Ctx(HttpContext Http, IBackendStore Store, ServerOptions Options, TimeProvider Time, AccountLinker Linker, BackendService Backend, ILogger Log)
    {
        /// <summary>
        /// Looked up on use, so handlers that check no password never ask for it.
        /// </summary>
        public PasswordGate Passwords => Http.RequestServices.GetRequiredService<PasswordGate>();

        /// <summary>
        /// Unix time in milliseconds, read afresh at each access: two reads within one request can
        /// differ.
        /// </summary>
        public long Now => Time.GetUtcNow().ToUnixTimeMilliseconds();
        public CancellationToken Ct => Http.RequestAborted;
    }

    /// <summary>
    /// The log category is spelled out because a static class cannot be the type argument of
    /// ILogger&lt;T&gt;.
    /// </summary>
    private static Ctx Make(HttpContext http, IBackendStore store, ServerOptions options, TimeProvider time, AccountLinker linker, BackendService backend, ILoggerFactory logs) =>
        new(http, store, options, time, linker, backend, logs.CreateLogger("Tavlora.Server.Admin.AdminPanel"));

    /// <summary>
    /// Only the exceptions caught here become answers; any other passes on to the server pipeline.
    /// </summary>
    private static async Task<IResult> RunAsync(Ctx c, bool form, Func<IFormCollection, Task<IResult>> body)
    {
        try
        {
            // With form false the body is not read, and the handler gets this empty collection.
            IFormCollection fields = FormCollection.Empty;
            if (form)
            {
                try
                {
                    fields = await Forms.ReadAsync(c.Http);
                }
                catch (ClientRequestException e)
                {
                    // Rethrown as a Refusal so that the outer catch answers it, with the reader's
                    // own status and message.
                    throw new Refusal(e.Status, e.Message);
                }
            }
            // The await must stay: returning the task directly would let exceptions thrown after
            // the first suspension slip past the catches below.
            return await body(fields);
        }
        catch (Refusal r)
        {
            return Results.Text(r.Message, "text/plain; charset=utf-8", statusCode: r.Status);
        }
        catch (TooManyAttemptsException t)
        {
            c.Http.Response.Headers.RetryAfter = t.RetrySeconds.ToString(CultureInfo.InvariantCulture);
            return Results.Text(t.Message, "text/plain; charset=utf-8", statusCode: 429);
        }
    }

    /// <summary>
    /// Required means present, not filled in: a field sent empty comes back as "" without a
    /// refusal. The length limit applies after trimming.
    /// </summary>
    private static string Field(IFormCollection f, string name, int max, bool required = true)
    {
        if (!f.TryGetValue(name, out var v))
        {
            if (required)
                throw new Refusal(400, "Missing field \"" + name + "\"");
            return "";
        }
        // A field sent more than once is joined with commas, so "5" and "6" arrive as "5,6", which
        // Number then refuses.
        var s = v.ToString().Trim();
        if (s.Length > max)
            throw new Refusal(400, "Field \"" + name + "\" is longer than " + max + " characters");
        return s;
    }

    /// <summary>
    /// Both bounds are inclusive. Twenty characters are just enough for the longest value,
    /// long.MinValue, with 19 digits and its sign.
    /// </summary>
    private static long Number(IFormCollection f, string name, long min, long max)
    {
        var s = Field(f, name, 20);
        // Only digits and a leading sign pass: "", "1.0", "1,000" and figures beyond the range of
        // long all end in this 400.
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new Refusal(400, "Field \"" + name + "\" must be a whole number");
        if (n < min || n > max)
            throw new Refusal(400, "Field \"" + name + "\" must be between " + min + " and " + max);
        return n;
    }

    /// <summary>
    /// The store gets only the token's hash; the token itself leaves once, in a response header, so
    /// this must run before the answer starts. The subject is the user id as invariant text, which
    /// CallerAsync parses back. The expiry is now plus the lifetime in milliseconds: one hour would
    /// add 3,600,000.
    /// </summary>
    private static async Task<string> IssueAdminTokenAsync(Ctx c, long userId)
    {
        var token = Secrets.NewToken();
        await c.Store.PutTokenAsync(Secrets.HashToken(token), AdminKind, userId.ToString(CultureInfo.InvariantCulture), c.Now + (long)c.Options.AdminTokenLifetime.TotalMilliseconds, c.Ct);
        c.Http.Response.Headers[AdminPanelRoutes.AdminTokenHeader] = token;
        return token;
    }

    /// <summary>The user the caller proves to be, or a 401.</summary>
    private static async Task<AdminUserRow> CallerAsync(Ctx c)
    {
        var auth = c.Http.Request.Headers.Authorization.ToString();
        // A bearer header settles the matter: if its token fails, the answer is 401 even when a
        // session ticket was sent too.
        if (auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            var token = auth["Bearer ".Length..].Trim();
            // An empty token, or one of 200 characters or more, counts as unknown without a store
            // lookup.
            var subject = token.Length is > 0 and < 200 ? await c.Store.GetTokenSubjectAsync(Secrets.HashToken(token), AdminKind, c.Now, c.Ct) : null;
            // The order matters: the subject must exist before it is parsed, and the id must be
            // parsed before the user is loaded. The row is read on each call, so its Coins are the
            // balance at that moment.
            if (subject is null || !long.TryParse(subject, CultureInfo.InvariantCulture, out var id) || await c.Store.GetAdminUserAsync(id, c.Ct) is not AdminUserRow user)
                throw new Refusal(401, "Unauthorized: the admin token is not valid or has expired; check the credentials again");
            return user;
        }
        var ticket = c.Http.Request.Headers[BackendRoutes.SessionTicketHeader].ToString();
        if (ticket.Length > 0)
        {
            var playerId = await c.Backend.ResolveSessionAsync(ticket, c.Ct)
                ?? throw new Refusal(401, "Unauthorized: the session ticket is not valid or has expired; sign in again");
            return await UserOfPlayerAsync(c, playerId);
        }
        throw new Refusal(401, "Unauthorized: send an admin token (Authorization: Bearer ...) or the backend session ticket (" + BackendRoutes.SessionTicketHeader + ")");
    }

    /// <summary>The user linked to a backend player, made at first contact with the starting balance of the player's kind.</summary>
    private static async Task<AdminUserRow> UserOfPlayerAsync(Ctx c, string playerId)
    {
        try
        {
            return await c.Http.RequestServices.GetRequiredService<CoinService>().UserOfPlayerAsync(playerId, c.Ct);
        }
        catch (BackendFault f) when (f.Code == BackendErrorCodes.NotAuthenticated)
        {
            throw new Refusal(401, "Unauthorized: unknown player");
        }
        catch (BackendFault)
        {
            // Every other backend fault is answered as a conflict that the client may retry. The
            // filtered catch above has to come first to keep its 401.
            throw new Refusal(409, "Try again");
        }
    }

    /// <summary>
    /// Compares ids only: user 7 naming 8 gets a 401, whether or not user 8 exists.
    /// </summary>
    private static void Authorize(AdminUserRow caller, long named, string field)
    {
        if (caller.Id != named)
            throw new Refusal(401, "Unauthorized: \"" + field + "\" must be your own user id");
    }

    /// <summary>
    /// Answers the new user's id as text, or "0" with status 200 when the address is taken.
    /// </summary>
    private static Task<IResult> PostUserAsync(HttpContext http, IBackendStore store, ServerOptions options, TimeProvider time, AccountLinker linker, BackendService backend, ILoggerFactory logs)
    {
        var c = Make(http, store, options, time, linker, backend, logs);
        return RunAsync(c, true, async f =>
        {
            var fullName = Field(f, "FullName", 100);
            var email = BackendService.NormalEmail(Field(f, "Email", 254)) ?? throw new Refusal(400, "Field \"Email\" is not an e-mail address");
            // Read without Field, so spaces at the ends remain part of the password; a missing one
            // reads as "" and fails the length check.
            var password = f["Password"].ToString();
            if (password.Length is < 6 or > 128)
                throw new Refusal(400, "Field \"Password\" must be 6 to 128 characters");
            // "Coins" is what the game sends with a registration; it is checked but never decides a balance.
            if (f.ContainsKey("Coins"))
                Number(f, "Coins", long.MinValue, long.MaxValue);
            var phone = Field(f, "Phone", 40, required: false);
            if (await c.Store.FindAdminUserByEmailAsync(email, c.Ct) is not null)
                return Results.Text("0", "text/plain; charset=utf-8");
            // Placed after the cheap checks and before the hashing, so a malformed or duplicate
            // registration never gets this far.
            c.Passwords.AdmitRegistration(c.Http.Connection.RemoteIpAddress);
            // The id 0 is only a filler; the code below uses the id of the row the store returns.
            var row = new AdminUserRow(0, fullName, email, await c.Passwords.HashAsync(password, c.Ct, newAccount: true), phone, null, "email", c.Options.StartingCoinsEmail, 0);
            var user = await c.Store.TryCreateAdminUserAsync(row, "registration", c.Now, c.Ct);
            // Two registrations of one address can both pass the earlier lookup, so a null from
            // the store gets the same "0".
            if (user is null)
                return Results.Text("0", "text/plain; charset=utf-8");
            LogNewUser(c.Log, user.Id, "email", user.Coins);
            // Linking needs the password in clear, which is at hand only during registration and
            // login.
            await c.Linker.LinkByEmailAsync(email, password, c.Ct);
            await IssueAdminTokenAsync(c, user.Id);
            return Results.Text(user.Id.ToString(CultureInfo.InvariantCulture), "text/plain; charset=utf-8");
        });
    }

    private static Task<IResult> CheckUserStatusAsync(HttpContext http, IBackendStore store, ServerOptions options, TimeProvider time, AccountLinker linker, BackendService backend, ILoggerFactory logs)
    {
        var c = Make(http, store, options, time, linker, backend, logs);
        return RunAsync(c, true, async f =>
        {
            // A missing or malformed address does not stop here: it becomes null and ends as a
            // failed login. Only one longer than 254 characters gets a 400.
            var email = BackendService.NormalEmail(Field(f, "Email", 254, required: false));
            var password = f["Password"].ToString();
            if (password.Length > 128)
                return Results.Json(new { Status = false, ID = 0 }, Exact);
            // Admission comes before the lookup and the hashing. Failed below must be given the
            // same address and IP pair, with "" standing for no usable e-mail.
            c.Passwords.Admit(email ?? "", c.Http.Connection.RemoteIpAddress);
            var user = email is null ? null : await c.Store.FindAdminUserByEmailAsync(email, c.Ct);
            // An unknown address costs the same hashing as a wrong password, so the answer time tells nothing.
            if (!await c.Passwords.VerifyAsync(password, user?.PasswordHash, c.Ct) || user is null)
            {
                c.Passwords.Failed(email ?? "", c.Http.Connection.RemoteIpAddress);
                return Results.Json(new { Status = false, ID = 0 }, Exact);
            }
            // The email cannot be null here, since a user is only looked up when it is not.
            await c.Linker.LinkByEmailAsync(email!, password, c.Ct);
            await IssueAdminTokenAsync(c, user.Id);
            return Results.Json(new { Status = true, ID = user.Id }, Exact);
        });
    }

    private static Task<IResult> GetSingleUserByIdAsync(HttpContext http, IBackendStore store, ServerOptions options, TimeProvider time, AccountLinker linker, BackendService backend, ILoggerFactory logs)
    {
        var c = Make(http, store, options, time, linker, backend, logs);
        return RunAsync(c, false, async _ =>
        {
            // A missing Id reads as "" and so fails the parse with a 400.
            var raw = http.Request.Query["Id"].ToString();
            if (!long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                throw new Refusal(400, "Query \"Id\" must be a whole number");
            var caller = await CallerAsync(c);
            Authorize(caller, id, "Id");
            return Results.Json(new { ID = caller.Id, Coins = caller.Coins }, Exact);
        });
    }

    /// <summary>
    /// With a balance of 500, posting 500 gets the confirming text, while 480 gets a 409 carrying
    /// Coins 500; neither writes anything.
    /// </summary>
    private static Task<IResult> PostCoinsSingleUserAsync(HttpContext http, IBackendStore store, ServerOptions options, TimeProvider time, AccountLinker linker, BackendService backend, ILoggerFactory logs)
    {
        var c = Make(http, store, options, time, linker, backend, logs);
        return RunAsync(c, true, async f =>
        {
            var id = Number(f, "ID", long.MinValue, long.MaxValue);
            var coins = Number(f, "Coins", 0, int.MaxValue);
            var caller = await CallerAsync(c);
            Authorize(caller, id, "ID");
            // The ledger keeps the balance: a post no longer sets it. An equal figure is answered as before; any
            // other (a late post of an old figure, or a made-up one) is refused with the ledger's balance.
            if (coins != caller.Coins)
                return Results.Json(new { ID = caller.Id, Coins = caller.Coins }, Exact, statusCode: 409);
            return Results.Text("Coins of user " + id + " set to " + coins, "text/plain; charset=utf-8");
        });
    }

    // The coins and the report of a server-run match are the server's: a device may not post them.
    private static async Task RefuseDuringServerMatchAsync(Ctx c, AdminUserRow caller)
    {
        if (c.Options.MatchesOnly)
            throw new Refusal(409, "Every match is settled and reported by the server");
        // Applies only to a user linked to a backend player, and only when the store also keeps
        // matches; otherwise the report goes through.
        if (caller.BackendPlayerId is { } player && c.Store is Storage.IMatchStore matches && await matches.IsInRunningMatchAsync(player, c.Ct))
            throw new Refusal(409, "A match under way is settled by the server: balances and reports are not posted during it");
    }

    private static Task<IResult> PostCoinsUserAsync(HttpContext http, IBackendStore store, ServerOptions options, TimeProvider time, AccountLinker linker, BackendService backend, ILoggerFactory logs)
    {
        var c = Make(http, store, options, time, linker, backend, logs);
        return RunAsync(c, true, async f =>
        {
            var from = Number(f, "RemoveFrom", long.MinValue, long.MaxValue);
            var to = Number(f, "AddTo", long.MinValue, long.MaxValue);
            // The full range is let through so that the checks below can answer with their own
            // messages.
            var coins = Number(f, "Coins", long.MinValue, long.MaxValue);
            var caller = await CallerAsync(c);
            // Only the sender has to be the caller; the receiver may be any other user.
            Authorize(caller, from, "RemoveFrom");
            if (coins > IBackendStore.MaxBalance)
                throw new Refusal(400, "A transfer is at most " + IBackendStore.MaxBalance + " coins");
            if (coins < c.Options.MinimumTransfer)
                throw new Refusal(400, "A transfer is at least " + c.Options.MinimumTransfer + " coins");
            if (to == from)
                throw new Refusal(400, "Coins cannot be sent to yourself");
            // No balance is checked beforehand: the store gets the amount to be left with the
            // sender and reports the outcome.
            var outcome = await c.Store.TransferAsync(from, to, coins, c.Options.TransferKeepAtLeast, "user " + from, c.Now, c.Ct);
            if (outcome == TransferOutcome.Done)
            {
                // Both balances have changed once the outcome is Done, so both users are
                // announced, and only then.
                var push = c.Http.RequestServices.GetRequiredService<BalancePush>();
                push.Changed(from);
                push.Changed(to);
            }
            // The last arm reports any outcome not named above as too few coins, so a new
            // TransferOutcome value needs its own arm.
            return outcome switch
            {
                TransferOutcome.Done => Results.Text("Sent " + coins + " coins from user " + from + " to user " + to, "text/plain; charset=utf-8"),
                TransferOutcome.UnknownReceiver => throw new Refusal(404, "No user with ID " + to),
                TransferOutcome.UnknownSender => throw new Refusal(404, "No user with ID " + from),
                TransferOutcome.ReceiverFull => throw new Refusal(409, "User " + to + " cannot hold more than " + IBackendStore.MaxBalance + " coins"),
                _ => throw new Refusal(409, "Not enough coins: you can send less than your balance"),
            };
        });
    }

    private static Task<IResult> PostGameAsync(HttpContext http, IBackendStore store, ServerOptions options, TimeProvider time, AccountLinker linker, BackendService backend, ILoggerFactory logs)
    {
        var c = Make(http, store, options, time, linker, backend, logs);
        return RunAsync(c, true, async f =>
        {
            // The game reports every match it leaves, a second one in a run with empty texts: empty is allowed.
            var game = new GameRow(0, 0, Field(f, "GameName", 100), Field(f, "Amount", 40), Field(f, "Commission", 40), Field(f, "Status", 40), c.Now);
            // The user comes from the proof of identity, not from a form field, so no Authorize is
            // needed. The row starts with user id 0 and gets the real one just before it is
            // stored.
            var caller = await CallerAsync(c);
            await RefuseDuringServerMatchAsync(c, caller);
            await c.Store.AddGameAsync(game with { UserId = caller.Id }, c.Ct);
            return Results.Text("Game recorded", "text/plain; charset=utf-8");
        });
    }

    /// <summary>
    /// Takes only the session ticket, unlike CallerAsync, and ignores a bearer header. The answer
    /// has the shape of a successful login, with the token in the response header.
    /// </summary>
    private static Task<IResult> LinkBackendPlayerAsync(HttpContext http, IBackendStore store, ServerOptions options, TimeProvider time, AccountLinker linker, BackendService backend, ILoggerFactory logs)
    {
        var c = Make(http, store, options, time, linker, backend, logs);
        return RunAsync(c, false, async _ =>
        {
            var ticket = http.Request.Headers[BackendRoutes.SessionTicketHeader].ToString();
            var playerId = await c.Backend.ResolveSessionAsync(ticket, c.Ct)
                ?? throw new Refusal(401, "Unauthorized: send the backend session ticket (" + BackendRoutes.SessionTicketHeader + ") of a signed-in player");
            var user = await UserOfPlayerAsync(c, playerId);
            await IssueAdminTokenAsync(c, user.Id);
            return Results.Json(new { Status = true, ID = user.Id }, Exact);
        });
    }

    /// <summary>
    /// The logging source generator supplies the method body and matches placeholders to parameters
    /// by name, so rename them together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Admin-panel user {UserId} created ({Kind}) with {Coins} coins")]
    private static partial void LogNewUser(ILogger logger, long userId, string kind, long coins);
}
