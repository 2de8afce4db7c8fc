/*
 * Checks that a scene load requested during play waits for the end of the frame, and what becomes
 * of the old scene's objects. Both tests start from a headless host with the Start scene loaded,
 * and Recorder components write lifecycle events to a shared journal.
 */
using Zanplo.Engine.Hosting;

namespace Zanplo.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    private static HeadlessHost HostWithTwoScenes(List<string> journal)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Start", s =>
        {
            // Journal and label are set in the callback, so that even the created entry can carry
            // them.
            s.Add("Splash").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "splash"; });
            s.Add("Music").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "music"; });
        });
        host.Runtime.Scenes.Register("Main", s => s.Add("Board").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "board"; }));
        host.Runtime.Scenes.LoadNow("Start");
        return host;
    }

    [Fact]
    public void LoadReplacesTheOldSceneAtTheEndOfTheFrameAndKeepsKeptObjects()
    {
        var journal = new List<string>();
        using var host = HostWithTwoScenes(journal);
        var runtime = host.Runtime;
        var music = runtime.FindObject("Music")!;
        runtime.KeepAcrossLoads(music);
        host.Step();
        // Drops the entries of the Start scene's own loading, leaving those of the change of
        // scene.
        journal.Clear();

        var load = runtime.Scenes.LoadAsync("Main");
        Assert.False(load.IsDone);
        Assert.Equal("Start", runtime.Scenes.ActiveName);

        host.Step();

        Assert.True(load.IsDone);
        Assert.Equal("Main", runtime.Scenes.ActiveName);
        Assert.Null(runtime.FindObject("Splash"));
        Assert.Same(music, runtime.FindObject("Music"));
        Assert.NotNull(runtime.FindObject("Board"));
        Assert.Contains("splash:destroyed", journal);
        Assert.DoesNotContain("music:destroyed", journal);
        // The exact list fixes the order and allows the board no further entry by the end of the
        // loading frame.
        Assert.Equal(["board:created", "board:shown"], journal.Where(j => j.StartsWith("board", StringComparison.Ordinal)));
    }

    [Fact]
    public void LoadingAnUnknownSceneIsLoggedAndNeverCompletes()
    {
        var journal = new List<string>();
        using var host = HostWithTwoScenes(journal);

        var load = host.Runtime.Scenes.LoadAsync("Nowhere");
        // Three frames give a queued load ample chance to finish.
        host.Step(3);

        Assert.False(load.IsDone);
        Assert.Equal("Start", host.Runtime.Scenes.ActiveName);
        Assert.Contains(host.Runtime.Log.Lines, l => l.Text.Contains("Nowhere", StringComparison.Ordinal));
    }
}
