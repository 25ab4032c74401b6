using System.Text.Json;
using Tavlora.Contracts.Match;
using Tavlora.Server.Backend;

namespace Tavlora.Server.Realtime.Match;

/// <summary>The record of a settled match, bare, for the player's result card to save (and anyone it is given to, to verify).</summary>
internal static class MatchEndpoints
{
    public const string RecordRoute = "/api/match/record";

    public static void MapMatchEndpoints(this WebApplication app) => app.MapPost(RecordRoute, RecordAsync);

    private static async Task<IResult> RecordAsync(HttpContext http, BackendService backend, CancellationToken ct)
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
        // The history's rule: only a settled match's own players get its record (a running one's would give its seed away).
        try
        {
            return Results.Text((await backend.MatchRecordAsync(playerId, new MatchRecordRequest(matchId), ct)).Record.ToJson(), "application/json");
        }
        catch (BackendFault fault)
        {
            return Results.Json(new { code = fault.Code, error = fault.Message }, statusCode: 404);
        }
    }
}
