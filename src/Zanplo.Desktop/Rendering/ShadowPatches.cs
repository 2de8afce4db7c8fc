using System.Numerics;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// The few rectangles of the sun's view where cached shadows came or went this frame. Boxes that
/// touch are merged; past <see cref="MaxCount"/> a box joins the rectangle it enlarges least, so
/// changes at both ends of the heap redraw two small patches rather than one across it.
/// </summary>
internal sealed class ShadowPatches
{
    public const int MaxCount = 4;

    private readonly Vector2[] _min = new Vector2[MaxCount];
    private readonly Vector2[] _max = new Vector2[MaxCount];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(Vector3 centre, float radius) =>
        Add(new Vector2(centre.X - radius, centre.Y - radius), new Vector2(centre.X + radius, centre.Y + radius));

    /// <summary>Adds every rectangle of <paramref name="other"/>.</summary>
    public void AddAll(ShadowPatches other)
    {
        for (var i = 0; i < other.Count; i++)
            Add(other._min[i], other._max[i]);
    }

    /// <summary>Holds the rectangles of <paramref name="other"/> and no others.</summary>
    public void CopyFrom(ShadowPatches other)
    {
        Count = other.Count;
        Array.Copy(other._min, _min, Count);
        Array.Copy(other._max, _max, Count);
    }

    private void Add(Vector2 min, Vector2 max)
    {
        var into = -1;
        for (var i = 0; i < Count && into < 0; i++)
        {
            if (Touch(min, max, _min[i], _max[i]))
                into = i;
        }
        if (into < 0 && Count < MaxCount)
        {
            _min[Count] = min;
            _max[Count] = max;
            Count++;
            return;
        }
        if (into < 0)
            into = LeastGrowth(min, max);
        _min[into] = Vector2.Min(_min[into], min);
        _max[into] = Vector2.Max(_max[into], max);
        MergeTouching(into);
    }

    public bool Overlaps(int i, Vector3 centre, float radius) =>
        Touch(new Vector2(centre.X - radius, centre.Y - radius), new Vector2(centre.X + radius, centre.Y + radius), _min[i], _max[i]);

    /// <summary>The texels of rectangle <paramref name="i"/> in a map of the frustum's box, grown by <paramref name="margin"/>.</summary>
    public (int X, int Y, int Width, int Height) Texels(int i, in ShadowFrustum frustum, int mapSize, int margin)
    {
        var origin = new Vector2(frustum.BoxMin.X, frustum.BoxMin.Y);
        var size = new Vector2(frustum.BoxMax.X, frustum.BoxMax.Y) - origin;
        var lo = (_min[i] - origin) / size * mapSize;
        var hi = (_max[i] - origin) / size * mapSize;
        var x0 = Math.Clamp((int)MathF.Floor(lo.X) - margin, 0, mapSize);
        var y0 = Math.Clamp((int)MathF.Floor(lo.Y) - margin, 0, mapSize);
        var x1 = Math.Clamp((int)MathF.Ceiling(hi.X) + margin, 0, mapSize);
        var y1 = Math.Clamp((int)MathF.Ceiling(hi.Y) + margin, 0, mapSize);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Touch(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMax.X >= bMin.X && aMin.X <= bMax.X && aMax.Y >= bMin.Y && aMin.Y <= bMax.Y;

    private int LeastGrowth(Vector2 min, Vector2 max)
    {
        var best = 0;
        var bestGrowth = float.MaxValue;
        for (var i = 0; i < Count; i++)
        {
            var growth = Area(Vector2.Min(_min[i], min), Vector2.Max(_max[i], max)) - Area(_min[i], _max[i]);
            if (growth < bestGrowth)
            {
                bestGrowth = growth;
                best = i;
            }
        }
        return best;
    }

    private static float Area(Vector2 min, Vector2 max) => (max.X - min.X) * (max.Y - min.Y);

    // A grown rectangle may now touch others: fold them in until none does.
    private void MergeTouching(int i)
    {
        for (var j = 0; j < Count; j++)
        {
            if (j == i || !Touch(_min[i], _max[i], _min[j], _max[j]))
                continue;
            _min[i] = Vector2.Min(_min[i], _min[j]);
            _max[i] = Vector2.Max(_max[i], _max[j]);
            Count--;
            _min[j] = _min[Count];
            _max[j] = _max[Count];
            if (i == Count)
                i = j;
            j = -1;
        }
    }
}
