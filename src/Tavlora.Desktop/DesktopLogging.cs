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
