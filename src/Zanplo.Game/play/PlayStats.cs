using System.Globalization;
using System.Text.Json;
using Zanplo.Engine;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;
using Zanplo.Engine.Threading;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Play;

/// <summary>What the player did in one level: wins and losses, the time left at each win, the best stars.</summary>
public sealed class LevelStats
{
    public int Won { get; set; }
    public int Lost { get; set; }
    public float BestTimeLeft { get; set; }
    public float TotalTimeLeft { get; set; }
    public int BestStars { get; set; }

    /// <summary>The average time left over the wins, 0 before the first.</summary>
    public float AverageTimeLeft => Won > 0 ? TotalTimeLeft / Won : 0;
}

/// <summary>
/// The player's statistics, kept in "stats.json" beside the store and apart from its keys: every
/// level's record, the hints and shuffles used, and the stars of the last levels played (a loss
/// counts 0). Read off the main thread at the start; written off the main thread after each level.
/// What is counted before the file has been read is added to what the file holds once it arrives.
/// A file that cannot be read (no regular file, over <see cref="MaxBytes"/>, or not one the game
/// wrote) is set aside and counting starts again; every count stops at the largest integer.
/// </summary>
public sealed class PlayStats
{
    public const string FileName = "stats.json";
    public const int RecentCount = 20;

    // Room for a record of every level up to the highest index, at about 200 bytes each at the widest.
    public const int MaxBytes = 32 * 1024 * 1024;

    private readonly string? _path;
    private readonly Log? _log;
    private bool _writing;
    private bool _dirtyWhileWriting;
    private bool _saveAfterRead;
    private bool _readFailed;
    private int? _lossToWithdraw;
    private int? _trimmed;

    private PlayStats(string? path, Log? log)
    {
        _path = path;
        _log = log;
    }

    public Dictionary<int, LevelStats> Levels { get; } = [];
    public int HintsUsed { get; private set; }
    public int ShufflesUsed { get; private set; }
    public List<int> RecentStars { get; } = [];

    /// <summary>False from the start until the file's counts have arrived from the thread pool.</summary>
    public bool IsRead { get; private set; } = true;

    /// <summary>Raised once, on the main thread, when the file's counts have been added in; then cleared.</summary>
    public event Action? FileRead;

    public int TotalWon => (int)Math.Min(Levels.Values.Sum(static l => (long)l.Won), int.MaxValue);
    public int TotalLost => (int)Math.Min(Levels.Values.Sum(static l => (long)l.Lost), int.MaxValue);

    /// <summary>
    /// Makes the runtime's statistics and starts reading their file from beside the store on the
    /// thread pool, so neither the start nor a level's end waits for the disk. Until the file's
    /// counts arrive, the statistics count from zero and hold back any save.
    /// </summary>
    public static void Prepare(Runtime runtime)
    {
        if (runtime.Services.Get<PlayStats>() is not null)
            return;
        var path = PathOf(runtime);
        var stats = new PlayStats(path, runtime.Log);
        runtime.Services.Register(stats);
        if (path is null)
            return;
        stats.IsRead = false;
        var log = runtime.Log;
        BackgroundWork.Of(runtime).Run(() => Load(path, log, TimeProvider.System), (file, failure) => stats.TakeRead(runtime, file, failure));
    }

    /// <summary>The runtime's statistics (kept in memory only in runs without a data folder); the first call starts the read.</summary>
    public static PlayStats Of(Runtime runtime)
    {
        Prepare(runtime);
        return runtime.Services.Get<PlayStats>()!;
    }

    private static string? PathOf(Runtime runtime) =>
        runtime.Store.FilePath is { } store && Path.GetDirectoryName(Path.GetFullPath(store)) is { } folder ? Path.Combine(folder, FileName) : null;

    private void TakeRead(Runtime runtime, PlayStats? file, Exception? failure)
    {
        IsRead = true;
        if (file is not null)
        {
            AddEarlier(file);
        }
        else
        {
            // Writing now would replace counts we never saw, so this run keeps its counts in memory.
            _readFailed = true;
            _log?.Error($"The statistics {_path} could not be read ({failure?.Message}); this run's counts are not saved.");
        }
        if (_saveAfterRead)
        {
            _saveAfterRead = false;
            Save(runtime);
        }
        var fileRead = FileRead;
        FileRead = null;
        fileRead?.Invoke();
    }

    // The file's counts come first, as the older ones: sums add up, bests take the larger, and the
    // stars counted since the start follow the file's in the chart.
    private void AddEarlier(PlayStats file)
    {
        HintsUsed = Saturating.Add(file.HintsUsed, HintsUsed);
        ShufflesUsed = Saturating.Add(file.ShufflesUsed, ShufflesUsed);
        foreach (var (index, earlier) in file.Levels)
        {
            if (!Levels.TryGetValue(index, out var l))
            {
                Levels[index] = earlier;
                continue;
            }
            l.Won = Saturating.Add(earlier.Won, l.Won);
            l.Lost = Saturating.Add(earlier.Lost, l.Lost);
            l.BestTimeLeft = MathF.Max(earlier.BestTimeLeft, l.BestTimeLeft);
            l.TotalTimeLeft += earlier.TotalTimeLeft;
            l.BestStars = Math.Max(earlier.BestStars, l.BestStars);
        }
        var since = RecentStars.ToArray();
        var pendingLoss = _lossToWithdraw;
        RecentStars.Clear();
        foreach (var stars in file.RecentStars)
            Recent(stars);
        foreach (var stars in since)
            Recent(stars);
        // A loss counted before the file came in can still be taken back.
        _lossToWithdraw = pendingLoss;
    }

