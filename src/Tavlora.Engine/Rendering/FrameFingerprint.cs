using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// A painter that draws nothing and folds every drawing call of a frame into one number. Two
/// frames with the same fingerprint draw the same picture, so a host can present the last frame
/// again instead of drawing it anew: a screen at rest costs next to nothing, while anything that
/// moves, changes colour or text is drawn as usual. Text is measured by <paramref name="measure"/>
/// (the real painter's font metrics), as layouts may depend on it.
/// </summary>
public sealed class FrameFingerprint(Func<string, float, bool, Vector2> measure) : IPainter
{
    private HashCode hash;

    /// <summary>Walks the scene in drawing order and answers the frame's fingerprint.</summary>
    public long Of(IReadOnlyList<GameObject> roots, Vector2 surfaceSize)
    {
        hash = default;
        hash.Add(surfaceSize);
        var calls = 0L;
        DrawWalker.Walk(roots, item =>
        {
            hash.Add(item.World);
            hash.Add(item.LocalRect);
            hash.Add(item.Clip);
            hash.Add(item.Graphic.GetType());
            item.Graphic.Draw(this, item.LocalRect);
            calls++;
        });
        // The call count rides in the high bits, so frames that differ only in what is drawn also differ here.
        return (calls << 32) ^ (uint)hash.ToHashCode();
    }

    private void Add(int kind, RectF r, Color c)
    {
        hash.Add(kind);
        hash.Add(r);
        hash.Add(c);
    }

    public void FillRect(RectF r, Color c) => Add(1, r, c);

    public void FillRectGradientV(RectF r, Color top, Color bottom)
    {
        Add(2, r, top);
        hash.Add(bottom);
    }

    public void FillRoundedRect(RectF r, float radius, Color c)
    {
        Add(3, r, c);
        hash.Add(radius);
    }

    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c)
    {
        Add(4, r, c);
        hash.Add(radius);
        hash.Add(thickness);
    }

    public void FillCircle(Vector2 center, float radius, Color c) => Circle(5, center, radius, c, c, 0);

    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Circle(6, center, radius, inner, outer, 0);

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color c) => Circle(7, center, radius, c, c, thickness);

    private void Circle(int kind, Vector2 center, float radius, Color a, Color b, float thickness)
    {
        hash.Add(kind);
        hash.Add(center);
        hash.Add(radius);
        hash.Add(a);
        hash.Add(b);
        hash.Add(thickness);
    }

    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c)
    {
        Circle(8, center, outerRadius, c, c, innerRadius);
        hash.Add(startDeg);
        hash.Add(endDeg);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        hash.Add(9);
        hash.Add(c);
        foreach (var p in points)
            hash.Add(p);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        Circle(10, a, thickness, c, c, 0);
        hash.Add(b);
    }

    public void Text(string text, RectF r, float size, Color c, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false)
    {
        Add(11, r, c);
        hash.Add(text, StringComparer.Ordinal);
        hash.Add(size);
        hash.Add(align);
        hash.Add(bold);
        hash.Add(wrap);
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => measure(text, size, bold);
}
