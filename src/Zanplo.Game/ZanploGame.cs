using Zanplo.Engine;
using Zanplo.Game.Content;

namespace Zanplo.Game;

/// <summary>Registers the game's scenes and resource objects with a runtime.</summary>
public static class ZanploGame
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = MainScene.Name;

    public static void Configure(Runtime runtime)
    {
        runtime.Scenes.Register(MainScene.Name, MainScene.Build);
        runtime.Scenes.Register(HeapCheckScene.Name, HeapCheckScene.Build);
    }

    /// <summary>Configures the runtime and loads the first scene.</summary>
    public static void Start(Runtime runtime, string? scene = null)
    {
        Configure(runtime);
        runtime.Scenes.LoadNow(scene ?? FirstScene);
    }
}