    /// <summary>Reads the file at <paramref name="path"/>; missing, it gives empty statistics; unreadable, it is set aside and logged.</summary>
    public static PlayStats Load(string? path, Log? log, TimeProvider clock)
    {
        var stats = new PlayStats(path, log);
        if (path is null)
            return stats;
        var bytes = SmallFile.Read(path, MaxBytes, out var problem);
        if (bytes is null && problem is null)
            return stats;
        try
        {
            stats.Read(bytes ?? throw new IOException(problem));
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or FormatException or OverflowException or KeyNotFoundException)
        {
            stats = new PlayStats(path, log);
            var moved = AtomicFile.SetAside(path, clock);
            log?.Error($"The statistics {path} could not be read ({e.Message}); it was set aside as {moved ?? "(could not move it)"} and counting starts again.");
        }
        return stats;
    }

    public void RecordWin(int level, float timeLeft, int stars)
    {
        var l = At(level);
        l.Won = Saturating.Add(l.Won, 1);
        l.BestTimeLeft = MathF.Max(l.BestTimeLeft, timeLeft);
        l.TotalTimeLeft += timeLeft;
        l.BestStars = Math.Max(l.BestStars, stars);
        Recent(stars);
    }

    public void RecordLoss(int level)
    {
        var l = At(level);
        l.Lost = Saturating.Add(l.Lost, 1);
        Recent(0);
        _lossToWithdraw = level;
    }

    /// <summary>
    /// Takes back the loss just recorded for <paramref name="level"/>: the level goes on (with extra
    /// time), so its end, won or lost, is what counts. Does nothing when anything else was recorded since.
    /// </summary>
    public void WithdrawLoss(int level)
    {
        if (_lossToWithdraw != level || !Levels.TryGetValue(level, out var l) || l.Lost == 0)
            return;
        _lossToWithdraw = null;
        l.Lost--;
        RecentStars.RemoveAt(RecentStars.Count - 1);
        if (_trimmed is { } oldest)
            RecentStars.Insert(0, oldest);
        if (l is { Won: 0, Lost: 0, BestStars: 0 })
            Levels.Remove(level);
    }

    public void RecordHint() => HintsUsed = Saturating.Add(HintsUsed, 1);

    public void RecordShuffle() => ShufflesUsed = Saturating.Add(ShufflesUsed, 1);

    /// <summary>Writes the statistics on the thread pool; a save asked for while one is under way follows it.</summary>
    public void Save(Runtime runtime)
    {
        if (_path is null || _readFailed)
            return;
        if (!IsRead)
        {
            _saveAfterRead = true;
            return;
        }
        if (_writing)
        {
            _dirtyWhileWriting = true;
            return;
        }
        _writing = true;
        var bytes = ToJson();
        var path = _path;
        BackgroundWork.Of(runtime).Run(() =>
        {
            AtomicFile.Write(path, bytes);
            return true;
        }, (_, failure) =>
        {
            _writing = false;
            if (failure is not null)
                _log?.Error($"The statistics {path} could not be written ({failure.Message}).");
            if (_dirtyWhileWriting)
            {
                _dirtyWhileWriting = false;
                Save(runtime);
            }
        });
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteNumber("hints", HintsUsed);
            w.WriteNumber("shuffles", ShufflesUsed);
            w.WriteStartArray("recent");
            foreach (var s in RecentStars)
                w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteStartObject("levels");
            foreach (var (index, l) in Levels.OrderBy(p => p.Key))
            {
                w.WriteStartObject(index.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("won", l.Won);
                w.WriteNumber("lost", l.Lost);
                w.WriteNumber("bestTimeLeft", l.BestTimeLeft);
                w.WriteNumber("totalTimeLeft", l.TotalTimeLeft);
                w.WriteNumber("bestStars", l.BestStars);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Read(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        HintsUsed = Count(root.GetProperty("hints"));
        ShufflesUsed = Count(root.GetProperty("shuffles"));
        foreach (var s in root.GetProperty("recent").EnumerateArray())
            Recent(Count(s));
        foreach (var level in root.GetProperty("levels").EnumerateObject())
        {
            var index = int.Parse(level.Name, NumberStyles.None, CultureInfo.InvariantCulture);
            var v = level.Value;
            Levels[index] = new LevelStats
            {
                Won = Count(v.GetProperty("won")),
                Lost = Count(v.GetProperty("lost")),
                BestTimeLeft = Seconds(v.GetProperty("bestTimeLeft")),
                TotalTimeLeft = Seconds(v.GetProperty("totalTimeLeft")),
                BestStars = Count(v.GetProperty("bestStars")),
            };
        }
    }

    // Counts are whole and never negative; anything else is a file that was not ours.
    private static int Count(JsonElement e)
    {
        var n = e.GetInt32();
        return n >= 0 ? n : throw new FormatException($"a negative count {n}");
    }

    private static float Seconds(JsonElement e) => e.GetSingle() is var s && float.IsFinite(s) && s >= 0 ? s : throw new FormatException($"a time of {s}");

    private LevelStats At(int level)
    {
        if (!Levels.TryGetValue(level, out var l))
            Levels[level] = l = new LevelStats();
        return l;
    }

    private void Recent(int stars)
    {
        _lossToWithdraw = null;
        _trimmed = null;
        RecentStars.Add(stars);
        if (RecentStars.Count > RecentCount)
        {
            _trimmed = RecentStars[0];
            RecentStars.RemoveAt(0);
        }
    }
}
