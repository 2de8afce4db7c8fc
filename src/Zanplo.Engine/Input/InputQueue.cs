using System.Numerics;

namespace Zanplo.Engine.Input;

/// <summary>The modifier keys held at the moment of a key press.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Alt = 2,
}

/// <summary>
/// The presses and releases of the left button, the wheel's turns, the key presses and the typed
/// characters in the order they happened, written by a host as they arrive, however many come
/// between two frames, and handed to the frames so that each counts once, in order. A frame takes
/// them until the next one would be a second of its kind in that frame: a second button change (so
/// a press and its release inside one frame are a press in one frame and a release in the next), a
/// second press of one key, a press under other modifiers, or a key after typed text (and text
/// after a key). The rest waits for the next frames. Holds a fixed number of events; a burst
/// beyond that is dropped whole.
/// </summary>
public sealed class InputQueue
{
    public const int Capacity = 256;

    private enum Kind : byte
    {
        PointerDown,
        PointerUp,
        Wheel,
        KeyPress,
        Typed,
    }

    private readonly record struct Event(Kind Kind, Vector2 Position, float Wheel, Key Key, KeyModifiers Modifiers, char Char);

    private readonly Event[] _events = new Event[Capacity];
    private readonly Key[] _pressed = new Key[Capacity];
    private readonly Key[] _held = new Key[Capacity];
    private readonly char[] _typed = new char[InputState.MaxTypedPerFrame];
    private int _head;
    private int _count;
    private bool _pointerHeld;

    /// <summary>Events written and not yet handed to a frame.</summary>
    public int Pending => _count;

    public void PointerDown(Vector2 at) => Add(new Event(Kind.PointerDown, at, 0, default, default, default));

    public void PointerUp(Vector2 at) => Add(new Event(Kind.PointerUp, at, 0, default, default, default));

    public void Wheel(float turns) => Add(new Event(Kind.Wheel, default, turns, default, default, default));

    public void KeyPress(Key key, KeyModifiers modifiers = KeyModifiers.None) => Add(new Event(Kind.KeyPress, default, 0, key, modifiers, default));

    public void Typed(char c) => Add(new Event(Kind.Typed, default, 0, default, default, c));

    /// <summary>Forgets what has not been handed to a frame yet, and the button's state with it.</summary>
    public void Clear()
    {
        _head = _count = 0;
        _pointerHeld = false;
    }

    private void Add(in Event e)
    {
        if (_count == Capacity)
            return;
        _events[(_head + _count) % Capacity] = e;
        _count++;
    }

    /// <summary>
    /// Writes the next frame's input: the events it takes, the pointer where the last button change
    /// it took happened (else at <paramref name="pointer"/>, where the pointer is now), and the keys
    /// held now, with the modifiers as they were at its key presses.
    /// </summary>
    public void ApplyTo(InputState input, Vector2 pointer, ReadOnlySpan<Key> heldNow)
    {
        var position = pointer;
        bool pressed = false, released = false, buttonTaken = false, keyTaken = false;
        var modifiers = KeyModifiers.None;
        float wheel = 0;
        int keys = 0, typed = 0;
        while (_count > 0)
        {
            ref readonly var e = ref _events[_head];
            var fits = e.Kind switch
            {
                Kind.PointerDown or Kind.PointerUp => !buttonTaken,
                Kind.KeyPress => typed == 0 && (keys == 0 || (e.Modifiers == modifiers && Array.IndexOf(_pressed, e.Key, 0, keys) < 0)),
                Kind.Typed => keys == 0 && typed < _typed.Length,
                _ => true,
            };
            if (!fits)
                break;
            switch (e.Kind)
            {
                case Kind.PointerDown:
                    buttonTaken = true;
                    position = e.Position;
                    // A press while the button is already down (a release that never came) is no new press.
                    pressed = !_pointerHeld;
                    _pointerHeld = true;
                    break;
                case Kind.PointerUp:
                    buttonTaken = true;
                    position = e.Position;
                    released = _pointerHeld;
                    _pointerHeld = false;
                    break;
                case Kind.Wheel:
                    wheel += e.Wheel;
                    break;
                case Kind.KeyPress:
                    keyTaken = true;
                    modifiers = e.Modifiers;
                    _pressed[keys++] = e.Key;
                    break;
                case Kind.Typed:
                    _typed[typed++] = e.Char;
                    break;
            }
            _head = (_head + 1) % Capacity;
            _count--;
        }
        input.SetPointer(position, _pointerHeld, pressed, released, wheel);

        var held = 0;
        foreach (var key in heldNow)
        {
            // The modifiers of a frame with key presses are those of its presses, though they may be up by now.
            if (keyTaken && key is Key.LeftShift or Key.RightShift or Key.LeftAlt or Key.RightAlt)
                continue;
            if (held < _held.Length - 2)
                _held[held++] = key;
        }
        if (keyTaken && (modifiers & KeyModifiers.Shift) != 0)
            _held[held++] = Key.LeftShift;
        if (keyTaken && (modifiers & KeyModifiers.Alt) != 0)
            _held[held++] = Key.LeftAlt;
        input.SetKeys(_pressed.AsSpan(0, keys), _held.AsSpan(0, held));
        input.SetTyped(_typed.AsSpan(0, typed));
    }
}
