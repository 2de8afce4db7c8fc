using System.Collections;
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;

namespace Zanplo.Game.Content;

/// <summary>
/// Drops objects the way the level setup does: around the drop point (x ± 0.75, z − 0.7 to + 1.0),
/// upright, under the playground. Used by the check scene and the heap tests; the level setup has
/// its own copy of these steps.
/// </summary>
public static class HeapDrop
{
    public static SceneObject Spawn(Runtime runtime, Template template, SceneObject dropPoint, SceneObject playground)
    {
        var drop = dropPoint.Position;
        var point = new Vector3(
            drop.X + runtime.Random.Range(-0.75f, 0.75f),
            drop.Y,
            drop.Z + runtime.Random.Range(-0.7f, 1.0f));
        var root = runtime.Instantiate(template, point, Quaternion.Identity);
        root.EulerAngles = -root.GetChild(0).LocalEulerAngles;
        root.SetParent(playground, keepWorldTransform: true);
        return root;
    }

    /// <summary>Two of every kind, a pair at a time with a wait of 0.01 s between the twins.</summary>
    public static IEnumerator DropAll(Runtime runtime, Template[] templates, SceneObject dropPoint, SceneObject playground, List<SceneObject>? spawned = null)
    {
        foreach (var template in templates)
        {
            var first = Spawn(runtime, template, dropPoint, playground);
            spawned?.Add(first);
            yield return Wait.Seconds(0.01f);
            var second = Spawn(runtime, template, dropPoint, playground);
            spawned?.Add(second);
        }
    }
}

/// <summary>Starts <see cref="HeapDrop.DropAll"/> when the scene starts.</summary>
public sealed class HeapDropper : Component
{
    public BoardParts? Board { get; set; }

    public List<SceneObject> Spawned { get; } = [];

    protected override void OnStarted()
    {
        if (Board is null)
            return;
        StartRoutine(HeapDrop.DropAll(Runtime, ObjectKinds.CreateTemplates(), Board.DropPoint, Board.Playground, Spawned));
    }
}
