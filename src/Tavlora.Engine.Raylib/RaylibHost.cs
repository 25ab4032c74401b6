using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tavlora.Engine.Raylib;

/// <summary>
/// Runs a device in a desktop window: polls the mouse and keyboard into the runtime's input,
/// steps the runtime by the frame's time, and draws the scene graph into a supersampled target
/// that is filtered down to the window. The canvas keeps the runtime's reference size, scaled
/// uniformly to the window and letterboxed with the background colour.
/// </summary>
public sealed partial class RaylibHost : IDisposable
{
    internal const int GlOne = 1;
    internal const int GlZero = 0;
    internal const int GlSrcAlpha = 0x0302;
    internal const int GlOneMinusSrcAlpha = 0x0303;
    internal const int GlFuncAdd = 0x8006;

    private readonly GameRuntime runtime;
    private readonly RunOptions options;
    private readonly ILogger logger;
    private readonly FramePacer pacer = new();
    private RaylibPainter? painter;
    private FrameDamage? damage;
    private LayerPictures? layers;
    private WindowSubCopy? subCopy;
    private long frames;
    private long lastFrame;
    private long framesAtSize;
    private int sizeIndex;
    private float? fixedStep;
    private IReadOnlyList<(int Width, int Height)>? sizes;
    private int frameRate;
    private long frameStart;
    private long lastActivity;

    private RaylibHost(GameRuntime runtime, RunOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        logger = options.Logger ?? runtime.LoggerFactory.CreateLogger("Window");
    }

    /// <summary>Opens the window and runs until it is closed, the game quits, or the frame count is reached. Answers the process exit code.</summary>
    public static int Run(GameRuntime runtime, RunOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var host = Open(runtime, options ?? new RunOptions());
        if (host is null)
            return 1;
        using (host)
        {
            while (host.RunFrame())
            {
            }
            return host.ExitCode;
        }
    }

    /// <summary>
    /// Opens the window without running it, for a caller that drives frames itself with
    /// <see cref="RunFrame"/> (the frame benchmark). Null when no window can be opened; the reason is logged.
    /// </summary>
    public static RaylibHost? Open(GameRuntime runtime, RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        var host = new RaylibHost(runtime, options) { AlwaysDraw = options.RedrawAll };
        return host.OpenWindow() ? host : null;
    }

    /// <summary>The exit code once <see cref="RunFrame"/> has answered false.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long Frames => frames;

    /// <summary>Set to draw every frame in full, even one that would look like the last (to measure drawing).</summary>
    public bool AlwaysDraw { get; set; }

