using System.Numerics;
using Zanplo.Engine.Physics;

namespace Zanplo.Engine.Tests.Physics;

// A heap is one group to the library, which sleeps a group only as a whole: here a row of boxes
// touching each other stands for it, with a box at one end that keeps being nudged.
public class RestingTests
{
    private const int RowLength = 10;
    private const float Side = 0.4f;

    private static (PhysicsScene Scene, List<RigidBody> Row) Row()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        var row = new List<RigidBody>();
        for (var i = 0; i < RowLength; i++)
        {
            // Side by side, a hair into each other, so that every box is in one group with the nudged one.
            var box = scene.Box($"Box{i}", new Vector3(i * (Side - 0.01f), Side / 2, 0), new Vector3(Side), mass: 0.5f);
            row.Add(box.GetComponent<RigidBody>()!);
        }
        return (scene, row);
    }

    // The first box is lifted a little and let fall every few frames, as a player stirs one spot.
    private static void Stir(PhysicsScene scene, RigidBody first, float seconds)
    {
        var frames = (int)MathF.Round(seconds / PhysicsScene.Frame);
        for (var f = 0; f < frames; f++)
        {
            if (f % 20 == 0)
                first.AddForce(new Vector3(0, 20f, 0));
            scene.Step();
        }
    }

    [Fact]
    public void BodiesFarFromAStirredOneRestWhileItMoves()
    {
        var (scene, row) = Row();
        using (scene)
        {
            scene.Seconds(0.5f);
            Stir(scene, row[0], 4f);

            Assert.False(row[0].IsSleeping);
            var far = row.Skip(4).Count(b => b.IsSleeping);
            Assert.Equal(RowLength - 4, far);
            Assert.True(scene.Physics.AwakeBodyCount <= 4, $"{scene.Physics.AwakeBodyCount} awake");

            // Left alone, everything sleeps.
            scene.Seconds(3f);
            Assert.Equal(0, scene.Physics.AwakeBodyCount);
        }
    }

    [Fact]
    public void ARestingBodyMovesAsAFreeOneWhenPushedMovedOrSetGoing()
    {
        var (scene, row) = Row();
        using (scene)
        {
            scene.Seconds(0.5f);
            Stir(scene, row[0], 3f);
            var last = row[^1];
            Assert.True(last.IsSleeping);
            last.Drag = 0;

            // Pushed: the momentum of one step of the force, as for a body that never rested.
            last.AddForce(new Vector3(0, 150f, 0));
            scene.Step();
            Assert.Equal(150f * PhysicsScene.Frame / last.Mass, last.Velocity.Y, 2);
            Assert.False(last.IsSleeping);

            // Set going, and moved by game code.
            Stir(scene, row[0], 3f);
            var other = row[^2];
            Assert.True(other.IsSleeping);
            other.Velocity = new Vector3(0, 3f, 0);
            Assert.Equal(3f, other.Velocity.Y, 3);
            scene.Step();
            Assert.True(other.Owner.Position.Y > Side / 2 + 0.02f);

            Stir(scene, row[0], 3f);
            var third = row[^3];
            Assert.True(third.IsSleeping);
            third.Owner.Position = new Vector3(0, 2f, 3f);
            scene.Seconds(0.3f);
            Assert.True(third.Owner.Position.Y < 1.8f, "it falls from where it was put");
        }
    }

    [Theory]
    [InlineData("collider off")]
    [InlineData("removed")]
    [InlineData("moved away")]
    public void WhatRestsOnARestingBodyFallsWhenItGoes(string how)
    {
        var (scene, row) = Row();
        using (scene)
        {
            var under = row[^1];
            var top = scene.Box("Top", under.Owner.Position + new Vector3(0, Side, 0), new Vector3(Side), mass: 0.5f).GetComponent<RigidBody>()!;
            scene.Seconds(0.5f);
            Stir(scene, row[0], 3f);
            Assert.True(under.IsSleeping && top.IsSleeping);
            var height = top.Owner.Position.Y;

            switch (how)
            {
                case "collider off":
                    under.Owner.GetComponent<BoxCollider>()!.Enabled = false;
                    under.UseGravity = false;
                    break;
                case "removed":
                    scene.Runtime.Destroy(under.Owner);
                    break;
                default:
                    under.Owner.Position += new Vector3(0, 0, 2f);
                    break;
            }
            Stir(scene, row[0], 1f);

            Assert.True(top.Owner.Position.Y < height - Side / 2, $"the top box fell ({top.Owner.Position.Y:F2} from {height:F2})");
        }
    }

    [Fact]
    public void ARestingBodyOnAStaticShelfFallsWhenTheShelfGoes()
    {
        var (scene, row) = Row();
        using (scene)
        {
            // A shelf at the end of the row, as high as the boxes, with a box on it that touches one
            // lying on the row's last box: so it is in the row's group.
            var end = row[^1].Owner.Position;
            var shelf = scene.StaticBox("Shelf", new Vector3(end.X + Side - 0.01f, Side / 2, 0), new Vector3(Side, Side, Side));
            var top = scene.Box("Top", new Vector3(end.X + Side - 0.01f, Side * 1.5f, 0), new Vector3(Side), mass: 0.5f).GetComponent<RigidBody>()!;
            var onRow = scene.Box("Bridge", new Vector3(end.X, Side * 1.5f, 0), new Vector3(Side), mass: 0.5f).GetComponent<RigidBody>()!;
            scene.Seconds(0.5f);
            Stir(scene, row[0], 3f);
            Assert.True(top.IsSleeping && onRow.IsSleeping);
            var height = top.Owner.Position.Y;

            shelf.GetComponent<BoxCollider>()!.Enabled = false;
            Stir(scene, row[0], 1f);

            Assert.True(top.Owner.Position.Y < height - Side / 2, $"the box on the shelf fell ({top.Owner.Position.Y:F2} from {height:F2})");
        }
    }

    // A heavy ball thrown sideways into the end of the row: how far the struck box goes.
    private static float Struck(bool rest)
    {
        var (scene, row) = Row();
        using (scene)
        {
            scene.Physics.RestInHeap = rest;
            scene.Seconds(0.5f);
            Stir(scene, row[0], 3f);
            var target = row[^1];
            Assert.Equal(rest, target.IsSleeping);
            var start = target.Owner.Position;
            var ball = scene.Sphere("Ball", start + new Vector3(1.5f, 0.05f, 0), 0.2f, mass: 1f).GetComponent<RigidBody>()!;
            ball.Velocity = new Vector3(-6f, 0, 0);
            Stir(scene, row[0], 1f);
            return start.X - target.Owner.Position.X;
        }
    }

    [Fact]
    public void AThrownBodyShovesRestingOnesAsItShovesAwakeOnes()
    {
        var awake = Struck(rest: false);
        var resting = Struck(rest: true);

        Assert.True(awake > 0.01f, $"the row is shoved ({awake:F3})");
        Assert.True(MathF.Abs(resting - awake) < 0.3f * awake, $"shoved {resting:F3} resting against {awake:F3} awake");
    }

    [Fact]
    public void TurnedOffEveryBodyOfAStirredGroupStaysAwake()
    {
        var (scene, row) = Row();
        using (scene)
        {
            scene.Physics.RestInHeap = false;
            scene.Seconds(0.5f);
            Stir(scene, row[0], 4f);

            Assert.Equal(RowLength, scene.Physics.AwakeBodyCount);
        }
    }
}
