/*
 * Carries components from creation through shown, start and update steps to destruction. A tree
 * enters through GoLive, which attaches its objects before any component code runs; CreateAndShow
 * then runs creation and shown steps, and showing a component queues its start. RunStartSteps
 * drains that queue, and RunUpdates skips whatever has not started. Destroy requests wait in
 * queues until EndOfFrame, which hides, retires and finally sweeps the update list. Flags on the
 * component, such as Created, Shown and StartQueued, keep a step from running twice, and
 * exceptions from steps go to ReportFault so the remaining components still get their turn.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine;

// Component lifecycle: creation, shown and hidden steps, start steps, updates and destruction.
// Structural changes asked for during a frame (destroys) take effect at its end.
public sealed partial class Runtime
{
    /// <summary>
    /// Static, so the reflection lookup happens about once per component type and is shared between
    /// runtimes.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> s_overridesUpdate = new();

    private readonly List<Component> _updatable = [];
    private readonly List<Component> _startQueue = [];
    /// <summary>
    /// The batch being started, kept apart from _startQueue so that start steps can queue further
    /// starts while it is walked.
    /// </summary>
    private readonly List<Component> _starting = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<(SceneObject Obj, double Due)> _delayedDestroys = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<SceneObject> _walk = [];
    /// <summary>
    /// Set when a destroyed component may still sit in _updatable; EndOfFrame then pays for one
    /// sweep instead of a removal per component.
    /// </summary>
    private bool _updatableHasDead;

    /// <summary>Components that take part in the per-frame update (for diagnostics and benchmarks).</summary>
    public int UpdatableCount => _updatable.Count;

    /// <summary>Components shown since the last start step that have not started yet: the scene is still settling.</summary>
    public bool HasStartsPending => _startQueue.Count > 0;

    /// <summary>Destroys an object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        // The pending flag keeps an object from being queued twice. A child may still be queued
        // beside its parent; DestroyNow skips whichever is already destroyed.
        if (obj.IsDestroyed || obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object <paramref name="delay"/> seconds of game time from now.</summary>
    public void Destroy(SceneObject obj, float delay)
    {
        if (delay <= 0)
        {
            Destroy(obj);
            return;
        }
        // With a delay of 2 at game time 10 the entry falls due at 12 and goes at the end of the
        // first frame that reaches it. Repeated requests are all stored; those left after the
        // object is destroyed are dropped.
        _delayedDestroys.Add((obj, Clock.GameTime + delay));
    }

    /// <summary>Removes a component from its object at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || _componentDestroyQueue.Contains(component))
            return;
        _componentDestroyQueue.Add(component);
    }

    internal void GoLive(IReadOnlyList<SceneObject> roots, Scene scene)
    {
        var objects = RentObjectList();
        // Attach all roots before the first creation step, so that a step in the first tree finds
        // Runtime and Scene set on objects of the last.
        for (var i = 0; i < roots.Count; i++)
            AttachRoot(roots[i], scene, objects);
        CreateAndShow(objects);
        ReturnObjectList(objects);
    }

    internal void GoLive(SceneObject root, Scene scene)
    {
        var objects = RentObjectList();
        AttachRoot(root, scene, objects);
        CreateAndShow(objects);
        ReturnObjectList(objects);
    }

    private void AttachRoot(SceneObject root, Scene scene, List<SceneObject> objects)
    {
        // A tree spawned under a parent is not listed as a scene root.
        if (root.Parent is null)
            scene.AddRoot(root);
        Attach(root, scene, objects);
        // Must precede CreateAndShow, which passes over objects by ActiveInHierarchy.
        root.InitActiveInHierarchy();
    }

    // Trees come to life many times a level (every spawned object), and a creation step may
    // spawn another tree meanwhile, so the lists are lent from a small pool.
    private readonly Stack<List<SceneObject>> _objectLists = new();

    internal List<SceneObject> RentObjectList() => _objectLists.Count > 0 ? _objectLists.Pop() : [];

    internal void ReturnObjectList(List<SceneObject> list)
    {
        // Emptied before it is lent again: renters expect an empty list, and the pool should not
        // keep dead objects reachable.
        list.Clear();
        _objectLists.Push(list);
    }

    private void Attach(SceneObject obj, Scene scene, List<SceneObject> objects)
    {
        obj.Runtime = this;
        obj.Scene = scene;
        // Parents go in before their children, and the creation and shown steps follow this order.
        objects.Add(obj);
        for (var i = 0; i < obj.Components.Count; i++)
            Register(obj.Components[i]);
        for (var i = 0; i < obj.ChildCount; i++)
            Attach(obj.GetChild(i), scene, objects);
    }

    private void Register(Component c)
    {
        if (OverridesUpdate(c.GetType()) && !c.InUpdateList)
        {
            c.InUpdateList = true;
            _updatable.Add(c);
        }
    }

    /// <summary>
    /// GetMethod finds the most derived parameterless Update, so a declaring type of Component
    /// means it was not overridden. If no method is found, null also differs from Component and the
    /// type counts as updating.
    /// </summary>
    private static bool OverridesUpdate(Type type) => s_overridesUpdate.GetOrAdd(type, static t =>
        t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType
            != typeof(Component));

    private void CreateAndShow(List<SceneObject> objects)
    {
        // Every creation step of the tree first, then the shown steps, so that shown steps may
        // rely on their neighbours having been created.
        for (var k = 0; k < objects.Count; k++)
        {
            var obj = objects[k];
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
                continue;
            for (var i = 0; i < obj.Components.Count; i++)
                EnsureCreated(obj.Components[i]);
        }
        for (var k = 0; k < objects.Count; k++)
        {
            var obj = objects[k];
            // Checked again because a creation step may have deactivated or destroyed the object.
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
                continue;
            for (var i = 0; i < obj.Components.Count; i++)
                ShowIfActive(obj.Components[i]);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        // Registered even on an inactive object; RunUpdates passes over it until it has started.
        Register(c);
        if (c.Owner.ActiveInHierarchy)
        {
            EnsureCreated(c);
            ShowIfActive(c);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Nothing is lost by returning: ShowIfActive reads the enabled state when the object goes
        // live or becomes active.
        if (!c.Owner.IsLive || !c.Owner.ActiveInHierarchy)
            return;
        if (c.Enabled)
        {
            EnsureCreated(c);
            ShowIfActive(c);
        }
        else
        {
            // Disabling a component leaves its routines running, whereas deactivating its object
            // stops them.
            Hide(c, stopRoutines: false);
        }
    }

    internal void ApplyActivityChanges(List<SceneObject> changed)
    {
        foreach (var obj in changed)
        {
            if (obj.ActiveInHierarchy)
                continue;
            for (var i = 0; i < obj.Components.Count; i++)
                Hide(obj.Components[i], stopRoutines: true);
        }
        // Hidden steps have run by now, so activity is read afresh, and objects going away are
        // hidden before others appear.
        var activated = RentObjectList();
        foreach (var obj in changed)
        {
            if (obj.ActiveInHierarchy)
                activated.Add(obj);
        }
        if (activated.Count > 0)
            CreateAndShow(activated);
        ReturnObjectList(activated);
    }

    private void EnsureCreated(Component c)
    {
        // Enabled is not asked for: a disabled component on an active object is created but not
        // shown.
        if (c.Created || c.IsDestroyed || !c.Owner.ActiveInHierarchy)
            return;
        // Set before the step, so a step that re-enters here does not run twice and one that
        // throws is not retried.
        c.Created = true;
        Invoke(c, static x => x.RunCreated(), "creation");
    }

    private void ShowIfActive(Component c)
    {
        if (!c.Created || c.Shown || !c.IsActiveAndEnabled)
            return;
        c.Shown = true;
        Invoke(c, static x => x.RunShown(), "shown step");
        // Tested after the shown step, which may have destroyed the component. Showing it again
        // after its start queues nothing.
        if (!c.Started && !c.StartQueued && !c.IsDestroyed)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Hide(Component c, bool stopRoutines)
    {
        // Comes before the Shown test because a disabled, hence hidden, component may still have
        // routines running.
        if (stopRoutines)
            c.StopAllRoutines();
        if (!c.Shown)
            return;
        c.Shown = false;
        Invoke(c, static x => x.RunHidden(), "hidden step");
    }

    private void RunStartSteps()
    {
        if (_startQueue.Count == 0)
            return;
        // Starts queued by these start steps land in the emptied _startQueue and wait for the next
        // call.
        _starting.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _starting)
        {
            // Cleared before the test, so a component skipped here can be queued again when it is
            // next shown.
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled)
                continue; // hidden before its start: it starts when shown again
            c.Started = true;
            Invoke(c, static x => x.RunStarted(), "start step");
        }
        _starting.Clear();
    }

    private void RunUpdates()
    {
        // The count is fixed up front, so components registered by an update are left for the next
        // pass.
        var count = _updatable.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updatable[i];
            if (c.IsDestroyed)
            {
                _updatableHasDead = true;
                continue;
            }
            if (!c.Started || !c.IsActiveAndEnabled)
                continue;
            try
            {
                c.RunUpdate();
            }
            catch (Exception e)
            {
                ReportFault($"Update of {c.GetType().Name} on '{c.Owner.Name}'", e);
            }
        }
    }

    private void Invoke(Component c, Action<Component> step, string what)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            ReportFault($"The {what} of {c.GetType().Name} on '{c.Owner.Name}'", e);
        }
    }

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            // Walks backwards so that RemoveAt shifts only entries already handled.
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _delayedDestroys[i];
                if (obj.IsDestroyed)
                {
                    _delayedDestroys.RemoveAt(i);
                }
                else if (Clock.GameTime >= due - Timing.RoutineScheduler.TimeEpsilon)
                {
                    _delayedDestroys.RemoveAt(i);
                    // Queues the object just ahead of the loop below, so it goes in this same
                    // frame.
                    Destroy(obj);
                }
            }
        }
        // A destroy step may destroy more; those go in this same frame.
        for (var i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        // Runs after the objects, so components that went with their tree are skipped. An object
        // destroyed by one of these steps waits for the next end of frame, as its queue has been
        // processed.
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
            DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();

        if (_updatableHasDead)
        {
            _updatable.RemoveAll(static c => c.IsDestroyed);
            _updatableHasDead = false;
        }
        Scenes.CompletePendingLoad();
    }

    internal void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
            return;
        _walk.Clear();
        CollectTree(root, _walk);
        // Copied because a hidden or destroyed step that leads back into DestroyNow would
        // overwrite the shared _walk list.
        var tree = _walk.ToArray();
        _walk.Clear();
        // The whole tree is hidden before anything in it is retired, so hidden steps still find
        // their neighbours undestroyed.
        foreach (var obj in tree)
        {
            for (var i = 0; i < obj.Components.Count; i++)
                Hide(obj.Components[i], stopRoutines: true);
        }
        foreach (var obj in tree)
        {
            for (var i = 0; i < obj.Components.Count; i++)
                Retire(obj.Components[i]);
            obj.IsDestroyed = true;
        }
        root.DetachFromParent();
    }

    private static void CollectTree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (var i = 0; i < obj.ChildCount; i++)
            CollectTree(obj.GetChild(i), into);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        Hide(c, stopRoutines: true);
        Retire(c);
        // Removed last, so the hidden and destroyed steps run while the component is still on its
        // owner.
        c.Owner.RemoveComponentInternal(c);
    }

    private void Retire(Component c)
    {
        if (c.IsDestroyed)
            return;
        // Needed even after Hide, which stops routines before the hidden step; that step may have
        // begun new ones.
        c.StopAllRoutines();
        Timers.CancelAll(c);
        // A component whose object was never active was not created, so it gets no destroyed step
        // either.
        if (c.Created)
            Invoke(c, static x => x.RunDestroyed(), "destroyed step");
        c.IsDestroyed = true;
        if (c.InUpdateList)
            _updatableHasDead = true;
    }
}
