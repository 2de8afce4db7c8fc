using Zanplo.Engine;
using Zanplo.Engine.Physics;
using Zanplo.Game.Content.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Loading;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game;

/// <summary>Registers the game's scenes and resource objects with a runtime.</summary>
public static partial class ZanploGame
{
    /// <summary>The scene the game starts in: the splash, which goes on to "Main".</summary>
    public const string FirstScene = StartScene.Name;

    /// <summary>The first scene of a run: one that plays a level at once skips the splash.</summary>
    public static string FirstSceneFor(GameStartOptions options) =>
        LevelLauncher.StartsAtOnce(options) ? MainScene.Name : FirstScene;

    public static void Configure(Runtime runtime, GameStartOptions? options = null)
    {
        options ??= new GameStartOptions();
        // Every level is recorded to be re-run, on another machine too: the library's regular
        // solving orders its work differently from one process to the next.
        PhysicsWorld.Install(runtime).Deterministic = true;
        GameStrings.Install(runtime.Localization);
        LocaleSelector.FollowStored(runtime);
        FollowCalmMotion(runtime);
        // A small file, read once from here on the thread pool, so that neither the start nor a
        // level's end waits for the disk.
        PlayStats.Prepare(runtime);
        SceneLoader.RegisterResource(runtime);
        runtime.Scenes.Register(StartScene.Name, StartScene.Build);
        runtime.Scenes.Register(MainScene.Name, scene => MainScene.Build(scene, options));
        RegisterCheckScenes(runtime, options);
    }

    // Calm motion is the engine's to apply; it follows the stored switch from the start on.
    private static void FollowCalmMotion(Runtime runtime)
    {
        var store = runtime.Store;
        CalmMotion.Of(runtime).IsOn = StoredSettings.CalmMotion.Read(store);
        StoredSettings.CalmMotion.Watch(store, () => CalmMotion.Of(runtime).IsOn = StoredSettings.CalmMotion.Read(store));
    }

    // The scenes that screenshots, benchmarks and tests start with --scene; a player's build has none.
    static partial void RegisterCheckScenes(Runtime runtime, GameStartOptions options);

    /// <summary>Configures the runtime and loads the first scene.</summary>
    public static void Start(Runtime runtime, GameStartOptions? options = null, string? scene = null)
    {
        options ??= new GameStartOptions();
        Configure(runtime, options);
        runtime.Scenes.LoadNow(scene ?? FirstSceneFor(options));
    }
}
