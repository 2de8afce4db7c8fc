/*
 * Checks that a runtime's render list and main light follow what is shown: hiding an object or
 * disabling its renderer takes the renderer out, and reversing that brings it back.
 */
using Zanplo.Engine.Rendering;

namespace Zanplo.Engine.Tests.Rendering;

public class RenderListTests
{
    [Fact]
    public void RendererIsDrawnOnlyWhileItsObjectIsActiveAndTheRendererEnabled()
    {
        using var scene = new TestScene();
        var list = RenderList.Of(scene.Runtime);
        var box = scene.Spawn("Box");
        var renderer = box.AddComponent<MeshRenderer>();
        var light = scene.Spawn("Sun").AddComponent<DirectionalLight>();
        Assert.Equal([renderer], list.Renderers);
        Assert.Same(light, DirectionalLight.Main(scene.Runtime));

        box.SetActive(false);
        Assert.Empty(list.Renderers);
        box.SetActive(true);
        renderer.Enabled = false;
        Assert.Empty(list.Renderers);
        renderer.Enabled = true;
        Assert.Equal([renderer], list.Renderers);

        scene.Runtime.Destroy(box);
        scene.Runtime.Destroy(light.Owner);
        // The list and the light are checked only after a full frame, by which time destroyed
        // objects must be gone from both.
        scene.Step();
        Assert.Empty(list.Renderers);
        Assert.Null(DirectionalLight.Main(scene.Runtime));
    }

    [Fact]
    public void EachRuntimeHasItsOwnList()
    {
        using var a = new TestScene();
        using var b = new TestScene();
        a.Spawn("Box").AddComponent<MeshRenderer>();

        Assert.Single(RenderList.Of(a.Runtime).Renderers);
        // The box spawned in the other scene must not show up here.
        Assert.Empty(RenderList.Of(b.Runtime).Renderers);
    }
}
