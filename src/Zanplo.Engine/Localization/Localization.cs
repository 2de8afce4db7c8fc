using Zanplo.Engine.Threading;

namespace Zanplo.Engine.Localization;

/// <summary>
/// String tables per locale and the selected locale. Look-ups are asynchronous: the completion
/// runs on the main thread in the next frame, in the locale selected by then, the way a table
/// loaded in the background would answer. Selecting a locale raises <see cref="LocaleChanged"/>
/// so that every localized text asks again.
/// </summary>
public sealed class Localization
{
    private readonly MainThreadQueue _mainThread;
    private readonly Dictionary<(string Table, string Locale), Dictionary<string, string>> _tables = [];
    private readonly List<string> _locales = [];

    internal Localization(MainThreadQueue mainThread) => _mainThread = mainThread;

    public string SelectedLocale { get; private set; } = "en";

    public IReadOnlyList<string> Locales => _locales;

    /// <summary>Raised on the main thread after the selected locale changed.</summary>
    public event Action<string>? LocaleChanged;

    public void AddEntries(string table, string locale, IReadOnlyDictionary<string, string> entries)
    {
        if (!_locales.Contains(locale))
            _locales.Add(locale);
        if (!_tables.TryGetValue((table, locale), out var t))
            _tables[(table, locale)] = t = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in entries)
            t[k] = v;
    }

    public void SelectLocale(string locale)
    {
        if (SelectedLocale == locale)
            return;
        SelectedLocale = locale;
        LocaleChanged?.Invoke(locale);
    }

    /// <summary>
    /// Looks up an entry; <paramref name="completion"/> gets its text in the selected locale, or
    /// the English text, or the entry's key when the table has neither.
    /// </summary>
    public void GetLocalizedStringAsync(string table, string entry, Action<string> completion) =>
        _mainThread.Post(() => completion(Lookup(table, entry)));

    public string Lookup(string table, string entry)
    {
        if (_tables.TryGetValue((table, SelectedLocale), out var t) && t.TryGetValue(entry, out var text))
            return text;
        if (_tables.TryGetValue((table, "en"), out var en) && en.TryGetValue(entry, out var english))
            return english;
        return entry;
    }
}
