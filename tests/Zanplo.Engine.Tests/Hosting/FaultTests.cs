/*
 * Checks how an exception thrown by a component reaches the test that runs the scene. Thrower
 * throws on request at creation or in an update; the runtime records the fault, and the host
 * rethrows it as a RuntimeFaultException from Step or from Dispose. With FailOnFaults off, the
 * host only collects the faults.
 */
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Tests.Hosting;

public sealed class FaultTests
{
    /// <summary>
    /// The flags are set in the AddComponent callback, before creation runs, so ThrowOnCreate can
    /// take effect. Updates is raised before the throw and so counts failed updates too.
    /// </summary>
    private sealed class Thrower : Component
    {
        public bool ThrowOnCreate { get; set; }
        public bool ThrowOnUpdate { get; set; }
        public int Updates { get; private set; }

        protected override void OnCreated()
        {
            if (ThrowOnCreate)
                throw new InvalidOperationException("broken at creation");
        }

        protected override void Update()
        {
            Updates++;
            if (ThrowOnUpdate)
                throw new InvalidOperationException("broken in update");
        }
    }

    [Fact]
    public void AFaultInAnUpdateFailsTheStepAfterTheFrameWentOn()
    {
        using var scene = new TestScene();
        scene.Spawn("Broken", o => o.AddComponent<Thrower>(t => t.ThrowOnUpdate = true));
        // Spawned after the broken object, so its update count shows whether the frame went on
        // past the fault.
        var healthy = scene.Spawn("Healthy", o => o.AddComponent<Thrower>()).GetComponent<Thrower>()!;

        var failure = Assert.Throws<RuntimeFaultException>(() => scene.Step());

        var fault = Assert.Single(failure.Faults);
        Assert.Equal("Update of Thrower on 'Broken'", fault.What);
        Assert.Equal("broken in update", failure.InnerException?.Message);
        // The runtime caught it and finished the frame: the next object still updated.
        Assert.Equal(1, healthy.Updates);
        Assert.Equal(1, scene.Runtime.FaultCount);
    }

    [Fact]
    public void AFaultWhileASceneIsBuiltFailsTheRunWhenTheHostIsDisposed()
    {
        // No using here: Dispose is the call expected to throw, and the test makes it itself.
        var scene = new TestScene();
        scene.Spawn("Broken", o => o.AddComponent<Thrower>(t => t.ThrowOnCreate = true));

        var failure = Assert.Throws<RuntimeFaultException>(scene.Dispose);

        Assert.Equal("The creation of Thrower on 'Broken'", Assert.Single(failure.Faults).What);
    }

    [Fact]
    public void AHostThatExpectsFaultsKeepsThemForTheTest()
    {
        using var scene = new TestScene();
        scene.Host.FailOnFaults = false;
        scene.Spawn("Broken", o => o.AddComponent<Thrower>(t => t.ThrowOnUpdate = true));

        // The component throws again in each of the three frames, which gives three faults and no
        // exception from Step.
        scene.Step(3);

        Assert.Equal(3, scene.Host.Faults.Count);
        Assert.All(scene.Host.Faults, f => Assert.IsType<InvalidOperationException>(f.Exception));
    }
}
