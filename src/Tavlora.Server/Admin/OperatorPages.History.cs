/*
 * Serves the pages that look back on play: a settled match cut into turns, its record as a JSON
 * download, and one player's dice figures. Each handler first asks OperatorAsync for the signed-in
 * operator and redirects to the login page when there is none, then looks up its subject and
 * answers 404 if it is missing. The match page leaves the replay to MatchTurns and the dice page
 * leaves the arithmetic to DiceStatistics. Nothing is changed in the store by these handlers.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlora.Server.Backend;
using Tavlora.Server.Pages;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Admin;

internal static partial class OperatorPages
{
    /// <summary>A settled match turn by turn with the board after each, its record, and a player's dice against a fair dice.</summary>
    public static void MapHistory(IEndpointRouteBuilder app)
    {
        app.MapGet("/admin/matches/{id}", MatchTurnsAsync);
        app.MapGet("/admin/matches/{id}/record", MatchRecordAsync);
        // The long constraint keeps an id that is no whole number from reaching the handler; match
        // ids are plain text and are checked in their handlers.
        app.MapGet("/admin/players/{id:long}/dice", DiceAsync);
    }

    private static async Task<IResult> MatchTurnsAsync(HttpContext ctx, IBackendStore store, TimeProvider time, string id)
    {
        if (await OperatorAsync(ctx, store, time) is not string op)
            return ToLogin();
        // The length test comes first, so an overlong id is refused without a store lookup.
        if (id.Length > 64 || await ((IMatchStore)store).GetMatchRecordAsync(id, ctx.RequestAborted) is not { } record)
            return await PageRenderer.MessageAsync(ctx, 404, "No such match", "There is no settled match with this id (a match still running or refunded has no record).");
        // The match is replayed and a board drawn for each turn on every request; nothing is kept
        // between views.
        return await PageRenderer.PageAsync<MatchTurnsPage>(ctx, 200, new()
        {
            [nameof(MatchTurnsPage.Operator)] = op,
            [nameof(MatchTurnsPage.Csrf)] = Csrf.Issue(ctx),
            [nameof(MatchTurnsPage.Turns)] = MatchTurns.Of(record),
        });
    }

    private static async Task<IResult> MatchRecordAsync(HttpContext ctx, IBackendStore store, TimeProvider time, string id)
    {
        if (await OperatorAsync(ctx, store, time) is null)
            return ToLogin();
        if (id.Length > 64 || await ((IMatchStore)store).GetMatchRecordAsync(id, ctx.RequestAborted) is not { } record)
            return Results.NotFound();
        // Tells browsers and proxies not to keep a copy of the record.
        ctx.Response.Headers.CacheControl = "no-store";
        // The id is the server's own hex id; the file name is made of it only when it is one.
        var name = id.All(char.IsAsciiHexDigit) ? "match-" + id + ".json" : "match.json";
        return Results.File(System.Text.Encoding.UTF8.GetBytes(record.ToJson()), "application/json", name);
    }

    private static async Task<IResult> DiceAsync(HttpContext ctx, IBackendStore store, TimeProvider time, long id)
    {
        if (await OperatorAsync(ctx, store, time) is not string op)
            return ToLogin();
        var user = await store.GetAdminUserAsync(id, ctx.RequestAborted);
        // The history queries below need the user's backend player id, so an unknown user is
        // answered here.
        if (user is null)
            return await NotFound(ctx, op, id);
        var history = (IHistoryStore)store;
        // A user with no backend player gets six zero counts. DiceStatistics.Of throws unless
        // there are exactly six, and for a sum of 0 it returns chi-square 0 and p = 1, which reads
        // as too few rolls.
        var counts = user.BackendPlayerId is { } player ? await history.CountPlayerRollsAsync(player, ctx.RequestAborted) : new long[6];
        var matches = user.BackendPlayerId is { } p ? await history.ListPlayerMatchesAsync(p, Contracts.Leaderboards.HistoryLength, ctx.RequestAborted) : [];
        return await PageRenderer.PageAsync<DicePage>(ctx, 200, new()
        {
            [nameof(DicePage.Operator)] = op,
            [nameof(DicePage.Csrf)] = Csrf.Issue(ctx),
            [nameof(DicePage.User)] = user,
            [nameof(DicePage.Stats)] = DiceStatistics.Of(counts),
            [nameof(DicePage.Matches)] = matches,
        });
    }
}
