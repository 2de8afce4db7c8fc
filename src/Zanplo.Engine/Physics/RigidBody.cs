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
    private float _mass = 1f;
    private float _drag = 0.1f;
    private float _angularDrag = 0.3f;
    private bool _useGravity = true;
    private bool _continuousCollision = true;
    private float _friction = 0.6f;
    private float _restitution = 0.1f;

    /// <summary>Mass in kilograms; set it on purpose (0.25 to 1 for hand-sized objects).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-3f);
            State?.World.Rebuild(State);
        }
    }

    /// <summary>
    /// Linear damping per second (0: none). The defaults (0.1 and 0.3 for <see cref="AngularDrag"/>)
    /// let a heap of round objects stop rolling and fall asleep within seconds.
    /// </summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(value, 0f);
            State?.ApplyMaterial();
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(value, 0f);
            State?.ApplyMaterial();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            State?.ApplyMaterial();
        }
    }

    /// <summary>
    /// Continuous collision detection while the body is fast (see <see cref="PhysicsWorld.CcdSpeed"/>),
    /// thrown or held; slow bodies skip it, as it costs several times a plain step in a busy heap.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            State?.ApplyMaterial();
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(value, 0f);
            State?.ApplyMaterial();
        }
    }

    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0f, 1f);
            State?.ApplyMaterial();
        }
    }
}
