using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Raylib;
using Tavlora.Engine.Storage;
using Tavlora.Game.Match.Simulation;

namespace Tavlora.Desktop;

/// <summary>
/// The composition root of the desktop game: reads the command line, finds the folders, sets up
/// logging, settings, credentials, audio and the platform, builds the device's runtime, lets the
/// game register its scenes, and runs the window.
/// </summary>
public static class DesktopApp
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageError = 2;

    /// <param name="args">The process arguments.</param>
    /// <param name="registerScenes">Registers the game's scenes on the runtime and answers the name of the first one.</param>
    public static int Run(string[] args, Func<GameRuntime, CommandLineOptions, string> registerScenes)
    {
        CommandLineOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"tavlora: {e.Message}");
            Console.Error.WriteLine(CommandLine.UsageLine);
            Console.Error.WriteLine("Run 'tavlora --help' for every option.");
            return UsageError;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage());
            return 0;
        }
        if (options.VerifyMatch is { } record)
            return MatchVerifier.Run(record, Console.Out, Console.Error);
        // Bot-only simulation and automatic online clients run headless and never open a window.
        if (options.Simulate is not null)
            return MatchSimulator.Run(options.ToSimulation(), Console.Out);
        if (options.Auto)
            return AutoClient.Run(options.ToAuto(), Console.Out);
        return Run(options, registerScenes);
    }

    public static int Run(CommandLineOptions options, Func<GameRuntime, CommandLineOptions, string> registerScenes)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(registerScenes);
        var folders = AppFolders.ForThisMachine(options.DataDir);
        string? folderProblem = null;
        try
        {
            folders.Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderProblem = e.Message;
        }

        using var logging = DesktopLogging.Create(options.LogLevel, folderProblem is null ? folders.Logs : null);
        var log = logging.Factory.CreateLogger("Tavlora");
        log.LogInformation("Tavlora {Version} on {Os}, .NET {Runtime}", typeof(DesktopApp).Assembly.GetName().Version, RuntimeInformation.OSDescription, Environment.Version);
        ISettingsStore settings;
        ICredentialStore credentials;
        if (folderProblem is null)
        {
            log.LogInformation("Settings in {Config}, data in {Data}, logs in {Logs}", folders.Config, folders.Data, folders.Logs);
            settings = new FileSettingsStore(folders.SettingsFile, logging.Factory.CreateLogger("Settings"));
            credentials = CredentialStores.CreateDefault(folders.Config, logging.Factory.CreateLogger("Credentials"));
        }
        else
        {
            log.LogWarning("The game folders could not be created ({Reason}); settings and sign-in last until the game closes", folderProblem);
            settings = new MemorySettingsStore();
            credentials = new MemoryCredentialStore();
        }
        ApplyDeploymentSettings(folderProblem is null ? Path.Combine(folders.Config, "deployment.json") : null, log);
        if (options.Server is { } server)
            log.LogInformation("Server {Server}", Describe(server));

        RaylibLog.Attach(logging.Factory.CreateLogger("Raylib"));
        using var audio = new RaylibAudioBackend(logging.Factory.CreateLogger("Audio"), options.Mute);
        var runtime = new GameRuntime(new RuntimeOptions
        {
            DeviceName = "desktop",
            Settings = settings,
            Credentials = credentials,
            Audio = audio,
            Platform = new RaylibPlatform(logging.Factory.CreateLogger("Platform"), folderProblem is null ? Path.Combine(folders.Data, "screenshots") : null),
            Random = options.Seed is { } seed ? new SeededRandom(seed) : SeededRandom.FromEntropy(),
            LoggerFactory = logging.Factory,
            SceneFadeSeconds = 0.24f,
        });
        if (folderProblem is not null)
            runtime.ShowNotice(FolderNotice(options.DataDir ?? folders.Config), 12);
        // The music is made on a worker while the window opens; a muted game never plays it.
        if (!options.Mute)
            Game.Menu.GameMusic.Prepare();
        // Timed automation runs (screenshots) never need the server; everything else gets one.
        var online = OnlineServices.Start(runtime, options.Server, folders.Data, folders.Logs, embed: options.EffectiveFrames is null && folderProblem is null, logging.Factory);
        using var stop = new CancellationTokenSource();
        using var signals = StopSignals.Listen(stop, log);
        try
        {
            string? first = null;
            runtime.Context.Run(() => first = registerScenes(runtime, options));
            runtime.LoadScene(first ?? throw new InvalidOperationException("No first scene was named."));
            return RaylibHost.Run(runtime, new RunOptions
            {
                Width = options.Width ?? 1280,
                Height = options.Height ?? 720,
                Fullscreen = options.Fullscreen ?? false,
                ScreenshotPath = options.ScreenshotPath,
                Frames = options.EffectiveFrames,
                Sizes = options.Sizes,
                RedrawAll = options.RedrawAll,
                Stop = stop.Token,
                Logger = logging.Factory.CreateLogger("Window"),
            });
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"tavlora: {e.Message}");
            return UsageError;
        }
        catch (Exception e)
        {
            log.LogCritical(e, "The game stopped on an unexpected error");
            return 1;
        }
        finally
        {
            online.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The on-screen notice for a data folder that cannot be written.</summary>
    public static string FolderNotice(string folder) =>
        $"Tavlora cannot write to {folder}: settings and sign-in last only until the game closes.";

    /// <summary>
    /// Reads the deployment's identifiers (service ids, store page, the test build's rename command)
    /// from a JSON file beside the settings, when there is one; a bad file is reported and ignored.
    /// </summary>
    public static void ApplyDeploymentSettings(string? path, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (path is null || !File.Exists(path))
            return;
        try
        {
            var settings = System.Text.Json.JsonSerializer.Deserialize<Tavlora.Game.Core.DeploymentSettings>(File.ReadAllText(path), new System.Text.Json.JsonSerializerOptions { PropertyNameCaseInsensitive = true });
            if (settings is not null)
                Tavlora.Game.Core.StaticStrings.Configure(settings);
            log.LogInformation("Deployment settings read from {Path}", path);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.LogWarning("Deployment settings in {Path} could not be read ({Reason}); using the built-in ones", path, e.Message);
        }
    }

    /// <summary>A server address fit for a log: no user name, password, query or fragment.</summary>
    public static string Describe(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return $"{server.Scheme}://{server.Host}{(server.IsDefaultPort ? "" : ":" + server.Port)}{server.AbsolutePath}";
    }
}
