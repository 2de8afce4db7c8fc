using System.Numerics;

namespace Zanplo.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

/// <summary>One finger on the screen in this frame; positions in window pixels, origin top-left, y down.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>Keys the game listens to.</summary>
public enum Key
{
    Escape,
    Enter,
    F11,
    H,
    S,
    LeftAlt,
    RightAlt,
    Space,
    Tab,
    Up,
    Down,
    Left,
    Right,
    LeftShift,
    RightShift,
    Backspace,
}

/// <summary>
/// The input of the current frame, the same shape whether it comes from the desktop backend or
/// from a test's script: the pointer (mouse) with its left button, the touches, the keys pressed
/// in this frame and the controller. Positions are window pixels with the origin at the top-left,
/// y down. Hosts write it before each frame; game code only reads it. What the runtime works out
/// from it at the frame's start (<see cref="PadMove"/>, <see cref="LastDevice"/>) follows from what
/// the hosts wrote and the frame's length alone, so input written again frame by frame plays the same.
/// </summary>
public sealed class InputState
{
    private readonly PadRepeat _padRepeat = new();
    private Vector2? _pointerBefore;

    private readonly List<Touch> _touches = [];
    private readonly HashSet<Key> _pressedKeys = [];
    private readonly HashSet<Key> _heldKeys = [];
    private readonly char[] _typed = new char[MaxTypedPerFrame];
    private int _typedCount;

    /// <summary>More characters than this in one frame are dropped: no one types that fast.</summary>
    public const int MaxTypedPerFrame = 32;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The left button went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The left button is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The left button went up in this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>
    /// The user interface took this frame's press or drag (it began on an element), so the board
    /// must not pick through it. Set by the UI system before the components' updates.
    /// </summary>
    public bool PointerTakenByInterface { get; set; }

    /// <summary>Turns of the mouse wheel in this frame.</summary>
    public float Wheel { get; private set; }

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public IReadOnlyList<Touch> Touches => _touches;

    public bool WasKeyPressed(Key key) => _pressedKeys.Contains(key);

    /// <summary>Takes a key's press of this frame for the interface, so that no later reader acts on it as well.</summary>
    public void ConsumeKey(Key key) => _pressedKeys.Remove(key);

    public bool IsKeyHeld(Key key) => _heldKeys.Contains(key);

    /// <summary>For hosts: the pointer of this frame.</summary>
    public void SetPointer(Vector2 position, bool held, bool pressedThisFrame, bool releasedThisFrame, float wheel = 0)
    {
        PointerPosition = position;
        PointerHeld = held;
        PointerPressed = pressedThisFrame;
        PointerReleased = releasedThisFrame;
        Wheel = wheel;
    }

    /// <summary>For hosts: the touches of this frame, replacing the last frame's.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches)
            _touches.Add(t);
    }

    /// <summary>For hosts: the keys of this frame.</summary>
    public void SetKeys(ReadOnlySpan<Key> pressedThisFrame, ReadOnlySpan<Key> held)
    {
        _pressedKeys.Clear();
        foreach (var k in pressedThisFrame)
            _pressedKeys.Add(k);
        _heldKeys.Clear();
        foreach (var k in held)
            _heldKeys.Add(k);
    }

    /// <summary>The characters typed in this frame, in order (text fields read them).</summary>
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, _typedCount);

    /// <summary>For hosts: the characters typed in this frame; control characters are dropped.</summary>
    public void SetTyped(ReadOnlySpan<char> typed)
    {
        _typedCount = 0;
        foreach (var c in typed)
        {
            if (!char.IsControl(c) && _typedCount < MaxTypedPerFrame)
                _typed[_typedCount++] = c;
        }
    }

    /// <summary>A controller is plugged in; with none, no button is held and the stick rests.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The controller's name as its driver gives it; empty with none.</summary>
    public string GamepadName { get; private set; } = "";

    /// <summary>The controller's buttons that went down in this frame.</summary>
    public GamepadButtons GamepadPressed { get; private set; }

    /// <summary>The controller's buttons that are down.</summary>
    public GamepadButtons GamepadHeld { get; private set; }

    /// <summary>The left stick, each axis -1 to 1 with y down, zero inside its dead zone.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>
    /// The step the D-pad or the left stick makes in this frame: one as it is pressed or pushed,
    /// then repeats while held steady (after <see cref="PadRepeat.FirstRepeat"/> s, then every
    /// <see cref="PadRepeat.NextRepeats"/> s), never one a frame.
    /// </summary>
    public PadDirection PadMove { get; private set; }

    /// <summary>The device the player used last: a moved or pressed pointer, a key, or the controller.</summary>
    public InputDevice LastDevice { get; private set; }

    public bool WasButtonPressed(GamepadButtons button) => (GamepadPressed & button) != 0;

    public bool IsButtonHeld(GamepadButtons button) => (GamepadHeld & button) != 0;

    /// <summary>Takes a button's press of this frame, so that no later reader acts on it as well.</summary>
    public void ConsumeButton(GamepadButtons button) => GamepadPressed &= ~button;

    /// <summary>Takes this frame's step of the controller, so that no later reader moves as well.</summary>
    public void ConsumePadMove() => PadMove = PadDirection.None;

    /// <summary>For hosts: the controller of this frame; the stick as it is to be read, dead zone taken out.</summary>
    public void SetGamepad(bool connected, GamepadButtons pressedThisFrame, GamepadButtons held, Vector2 leftStick, string name = "")
    {
        GamepadConnected = connected;
        GamepadName = connected ? name : "";
        GamepadPressed = connected ? pressedThisFrame : GamepadButtons.None;
        GamepadHeld = connected ? held | pressedThisFrame : GamepadButtons.None;
        LeftStick = connected ? leftStick : Vector2.Zero;
    }

    // Run by the runtime at the start of each frame, after the hosts wrote the input.
    internal void BeginFrame(float seconds)
    {
        PadMove = _padRepeat.Step(GamepadPressed, GamepadHeld, LeftStick, seconds);
        var moved = _pointerBefore is { } before && Vector2.DistanceSquared(before, PointerPosition) > 4f;
        _pointerBefore = PointerPosition;
        if (GamepadPressed != GamepadButtons.None || PadMove != PadDirection.None)
            LastDevice = InputDevice.Gamepad;
        else if (_pressedKeys.Count > 0 || _typedCount > 0)
            LastDevice = InputDevice.Keyboard;
        else if (moved || PointerPressed || Wheel != 0 || _touches.Count > 0)
            LastDevice = InputDevice.Pointer;
    }

    public void ClearKeys()
    {
        _typedCount = 0;
        _pressedKeys.Clear();
        _heldKeys.Clear();
    }
}
