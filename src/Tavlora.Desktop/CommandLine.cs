using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Tavlora.Game.Core;
using Tavlora.Game.Match.Simulation;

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

    /// <summary>Whether --log-level was given (an automatic client logs only warnings unless told).</summary>
    public bool LogLevelGiven { get; set; }

    /// <summary>Render, save the last frame to this PNG, and exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frames to render before exiting; with a screenshot, 30 unless given.</summary>
    public int? Frames { get; set; }

    public bool Help { get; set; }

    /// <summary>Start a match against bots on this device at once, for no coins.</summary>
    public bool Offline { get; set; }

    /// <summary>Players of an offline match: 2 or 4.</summary>
    public int Players { get; set; } = 4;

    /// <summary>Whether --players was given (an automatic client's public table defaults to two).</summary>
    public bool PlayersGiven { get; set; }

    /// <summary>The rule set given on the command line, if any.</summary>
    public string? ModeChoice { get; set; }

    /// <summary>Rule set of an offline match: Classic, Master or Quick.</summary>
    public string Mode => ModeChoice ?? "Classic";

    /// <summary>The local player's colour in an offline match.</summary>
    public string Color { get; set; } = "blue";

    /// <summary>With --offline: a state to put the match in at once (for screenshots).</summary>
    public string? MatchState { get; set; }

    /// <summary>A scene to open instead of the first one (for screenshots).</summary>
    public string? Scene { get; set; }

    /// <summary>The board position (0 is the local player) whose player card an offline match opens once set up (for screenshots).</summary>
    public int? PlayerCard { get; set; }

    /// <summary>With a frame count: the window sizes rendered in turn, that many frames each.</summary>
    public IReadOnlyList<(int Width, int Height)>? Sizes { get; set; }

    /// <summary>The frame count the host should stop after, if any.</summary>
    public int? EffectiveFrames => Frames ?? (ScreenshotPath is not null ? CommandLine.DefaultScreenshotFrames : null);

    /// <summary>Bot-only matches to simulate headless; null runs the window.</summary>
    public int? Simulate { get; set; }

    public ulong? Seed { get; set; }

    /// <summary>Draw every frame in full rather than only the areas that changed.</summary>
    public bool RedrawAll { get; set; }

    /// <summary>Where a simulation writes its JSON-lines trace.</summary>
    public string? TracePath { get; set; }

    public int? TurnCap { get; set; }

    public float? FrameStep { get; set; }

    /// <summary>Run as an automatic online client (headless) instead of the window.</summary>
    public bool Auto { get; set; }

    /// <summary>A match record to check (its dice, commitment and places) instead of running.</summary>
    public string? VerifyMatch { get; set; }

    /// <summary>The automatic client's room: "public", "private" or an eight-digit code.</summary>
    public string Room { get; set; } = "public";

    public int Table { get; set; } = 1;
    public int StartAt { get; set; } = 2;
    public float? SearchWindow { get; set; }
    public int LeaveAfterTurns { get; set; }

    /// <summary>With --auto: play a relayed room (the older peer flow) instead of a server-run match.</summary>
    public bool Relayed { get; set; }
    public float Speed { get; set; } = 1f;
    public double? TimeoutSeconds { get; set; }

    // A whole Classic match between people at the game's own pace takes about five minutes, four seats longer.
    private const double RealPaceTimeoutSeconds = 1200;
    private const double ShortestDefaultTimeoutSeconds = 240;

    /// <summary>How long an automatic client waits for its result unless told: enough for a match at its speed.</summary>
    public static double DefaultTimeoutSeconds(float speed) => Math.Max(ShortestDefaultTimeoutSeconds, RealPaceTimeoutSeconds / speed);

    /// <summary>The automatic client these options ask for (only meaningful with <see cref="Auto"/>).</summary>
    public AutoOptions ToAuto() => new()
    {
        Server = Server ?? throw new CommandLineException("--auto needs --server URL"),
        DataDir = DataDir,
        Room = Room,
        Players = PlayersGiven ? Players : 2,
        Mode = ModeChoice is { } m ? Enum.Parse<MyGameMode>(m, ignoreCase: true) : MyGameMode.Classic,
        Table = Table,
        StartAt = StartAt,
        SearchWindow = SearchWindow,
        TracePath = TracePath,
        LeaveAfterTurns = LeaveAfterTurns,
        ServerRun = !Relayed,
        TimeoutSeconds = TimeoutSeconds ?? DefaultTimeoutSeconds(Speed),
        LogLevel = LogLevelGiven ? LogLevel : LogLevel.Warning,
        Speed = Speed,
    };

    /// <summary>The simulation these options ask for (only meaningful with <see cref="Simulate"/>).</summary>
    public SimulationOptions ToSimulation()
    {
        var defaults = new SimulationOptions();
        return defaults with
        {
            Matches = Simulate ?? defaults.Matches,
            Players = Players,
            Mode = ModeChoice is { } m ? Enum.Parse<MyGameMode>(m, ignoreCase: true) : defaults.Mode,
            Seed = Seed ?? defaults.Seed,
            TracePath = TracePath,
            TurnCap = TurnCap ?? defaults.TurnCap,
            FrameStep = FrameStep ?? defaults.FrameStep,
        };
    }
}

