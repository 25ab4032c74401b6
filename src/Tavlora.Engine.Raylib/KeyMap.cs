/*
 * Translates window-library key codes into engine keys for the host's input polling, which maps
 * fresh presses through the switch and, separately, asks each frame which of the listed keys are
 * auto-repeating.
 */
using Raylib_cs;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Raylib;

/// <summary>Raylib's keys to the engine's.</summary>
internal static class KeyMap
{
    /// <summary>Keys that repeat while held, as editing and navigation keys do in any text box.</summary>
    public static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    /// <summary>
    /// Digits and letters map by offset, so Kp7 gives Key.D0 + 7, the same as Seven; this needs
    /// Key's digits and letters to stay consecutive. Unmapped keys give Key.None, which the host
    /// drops for presses but not for repeats, so every key in Repeating needs an arm here.
    /// </summary>
    public static Key From(KeyboardKey k) => k switch
    {
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.F11 => Key.F11,
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.D0 + (k - KeyboardKey.Kp0),
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        _ => Key.None,
    };
}
