using System.Text.Json;
using Tavlora.Contracts.Match;
using Tavlora.Server.Backend;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Realtime.Match;

/// <summary>The record of a settled match, for the player's result card (and anyone who verifies it).</summary>
internal static class MatchEndpoints
{
    public const string RecordRoute = "/api/match/record";

    public static void MapMatchEndpoints(this WebApplication app) => app.MapPost(RecordRoute, RecordAsync);

    private static async Task<IResult> RecordAsync(HttpContext http, BackendService backend, IBackendStore store, CancellationToken ct)
    {
        if (await backend.ResolveSessionAsync(http.Request.Headers[BackendRoutes.SessionTicketHeader].ToString(), ct) is null)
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
        // A running match's record would give its seed away: only a settled one has a record.
        return await ((IMatchStore)store).GetMatchRecordAsync(matchId, ct) is { } record
            ? Results.Text(record.ToJson(), "application/json")
            : Results.Json(new { code = BackendErrorCodes.AccountNotFound, error = "No settled match has that id." }, statusCode: 404);
    }
}
