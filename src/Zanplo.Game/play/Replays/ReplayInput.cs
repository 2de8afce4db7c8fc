using System.Buffers.Binary;
using System.Numerics;
using Zanplo.Engine.Input;

namespace Zanplo.Game.Play.Replays;

/// <summary>
/// One frame's input as the game consumed it: the pointer and its button, the wheel, the keys
/// pressed and held, the characters typed, and the frame's duration.
/// </summary>
internal struct ReplayFrame
{
    public double Seconds;
    public Vector2 Pointer;
    public byte Buttons;
    public float Wheel;
    public ushort Pressed;
    public ushort Held;
    public int TypedCount;
    public TypedChars Typed;

    public const byte HeldBit = 1, PressedBit = 2, ReleasedBit = 4;

    [System.Runtime.CompilerServices.InlineArray(InputState.MaxTypedPerFrame)]
    public struct TypedChars
    {
        private char _first;
    }

    public static int KeyCount => s_keys.Length;

    private static readonly Key[] s_keys = Enum.GetValues<Key>();

    public static void Take(InputState input, double seconds, ref ReplayFrame into)
    {
        into.Seconds = seconds;
        into.Pointer = input.PointerPosition;
        into.Buttons = (byte)((input.PointerHeld ? HeldBit : 0) | (input.PointerPressed ? PressedBit : 0) | (input.PointerReleased ? ReleasedBit : 0));
        into.Wheel = input.Wheel;
        ushort pressed = 0, held = 0;
        for (var i = 0; i < s_keys.Length; i++)
        {
            if (input.WasKeyPressed(s_keys[i]))
                pressed |= (ushort)(1 << i);
            if (input.IsKeyHeld(s_keys[i]))
                held |= (ushort)(1 << i);
        }
        into.Pressed = pressed;
        into.Held = held;
        var typed = input.Typed;
        into.TypedCount = typed.Length;
        typed.CopyTo(into.Typed);
    }

    public readonly void ApplyTo(InputState input)
    {
        input.SetPointer(Pointer, (Buttons & HeldBit) != 0, (Buttons & PressedBit) != 0, (Buttons & ReleasedBit) != 0, Wheel);
        Span<Key> pressed = stackalloc Key[16];
        Span<Key> held = stackalloc Key[16];
        int p = 0, h = 0;
        for (var i = 0; i < s_keys.Length; i++)
        {
            if ((Pressed & (1 << i)) != 0)
                pressed[p++] = s_keys[i];
            if ((Held & (1 << i)) != 0)
                held[h++] = s_keys[i];
        }
        input.SetKeys(pressed[..p], held[..h]);
        input.SetTouches([]);
        ReadOnlySpan<char> typed = Typed;
        input.SetTyped(typed[..TypedCount]);
    }

    public readonly bool SameAs(in ReplayFrame other)
    {
        if (BitConverter.DoubleToInt64Bits(Seconds) != BitConverter.DoubleToInt64Bits(other.Seconds)
            || !SameBits(Pointer.X, other.Pointer.X) || !SameBits(Pointer.Y, other.Pointer.Y) || Buttons != other.Buttons
            || !SameBits(Wheel, other.Wheel) || Pressed != other.Pressed || Held != other.Held || TypedCount != other.TypedCount)
            return false;
        ReadOnlySpan<char> a = Typed, b = other.Typed;
        return a[..TypedCount].SequenceEqual(b[..TypedCount]);
    }

    internal static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>
/// The frames' compact encoding. A frame the same as the one before is counted in a run (one
/// byte for up to 128 frames); any other frame is a tag byte saying which parts changed, then
/// those parts: the pointer as a small step in whole pixels or as two floats, the button bits,
/// the wheel, the two key masks, the typed characters, the frame's duration when it is not the
/// header's step. An idle minute takes a few dozen bytes, a minute of dragging a few kilobytes.
/// </summary>
internal static class ReplayCodec
{
    public const byte RunBit = 0x80;
    public const byte PointerBit = 0x01, SmallStepBit = 0x02, ButtonsBit = 0x04, WheelBit = 0x08, KeysBit = 0x10, TypedBit = 0x20, SecondsBit = 0x40;
    public const int MaxRun = 128;

    /// <summary>Longest encoding of one frame: tag, pointer, buttons, wheel, keys, typed, seconds.</summary>
    public const int MaxFrameBytes = 1 + 8 + 1 + 4 + 4 + 1 + 2 * InputState.MaxTypedPerFrame + 8;

    /// <summary>The state before the first frame: nothing pressed, the pointer at the origin, the header's step.</summary>
    public static ReplayFrame First(double step) => new() { Seconds = step };

