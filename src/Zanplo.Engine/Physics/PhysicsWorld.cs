using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Zanplo.Engine.Scenes;
using JShape = Jitter2.Collision.Shapes.RigidBodyShape;
using JWorld = Jitter2.World;

namespace Zanplo.Engine.Physics;

/// <summary>
/// Rigid-body physics of a runtime: install it once with <see cref="Install"/> and reach it with
/// <c>runtime.Physics()</c>. Each frame, before the components' start steps and updates, it runs
/// fixed steps of <see cref="Timing.GameClock.FixedDeltaTime"/> for the game time that passed (none
/// at a time scale of 0, at most <see cref="MaxStepsPerFrame"/>). Around every step it moves bodies
/// whose objects game code moved, applies forces added since the last step, moves joint anchors,
/// steps, writes the bodies' poses back to their objects and delivers trigger events. Everything
/// runs on the main thread.
/// <para>
/// Rules for content, so that nothing ever leaves a playground (measured with the library):
/// <list type="bullet">
/// <item>static boxes (floor, walls) at least 1.0 unit thick, overlapping each other at the edges,
/// walls reaching down through the floor, so that no thin edge is exposed;</item>
/// <item>masses of 0.25 to 1 kg for hand-sized objects (0.3 to 0.6 units); lighter bodies reach
/// tunnelling speeds from a 150 N one-step throw;</item>
/// <item>continuous collision (<see cref="RigidBody.ContinuousCollision"/>, on by default) on every
/// body that is thrown or held;</item>
/// <item>throw speeds of at most about 20 units per second: a force over one step gives
/// Δv = F × step / m, so 150 N on 0.25 kg is 10 units per second.</item>
/// </list>
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem, IDisposable
{
    private const double StepTolerance = 1e-6;

    private readonly Runtime _runtime;
    private JWorld _world = new();
    private readonly List<BodyState> _bodies = [];
    private readonly List<StaticState> _statics = [];
    private readonly List<TriggerState> _triggers = [];
    private readonly List<ConfigurableJoint> _joints = [];
    private readonly Dictionary<JShape, Collider> _shapeColliders = new(ReferenceEqualityComparer.Instance);
    private double _accumulator;
    private float _materialStep;
    private bool _disposed;

    private PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _rayPre = AcceptRayProxy;
        _layerFilter = new LayerFilter(this);
        Array.Fill(_layerMasks, uint.MaxValue);
        Deterministic = runtime.Options.Seed is not null;
    }

    /// <summary>
    /// Adds physics to the runtime (or returns the physics it already has). Bodies, colliders and
    /// joints that are already live are picked up at once; later ones as they are shown.
    /// </summary>
    public static PhysicsWorld Install(Runtime runtime)
    {
        var existing = Find(runtime);
        if (existing is not null)
            return existing;
        var physics = runtime.AddSystem(new PhysicsWorld(runtime));
        physics.AdoptLiveComponents();
        return physics;
    }

    internal static PhysicsWorld? Find(Runtime runtime)
    {
        var physics = runtime.GetSystem<PhysicsWorld>();
        return physics is { _disposed: false } ? physics : null;
    }

    public Vector3 Gravity
    {
        get => PhysicsMath.ToNumerics(_world.Gravity);
        set => _world.Gravity = PhysicsMath.ToJ(value);
    }

    /// <summary>The most steps one frame runs; game time beyond that (a long hitch) is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// Reproducible solving: the same scene and inputs give the same poses step by step, across
    /// processes. On by default when the runtime has a seed.
    /// </summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Step on the library's worker threads; off by default, as small scenes step faster on one.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Speed (units per second) above which a body with <see cref="RigidBody.ContinuousCollision"/>
    /// is swept continuously. Below it a step moves a body less than a tenth of its own size, and
    /// walls 1 unit thick stop bodies up to about 20 units per second even without sweeping. Thin
    /// bodies are swept from a lower speed: from a third of their thickness per step.
    /// </summary>
    public float CcdSpeed { get; set; } = 5f;

    /// <summary>Time this frame's steps took (zero in a frame without a step), for the frame statistics.</summary>
    public TimeSpan LastFrameStepTime { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    /// <summary>Bodies that are awake (neither sleeping nor resting) now.</summary>
    public int AwakeBodyCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _bodies.Count; i++)
            {
                if (_bodies[i].Body.IsActive && !_bodies[i].Resting)
                    n++;
            }
            return n;
        }
    }

    void IRuntimeSystem.BeforeUpdate(Runtime runtime)
    {
        LastFrameStepTime = TimeSpan.Zero;
        if (_disposed)
            return;
        var step = runtime.Clock.FixedDeltaTime;
        if (step <= 0)
            return;
        _accumulator += runtime.Clock.DeltaTime;
        var steps = 0;
        var start = Stopwatch.GetTimestamp();
        while (_accumulator >= step - StepTolerance && steps < MaxStepsPerFrame)
        {
            Step(step);
            _accumulator -= step;
            steps++;
        }
        if (_accumulator >= step)
            _accumulator = 0;
        if (steps > 0)
            LastFrameStepTime = Stopwatch.GetElapsedTime(start);
    }

    void IRuntimeSystem.AfterUpdate(Runtime runtime)
    {
    }

    private void Step(float step)
    {
        if (step != _materialStep)
        {
            _materialStep = step;
            for (var i = 0; i < _bodies.Count; i++)
                _bodies[i].ApplyMaterial();
        }
        MoveStatics();
        PrepareBodies(step);
        PrepareJoints(step);
        StirResting(step);
        _world.Step(step, MultiThreaded);
        StepCount++;
        WritePoses();
        SettleResting(step);
        UpdateTriggers();
        DeliverTriggerEvents();
    }

    /// <summary>Bodies whose objects game code moved since the last step are moved there; pending forces act.</summary>
    private void PrepareBodies(float step)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Component.Owner.TransformVersion != b.SyncedVersion)
            {
                // What lay on it or beside it where it was, and where it goes, wakes.
                Disturb(b);
                b.MoveToObject();
                WakeAround(b, WakeMargin);
            }
            var force = b.Component.PendingForce;
            if (force != Vector3.Zero)
            {
                b.Component.PendingForce = Vector3.Zero;
                force = b.Component.MaskFrozen(force);
                // A non-finite force would poison the body (the library throws on it): dropped.
                if (!PhysicsMath.IsFinite(force))
                    force = Vector3.Zero;
                // Jitter's own force queue acts one step late; the same momentum F × step is
                // handed over here, at the start of the step that the force spans.
                if (force != Vector3.Zero)
                {
                    Disturb(b);
                    b.Body.ApplyImpulse(PhysicsMath.ToJ(force * step));
                }
            }
            if (!b.Resting)
                b.UpdateCcd(CcdSpeed, step);
        }
    }

    private void WritePoses()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var active = b.Body.IsActive;
            if (active || b.WasActive)
                b.WriteToObject();
            b.WasActive = active;
        }
    }

    private void MoveStatics()
    {
        for (var i = 0; i < _statics.Count; i++)
        {
            var s = _statics[i];
            if (s.Collider.Owner.TransformVersion != s.Version)
            {
                // Resting bodies are static to the library, which wakes nothing for them when a wall or a door moves.
                WakeAround(s.Body, null, WakeMargin);
                s.MoveToObject();
                WakeAround(s.Body, null, WakeMargin);
            }
        }
    }

    private void AdoptLiveComponents()
    {
        var live = new List<Component>();
        foreach (var obj in _runtime.AllObjects(includeInactive: false))
        {
            foreach (var c in obj.Components)
            {
                if (c.Shown)
                    live.Add(c);
            }
        }
        foreach (var c in live)
        {
            if (c is RigidBody rb)
                AddBody(rb);
        }
        foreach (var c in live)
        {
            if (c is Collider col)
                ColliderShown(col);
        }
        foreach (var c in live)
        {
            if (c is ConfigurableJoint joint)
                AddJoint(joint);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world.Dispose();
    }

    private static Vector3 Rotate(Vector3 v, Quaternion q) => Vector3.Transform(v, q);
}
