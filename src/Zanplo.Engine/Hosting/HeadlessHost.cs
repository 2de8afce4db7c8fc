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
        runtime.FaultCaught += _faults.Add;
    }

    private readonly List<RuntimeFault> _faults = [];
    private int _faultsThrown;

    /// <summary>
    /// Whether a fault the runtime caught (and logged, so the game went on) fails the run: the
    /// frame that caught it ends, then <see cref="Step"/> throws a <see cref="RuntimeFaultException"/>,
    /// and <see cref="Dispose"/> throws for faults caught outside a frame (while a scene was built).
    /// On by default, so that no fault hides in a test behind the runtime's error handling; a test of
    /// that handling turns it off and reads <see cref="Faults"/>.
    /// </summary>
    public bool FailOnFaults { get; set; } = true;

    /// <summary>Every fault the runtime caught since this host was made, oldest first.</summary>
    public IReadOnlyList<RuntimeFault> Faults => _faults;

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

    /// <summary>
    /// Runs frames as <see cref="Step"/> does, but before each frame lets the web requests and
    /// background jobs (picture decodings among them) in flight finish their work off the main thread (each wait bounded by
    /// <paramref name="bound"/>, 30 s by default), so a run is the same however fast the network
    /// and the disk answer. The bound only catches a hang: on a loaded machine the first request
    /// of a process (the HTTP stack made ready on a starved thread pool) can take seconds.
    /// </summary>
    public void StepWithWeb(int frames = 1, TimeSpan? bound = null)
    {
        var limit = bound ?? TimeSpan.FromSeconds(30);
        for (var i = 0; i < frames; i++)
        {
            if (OffThreadBusy() && !SpinWait.SpinUntil(() => !OffThreadBusy(), limit))
                throw new TimeoutException($"Work off the main thread was still in flight after {limit.TotalSeconds} s.");
            RunOneFrame();
        }
    }

    // Looked up each time, since a frame may add either system on first use; a frame with nothing
    // in flight then makes no closure.
    private bool OffThreadBusy() =>
        (Runtime.GetSystem<Web.WebClient>()?.InFlight ?? 0) > 0 || (Runtime.GetSystem<Threading.BackgroundWork>()?.InFlight ?? 0) > 0;

    /// <summary>Runs frames with <see cref="StepWithWeb"/> until the condition holds; false if it did not within the frames.</summary>
    public bool RunUntilWithWeb(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            StepWithWeb();
            if (condition())
                return true;
        }
        return false;
    }

    private void RunOneFrame()
    {
        Input.ApplyTo(Runtime.Input);
        Runtime.RunFrame(FrameDuration);
        ThrowIfFaulted();
    }

    private void ThrowIfFaulted()
    {
        if (!FailOnFaults || _faultsThrown == _faults.Count)
            return;
        var fresh = _faults.GetRange(_faultsThrown, _faults.Count - _faultsThrown);
        _faultsThrown = _faults.Count;
        throw new RuntimeFaultException(fresh);
    }

    public void Dispose()
    {
        Runtime.FaultCaught -= _faults.Add;
        Runtime.Dispose();
        ThrowIfFaulted();
    }
}

/// <summary>Faults the runtime caught during a headless run that was asked to fail on them.</summary>
public sealed class RuntimeFaultException(IReadOnlyList<RuntimeFault> faults)
    : Exception(Describe(faults), faults[0].Exception)
{
    public IReadOnlyList<RuntimeFault> Faults { get; } = faults;

    private static string Describe(IReadOnlyList<RuntimeFault> faults) =>
        $"The runtime caught {faults.Count} fault(s): " + string.Join("; ", faults.Select(f => $"{f.What} failed: {f.Exception.GetType().Name}: {f.Exception.Message}"));
}
