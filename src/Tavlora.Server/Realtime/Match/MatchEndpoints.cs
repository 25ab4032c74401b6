using System.Text.Json;
using Tavlora.Contracts.Match;
using Tavlora.Server.Backend;

namespace Tavlora.Server.Realtime.Match;

/// <summary>The record of a settled match, bare, for the player's result card to save (and anyone it is given to, to verify).</summary>
internal static class MatchEndpoints
{
    public const string RecordRoute = "/api/match/record";

    public static void MapMatchEndpoints(this WebApplication app)
    {
        app.MapPost(RecordRoute, RecordAsync);
        app.MapPost(BackendRoutes.CurrentMatch, CurrentAsync);
    }

    /// <summary>
    /// The caller's running match, found in the store (a match of any server of the cluster) and asked of its
    /// room for the time the seat has left; and the notices kept for the caller, answered once.
    /// </summary>
    private static async Task<IResult> CurrentAsync(HttpContext http, BackendService backend, MatchServices matches, IGrainFactory grains, CancellationToken ct)
    {
        if (await backend.ResolveSessionAsync(http.Request.Headers[BackendRoutes.SessionTicketHeader].ToString(), ct) is not string playerId)
        {
            return Results.Json(new { code = BackendErrorCodes.NotAuthenticated, error = "Sign in first." }, statusCode: 401);
        }
        string? appId = null, appVersion = null;
        try
        {
            using var body = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: ct);
            if (body.RootElement.ValueKind == JsonValueKind.Object)
            {
                appId = Text(body.RootElement, "appId");
                appVersion = Text(body.RootElement, "appVersion");
            }
        }
        catch (JsonException)
        {
        }
        if (appId is not { Length: > 0 and <= 64 } || appVersion is not { Length: > 0 and <= 64 })
        {
            return Results.Json(new { code = BackendErrorCodes.InvalidParameter, error = "Send {\"appId\": \"...\", \"appVersion\": \"...\"}." }, statusCode: 400);
        }
        RunningMatchInfo? running = null;
        if (await matches.FindRunningAsync(playerId, ct) is { } row)
        {
            long? left = null;
            try
            {
                left = await grains.GetGrain<IRoomGrain>(RealtimeKeys.Room(RealtimeKeys.Lobby(appId, appVersion), row.Room)).SeatTimeLeft(playerId);
            }
            catch (Exception ex) when (ex is OrleansException or TimeoutException)
            {
                // The room's server is gone: its match is being refunded, and there is nothing to come back to.
                matches.Log.LogInformation("The room of match {Match} could not be reached: {Error}", row.Id, ex.GetType().Name);
            }
            if (left is { } ms)
            {
                running = new RunningMatchInfo(row.Id, row.Room, row.Mode, row.Kind, (int)row.Bid, ms, row.Seats);
            }
        }
        var notices = await matches.TakeNoticesAsync(playerId, ct);
        return Results.Json(new CurrentMatchResponse(running, [.. notices]));
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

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
