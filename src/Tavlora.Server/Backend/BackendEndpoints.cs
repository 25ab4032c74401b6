/*
 * Maps the backend's routes to service calls and turns their outcome into JSON. Map registers the
 * API routes through Anonymous, SignedIn or Coins, which differ in whether a session is needed and
 * which service gets the call, and which all end in HandleAsync. There the session is resolved
 * first, then the delegate reads the body with ReadAsync and calls the service, and known
 * exceptions become error responses. LimitedStream caps the body while it is being read. The
 * password-reset handlers stand apart: they answer with pages and check a form token before
 * changing a password.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Server.Pages;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Backend;

/// <summary>The backend's JSON endpoints under /api, and the password-reset page the recovery e-mail opens.</summary>
internal static class BackendEndpoints
{
    /// <summary>
    /// Shared by requests and responses. The web defaults write camelCase names, match incoming
    /// names without regard to case and accept numbers sent as strings, so changing these options
    /// changes the wire format in both directions.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// In bytes: 65,536 are accepted, 65,537 are refused.
    /// </summary>
    private const long MaxBody = 64 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        Anonymous<LoginWithCustomIdRequest, LoginResponse>(app, BackendRoutes.LoginWithCustomId, (s, r, _, ct) => s.LoginWithCustomIdAsync(r, ct));
        // The remote address is taken from the connection, not from anything in the request body,
        // and can be null.
        Anonymous<LoginWithEmailRequest, LoginResponse>(app, BackendRoutes.LoginWithEmail, (s, r, ctx, ct) => s.LoginWithEmailAsync(r, ctx.Connection.RemoteIpAddress, ct));
        Anonymous<LoginWithSocialRequest, LoginResponse>(app, BackendRoutes.LoginWithSocial, (s, r, _, ct) => s.LoginWithSocialAsync(r, ct));
        Anonymous<RegisterRequest, LoginResponse>(app, BackendRoutes.Register, (s, r, ctx, ct) => s.RegisterAsync(r, ctx.Connection.RemoteIpAddress, ct));
        Anonymous<LoginWithDeviceTokenRequest, LoginResponse>(app, BackendRoutes.LoginWithDeviceToken, (s, r, _, ct) => s.LoginWithDeviceTokenAsync(r, ct));
        // A sign-out proves itself by the secrets it ends; an expired session must still be able to end its device token.
        Anonymous<SignOutRequest, OkResponse>(app, BackendRoutes.SignOut, (s, r, ctx, ct) => s.SignOutAsync(r, ctx.Request.Headers[BackendRoutes.SessionTicketHeader].ToString(), ct));
        // Recovery is asked for from the sign-in screen, before there is a session.
        Anonymous<RecoveryEmailRequest, OkResponse>(app, BackendRoutes.SendRecoveryEmail, (s, r, ctx, ct) => s.SendRecoveryEmailAsync(r, ctx.Connection.RemoteIpAddress, ct));

        // Registered through Coins, not SignedIn, because the coin service has to act before the
        // link is made. If the first step throws, the link is not attempted.
        Coins<LinkSocialRequest, OkResponse>(app, BackendRoutes.LinkSocial, async (c, p, r, ct) =>
        {
            // The coins' holder first, with the starting balance of the account as it was before the link.
            await c.UserOfPlayerAsync(p, ct);
            // Linking pays its gift once per player and once per social account, as a ledger entry of its own.
            return await c.Backend.LinkSocialAsync(p, r, ct);
        });
        SignedIn<DisplayNameRequest, DisplayNameResponse>(app, BackendRoutes.UpdateDisplayName, (s, p, r, ct) => s.UpdateDisplayNameAsync(p, r, ct));
        SignedIn<GetUserDataRequest, GetUserDataResponse>(app, BackendRoutes.GetUserData, (s, p, r, ct) => s.GetUserDataAsync(p, r, ct));
        SignedIn<UpdateUserDataRequest, OkResponse>(app, BackendRoutes.UpdateUserData, (s, p, r, ct) => s.UpdateUserDataAsync(p, r, ct));
        SignedIn<GetFriendsRequest, GetFriendsResponse>(app, BackendRoutes.GetFriends, (s, p, r, ct) => s.GetFriendsAsync(p, r, ct));
        SignedIn<FriendRequest, OkResponse>(app, BackendRoutes.AddFriend, (s, p, r, ct) => s.AddFriendAsync(p, r, ct));
        SignedIn<FriendRequest, OkResponse>(app, BackendRoutes.RemoveFriend, (s, p, r, ct) => s.RemoveFriendAsync(p, r, ct));
        SignedIn<RoomTokenRequest, RoomTokenResponse>(app, BackendRoutes.RoomServiceToken, (s, p, r, ct) => s.IssueRoomTokenAsync(p, r, ct));
        // Ignores the player and the request, yet still needs a valid session and a JSON body,
        // because both are checked before the delegate runs.
        SignedIn<ServerTimeRequest, ServerTimeResponse>(app, BackendRoutes.ServerTime, (s, _, _, _) => Task.FromResult(s.ServerTime()));

        Coins<CoinBalanceRequest, CoinsResponse>(app, BackendRoutes.CoinBalance, (c, p, _, ct) => c.BalanceAsync(p, ct));
        Coins<BuyPackRequest, BuyPackResponse>(app, BackendRoutes.BuyPack, (c, p, r, ct) => c.BuyPackAsync(p, r, ct));
        Coins<WheelStateRequest, WheelStateResponse>(app, BackendRoutes.WheelState, (c, p, _, ct) => c.WheelAsync(p, ct));
        Coins<SpinWheelRequest, SpinWheelResponse>(app, BackendRoutes.SpinWheel, (c, p, r, ct) => c.SpinAsync(p, r, ct));
        Coins<VideoRewardRequest, CoinsResponse>(app, BackendRoutes.VideoReward, (c, p, r, ct) => c.VideoAsync(p, r, ct));
        Coins<TransferCoinsRequest, CoinsResponse>(app, BackendRoutes.TransferCoins, (c, p, r, ct) => c.TransferAsync(p, r, ct));
        Coins<MatchCoinsRequest, CoinsResponse>(app, BackendRoutes.MatchCoins, (c, p, r, ct) => c.MatchAsync(p, r, ct));

        // These two answer a browser with HTML, so they bypass HandleAsync, whose catches produce
        // JSON.
        app.MapGet(BackendRoutes.ResetPasswordPage, ResetPageAsync);
        app.MapPost(BackendRoutes.ResetPasswordPage, ResetPostAsync);
    }

    /// <summary>The address links of this server start with (never the request's Host header).</summary>
    internal static string BaseUrl(HttpContext ctx) => ctx.RequestServices.GetRequiredService<PublicAddress>().BaseUrl;

    /// <summary>
    /// The cast matters here and in the two methods below: a bare lambda over HttpContext would
    /// also fit RequestDelegate, and that overload discards the returned IResult, so the client
    /// would get an empty answer.
    /// </summary>
    private static void Anonymous<TReq, TRes>(IEndpointRouteBuilder app, string route, Func<BackendService, TReq, HttpContext, CancellationToken, Task<TRes>> body) =>
        app.MapPost(route, (Func<HttpContext, Task<IResult>>)(ctx => HandleAsync(ctx, false, async (s, _, ctx2) => await body(s, await ReadAsync<TReq>(ctx2), ctx2, ctx2.RequestAborted))));

    /// <summary>
    /// The player id comes from the session ticket, not from the request body. The "player!" holds
    /// because HandleAsync throws before calling the delegate when a needed session is missing.
    /// </summary>
    private static void SignedIn<TReq, TRes>(IEndpointRouteBuilder app, string route, Func<BackendService, string, TReq, CancellationToken, Task<TRes>> body) =>
        app.MapPost(route, (Func<HttpContext, Task<IResult>>)(ctx => HandleAsync(ctx, true, async (s, player, ctx2) => await body(s, player!, await ReadAsync<TReq>(ctx2), ctx2.RequestAborted))));

    /// <summary>
    /// Same path as SignedIn, but the delegate gets the CoinService, resolved per call; HandleAsync
    /// still uses BackendService for the session.
    /// </summary>
    private static void Coins<TReq, TRes>(IEndpointRouteBuilder app, string route, Func<CoinService, string, TReq, CancellationToken, Task<TRes>> body) =>
        app.MapPost(route, (Func<HttpContext, Task<IResult>>)(ctx => HandleAsync(ctx, true, async (_, player, ctx2) =>
            await body(ctx2.RequestServices.GetRequiredService<CoinService>(), player!, await ReadAsync<TReq>(ctx2), ctx2.RequestAborted))));

    /// <summary>
    /// Known failures become an ErrorResponse with a matching status; other exceptions, including
    /// the cancellation raised when the client disconnects, pass through to the framework.
    /// </summary>
    private static async Task<IResult> HandleAsync<TRes>(HttpContext ctx, bool needsSession, Func<BackendService, string?, HttpContext, Task<TRes>> body)
    {
        var service = ctx.RequestServices.GetRequiredService<BackendService>();
        try
        {
            // Stays null for anonymous routes, whose wrapper ignores it.
            string? player = null;
            if (needsSession)
            {
                // Runs before the body is read, so a call without a session gets 401 even when its
                // JSON is malformed. A missing header arrives here as an empty string.
                player = await service.ResolveSessionAsync(ctx.Request.Headers[BackendRoutes.SessionTicketHeader].ToString(), ctx.RequestAborted);
                if (player is null)
                    throw new BackendFault(BackendErrorCodes.NotAuthenticated, "Sign in first: this call needs a valid session ticket in the " + BackendRoutes.SessionTicketHeader + " header");
            }
            // Must be awaited inside the try: handing the task on would let its exceptions escape
            // the catches below.
            var result = await body(service, player, ctx);
            return Results.Json(result, Json);
        }
        catch (BackendFault f)
        {
            // The status follows from the code alone, for example NotEnoughCoins gives 409.
            return Results.Json(new ErrorResponse(f.Code, f.Message, f.Details), Json, statusCode: f.Status);
        }
        catch (TooManyAttemptsException t)
        {
            // Set before the result is returned, since headers can no longer change once the body
            // has started.
            ctx.Response.Headers.RetryAfter = t.RetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Json(new ErrorResponse(BackendFault.TooManyRequests, t.Message, ""), Json, statusCode: 429);
        }
        catch (Exception e) when (e is StoreUnavailableException || RequestFaultHandling.StoreFailure(e) is not null)
        {
            // The filter guarantees that StoreFailure gives a text here whenever the exception is
            // not a StoreUnavailableException.
            var reason = e is StoreUnavailableException ? e.Message : RequestFaultHandling.StoreFailure(e)!;
            return Results.Json(new ErrorResponse(BackendErrorCodes.ServiceUnavailable, RequestFaultHandling.Unavailable(reason), ""), Json, statusCode: 503);
        }
    }

    private static async Task<T> ReadAsync<T>(HttpContext ctx)
    {
        // Checked before the body is touched, so a form post or a missing content type is refused
        // without parsing.
        if (!ctx.Request.HasJsonContentType())
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "Send the request as JSON (Content-Type: application/json)");
        // Refuses early when the client declares its size. A chunked request has no ContentLength,
        // the comparison with null is false, and the limit is then enforced by LimitedStream.
        if (ctx.Request.ContentLength > MaxBody)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "The request is larger than " + MaxBody + " bytes");
        try
        {
            // Disposing the wrapper leaves the request body open, because LimitedStream does not
            // override Dispose.
            using var limited = new LimitedStream(ctx.Request.Body, MaxBody);
            // Only the JSON literal null reaches the throw; a body of zero bytes is a
            // JsonException and ends up as "Malformed JSON".
            return await JsonSerializer.DeserializeAsync<T>(limited, Json, ctx.RequestAborted)
                ?? throw new BackendFault(BackendErrorCodes.InvalidParameter, "The request body is empty");
        }
        catch (JsonException e)
        {
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "Malformed JSON", e.Message);
        }
        catch (InvalidDataException e)
        {
            // Raised by LimitedStream when the body passes the limit, so an undeclared oversize
            // gets the same code and message as a declared one.
            throw new BackendFault(BackendErrorCodes.InvalidParameter, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "The request could not be read: " + e.Message);
        }
    }

    private static async Task<IResult> ResetPageAsync(HttpContext ctx, BackendService service, string? token)
    {
        // The length is tested before the store is asked, so 200 characters still reach the lookup
        // and 201 do not. Opening the link only checks the token; the password changes in
        // ResetPostAsync.
        if (string.IsNullOrEmpty(token) || token.Length > 200 || !await service.IsResetTokenValidAsync(token, ctx.RequestAborted))
            return await PageRenderer.MessageAsync(ctx, 400, "This link has expired", "Ask the game for a new password-reset e-mail.");
        return await ResetFormAsync(ctx, token, null, 200);
    }

    private static async Task<IResult> ResetPostAsync(HttpContext ctx, BackendService service)
    {
        IFormCollection form;
        try
        {
            form = await Forms.ReadAsync(ctx);
        }
        catch (ClientRequestException e)
        {
            // The status comes from the reader's exception, so the page reports the same kind of
            // failure.
            return await PageRenderer.MessageAsync(ctx, e.Status, "Something went wrong", "Open the link from the e-mail again.");
        }
        // Matches the value that ResetFormAsync issued into the form; nothing from the form is
        // used before this passes.
        if (!await Csrf.CheckAsync(ctx))
            return await PageRenderer.MessageAsync(ctx, 400, "This form has expired", "Open the link from the e-mail again.");
        // A field missing from the form reads as an empty string, so a missing token leads to the
        // expired-link page below.
        var token = form["token"].ToString();
        var password = form["password"].ToString();
        // Compared before the service is called, so a typing mistake does not touch the token and
        // the form comes back with it.
        if (password != form["password2"].ToString())
            return await ResetFormAsync(ctx, token, "The two passwords differ.", 400);
        try
        {
            // The token is judged again here, since it can expire between opening the form and
            // sending it.
            if (string.IsNullOrEmpty(token) || token.Length > 200 || !await service.ResetPasswordAsync(token, password, ctx.RequestAborted))
                return await PageRenderer.MessageAsync(ctx, 400, "This link has expired", "Ask the game for a new password-reset e-mail.");
        }
        catch (BackendFault f)
        {
            // A refusal by the service, as opposed to a false result, shows the form again with
            // the reason. The full stop is added because the fault messages are written without
            // one.
            return await ResetFormAsync(ctx, token, f.Message + ".", 400);
        }
        return await PageRenderer.MessageAsync(ctx, 200, "Password changed", "Sign in to Tavlora with your new password.");
    }

    /// <summary>
    /// Used for the first view (200) and for a retry with an error (400), with an antiforgery value
    /// issued for each rendering. The nameof keys must stay the parameter names of
    /// ResetPasswordPage.
    /// </summary>
    private static Task<IResult> ResetFormAsync(HttpContext ctx, string token, string? error, int status) =>
        PageRenderer.PageAsync<ResetPasswordPage>(ctx, status, new()
        {
            [nameof(ResetPasswordPage.Token)] = token,
            [nameof(ResetPasswordPage.Csrf)] = Csrf.Issue(ctx),
            [nameof(ResetPasswordPage.Error)] = error,
        });
}

/// <summary>A read-only view of a stream that fails once more than a limit has been read.</summary>
internal sealed class LimitedStream(Stream inner, long limit) : Stream
{
    /// <summary>
    /// Running total over all read overloads; it is never reset, so one instance serves one body.
    /// </summary>
    private long read;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    /// <summary>
    /// The overload the asynchronous JSON reader uses.
    /// </summary>
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Count(await inner.ReadAsync(buffer, cancellationToken));

    /// <summary>
    /// Delegates to the overload above so bytes are counted once. Without this override the base
    /// class would fall back on the synchronous Read.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Counts after the inner read, so the excess bytes are already in the buffer when it throws,
    /// but the caller never gets their count. With a limit of 65536, a total of 65536 passes and
    /// 65537 throws; the 0 at the end of the stream changes nothing.
    /// </summary>
    private int Count(int n)
    {
        read += n;
        if (read > limit)
            throw new InvalidDataException("The request is larger than " + limit + " bytes");
        return n;
    }
}
