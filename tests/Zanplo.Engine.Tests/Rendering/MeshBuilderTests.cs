/*
 * Checks the meshes MeshBuilder produces: size, closedness, winding, normals, colours and the
 * limit on vertices. The Primitives table gives each shape's name with its expected size and
 * volume, and Make turns the name into a mesh, so a new shape needs an entry in both. SignedVolume
 * and OpenEdges then judge the finished triangles without knowing the shape. The other tests look
 * at one property each on small meshes built in place.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;

namespace Zanplo.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    private static readonly Color s_red = new(1, 0, 0);

    // name, expected bounds size, expected enclosed volume (faceting allowance in the tolerance)
    public static TheoryData<string, Vector3, float> Primitives => new()
    {
        { "box", new Vector3(0.4f, 0.2f, 0.6f), 0.4f * 0.2f * 0.6f },
        { "rounded box", new Vector3(0.4f, 0.3f, 0.5f), 0.4f * 0.3f * 0.5f },
        { "sphere", new Vector3(0.5f), 4f / 3f * MathF.PI * 0.125f * 0.125f * 0.125f * 8f },
        { "ellipsoid", new Vector3(0.6f, 0.2f, 0.4f), 4f / 3f * MathF.PI * 0.3f * 0.1f * 0.2f },
        { "hemisphere", new Vector3(0.6f, 0.3f, 0.6f), 2f / 3f * MathF.PI * 0.027f },
        { "capsule", new Vector3(0.2f, 0.6f, 0.2f), MathF.PI * 0.01f * 0.4f + 4f / 3f * MathF.PI * 0.001f },
        { "cylinder", new Vector3(0.4f, 0.3f, 0.4f), MathF.PI * 0.04f * 0.3f },
        { "cone", new Vector3(0.4f, 0.5f, 0.4f), MathF.PI * 0.04f * 0.5f / 3f },
        { "frustum", new Vector3(0.4f, 0.3f, 0.4f), MathF.PI * 0.3f / 3f * (0.04f + 0.02f + 0.01f) },
        { "torus", new Vector3(0.5f, 0.1f, 0.5f), 2f * MathF.PI * MathF.PI * 0.2f * 0.05f * 0.05f },
        { "lathe vase", new Vector3(0.3f, 0.4f, 0.3f), float.NaN },
        { "star prism", new Vector3(0.5f * MathF.Cos(MathF.PI / 10f), 0.25f * (1f + MathF.Cos(MathF.PI / 5f)), 0.1f), float.NaN },
        { "mirrored box", new Vector3(0.4f, 0.2f, 0.6f), 0.4f * 0.2f * 0.6f },
    };

    /// <summary>
    /// Dimensions here have to match the size and volume given for the same name in Primitives; an
    /// unknown name throws.
    /// </summary>
    private static Mesh Make(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "box": b.Box(new Vector3(0.4f, 0.2f, 0.6f), s_red); break;
            case "rounded box": b.RoundedBox(new Vector3(0.4f, 0.3f, 0.5f), 0.04f, s_red); break;
            case "sphere": b.Sphere(0.25f, s_red, slices: 24, stacks: 16); break;
            case "ellipsoid": b.Ellipsoid(new Vector3(0.3f, 0.1f, 0.2f), s_red, slices: 24, stacks: 16); break;
            case "hemisphere": b.Hemisphere(0.3f, s_red, slices: 24, stacks: 8); break;
            // The 0.6 is the full height including both caps, so the straight part is 0.6 - 2 x
            // 0.1 = 0.4, as the expected volume assumes.
            case "capsule": b.Capsule(0.1f, 0.6f, s_red, slices: 24, capStacks: 8); break;
            case "cylinder": b.Cylinder(0.2f, 0.3f, s_red, slices: 32); break;
            case "cone": b.Cone(0.2f, 0.5f, s_red, slices: 32); break;
            case "frustum": b.Frustum(0.2f, 0.1f, 0.3f, s_red, slices: 32); break;
            // The ring radius runs to the middle of the tube, so the outer width is 2 x (0.2 +
            // 0.05) = 0.5 and the height is the tube's 0.1.
            case "torus": b.Torus(0.2f, 0.05f, s_red, ringSegments: 32, tubeSegments: 16); break;
            // Each profile point is a radius and a height. The profile starts and ends at radius
            // 0, which closes the bottom and the top; its widest radius, 0.15, gives the expected
            // width of 0.3.
            case "lathe vase":
                b.Lathe([new(0, 0), new(0.1f, 0), new(0.15f, 0.15f), new(0.06f, 0.3f), new(0.09f, 0.4f), new(0, 0.4f)], s_red);
                break;
            // The outer points at 18° and 162° set the width, 0.5 x cos 18°. The height runs from
            // the tip at 0.25 down to the two lower points at -0.25 x cos 36°.
            case "star prism": b.Prism(StarOutline(5, 0.25f, 0.11f), 0.1f, s_red); break;
            // A scale of -1 on one axis turns triangles inside out unless their winding is
            // reversed as well, and the signed volume would then come out negative.
            case "mirrored box": b.Box(new Vector3(0.4f, 0.2f, 0.6f), s_red, Matrix4x4.CreateScale(-1, 1, 1)); break;
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
        return b.Build(name);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesAreClosedAndWoundOutwardsWithTheirRequestedSize(string name, Vector3 size, float volume)
    {
        var mesh = Make(name);

        // Allows a little for facets, whose flat sides may not quite reach the full width of a
        // round shape.
        Assert.True(Vector3.Distance(mesh.Bounds.Size, size) < 0.004f, $"{name}: bounds {mesh.Bounds.Size}, wanted {size}");
        Assert.True(OpenEdges(mesh) == 0, $"{name}: {OpenEdges(mesh)} edges belong to one triangle only");

        var enclosed = SignedVolume(mesh);
        Assert.True(enclosed > 0, $"{name}: triangles face inwards (signed volume {enclosed})");
        // Flat facets inside a curved surface enclose less than the ideal solid: a 32-sided
        // cylinder has about 99.4% of the round one's volume, and rounding a box's edges takes
        // some away too. Hence the wide room below and the narrow room above. Shapes given NaN,
        // the vase and the star, are checked for sign only.
        if (!float.IsNaN(volume))
            Assert.InRange(enclosed, volume * 0.93f, volume * 1.01f);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void VertexNormalsAgreeWithTheWindingOfTheirTriangles(string name, Vector3 size, float volume)
    {
        // The shared table passes three values to each test, and this one needs only the name.
        _ = size;
        _ = volume;
        var mesh = Make(name);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // A triangle with practically no area, such as one with two corners in the same place,
            // has no usable direction, and normalizing it would give meaningless numbers.
            if (face.LengthSquared() < 1e-14f)
                continue;
            face = Vector3.Normalize(face);
            // Smoothed normals may lean away from the flat face, so 0.2 allows up to about 78°
            // while still catching a normal that points to the wrong side.
            foreach (var v in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, mesh.Normals[v]) > 0.2f, $"{name}: triangle {i / 3} vertex {v} normal {mesh.Normals[v]} against face {face}");
        }
    }

    [Fact]
    public void SmoothSurfacesShareNormalsWhileCapsStayFlat()
    {
        var mesh = new MeshBuilder().Cylinder(0.2f, 0.3f, s_red, slices: 16).Build("c");

        // The cylinder is centred with its top at y = 0.15. Position alone would also pick the
        // side wall's upper rim, which shares those places, so the normal separates the cap's
        // vertices from it.
        var top = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Positions[i].Y > 0.149f && mesh.Normals[i].Y > 0.5f).ToList();
        Assert.All(top, i => Assert.Equal(Vector3.UnitY, mesh.Normals[i]));
        var side = Enumerable.Range(0, mesh.VertexCount).Where(i => MathF.Abs(mesh.Normals[i].Y) < 1e-4f).ToList();
        Assert.All(side, i =>
        {
            // Dropping the height leaves the direction straight out from the y axis, which is what
            // a smooth wall's normal has to follow.
            var radial = Vector3.Normalize(mesh.Positions[i] with { Y = 0 });
            Assert.True(Vector3.Dot(radial, mesh.Normals[i]) > 0.9999f);
        });
        // Assert.All passes on an empty list, so without these two checks a filter that matched
        // nothing would go unnoticed.
        Assert.NotEmpty(top);
        Assert.NotEmpty(side);
    }

    [Fact]
    public void PartsKeepTheirColoursAndTransformsInOneMesh()
    {
        var green = new Color(0, 1, 0);
        var mesh = new MeshBuilder()
            .Box(new Vector3(0.2f), s_red, MeshBuilder.At(new Vector3(-1, 0, 0)))
            .Sphere(0.1f, green, MeshBuilder.At(new Vector3(1, 0, 0), default, new Vector3(2, 1, 1)))
            .Build("two");

        // The box reaches from -1 by half its 0.2 width, to -1.1. The sphere's radius of 0.1 is
        // doubled along x only, so it reaches 1.2 there and 0.1 on the other axes.
        Assert.Equal(new Vector3(-1.1f, -0.1f, -0.1f), mesh.Bounds.Min, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(1.2f, 0.1f, 0.1f), mesh.Bounds.Max, new Vector3Comparer(1e-5f));
        // The two parts lie wholly on opposite sides of x = 0, so the sign of x tells which part a
        // vertex came from.
        for (var i = 0; i < mesh.VertexCount; i++)
            Assert.Equal(mesh.Positions[i].X < 0 ? s_red : green, mesh.Colors[i]);
    }

    [Fact]
    public void MoreVerticesThanSixteenBitIndicesReachIsRefused()
    {
        var b = new MeshBuilder();
        // Sixteen-bit indices reach 65,536 vertices, numbered 0 to 65,535. The loop goes on
        // through exactly that count and stops at 65,537 or more; adding is allowed, and the
        // refusal comes from Build.
        while (b.VertexCount <= ushort.MaxValue + 1)
            b.Sphere(0.1f, s_red, slices: 64, stacks: 64);

        Assert.Throws<InvalidOperationException>(() => b.Build("huge"));
    }

    /// <summary>
    /// Returns two corners per point, alternating between the outer and inner radius and running
    /// counterclockwise from straight up. With 5 points the step is 36°: outer at 90°, inner at
    /// 126°, outer at 162°, and so on.
    /// </summary>
    internal static Vector2[] StarOutline(int points, float outer, float inner)
    {
        var outline = new Vector2[points * 2];
        for (var i = 0; i < outline.Length; i++)
        {
            var a = MathF.PI / 2f + MathF.PI * i / points;
            var r = i % 2 == 0 ? outer : inner;
            outline[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return outline;
    }

    /// <summary>
    /// Adds up the tetrahedra between the origin and each triangle. Triangles wound
    /// counterclockwise as seen from outside give a positive total. Only for a closed mesh is the
    /// result independent of where the origin lies.
    /// </summary>
    private static float SignedVolume(Mesh mesh)
    {
        var v = 0f;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        return v;
    }

    // Edges keyed by rounded positions, since seams and sharp edges duplicate vertices.
    private static int OpenEdges(Mesh mesh)
    {
        var count = new Dictionary<(long, long), int>();
        // Positions are rounded to 0.0001 before hashing, so copies of a vertex that differ only
        // in normal or by tiny float error get the same key.
        long Key(Vector3 p) => HashCode.Combine((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                var p = Key(mesh.Positions[mesh.Indices[i + e]]);
                var q = Key(mesh.Positions[mesh.Indices[i + (e + 1) % 3]]);
                // An edge whose ends share a key has shrunk to a point, as at the pole of a
                // sphere, and has no neighbour to match.
                if (p == q)
                    continue;
                // Neighbouring triangles run along a shared edge in opposite directions, so the
                // ends are sorted to give both the same key.
                var key = p < q ? (p, q) : (q, p);
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        }
        // A closed surface uses each edge exactly twice; edges used once, or by three or more
        // triangles, are counted here.
        return count.Values.Count(c => c != 2);
    }

    /// <summary>
    /// Treats vectors within the tolerance as equal. The constant hash is needed because two nearly
    /// equal vectors must not be told apart by their hash codes.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        public int GetHashCode(Vector3 obj) => 0;
    }
}
