/*
 * Moves one frame of window input into the runtime's input state, in a fixed order: pointer and
 * buttons, wheel, typed text, key presses, then key repeats. Pointer positions are converted from
 * window to canvas coordinates first, and the last one sent is remembered across frames so that an
 * unmoved pointer sends nothing. Pasted text enters by the same call as typed text. The caller
 * learns whether anything came in, a window resize included.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Tavlora.Engine.Raylib;

// The window's mouse, keyboard, typed text and clipboard, moved into the runtime's input each frame.
public sealed partial class RaylibHost
{
    private const int MaxPasteLength = 4096;

    private readonly PointerEvents pointerEvents = new();
    /// <summary>
    /// NaN equals nothing, itself included, so the first comparison always differs and the first
    /// pointer position is sent.
    /// </summary>
    private Vector2 lastPointer = new(float.NaN);
    private bool buttonEvents;

    /// <summary>Moves the window's input into the runtime; answers whether there was any.</summary>
    private bool FeedInput()
    {
        var input = runtime.Input;
        var before = input.Pending;
        var fit = CanvasFit.Compute(runtime.ReferenceSize, new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()));
        var pointer = fit.ToCanvas(RL.GetMousePosition());
        if (buttonEvents)
        {
            // Every press and release since the last frame, each where it happened.
            lastPointer = pointerEvents.FeedInto(input, fit, lastPointer);
            if (pointer != lastPointer)
            {
                input.PointerMove(pointer);
                lastPointer = pointer;
            }
        }
        else
        {
            // The move goes before the press or release, so the runtime already has the pointer
            // where the button acts.
            if (pointer != lastPointer)
            {
                input.PointerMove(pointer);
                lastPointer = pointer;
            }
            if (RL.IsMouseButtonPressed(MouseButton.Left))
                input.PointerDown(pointer);
            if (RL.IsMouseButtonReleased(MouseButton.Left))
                input.PointerUp(pointer);
        }
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
            input.Feed(new InputEvent(InputEventKind.Wheel, pointer, wheel));

        // Typed text first: within one frame, "ab" then Backspace must leave "a".
        var typed = new StringBuilder();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // Control characters and DEL are dropped; surrogates and values above 0x10FFFF would
            // make ConvertFromUtf32 throw.
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
                typed.Append(char.ConvertFromUtf32(c));
        }
        if (typed.Length > 0)
            input.Type(typed.ToString());

        var mods = Modifiers();
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            // The Alt condition covers both Enter keys, while F11 needs no modifier. The continue
            // keeps the toggling key from the runtime.
            if (k == KeyboardKey.F11 || (k is KeyboardKey.Enter or KeyboardKey.KpEnter && mods.HasFlag(KeyModifiers.Alt)))
            {
                ToggleFullscreen();
                continue;
            }
            var key = KeyMap.From(k);
            // The V key press itself is still sent after the pasted text.
            if (key == Key.V && mods.HasFlag(KeyModifiers.Control))
                Paste(input);
            if (key != Key.None)
                input.KeyDown(key, mods);
        }
        foreach (var k in KeyMap.Repeating)
        {
            // GetKeyPressed reports only the first press, so a held key's repeats are asked for
            // key by key.
            if (RL.IsKeyPressedRepeat(k))
                input.KeyDown(KeyMap.From(k), mods);
        }
        return input.Pending != before || RL.IsWindowResized();
    }

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift))
            m |= KeyModifiers.Shift;
        // The Super keys count as Control, so Super+V pastes too.
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl) || RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper))
            m |= KeyModifiers.Control;
        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt))
            m |= KeyModifiers.Alt;
        return m;
    }

    private static void Paste(InputState input)
    {
        var text = RL.GetClipboardText_();
        if (string.IsNullOrEmpty(text))
            return;
        // One line: line breaks and tabs become spaces, and a huge clipboard is cut short.
        var line = new StringBuilder(Math.Min(text.Length, MaxPasteLength));
        foreach (var ch in text)
        {
            if (line.Length >= MaxPasteLength)
                break;
            // Each character is replaced singly: "a\r\nb" becomes "a", two spaces, "b". A trailing
            // line break ends as a space, which TrimEnd removes.
            line.Append(ch is '\r' or '\n' or '\t' ? ' ' : ch);
        }
        input.Type(line.ToString().TrimEnd());
    }
}
