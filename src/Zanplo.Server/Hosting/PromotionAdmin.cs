/*
 * Stores one house promotion from the command line instead of serving requests. RunAsync turns the
 * flags into a dictionary with Options, reads the picture, opens and migrates the store, then
 * hands the raw values to AddAsync, which checks each one and saves. Usage and the picture file
 * are settled before the store is opened, so those failures leave the database untouched. The exit
 * code is 2 for bad usage, 1 for a refusal and 0 once saved.
 */
using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Hosting;

/// <summary>
/// The admin command that adds a house promotion:
/// <c>promotion add --code C --package P --link https://... --image FILE [--placement 0-4]</c>
/// (placement 0, the default, offers it on every screen). The picture and the link are checked first.
/// </summary>
internal static class PromotionAdmin
{
    public static bool IsCommand(string[] args) => args is ["promotion", ..];

    public static async Task<int> RunAsync(string[] args, ServerSettings settings, TextWriter output)
    {
        if (args is not ["promotion", "add", .. var rest] || Options(rest) is not { } options)
        {
            await output.WriteLineAsync("usage: promotion add --code C --package P --link https://... --image FILE [--placement 0-4]").ConfigureAwait(false);
            return 2;
        }
        byte[] image;
        try
        {
            var path = options.GetValueOrDefault("image") ?? "";
            // The length is tested before reading, so an oversized file is not loaded into memory.
            // An empty path makes FileInfo throw ArgumentException, which the catch below turns
            // into a refusal.
            if (new FileInfo(path) is not { Exists: true, Length: <= PromotionRules.MaxImageBytes })
            {
                await output.WriteLineAsync($"refused: the picture must be a file of at most {PromotionRules.MaxImageBytes / 1024} KB").ConfigureAwait(false);
                return 1;
            }
            image = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            await output.WriteLineAsync("refused: the picture could not be read: " + e.Message).ConfigureAwait(false);
            return 1;
        }
        await using var store = settings.OpenStore();
        // The command can run before the server has ever started, so the tables are brought up to
        // date here too.
        await store.MigrateAsync(CancellationToken.None).ConfigureAwait(false);
        var refusal = await AddAsync(store, options.GetValueOrDefault("code"), options.GetValueOrDefault("package"),
            options.GetValueOrDefault("link"), image, options.GetValueOrDefault("placement") ?? "0", CancellationToken.None).ConfigureAwait(false);
        await output.WriteLineAsync(refusal is null ? "promotion saved in " + store.Description : "refused: " + refusal).ConfigureAwait(false);
        return refusal is null ? 0 : 1;
    }

    /// <summary>Checks and saves a promotion; null when saved, else why it was refused.</summary>
    public static async Task<string?> AddAsync(IPromotionStore store, string? code, string? package, string? link, byte[] image, string placementText, CancellationToken cancel)
    {
        if (!PromotionRules.IsCode(code))
            return $"the code must be 1 to {PromotionRules.MaxCodeLength} letters, digits, '_' or '-'";
        if (!Values.IsPackage(package))
            return "the package must be a package identifier";
        if (!PromotionRules.IsLink(link))
            return $"the link must be an https address of at most {PromotionRules.MaxLinkLength} characters";
        // Exactly one character is required because the digit is converted below by subtraction:
        // "3" becomes 3, while "" and "10" are refused.
        if (placementText is not { Length: 1 } || placementText[0] is < '0' or > '4')
            return "the placement must be 0 (every screen) or 1 to 4";
        if (PromotionRules.ImageType(image, out var whyNot) is not { } type)
            return whyNot;
        await store.SavePromotionAsync(new Promotion(code!, package!, link!, type, image, placementText[0] - '0'), cancel).ConfigureAwait(false);
        return null;
    }

    /// <summary>
    /// Reads flags as name and value pairs, so "--code C --image a.png" gives code and image; a
    /// repeated flag keeps its last value.
    /// </summary>
    private static Dictionary<string, string>? Options(string[] rest)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < rest.Length; i += 2)
        {
            if (!rest[i].StartsWith("--", StringComparison.Ordinal))
                return null;
            options[rest[i][2..]] = rest[i + 1];
        }
        // The loop stops short of an unpaired last argument, so the parity test is what rejects a
        // flag without a value.
        return rest.Length % 2 == 0 && options.ContainsKey("image") ? options : null;
    }
}
