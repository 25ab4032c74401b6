using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Game.Core;

/// <summary>
/// The layout primitives every screen of the game builds with: objects placed by their top-left
/// corner within their parent (pivot at the centre), text labels and hand-drawn parts.
/// </summary>
public static class UiLayout
{
    public static GameObject Node(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        Place(go, x, y, w, h);
        return go;
    }

    /// <summary>Places an object by its top-left corner within its parent, pivot at the centre.</summary>
    public static void Place(GameObject go, float x, float y, float w, float h)
    {
        go.Rect.AnchorAt(Vector2.Zero);
        go.Rect.Pivot = new Vector2(0.5f, 0.5f);
        go.Rect.SizeDelta = new Vector2(w, h);
        go.Rect.AnchoredPosition = new Vector2(x + (w / 2), y + (h / 2));
    }

    public static Text Label(GameObject parent, string name, string value, float x, float y, float w, float h, float size, Color colour, bool bold = false, TextAlign align = TextAlign.Left, bool wrap = false)
    {
        var t = Node(name, parent, x, y, w, h).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = colour;
        t.Bold = bold;
        t.Align = align;
        t.Wrap = wrap;
        return t;
    }

    /// <summary>A part drawn by <paramref name="draw"/>; it takes no taps.</summary>
    public static GameObject Drawing(GameObject parent, string name, float x, float y, float w, float h, Action<IPainter, RectF> draw)
    {
        var go = Node(name, parent, x, y, w, h);
        var g = go.AddComponent<CustomGraphic>();
        g.RaycastTarget = false;
        g.OnDraw = draw;
        return go;
    }
}
