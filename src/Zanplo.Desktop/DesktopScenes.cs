using Zanplo.Engine;

namespace Zanplo.Desktop;

/// <summary>Scenes that only the desktop build offers, chosen with --scene: the renderer's checks, left out of a player's build.</summary>
internal static partial class DesktopScenes
{
    public static void Register(Runtime runtime) => RegisterChecks(runtime);

    static partial void RegisterChecks(Runtime runtime);
}
