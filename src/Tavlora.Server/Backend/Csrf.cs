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
        // Secure by the same rule as the server's other cookies (the framework's default sets no Secure flag).
        o.Cookie = new PageCookieBuilder
        {
            Name = CookieName,
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = "/",
            IsEssential = true,
        };
        o.FormFieldName = FieldName;
        o.HeaderName = null;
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
        Secure = IsSecure(ctx),
        Path = "/",
        MaxAge = lifetime,
        IsEssential = true,
    };

    /// <summary>
    /// Whether a cookie of this response is marked Secure: over HTTPS, behind a TLS proxy (a
    /// <see cref="ServerOptions.PublicBaseUrl"/> of https, while the proxy talks plain HTTP to the
    /// server), and on loopback, where browsers keep Secure cookies over plain HTTP too.
    /// </summary>
    public static bool IsSecure(HttpContext ctx) =>
        ctx.Request.IsHttps
        || ctx.RequestServices.GetService<ServerOptions>()?.PublicBaseUrl?.StartsWith("https://", StringComparison.OrdinalIgnoreCase) == true
        || IsLoopback(ctx);

    private static bool IsLoopback(HttpContext ctx)
    {
        var host = ctx.Request.Host.Host;
        return host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }
}

/// <summary>The antiforgery cookie, marked Secure per request by <see cref="Cookies.IsSecure"/>.</summary>
internal sealed class PageCookieBuilder : CookieBuilder
{
    public override CookieOptions Build(HttpContext context, DateTimeOffset expiresFrom)
    {
        var options = base.Build(context, expiresFrom);
        options.Secure = Cookies.IsSecure(context);
        return options;
    }
}
