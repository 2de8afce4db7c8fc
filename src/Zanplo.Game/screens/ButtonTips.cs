using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>
/// What a button's tooltip says: its own words, and while it cools down, how long until it is
/// ready. A button without one is named by its caption, or else by its icon.
/// </summary>
public sealed class ButtonTip : Component
{
    /// <summary>An entry of the string table.</summary>
    public string entry = "";

    /// <summary>Whole seconds until the button is ready; 0 once it is. Read every frame the tip is shown.</summary>
    public Func<int>? secondsLeft;

    /// <summary>An entry said in place of the wait while the button cannot come ready at all (no hints left); null for none.</summary>
    public Func<string?>? blocked;

    /// <summary>The key that presses the button too; null for none.</summary>
    public Key? key;

    /// <summary>The controller's button that presses it too; none for none.</summary>
    public GamepadButtons pad;

    public bool HasShortcut => key is not null || pad != GamepadButtons.None;
}

/// <summary>What <see cref="TipLabel.Build"/> makes: the plate's component and its box.</summary>
public sealed record TipParts(TipLabel Tip, RectTransform Box);

/// <summary>
/// The tooltip: once the pointer has rested on a button for <see cref="Delay"/> seconds a dark
/// plate beside it says what the button does and, while it cools down, in how many seconds it
/// is ready, counting down. Any button has one: its <see cref="ButtonTip"/>, else its caption,
/// else the words for its icon. A press, or the pointer leaving, takes it away. A button with a
/// shortcut shows it after the words: its key, or its controller button while the controller is
/// what the player used last. For a player on the keys or the controller the tip follows the
/// focus instead of the pointer, and stands under the focused button.
/// </summary>
public sealed class TipLabel : Component
{
    public const float Delay = 0.45f;
    public const float Gap = 30f;

    public Canvas? canvas;
    public RectTransform? box;
    public Label? text;
    public Label? wait;
    public ControlGlyph? glyph;

    private Button? _over;
    private float _rest;
    private bool _shown;
    private int _seconds = -1;
    private string? _blocked;
    private bool _forFocus;
    private Button? _focusSeen;
    private bool _focusTipped;
    private InputDevice? _look;

    /// <summary>The button the tip is shown for, or null.</summary>
    public Button? ShownFor => _shown ? _over : null;

    // Words for the icons that stand alone on a button.
    private static string? IconEntry(string? sprite) => sprite switch
    {
        "close" => MenuTexts.Settings.Close,
        "gear" => MenuTexts.Settings.Title,
        "home" => LevelTexts.Home,
        "restart" => LevelTexts.Retry,
        "pause" => MenuTexts.Tips.Pause,
        "play" => LevelTexts.Resume,
        _ => null,
    };

    /// <summary>The tooltip's words for a button, an entry of the string table, or empty when it has none.</summary>
    public static string EntryFor(Button button)
    {
        if (button.GetComponent<ButtonTip>() is { entry.Length: > 0 } tip)
            return tip.entry;
        foreach (var o in button.Owner.Descendants())
        {
            if (o.GetComponent<LocalizedText>() is { entry.Length: > 0 } bound && o.GetComponent<Label>() is not null)
                return bound.entry;
        }
        foreach (var o in button.Owner.Descendants())
        {
            if (o.GetComponent<Image>() is { } image && IconEntry(image.Sprite) is { } entry)
                return entry;
        }
        return "";
    }

    // No words of its own, but a caption.
    private static bool OnlyItsCaption(Button button)
    {
        if (button.GetComponent<ButtonTip>() is { entry.Length: > 0 })
            return false;
        foreach (var o in button.Owner.Descendants())
        {
            if (o.GetComponent<LocalizedText>() is { entry.Length: > 0 } && o.GetComponent<Label>() is not null)
                return true;
        }
        return false;
    }

