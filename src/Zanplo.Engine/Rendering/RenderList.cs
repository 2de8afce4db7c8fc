using System.Runtime.CompilerServices;

namespace Zanplo.Engine.Rendering;

/// <summary>
/// What a runtime has to draw: the shown mesh renderers, cameras and lights, in the order they
/// were shown. Components add and remove themselves in their shown and hidden steps, so the
/// renderer walks plain lists each frame instead of searching the scene.
/// </summary>
public sealed class RenderList
{
    private static readonly ConditionalWeakTable<Runtime, RenderList> s_lists = [];

    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];
    private readonly List<AmbientLight> _ambients = [];

    public static RenderList Of(Runtime runtime) => s_lists.GetValue(runtime, static _ => new RenderList());

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<DirectionalLight> Lights => _lights;
    public IReadOnlyList<AmbientLight> Ambients => _ambients;

    /// <summary>The first shown light, or null (the renderer then lights from above).</summary>
    public DirectionalLight? Sun => _lights.Count > 0 ? _lights[0] : null;

    public AmbientLight? Ambient => _ambients.Count > 0 ? _ambients[0] : null;

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(DirectionalLight l) => _lights.Add(l);
    internal void Remove(DirectionalLight l) => _lights.Remove(l);
    internal void Add(AmbientLight a) => _ambients.Add(a);
    internal void Remove(AmbientLight a) => _ambients.Remove(a);
}
