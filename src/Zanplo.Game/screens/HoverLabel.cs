using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Content;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>
/// Names the object under the pointer: the object a press would pick is outlined at once, and
/// once the pointer has rested on it for <see cref="Delay"/> seconds a small label beside it
/// says its kind's name, so that look-alikes are told apart before the pick. Only during play,
/// with the pointer up and over no control, and not while the controller plays (the pointer is
/// hidden then, and the selection is what is outlined); a settings switch turns the names off.
/// </summary>
public sealed class HoverLabel : Component
{
    public const float Delay = 0.5f;

    /// <summary>How far right of the pointer the label starts, in canvas units.</summary>
    public const float Gap = 36f;

    public DragManager? drag;
    public Canvas? canvas;
    public RectTransform? box;
    public Label? text;

    private DraggableObject? _hovered;
    private MeshRenderer? _outlined;
    private float _rest;
    private bool _named;

    public DraggableObject? Hovered => _hovered;

    public bool IsShown => box is { Owner.ActiveSelf: true };

    /// <summary>Builds the label, hidden, on a canvas: a dark rounded plate with light words.</summary>
    public static (RectTransform Box, Label Text) BuildLabel(SceneObject canvas)
    {
        var box = Box(canvas, "HoverName", Vector2.Zero, Vector2.Zero, new Vector2(360, 72), new Vector2(0, 0.5f));
        Paint(box, Ink.WithAlpha(0.86f), 36, 4);
        var text = Text(Fill(box.Owner, "Name", 0), "", 36, Color.White, bold: true);
        box.Owner.SetActive(false);
        return (box, text);
    }

    protected override void Update()
    {
        var target = PointedAt();
        if (target != _hovered)
        {
            _hovered = target;
            _rest = 0;
            _named = false;
            box?.Owner.SetActive(false);
            Outline(target);
        }
        if (target is null)
            return;
        _rest += Time.DeltaTime;
        if (!_named && _rest >= Delay && StoredSettings.HoverNames.Read(Store) && KindNames.EntryFor(target.id) is { } entry)
        {
            _named = true;
            if (text is not null)
                GameText.Set(text, entry);
            FitWidth();
            box?.Owner.SetActive(true);
        }
        if (_named)
            Place();
    }

    protected override void OnHidden()
    {
        _hovered = null;
        Outline(null);
        box?.Owner.SetActive(false);
    }

    private DraggableObject? PointedAt()
    {
        var input = Runtime.Input;
        if (drag is null or { IsDragging: true } || input.PointerHeld || input.LastDevice == InputDevice.Gamepad || GameManager.Instance is not { isPlaying: true })
            return null;
        var pointer = input.PointerPosition;
        if (Runtime.GetSystem<UiSystem>()?.HitTest(pointer) is not null)
            return null;
        return drag.PickableAt(pointer) is { IsDestroyed: false, isInWell: false } d ? d : null;
    }

    private void Outline(DraggableObject? target)
    {
        if (_outlined is { IsDestroyed: false })
            _outlined.Outlined = false;
        _outlined = target?.Owner.GetComponentInChildren<MeshRenderer>();
        if (_outlined is not null)
            _outlined.Outlined = true;
    }

    // The plate hugs its words: their width at the label's size, with room at both ends.
    private void FitWidth()
    {
        if (box is null || text is null || Runtime.GetSystem<UiSystem>()?.Measurer is not { } measurer)
            return;
        var width = 0f;
        foreach (var c in text.Text)
            width += measurer.Advance(c, text.Bold);
        box.SizeDelta = new Vector2(width * text.FontSize + 56, box.SizeDelta.Y);
    }

    // Beside the pointer, on its right, or on its left where the right edge is near.
    private void Place()
    {
        if (box is null || canvas is null)
            return;
        var at = canvas.ScreenToCanvas(Runtime.Input.PointerPosition, box.Owner);
        var width = box.Size.X;
        var right = at.X + Gap + width <= canvas.SizeFor(box.Owner).X;
        box.Pivot = new Vector2(right ? 0 : 1, 0.5f);
        box.AnchoredPosition = new Vector2(at.X + (right ? Gap : -Gap), at.Y);
    }
}
