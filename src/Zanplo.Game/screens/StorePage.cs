using Zanplo.Engine;
using Zanplo.Engine.Web;

namespace Zanplo.Game.Screens;

/// <summary>The game's page in the platform's app store.</summary>
public static class StorePage
{
    /// <summary>The store's address when services.json names none ("storePage"); the page's path and query key are the store's own.</summary>
    public const string Address = "https://play.google.com";

    public const string DetailsPath = "/store/apps/details";

    /// <summary>The page for the game's own identifier at the configured store, or at <see cref="Address"/>.</summary>
    public static string? For(Runtime runtime) =>
        For(ServiceSettings.Of(runtime).StorePage?.AbsoluteUri ?? Address, runtime.Platform.Identifier);

    /// <summary>
    /// The app-details page for <paramref name="identifier"/>, its value encoded; null when the
    /// address is not an absolute https address, so that nothing else is ever handed to the system.
    /// </summary>
    public static string? For(string address, string identifier)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
            return null;
        return address.TrimEnd('/') + DetailsPath + "?id=" + Uri.EscapeDataString(identifier);
    }
}
