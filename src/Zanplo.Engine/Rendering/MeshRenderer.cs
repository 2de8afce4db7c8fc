using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's world transform, with the mesh's vertex colours multiplied by
/// <see cref="Tint"/>. Data only: the renderer of the host reads it after the frame's physics
/// and updates; nothing in the game depends on it, and headless runs draw nothing.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Multiplies the vertex colours; alpha below 1 draws the mesh see-through.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Casts a soft shadow onto the floor and the heap below.</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>Ignores the light (glowing effects such as stars).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn with a soft rim around its outline, to mark the object the pointer is on.</summary>
    public bool Outlined { get; set; }

    protected override void OnShown() => RenderList.Of(Runtime).Add(this);

    protected override void OnHidden() => RenderList.Of(Runtime).Remove(this);
}
