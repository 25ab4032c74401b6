using System.Net;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Tavlora.Server.Backend;

/// <summary>
/// Form protection of the server's own pages through ASP.NET Core antiforgery: a cookie token and, in every
/// form, a request token tied to it, both protected with the Data Protection key ring that every server of
/// a deployment shares through the store (so a form from one node posts to any other).
/// </summary>
internal static class Csrf
{
    internal const string CookieName = "tavlora-csrf";
    internal const string FieldName = "csrf";

    /// <summary>Antiforgery with this server's cookie and field names.</summary>
    public static void Configure(AntiforgeryOptions o)
    {
        o.Cookie.Name = CookieName;
        o.FormFieldName = FieldName;
        o.HeaderName = null;
        o.Cookie.HttpOnly = true;
        o.Cookie.SameSite = SameSiteMode.Strict;
        o.Cookie.Path = "/";
        o.Cookie.IsEssential = true;
        // The pages send their own, stricter frame header.
        o.SuppressXFrameOptionsHeader = true;
    }

    /// <summary>The request token for a form of this response (setting the cookie token when the browser has none).</summary>
    public static string Issue(HttpContext ctx) =>
        ctx.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(ctx).RequestToken ?? "";

    /// <summary>True when the posted form carries a request token that matches the browser's cookie token.</summary>
    public static async Task<bool> CheckAsync(HttpContext ctx) =>
        await ctx.RequestServices.GetRequiredService<IAntiforgery>().IsRequestValidAsync(ctx);
}

/// <summary>Cookie settings of the server's pages.</summary>
internal static class Cookies
{
    /// <summary>
    /// HttpOnly, SameSite=Strict, and Secure on HTTPS and on loopback addresses (which browsers treat as
    /// secure); a plain-HTTP deployment on another address should be put behind TLS.
    /// </summary>
    public static CookieOptions Options(HttpContext ctx, TimeSpan? lifetime) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = ctx.Request.IsHttps || IsLoopback(ctx),
        Path = "/",
        MaxAge = lifetime,
        IsEssential = true,
    };

    private static bool IsLoopback(HttpContext ctx)
    {
        var host = ctx.Request.Host.Host;
        return host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }
}
