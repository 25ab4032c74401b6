/*
 * Handles the operators' requests, from first setup and sign-in to browsing players and games and
 * changing a balance. Sign-in puts a random token in a cookie and its hash in the store;
 * OperatorAsync turns the cookie back into the operator's name, and the handlers for players,
 * games and records call it before anything else. Each POST handler reads the form and checks the
 * Csrf token before it changes anything. Pages are drawn through PageRenderer, while a balance
 * change ends in a redirect whose query carries the outcome to the player page.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tavlora.Server.Backend;
using Tavlora.Server.Pages;
using Tavlora.Server.Storage;
using static Tavlora.Server.Admin.Ui;

namespace Tavlora.Server.Admin;

/// <summary>
/// The operators' web pages under /admin: sign-in, players with search, one player's balance and its
/// ledger (newest first), balance adjustments with a note (ledger entries of reason operator naming the
/// operator), the whole-store check of the ledger, match reports.
/// </summary>
internal static partial class OperatorPages
{
    /// <summary>
    /// Written with the token at sign-in and asked for at each lookup, so both sides must use the
    /// same value.
    /// </summary>
    internal const string OperatorKind = "operator";
    private const string SessionCookie = "tavlora-op";
    /// <summary>
    /// Used for both the stored token's expiry and the cookie's, which should end together. It runs
    /// from sign-in; later requests do not extend it.
    /// </summary>
    private static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(12);
    /// <summary>
    /// Lists ask the store for one row more than they show: a 26th row means there is a next page,
    /// with no separate count query.
    /// </summary>
    private const int PageSize = 25;
    private const int LedgerPageSize = 100;

    /// <summary>
    /// The id:long routes match only whole numbers, so the player handlers never see other text.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        // One route serves "/admin" and "/admin/" (routing ignores a trailing slash).
        app.MapGet("/admin", () => Results.Redirect("/admin/players"));
        app.MapGet("/admin/login", LoginPageAsync);
        app.MapPost("/admin/login", LoginAsync);
        app.MapGet("/admin/setup", SetupPageAsync);
        app.MapPost("/admin/setup", SetupAsync);
        app.MapPost("/admin/logout", LogoutAsync);
        app.MapGet("/admin/players", PlayersAsync);
        app.MapGet("/admin/players/{id:long}", PlayerAsync);
        app.MapPost("/admin/players/{id:long}/adjust", AdjustAsync);
        app.MapGet("/admin/games", GamesAsync);
        app.MapGet("/admin/matches/{id}/record", MatchRecordAsync);
    }

    // The record of a settled server-run match, to save and check with "tavlora --verify-match".
    private static async Task<IResult> MatchRecordAsync(HttpContext ctx, IBackendStore store, TimeProvider time, string id)
    {
        // Comes before the id is looked at, so a visitor who is not signed in gets the same
        // redirect whether or not the match exists.
        if (await OperatorAsync(ctx, store, time) is null)
            return ToLogin();
        // An overlong id, a store that keeps no match records and an unknown match all give the
        // same 404. The tests run left to right, so the store is asked last.
        if (id.Length > 64 || store is not IMatchStore matches || await matches.GetMatchRecordAsync(id, ctx.RequestAborted) is not { } record)
            return Results.NotFound();
        return Results.File(System.Text.Encoding.UTF8.GetBytes(record.ToJson()), "application/json", "match-" + id + ".json");
    }

    /// <summary>
    /// Unix time in milliseconds, the unit of token expiries and of the times handed to the store.
    /// Mixing in seconds would make sessions expire wrongly.
    /// </summary>
    private static long Now(TimeProvider t) => t.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Returns the operator's name, which LoginAsync stored as the token's subject, or null when
    /// nobody is signed in. Callers must stop on null.
    /// </summary>
    private static async Task<string?> OperatorAsync(HttpContext ctx, IBackendStore store, TimeProvider time)
    {
        var cookie = ctx.Request.Cookies[SessionCookie];
        // The cookie comes from the client, so a missing or overlong one is dropped before any
        // hashing or store query.
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 200)
            return null;
        return await store.GetTokenSubjectAsync(Secrets.HashToken(cookie), OperatorKind, Now(time), ctx.RequestAborted);
    }

    private static IResult ToLogin() => Results.Redirect("/admin/login");

    /// <summary>
    /// Shows the form both on a first visit and after a refusal, when the message and a status such
    /// as 401 or 429 go with it.
    /// </summary>
    private static Task<IResult> Login(HttpContext ctx, string? error, int status = 200) =>
        PageRenderer.PageAsync<LoginPage>(ctx, status, new() { [nameof(LoginPage.Csrf)] = Csrf.Issue(ctx), [nameof(LoginPage.Error)] = error });

    private static Task<IResult> Setup(HttpContext ctx, string? error, int status = 200) =>
        PageRenderer.PageAsync<SetupPage>(ctx, status, new() { [nameof(SetupPage.Csrf)] = Csrf.Issue(ctx), [nameof(SetupPage.Error)] = error });

    private static Task<IResult> NotFound(HttpContext ctx, string op, long id) =>
        PageRenderer.PageAsync<PlayerNotFoundPage>(ctx, 404, new() { [nameof(PlayerNotFoundPage.Operator)] = op, [nameof(PlayerNotFoundPage.Csrf)] = Csrf.Issue(ctx), [nameof(PlayerNotFoundPage.Id)] = id });

    // ---- sign-in

    private static async Task<IResult> LoginPageAsync(HttpContext ctx, IBackendStore store, OperatorSetup setup)
    {
        // With no operator yet there is nobody to sign in, so the visitor is sent to setup.
        // SetupPageAsync redirects back only when the count is above 0, so the two pages do not
        // bounce a visitor between them.
        if (await store.CountOperatorsAsync(ctx.RequestAborted) == 0)
            return Results.Redirect("/admin/setup");
        return await Login(ctx, null);
    }

    /// <summary>
    /// The order matters: form check, attempt limit, lookup and password check, and only then a
    /// session. Each refusal returns before a token is made.
    /// </summary>
    private static async Task<IResult> LoginAsync(HttpContext ctx, IBackendStore store, TimeProvider time, ILoggerFactory logs, PasswordGate passwords)
    {
        var form = await FormAsync(ctx);
        if (form is null || !await Csrf.CheckAsync(ctx))
            return await Login(ctx, "The form has expired. Please try again.", 400);
        var name = form["name"].ToString().Trim();
        var password = form["password"].ToString();
        try
        {
            // Asked before the lookup and the costly password check, so a caller over the limit
            // causes neither. Failed below must be given the same key and address for the attempts
            // to add up.
            passwords.Admit("operator " + name, ctx.Connection.RemoteIpAddress);
        }
        catch (TooManyAttemptsException e)
        {
            // Retry-After takes a plain number of seconds, hence the culture-independent digits.
            ctx.Response.Headers.RetryAfter = e.RetrySeconds.ToString(CultureInfo.InvariantCulture);
            return await Login(ctx, e.Message + ".", 429);
        }
        // A name that is empty or over 100 characters skips the store and counts as unknown. It
        // still goes through VerifyAsync with a null hash, which is why the null test on op stands
        // last in the condition below.
        var op = name.Length is > 0 and <= 100 ? await store.FindOperatorAsync(name, ctx.RequestAborted) : null;
        // An unknown name costs the same hashing as a wrong password, so the answer time tells nothing.
        if (password.Length > 256 || !await passwords.VerifyAsync(password, op?.PasswordHash, ctx.RequestAborted) || op is null)
        {
            passwords.Failed("operator " + name, ctx.Connection.RemoteIpAddress);
            LogFailed(logs.CreateLogger("Tavlora.Server.Admin.Operators"), ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            return await Login(ctx, "Wrong operator name or password.", 401);
        }
        // Only the hash is stored; the token itself goes to the browser. The store is written
        // first, so if that throws, no cookie is sent for a session that does not exist.
        var token = Secrets.NewToken();
        await store.PutTokenAsync(Secrets.HashToken(token), OperatorKind, op.Name, Now(time) + (long)SessionLifetime.TotalMilliseconds, ctx.RequestAborted);
        ctx.Response.Cookies.Append(SessionCookie, token, Cookies.Options(ctx, SessionLifetime));
        LogSignedIn(logs.CreateLogger("Tavlora.Server.Admin.Operators"), op.Name);
        return Results.Redirect("/admin/players");
    }

    /// <summary>
    /// Asks for no signed-in operator, so someone whose session has already expired can still clear
    /// the cookie.
    /// </summary>
    private static async Task<IResult> LogoutAsync(HttpContext ctx, IBackendStore store)
    {
        var form = await FormAsync(ctx);
        // A failed check leaves the session as it was, so another site cannot sign an operator
        // out.
        if (form is null || !await Csrf.CheckAsync(ctx))
            return Results.Redirect("/admin/players");
        var cookie = ctx.Request.Cookies[SessionCookie];
        // Ends the session on the server. Deleting just the cookie would leave the token usable by
        // anyone holding a copy until it expires.
        if (!string.IsNullOrEmpty(cookie) && cookie.Length <= 200)
            await store.DeleteTokenAsync(Secrets.HashToken(cookie), ctx.RequestAborted);
        // A browser removes a cookie only if name, path and domain match those it was set with, so
        // the options come from the same helper as at sign-in.
        ctx.Response.Cookies.Delete(SessionCookie, Cookies.Options(ctx, null));
        return ToLogin();
    }

    private static async Task<IResult> SetupPageAsync(HttpContext ctx, IBackendStore store)
    {
        if (await store.CountOperatorsAsync(ctx.RequestAborted) > 0)
            return ToLogin();
        return await Setup(ctx, null);
    }

    /// <summary>
    /// Creates an operator from a setup code while none exists. The code is tested before the name
    /// and password, so those messages reach only someone who had the right code.
    /// </summary>
    private static async Task<IResult> SetupAsync(HttpContext ctx, IBackendStore store, OperatorSetup setup, PasswordGate passwords, TimeProvider time)
    {
        var form = await FormAsync(ctx);
        if (form is null || !await Csrf.CheckAsync(ctx))
            return await Setup(ctx, "The form has expired. Please try again.", 400);
        // Repeated from the page handler, since a form can be posted without opening the page, or
        // after an operator was created in the meantime.
        if (await store.CountOperatorsAsync(ctx.RequestAborted) > 0)
            return ToLogin();
        try
        {
            // One key is shared by all setup attempts, as there is no name to tell them apart by;
            // the address is passed too.
            passwords.Admit("setup code", ctx.Connection.RemoteIpAddress);
        }
        catch (TooManyAttemptsException e)
        {
            ctx.Response.Headers.RetryAfter = e.RetrySeconds.ToString(CultureInfo.InvariantCulture);
            return await Setup(ctx, e.Message + ".", 429);
        }
        var name = form["name"].ToString().Trim();
        var password = form["password"].ToString();
        if (!setup.TryUseCode(form["code"].ToString()))
        {
            passwords.Failed("setup code", ctx.Connection.RemoteIpAddress);
            return await Setup(ctx, "The setup code is wrong or has been used.", 401);
        }
        if (name.Length is < 1 or > 100 || password.Length is < 10 or > 256)
        {
            // TryUseCode has already used up the code. Without giving it back, a password one
            // character too short would lock the visitor out of setup.
            setup.Restore();
            return await Setup(ctx, "Give a name and a password of at least 10 characters.", 400);
        }
        await store.TryCreateOperatorAsync(name, await passwords.HashAsync(password, ctx.RequestAborted), Now(time), ctx.RequestAborted);
        // Setup opens no session; the operator goes on to the sign-in form.
        return ToLogin();
    }

    // ---- players

    private static async Task<IResult> PlayersAsync(HttpContext ctx, IBackendStore store, TimeProvider time, LedgerCheckCache ledger, string? q, int? page)
    {
        if (await OperatorAsync(ctx, store, time) is not string op)
            return ToLogin();
        // A missing, zero or negative page counts as page 1. Page 3 then skips 50 rows.
        var p = Math.Max(page ?? 1, 1);
        var query = (q ?? "").Trim();
        if (query.Length > 100)
            query = query[..100];
        // Text with control characters is not searched at all: the list stays empty and the page
        // is told why. The cleaned query is only for showing back in the form.
        var unsearchable = query.Any(char.IsControl);
        if (unsearchable)
            query = new string(query.Where(ch => !char.IsControl(ch)).ToArray());
        // Asks for 26 rows and shows 25; the extra one only sets HasMore.
        var users = unsearchable ? [] : await store.SearchAdminUsersAsync(query, PageSize + 1, (p - 1) * PageSize, ctx.RequestAborted);
        return await PageRenderer.PageAsync<PlayersPage>(ctx, 200, new()
        {
            [nameof(PlayersPage.Operator)] = op,
            [nameof(PlayersPage.Csrf)] = Csrf.Issue(ctx),
            [nameof(PlayersPage.Query)] = query,
            [nameof(PlayersPage.Unsearchable)] = unsearchable,
            [nameof(PlayersPage.Users)] = users.Take(PageSize).ToList(),
            [nameof(PlayersPage.Page)] = p,
            [nameof(PlayersPage.HasMore)] = users.Count > PageSize,
            [nameof(PlayersPage.Ledger)] = await ledger.RefreshAsync(ctx.RequestAborted),
        });
    }

    /// <summary>
    /// The done and error values come from the redirects of AdjustAsync, and before selects an
    /// older stretch of the ledger.
    /// </summary>
    private static async Task<IResult> PlayerAsync(HttpContext ctx, IBackendStore store, TimeProvider time, long id, string? done, string? error, long? before)
    {
        if (await OperatorAsync(ctx, store, time) is not string op)
            return ToLogin();
        var user = await store.GetAdminUserAsync(id, ctx.RequestAborted);
        if (user is null)
            return await NotFound(ctx, op, id);
        // Paged by entry id rather than by row count, so entries added while an operator reads do
        // not shift the next page. With 101 entries returned, 100 are shown and OlderFrom is the
        // id of the last one shown; with 100 or fewer it is null.
        var entries = await store.ListLedgerAsync(id, LedgerPageSize + 1, before, ctx.RequestAborted);
        return await PageRenderer.PageAsync<PlayerPage>(ctx, 200, new()
        {
            [nameof(PlayerPage.Operator)] = op,
            [nameof(PlayerPage.Csrf)] = Csrf.Issue(ctx),
            [nameof(PlayerPage.User)] = user,
            [nameof(PlayerPage.Entries)] = entries.Take(LedgerPageSize).ToList(),
            [nameof(PlayerPage.OlderFrom)] = entries.Count > LedgerPageSize ? entries[LedgerPageSize - 1].Id : null,
            [nameof(PlayerPage.Games)] = await store.ListGamesAsync(id, 20, 0, ctx.RequestAborted),
            [nameof(PlayerPage.Totals)] = await store.GetGameTotalsAsync(id, ctx.RequestAborted),
            [nameof(PlayerPage.Done)] = done == "1",
            [nameof(PlayerPage.Error)] = error,
        });
    }

    /// <summary>
    /// Every outcome but a missing user or a lost session redirects to the player page, so
    /// reloading that page does not post the change again.
    /// </summary>
    private static async Task<IResult> AdjustAsync(HttpContext ctx, IBackendStore store, TimeProvider time, ILoggerFactory logs, long id)
    {
        if (await OperatorAsync(ctx, store, time) is not string op)
            return ToLogin();
        var form = await FormAsync(ctx);
        if (form is null || !await Csrf.CheckAsync(ctx))
            return Results.Redirect("/admin/players/" + id + "?error=" + Uri.EscapeDataString("The form has expired. Please try again."));
        var reason = form["reason"].ToString().Trim();
        // Allows a leading sign and digits only: "-50" and "+50" pass, while "1,000", "1.5", an
        // empty field and a number too large for a long are refused. Zero is refused as it would
        // change nothing.
        if (!long.TryParse(form["delta"].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var delta) || delta == 0)
            return Results.Redirect("/admin/players/" + id + "?error=" + Uri.EscapeDataString("Give a whole, non-zero change."));
        // Compared against both ends instead of through Math.Abs, which throws for the smallest
        // long.
        if (delta is < -IBackendStore.MaxBalance or > IBackendStore.MaxBalance)
            return Results.Redirect("/admin/players/" + id + "?error=" + Uri.EscapeDataString("A change is at most " + N(IBackendStore.MaxBalance) + " coins either way."));
        if (reason.Length is < 1 or > 200)
            return Results.Redirect("/admin/players/" + id + "?error=" + Uri.EscapeDataString("Give a reason of 1 to 200 characters."));
        // The operator's name goes along with the reason, so the ledger shows who made the change.
        // The result is the new balance, or null if nothing was changed.
        var after = await store.AdjustBalanceAsync(id, delta, reason, "operator " + op, Now(time), ctx.RequestAborted);
        if (after is null)
        {
            // Null covers both an unknown user and a balance leaving its range, so a second lookup
            // tells them apart. The sign then picks the message: a refused -50 would have gone
            // below zero, a refused +50 past the maximum.
            var exists = await store.GetAdminUserAsync(id, ctx.RequestAborted) is not null;
            return exists
                ? Results.Redirect("/admin/players/" + id + "?error=" + Uri.EscapeDataString(delta < 0 ? "A balance cannot go below zero." : "A balance cannot pass " + N(IBackendStore.MaxBalance) + " coins."))
                : await NotFound(ctx, op, id);
        }
        // Reached only once the store has accepted the change, so refused ones are not logged as
        // made.
        LogAdjusted(logs.CreateLogger("Tavlora.Server.Admin.Operators"), op, id, delta, after.Value);
        return Results.Redirect("/admin/players/" + id + "?done=1");
    }

    // ---- match reports

    private static async Task<IResult> GamesAsync(HttpContext ctx, IBackendStore store, TimeProvider time, int? page)
    {
        if (await OperatorAsync(ctx, store, time) is not string op)
            return ToLogin();
        var p = Math.Max(page ?? 1, 1);
        // Null in place of a user id asks for games without limiting them to one player, unlike
        // the call on the player page.
        var games = await store.ListGamesAsync(null, PageSize + 1, (p - 1) * PageSize, ctx.RequestAborted);
        return await PageRenderer.PageAsync<GamesPage>(ctx, 200, new()
        {
            [nameof(GamesPage.Operator)] = op,
            [nameof(GamesPage.Csrf)] = Csrf.Issue(ctx),
            [nameof(GamesPage.Totals)] = await store.GetGameTotalsAsync(null, ctx.RequestAborted),
            [nameof(GamesPage.Games)] = games.Take(PageSize).ToList(),
            [nameof(GamesPage.Page)] = p,
            [nameof(GamesPage.HasMore)] = games.Count > PageSize,
        });
    }

    // A body that is no form, or a malformed one, is answered 400 by the request-fault handler.
    private static async Task<IFormCollection?> FormAsync(HttpContext ctx) => await Forms.ReadAsync(ctx);

    // Not the typed name: a password typed into the name field would land in the log.
    [LoggerMessage(Level = LogLevel.Warning, Message = "Operator sign-in refused, from {Address}")]
    private static partial void LogFailed(ILogger logger, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator {Name} signed in")]
    private static partial void LogSignedIn(ILogger logger, string name);

    /// <summary>
    /// Placeholders are matched to parameters by name, ignoring case, so renaming one means
    /// renaming the other. The @ only lets the C# keyword serve as a name.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Operator {Operator} changed the balance of user {UserId} by {Delta} to {Balance}")]
    private static partial void LogAdjusted(ILogger logger, string @operator, long userId, long delta, long balance);
}
