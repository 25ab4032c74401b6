using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Backend;

/// <summary>A request the client got wrong (malformed, too large, too slow): answered with its 4xx status and a short text.</summary>
public sealed class ClientRequestException : Exception
{
    public ClientRequestException()
        : this(400, "Bad request")
    {
    }

    public ClientRequestException(string message)
        : this(400, message)
    {
    }

    public ClientRequestException(string message, Exception innerException)
        : base(message, innerException)
    {
        Status = 400;
    }

    public ClientRequestException(int status, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Status = status;
    }

    public int Status { get; }
}

/// <summary>Reading request forms within the server's limits, turning every reading failure into a <see cref="ClientRequestException"/>.</summary>
public static class Forms
{
    /// <summary>Largest request body the server reads at all.</summary>
    public const long MaxBodyBytes = 1024 * 1024;

    /// <summary>The limits of every form the server reads.</summary>
    public static void Configure(FormOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.ValueCountLimit = 100;
        o.KeyLengthLimit = 200;
        o.ValueLengthLimit = 64 * 1024;
        o.MultipartBodyLengthLimit = MaxBodyBytes;
        o.MultipartHeadersCountLimit = 8;
        o.MultipartHeadersLengthLimit = 4 * 1024;
        o.MultipartBoundaryLengthLimit = 128;
        o.BufferBodyLengthLimit = MaxBodyBytes;
    }

    /// <summary>The posted form; a body that is no form, or cannot be read as one, is the client's fault.</summary>
    public static async Task<IFormCollection> ReadAsync(HttpContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        if (!ctx.Request.HasFormContentType)
            throw new ClientRequestException(400, "Send the fields as a form post (application/x-www-form-urlencoded or multipart/form-data)");
        try
        {
            return await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            throw new ClientRequestException(e.StatusCode, "The request could not be read: " + e.Message, e);
        }
        catch (InvalidDataException e)
        {
            throw new ClientRequestException(400, "Malformed form: " + e.Message, e);
        }
        catch (IOException e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            throw new ClientRequestException(400, "Malformed form: " + e.Message, e);
        }
    }
}

/// <summary>
/// The outermost handler of every request: a client's fault answers its 4xx with a short text and one
/// warning line (no stack trace); a store that cannot write answers 503; limits answer 429 with Retry-After.
/// </summary>
public static partial class RequestFaultHandling
{
    /// <summary>The text a store failure is answered with.</summary>
    public static string Unavailable(string reason) => "The server cannot save data right now (" + reason + "); try again later.";

    public static void UseRequestFaultHandling(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlora.Server.Requests");
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nobody is left to answer.
            }
            catch (Exception e) when (Classify(e) is var (status, text))
            {
                var path = ctx.Request.Path.Value ?? "";
                if (status == 503)
                    LogUnavailable(log, ctx.Request.Method, path, text);
                else
                    LogRefused(log, ctx.Request.Method, path, status, text);
                if (ctx.Response.HasStarted)
                {
                    ctx.Abort();
                    return;
                }
                ctx.Response.Clear();
                ctx.Response.StatusCode = status;
                if (e is TooManyAttemptsException limited)
                    ctx.Response.Headers.RetryAfter = limited.RetrySeconds.ToString(CultureInfo.InvariantCulture);
                ctx.Response.ContentType = "text/plain; charset=utf-8";
                await ctx.Response.WriteAsync(text, CancellationToken.None);
            }
        });
    }

    /// <summary>Status and text of a failure that is not the server's fault, or null for one that is.</summary>
    internal static (int Status, string Text)? Classify(Exception e) => e switch
    {
        ClientRequestException c => (c.Status, c.Message),
        BadHttpRequestException b => (b.StatusCode, "The request could not be read: " + b.Message),
        InvalidDataException d => (400, "Malformed request: " + d.Message),
        TooManyAttemptsException t => (429, t.Message),
        StoreUnavailableException s => (503, Unavailable(s.Message)),
        _ when StoreFailure(e) is string reason => (503, Unavailable(reason)),
        _ => null,
    };

    /// <summary>The reason a database error means "cannot write now", or null.</summary>
    internal static string? StoreFailure(Exception e) => SqliteBackendStore.Describe(e) ?? PostgresBackendStore.Describe(e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Method} {Path} with {Status}: {Reason}")]
    private static partial void LogRefused(ILogger logger, string method, string path, int status, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Answered {Method} {Path} with 503: {Reason}")]
    private static partial void LogUnavailable(ILogger logger, string method, string path, string reason);
}

/// <summary>
/// The address this server puts into links it hands out (reset mails, sign-in pages, pictures): the
/// configured public address, else its own first listening address; never a request's Host header.
/// </summary>
public sealed class PublicAddress(ServerOptions options, IServer server)
{
    public string BaseUrl
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(options.PublicBaseUrl))
                return options.PublicBaseUrl.Trim().TrimEnd('/');
            var first = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? options.Urls.Split(';')[0];
            var uri = new UriBuilder(first.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("://+", "://127.0.0.1", StringComparison.Ordinal).Replace("://*", "://127.0.0.1", StringComparison.Ordinal)).Uri;
            return uri.GetLeftPart(UriPartial.Authority);
        }
    }
}
