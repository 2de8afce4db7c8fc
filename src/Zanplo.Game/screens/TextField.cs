using System.Numerics;
using System.Text;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>A text box's parts: the box and the button that focuses it on a click.</summary>
public sealed record TextFieldParts(TextField Field, Button Button);

/// <summary>
/// A one-line text box: a click focuses it, and so does the keyboard's focus landing on it (Tab goes from
/// box to box and on to the buttons); typed characters go into the focused box, Backspace takes the
/// last one off. A secret box shows stars for its text. The text is kept as it was typed, never as markup.
/// </summary>
public sealed class TextField : Component
{
    public Label? display;
    public Image? face;
    public string placeholder = "";
    public bool secret;
    public int maxLength = 24;

    private readonly StringBuilder _text = new();
    private int _shownLength = -1;
    private bool _shownFocus;
    private Button? _button;

    public bool focused;

    public string Value => _text.ToString();

    /// <summary>Runs when the box is focused; the dialog unfocuses the others.</summary>
    public event Action<TextField>? Focused;

    public void Focus()
    {
        focused = true;
        Focused?.Invoke(this);
        Runtime.GetSystem<UiSystem>()?.StartFocusFrom(_button ??= Owner.GetComponent<Button>());
    }

    public void SetText(string text)
    {
        _text.Clear().Append(text.AsSpan(0, Math.Min(text.Length, maxLength)));
        _shownLength = -1;
    }

    protected override void Update()
    {
        // The keyboard's focus moving onto the box gives it the typing; moving on to a button leaves it there.
        if (!focused && (_button ??= Owner.GetComponent<Button>()) is { IsFocused: true })
            Focus();
        if (focused)
        {
            var input = Runtime.Input;
            foreach (var c in input.Typed)
            {
                if (_text.Length < maxLength)
                    _text.Append(c);
            }
            if (input.WasKeyPressed(Key.Backspace) && _text.Length > 0)
                _text.Length--;
        }
        // The label is rebuilt only when the text or the focus changed.
        if (display is null || (_shownLength == _text.Length && _shownFocus == focused))
            return;
        _shownLength = _text.Length;
        _shownFocus = focused;
        var shown = secret ? new string('*', _text.Length) : GameText.Typed(_text.ToString());
        // An empty box shows what it is for, in the player's language, focused or not; the blue
        // outline tells the focus. Typed text is the player's own and is shown as it is.
        if (shown.Length == 0)
        {
            GameText.Set(display, placeholder);
        }
        else
        {
            GameText.Clear(display);
            display.Text = shown + (focused ? "|" : "");
        }
        display.Color = shown.Length == 0 ? Soft : Ink;
        if (face is not null)
            face.OutlineColor = focused ? Blue : Track;
    }

    public static TextFieldParts Build(SceneObject parent, string name, Vector2 offset, Vector2 size, string placeholder, bool secret)
    {
        var rect = Box(parent, name, new Vector2(0.5f, 0), offset, size);
        var face = Paint(rect, Color.White, 28);
        face.Outline = 5;
        face.OutlineColor = Track;
        var label = Text(RectTransform.AddChild(rect.Owner, "Text").Stretch(36, 0, 36, 0), placeholder, 48, Soft, align: HorizontalAlignment.Left);
        label.WordWrap = false;
        var field = rect.Owner.AddComponent<TextField>(f =>
        {
            f.display = label;
            f.face = face;
            f.placeholder = placeholder;
            f.secret = secret;
        });
        var button = rect.Owner.AddComponent<Button>();
        button.Clicked += field.Focus;
        return new TextFieldParts(field, button);
    }
}
