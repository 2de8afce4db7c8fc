using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Game.Board;
using Zanplo.Game.Content;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.BoardPlay;

/// <summary>The real board of scene "Main" with a level dropped on it, no player.</summary>
internal sealed class BoardFixture : IDisposable
{
    public BoardFixture(int seed, bool freeMode = false, int level = 1)
    {
        Host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = seed });
        ZanploGame.Start(Host.Runtime, new GameStartOptions { Level = level, FreeMode = freeMode, Bot = true });
        Game = GameManager.Instance!;
        Net = Host.Runtime.FindComponent<PlaygroundNet>()!;
        Drag = Host.Runtime.FindComponent<DragManager>()!;
        Camera = Camera.Main(Host.Runtime)!;
    }

    public HeadlessHost Host { get; }
    public GameManager Game { get; }
    public PlaygroundNet Net { get; }
    public DragManager Drag { get; }
    public Camera Camera { get; }

    /// <summary>Points of a 3-pixel grid around the object where a press would pick it.</summary>
    public int PixelsThatPick(DraggableObject o)
    {
        var physics = Host.Runtime.Physics();
        var s = Camera.WorldToScreenPoint(o.Owner.Position);
        var hits = 0;
        for (var dx = -90; dx <= 90; dx += 3)
        {
            for (var dy = -90; dy <= 90; dy += 3)
            {
                var ray = Camera.ScreenPointToRay(new Vector2(s.X + dx, s.Y + dy));
                if (physics.Raycast(ray.Origin, ray.Direction, DragManager.PickDistance, Drag.layerMask, out var hit) && hit.RigidBody == o.rBody)
                    hits++;
            }
        }
        return hits;
    }

    public static bool InPlayground(Vector3 p) =>
        MathF.Abs(p.X) < BoardLayout.HalfWidth && p.Z > BoardLayout.BackZ && p.Z < BoardLayout.FrontZ && p.Y > 0 && p.Y < BoardLayout.LidBottom;

    public void Dispose() => Host.Dispose();
}

public class PlaygroundNetTests
{
    // Free mode, seed 5001: the board on which a pencil once came to rest under the tray's bank.
    [Fact]
    public void TheSeed5001FreeDropLeavesEveryObjectOnTheFloorAndInReach()
    {
        using var f = new BoardFixture(seed: 5001, freeMode: true);
        var below = new Dictionary<DraggableObject, int>();
        var longestBelow = 0;
        for (var frame = 0; frame < 8 * 60; frame++)
        {
            f.Host.Step();
            foreach (var o in f.Game.allObjects)
            {
                // A thin object may dip into the floor for a moment as the heap lands on it; it
                // must never stay there.
                var run = o.Owner.Position.Y < 0 ? below.GetValueOrDefault(o) + 1 : 0;
                below[o] = run;
                longestBelow = Math.Max(longestBelow, run);
            }
        }

        Assert.InRange(f.Game.allObjects.Count, 20, 39);
        Assert.True(longestBelow < 20, $"a centre stayed below the floor's top for {longestBelow} frames");
        Assert.All(f.Game.allObjects, o =>
        {
            Assert.True(BoardFixture.InPlayground(o.Owner.Position), $"{o.Owner.Name} at {o.Owner.Position}");
            Assert.True(f.PixelsThatPick(o) > 0, $"no press reaches {o.Owner.Name} at {o.Owner.Position}");
        });
        Assert.Equal(0, f.Net.Returned);
    }

    // The spot of the stuck pencil: below the floor's top, under the foot of the bank.
    [Fact]
    public void APencilPressedUnderTheBanksFootComesBackUpByItself()
    {
        using var f = new BoardFixture(seed: 5015, freeMode: true);
        f.Host.RunSeconds(6);
        f.Net.Enabled = false;
        var pencil = f.Game.allObjects.First(o => o.Owner.Name.StartsWith("Pencil", StringComparison.Ordinal));
        pencil.Owner.Position = new Vector3(-0.14f, -0.03f, 0.96f);
        f.Host.RunSeconds(3);

        Assert.True(pencil.Owner.Position.Y > 0, $"the pencil stayed at {pencil.Owner.Position}");
        Assert.True(f.PixelsThatPick(pencil) > 0, $"no press reaches the pencil at {pencil.Owner.Position}");
    }

