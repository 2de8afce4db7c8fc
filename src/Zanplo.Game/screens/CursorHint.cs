using Zanplo.Engine.Input;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Play;

namespace Zanplo.Game.Screens;

/// <summary>
/// Shows the hand pointer over what a press would act on: an interactable button or toggle, or,
/// during a level, an object the drag input would pick (its own ray cast); an object being
/// dragged keeps the hand. Anything else of the interface, such as a dialog's backdrop, shows the
/// arrow, since a press there reaches no object. While the controller is what the player used
/// last, the pointer is hidden, until the mouse moves or is pressed again.
/// </summary>
public sealed class CursorHint : Component
{
    public DragManager? drag;

    protected override void Update() => Runtime.Platform.Cursor = Runtime.Input.LastDevice == InputDevice.Gamepad ? CursorShape.Hidden
        : WantsHand() ? CursorShape.Hand : CursorShape.Arrow;

    private bool WantsHand()
    {
        if (drag is { IsDragging: true })
            return true;
        var pointer = Runtime.Input.PointerPosition;
        if (Runtime.GetSystem<UiSystem>()?.HitTest(pointer) is { } element)
            return element is Button { Interactable: true } or Toggle { Interactable: true };
        return drag is not null && GameManager.Instance is { isPlaying: true } && drag.CanPickAt(pointer);
    }
}
