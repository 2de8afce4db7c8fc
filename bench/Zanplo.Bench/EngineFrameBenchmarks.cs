/*
 * Times single RunFrame calls of 1/60 s on two runtimes: one with an empty scene, which serves as
 * the baseline, and one with 1,000 objects that rotate on update. Setup builds both, the benchmark
 * methods keep advancing those same two worlds, and Cleanup disposes them.
 */
using BenchmarkDotNet.Attributes;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;

namespace Zanplo.Bench;

/// <summary>The cost of the frame loop itself: an empty frame and 1,000 objects that each update.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private Runtime _empty = null!;
    private Runtime _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = MakeRuntime(0);
        _busy = MakeRuntime(1000);
    }

    private static Runtime MakeRuntime(int objects)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        runtime.Scenes.Register("Bench", scene =>
        {
            for (var i = 0; i < objects; i++)
                scene.Add($"o{i}").AddComponent<Spinner>();
        });
        runtime.Scenes.LoadNow("Bench");
        // Ten untimed frames keep work done only in the first frames out of the figures.
        for (var i = 0; i < 10; i++)
            runtime.RunFrame(1.0 / 60.0);
        return runtime;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _busy.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.RunFrame(1.0 / 60.0);

    [Benchmark]
    public void ThousandUpdatingObjects() => _busy.RunFrame(1.0 / 60.0);

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void Update()
        {
            // With a DeltaTime of 1/60 the angle grows by about 0.167, so the rotation written
            // differs from the last one.
            _angle += Time.DeltaTime * 10f;
            Owner.LocalEulerAngles = new System.Numerics.Vector3(0, _angle, 0);
        }
    }
}
