using System.Numerics;
using System.Runtime.InteropServices;

namespace Zanplo.Engine.Input;

/// <summary>
/// Input written by a test or a bot, applied before each frame: a press holds until released, so
/// the frame of a press and the frame of a release are told apart exactly as with a real mouse;
/// a touch begins, then is stationary unless moved, and ends in the frame it is lifted. A
/// controller's button pressed is down for one frame and up in the next; pressed twice, it is
/// pressed in two frames, as a real one's quick presses come (see <see cref="GamepadQueue"/>).
/// </summary>
public sealed class ScriptedInput
{
    // Fingers in order of their ids, so that touch 0 is the lowest finger id on the screen.
    private readonly List<Touch> _fingers = [];
    private readonly List<Key> _keys = [];
    private readonly System.Text.StringBuilder _typed = new();
    private readonly GamepadQueue _pad = new();
    private Vector2 _stick;
    private Vector2 _pointer;
    private bool _held;
    private bool _wasHeld;
    private bool _pressedPending;
    private bool _releasedPending;

    public Vector2 PointerPosition => _pointer;

    public void MovePointer(Vector2 position) => _pointer = position;

    /// <summary>Presses the left button (at a position, if given) from the next frame on.</summary>
    public void PressPointer(Vector2? at = null)
    {
        if (at is { } p)
            _pointer = p;
        if (!_held)
            _pressedPending = true;
        _held = true;
    }

    public void ReleasePointer(Vector2? at = null)
    {
        if (at is { } p)
            _pointer = p;
        if (_held)
            _releasedPending = true;
        _held = false;
    }

    public void BeginTouch(int finger, Vector2 position) => SetFinger(new Touch(finger, TouchPhase.Began, position));

    public void MoveTouch(int finger, Vector2 position) => SetFinger(new Touch(finger, TouchPhase.Moved, position));

    public void EndTouch(int finger) => Lift(finger, TouchPhase.Ended);

    public void CancelTouch(int finger) => Lift(finger, TouchPhase.Cancelled);

    private void Lift(int finger, TouchPhase phase)
    {
        var i = IndexOf(finger);
        if (i >= 0)
            _fingers[i] = _fingers[i] with { Phase = phase };
    }

    private void SetFinger(Touch touch)
    {
        var i = IndexOf(touch.FingerId);
        if (i >= 0)
        {
            _fingers[i] = touch;
            return;
        }
        var at = 0;
        while (at < _fingers.Count && _fingers[at].FingerId < touch.FingerId)
            at++;
        _fingers.Insert(at, touch);
    }

    private int IndexOf(int finger)
    {
        for (var i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].FingerId == finger)
                return i;
        }
        return -1;
    }

    public void PressKey(Key key) => _keys.Add(key);

    /// <summary>Types <paramref name="text"/> in the next frame.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>A controller plugged in (or out, which lets its buttons and stick go) from the next frame on.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The plugged-in controller's name.</summary>
    public string GamepadName { get; set; } = "Scripted controller";

    /// <summary>Presses a controller button and lets it go in the next frame; plugs a controller in if none is.</summary>
    public void PressButton(GamepadButtons button)
    {
        GamepadConnected = true;
        _pad.Down(button);
        _pad.Up(button);
    }

    /// <summary>Holds a controller button down from the next frame until it is released.</summary>
    public void HoldButton(GamepadButtons button)
    {
        GamepadConnected = true;
        _pad.Down(button);
    }

    public void ReleaseButton(GamepadButtons button) => _pad.Up(button);

    /// <summary>Tilts the left stick (each axis -1 to 1, y down, before the dead zone) until tilted again; zero lets it go.</summary>
    public void TiltStick(Vector2 raw)
    {
        GamepadConnected = true;
        _stick = raw;
    }

    /// <summary>Writes this frame's input; touches and keys move on to their next-frame state.</summary>
    public void ApplyTo(InputState input)
    {
        var pressed = _pressedPending || (_held && !_wasHeld);
        var released = _releasedPending || (!_held && _wasHeld);
        input.SetPointer(_pointer, _held, pressed, released);
        _pressedPending = _releasedPending = false;
        _wasHeld = _held;

        input.SetTouches(CollectionsMarshal.AsSpan(_fingers));
        for (var i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (f.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
                _fingers.RemoveAt(i);
            else if (f.Phase is TouchPhase.Began or TouchPhase.Moved)
                _fingers[i] = f with { Phase = TouchPhase.Stationary };
        }

        input.SetKeys(CollectionsMarshal.AsSpan(_keys), CollectionsMarshal.AsSpan(_keys));
        _keys.Clear();
        input.SetTyped(_typed.Length == 0 ? [] : _typed.ToString());
        _typed.Clear();

        if (!GamepadConnected)
            _pad.Clear();
        _pad.ApplyTo(input, GamepadConnected, _stick, GamepadName);
    }
}
