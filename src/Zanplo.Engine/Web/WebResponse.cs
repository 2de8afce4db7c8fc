using System.Text;

namespace Zanplo.Engine.Web;

/// <summary>
/// What a finished web request brought back: the status, the body as bytes (for a picture
/// decoder) and as text, and on failure the flags and the error text ("HTTP 404 Not Found", or
/// the message of what went wrong on the way).
/// </summary>
public sealed class WebResponse
{
    private string? _text;

    private WebResponse(int statusCode, byte[] bytes, string error, WebFailure failure)
    {
        StatusCode = statusCode;
        Bytes = bytes;
        Error = error;
        Failure = failure;
    }

    /// <summary>The HTTP status, or 0 when no reply arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The body's bytes; empty on failure.</summary>
    public byte[] Bytes { get; }

    /// <summary>The body decoded as UTF-8 (a byte-order mark dropped); empty on failure.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    /// <summary>Empty on success; otherwise what went wrong, fit for the log.</summary>
    public string Error { get; }

    public WebFailure Failure { get; }

    public bool IsSuccess => Failure == WebFailure.None;

    /// <summary>The request never got a whole reply: no connection, a time-out, a refused address, a reply over its cap, the service switched off.</summary>
    public bool IsNetworkError => Failure is WebFailure.Network or WebFailure.TimedOut or WebFailure.Refused or WebFailure.TooLarge or WebFailure.Offline;

    /// <summary>The server answered with a status outside 200 to 299.</summary>
    public bool IsHttpError => Failure == WebFailure.Http;

    /// <summary>The server answered 400 to 499: asking again the same way will not help.</summary>
    public bool IsClientError => Failure == WebFailure.Http && StatusCode is >= 400 and < 500;

    internal static WebResponse Success(int status, byte[] bytes) => new(status, bytes, "", WebFailure.None);

    internal static WebResponse HttpError(int status, string reason) =>
        new(status, [], $"HTTP {status} {reason}".TrimEnd(), WebFailure.Http);

    internal static WebResponse Failed(WebFailure failure, string error) => new(0, [], error, failure);
}

/// <summary>Why a web request failed.</summary>
public enum WebFailure
{
    None,
    /// <summary>No connection, a reset, a name that does not resolve.</summary>
    Network,
    /// <summary>No whole reply within the request's time-out.</summary>
    TimedOut,
    /// <summary>An address the game may not use (plain http off this machine, an unknown scheme), or no address at all.</summary>
    Refused,
    /// <summary>The body grew past the request's byte cap; the transfer was aborted there.</summary>
    TooLarge,
    /// <summary>The game runs with its online services off.</summary>
    Offline,
    /// <summary>The server answered with an error status.</summary>
    Http,
}
