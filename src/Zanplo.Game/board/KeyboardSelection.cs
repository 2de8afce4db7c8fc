using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;

namespace Zanplo.Game.Board;

/// <summary>
/// Plays a level from the keyboard. The arrows move a selection over the objects the player can
/// see (on the screen, not covered by another object or a control, not in the well) to the
/// nearest one in the pressed direction; Tab and Shift+Tab go to the next and the previous one in
/// reading order. Enter offers the selected object to the well as a double-click does. The
/// selection is outlined as the object under the pointer is; a press of the pointer puts it away.
/// While a level is played the keys are the board's, unless a panel is open over it. A
/// controller plays as the keys do: its D-pad and stick move the selection as the arrows do (a
/// held stick repeating), and A sends the selected object.
/// </summary>
public sealed class KeyboardSelection : Component
{
    // Sideways distance counts this many times over the distance along the pressed direction.
    private const float SidewaysWeight = 2f;
    // Rows of reading order, as parts of the window's height.
    private const int ReadingRows = 8;

    public DragManager? drag;

    private readonly List<(DraggableObject Object, Vector2 At)> _visible = [];
    private readonly List<DraggableObject> _found = [];
    // Made once: a held stick steps the selection several times a second.
    private readonly Comparison<(DraggableObject Object, Vector2 At)> _readingOrder;
    private float _rowHeight = 1f;
    private DraggableObject? _selected;
    private MeshRenderer? _outlined;
    private Vector2? _lastAt;

    public DraggableObject? Selected => _selected;

    public KeyboardSelection() => _readingOrder = (a, b) =>
    {
        var rows = MathF.Floor(a.At.Y / _rowHeight).CompareTo(MathF.Floor(b.At.Y / _rowHeight));
        return rows != 0 ? rows : a.At.X.CompareTo(b.At.X);
    };

    protected override void Update()
    {
        var playing = GameManager.Instance is { isPlaying: true } && drag is not null;
        if (Runtime.GetSystem<UiSystem>() is { } ui)
            ui.KeysNeedAnOpenPanel = playing;
        if (!playing)
        {
            Select(null);
            return;
        }
        var input = Runtime.Input;
        if (input.PointerPressed || (_selected is not null && !StillThere(_selected)))
            Select(null);

        var direction = input.WasKeyPressed(Key.Up) || input.PadMove == PadDirection.Up ? -Vector2.UnitY
            : input.WasKeyPressed(Key.Down) || input.PadMove == PadDirection.Down ? Vector2.UnitY
            : input.WasKeyPressed(Key.Left) || input.PadMove == PadDirection.Left ? -Vector2.UnitX
            : input.WasKeyPressed(Key.Right) || input.PadMove == PadDirection.Right ? Vector2.UnitX
            : Vector2.Zero;
        var tab = input.WasKeyPressed(Key.Tab);
        if (direction != Vector2.Zero || tab)
        {
            CollectVisible();
            var back = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
            var next = _selected is null ? Nearest() : tab ? InReadingOrder(back ? -1 : 1) : Toward(direction);
            if (next is not null)
                Select(next);
            _visible.Clear();
        }
        var send = input.WasKeyPressed(Key.Enter) || input.WasButtonPressed(GamepadButtons.A);
        if (send && _selected is null && input.WasButtonPressed(GamepadButtons.A))
        {
            // A controller has no pointer to start from: its first A picks the object nearest the last place.
            CollectVisible();
            Select(Nearest());
            _visible.Clear();
            input.ConsumeButton(GamepadButtons.A);
        }
        else if (send && _selected is { } chosen)
        {
            input.ConsumeKey(Key.Enter);
            input.ConsumeButton(GamepadButtons.A);
            Select(null);
            drag!.Send(chosen);
        }
        // The pointer's outline may have been taken off the selection as the pointer left it.
        if (_outlined is { IsDestroyed: false })
            _outlined.Outlined = true;
    }

    protected override void OnHidden()
    {
        Select(null);
        if (Runtime.GetSystem<UiSystem>() is { } ui)
            ui.KeysNeedAnOpenPanel = false;
    }

    private void Select(DraggableObject? target)
    {
        if (target == _selected)
            return;
        if (_outlined is { IsDestroyed: false } && (_selected is null || drag?.PickableAt(Runtime.Input.PointerPosition) != _selected))
            _outlined.Outlined = false;
        _selected = target;
        _outlined = target?.Owner.GetComponentInChildren<MeshRenderer>();
        if (_outlined is not null)
            _outlined.Outlined = true;
        if (target is not null && ScreenPoint(target) is { } at)
            _lastAt = at;
    }

    private static bool StillThere(DraggableObject d) =>
        !d.IsDestroyed && d.Owner.ActiveInHierarchy && !d.isInWell && !d.isHeld && !d.IsMatched && !(d.well?.objects.Contains(d) ?? false);

    private Vector2? ScreenPoint(DraggableObject d)
    {
        if (Camera.Main(Runtime) is not { } camera)
            return null;
        var p = camera.WorldToScreenPoint(d.Owner.Position);
        var screen = Runtime.Screen;
        return p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < screen.Width && p.Y < screen.Height ? new Vector2(p.X, p.Y) : null;
    }

    // What a click would reach: on the screen, the first thing under its point, and under no control.
    private void CollectVisible()
    {
        _visible.Clear();
        var ui = Runtime.GetSystem<UiSystem>();
        Runtime.FindComponents(_found);
        foreach (var d in _found)
        {
            if (StillThere(d) && ScreenPoint(d) is { } at && ui?.HitTest(at) is null && drag!.PickableAt(at) == d)
                _visible.Add((d, at));
        }
        _found.Clear();
    }

    private Vector2 Origin()
    {
        if (_selected is not null && ScreenPoint(_selected) is { } at)
            return at;
        return _lastAt ?? new Vector2(Runtime.Screen.Width * 0.5f, Runtime.Screen.Height * 0.5f);
    }

    private DraggableObject? Nearest()
    {
        var origin = Origin();
        DraggableObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (d, at) in _visible)
        {
            var distance = Vector2.DistanceSquared(at, origin);
            if (distance < bestDistance)
                (best, bestDistance) = (d, distance);
        }
        return best;
    }

    private DraggableObject? Toward(Vector2 direction)
    {
        var origin = Origin();
        DraggableObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var (d, at) in _visible)
        {
            var offset = at - origin;
            var along = Vector2.Dot(offset, direction);
            if (d == _selected || along < 1f)
                continue;
            var score = along + SidewaysWeight * (offset - along * direction).Length();
            if (score < bestScore)
                (best, bestScore) = (d, score);
        }
        return best;
    }

    private DraggableObject? InReadingOrder(int step)
    {
        if (_visible.Count == 0)
            return null;
        _rowHeight = MathF.Max(1f, Runtime.Screen.Height / (float)ReadingRows);
        _visible.Sort(_readingOrder);
        var at = -1;
        for (var i = 0; i < _visible.Count && at < 0; i++)
        {
            if (_visible[i].Object == _selected)
                at = i;
        }
        if (at < 0)
            return _visible[step > 0 ? 0 : _visible.Count - 1].Object;
        return _visible[((at + step) % _visible.Count + _visible.Count) % _visible.Count].Object;
    }
}
