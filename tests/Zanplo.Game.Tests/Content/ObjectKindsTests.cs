/*
 * Checks the catalogue of object kinds: ids and names, triangle budgets, the bodies and colliders
 * its templates build, and whether two kinds could be mistaken for each other. Most tests read
 * ObjectKinds.All and the templates by the same index, which is sound because the catalogue test
 * pins index, id and name order together. The lookalike test reduces each mesh to a Signature and
 * compares the signatures pair by pair. The template test instead brings model and colliders into
 * the root's space and compares their bounds.
 */
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Game.Content;

namespace Zanplo.Game.Tests.Content;

public class ObjectKindsTests
{
    private const int TriangleLimit = 350;

    public static TheoryData<int> KindIds()
    {
        // The cases follow ObjectKinds.Count, so an added kind is covered by the theory at once,
        // although the catalogue test's fixed 116 then has to change too.
        var data = new TheoryData<int>();
        for (var id = 0; id < ObjectKinds.Count; id++)
            data.Add(id);
        return data;
    }

    [Fact]
    public void CatalogueHoldsOneNamedKindForEveryIdFromZeroTo115()
    {
        var kinds = ObjectKinds.All;
        var templates = ObjectKinds.CreateTemplates();

        Assert.Equal(116, kinds.Count);
        Assert.Equal(116, templates.Length);
        // This compares the sequence, not just the set: a kind's place in the list must equal its
        // id, since other tests look up All[id] and CreateTemplates()[id].
        Assert.Equal(Enumerable.Range(0, 116), kinds.Select(k => k.Id));
        Assert.Equal(116, kinds.Select(k => k.Name).Distinct().Count());
        Assert.Equal(kinds.Select(k => k.Name), templates.Select(t => t.Name));
    }

    [Fact]
    public void NoTwoKindsShareBothShapeAndColour()
    {
        var signatures = ObjectKinds.All.Select(k => (k.Name, Signature: Signature.Of(k.Mesh))).ToList();
        var lookalikes = new List<string>();
        for (var i = 0; i < signatures.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no kind with itself: 116 * 115 / 2 =
            // 6670 comparisons.
            for (var j = i + 1; j < signatures.Count; j++)
            {
                if (signatures[i].Signature.LooksLike(signatures[j].Signature))
                    lookalikes.Add($"{signatures[i].Name} / {signatures[j].Name}");
            }
        }
        Assert.True(lookalikes.Count == 0, string.Join("; ", lookalikes));
    }

    [Fact]
    public void TheHeapKeepsToTheTriangleBudget()
    {
        var triangles = ObjectKinds.All.Select(k => k.Mesh.TriangleCount).ToList();

        Assert.True(triangles.Average() <= 215, $"average {triangles.Average():F0} triangles per kind");
        Assert.True(triangles.Max() <= TriangleLimit, $"{ObjectKinds.All[triangles.IndexOf(triangles.Max())].Name} has {triangles.Max()} triangles");
    }

    [Theory]
    [MemberData(nameof(KindIds))]
    public void TemplateBuildsAPickableBodyWithItsModelAsFirstChild(int id)
    {
        var kind = ObjectKinds.All[id];
        var root = ObjectKinds.CreateTemplates()[id].Build();

        var body = root.GetComponent<RigidBody>();
        Assert.NotNull(body);
        Assert.InRange(body.Mass, 0.25f, 1f);
        Assert.True(body.ContinuousCollision);
        Assert.Equal("Draggable", root.Tag);
        Assert.Equal(GameLayers.Pickable, root.Layer);
        var colliders = new List<Collider>();
        root.GetComponents(colliders);
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.False(c.IsTrigger));

        var model = root.GetChild(0);
        Assert.Same(kind.Mesh, model.GetComponent<MeshRenderer>()?.Mesh);
        // Exactly one turned axis is what lets negated Euler angles undo the model's rotation.
        // With two or more, the order of the turns would matter and plain negation would generally
        // fail.
        Assert.Equal(1, NonZeroAxes(model.LocalEulerAngles));
        Assert.True(kind.Mesh.TriangleCount <= TriangleLimit, $"{kind.Name}: {kind.Mesh.TriangleCount} triangles");
        // 65536 vertices put the highest index at 65535, the largest a 16-bit index can hold.
        Assert.True(kind.Mesh.VertexCount <= ushort.MaxValue + 1);