    public static TheoryData<string, Vector3, bool> LostSpots => new()
    {
        { "inside the floor", new Vector3(0.4f, -0.1f, -0.5f), true },
        { "under the bank", new Vector3(-0.14f, -0.03f, 0.96f), true },
        { "in the pit under the closed doors", new Vector3(0, 0.1f, 1.875f), true },
        { "past the right wall", new Vector3(2.3f, 0.5f, 0), true },
        { "behind the back wall", new Vector3(0.3f, 0.5f, -3.5f), true },
        { "falling under the board", new Vector3(0, -3f, 0), false },
    };

    [Theory]
    [MemberData(nameof(LostSpots))]
    public void AnObjectOutOfPlayOrOutOfReachGoesBackOnTheHeapAsTheSameObject(string spot, Vector3 at, bool held)
    {
        using var f = new BoardFixture(seed: 3);
        f.Host.RunSeconds(5);
        var o = f.Game.allObjects[^1];
        var id = o.id;
        var count = f.Game.allObjects.Count;
        o.Owner.Position = at;
        // Held there (as a pocket of the geometry would hold it), or left to fall for ever.
        if (held)
            o.rBody!.Constraints = BodyConstraints.FreezeAll;

        Assert.True(f.Host.RunUntil(() => f.Net.Returned == 1, 3 * 60), $"an object {spot} was never put back");
        Assert.Equal(BodyConstraints.None, o.rBody!.Constraints);
        Assert.True(o.isShuffling, "a dropped object falls as a shuffled one, which the well turns away");
        f.Host.RunSeconds(3);

        Assert.False(o.IsDestroyed);
        Assert.Equal(id, o.id);
        Assert.Equal(count, f.Game.allObjects.Count);
        Assert.Contains(o, f.Game.allObjects);
        Assert.True(BoardFixture.InPlayground(o.Owner.Position), $"put back, but now at {o.Owner.Position}");
        Assert.Equal(1, f.Net.Returned);
        Assert.Single(f.Host.Runtime.Log.Lines, l => l.Text.StartsWith("Put back on the heap: " + o.Owner.Name + " from ", StringComparison.Ordinal));
    }

    // A thin object thrown hard against a wall sinks a few centimetres into it for a step or two;
    // the contacts push it back out, and the net leaves that to them.
    [Fact]
    public void AnObjectDippingIntoAWallIsLeftToComeOutByItself()
    {
        using var f = new BoardFixture(seed: 3);
        f.Host.RunSeconds(5);
        var o = f.Game.allObjects[^1];
        o.Owner.Position = new Vector3(0.2f, 1.2f, BoardLayout.FrontZ + 0.05f);
        f.Host.RunSeconds(3);

        Assert.Equal(0, f.Net.Returned);
        Assert.True(BoardFixture.InPlayground(o.Owner.Position), $"at {o.Owner.Position}");
    }

    [Fact]
    public void AThrowThroughTheWallComesBack()
    {
        using var f = new BoardFixture(seed: 4);
        f.Host.RunSeconds(5);
        var o = f.Game.allObjects[0];
        o.Owner.Position = new Vector3(BoardLayout.HalfWidth - 0.3f, 1.2f, 0);
        f.Host.Step();
        // A throw that tunnels: far faster than any the drag input makes, and unswept, it is
        // past the wall a step later.
        o.rBody!.ContinuousCollision = false;
        o.rBody.Velocity = new Vector3(300, 0, 0);
        f.Host.Step(2);
        Assert.False(BoardFixture.InPlayground(o.Owner.Position), "the throw stayed inside; the test throws too weakly");

        Assert.True(f.Host.RunUntil(() => f.Net.Returned == 1, 2 * 60), "the thrown object was never put back");
        f.Host.RunSeconds(3);
        Assert.True(BoardFixture.InPlayground(o.Owner.Position), $"put back, but now at {o.Owner.Position}");
    }

    [Fact]
    public void ASettledHeapWithBuriedObjectsHasNothingPutBack()
    {
        using var f = new BoardFixture(seed: 6, level: 5);
        f.Host.RunSeconds(12);
        Assert.Equal(0, f.Net.Returned);
        Assert.All(f.Game.allObjects, o => Assert.True(BoardFixture.InPlayground(o.Owner.Position), $"{o.Owner.Name} at {o.Owner.Position}"));
    }
}
