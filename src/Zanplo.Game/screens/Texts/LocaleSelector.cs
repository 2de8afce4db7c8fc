using Zanplo.Engine;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Screens.Texts;

/// <summary>The choice of language: the code stored under "selected-locale" when it names a table's locale, else English.</summary>
public static class LocaleSelector
{
    public static string SelectAtStartup(Runtime runtime)
    {
        var stored = StoredSettings.SelectedLocale.Read(runtime.Store);
        var locale = runtime.Localization.Locales.Contains(stored) ? stored : GameStrings.English;
        runtime.Localization.SelectLocale(locale);
        return locale;
    }

    /// <summary>Selects the stored language now and again after every write of it, an import's too.</summary>
    public static void FollowStored(Runtime runtime)
    {
        SelectAtStartup(runtime);
        StoredSettings.SelectedLocale.Watch(runtime.Store, () => SelectAtStartup(runtime));
    }
}
