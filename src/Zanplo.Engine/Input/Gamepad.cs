using System.Numerics;

namespace Zanplo.Engine.Input;

/// <summary>The buttons of a controller the game listens to, as flags so a frame's presses and holds are plain values.</summary>
[Flags]
public enum GamepadButtons : ushort
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    /// <summary>The small button left of the middle: Back on some controllers, Select or View on others.</summary>
    Back = 1 << 5,
    LeftShoulder = 1 << 6,
    RightShoulder = 1 << 7,
    DPadUp = 1 << 8,
    DPadDown = 1 << 9,
    DPadLeft = 1 << 10,
    DPadRight = 1 << 11,
}

/// <summary>A step of the controller's focus or selection: up, down, left or right on the screen.</summary>
public enum PadDirection : byte
{
    None,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>What the player touched last: the hints on screen follow it.</summary>
public enum InputDevice : byte
{
    Pointer,
    Keyboard,
    Gamepad,
}

/// <summary>The stick's shape: a dead zone around its rest, and the push that counts as a step.</summary>
public static class Stick
{
    /// <summary>Pushes shorter than this are a resting stick's wobble and read as zero.</summary>
    public const float DeadZone = 0.25f;

    /// <summary>The push (after the dead zone) along one axis that steps the focus.</summary>
    public const float StepPush = 0.5f;

    /// <summary>Below this push a stick that stepped counts as let go; a gap to the step's push keeps a wobble from stepping twice.</summary>
    public const float ReleasePush = 0.3f;

    /// <summary>
    /// A raw stick (each axis -1 to 1, y down) with the dead zone taken out: zero inside it, and
    /// beyond it the push rescaled to run from 0 at its edge to 1 at full tilt, the direction kept.
    /// </summary>
    public static Vector2 WithDeadZone(Vector2 raw)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y))
            return Vector2.Zero;
        var length = raw.Length();
        if (length <= DeadZone)
            return Vector2.Zero;
        var pushed = MathF.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return raw / length * pushed;
    }
}

/// <summary>
/// Turns the D-pad and the stick into steps: one on the press (or push), then, while held steady
/// in one direction, another after <see cref="FirstRepeat"/> seconds and every
/// <see cref="NextRepeats"/> seconds after that. The D-pad wins over the stick.
/// </summary>
internal sealed class PadRepeat
{
    public const float FirstRepeat = 0.4f;
    public const float NextRepeats = 0.15f;

    private PadDirection _held;
    private float _wait;

    public void Reset()
    {
        _held = PadDirection.None;
        _wait = 0;
    }

    public PadDirection Step(GamepadButtons pressed, GamepadButtons held, Vector2 stick, float seconds)
    {
        var fresh = FromButtons(pressed);
        var now = FromButtons(held);
        if (now == PadDirection.None)
            now = FromStick(stick, _held);
        if (fresh != PadDirection.None)
            now = fresh;
        if (now == PadDirection.None)
        {
            Reset();
            return PadDirection.None;
        }
        if (fresh != PadDirection.None || now != _held)
        {
            _held = now;
            _wait = FirstRepeat;
            return now;
        }
        _wait -= seconds;
        // Frame times summed in floats land a hair either side of the wait; a hair short counts as come.
        if (_wait > 1e-4f)
            return PadDirection.None;
        // A long frame repeats once, not in a burst.
        _wait = MathF.Max(_wait + NextRepeats, NextRepeats * 0.5f);
        return now;
    }

    private static PadDirection FromButtons(GamepadButtons b) =>
        (b & GamepadButtons.DPadUp) != 0 ? PadDirection.Up
        : (b & GamepadButtons.DPadDown) != 0 ? PadDirection.Down
        : (b & GamepadButtons.DPadLeft) != 0 ? PadDirection.Left
        : (b & GamepadButtons.DPadRight) != 0 ? PadDirection.Right
        : PadDirection.None;

    // The axis pushed furthest decides; a stick already stepping keeps its direction down to the release push.
    private static PadDirection FromStick(Vector2 stick, PadDirection stepping)
    {
        var horizontal = MathF.Abs(stick.X) >= MathF.Abs(stick.Y);
        var push = horizontal ? MathF.Abs(stick.X) : MathF.Abs(stick.Y);
        var direction = horizontal ? (stick.X < 0 ? PadDirection.Left : PadDirection.Right) : (stick.Y < 0 ? PadDirection.Up : PadDirection.Down);
        if (push >= Stick.StepPush)
            return direction;
        if (stepping != PadDirection.None && push >= Stick.ReleasePush && direction == stepping)
            return stepping;
        return PadDirection.None;
    }
}

/// <summary>
/// The controller's button presses and releases in the order they happened, written by a host as
/// it sees them, and handed to the frames so that each counts once, in order: a frame takes them
/// until one would be a second change of the same button, so a press and its release inside one
/// frame are a press in one frame and a release in the next, and a button pressed twice is
/// pressed in two frames. Holds a fixed number of changes; a burst beyond that is dropped.
/// </summary>
public sealed class GamepadQueue
{
    public const int Capacity = 64;

    private readonly (GamepadButtons Button, bool Down)[] _changes = new (GamepadButtons, bool)[Capacity];
    private int _head;
    private int _count;
    private GamepadButtons _held;

    /// <summary>Changes written and not yet handed to a frame.</summary>
    public int Pending => _count;

    /// <summary>The buttons down after every change written so far.</summary>
    public GamepadButtons Written { get; private set; }

    public void Down(GamepadButtons button) => Add(button, true);

    public void Up(GamepadButtons button) => Add(button, false);

    /// <summary>Forgets what has not been handed to a frame, and lets every button go (a controller unplugged).</summary>
    public void Clear()
    {
        _head = _count = 0;
        _held = GamepadButtons.None;
        Written = GamepadButtons.None;
    }

    private void Add(GamepadButtons button, bool down)
    {
        if (button == GamepadButtons.None || _count == Capacity)
            return;
        _changes[(_head + _count) % Capacity] = (button, down);
        _count++;
        Written = down ? Written | button : Written & ~button;
    }

    /// <summary>Writes the next frame's controller: the presses it takes, the buttons held after them, and the stick (a raw one; the dead zone is taken out here).</summary>
    public void ApplyTo(InputState input, bool connected, Vector2 rawStick, string name = "")
    {
        GamepadButtons pressed = GamepadButtons.None, changed = GamepadButtons.None;
        while (_count > 0)
        {
            var (button, down) = _changes[_head];
            if ((changed & button) != 0)
                break;
            changed |= button;
            if (down && (_held & button) == 0)
                pressed |= button;
            _held = down ? _held | button : _held & ~button;
            _head = (_head + 1) % Capacity;
            _count--;
        }
        input.SetGamepad(connected, pressed, _held, connected ? Stick.WithDeadZone(rawStick) : Vector2.Zero, name);
    }
}
