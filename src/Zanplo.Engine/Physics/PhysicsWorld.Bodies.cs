using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zanplo.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;
using JShape = Jitter2.Collision.Shapes.RigidBodyShape;

namespace Zanplo.Engine.Physics;

// Bodies and static geometry: which colliders make up which body, the compound's centre of mass,
// and switching single colliders off and on. A body's library origin sits at the centre of mass
// of its colliders (the library treats the origin as the centre of mass), so the object's origin
// is that point shifted back by Com.
public sealed partial class PhysicsWorld
{
    private readonly List<(Collider Collider, JShape Raw, Vector3 Position, Quaternion Rotation)> _parts = [];

    internal void AddBody(RigidBody rb)
    {
        if (rb.State is not null || _disposed)
            return;
        var body = _world.CreateRigidBody();
        var state = new BodyState(this, rb, body);
        body.Tag = state;
        rb.State = state;
        CollectColliders(rb.Owner, state);
        BuildShapes(state);
        state.ApplyMaterial();
        state.ApplyConstraints();
        body.Velocity = PhysicsMath.ToJ(rb.StoredVelocity);
        body.AngularVelocity = PhysicsMath.ToJ(rb.StoredAngularVelocity);
        state.Index = _bodies.Count;
        _bodies.Add(state);
    }

    internal void RemoveBody(BodyState state)
    {
        Disturb(state);
        foreach (var c in state.Colliders)
            DetachCollider(c);
        state.Colliders.Clear();
        for (var i = 0; i < state.Inside.Count; i++)
            state.Inside[i].Inside.Remove(state);
        state.Inside.Clear();
        for (var i = 0; i < _joints.Count; i++)
            _joints[i].BodyRemoved(state);
        _world.Remove(state.Body);
        var last = _bodies[^1];
        _bodies[state.Index] = last;
        last.Index = state.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        state.Component.State = null;
    }

