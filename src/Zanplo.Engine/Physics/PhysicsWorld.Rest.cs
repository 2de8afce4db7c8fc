using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JShape = Jitter2.Collision.Shapes.RigidBodyShape;

namespace Zanplo.Engine.Physics;

// Resting bodies inside a busy heap. The library puts a body to sleep only with everything it
// touches, directly or through others: a heap is one such group, so a single object moving
// anywhere on it keeps every body of it awake and solved. Here a body that has stayed below the
// library's own sleeping limit for RestAfter seconds is set to rest on its own: it is made
// static, keeping its place, and so leaves its group. A resting body wakes (becomes dynamic
// again, at rest) as soon as anything comes near it that moves, is moved, thrown, held, loses a
// collider or leaves the world, when a static collider under it goes or moves, and whenever game
// code touches it.
public sealed partial class PhysicsWorld
{
    // Room around a body's box in which resting bodies wake: contacts start at a touch, and a
    // step's travel is added for moving bodies.
    private const float WakeMargin = 0.05f;

    // A body woken while resting that is then left still rests again after this long: it only has
    // to show that nothing moves it any more.
    private const float RecheckTime = 0.2f;

    // Steps of a moving body's travel added to that room.
    private const float ShoveSteps = 2f;

    // A body this fast (units per second) wakes the resting bodies touching those it wakes, one
    // ring deeper for each such speed, up to the most rings.
    private const float ShoveSpeedPerHop = 1f;
    private const int MaxShoveHops = 4;

    private readonly List<BodyState> _woken = [];
    private readonly List<IDynamicTreeProxy> _near = [];

    /// <summary>
    /// Bodies that rest on their own in a moving heap (see the type's notes); on by default. Off,
    /// a heap sleeps only as a whole, when nothing on it has moved for a while.
    /// </summary>
    public bool RestInHeap
    {
        get => _restInHeap;
        set
        {
            _restInHeap = value;
            if (!value)
            {
                for (var i = 0; i < _bodies.Count; i++)
                    Unrest(_bodies[i]);
            }
        }
    }

    private bool _restInHeap = true;

    /// <summary>Seconds a body has to stay slow (below the library's sleeping limit) before it rests on its own.</summary>
    public float RestAfter { get; set; } = 0.5f;

    /// <summary>Bodies resting on their own now (counted as sleeping).</summary>
    public int RestingBodyCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _bodies.Count; i++)
            {
                if (_bodies[i].Resting)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Before a step: every awake body that moves wakes the resting bodies it is about to touch.</summary>
    private void StirResting(float step)
    {
        if (!_restInHeap)
            return;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Resting || !b.Body.IsActive)
                continue;
            // A body slow enough to rest stirs nothing: else the slight creep of a heap's awake part
            // would wake its resting part again and again. The room covers a couple of steps of its
            // travel; a fast body wakes the chains of bodies behind those too (see WakeAround).
            if (b.Held || !Slow(b.Body))
            {
                var speed = EdgeSpeed(b);
                // A held body is driven with a limited force and only brushes what it passes over.
                var hops = b.Held ? 0 : (int)MathF.Min(MaxShoveHops, speed / ShoveSpeedPerHop);
                WakeAround(b.Body, b, WakeMargin + ShoveSteps * speed * step, hops);
            }
        }
    }

    /// <summary>After a step: a body slow for long enough rests on its own.</summary>
    private void SettleResting(float step)
    {
        if (!_restInHeap)
            return;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Resting)
                continue;
            var body = b.Body;
            if (!CanRest(b))
            {
                b.RestTime = 0;
                continue;
            }
            // Asleep with its group, it has rested already: once its group wakes, it only has to show it stays still.
            if (!body.IsActive)
            {
                b.RestTime = Recheck();
                continue;
            }
            if (!Slow(body))
            {
                b.RestTime = 0;
                continue;
            }
            b.RestTime += step;
            if (b.RestTime >= RestAfter)
                Rest(b);
        }
    }

    private float Recheck() => MathF.Max(0f, RestAfter - RecheckTime);

    // The library's own test for a body that may sleep.
    private static bool Slow(JBody body)
    {
        var (angular, linear) = body.DeactivationThreshold;
        return body.Velocity.LengthSquared() <= linear * linear && body.AngularVelocity.LengthSquared() <= angular * angular;
    }

    // Held, frozen, weightless or swept bodies are left to the library: each is moved on purpose.
    private static bool CanRest(BodyState b) =>
        !b.Held && b.Component.Constraints == BodyConstraints.None && b.Component.UseGravity && b.Body.MotionType == MotionType.Dynamic;

    private static void Rest(BodyState b)
    {
        b.Resting = true;
        b.RestTime = 0;
        b.Body.MotionType = MotionType.Static;
    }

    /// <summary>A resting body becomes an ordinary one again, still and awake.</summary>
    internal static void Unrest(BodyState b)
    {
        b.RestTime = 0;
        if (!b.Resting)
            return;
        b.Resting = false;
        b.RestTime = b.World.Recheck();
        b.Body.MotionType = MotionType.Dynamic;
        b.Body.Velocity = JVector.Zero;
        b.Body.AngularVelocity = JVector.Zero;
        b.Body.SetActivationState(true);
    }

    /// <summary>Something happens to the body (moved, pushed, held, a collider off, removed): it and the resting bodies around it wake.</summary>
    internal void Disturb(BodyState b)
    {
        Unrest(b);
        WakeAround(b, WakeMargin);
    }

    private void WakeAround(BodyState b, float margin) => WakeAround(b.Body, b, margin);

    /// <summary>
    /// Wakes every resting body whose box comes within <paramref name="margin"/> of the shapes of
    /// <paramref name="body"/>, and, <paramref name="hops"/> deep, those touching the ones woken:
    /// a fast body's shove goes through a whole chain of bodies within a step, and one pressed
    /// against a body that stays static would be squeezed through it.
    /// </summary>
    private void WakeAround(JBody body, BodyState? self, float margin, int hops = 0)
    {
        var from = _woken.Count;
        WakeNear(body, self, margin);
        for (var hop = 0; hop < hops && _woken.Count > from; hop++)
        {
            var end = _woken.Count;
            for (var i = from; i < end; i++)
                WakeNear(_woken[i].Body, _woken[i], WakeMargin);
            from = end;
        }
        _woken.Clear();
    }

    private void WakeNear(JBody body, BodyState? self, float margin)
    {
        if (!_restInHeap)
            return;
        var shapes = body.Shapes;
        if (shapes.Count == 0)
            return;
        var grow = new JVector(margin);
        var box = shapes[0].WorldBoundingBox;
        for (var s = 1; s < shapes.Count; s++)
        {
            var other = shapes[s].WorldBoundingBox;
            box = new JBoundingBox(JVector.Min(box.Min, other.Min), JVector.Max(box.Max, other.Max));
        }
        box = new JBoundingBox(box.Min - grow, box.Max + grow);
        _near.Clear();
        _world.DynamicTree.Query(_near, box);
        for (var i = 0; i < _near.Count; i++)
        {
            // The tree's boxes are grown; the shape's own box decides.
            if (_near[i] is JShape { RigidBody.Tag: BodyState { Resting: true } other } shape && other != self
                && !JBoundingBox.Disjoint(shape.WorldBoundingBox, box))
            {
                Unrest(other);
                _woken.Add(other);
            }
        }
        _near.Clear();
    }

    // How fast the body's surface moves at most: its centre's speed plus the turn at its widest.
    private static float EdgeSpeed(BodyState b) =>
        b.Body.Velocity.Length() + b.Body.AngularVelocity.Length() * b.Reach;
}
