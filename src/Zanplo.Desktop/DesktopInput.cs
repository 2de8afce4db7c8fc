using Raylib_cs;
using Zanplo.Engine.Input;

namespace Zanplo.Desktop;

/// <summary>
/// The mouse and keyboard, written into the runtime's input once per frame from a queue of the
/// window's events, so that every press counts once and in order however short it was or however
/// many came between two frames (see <see cref="InputQueue"/>). The events come one by one from
/// the window (<see cref="WindowEvents"/>); where that cannot be set up, the queue is fed from the
/// state read once a frame, which loses a click shorter than a frame. The first controller plugged
/// in is read once a frame (the library polls it so), its changes since the last frame written to
/// a queue of its own; one plugged in or out while the game runs is taken or let go at the next frame.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>
    /// Only keys listed here reach the game. Two native keys may share one Key, as Enter and
    /// KpEnter do, so Read has to drop duplicates.
    /// </summary>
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

    private static readonly (GamepadButton Native, GamepadButtons Button)[] s_buttons =
    [
        (GamepadButton.RightFaceDown, GamepadButtons.A),
        (GamepadButton.RightFaceRight, GamepadButtons.B),
        (GamepadButton.RightFaceLeft, GamepadButtons.X),
        (GamepadButton.RightFaceUp, GamepadButtons.Y),
        (GamepadButton.MiddleRight, GamepadButtons.Start),
        (GamepadButton.MiddleLeft, GamepadButtons.Back),
        (GamepadButton.LeftTrigger1, GamepadButtons.LeftShoulder),
        (GamepadButton.RightTrigger1, GamepadButtons.RightShoulder),
        (GamepadButton.LeftFaceUp, GamepadButtons.DPadUp),
        (GamepadButton.LeftFaceDown, GamepadButtons.DPadDown),
        (GamepadButton.LeftFaceLeft, GamepadButtons.DPadLeft),
        (GamepadButton.LeftFaceRight, GamepadButtons.DPadRight),
    ];

    // The library numbers controllers from 0 as they are plugged in and keeps a number while its
    // controller stays; the game plays with the lowest one plugged in.
    private const int Pads = 4;
    private int _padIndex = -1;

    private readonly InputQueue _queue = new();
    private readonly GamepadQueue _padQueue = new();
    private readonly Action<string> _log;
    private readonly ScriptedPad? _scripted;
    private string? _padName;
    private long _frame;
    private readonly Key[] _held = new Key[s_keys.Length];
    private bool _eventsComeOneByOne;

    /// <param name="log">Where a controller plugged in or out is said, once for each time.</param>
    /// <param name="scripted">A controller of scripted presses that stands in for a real one; null to read the real one.</param>
    public DesktopInput(Action<string> log, ScriptedPad? scripted = null)
    {
        _log = log;
        _scripted = scripted;
    }

    /// <summary>Takes the open window's events one by one from now on; false, with why, where it cannot.</summary>
    public bool Attach(out string why) => _eventsComeOneByOne = WindowEvents.TryAttach(_queue, out why);

    public void Detach()
    {
        WindowEvents.Detach();
        _eventsComeOneByOne = false;
    }

    /// <summary>The game's key for a key code of the window, if the game listens to it.</summary>
    public static bool TryMap(int code, out Key key)
    {
        foreach (var (native, k) in s_keys)
        {
            if ((int)native == code)
            {
                key = k;
                return true;
            }
        }
        key = default;
        return false;
    }

    /// <summary>
    /// Whether a typed character is taken: characters beyond the basic plane are not, so names and
    /// passwords stay in it.
    /// </summary>
    public static bool IsTypeable(int code) => code is > 0 and < 0xD800 or > 0xDFFF and < 0x10000;

    public void Read(InputState input)
    {
        if (!_eventsComeOneByOne)
            Poll();
        int held = 0;
        foreach (var (native, key) in s_keys)
        {
            if (Raylib.IsKeyDown(native) && Array.IndexOf(_held, key, 0, held) < 0)
                _held[held++] = key;
        }
        _queue.ApplyTo(input, Raylib.GetMousePosition(), _held.AsSpan(0, held));
        ReadPad(input);
    }

    private void ReadPad(InputState input)
    {
        _frame++;
        if (_scripted is not null)
        {
            if (_padName is null)
                _log($"Controller: {_padName = ScriptedPad.Name} connected");
            _scripted.Feed(_padQueue, _frame);
            _padQueue.ApplyTo(input, true, default, _padName);
            return;
        }
        var pad = FirstPad();
        if (pad != _padIndex && _padName is not null)
        {
            _log($"Controller: {_padName} disconnected");
            _padName = null;
            _padQueue.Clear();
        }
        _padIndex = pad;
        if (pad < 0)
        {
            _padQueue.ApplyTo(input, false, default);
            return;
        }
        if (_padName is null)
        {
            _padName = Raylib.GetGamepadName_(pad) is { Length: > 0 } name ? name : "a controller";
            _log($"Controller: {_padName} connected");
        }
        // Only changes are written, so a button held across frames is one press.
        foreach (var (native, button) in s_buttons)
        {
            var down = Raylib.IsGamepadButtonDown(pad, native);
            var was = (_padQueue.Written & button) != 0;
            if (down && !was)
                _padQueue.Down(button);
            else if (!down && was)
                _padQueue.Up(button);
        }
        var stick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        _padQueue.ApplyTo(input, true, stick, _padName);
    }

    private static int FirstPad()
    {
        for (var i = 0; i < Pads; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
                return i;
        }
        return -1;
    }

    // What the library kept of the last poll: the key and character queues catch taps shorter
    // than a frame, the button's state does not.
    private void Poll()
    {
        var position = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            _queue.PointerDown(position);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            _queue.PointerUp(position);
        if (Raylib.GetMouseWheelMove() is var wheel and not 0)
            _queue.Wheel(wheel);
        var modifiers = (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyModifiers.Shift : KeyModifiers.None)
            | (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? KeyModifiers.Alt : KeyModifiers.None);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (TryMap(code, out var key))
                _queue.KeyPress(key, modifiers);
        }
        for (var code = Raylib.GetCharPressed(); code != 0; code = Raylib.GetCharPressed())
        {
            if (IsTypeable(code))
                _queue.Typed((char)code);
        }
    }
}
