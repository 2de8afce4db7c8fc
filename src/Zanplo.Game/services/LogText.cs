using System.Text;

namespace Zanplo.Game.Services;

/// <summary>Outside text made fit for one log line: control characters removed, cut to a length.</summary>
internal static class LogText
{
    public const int MaxBody = 200;

    public static string Clean(string text, int max = MaxBody)
    {
        var clean = new StringBuilder(Math.Min(text.Length, max));
        foreach (var c in text)
        {
            if (clean.Length >= max)
                break;
            if (!char.IsControl(c))
                clean.Append(c);
        }
        // Never end on half of a surrogate pair.
        if (clean.Length > 0 && char.IsHighSurrogate(clean[^1]))
            clean.Length--;
        return clean.ToString();
    }
}
