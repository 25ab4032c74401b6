using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tavlora.Server.Tests.Backend;

/// <summary>A logger provider that keeps every line, for tests that check what the server logs.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public sealed record Line(string Category, LogLevel Level, string Message, Exception? Exception, IReadOnlyList<KeyValuePair<string, object?>> Values);

    private readonly ConcurrentQueue<Line> lines = new();

    public IReadOnlyList<Line> Lines => lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue(new Line(category, logLevel, formatter(state, exception), exception,
                // Copied now: some states read from the request, which is gone later.
                (state as IReadOnlyList<KeyValuePair<string, object?>> ?? []).Select(v => new KeyValuePair<string, object?>(v.Key, v.Value?.ToString())).ToList()));
    }
}
