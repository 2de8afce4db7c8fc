using Zanplo.Engine;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Screens.Texts;

/// <summary>The start-up choice of language: the code stored under "selected-locale" when it names a table's locale, else English.</summary>
public static class LocaleSelector
{
    public static string SelectAtStartup(Runtime runtime)
    {
        var stored = runtime.Store.GetString(StoreKeys.SelectedLocale, "");
        var locale = runtime.Localization.Locales.Contains(stored) ? stored : GameStrings.English;
        runtime.Localization.SelectLocale(locale);
        return locale;
    }
}
