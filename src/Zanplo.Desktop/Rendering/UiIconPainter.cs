using System.Numerics;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Paints an icon into RGBA pixels from distance functions in a unit square (y down), so every
/// edge is anti-aliased: each layer is a shape and a colour laid over what is already there.
/// </summary>
internal sealed class UiIconPainter
{
    private readonly float[] _r;
    private readonly float[] _g;
    private readonly float[] _b;
    private readonly float[] _a;

    public UiIconPainter(int size)
    {
        Size = size;
        _r = new float[size * size];
        _g = new float[size * size];
        _b = new float[size * size];
        _a = new float[size * size];
    }

    public int Size { get; }

    /// <summary>Lays a shape (negative distance inside, in unit-square units) of one colour over the picture.</summary>
    public void Fill(Func<Vector2, float> distance, Vector4 colour)
    {
        var pixel = 1f / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                var cover = Math.Clamp(0.5f - distance(p) / pixel, 0f, 1f) * colour.W;
                var i = y * Size + x;
                var under = _a[i] * (1 - cover);
                var a = cover + under;
                if (a <= 0)
                {
                    _r[i] = colour.X;
                    _g[i] = colour.Y;
                    _b[i] = colour.Z;
                    continue;
                }
                _r[i] = (colour.X * cover + _r[i] * under) / a;
                _g[i] = (colour.Y * cover + _g[i] * under) / a;
                _b[i] = (colour.Z * cover + _b[i] * under) / a;
                _a[i] = a;
            }
        }
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Size * Size * 4];
        for (var i = 0; i < _a.Length; i++)
        {
            bytes[i * 4] = ToByte(_r[i]);
            bytes[i * 4 + 1] = ToByte(_g[i]);
            bytes[i * 4 + 2] = ToByte(_b[i]);
            bytes[i * 4 + 3] = ToByte(_a[i]);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A line from a to b with round caps, <paramref name="width"/> thick.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - width * 0.5f;
    }

    /// <summary>A polygon of any shape (even-odd inside test), its points in order.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    /// <summary>An arc of a ring between two angles (radians, 0 at twelve o'clock, clockwise), with round ends.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float width, float from, float to)
    {
        var v = p - c;
        var angle = MathF.Atan2(v.X, -v.Y);
        if (angle < from)
            angle += MathF.Tau;
        if (angle >= from && angle <= to)
            return MathF.Abs(v.Length() - r) - width * 0.5f;
        var a = c + new Vector2(MathF.Sin(from), -MathF.Cos(from)) * r;
        var b = c + new Vector2(MathF.Sin(to), -MathF.Cos(to)) * r;
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - width * 0.5f;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Subtract(float a, float b) => MathF.Max(a, -b);
}
