using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>What <see cref="ControlGlyph.Build"/> makes: the glyph's component, its box, its face and its caption.</summary>
public sealed record GlyphParts(ControlGlyph Glyph, RectTransform Box, Image Face, Label Text);

/// <summary>
/// A small picture of what to press: a key cap ("H", "Esc") for the keyboard, or a controller's
/// button drawn as that controller shows it: a coloured disc with its letter for A, B, X and Y, a
/// rounded block for the shoulders ("LB", "RB"), a pill for Start and Back. Built from the game's
/// own plates and words, in canvas units.
/// </summary>
public sealed class ControlGlyph : Component
{
    /// <summary>The height of every glyph, in canvas units.</summary>
    public const float Height = 76;

    public RectTransform? box;
    public Image? face;
    public Label? text;

    private Key? _key;
    private GamepadButtons _pad;

    /// <summary>Builds a glyph, hidden, showing nothing until told what.</summary>
    public static GlyphParts Build(SceneObject parent, string name)
    {
        var box = Box(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(Height, Height), Vector2.Zero);
        var face = Paint(box, Paper, Height / 2, 4);
        var text = Text(Fill(box.Owner, "Text"), "", 34, Ink, bold: true);
        var glyph = box.Owner.AddComponent<ControlGlyph>(g =>
        {
            g.box = box;
            g.face = face;
            g.text = text;
        });
        glyph.Owner.SetActive(false);
        return new GlyphParts(glyph, box, face, text);
    }

    /// <summary>The glyph's width for what it shows, in canvas units.</summary>
    public float Width => box?.SizeDelta.X ?? Height;

    /// <summary>Shows a controller's button; only a change repaints it.</summary>
    public void Show(GamepadButtons button)
    {
        if (_pad == button && _key is null)
            return;
        _pad = button;
        _key = null;
        var (caption, width, colour, radius) = button switch
        {
            GamepadButtons.A => ("A", Height, Green, Height / 2),
            GamepadButtons.B => ("B", Height, Pink, Height / 2),
            GamepadButtons.X => ("X", Height, Blue, Height / 2),
            GamepadButtons.Y => ("Y", Height, Orange, Height / 2),
            GamepadButtons.LeftShoulder => ("LB", 112f, Ink, 26f),
            GamepadButtons.RightShoulder => ("RB", 112f, Ink, 26f),
            GamepadButtons.Start => ("Start", 150f, Ink, Height / 2),
            GamepadButtons.Back => ("Back", 140f, Ink, Height / 2),
            _ => ("", Height, Ink, Height / 2),
        };
        Repaint(caption, width, colour, radius, Color.White, Color.White, 4);
    }

    /// <summary>Shows a key cap; only a change repaints it.</summary>
    public void Show(Key key)
    {
        if (_key == key)
            return;
        _key = key;
        _pad = GamepadButtons.None;
        var caption = KeyName(key);
        var width = caption.Length switch { <= 1 => Height, <= 3 => 118f, _ => 150f };
        Repaint(caption, width, Paper, 16, Ink, Ink.WithAlpha(0.55f), 4);
    }

    /// <summary>The name printed on a key's cap.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Space => "Space",
        Key.Backspace => "Back",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftAlt or Key.RightAlt => "Alt",
        _ => key.ToString(),
    };

    private void Repaint(string caption, float width, Color colour, float radius, Color ink, Color outline, float outlineWidth)
    {
        if (box is null || face is null || text is null)
            return;
        box.SizeDelta = new Vector2(width, Height);
        face.Color = colour;
        face.CornerRadius = radius;
        face.Outline = outlineWidth;
        face.OutlineColor = outline;
        text.Text = caption;
        text.Color = ink;
        text.FontSize = caption.Length > 2 ? 34 : 42;
    }
}