    /// <summary>Builds the plate, hidden, on a canvas over the others.</summary>
    public static TipParts Build(SceneObject canvas)
    {
        var box = Box(canvas, "Tooltip", Vector2.Zero, Vector2.Zero, new Vector2(360, 72), new Vector2(0, 1));
        Paint(box, Ink.WithAlpha(0.92f), 30, 4);
        var text = Text(RectTransform.AddChild(box.Owner, "Words").Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(300, 56), new Vector2(0.5f, 0)), "", 34, Color.White, bold: true);
        var wait = Text(RectTransform.AddChild(box.Owner, "Wait").Place(new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(300, 48), new Vector2(0.5f, 0)), "", 30, Color.Hex("#FFE08A"), bold: true);
        var glyph = ControlGlyph.Build(box.Owner, "Shortcut").Glyph;
        box.Owner.SetActive(false);
        var tip = canvas.AddComponent<TipLabel>(t =>
        {
            t.canvas = canvas.GetComponent<Canvas>();
            t.box = box;
            t.text = text;
            t.wait = wait;
            t.glyph = glyph;
        });
        return new TipParts(tip, box);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        var ui = Runtime.GetSystem<UiSystem>();
        _forFocus = input.LastDevice != InputDevice.Pointer;
        // The focus's tip would only say again what a captioned button shows on its face.
        if (_forFocus && ui?.Focused as Button != _focusSeen)
        {
            _focusSeen = ui?.Focused as Button;
            _focusTipped = _focusSeen is not null && !OnlyItsCaption(_focusSeen);
        }
        var over = _forFocus ? _focusTipped ? _focusSeen : null
            : input.PointerHeld || input.TouchCount > 0 ? null : ui?.HitTest(input.PointerPosition) as Button;
        if (over != _over)
        {
            _over = over;
            _rest = 0;
            Hide();
        }
        if (over is null)
            return;
        _rest += Time.UnscaledDeltaTime;
        if (!_shown && _rest >= Delay)
        {
            var entry = EntryFor(over);
            if (entry.Length == 0)
                return;
            _shown = true;
            if (text is not null)
                GameText.Set(text, entry);
            _seconds = -1;
            _blocked = null;
            _look = null;
            box?.Owner.SetActive(true);
        }
        if (_shown)
        {
            var tip = over.GetComponent<ButtonTip>();
            ShowShortcut(tip, input.LastDevice);
            ShowWait(tip);
            Place();
        }
    }

    protected override void OnHidden()
    {
        _over = null;
        Hide();
    }

    private void Hide()
    {
        _shown = false;
        box?.Owner.SetActive(false);
    }

    // The controller's button while the controller was used last, else the key.
    private void ShowShortcut(ButtonTip? tip, InputDevice look)
    {
        if (look == _look || glyph is null)
            return;
        _look = look;
        var pad = look == InputDevice.Gamepad && tip is { pad: not GamepadButtons.None };
        var shown = pad || tip?.key is not null;
        glyph.Owner.SetActive(shown);
        if (pad)
            glyph.Show(tip!.pad);
        else if (tip?.key is { } key)
            glyph.Show(key);
        FitSize();
    }

    // Only a changed wait makes a new text, so a shown tip costs nothing frame to frame.
    private void ShowWait(ButtonTip? tip)
    {
        var blocked = tip?.blocked?.Invoke();
        var seconds = blocked is null ? tip?.secondsLeft?.Invoke() ?? 0 : 0;
        if (seconds == _seconds && blocked == _blocked)
            return;
        _seconds = seconds;
        _blocked = blocked;
        if (wait is not null)
        {
            if (blocked is not null)
                GameText.Set(wait, blocked);
            else if (seconds > 0)
                GameText.Set(wait, MenuTexts.Tips.ReadyIn, seconds);
            else
                GameText.Clear(wait);
        }
        FitSize();
    }

    // The plate hugs its words, one line or two.
    private void FitSize()
    {
        if (box is null || text is null || wait is null || Runtime.GetSystem<UiSystem>()?.Measurer is not { } measurer)
            return;
        var width = MathF.Max(Width(text, measurer), Width(wait, measurer));
        var inner = MathF.Min(width + 16, 860);
        // The shortcut stands after the words, in the plate's right end.
        var shortcut = glyph is { Owner.ActiveSelf: true } ? glyph.Width + 16 : 0;
        box.SizeDelta = new Vector2(inner + 48 + shortcut, wait.Text.Length > 0 ? 120 : 72);
        text.GetComponent<RectTransform>()!.SizeDelta = new Vector2(inner, 56);
        text.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-shortcut * 0.5f, 8);
        wait.GetComponent<RectTransform>()!.SizeDelta = new Vector2(inner, 48);
        wait.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-shortcut * 0.5f, 64);
        if (glyph?.box is { } g && shortcut > 0)
        {
            g.AnchorMin = g.AnchorMax = new Vector2(1, 0);
            g.Pivot = new Vector2(1, 0);
            g.AnchoredPosition = new Vector2(-20, 4);
        }
    }

    private static float Width(Label label, Engine.Text.ITextMeasurer measurer)
    {
        var width = 0f;
        foreach (var c in label.Text)
            width += measurer.Advance(c, label.Bold);
        return width * label.FontSize;
    }

    // Under the pointer's tip and to its right, or to its left and above where the window's edge is near;
    // for the focus, from the focused button's lower corner.
    private void Place()
    {
        if (box is null || canvas is null)
            return;
        var point = Runtime.Input.PointerPosition;
        if (_forFocus && _over?.GetComponent<RectTransform>() is { } focused)
            point = new Vector2(focused.ScreenRect.Center.X, focused.ScreenRect.Bottom);
        var at = canvas.ScreenToCanvas(point, box.Owner);
        var size = canvas.SizeFor(box.Owner);
        var right = at.X + Gap + box.SizeDelta.X <= size.X;
        var below = at.Y + Gap + box.SizeDelta.Y <= size.Y;
        box.Pivot = new Vector2(right ? 0 : 1, below ? 0 : 1);
        box.AnchoredPosition = new Vector2(at.X + (right ? Gap : -Gap * 0.5f), at.Y + (below ? Gap : -Gap * 0.5f));
    }
}
