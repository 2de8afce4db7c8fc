/*
 * Gives the engine tests a runtime they move on by hand. TestScene builds a headless host,
 * registers an empty scene and loads it, so that a test can spawn objects at once and then run
 * frames with Step. Disposing it disposes the host. Recorder is a component to put on such
 * objects, where it turns the engine's lifecycle calls into lines of text whose order a test can
 * compare.
 */
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Tests;

/// <summary>A headless runtime with an empty scene "Test", running frames of 0.1 s.</summary>
internal sealed class TestScene : IDisposable
{
    public TestScene(double frameDuration = 0.1, RuntimeOptions? options = null)
    {
        // Options passed in replace these as a whole, so a caller that still needs the captured
        // log or the fixed seed has to set them itself.
        Host = new HeadlessHost(options ?? new RuntimeOptions { CaptureLog = true, Seed = 7 }, frameDuration);
        Runtime.Scenes.Register("Test", _ => { });
        Runtime.Scenes.LoadNow("Test");
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    public SceneObject Spawn(string name, Action<SceneObject>? build = null)
    {
        var obj = new SceneObject(name);
        // Runs before the spawn, so components added here are already on the object when the
        // runtime takes it in.
        build?.Invoke(obj);
        return Runtime.Spawn(obj);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every lifecycle call into a shared journal as "name:step".</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Each recorder starts with a list of its own; give several the same list to see their calls
    /// interleaved.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "";

    private void Note(string step) => Journal.Add($"{Label}:{step}");

    protected override void OnCreated() => Note("created");
    protected override void OnShown() => Note("shown");
    protected override void OnHidden() => Note("hidden");
    protected override void OnStarted() => Note("started");
    protected override void Update() => Note("update");
    protected override void OnDestroyed() => Note("destroyed");
}
