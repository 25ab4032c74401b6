using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Events;
using Serilog.Extensions.Logging;
using Serilog.Formatting.Compact;

namespace Tavlora.Desktop;

/// <summary>
/// Structured logs: compact JSON lines in a rolling file in the logs folder (one file a day,
/// capped in size and count) and readable lines on the console.
/// </summary>
public sealed class DesktopLogging : IDisposable
{
    private readonly Serilog.Core.Logger logger;

    private DesktopLogging(Serilog.Core.Logger logger)
    {
        this.logger = logger;
        Factory = new SerilogLoggerFactory(logger);
    }

    public ILoggerFactory Factory { get; }

    /// <param name="level">The lowest level written.</param>
    /// <param name="logsFolder">The folder of the log files; null logs to the console only.</param>
    public static DesktopLogging Create(LogLevel level, string? logsFolder)
    {
        var config = new LoggerConfiguration().Enrich.FromLogContext();
        if (level == LogLevel.None)
            return new DesktopLogging(config.MinimumLevel.Fatal().Filter.ByExcluding(_ => true).CreateLogger());
        config.MinimumLevel.Is(ToSerilog(level));
        // Library chatter stays at warnings unless asked for in detail.
        if (level > LogLevel.Debug)
            config.MinimumLevel.Override("Microsoft", LogEventLevel.Warning);
        config.WriteTo.Console(outputTemplate: "[{Timestamp:HH:mm:ss} {Level:u3}] {SourceContext}: {Message:lj}{NewLine}{Exception}");
        if (logsFolder is not null)
        {
            config.WriteTo.File(
                new CompactJsonFormatter(),
                Path.Combine(logsFolder, "tavlora-.clef"),
                rollingInterval: RollingInterval.Day,
                fileSizeLimitBytes: 16 * 1024 * 1024,
                rollOnFileSizeLimit: true,
                retainedFileCountLimit: 14);
        }
        return new DesktopLogging(config.CreateLogger());
    }

    /// <summary>
    /// The embedded server's own log: a rolling file beside the game's, never the console, so its
    /// warnings and its operator setup line stay out of the player's way.
    /// </summary>
    public static DesktopLogging CreateServerLog(string logsFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(logsFolder);
        var config = new LoggerConfiguration().Enrich.FromLogContext().MinimumLevel.Information()
            .MinimumLevel.Override("Microsoft", LogEventLevel.Warning)
            .MinimumLevel.Override("Orleans", LogEventLevel.Warning)
            .WriteTo.File(
                new CompactJsonFormatter(),
                Path.Combine(logsFolder, "server-.clef"),
                rollingInterval: RollingInterval.Day,
                fileSizeLimitBytes: 16 * 1024 * 1024,
                rollOnFileSizeLimit: true,
                retainedFileCountLimit: 14);
        return new DesktopLogging(config.CreateLogger());
    }

    /// <summary>A provider for a host whose own logging is replaced by this log.</summary>
    public ILoggerProvider Provider() => new SerilogLoggerProvider(logger, dispose: false);

    private static LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Trace => LogEventLevel.Verbose,
        LogLevel.Debug => LogEventLevel.Debug,
        LogLevel.Information => LogEventLevel.Information,
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        _ => LogEventLevel.Fatal,
    };

    public void Dispose()
    {
        Factory.Dispose();
        logger.Dispose();
    }
}
