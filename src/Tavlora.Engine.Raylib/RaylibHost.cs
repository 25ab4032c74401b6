using System.Diagnostics;
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.UI;
using Color = Tavlora.Engine.Core.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tavlora.Engine.Raylib;

/// <summary>How the window host runs.</summary>
public sealed class RunOptions
{
    public string Title { get; init; } = "Tavlora";

    /// <summary>Window size in pixels when windowed.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Starts in (borderless) full screen.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>With <see cref="Frames"/>: the PNG the last frame is saved to before the host exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Renders this many frames, then exits: automation and screenshots.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds every frame advances the game; null means real frame time. Automation defaults to 1/60 s so runs repeat exactly.</summary>
    public float? FixedStep { get; init; }

    /// <summary>The colour of the bars around the canvas when the window's shape differs from it.</summary>
    public Color Background { get; init; } = new(16, 18, 54);

    /// <summary>Render-target pixels per window pixel: edges are smoothed by drawing larger and filtering down.</summary>
    public float Supersample { get; init; } = 2f;

    /// <summary>Longest side of the supersampled target; very large windows get a smaller factor.</summary>
    public int MaxTargetSize { get; init; } = 4096;

    /// <summary>Also asks the driver for 4× multisampling (where the GPU offers it; supersampling works regardless).</summary>
    public bool Multisample { get; init; }

    /// <summary>With <see cref="Frames"/>: window sizes rendered in turn, <see cref="Frames"/> frames each (a screenshot of each when one is asked for).</summary>
    public IReadOnlyList<(int Width, int Height)>? Sizes { get; init; }

    /// <summary>The most frames a second drawn in play (the display's rate when it is lower); 0 for no cap.</summary>
    public int MaxFrameRate { get; init; } = 60;

    /// <summary>Draws every frame in full instead of only the areas that changed.</summary>
    public bool RedrawAll { get; init; }

    /// <summary>
    /// Frames a second while the screen is at rest (nothing changed and no input for a moment); the
    /// first change or input returns to <see cref="MaxFrameRate"/>. 0 keeps the full rate.
    /// </summary>
    public int IdleFrameRate { get; init; } = 20;

    /// <summary>Cancelled to end the run at the next frame without asking the game (a stop signal).</summary>
    public CancellationToken Stop { get; init; }

    public ILogger? Logger { get; init; }
}

