using Raylib_cs;
using Zanplo.Engine.Input;

namespace Zanplo.Desktop;

/// <summary>Reads the mouse and keyboard into the runtime's input once per frame.</summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey Native, Key Key)[] s_keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.LeftAlt, Key.LeftAlt),
        (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.Backspace, Key.Backspace),
    ];

    private readonly Key[] _pressed = new Key[s_keys.Length];
    private readonly Key[] _held = new Key[s_keys.Length];
    private readonly char[] _typed = new char[InputState.MaxTypedPerFrame];

    public void Read(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        input.SetPointer(
            mouse,
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.GetMouseWheelMove());

        // The key-press queue catches a key pressed and released within one frame, which the per-key state misses.
        int pressed = 0, held = 0;
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            foreach (var (native, key) in s_keys)
            {
                if ((int)native == code && Array.IndexOf(_pressed, key, 0, pressed) < 0)
                    _pressed[pressed++] = key;
            }
        }
        foreach (var (native, key) in s_keys)
        {
            if (Raylib.IsKeyDown(native) && Array.IndexOf(_held, key, 0, held) < 0)
                _held[held++] = key;
        }
        input.SetKeys(_pressed.AsSpan(0, pressed), _held.AsSpan(0, held));

        var typed = 0;
        for (var code = Raylib.GetCharPressed(); code != 0; code = Raylib.GetCharPressed())
        {
            // Characters beyond the basic plane are not taken: names and passwords stay in it.
            if (code is > 0 and < 0xD800 or > 0xDFFF and < 0x10000 && typed < _typed.Length)
                _typed[typed++] = (char)code;
        }
        input.SetTyped(_typed.AsSpan(0, typed));
    }
}
