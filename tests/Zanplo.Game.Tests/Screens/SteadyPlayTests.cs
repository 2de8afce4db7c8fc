using Zanplo.Game.Play;

namespace Zanplo.Game.Tests.Screens;

public class SteadyPlayTests
{
    [Fact]
    public void ASettledLevelWithItsScreensAllocatesNothingPerFrame()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 3 });
        main.Host.RunSeconds(12);

        for (var second = 0; second < 3; second++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            main.Host.Step(60);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Only the countdown's new text, once a second; a cost per frame would be 60 times that.
            Assert.InRange(allocated, 0, 200);
        }
    }

    [Fact]
    public void TheMainMenuWithItsChestsAndBalanceAllocatesNothingPerFrame()
    {
        using var main = new MainSceneFixture();
        main.Runtime.Store.SetInt(StoreKeys.LevelsPlayed, 3);
        main.Runtime.Store.SetInt(StoreKeys.TotalStars, 640);
        main.Runtime.Store.SetInt(StoreKeys.Cash, 1234);
        // The bars run up, the labels and the balance take their texts, the ornament is placed, and
        // the version check that the first showing made has its answer (no server: none).
        main.Host.RunSeconds(3);
        Assert.True(main.Host.RunUntilWithWeb(() => Zanplo.Game.Screens.VersionManager.Instance.IsDone, 100));

        for (var second = 0; second < 3; second++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            main.Host.Step(60);
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 200);
        }
    }
}
