using System.Text;

namespace Zanplo.Engine.Text;

/// <summary>
/// Turns a line in logical order into the string to draw left to right: Arabic letters in their
/// contextual presentation forms (isolated, initial, medial, final, and the mandatory lam-alef
/// ligatures), diacritics dropped, 0-9 as Arabic-Indic digits, and the whole line in visual order.
/// Runs of digits and of Latin text keep reading left to right inside a right-to-left line.
/// A line whose first strong letter is Latin stays a left-to-right line, so plain English passes
/// through unchanged apart from its digits.
/// </summary>
public static class ArabicShaper
{
    private const char Lam = '\u0644';

    // Presentation forms of U+0621..U+064A: isolated, final, initial, medial; 0 where a form does not exist.
    // A letter with only isolated and final forms joins to the letter before it and never to the one after it.
    private static readonly ushort[,] s_forms =
    {
        { 0xFE80, 0, 0, 0 },                // hamza
        { 0xFE81, 0xFE82, 0, 0 },           // alef with madda above
        { 0xFE83, 0xFE84, 0, 0 },           // alef with hamza above
        { 0xFE85, 0xFE86, 0, 0 },           // waw with hamza above
        { 0xFE87, 0xFE88, 0, 0 },           // alef with hamza below
        { 0xFE89, 0xFE8A, 0xFE8B, 0xFE8C }, // yeh with hamza above
        { 0xFE8D, 0xFE8E, 0, 0 },           // alef
        { 0xFE8F, 0xFE90, 0xFE91, 0xFE92 }, // beh
        { 0xFE93, 0xFE94, 0, 0 },           // teh marbuta
        { 0xFE95, 0xFE96, 0xFE97, 0xFE98 }, // teh
        { 0xFE99, 0xFE9A, 0xFE9B, 0xFE9C }, // theh
        { 0xFE9D, 0xFE9E, 0xFE9F, 0xFEA0 }, // jeem
        { 0xFEA1, 0xFEA2, 0xFEA3, 0xFEA4 }, // hah
        { 0xFEA5, 0xFEA6, 0xFEA7, 0xFEA8 }, // khah
        { 0xFEA9, 0xFEAA, 0, 0 },           // dal
        { 0xFEAB, 0xFEAC, 0, 0 },           // thal
        { 0xFEAD, 0xFEAE, 0, 0 },           // reh
        { 0xFEAF, 0xFEB0, 0, 0 },           // zain
        { 0xFEB1, 0xFEB2, 0xFEB3, 0xFEB4 }, // seen
        { 0xFEB5, 0xFEB6, 0xFEB7, 0xFEB8 }, // sheen
        { 0xFEB9, 0xFEBA, 0xFEBB, 0xFEBC }, // sad
        { 0xFEBD, 0xFEBE, 0xFEBF, 0xFEC0 }, // dad
        { 0xFEC1, 0xFEC2, 0xFEC3, 0xFEC4 }, // tah
        { 0xFEC5, 0xFEC6, 0xFEC7, 0xFEC8 }, // zah
        { 0xFEC9, 0xFECA, 0xFECB, 0xFECC }, // ain
        { 0xFECD, 0xFECE, 0xFECF, 0xFED0 }, // ghain
        { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, { 0, 0, 0, 0 }, // U+063B..063F
        { 0, 0, 0, 0 },                     // tatweel: joins on both sides, has no forms
        { 0xFED1, 0xFED2, 0xFED3, 0xFED4 }, // feh
        { 0xFED5, 0xFED6, 0xFED7, 0xFED8 }, // qaf
        { 0xFED9, 0xFEDA, 0xFEDB, 0xFEDC }, // kaf
        { 0xFEDD, 0xFEDE, 0xFEDF, 0xFEE0 }, // lam
        { 0xFEE1, 0xFEE2, 0xFEE3, 0xFEE4 }, // meem
        { 0xFEE5, 0xFEE6, 0xFEE7, 0xFEE8 }, // noon
        { 0xFEE9, 0xFEEA, 0xFEEB, 0xFEEC }, // heh
        { 0xFEED, 0xFEEE, 0, 0 },           // waw
        { 0xFEEF, 0xFEF0, 0, 0 },           // alef maksura: the font has no initial or medial form of it
        { 0xFEF1, 0xFEF2, 0xFEF3, 0xFEF4 }, // yeh
    };

    private enum Joining
    {
        None,
        Right, // joins only to the letter before it
        Dual,
    }

    private enum Direction : byte
    {
        Neutral,
        Left,
        Right,
        Digit,
    }

    /// <summary>The string to draw for <paramref name="logical"/>; an empty text gives an empty text.</summary>
    public static string Shape(string? logical)
    {
        if (string.IsNullOrEmpty(logical))
            return "";
        var letters = new StringBuilder(logical.Length);
        foreach (var c in logical)
        {
            if (IsDiacritic(c))
                continue;
            letters.Append(c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c);
        }
        var shaped = Join(letters.ToString());
        return Reorder(shaped);
    }

    private static bool IsDiacritic(char c) =>
        c is (>= '\u064B' and <= '\u065F') or '\u0670' or (>= '\u0610' and <= '\u061A') or (>= '\u06D6' and <= '\u06ED' and not '\u06DD' and not '\u06DE');

    private static Joining JoiningOf(char c)
    {
        if (c == '\u0640')
            return Joining.Dual;
        if (c is < '\u0621' or > '\u064A')
            return Joining.None;
        var i = c - 0x0621;
        if (s_forms[i, 0] == 0)
            return Joining.None;
        if (s_forms[i, 1] == 0)
            return Joining.None; // hamza stands alone
        return s_forms[i, 2] == 0 ? Joining.Right : Joining.Dual;
    }

    private static int LamAlefIndex(char c) => c switch
    {
        '\u0622' => 0,
        '\u0623' => 1,
        '\u0625' => 2,
        '\u0627' => 3,
        _ => -1,
    };

    private static string Join(string text)
    {
        var output = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var joining = JoiningOf(c);
            if (joining == Joining.None || c == '\u0640')
            {
                output.Append(c is >= '\u0621' and <= '\u064A' && s_forms[c - 0x0621, 0] != 0 ? (char)s_forms[c - 0x0621, 0] : c);
                continue;
            }
            var joinsBefore = i > 0 && JoiningOf(text[i - 1]) == Joining.Dual;
            if (c == Lam && i + 1 < text.Length && LamAlefIndex(text[i + 1]) is var ligature and >= 0)
            {
                output.Append((char)(0xFEF5 + 2 * ligature + (joinsBefore ? 1 : 0)));
                i++;
                continue;
            }
            var joinsAfter = joining == Joining.Dual && i + 1 < text.Length && JoiningOf(text[i + 1]) != Joining.None;
            var row = c - 0x0621;
            var form = (joinsBefore, joinsAfter) switch
            {
                (true, true) => 3,
                (false, true) => 2,
                (true, false) => 1,
                _ => 0,
            };
            output.Append((char)s_forms[row, form]);
        }
        return output.ToString();
    }

