using System.Text.Json;
using Zanplo.Server.Hosting;

namespace Zanplo.Server.Endpoints;

/// <summary>Every reply is short plain text (or JSON); errors say what was refused and nothing more.</summary>
internal static class Replies
{
    public const string TextType = "text/plain; charset=utf-8";

    public static IResult Text(string body) => Results.Text(body, TextType);

    public static IResult BadRequest(string reason) => Results.Text(reason, TextType, statusCode: StatusCodes.Status400BadRequest);

    public static IResult Unauthorized() => Results.Text("token required", TextType, statusCode: StatusCodes.Status401Unauthorized);

    public static IResult Forbidden() => Results.Text("not this player's token", TextType, statusCode: StatusCodes.Status403Forbidden);

    public static IResult NotFound(string reason) => Results.Text(reason, TextType, statusCode: StatusCodes.Status404NotFound);

    /// <summary>A refusal with any other status.</summary>
    public static IResult Status(int status, string reason) => Results.Text(reason, TextType, statusCode: status);

    /// <summary>
    /// The request's JSON body, read no further than the limit: the value (null for a JSON null), or the
    /// refusal of a body too large or not JSON of that shape.
    /// </summary>
    public static async Task<(T? Value, IResult? Refusal)> ReadJsonAsync<T>(HttpRequest request, int maxBytes, CancellationToken cancel)
        where T : class
    {
        var body = await RequestBody.ReadBoundedAsync(request, maxBytes, cancel).ConfigureAwait(false);
        if (body is null)
            return (null, Status(StatusCodes.Status413PayloadTooLarge, "body too large"));
        try
        {
            return (JsonSerializer.Deserialize<T>(body), null);
        }
        catch (JsonException)
        {
            return (null, BadRequest("bad body"));
        }
    }
}