        // ToRoot carries the mesh points through the model's placement, so both bounds are
        // measured in the root's space and can be subtracted.
        var modelBounds = RootSpaceBounds(kind.Mesh.Positions.Select(kind.ToRoot));
        var colliderBounds = RootSpaceBounds(colliders.SelectMany(ColliderPoints));
        // The slack is per axis and applies to each face separately: a model 0.5 wide allows 0.5 *
        // 0.2 + 0.02 = 0.12 on either side. The constant part keeps very thin axes from having
        // almost no slack.
        var tolerance = modelBounds.Size * 0.2f + new Vector3(0.02f);
        Assert.True(Vector3.Abs(colliderBounds.Min - modelBounds.Min).Ax(tolerance) && Vector3.Abs(colliderBounds.Max - modelBounds.Max).Ax(tolerance),
            $"{kind.Name}: colliders span {colliderBounds}, the model {modelBounds}");
        var size = modelBounds.Size;
        var across = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        Assert.True(across is >= 0.3f and <= 0.62f, $"{kind.Name} is {across:F2} across");
    }

    [Fact]
    public void NegatingTheModelsLocalAnglesOnTheRootStandsEveryModelUpright()
    {
        using var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = 3 });
        host.Runtime.Scenes.Register("Empty", _ => { });
        host.Runtime.Scenes.LoadNow("Empty");
        foreach (var template in ObjectKinds.CreateTemplates())
        {
            var root = host.Runtime.Instantiate(template, new Vector3(0.3f, 2f, -0.4f), Quaternion.Identity);
            // The child's world rotation combines the root's with its own, so the opposite turn on
            // the root should cancel it and leave the identity.
            root.EulerAngles = -root.GetChild(0).LocalEulerAngles;

            var world = root.GetChild(0).Rotation;
            // The absolute value is needed because q and -q are the same rotation. The dot product
            // is the cosine of half the angle, so 0.99999 permits a tilt of about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(world, Quaternion.Identity)) > 0.99999f, $"{root.Name}: model turned by {world}");
        }
    }

    [Fact]
    public void TheBehaviourHookSeesEveryRootWithItsKindId()
    {
        var seen = new List<(string, int)>();
        // The hook has to run during Build, once per root: creating all the templates adds nothing
        // to the list, and the two builds below account for its two entries.
        var templates = ObjectKinds.CreateTemplates((root, id) => seen.Add((root.Name, id)));

        templates[5].Build();
        templates[115].Build();

        Assert.Equal([(ObjectKinds.All[5].Name, 5), (ObjectKinds.All[115].Name, 115)], seen);
    }

    private static int NonZeroAxes(Vector3 euler) =>
        (MathF.Abs(euler.X) > 1e-3f ? 1 : 0) + (MathF.Abs(euler.Y) > 1e-3f ? 1 : 0) + (MathF.Abs(euler.Z) > 1e-3f ? 1 : 0);

    private static Bounds3 RootSpaceBounds(IEnumerable<Vector3> points) => Bounds3.Of(points.ToArray());

    /// <summary>
    /// Two opposite corners are enough for a sphere or box, as only axis-aligned bounds are taken
    /// from the points. An unknown collider type throws, so it cannot silently drop out of the
    /// comparison.
    /// </summary>
    private static IEnumerable<Vector3> ColliderPoints(Collider c) => c switch
    {
        ConvexHullCollider h => h.Points.Select(p => p + c.Center),
        SphereCollider s => [c.Center - new Vector3(s.Radius), c.Center + new Vector3(s.Radius)],
        BoxCollider b => [c.Center - b.Size * 0.5f, c.Center + b.Size * 0.5f],
        _ => throw new InvalidOperationException($"unexpected collider {c.GetType().Name}"),
    };
}

internal static class VectorChecks
{
    /// <summary>
    /// Each component must be within its own limit. No absolute value is taken here, so callers
    /// pass differences through Vector3.Abs first.
    /// </summary>
    public static bool Ax(this Vector3 value, Vector3 limit) => value.X <= limit.X && value.Y <= limit.Y && value.Z <= limit.Z;
}

/// <summary>
/// What a player tells kinds apart by: the model's proportions, where its surface sits within its
/// bounds (a cap on a stem, a ball, a flat slab), how much of its bounds it fills, and its main colour.
/// </summary>
internal readonly record struct Signature(Vector3 Size, Vector3 Centroid, float Fill, Color Dominant)
{
    /// <summary>
    /// Weights everything by triangle area, so splitting a flat face into more triangles leaves the
    /// result the same. The mesh needs some surface and a non-zero extent on each axis, because
    /// both are divisors.
    /// </summary>
    public static Signature Of(Mesh mesh)
    {
        var area = new Dictionary<Color, float>();
        var total = 0f;
        var centroid = Vector3.Zero;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // The colour of a triangle's first vertex stands for the whole triangle.
            var colour = mesh.Colors[mesh.Indices[i]];
            var triangle = Vector3.Cross(b - a, c - a).Length() * 0.5f;
            area[colour] = area.GetValueOrDefault(colour) + triangle;
            total += triangle;
            centroid += (a + b + c) / 3f * triangle;
        }
        var size = mesh.Bounds.Size;
        var boxArea = 2f * (size.X * size.Y + size.Y * size.Z + size.Z * size.X);
        // Rescales the surface's centre to 0..1 within the bounds on each axis: a ball gives about
        // 0.5 everywhere, a cap on a stem a higher value along the stem.
        var relative = (centroid / total - mesh.Bounds.Min) / size;
        // Fill is surface area over the area of the bounding box, not a ratio of volumes: a solid
        // box gives 1, a ball about 0.52.
        return new Signature(size, relative, total / boxArea, area.MaxBy(p => p.Value).Key);
    }

    /// <summary>
    /// Size, layout and colour must all agree, so the same shape in a clearly different colour is
    /// accepted. Sizes are compared axis by axis; a shape lying along another axis counts as
    /// different.
    /// </summary>
    public bool LooksLike(Signature other)
    {
        var sameSize = Close(Size.X, other.Size.X) && Close(Size.Y, other.Size.Y) && Close(Size.Z, other.Size.Z);
        var sameLayout = Vector3.Distance(Centroid, other.Centroid) < 0.08f && Close(Fill, other.Fill);
        var dr = Dominant.R - other.Dominant.R;
        var dg = Dominant.G - other.Dominant.G;
        var db = Dominant.B - other.Dominant.B;
        // Distance in RGB: 0.1 off in all three channels gives 0.17 and counts as the same colour,
        // 0.12 off gives 0.21 and does not.
        var sameColour = MathF.Sqrt(dr * dr + dg * dg + db * db) < 0.2f;
        return sameSize && sameLayout && sameColour;
    }

    /// <summary>
    /// The margin is 15% of the larger value, which keeps the test symmetric: 0.40 and 0.35 are
    /// close (0.05 against 0.06), 0.40 and 0.33 are not. Two zeros are close.
    /// </summary>
    private static bool Close(float a, float b) => MathF.Abs(a - b) <= MathF.Max(a, b) * 0.15f;
}