    private static Direction DirectionOf(char c)
    {
        if (c is (>= '0' and <= '9') or (>= '\u0660' and <= '\u0669') or (>= '\u06F0' and <= '\u06F9'))
            return Direction.Digit;
        if (c is (>= '\u0600' and <= '\u06FF') or (>= '\u0750' and <= '\u077F') or (>= '\uFB50' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFE'))
            return Direction.Right;
        return char.IsLetter(c) ? Direction.Left : Direction.Neutral;
    }

    // A simplified bidirectional ordering for one line: levels 1 for Arabic, 2 for Latin and digits
    // inside a right-to-left line (0 and 2 inside a left-to-right one), neutrals take the direction
    // of both their neighbours when those agree and the line's otherwise; then runs are reversed.
    private static string Reorder(string text)
    {
        var n = text.Length;
        var dirs = new Direction[n];
        for (var i = 0; i < n; i++)
            dirs[i] = DirectionOf(text[i]);
        // A separator between two digits belongs to the number ("1,000", "12:30").
        for (var i = 1; i < n - 1; i++)
        {
            if (dirs[i] == Direction.Neutral && text[i] is '.' or ',' or ':' or '/' && dirs[i - 1] == Direction.Digit && dirs[i + 1] == Direction.Digit)
                dirs[i] = Direction.Digit;
        }

        var rtl = true;
        foreach (var d in dirs)
        {
            if (d is Direction.Left or Direction.Right)
            {
                rtl = d == Direction.Right;
                break;
            }
        }
        var baseLevel = rtl ? 1 : 0;
        var levels = new byte[n];
        var lastStrong = rtl ? Direction.Right : Direction.Left;
        for (var i = 0; i < n; i++)
        {
            switch (dirs[i])
            {
                case Direction.Left:
                    levels[i] = (byte)(rtl ? 2 : 0);
                    lastStrong = Direction.Left;
                    break;
                case Direction.Right:
                    levels[i] = 1;
                    lastStrong = Direction.Right;
                    break;
                case Direction.Digit:
                    levels[i] = (byte)(rtl || lastStrong == Direction.Right ? 2 : 0);
                    break;
            }
        }
        for (var i = 0; i < n; i++)
        {
            if (dirs[i] != Direction.Neutral)
                continue;
            var end = i;
            while (end < n && dirs[end] == Direction.Neutral)
                end++;
            var before = i == 0 ? (rtl ? Direction.Right : Direction.Left) : Strength(dirs[i - 1]);
            var after = end == n ? (rtl ? Direction.Right : Direction.Left) : Strength(dirs[end]);
            var level = before == after ? (before == Direction.Right ? 1 : rtl ? 2 : 0) : baseLevel;
            for (var k = i; k < end; k++)
                levels[k] = (byte)level;
            i = end - 1;
        }

        var chars = text.ToCharArray();
        for (var level = 2; level >= 1; level--)
        {
            for (var i = 0; i < n; i++)
            {
                if (levels[i] < level)
                    continue;
                var end = i;
                while (end < n && levels[end] >= level)
                    end++;
                Array.Reverse(chars, i, end - i);
                Array.Reverse(levels, i, end - i);
                i = end - 1;
            }
        }
        for (var i = 0; i < n; i++)
        {
            if ((levels[i] & 1) == 1)
                chars[i] = Mirror(chars[i]);
        }
        return new string(chars);
    }

    // Digits count as right-to-left when neutrals around them are resolved.
    private static Direction Strength(Direction d) => d == Direction.Digit ? Direction.Right : d;

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };
}
