using Zanplo.Engine.Physics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Game.Content.Checks;

/// <summary>The check scene "HeapCheck": the board with two of every kind dropped on it, no game rules.</summary>
public static class HeapCheckScene
{
    public const string Name = "HeapCheck";

    public static void Build(SceneBuild scene)
    {
        PhysicsWorld.Install(scene.Runtime);
        var board = BoardLayout.Build(scene);
        board.DropPoint.AddComponent<HeapDropper>(d => d.Board = board);
    }
}
