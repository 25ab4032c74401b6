using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Tavlora.Server.Realtime;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>
/// A server whose realtime gateways run on a fake clock that only the test moves, and that keeps every
/// log entry for assertions. Its tests run one at a time, so one test's clock never ends another's
/// connections.
/// </summary>
public sealed class FakeTimeServerFixture : ServerFixture
{
    public FakeTimeProvider Time { get; } = new(DateTimeOffset.UtcNow);

    public ConcurrentQueue<(string Category, LogLevel Level, Exception? Exception, string Message)> Logs { get; } = new();

    protected override void Configure(ServerOptions options)
    {
        options.ConfigureServices = services =>
        {
            services.AddKeyedSingleton<TimeProvider>(RealtimeEndpoints.TimeProviderKey, Time);
            services.AddSingleton<ILoggerProvider>(new CapturingLoggerProvider(Logs));
        };
    }

    private sealed class CapturingLoggerProvider(ConcurrentQueue<(string, LogLevel, Exception?, string)> logs) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new CapturingLogger(categoryName, logs);

        public void Dispose()
        {
        }
    }

    private sealed class CapturingLogger(string category, ConcurrentQueue<(string, LogLevel, Exception?, string)> logs) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                logs.Enqueue((category, logLevel, exception, formatter(state, exception)));
            }
        }
    }
}

[CollectionDefinition(Name)]
public sealed class FakeTimeServerCollection : ICollectionFixture<FakeTimeServerFixture>
{
    public const string Name = "fake-time server";
}
