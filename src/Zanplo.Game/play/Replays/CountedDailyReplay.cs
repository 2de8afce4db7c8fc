using Zanplo.Engine;
using Zanplo.Engine.Threading;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Services;

namespace Zanplo.Game.Play.Replays;

/// <summary>
/// The replay that proves the day's daily result: the counted try's, held since the try or read back from
/// <see cref="ReplayShelf.CountedDailyFileName"/> off the main thread. Only a replay of the result's own board and
/// stars is handed over; any other proves nothing.
/// </summary>
public static class CountedDailyReplay
{
    /// <summary>Lets the runtime's daily posting find its replays here.</summary>
    public static void Install(Runtime runtime) => DailyPosting.Of(runtime).ReplayFinder = (result, held, found) => Find(runtime, result, held, found);

    private static void Find(Runtime runtime, DailyResult result, byte[]? held, Action<byte[]?> found)
    {
        if (Of(held, result) is not null || ReplayShelf.FolderOf(runtime) is not { } folder)
        {
            found(Of(held, result));
            return;
        }
        var path = Path.Combine(folder, ReplayShelf.CountedDailyFileName);
        BackgroundWork.Of(runtime).Run(() => Read(path), (bytes, failure) =>
        {
            if (failure is not null)
                runtime.Log.Error($"The daily try's replay could not be read from {path}: {failure.Message}");
            found(Of(bytes, result));
        });
    }

    // Blocking: on the thread pool only. Null when there is no such file or it is larger than any replay.
    private static byte[]? Read(string path)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length <= ReplayFile.MaxFileBytes ? File.ReadAllBytes(path) : null;
    }

    /// <summary>The replay, when it is of the result's try: its date's board, its stars.</summary>
    public static byte[]? Of(byte[]? replay, DailyResult result) =>
        replay is not null && ReplayFile.ReadHeader(replay, out _) is { } header
            && header.Start.BoardDate == result.DateText && header.Result.Stars == result.Stars
            ? replay
            : null;
}
