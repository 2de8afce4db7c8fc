using System.Numerics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, in the object's local space (offset by <see cref="Center"/>).
/// Colliders on an object with a <see cref="RigidBody"/>, or on its descendants, make up that body's
/// shape (a compound when there are several). A collider takes its object's tag and layer.
/// Switching it off (<see cref="Component.Enabled"/> false) removes it from contacts, ray casts
/// and trigger volumes until it is switched on again.
/// </summary>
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
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents along x, y and z.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>A cylinder along the local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 1f;
}

/// <summary>The convex hull of a point set (interior points are allowed).</summary>
public sealed class ConvexHullCollider : Collider
{
    public Vector3[] Points { get; set; } = [];
}
