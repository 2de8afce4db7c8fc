using System.Numerics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Rendering;

/// <summary>
/// Accumulates coloured primitives, each placed by its own transform, into one <see cref="Mesh"/>.
/// Primitives are centred on the origin and round ones turn about the local y axis; triangles are
/// counter-clockwise seen from outside. Curved surfaces get smooth normals, caps and edges flat
/// ones. Segment counts are parameters so that content can keep to a triangle budget.
/// </summary>
public sealed class MeshBuilder
{
    private const float PoleEpsilon = 1e-5f;

    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>A placement: scale, then rotation by Euler angles in degrees (engine convention), then translation.</summary>
    public static Matrix4x4 At(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One)
        * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(eulerDegrees))
        * Matrix4x4.CreateTranslation(position);

    /// <summary>A placement at <paramref name="position"/> with a uniform or per-axis scale.</summary>
    public static Matrix4x4 At(Vector3 position, float scale) => At(position, default, new Vector3(scale));

    /// <summary>A box of full extents <paramref name="size"/>, flat faces.</summary>
    public MeshBuilder Box(Vector3 size, Color color, Matrix4x4? transform = null)
    {
        var h = size * 0.5f;
        var m = transform ?? Matrix4x4.Identity;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                Polygon([c - du - dv, c + du - dv, c + du + dv, c - du + dv], n, color, m);
            }
        }
        return this;
    }

    /// <summary>A box with every edge and corner cut by a small chamfer of <paramref name="bevel"/> units.</summary>
    public MeshBuilder RoundedBox(Vector3 size, float bevel, Color color, Matrix4x4? transform = null)
    {
        var h = size * 0.5f;
        bevel = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        var inner = h - new Vector3(bevel);
        var m = transform ?? Matrix4x4.Identity;

        // Every vertex lies on one face: full extent along that axis, inset along the other two.
        Vector3 V(int axis, Vector3 signs)
        {
            var p = inner * signs;
            return axis switch
            {
                0 => p with { X = h.X * signs.X },
                1 => p with { Y = h.Y * signs.Y },
                _ => p with { Z = h.Z * signs.Z },
            };
        }

        for (var axis = 0; axis < 3; axis++)
        {
            for (var s = -1; s <= 1; s += 2)
            {
                var face = new List<Vector3>(4);
                for (var a = -1; a <= 1; a += 2)
                {
                    for (var b = -1; b <= 1; b += 2)
                        face.Add(V(axis, SignsWith(axis, s, (axis + 1) % 3, a, (axis + 2) % 3, b)));
                }
                Polygon(face, Axis(axis) * s, color, m);
            }
        }

        for (var a1 = 0; a1 < 3; a1++)
        {
            var a2 = (a1 + 1) % 3;
            var free = (a1 + 2) % 3;
            for (var s1 = -1; s1 <= 1; s1 += 2)
            {
                for (var s2 = -1; s2 <= 1; s2 += 2)
                {
                    var edge = new List<Vector3>(4);
                    for (var f = -1; f <= 1; f += 2)
                    {
                        var signs = SignsWith(a1, s1, a2, s2, free, f);
                        edge.Add(V(a1, signs));
                        edge.Add(V(a2, signs));
                    }
                    Polygon(edge, Vector3.Normalize(Axis(a1) * s1 + Axis(a2) * s2), color, m);
                }
            }
        }

        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var signs = new Vector3(sx, sy, sz);
                    Polygon([V(0, signs), V(1, signs), V(2, signs)], Vector3.Normalize(signs), color, m);
                }
            }
        }
        return this;
    }

    public MeshBuilder Sphere(float radius, Color color, Matrix4x4? transform = null, int slices = 12, int stacks = 8) =>
        Ellipsoid(new Vector3(radius), color, transform, slices, stacks);

    /// <summary>An ellipsoid with semi-axes <paramref name="radii"/>.</summary>
    public MeshBuilder Ellipsoid(Vector3 radii, Color color, Matrix4x4? transform = null, int slices = 12, int stacks = 8)
    {
        var profile = new Vector2[stacks + 1];
        for (var i = 0; i <= stacks; i++)
        {
            var a = MathF.PI * i / stacks - MathF.PI / 2f;
            profile[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        profile[0].X = 0;
        profile[stacks].X = 0;
        return Lathe(profile, color, Matrix4x4.CreateScale(radii) * (transform ?? Matrix4x4.Identity), slices, smoothAngle: 181f);
    }

    /// <summary>A dome over the xz plane (y from 0 to <paramref name="radius"/>) with a flat bottom cap.</summary>
    public MeshBuilder Hemisphere(float radius, Color color, Matrix4x4? transform = null, int slices = 12, int stacks = 4)
    {
        var profile = new Vector2[stacks + 2];
        profile[0] = Vector2.Zero;
        for (var i = 0; i <= stacks; i++)
        {
            var a = MathF.PI / 2f * i / stacks;
            profile[i + 1] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        profile[^1].X = 0;
        return Lathe(profile, color, transform, slices);
    }

    /// <summary>A capsule along y; <paramref name="height"/> includes both caps.</summary>
    public MeshBuilder Capsule(float radius, float height, Color color, Matrix4x4? transform = null, int slices = 12, int capStacks = 3)
    {
        var half = MathF.Max(height * 0.5f - radius, 0f);
        var profile = new List<Vector2>();
        for (var i = 0; i <= capStacks; i++)
        {
            var a = MathF.PI / 2f * i / capStacks - MathF.PI / 2f;
            profile.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius - half));
        }
        for (var i = half > PoleEpsilon ? 0 : 1; i <= capStacks; i++)
        {
            var a = MathF.PI / 2f * i / capStacks;
            profile.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius + half));
        }
        profile[0] = profile[0] with { X = 0 };
        profile[^1] = profile[^1] with { X = 0 };
        return Lathe([.. profile], color, transform, slices, smoothAngle: 181f);
    }

    /// <summary>A cylinder along y, centred, with flat caps.</summary>
    public MeshBuilder Cylinder(float radius, float height, Color color, Matrix4x4? transform = null, int slices = 12) =>
        Frustum(radius, radius, height, color, transform, slices);

    /// <summary>A tapered cylinder along y, centred: <paramref name="bottomRadius"/> at −height/2, <paramref name="topRadius"/> at +height/2.</summary>
    public MeshBuilder Frustum(float bottomRadius, float topRadius, float height, Color color, Matrix4x4? transform = null, int slices = 12)
    {
        var h = height * 0.5f;
        Vector2[] profile = topRadius <= PoleEpsilon
            ? [new(0, -h), new(bottomRadius, -h), new(0, h)]
            : bottomRadius <= PoleEpsilon
                ? [new(0, -h), new(topRadius, h), new(0, h)]
                : [new(0, -h), new(bottomRadius, -h), new(topRadius, h), new(0, h)];
        return Lathe(profile, color, transform, slices);
    }

    /// <summary>A cone along y, centred: base at −height/2, apex at +height/2.</summary>
    public MeshBuilder Cone(float radius, float height, Color color, Matrix4x4? transform = null, int slices = 12) =>
        Frustum(radius, 0f, height, color, transform, slices);

    /// <summary>
    /// A ring around the y axis: the tube of radius <paramref name="tubeRadius"/> runs on a circle of
    /// <paramref name="ringRadius"/> in the xz plane. <paramref name="sweepDegrees"/> below 360 gives an
    /// open arc from +x towards −z, with round end caps left open (ends are meant to meet other parts).
    /// </summary>
    public MeshBuilder Torus(float ringRadius, float tubeRadius, Color color, Matrix4x4? transform = null,
        int ringSegments = 16, int tubeSegments = 8, float sweepDegrees = 360f)
    {
        var m = transform ?? Matrix4x4.Identity;
        var normalMatrix = NormalMatrix(m);
        var sweep = sweepDegrees * MathF.PI / 180f;
        var start = _positions.Count;
        for (var i = 0; i <= ringSegments; i++)
        {
            var u = sweep * i / ringSegments;
            var dir = new Vector3(MathF.Cos(u), 0, -MathF.Sin(u));
            for (var j = 0; j <= tubeSegments; j++)
            {
                var v = 2f * MathF.PI * j / tubeSegments;
                var n = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                AddVertex(dir * ringRadius + n * tubeRadius, n, color, m, normalMatrix);
            }
        }
        var flip = m.GetDeterminant() < 0;
        var row = tubeSegments + 1;
        for (var i = 0; i < ringSegments; i++)
        {
            for (var j = 0; j < tubeSegments; j++)
            {
                var a = start + i * row + j;
                var b = start + (i + 1) * row + j;
                Quad(a, b, b + 1, a + 1, flip);
            }
        }
        return this;
    }

    /// <summary>
    /// A surface of revolution about y. <paramref name="profile"/> lists (radius, height) points from
    /// the bottom to the top; a point with radius 0 closes the surface there. Where the profile turns
    /// by more than <paramref name="smoothAngle"/> degrees the edge is sharp (flat caps, rims);
    /// elsewhere normals are shared.
    /// </summary>
    public MeshBuilder Lathe(ReadOnlySpan<Vector2> profile, Color color, Matrix4x4? transform = null, int slices = 12, float smoothAngle = 50f)
    {
        if (profile.Length < 2)
            throw new ArgumentException("A profile needs at least two points.", nameof(profile));
        var m = transform ?? Matrix4x4.Identity;
        var normalMatrix = NormalMatrix(m);
        var flip = m.GetDeterminant() < 0;
        var cosSmooth = MathF.Cos(Math.Min(smoothAngle, 180f) * MathF.PI / 180f);
        if (smoothAngle > 180f)
            cosSmooth = -2f;

        var segments = profile.Length - 1;
        var segmentNormals = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var t = profile[i + 1] - profile[i];
            var n = new Vector2(t.Y, -t.X);
            segmentNormals[i] = n.LengthSquared() > 0 ? Vector2.Normalize(n) : Vector2.UnitY;
        }

        // Each segment gets the ring at its start and the ring at its end; smooth joints share one ring.
        var startRing = new int[segments];
        var endRing = new int[segments];
        for (var i = 0; i < profile.Length; i++)
        {
            var below = i > 0 ? segmentNormals[i - 1] : (Vector2?)null;
            var above = i < segments ? segmentNormals[i] : (Vector2?)null;
            var p = profile[i];
            if (below is { } nb && above is { } na && Vector2.Dot(nb, na) >= cosSmooth)
            {
                var ring = Ring(p, Vector2.Normalize(nb + na), slices, color, m, normalMatrix);
                endRing[i - 1] = ring;
                startRing[i] = ring;
                continue;
            }
            if (below is { } b)
                endRing[i - 1] = Ring(p, PoleNormal(p, b), slices, color, m, normalMatrix);
            if (above is { } a)
                startRing[i] = Ring(p, PoleNormal(p, a), slices, color, m, normalMatrix);
        }

        for (var i = 0; i < segments; i++)
        {
            var lowPole = profile[i].X <= PoleEpsilon;
            var highPole = profile[i + 1].X <= PoleEpsilon;
            if (lowPole && highPole)
                continue;
            for (var j = 0; j < slices; j++)
            {
                var a = startRing[i] + j;
                var b = startRing[i] + j + 1;
                var c = endRing[i] + j + 1;
                var d = endRing[i] + j;
                if (lowPole)
                    Triangle(a, c, d, flip);
                else if (highPole)
                    Triangle(a, b, c, flip);
                else
                    Quad(a, b, c, d, flip);
            }
        }
        return this;
    }

    /// <summary>
    /// A slab from a polygon in the xy plane, <paramref name="depth"/> thick along z, centred. The
    /// outline goes counter-clockwise and every point must be visible from the origin (stars, hearts,
    /// gears and any convex outline are). Caps are flat; sides are smooth when <paramref name="smoothSides"/>.
    /// </summary>
    public MeshBuilder Prism(ReadOnlySpan<Vector2> outline, float depth, Color color, Matrix4x4? transform = null, bool smoothSides = false)
    {
        var m = transform ?? Matrix4x4.Identity;
        var normalMatrix = NormalMatrix(m);
        var flip = m.GetDeterminant() < 0;
        var h = depth * 0.5f;
        var count = outline.Length;

        for (var side = -1; side <= 1; side += 2)
        {
            var n = new Vector3(0, 0, side);
            var center = AddVertex(new Vector3(0, 0, h * side), n, color, m, normalMatrix);
            var first = _positions.Count;
            for (var i = 0; i < count; i++)
                AddVertex(new Vector3(outline[i], h * side), n, color, m, normalMatrix);
            for (var i = 0; i < count; i++)
            {
                var a = first + i;
                var b = first + (i + 1) % count;
                if (side > 0)
                    Triangle(center, a, b, flip);
                else
                    Triangle(center, b, a, flip);
            }
        }

        var edgeNormals = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var t = outline[(i + 1) % count] - outline[i];
            edgeNormals[i] = Vector2.Normalize(new Vector2(t.Y, -t.X));
        }
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            var n0 = smoothSides ? Vector2.Normalize(edgeNormals[(i + count - 1) % count] + edgeNormals[i]) : edgeNormals[i];
            var n1 = smoothSides ? Vector2.Normalize(edgeNormals[i] + edgeNormals[j]) : edgeNormals[i];
            var a = AddVertex(new Vector3(outline[i], -h), new Vector3(n0, 0), color, m, normalMatrix);
            var b = AddVertex(new Vector3(outline[j], -h), new Vector3(n1, 0), color, m, normalMatrix);
            var c = AddVertex(new Vector3(outline[j], h), new Vector3(n1, 0), color, m, normalMatrix);
            var d = AddVertex(new Vector3(outline[i], h), new Vector3(n0, 0), color, m, normalMatrix);
            Quad(a, b, c, d, flip);
        }
        return this;
    }

    /// <summary>Appends every triangle of another mesh, placed by <paramref name="transform"/>.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4? transform = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        var normalMatrix = NormalMatrix(m);
        var start = _positions.Count;
        for (var i = 0; i < mesh.VertexCount; i++)
            AddVertex(mesh.Positions[i], mesh.Normals[i], mesh.Colors[i], m, normalMatrix);
        var flip = m.GetDeterminant() < 0;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
            Triangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2], flip);
        return this;
    }

    /// <summary>The accumulated mesh; throws when it needs more vertices than 16-bit indices reach.</summary>
    public Mesh Build(string name)
    {
        if (_positions.Count > ushort.MaxValue + 1)
            throw new InvalidOperationException($"Mesh '{name}' has {_positions.Count} vertices; 16-bit indices reach {ushort.MaxValue + 1}.");
        var indices = new ushort[_indices.Count];
        for (var i = 0; i < indices.Length; i++)
            indices[i] = (ushort)_indices[i];
        return new Mesh(name, [.. _positions], [.. _normals], [.. _colors], indices);
    }

    private static Vector2 PoleNormal(Vector2 point, Vector2 segmentNormal) =>
        point.X <= PoleEpsilon && MathF.Abs(segmentNormal.Y) > 0.9f ? new Vector2(0, MathF.Sign(segmentNormal.Y)) : segmentNormal;

    private int Ring(Vector2 point, Vector2 normal, int slices, Color color, Matrix4x4 m, Matrix4x4 normalMatrix)
    {
        var start = _positions.Count;
        for (var j = 0; j <= slices; j++)
        {
            var a = 2f * MathF.PI * (j % slices) / slices;
            var cos = MathF.Cos(a);
            var sin = MathF.Sin(a);
            AddVertex(new Vector3(point.X * cos, point.Y, -point.X * sin), new Vector3(normal.X * cos, normal.Y, -normal.X * sin), color, m, normalMatrix);
        }
        return start;
    }

    // A convex polygon in any order: sorted around its centroid, counter-clockwise seen along the normal.
    private void Polygon(List<Vector3> points, Vector3 normal, Color color, Matrix4x4 m)
    {
        var centroid = Vector3.Zero;
        foreach (var p in points)
            centroid += p;
        centroid /= points.Count;
        var u = Vector3.Normalize(points[0] - centroid);
        var v = Vector3.Cross(normal, u);
        points.Sort((a, b) =>
            MathF.Atan2(Vector3.Dot(a - centroid, v), Vector3.Dot(a - centroid, u))
                .CompareTo(MathF.Atan2(Vector3.Dot(b - centroid, v), Vector3.Dot(b - centroid, u))));
        var normalMatrix = NormalMatrix(m);
        var flip = m.GetDeterminant() < 0;
        var start = _positions.Count;
        foreach (var p in points)
            AddVertex(p, normal, color, m, normalMatrix);
        for (var i = 1; i + 1 < points.Count; i++)
            Triangle(start, start + i, start + i + 1, flip);
    }

    private int AddVertex(Vector3 position, Vector3 normal, Color color, Matrix4x4 m, Matrix4x4 normalMatrix)
    {
        _positions.Add(Vector3.Transform(position, m));
        var n = Vector3.TransformNormal(normal, normalMatrix);
        _normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    private void Triangle(int a, int b, int c, bool flip)
    {
        _indices.Add(a);
        _indices.Add(flip ? c : b);
        _indices.Add(flip ? b : c);
    }

    private void Quad(int a, int b, int c, int d, bool flip)
    {
        Triangle(a, b, c, flip);
        Triangle(a, c, d, flip);
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
    }

    private static Vector3 Axis(int axis) => axis switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static Vector3 SignsWith(int a1, float s1, int a2, float s2, int a3, float s3)
    {
        Span<float> s = stackalloc float[3];
        s[a1] = s1;
        s[a2] = s2;
        s[a3] = s3;
        return new Vector3(s[0], s[1], s[2]);
    }
}
