#:project ../src/Zanplo.Desktop/Zanplo.Desktop.csproj
#:property AllowUnsafeBlocks=true

// Makes src/Zanplo.Desktop/Baked/ui.bake: the interface fonts' distance fields and the painted
// icons, which take the game most of a second to make at start; and the desktop entry's icon,
// packaging/linux/zanplo.png. Run from the repository's root after changing a font file, the
// codepoints, the font sizes or an icon:
//     dotnet run tools/bake-ui.cs
using Raylib_cs;
using Zanplo.Desktop.Rendering;

const string fonts = "src/Zanplo.Game/content/Fonts";
const string output = "src/Zanplo.Desktop/Baked/ui.bake";
const string desktopIcon = "packaging/linux/zanplo.png";
const int desktopIconSize = 256;
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
if (!Directory.Exists(fonts))
{
    Console.Error.WriteLine($"bake-ui: run me from the repository's root ({fonts} is not here)");
    return 1;
}
var entries = UiBake.Make(File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf")), File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans-Bold.ttf")));
var pack = BakedPack.Write(entries);
File.WriteAllBytes(output, pack);
Console.WriteLine($"bake-ui: {entries.Count} entries, {pack.Length / 1024} KiB, written to {output}");

var icon = Raylib.GenImageColor(desktopIconSize, desktopIconSize, Color.Blank);
var rgba = UiIcons.WindowIcon(desktopIconSize);
unsafe
{
    fixed (byte* src = rgba)
        Buffer.MemoryCopy(src, icon.Data, rgba.Length, rgba.Length);
}
var written = Raylib.ExportImage(icon, desktopIcon);
Raylib.UnloadImage(icon);
if (!written)
{
    Console.Error.WriteLine($"bake-ui: {desktopIcon} could not be written");
    return 1;
}
Console.WriteLine($"bake-ui: the desktop icon, {desktopIconSize}x{desktopIconSize}, written to {desktopIcon}");
return 0;
