using System.Numerics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Rendering;

/// <summary>
/// Sunlight: parallel rays along its object's forward axis (−z). The first shown light lights
/// the scene and, when <see cref="CastsShadows"/> is set, casts the soft shadows of every mesh
/// renderer that casts one.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    public float Intensity { get; set; } = 0.7f;

    public bool CastsShadows { get; set; } = true;

    /// <summary>How much of the sunlight a shadow takes away: 0 none, 1 all of it (ambient light stays).</summary>
    public float ShadowStrength { get; set; } = 0.65f;

    /// <summary>
    /// Wrap-around of the diffuse light past the terminator, 0..1: higher values soften the turn
    /// from lit to unlit sides, which keeps rounded toys from looking hard-edged.
    /// </summary>
    public float Wrap { get; set; } = 0.45f;

    /// <summary>Strength of the small glossy highlight, 0 for matte.</summary>
    public float Highlight { get; set; } = 0.25f;

    /// <summary>The direction the light travels in world space.</summary>
    public Vector3 Direction => Owner.Forward;

    public static DirectionalLight? Main(Runtime runtime) => RenderList.Of(runtime).Sun;

    protected override void OnShown() => RenderList.Of(Runtime).Add(this);

    protected override void OnHidden() => RenderList.Of(Runtime).Remove(this);
}

/// <summary>
/// Light from everywhere: surfaces facing up get <see cref="SkyColor"/>, surfaces facing down
/// <see cref="GroundColor"/>, blended by the normal in between; it fills what the sun does not reach.
/// </summary>
public sealed class AmbientLight : Component
{
    public Color SkyColor { get; set; } = new(0.62f, 0.66f, 0.76f);

    public Color GroundColor { get; set; } = new(0.42f, 0.36f, 0.34f);

    public float Intensity { get; set; } = 0.6f;

    public static AmbientLight? Main(Runtime runtime) => RenderList.Of(runtime).Ambient;

    protected override void OnShown() => RenderList.Of(Runtime).Add(this);

    protected override void OnHidden() => RenderList.Of(Runtime).Remove(this);
}
