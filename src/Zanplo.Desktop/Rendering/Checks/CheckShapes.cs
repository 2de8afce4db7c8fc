/*
 * Builds the check scene's meshes in code. Sphere and Capsule describe a profile that Lathe turns
 * around the y axis; Lathe and Torus lay out a grid of vertices that Grid joins into quads;
 * Cylinder and Box place their own vertices and quads. All of these paths end in Make, which
 * settles the winding of the triangles from the vertex normals and colours the vertices by height.
 * A new shape therefore has to supply outward normals, but may list a quad's corners in either
 * direction round its edge.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;

namespace Zanplo.Desktop.Rendering.Checks;

/// <summary>Small smooth-shaded meshes for the renderer's check scene, white unless told otherwise.</summary>
internal static class CheckShapes
{
    public static Mesh Sphere(float radius, int rings = 10, int segments = 14) =>
        Lathe("sphere", rings, segments, t =>
        {
            // t runs from pole to pole: 0 gives the normal (0, 1) at the top and 0.5 gives (1, 0)
            // on the equator. Around the origin a sphere's normal is also the direction of its
            // point, so scaling by the radius gives the position.
            var a = MathF.PI * t;
            var n = new Vector2(MathF.Sin(a), MathF.Cos(a));
            return (n * radius, n);
        }, _ => Color.White);

    /// <summary>A pill along y: two hemispheres around a short cylinder, the top half in <paramref name="top"/>.</summary>
    public static Mesh Capsule(float radius, float half, Color top, Color bottom, int segments = 14)
    {
        const int capRings = 5;
        return Lathe("capsule", capRings * 2 + 1, segments, t =>
        {
            // The 11 steps are 5 for each cap and 1 for the wall between them. Rings 5 and 6 are
            // the two ends of the wall, both at 90 degrees.
            var ring = t * (capRings * 2 + 1);
            float a;
            float y;
            if (ring <= capRings)
            {
                a = ring / capRings * MathF.PI * 0.5f;
                y = half;
            }
            else if (ring >= capRings + 1)
            {
                a = MathF.PI * 0.5f + (ring - capRings - 1) / capRings * MathF.PI * 0.5f;
                y = -half;
            }
            else
            {
                // Rings are whole numbers, but j / 11 * 11 in floats can land just beside 5 or 6.
                // This branch then still gives the right rim: just above 5 y is practically half,
                // just below 6 practically -half.
                a = MathF.PI * 0.5f;
                y = half - (ring - capRings) * 2f * half;
            }
            var n = new Vector2(MathF.Sin(a), MathF.Cos(a));
            return (n * radius + new Vector2(0, y), n);
        }, y => y >= 0 ? top : bottom);
    }

    /// <summary>
    /// major is the distance from the y axis to the middle of the tube and minor the tube's radius,
    /// so 0.34 and 0.14 reach 0.48 from the axis. The last column and row repeat the first
    /// positions, because Grid joins neighbours and does not wrap round.
    /// </summary>
    public static Mesh Torus(float major, float minor, int segments = 16, int sides = 8)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (var i = 0; i <= segments; i++)
        {
            var u = i * MathF.Tau / segments;
            var ring = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (var j = 0; j <= sides; j++)
            {
                var v = j * MathF.Tau / sides;
                var n = ring * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                positions.Add(ring * major + n * minor);
                normals.Add(n);
            }
        }
        return Grid("torus", positions, normals, segments, sides, _ => Color.White);
    }

    /// <summary>A closed cylinder along y with flat caps.</summary>
    public static Mesh Cylinder(float radius, float half, int segments = 32)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<ushort>();
        // Vertices come in pairs, top at 2i and bottom at 2i + 1, and the quads below count on
        // that. The caps add rim vertices of their own: a vertex holds one normal, and a sharp
        // edge needs two.
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            p.Add(d * radius + new Vector3(0, half, 0));
            n.Add(d);
            p.Add(d * radius - new Vector3(0, half, 0));
            n.Add(d);
        }
        for (var i = 0; i < segments; i++)
        {
            var a = (ushort)(i * 2);
            Quad(idx, a, (ushort)(a + 2), (ushort)(a + 3), (ushort)(a + 1));
        }
        Cap(p, n, idx, radius, half, segments, up: true);
        Cap(p, n, idx, radius, -half, segments, up: false);
        return Make("cylinder", p, n, idx, _ => Color.White);
    }

    /// <summary>A box with flat faces.</summary>
    public static Mesh Box(Vector3 size, Color color)
    {
        var h = size * 0.5f;
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<ushort>();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var f in axes)
        {
            // u must not be parallel to the normal f, or the cross product would be zero: the top
            // and bottom faces take x, the other four take y.
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(f, u);
            var start = (ushort)p.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // f, u and v are unit axes, so their sum is a corner of a cube from -1 to 1, which
                // h scales per axis. For f = +x the first corner is (1, -1, -1) * h.
                p.Add((f + u * su + v * sv) * h);
                n.Add(f);
            }
            Quad(idx, start, (ushort)(start + 1), (ushort)(start + 2), (ushort)(start + 3));
        }
        return Make("box", p, n, idx, _ => color);
    }

    // Sweeps a profile (radius, height) around y; profile(t) for t in 0..1 from the top down.
    private static Mesh Lathe(string name, int rings, int segments, Func<float, (Vector2 Point, Vector2 Normal)> profile, Func<float, Color> color)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            // Where the profile closes at a pole the radius is zero or nearly so, and the columns
            // meet in one point. Grid's quads there have one triangle with practically no area.
            for (var j = 0; j <= rings; j++)
            {
                var (pt, nm) = profile(j / (float)rings);
                positions.Add(d * pt.X + Vector3.UnitY * pt.Y);
                normals.Add(Vector3.Normalize(d * nm.X + Vector3.UnitY * nm.Y));
            }
        }
        return Grid(name, positions, normals, segments, rings, color);
    }

    // Triangles of a (columns+1)×(rows+1) vertex grid, column-major.
    private static Mesh Grid(string name, List<Vector3> p, List<Vector3> n, int columns, int rows, Func<float, Color> color)
    {
        var idx = new List<ushort>();
        for (var i = 0; i < columns; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                // Column i starts at i * (rows + 1): with 10 rows, column 2, row 3 is vertex 25
                // and its neighbour in the next column is 36. Indices are 16-bit, so a grid has to
                // stay within 65,536 vertices.
                var a = (ushort)(i * (rows + 1) + j);
                var b = (ushort)((i + 1) * (rows + 1) + j);
                Quad(idx, a, (ushort)(a + 1), (ushort)(b + 1), b);
            }
        }
        return Make(name, p, n, idx, color);
    }

    /// <summary>
    /// Adds a fan of one centre vertex and segments + 1 rim vertices, the last repeating the first.
    /// The height y already carries its sign; up picks the normal and the matching winding.
    /// </summary>
    private static void Cap(List<Vector3> p, List<Vector3> n, List<ushort> idx, float radius, float y, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = (ushort)p.Count;
        p.Add(new Vector3(0, y, 0));
        n.Add(normal);
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            p.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
            n.Add(normal);
        }
        for (var i = 0; i < segments; i++)
        {
            var a = (ushort)(centre + 1 + i);
            var b = (ushort)(centre + 2 + i);
            if (up)
                idx.AddRange([centre, b, a]);
            else
                idx.AddRange([centre, a, b]);
        }
    }

    // The two triangles of the quad a-b-c-d; Make turns them to face outwards.
    private static void Quad(List<ushort> idx, ushort a, ushort b, ushort c, ushort d) => idx.AddRange([a, b, c, a, c, d]);

    private static Mesh Make(string name, List<Vector3> p, List<Vector3> n, List<ushort> idx, Func<float, Color> color)
    {
        // Orient every triangle counter-clockwise seen from outside, judged by its vertex normals.
        for (var i = 0; i < idx.Count; i += 3)
        {
            var (a, b, c) = (idx[i], idx[i + 1], idx[i + 2]);
            // Just the sign of the dot product counts, so the normals are summed without
            // averaging. This also holds on the inner side of a torus, where a test against the
            // mesh's centre would turn faces the wrong way.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0)
                (idx[i + 1], idx[i + 2]) = (c, b);
        }
        var colors = p.Select(v => color(v.Y)).ToArray();
        return new Mesh(name, [.. p], [.. n], colors, [.. idx]);
    }
}
