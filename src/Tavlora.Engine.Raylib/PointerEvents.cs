using System.Numerics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Raylib;

/// <summary>One left-button change as the window system delivered it, in window coordinates.</summary>
internal readonly record struct ButtonEvent(bool Down, Vector2 Position);

/// <summary>
/// The left button's presses and releases since the last frame, in the order they happened. A
/// click whose press and release fall between two frames leaves the button's per-frame state
/// unchanged, so polling that state loses it; this queue keeps both halves.
/// </summary>
internal sealed class PointerEvents
{
    private readonly List<ButtonEvent> pending = [];

    public int Count => pending.Count;

    public void Add(ButtonEvent e) => pending.Add(e);

    /// <summary>
    /// Hands every queued change to the runtime's input in order, each preceded by a move to its
    /// position when the pointer was elsewhere, and empties the queue. Answers the last pointer position fed.
    /// </summary>
    public Vector2 FeedInto(InputState input, CanvasFit fit, Vector2 lastPointer)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var e in pending)
        {
            var p = fit.ToCanvas(e.Position);
            if (p != lastPointer)
            {
                input.PointerMove(p);
                lastPointer = p;
            }
            if (e.Down)
                input.PointerDown(p);
            else
                input.PointerUp(p);
        }
        pending.Clear();
        return lastPointer;
    }
}
