/*
 * Holds the helpers the model methods build on: short forms for vectors and transforms, generators
 * for flat outlines, and small parts added to a caller's MeshBuilder. The helpers keep no state;
 * the outline generators return a new array, and the Add methods change only the builder they are
 * given.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;

namespace Zanplo.Game.Content;

// Models of the object kinds, built upright with their base near y = 0 and about 0.35 to 0.6 units
// across. Segment counts are kept low on purpose: the full heap of 232 objects is drawn by
// software GL, so a kind averages about 200 triangles.
internal static partial class KindModels
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Matrix4x4 T(float x, float y, float z) => MeshBuilder.At(new Vector3(x, y, z));

    private static Matrix4x4 T(float x, float y, float z, float rx, float ry, float rz) =>
        MeshBuilder.At(new Vector3(x, y, z), new Vector3(rx, ry, rz));

    /// <summary>
    /// Scale comes before rotation in this parameter list, but MeshBuilder.At takes them the other
    /// way round.
    /// </summary>
    private static Matrix4x4 TS(float x, float y, float z, float sx, float sy, float sz, float rx = 0, float ry = 0, float rz = 0) =>
        MeshBuilder.At(new Vector3(x, y, z), new Vector3(rx, ry, rz), new Vector3(sx, sy, sz));

    /// <summary>A lathe profile from (radius, height) pairs.</summary>
    private static Vector2[] P(params float[] rh)
    {
        // Integer division drops an unpaired last number, so a forgotten value shifts the later
        // pairs without an error.
        var points = new Vector2[rh.Length / 2];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector2(rh[2 * i], rh[2 * i + 1]);
        return points;
    }

    private static Vector2[] Circle(int n, float r, float phase = 0f)
    {
        var points = new Vector2[n];
        // Stops one step short of the full turn, so the first point is not repeated at the end.
        for (var i = 0; i < n; i++)
        {
            var a = phase + 2f * MathF.PI * i / n;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    private static Vector2[] Star(int tips, float outer, float inner)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            // Starts at the top and steps by half a tip, alternating outer and inner radius: five
            // tips give ten points 36 degrees apart.
            var a = MathF.PI / 2f + MathF.PI * i / tips;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return points;
    }

    private static Vector2[] Heart(int n, float size)
    {
        var points = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var t = -MathF.PI / 2f + 2f * MathF.PI * i / n;
            var x = 16f * MathF.Pow(MathF.Sin(t), 3);
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The raw curve is up to 32 wide and its lowest point is y = -17, raised here to -15.
            // A size of 0.34 scales by 0.01, giving a heart about 0.32 wide.
            points[i] = new Vector2(x, y + 2f) * (size / 34f);
        }
        // The curve runs clockwise as t grows; reversing it gives the counter-clockwise order of
        // the other outlines.
        Array.Reverse(points);
        return points;
    }

    /// <summary>A pie slice of <paramref name="degrees"/> opening upwards, its tip <paramref name="tipOffset"/> below the origin.</summary>
    private static Vector2[] Sector(float degrees, float r, int n, float tipOffset)
    {
        // The tip plus n + 1 arc points, as both ends of the arc are included; n must be at least
        // 1, since the loop divides by it.
        var points = new Vector2[n + 2];
        points[0] = new Vector2(0, -tipOffset);
        // Half the opening in radians: 60 degrees gives an arc from 60 to 120 degrees, centred on
        // straight up.
        var half = degrees * MathF.PI / 360f;
        for (var i = 0; i <= n; i++)
        {
            var a = MathF.PI / 2f - half + 2f * half * i / n;
            points[i + 1] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - tipOffset);
        }
        return points;
    }

    /// <summary>
    /// The spacing is measured from the middle, so the eyes end up twice that far apart.
    /// </summary>
    private static void AddEyes(MeshBuilder b, float y, float z, float spacing, float r, Color? color = null)
    {
        b.Sphere(r, color ?? Palette.Black, T(-spacing, y, z), 6, 4);
        b.Sphere(r, color ?? Palette.Black, T(spacing, y, z), 6, 4);
    }

    private static void AddLeaf(MeshBuilder b, float x, float y, float z, float length, float tiltZ, Color color) =>
        b.Ellipsoid(V(length * 0.5f, length * 0.12f, length * 0.28f), color, T(x, y, z, 0, 0, tiltZ), 8, 4);

    /// <summary>
    /// The position is the stem's middle, so its foot is half the height below y.
    /// </summary>
    private static void AddStem(MeshBuilder b, float x, float y, float z, float height, float radius, Color color, float tiltZ = 0) =>
        b.Cylinder(radius, height, color, T(x, y, z, 0, 0, tiltZ), 6);
}