    /// <summary>Writes <paramref name="frame"/> as a change from <paramref name="last"/>; returns the bytes written.</summary>
    public static int WriteChange(Span<byte> to, in ReplayFrame last, in ReplayFrame frame)
    {
        byte tag = 0;
        var at = 1;
        if (!ReplayFrame.SameBits(frame.Pointer.X, last.Pointer.X) || !ReplayFrame.SameBits(frame.Pointer.Y, last.Pointer.Y))
        {
            tag |= PointerBit;
            if (SmallStep(last.Pointer, frame.Pointer, out var dx, out var dy))
            {
                tag |= SmallStepBit;
                to[at++] = (byte)dx;
                to[at++] = (byte)dy;
            }
            else
            {
                BinaryPrimitives.WriteSingleLittleEndian(to[at..], frame.Pointer.X);
                BinaryPrimitives.WriteSingleLittleEndian(to[(at + 4)..], frame.Pointer.Y);
                at += 8;
            }
        }
        if (frame.Buttons != last.Buttons)
        {
            tag |= ButtonsBit;
            to[at++] = frame.Buttons;
        }
        if (!ReplayFrame.SameBits(frame.Wheel, last.Wheel))
        {
            tag |= WheelBit;
            BinaryPrimitives.WriteSingleLittleEndian(to[at..], frame.Wheel);
            at += 4;
        }
        if (frame.Pressed != last.Pressed || frame.Held != last.Held)
        {
            tag |= KeysBit;
            BinaryPrimitives.WriteUInt16LittleEndian(to[at..], frame.Pressed);
            BinaryPrimitives.WriteUInt16LittleEndian(to[(at + 2)..], frame.Held);
            at += 4;
        }
        ReadOnlySpan<char> typed = frame.Typed;
        ReadOnlySpan<char> lastTyped = last.Typed;
        if (frame.TypedCount != last.TypedCount || !typed[..frame.TypedCount].SequenceEqual(lastTyped[..last.TypedCount]))
        {
            tag |= TypedBit;
            to[at++] = (byte)frame.TypedCount;
            for (var i = 0; i < frame.TypedCount; i++, at += 2)
                BinaryPrimitives.WriteUInt16LittleEndian(to[at..], typed[i]);
        }
        if (BitConverter.DoubleToInt64Bits(frame.Seconds) != BitConverter.DoubleToInt64Bits(last.Seconds))
        {
            tag |= SecondsBit;
            BinaryPrimitives.WriteDoubleLittleEndian(to[at..], frame.Seconds);
            at += 8;
        }
        to[0] = tag;
        return at;
    }

    // A move of whole pixels to whole pixels, at most 127 each way, is stored as two signed bytes.
    private static bool SmallStep(Vector2 from, Vector2 to, out sbyte dx, out sbyte dy)
    {
        dx = dy = 0;
        if (!IsWhole(from.X) || !IsWhole(from.Y) || !IsWhole(to.X) || !IsWhole(to.Y))
            return false;
        var x = to.X - from.X;
        var y = to.Y - from.Y;
        if (x is < -127 or > 127 || y is < -127 or > 127)
            return false;
        dx = (sbyte)x;
        dy = (sbyte)y;
        return true;
    }

    private static bool IsWhole(float v) => MathF.Abs(v) < 1 << 22 && MathF.Round(v) == v;

    /// <summary>
    /// Reads the change at <paramref name="at"/> onto <paramref name="frame"/> (the frame before);
    /// false when the bytes are not a change this encoder writes.
    /// </summary>
    public static bool TryReadChange(ReadOnlySpan<byte> from, ref int at, ref ReplayFrame frame)
    {
        var tag = from[at++];
        if ((tag & RunBit) != 0 || ((tag & SmallStepBit) != 0 && (tag & PointerBit) == 0))
            return false;
        if ((tag & PointerBit) != 0)
        {
            if ((tag & SmallStepBit) != 0)
            {
                if (!Has(from, at, 2))
                    return false;
                frame.Pointer = new Vector2(frame.Pointer.X + (sbyte)from[at], frame.Pointer.Y + (sbyte)from[at + 1]);
                at += 2;
            }
            else
            {
                if (!Has(from, at, 8))
                    return false;
                frame.Pointer = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(from[at..]), BinaryPrimitives.ReadSingleLittleEndian(from[(at + 4)..]));
                at += 8;
                if (!float.IsFinite(frame.Pointer.X) || !float.IsFinite(frame.Pointer.Y))
                    return false;
            }
        }
        if ((tag & ButtonsBit) != 0)
        {
            if (!Has(from, at, 1) || from[at] > 7)
                return false;
            frame.Buttons = from[at++];
        }
        if ((tag & WheelBit) != 0)
        {
            if (!Has(from, at, 4))
                return false;
            frame.Wheel = BinaryPrimitives.ReadSingleLittleEndian(from[at..]);
            at += 4;
            if (!float.IsFinite(frame.Wheel))
                return false;
        }
        if ((tag & KeysBit) != 0)
        {
            if (!Has(from, at, 4))
                return false;
            frame.Pressed = BinaryPrimitives.ReadUInt16LittleEndian(from[at..]);
            frame.Held = BinaryPrimitives.ReadUInt16LittleEndian(from[(at + 2)..]);
            at += 4;
            var allowed = (1 << ReplayFrame.KeyCount) - 1;
            if ((frame.Pressed & ~allowed) != 0 || (frame.Held & ~allowed) != 0)
                return false;
        }
        if ((tag & TypedBit) != 0)
        {
            if (!Has(from, at, 1) || from[at] > InputState.MaxTypedPerFrame || !Has(from, at + 1, 2 * from[at]))
                return false;
            frame.TypedCount = from[at++];
            Span<char> typed = frame.Typed;
            for (var i = 0; i < frame.TypedCount; i++, at += 2)
                typed[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(from[at..]);
        }
        if ((tag & SecondsBit) != 0)
        {
            if (!Has(from, at, 8))
                return false;
            frame.Seconds = BinaryPrimitives.ReadDoubleLittleEndian(from[at..]);
            at += 8;
            if (!double.IsFinite(frame.Seconds) || frame.Seconds < 0 || frame.Seconds > 1)
                return false;
        }
        return true;
    }

