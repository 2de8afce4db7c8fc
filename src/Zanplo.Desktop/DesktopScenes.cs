using Zanplo.Engine;

namespace Zanplo.Desktop;

/// <summary>Scenes that only the desktop build offers (checks of the renderer), chosen with --scene.</summary>
internal static class DesktopScenes
{
    public static void Register(Runtime runtime)
    {
        _ = runtime;
    }
}
