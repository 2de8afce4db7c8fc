using System.Globalization;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Replays;

namespace Zanplo.Desktop;

/// <summary>`--replay FILE --headless`: re-runs a replay with the game's rules and says whether it ends as the file says.</summary>
internal static class ReplayCommand
{
    /// <summary>The most frames a re-run plays: more than an hour at 60 frames a second.</summary>
    public const int MaxFrames = 60 * 60 * 70;

    public static readonly TimeSpan Budget = TimeSpan.FromMinutes(5);

    /// <summary>Reads the file; null, with a line on the error console, when it cannot be played.</summary>
    public static Replay? Load(string path, TextWriter error)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error.WriteLine($"zanplo: there is no replay {path}");
                return null;
            }
            if (info.Length > ReplayFile.MaxFileBytes)
            {
                error.WriteLine($"zanplo: {path} is not a replay: it is larger than {ReplayFile.MaxFileBytes} bytes");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"zanplo: the replay {path} cannot be read: {e.Message}");
            return null;
        }
        var replay = ReplayFile.Read(bytes, DesktopPlatform.GameVersion, out var refusal);
        if (replay is null)
            error.WriteLine($"zanplo: {path}: {refusal}");
        return replay;
    }

    /// <summary>Re-runs the replay; 0 when it ends as the file says, 1 otherwise.</summary>
    public static int RunHeadless(string path, TextWriter output, TextWriter error)
    {
        if (Load(path, error) is not { } replay)
            return 1;
        output.WriteLine("Replay: " + Describe(replay.Header.Start, replay.Header.Result));
        var outcome = ReplayRunner.Run(replay, MaxFrames, Budget);
        if (outcome.Result is { } result)
        {
            output.WriteLine("Re-run: " + Describe(replay.Header.Start, result));
            output.WriteLine($"Pose hash: {result.PoseHash:X16} after {result.Frames} frames");
        }
        (outcome.Matches ? output : error).WriteLine(outcome.Message);
        return outcome.Matches ? 0 : 1;
    }

    /// <summary>"level 2, won, 14 stars, 52 s left, 509 frames, pose hash …".</summary>
    public static string Describe(ReplayStart start, ReplayResult result) =>
        string.Create(CultureInfo.InvariantCulture,
            $"level {start.LevelIndex + 1}{(start.FreeMode ? " (free mode)" : "")}, {(result.Won ? "won" : "lost")}, {result.Stars} stars, {result.TimeLeft:0.##} s left, {result.Frames} frames, pose hash {result.PoseHash:X16}");
}