    private static bool Has(ReadOnlySpan<byte> from, int at, int count) => from.Length - at >= count;

    /// <summary>How many frames the bytes hold; false when they are not frames this encoder writes.</summary>
    public static bool TryCount(ReadOnlySpan<byte> bytes, double step, out int frames)
    {
        frames = 0;
        var frame = First(step);
        var at = 0;
        while (at < bytes.Length)
        {
            if ((bytes[at] & RunBit) != 0)
            {
                if (frames == 0)
                    return false;
                frames += (bytes[at++] & ~RunBit) + 1;
            }
            else
            {
                if (!TryReadChange(bytes, ref at, ref frame))
                    return false;
                frames++;
            }
            if (frames < 0)
                return false;
        }
        return true;
    }
}

/// <summary>
/// Encodes frames into a buffer that grows by doubling from a size that holds a few minutes of
/// play, so steady play adds bytes without allocating.
/// </summary>
internal sealed class ReplayFrameWriter
{
    private byte[] _buffer = new byte[64 * 1024];
    private int _length;
    private ReplayFrame _last;
    private int _run;

    public int Frames { get; private set; }

    /// <summary>The bytes of the frames written so far, runs included.</summary>
    public ReadOnlySpan<byte> Written
    {
        get
        {
            FlushRun();
            return _buffer.AsSpan(0, _length);
        }
    }

    public void Reset(double step)
    {
        _length = 0;
        _run = 0;
        Frames = 0;
        _last = ReplayCodec.First(step);
    }

    public void Append(in ReplayFrame frame)
    {
        Frames++;
        if (Frames > 1 && frame.SameAs(_last))
        {
            if (++_run == ReplayCodec.MaxRun)
                FlushRun();
            return;
        }
        FlushRun();
        Ensure(ReplayCodec.MaxFrameBytes);
        _length += ReplayCodec.WriteChange(_buffer.AsSpan(_length), _last, frame);
        _last = frame;
    }

    private void FlushRun()
    {
        if (_run == 0)
            return;
        Ensure(1);
        _buffer[_length++] = (byte)(ReplayCodec.RunBit | (_run - 1));
        _run = 0;
    }

    private void Ensure(int more)
    {
        if (_length + more <= _buffer.Length)
            return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}

/// <summary>Reads the frames of a replay back, one at a time, onto the input of a frame.</summary>
public sealed class ReplayFrameReader
{
    private readonly byte[] _bytes;
    private ReplayFrame _frame;
    private int _at;
    private int _repeats;

    public ReplayFrameReader(byte[] bytes, double step)
    {
        _bytes = bytes;
        _frame = ReplayCodec.First(step);
    }

    /// <summary>Frames read so far.</summary>
    public int Read { get; private set; }

    /// <summary>
    /// Writes the next frame's input and returns its duration in seconds; false when the frames
    /// are over (or, in bytes that were not checked first, malformed).
    /// </summary>
    public bool Next(InputState input, out double seconds)
    {
        seconds = 0;
        if (_repeats > 0)
        {
            _repeats--;
        }
        else
        {
            if (_at >= _bytes.Length)
                return false;
            if ((_bytes[_at] & ReplayCodec.RunBit) != 0)
            {
                if (Read == 0)
                    return false;
                _repeats = _bytes[_at++] & ~ReplayCodec.RunBit;
            }
            else if (!ReplayCodec.TryReadChange(_bytes, ref _at, ref _frame))
            {
                _at = _bytes.Length;
                return false;
            }
        }
        Read++;
        _frame.ApplyTo(input);
        seconds = _frame.Seconds;
        return true;
    }
}
