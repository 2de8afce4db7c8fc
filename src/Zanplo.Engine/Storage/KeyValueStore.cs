using System.Globalization;
using System.Text.Json;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Engine.Storage;

/// <summary>
/// The persistent key/value store: integers, floats and strings under string keys. Reads see
/// every write at once; writes reach the disk only on <see cref="Save"/>, which replaces the file
/// atomically (a kill at any moment leaves either the old content or the new). A file with bad
/// entries keeps every entry that reads well: each bad one is logged and dropped, and the whole
/// file is set aside beside the original, so nothing is lost. The last three stores that were
/// read back whole are kept beside the file ("store.json.backup-1" the newest); a file that cannot
/// be read, or loses entries, is replaced by the newest backup that reads whole. Only regular
/// files are opened. Main thread only.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    private const int FormatVersion = 1;

    // A hostile file of countless bad entries gets this many lines in the log and a count for the rest.
    private const int MaxProblemsLogged = 20;

    public const int BackupCount = 3;

    // Backups rotate on the first save of a run and then at most this often, so saves stay cheap.
    private static readonly TimeSpan s_backupInterval = TimeSpan.FromMinutes(10);

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private readonly TimeProvider _clock;
    private DateTimeOffset? _lastBackup;

    private KeyValueStore(string? path, Log log, TimeProvider clock)
    {
        _path = path;
        _log = log;
        _clock = clock;
    }

    /// <summary>The store's file, or null for a store kept in memory only.</summary>
    public string? FilePath => _path;

    /// <summary>The path of backup <paramref name="n"/> (1 the newest) of the store at <paramref name="path"/>.</summary>
    public static string BackupPath(string path, int n) => $"{path}.backup-{n}";

    /// <summary>Lets tests cut a save short at any byte, as a kill or a full disk would.</summary>
    internal Func<Stream, Stream>? WrapSaveStream { get; set; }

    /// <summary>Writes not saved yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>A store that keeps its values in memory only; <see cref="Save"/> does nothing.</summary>
    public static KeyValueStore InMemory(Log log) => new(null, log, TimeProvider.System);

    /// <summary>Opens the store at <paramref name="path"/>; a missing file is an empty store.</summary>
    public static KeyValueStore Open(string path, Log log) => Open(path, log, TimeProvider.System);

    /// <summary>Opens the store with the clock that names set-aside copies.</summary>
    internal static KeyValueStore Open(string path, Log log, TimeProvider clock)
    {
        var store = new KeyValueStore(path, log, clock);
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new StoredValue(ValueKind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new StoredValue(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value) =>
        Set(key, new StoredValue(ValueKind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The type of the value under <paramref name="key"/>, or null when there is none.</summary>
    public ValueKind? KindOf(string key) => _values.TryGetValue(key, out var v) ? v.Kind : null;

    /// <summary>
    /// Reads bytes of the store's own format into a store kept in memory, only when every entry
    /// reads well; otherwise null, with the first problem in <paramref name="problem"/>.
    /// </summary>
    public static KeyValueStore? ReadWhole(ReadOnlySpan<byte> bytes, Log log, out string? problem)
    {
        var store = InMemory(log);
        var problems = StoreReader.Read(bytes, store._values);
        problem = problems.Count == 0 ? null : problems[0];
        return problem is null ? store : null;
    }

    /// <summary>Writes every value of <paramref name="source"/> over this store's; saved at the next save.</summary>
    public void CopyFrom(KeyValueStore source)
    {
        foreach (var (key, value) in source._values)
            _values[key] = value;
        IsDirty = true;
    }

    /// <summary>The bytes of the store's file, holding only the keys <paramref name="keep"/> accepts.</summary>
    public byte[] Serialize(Func<string, bool> keep)
    {
        var copy = InMemory(_log);
        foreach (var (key, value) in _values)
        {
            if (keep(key))
                copy._values[key] = value;
        }
        return copy.Serialize();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        IsDirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>
    /// Persists every value. A failure (a full disk, a read-only folder) is logged and the values
    /// stay in memory, to be written by the next save; the old file is left whole.
    /// </summary>
    public bool Save()
    {
        if (_path is null)
        {
            IsDirty = false;
            return true;
        }
        try
        {
            AtomicFile.Write(_path, Serialize(), WrapSaveStream);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The store could not be saved to {_path}: {e.Message}");
            return false;
        }
        var now = _clock.GetUtcNow();
        if (_lastBackup is null || now - _lastBackup >= s_backupInterval)
        {
            _lastBackup = now;
            RotateBackups();
        }
        return true;
    }

    // Only what was read back from the disk whole becomes a backup: a save that reached the disk
    // damaged never pushes a good backup out.
    private void RotateBackups()
    {
        try
        {
            var bytes = File.ReadAllBytes(_path!);
            if (ReadWhole(bytes, _log, out _) is not { } check || check._values.Count != _values.Count)
            {
                _log.Error($"The store {_path} did not read back whole after a save; the backups were left as they were.");
                return;
            }
            // A run that changed nothing keeps the older backups instead of pushing them out.
            var newest = BackupPath(_path!, 1);
            if (FileProbe.KindOf(newest) == FileKind.Regular && File.ReadAllBytes(newest).AsSpan().SequenceEqual(bytes))
                return;
            for (var n = BackupCount - 1; n >= 1; n--)
            {
                if (FileProbe.KindOf(BackupPath(_path!, n)) == FileKind.Regular)
                    File.Move(BackupPath(_path!, n), BackupPath(_path!, n + 1), overwrite: true);
            }
            AtomicFile.Write(BackupPath(_path!, 1), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The store's backups beside {_path} could not be rotated: {e.Message}");
        }
    }

    // The newest backup that reads whole, into the values; true when one did.
    private bool RestoreFromBackup()
    {
        for (var n = 1; n <= BackupCount; n++)
        {
            var backup = BackupPath(_path!, n);
            try
            {
                if (FileProbe.KindOf(backup) != FileKind.Regular)
                    continue;
                if (ReadWhole(File.ReadAllBytes(backup), _log, out var problem) is not { } whole)
                {
                    _log.Error($"The store's backup {backup} does not read whole either ({problem}).");
                    continue;
                }
                _values.Clear();
                foreach (var (key, value) in whole._values)
                    _values[key] = value;
                _log.Error($"The store {_path} was replaced by its backup {backup} ({_values.Count} entries).");
                // The backups stay as they are this run: the restored store is one of them already.
                _lastBackup = _clock.GetUtcNow();
                IsDirty = true;
                Save();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"The store's backup {backup} could not be read: {e.Message}");
            }
        }
        return false;
    }

    internal byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartObject("values");
            foreach (var (key, value) in _values.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (value.Kind)
                {
                    case ValueKind.Int:
                        json.WriteNumber("int", value.Int);
                        break;
                    case ValueKind.Float:
                        // Written as text with round-trip precision so NaN and infinities survive too.
                        json.WriteString("float", value.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("string", value.String);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        AtomicFile.CleanUpTemporary(_path!);
        byte[] bytes;
        try
        {
            var kind = FileProbe.KindOf(_path!);
            if (kind == FileKind.Missing)
                return;
            if (kind != FileKind.Regular)
            {
                // A FIFO or a device would block the start when opened; a folder cannot be replaced by a save.
                SetAsideUnreadable("was not a regular file", "is not a regular file");
                return;
            }
            bytes = File.ReadAllBytes(_path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = $"could not be read ({e.Message})";
            SetAsideUnreadable(why, why);
            return;
        }
        var problems = StoreReader.Read(bytes, _values);
        if (problems.Count == 0)
            return;
        foreach (var problem in problems.Take(MaxProblemsLogged))
            _log.Error($"The store {_path}: {problem}");
        if (problems.Count > MaxProblemsLogged)
            _log.Error($"The store {_path}: {problems.Count - MaxProblemsLogged} more problems like these.");
        var kept = AtomicFile.SetAside(_path!, _clock);
        if (kept is not null && RestoreFromBackup())
        {
            _log.Error($"The store {_path} is corrupt; it was set aside as {kept}.");
            return;
        }
        _log.Error($"The store {_path} is corrupt; it was set aside as {kept ?? "(could not move it)"} and the game goes on with the {_values.Count} entries that read well.");
        // The good entries are written back at once, so that a crash before the next save keeps them.
        if (kept is not null)
        {
            // Not a backup: it has lost entries, and the backups (none read whole) stay for a look.
            _lastBackup = _clock.GetUtcNow();
            IsDirty = true;
            Save();
        }
    }

    // A store with nothing to read in it is set aside; the newest whole backup stands in for it, else
    // the defaults. The first text says why when a backup was restored, the second when none was.
    private void SetAsideUnreadable(string whyRestored, string whyLost)
    {
        var moved = AtomicFile.SetAside(_path!, _clock);
        if (moved is not null && RestoreFromBackup())
            _log.Error($"The store {_path} {whyRestored}; it was set aside as {moved}.");
        else
            _log.Error($"The store {_path} {whyLost}; it was set aside as {moved ?? "(could not move it)"} and the game starts from the defaults.");
    }

    public enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? String);
}
