using System.Numerics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Threading;

namespace Zanplo.Game.Content;

/// <summary>How a kind's body is shaped for physics.</summary>
public enum KindCollider
{
    /// <summary>The convex hull of the model (a few dozen of its outermost points).</summary>
    Hull,

    /// <summary>A sphere, for round things that should roll.</summary>
    Sphere,

    /// <summary>Several hulls of boxes given with the kind, for shapes a single hull would fill in badly.</summary>
    Boxes,
}

/// <summary>
/// One kind of object on the board: its id (the index into the templates), its name, its model and
/// how its template is put together. <see cref="ModelEulerAngles"/> is the model's own local rotation,
/// about one axis only, which the level setup undoes by giving the root the negated angles. The
/// model's mesh is made when something first needs it (or handed over ready-made, see
/// <see cref="ObjectKinds.PrepareMeshesInBackground"/>), so the start does not wait for all 116.
/// </summary>
public sealed record ObjectKind(int Id, string Name, Func<Mesh> MakeMesh, Vector3 ModelEulerAngles, KindCollider Collider)
{
    private Mesh? _mesh;

    /// <summary>The model's mesh, one for every object of the kind. Safe from any thread; only one mesh is ever kept.</summary>
    public Mesh Mesh => Volatile.Read(ref _mesh) ?? Adopt(MakeMesh());

    /// <summary>Whether the mesh has been made.</summary>
    public bool HasMesh => Volatile.Read(ref _mesh) is not null;

    /// <summary>Heavier for bulkier kinds, within the range that throws and drops were measured safe for.</summary>
    public float Mass
    {
        get
        {
            var size = Mesh.Bounds.Size;
            return Math.Clamp(0.25f + (size.X * size.Y * size.Z - 0.02f) * 6f, 0.25f, 1f);
        }
    }

    /// <summary>Keeps <paramref name="mesh"/> unless the kind already has one; returns the one kept.</summary>
    internal Mesh Adopt(Mesh mesh) => Interlocked.CompareExchange(ref _mesh, mesh, null) ?? mesh;

    /// <summary>Model-space boxes (centre, full size) of a <see cref="KindCollider.Boxes"/> kind.</summary>
    public IReadOnlyList<(Vector3 Center, Vector3 Size)> Boxes { get; init; } = [];

    /// <summary>The model's local rotation under the root.</summary>
    public Quaternion ModelRotation => Euler.ToQuaternion(ModelEulerAngles);

    /// <summary>
    /// The model's local position under the root: the model's bounds centre sits on the root's
    /// origin, so that the body turns about the middle of what the player sees.
    /// </summary>
    public Vector3 ModelPosition => -Vector3.Transform(Mesh.Bounds.Center, ModelRotation);

    private Vector3[][]? _rootHulls;

    /// <summary>The point sets of the kind's hull colliders in root space (none for a sphere).</summary>
    public IReadOnlyList<Vector3[]> RootHulls => _rootHulls ??= Collider == KindCollider.Sphere ? [] : ObjectKinds.HullsOf(this);

    /// <summary>A model-space point as seen from the root.</summary>
    public Vector3 ToRoot(Vector3 modelPoint) => Vector3.Transform(modelPoint, ModelRotation) + ModelPosition;
}

/// <summary>The catalogue of the 116 object kinds and the templates the level controller spawns from.</summary>
public static class ObjectKinds
{
    public const int Count = 116;

    /// <summary>The tag of every object's root collider: what a press may pick.</summary>
    public const string DraggableTag = "Draggable";

    /// <summary>The root's name carries the kind's name; the model is always the first child and is called so.</summary>
    public const string ModelName = "Model";

    // The single-axis turns the models get under their roots, cycled over the kinds.
    private static readonly Vector3[] s_modelTurns =
    [
        new(0, 35, 0), new(25, 0, 0), new(0, 0, 40), new(0, 160, 0),
        new(-35, 0, 0), new(0, 0, -70), new(0, 250, 0), new(60, 0, 0),
    ];

    private static readonly Lazy<ObjectKind[]> s_all = new(NewCatalogue);

    /// <summary>Every kind, indexed by id. A kind's mesh is built once and shared by every object of the kind.</summary>
    public static IReadOnlyList<ObjectKind> All => s_all.Value;

    /// <summary>
    /// Builds on a worker thread the meshes that nothing has asked for yet, and hands each to its
    /// kind through the main-thread queue, so a level started later finds its kinds ready. A kind
    /// that a level needs before its mesh arrives builds its own, and keeps it.
    /// </summary>
    public static Task PrepareMeshesInBackground(MainThreadQueue queue) => PrepareMeshes(All, queue);

