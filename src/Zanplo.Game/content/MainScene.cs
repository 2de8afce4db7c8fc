using Zanplo.Engine.Scenes;

namespace Zanplo.Game.Content;

/// <summary>Assembles the scene "Main": the board, the level controller and every screen.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(SceneBuild scene) => BoardLayout.Build(scene);
}
