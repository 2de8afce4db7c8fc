/*
 * Ties each joint to the physics world through a kinematic anchor body, created when the joint is
 * added and taken out when Detach hands it back.
 */
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Zanplo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void AddJoint(ConfigurableJoint joint)
    {
        // Without the Contains check, adding a joint twice would create a second anchor.
        if (_disposed || _joints.Contains(joint))
            return;
        // The anchor is not entered in _bodies, so BodyCount and PoseHash leave it out.
        var anchor = _world.CreateRigidBody();
        anchor.Position = PhysicsMath.ToJ(joint.Owner.Position);
        anchor.MotionType = MotionType.Kinematic;
        anchor.AffectedByGravity = false;
        joint.Attach(this, anchor);
        _joints.Add(joint);
    }

    internal void RemoveJoint(ConfigurableJoint joint)
    {
        if (!_joints.Remove(joint))
            return;
        // Detach runs even after Dispose; only the removal from the disposed world is skipped.
        var anchor = joint.Detach();
        if (anchor is not null && !_disposed)
            _world.Remove(anchor);
    }

    internal void RemoveConstraint(Constraint constraint)
    {
        if (!_disposed)
            _world.Remove(constraint);
    }

    /// <summary>
    /// Step calls this after PrepareBodies, so joints see bodies already moved to their objects,
    /// and before the world steps.
    /// </summary>
    private void PrepareJoints(float step)
    {
        for (var i = 0; i < _joints.Count; i++)
            _joints[i].PrepareStep(_world, step);
    }
}

/// <summary>Reaching the runtime's physics.</summary>
public static class PhysicsRuntimeExtensions
{
    /// <summary>The physics installed with <see cref="PhysicsWorld.Install"/>.</summary>
    public static PhysicsWorld Physics(this Runtime runtime) =>
        runtime.GetSystem<PhysicsWorld>() ?? throw new InvalidOperationException("Physics is not installed; call PhysicsWorld.Install(runtime).");
}
