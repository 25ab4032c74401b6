using Microsoft.Extensions.Logging;
using Color = Tavlora.Engine.Core.Color;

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

    /// <summary>
    /// Under a software renderer that can, shows the window only the rectangles that changed
    /// instead of swapping the whole picture each frame.
    /// </summary>
    public bool PartialPresent { get; init; } = true;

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
