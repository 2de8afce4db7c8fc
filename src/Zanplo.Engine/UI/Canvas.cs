using System.Numerics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.UI;

/// <summary>
/// The root of a user interface: its children are laid out in reference units and drawn in
/// hierarchy order, after the 3D scene. The reference area scales uniformly to fit the window
/// (the smaller of width ratio and height ratio wins), so nothing is stretched and the whole
/// reference area is always visible: a portrait window matches the width, a landscape window the
/// height, and the canvas grows along the other axis so edge anchors still reach the window's edges.
/// Layout works in window coordinates (those of the pointer); a high-density window has more of
/// them and the canvas scales with it.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1080;
    public float ReferenceHeight { get; set; } = 1920;

    /// <summary>Canvases with a higher order are drawn later, over the others, and are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per reference unit, the interface scale in use included.</summary>
    public float Scale
    {
        get
        {
            var runtime = Owner?.Runtime;
            if (runtime is null)
                return 1f;
            var screen = runtime.Screen;
            var fit = MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight);
            var user = runtime.GetSystem<UiSystem>()?.UsedScale ?? 1f;
            return MathF.Max(fit * user, 1e-4f);
        }
    }

    /// <summary>The window's size in canvas units: the canvas's own rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            var runtime = Owner?.Runtime;
            if (runtime is null)
                return new Vector2(ReferenceWidth, ReferenceHeight);
            var scale = Scale;
            return new Vector2(runtime.Screen.Width / scale, runtime.Screen.Height / scale);
        }
    }

    /// <summary>A window point in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    protected override void OnShown() => Runtime.GetSystem<UiSystem>()?.Add(this);

    protected override void OnHidden() => Runtime.GetSystem<UiSystem>()?.Remove(this);

    /// <summary>Makes a canvas object, spawned as a root of the active scene.</summary>
    public static Canvas Create(Runtime runtime, string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        runtime.Spawn(obj);
        return canvas;
    }
}
