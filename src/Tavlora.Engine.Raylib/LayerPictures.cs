using System.Numerics;
using Raylib_cs;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tavlora.Engine.Raylib;

/// <summary>
/// The window's pictures of <see cref="CachedLayer"/>s. While any layer moves (its place, turn or
/// scale on the canvas differs from the frame before) the layers are shown as textured quads of
/// pictures at the window's own resolution, each drawn supersampled and filtered down once, and
/// made again only when the layer's content or size changes. Layers at rest are drawn as usual,
/// so what stays on screen is exactly the direct drawing; the frame they come to rest, their
/// areas are drawn again.
/// </summary>
internal sealed class LayerPictures(RaylibPainter painter) : IDisposable
{
    /// <summary>Longest side of a layer's picture; a larger layer is drawn as usual.</summary>
    private const int MaxPictureSize = 4096;

    private sealed class Entry(RaylibPainter painter)
    {
        public readonly LayerCache Cache = new(painter.MeasureText);
        public RenderTexture2D Texture;
        public RenderTexture2D Large;
        public Matrix3x2 LastWorld;
        public bool Seen;
        public bool Moving;
        public bool FromPicture;
        public RectF PictureRect;
        public RectF CanvasArea;
    }

    private readonly Dictionary<GameObject, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> passed = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> gone = [];
    private int fromPicture;

    /// <summary>
    /// Before a frame's drawing: finds the layers shown, and for those that move brings their
    /// pictures up to date (drawn outside any other target). Adds to <paramref name="rested"/>
    /// the canvas area of every layer that was shown from its picture and has come to rest.
    /// </summary>
    public void Prepare(IReadOnlyList<GameObject> roots, Matrix3x2 canvasToWindow, float supersample, List<RectF> rested)
    {
        foreach (var entry in entries.Values)
            entry.Seen = false;
        for (var i = 0; i < roots.Count; i++)
            Find(roots[i]);
        fromPicture = 0;
        gone.Clear();
        var anyMoving = false;
        foreach (var (layer, entry) in entries)
        {
            if (!entry.Seen)
            {
                gone.Add(layer);
                continue;
            }
            var world = layer.Rect.WorldMatrix;
            entry.Moving = world != entry.LastWorld;
            entry.LastWorld = world;
            anyMoving |= entry.Moving;
        }
        foreach (var layer in gone)
        {
            Unload(entries[layer]);
            entries.Remove(layer);
        }
        foreach (var (layer, entry) in entries)
        {
            var wasFromPicture = entry.FromPicture;
            // While anything moves, the layers at rest near it are shown from their pictures too,
            // so the moving area can be drawn at the window's resolution with every edge smooth.
            entry.FromPicture = anyMoving && Refresh(layer, entry, entry.LastWorld * canvasToWindow, supersample);
            if (entry.FromPicture)
            {
                entry.CanvasArea = DrawWalker.Bounds(entry.PictureRect, entry.LastWorld);
                fromPicture++;
            }
            else if (wasFromPicture)
            {
                rested.Add(entry.CanvasArea.Inflate(2));
            }
        }
    }

    /// <summary>Whether any layer is shown from its picture this frame.</summary>
    public bool Active => fromPicture > 0;

    /// <summary>Whether a canvas area meets a layer that moves this frame.</summary>
    public bool MovingIn(RectF area)
    {
        if (fromPicture == 0)
            return false;
        foreach (var entry in entries.Values)
        {
            if (entry.FromPicture && entry.Moving && DrawWalker.Intersect(entry.CanvasArea, area) is { Width: > 0, Height: > 0 })
                return true;
        }
        return false;
    }

