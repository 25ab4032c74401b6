using System.Numerics;
using Tavlora.Engine.Core;

namespace Tavlora.Engine.Rendering;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Drawing operations in the local space of the object being drawn (the host has already applied
/// its position, rotation and scale). The window host anti-aliases everything.
/// </summary>
public interface IPainter
{
    void FillRect(RectF r, Color c);
    void FillRectGradientV(RectF r, Color top, Color bottom);
    void FillRoundedRect(RectF r, float radius, Color c);
    void StrokeRoundedRect(RectF r, float radius, float thickness, Color c);
    void FillCircle(Vector2 center, float radius, Color c);
    void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color c);

    /// <summary>A ring sector; angles in degrees, 0 pointing up, growing clockwise.</summary>
    void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c);

    /// <summary>A convex polygon, points in order around it.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color c);

    void Line(Vector2 a, Vector2 b, float thickness, Color c);

    /// <summary>Text laid out in a rectangle: aligned horizontally, centred vertically, wrapped at words when <paramref name="wrap"/> is set.</summary>
    void Text(string text, RectF r, float size, Color c, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false);

    Vector2 MeasureText(string text, float size, bool bold = false);

    /// <summary>A decoded picture stretched over the rectangle, multiplied by <paramref name="tint"/>; painters without bitmaps draw nothing.</summary>
    void DrawPicture(Pictures.Picture picture, RectF r, Color tint)
    {
    }
}

/// <summary>A picture made in code: it draws itself into a rectangle with a tint.</summary>
public sealed class Sprite
{
    public Sprite(string name, Action<IPainter, RectF, Color> draw)
    {
        Name = name;
        Draw = draw;
    }

    public string Name { get; }
    public Action<IPainter, RectF, Color> Draw { get; }

    public override string ToString() => Name;
}

/// <summary>Swallows drawing: the painter of headless runs, with a rough text measure.</summary>
public sealed class NullPainter : IPainter
{
    public static readonly NullPainter Instance = new();

    public void FillRect(RectF r, Color c) { }
    public void FillRectGradientV(RectF r, Color top, Color bottom) { }
    public void FillRoundedRect(RectF r, float radius, Color c) { }
    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c) { }
    public void FillCircle(Vector2 center, float radius, Color c) { }
    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) { }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color c) { }
    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c) { }
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c) { }
    public void Line(Vector2 a, Vector2 b, float thickness, Color c) { }
    public void Text(string text, RectF r, float size, Color c, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false) { }

    public Vector2 MeasureText(string text, float size, bool bold = false) => new((text?.Length ?? 0) * size * 0.55f, size);
}
