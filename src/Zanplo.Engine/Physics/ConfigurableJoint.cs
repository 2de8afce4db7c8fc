using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Zanplo.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zanplo.Engine.Physics;

/// <summary>
/// A joint whose fixed end is this component's object: a drive pulls the point
/// <see cref="ConnectedAnchor"/> of <see cref="ConnectedBody"/> towards the object's world
/// position, so that moving the object drags the body along by that point. The pull is limited
/// to <see cref="DriveForcePerKilogram"/> × the body's mass, so every mass trails the same way and
/// a body pushed against a wall stays out of it. Changes take effect at the next physics step.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private PhysicsWorld? _world;
    private JBody? _anchor;
    private LinearServo? _servo;
    private PhysicsWorld.BodyState? _attached;

    /// <summary>The body held; null lets it go. Setting another body re-attaches the joint to it.</summary>
    public RigidBody? ConnectedBody { get; set; }

    /// <summary>The held point in the connected body's object's local coordinates; set by the caller, never recomputed.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    /// <summary>Largest pull per kilogram of the held body, in newtons.</summary>
    public float DriveForcePerKilogram { get; set; } = 60f;

    protected override void OnShown() => PhysicsWorld.Find(Runtime)?.AddJoint(this);

    protected override void OnHidden() => _world?.RemoveJoint(this);

    internal void Attach(PhysicsWorld world, JBody anchor)
    {
        _world = world;
        _anchor = anchor;
        anchor.Tag = this;
    }

    internal JBody? Detach()
    {
        Release();
        var anchor = _anchor;
        _anchor = null;
        _world = null;
        return anchor;
    }

    /// <summary>Runs before each step: follows the joint's object and (re)connects the body asked for.</summary>
    internal void PrepareStep(Jitter2.World world, float step)
    {
        if (_anchor is null)
            return;
        var wanted = ConnectedBody?.State;
        var position = Owner.Position;
        // The library rejects a non-finite vector with an exception: such a target is ignored,
        // and the anchor stays where it was.
        var target = PhysicsMath.IsFinite(position) ? PhysicsMath.ToJ(position) : _anchor.Position;
        if (wanted != _attached)
        {
            Release();
            if (wanted is not null)
                Connect(world, wanted, target);
        }
        if (_attached is null)
        {
            _anchor.Position = target;
            _anchor.Velocity = default;
            return;
        }
        // The shape-less kinematic anchor arrives at the target at the end of the step.
        var velocity = (target - _anchor.Position) * (1f / step);
        _anchor.Velocity = velocity;
        if (velocity.LengthSquared() > 0)
            _attached.Body.SetActivationState(true);
    }

    private void Connect(Jitter2.World world, PhysicsWorld.BodyState body, in Jitter2.LinearMath.JVector target)
    {
        body.World.Disturb(body);
        _anchor!.Position = target;
        _anchor.Velocity = default;
        var point = body.Component.Owner.TransformPoint(ConnectedAnchor);
        var held = PhysicsMath.IsFinite(point) ? PhysicsMath.ToJ(point) : body.Body.Position;
        _servo = world.CreateConstraint<LinearServo>(_anchor, body.Body);
        _servo.Initialize(target, held);
        _servo.MaximumForce = body.Component.Mass * DriveForcePerKilogram;
        _attached = body;
        body.Held = true;
        body.UpdateCcd(0f, 1f);
        body.Body.SetActivationState(true);
    }

    private void Release()
    {
        if (_attached is not null)
            _attached.Held = false;
        if (_servo is not null && _attached is not null)
            _attached.World.RemoveConstraint(_servo);
        _servo = null;
        _attached = null;
    }

    /// <summary>The body left the world, and the library dropped the constraint with it.</summary>
    internal void BodyRemoved(PhysicsWorld.BodyState body)
    {
        if (_attached != body)
            return;
        _servo = null;
        _attached = null;
    }
}
