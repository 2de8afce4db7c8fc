using System.Reflection;
using Zanplo.Engine.Localization;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Screens.Texts;

/// <summary>
/// The string table "localized_strings" in English and Arabic. An entry's key is its English
/// text, so a label built with English words finds its entry by them; texts with a number carry
/// "{0}" where it goes. A screen's text in <see cref="MenuTexts"/> or <see cref="LevelTexts"/>
/// carries its Arabic beside it, as <see cref="ArabicAttribute"/>; the counted texts below keep
/// theirs here. Arabic counts take the dual for two, the plural for 3 to 10 and the singular from
/// 11 up, so those texts have one entry for each.
/// </summary>
public static class GameStrings
{
    public const string Table = "localized_strings";
    public const string English = StoredSettings.English;
    public const string Arabic = StoredSettings.Arabic;

    public const string LevelNumber = "Level {0}";
    public const string FreeMode = "Free Mode";
    public const string NextLevelButton = "Next level/button";
    public const string PackSize = "×{0}";
    public const string TwoHints = "2 hints";
    public const string HintCount = "{0} hints";
    public const string HintCountMany = "{0} hints/11+";
    public const string CoinGained = "+{0} coin";
    public const string TwoCoins = "+2 coins";
    public const string CoinsGained = "+{0} coins";
    public const string CoinsGainedMany = "+{0} coins/11+";

    /// <summary>English entries whose shown text is not the key itself.</summary>
    private static readonly Dictionary<string, string> s_englishOverrides = new(StringComparer.Ordinal)
    {
        [HintCountMany] = "{0} hints",
        [NextLevelButton] = MenuTexts.Menu.NextLevel,
        [CoinsGainedMany] = "+{0} coins",
    };

    private static readonly Dictionary<string, string> s_arabic = WithScreenTexts(new(StringComparer.Ordinal)
    {
        [FreeMode] = "اللعب الحر",
        [PackSize] = "×{0}",
        [TwoHints] = "تلميحان",
        [HintCount] = "{0} تلميحات",
        [HintCountMany] = "{0} تلميحًا",
        [LevelNumber] = "المستوى {0}",
        [NextLevelButton] = "التالي",
        [CoinGained] = "+{0} عملة",
        [TwoCoins] = "+عملتان",
        [CoinsGained] = "+{0} عملات",
        [CoinsGainedMany] = "+{0} عملة",
    });

    /// <summary>Every entry with its English text.</summary>
    public static IReadOnlyDictionary<string, string> EnglishTable { get; } = s_arabic.Keys.Concat([MenuTexts.Update.Confirm])
        .Distinct().ToDictionary(k => k, k => s_englishOverrides.GetValueOrDefault(k, k), StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, string> ArabicTable => s_arabic;

    /// <summary>True when <paramref name="text"/> is an entry of the table, so a label showing it follows the language.</summary>
    public static bool IsEntry(string text) => s_arabic.ContainsKey(text);

    /// <summary>Puts both tables into the localization layer and picks the stored language.</summary>
    public static void Install(Localization localization)
    {
        localization.AddEntries(Table, English, EnglishTable);
        localization.AddEntries(Table, Arabic, s_arabic);
        localization.AddEntries(Table, English, Content.KindNames.EnglishTable);
        localization.AddEntries(Table, Arabic, Content.KindNames.ArabicTable);
    }

    // Adds the Arabic that every screen text declares beside its English; a text declared twice
    // over (the same words on two screens) is one entry.
    private static Dictionary<string, string> WithScreenTexts(Dictionary<string, string> table)
    {
        foreach (var type in typeof(MenuTexts).GetNestedTypes().Append(typeof(LevelTexts)))
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (field.IsLiteral && field.GetCustomAttribute<ArabicAttribute>() is { } arabic && field.GetRawConstantValue() is string english)
                    table[english] = arabic.Text;
            }
        }
        return table;
    }

    /// <summary>The entry for a count of hints: one, 3 to 10, or otherwise.</summary>
    public static string HintsEntry(int n) => n switch
    {
        1 => MenuTexts.Shop.OneHint,
        2 => TwoHints,
        >= 3 and <= 10 => HintCount,
        _ => HintCountMany,
    };

    /// <summary>The entry for a count of coins won.</summary>
    public static string CoinsEntry(int n) => n switch
    {
        1 => CoinGained,
        2 => TwoCoins,
        >= 3 and <= 10 => CoinsGained,
        _ => CoinsGainedMany,
    };
}
