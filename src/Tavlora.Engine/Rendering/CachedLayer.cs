using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// Marks an object whose drawing (its own graphic and everything under it) seldom changes while
/// the object itself moves, turns or scales: a turning wheel, a sliding board. A host that can
/// keep pictures may draw the layer once into one and show that picture moved each frame,
/// drawing it anew only when what it holds or its size on the screen changes (see
/// <see cref="LayerCache"/>). Hosts that cannot simply draw the layer as usual.
/// </summary>
public sealed class CachedLayer : Component
{
}

/// <summary>
/// Decides when a cached layer's picture must be drawn again: when anything in it draws
/// differently in the layer's own space (a colour, a text, a part moved within it), or when the
/// layer's size on the render target changes. Moving or turning the layer as a whole does not.
/// Knows nothing of any window; a host asks it each frame the layer is shown from its picture.
/// </summary>
public sealed class LayerCache(Func<string, float, bool, Vector2> measure)
{
    /// <summary>A change of size on the target smaller than this (a rounding difference as the layer turns) keeps the picture.</summary>
    private const float ScaleTolerance = 1e-3f;

    private static readonly RectF Unbounded = new(-1e7f, -1e7f, 2e7f, 2e7f);
    private readonly FrameDamage content = new(measure) { MaxAreas = 1 };
    private float scale;

    /// <summary>What the layer draws, in its own space: the rectangle its picture must hold.</summary>
    public RectF Bounds { get; private set; }

    /// <summary>Target pixels per layer unit the picture was made for.</summary>
    public float Scale => scale;

    /// <summary>Times the picture had to be drawn anew.</summary>
    public int Redraws { get; private set; }

    /// <summary>Forgets the picture, so the next <see cref="Update"/> asks for it again (the host lost it).</summary>
    public void Reset()
    {
        content.Reset();
        scale = 0;
    }

    /// <summary>
    /// Walks the layer in its own space; answers true when its picture must be drawn anew for
    /// <paramref name="pixelScale"/> target pixels per layer unit.
    /// </summary>
    public bool Update(GameObject layer, float pixelScale)
    {
        ArgumentNullException.ThrowIfNull(layer);
        var changed = content.UpdateLocal(layer, Unbounded, Vector2.One).Count > 0;
        if (scale <= 0 || MathF.Abs(pixelScale - scale) > ScaleTolerance * scale)
        {
            scale = pixelScale;
            changed = true;
        }
        // Anti-aliased edges reach a little past the geometry.
        Bounds = content.DrawnBounds.Width > 0 ? content.DrawnBounds.Inflate(2) : default;
        if (changed)
            Redraws++;
        return changed;
    }
}
