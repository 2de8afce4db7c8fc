using Zanplo.Engine.Timing;

namespace Zanplo.Engine.Scenes;

/// <summary>
/// Scenes registered by name with a builder. A load is asynchronous and single: it completes at
/// the end of the frame in which it was asked for; the old scene's objects go (their hidden and
/// destroyed steps run), objects kept across loads stay, and the new scene's objects come to life.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<SceneBuild>> _builders = new(StringComparer.Ordinal);
    private SceneLoad? _pending;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Kept = new Scene("(kept)");
        Active = new Scene("(none)");
    }

    /// <summary>The scene that new objects join.</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene Kept { get; }

    public string ActiveName => Active.Name;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void Register(string name, Action<SceneBuild> builder) => _builders[name] = builder;

    /// <summary>Starts loading <paramref name="name"/>; the returned operation is done once the scene is in place.</summary>
    public SceneLoad LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _runtime.Log.Error($"Scene '{name}' is not registered; the load never completes.");
            return new SceneLoad(name);
        }
        var load = new SceneLoad(name);
        _pending = load; // a later request in the same frame wins, as with any single-scene load
        return load;
    }

    /// <summary>Loads a scene at once; used by hosts for the first scene and by tests.</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        Unload();
        Active = new Scene(name);
        var build = new SceneBuild(_runtime, Active);
        builder(build);
        build.Complete();
    }

    internal void CompletePendingLoad()
    {
        if (_pending is not { } load)
            return;
        _pending = null;
        LoadNow(load.SceneName);
        load.IsDone = true;
    }

    private void Unload()
    {
        var old = Active;
        for (var i = old.Roots.Count - 1; i >= 0; i--)
            _runtime.DestroyNow(old.Roots[i]);
    }
}

/// <summary>An asynchronous scene load.</summary>
public sealed class SceneLoad(string sceneName) : IAwaitable
{
    public string SceneName { get; } = sceneName;
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Handed to a scene builder. Objects added here come to life together when the builder returns:
/// every creation step first, in the order of adding, then the shown steps.
/// </summary>
public sealed class SceneBuild
{
    private readonly List<SceneObject> _roots = [];

    internal SceneBuild(Runtime runtime, Scene scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public Runtime Runtime { get; }
    public Scene Scene { get; }

    /// <summary>Adds a detached tree as a root of the scene.</summary>
    public SceneObject Add(SceneObject root)
    {
        _roots.Add(root);
        return root;
    }

    public SceneObject Add(string name) => Add(new SceneObject(name));

    internal void Complete() => Runtime.GoLive(_roots, Scene);
}
