using System.Text.Json;
using Tavlora.Contracts.Match;
using Tavlora.Server.Backend;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Realtime.Match;

/// <summary>The record of a settled match, bare, for the player's result card to save (and anyone it is given to, to verify).</summary>
internal static class MatchEndpoints
{
    public const string RecordRoute = "/api/match/record";

    public static void MapMatchEndpoints(this WebApplication app) => app.MapPost(RecordRoute, RecordAsync);

    private static async Task<IResult> RecordAsync(HttpContext http, BackendService backend, IBackendStore store, CancellationToken ct)
    {
        if (await backend.ResolveSessionAsync(http.Request.Headers[BackendRoutes.SessionTicketHeader].ToString(), ct) is not string playerId)
        {
            return Results.Json(new { code = BackendErrorCodes.NotAuthenticated, error = "Sign in first." }, statusCode: 401);
        }
        string? matchId = null;
        try
        {
            using var body = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: ct);
            if (body.RootElement.ValueKind == JsonValueKind.Object && body.RootElement.TryGetProperty("matchId", out var id) && id.ValueKind == JsonValueKind.String)
            {
                matchId = id.GetString();
            }
        }
        catch (JsonException)
        {
        }
        if (matchId is not { Length: > 0 and <= 64 })
        {
            return Results.Json(new { code = BackendErrorCodes.InvalidParameter, error = "Send {\"matchId\": \"...\"}." }, statusCode: 400);
        }
        // A running match's record would give its seed away: only a settled one has a record, and only
        // its own players get it here (the same rule as the history's record).
        return await ((IHistoryStore)store).PlayedInAsync(playerId, matchId, ct) && await ((IMatchStore)store).GetMatchRecordAsync(matchId, ct) is { } record
            ? Results.Text(record.ToJson(), "application/json")
            : Results.Json(new { code = HistoryErrorCodes.MatchNotFound, error = "No finished match " + matchId + " of yours." }, statusCode: 404);
    }
}