/// <summary>
/// Runs a device in a desktop window: polls the mouse and keyboard into the runtime's input,
/// steps the runtime by the frame's time, and draws the scene graph into a supersampled target
/// that is filtered down to the window. The canvas keeps the runtime's reference size, scaled
/// uniformly to the window and letterboxed with the background colour.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    internal const int GlOne = 1;
    internal const int GlZero = 0;
    internal const int GlSrcAlpha = 0x0302;
    internal const int GlOneMinusSrcAlpha = 0x0303;
    internal const int GlFuncAdd = 0x8006;
    private const int MaxPasteLength = 4096;


    private readonly GameRuntime runtime;
    private readonly RunOptions options;
    private readonly ILogger logger;
    private readonly PointerEvents pointerEvents = new();
    private readonly FramePacer pacer = new();
    private RaylibPainter? painter;
    private FrameDamage? damage;
    private LayerPictures? layers;
    private readonly List<RectF> rested = [];
    private string? lastNotice;
    private RenderTexture2D super;
    private RenderTexture2D present;
    private RenderTexture2D under;
    private RenderTexture2D lowUnder;
    private readonly List<RectF> underAreas = [];
    private readonly List<RectF> lowUnderAreas = [];
    private readonly List<RectF> lowAreas = [];
    private RectF? lowSince;
    private readonly List<RectF> drawn = [];
    private Tavlora.Engine.UI.Graphic? underGraphic;
    private int underFrom = -1;
    private int laterFrames;
    private Vector2 lastPointer = new(float.NaN);
    private long frames;
    private long lastFrame;
    private long framesAtSize;
    private int sizeIndex;
    private float? fixedStep;
    private IReadOnlyList<(int Width, int Height)>? sizes;
    private bool buttonEvents;
    private int frameRate;
    private long frameStart;
    private long lastActivity;
    private long lastPresent;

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

    // ---- input ----------------------------------------------------------------------------

    /// <summary>Moves the window's input into the runtime; answers whether there was any.</summary>
    private bool FeedInput()
    {
        var input = runtime.Input;
        var before = input.Pending;
        var fit = CanvasFit.Compute(runtime.ReferenceSize, new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()));
        var pointer = fit.ToCanvas(RL.GetMousePosition());
        if (buttonEvents)
        {
            // Every press and release since the last frame, each where it happened.
            lastPointer = pointerEvents.FeedInto(input, fit, lastPointer);
            if (pointer != lastPointer)
            {
                input.PointerMove(pointer);
                lastPointer = pointer;
            }
        }
        else
        {
            if (pointer != lastPointer)
            {
                input.PointerMove(pointer);
                lastPointer = pointer;
            }
            if (RL.IsMouseButtonPressed(MouseButton.Left))
                input.PointerDown(pointer);
            if (RL.IsMouseButtonReleased(MouseButton.Left))
                input.PointerUp(pointer);
        }
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
            input.Feed(new InputEvent(InputEventKind.Wheel, pointer, wheel));

        // Typed text first: within one frame, "ab" then Backspace must leave "a".
        var typed = new StringBuilder();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
                typed.Append(char.ConvertFromUtf32(c));
        }
        if (typed.Length > 0)
            input.Type(typed.ToString());

        var mods = Modifiers();
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            if (k == KeyboardKey.F11 || (k is KeyboardKey.Enter or KeyboardKey.KpEnter && mods.HasFlag(KeyModifiers.Alt)))
            {
                ToggleFullscreen();
                continue;
            }
            var key = KeyMap.From(k);
            if (key == Key.V && mods.HasFlag(KeyModifiers.Control))
                Paste(input);
            if (key != Key.None)
                input.KeyDown(key, mods);
        }
        foreach (var k in KeyMap.Repeating)
        {
            if (RL.IsKeyPressedRepeat(k))
                input.KeyDown(KeyMap.From(k), mods);
        }
        return input.Pending != before || RL.IsWindowResized();
    }

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift))
            m |= KeyModifiers.Shift;
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl) || RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper))
            m |= KeyModifiers.Control;
        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt))
            m |= KeyModifiers.Alt;
        return m;
    }

    private static void Paste(InputState input)
    {
        var text = RL.GetClipboardText_();
        if (string.IsNullOrEmpty(text))
            return;
        // One line: line breaks and tabs become spaces, and a huge clipboard is cut short.
        var line = new StringBuilder(Math.Min(text.Length, MaxPasteLength));
        foreach (var ch in text)
        {
            if (line.Length >= MaxPasteLength)
                break;
            line.Append(ch is '\r' or '\n' or '\t' ? ' ' : ch);
        }
        input.Type(line.ToString().TrimEnd());
    }

    private void ToggleFullscreen()
    {
        RL.ToggleBorderlessWindowed();
        logger.LogInformation("Full screen {State}", RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "on" : "off");
    }

    // ---- drawing --------------------------------------------------------------------------

    /// <summary>
    /// Draws the frame where it changed: the damaged areas of the canvas are cleared and every
    /// graphic touching them is drawn again in order, the rest of the last picture stays. A frame
    /// with no change presents the last picture again, one copy instead of any drawing.
    /// </summary>
    private void Render(bool force)
    {
        var ww = Math.Max(1, RL.GetRenderWidth());
        var wh = Math.Max(1, RL.GetRenderHeight());
        if (EnsureTargets(ww, wh))
            damage!.Reset();
        var sw = super.Texture.Width;
        var sh = super.Texture.Height;
        var fit = CanvasFit.Compute(runtime.ReferenceSize, new Vector2(sw, sh));
        var toTarget = fit.ToSurface;
        var canvas = new RectF(0, 0, runtime.ReferenceSize.X, runtime.ReferenceSize.Y);
        IReadOnlyList<RectF> areas = [];
        runtime.Context.Run(() => areas = damage!.Update(runtime.Roots, canvas, new Vector2(sw, sh)));
        var notice = runtime.Notice;
        // A notice lies over everything: while one shows or goes, frames are drawn whole.
        var full = damage!.Full || AlwaysDraw || notice is not null || lastNotice is not null;
        lastNotice = notice;
        var p = painter!;
        p.BeginFrame(frames);
        // Layers' pictures are drawn before the frame's target is bound (render targets do not nest).
        rested.Clear();
        var windowFit = CanvasFit.Compute(runtime.ReferenceSize, new Vector2(ww, wh));
        runtime.Context.Run(() => layers!.Prepare(runtime.Roots, windowFit.ToSurface, sw / (float)ww, rested));
        // Areas drawn at the window's resolution left the supersampled target behind there: once
        // nothing moves, they are drawn again supersampled.
        if (full)
        {
            lowSince = null;
        }
        else if (!layers!.Active && lowSince is { } since)
        {
            rested.Add(since);
            lowSince = null;
        }
        if (full)
            areas = [canvas];
        else if (rested.Count > 0)
            areas = [.. areas, .. rested];
        if (areas.Count == 0 && !force)
        {
            // The window still shows the last picture: only the input is read. Now and then it is
            // shown again, for a window system that lost it (uncovered without a compositor).
            // Automated runs show every frame, so a frame count keeps giving the window system the
            // time it had to follow a new window size.
            if (FrameLimit is not null || Stopwatch.GetElapsedTime(lastPresent).TotalSeconds >= 0.5)
                PresentToWindow(ww, wh);
            else
                RL.PollInputEvents();
            SkippedFrames++;
            return;
        }
        lastActivity = frameStart;

        UpdateUnderCache(full);
        RL.BeginTextureMode(super);
        if (full)
            RL.ClearBackground(ToRl(options.Background));
        // Alpha accumulates as coverage, so the target stays opaque and filters down cleanly.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        drawn.Clear();
        lowAreas.Clear();
        foreach (var damaged in areas)
        {
            var area = damaged;
            var start = 0;
            if (!full)
            {
                // An area where a layer moves is drawn at the window's resolution, over what lies
                // under it (kept, filtered down once), with the layers as their pictures.
                var low = underFrom > 0 && lowUnder.Id != 0 && layers!.MovingIn(area);
                if (low)
                {
                    // Whatever it draws over it draws whole, so no edge runs through a graphic
                    // drawn half at one resolution and half at the other.
                    area = WholeOver(damaged);
                    low = area.Width * area.Height <= 2.5f * damaged.Width * damaged.Height;
                    if (!low)
                        area = damaged;
                }
                var lowArea = area;
                // Next to what was drawn at the window's resolution the supersampled target is out
                // of date: a little more is drawn than is filtered down, so none of it is read.
                if (!low && lowSince is { } stale && Overlaps(stale, damaged.Inflate(4)))
                    area = damaged.Inflate(4);
                if (low && underAreas.Any(c => Contains(c.Inflate(-2), area)))
                {
                    lowAreas.Add(area);
                    continue;
                }
                if (underFrom >= 0 && underAreas.Any(c => Contains(c, area)))
                {
                    // What lies under the moving part is as it was: copied back, not drawn again.
                    Copy(super.Id, under.Id, area, fit, sw, sh, restore: true);
                    start = underFrom;
                }
                else
                {
                    // Only the damaged area is cleared: the scissor bounds the clear as it bounds drawing.
                    Scissor(area, fit, sw, sh);
                    RL.ClearBackground(ToRl(options.Background));
                    if (underFrom > 0 && underAreas.Count < MaxUnderAreas)
                    {
                        // A little more than the area, so the next frames' areas of a turning or
                        // pulsing part, which vary by a few pixels, still lie inside it.
                        var kept = DrawWalker.Intersect(area.Inflate(16), canvas);
                        Scissor(kept, fit, sw, sh);
                        RL.ClearBackground(ToRl(options.Background));
                        DrawArea(kept, 0, underFrom, full, fit, toTarget, canvas, sw, sh);
                        RL.EndScissorMode();
                        Copy(under.Id, super.Id, kept, fit, sw, sh, restore: false);
                        underAreas.Add(kept);
                        start = underFrom;
                        // The rest is drawn over all of the kept area, which now holds only what lies under.
                        area = kept;
                        if (low && Contains(kept.Inflate(-2), lowArea))
                        {
                            // Only the area itself: the kept copy's outermost pixels filter in what lies outside it.
                            RL.EndScissorMode();
                            lowAreas.Add(lowArea);
                            continue;
                        }
                        Scissor(area, fit, sw, sh);
                    }
                }
            }
            DrawArea(area, start, int.MaxValue, full, fit, toTarget, canvas, sw, sh);
            RL.EndScissorMode();
            drawn.Add(damaged);
        }
        if (notice is not null)
            p.DrawIn(toTarget, q => DrawNotice(q, notice, runtime.ReferenceSize));
        RL.EndBlendMode();
        RL.EndTextureMode();

        // Down-sample with bilinear filtering: at 2× each window pixel averages four target pixels.
        RL.BeginTextureMode(present);
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        foreach (var area in drawn)
        {
            if (!full)
                Scissor(area.Inflate(2), windowFit, ww, wh);
            RL.DrawTexturePro(super.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, ww, wh), Vector2.Zero, 0, RlColor.White);
            if (!full)
                RL.EndScissorMode();
        }
        RL.EndBlendMode();
        RL.EndTextureMode();
        if (lowAreas.Count > 0)
            DrawLow(windowFit, canvas, ww, wh);
        PresentToWindow(ww, wh);
        p.EndFrame();
    }

    private const int MaxUnderAreas = 6;

    /// <summary>
    /// Draws the areas where a layer moves straight into the window-sized picture: what lies under
    /// comes from the kept copy (filtered down the first time), the layers from their pictures,
    /// and the few graphics above them at the window's resolution.
    /// </summary>
    private void DrawLow(CanvasFit windowFit, RectF canvas, int ww, int wh)
    {
        var sw = super.Texture.Width;
        var sh = super.Texture.Height;
        foreach (var area in lowAreas)
        {
            // An area lies well inside its kept area, clear of the edge pixels not filtered down.
            var kept = underAreas.First(c => Contains(c.Inflate(-2), area));
            if (!lowUnderAreas.Contains(kept))
            {
                RL.BeginTextureMode(lowUnder);
                Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                RL.BeginBlendMode(BlendMode.Custom);
                // Only window pixels wholly inside the kept area: those on its edge would filter in
                // what lies outside it, over pixels another kept area filled before.
                var (x0, y0, x1, y1) = Pixels(kept, windowFit, ww, wh);
                RL.BeginScissorMode(x0 + 1, y0 + 1, Math.Max(0, x1 - x0 - 2), Math.Max(0, y1 - y0 - 2));
                RL.DrawTexturePro(under.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, ww, wh), Vector2.Zero, 0, RlColor.White);
                RL.EndScissorMode();
                RL.EndBlendMode();
                RL.EndTextureMode();
                lowUnderAreas.Add(kept);
            }
            Copy(present.Id, lowUnder.Id, area, windowFit, ww, wh, restore: true);
            lowSince = lowSince is { } since ? Union(since, area) : area;
        }
        RL.BeginTextureMode(present);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var area in lowAreas)
        {
            DrawArea(area, underFrom, int.MaxValue, false, windowFit, windowFit.ToSurface, canvas, ww, wh, low: true);
            RL.EndScissorMode();
        }
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    /// <summary>
    /// Keeps what lies under a part that changes frame after frame (a turning wheel, a moving
    /// pawn): the first graphic that changed, in drawing order, and the areas of the target
    /// copied into <see cref="under"/> with only the graphics before it drawn. While nothing
    /// before that graphic changes, those areas are copied back instead of drawn again.
    /// </summary>
    private void UpdateUnderCache(bool full)
    {
        var d = damage!;
        var keep = !full && underFrom >= 0 && underGraphic is not null && d.IndexOf(underGraphic) == underFrom && d.FirstChanged >= underFrom;
        // When everything that changes has lain above the kept graphic for a few frames (a
        // sparkle under the card stopped, the wheel still turns), more can be kept: start again there.
        laterFrames = keep && d.FirstChanged > underFrom && d.FirstChanged != int.MaxValue ? laterFrames + 1 : 0;
        if (keep && laterFrames < 3)
            return;
        laterFrames = 0;
        underAreas.Clear();
        lowUnderAreas.Clear();
        underGraphic = null;
        underFrom = -1;
        if (full || d.FirstChanged is 0 or int.MaxValue || under.Id == 0)
            return;
        underFrom = d.FirstChanged;
        var at = 0;
        runtime.Context.Run(() => DrawWalker.Walk(runtime.Roots, item =>
        {
            if (at++ == underFrom)
                underGraphic = item.Graphic;
        }));
        if (underGraphic is null)
            underFrom = -1;
    }

    /// <summary>
    /// The area grown until every graphic drawn over what is kept (from <see cref="underFrom"/> on)
    /// that it touches lies wholly inside it; a layer moving this frame counts as its damage only.
    /// </summary>
    private RectF WholeOver(RectF area)
    {
        var d = damage!;
        var l = layers!;
        for (var pass = 0; pass < 4; pass++)
        {
            var grown = area;
            var index = 0;
            runtime.Context.Run(() => DrawWalker.Walk(runtime.Roots, item =>
            {
                if (index++ < underFrom)
                    return;
                var a = d.AreaOf(item.Graphic);
                if (l.PictureFor(item.Object, atRestToo: true, out _) is { } layer)
                {
                    if (l.IsMoving(layer))
                        return;
                    a = l.AreaOf(layer);
                }
                if (Overlaps(a, grown) && !Contains(grown, a))
                    grown = Union(grown, a);
            }));
            if (grown == area)
                break;
            area = grown;
        }
        return area;
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>Draws the graphics from drawing place <paramref name="from"/> up to (not with) <paramref name="to"/> that touch the area.</summary>
    private void DrawArea(RectF area, int from, int to, bool full, CanvasFit fit, Matrix3x2 toTarget, RectF canvas, int sw, int sh, bool low = false)
    {
        var p = painter!;
        var d = damage!;
        var l = layers!;
        RectF? scissor = null;
        var index = 0;
        l.BeginWalk();
        runtime.Context.Run(() => DrawWalker.Walk(runtime.Roots, item =>
        {
            var at = index++;
            // A moving layer is its picture, placed where its first graphic would be drawn.
            var layer = l.PictureFor(item.Object, atRestToo: low, out var first);
            if (at < from || at >= to || (layer is not null && !first))
                return;
            if (!full && !Overlaps(layer is not null ? l.AreaOf(layer) : d.AreaOf(item.Graphic), area))
                return;
            // Nothing shows outside the canvas: the bars stay clean when screens slide in.
            var clip = DrawWalker.Intersect(item.Clip is { } c ? DrawWalker.Intersect(c, canvas) : canvas, area);
            if (clip != scissor)
            {
                Scissor(clip, fit, sw, sh);
                scissor = clip;
            }
            if (layer is not null)
                l.DrawPicture(layer, toTarget);
            else
                p.Draw(item, toTarget);
        }));
    }

    /// <summary>Copies an area of the canvas between two targets of the same size; <paramref name="restore"/> binds <paramref name="to"/> again for drawing afterwards, else <paramref name="from"/>.</summary>
    private static void Copy(uint to, uint from, RectF area, CanvasFit fit, int sw, int sh, bool restore)
    {
        Rlgl.DrawRenderBatchActive();
        var (x0, y0, x1, y1) = Pixels(area, fit, sw, sh);
        Rlgl.BindFramebuffer(NativeGl.ReadFramebuffer, from);
        Rlgl.BindFramebuffer(NativeGl.DrawFramebuffer, to);
        // The targets' rows run bottom up.
        NativeGl.BlitFramebuffer(x0, sh - y1, x1, sh - y0, x0, sh - y1, x1, sh - y0, NativeGl.ColorBufferBit);
        Rlgl.BindFramebuffer(NativeGl.Framebuffer, restore ? to : from);
    }

    private static bool Contains(RectF outer, RectF inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    private void PresentToWindow(int ww, int wh)
    {
        lastPresent = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        if (options.Multisample)
        {
            // A multisampled window cannot take a framebuffer copy: the picture is drawn as a quad.
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            RL.BeginBlendMode(BlendMode.Custom);
            RL.DrawTexturePro(present.Texture, new Rectangle(0, 0, ww, -wh), new Rectangle(0, 0, ww, wh), Vector2.Zero, 0, RlColor.White);
            RL.EndBlendMode();
        }
        else
        {
            // A framebuffer copy, not a textured quad: a software renderer copies rows instead of sampling each pixel.
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(NativeGl.ReadFramebuffer, present.Id);
            Rlgl.BindFramebuffer(NativeGl.DrawFramebuffer, 0);
            NativeGl.BlitFramebuffer(0, 0, ww, wh, 0, 0, ww, wh, NativeGl.ColorBufferBit);
            Rlgl.BindFramebuffer(NativeGl.Framebuffer, 0);
        }
        RL.EndDrawing();
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.Width > 0 && a.Height > 0 && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Frames that presented the last picture again because nothing on screen had changed.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>The host's notice: a dark pill with an amber edge across the bottom of the canvas.</summary>
    internal static void DrawNotice(IPainter p, string text, Vector2 canvas)
    {
        const float size = 20;
        var width = MathF.Min(canvas.X - 80, p.MeasureText(text, size).X + 56);
        var lines = MathF.Ceiling(p.MeasureText(text, size).X / MathF.Max(1, width - 56));
        var height = 24 + lines * size * 1.25f;
        var box = new RectF((canvas.X - width) / 2, canvas.Y - height - 28, width, height);
        p.FillRoundedRect(box.Inflate(2), height / 2 + 2, new Color(255, 163, 0, 235));
        p.FillRoundedRect(box, height / 2, new Color(22, 24, 64, 245));
        p.Text(text, box.Inflate(-28), size, new Color(255, 255, 255), TextAlign.Center, bold: false, wrap: true);
    }

    private static void Scissor(RectF canvasClip, CanvasFit fit, int targetW, int targetH)
    {
        var (x0, y0, x1, y1) = Pixels(canvasClip, fit, targetW, targetH);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The target pixels (top-down) a canvas rectangle covers.</summary>
    private static (int X0, int Y0, int X1, int Y1) Pixels(RectF canvasClip, CanvasFit fit, int targetW, int targetH)
    {
        var x0 = Math.Clamp((int)MathF.Floor(canvasClip.X * fit.Scale + fit.Offset.X), 0, targetW);
        var y0 = Math.Clamp((int)MathF.Floor(canvasClip.Y * fit.Scale + fit.Offset.Y), 0, targetH);
        var x1 = Math.Clamp((int)MathF.Ceiling(canvasClip.Right * fit.Scale + fit.Offset.X), 0, targetW);
        var y1 = Math.Clamp((int)MathF.Ceiling(canvasClip.Bottom * fit.Scale + fit.Offset.Y), 0, targetH);
        return (x0, y0, x1, y1);
    }

    /// <summary>Makes the render targets for a window size; answers true when they were made anew (so hold no picture).</summary>
    private bool EnsureTargets(int ww, int wh)
    {
        if (present.Id != 0 && present.Texture.Width == ww && present.Texture.Height == wh)
            return false;
        UnloadTargets();
        var factor = MathF.Max(1f, MathF.Min(options.Supersample, options.MaxTargetSize / (float)Math.Max(ww, wh)));
        var sw = (int)MathF.Round(ww * factor);
        var sh = (int)MathF.Round(wh * factor);
        super = RL.LoadRenderTexture(sw, sh);
        if (!RL.IsRenderTextureValid(super))
        {
            logger.LogWarning("A {Width}x{Height} render target is not available; drawing without supersampling", sw, sh);
            factor = 1;
            super = RL.LoadRenderTexture(ww, wh);
        }
        RL.SetTextureFilter(super.Texture, TextureFilter.Bilinear);
        present = RL.LoadRenderTexture(ww, wh);
        RL.SetTextureFilter(present.Texture, TextureFilter.Point);
        under = RL.LoadRenderTexture(super.Texture.Width, super.Texture.Height);
        if (!RL.IsRenderTextureValid(under))
            under = default;
        lowUnder = RL.LoadRenderTexture(ww, wh);
        if (!RL.IsRenderTextureValid(lowUnder))
            lowUnder = default;
        underAreas.Clear();
        lowUnderAreas.Clear();
        lowSince = null;
        underFrom = -1;
        logger.LogDebug("Render targets {Width}x{Height} at {Factor}x", ww, wh, factor);
        return true;
    }

    private void UnloadTargets()
    {
        if (super.Id != 0)
            RL.UnloadRenderTexture(super);
        if (present.Id != 0)
            RL.UnloadRenderTexture(present);
        if (under.Id != 0)
            RL.UnloadRenderTexture(under);
        if (lowUnder.Id != 0)
            RL.UnloadRenderTexture(lowUnder);
        lowUnder = default;
        super = default;
        present = default;
        under = default;
    }

    /// <summary>Writes the last presented frame as a PNG (through a temporary file, so a reader never sees half of one).</summary>
    private unsafe bool SaveScreenshot(string path)
    {
        if (present.Id == 0)
        {
            logger.LogError("No frame has been drawn yet; screenshot {Path} not saved", path);
            return false;
        }
        var image = RL.LoadImageFromTexture(present.Texture);
        try
        {
            RL.ImageFlipVertical(&image);
            RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            var size = 0;
            byte[] png;
            fixed (byte* ext = ".png\0"u8)
            {
                var data = RL.ExportImageToMemory(image, (sbyte*)ext, &size);
                if (data == null || size <= 0)
                {
                    logger.LogError("The frame could not be encoded as PNG");
                    return false;
                }
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                RL.MemFree(data);
            }
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, full, overwrite: true);
            logger.LogInformation("Screenshot saved to {Path} ({Width}x{Height})", full, image.Width, image.Height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Screenshot {Path} could not be written: {Reason}", path, e.Message);
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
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

    private static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);
}
