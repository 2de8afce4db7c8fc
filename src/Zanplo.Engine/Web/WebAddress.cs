using System.Text;

namespace Zanplo.Engine.Web;

/// <summary>
/// Building and checking the addresses of outside services: a base and a path joined with one
/// "/" between them, query values URL-encoded, and the rule that only https leaves the machine.
/// </summary>
public static class WebAddress
{
    /// <summary>The base with its final "/" added when it lacks one, so a path appended to it stays under it.</summary>
    public static string WithFinalSlash(string baseAddress) =>
        baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/";

    /// <summary>Joins a base address and a relative path ("get_version.php?…" or "/api/app_get").</summary>
    public static string Join(string baseAddress, string path) =>
        WithFinalSlash(baseAddress) + path.TrimStart('/');

    /// <summary>Joins a base address and a relative path.</summary>
    public static string Join(Uri baseAddress, string path) => Join(baseAddress.AbsoluteUri, path);

    /// <summary>
    /// A query of keys and values in the order given, each value in its encoded form: letters,
    /// digits and "-._~" stay as they are, so an ordinary identifier is unchanged, and "&amp;", "#",
    /// "=", spaces and the rest can never add a key or end the query.
    /// </summary>
    public static string Query(params ReadOnlySpan<(string Key, string Value)> pairs)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            if (text.Length > 0)
                text.Append('&');
            text.Append(key).Append('=').Append(Uri.EscapeDataString(value));
        }
        return text.ToString();
    }

    /// <summary>
    /// Whether the game may send a request to the address: https anywhere, http only to this
    /// machine (127.0.0.1, ::1, localhost), where the companion server runs without a certificate.
    /// </summary>
    public static bool IsAllowed(Uri address, out string whyNot)
    {
        whyNot = "";
        if (!address.IsAbsoluteUri)
        {
            whyNot = "the address is not absolute";
            return false;
        }
        if (address.Scheme == Uri.UriSchemeHttps)
            return true;
        if (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback)
            return true;
        whyNot = address.Scheme == Uri.UriSchemeHttp
            ? $"plain http is refused for {address.Host}: use https (http only reaches this machine)"
            : $"the scheme '{address.Scheme}' is refused: use https";
        return false;
    }

    /// <summary>
    /// Reads a configured base address: absolute, allowed by <see cref="IsAllowed"/>, without a
    /// query or fragment, and ending with "/" (added when missing).
    /// </summary>
    public static bool TryParseBase(string? text, out Uri? address, out string whyNot)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            whyNot = $"'{text}' is not an absolute address";
            return false;
        }
        if (!IsAllowed(uri, out whyNot))
            return false;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            whyNot = $"'{text}' may not carry a query, a fragment or a user name";
            return false;
        }
        address = new Uri(WithFinalSlash(uri.AbsoluteUri));
        return true;
    }
}
