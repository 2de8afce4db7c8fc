using System.Diagnostics;
using System.Globalization;
using Zanplo.Game.Play.Replays;

namespace Zanplo.Game.Replays;

/// <summary>How a re-run of a replay came out.</summary>
public enum ReplayRunStatus
{
    /// <summary>The level ended as the replay says: same result, stars, time left, frames and pose hash.</summary>
    Matches,

    /// <summary>The level ended otherwise than the replay says, or did not end within its frames.</summary>
    Differs,

    /// <summary>The replay cannot be re-run (its header says why).</summary>
    Refused,

    /// <summary>The frame limit or the time budget ran out before the level ended.</summary>
    OutOfBudget,
}

/// <summary>What a re-run found: the level's end as the re-run counted it, beside the replay's own.</summary>
public sealed record ReplayOutcome
{
    public ReplayRunStatus Status { get; init; }

    /// <summary>The re-run's result; null when it was refused or no end was reached.</summary>
    public ReplayResult? Result { get; init; }

    /// <summary>Frames the re-run played (after the level's setup frame).</summary>
    public int FramesPlayed { get; init; }

    /// <summary>A line for a person: what matched or what did not.</summary>
    public string Message { get; init; } = "";

    public bool Matches => Status == ReplayRunStatus.Matches;
}

/// <summary>
/// Re-runs a replay headless with the game's own rules and says how the level came out, within a
/// frame limit and a time budget: the companion server's check of a posted result, and the
/// desktop's --replay.
/// </summary>
public static class ReplayRunner
{
    /// <summary>Re-runs <paramref name="replay"/>; at most <paramref name="maxFrames"/> frames and about <paramref name="budget"/> of time.</summary>
    public static ReplayOutcome Run(Replay replay, int maxFrames, TimeSpan budget)
    {
        var clock = Stopwatch.StartNew();
        using var run = ReplayRun.Start(replay, out var refusal);
        if (run is null)
            return new ReplayOutcome { Status = ReplayRunStatus.Refused, Message = refusal };
        while (run.Outcome is null && run.Frame < maxFrames && clock.Elapsed < budget && run.Step())
        {
        }
        if (run.Outcome is { } outcome)
            return Compare(replay.Header.Result, outcome.Result, run.Frame);
        if (!run.IsOver)
        {
            return new ReplayOutcome
            {
                Status = ReplayRunStatus.OutOfBudget,
                FramesPlayed = run.Frame,
                Message = string.Create(CultureInfo.InvariantCulture, $"The re-run stopped after {run.Frame} frames ({clock.Elapsed.TotalSeconds:0.0} s) before the level ended"),
            };
        }
        return new ReplayOutcome
        {
            Status = ReplayRunStatus.Differs,
            FramesPlayed = run.Frame,
            Message = string.Create(CultureInfo.InvariantCulture, $"The level did not end within the replay's {run.Frame} frames"),
        };
    }

    private static ReplayOutcome Compare(ReplayResult said, ReplayResult found, int frames)
    {
        var differences = new List<string>();
        if (said.Won != found.Won)
            differences.Add(found.Won ? "won where the replay lost" : "lost where the replay won");
        if (said.Stars != found.Stars)
            differences.Add($"{found.Stars} stars where the replay has {said.Stars}");
        if (BitConverter.SingleToInt32Bits(said.TimeLeft) != BitConverter.SingleToInt32Bits(found.TimeLeft))
            differences.Add(string.Create(CultureInfo.InvariantCulture, $"{found.TimeLeft} s left where the replay has {said.TimeLeft}"));
        if (said.Frames != found.Frames)
            differences.Add($"ended after {found.Frames} frames where the replay ended after {said.Frames}");
        if (said.PoseHash != found.PoseHash)
            differences.Add($"pose hash {found.PoseHash:X16} where the replay has {said.PoseHash:X16}");
        return new ReplayOutcome
        {
            Status = differences.Count == 0 ? ReplayRunStatus.Matches : ReplayRunStatus.Differs,
            Result = found,
            FramesPlayed = frames,
            Message = differences.Count == 0 ? "The re-run matches the replay" : "The re-run " + string.Join("; ", differences),
        };
    }
}
