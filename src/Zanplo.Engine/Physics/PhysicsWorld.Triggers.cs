using Jitter2.Collision;
using Zanplo.Engine.Scenes;
using JShape = Jitter2.Collision.Shapes.RigidBodyShape;

namespace Zanplo.Engine.Physics;

// Trigger volumes are not in the library's world at all: after every step each volume asks the
// broad phase for shapes near it and tests them exactly, so it makes no contact forces and rays
// never hit it. A body is inside while any of its switched-on colliders overlaps the volume (an
// overlap, not its centre: an object lying in the tray counts as soon as it touches the volume).
// Because only switched-on shapes are in the broad phase, a collider switched off inside a volume
// reports a leave (unless another collider of its body is still inside), and switched on again
// inside it reports an enter again. A body that sleeps inside stays inside. A body leaving the
// world (its object deactivated or destroyed) is dropped from every volume without an event.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _nearby = [];
    private readonly List<BodyState> _overlapping = [];
    private readonly List<TriggerEvent> _events = [];
    private int _stamp;

    private void ShowTrigger(Collider c)
    {
        if (c.Trigger is null)
        {
            var t = new TriggerState(c, c.BuildShape(c.Owner.LossyScale));
            c.Trigger = t;
            _triggers.Add(t);
        }
        c.Trigger.Active = true;
    }

    private void UpdateTriggers()
    {
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var stamp = ++_stamp;
            if (t.Active && t.Shape is not null)
                FindOverlapping(t, stamp);
            foreach (var b in _overlapping)
            {
                if (!t.Inside.Contains(b))
                {
                    t.Inside.Add(b);
                    b.Inside.Add(t);
                    _events.Add(new TriggerEvent(b.Component.Owner, t.Collider, Entered: true));
                }
            }
            _overlapping.Clear();
            for (var k = t.Inside.Count - 1; k >= 0; k--)
            {
                var b = t.Inside[k];
                if (b.Stamp == stamp)
                    continue;
                t.Inside.RemoveAt(k);
                b.Inside.Remove(t);
                _events.Add(new TriggerEvent(b.Component.Owner, t.Collider, Entered: false));
            }
            if (t.Destroyed)
            {
                t.Collider.Trigger = null;
                _triggers.RemoveAt(i);
                i--;
            }
        }
    }

    private void FindOverlapping(TriggerState t, int stamp)
    {
        var obj = t.Collider.Owner;
        var position = PhysicsMath.ToJ(obj.TransformPoint(t.Collider.Center));
        var orientation = PhysicsMath.ToJ(obj.Rotation);
        t.Shape!.CalculateBoundingBox(orientation, position, out var box);
        _nearby.Clear();
        _world.DynamicTree.Query(_nearby, box);
        var layer = t.Collider.Layer;
        foreach (var proxy in _nearby)
        {
            if (proxy is not JShape shape || shape.RigidBody?.Tag is not BodyState b || b.Stamp == stamp)
                continue;
            if (_shapeColliders.TryGetValue(shape, out var c) && !LayersCollide(layer, c.Layer))
                continue;
            var bodyPosition = b.Body.Position;
            var bodyOrientation = b.Body.Orientation;
            if (NarrowPhase.Overlap(t.Shape, shape, orientation, bodyOrientation, position, bodyPosition))
            {
                b.Stamp = stamp;
                _overlapping.Add(b);
            }
        }
        _nearby.Clear();
    }

    /// <summary>Calls the enter or leave step on every component of each entering body's object, in the order seen.</summary>
    private void DeliverTriggerEvents()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var (target, trigger, entered) = _events[i];
            if (!target.IsLive)
                continue;
            var components = target.Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c.IsDestroyed)
                    continue;
                try
                {
                    if (entered)
                        c.RaiseTriggerEntered(trigger);
                    else
                        c.RaiseTriggerLeft(trigger);
                }
                catch (Exception e)
                {
                    _runtime.ReportFault($"Trigger {(entered ? "enter" : "leave")} of {c.GetType().Name} on '{target.Name}'", e);
                }
            }
        }
        _events.Clear();
    }

    private readonly record struct TriggerEvent(SceneObject Target, Collider Trigger, bool Entered);

    internal sealed class TriggerState(Collider collider, JShape? shape)
    {
        public Collider Collider { get; } = collider;

        /// <summary>The volume's shape, not attached to any body; its pose is read from the object each step.</summary>
        public JShape? Shape { get; } = shape;

        public bool Active { get; set; }
        public bool Destroyed { get; set; }
        public List<BodyState> Inside { get; } = [];
    }
}
