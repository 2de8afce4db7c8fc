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

    private PlayStats(string? path, Log? log)
    {
        _path = path;
        _log = log;
    }

    public Dictionary<int, LevelStats> Levels { get; } = [];
    public int HintsUsed { get; private set; }
    public int ShufflesUsed { get; private set; }
    public List<int> RecentStars { get; } = [];

    public int TotalWon => (int)Math.Min(Levels.Values.Sum(static l => (long)l.Won), int.MaxValue);
    public int TotalLost => (int)Math.Min(Levels.Values.Sum(static l => (long)l.Lost), int.MaxValue);

    /// <summary>
    /// Starts reading the runtime's statistics from beside its store on the thread pool, so the
    /// start does not wait for the disk; the first <see cref="Of"/> takes them.
    /// </summary>
    public static void Prepare(Runtime runtime)
    {
        if (runtime.Services.Get<PlayStats>() is not null || runtime.Services.Get<PendingRead>() is not null)
            return;
        var path = PathOf(runtime);
        var log = runtime.Log;
        runtime.Services.Register(new PendingRead(Task.Run(() => Load(path, log, TimeProvider.System))));
    }

    /// <summary>
    /// The runtime's statistics (none in memory-only runs): the read <see cref="Prepare"/> started,
    /// waited for only if it has not finished yet, else read now.
    /// </summary>
    public static PlayStats Of(Runtime runtime)
    {
        if (runtime.Services.Get<PlayStats>() is { } known)
            return known;
        PlayStats stats;
        if (runtime.Services.Get<PendingRead>() is { } pending)
        {
            stats = pending.Read.GetAwaiter().GetResult();
            runtime.Services.Unregister(pending);
        }
        else
        {
            stats = Load(PathOf(runtime), runtime.Log, TimeProvider.System);
        }
        runtime.Services.Register(stats);
        return stats;
    }

    private static string? PathOf(Runtime runtime) =>
        runtime.Store.FilePath is { } store && Path.GetDirectoryName(Path.GetFullPath(store)) is { } folder ? Path.Combine(folder, FileName) : null;

    private sealed record PendingRead(Task<PlayStats> Read);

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
    }

    public void RecordHint() => HintsUsed = Saturating.Add(HintsUsed, 1);

    public void RecordShuffle() => ShufflesUsed = Saturating.Add(ShufflesUsed, 1);

    /// <summary>Writes the statistics on the thread pool; a save asked for while one is under way follows it.</summary>
    public void Save(Runtime runtime)
    {
        if (_path is null)
            return;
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
        RecentStars.Add(stars);
        if (RecentStars.Count > RecentCount)
            RecentStars.RemoveAt(0);
    }
}
