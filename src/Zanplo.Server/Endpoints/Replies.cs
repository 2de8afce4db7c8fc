using System.Globalization;
using System.Text.Json;
using Microsoft.Net.Http.Headers;
using Zanplo.Server.Hosting;

namespace Zanplo.Server.Endpoints;

/// <summary>Every reply is short plain text (or JSON); errors say what was refused and nothing more.</summary>
internal static class Replies
{
    public const string TextType = "text/plain; charset=utf-8";

    /// <summary>How long a client is asked to wait after the store failed: long enough for a restart to be noticed.</summary>
    public static readonly TimeSpan UnavailableRetry = TimeSpan.FromSeconds(5);

    public static IResult Text(string body) => Results.Text(body, TextType);

    public static IResult BadRequest(string reason) => Results.Text(reason, TextType, statusCode: StatusCodes.Status400BadRequest);

    public static IResult Unauthorized() => Results.Text("token required", TextType, statusCode: StatusCodes.Status401Unauthorized);

    public static IResult Forbidden() => Results.Text("not this player's token", TextType, statusCode: StatusCodes.Status403Forbidden);

    public static IResult NotFound(string reason) => Results.Text(reason, TextType, statusCode: StatusCodes.Status404NotFound);

    /// <summary>A refusal with any other status.</summary>
    public static IResult Status(int status, string reason) => Results.Text(reason, TextType, statusCode: status);

    /// <summary>429 with the seconds until the budget has room again.</summary>
    public static IResult TooMany(TimeSpan retryAfter) => new Refusal(StatusCodes.Status429TooManyRequests, "too many requests", retryAfter);

    /// <summary>503 with a time to try again.</summary>
    public static IResult Unavailable(string reason) => new Refusal(StatusCodes.Status503ServiceUnavailable, reason, UnavailableRetry);

    /// <summary>413, and the connection closes: the rest of the body is never read, so nothing else can follow on it.</summary>
    public static IResult TooLarge() => new Refusal(StatusCodes.Status413PayloadTooLarge, "body too large", null, CloseConnection: true);

    /// <summary>Writes a refusal straight to the response, for the rules that run before the endpoints.</summary>
    public static Task WriteAsync(HttpContext context, int status, string reason, TimeSpan? retryAfter = null, bool closeConnection = false) =>
        new Refusal(status, reason, retryAfter, closeConnection).ExecuteAsync(context);

    /// <summary>
    /// The request's JSON body, read no further than the limit: the value (null for a JSON null), or the
    /// refusal of a body too large or not JSON of that shape.
    /// </summary>
    public static async Task<(T? Value, IResult? Refusal)> ReadJsonAsync<T>(HttpRequest request, int maxBytes, CancellationToken cancel)
        where T : class
    {
        var body = await RequestBody.ReadBoundedAsync(request, maxBytes, cancel).ConfigureAwait(false);
        if (body is null)
            return (null, TooLarge());
        try
        {
            return (JsonSerializer.Deserialize<T>(body), null);
        }
        catch (JsonException)
        {
            return (null, BadRequest("bad body"));
        }
    }

    private sealed record Refusal(int Status, string Reason, TimeSpan? RetryAfter, bool CloseConnection = false) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = Status;
            response.ContentType = TextType;
            if (RetryAfter is { } wait)
                response.Headers[HeaderNames.RetryAfter] = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            if (CloseConnection)
                response.Headers[HeaderNames.Connection] = "close";
            return response.WriteAsync(Reason);
        }
    }
}
