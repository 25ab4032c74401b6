using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Color = Tavlora.Engine.Core.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tavlora.Engine.Raylib;

// The render targets (supersampled, presented, kept copies), copies between them and presenting to the window.
public sealed partial class RaylibHost
{
    private RenderTexture2D super;
    private RenderTexture2D present;
    private RenderTexture2D under;
    private RenderTexture2D lowUnder;
    private long lastPresent;
    private readonly List<(int X0, int Y0, int X1, int Y1)> shown = [];
    private bool backBufferStale = true;
    private bool windowLayout;
    private long lastWholePresent;
    private (int Width, int Height) backBufferSize;

    /// <summary>The most rectangles shown one by one; more are shown as their common bounds.</summary>
    private const int MaxShown = 6;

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
        // Presenting only what changed copies rectangles of the picture into the window's back
        // buffer every frame. Kept as that buffer is (colours in its order, the top row first), a
        // copy is a plain copy of rows; kept as a drawing target usually is (bottom row first), a
        // software renderer draws it as a turned-over textured quad, sampling every pixel.
        windowLayout = subCopy is not null;
        if (windowLayout)
            NativeGl.StoreAsBgra(present.Texture.Id, ww, wh);
        RL.SetTextureFilter(present.Texture, TextureFilter.Point);
        under = RL.LoadRenderTexture(super.Texture.Width, super.Texture.Height);
        if (!RL.IsRenderTextureValid(under))
            under = default;
        lowUnder = RL.LoadRenderTexture(ww, wh);
        if (windowLayout && lowUnder.Id != 0)
            NativeGl.StoreAsBgra(lowUnder.Texture.Id, ww, wh);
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

    /// <summary>Marks an area of the canvas as changed in the window-sized picture, to be shown.</summary>
    private void Shown(RectF area, CanvasFit windowFit, int ww, int wh) => shown.Add(Pixels(area, windowFit, ww, wh));

    /// <summary>
    /// Shows the window-sized picture: all of it new (<paramref name="whole"/>), or only the
    /// rectangles marked <see cref="Shown"/> as changed (none: the same picture shown again).
    /// </summary>
    private void PresentToWindow(int ww, int wh, bool whole)
    {
        lastPresent = Stopwatch.GetTimestamp();
        if (subCopy is not null)
        {
            PresentChanged(ww, wh, whole);
            return;
        }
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

    /// <summary>
    /// Copies the changed rectangles of the picture into the window's back buffer and from there
    /// to the screen. The back buffer is never swapped, so outside them it still holds the picture.
    /// </summary>
    private void PresentChanged(int ww, int wh, bool whole)
    {
        var fill = whole || backBufferStale;
        if (backBufferSize != (ww, wh))
        {
            Rlgl.DrawRenderBatchActive();
            subCopy!.Swap();
            if (subCopy.WindowSize() != (ww, wh))
            {
                // The window system has not taken the new size yet, so neither will the back
                // buffer: until it has, frames are swapped whole (a part copied from a buffer of
                // another size could lie outside it).
                Rlgl.BindFramebuffer(NativeGl.ReadFramebuffer, present.Id);
                Rlgl.BindFramebuffer(NativeGl.DrawFramebuffer, 0);
                ToWindow(0, 0, ww, wh, wh);
                Rlgl.BindFramebuffer(NativeGl.Framebuffer, 0);
                subCopy.Swap();
                shown.Clear();
                RL.PollInputEvents();
                return;
            }
            fill = true;
        }
        // Nothing new to copy in (the picture shown again), or now and then while something keeps
        // moving: all of the window is shown, for a window system that lost part of it (uncovered
        // without a compositor).
        var showAll = fill || shown.Count == 0 || Stopwatch.GetElapsedTime(lastWholePresent).TotalSeconds >= 0.5;
        if (fill)
        {
            shown.Clear();
            shown.Add((0, 0, ww, wh));
        }
        else if (shown.Count > MaxShown)
        {
            var all = shown.Aggregate((a, b) => (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1)));
            shown.Clear();
            shown.Add(all);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(NativeGl.ReadFramebuffer, present.Id);
        Rlgl.BindFramebuffer(NativeGl.DrawFramebuffer, 0);
        foreach (var (x0, y0, x1, y1) in shown)
            ToWindow(x0, y0, x1, y1, wh);
        Rlgl.BindFramebuffer(NativeGl.Framebuffer, 0);
        if (showAll)
        {
            subCopy!.Copy(0, 0, ww, wh);
            lastWholePresent = Stopwatch.GetTimestamp();
        }
        else
        {
            foreach (var (x0, y0, x1, y1) in shown)
                subCopy!.Copy(x0, wh - y1, x1 - x0, y1 - y0);
        }
        shown.Clear();
        backBufferStale = false;
        backBufferSize = (ww, wh);
        RL.PollInputEvents();
    }

    /// <summary>
    /// Copies the picture's pixels (top-down) into the bound window buffer, whose rows the
    /// drawing library counts from the bottom. A picture kept top row first goes in turned over
    /// by the coordinates, which the renderer takes as the same order of rows: a plain copy.
    /// </summary>
    private void ToWindow(int x0, int y0, int x1, int y1, int wh)
    {
        if (windowLayout)
            NativeGl.BlitFramebuffer(x0, y0, x1, y1, x0, wh - y0, x1, wh - y1, NativeGl.ColorBufferBit);
        else
            NativeGl.BlitFramebuffer(x0, wh - y1, x1, wh - y0, x0, wh - y1, x1, wh - y0, NativeGl.ColorBufferBit);
    }

    /// <summary>
    /// Binds a window-sized picture (<see cref="present"/>, <see cref="lowUnder"/>) for drawing,
    /// with canvas rows going to it top row first when it is kept in the window's layout.
    /// </summary>
    private void BeginWindowPicture(RenderTexture2D target)
    {
        RL.BeginTextureMode(target);
        if (!windowLayout)
            return;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, target.Texture.Width, 0, target.Texture.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Copies an area of the canvas between two targets of the same size and layout; <paramref name="restore"/> binds <paramref name="to"/> again for drawing afterwards, else <paramref name="from"/>.</summary>
    private static void Copy(uint to, uint from, RectF area, CanvasFit fit, int sw, int sh, bool restore, bool topDown = false)
    {
        Rlgl.DrawRenderBatchActive();
        var (x0, y0, x1, y1) = Pixels(area, fit, sw, sh);
        Rlgl.BindFramebuffer(NativeGl.ReadFramebuffer, from);
        Rlgl.BindFramebuffer(NativeGl.DrawFramebuffer, to);
        // A drawing target's rows run bottom up, unless kept in the window's layout.
        if (topDown)
            NativeGl.BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, NativeGl.ColorBufferBit);
        else
            NativeGl.BlitFramebuffer(x0, sh - y1, x1, sh - y0, x0, sh - y1, x1, sh - y0, NativeGl.ColorBufferBit);
        Rlgl.BindFramebuffer(NativeGl.Framebuffer, restore ? to : from);
    }

    /// <summary>Bounds drawing to a canvas area on a target whose rows run bottom up, or top down (<paramref name="topDown"/>).</summary>
    private static void Scissor(RectF canvasClip, CanvasFit fit, int targetW, int targetH, bool topDown = false)
    {
        var (x0, y0, x1, y1) = Pixels(canvasClip, fit, targetW, targetH);
        ScissorPixels(x0, y0, x1, y1, topDown);
    }

    private static void ScissorPixels(int x0, int y0, int x1, int y1, bool topDown)
    {
        if (!topDown)
        {
            RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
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

    private static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);
}
