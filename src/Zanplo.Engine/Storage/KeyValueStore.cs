using System.Globalization;
using System.Text.Json;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Engine.Storage;

/// <summary>
/// The persistent key/value store: integers, floats and strings under string keys. Reads see
/// every write at once; writes reach the disk only on <see cref="Save"/>, which replaces the file
/// atomically (a kill at any moment leaves either the old content or the new). A file with bad
/// entries keeps every entry that reads well: each bad one is logged and dropped, and the whole
/// file is set aside beside the original, so nothing is lost. Only regular files are opened.
/// Main thread only.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    private const int FormatVersion = 1;

    // A hostile file of countless bad entries gets this many lines in the log and a count for the rest.
    private const int MaxProblemsLogged = 20;

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private readonly TimeProvider _clock;

    private KeyValueStore(string? path, Log log, TimeProvider clock)
    {
        _path = path;
        _log = log;
        _clock = clock;
    }

    /// <summary>The store's file, or null for a store kept in memory only.</summary>
    public string? FilePath => _path;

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
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The store could not be saved to {_path}: {e.Message}");
            return false;
        }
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
                var moved = AtomicFile.SetAside(_path!, _clock);
                _log.Error($"The store {_path} is not a regular file; it was set aside as {moved ?? "(could not move it)"} and the game starts from the defaults.");
                return;
            }
            bytes = File.ReadAllBytes(_path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var moved = AtomicFile.SetAside(_path!, _clock);
            _log.Error($"The store {_path} could not be read ({e.Message}); it was set aside as {moved ?? "(could not move it)"} and the game starts from the defaults.");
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
        _log.Error($"The store {_path} is corrupt; it was set aside as {kept ?? "(could not move it)"} and the game goes on with the {_values.Count} entries that read well.");
        // The good entries are written back at once, so that a crash before the next save keeps them.
        if (kept is not null)
        {
            IsDirty = true;
            Save();
        }
    }

    internal enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? String);
}
