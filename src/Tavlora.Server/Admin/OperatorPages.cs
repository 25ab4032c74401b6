using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tavlora.Server.Backend;
using Tavlora.Server.Storage;
using static Tavlora.Server.Admin.Ui;

namespace Tavlora.Server.Admin;

/// <summary>
/// The operators' web pages under /admin: sign-in, players with search, one player's balance and its
/// changes, balance adjustments with a reason (kept as coin changes naming the operator), match reports.
/// </summary>
internal static partial class OperatorPages
{
    internal const string OperatorKind = "operator";
    private const string SessionCookie = "tavlora-op";
    private static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(12);
    private const int PageSize = 25;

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
    }

    private static long Now(TimeProvider t) => t.GetUtcNow().ToUnixTimeMilliseconds();

    private static async Task<string?> OperatorAsync(HttpContext ctx, IBackendStore store, TimeProvider time)
    {
        var cookie = ctx.Request.Cookies[SessionCookie];
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 200)
            return null;
        return await store.GetTokenSubjectAsync(Secrets.HashToken(cookie), OperatorKind, Now(time), ctx.RequestAborted);
    }

    private static IResult ToLogin() => Results.Redirect("/admin/login");

    private static IResult Page(HttpContext ctx, string html, int status = 200) => BackendEndpoints.Html(ctx, html, status);

    // ---- sign-in

    private static async Task<IResult> LoginPageAsync(HttpContext ctx, IBackendStore store, OperatorSetup setup)
    {
        if (await store.CountOperatorsAsync(ctx.RequestAborted) == 0)
            return Results.Redirect("/admin/setup");
        return Page(ctx, LoginForm(Csrf.Issue(ctx), null));
    }

    private static string LoginForm(string csrf, string? error) => Card("Operator sign-in",
        "<p class=\"muted\" style=\"margin-top:0\">Operator sign-in</p>" +
        (error is null ? "" : "<div class=\"note err\">" + E(error) + "</div>") +
        "<form method=\"post\" action=\"/admin/login\"><input type=\"hidden\" name=\"csrf\" value=\"" + E(csrf) + "\">" +
        "<label for=\"name\">Operator name</label><input id=\"name\" type=\"text\" name=\"name\" autocomplete=\"username\" required>" +
        "<label for=\"password\">Password</label><input id=\"password\" type=\"password\" name=\"password\" autocomplete=\"current-password\" required>" +
        "<button type=\"submit\" id=\"signin\">Sign in</button></form>");

    private static async Task<IResult> LoginAsync(HttpContext ctx, IBackendStore store, TimeProvider time, ILoggerFactory logs, PasswordGate passwords)
    {
        var form = await FormAsync(ctx);
        if (form is null || !await Csrf.CheckAsync(ctx))
            return Page(ctx, LoginForm(Csrf.Issue(ctx), "The form has expired. Please try again."), 400);
        var name = form["name"].ToString().Trim();
        var password = form["password"].ToString();
        try
        {
            passwords.Admit("operator " + name, ctx.Connection.RemoteIpAddress);
        }
        catch (TooManyAttemptsException e)
        {
            ctx.Response.Headers.RetryAfter = e.RetrySeconds.ToString(CultureInfo.InvariantCulture);
            return Page(ctx, LoginForm(Csrf.Issue(ctx), e.Message + "."), 429);
        }
        var op = name.Length is > 0 and <= 100 ? await store.FindOperatorAsync(name, ctx.RequestAborted) : null;
        // An unknown name costs the same hashing as a wrong password, so the answer time tells nothing.
        if (password.Length > 256 || !await passwords.VerifyAsync(password, op?.PasswordHash, ctx.RequestAborted) || op is null)
        {
            LogFailed(logs.CreateLogger("Tavlora.Server.Admin.Operators"), name.Length > 100 ? name[..100] : name);
            return Page(ctx, LoginForm(Csrf.Issue(ctx), "Wrong operator name or password."), 401);
        }
        var token = Secrets.NewToken();
        await store.PutTokenAsync(Secrets.HashToken(token), OperatorKind, op.Name, Now(time) + (long)SessionLifetime.TotalMilliseconds, ctx.RequestAborted);
        ctx.Response.Cookies.Append(SessionCookie, token, Cookies.Options(ctx, SessionLifetime));
        LogSignedIn(logs.CreateLogger("Tavlora.Server.Admin.Operators"), op.Name);
        return Results.Redirect("/admin/players");
    }

    private static async Task<IResult> LogoutAsync(HttpContext ctx, IBackendStore store)
    {
        var form = await FormAsync(ctx);
        if (form is null || !await Csrf.CheckAsync(ctx))
            return Results.Redirect("/admin/players");
        var cookie = ctx.Request.Cookies[SessionCookie];
        if (!string.IsNullOrEmpty(cookie) && cookie.Length <= 200)
            await store.DeleteTokenAsync(Secrets.HashToken(cookie), ctx.RequestAborted);
        ctx.Response.Cookies.Delete(SessionCookie, Cookies.Options(ctx, null));
        return ToLogin();
    }

    private static async Task<IResult> SetupPageAsync(HttpContext ctx, IBackendStore store)
    {
        if (await store.CountOperatorsAsync(ctx.RequestAborted) > 0)
            return ToLogin();
        return Page(ctx, SetupForm(Csrf.Issue(ctx), null));
    }

    private static string SetupForm(string csrf, string? error) => Card("First operator",
        "<p class=\"muted\" style=\"margin-top:0\">Create the first operator with the one-time setup code from the server's log.</p>" +
        (error is null ? "" : "<div class=\"note err\">" + E(error) + "</div>") +
        "<form method=\"post\" action=\"/admin/setup\"><input type=\"hidden\" name=\"csrf\" value=\"" + E(csrf) + "\">" +
        "<label for=\"code\">Setup code</label><input id=\"code\" type=\"text\" name=\"code\" autocomplete=\"off\" required>" +
        "<label for=\"name\">Operator name</label><input id=\"name\" type=\"text\" name=\"name\" required maxlength=\"100\">" +
        "<label for=\"password\">Password (at least 10 characters)</label><input id=\"password\" type=\"password\" name=\"password\" autocomplete=\"new-password\" required minlength=\"10\">" +
        "<button type=\"submit\">Create operator</button></form>");

    private static async Task<IResult> SetupAsync(HttpContext ctx, IBackendStore store, OperatorSetup setup, PasswordGate passwords, TimeProvider time)
    {
        var form = await FormAsync(ctx);
        if (form is null || !await Csrf.CheckAsync(ctx))
            return Page(ctx, SetupForm(Csrf.Issue(ctx), "The form has expired. Please try again."), 400);
        if (await store.CountOperatorsAsync(ctx.RequestAborted) > 0)
            return ToLogin();
        try
        {
            passwords.Admit("setup code", ctx.Connection.RemoteIpAddress);
        }
        catch (TooManyAttemptsException e)
        {
            ctx.Response.Headers.RetryAfter = e.RetrySeconds.ToString(CultureInfo.InvariantCulture);
            return Page(ctx, SetupForm(Csrf.Issue(ctx), e.Message + "."), 429);
        }
        var name = form["name"].ToString().Trim();
        var password = form["password"].ToString();
        if (!setup.TryUseCode(form["code"].ToString()))
            return Page(ctx, SetupForm(Csrf.Issue(ctx), "The setup code is wrong or has been used."), 401);
        if (name.Length is < 1 or > 100 || password.Length is < 10 or > 256)
        {
            setup.Restore();
            return Page(ctx, SetupForm(Csrf.Issue(ctx), "Give a name and a password of at least 10 characters."), 400);
        }
        await store.TryCreateOperatorAsync(name, await passwords.HashAsync(password, ctx.RequestAborted), Now(time), ctx.RequestAborted);
        return ToLogin();
    }

    // ---- players

    private static async Task<IResult> PlayersAsync(HttpContext ctx, IBackendStore store, TimeProvider time, string? q, int? page)
    {
        if (await OperatorAsync(ctx, store, time) is not string op)
            return ToLogin();
        var p = Math.Max(page ?? 1, 1);
        var query = (q ?? "").Trim();
        if (query.Length > 100)
            query = query[..100];
        var unsearchable = query.Any(char.IsControl);
        if (unsearchable)
            query = new string(query.Where(ch => !char.IsControl(ch)).ToArray());
        var users = unsearchable ? [] : await store.SearchAdminUsersAsync(query, PageSize + 1, (p - 1) * PageSize, ctx.RequestAborted);
        var csrf = Csrf.Issue(ctx);
        var sb = new StringBuilder();
        sb.Append("<h1>Players</h1><div class=\"card\"><form class=\"row\" method=\"get\" action=\"/admin/players\">")
          .Append("<div><label for=\"q\">Search by name, e-mail, user id or backend player id</label><input id=\"q\" type=\"search\" name=\"q\" value=\"").Append(E(query)).Append("\" style=\"min-width:380px\"></div>")
          .Append("<button type=\"submit\" id=\"search\">Search</button></form>")
          .Append(unsearchable ? "<div class=\"note err\" style=\"margin:12px 0 0\">The search text held control characters, which no name, address or id contains.</div>" : "")
          .Append("</div>");
        sb.Append("<div class=\"card\"><table><thead><tr><th>ID</th><th>Name</th><th>E-mail</th><th>Kind</th><th>Backend player</th><th class=\"num\">Balance</th><th>Since</th></tr></thead><tbody>");
        foreach (var u in users.Take(PageSize))
        {
            sb.Append("<tr><td><a href=\"/admin/players/").Append(u.Id).Append("\">#").Append(u.Id).Append("</a></td><td>")
              .Append(u.FullName.Length > 0 ? E(u.FullName) : "<span class=\"muted\">—</span>").Append("</td><td>").Append(E(u.Email ?? "—"))
              .Append("</td><td>").Append(KindPill(u.Kind)).Append("</td><td><code>").Append(E(u.BackendPlayerId ?? "—")).Append("</code></td><td class=\"num\">")
              .Append(N(u.Coins)).Append("</td><td class=\"muted\">").Append(Time(u.CreatedMs)).Append("</td></tr>");
        }
        if (users.Count == 0)
            sb.Append("<tr><td colspan=\"7\" class=\"muted\">No players match.</td></tr>");
        sb.Append("</tbody></table><div class=\"pager\">");
        if (p > 1)
            sb.Append("<a href=\"/admin/players?q=").Append(Uri.EscapeDataString(query)).Append("&page=").Append(p - 1).Append("\">← Newer</a>");
        if (users.Count > PageSize)
            sb.Append("<a href=\"/admin/players?q=").Append(Uri.EscapeDataString(query)).Append("&page=").Append(p + 1).Append("\">Older →</a>");
        sb.Append("</div></div>");
        return Page(ctx, Ui.Page("Players", "players", op, csrf, sb.ToString()));
    }

    private static string KindPill(string kind) => "<span class=\"pill " + E(kind) + "\">" + E(kind) + "</span>";

    private static async Task<IResult> PlayerAsync(HttpContext ctx, IBackendStore store, TimeProvider time, long id, string? done, string? error)
    {
        if (await OperatorAsync(ctx, store, time) is not string op)
            return ToLogin();
        var csrf = Csrf.Issue(ctx);
        var user = await store.GetAdminUserAsync(id, ctx.RequestAborted);
        if (user is null)
            return Page(ctx, Ui.Page("Not found", "players", op, csrf, "<h1>No player #" + id + "</h1><p><a href=\"/admin/players\">Back to players</a></p>"), 404);
        var changes = await store.ListCoinChangesAsync(id, 100, ctx.RequestAborted);
        var games = await store.ListGamesAsync(id, 20, 0, ctx.RequestAborted);
        var totals = await store.GetGameTotalsAsync(id, ctx.RequestAborted);

        var sb = new StringBuilder();
        sb.Append("<p><a href=\"/admin/players\">← Players</a></p><h1>").Append(user.FullName.Length > 0 ? E(user.FullName) : "Player").Append(" <span class=\"muted\">#").Append(user.Id).Append("</span></h1>");
        if (done == "1")
            sb.Append("<div class=\"note ok\">Balance adjusted.</div>");
        if (!string.IsNullOrEmpty(error))
            sb.Append("<div class=\"note err\">").Append(E(error.Length > 200 ? error[..200] : error)).Append("</div>");
        sb.Append("<div class=\"grid\"><div class=\"stat\"><div class=\"k\">Balance</div><div class=\"v\" id=\"balance\">").Append(N(user.Coins)).Append("</div></div>")
          .Append("<div class=\"stat\"><div class=\"k\">Kind</div><div class=\"v\" style=\"font-size:18px;margin-top:10px\">").Append(KindPill(user.Kind)).Append("</div></div>")
          .Append("<div class=\"stat\"><div class=\"k\">Matches reported</div><div class=\"v\">").Append(N(totals.Games)).Append("</div></div>")
          .Append("<div class=\"stat\"><div class=\"k\">Commission paid</div><div class=\"v\">").Append(N(totals.CommissionTotal)).Append("</div></div></div>");
        sb.Append("<div class=\"card\"><h2>Details</h2><table><tbody>")
          .Append("<tr><th>E-mail</th><td>").Append(E(user.Email ?? "—")).Append("</td></tr>")
          .Append("<tr><th>Phone</th><td>").Append(E(user.Phone.Length > 0 ? user.Phone : "—")).Append("</td></tr>")
          .Append("<tr><th>Backend player</th><td><code>").Append(E(user.BackendPlayerId ?? "—")).Append("</code></td></tr>")
          .Append("<tr><th>Since</th><td>").Append(Time(user.CreatedMs)).Append("</td></tr></tbody></table></div>");
        sb.Append("<div class=\"card\"><h2>Adjust balance</h2><form class=\"row\" method=\"post\" action=\"/admin/players/").Append(user.Id).Append("/adjust\">")
          .Append("<input type=\"hidden\" name=\"csrf\" value=\"").Append(E(csrf)).Append("\">")
          .Append("<div><label for=\"delta\">Change (negative to take coins)</label><input id=\"delta\" type=\"number\" name=\"delta\" required step=\"1\"></div>")
          .Append("<div style=\"flex:1\"><label for=\"reason\">Reason (kept in the audit log)</label><input id=\"reason\" type=\"text\" name=\"reason\" required maxlength=\"200\" style=\"width:100%\"></div>")
          .Append("<button type=\"submit\" id=\"adjust\">Apply</button></form></div>");
        sb.Append("<div class=\"card\"><h2>Balance changes</h2><table id=\"changes\"><thead><tr><th>When</th><th class=\"num\">Change</th><th class=\"num\">Balance after</th><th>Reason</th><th>By</th></tr></thead><tbody>");
        foreach (var ch in changes)
        {
            sb.Append("<tr><td class=\"muted\">").Append(Time(ch.AtMs)).Append("</td><td class=\"num ").Append(ch.Delta >= 0 ? "plus" : "minus").Append("\">")
              .Append(ch.Delta >= 0 ? "+" : "−").Append(N(Math.Abs(ch.Delta))).Append("</td><td class=\"num\">").Append(N(ch.BalanceAfter)).Append("</td><td>")
              .Append(E(ch.Reason)).Append("</td><td>").Append(E(ch.Actor)).Append("</td></tr>");
        }
        sb.Append("</tbody></table></div>");
        sb.Append("<div class=\"card\"><h2>Recent match reports</h2>").Append(GamesTable(games)).Append("</div>");
        return Page(ctx, Ui.Page("Player #" + user.Id, "players", op, csrf, sb.ToString()));
    }

    private static async Task<IResult> AdjustAsync(HttpContext ctx, IBackendStore store, TimeProvider time, ILoggerFactory logs, long id)
    {
        if (await OperatorAsync(ctx, store, time) is not string op)
            return ToLogin();
        var form = await FormAsync(ctx);
        if (form is null || !await Csrf.CheckAsync(ctx))
            return Results.Redirect("/admin/players/" + id + "?error=" + Uri.EscapeDataString("The form has expired. Please try again."));
        var reason = form["reason"].ToString().Trim();
        if (!long.TryParse(form["delta"].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var delta) || delta == 0)
            return Results.Redirect("/admin/players/" + id + "?error=" + Uri.EscapeDataString("Give a whole, non-zero change."));
        if (delta is < -IBackendStore.MaxBalance or > IBackendStore.MaxBalance)
            return Results.Redirect("/admin/players/" + id + "?error=" + Uri.EscapeDataString("A change is at most " + N(IBackendStore.MaxBalance) + " coins either way."));
        if (reason.Length is < 1 or > 200)
            return Results.Redirect("/admin/players/" + id + "?error=" + Uri.EscapeDataString("Give a reason of 1 to 200 characters."));
        var after = await store.AdjustBalanceAsync(id, delta, reason, "operator " + op, Now(time), ctx.RequestAborted);
        if (after is null)
        {
            var exists = await store.GetAdminUserAsync(id, ctx.RequestAborted) is not null;
            return exists
                ? Results.Redirect("/admin/players/" + id + "?error=" + Uri.EscapeDataString(delta < 0 ? "A balance cannot go below zero." : "A balance cannot pass " + N(IBackendStore.MaxBalance) + " coins."))
                : Page(ctx, Ui.Page("Not found", "players", op, Csrf.Issue(ctx), "<h1>No player #" + id + "</h1>"), 404);
        }
        LogAdjusted(logs.CreateLogger("Tavlora.Server.Admin.Operators"), op, id, delta, after.Value);
        return Results.Redirect("/admin/players/" + id + "?done=1");
    }

    // ---- match reports

    private static async Task<IResult> GamesAsync(HttpContext ctx, IBackendStore store, TimeProvider time, int? page)
    {
        if (await OperatorAsync(ctx, store, time) is not string op)
            return ToLogin();
        var p = Math.Max(page ?? 1, 1);
        var totals = await store.GetGameTotalsAsync(null, ctx.RequestAborted);
        var games = await store.ListGamesAsync(null, PageSize + 1, (p - 1) * PageSize, ctx.RequestAborted);
        var sb = new StringBuilder();
        sb.Append("<h1>Match reports</h1><div class=\"grid\">")
          .Append("<div class=\"stat\"><div class=\"k\">Matches</div><div class=\"v\" id=\"games-total\">").Append(N(totals.Games)).Append("</div></div>")
          .Append("<div class=\"stat\"><div class=\"k\">Entry fees</div><div class=\"v\" id=\"amount-total\">").Append(N(totals.AmountTotal)).Append("</div></div>")
          .Append("<div class=\"stat\"><div class=\"k\">Commission</div><div class=\"v\" id=\"commission-total\">").Append(N(totals.CommissionTotal)).Append("</div></div></div>");
        sb.Append("<div class=\"card\">").Append(GamesTable(games.Take(PageSize).ToList())).Append("<div class=\"pager\">");
        if (p > 1)
            sb.Append("<a href=\"/admin/games?page=").Append(p - 1).Append("\">← Newer</a>");
        if (games.Count > PageSize)
            sb.Append("<a href=\"/admin/games?page=").Append(p + 1).Append("\">Older →</a>");
        sb.Append("</div></div>");
        return Page(ctx, Ui.Page("Match reports", "games", op, Csrf.Issue(ctx), sb.ToString()));
    }

    private static string GamesTable(IReadOnlyList<GameRow> games)
    {
        var sb = new StringBuilder("<table id=\"games\"><thead><tr><th>When</th><th>Player</th><th>Game</th><th class=\"num\">Entry fee</th><th class=\"num\">Commission</th><th>Status</th></tr></thead><tbody>");
        foreach (var g in games)
        {
            sb.Append("<tr><td class=\"muted\">").Append(Time(g.AtMs)).Append("</td><td><a href=\"/admin/players/").Append(g.UserId).Append("\">#").Append(g.UserId).Append("</a></td><td>")
              .Append(g.GameName.Length > 0 ? E(g.GameName) : "<span class=\"muted\">(not given)</span>").Append("</td><td class=\"num\">").Append(E(g.Amount))
              .Append("</td><td class=\"num\">").Append(E(g.Commission)).Append("</td><td>").Append(E(g.Status)).Append("</td></tr>");
        }
        if (games.Count == 0)
            sb.Append("<tr><td colspan=\"6\" class=\"muted\">No match reports yet.</td></tr>");
        return sb.Append("</tbody></table>").ToString();
    }

    // A body that is no form, or a malformed one, is answered 400 by the request-fault handler.
    private static async Task<IFormCollection?> FormAsync(HttpContext ctx) => await Forms.ReadAsync(ctx);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Operator sign-in refused for {Name}")]
    private static partial void LogFailed(ILogger logger, string name);

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator {Name} signed in")]
    private static partial void LogSignedIn(ILogger logger, string name);

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator {Operator} changed the balance of user {UserId} by {Delta} to {Balance}")]
    private static partial void LogAdjusted(ILogger logger, string @operator, long userId, long delta, long balance);
}