    private void CollectColliders(SceneObject obj, BodyState state)
    {
        for (var i = 0; i < obj.Components.Count; i++)
        {
            if (obj.Components[i] is Collider { IsTrigger: false, IsDestroyed: false } col && col.Body is null)
            {
                if (col.Static is not null)
                    RemoveStatic(col);
                col.World = this;
                col.Body = state;
                col.AttachedBody = state.Component;
                state.Colliders.Add(col);
            }
        }
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            // A child with a body of its own makes its own compound.
            if (child.GetComponent<RigidBody>() is null)
                CollectColliders(child, state);
        }
    }

    private void DetachCollider(Collider c)
    {
        if (c.Shape is not null)
            _shapeColliders.Remove(c.Shape);
        c.Body = null;
        c.AttachedBody = null;
        c.Shape = null;
        c.InWorld = false;
    }

    /// <summary>Builds every collider's shape into the body, with mass and inertia from all of them; switched-off ones are then taken out again.</summary>
    private void BuildShapes(BodyState state)
    {
        var obj = state.Component.Owner;
        var origin = obj.Position;
        var rotation = obj.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        _parts.Clear();
        var weighted = Vector3.Zero;
        var total = 0f;
        foreach (var c in state.Colliders)
        {
            var raw = c.BuildShape(c.Owner.LossyScale);
            if (raw is null)
                continue;
            var position = Rotate(c.Owner.TransformPoint(c.Center) - origin, inverse);
            var relative = Quaternion.Normalize(inverse * c.Owner.Rotation);
            raw.CalculateMassInertia(out _, out var com, out var mass);
            weighted += (position + Rotate(PhysicsMath.ToNumerics(com), relative)) * mass;
            total += mass;
            _parts.Add((c, raw, position, relative));
        }
        state.Com = total > 0 ? weighted / total : Vector3.Zero;

        var body = state.Body;
        body.Orientation = PhysicsMath.ToJ(rotation);
        body.Position = PhysicsMath.ToJ(origin + Rotate(state.Com, rotation));
        foreach (var (c, raw, position, relative) in _parts)
        {
            var shape = Place(raw, position - state.Com, relative);
            c.Shape = shape;
            _shapeColliders[shape] = c;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.InWorld = true;
        }
        body.SetMassInertia(state.Component.Mass);
        (state.Thickness, state.Reach) = Extent(body);
        foreach (var (c, _, _, _) in _parts)
        {
            if (!c.Shown)
            {
                body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
                c.InWorld = false;
            }
        }
        _parts.Clear();
        state.SyncedVersion = obj.TransformVersion;
        body.SetActivationState(true);
    }

    /// <summary>
    /// The smallest side of the box around the body's shapes in its own frame (how thin it is), and
    /// the farthest that box reaches from the body's centre.
    /// </summary>
    private static (float Thickness, float Reach) Extent(JBody body)
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var shape in body.Shapes)
        {
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            min = JVector.Min(min, box.Min);
            max = JVector.Max(max, box.Max);
        }
        var size = max - min;
        if (size.X < 0)
            return (0, 0);
        var far = JVector.Max(JVector.Abs(min), JVector.Abs(max));
        return (MathF.Min(size.X, MathF.Min(size.Y, size.Z)), far.Length());
    }

    private static JShape Place(JShape raw, Vector3 position, Quaternion rotation)
    {
        var still = position.LengthSquared() < 1e-12f;
        if (PhysicsMath.IsIdentity(rotation))
        {
            if (still)
                return raw;
            if (raw is PointCloudShape hull)
            {
                hull.Shift = PhysicsMath.ToJ(position);
                return hull;
            }
        }
        var linear = JMatrix.CreateFromQuaternion(PhysicsMath.ToJ(rotation));
        return new TransformedShape(raw, PhysicsMath.ToJ(position), linear);
    }

    /// <summary>Rebuilds a body's compound after a collider joined it or its mass changed.</summary>
    internal void Rebuild(BodyState state)
    {
        Disturb(state);
        foreach (var c in state.Colliders)
        {
            if (c.Shape is null)
                continue;
            if (c.InWorld)
                state.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            _shapeColliders.Remove(c.Shape);
            c.Shape = null;
            c.InWorld = false;
        }
        BuildShapes(state);
    }

    internal void ColliderShown(Collider c)
    {
        if (_disposed)
            return;
        c.World = this;
        if (c.IsTrigger)
        {
            ShowTrigger(c);
            return;
        }
        if (c.Body is { } state)
        {
            if (!c.InWorld && c.Shape is not null)
            {
                Disturb(state);
                state.Body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.InWorld = true;
                state.Body.SetActivationState(true);
            }
            return;
        }
        var rb = c.Owner.GetComponentInParent<RigidBody>();
        if (rb is null)
        {
            if (c.Static is null)
                AddStatic(c);
            return;
        }
        // A body that is not in the world yet collects its colliders when it is shown.
        if (rb.State is { } owner)
        {
            c.Body = owner;
            c.AttachedBody = rb;
            owner.Colliders.Add(c);
            Rebuild(owner);
        }
    }

    internal void ColliderHidden(Collider c)
    {
        if (_disposed)
            return;
        if (c.Trigger is not null)
        {
            c.Trigger.Active = false;
        }
        else if (c.Body is { } state)
        {
            if (c.InWorld && c.Shape is not null)
            {
                Disturb(state);
                state.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.InWorld = false;
                state.Body.SetActivationState(true);
            }
        }
        else if (c.Static is not null)
        {
            // What rests on it falls.
            WakeAround(c.Static.Body, null, WakeMargin);
            RemoveStatic(c);
        }
    }

    internal void ColliderDestroyed(Collider c)
    {
        if (_disposed)
            return;
        if (c.Trigger is not null)
        {
            c.Trigger.Destroyed = true;
        }
        else if (c.Body is { } state)
        {
            state.Colliders.Remove(c);
            DetachCollider(c);
        }
    }

    private void AddStatic(Collider c)
    {
        var shape = c.BuildShape(c.Owner.LossyScale);
        if (shape is null)
            return;
        var body = _world.CreateRigidBody();
        var state = new StaticState(c, body);
        body.Tag = state;
        state.MoveToObject();
        body.AddShape(shape, MassInertiaUpdateMode.Update);
        body.MotionType = MotionType.Static;
        body.Friction = 0.6f;
        c.Static = state;
        c.Shape = shape;
        c.InWorld = true;
        _shapeColliders[shape] = c;
        _statics.Add(state);
        // Resting bodies are static to the library, which would leave them inside it.
        WakeAround(body, null, WakeMargin);
    }

    private void RemoveStatic(Collider c)
    {
        var state = c.Static!;
        _world.Remove(state.Body);
        _statics.Remove(state);
        if (c.Shape is not null)
            _shapeColliders.Remove(c.Shape);
        c.Static = null;
        c.Shape = null;
        c.InWorld = false;
    }

    /// <summary>A rigid body in the world: its library body and what physics keeps about it.</summary>
    internal sealed class BodyState(PhysicsWorld world, RigidBody component, JBody body)
    {
        private const float ThinCcdFraction = 1f / 3f;

        public PhysicsWorld World { get; } = world;
        public RigidBody Component { get; } = component;
        public JBody Body { get; } = body;

        /// <summary>Centre of mass in the object's rotated frame, from the object's origin, in world units.</summary>
        public Vector3 Com { get; set; }

        public List<Collider> Colliders { get; } = [];

        /// <summary>Trigger volumes the body is inside.</summary>
        public List<TriggerState> Inside { get; } = [];

        public int Index { get; set; }
        public int SyncedVersion { get; set; }
        public bool WasActive { get; set; } = true;
        public int Stamp { get; set; }

        /// <summary>A joint holds the body: it gets continuous collision whatever its speed.</summary>
        public bool Held { get; set; }

        public bool CcdOn { get; set; }

        /// <summary>Resting on its own in a moving heap: static to the library until something wakes it.</summary>
        public bool Resting { get; set; }

        /// <summary>How long the body has been slow enough to rest, in seconds.</summary>
        public float RestTime { get; set; }

        /// <summary>The farthest the box around the body's shapes reaches from its centre.</summary>
        public float Reach { get; set; }

        /// <summary>The smallest side of the box around the body's shapes, in its own frame.</summary>
        public float Thickness { get; set; }

        /// <summary>
        /// Continuous collision on while the body is fast or held, off otherwise. Fast means above
        /// <paramref name="speed"/>, or, for a thin body, moving more than a third of its thickness
        /// in one step: a pencil pressed by the heap sinks into the floor at speeds a cube shrugs off.
        /// </summary>
        public void UpdateCcd(float speed, float step)
        {
            var limit = MathF.Min(speed, Thickness * ThinCcdFraction / step);
            var wanted = Component.ContinuousCollision && (Held || Body.Velocity.LengthSquared() > limit * limit);
            if (wanted == CcdOn)
                return;
            Body.EnableCcd = wanted;
            CcdOn = wanted;
        }

        private JVector _writtenPosition;
        private JQuaternion _writtenOrientation;

        public void ApplyMaterial()
        {
            var step = World._materialStep > 0 ? World._materialStep : 1f / 60f;
            // Damping per second turned into the library's loss per step.
            Body.Damping = (PerStep(Component.Drag, step), PerStep(Component.AngularDrag, step));
            if (!Component.UseGravity)
                Unrest(this);
            Body.AffectedByGravity = Component.UseGravity;
            if (!Component.ContinuousCollision && CcdOn)
            {
                Body.EnableCcd = false;
                CcdOn = false;
            }
            Body.Friction = Component.Friction;
            Body.Restitution = Component.Restitution;
        }

        private static float PerStep(float perSecond, float step) => 1f - 1f / (1f + perSecond * step);

        public void ApplyConstraints()
        {
            Unrest(this);
            Body.AllowedMotion = Component.AllowedAxes;
        }

        public void MoveToObject()
        {
            var obj = Component.Owner;
            var rotation = obj.Rotation;
            Body.Orientation = PhysicsMath.ToJ(rotation);
            Body.Position = PhysicsMath.ToJ(obj.Position + Rotate(Com, rotation));
            SyncedVersion = obj.TransformVersion;
        }

        public void WriteToObject()
        {
            var position = Body.Position;
            var orientation = Body.Orientation;
            if (position.Equals(_writtenPosition) && orientation.Equals(_writtenOrientation))
                return;
            _writtenPosition = position;
            _writtenOrientation = orientation;
            var obj = Component.Owner;
            var rotation = PhysicsMath.ToNumerics(orientation);
            obj.Rotation = rotation;
            obj.Position = PhysicsMath.ToNumerics(position) - Rotate(Com, rotation);
            SyncedVersion = obj.TransformVersion;
        }
    }

    /// <summary>A collider without a body above it: a static body of its own at the object's pose.</summary>
    internal sealed class StaticState(Collider collider, JBody body)
    {
        public Collider Collider { get; } = collider;
        public JBody Body { get; } = body;
        public int Version { get; set; }

        public void MoveToObject()
        {
            var obj = Collider.Owner;
            Body.Orientation = PhysicsMath.ToJ(obj.Rotation);
            Body.Position = PhysicsMath.ToJ(obj.TransformPoint(Collider.Center));
            Version = obj.TransformVersion;
        }
    }
}
