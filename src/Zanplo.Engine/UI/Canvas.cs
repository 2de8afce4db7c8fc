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

    /// <summary>Window pixels per reference unit at the asked interface scale; a panel that cannot fit it has its own (see <see cref="ScaleFor"/>).</summary>
    public float Scale => ScaleAt(Owner?.Runtime?.GetSystem<UiSystem>()?.UserScale ?? 1f);

    /// <summary>The window's size in canvas units at the asked interface scale.</summary>
    public Vector2 Size => SizeAt(Owner?.Runtime?.GetSystem<UiSystem>()?.UserScale ?? 1f);

    /// <summary>Window pixels per reference unit for the panel that holds <paramref name="element"/>, at the scale it was last laid out with.</summary>
    public float ScaleFor(SceneObject element) => ScaleAt(PanelScale(element));

    /// <summary>The window's size in the units of the panel that holds <paramref name="element"/>: the rectangle its panel is laid out in.</summary>
    public Vector2 SizeFor(SceneObject element) => SizeAt(PanelScale(element));

    /// <summary>Window pixels per reference unit at a given interface scale.</summary>
    public float ScaleAt(float userScale)
    {
        var runtime = Owner?.Runtime;
        if (runtime is null)
            return 1f;
        var screen = runtime.Screen;
        var fit = MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight);
        return MathF.Max(fit * userScale, 1e-4f);
    }

    /// <summary>The window's size in canvas units at a given interface scale.</summary>
    public Vector2 SizeAt(float userScale)
    {
        var runtime = Owner?.Runtime;
        if (runtime is null)
            return new Vector2(ReferenceWidth, ReferenceHeight);
        var scale = ScaleAt(userScale);
        return new Vector2(runtime.Screen.Width / scale, runtime.Screen.Height / scale);
    }

    /// <summary>A window point in the canvas units of the panel that holds <paramref name="element"/>.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, SceneObject element) => screen / ScaleFor(element);

    private float PanelScale(SceneObject element) => Owner?.Runtime?.GetSystem<UiSystem>()?.ScaleOf(element) ?? 1f;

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
