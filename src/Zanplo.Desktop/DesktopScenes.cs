using Zanplo.Desktop.Rendering;
using Zanplo.Engine;

namespace Zanplo.Desktop;

/// <summary>Scenes that only the desktop build offers (checks of the renderer), chosen with --scene.</summary>
internal static class DesktopScenes
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(RenderCheckScene.Name, s => RenderCheckScene.Build(s, shadows: true));
        runtime.Scenes.Register(RenderCheckScene.NoShadowsName, s => RenderCheckScene.Build(s, shadows: false));
        runtime.Scenes.Register(RenderCheckScene.MovingName, s => RenderCheckScene.Build(s, shadows: true, moving: true));
        runtime.Scenes.Register(UiCheckScene.Name, UiCheckScene.Build);
    }
}