/// <summary>A bad command line; the message says what is wrong, for the user.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Which run an option belongs to: the window, the headless simulation, the automatic client.</summary>
[Flags]
public enum OptionScope
{
    Window = 1,
    Simulation = 2,
    Auto = 4,
    Any = Window | Simulation | Auto,
}

/// <summary>
/// The desktop program's one command line: <c>--name value</c> or <c>--name=value</c>, flags
/// without values, the last of a repeated option winning. Each option is one row of
/// <see cref="Options"/> (name, value, help, which run it belongs to, how it is applied), so a new
/// one is a new row and a property on <see cref="CommandLineOptions"/>. <c>--simulate N</c> turns
/// the run into a headless simulation and <c>--auto</c> into an automatic online client; an option of
/// another kind of run is refused.
/// </summary>
public static class CommandLine
{
    public const int DefaultScreenshotFrames = 30;

    /// <summary>The window sizes <c>--sizes all</c> stands for: common 16:9 sizes and the odd ones between them.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> CommonSizes =
        [(800, 450), (889, 500), (960, 540), (1280, 720), (1422, 800), (1920, 1080), (2560, 1440)];

    private sealed record Option(string Name, string? ValueName, string Help, OptionScope Scope, Action<CommandLineOptions, string> Apply);

    private static readonly Option[] Options =
    [
        new("--server", "URL", "game server address (http, https, ws or wss; http or https with --auto)", OptionScope.Window | OptionScope.Auto, (o, v) => o.Server = ParseServer(v)),
        new("--data-dir", "DIR", "keep settings, data and logs under DIR", OptionScope.Window | OptionScope.Auto, (o, v) => o.DataDir = FullPath("--data-dir", v)),
        new("--windowed", null, "run in a window (the default)", OptionScope.Window, (o, _) => o.Fullscreen = false),
        new("--fullscreen", null, "run full screen (F11 or Alt+Enter toggles)", OptionScope.Window, (o, _) => o.Fullscreen = true),
        new("--width", "N", "window width in pixels", OptionScope.Window, (o, v) => o.Width = ParseInt("--width", v, 320, 16384)),
        new("--height", "N", "window height in pixels", OptionScope.Window, (o, v) => o.Height = ParseInt("--height", v, 180, 16384)),
        new("--mute", null, "start with all sounds off", OptionScope.Window, (o, _) => o.Mute = true),
        new("--log-level", "LEVEL", "trace, debug, info, warning, error, critical or none", OptionScope.Any, (o, v) => (o.LogLevel, o.LogLevelGiven) = (ParseLevel(v), true)),
        new("--screenshot", "PATH", "save a frame to PATH (.png) and exit", OptionScope.Window, (o, v) => o.ScreenshotPath = ParsePng(v)),
        new("--frames", "N", $"frames to render before exiting (default {DefaultScreenshotFrames} with --screenshot)", OptionScope.Window, (o, v) => o.Frames = ParseInt("--frames", v, 1, 1_000_000)),
        new("--sizes", "LIST", "with --frames: render at each window size in turn (WxH,WxH,... or all); screenshots get the size in their name", OptionScope.Window, (o, v) => o.Sizes = ParseSizes(v)),
        new("--offline", null, "play a match against bots at once, for no coins", OptionScope.Window, (o, _) => o.Offline = true),
        new("--players", "N", "players of an offline, simulated or automatic client's public match: 2 or 4", OptionScope.Any, (o, v) => (o.Players, o.PlayersGiven) = (ParseChoice("--players", v, ["2", "4"]) == "2" ? 2 : 4, true)),
        new("--mode", "MODE", "rule set: Classic, Master or Quick (offline default Classic, simulated Master)", OptionScope.Any, (o, v) => o.ModeChoice = ParseChoice("--mode", v, ["Classic", "Master", "Quick"])),
        new("--color", "COLOUR", "your colour: blue, yellow, green or red", OptionScope.Window, (o, v) => o.Color = ParseChoice("--color", v, ["blue", "yellow", "green", "red"])),
        new("--match-state", "STATE", "with --offline, open the match in a state: " + string.Join(", ", Tavlora.Game.Match.MatchStates.Names), OptionScope.Window, (o, v) => o.MatchState = ParseChoice("--match-state", v, [.. Tavlora.Game.Match.MatchStates.Names])),
        new("--scene", "NAME", "open this scene first (Showcase, LoginSplash, MenuScene, MenuScene.Wheel, MenuScene.History, MenuScene.Leaderboard, Replay, GameScene, BoardDemo, TableScreen, CodeDialog, MatchingPublic, MatchingPrivate, JoinFailed, ...)", OptionScope.Window, (o, v) => o.Scene = v),
        new("--player-card", "POSITION", "with --offline, open the player card at board position 0-3 (0 is you)", OptionScope.Window, (o, v) => o.PlayerCard = ParseInt("--player-card", v, 0, 3)),
        new("--simulate", "N", "play N bot-only matches headless and print a report (no window)", OptionScope.Simulation, (o, v) => o.Simulate = ParseInt("--simulate", v, 1, 10_000_000)),
        new("--seed", "S", "the seed dice and bots come from: the same seed plays the same (simulations default to 1)", OptionScope.Window | OptionScope.Simulation, (o, v) => o.Seed = ParseSeed(v)),
        new("--redraw-all", null, "draw every frame in full instead of only what changed (to compare or measure)", OptionScope.Window, (o, _) => o.RedrawAll = true),
        new("--trace", "FILE", "with --simulate or --auto: write every turn, roll, move and finish to FILE as JSON lines", OptionScope.Simulation | OptionScope.Auto, (o, v) => o.TracePath = FullPath("--trace", v)),
        new("--turn-cap", "T", "with --simulate: cut a match off after T turns (default 3000)", OptionScope.Simulation, (o, v) => o.TurnCap = ParseInt("--turn-cap", v, 1, 1_000_000)),
        new("--frame-step", "SECONDS", "with --simulate: game seconds per simulated frame, above 0 and up to 1 (default 0.1)", OptionScope.Simulation, (o, v) => o.FrameStep = ParseStep(v)),
        new("--auto", null, "run headless as an automatic online client: guest sign-in, one match played like a bot, a \"Places:\" line, exit 0", OptionScope.Auto, (o, _) => o.Auto = true),
        new("--room", "ROOM", "with --auto: public, private (create a room and host it) or an eight-digit code to enter", OptionScope.Auto, (o, v) => o.Room = ParseRoom(v)),
        new("--table", "T", "with --auto: the table, 0 (lowest bid) to 3 (default 1)", OptionScope.Auto, (o, v) => o.Table = ParseIndex("--table", v, 3)),
        new("--start-at", "N", "with --auto --room private: start the match once the room holds N players, 2 to 4 (default 2)", OptionScope.Auto, (o, v) => o.StartAt = ParseInt("--start-at", v, 2, 4)),
        new("--search-window", "S", "with --auto: seconds of the public search window, above 0 and up to 600 (the game's is 15)", OptionScope.Auto, (o, v) => o.SearchWindow = (float)ParseSeconds("--search-window", v, 600)),
        new("--server-run", null, "with --auto: make and search server-run rooms, where the server rolls, checks every move and settles (the default)", OptionScope.Auto, (o, _) => o.Relayed = false),
        new("--relayed", null, "with --auto: make and search relayed rooms, whose devices play their own copies (a server that allows them)", OptionScope.Auto, (o, _) => o.Relayed = true),
        new("--leave-after-turns", "N", "with --auto: leave the match once N turns have started", OptionScope.Auto, (o, v) => o.LeaveAfterTurns = ParseInt("--leave-after-turns", v, 1, 1_000_000)),
        new("--speed", "X", "with --auto: game seconds per real second, 0.1 to 20 (every device of a match the same)", OptionScope.Auto, (o, v) => o.Speed = ParseSpeed(v)),
        new("--timeout", "S", "with --auto: give up after S seconds (default 1200 at speed 1, less when faster, at least 240)", OptionScope.Auto, (o, v) => o.TimeoutSeconds = ParseSeconds("--timeout", v, 86_400)),
        new("--verify-match", "FILE", "check a saved match record: the dice commitment, every roll and the places replayed through the rules; exit 0 when it holds", OptionScope.Any, (o, v) => o.VerifyMatch = FullPath("--verify-match", v)),
        new("--help", null, "show this help", OptionScope.Any, (o, _) => o.Help = true),
    ];

