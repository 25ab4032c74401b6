using Microsoft.Extensions.Logging;
using Tavlora.Desktop;
using Tavlora.Game.Core;

namespace Tavlora.Desktop.Tests;

public class DesktopCommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings_and_the_last_repeat_wins()
    {
        var o = CommandLine.Parse([
            "--server", "wss://play.tavlora.example:7443/rooms", "--data-dir=/tmp/tav data", "--fullscreen", "--windowed",
            "--width", "1600", "--height=900", "--mute", "--log-level", "Debug", "--screenshot", "shots/a.PNG",
            "--frames", "5", "--frames=12",
        ]);

        Assert.Equal(new Uri("wss://play.tavlora.example:7443/rooms"), o.Server);
        Assert.Equal("/tmp/tav data", o.DataDir);
        Assert.False(o.Fullscreen);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.True(o.Mute);
        Assert.Equal(LogLevel.Debug, o.LogLevel);
        Assert.Equal(Path.GetFullPath("shots/a.PNG"), o.ScreenshotPath);
        Assert.Equal(12, o.EffectiveFrames);
        Assert.False(o.Help);
    }

    [Fact]
    public void Defaults_leave_the_choices_to_the_game_and_a_screenshot_renders_thirty_frames()
    {
        var none = CommandLine.Parse([]);
        Assert.Null(none.Server);
        Assert.Null(none.Fullscreen);
        Assert.Null(none.EffectiveFrames);
        Assert.Equal(LogLevel.Information, none.LogLevel);

        Assert.Equal(CommandLine.DefaultScreenshotFrames, CommandLine.Parse(["--screenshot", "x.png"]).EffectiveFrames);
        Assert.True(CommandLine.Parse(["-h"]).Help);
    }

    [Theory]
    [InlineData(new[] { "--width", "1920" }, 1920, 1080)]
    [InlineData(new[] { "--height", "540" }, 960, 540)]
    public void One_window_side_gives_a_16_by_9_window(string[] args, int width, int height)
    {
        var o = CommandLine.Parse(args);
        Assert.Equal((width, height), (o.Width, o.Height));
    }

    [Theory]
    [InlineData(new[] { "--colour", "red" }, "unknown option '--colour'")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "--server" }, "--server needs a value (URL)")]
    [InlineData(new[] { "--server", "--mute" }, "--server needs a value (URL)")]
    [InlineData(new[] { "--width=" }, "--width needs a value (N)")]
    [InlineData(new[] { "--server", "ftp://x.example" }, "--server needs an http, https, ws or wss address")]
    [InlineData(new[] { "--server", "localhost:5000" }, "--server needs an http, https, ws or wss address")]
    [InlineData(new[] { "--width", "wide" }, "--width needs a whole number, not 'wide'")]
    [InlineData(new[] { "--width", "-5" }, "--width must be positive, not -5")]
    [InlineData(new[] { "--width=0" }, "--width must be positive, not 0")]
    [InlineData(new[] { "--simulate", "2", "--mdoe", "Quick" }, "unknown option '--mdoe' (did you mean --mode?)")]
    [InlineData(new[] { "--simulate=0" }, "--simulate must be positive, not 0")]
    [InlineData(new[] { "--simulate", "5", "--players", "3" }, "--players must be one of 2, 4, not '3'")]
    [InlineData(new[] { "--simulate", "5", "--mode", "1" }, "--mode must be one of Classic, Master, Quick, not '1'")]
    [InlineData(new[] { "--simulate", "5", "--seed" }, "--seed needs a value (S)")]
    [InlineData(new[] { "--simulate", "5", "--seed", "-1" }, "--seed needs a whole number from 0")]
    [InlineData(new[] { "--simulate", "5", "--frame-step", "2" }, "--frame-step needs a number of seconds above 0 and up to 1, not '2'")]
    [InlineData(new[] { "--simulate", "5", "--screenshot", "a.png" }, "--screenshot is for the window and cannot go with --simulate")]
    [InlineData(new[] { "--simulate", "5", "--offline" }, "--offline is for the window and cannot go with --simulate")]
    [InlineData(new[] { "--simulate", "5", "--redraw-all" }, "--redraw-all is for the window and cannot go with --simulate")]
    [InlineData(new[] { "--trace", "t.jsonl", "--offline" }, "--trace needs --simulate N")]
    [InlineData(new[] { "--sizes", "all" }, "--sizes needs --frames N or --screenshot PATH")]
    [InlineData(new[] { "--frames", "3", "--sizes", "800" }, "--sizes needs sizes like 1280x720")]
    [InlineData(new[] { "--frames", "3", "--sizes", "800x100" }, "--sizes height must be between 180 and 16384, not 100")]
    [InlineData(new[] { "--height", "100" }, "--height must be between 180 and 16384, not 100")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be positive, not 0")]
    [InlineData(new[] { "--log-level", "loud" }, "--log-level must be trace, debug, info, warning, error, critical or none")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot needs a .png file name")]
    [InlineData(new[] { "--screenshot", ".png" }, "--screenshot needs a .png file name")]
    [InlineData(new[] { "--mute=yes" }, "--mute takes no value")]
    [InlineData(new[] { "--auto" }, "--auto needs --server URL")]
    [InlineData(new[] { "--auto", "--server", "ws://127.0.0.1:5000/" }, "--auto needs an http or https --server")]
    [InlineData(new[] { "--auto", "--simulate", "3" }, "--auto and --simulate cannot go together")]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1/", "--offline" }, "--offline is for the window and cannot go with --auto")]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1/", "--turn-cap", "5" }, "--turn-cap is for --simulate and cannot go with --auto")]
    [InlineData(new[] { "--room", "private" }, "--room needs --auto")]
    [InlineData(new[] { "--simulate", "2", "--speed", "2" }, "--speed is for --auto and cannot go with --simulate")]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1/", "--room", "1234567" }, "--room must be public, private or an eight-digit code, not '1234567'")]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1/", "--table", "4" }, "--table must be a whole number from 0 to 3, not '4'")]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1/", "--start-at", "5" }, "--start-at must be between 2 and 4, not 5")]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1/", "--speed", "0" }, "--speed needs a number from 0.1 to 20, not '0'")]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1/", "--search-window", "-1" }, "--search-window needs a number of seconds above 0 and up to 600")]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1/", "--mode", "2" }, "--mode must be one of Classic, Master, Quick, not '2'")]
    public void Bad_arguments_are_refused_with_a_message_naming_the_problem(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--simulate 1000", 1000, 4, MyGameMode.Master, 1ul, null)]
    [InlineData("--simulate=3 --players=2 --mode=quick --seed=9 --trace=t.jsonl", 3, 2, MyGameMode.Quick, 9ul, "t.jsonl")]
    [InlineData("--mode Classic --simulate 7 --seed 0 --log-level warning", 7, 4, MyGameMode.Classic, 0ul, null)]
    public void Simulation_options_are_read_by_the_same_command_line(string line, int matches, int players, MyGameMode mode, ulong seed, string? trace)
    {
        var o = CommandLine.Parse(line.Split(' '));
        var s = o.ToSimulation();
        Assert.Equal((matches, players, mode, seed), (s.Matches, s.Players, s.Mode, s.Seed));
        Assert.Equal(trace is null ? null : Path.GetFullPath(trace), s.TracePath);
        // The window's own default rule set stays Classic.
        Assert.Equal("Classic", CommandLine.Parse(["--offline"]).Mode);
    }

    [Fact]
    public void An_automatic_client_is_read_by_the_same_command_line_with_its_own_defaults()
    {
        var plain = CommandLine.Parse(["--auto", "--server", "http://127.0.0.1:5000/"]).ToAuto();
        Assert.Equal((new Uri("http://127.0.0.1:5000/"), "public", 2, MyGameMode.Classic, 1, 2, 1f, Microsoft.Extensions.Logging.LogLevel.Warning),
            (plain.Server, plain.Room, plain.Players, plain.Mode, plain.Table, plain.StartAt, plain.Speed, plain.LogLevel));
        Assert.Null(plain.SearchWindow);
        // Long enough for a whole match at the game's own pace; a faster client waits less, never under 240 s.
        Assert.Equal(1200d, plain.TimeoutSeconds);
        Assert.Equal(240d, CommandLine.Parse(["--auto", "--server", "http://127.0.0.1:5000/", "--speed", "10"]).ToAuto().TimeoutSeconds);

        var o = CommandLine.Parse(["--auto", "--server=http://127.0.0.1:5000/", "--room", "04718265", "--players", "4", "--mode", "quick", "--table=0",
            "--start-at", "3", "--search-window", "0.2", "--trace", "m.trace", "--leave-after-turns", "6", "--speed", "6", "--data-dir", "d", "--timeout", "90", "--log-level", "none"]).ToAuto();
        Assert.Equal(("04718265", 4, MyGameMode.Quick, 0, 3, 0.2f, 6, 6f, 90d, Microsoft.Extensions.Logging.LogLevel.None),
            (o.Room, o.Players, o.Mode, o.Table, o.StartAt, o.SearchWindow, o.LeaveAfterTurns, o.Speed, o.TimeoutSeconds, o.LogLevel));
        Assert.Equal((Path.GetFullPath("m.trace"), Path.GetFullPath("d")), (o.TracePath, o.DataDir));
        Assert.Contains("--leave-after-turns N", CommandLine.Usage(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--auto --server http://127.0.0.1/ --room lobby")]
    [InlineData("--no-such-flag")]
    [InlineData("--simulate 2 --mdoe Quick")]
    [InlineData("--simulate two")]
    [InlineData("--width -5")]
    public void A_bad_command_line_exits_with_the_usage_error_code_before_any_window_opens(string line)
    {
        Assert.Equal(DesktopApp.UsageError, DesktopApp.Run(line.Split(' '), (_, _) => throw new InvalidOperationException("must not run")));
    }

    [Fact]
    public void The_help_lists_every_option_once_with_its_value_and_the_sizes_shorthand_covers_the_common_sizes()
    {
        var help = CommandLine.Usage();
        foreach (var name in new[] { "--server URL", "--simulate N", "--seed S", "--trace FILE", "--sizes LIST", "--help" })
            Assert.Single(help.Split('\n'), l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
        Assert.StartsWith(CommandLine.UsageLine, help, StringComparison.Ordinal);
        Assert.Equal(CommandLine.CommonSizes, CommandLine.Parse(["--frames", "2", "--sizes", "ALL"]).Sizes);
        Assert.Equal([(800, 450), (1422, 800)], CommandLine.Parse(["--screenshot", "a.png", "--sizes=800x450, 1422X800"]).Sizes);
    }

    [Fact]
    public void Logged_server_addresses_drop_credentials_and_query()
    {
        Assert.Equal("https://tavlora.example:8443/api", DesktopApp.Describe(new Uri("https://ann:secret@tavlora.example:8443/api?token=abc#x")));
    }

    private const string Home = "/home/ann";

    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    [Fact]
    public void Linux_follows_the_xdg_base_directories_and_ignores_relative_or_empty_ones()
    {
        var defaults = AppFolders.Resolve(null, DesktopOs.Linux, Env(), Home);
        Assert.Equal(new AppFolders("/home/ann/.config/tavlora", "/home/ann/.local/share/tavlora", "/home/ann/.local/state/tavlora/logs"), defaults);

        var set = AppFolders.Resolve(null, DesktopOs.Linux, Env(("XDG_CONFIG_HOME", "/cfg"), ("XDG_DATA_HOME", "/dat"), ("XDG_STATE_HOME", "/st")), Home);
        Assert.Equal(new AppFolders("/cfg/tavlora", "/dat/tavlora", "/st/tavlora/logs"), set);

        var bad = AppFolders.Resolve(null, DesktopOs.Linux, Env(("XDG_CONFIG_HOME", "relative/cfg"), ("XDG_DATA_HOME", ""), ("XDG_STATE_HOME", " ")), Home);
        Assert.Equal(defaults, bad);
        Assert.Equal("/home/ann/.config/tavlora/settings.json", defaults.SettingsFile);
    }

    [Fact]
    public void A_data_dir_holds_everything_on_every_platform()
    {
        foreach (var os in Enum.GetValues<DesktopOs>())
        {
            var f = AppFolders.Resolve("/games/tav", os, Env(("XDG_CONFIG_HOME", "/cfg"), ("APPDATA", @"C:\Roaming")), Home);
            Assert.Equal(new AppFolders("/games/tav/config", "/games/tav/data", "/games/tav/logs"), f);
        }
    }

    [Fact]
    public void Windows_and_macos_use_their_usual_folders()
    {
        var win = AppFolders.Resolve(null, DesktopOs.Windows, Env(("APPDATA", @"C:\Users\ann\AppData\Roaming"), ("LOCALAPPDATA", @"C:\Users\ann\AppData\Local")), Home);
        Assert.Equal(Path.Combine(@"C:\Users\ann\AppData\Roaming", "Tavlora"), win.Config);
        Assert.Equal(Path.Combine(@"C:\Users\ann\AppData\Local", "Tavlora", "Logs"), win.Logs);

        var mac = AppFolders.Resolve(null, DesktopOs.MacOS, Env(), Home);
        Assert.Equal("/home/ann/Library/Application Support/Tavlora", mac.Config);
        Assert.Equal("/home/ann/Library/Logs/Tavlora", mac.Logs);
    }
}

public class GameOptionsTests
{
    [Theory]
    [InlineData(new[] { "--offline", "--players", "2", "--mode", "quick", "--color", "Green" }, 2, "Quick", "green")]
    [InlineData(new[] { "--offline" }, 4, "Classic", "blue")]
    public void Offline_match_options_are_read_case_insensitively(string[] args, int players, string mode, string colour)
    {
        var o = CommandLine.Parse(args);
        Assert.True(o.Offline);
        Assert.Equal(players, o.Players);
        Assert.Equal(mode, o.Mode);
        Assert.Equal(colour, o.Color);
    }

    [Theory]
    [InlineData("--players", "3")]
    [InlineData("--mode", "Blitz")]
    [InlineData("--color", "purple")]
    public void Bad_match_options_are_refused_with_a_message(string name, string value)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse([name, value]));
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
        Assert.Contains(value, e.Message, StringComparison.Ordinal);
    }
}

public class GameScenesTests
{
    [Fact]
    public void Every_scene_a_match_returns_to_is_registered_and_offline_opens_the_match()
    {
        var rt = new Tavlora.Engine.Hosting.GameRuntime();
        var first = "";
        rt.Context.Run(() => first = GameScenes.Register(rt, CommandLine.Parse([])));
        // Every run starts by signing in; the showcase stays reachable by name.
        Assert.Equal(Tavlora.Game.Account.LoginSplashScene.Name, first);
        Assert.True(rt.HasScene(Tavlora.Desktop.Showcase.ShowcaseScene.Name));
        Assert.True(rt.HasScene("MenuScene"));
        Assert.True(rt.HasScene("GameScene"));

        var offline = new Tavlora.Engine.Hosting.GameRuntime();
        offline.Context.Run(() => first = GameScenes.Register(offline, CommandLine.Parse(["--offline", "--players", "2", "--mode", "Quick"])));
        Assert.Equal("GameScene", first);
        Assert.Throws<CommandLineException>(() => offline.Context.Run(() => GameScenes.Register(offline, CommandLine.Parse(["--scene", "Nowhere"]))));
    }
}
