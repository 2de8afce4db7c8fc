using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Play;

namespace Zanplo.Game.Tests.Autoplay;

public class AutoPlayerTests
{
    /// <summary>Plays one level of the real scene "Main" with the autoplayer from a fresh store.</summary>
    private static (HeadlessHost Host, LevelResult? Result, bool TutorialShown) Play(int levelIndex, int seed, int maxFrames = 40000)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        ZanploGame.Start(host.Runtime, new GameStartOptions { Level = levelIndex, Bot = true });
        var bot = new AutoPlayer(host.Runtime, host.Input);
        var reporter = new LevelReporter();
        var tutorialShown = false;
        for (var frame = 0; frame < maxFrames && reporter.Results.Count == 0; frame++)
        {
            bot.BeforeFrame();
            host.Step();
            reporter.AfterFrame(host.Runtime, TimeSpan.Zero);
            tutorialShown |= GameManager.Instance?.tutorial is { ActiveSelf: true };
        }
        return (host, reporter.Results.Count > 0 ? reporter.Results[0] : null, tutorialShown);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 4)]
    [InlineData(5, 5)]
    [InlineData(30, 6)]
    public void WinsTheLevelThroughTheDragInputAndTheStoreHoldsTheProgress(int levelIndex, int seed)
    {
        var (host, result, tutorialShown) = Play(levelIndex, seed);
        using var _ = host;
        var store = host.Runtime.Store;

        Assert.NotNull(result);
        Assert.True(result.Won, $"lost level {levelIndex + 1} with {result.PairsMade} pairs made");
        Assert.True(result.SecondsLeft > 0);
        Assert.Equal(levelIndex + 1, store.GetInt(StoreKeys.CurrentLevelIndex));
        Assert.Equal(1, store.GetInt(StoreKeys.LevelBox));
        Assert.Equal(1, store.GetInt(StoreKeys.LevelsPlayed));
        Assert.Equal(result.Stars, store.GetInt(StoreKeys.TotalStars));
        Assert.Equal(result.Stars / 10, store.GetInt(StoreKeys.Cash));
        Assert.Equal(levelIndex == 0, store.HasKey(StoreKeys.MaxIndex));
        // The first level teaches the gesture and is stored as learnt once its board is empty.
        Assert.Equal(levelIndex == 0, tutorialShown);
        Assert.Equal(levelIndex == 0, store.HasKey(StoreKeys.Tutorial));
    }
}
