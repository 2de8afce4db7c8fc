/*
 * Fills a scene with a repeatable heap of bodies in five kinds of shape and tells whether a body
 * is still within the box around it. The three constants are the inner measures that tests pass to
 * PhysicsScene.ClosedBox before they call Drop. Sizes, masses and rotations come from one seeded
 * Random, so adding, removing or reordering a draw changes the whole heap for a given seed.
 */
using System.Numerics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Tests.Physics;

/// <summary>Mixed hand-sized bodies (0.3 to 0.6 units, 0.25 to 1 kg) released in columns above a box, as a level drops its objects.</summary>
internal static class Heap
{
    public const float HalfX = 2f;
    public const float HalfZ = 2.5f;
    public const float Height = 12f;

    public static List<RigidBody> Drop(PhysicsScene scene, int count, int seed)
    {
        var random = new Random(seed);
        var bodies = new List<RigidBody>();
        for (var i = 0; i < count; i++)
        {
            var column = i % 25;
            // Layers of 5 by 5 columns, 0.7 apart in height. For i = 32 the column is 7, which
            // gives x = -1.6 + 0.8 * 2 = 0, y = 0.5 + 0.7 = 1.2 and z = -2 + 1 = -1; column / 5 is
            // an integer division.
            var position = new Vector3(-1.6f + 0.8f * (column % 5), 0.5f + 0.7f * (i / 25), -2f + (column / 5));
            var mass = 0.25f + 0.75f * random.NextSingle();
            var obj = scene.Body($"Body{i}", position, mass, o => AddShape(o, i % 5, random));
            obj.Rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            bodies.Add(obj.GetComponent<RigidBody>()!);
        }
        return bodies;
    }

    private static float Size(Random random) => 0.3f + 0.3f * random.NextSingle();

    private static void AddShape(SceneObject o, int kind, Random random)
    {
        switch (kind)
        {
            case 0:
                o.AddComponent<BoxCollider>(c => c.Size = new Vector3(Size(random), Size(random), Size(random)));
                break;
            case 1:
                o.AddComponent<SphereCollider>(c => c.Radius = Size(random) / 2);
                break;
            case 2:
                // A quarter of a size (0.075 to 0.15) keeps the two caps within the smallest
                // height of 0.3.
                o.AddComponent<CapsuleCollider>(c => { c.Radius = Size(random) / 4; c.Height = Size(random); });
                break;
            case 3:
                o.AddComponent<CylinderCollider>(c => { c.Radius = Size(random) / 2; c.Height = Size(random); });
                break;
            default:
                var size = Size(random);
                var points = new Vector3[12];
                for (var k = 0; k < points.Length; k++)
                    points[k] = (new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) - new Vector3(0.5f)) * size;
                o.AddComponent<ConvexHullCollider>(c => c.Points = points);
                break;
        }
    }

    public static bool IsInside(RigidBody body)
    {
        // The centre of mass decides, since a hull's may lie off its origin. A body that overlaps
        // a wall slightly still counts as inside.
        var p = body.WorldCenterOfMass;
        return MathF.Abs(p.X) < HalfX && MathF.Abs(p.Z) < HalfZ && p.Y > 0 && p.Y < Height;
    }
}
