using Zanplo.Game.Content;
using Zanplo.Game.Screens;
using Zanplo.Game.Tests.Screens;

namespace Zanplo.Game.Tests.Board;

public class WellLidTests
{
    // Level index 30 drops a heap large enough to spill towards the tray; with no input the
    // well must stay empty whatever the throw of the heap. Without a lid over the tray, an object
    // of the heap lands in the well with each of these seeds.
    [Theory]
    [InlineData(7)]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(19)]
    [InlineData(23)]
    [InlineData(25)]
    public void TheFallingHeapNeverPutsAnObjectIntoTheWell(int seed)
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 30 }, seed: seed);
        main.UntilCountingDown();
        // The last pair registers on its first frame, just after the countdown starts.
        main.Step(2);
        var dropped = main.Game.allObjects.Count;
        var well = main.Game.well!;

        for (var frame = 0; frame < 8 * 60; frame++)
        {
            main.Step();
            Assert.True(well.objects.Count == 0, $"frame {frame}: " + string.Join("; ", well.objects.Select(o => $"{o.Owner.Name} sent {o.IsSent} layer {o.Owner.Layer} at {o.Owner.Position}")));
        }
        Assert.Equal(dropped, main.Game.allObjects.Count);
        Assert.DoesNotContain(main.Game.allObjects, o => o.isInWell);
        // Nothing is left lying on the invisible lid, over the tray.
        var overTray = main.Game.allObjects.Where(o => o.Owner.Position.Z > BoardLayout.TrayBackZ).Select(o => $"{o.Owner.Name} at {o.Owner.Position}");
        Assert.Empty(overTray);
    }

    [Fact]
    public void AShuffleThrowsNothingIntoTheWellAndAPickedObjectStillGoesIn()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 30 }, coolDown: 1f, seed: 3);
        main.UntilCountingDown();
        main.RunSeconds(2);
        var well = main.Game.well!;
        for (var shuffle = 0; shuffle < 4; shuffle++)
        {
            main.Game.Shuffle();
            for (var frame = 0; frame < 3 * 60; frame++)
            {
                main.Step();
                Assert.Empty(well.objects);
            }
        }

        // Sent by the player, an object passes the lid and the well takes it.
        var o = main.Game.allObjects[0];
        o.MarkSent();
        o.Owner.Position = well.centerTransform!.Position + new System.Numerics.Vector3(0, 0.6f, 0);
        Assert.True(main.Host.RunUntil(() => well.objects.Contains(o), 120), "a sent object was kept out of the well");
    }
}
