using System.Numerics;
using Jitter2.Dynamics;

namespace Zanplo.Engine.Physics;

// The running side of a rigid body: velocities, constraints and forces. Until the body is in a
// physics world (before it is shown, or without an installed world) the values are kept here and
// handed over when it arrives.
public sealed partial class RigidBody
{
    private BodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld.BodyState? State { get; set; }

    /// <summary>Force added since the last physics step, applied over the next one.</summary>
    public Vector3 PendingForce { get; internal set; }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => State is { } s ? PhysicsMath.ToNumerics(s.Body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (State is { } s)
            {
                PhysicsWorld.Unrest(s);
                s.Body.Velocity = PhysicsMath.ToJ(value);
                s.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => State is { } s ? PhysicsMath.ToNumerics(s.Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (State is { } s)
            {
                PhysicsWorld.Unrest(s);
                s.Body.AngularVelocity = PhysicsMath.ToJ(value);
                s.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Axes along which the body may not move or turn (world axes). <see cref="BodyConstraints.FreezeAll"/>
    /// holds the body exactly still while others hit it; <see cref="BodyConstraints.None"/> clears every
    /// constraint. Writing the object's position still moves a frozen body.
    /// </summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            State?.ApplyConstraints();
        }
    }

    /// <summary>The centre of mass of the body's colliders, in world space (the object's position until physics has the body).</summary>
    public Vector3 WorldCenterOfMass => State is { } s ? PhysicsMath.ToNumerics(s.Body.Position) : Owner.Position;

    /// <summary>The body came to rest and is skipped by the solver until something wakes it.</summary>
    public bool IsSleeping => State is { } s && (s.Resting || !s.Body.IsActive);

    public void WakeUp()
    {
        if (State is { } s)
        {
            s.World.Disturb(s);
            s.Body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Adds a world-space force in force mode: it acts over exactly one physics step, the next one,
    /// so the momentum changes by <paramref name="force"/> × the step length. Forces added between
    /// two steps add up. At a time scale of 0 the force waits for the next step. Frozen axes ignore it.
    /// </summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal MotionAxes AllowedAxes
    {
        get
        {
            var axes = MotionAxes.All;
            if ((_constraints & BodyConstraints.FreezePositionX) != 0)
                axes &= ~MotionAxes.LinearX;
            if ((_constraints & BodyConstraints.FreezePositionY) != 0)
                axes &= ~MotionAxes.LinearY;
            if ((_constraints & BodyConstraints.FreezePositionZ) != 0)
                axes &= ~MotionAxes.LinearZ;
            if ((_constraints & BodyConstraints.FreezeRotationX) != 0)
                axes &= ~MotionAxes.AngularX;
            if ((_constraints & BodyConstraints.FreezeRotationY) != 0)
                axes &= ~MotionAxes.AngularY;
            if ((_constraints & BodyConstraints.FreezeRotationZ) != 0)
                axes &= ~MotionAxes.AngularZ;
            return axes;
        }
    }

    /// <summary>The force with its frozen position axes taken out.</summary>
    internal Vector3 MaskFrozen(Vector3 force) => new(
        (_constraints & BodyConstraints.FreezePositionX) != 0 ? 0 : force.X,
        (_constraints & BodyConstraints.FreezePositionY) != 0 ? 0 : force.Y,
        (_constraints & BodyConstraints.FreezePositionZ) != 0 ? 0 : force.Z);

    protected override void OnShown() => PhysicsWorld.Find(Runtime)?.AddBody(this);

    protected override void OnHidden() => State?.World.RemoveBody(State);
}
