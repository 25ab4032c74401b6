using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Color = Tavlora.Engine.Core.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tavlora.Engine.Raylib;

// Drawing only where the frame changed: damaged areas, the kept copy under a moving part, and
// areas of a moving layer drawn at the window's resolution.
public sealed partial class RaylibHost
{
    private readonly List<RectF> rested = [];
    private string? lastNotice;
    private readonly List<RectF> underAreas = [];
    private readonly List<RectF> lowUnderAreas = [];
    private readonly List<RectF> lowAreas = [];
    private RectF? lowSince;
    private readonly List<RectF> drawn = [];
    private Tavlora.Engine.UI.Graphic? underGraphic;
    private int underFrom = -1;
    private int laterFrames;

    private const int MaxUnderAreas = 6;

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
                PresentToWindow(ww, wh, whole: false);
            else
                RL.PollInputEvents();
            SkippedFrames++;
            return;
        }
        lastActivity = frameStart;
        shown.Clear();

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
                    if (underFrom > 0)
                    {
                        // A little more than the area, so the next frames' areas of a turning or
                        // pulsing part, which vary by a few pixels, still lie inside it.
                        var kept = KeptAreaFor(DrawWalker.Intersect(area.Inflate(16), canvas));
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
                            // The supersampled target holds only what lies under in all of the kept area now.
                            RL.EndScissorMode();
                            lowAreas.Add(lowArea);
                            lowSince = lowSince is { } since ? Union(since, kept) : kept;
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
        BeginWindowPicture(present);
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        foreach (var area in drawn)
        {
            if (!full)
            {
                Scissor(area.Inflate(2), windowFit, ww, wh, windowLayout);
                Shown(area.Inflate(2), windowFit, ww, wh);
            }
            RL.DrawTexturePro(super.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, ww, wh), Vector2.Zero, 0, RlColor.White);
            if (!full)
                RL.EndScissorMode();
        }
        RL.EndBlendMode();
        RL.EndTextureMode();
        if (lowAreas.Count > 0)
            DrawLow(windowFit, canvas, ww, wh);
        PresentToWindow(ww, wh, whole: full);
        p.EndFrame();
    }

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
                BeginWindowPicture(lowUnder);
                Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                RL.BeginBlendMode(BlendMode.Custom);
                // Only window pixels wholly inside the kept area: those on its edge would filter in
                // what lies outside it, over pixels another kept area filled before.
                var (x0, y0, x1, y1) = Pixels(kept, windowFit, ww, wh);
                ScissorPixels(x0 + 1, y0 + 1, x1 - 1, y1 - 1, windowLayout);
                RL.DrawTexturePro(under.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, ww, wh), Vector2.Zero, 0, RlColor.White);
                RL.EndScissorMode();
                RL.EndBlendMode();
                RL.EndTextureMode();
                lowUnderAreas.Add(kept);
            }
            Copy(present.Id, lowUnder.Id, area, windowFit, ww, wh, restore: true, windowLayout);
            Shown(area, windowFit, ww, wh);
            lowSince = lowSince is { } since ? Union(since, area) : area;
        }
        BeginWindowPicture(present);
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
        // A change out of sight under a cover that is not in the kept copy shows in that copy.
        var hiddenInKept = d.HiddenFrom < underFrom && underFrom <= d.HiddenCover;
        var keep = !full && underFrom >= 0 && underGraphic is not null && d.IndexOf(underGraphic) == underFrom && d.FirstChanged >= underFrom && !hiddenInKept;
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
    /// Makes room for a new kept area: the kept areas it meets become one with it (so what moves
    /// about settles into one area that is drawn once), and when there are still too many, all go.
    /// </summary>
    private RectF KeptAreaFor(RectF area)
    {
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = underAreas.Count - 1; i >= 0; i--)
            {
                if (Overlaps(underAreas[i], area))
                {
                    area = Union(area, underAreas[i]);
                    lowUnderAreas.Remove(underAreas[i]);
                    underAreas.RemoveAt(i);
                    merged = true;
                }
            }
        }
        if (underAreas.Count >= MaxUnderAreas)
        {
            underAreas.Clear();
            lowUnderAreas.Clear();
        }
        return area;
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
                Scissor(clip, fit, sw, sh, low && windowLayout);
                scissor = clip;
            }
            if (layer is not null)
                l.DrawPicture(layer, toTarget);
            else
                p.Draw(item, toTarget);
        }));
    }

    private static bool Contains(RectF outer, RectF inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    private static bool Overlaps(RectF a, RectF b) =>
        a.Width > 0 && a.Height > 0 && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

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
}
