using System.Globalization;
using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Text;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Screens.Texts;

/// <summary>
/// Sits beside a label and shows the text it is given, shaped right to left when the stored
/// language is Arabic. The logical text is kept in <see cref="m_Text"/> and shaped once per set,
/// so a shaped text never comes back in to be shaped again. In Arabic the label also wraps from
/// the right and a left-aligned label is aligned right.
/// </summary>
public class UITextFix : Component
{
    protected string m_Text = "";
    private HorizontalAlignment? _logicalAlignment;

    public string text
    {
        get => m_Text;
        set
        {
            m_Text = value ?? "";
            if (GetComponent<Label>() is not { } label)
                return;
            _logicalAlignment ??= label.Alignment;
            var arabic = Owner.Runtime is { } runtime && RtlMirror.IsWanted(runtime);
            label.Text = arabic ? ArabicShaper.Shape(m_Text) : m_Text;
            label.RightToLeft = arabic;
            label.Alignment = arabic ? Mirrored(_logicalAlignment.Value) : _logicalAlignment.Value;
        }
    }

    /// <summary>Only the exact code "ar" is Arabic; "ar-SA" or "AR" are not.</summary>
    public static bool IsArabic(string? code) => string.Equals(code, GameStrings.Arabic, StringComparison.Ordinal);

    /// <summary>Left turned right and right turned left; centred stays centred.</summary>
    internal static HorizontalAlignment Mirrored(HorizontalAlignment a) => a switch
    {
        HorizontalAlignment.Left => HorizontalAlignment.Right,
        HorizontalAlignment.Right => HorizontalAlignment.Left,
        _ => a,
    };
}

/// <summary>Shapes its label's text once, at its first frame, whatever the language: for words that are Arabic in both languages.</summary>
public sealed class FixArabic : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<Label>() is { } label)
            label.Text = ArabicShaper.Shape(label.Text);
    }
}

/// <summary>
/// The binding of a label to an entry of the string table: looks the entry up, fills in its
/// number when it has one, and hands the text to the label's <see cref="UITextFix"/>. While
/// shown it follows every change of language at once; a hidden one catches up when shown.
/// </summary>
public sealed class LocalizedText : LocaleFollower
{
    public string entry = "";
    public string? argument;
    private string? _appliedLocale;

    /// <summary>Looks the entry up now and shows it.</summary>
    public void Apply()
    {
        if (Owner.Runtime is not { } runtime)
            return;
        Show(runtime.Localization.Lookup(GameStrings.Table, entry), runtime.Localization.SelectedLocale);
    }

    /// <summary>Shows a text the localization layer delivered for the entry.</summary>
    public void Show(string delivered, string locale)
    {
        _appliedLocale = locale;
        var shown = argument is null ? delivered : string.Format(CultureInfo.InvariantCulture, delivered, argument);
        var fix = GetComponent<UITextFix>() ?? Owner.AddComponent<UITextFix>();
        fix.text = shown;
    }

    protected override void CatchUp()
    {
        if (_appliedLocale != Runtime.Localization.SelectedLocale)
            Apply();
    }

    protected override void Follow() => Apply();
}

/// <summary>
/// A part of the interface that follows the language: it listens for changes only while shown,
/// so a hidden one keeps no hold on the localization layer, and it catches up when shown again.
/// </summary>
public abstract class LocaleFollower : Component
{
    private bool _listening;

    /// <summary>Brings the part up to the language just selected.</summary>
    protected abstract void Follow();

    /// <summary>Brings the part up to the language at its showing; by default as at a change.</summary>
    protected virtual void CatchUp() => Follow();

    protected override void OnShown()
    {
        if (!_listening)
        {
            Runtime.Localization.LocaleChanged += OnLocaleChanged;
            _listening = true;
        }
        CatchUp();
    }

    protected override void OnHidden() => StopListening();

    protected override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        if (_listening && Owner.Runtime is { } runtime)
            runtime.Localization.LocaleChanged -= OnLocaleChanged;
        _listening = false;
    }

    private void OnLocaleChanged(string locale) => Follow();
}

/// <summary>Sets labels through the string table, so that they follow the language.</summary>
public static class GameText
{
    /// <summary>Binds <paramref name="label"/> to <paramref name="entry"/> (with "{0}" filled by <paramref name="number"/>) and shows it.</summary>
    public static void Set(Label label, string entry, int? number = null)
    {
        var bound = Bind(label, entry, number);
        bound.Apply();
    }

