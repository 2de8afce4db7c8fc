/*
 * Registers the check scenes by name: three variants of the render check, which share one builder
 * and differ in its shadow and movement flags, and the interface check.
 */
using Zanplo.Desktop.Rendering.Checks;
using Zanplo.Engine;

namespace Zanplo.Desktop;

internal static partial class DesktopScenes
{
    static partial void RegisterChecks(Runtime runtime)
    {
        runtime.Scenes.Register(RenderCheckScene.Name, s => RenderCheckScene.Build(s, shadows: true));
        runtime.Scenes.Register(RenderCheckScene.NoShadowsName, s => RenderCheckScene.Build(s, shadows: false));
        runtime.Scenes.Register(RenderCheckScene.MovingName, s => RenderCheckScene.Build(s, shadows: true, moving: true));
        runtime.Scenes.Register(UiCheckScene.Name, UiCheckScene.Build);
    }
}
