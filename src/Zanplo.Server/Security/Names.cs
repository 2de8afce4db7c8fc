namespace Zanplo.Server.Security;

/// <summary>Player names: shown to everyone, so short, trimmed, letters, digits, spaces and a few marks only.</summary>
internal static class Names
{
    public const int MaxLength = 24;

    /// <summary>The name as it is kept (trimmed), or null when it is not acceptable.</summary>
    public static string? Clean(string? name)
    {
        var trimmed = name?.Trim();
        if (trimmed is not { Length: > 0 and <= MaxLength })
            return null;
        return trimmed.All(c => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.') && !trimmed.Contains("  ", StringComparison.Ordinal)
            ? trimmed
            : null;
    }

    /// <summary>
    /// What names are compared by: their compatibility form without regard to case, so "Ｍｉｒａ", "mira" and
    /// "Mira" are one name. Account names are unique by it, and a guest may not take an account's.
    /// </summary>
    public static string Key(string cleanName) => NameFolding.Fold(cleanName).ToUpperInvariant();
}