    /// <summary>As <see cref="Set(Label, string, int?)"/>, with "{0}" filled by a text such as a path.</summary>
    public static void Set(Label label, string entry, string argument)
    {
        var bound = Bind(label, entry);
        bound.argument = argument;
        label.Text = "";
        bound.Apply();
    }

    /// <summary>
    /// A player's own words (a name, what is typed) as drawn: shaped when they hold Arabic letters,
    /// whose base forms the interface's fonts do not carry, and untouched otherwise, so a Latin
    /// name keeps its Western digits in either language.
    /// </summary>
    public static string Typed(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u0600' and <= '\u06FF')
                return ArabicShaper.Shape(text);
        }
        return text;
    }

    /// <summary>Empties a label and unbinds it, so that no change of language brings its last words back.</summary>
    public static void Clear(Label label)
    {
        if (label.GetComponent<LocalizedText>() is { } bound)
        {
            bound.entry = "";
            bound.argument = null;
        }
        if (label.GetComponent<UITextFix>() is { } fix)
            fix.text = "";
        else
            label.Text = "";
    }

    /// <summary>Binds <paramref name="label"/> to a copy of <paramref name="source"/>'s entry, or its plain text when it has none.</summary>
    public static void Copy(Label source, Label label)
    {
        // The argument goes across as the text it is: a number, or a date such as a daily board's.
        if (source.GetComponent<LocalizedText>() is { } from)
        {
            if (from.argument is null)
                Set(label, from.entry);
            else
                Set(label, from.entry, from.argument);
        }
        else
            label.Text = source.Text;
    }

    public static LocalizedText Bind(Label label, string entry, int? number = null)
    {
        var bound = label.GetComponent<LocalizedText>() ?? label.Owner.AddComponent<LocalizedText>();
        bound.entry = entry;
        bound.argument = number?.ToString(CultureInfo.InvariantCulture);
        // Until it is first shown, a label built empty says its English words.
        if (label.Text.Length == 0)
        {
            var english = GameStrings.EnglishTable.GetValueOrDefault(entry, entry);
            label.Text = bound.argument is null ? english : string.Format(CultureInfo.InvariantCulture, english, bound.argument);
        }
        return bound;
    }
}

/// <summary>
/// Mirrors rows that read left to right in English (an icon, then its words; words, then their
/// switch) while Arabic is shown: each target's place is reflected across its parent's middle.
/// </summary>
public sealed class RtlMirror : LocaleFollower
{
    public List<RectTransform> targets = [];

    /// <summary>
    /// Labels of raw text (names, numbers) whose left or right alignment turns with the row; a
    /// translated text turns its own.
    /// </summary>
    public List<Label> alignments = [];

    private bool _mirrored;

    /// <summary>Whether the interface is shown mirrored: while the stored language is Arabic.</summary>
    public static bool IsWanted(Engine.Runtime runtime) =>
        UITextFix.IsArabic(StoredSettings.SelectedLocale.Read(runtime.Store));

    protected override void Follow()
    {
        var want = IsWanted(Runtime);
        if (want == _mirrored)
            return;
        _mirrored = want;
        foreach (var t in targets)
            Mirror(t);
        foreach (var label in alignments)
            label.Alignment = UITextFix.Mirrored(label.Alignment);
    }

    /// <summary>Reflects a rectangle's place across its parent's vertical middle line; a bar on it fills from the other side.</summary>
    public static void Mirror(RectTransform t)
    {
        if (t.Owner.GetComponent<Image>() is { } image)
        {
            image.Fill = image.Fill switch
            {
                FillMethod.Horizontal => FillMethod.HorizontalFromRight,
                FillMethod.HorizontalFromRight => FillMethod.Horizontal,
                var other => other,
            };
        }
        var min = t.AnchorMin;
        var max = t.AnchorMax;
        t.AnchorMin = new Vector2(1 - max.X, min.Y);
        t.AnchorMax = new Vector2(1 - min.X, max.Y);
        t.Pivot = new Vector2(1 - t.Pivot.X, t.Pivot.Y);
        t.AnchoredPosition = new Vector2(-t.AnchoredPosition.X, t.AnchoredPosition.Y);
    }
}