    /// <summary>The one-line summary printed with every command-line error.</summary>
    public const string UsageLine = "Usage: tavlora [options]   or   tavlora --simulate N [--players 2|4] [--mode MODE] [--seed S] [--trace FILE]   or   tavlora --auto --server URL [--room ROOM] [options]   or   tavlora --verify-match FILE";

    /// <summary>Reads the arguments; throws <see cref="CommandLineException"/> with a message for the user.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new CommandLineOptions();
        var seen = new List<Option>();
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
                ?? throw new CommandLineException($"unknown option '{name}'{Suggest(name)}");
            seen.Add(option);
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
        if (result.Auto && result.Simulate is not null)
            throw new CommandLineException("--auto and --simulate cannot go together");
        var scope = result.Auto ? OptionScope.Auto : result.Simulate is null ? OptionScope.Window : OptionScope.Simulation;
        if (seen.FirstOrDefault(o => (o.Scope & scope) == 0) is { } misplaced)
            throw new CommandLineException(Misplaced(misplaced, scope));
        if (result.Auto)
        {
            if (result.Server is null)
                throw new CommandLineException("--auto needs --server URL");
            if (result.Server.Scheme is not ("http" or "https"))
                throw new CommandLineException($"--auto needs an http or https --server, not '{result.Server}'");
        }
        if (result.Sizes is not null && result.EffectiveFrames is null)
            throw new CommandLineException("--sizes needs --frames N or --screenshot PATH");
        if (result.Width is { } w && result.Height is null)
            result.Height = Math.Max(180, w * 9 / 16);
        else if (result.Height is { } h && result.Width is null)
            result.Width = Math.Max(320, h * 16 / 9);
        return result;
    }

    private static string Misplaced(Option o, OptionScope run) => run switch
    {
        OptionScope.Simulation => (o.Scope & OptionScope.Window) != 0
            ? $"{o.Name} is for the window and cannot go with --simulate"
            : $"{o.Name} is for --auto and cannot go with --simulate",
        OptionScope.Auto => (o.Scope & OptionScope.Window) != 0
            ? $"{o.Name} is for the window and cannot go with --auto"
            : $"{o.Name} is for --simulate and cannot go with --auto",
        _ => (o.Scope & OptionScope.Simulation) != 0 ? $"{o.Name} needs --simulate N" : $"{o.Name} needs --auto",
    };

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine(UsageLine);
        sb.AppendLine();
        sb.AppendLine("Options:");
        foreach (var o in Options)
        {
            var left = o.ValueName is null ? o.Name : $"{o.Name} {o.ValueName}";
            // A long name still keeps a space before its help.
            sb.Append("  ").Append(left.PadRight(Math.Max(22, left.Length + 1))).AppendLine(o.Help);
        }
        sb.AppendLine();
        sb.AppendLine("Values may also be given as --name=value; when an option is repeated, the last one counts.");
        return sb.ToString();
    }

    /// <summary>" (did you mean --mode?)" for a near miss of a known option, else nothing.</summary>
    private static string Suggest(string name)
    {
        var best = Options.Select(o => (o.Name, Distance: EditDistance(name.ToLowerInvariant(), o.Name))).MinBy(x => x.Distance);
        return best.Distance <= 2 ? $" (did you mean {best.Name}?)" : "";
    }

    /// <summary>Edits (insert, delete, replace, swap of neighbours) between two names: "--mdoe" is one from "--mode".</summary>
    private static int EditDistance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
            d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++)
            d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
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
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new CommandLineException($"{name} needs a whole number, not '{v}'");
        if (n <= 0)
            throw new CommandLineException($"{name} must be positive, not {n}");
        if (n < min || n > max)
            throw new CommandLineException($"{name} must be between {min} and {max}, not {n}");
        return (int)n;
    }

    private static int ParseIndex(string name, string v, int max) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= max
            ? n
            : throw new CommandLineException($"{name} must be a whole number from 0 to {max}, not '{v}'");

    private static double ParseSeconds(string name, string v, double max) =>
        double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= max
            ? s
            : throw new CommandLineException($"{name} needs a number of seconds above 0 and up to {max.ToString(CultureInfo.InvariantCulture)}, not '{v}'");

    private static float ParseSpeed(string v) =>
        float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var x) && x >= 0.1f && x <= 20f
            ? x
            : throw new CommandLineException($"--speed needs a number from 0.1 to 20, not '{v}'");

    private static string ParseRoom(string v) =>
        v is "public" or "private" || (v.Length == 8 && v.All(char.IsAsciiDigit))
            ? v
            : throw new CommandLineException($"--room must be public, private or an eight-digit code, not '{v}'");

    private static ulong ParseSeed(string v) =>
        ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new CommandLineException($"--seed needs a whole number from 0 to {ulong.MaxValue}, not '{v}'");

    private static float ParseStep(string v) =>
        float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var step) && step > 0 && step <= 1
            ? step
            : throw new CommandLineException($"--frame-step needs a number of seconds above 0 and up to 1, not '{v}'");

    private static IReadOnlyList<(int Width, int Height)> ParseSizes(string v)
    {
        if (string.Equals(v, "all", StringComparison.OrdinalIgnoreCase))
            return CommonSizes;
        var sizes = new List<(int, int)>();
        foreach (var part in v.Split(',', StringSplitOptions.TrimEntries))
        {
            var x = part.IndexOf('x', StringComparison.OrdinalIgnoreCase);
            if (x <= 0 || x == part.Length - 1)
                throw new CommandLineException($"--sizes needs sizes like 1280x720, separated by commas, not '{part}'");
            sizes.Add((ParseInt("--sizes width", part[..x], 320, 16384), ParseInt("--sizes height", part[(x + 1)..], 180, 16384)));
        }
        return sizes;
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
