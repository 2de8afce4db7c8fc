using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Text;

namespace Zanplo.Engine.UI;

/// <summary>
/// Lays out every shown canvas, finds what the pointer is over and turns presses into clicks,
/// once per frame before the components' updates, with or without a window. A press that lands
/// on an element (a button, a toggle, or an image that blocks the pointer) belongs to the
/// interface for all frames of that press: <see cref="InputState.PointerTakenByInterface"/> is
/// set, so the board does not pick through it. A button or toggle is clicked when the press
/// that began on it is released over it. Hosts that draw call <see cref="Layout"/> again before
/// drawing, so changes made by this frame's updates show at once.
/// </summary>
public sealed class UiSystem : IRuntimeSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<RectTransform> _drawList = [];
    private Component? _pressTarget;
    private Component? _hovered;
    private bool _pressTaken;
    private bool _wasHeld;
    private readonly List<Component> _focusable = [];
    private Component? _focused;
    private Component? _tabOrigin;
    private bool _keyboard;

    /// <summary>
    /// The smallest text drawn, in window pixels: a label whose font would come out smaller in a
    /// small window is laid out at this size instead (wrapping into more lines if it must).
    /// </summary>
    public const float MinTextPixels = 11f;

    private Vector2 _fittedFor;
    private float _askedFor = float.NaN;
    private readonly Dictionary<SceneObject, PanelFit> _fits = [];
    private int _layoutCount;
    private bool _misfit;
    private UiRect _canvasRect;
    private float _canvasScale;

    // A panel's fitted scale, kept while it stays in sight at one window size and asked scale.
    private struct PanelFit
    {
        public float Scale;
        public bool Settled;
        public int LastLayout;
        public float Logged;
    }

    /// <summary>
    /// The player's interface scale as asked, on top of fitting the reference area into the
    /// window. What is used may be less: see <see cref="UsedScale"/>.
    /// </summary>
    public float UserScale { get; set; } = 1f;

    /// <summary>
    /// The smallest interface scale a shown panel was laid out with in the last layout; the asked
    /// one when every panel fits it. Each panel (a child of a canvas) is fitted on its own: the
    /// asked scale, lowered for that panel alone (never below 1 or the asked one, whichever is
    /// smaller) until none of its elements that <see cref="RectTransform.StaysInside"/> leaves the
    /// canvas and none that <see cref="RectTransform.KeepsClear"/> covers <see cref="KeepClearArea"/>.
    /// A panel keeps its fitted scale while it stays in sight (so it never jumps as it animates),
    /// and starts again from the asked one when it is shown again, the window is resized or the
    /// asked scale changes.
    /// </summary>
    public float UsedScale { get; private set; } = 1f;

    /// <summary>Canvas units a panel that stays inside keeps from the canvas's edges when the scale is fitted.</summary>
    public const float EdgeMargin = 16f;

    /// <summary>A window rectangle the marked elements must not cover (the board's well); empty for none.</summary>
    public UiRect KeepClearArea { get; set; }

    /// <summary>
    /// Raised at the start of every layout, on the main thread: components that arrange elements
    /// for the window's shape do it here, so a resized window is laid out, and its interface scale
    /// fitted, with the arrangement already made for it.
    /// </summary>
    public event Action<Runtime>? Arranging;

    /// <summary>Glyph widths for wrapping; the desktop sets the real fonts' ones.</summary>
    public ITextMeasurer Measurer { get; set; } = ApproximateMeasurer.Instance;

    /// <summary>Shown canvases, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every shown element of the last layout, in drawing order: later ones lie on top.</summary>
    public IReadOnlyList<RectTransform> DrawList => _drawList;

    public static UiSystem Install(Runtime runtime, float userScale = 1f)
    {
        var system = runtime.AddSystem(new UiSystem { UserScale = userScale });
        foreach (var canvas in runtime.FindComponents<Canvas>())
        {
            if (canvas.IsActiveAndEnabled)
                system.Add(canvas);
        }
        return system;
    }

    internal void Add(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        var at = _canvases.Count;
        while (at > 0 && _canvases[at - 1].SortOrder > canvas.SortOrder)
            at--;
        _canvases.Insert(at, canvas);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    public void BeforeUpdate(Runtime runtime)
    {
        Layout(runtime);
        HandlePointer(runtime.Input);
        HandleKeys(runtime.Input);
    }

    /// <summary>The button or toggle the keyboard's focus is on, or null.</summary>
    public Component? Focused => _focused;

    /// <summary>
    /// While set, Tab, the arrows, Enter and Escape walk and press only the controls of an open
    /// panel (one over a blocking backdrop); with none open they are left to the game, which plays
    /// with them (a level's board), and nothing has the focus.
    /// </summary>
    public bool KeysNeedAnOpenPanel { get; set; }

    /// <summary>
    /// Where the first Tab starts from while nothing has the focus: a text box that took its focus by a
    /// click or by opening its dialog, so Tab then goes on to the control after it, not to the first.
    /// </summary>
    public void StartFocusFrom(Component? control) => _tabOrigin = control;

    // Tab and the arrows walk the controls of the panel on top, in the order they are drawn (Shift,
    // Up and Left go back); Enter presses the focused one; Escape presses the panel's cancel
    // button, but only for a player who is using the keys: to a pointer player Escape keeps the
    // meaning the screens give it. A press of the pointer puts the focus away. The controller's
    // D-pad and stick walk as the arrows do, A presses (or, with nothing focused, puts the focus on
    // the first control) and B is the cancel button's; what the interface takes of them, it consumes.
    private void HandleKeys(InputState input)
    {
        if (input.PointerPressed)
        {
            SetFocus(null);
            _keyboard = false;
        }
        var shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        var pad = input.PadMove;
        var padPress = input.WasButtonPressed(GamepadButtons.A);
        var padBack = input.WasButtonPressed(GamepadButtons.B);
        var back = input.WasKeyPressed(Key.Up) || input.WasKeyPressed(Key.Left) || (input.WasKeyPressed(Key.Tab) && shift) || pad is PadDirection.Up or PadDirection.Left;
        var forward = input.WasKeyPressed(Key.Down) || input.WasKeyPressed(Key.Right) || (input.WasKeyPressed(Key.Tab) && !shift) || pad is PadDirection.Down or PadDirection.Right;
        var enter = input.WasKeyPressed(Key.Enter) || padPress;
        if (back || forward || enter || padBack)
            _keyboard = true;
        var escape = (_keyboard && input.WasKeyPressed(Key.Escape)) || padBack;
        if (!back && !forward && !enter && !escape && _focused is null)
            return;
        if (!CollectFocusable() && KeysNeedAnOpenPanel)
        {
            SetFocus(null);
            return;
        }
        if (_focused is not null && !_focusable.Contains(_focused))
            SetFocus(null);
        if (padPress && _focused is null && !back)
        {
            forward = true;
            input.ConsumeButton(GamepadButtons.A);
        }
        if (forward || back)
        {
            if (_focusable.Count > 0)
            {
                var origin = _tabOrigin is null ? -1 : _focusable.IndexOf(_tabOrigin);
                var at = _focused is not null ? _focusable.IndexOf(_focused) : origin >= 0 ? origin : forward ? -1 : 0;
                var next = ((at + (forward ? 1 : -1)) % _focusable.Count + _focusable.Count) % _focusable.Count;
                SetFocus(_focusable[next]);
                input.ConsumePadMove();
            }
        }
        else if (enter && _focused is not null)
        {
            input.ConsumeKey(Key.Enter);
            input.ConsumeButton(GamepadButtons.A);
            if (_focused is Button button)
                button.Click();
            else if (_focused is Toggle toggle)
                toggle.Click();
        }
        else if (escape)
        {
            foreach (var c in _focusable)
            {
                if (c is Button { IsCancel: true } cancel)
                {
                    input.ConsumeKey(Key.Escape);
                    input.ConsumeButton(GamepadButtons.B);
                    cancel.Click();
                    break;
                }
            }
        }
    }

    // The shown, interactable controls above the topmost blocking backdrop: those of the open
    // panel; true when there is such a panel.
    private bool CollectFocusable()
    {
        _focusable.Clear();
        var from = TopPanelStart();
        for (var i = from; i < _drawList.Count; i++)
        {
            var obj = _drawList[i].Owner;
            if (obj.GetComponent<Button>() is { Enabled: true, Interactable: true } button)
                _focusable.Add(button);
            else if (obj.GetComponent<Toggle>() is { Enabled: true, Interactable: true } toggle)
                _focusable.Add(toggle);
        }
        return from > 0;
    }

    /// <summary>
    /// Where the panel on top begins in the last layout's <see cref="DrawList"/>: just after the
    /// topmost blocking backdrop (an image that takes presses and is no control), or 0 with none.
    /// </summary>
    public int TopPanelStart()
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var obj = _drawList[i].Owner;
            if (obj.GetComponent<Image>() is { Enabled: true, BlocksPointer: true } && obj.GetComponent<Button>() is null && obj.GetComponent<Toggle>() is null)
                return i + 1;
        }
        return 0;
    }

    /// <summary>Whether a control was laid out in the last layout, in the panel on top (nothing blocking lies over it).</summary>
    public bool IsOnTop(Component control)
    {
        if (control.GetComponent<RectTransform>() is not { } rect)
            return false;
        var at = _drawList.LastIndexOf(rect);
        return at >= 0 && at >= TopPanelStart();
    }

    /// <summary>The shown, interactable cancel button of the panel on top, which Escape (for a keyboard player) and B press; null for none.</summary>
    public Button? CancelOnTop()
    {
        for (var i = TopPanelStart(); i < _drawList.Count; i++)
        {
            if (_drawList[i].Owner.GetComponent<Button>() is { Enabled: true, Interactable: true, IsCancel: true } cancel)
                return cancel;
        }
        return null;
    }

    private void SetFocus(Component? target)
    {
        Focus(_focused, false);
        _focused = target;
        Focus(target, true);
    }

    private static void Focus(Component? target, bool on)
    {
        switch (target)
        {
            case Button b:
                b.IsFocused = on;
                break;
            case Toggle t:
                t.IsFocused = on;
                break;
        }
    }

    public void AfterUpdate(Runtime runtime) { }

    /// <summary>The interface scale the panel holding <paramref name="element"/> (a canvas's child or anything inside it) was last laid out with.</summary>
    public float ScaleOf(SceneObject element)
    {
        var panel = element;
        while (panel.Parent is { } parent && parent.GetComponent<Canvas>() is null)
            panel = parent;
        return _fits.TryGetValue(panel, out var fit) && fit.LastLayout >= _layoutCount - 1 ? fit.Scale : UserScale;
    }

    /// <summary>
    /// Computes every shown element's rectangle and draw order, and lays out the labels' text,
    /// each panel at the largest interface scale up to the asked one that fits it (see <see cref="UsedScale"/>).
    /// </summary>
    public void Layout(Runtime runtime)
    {
        Arranging?.Invoke(runtime);
        var screen = new Vector2(runtime.Screen.Width, runtime.Screen.Height);
        if (screen != _fittedFor || UserScale != _askedFor)
        {
            _fittedFor = screen;
            _askedFor = UserScale;
            _fits.Clear();
        }
        // While shown components have still to start, panels that hide themselves in their start
        // are still up: their layout is fitted too, but the scale it needs is not kept.
        var settled = !runtime.HasStartsPending;
        _layoutCount++;
        _drawList.Clear();
        var lowest = UserScale;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled)
                continue;
            var obj = canvas.Owner;
            for (var i = 0; i < obj.ChildCount; i++)
            {
                var panel = obj.GetChild(i);
                if (!panel.ActiveInHierarchy || panel.IsDestroyed)
                    continue;
                var used = FitPanel(runtime, canvas, panel, settled);
                lowest = MathF.Min(lowest, used);
            }
        }
        UsedScale = lowest;
        if (_fits.Count > 256)
            ForgetDestroyed();
    }

    private float FitPanel(Runtime runtime, Canvas canvas, SceneObject panel, bool settled)
    {
        var known = _fits.TryGetValue(panel, out var fit) && fit.LastLayout >= _layoutCount - 1;
        if (!known)
            fit = new PanelFit { Scale = UserScale, Logged = UserScale };
        else if (!fit.Settled)
            fit.Scale = UserScale;
        var from = _drawList.Count;
        LayOutPanel(canvas, panel, fit.Scale, from);
        var floor = MathF.Min(1f, UserScale);
        if (_misfit && fit.Scale > floor)
        {
            // Halving the interval ten times lands within a thousandth of the largest scale that fits.
            var (fits, misfits) = (floor, fit.Scale);
            for (var i = 0; i < 10; i++)
            {
                var s = (fits + misfits) * 0.5f;
                LayOutPanel(canvas, panel, s, from);
                if (_misfit)
                    misfits = s;
                else
                    fits = s;
            }
            fit.Scale = fits;
            LayOutPanel(canvas, panel, fits, from);
        }
        fit.LastLayout = _layoutCount;
        fit.Settled = settled;
        if (settled && !(MathF.Abs(fit.Scale - fit.Logged) <= 0.005f))
        {
            fit.Logged = fit.Scale;
            runtime.Log.Info($"Interface scale: {UserScale:0.##} asked, {fit.Scale:0.##} used for '{panel.Name}' (the most that keeps it in the window and the board's well clear)");
        }
        _fits[panel] = fit;
        return fit.Scale;
    }

    // Lays out one panel at a scale, in place of what an earlier try of it added to the draw list.
    private void LayOutPanel(Canvas canvas, SceneObject panel, float userScale, int from)
    {
        if (_drawList.Count > from)
            _drawList.RemoveRange(from, _drawList.Count - from);
        _misfit = false;
        var k = canvas.ScaleAt(userScale);
        var size = canvas.SizeAt(userScale);
        var root = new UiRect(0, 0, size.X, size.Y);
        _canvasRect = root;
        _canvasScale = k;
        LayOut(panel, root, k, Vector2.Zero, 1f, 1f, false);
    }

    private readonly List<SceneObject> _gone = [];

    private void ForgetDestroyed()
    {
        foreach (var (panel, _) in _fits)
        {
            if (panel.IsDestroyed)
                _gone.Add(panel);
        }
        foreach (var panel in _gone)
            _fits.Remove(panel);
        _gone.Clear();
    }

    private void LayOut(SceneObject obj, UiRect parent, float k, Vector2 t, float alpha, float brightness, bool dimmed)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            return;
        var rect = parent;
        if (obj.GetComponent<RectTransform>() is { } rt && rt.Enabled)
        {
            rect = rt.Within(parent);
            if ((rt.StaysInside && !Inside(rect, _canvasRect)) || (rt.KeepsClear && Overlaps(rect, _canvasScale, KeepClearArea)))
                _misfit = true;
            // The floor is taken before the element's own scale, so a press or a pop does not re-wrap its text.
            var textFloor = MinTextPixels / k;
            var scale = rt.Scale;
            var pivot = new Vector2(rect.X + rect.Width * rt.Pivot.X, rect.Y + rect.Height * rt.Pivot.Y);
            brightness *= rt.Brightness;
            var (interactable, hovered, pressed, focused) = Look(obj);
            if (!interactable)
            {
                alpha *= 0.55f;
                dimmed = true;
            }
            else if (pressed)
            {
                scale *= 0.94f;
                pivot = rect.Center;
                brightness *= 0.88f;
            }
            else if (focused)
            {
                // The keyboard's focus shows plainly: a little larger and lighter.
                scale *= 1.06f;
                pivot = rect.Center;
                brightness *= 1.15f;
            }
            else if (hovered)
            {
                brightness *= 1.07f;
            }
            if (scale != 1f)
            {
                t += pivot * (1f - scale) * k;
                k *= scale;
            }
            rt.Rect = rect;
            rt.ScreenRect = rect.Transformed(k, t);
            rt.DrawAlpha = alpha;
            rt.DrawBrightness = brightness;
            rt.Dimmed = dimmed;
            if (obj.GetComponent<Label>() is { Enabled: true } label)
                label.Arrange(rect.Width, rect.Height, Measurer, textFloor);
            _drawList.Add(rt);
        }
        for (var i = 0; i < obj.ChildCount; i++)
            LayOut(obj.GetChild(i), rect, k, t, alpha, brightness, dimmed);
    }

    // A panel pressed against the window's edge looks cut off; half a unit of slack keeps rounding at an exact fit from being a misfit.
    private static bool Inside(UiRect rect, UiRect canvas)
    {
        const float m = EdgeMargin - 0.5f;
        return rect.X >= canvas.X + m && rect.Y >= canvas.Y + m && rect.Right <= canvas.Right - m && rect.Bottom <= canvas.Bottom - m;
    }

    private static bool Overlaps(UiRect rect, float scale, UiRect area)
    {
        if (area.Width <= 0 || area.Height <= 0)
            return false;
        var r = rect.Transformed(scale, Vector2.Zero);
        return r.X < area.Right && r.Right > area.X && r.Y < area.Bottom && r.Bottom > area.Y;
    }

    private static (bool Interactable, bool Hovered, bool Pressed, bool Focused) Look(SceneObject obj)
    {
        if (obj.GetComponent<Button>() is { Enabled: true } b)
            return (b.Interactable, b.IsHovered, b.IsPressed, b.IsFocused);
        if (obj.GetComponent<Toggle>() is { Enabled: true } t)
            return (t.Interactable, t.IsHovered, t.IsPressed, t.IsFocused);
        return (true, false, false, false);
    }

    /// <summary>The topmost element under a window point that takes presses: a button, a toggle or a blocking image.</summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var rt = _drawList[i];
            if (!rt.ScreenRect.Contains(screenPoint))
                continue;
            var obj = rt.Owner;
            if (obj.GetComponent<Button>() is { Enabled: true } button)
                return button;
            if (obj.GetComponent<Toggle>() is { Enabled: true } toggle)
                return toggle;
            if (obj.GetComponent<Image>() is { Enabled: true, BlocksPointer: true } image)
                return image;
        }
        return null;
    }

    private void HandlePointer(InputState input)
    {
        var position = input.PointerPosition;
        var pressed = input.PointerPressed;
        var released = input.PointerReleased;
        var held = input.PointerHeld;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            position = touch.Position;
            pressed = touch.Phase == TouchPhase.Began;
            released = touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
            held = !released;
        }

        if (!held && !pressed && !released && !_wasHeld)
            _pressTaken = false;
        var under = HitTest(position);
        // The pointer is hidden while the controller plays: nothing lights up under it.
        SetHovered((held && _pressTarget is null) || input.LastDevice == InputDevice.Gamepad ? null : under);

        if (pressed)
        {
            SetPressed(false);
            _pressTarget = under;
            _pressTaken = under is not null;
            SetPressed(true);
        }
        if (released)
        {
            var target = _pressTarget;
            SetPressed(false);
            _pressTarget = null;
            if (target is not null && target == under)
            {
                if (target is Button button)
                    button.Click();
                else if (target is Toggle toggle)
                    toggle.Click();
            }
        }
        else if (_pressTarget is not null && !_pressTarget.IsActiveAndEnabled)
        {
            SetPressed(false);
            _pressTarget = null;
        }
        input.PointerTakenByInterface = _pressTaken;
        _wasHeld = held && !released;
    }

    private void SetPressed(bool on)
    {
        switch (_pressTarget)
        {
            case Button b:
                b.IsPressed = on && b.Interactable;
                break;
            case Toggle t:
                t.IsPressed = on && t.Interactable;
                break;
        }
    }

    private void SetHovered(Component? target)
    {
        if (target == _hovered)
            return;
        Hover(_hovered, false);
        _hovered = target;
        Hover(target, true);
    }

    private static void Hover(Component? target, bool on)
    {
        switch (target)
        {
            case Button b:
                b.IsHovered = on;
                break;
            case Toggle t:
                t.IsHovered = on;
                break;
        }
    }
}
