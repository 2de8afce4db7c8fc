using System.Numerics;

namespace Zanplo.Engine.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Where the ray meets the horizontal plane at world height <paramref name="height"/>; false
    /// when it runs parallel to the plane or away from it.
    /// </summary>
    public bool TryGetPointAtHeight(float height, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(Direction.Y) < 1e-6f)
            return false;
        var t = (height - Origin.Y) / Direction.Y;
        if (t < 0)
            return false;
        point = GetPoint(t);
        point.Y = height;
        return true;
    }
}
