using System.Numerics;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Storage;
using Zanplo.Engine.Threading;
using Zanplo.Engine.Timing;

namespace Zanplo.Engine;

/// <summary>What a runtime is made with; hosts fill it from the command line, tests by hand.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Seed of the game's random source; null draws one from the system.</summary>
    public int? Seed { get; init; }

    /// <summary>Folder of the store and the log file; null keeps both in memory (tests).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Which log lines the console shows as well as the log file; none unless a host asks.</summary>
    public ConsoleEcho ConsoleEcho { get; init; }

    /// <summary>Keep every log line in memory, for tests.</summary>
    public bool CaptureLog { get; init; }

    public IPlatform? Platform { get; init; }
}

/// <summary>
/// The platform layer's heart: the scene objects and their components, the game clock, the
/// routines and timers, the scenes, the store, the log, the random source and the main-thread
/// queue. A host calls <see cref="RunFrame"/> once per frame, on the main thread; each frame runs
/// in this order:
/// <list type="number">
/// <item>the clock advances;</item>
/// <item>completions posted from other threads run;</item>
/// <item>systems before the update (physics steps, with their trigger events);</item>
/// <item>start steps of components created since the last frame;</item>
/// <item>updates of every active component;</item>
/// <item>routines that are due, then timers that are due;</item>
/// <item>systems after the update (audio);</item>
/// <item>end of frame: destroys, then a scene load that was asked for.</item>
/// </list>
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? s_current;

    private readonly List<IRuntimeSystem> _systems = [];
    private readonly Dictionary<string, Template> _resources = new(StringComparer.Ordinal);

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        Log = new Log(
            options.DataDirectory is null ? null : Path.Combine(options.DataDirectory, "zanplo.log"),
            options.ConsoleEcho,
            options.CaptureLog);
        // A console that leaves ordinary lines to the file says first where the file is.
        if (options.ConsoleEcho != ConsoleEcho.None && Log.FilePath is { } logFile)
            Console.Out.WriteLine($"zanplo: the log is in {Path.GetFullPath(logFile)}");
        Store = options.DataDirectory is null
            ? KeyValueStore.InMemory(Log)
            : KeyValueStore.Open(Path.Combine(options.DataDirectory, KeyValueStore.FileName), Log);
        Random = new GameRandom(options.Seed);
        Platform = options.Platform ?? new HeadlessPlatform();
        Clock = new GameClock();
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Scenes = new SceneManager(this);
        MainThread = new MainThreadQueue();
        Localization = new Localization.Localization(MainThread);
        s_current = this;
    }

    /// <summary>The runtime running on this thread: the one most recently made or run here.</summary>
    public static Runtime Current => s_current ?? throw new InvalidOperationException("No runtime runs on this thread.");

    public static bool HasCurrent => s_current is not null;

    /// <summary>The runtime running on this thread, or null on a thread that runs none (a worker).</summary>
    public static Runtime? CurrentOrNull => s_current;

    public RuntimeOptions Options { get; }
    public GameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public SceneManager Scenes { get; }
    public KeyValueStore Store { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public MainThreadQueue MainThread { get; }
    public Localization.Localization Localization { get; }
    public IPlatform Platform { get; }
    public ScreenInfo Screen { get; } = new();

    /// <summary>This runtime's services, read through each service's <c>Of(runtime)</c> or the game's <c>Instance</c>.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>This frame's pointer, touches and keys, written by the host before the frame.</summary>
    public Input.InputState Input { get; } = new();

    /// <summary>
    /// Raised on the main thread for every exception that a component, routine, timer, trigger
    /// handler or posted completion threw and the runtime caught and logged, so the frame went on.
    /// </summary>
    public event Action<RuntimeFault>? FaultCaught;

    /// <summary>How many faults were caught since the runtime was made.</summary>
    public int FaultCount { get; private set; }

    /// <summary>Set when the game asked to end; hosts quit at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Adds a system that runs before and after the components' updates each frame, in order of adding.</summary>
    public T AddSystem<T>(T system) where T : IRuntimeSystem
    {
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
                return t;
        }
        return null;
    }

    /// <summary>Registers a named resource object, made with <see cref="Instantiate(string)"/>.</summary>
    public void RegisterResource(Template template) => _resources[template.Name] = template;

    public bool HasResource(string name) => _resources.ContainsKey(name);

    /// <summary>
    /// Raised on the main thread at the start of every frame, once the clock has advanced and
    /// before anything else of the frame runs: the input is still as the host wrote it, so a
    /// recorder sees what the frame is about to consume.
    /// </summary>
    public event Action<Runtime>? FrameStarting;

    /// <summary>Makes this runtime the one <see cref="Current"/> names on this thread, as its frames do.</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time.</summary>
    public void RunFrame(double realSeconds)
    {
        s_current = this;
        Clock.Advance(realSeconds);
        FrameStarting?.Invoke(this);
        MainThread.Drain(this);
        // By index: a system added during the frame (on first use) joins from the next step on.
        for (var i = 0; i < _systems.Count; i++)
            _systems[i].BeforeUpdate(this);
        RunStartSteps();
        RunUpdates();
        Routines.StepAll();
        Timers.FireDue();
        for (var i = 0; i < _systems.Count; i++)
            _systems[i].AfterUpdate(this);
        EndOfFrame();
    }

    /// <summary>Makes a copy of a template, at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var root = template.Build();
        root.LocalPosition = position;
        root.LocalRotation = rotation;
        if (parent is not null)
            root.SetParent(parent, keepWorldTransform: true);
        else
            GoLive(root, Scenes.Active);
        return root;
    }

    public SceneObject Instantiate(Template template, SceneObject? parent = null) =>
        Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>Makes a copy of a registered resource object, or null (logged) when there is none of that name.</summary>
    public SceneObject? Instantiate(string resourceName)
    {
        if (_resources.TryGetValue(resourceName, out var template))
            return Instantiate(template);
        Log.Error($"No resource object named '{resourceName}'.");
        return null;
    }

    /// <summary>Brings a hand-built detached tree to life as a root of the active scene.</summary>
    public SceneObject Spawn(SceneObject root)
    {
        GoLive(root, Scenes.Active);
        return root;
    }

    /// <summary>Keeps a root object (and its tree) across scene loads; a child is first moved to the root.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null)
            obj.SetParent(null, keepWorldTransform: true);
        obj.Scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(Scenes.Kept);
        Scenes.Kept.AddRoot(obj);
    }

    /// <summary>The first active object of that name, in the active scene and then among kept objects.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in ScenesInOrder())
        {
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                if (FindNamedIn(scene.Roots[i], name) is { } found)
                    return found;
            }
        }
        return null;
    }

    /// <summary>The first component of the type on an active object (or on any object when asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in ScenesInOrder())
        {
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                if (FindIn<T>(scene.Roots[i], includeInactive) is { } c)
                    return c;
            }
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var scene in ScenesInOrder())
        {
            for (var i = 0; i < scene.Roots.Count; i++)
                CollectIn(scene.Roots[i], includeInactive, found);
        }
        return found;
    }

    // The searches walk the trees by hand: an object spawned mid-level looks its neighbours up, and
    // a walk by nested iterators would allocate one per object visited.
    private static T? FindIn<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
            return null;
        if (obj.GetComponent<T>() is { } c)
            return c;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            if (FindIn<T>(obj.GetChild(i), includeInactive) is { } d)
                return d;
        }
        return null;
    }

    private static void CollectIn<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
            return;
        obj.GetComponents(into);
        for (var i = 0; i < obj.ChildCount; i++)
            CollectIn(obj.GetChild(i), includeInactive, into);
    }

    private static SceneObject? FindNamedIn(SceneObject obj, string name)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            return null;
        if (obj.Name == name)
            return obj;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            if (FindNamedIn(obj.GetChild(i), name) is { } d)
                return d;
        }
        return null;
    }

    private ScenePair ScenesInOrder() => new(Scenes.Active, Scenes.Kept);

    // The active scene, then the kept objects, without an array per search.
    private readonly struct ScenePair(Scene first, Scene second)
    {
        public Enumerator GetEnumerator() => new(first, second);

        public struct Enumerator(Scene first, Scene second)
        {
            private int _index = -1;

            public readonly Scene Current => _index == 0 ? first : second;

            public bool MoveNext() => ++_index < 2;
        }
    }

    /// <summary>Every live object, depth first, the active scene's first.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        foreach (var scene in new[] { Scenes.Active, Scenes.Kept })
        {
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                foreach (var obj in Walk(scene.Roots[i], includeInactive))
                    yield return obj;
            }
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject obj, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
            yield break;
        yield return obj;
        for (var i = 0; i < obj.Children.Count; i++)
        {
            foreach (var d in Walk(obj.Children[i], includeInactive))
                yield return d;
        }
    }

    /// <summary>Logs "<paramref name="what"/> failed: …" and tells the listeners of <see cref="FaultCaught"/>.</summary>
    internal void ReportFault(string what, Exception exception)
    {
        Log.Error($"{what} failed: {exception}");
        FaultCount++;
        FaultCaught?.Invoke(new RuntimeFault(what, exception));
    }

    /// <summary>Disposes the systems that hold native resources (physics, audio), last added first, then the log.</summary>
    public void Dispose()
    {
        for (var i = _systems.Count - 1; i >= 0; i--)
            (_systems[i] as IDisposable)?.Dispose();
        _systems.Clear();
        Services.Clear();
        Log.Dispose();
        if (s_current == this)
            s_current = null;
    }
}

/// <summary>An exception the runtime caught and logged; <see cref="What"/> names what threw it.</summary>
public sealed record RuntimeFault(string What, Exception Exception)
{
    public override string ToString() => $"{What} failed: {Exception}";
}

/// <summary>A part of the platform (physics, audio, input) that runs at fixed points of every frame.</summary>
public interface IRuntimeSystem
{
    /// <summary>Runs after the clock advanced and before the components' start steps and updates.</summary>
    void BeforeUpdate(Runtime runtime);

    /// <summary>Runs after updates, routines and timers, before the end of the frame.</summary>
    void AfterUpdate(Runtime runtime);
}
