using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;

namespace Tavlora.Engine.UI;

/// <summary>
/// Turns pointer and keyboard input into clicks, focus, typing and scrolling. Hits go to the
/// topmost shown graphic under the pointer, by drawing order, and then to the nearest selectable
/// on it or above it.
/// </summary>
public sealed class UiEvents
{
    private readonly GameRuntime runtime;
    private Selectable? pressed;
    private Selectable? hovered;
    /// <summary>
    /// Set only between a pointer down that found a scroll view and the next pointer up; dragStart
    /// and dragScrollStart have meaning only while it is not null.
    /// </summary>
    private ScrollView? dragging;
    private Vector2 dragStart;
    private float dragScrollStart;

    internal UiEvents(GameRuntime runtime)
    {
        this.runtime = runtime;
    }

    public InputField? Focused { get; private set; }

    /// <summary>The field Enter was pressed in this frame (its edit ended and its form is to be sent), if any.</summary>
    public InputField? SubmittedFrom { get; private set; }

    /// <summary>The field Tab was pressed in this frame (its edit ended; the screen moves the focus on), if any.</summary>
    public InputField? TabbedFrom { get; private set; }

    public void Focus(InputField? field)
    {
        if (ReferenceEquals(Focused, field))
            return;
        if (Focused is { } old)
        {
            old.IsFocused = false;
            old.Deselect();
            old.OnEndEdit.Invoke(old.Text);
        }
        Focused = field;
        if (field is not null)
            field.IsFocused = true;
    }

    /// <summary>The object whose graphic is topmost at a canvas point, honouring masks.</summary>
    public GameObject? HitTest(Vector2 p)
    {
        GameObject? hit = null;
        // Each match overwrites the one before, so the last object reached wins: a child beats its
        // parent, and a later sibling beats an earlier one.
        foreach (var root in runtime.Roots)
            Walk(root, Matrix3x2.Identity, p, true, ref hit);
        return hit;
    }

    // The world matrix is carried down the walk, so each object costs one multiplication.
    private static void Walk(GameObject o, Matrix3x2 parentWorld, Vector2 p, bool insideMask, ref GameObject? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var world = o.Rect.LocalMatrix * parentWorld;
        // The point is taken back into the object's local space, so rotated or scaled rectangles
        // test correctly. A matrix that cannot be inverted, such as one with zero scale, contains
        // no point.
        var contains = Matrix3x2.Invert(world, out var inverse) && o.Rect.LocalRect.Contains(Vector2.Transform(p, inverse));
        if (insideMask && contains && o.GetComponent<Graphic>() is { RaycastTarget: true })
            hit = o;
        // A mask limits only its descendants, and nested masks must all contain the point.
        // Children outside a parent without a mask can still be hit.
        var childInside = insideMask && (o.GetComponent<Mask>() is null || contains);
        foreach (var c in o.Children)
            Walk(c, world, p, childInside, ref hit);
    }

    private static T? Up<T>(GameObject? o) where T : class
    {
        for (var n = o; n is not null; n = n.Parent)
        {
            if (n.GetComponent<T>() is { } t)
                return t;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = runtime.Input;
        SubmittedFrom = null;
        TabbedFrom = null;
        if (input.Queue.Count == 0)
            return;
        foreach (var e in input.Queue.ToArray())
            Handle(e);
        input.ClearQueue();
    }

    private void Handle(InputEvent e)
    {
        var input = runtime.Input;
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                input.PointerPosition = e.Position;
                if (dragging is not null)
                    dragging.Scroll = dragScrollStart - (e.Position.Y - dragStart.Y);
                SetHovered(Up<Selectable>(HitTest(e.Position)));
                break;
            case InputEventKind.PointerDown:
                {
                    input.PointerPosition = e.Position;
                    var hit = HitTest(e.Position);
                    var s = Up<Selectable>(hit);
                    pressed = s is { Interactable: true } ? s : null;
                    if (pressed is not null)
                        pressed.IsPressed = true;
                    if (s is not InputField)
                        Focus(null);
                    if (pressed is null && Up<ScrollView>(hit) is { } sv)
                    {
                        dragging = sv;
                        dragStart = e.Position;
                        dragScrollStart = sv.Scroll;
                    }
                    break;
                }
            case InputEventKind.PointerUp:
                {
                    input.PointerPosition = e.Position;
                    dragging = null;
                    var s = Up<Selectable>(HitTest(e.Position));
                    var was = pressed;
                    pressed = null;
                    if (was is not null)
                    {
                        was.IsPressed = false;
                        if (ReferenceEquals(was, s) && was.Interactable && was.GameObject.ActiveInHierarchy)
                            was.OnPointerClick();
                    }
                    break;
                }
            case InputEventKind.Wheel:
                if (Up<ScrollView>(HitTest(input.PointerPosition)) is { } view)
                    view.ScrollBy(-e.Wheel * view.ScrollSpeed);
                break;
            case InputEventKind.Text:
                if (Focused is { IsDestroyed: false, Interactable: true } f && f.GameObject.ActiveInHierarchy && e.Text is not null)
                    f.Append(e.Text);
                break;
            case InputEventKind.KeyDown:
                if (Focused is { IsDestroyed: false } field && field.GameObject.ActiveInHierarchy)
                {
                    switch (e.Key)
                    {
                        case Key.Backspace:
                            field.Backspace();
                            return;
                        case Key.Enter:
                            // The edit ends, and the key still reaches the screen, which submits its form:
                            // marked first, so the field's end-of-edit handlers see it too.
                            input.MarkPressed(e.Key);
                            SubmittedFrom = field;
                            field.OnSubmit.Invoke(field.Text);
                            Focus(null);
                            return;
                        case Key.Escape:
                            // Only the edit ends: a second Esc goes back, so a player typing never loses the screen by one key.
                            Focus(null);
                            return;
                        case Key.Tab:
                            if (field.TabToNextField)
                            {
                                FocusNext(field);
                                return;
                            }
                            TabbedFrom = field;
                            Focus(null);
                            input.MarkPressed(e.Key);
                            return;
                        case Key.A when e.Modifiers.HasFlag(KeyModifiers.Control):
                            field.SelectAll();
                            return;
                        case >= Key.D0 and <= Key.D9:
                        case >= Key.A and <= Key.Z:
                        case Key.Space:
                            // Printable keys arrive as text for the field, not as shortcuts.
                            return;
                    }
                }
                input.MarkPressed(e.Key);
                break;
        }
    }

    private void SetHovered(Selectable? s)
    {
        if (ReferenceEquals(hovered, s))
            return;
        if (hovered is not null)
            hovered.IsHovered = false;
        hovered = s;
        if (s is not null)
            s.IsHovered = true;
    }

    private void FocusNext(InputField current)
    {
        var fields = runtime.AllObjects().Select(o => o.GetComponent<InputField>()).OfType<InputField>().Where(f => f.Interactable).ToList();
        var i = fields.IndexOf(current);
        // Wraps from the last field to the first. IndexOf gives -1 when the current field is not
        // listed, for instance when not interactable, and (-1 + 1) then picks the first.
        Focus(fields.Count == 0 ? null : fields[(i + 1) % fields.Count]);
    }

    /// <summary>Taps the centre of an object, as a person would (for tests and automation).</summary>
    public void TapObject(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // This only queues the tap; it takes effect in ProcessInput, where whatever is topmost at
        // that point receives it.
        runtime.Input.Tap(Vector2.Transform(target.Rect.LocalRect.Center, target.Rect.WorldMatrix));
    }
}
