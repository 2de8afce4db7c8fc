using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;
using Zanplo.Server.Endpoints;

namespace Zanplo.Server.Hosting;

/// <summary>
/// Rules for every request, before routing: no reply is cached, oversized queries and bodies are refused, and a
/// failure below (the database unreachable) becomes a logged 503 instead of a bare reset.
/// </summary>
internal static partial class ReplyRules
{
    public static void Use(IApplicationBuilder app, ServerSettings settings) =>
        app.Use(async (context, next) =>
        {
            var response = context.Response;
            response.OnStarting(() =>
            {
                response.Headers[HeaderNames.CacheControl] = "no-store";
                response.Headers[HeaderNames.XContentTypeOptions] = "nosniff";
                return Task.CompletedTask;
            });

            if (context.Request.QueryString.Value is { } query && query.Length > settings.MaxQueryLength)
            {
                await Replies.WriteAsync(context, StatusCodes.Status400BadRequest, "query too long").ConfigureAwait(false);
                return;
            }
            var maxBody = BodyLimit(context.Request, settings);
            if (context.Request.ContentLength > maxBody)
            {
                await Replies.TooLarge().ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
            if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodyLimit)
                bodyLimit.MaxRequestBodySize = maxBody;

            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (Exception failure) when (!response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                // The path only, never the query or headers: those may carry a player's token or id.
                context.RequestServices.GetRequiredService<FailureLog>().Report(context.Request.Path.ToUriComponent(), failure);
                response.Clear();
                await Replies.Unavailable("service unavailable").ExecuteAsync(context).ConfigureAwait(false);
            }
        });

    /// <summary>
    /// The largest body a request may send: the posts that carry a replay (a daily result, a leaderboard score)
    /// take <see cref="ReplaySettings.MaxBodyBytes"/>, everything else <see cref="ServerSettings.MaxBodyBytes"/>.
    /// </summary>
    public static int BodyLimit(HttpRequest request, ServerSettings settings) =>
        TakesReplay(request) ? settings.Replays.MaxBodyBytes : settings.MaxBodyBytes;

    private static bool TakesReplay(HttpRequest request)
    {
        if (!HttpMethods.IsPost(request.Method))
            return false;
        var path = request.Path.Value ?? "";
        return (path.StartsWith("/api/daily/", StringComparison.OrdinalIgnoreCase) && path.EndsWith("/results", StringComparison.OrdinalIgnoreCase))
            || (path.StartsWith("/api/leaderboards/", StringComparison.OrdinalIgnoreCase) && path.EndsWith("/scores", StringComparison.OrdinalIgnoreCase));
    }
}