    private void Find(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        if (o.GetComponent<CachedLayer>() is not null)
        {
            if (!entries.TryGetValue(o, out var entry))
            {
                // First seen: at rest until its place changes.
                entry = new Entry(painter) { LastWorld = o.Rect.WorldMatrix };
                entries[o] = entry;
            }
            entry.Seen = true;
            // A layer inside a layer is part of its picture.
            return;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Find(children[i]);
    }

    /// <summary>Makes the layer's picture current; false when it cannot have one (empty, or too large).</summary>
    private bool Refresh(GameObject layer, Entry entry, Matrix3x2 layerToWindow, float supersample)
    {
        var scale = MathF.Max(MathF.Sqrt(layerToWindow.M11 * layerToWindow.M11 + layerToWindow.M12 * layerToWindow.M12), MathF.Sqrt(layerToWindow.M21 * layerToWindow.M21 + layerToWindow.M22 * layerToWindow.M22));
        if (scale <= 0 || !float.IsFinite(scale))
            return false;
        var redraw = entry.Cache.Update(layer, scale * supersample);
        var bounds = entry.Cache.Bounds;
        scale = entry.Cache.Scale / supersample;
        var w = (int)MathF.Ceiling(bounds.Width * scale);
        var h = (int)MathF.Ceiling(bounds.Height * scale);
        var lw = (int)MathF.Round(w * supersample);
        var lh = (int)MathF.Round(h * supersample);
        if (w <= 0 || h <= 0 || lw > MaxPictureSize || lh > MaxPictureSize)
            return false;
        if (entry.Texture.Id == 0 || entry.Texture.Texture.Width != w || entry.Texture.Texture.Height != h || entry.Large.Texture.Width != lw || entry.Large.Texture.Height != lh)
        {
            Unload(entry);
            entry.Texture = RL.LoadRenderTexture(w, h);
            entry.Large = RL.LoadRenderTexture(lw, lh);
            if (!RL.IsRenderTextureValid(entry.Texture) || !RL.IsRenderTextureValid(entry.Large))
            {
                Unload(entry);
                entry.Cache.Reset();
                return false;
            }
            RL.SetTextureFilter(entry.Texture.Texture, TextureFilter.Bilinear);
            RL.SetTextureFilter(entry.Large.Texture, TextureFilter.Bilinear);
            redraw = true;
        }
        // The picture covers whole window pixels.
        entry.PictureRect = new RectF(bounds.X, bounds.Y, w / scale, h / scale);
        if (redraw)
            Draw(layer, entry);
        return true;
    }

    /// <summary>Draws the layer supersampled, then filters it down into its window-sized picture, as the window's own target is.</summary>
    private void Draw(GameObject layer, Entry entry)
    {
        var r = entry.PictureRect;
        var large = entry.Large;
        var toPicture = Matrix3x2.CreateTranslation(-r.X, -r.Y) * Matrix3x2.CreateScale(large.Texture.Width / r.Width, large.Texture.Height / r.Height);
        RL.BeginTextureMode(large);
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        // As on the window's target: colour blends over, alpha accumulates as coverage. Started
        // from transparent, that leaves the picture's colours multiplied by their coverage.
        Rlgl.SetBlendFactorsSeparate(RaylibHost.GlSrcAlpha, RaylibHost.GlOneMinusSrcAlpha, RaylibHost.GlOne, RaylibHost.GlOneMinusSrcAlpha, RaylibHost.GlFuncAdd, RaylibHost.GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        RectF? scissor = null;
        DrawWalker.WalkLocal(layer, item =>
        {
            if (item.Clip != scissor)
            {
                if (item.Clip is { } clip)
                {
                    var c = DrawWalker.Bounds(clip, toPicture);
                    RL.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
                else
                {
                    RL.EndScissorMode();
                }
                scissor = item.Clip;
            }
            painter.Draw(item, toPicture);
        });
        RL.EndScissorMode();
        RL.EndBlendMode();
        RL.EndTextureMode();
        RL.BeginTextureMode(entry.Texture);
        Rlgl.SetBlendFactors(RaylibHost.GlOne, RaylibHost.GlZero, RaylibHost.GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        RL.DrawTexturePro(large.Texture, new Rectangle(0, 0, large.Texture.Width, -large.Texture.Height), new Rectangle(0, 0, entry.Texture.Texture.Width, entry.Texture.Texture.Height), Vector2.Zero, 0, RlColor.White);
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    /// <summary>Starts a walk of the frame's drawing: every layer's picture is yet to be placed.</summary>
    public void BeginWalk() => passed.Clear();

    /// <summary>
    /// The layer shown from its picture that <paramref name="o"/> lies in, or null when it is drawn
    /// as usual (a layer at rest only with <paramref name="atRestToo"/>). <paramref name="first"/> is set for the first of the layer's graphics in the walk,
    /// the place its picture goes in the drawing order.
    /// </summary>
    public GameObject? PictureFor(GameObject o, bool atRestToo, out bool first)
    {
        first = false;
        if (fromPicture == 0)
            return null;
        GameObject? layer = null;
        for (var at = o; at is not null; at = at.Parent)
        {
            if (entries.TryGetValue(at, out var entry) && entry.FromPicture && (atRestToo || entry.Moving))
                layer = at;
        }
        if (layer is not null)
            first = passed.Add(layer);
        return layer;
    }

    /// <summary>Whether a layer moves this frame.</summary>
    public bool IsMoving(GameObject layer) => entries.TryGetValue(layer, out var entry) && entry.Moving;

    /// <summary>The canvas area a layer's picture covers this frame.</summary>
    public RectF AreaOf(GameObject layer) => entries[layer].CanvasArea;

    /// <summary>Draws a layer's picture on the current target, where the layer is this frame.</summary>
    public void DrawPicture(GameObject layer, Matrix3x2 canvasToTarget)
    {
        var entry = entries[layer];
        var r = entry.PictureRect;
        var texture = entry.Texture.Texture;
        painter.DrawIn(layer.Rect.WorldMatrix * canvasToTarget, _ =>
        {
            // The picture's colours are already multiplied by their coverage.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendFactorsSeparate(RaylibHost.GlOne, RaylibHost.GlOneMinusSrcAlpha, RaylibHost.GlOne, RaylibHost.GlOneMinusSrcAlpha, RaylibHost.GlFuncAdd, RaylibHost.GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            // A render target's rows run bottom up.
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex2f(r.X, r.Y);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(r.X, r.Bottom);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex2f(r.Right, r.Bottom);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex2f(r.Right, r.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendFactorsSeparate(RaylibHost.GlSrcAlpha, RaylibHost.GlOneMinusSrcAlpha, RaylibHost.GlOne, RaylibHost.GlOneMinusSrcAlpha, RaylibHost.GlFuncAdd, RaylibHost.GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        });
    }

    private static void Unload(Entry entry)
    {
        if (entry.Texture.Id != 0)
            RL.UnloadRenderTexture(entry.Texture);
        if (entry.Large.Id != 0)
            RL.UnloadRenderTexture(entry.Large);
        entry.Texture = default;
        entry.Large = default;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Unload(entry);
        entries.Clear();
    }
}
