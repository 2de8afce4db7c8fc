using System.Globalization;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;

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

    public static bool IsKnownKey(string key) => StoredSettings.ByKey(key) is not null;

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
            if (StoredSettings.ByKey(key) is not { } setting)
            {
                refusal = $"\"{key}\" is not a key of the game";
                return null;
            }
            if (progress.KindOf(key) != setting.Kind)
            {
                refusal = $"\"{key}\" is not of the type {setting.Kind.ToString().ToLowerInvariant()}";
                return null;
            }
            if (!setting.Admits(progress))
            {
                refusal = $"\"{key}\" is out of its range";
                return null;
            }
        }
        refusal = null;
        return progress;
    }

    /// <summary>
    /// Replaces the player's keys of <paramref name="store"/> by the checked progress, saves, and
    /// tells every reader, so that the whole import takes effect at once.
    /// </summary>
    public static void Apply(KeyValueStore store, KeyValueStore progress)
    {
        foreach (var key in store.Keys.Where(IsKnownKey).ToList())
            store.DeleteKey(key);
        store.CopyFrom(progress);
        store.Save();
        StoredSettings.AnnounceAll(store);
    }
}
