using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Storage;
using Zanplo.Engine.Threading;

namespace Zanplo.Game.Play.Replays;

/// <summary>A replay file kept in the data folder, with its header.</summary>
public sealed record KeptReplay(string Path, ReplayHeader Header);

/// <summary>
/// The data folder's "replays": a file per level played, written off the main thread. The last
/// <see cref="KeepLast"/> levels are kept, and the best replay of each level (most stars, the
/// newest of equals), and <see cref="CountedDailyFileName"/>; the rest are rotated out after each save.
/// </summary>
public static class ReplayShelf
{
    public const string FolderName = "replays";
    public const int KeepLast = 10;

    /// <summary>
    /// The counted try of the last daily played: kept whatever else is played, because its result is posted
    /// with it (maybe days later, once online); the next counted try replaces it.
    /// </summary>
    public const string CountedDailyFileName = "daily-counted" + ReplayFile.Extension;

    // Enough for any header this format writes: its texts are short.
    private const int HeaderBytes = 512;

    /// <summary>The replays folder of the runtime's data folder; null for a runtime that keeps its data in memory.</summary>
    public static string? FolderOf(Runtime runtime) =>
        runtime.Options.DataDirectory is { } data ? Path.Combine(data, FolderName) : null;

    internal static string NewFileName(ReplayStart start, long frame) =>
        string.Create(CultureInfo.InvariantCulture, $"L{start.LevelIndex + 1}-{(uint)start.LevelSeed:x8}-{frame:x}{ReplayFile.Extension}");

    /// <summary>Writes a replay on the thread pool (replacing a file of that name), then rotates the folder.</summary>
    public static void Save(Runtime runtime, string fileName, ReplayHeader header, byte[] frames)
    {
        var folder = FolderOf(runtime);
        if (folder is null)
            return;
        var log = runtime.Log;
        BackgroundWork.Of(runtime).Run(() =>
        {
            var path = Path.Combine(folder, fileName);
            var bytes = ReplayFile.Write(header with { RecordedAt = DateTime.UtcNow }, frames);
            AtomicFile.Write(path, bytes);
            var removed = Rotate(folder);
            return (Path: path, Bytes: bytes.Length, Removed: removed);
        }, (saved, failure) =>
        {
            if (failure is not null)
                log.Error($"The replay could not be written to {folder}: {failure.Message}");
            else
                log.Info($"Replay written to {saved.Path} ({saved.Bytes} bytes, {header.Result.Frames} frames){(saved.Removed > 0 ? $"; {saved.Removed} older rotated out" : "")}");
        });
    }

    /// <summary>The kept replays whose header this game reads, newest first. Blocking: call it off the main thread.</summary>
    public static List<KeptReplay> List(string folder, Action<string>? refused = null)
    {
        var kept = new List<KeptReplay>();
        if (!Directory.Exists(folder))
            return kept;
        foreach (var path in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension))
        {
            try
            {
                if (FileProbe.KindOf(path) != FileKind.Regular)
                    continue;
                using var file = File.OpenRead(path);
                var buffer = new byte[HeaderBytes];
                var read = file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (ReplayFile.ReadHeader(buffer.AsSpan(0, read), out var refusal) is { } header)
                    kept.Add(new KeptReplay(path, header));
                else
                    refused?.Invoke($"{Path.GetFileName(path)}: {refusal}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refused?.Invoke($"{Path.GetFileName(path)}: {e.Message}");
            }
        }
        kept.Sort((a, b) => b.Header.RecordedAt.CompareTo(a.Header.RecordedAt));
        return kept;
    }

    /// <summary>Deletes the replays past the last few and the best of each level; returns how many went.</summary>
    public static int Rotate(string folder)
    {
        var removed = 0;
        foreach (var gone in ToRotateOut(List(folder)))
        {
            try
            {
                File.Delete(gone.Path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    /// <summary>Of replays listed newest first, those neither among the last few nor the best of their level.</summary>
    public static IEnumerable<KeptReplay> ToRotateOut(IReadOnlyList<KeptReplay> newestFirst)
    {
        var keep = new HashSet<KeptReplay>(newestFirst.Take(KeepLast));
        // The first one met of most stars is the newest of them; free mode's boards are a level of their own.
        var best = new Dictionary<(int, bool, string?), KeptReplay>();
        foreach (var r in newestFirst)
        {
            var key = (r.Header.Start.LevelIndex, r.Header.Start.FreeMode, r.Header.Start.BoardDate);
            if (!best.TryGetValue(key, out var held) || Score(r.Header) > Score(held.Header))
                best[key] = r;
        }
        keep.UnionWith(best.Values);
        return newestFirst.Where(r => !keep.Contains(r) && Path.GetFileName(r.Path) != CountedDailyFileName);
    }

    // A win beats any loss; then more stars.
    private static long Score(ReplayHeader h) => (h.Result.Won ? 1L << 32 : 0) + h.Result.Stars;
}
