using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Zanplo.Server.Hosting;

/// <summary>Rules for every request, before routing: no reply is cached, and oversized queries and bodies are refused.</summary>
internal static class ReplyRules
{
    public static void Use(IApplicationBuilder app, ServerSettings settings) =>
        app.Use(async (context, next) =>
        {
            var response = context.Response;
            response.OnStarting(() =>
            {
                response.Headers[HeaderNames.CacheControl] = "no-store";
                return Task.CompletedTask;
            });

            if (context.Request.QueryString.Value is { } query && query.Length > settings.MaxQueryLength)
            {
                await Refuse(response, StatusCodes.Status400BadRequest, "query too long").ConfigureAwait(false);
                return;
            }
            if (context.Request.ContentLength > settings.MaxBodyBytes)
            {
                await Refuse(response, StatusCodes.Status413PayloadTooLarge, "body too large").ConfigureAwait(false);
                return;
            }
            if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodyLimit)
                bodyLimit.MaxRequestBodySize = settings.MaxBodyBytes;
            await next(context).ConfigureAwait(false);
        });

    private static Task Refuse(HttpResponse response, int status, string reason)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(reason);
    }
}
