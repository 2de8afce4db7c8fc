using Zanplo.Engine;
using Zanplo.Engine.Physics;
using Zanplo.Game.Content;
using Zanplo.Game.Play;

namespace Zanplo.Game;

/// <summary>Registers the game's scenes and resource objects with a runtime.</summary>
public static class ZanploGame
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = MainScene.Name;

    public static void Configure(Runtime runtime, GameStartOptions? options = null)
    {
        options ??= new GameStartOptions();
        PhysicsWorld.Install(runtime);
        runtime.Scenes.Register(MainScene.Name, scene => MainScene.Build(scene, options));
        runtime.Scenes.Register(HeapCheckScene.Name, HeapCheckScene.Build);
        runtime.Scenes.Register(LeaderboardCheckScene.Name, scene => LeaderboardCheckScene.Build(scene, options));
    }

    /// <summary>Configures the runtime and loads the first scene.</summary>
    public static void Start(Runtime runtime, GameStartOptions? options = null, string? scene = null)
    {
        Configure(runtime, options);
        runtime.Scenes.LoadNow(scene ?? FirstScene);
    }
}
