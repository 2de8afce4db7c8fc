using Zanplo.Desktop.Fonts;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// What the interface draws with that is costly to make: the two fonts' distance fields, the
/// painted icons and the window's icon. They are made ahead of time by tools/bake-ui.cs into
/// Baked/ui.bake, which is built into the executable; a test checks that the shipped file is what
/// the code and font files make today.
/// </summary>
internal static class UiBake
{
    public const string Resource = "Baked.ui.bake";
    public const string RegularFont = "font:regular";
    public const string BoldFont = "font:bold";
    public const string WindowIconEntry = "window-icon";
    public const string IconPrefix = "icon:";

    /// <summary>Everything the pack holds, made afresh from the two font files.</summary>
    public static List<(string Name, byte[] Data)> Make(byte[] regularFontFile, byte[] boldFontFile)
    {
        var codepoints = UiFonts.Codepoints();
        var entries = new List<(string, byte[])>
        {
            (RegularFont, BakedFont.Make(regularFontFile, codepoints, UiFonts.BaseSize, UiFonts.AtlasPadding).Write()),
            (BoldFont, BakedFont.Make(boldFontFile, codepoints, UiFonts.BaseSize, UiFonts.AtlasPadding).Write()),
            (WindowIconEntry, UiIcons.WindowIcon(WindowIcon.Size)),
        };
        foreach (var (name, rgba) in UiIcons.All())
            entries.Add((IconPrefix + name, rgba));
        return entries;
    }

    public static BakedFont ShippedFont(string entry) => BakedFont.Read(BakedPack.ReadShipped(Resource, entry));

    /// <summary>The shipped icons by name, RGBA of <see cref="UiIcons.Size"/> squared.</summary>
    public static IEnumerable<(string Name, byte[] Rgba)> ShippedIcons()
    {
        foreach (var (name, data) in BakedPack.ReadShipped(Resource, n => n.StartsWith(IconPrefix, StringComparison.Ordinal)))
            yield return (name[IconPrefix.Length..], data);
    }
}
