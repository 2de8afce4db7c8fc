using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;

namespace Zanplo.Game.Screens;

/// <summary>What <see cref="ControlHints.Build"/> makes: the component and the layer holding its glyphs.</summary>
public sealed record ControlHintsParts(ControlHints Hints, RectTransform Layer);

/// <summary>
/// For a player on the keys or the controller, what to press sits on the screen beside what it
/// presses: on the focused control the key or button that presses it (Enter, or A), on the cancel
/// button of the panel on top the one that goes back (Esc, or B), on each button with a
/// shortcut in sight (the hint, the shuffle, the pause) its own key or button, and over the
/// object selected on the board the one that sends it (Enter, or A), which marks the selection
/// plainly besides its outline. They show the controller's buttons while the controller is what
/// the player used last and the keys after a key; a pointer player (the mouse moved or pressed)
/// sees none of them.
/// </summary>
public sealed class ControlHints : Component
{
    private const int MaxShortcuts = 6;

    public Canvas? canvas;
    public ControlGlyph? focusGlyph;
    public ControlGlyph? cancelGlyph;
    public ControlGlyph? selectionGlyph;
    public ControlGlyph[] shortcutGlyphs = [];

    private readonly List<ButtonTip> _shortcuts = [];
    private KeyboardSelection? _selection;

    /// <summary>Builds the glyphs, hidden, on the canvas over the others.</summary>
    public static ControlHintsParts Build(SceneObject canvasObject)
    {
        var root = RectTransform.AddChild(canvasObject, "ControlHints").Stretch();
        var glyphs = new ControlGlyph[MaxShortcuts];
        for (var i = 0; i < glyphs.Length; i++)
            glyphs[i] = ControlGlyph.Build(root.Owner, "Shortcut").Glyph;
        var hints = root.Owner.AddComponent<ControlHints>(h =>
        {
            h.canvas = canvasObject.GetComponent<Canvas>();
            h.focusGlyph = ControlGlyph.Build(root.Owner, "Press").Glyph;
            h.cancelGlyph = ControlGlyph.Build(root.Owner, "Back").Glyph;
            h.selectionGlyph = ControlGlyph.Build(root.Owner, "Send").Glyph;
            h.shortcutGlyphs = glyphs;
        });
        return new ControlHintsParts(hints, root);
    }

    protected override void OnStarted()
    {
        foreach (var tip in Runtime.FindComponents<ButtonTip>(includeInactive: true))
        {
            if (tip.HasShortcut && _shortcuts.Count < shortcutGlyphs.Length)
                _shortcuts.Add(tip);
        }
        _selection = Runtime.FindComponent<KeyboardSelection>(includeInactive: true);
    }

    protected override void Update()
    {
        var look = Runtime.Input.LastDevice;
        var ui = Runtime.GetSystem<UiSystem>();
        var on = look != InputDevice.Pointer && ui is not null;
        var pad = look == InputDevice.Gamepad;

        var cancel = on ? ui!.CancelOnTop() : null;
        var focused = on ? ui!.Focused : null;
        Put(focusGlyph, focused != cancel ? focused : null, GamepadButtons.A, Key.Enter, pad);
        Put(cancelGlyph, cancel, GamepadButtons.B, Key.Escape, pad);
        PutOverSelection(on ? _selection?.Selected : null, pad);
        for (var i = 0; i < shortcutGlyphs.Length; i++)
        {
            var tip = i < _shortcuts.Count ? _shortcuts[i] : null;
            var shown = on && tip is { IsDestroyed: false } && tip.Owner.ActiveInHierarchy && ui!.IsOnTop(tip);
            Put(shortcutGlyphs[i], shown ? tip : null, tip?.pad ?? GamepadButtons.None, tip?.key, pad && tip?.pad != GamepadButtons.None);
        }
    }

    // Centred above the object on the screen.
    private void PutOverSelection(DraggableObject? selected, bool pad)
    {
        if (selectionGlyph is not { box: { } box } glyph)
            return;
        // A point just beyond the object on the board lies above it on the screen, at any window's scale.
        var at = selected is { IsDestroyed: false } && Camera.Main(Runtime) is { } camera
            ? camera.WorldToScreenPoint(selected.Owner.Position - selected.PositionOffset + new Vector3(0, 0.1f, -0.15f)) : Vector3.Zero;
        var shows = at.Z > 0 && canvas is not null;
        if (glyph.Owner.ActiveSelf != shows)
            glyph.Owner.SetActive(shows);
        if (!shows)
            return;
        if (pad)
            glyph.Show(GamepadButtons.A);
        else
            glyph.Show(Key.Enter);
        box.AnchorMin = box.AnchorMax = Vector2.Zero;
        box.Pivot = new Vector2(0.5f, 1f);
        box.AnchoredPosition = canvas!.ScreenToCanvas(new Vector2(at.X, at.Y), glyph.Owner);
    }

    // Shows the glyph over the control's upper right corner, mostly over the control.
    private void Put(ControlGlyph? glyph, Component? control, GamepadButtons button, Key? key, bool pad)
    {
        if (glyph is null)
            return;
        var rect = control?.GetComponent<RectTransform>();
        var shows = rect is not null && canvas is not null && (pad || key is not null);
        if (glyph.Owner.ActiveSelf != shows)
            glyph.Owner.SetActive(shows);
        if (!shows || glyph.box is not { } box)
            return;
        if (pad)
            glyph.Show(button);
        else
            glyph.Show(key!.Value);
        var corner = new Vector2(rect!.ScreenRect.Right, rect.ScreenRect.Y);
        var at = canvas!.ScreenToCanvas(corner, glyph.Owner);
        box.AnchorMin = box.AnchorMax = Vector2.Zero;
        box.Pivot = new Vector2(0.7f, 0.3f);
        box.AnchoredPosition = at;
    }
}
