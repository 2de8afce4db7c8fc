using System.Collections;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;

namespace Zanplo.Game.Screens.Loading;

/// <summary>
/// The only way scenes change: <see cref="LoadScene"/> ends any pause and makes a copy of the
/// resource object "SceneLoader", whose loader loads the scene from its first frame. The copy
/// belongs to the old scene and goes with it.
/// </summary>
public sealed class SceneLoader : Component
{
    public const string ResourceName = "SceneLoader";

    /// <summary>Which scene the next loader object will load (empty until something asks for one); one per runtime.</summary>
    public static string sceneToLoad
    {
        get => Runtime.Current.Services.Get<NextScene>()?.Name ?? "";
        set => Runtime.Current.Services.GetOrAdd(static () => new NextScene()).Name = value;
    }

    /// <summary>The name of the active scene.</summary>
    public static string CurrentSceneName => Runtime.Current.Scenes.ActiveName;

    public static void LoadScene(string sceneName)
    {
        var runtime = Runtime.Current;
        runtime.Clock.TimeScale = 1;
        sceneToLoad = sceneName;
        runtime.Instantiate(ResourceName);
    }

    protected override void OnStarted() => StartRoutine(Load());

    private IEnumerator Load()
    {
        var load = Runtime.Scenes.LoadAsync(sceneToLoad);
        // A load that never reports done leaves the loader waiting, as it should: nothing is shown.
        while (!load.IsDone)
            yield return null;
    }

    /// <summary>Registers the loader object: an empty overlay, since a load here takes one frame.</summary>
    public static void RegisterResource(Runtime runtime) =>
        runtime.RegisterResource(new Template(ResourceName, root => root.AddComponent<SceneLoader>()));

    private sealed class NextScene
    {
        public string Name = "";
    }
}
