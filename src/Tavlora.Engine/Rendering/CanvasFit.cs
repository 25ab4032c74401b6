using System.Numerics;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// How the reference canvas sits in a surface of another size: scaled uniformly to fit and
/// centred, leaving bars of background on the two sides (or above and below) that do not match.
/// </summary>
public readonly record struct CanvasFit(float Scale, Vector2 Offset, Vector2 Reference)
{
    public static CanvasFit Compute(Vector2 reference, Vector2 surface)
    {
        if (reference.X <= 0 || reference.Y <= 0)
            throw new ArgumentOutOfRangeException(nameof(reference), "The reference size must be positive.");
        if (surface.X <= 0 || surface.Y <= 0)
            return new CanvasFit(0, Vector2.Zero, reference);
        var scale = MathF.Min(surface.X / reference.X, surface.Y / reference.Y);
        var offset = (surface - reference * scale) / 2f;
        return new CanvasFit(scale, offset, reference);
    }

    /// <summary>Canvas space to surface space.</summary>
    public Matrix3x2 ToSurface => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    /// <summary>A surface point (a mouse position, say) on the canvas; points on the bars land outside 0..reference.</summary>
    public Vector2 ToCanvas(Vector2 surfacePoint) => Scale <= 0 ? Vector2.Zero : (surfacePoint - Offset) / Scale;
}
