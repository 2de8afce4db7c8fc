using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Zanplo.Engine.Scenes;
using JShape = Jitter2.Collision.Shapes.RigidBodyShape;

namespace Zanplo.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, in the object's local space (offset by <see cref="Center"/>).
/// Colliders on an object with a <see cref="RigidBody"/>, or on its descendants, make up that body's
/// shape (a compound when there are several). A collider takes its object's tag and layer.
/// Switching it off (<see cref="Component.Enabled"/> false) removes it from contacts, ray casts
/// and trigger volumes until it is switched on again.
/// </summary>
/// <remarks>
/// Sizes are read, with the object's world scale, when physics builds the shape: when the
/// collider is first shown, or when its body is (re)built. Changing them later has no effect
/// until the collider is shown again.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>A trigger volume: no contact forces, only enter and leave events for what crosses it.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider belongs to, once physics has picked it up; null for static geometry and triggers.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    public string Tag => Owner.Tag;
    public int Layer => Owner.Layer;

    internal PhysicsWorld? World { get; set; }

    /// <summary>The body whose compound holds this collider's shape.</summary>
    internal PhysicsWorld.BodyState? Body { get; set; }

    /// <summary>The shape as it sits in its body (possibly wrapped in an offset); null when none was built.</summary>
    internal JShape? Shape { get; set; }

    /// <summary>The shape is in the world now (its collider is shown).</summary>
    internal bool InWorld { get; set; }

    internal PhysicsWorld.StaticState? Static { get; set; }
    internal PhysicsWorld.TriggerState? Trigger { get; set; }

    /// <summary>Makes this collider's shape at the given world scale, centred on the shape's own origin.</summary>
    internal abstract JShape? BuildShape(Vector3 scale);

    protected sealed override void OnShown() => PhysicsWorld.Find(Runtime)?.ColliderShown(this);

    protected sealed override void OnHidden() => World?.ColliderHidden(this);

    protected sealed override void OnDestroyed() => World?.ColliderDestroyed(this);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents along x, y and z.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override JShape BuildShape(Vector3 scale) =>
        new Jitter2.Collision.Shapes.BoxShape(PhysicsMath.ToJ(Vector3.Abs(Size * scale)));
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override JShape BuildShape(Vector3 scale) =>
        new Jitter2.Collision.Shapes.SphereShape(Radius * PhysicsMath.MaxAbs(scale));
}

/// <summary>A capsule along the local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    internal override JShape BuildShape(Vector3 scale)
    {
        var radius = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var straight = MathF.Max(Height * MathF.Abs(scale.Y) - 2 * radius, 0f);
        return new Jitter2.Collision.Shapes.CapsuleShape(radius, straight);
    }
}

/// <summary>A cylinder along the local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 1f;

    internal override JShape BuildShape(Vector3 scale) =>
        new Jitter2.Collision.Shapes.CylinderShape(
            Height * MathF.Abs(scale.Y), Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
}

/// <summary>The convex hull of a point set (interior points are allowed).</summary>
/// <remarks>
/// Working out a hull's mass and inertia is the dear part of making one, so colliders that share
/// one point array (every object of a kind) share that work: the first builds the hull at a scale,
/// later ones get a copy of it. A shared array must therefore not change once a collider used it.
/// </remarks>
public sealed class ConvexHullCollider : Collider
{
    private static readonly ConditionalWeakTable<Vector3[], List<(Vector3 Scale, PointCloudShape Hull)>> s_built = [];

    public Vector3[] Points { get; set; } = [];

    internal override JShape? BuildShape(Vector3 scale)
    {
        if (Points.Length < 4)
            return null;
        var built = s_built.GetOrCreateValue(Points);
        lock (built)
        {
            foreach (var (s, hull) in built)
            {
                if (s == scale)
                    return hull.Clone();
            }
            var points = new Jitter2.LinearMath.JVector[Points.Length];
            for (var i = 0; i < Points.Length; i++)
                points[i] = PhysicsMath.ToJ(Points[i] * scale);
            // The first hull stays a pattern that no body holds; every collider gets its own copy.
            var pattern = new PointCloudShape(points);
            built.Add((scale, pattern));
            return pattern.Clone();
        }
    }
}
