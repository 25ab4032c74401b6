using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Game.Ludo;

namespace Tavlora.Game.Tests.Ludo;

/// <summary>Remembers what was drawn, as (kind, points or centre, size, colour).</summary>
public sealed class RecordingPainter : IPainter
{
    public sealed record Op(string Kind, Vector2[] Points, float Size, Color Color);

    public List<Op> Ops { get; } = [];

    public void FillRect(RectF r, Color c) => Ops.Add(new("rect", [new(r.X, r.Y), new(r.Right, r.Bottom)], r.Width, c));
    public void FillRectGradientV(RectF r, Color top, Color bottom) => Ops.Add(new("gradient-rect", [new(r.X, r.Y), new(r.Right, r.Bottom)], r.Width, bottom));
    public void FillRoundedRect(RectF r, float radius, Color c) => Ops.Add(new("rounded-rect", [new(r.X, r.Y), new(r.Right, r.Bottom)], r.Width, c));
    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c) => Ops.Add(new("stroke-rect", [new(r.X, r.Y), new(r.Right, r.Bottom)], r.Width, c));
    public void FillCircle(Vector2 center, float radius, Color c) => Ops.Add(new("circle", [center], radius, c));
    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Ops.Add(new("gradient-circle", [center], radius, outer));
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color c) => Ops.Add(new("stroke-circle", [center], radius, c));
    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c) => Ops.Add(new("arc", [center], outerRadius, c));
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c) => Ops.Add(new("polygon" + points.Length, points.ToArray(), 0, c));
    public void Line(Vector2 a, Vector2 b, float thickness, Color c) => Ops.Add(new("line", [a, b], thickness, c));
    public void Text(string text, RectF r, float size, Color c, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false) => Ops.Add(new("text:" + text, [r.Center], size, c));
    public Vector2 MeasureText(string text, float size, bool bold = false) => new((text?.Length ?? 0) * size * 0.55f, size);
}

public sealed class PawnArtTests
{
    private static float Luminance(Color c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;

    private static float Extent(RecordingPainter.Op op) => op.Kind switch
    {
        "circle" => 2 * op.Size,
        _ => op.Points.Max(p => p.X) - op.Points.Min(p => p.X),
    };

    [Fact]
    public void Each_colour_carries_its_own_large_shape_with_a_dark_edge_so_colours_tell_apart_without_colour()
    {
        const float side = 34f;
        var shapes = new Dictionary<int, string>();
        foreach (var (colour, index) in Palette.Cycle.Select((c, i) => (c, i)))
        {
            var painter = new RecordingPainter();
            var pawn = new PawnGraphic { Color = colour };
            pawn.Draw(painter, new RectF(0, 0, side, side));
            // The symbol is the last pair of fills: its dark edge, then the white shape on it.
            var symbol = painter.Ops[^1];
            var edge = painter.Ops[^2];
            Assert.True(symbol.Color.R > 240 && symbol.Color.G > 240 && symbol.Color.B > 240, $"the shape of colour {index} is white");
            Assert.Equal(symbol.Kind, edge.Kind);
            Assert.True(Luminance(edge.Color) < 0.35f, $"the edge of colour {index} is dark enough to read on its body ({Luminance(edge.Color):0.00})");
            // Well over a third of the pawn's width, not a dot.
            Assert.True(Extent(symbol) >= side * 0.36f, $"the shape of colour {index} spans {Extent(symbol):0.0} px of {side}");
            // Nothing is drawn over the shape (the shine used to half hide it).
            shapes[index] = symbol.Kind;
        }
        // Blue a circle, yellow a square, green a triangle, red a diamond: four different outlines,
        // so green and red, alike to a deuteranope, differ by shape.
        Assert.Equal(["circle", "rounded-rect", "polygon3", "polygon4"], shapes.OrderBy(kv => kv.Key).Select(kv => kv.Value));
    }
}
