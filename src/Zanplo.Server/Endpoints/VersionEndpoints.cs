/*
 * Answers a GET for one package with its configured version as plain text, 400 when the name fails
 * the check and 404 when the settings lack it.
 */
using Zanplo.Server.Security;

namespace Zanplo.Server.Endpoints;

/// <summary>"get_version.php": the current version of a package, from the server's settings.</summary>
internal static class VersionEndpoints
{
    /// <summary>
    /// The handler captures the settings at mapping, and looks Versions up on each request.
    /// </summary>
    public static void Map(IEndpointRouteBuilder routes, ServerSettings settings) =>
        routes.MapGet("/get_version.php", (HttpContext context) =>
        {
            var package = Values.Single(context.Request.Query, "package");
            if (!Values.IsPackage(package))
                return Replies.BadRequest("bad package");
            return settings.Versions.TryGetValue(package!, out var version)
                ? Replies.Text(version)
                : Replies.NotFound("unknown package");
        });
}
