using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// One graphic to draw: its local→canvas matrix, its rectangle in local space, and the canvas
/// rectangle it must be clipped to (null when no mask above it clips).
/// </summary>
public readonly record struct DrawItem(GameObject Object, Graphic Graphic, Matrix3x2 World, RectF LocalRect, RectF? Clip);

/// <summary>
/// Walks a scene graph in drawing order — depth first, parents before their children, later
/// siblings above earlier ones — skipping hidden subtrees, and tells each graphic where to draw.
/// Masks clip their children to the masked object's canvas bounding box; nested masks intersect.
/// Knows nothing of any window, so every host draws the same picture.
/// </summary>
public static class DrawWalker
{
    public static void Walk(IReadOnlyList<GameObject> roots, Action<DrawItem> draw)
    {
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(draw);
        // Index loops: a draw callback that adds an object must not break the walk.
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], Matrix3x2.Identity, null, draw);
    }

    /// <summary>
    /// Walks one object and everything under it in that object's own space: its own position,
    /// rotation and scale are left out, so the items stay the same however the object is moved.
    /// </summary>
    public static void WalkLocal(GameObject root, Action<DrawItem> draw)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(draw);
        Visit(root, Matrix3x2.Identity, null, draw, ownSpace: true);
    }

    private static void Visit(GameObject o, Matrix3x2 parentWorld, RectF? clip, Action<DrawItem> draw, bool ownSpace = false)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var world = ownSpace ? parentWorld : o.Rect.LocalMatrix * parentWorld;
        var local = o.Rect.LocalRect;
        if (o.GetComponent<Graphic>() is { } graphic)
            draw(new DrawItem(o, graphic, world, local, clip));
        if (o.Children.Count == 0)
            return;
        var childClip = clip;
        if (o.GetComponent<Mask>() is not null)
        {
            var bounds = Bounds(local, world);
            childClip = clip is { } outer ? Intersect(outer, bounds) : bounds;
            // Nothing inside an empty mask can show.
            if (childClip.Value.Width <= 0 || childClip.Value.Height <= 0)
                return;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], world, childClip, draw);
    }

    /// <summary>The canvas-space bounding box of a local rectangle under a matrix.</summary>
    public static RectF Bounds(RectF local, Matrix3x2 world)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), world);
        var b = Vector2.Transform(new Vector2(local.Right, local.Y), world);
        var c = Vector2.Transform(new Vector2(local.Right, local.Bottom), world);
        var d = Vector2.Transform(new Vector2(local.X, local.Bottom), world);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.Right, b.Right);
        var btm = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }
}
