using Microsoft.AspNetCore.Http;

namespace Zanplo.Server.Endpoints;

/// <summary>Every reply is short plain text (or JSON); errors say what was refused and nothing more.</summary>
internal static class Replies
{
    private const string TextType = "text/plain; charset=utf-8";

    public static IResult Text(string body) => Results.Text(body, TextType);

    public static IResult BadRequest(string reason) => Results.Text(reason, TextType, statusCode: StatusCodes.Status400BadRequest);

    public static IResult Unauthorized() => Results.Text("token required", TextType, statusCode: StatusCodes.Status401Unauthorized);

    public static IResult Forbidden() => Results.Text("not this player's token", TextType, statusCode: StatusCodes.Status403Forbidden);

    public static IResult NotFound(string reason) => Results.Text(reason, TextType, statusCode: StatusCodes.Status404NotFound);

    public static IResult NotBuilt() => Results.Text("not available yet", TextType, statusCode: StatusCodes.Status501NotImplemented);
}
