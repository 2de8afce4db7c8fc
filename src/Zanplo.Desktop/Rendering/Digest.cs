/*
 * Reduces a sequence of values to 64 bits: each overload feeds its parts in a fixed order to the
 * ulong one, and this mutable struct must be passed by ref for a helper's additions to reach the
 * caller.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.UI;

namespace Zanplo.Desktop.Rendering;

/// <summary>FNV-style mixing with a fold per word: cheap, and any changed word changes the digest.</summary>
internal struct Digest
{
    private ulong _h;

    public Digest() => _h = 0xCBF29CE484222325;

    public readonly ulong Value => _h ^ (_h >> 31);

    public void Add(ulong v)
    {
        _h ^= v;
        _h *= 0x100000001B3;
        // Multiplication carries only upward, so the shift brings high bits back down.
        _h ^= _h >> 29;
    }

    /// <summary>
    /// Going through uint avoids sign extension: -1 enters as 0xFFFFFFFF.
    /// </summary>
    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    public void Add(UiRect r)
    {
        Add(r.X);
        Add(r.Y);
        Add(r.Width);
        Add(r.Height);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    public void Add(string s)
    {
        // The length goes first to mark where adjacent strings part: "ab", "c" feeds different
        // words from "a", "bc".
        Add(s.Length);
        for (var i = 0; i < s.Length; i++)
            Add(s[i]);
    }
}
