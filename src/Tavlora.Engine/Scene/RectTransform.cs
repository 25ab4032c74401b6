using System.Numerics;
using Tavlora.Engine.Core;

namespace Tavlora.Engine.Scene;

/// <summary>
/// Placement of an object in its parent's rectangle: anchors, pivot, anchored position, size,
/// scale and rotation (degrees, clockwise on screen since y points down). Children are drawn in
/// sibling order, later ones above earlier ones.
/// </summary>
public sealed class RectTransform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 localScale = Vector2.One;
    private float rotation;

    internal RectTransform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }
    public Vector2 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Rotation about the pivot in degrees (the screen axis).</summary>
    public float Rotation { get => rotation; set => rotation = value; }

    /// <summary>Sets both anchors to one point: the object keeps its size whatever the parent's.</summary>
    public void AnchorAt(Vector2 point)
    {
        anchorMin = point;
        anchorMax = point;
    }

    /// <summary>Stretches over the parent's rectangle with the given insets.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
    }

    /// <summary>Size of the rectangle once the anchors are resolved against the parent.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentSize;
            return (anchorMax - anchorMin) * p + sizeDelta;
        }
    }

    /// <summary>The rectangle in the object's own space, the pivot at the origin.</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    private Vector2 ParentSize => GameObject.Parent?.Rect.Size ?? GameObject.Runtime.ReferenceSize;

    /// <summary>Where the pivot sits in the parent's own space.</summary>
    public Vector2 PivotInParent
    {
        get
        {
            RectF parentRect = GameObject.Parent?.Rect.LocalRect ?? new RectF(0, 0, GameObject.Runtime.ReferenceSize.X, GameObject.Runtime.ReferenceSize.Y);
            var pSize = parentRect.Size;
            var min = parentRect.Min + anchorMin * pSize;
            var max = parentRect.Min + anchorMax * pSize;
            return Vector2.Lerp(min, max, pivot) + anchoredPosition;
        }
    }

    /// <summary>Local space to parent space.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale) *
        Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(PivotInParent);

    /// <summary>Local space to canvas space.</summary>
    public Matrix3x2 WorldMatrix =>
        GameObject.Parent is { } parent ? LocalMatrix * parent.Rect.WorldMatrix : LocalMatrix;

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>Whether a canvas point falls inside the (possibly rotated and scaled) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv))
            return false;
        return LocalRect.Contains(Vector2.Transform(canvasPoint, inv));
    }

    public void SetAsLastSibling() => GameObject.Parent?.MoveChild(GameObject, int.MaxValue);

    public void SetAsFirstSibling() => GameObject.Parent?.MoveChild(GameObject, 0);

    public void SetSiblingIndex(int index) => GameObject.Parent?.MoveChild(GameObject, index);

    public int SiblingIndex => GameObject.Parent?.IndexOfChild(GameObject) ?? GameObject.Runtime.IndexOfRoot(GameObject);
}
