/*
 * Serves the sign-in pages and the endpoints the game polls, with the store as the link between
 * the two sides. StartAsync creates a request with two secrets: the request id travels in the
 * browser's address, while the device code goes back to the caller and is stored as a hash.
 * PageAsync shows the form for that request, and SignInAsync settles who the person is and
 * approves the request with their id. PollAsync looks the request up by device code and answers
 * pending until a person is attached, then issues an access token. AvatarAsync and the design
 * route supply the pictures the form shows.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlora.Server.Admin;
using Tavlora.Server.Backend;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Identity;

/// <summary>
/// The local provider's device flow: the game asks for a request, opens the sign-in page of that request in
/// the browser and polls until the person has signed in there; the page remembers the person in a cookie.
/// </summary>
internal static class IdentityEndpoints
{
    /// <summary>
    /// The cookie holds a random token, not the person's id; RememberedAsync finds the person
    /// through the token's hash.
    /// </summary>
    private const string PersonCookie = "tavlora-idp";
    private static readonly TimeSpan RequestLifetime = TimeSpan.FromMinutes(10);
    /// <summary>
    /// Used for both the stored token and the cookie, so the two run out together.
    /// </summary>
    private static readonly TimeSpan PersonLifetime = TimeSpan.FromDays(365);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(IdentityRoutes.Start, StartAsync);
        app.MapPost(IdentityRoutes.Poll, PollAsync);
        app.MapGet(IdentityRoutes.Page, PageAsync);
        app.MapPost(IdentityRoutes.Page, SignInAsync);
        // The range check has to be here because Design wraps its index: without it, picture 8
        // would be answered with picture 0 instead of a 404.
        app.MapGet(IdentityRoutes.Avatar + "design/{n:int}.png", (int n) =>
            n is >= 0 and < LocalIdentityProvider.PictureCount ? Results.File(AvatarPng.Design(n), "image/png") : Results.NotFound("No such picture"));
        app.MapGet(IdentityRoutes.Avatar + "{id}.png", AvatarAsync);
    }

    /// <summary>
    /// Expiry times are kept as Unix milliseconds, so lifetimes are converted to milliseconds
    /// before they are added to this.
    /// </summary>
    private static long Now(TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static async Task<IResult> StartAsync(HttpContext ctx, IBackendStore store, TimeProvider time, LocalIdentityProvider provider)
    {
        provider.BaseUrl = BackendEndpoints.BaseUrl(ctx);
        var requestId = Secrets.NewToken();
        var deviceCode = Secrets.NewToken();
        // The null person marks the request as not signed in yet, which PollAsync reports as
        // pending. The expiry lies 600,000 ms ahead, and the caller is told the same lifetime as
        // 600 seconds.
        await store.CreateDeviceRequestAsync(new DeviceRequestRow(requestId, Secrets.HashToken(deviceCode), null, Now(time) + (long)RequestLifetime.TotalMilliseconds), ctx.RequestAborted);
        var url = BackendEndpoints.BaseUrl(ctx) + IdentityRoutes.Page + "?request=" + Uri.EscapeDataString(requestId);
        return Results.Json(new DeviceStartResponse(deviceCode, url, 1, (int)RequestLifetime.TotalSeconds), BackendEndpoints.Json);
    }

    /// <summary>
    /// Answers 400 for an unusable body, 404 for a request the store does not find, and otherwise
    /// 200 with "pending" or "done". A client should keep polling on "pending" and start again on
    /// 404.
    /// </summary>
    private static async Task<IResult> PollAsync(HttpContext ctx, IBackendStore store, TimeProvider time, LocalIdentityProvider provider)
    {
        DevicePollRequest? r;
        try
        {
            // A body of another content type is not read at all. It ends up as null, like
            // malformed JSON or an InvalidDataException during the read, so these cases share the
            // 400 below.
            r = ctx.Request.HasJsonContentType() ? await JsonSerializer.DeserializeAsync<DevicePollRequest>(new LimitedStream(ctx.Request.Body, 4096), BackendEndpoints.Json, ctx.RequestAborted) : null;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            r = null;
        }
        if (r?.DeviceCode is not { Length: > 0 and < 200 } code)
            return Results.Json(new ErrorResponse("InvalidParameter", "Send {\"deviceCode\": ...} as JSON", ""), BackendEndpoints.Json, statusCode: 400);
        var (found, personId) = await store.TakeDeviceRequestAsync(Secrets.HashToken(code), Now(time), ctx.RequestAborted);
        if (!found)
            return Results.Json(new ErrorResponse("ExpiredRequest", "The sign-in request is unknown or has expired; start again", ""), BackendEndpoints.Json, statusCode: 404);
        // An attached id whose person cannot be loaded also counts as pending. The person is
        // loaded before a token is issued, so no token is made for a missing one.
        if (personId is null || await store.GetSocialPersonAsync(personId, ctx.RequestAborted) is not SocialPersonRow person)
            return Results.Json(new DevicePollResponse("pending", null, null, null, null), BackendEndpoints.Json);
        var identity = provider.ToIdentity(person);
        var token = await provider.IssueAccessTokenAsync(person.Id, ctx.RequestAborted);
        return Results.Json(new DevicePollResponse("done", token, identity.SocialId, identity.Name, identity.PictureUrl), BackendEndpoints.Json);
    }

    /// <summary>
    /// Finds the person this browser signed in as before, or null when the cookie is absent, empty,
    /// over 200 characters or no longer leads to a stored person. The kind passed here must match
    /// the one SignInAsync stores the token under.
    /// </summary>
    private static async Task<SocialPersonRow?> RememberedAsync(HttpContext ctx, IBackendStore store, TimeProvider time)
    {
        var cookie = ctx.Request.Cookies[PersonCookie];
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 200)
            return null;
        var id = await store.GetTokenSubjectAsync(Secrets.HashToken(cookie), LocalIdentityProvider.PersonKind, Now(time), ctx.RequestAborted);
        return id is null ? null : await store.GetSocialPersonAsync(id, ctx.RequestAborted);
    }

    private static async Task<IResult> PageAsync(HttpContext ctx, IBackendStore store, TimeProvider time, string? request)
    {
        if (string.IsNullOrEmpty(request) || request.Length > 200 || await store.GetDeviceRequestAsync(request, Now(time), ctx.RequestAborted) is not DeviceRequestRow row)
            return BackendEndpoints.Html(ctx, Ui.Card("Sign-in expired", "<h1>This sign-in has expired</h1><p class=\"muted\">Start the social sign-in in the game again.</p>"), 404);
        // Reloading the page after signing in shows the closing message instead of offering the
        // form again.
        if (row.PersonId is not null)
            return BackendEndpoints.Html(ctx, Done(), 200);
        return BackendEndpoints.Html(ctx, Form(request, Csrf.Issue(ctx), await RememberedAsync(ctx, store, time), null), 200);
    }

    /// <summary>
    /// Checks come before any writing: content type, form token, then the request itself. After
    /// that the person is chosen or created, friendships are added, and the request is approved
    /// last.
    /// </summary>
    private static async Task<IResult> SignInAsync(HttpContext ctx, IBackendStore store, TimeProvider time)
    {
        // Must precede ReadFormAsync, which throws when the body is not a form.
        if (!ctx.Request.HasFormContentType)
            return BackendEndpoints.Html(ctx, Ui.Card("Sign-in", "<h1>Something went wrong</h1><p class=\"muted\">Open the sign-in page from the game again.</p>"), 400);
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var request = form["request"].ToString();
        if (!Csrf.Check(ctx, form))
            return BackendEndpoints.Html(ctx, Ui.Card("Sign-in", "<h1>This form has expired</h1><p class=\"muted\">Reload the page and try again.</p>"), 400);
        // Looked up again because the request may have expired while the page stood open.
        if (request.Length is 0 or > 200 || await store.GetDeviceRequestAsync(request, Now(time), ctx.RequestAborted) is null)
            return BackendEndpoints.Html(ctx, Ui.Card("Sign-in expired", "<h1>This sign-in has expired</h1><p class=\"muted\">Start the social sign-in in the game again.</p>"), 404);

        var remembered = await RememberedAsync(ctx, store, time);
        SocialPersonRow person;
        // "continue" counts only if the cookie still leads to a person. Otherwise the post falls
        // through to the branch below, where its missing name and picture bring the form back with
        // a 400.
        if (form["mode"] == "continue" && remembered is not null)
        {
            person = remembered;
        }
        else
        {
            var name = form["name"].ToString().Trim();
            // NumberStyles.None takes digits alone, so "3" passes while "+3", "-1" and " 3" fail.
            // The parsed number is what gets stored, so "03" is kept as "3".
            var pictureOk = int.TryParse(form["picture"], NumberStyles.None, CultureInfo.InvariantCulture, out var picture) && picture is >= 0 and < LocalIdentityProvider.PictureCount;
            if (name.Length is < 1 or > 40 || !pictureOk)
                return BackendEndpoints.Html(ctx, Form(request, Csrf.Issue(ctx), remembered, "Give a name of 1 to 40 characters and pick a picture."), 400);
            person = new SocialPersonRow("sp-" + Secrets.NewToken()[..20], name, picture.ToString(CultureInfo.InvariantCulture), Now(time));
            await store.CreateSocialPersonAsync(person, ctx.RequestAborted);
            // A fresh secret for the browser: its hash goes to the store and the plain value to
            // the cookie. The store is written first, so a failure there leaves no cookie pointing
            // at nothing.
            var keep = Secrets.NewToken();
            await store.PutTokenAsync(Secrets.HashToken(keep), LocalIdentityProvider.PersonKind, person.Id, Now(time) + (long)PersonLifetime.TotalMilliseconds, ctx.RequestAborted);
            ctx.Response.Cookies.Append(PersonCookie, keep, Cookies.Options(ctx, PersonLifetime));
        }

        // Friends at the provider: other people here, by name.
        foreach (var friendName in form["friends"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(50))
        {
            foreach (var friend in await store.FindSocialPersonsByNameAsync(friendName, ctx.RequestAborted))
            {
                // A new person is already stored by now, so searching for their own name can
                // return them.
                if (friend.Id != person.Id)
                    await store.AddSocialFriendshipAsync(person.Id, friend.Id, ctx.RequestAborted);
            }
        }
        // Approval comes last because it is what lets PollAsync finish: by then the person and the
        // friendships are in place.
        await store.ApproveDeviceRequestAsync(request, person.Id, Now(time), ctx.RequestAborted);
        return BackendEndpoints.Html(ctx, Done(), 200);
    }

    private static async Task<IResult> AvatarAsync(string id, IBackendStore store, HttpContext ctx)
    {
        if (id.Length > 100 || await store.GetSocialPersonAsync(id, ctx.RequestAborted) is not SocialPersonRow person)
            return Results.NotFound("No such person");
        // A stored picture that is not a plain number falls back to design 0, and a number past
        // the last design is wrapped by Design.
        var design = int.TryParse(person.Picture, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return Results.File(AvatarPng.Design(design), "image/png");
    }

    private static string Done() => Ui.Card("Signed in",
        "<h1>You're signed in</h1><p class=\"muted\">Go back to the game: it continues by itself. You can close this page.</p>");

    /// <summary>
    /// Builds one or two forms: "continue" when a person is remembered, and "new" in either case.
    /// Text from people or requests goes through Ui.E before it is appended; new values should too.
    /// </summary>
    private static string Form(string request, string csrf, SocialPersonRow? remembered, string? error)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("<h1 style=\"font-size:20px\">Sign in to play</h1>");
        if (error is not null)
            sb.Append("<div class=\"note err\">").Append(Ui.E(error)).Append("</div>");
        // Shared by both forms, because SignInAsync needs the form token and the request id
        // whichever one is posted.
        var hidden = "<input type=\"hidden\" name=\"csrf\" value=\"" + Ui.E(csrf) + "\"><input type=\"hidden\" name=\"request\" value=\"" + Ui.E(request) + "\">";
        if (remembered is not null)
        {
            // In the picture's address the id is escaped for the URL first and then for the HTML
            // attribute around it.
            sb.Append("<form method=\"post\" action=\"/identity/signin\" style=\"margin-bottom:18px\">").Append(hidden)
              .Append("<input type=\"hidden\" name=\"mode\" value=\"continue\">")
              .Append("<div style=\"display:flex;align-items:center;gap:12px;margin-bottom:12px\"><img src=\"/identity/avatar/").Append(Ui.E(Uri.EscapeDataString(remembered.Id)))
              .Append(".png\" width=\"48\" height=\"48\" alt=\"\"><b>").Append(Ui.E(remembered.Name)).Append("</b></div>")
              .Append("<button type=\"submit\" id=\"continue\">Continue as ").Append(Ui.E(remembered.Name)).Append("</button></form><p class=\"muted\">Or start as someone new:</p>");
        }
        sb.Append("<form method=\"post\" action=\"/identity/signin\">").Append(hidden).Append("<input type=\"hidden\" name=\"mode\" value=\"new\">")
          .Append("<label for=\"name\">Your name</label><input id=\"name\" type=\"text\" name=\"name\" maxlength=\"40\" required autocomplete=\"nickname\">")
          .Append("<label>Your picture</label><div class=\"avatars\">");
        // Values run from 0 to 7, the range SignInAsync accepts, while the alt texts count from 1.
        // The first is preselected, so a browser always sends a picture.
        for (var i = 0; i < LocalIdentityProvider.PictureCount; i++)
        {
            sb.Append("<label><input type=\"radio\" name=\"picture\" value=\"").Append(i).Append('"').Append(i == 0 ? " checked" : "")
              .Append("><img src=\"/identity/avatar/design/").Append(i).Append(".png\" alt=\"Picture ").Append(i + 1).Append("\"></label>");
        }
        sb.Append("</div><label for=\"friends\">Friends here (names, separated by commas; optional)</label><input id=\"friends\" type=\"text\" name=\"friends\" maxlength=\"400\">")
          .Append("<button type=\"submit\" id=\"signin\">Sign in</button></form>");
        return Ui.Card("Sign in", sb.ToString());
    }
}
