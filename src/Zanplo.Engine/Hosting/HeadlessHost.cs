using Zanplo.Engine.Input;

namespace Zanplo.Engine.Hosting;

/// <summary>
/// Runs a runtime frame after frame with a fixed frame duration and no window: the host of tests,
/// benchmarks and `--headless` runs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(RuntimeOptions? options = null, double frameDuration = 1.0 / 60.0)
        : this(new Runtime(options ?? new RuntimeOptions { CaptureLog = true, Seed = 1 }), frameDuration)
    {
    }

    public HeadlessHost(Runtime runtime, double frameDuration = 1.0 / 60.0)
    {
        Runtime = runtime;
        FrameDuration = frameDuration;
    }

    public Runtime Runtime { get; }

    /// <summary>The scripted pointer, touches and keys, applied before every frame.</summary>
    public ScriptedInput Input { get; } = new();

    /// <summary>Real seconds each frame lasts.</summary>
    public double FrameDuration { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            RunOneFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameDuration - 1e-9));

    /// <summary>Runs frames until the condition holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            RunOneFrame();
            if (condition())
                return true;
        }
        return false;
    }

    private void RunOneFrame()
    {
        Input.ApplyTo(Runtime.Input);
        Runtime.RunFrame(FrameDuration);
    }

    public void Dispose() => Runtime.Dispose();
}
