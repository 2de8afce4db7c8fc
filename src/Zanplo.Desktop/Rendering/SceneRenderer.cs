using Raylib_cs;
using Zanplo.Engine;

namespace Zanplo.Desktop.Rendering;

/// <summary>Draws a frame of the runtime's scene.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Color Top = new(255, 214, 165, 255);
    private static readonly Color Bottom = new(255, 150, 170, 255);

    public void Draw(Runtime runtime)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(Bottom);
        Raylib.DrawRectangleGradientV(0, 0, w, h, Top, Bottom);
        const int size = 64;
        var title = "Zanplo";
        var tw = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (w - tw) / 2, h / 3, size, Color.White);
        _ = runtime;
    }

    public void Dispose()
    {
    }
}
