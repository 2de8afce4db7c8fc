using System.Numerics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Physics;

/// <summary>Axes a rigid body may not move or turn along.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A dynamic body driven by physics. Its object's world position and rotation follow the body
/// after each physics step; writing the object's position moves the body.
/// </summary>
public sealed partial class RigidBody : Component
{
    /// <summary>Mass in kilograms; set it on purpose (0.25 to 1 for hand-sized objects).</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>Continuous collision detection, for bodies that are thrown or held.</summary>
    public bool ContinuousCollision { get; set; } = true;

    public float Friction { get; set; } = 0.6f;

    public float Restitution { get; set; } = 0.1f;
}