    internal static Task PrepareMeshes(IReadOnlyList<ObjectKind> kinds, MainThreadQueue queue) => Task.Run(() =>
    {
        foreach (var kind in kinds)
        {
            if (kind.HasMesh)
                continue;
            var mesh = kind.MakeMesh();
            queue.Post(() => kind.Adopt(mesh));
        }
    });

    /// <summary>
    /// The object templates, indexed by kind id. <paramref name="addBehaviour"/> runs on each new root
    /// with the kind's id, after the body, colliders and model are in place; that is where the game
    /// adds the object's own component.
    /// </summary>
    public static Template[] CreateTemplates(Action<SceneObject, int>? addBehaviour = null)
    {
        var kinds = All;
        var templates = new Template[kinds.Count];
        for (var i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            templates[i] = new Template(kind.Name, root => Assemble(root, kind, addBehaviour));
        }
        return templates;
    }

    // Fields are set after each AddComponent rather than through an init delegate: the tree is
    // detached while it is built, so nothing runs in between, and no closure is made per object.
    private static void Assemble(SceneObject root, ObjectKind kind, Action<SceneObject, int>? addBehaviour)
    {
        root.Tag = DraggableTag;
        root.Layer = GameLayers.Pickable;

        var model = root.AddChild(ModelName, kind.ModelPosition);
        model.LocalRotation = kind.ModelRotation;
        model.Layer = GameLayers.Pickable;
        model.AddComponent<MeshRenderer>().Mesh = kind.Mesh;

        var body = root.AddComponent<RigidBody>();
        body.Mass = kind.Mass;
        body.ContinuousCollision = true;
        body.AngularDrag = 0.3f;
        AddColliders(root, kind);
        addBehaviour?.Invoke(root, kind.Id);
    }

    private static void AddColliders(SceneObject root, ObjectKind kind)
    {
        if (kind.Collider == KindCollider.Sphere)
        {
            var size = kind.Mesh.Bounds.Size;
            root.AddComponent<SphereCollider>().Radius = (size.X + size.Z) * 0.25f;
            return;
        }
        // One point array per hull, shared by every object of the kind, so physics works each
        // hull's mass out once.
        var hulls = kind.RootHulls;
        for (var i = 0; i < hulls.Count; i++)
            root.AddComponent<ConvexHullCollider>().Points = hulls[i];
    }

    /// <summary>The root-space hulls of a kind's colliders: its boxes' corners, or one hull around its mesh.</summary>
    internal static Vector3[][] HullsOf(ObjectKind kind)
    {
        if (kind.Collider == KindCollider.Boxes)
        {
            var boxes = new Vector3[kind.Boxes.Count][];
            for (var b = 0; b < boxes.Length; b++)
            {
                var (center, boxSize) = kind.Boxes[b];
                var h = boxSize * 0.5f;
                var corners = new Vector3[8];
                for (var i = 0; i < 8; i++)
                    corners[i] = kind.ToRoot(center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
                boxes[b] = corners;
            }
            return boxes;
        }
        var points = HullPoints(kind.Mesh);
        for (var i = 0; i < points.Length; i++)
            points[i] = kind.ToRoot(points[i]);
        return [points];
    }

    /// <summary>The outermost mesh vertices along a spread of directions: a small point set with the same hull, roughly.</summary>
    public static Vector3[] HullPoints(Mesh mesh, int directions = 48)
    {
        var chosen = new HashSet<int>();
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var d = 0; d < directions; d++)
        {
            var y = 1f - 2f * (d + 0.5f) / directions;
            var r = MathF.Sqrt(1f - y * y);
            var dir = new Vector3(MathF.Cos(golden * d) * r, y, MathF.Sin(golden * d) * r);
            chosen.Add(Farthest(mesh, dir));
        }
        for (var axis = 0; axis < 6; axis++)
        {
            var dir = axis switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            chosen.Add(Farthest(mesh, dir));
        }
        return [.. chosen.Order().Select(i => mesh.Positions[i])];
    }

    private static int Farthest(Mesh mesh, Vector3 dir)
    {
        var best = 0;
        var bestDot = float.NegativeInfinity;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var dot = Vector3.Dot(mesh.Positions[i], dir);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        return best;
    }

    /// <summary>A catalogue of the kinds with none of their meshes made yet.</summary>
    internal static ObjectKind[] NewCatalogue()
    {
        var defs = KindCatalogue.Definitions;
        if (defs.Length != Count)
            throw new InvalidOperationException($"The catalogue lists {defs.Length} kinds; the game needs {Count}.");
        var kinds = new ObjectKind[defs.Length];
        for (var id = 0; id < defs.Length; id++)
        {
            var def = defs[id];
            kinds[id] = new ObjectKind(id, def.Name, () => def.Model().Build(def.Name), s_modelTurns[id % s_modelTurns.Length], def.Collider)
            {
                Boxes = def.Boxes,
            };
        }
        return kinds;
    }
}
