using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Zanplo.Server.Security;

/// <summary>The checks every outside value passes before it is used: a fixed alphabet, a bounded length, a bounded number.</summary>
internal static class Values
{
    public const int MaxPlayerIdLength = 64;
    public const int MaxLevel = 100_000;
    public const int MaxPackageLength = 128;
    public const int MaxDeviceLength = 128;

    /// <summary>The value of a query key given exactly once; a repeated key ("a&amp;identifier=b" sent unencoded) is refused.</summary>
    public static string? Single(IQueryCollection query, string key) =>
        query.TryGetValue(key, out StringValues values) && values.Count == 1 ? values[0] : null;

    /// <summary>Player ids: [A-Za-z0-9_-], 1 to 64 characters (the server mints 22).</summary>
    public static bool IsPlayerId(string? value) =>
        value is { Length: > 0 and <= MaxPlayerIdLength } && value.All(IsUrlSafe);

    /// <summary>Tokens: the 43 characters of 32 random bytes in base64url.</summary>
    public static bool IsToken(string? value) => value is { Length: Tokens.TokenLength } && value.All(IsUrlSafe);

    /// <summary>Package identifiers: letters, digits, ".", "_" and "-", 1 to 128 characters.</summary>
    public static bool IsPackage(string? value) =>
        value is { Length: > 0 and <= MaxPackageLength } && value.All(c => IsUrlSafe(c) || c == '.');

    /// <summary>Device identifiers: 1 to 128 characters, no control characters. Only their hash is kept.</summary>
    public static bool IsDevice(string? value) =>
        value is { Length: > 0 and <= MaxDeviceLength } && !value.Any(char.IsControl);

    /// <summary>A level: plain decimal digits only (no sign, no spaces), 0 to 100,000.</summary>
    public static bool TryLevel(string? value, out int level)
    {
        level = 0;
        return value is { Length: > 0 and <= 6 } && value.All(char.IsAsciiDigit)
            && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level <= MaxLevel;
    }

    private static bool IsUrlSafe(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-';
}
