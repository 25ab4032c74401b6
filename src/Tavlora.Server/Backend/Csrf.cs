using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Tavlora.Server.Backend;

/// <summary>
/// Form protection of the server's own pages: a random cookie per browser and, in every form, a keyed
/// hash of it. A foreign site can make the browser send the cookie but cannot read it to forge the field.
/// </summary>
internal static class Csrf
{
    private const string CookieName = "tavlora-csrf";
    internal const string FieldName = "csrf";

    // Per process: a form left open across a restart is answered "expired" and simply shown again.
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);

    public static string Issue(HttpContext ctx)
    {
        var value = ctx.Request.Cookies[CookieName];
        if (string.IsNullOrEmpty(value) || value.Length > 100)
        {
            value = Secrets.NewToken();
            ctx.Response.Cookies.Append(CookieName, value, Cookies.Options(ctx, null));
            ctx.Items[CookieName] = value;
        }
        return Sign(value);
    }

    public static bool Check(HttpContext ctx, IFormCollection form)
    {
        var value = ctx.Request.Cookies[CookieName];
        var field = form[FieldName].ToString();
        if (string.IsNullOrEmpty(value) || string.IsNullOrEmpty(field))
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(value)), Encoding.ASCII.GetBytes(field));
    }

    private static string Sign(string value) => Secrets.Base64Url(HMACSHA256.HashData(Key, Encoding.UTF8.GetBytes(value)));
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
