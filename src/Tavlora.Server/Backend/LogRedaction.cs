/*
 * Swaps the logger provider registrations in the service collection for factories that build the
 * same provider inside a wrapper. Loggers made by that wrapper format each entry, run it through
 * one regex, and hand the inner logger either the untouched entry or a cleaned state.
 * RedactAllLogProviders must run after the providers are registered, since later registrations
 * stay unwrapped.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavlora.Server.Backend;

/// <summary>
/// Keeps secrets that travel in query strings (reset tokens, sign-in request ids, codes, tickets) out of
/// every log line, whatever category or level logs the request address: each logger provider of the
/// server is wrapped, and both the message and the structured values are redacted.
/// </summary>
public static partial class LogRedaction
{
    /// <summary>Query parameters whose values are never logged.</summary>
    public static readonly IReadOnlyList<string> SecretParameters = ["token", "request", "code", "device_code", "deviceCode", "access_token", "accessToken", "ticket", "password"];

    /// <summary>
    /// Group 1 keeps the separator, name and "=", and the value runs up to whitespace, a quote,
    /// "&amp;" or "#": "/reset?token=abc&amp;x=1" becomes "/reset?token=[redacted]&amp;x=1". The
    /// names are spelled out here, not read from SecretParameters, so change both together.
    /// </summary>
    [GeneratedRegex(@"([?&](?:token|request|code|device_?code|access_?token|ticket|password)=)[^&\s""'#]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretQuery();

    /// <summary>The text with the value of every secret query parameter replaced by "[redacted]".</summary>
    public static string Redact(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Replace returns the same string instance when nothing matches; Log relies on that for
        // its reference checks.
        return text.Contains('=', StringComparison.Ordinal) ? SecretQuery().Replace(text, "$1[redacted]") : text;
    }

    /// <summary>Wraps every logger provider registered so far.</summary>
    public static void RedactAllLogProviders(this IServiceCollection services)
    {
        ArgumentNullException.ThrowIfNull(services);
        for (var i = 0; i < services.Count; i++)
        {
            var d = services[i];
            // Keyed descriptors are skipped because their plain Implementation properties throw
            // when read.
            if (d.ServiceType != typeof(ILoggerProvider) || d.IsKeyedService)
                continue;
            // Replacing in place keeps the registration's position and lifetime; d is local to
            // each pass, so each factory captures its own descriptor.
            services[i] = ServiceDescriptor.Describe(typeof(ILoggerProvider), sp => new Provider(Create(sp, d)), d.Lifetime);
        }
    }

    /// <summary>
    /// Covers the three ways a descriptor can be registered: ready instance, factory, or type built
    /// with constructor injection.
    /// </summary>
    private static ILoggerProvider Create(IServiceProvider sp, ServiceDescriptor d) => d switch
    {
        { ImplementationInstance: ILoggerProvider p } => p,
        { ImplementationFactory: { } f } => (ILoggerProvider)f(sp),
        _ => (ILoggerProvider)ActivatorUtilities.CreateInstance(sp, d.ImplementationType!),
    };

    private sealed class Provider(ILoggerProvider inner) : ILoggerProvider, ISupportExternalScope
    {
        public ILogger CreateLogger(string categoryName) => new Logger(inner.CreateLogger(categoryName));

        /// <summary>
        /// The logger factory offers scopes only to providers with this interface, so without
        /// forwarding the inner provider would lose them.
        /// </summary>
        public void SetScopeProvider(IExternalScopeProvider scopeProvider)
        {
            if (inner is ISupportExternalScope s)
                s.SetScopeProvider(scopeProvider);
        }

        public void Dispose() => inner.Dispose();
    }

    private sealed class Logger(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var message = formatter(state, exception);
            var redacted = Redact(message);
            // Values are tested as well as the message, because a template may format a value so
            // that the secret shows only in the structured data.
            if (state is IReadOnlyList<KeyValuePair<string, object?>> values && (!ReferenceEquals(redacted, message) || values.Any(v => v.Value is string s && Redact(s) != s)))
            {
                var clean = values.Select(v => new KeyValuePair<string, object?>(v.Key, v.Value is string s ? Redact(s) : v.Value)).ToList();
                inner.Log(logLevel, eventId, new RedactedState(clean, redacted), exception, (s, _) => s.Message);
                return;
            }
            if (!ReferenceEquals(redacted, message) && redacted != message)
            {
                // The state has no key/value list here, so the redacted text itself stands in as
                // the template.
                inner.Log(logLevel, eventId, new RedactedState([new("{OriginalFormat}", redacted)], redacted), exception, (s, _) => s.Message);
                return;
            }
            inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }

    private sealed class RedactedState(List<KeyValuePair<string, object?>> values, string message) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        public string Message => message;

        public KeyValuePair<string, object?> this[int index] => values[index];

        public int Count => values.Count;

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => values.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => values.GetEnumerator();

        /// <summary>
        /// Providers that print the state directly, bypassing the formatter, also get the redacted
        /// text.
        /// </summary>
        public override string ToString() => message;
    }
}
