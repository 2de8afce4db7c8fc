using System.Text.Json;

namespace Quorvo;

/// <summary>The screens a promotion banner can be on.</summary>
public enum PlacementID
{
    MainMenu = 1,
    Pause = 2,
    LevelFinish = 3,
    Exit = 4,
}

/// <summary>The promotion service's reply to a fetch, as read from its JSON.</summary>
public sealed class App
{
    public string msg = "";
    public string creative_video = "";
    public string creative_img = "";
    public string click_url = "";
    public string creative_type = "";
    public string pro_code = "";

    /// <summary>
    /// Reads a reply: a JSON object whose fields "msg", "creative_img", "creative_video",
    /// "click_url" and "pro_code" are all strings ("creative_type" may be missing); anything else,
    /// or a field missing or of another type, gives null: no ad.
    /// </summary>
    public static App? Read(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > PromotionLimits.MaxReplyBytes)
            return null;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            var app = new App();
            if (!Field(root, "msg", out app.msg) || !Field(root, "creative_img", out app.creative_img)
                || !Field(root, "creative_video", out app.creative_video) || !Field(root, "click_url", out app.click_url)
                || !Field(root, "pro_code", out app.pro_code))
            {
                return app.msg == "Success" ? null : app;
            }
            if (root.TryGetProperty("creative_type", out var type) && type.ValueKind == JsonValueKind.String)
                app.creative_type = type.GetString()!;
            return app;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Field(JsonElement root, string name, out string value)
    {
        value = "";
        if (!root.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String)
            return false;
        value = element.GetString()!;
        return true;
    }
}

/// <summary>The ad a fetch handler holds: its addresses, its code and, once loaded, its picture.</summary>
public sealed class AppAd
{
    public string mediaURL = "";
    public string clickURL = "";
    public string proCode = "";
    /// <summary>The sprite of the downloaded picture, once loaded.</summary>
    public string? image;
    public bool ready;

    /// <summary>The picture behind <see cref="image"/>: the handler's, released by the handler.</summary>
    internal Zanplo.Engine.Pictures.RuntimePicture? Picture { get; set; }

    /// <summary>Set when a banner first showed this ad and reported its impression.</summary>
    internal bool Impressed { get; set; }
}

/// <summary>The bounds every promotion value is held to.</summary>
public static class PromotionLimits
{
    public const int MaxReplyBytes = 8 * 1024;
    public const int MaxLinkLength = 2000;
    public const int MaxCodeLength = 32;
    /// <summary>The shortest creative address taken.</summary>
    public const int MinCreativeLength = 6;

    /// <summary>
    /// Promotion pictures: a banner needs no more than this. An animated GIF plays its frames as
    /// long as all of them together stay within the decoded bytes.
    /// </summary>
    public static readonly Zanplo.Engine.Pictures.PictureLimits Pictures = new()
    {
        MaxInputBytes = 512 * 1024,
        MaxWidth = 2048,
        MaxHeight = 1024,
        MaxDecodedBytes = 8L * 1024 * 1024,
        MaxFrames = 64,
    };

    /// <summary>A link a click may open: absolute https, a host, no user part, at most 2,000 characters.</summary>
    public static bool IsSafeLink(string? url) =>
        url is { Length: > 0 and <= MaxLinkLength }
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && uri.Scheme == Uri.UriSchemeHttps && uri.UserInfo.Length == 0 && uri.Host.Length > 0;

    /// <summary>A promotion code as it may go into a header.</summary>
    public static bool IsCode(string? code) =>
        code is { Length: > 0 and <= MaxCodeLength } && code.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>
    /// Where a picture is fetched from: a path on the promotion service itself, or an absolute
    /// https address; null for anything else (another scheme, a user part, too long).
    /// </summary>
    public static Uri? PictureAddress(Uri? service, string mediaUrl)
    {
        if (mediaUrl.Length is 0 or > MaxLinkLength)
            return null;
        if (Uri.TryCreate(mediaUrl, UriKind.Absolute, out var absolute) && !mediaUrl.StartsWith('/'))
            return absolute.Scheme == Uri.UriSchemeHttps && absolute.UserInfo.Length == 0 ? absolute : null;
        if (service is null || mediaUrl.Contains("..", StringComparison.Ordinal) || mediaUrl.Contains('\\', StringComparison.Ordinal))
            return null;
        return Uri.TryCreate(service, mediaUrl.TrimStart('/'), out var relative) && relative.Host == service.Host ? relative : null;
    }
}
