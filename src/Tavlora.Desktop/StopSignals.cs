using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Tavlora.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the game as closing it would, without asking: the window loop
/// stops at its next frame and everything is stopped and saved on the way out. Should that stall,
/// the process ends anyway a little later, and a second signal ends it at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    /// <summary>How long an orderly stop may take after a signal before the process is ended.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(1.9);

    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly CancellationTokenSource stop;
    private readonly ILogger log;
    private Timer? watchdog;
    private int received;

    private StopSignals(CancellationTokenSource stop, ILogger log)
    {
        this.stop = stop;
        this.log = log;
    }

    /// <summary>Cancels <paramref name="stop"/> on the first stop signal.</summary>
    public static StopSignals Listen(CancellationTokenSource stop, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(stop);
        ArgumentNullException.ThrowIfNull(log);
        var signals = new StopSignals(stop, log);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal; the window's own close still works.
            }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var exitCode = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        if (Interlocked.Increment(ref received) > 1)
        {
            log.LogWarning("A second stop signal: ending now");
            Environment.Exit(exitCode);
        }
        log.LogInformation("Stop signal {Signal} received; closing", context.Signal);
        watchdog = new Timer(_ =>
        {
            log.LogWarning("The game did not stop within {Seconds} s of the signal; ending now", Deadline.TotalSeconds);
            Environment.Exit(exitCode);
        }, null, Deadline, Timeout.InfiniteTimeSpan);
        stop.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in registrations)
            r.Dispose();
        watchdog?.Dispose();
    }
}
