using Microsoft.AspNetCore.Components;
using Microsoft.AspNetCore.Components.Web;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavlora.Server.Pages;

/// <summary>
/// Renders the server's pages, Razor components, to HTML on the server (every value encoded unless a page
/// says otherwise), and answers them with the pages' security headers.
/// </summary>
public static class PageRenderer
{
    /// <summary>The renderer the pages share.</summary>
    public static void AddPageRenderer(this IServiceCollection services) =>
        services.AddSingleton(sp => new HtmlRenderer(sp, sp.GetRequiredService<ILoggerFactory>()));

    /// <summary>The page <typeparamref name="TPage"/> with <paramref name="parameters"/> as the answer, with <paramref name="status"/>.</summary>
    public static async Task<IResult> PageAsync<TPage>(HttpContext ctx, int status, Dictionary<string, object?> parameters)
        where TPage : IComponent
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var renderer = ctx.RequestServices.GetRequiredService<HtmlRenderer>();
        var html = await renderer.Dispatcher.InvokeAsync(async () =>
            (await renderer.RenderComponentAsync<TPage>(ParameterView.FromDictionary(parameters))).ToHtmlString());
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers["X-Frame-Options"] = "DENY";
        ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
        ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'self'; style-src 'self' 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'";
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>A page that only says something.</summary>
    public static Task<IResult> MessageAsync(HttpContext ctx, int status, string title, string text, string? heading = null) =>
        PageAsync<MessagePage>(ctx, status, new() { [nameof(MessagePage.Title)] = title, [nameof(MessagePage.Heading)] = heading, [nameof(MessagePage.Text)] = text });
}
