using Raylib_cs;

namespace Zanplo.Desktop.Rendering;

/// <summary>Gives the open window the game's icon (task bar, window switcher, title bar).</summary>
internal static unsafe class WindowIcon
{
    public const int Size = 64;

    public static void Apply()
    {
        var rgba = BakedPack.ReadShipped(UiBake.Resource, UiBake.WindowIconEntry);
        var image = Raylib.GenImageColor(Size, Size, Raylib_cs.Color.Blank);
        fixed (byte* src = rgba)
            Buffer.MemoryCopy(src, image.Data, rgba.Length, rgba.Length);
        // The window keeps its own copy of the pixels.
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
