using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Tavlora.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class CommandLineOptions
{
    /// <summary>The game server; null means the default (a local one, embedded when none answers).</summary>
    public Uri? Server { get; set; }

    /// <summary>One folder for settings, data and logs instead of the platform's usual ones.</summary>
    public string? DataDir { get; set; }

    /// <summary>True for full screen, false for a window, null for the default (a window).</summary>
    public bool? Fullscreen { get; set; }

    public int? Width { get; set; }
    public int? Height { get; set; }
    public bool Mute { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>Render, save the last frame to this PNG, and exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frames to render before exiting; with a screenshot, 30 unless given.</summary>
    public int? Frames { get; set; }

    public bool Help { get; set; }

    /// <summary>Start a match against bots on this device at once, for no coins.</summary>
    public bool Offline { get; set; }

    /// <summary>Players of an offline match: 2 or 4.</summary>
    public int Players { get; set; } = 4;

    /// <summary>Rule set of an offline match: Classic, Master or Quick.</summary>
    public string Mode { get; set; } = "Classic";

    /// <summary>The local player's colour in an offline match.</summary>
    public string Color { get; set; } = "blue";

    /// <summary>A scene to open instead of the first one (for screenshots).</summary>
    public string? Scene { get; set; }

    /// <summary>The frame count the host should stop after, if any.</summary>
    public int? EffectiveFrames => Frames ?? (ScreenshotPath is not null ? CommandLine.DefaultScreenshotFrames : null);
}

/// <summary>A bad command line; the message says what is wrong, for the user.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The game's command line: <c>--name value</c> or <c>--name=value</c>, flags without values,
/// the last of a repeated option winning. Each option is one row of <see cref="Options"/>, so
/// a new one is a new row and a property on <see cref="CommandLineOptions"/>.
/// </summary>
public static class CommandLine
{
    public const int DefaultScreenshotFrames = 30;

    private sealed record Option(string Name, string? ValueName, string Help, Action<CommandLineOptions, string> Apply);

    private static readonly Option[] Options =
    [
        new("--server", "URL", "game server address (http, https, ws or wss)", (o, v) => o.Server = ParseServer(v)),
        new("--data-dir", "DIR", "keep settings, data and logs under DIR", (o, v) => o.DataDir = FullPath("--data-dir", v)),
        new("--windowed", null, "run in a window (the default)", (o, _) => o.Fullscreen = false),
        new("--fullscreen", null, "run full screen (F11 or Alt+Enter toggles)", (o, _) => o.Fullscreen = true),
        new("--width", "N", "window width in pixels", (o, v) => o.Width = ParseInt("--width", v, 320, 16384)),
        new("--height", "N", "window height in pixels", (o, v) => o.Height = ParseInt("--height", v, 180, 16384)),
        new("--mute", null, "start with all sounds off", (o, _) => o.Mute = true),
        new("--log-level", "LEVEL", "trace, debug, info, warning, error, critical or none", (o, v) => o.LogLevel = ParseLevel(v)),
        new("--screenshot", "PATH", "save a frame to PATH (.png) and exit", (o, v) => o.ScreenshotPath = ParsePng(v)),
        new("--frames", "N", $"frames to render before exiting (default {DefaultScreenshotFrames} with --screenshot)", (o, v) => o.Frames = ParseInt("--frames", v, 1, 1_000_000)),
        new("--offline", null, "play a match against bots at once, for no coins", (o, _) => o.Offline = true),
        new("--players", "N", "players of an offline match: 2 or 4", (o, v) => o.Players = ParseChoice("--players", v, ["2", "4"]) == "2" ? 2 : 4),
        new("--mode", "MODE", "rule set of an offline match: Classic, Master or Quick", (o, v) => o.Mode = ParseChoice("--mode", v, ["Classic", "Master", "Quick"])),
        new("--color", "COLOUR", "your colour: blue, yellow, green or red", (o, v) => o.Color = ParseChoice("--color", v, ["blue", "yellow", "green", "red"])),
        new("--scene", "NAME", "open this scene first (Showcase, GameScene, BoardDemo, TableScreen, CodeDialog, MatchingPublic, MatchingPrivate, JoinFailed)", (o, v) => o.Scene = v),
        new("--help", null, "show this help", (o, _) => o.Help = true),
    ];

    /// <summary>Reads the arguments; throws <see cref="CommandLineException"/> with a message for the user.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new CommandLineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "-?")
                arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException($"unexpected argument '{arg}'");
            string name = arg;
            string? value = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            var option = Options.FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.OrdinalIgnoreCase))
                ?? throw new CommandLineException($"unknown option '{name}'");
            if (option.ValueName is null)
            {
                if (value is not null)
                    throw new CommandLineException($"{option.Name} takes no value");
                option.Apply(result, "");
                continue;
            }
            if (value is null)
            {
                // "--server --mute" is a forgotten value, not a server called "--mute".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{option.Name} needs a value ({option.ValueName})");
                value = args[++i];
            }
            if (string.IsNullOrWhiteSpace(value))
                throw new CommandLineException($"{option.Name} needs a value ({option.ValueName})");
            option.Apply(result, value);
        }
        if (result.Width is { } w && result.Height is null)
            result.Height = Math.Max(180, w * 9 / 16);
        else if (result.Height is { } h && result.Width is null)
            result.Width = Math.Max(320, h * 16 / 9);
        return result;
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: tavlora [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        foreach (var o in Options)
        {
            var left = o.ValueName is null ? o.Name : $"{o.Name} {o.ValueName}";
            sb.Append("  ").Append(left.PadRight(20)).AppendLine(o.Help);
        }
        sb.AppendLine();
        sb.AppendLine("Values may also be given as --name=value; when an option is repeated, the last one counts.");
        sb.AppendLine();
        sb.AppendLine("Simulation (headless, no window):");
        sb.AppendLine("  " + Tavlora.Game.Match.Simulation.MatchSimulator.Usage);
        return sb.ToString();
    }

    private static Uri ParseServer(string v)
    {
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host) ||
            uri.Scheme is not ("http" or "https" or "ws" or "wss"))
            throw new CommandLineException($"--server needs an http, https, ws or wss address, not '{v}'");
        return uri;
    }

    private static string ParseChoice(string name, string v, string[] choices) =>
        choices.FirstOrDefault(c => string.Equals(c, v, StringComparison.OrdinalIgnoreCase))
        ?? throw new CommandLineException($"{name} must be one of {string.Join(", ", choices)}, not '{v}'");

    private static int ParseInt(string name, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            throw new CommandLineException($"{name} needs a whole number, not '{v}'");
        if (n < min || n > max)
            throw new CommandLineException($"{name} must be between {min} and {max}, not {n}");
        return n;
    }

    private static LogLevel ParseLevel(string v) => v.ToLowerInvariant() switch
    {
        "trace" or "verbose" => LogLevel.Trace,
        "debug" => LogLevel.Debug,
        "info" or "information" => LogLevel.Information,
        "warn" or "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "critical" or "fatal" => LogLevel.Critical,
        "none" or "off" => LogLevel.None,
        _ => throw new CommandLineException($"--log-level must be trace, debug, info, warning, error, critical or none, not '{v}'"),
    };

    private static string ParsePng(string v)
    {
        if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileNameWithoutExtension(v).Length == 0)
            throw new CommandLineException($"--screenshot needs a .png file name, not '{v}'");
        return FullPath("--screenshot", v);
    }

    private static string FullPath(string name, string v)
    {
        try
        {
            return Path.GetFullPath(v);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new CommandLineException($"{name} needs a usable path, not '{v}'");
        }
    }
}
