/*
 * Follows a kept replay through the real interface: from the main menu by way of settings and
 * statistics to the list, into the watch screen, and back. A replay file is put into a temporary
 * data folder before the scene starts, so the list has one row to show. The watched run is a
 * separate runtime that the main scene steps, and its frame counter shows the effect of speed and
 * pause. A second run of the same replay, stepped by hand, gives the pose hash to compare with.
 */
using Zanplo.Engine.Input;
using Zanplo.Engine.Physics;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Replays;
using Zanplo.Game.Tests.Screens;

namespace Zanplo.Game.Tests.Replays;

public sealed class ReplayWatchTests : IDisposable
{
    /// <summary>
    /// A new folder for each test instance, deleted with its contents in Dispose.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("zanplo-watch-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void StatisticsWatchPlaysAKeptReplayWithItsControlsAndBackReturnsToTheStatistics()
    {
        var recorded = ReplayRerunTests.Record(levels: 1, seed: 4, level: 1)[0];
        var folder = Directory.CreateDirectory(Path.Combine(_data.FullName, ReplayShelf.FolderName));
        File.WriteAllBytes(Path.Combine(folder.FullName, "L2.zrpl"), ReplayFile.Write(recorded.Header with { RecordedAt = DateTime.UtcNow }, recorded.Frames));
        // The reference run: no interface touches it, and it stands still until the loop below
        // steps it.
        using var alongside = ReplayRun.Start(recorded, out _)!;
        using var main = new MainSceneFixture(dataDirectory: _data.FullName, beforeStart: r => ReplayWatch.Install(r));
        var watch = ReplayWatch.Of(main.Runtime)!;
        var statistics = main.Runtime.AllObjects().First(o => o.Name == "Statistics");

        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        main.Tap(main.ButtonOn("Settings", "StatisticsButton"));
        main.Tap(main.ButtonOn("Statistics", "WatchButton"));
        var row = main.OnPath<Engine.UI.Label>("Replays", "Row0", "Cell0");
        // The row appears some frames after the tap, so the test waits, for at most 60 frames.
        Assert.True(main.Host.RunUntilWithWeb(() => row.Owner.ActiveInHierarchy, 60), "the kept replay was never listed");
        // Level index 1 is shown to the player as 2.
        Assert.Equal("2", row.Text);
        main.Tap(main.OnPath<Engine.UI.Button>("Replays", "Row0", "WatchButton"));
        Assert.True(main.Host.RunUntilWithWeb(() => watch.IsWatching, 60), "the replay never started");

        Assert.False(statistics.ActiveSelf);
        Assert.True(main.OnPath<Engine.UI.Button>("ReplayWatch", "BackButton").Owner.ActiveInHierarchy);
        // The player's taps reach the controls only: the replay plays as it does alone.
        var from = watch.Run!.Frame;
        main.Tap(new System.Numerics.Vector2(270, 400));
        main.Step(30);
        // The tap takes two frames and the steps 30, so the replay moves one frame for each frame
        // of the main scene.
        Assert.Equal(from + 32, watch.Run.Frame);
        // Pose hashes can be compared only at the same frame, so the reference first catches up.
        while (alongside.Frame < watch.Run.Frame)
            alongside.Step();
        Assert.Equal(alongside.Runtime.Physics().PoseHash(), watch.Run.Runtime.Physics().PoseHash());

        main.Tap(main.OnPath<Engine.UI.Button>("ReplayWatch", "Speed4"));
        // Read after the tap, so the frames the tap itself took are not counted. Ten steps at
        // speed 4 then give 40.
        from = watch.Run.Frame;
        main.Step(10);
        Assert.Equal(from + 40, watch.Run.Frame);
        Assert.True(watch.Progress > 0);

        main.PressKey(Key.Space);
        Assert.True(watch.Paused);
        from = watch.Run.Frame;
        main.Step(10);
        Assert.Equal(from, watch.Run.Frame);

        // Escape does the same as the back button: one step later the watch has ended, its
        // controls are hidden and the statistics show again. It works while the replay is paused.
        main.PressKey(Key.Escape);
        main.Step();
        Assert.False(watch.IsWatching);
        Assert.True(statistics.ActiveSelf);
        Assert.False(main.OnPath<Engine.UI.Button>("ReplayWatch", "BackButton").Owner.ActiveInHierarchy);
    }
}
