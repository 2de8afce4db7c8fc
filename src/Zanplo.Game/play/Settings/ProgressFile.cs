using System.Globalization;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;
using Kind = Zanplo.Engine.Storage.KeyValueStore.ValueKind;

namespace Zanplo.Game.Play.Settings;

/// <summary>
/// Progress carried out of the game and back: the player's keys of the store, in the store's own
/// format, in a file of the data folder. An import is checked whole before anything is replaced:
/// only known keys, each of its type and inside its range, in a file of at most
/// <see cref="MaxBytes"/>; anything else refuses it all.
/// </summary>
public static class ProgressFile
{
    public const int MaxBytes = 64 * 1024;
    public const string ExportPrefix = "zanplo-progress-";

    /// <summary>The file an import reads first; without it, the newest export.</summary>
    public const string ImportName = "zanplo-progress-import.json";

    // Flags and choices the menus write, beside the counts.
    private const int MaxBackgroundIndex = 63;

    private readonly record struct Rule(Kind Kind, double Min, double Max, string[]? Texts = null);

    private static readonly Dictionary<string, Rule> s_rules = new(StringComparer.Ordinal)
    {
        [StoreKeys.CurrentLevelIndex] = new(Kind.Int, 0, StoreLimits.MaxLevelIndex),
        [StoreKeys.MaxIndex] = new(Kind.Int, 0, StoreLimits.MaxLevelIndex),
        [StoreKeys.LevelBox] = new(Kind.Int, 0, StoreLimits.MaxLevelBox),
        [StoreKeys.TotalStars] = new(Kind.Int, 0, StoreLimits.MaxTotalStars),
        [StoreKeys.LevelsPlayed] = new(Kind.Int, 0, int.MaxValue),
        [StoreKeys.Hints] = new(Kind.Int, 0, int.MaxValue),
        [StoreKeys.Cash] = new(Kind.Int, 0, int.MaxValue),
        [StoreKeys.MusicVolume] = new(Kind.Float, -80, 0),
        [StoreKeys.SfxVolume] = new(Kind.Float, -80, 0),
        [StoreKeys.Vibration] = new(Kind.Int, 0, 1),
        [StoreKeys.BackgroundToggles] = new(Kind.Int, 0, MaxBackgroundIndex),
        [StoreKeys.SelectedLocale] = new(Kind.String, 0, 0, [StoreLimits.English, StoreLimits.Arabic]),
        [StoreKeys.Tutorial] = new(Kind.Int, int.MinValue, int.MaxValue),
        [StoreKeys.UserHasDenied] = new(Kind.Int, 0, 1),
        [PlayerOptions.DoubleClickKey] = new(Kind.Int, 0, 1),
        [PlayerOptions.CalmMotionKey] = new(Kind.Int, 0, 1),
        [PlayerOptions.HoverNamesKey] = new(Kind.Int, 0, 1),
        [RelaxedTimes.Key] = new(Kind.Int, (int)RelaxedTime.Normal, (int)RelaxedTime.NoClock),
    };

    public static bool IsKnownKey(string key) => s_rules.ContainsKey(key);

    /// <summary>The export's name for a moment: "zanplo-progress-" and the date and time.</summary>
    public static string ExportName(DateTimeOffset now) =>
        ExportPrefix + now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".json";

    /// <summary>The player's keys of the store, as the file's bytes.</summary>
    public static byte[] Export(KeyValueStore store) => store.Serialize(IsKnownKey);

    /// <summary>The file an import reads in <paramref name="folder"/>, or null when there is none.</summary>
    public static string? ImportPath(string folder)
    {
        var fixedName = Path.Combine(folder, ImportName);
        if (File.Exists(fixedName))
            return fixedName;
        if (!Directory.Exists(folder))
            return null;
        return new DirectoryInfo(folder).EnumerateFiles(ExportPrefix + "*.json")
            .OrderByDescending(static f => f.LastWriteTimeUtc).ThenByDescending(static f => f.Name, StringComparer.Ordinal)
            .FirstOrDefault()?.FullName;
    }

    /// <summary>
    /// Reads and checks the file at <paramref name="path"/> without touching the store (safe off
    /// the main thread): the progress it holds, or null and why it was refused.
    /// </summary>
    public static KeyValueStore? Read(string path, Log log, out string? refusal)
    {
        if (SmallFile.Read(path, MaxBytes, out var problem) is not { } bytes)
        {
            refusal = problem ?? "it is not a file";
            return null;
        }
        return Check(bytes, log, out refusal);
    }

    /// <summary>The progress in <paramref name="bytes"/> when all of it passes, else null and why.</summary>
    public static KeyValueStore? Check(ReadOnlySpan<byte> bytes, Log log, out string? refusal)
    {
        if (bytes.Length > MaxBytes)
        {
            refusal = $"it is larger than {MaxBytes / 1024} KB";
            return null;
        }
        var progress = KeyValueStore.ReadWhole(bytes, log, out var problem);
        if (progress is null)
        {
            refusal = problem;
            return null;
        }
        foreach (var key in progress.Keys)
        {
            if (!s_rules.TryGetValue(key, out var rule))
            {
                refusal = $"\"{key}\" is not a key of the game";
                return null;
            }
            if (progress.KindOf(key) != rule.Kind)
            {
                refusal = $"\"{key}\" is not of the type {rule.Kind.ToString().ToLowerInvariant()}";
                return null;
            }
            var fits = rule.Kind switch
            {
                Kind.Int => progress.GetInt(key) >= rule.Min && progress.GetInt(key) <= rule.Max,
                Kind.Float => float.IsFinite(progress.GetFloat(key)) && progress.GetFloat(key) >= rule.Min && progress.GetFloat(key) <= rule.Max,
                _ => rule.Texts is null || rule.Texts.Contains(progress.GetString(key), StringComparer.Ordinal),
            };
            if (!fits)
            {
                refusal = $"\"{key}\" is out of its range";
                return null;
            }
        }
        refusal = null;
        return progress;
    }

    /// <summary>Replaces the player's keys of <paramref name="store"/> by the checked progress and saves.</summary>
    public static void Apply(KeyValueStore store, KeyValueStore progress)
    {
        foreach (var key in store.Keys.Where(IsKnownKey).ToList())
            store.DeleteKey(key);
        store.CopyFrom(progress);
        store.Save();
    }
}
