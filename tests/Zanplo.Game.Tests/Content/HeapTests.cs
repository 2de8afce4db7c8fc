/*
 * Drops the complete heap into a headless check scene and asserts that its bodies end up inside
 * the playground box, once after settling alone and once after a long run of random pushes. Both
 * tests get their heap from DropFullHeap, which also passes on ownership of the host, so each
 * disposes it with a using block. Both then judge positions through Escaped, whose texts become
 * the failure message.
 */
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Content;
using Zanplo.Game.Content.Checks;

namespace Zanplo.Game.Tests.Content;

public class HeapTests
{
    // The full heap of the last levels: two of every kind, dropped a pair at a time.
    private static (HeapDropper Dropper, HeadlessHost Host) DropFullHeap(int seed)
    {
        var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = seed });
        host.Runtime.Scenes.Register(HeapCheckScene.Name, HeapCheckScene.Build);
        host.Runtime.Scenes.LoadNow(HeapCheckScene.Name);
        var dropper = host.Runtime.FindComponent<HeapDropper>()!;
        host.Step(120);
        // 232 is two of each of the 116 kinds. The count proves that spawning is over after 120
        // steps; bodies may still be falling, so callers run more time first.
        Assert.Equal(232, dropper.Spawned.Count);
        return (dropper, host);
    }

    private static List<string> Escaped(IEnumerable<SceneObject> objects) =>
        [.. objects.Where(o => !InPlayground(o.Position)).Select(o => $"{o.Name} at {o.Position}")];

    /// <summary>
    /// Only the object's position is tested, with strict limits: a centre exactly on a limit counts
    /// as escaped, while a mesh poking through a wall does not.
    /// </summary>
    private static bool InPlayground(Vector3 p) =>
        MathF.Abs(p.X) < BoardLayout.HalfWidth && p.Z > BoardLayout.BackZ && p.Z < BoardLayout.FrontZ && p.Y > 0f && p.Y < BoardLayout.LidBottom;

    [Fact]
    public void TheFullHeapSettlesInsideThePlayground()
    {
        var (dropper, host) = DropFullHeap(seed: 11);
        using (host)
        {
            host.RunSeconds(10);

            var escaped = Escaped(dropper.Spawned);
            Assert.True(escaped.Count == 0, string.Join("; ", escaped));
        }
    }

    [Fact]
    public void AThousandShuffleThrowsLoseNothing()
    {
        var (dropper, host) = DropFullHeap(seed: 5);
        using (host)
        {
            host.RunSeconds(4);
            var random = host.Runtime.Random;
            var bodies = dropper.Spawned.Select(o => o.GetComponent<RigidBody>()!).ToList();
            var lost = new List<string>();
            for (var throwIndex = 0; throwIndex < 1000; throwIndex++)
            {
                var x = random.Range(-1f, 1f);
                var y = random.Range(0.3f, 0.6f);
                var z = random.Range(-1f, 1f);
                // The upward part is always positive, 45 to 90 after scaling, while each sideways
                // part lies between -150 and 150.
                bodies[random.Range(0, bodies.Count)].AddForce(new Vector3(x, y, z) * 150f);
                host.Step(1);
                // Positions are sampled after throws 100, 200 and so on up to 1000, so an object
                // still outside is listed again each time.
                if (throwIndex % 100 == 99)
                    lost.AddRange(Escaped(dropper.Spawned));
            }
            host.RunSeconds(3);
            lost.AddRange(Escaped(dropper.Spawned));

            Assert.True(lost.Count == 0, string.Join("; ", lost.Distinct()));
        }
    }
}
