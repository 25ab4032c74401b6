using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavlora.Engine.Raylib;

/// <summary>
/// Sends the window library's own messages to the game's log instead of the console: its
/// start-up notes as debug lines, its warnings and errors as such. Counts the glyphs it reports
/// as dropped, so a run can tell whether every letter was drawn.
/// </summary>
public static unsafe class RaylibLog
{
    private static ILogger logger = NullLogger.Instance;
    private static int droppedGlyphs;

    /// <summary>Glyphs the library reported it could not place in a font atlas.</summary>
    public static int DroppedGlyphs => Volatile.Read(ref droppedGlyphs);

    /// <summary>Routes the library's messages to <paramref name="target"/>; call before the first window or audio call.</summary>
    public static void Attach(ILogger target)
    {
        ArgumentNullException.ThrowIfNull(target);
        logger = target;
        RL.SetTraceLogLevel(TraceLogLevel.All);
        RL.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (message.Contains("Failed to package character", StringComparison.Ordinal))
                Interlocked.Increment(ref droppedGlyphs);
            var mapped = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Trace,
                TraceLogLevel.Info => LogLevel.Debug,
                // The audio backend says in its own words when there is no sound device.
                TraceLogLevel.Warning when message.StartsWith("AUDIO:", StringComparison.Ordinal) => LogLevel.Debug,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error => LogLevel.Error,
                _ => LogLevel.Critical,
            };
            if (logger.IsEnabled(mapped))
                logger.Log(mapped, "{Message}", message);
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine("window library message lost: " + e.Message);
        }
    }
}
