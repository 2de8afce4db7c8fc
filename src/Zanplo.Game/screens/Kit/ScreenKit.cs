using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Screens.Kit;

/// <summary>
/// The game's interface look in one place: its colours and the few shapes every screen is made
/// of (panels, round icon buttons, wide pill buttons, dimmed backdrops). All sizes are canvas
/// units of the 1080 x 1920 reference area.
/// </summary>
public static class ScreenKit
{
    public static readonly Color Ink = Color.Hex("#3B2F4A");
    public static readonly Color Soft = Color.Hex("#66587A");
    public static readonly Color Paper = Color.Hex("#FFFDF8");
    // Deep enough that white text on them, and they as text on the paper, stand out 4.5:1.
    public static readonly Color Green = Color.Hex("#348349");
    public static readonly Color Orange = Color.Hex("#B25E0E");
    public static readonly Color Blue = Color.Hex("#186FEC");
    public static readonly Color Pink = Color.Hex("#E61345");
    public static readonly Color Track = Color.Hex("#3B2F4A").WithAlpha(0.12f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static RectTransform Box(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null) =>
        RectTransform.AddChild(parent, name).Place(anchor, offset, size, pivot);

    public static RectTransform Fill(SceneObject parent, string name, float margin = 0) =>
        RectTransform.AddChild(parent, name).Stretch(margin, margin, margin, margin);

    public static Image Paint(RectTransform rect, Color colour, float radius = 0, float shadow = 0, string? sprite = null) =>
        rect.Owner.AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.CornerRadius = radius;
            i.Shadow = shadow;
            i.Sprite = sprite;
        });

    public static Image Icon(SceneObject parent, string sprite, Vector2 anchor, Vector2 offset, float size, Color? tint = null) =>
        Paint(Box(parent, "Icon", anchor, offset, new Vector2(size, size)), tint ?? Color.White, sprite: sprite);

    /// <summary>A label; one whose words are an entry of the string table follows the language.</summary>
    public static Label Text(RectTransform rect, string text, float size, Color colour, bool bold = false,
        HorizontalAlignment align = HorizontalAlignment.Center)
    {
        var label = rect.Owner.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = colour;
            l.Bold = bold;
            l.Alignment = align;
        });
        if (GameStrings.IsEntry(text))
            GameText.Bind(label, text);
        return label;
    }

    /// <summary>A round button with an icon on a coloured face.</summary>
    public static Button RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 offset, float size, Color face, string icon)
    {
        var rect = Box(parent, name, anchor, offset, new Vector2(size, size));
        Paint(rect, face, size / 2, 10).Outline = 6;
        rect.Owner.GetComponent<Image>()!.OutlineColor = Color.White;
        Icon(rect.Owner, icon, Centre, Vector2.Zero, size * 0.52f);
        return rect.Owner.AddComponent<Button>();
    }

    /// <summary>A wide pill-shaped button with a caption and, when given, an icon before it.</summary>
    public static Button PillButton(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color face, string caption,
        string? icon = null, float fontSize = 56)
    {
        var rect = Box(parent, name, anchor, offset, size);
        Paint(rect, face, size.Y / 2, 14);
        // Words alone may run closer to the rounded ends than words after an icon.
        var right = icon is null ? 18f : 30f;
        var left = right;
        Image? iconImage = null;
        if (icon is not null)
        {
            var iconSize = size.Y * 0.5f;
            iconImage = Icon(rect.Owner, icon, new Vector2(0, 0.5f), new Vector2(size.Y * 0.4f, 0), iconSize);
            left = size.Y * 0.4f + iconSize;
        }
        var text = Text(RectTransform.AddChild(rect.Owner, "Caption").Stretch(left, 0, right, 0), caption, fontSize, Color.White, bold: true);
        text.Shadow = true;
        // Arabic reads from the right: its icon leads there.
        if (iconImage is not null)
            MirrorParts(rect, iconImage, text);
        return rect.Owner.AddComponent<Button>();
    }

    /// <summary>
    /// Lets <paramref name="parts"/> trade sides within their parent while Arabic is shown, as a
    /// reader from the right expects; the mirror sits on <paramref name="group"/>.
    /// </summary>
    public static RtlMirror MirrorParts(Component group, params Component[] parts) =>
        group.Owner.AddComponent<RtlMirror>(m => m.targets = [.. parts.Select(p => p.GetComponent<RectTransform>()!)]);

    /// <summary>A full-screen dim layer that keeps presses from the board and the screens under it.</summary>
    public static RectTransform Backdrop(SceneObject parent, string name, float alpha = 0.55f)
    {
        var rect = Fill(parent, name);
        Paint(rect, Ink.WithAlpha(alpha)).BlocksPointer = true;
        rect.Owner.AddComponent<DimLayer>();
        return rect;
    }

    /// <summary>A rounded white card at the middle of its parent.</summary>
    public static RectTransform Card(SceneObject parent, Vector2 size, float offsetY = 0)
    {
        var card = Box(parent, "Card", Centre, new Vector2(0, offsetY), size);
        card.StaysInside = true;
        Paint(card, Paper, 64, 28);
        return card;
    }

    /// <summary>A coloured ribbon across the top edge of a card, carrying its title.</summary>
    public static Label Ribbon(RectTransform card, string title, Color colour)
    {
        var ribbon = Box(card.Owner, "Ribbon", new Vector2(0.5f, 0), new Vector2(0, -60), new Vector2(card.SizeDelta.X * 0.82f, 140));
        ribbon.StaysInside = true;
        Paint(ribbon, colour, 70, 12).Outline = 8;
        ribbon.Owner.GetComponent<Image>()!.OutlineColor = Color.White;
        var label = Text(Fill(ribbon.Owner, "Title"), title, 70, Color.White, bold: true);
        label.Shadow = true;
        return label;
    }
}
