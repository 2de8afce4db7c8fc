using System.Globalization;

namespace Zanplo.Game.Screens.Updates;

/// <summary>
/// A version in dotted form, compared part by part as numbers: 1.10.0 is newer than 1.9.0 and
/// older than 2.0.0, 1.5 is newer than 1.4.2, and missing parts count as 0 (2.0 equals 2.0.0). A
/// "-suffix" or "+build" tail is ignored, so 1.2.0-beta compares as 1.2.0.
/// </summary>
public readonly struct DottedVersion : IComparable<DottedVersion>, IEquatable<DottedVersion>
{
    private readonly int[]? _parts;

    private DottedVersion(int[] parts) => _parts = parts;

    /// <summary>No version: 0, what the online version is until a reply was read.</summary>
    public static DottedVersion Zero => default;

    private ReadOnlySpan<int> Parts => _parts;

    /// <summary>
    /// Reads a version. A part that is not a whole number (an empty part too, as in 1..2) sets
    /// <paramref name="failed"/> and counts as 0; the other parts are still read.
    /// </summary>
    public static DottedVersion Parse(string? text, out bool failed)
    {
        failed = false;
        var core = (text ?? "").Trim();
        var tail = core.IndexOfAny(['-', '+']);
        if (tail >= 0)
            core = core[..tail];
        var pieces = core.Split('.');
        var parts = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i].Trim();
            if (piece.Length == 0 || !piece.All(char.IsAsciiDigit)
                || !int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
            {
                parts[i] = 0;
                failed = true;
            }
        }
        return new DottedVersion(parts);
    }

    /// <summary>Reads a server's reply: white space around it allowed, otherwise digits and dots only.</summary>
    public static DottedVersion ParseReply(string text, out bool failed)
    {
        var trimmed = text.Trim();
        var version = Parse(trimmed, out failed);
        if (trimmed.Length == 0 || !trimmed.All(c => char.IsAsciiDigit(c) || c == '.'))
            failed = true;
        return version;
    }

    public int CompareTo(DottedVersion other)
    {
        var a = Parts;
        var b = other.Parts;
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y)
                return x.CompareTo(y);
        }
        return 0;
    }

    public bool Equals(DottedVersion other) => CompareTo(other) == 0;

    public override bool Equals(object? obj) => obj is DottedVersion v && Equals(v);

    public override int GetHashCode()
    {
        // Trailing zeros do not count: 2.0 equals 2.0.0.
        var parts = Parts;
        var length = parts.Length;
        while (length > 0 && parts[length - 1] == 0)
            length--;
        var hash = new HashCode();
        foreach (var p in parts[..length])
            hash.Add(p);
        return hash.ToHashCode();
    }

    /// <summary>The parts as read ("1.4.2"), or "0" for no version.</summary>
    public override string ToString() => Parts.Length == 0 ? "0" : string.Join('.', _parts!);

    public static bool operator <(DottedVersion a, DottedVersion b) => a.CompareTo(b) < 0;
    public static bool operator >(DottedVersion a, DottedVersion b) => a.CompareTo(b) > 0;
    public static bool operator <=(DottedVersion a, DottedVersion b) => a.CompareTo(b) <= 0;
    public static bool operator >=(DottedVersion a, DottedVersion b) => a.CompareTo(b) >= 0;
    public static bool operator ==(DottedVersion a, DottedVersion b) => a.Equals(b);
    public static bool operator !=(DottedVersion a, DottedVersion b) => !a.Equals(b);
}