    private bool OpenWindow()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            logger.LogError("No display to open a window on (DISPLAY is not set); run inside a desktop session or under xvfb-run");
            return false;
        }
        RaylibLog.Attach(runtime.LoggerFactory.CreateLogger("Raylib"));
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Multisample)
            flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(320, options.Width), Math.Max(180, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            logger.LogError("The window could not be opened (no usable OpenGL context)");
            return false;
        }
        RL.SetWindowMinSize(320, 180);
        RL.SetExitKey(KeyboardKey.Null);
        Rlgl.DisableBackfaceCulling();
        SetIcon();
        if (options.Fullscreen)
            RL.ToggleBorderlessWindowed();
        var automated = FrameLimit is not null;
        var refresh = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        var cap = options.MaxFrameRate;
        // The host paces frames itself (sleeping, never spinning), so the library waits for nothing.
        RL.SetTargetFPS(0);
        frameRate = automated || cap <= 0 ? 0 : refresh > 0 ? Math.Min(refresh, cap) : cap;
        fixedStep = automated ? options.FixedStep ?? 1f / 60f : options.FixedStep;
        painter = new RaylibPainter(logger);
        damage = new FrameDamage(painter.MeasureText);
        layers = new LayerPictures(painter);
        if (options.PartialPresent && !options.Multisample)
            subCopy = WindowSubCopy.TryCreate(logger);
        unsafe
        {
            buttonEvents = GlfwButtonHook.TryInstall((nint)RL.GetWindowHandle(), pointerEvents, logger);
        }
        sizes = options.Sizes is { Count: > 0 } list ? list : null;
        if (sizes is not null)
            RL.SetWindowSize(sizes[0].Width, sizes[0].Height);
        logger.LogInformation("Window open at {Width}x{Height}{Fullscreen}", RL.GetScreenWidth(), RL.GetScreenHeight(), options.Fullscreen ? " (full screen)" : "");
        lastFrame = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>Stops the game, releases the drawing resources and closes the window.</summary>
    public void Dispose()
    {
        if (painter is null)
            return;
        logger.LogInformation("Window closed after {Frames} frames ({Skipped} shown again unchanged)", frames, SkippedFrames);
        if (painter.MissingGlyphs > 0)
        {
            logger.LogError("{Count} glyphs could not be drawn in this run", painter.MissingGlyphs);
            if (FrameLimit is not null)
                ExitCode = Math.Max(ExitCode, 1);
        }
        runtime.Stop();
        layers?.Dispose();
        layers = null;
        painter.Dispose();
        painter = null;
        UnloadTargets();
        RL.CloseWindow();
    }

    /// <summary>Frames before exiting: as asked, or 30 when only a screenshot was asked for.</summary>
    private int? FrameLimit => options.Frames ?? (options.ScreenshotPath is not null ? 30 : null);

    /// <summary>Runs one frame: input, game steps, drawing. Answers false when the run is over (see <see cref="ExitCode"/>).</summary>
    public bool RunFrame()
    {
        if (painter is null)
            return false;
        if (options.Stop.IsCancellationRequested)
        {
            logger.LogInformation("Stopping on a signal after {Frames} frames", frames);
            return Finish(0);
        }
        if ((RL.WindowShouldClose() && !runtime.RequestClose()) || runtime.Platform.QuitRequested)
        {
            // An automated run that was cut short did not do its job.
            if (options.ScreenshotPath is { } missed)
            {
                logger.LogError("The window closed before the screenshot {Path} was taken", missed);
                return Finish(1);
            }
            return Finish(0);
        }
        Pace();
        if (FeedInput())
            lastActivity = frameStart;
        var now = Stopwatch.GetTimestamp();
        if (fixedStep is { } step)
        {
            runtime.Step(step);
        }
        else
        {
            foreach (var s in pacer.Steps(Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds))
                runtime.Step(s);
        }
        lastFrame = now;
        frames++;
        framesAtSize++;
        if (RL.IsWindowMinimized())
        {
            // Still polled and stepped so timers, network callbacks and sounds go on.
            RL.BeginDrawing();
            RL.EndDrawing();
            backBufferStale = true;
            return true;
        }
        var screenshots = (runtime.Platform as RaylibPlatform)?.TakeScreenshotRequests();
        var limitReached = FrameLimit is { } limit && framesAtSize >= limit;
        Render(force: AlwaysDraw || screenshots is { Count: > 0 } || limitReached);
        foreach (var path in screenshots ?? [])
            SaveScreenshot(path);
        if (!limitReached)
            return true;
        if (sizes is not null)
        {
            var (w, h) = sizes[sizeIndex];
            if (options.ScreenshotPath is { } each && !SaveScreenshot(WithSize(each, w, h)))
                return Finish(1);
            if (++sizeIndex < sizes.Count)
            {
                RL.SetWindowSize(sizes[sizeIndex].Width, sizes[sizeIndex].Height);
                framesAtSize = 0;
                return true;
            }
            return Finish(0);
        }
        if (options.ScreenshotPath is { } shot)
            return Finish(SaveScreenshot(shot) ? 0 : 1);
        return Finish(0);
    }

    /// <summary>
    /// Waits for the frame's turn: at the frame cap while anything moves or the player acts, at the
    /// idle rate once the screen has been still for a quarter of a second.
    /// </summary>
    private void Pace()
    {
        var now = Stopwatch.GetTimestamp();
        if (frameRate > 0 && frameStart != 0 && !AlwaysDraw)
        {
            var idle = options.IdleFrameRate > 0 && Stopwatch.GetElapsedTime(lastActivity, now).TotalSeconds > 0.25;
            var rate = idle ? Math.Min(frameRate, options.IdleFrameRate) : frameRate;
            var due = frameStart + (long)(Stopwatch.Frequency / (double)rate);
            var wait = Stopwatch.GetElapsedTime(now, due);
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            now = Stopwatch.GetTimestamp();
        }
        frameStart = now;
    }

    private bool Finish(int code)
    {
        ExitCode = code;
        return false;
    }

    /// <summary>"shot.png" at 800x450 becomes "shot-800x450.png".</summary>
    internal static string WithSize(string path, int width, int height) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{width}x{height}{Path.GetExtension(path)}");

    /// <summary>Frames that presented the last picture again because nothing on screen had changed.</summary>
    public long SkippedFrames { get; private set; }

    private void ToggleFullscreen()
    {
        RL.ToggleBorderlessWindowed();
        logger.LogInformation("Full screen {State}", RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "on" : "off");
    }

    /// <summary>A small die as the window icon, drawn into an image so no icon file ships.</summary>
    private static unsafe void SetIcon()
    {
        const int n = 64;
        var image = RL.GenImageColor(n, n, new RlColor(0, 0, 0, 0));
        RL.ImageDrawCircle(&image, n / 2, n / 2, 30, new RlColor(255, 163, 0, 255));
        RL.ImageDrawCircle(&image, n / 2, n / 2, 26, new RlColor(255, 255, 255, 255));
        foreach (var (x, y) in new[] { (20, 20), (32, 32), (44, 44) })
            RL.ImageDrawCircle(&image, x, y, 5, new RlColor(20, 24, 60, 255));
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }
}
