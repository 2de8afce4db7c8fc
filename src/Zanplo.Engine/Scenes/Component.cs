using System.Collections;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Storage;
using Zanplo.Engine.Timing;

namespace Zanplo.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls, on the main thread:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, the first time the object is live and active in the hierarchy;</item>
/// <item><see cref="OnShown"/> and <see cref="OnHidden"/> on each change of active-and-enabled;</item>
/// <item><see cref="OnStarted"/> once, in the first frame after creation, before the first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> every frame while active and enabled;</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which the object or component was destroyed.</item>
/// </list>
/// A start that spans frames starts a routine from <see cref="OnStarted"/>; its first step runs at once.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Owner?.Runtime?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Live, on an object that is active in the hierarchy, and enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner is { IsLive: true, ActiveInHierarchy: true } && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool Shown { get; set; }
    internal bool InUpdateList { get; set; }
    internal List<Routine>? Routines { get; set; }

    /// <summary>The runtime of the owner; only valid once the owner is live.</summary>
    protected Runtime Runtime => Owner.Runtime ?? throw new InvalidOperationException($"'{Owner.Name}' is not live yet.");

    protected GameClock Time => Runtime.Clock;
    protected Log Log => Runtime.Log;
    protected KeyValueStore Store => Runtime.Store;
    protected GameRandom Random => Runtime.Random;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    protected virtual void OnCreated() { }
    protected virtual void OnShown() { }
    protected virtual void OnHidden() { }
    protected virtual void OnStarted() { }
    protected virtual void Update() { }
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// A collider of this object (or of the rigid body it belongs to) entered the trigger volume
    /// <paramref name="trigger"/>. Runs on the main thread, right after the physics step that saw it.
    /// </summary>
    protected virtual void OnTriggerEntered(Collider trigger) { }

    /// <summary>The counterpart of <see cref="OnTriggerEntered"/>: this object left <paramref name="trigger"/>.</summary>
    protected virtual void OnTriggerLeft(Collider trigger) { }

    // The runtime and the physics system call the steps through these, so that subclasses in any
    // assembly override plain protected members.
    internal void RunCreated() => OnCreated();
    internal void RunShown() => OnShown();
    internal void RunHidden() => OnHidden();
    internal void RunStarted() => OnStarted();
    internal void RunUpdate() => Update();
    internal void RunDestroyed() => OnDestroyed();

    /// <summary>Delivers a trigger entry to this component (physics system only).</summary>
    internal void RaiseTriggerEntered(Collider trigger) => OnTriggerEntered(trigger);

    /// <summary>Delivers a trigger exit to this component (physics system only).</summary>
    internal void RaiseTriggerLeft(Collider trigger) => OnTriggerLeft(trigger);

    /// <summary>
    /// Starts a routine owned by this component. Its first step runs at once, up to its first
    /// wait. It stops when the owner is deactivated or destroyed, or by <see cref="StopRoutine"/>.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null)
            return;
        for (var i = Routines.Count - 1; i >= 0; i--)
            Routines[i].Stop();
    }

    /// <summary>
    /// Starts a named repeating timer on the game clock: first call <paramref name="firstDelay"/>
    /// seconds from now, then every <paramref name="interval"/> seconds, until cancelled or until
    /// the component is destroyed.
    /// </summary>
    public void StartTimer(string name, float firstDelay, float interval, Action action) =>
        Runtime.Timers.Start(this, name, firstDelay, interval, action);

    public void CancelTimer(string name) => Owner.Runtime?.Timers.Cancel(this, name);

    public void CancelAllTimers() => Owner.Runtime?.Timers.CancelAll(this);

    public bool IsTimerRunning(string name) => Owner.Runtime?.Timers.IsRunning(this, name) ?? false;
}
