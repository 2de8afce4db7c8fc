using System.Numerics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.UI;

/// <summary>
/// Where an element sits inside its parent's rectangle. The anchors (0..1, from the parent's
/// top-left corner, y down) mark a box in the parent; equal anchors pin a point, spread anchors
/// stretch with the parent. <see cref="SizeDelta"/> is added to the anchor box's size and
/// <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> from its place in the anchor box.
/// All values are in canvas reference units; y grows downward.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Drawing scale about the pivot, applied to the element and its children; animations pulse it.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>A panel that must lie wholly inside its canvas: the interface scale is lowered until it does.</summary>
    public bool StaysInside { get; set; }

    /// <summary>An element that must not cover the interface's keep-clear area (the board's well): the interface scale is lowered until it does not.</summary>
    public bool KeepsClear { get; set; }

    /// <summary>Brightness factor of the element and its children; 1 draws the colours as set.</summary>
    public float Brightness { get; set; } = 1f;

    /// <summary>The rectangle of the last layout, in canvas units, before any drawing scale.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The rectangle of the last layout in window pixels, drawing scales included: what is drawn and hit.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Opacity the element is drawn with: its own and its ancestors' (a disabled button's half opacity).</summary>
    public float DrawAlpha { get; internal set; } = 1f;

    /// <summary>Brightness the element is drawn with, pulses, hover and press included.</summary>
    public float DrawBrightness { get; internal set; } = 1f;

    /// <summary>Inside a disabled button or toggle: drawn greyed.</summary>
    public bool Dimmed { get; internal set; }

    /// <summary>The size in canvas units, from the anchors, the parent's size and <see cref="SizeDelta"/>.</summary>
    public Vector2 Size => ParentSize() * (AnchorMax - AnchorMin) + SizeDelta;

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Gives the element this size in canvas units, whatever its anchors.</summary>
    public void SetSize(float width, float height) =>
        SizeDelta = new Vector2(width, height) - ParentSize() * (AnchorMax - AnchorMin);

    /// <summary>Pins the element at a point of its parent (anchors and pivot there), at an offset and with a size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, keeping the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>This element's rectangle inside a parent rectangle, both in canvas units.</summary>
    public UiRect Within(UiRect parent)
    {
        var minX = parent.X + AnchorMin.X * parent.Width;
        var maxX = parent.X + AnchorMax.X * parent.Width;
        var minY = parent.Y + AnchorMin.Y * parent.Height;
        var maxY = parent.Y + AnchorMax.Y * parent.Height;
        var w = maxX - minX + SizeDelta.X;
        var h = maxY - minY + SizeDelta.Y;
        var pivotX = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        var pivotY = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new UiRect(pivotX - w * Pivot.X, pivotY - h * Pivot.Y, w, h);
    }

    private Vector2 ParentSize()
    {
        var below = Owner;
        for (var o = Owner?.Parent; o is not null; below = o, o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } canvas)
                return canvas.SizeFor(below!);
            if (o.GetComponent<RectTransform>() is { } rect)
                return rect.Size;
        }
        return Vector2.Zero;
    }

    /// <summary>Adds a child object holding a rectangle, for building panels in code.</summary>
    public static RectTransform AddChild(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        var rect = child.AddComponent<RectTransform>();
        child.SetParent(parent, keepWorldTransform: false);
        return rect;
    }
}
