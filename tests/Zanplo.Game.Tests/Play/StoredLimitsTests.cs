/*
 * Checks that a win works from whatever number the store holds and writes back one that is in
 * range. WinAStartedLevel fills the store, starts and wins a level, and returns the fixture so
 * that a test can compare the stored key with the value expected after the win. The other tests
 * cover a read that must not rewrite the store, and progress that must not go backwards.
 */
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Coins;

namespace Zanplo.Game.Tests.Play;

/// <summary>Stored numbers from a hostile or hand-edited file: read into range, and no sum wraps round.</summary>
public class StoredLimitsTests
{
    // A level started from its setup, then won with 10 stars and 4 s left: 10 stars, 1 coin.
    private static LevelFixture WinAStartedLevel(Action<Zanplo.Engine.Storage.KeyValueStore> storeBefore, Action<GameManager>? beforeStart = null)
    {
        var level = new LevelFixture(storeBefore: storeBefore);
        // This runs after the fixture is built and before StarGame, so a test can replace the
        // level index that came from the store.
        beforeStart?.Invoke(level.Game);
        level.Game.StarGame();
        level.Step();
        level.Play(seconds: 60);
        level.Game.remainingTime = 4;
        level.Game.currentStars = 10;
        level.Game.SetLevelComplete();
        level.RunSeconds(2.2);
        return level;
    }

    /// <summary>
    /// Each expected value is the clamped start plus what the win adds. Cash of -5 counts as 0 and
    /// becomes 1, and -50 stars count as 0 and become 10. Values already at their top stay there:
    /// int.MaxValue plus one coin must not wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData("currentLevelIndex", int.MaxValue, StoredSettings.MaxLevelIndex)]
    [InlineData("currentLevelIndex", StoredSettings.MaxLevelIndex, StoredSettings.MaxLevelIndex)]
    [InlineData("currentLevelIndex", -5, 1)]
    [InlineData("totalStars", int.MaxValue, GameManager.StarCap)]
    [InlineData("totalStars", -50, 10)]
    [InlineData("cash", int.MaxValue, int.MaxValue)]
    [InlineData("cash", -5, 1)]
    [InlineData("levelsPlayed", int.MaxValue, int.MaxValue)]
    [InlineData("levelsPlayed", -3, 1)]
    [InlineData("LevelBox", 9, StoredSettings.MaxLevelBox)]
    [InlineData("LevelBox", -3, 1)]
    public void AWinFromAStoredValueOutOfRangeStoresAValueInRange(string key, int stored, int afterWin)
    {
        using var level = WinAStartedLevel(s => s.SetInt(key, stored));

        Assert.Equal(afterWin, level.Runtime.Store.GetInt(key));
        Assert.InRange(level.Game.currentLevelIndex, 0, StoredSettings.MaxLevelIndex);
        Assert.InRange(CashBank.AccountBalance, 0, int.MaxValue);
    }

    [Fact]
    public void ANegativeHintCountReadsAsNoHints()
    {
        using var level = new LevelFixture(storeBefore: s => s.SetInt(StoredSettings.Hints.Key, -4));
        level.Game.StarGame();
        level.Step();

        Assert.Equal(0, level.Game.hint.availableHints);
        level.Game.hint.HintPressed();
        // The clamp applies to the read only. Pressing the button with no hints left spends
        // nothing, so the stored -4 is still there.
        Assert.Equal(-4, level.Runtime.Store.GetInt(StoredSettings.Hints.Key));
    }

    [Fact]
    public void WinningAnEarlierLevelKeepsTheStoredProgress()
    {
        // As --level 2 does with a stored index of 10.
        using var level = WinAStartedLevel(s => s.SetInt(StoredSettings.CurrentLevelIndex.Key, 10), game => game.currentLevelIndex = 2);

        // The win moves the game from level 2 to 3, but 3 is below the stored 10, so the store
        // keeps the higher index.
        Assert.Equal(10, level.Runtime.Store.GetInt(StoredSettings.CurrentLevelIndex.Key));
        Assert.Equal(3, level.Game.currentLevelIndex);
    }
}
