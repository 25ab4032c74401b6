using System.Numerics;

namespace Tavlora.Engine.UI;

public enum Key
{
    None,
    Space,
    Enter,
    Escape,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F11,
    D0,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    KeyDown,
    Text,
}

/// <summary>One input event in canvas coordinates, as a host or a test feeds it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, float Wheel = 0, Key Key = Key.None, KeyModifiers Modifiers = KeyModifiers.None, string? Text = null);

/// <summary>Input fed by the host (or a test) and read by the UI and by game shortcuts.</summary>
public sealed class InputState
{
    private readonly List<InputEvent> queue = [];
    private readonly HashSet<Key> pressedThisFrame = [];

    public Vector2 PointerPosition { get; internal set; }

    internal IReadOnlyList<InputEvent> Queue => queue;

    /// <summary>Events fed and not yet handled by a frame.</summary>
    public int Pending => queue.Count;

    public void Feed(InputEvent e) => queue.Add(e);

    public void PointerMove(Vector2 p) => Feed(new InputEvent(InputEventKind.PointerMove, p));

    public void PointerDown(Vector2 p) => Feed(new InputEvent(InputEventKind.PointerDown, p));

    public void PointerUp(Vector2 p) => Feed(new InputEvent(InputEventKind.PointerUp, p));

    /// <summary>A tap: down and up at one point.</summary>
    public void Tap(Vector2 p)
    {
        PointerDown(p);
        PointerUp(p);
    }

    public void KeyDown(Key key, KeyModifiers mods = KeyModifiers.None) => Feed(new InputEvent(InputEventKind.KeyDown, Key: key, Modifiers: mods));

    /// <summary>Typed or pasted text for the focused input field.</summary>
    public void Type(string text) => Feed(new InputEvent(InputEventKind.Text, Text: text));

    /// <summary>Whether a key went down this frame and no input field took it.</summary>
    public bool WasPressed(Key key) => pressedThisFrame.Contains(key);

    internal void MarkPressed(Key key) => pressedThisFrame.Add(key);

    internal void ClearQueue() => queue.Clear();

    internal void EndFrame() => pressedThisFrame.Clear();
}
