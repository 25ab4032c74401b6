using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;

namespace Tavlora.Engine.UI;

/// <summary>Something drawn in the object's rectangle; can catch pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether taps on this graphic reach the object's buttons (and stop there).</summary>
    public bool RaycastTarget { get; set; } = true;

    public abstract void Draw(IPainter painter, RectF rect);

    /// <summary>The tint of the button this graphic belongs to: lighter on hover, darker pressed, faded when not interactable.</summary>
    protected Color StateTint(Color c)
    {
        if (GameObject.GetComponent<Selectable>() is not { } s)
            return c;
        if (!s.Interactable)
            return s.FadeWhenDisabled ? Color.Lerp(c, new Color(160, 160, 170, c.A), 0.55f) : c;
        if (s.IsPressed)
            return c.Darker(0.12f);
        if (s.IsHovered)
            return c.Lighter(0.10f);
        return c;
    }
}

public enum ImageShape
{
    Rect,
    RoundedRect,
    Circle,
    Ring,
}

/// <summary>
/// A picture: a sprite drawn with a tint, or a plain shape in the tint colour. A radial fill shows
/// only the given share of a circle or ring, clockwise from the top.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rect;
    public float CornerRadius { get; set; } = 12;
    public float RingThickness { get; set; } = 6;
    public bool RadialFill { get; set; }

    /// <summary>Share of a radial fill shown, 0..1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>
    /// Steps a radial fill is drawn in (0: as it is): a countdown ring that moves by whole steps
    /// changes on screen a few times a second instead of every frame.
    /// </summary>
    public int FillSteps { get; set; }

    private float ShownFill => FillSteps > 0 ? MathF.Ceiling(Math.Clamp(FillAmount, 0, 1) * FillSteps) / FillSteps : Math.Clamp(FillAmount, 0, 1);

    public Color? Outline { get; set; }
    public float OutlineThickness { get; set; } = 2;

    /// <summary>A soft shadow under shapes, offset downwards, for cards and buttons.</summary>
    public float Shadow { get; set; }

    public override void Draw(IPainter painter, RectF rect)
    {
        ArgumentNullException.ThrowIfNull(painter);
        var tint = StateTint(Color);
        if (Sprite is not null)
        {
            Sprite.Draw(painter, rect, tint);
            return;
        }
        var c = rect.Center;
        var r = Math.Min(rect.Width, rect.Height) / 2f;
        if (Shadow > 0)
            DrawShadow(painter, rect);
        switch (Shape)
        {
            case ImageShape.Circle when RadialFill:
                painter.FillArc(c, 0, r, 0, 360 * ShownFill, tint);
                break;
            case ImageShape.Circle:
                painter.FillCircle(c, r, tint);
                if (Outline is { } oc)
                    painter.StrokeCircle(c, r - OutlineThickness / 2, OutlineThickness, oc);
                break;
            case ImageShape.Ring:
                painter.FillArc(c, r - RingThickness, r, 0, 360 * (RadialFill ? ShownFill : 1f), tint);
                break;
            case ImageShape.RoundedRect:
                painter.FillRoundedRect(rect, CornerRadius, tint);
                if (Outline is { } o)
                    painter.StrokeRoundedRect(rect, CornerRadius, OutlineThickness, o);
                break;
            default:
                painter.FillRect(rect, tint);
                if (Outline is { } o2)
                    painter.StrokeRoundedRect(rect, 0, OutlineThickness, o2);
                break;
        }
    }

    private void DrawShadow(IPainter painter, RectF rect)
    {
        var layers = 4;
        for (var i = layers; i >= 1; i--)
        {
            var grow = Shadow * i / layers;
            var shadowRect = new RectF(rect.X - grow / 2, rect.Y + Shadow * 0.5f - grow / 2 + grow * 0.4f, rect.Width + grow, rect.Height + grow);
            var alpha = (byte)(70 / layers);
            var col = new Color(10, 12, 40, alpha);
            if (Shape == ImageShape.Circle)
                painter.FillCircle(shadowRect.Center, Math.Min(shadowRect.Width, shadowRect.Height) / 2, col);
            else
                painter.FillRoundedRect(shadowRect, (Shape == ImageShape.RoundedRect ? CornerRadius : 0) + grow / 2, col);
        }
    }
}

/// <summary>A text in the real font of the host.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; }

    /// <summary>
    /// A line wider than its rectangle is drawn smaller until it fits (never below
    /// <see cref="MinFontSize"/>), so a long name or message never runs over what lies beside it.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The smallest size <see cref="ShrinkToFit"/> goes to; 0 means 60 % of <see cref="FontSize"/>.</summary>
    public float MinFontSize { get; set; }

    public override void Draw(IPainter painter, RectF rect)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (string.IsNullOrEmpty(Value))
            return;
        painter.Text(Value, rect, ShrinkToFit && !Wrap ? FittedSize(painter, rect.Width) : FontSize, Color, Align, Bold, Wrap);
    }

    /// <summary>The font size this text is drawn at in a rectangle <paramref name="width"/> wide.</summary>
    public float FittedSize(IPainter painter, float width)
    {
        ArgumentNullException.ThrowIfNull(painter);
        var wide = painter.MeasureText(Value, FontSize, Bold).X;
        if (wide <= width || wide <= 0)
            return FontSize;
        var floor = MinFontSize > 0 ? MinFontSize : FontSize * 0.6f;
        return MathF.Max(floor, MathF.Floor(FontSize * width / wide * 10) / 10);
    }
}

/// <summary>A graphic drawn by a callback, for boards, rings and other one-off pictures.</summary>
public sealed class CustomGraphic : Graphic
{
    public Action<IPainter, RectF>? OnDraw { get; set; }

    public override void Draw(IPainter painter, RectF rect) => OnDraw?.Invoke(painter, rect);
}

/// <summary>Clips the drawing and the taps of the object's children to its rectangle.</summary>
public sealed class Mask : Component
{
}

/// <summary>Helpers to build UI objects in one line.</summary>
public static class Ui
{
    public static GameObject Panel(string name, GameObject? parent, Vector2 position, Vector2 size, Color color, ImageShape shape = ImageShape.RoundedRect, float radius = 14)
    {
        var go = new GameObject(name, parent);
        go.Rect.AnchoredPosition = position;
        go.Rect.SizeDelta = size;
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = radius;
        return go;
    }

    /// <summary>An object drawn by a callback, which taps pass through (pictures, markers, shades).</summary>
    public static GameObject Drawing(string name, GameObject? parent, Vector2 position, Vector2 size, Action<IPainter, RectF>? draw)
    {
        var go = new GameObject(name, parent);
        go.Rect.AnchoredPosition = position;
        go.Rect.SizeDelta = size;
        var g = go.AddComponent<CustomGraphic>();
        g.RaycastTarget = false;
        g.OnDraw = draw;
        return go;
    }

    public static Text Label(string name, GameObject? parent, string value, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var go = new GameObject(name, parent);
        go.Rect.AnchoredPosition = position;
        go.Rect.SizeDelta = size;
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Bold = bold;
        t.Align = align;
        return t;
    }
}
