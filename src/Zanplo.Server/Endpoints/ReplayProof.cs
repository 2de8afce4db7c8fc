using Zanplo.Game.Play.Replays;
using Zanplo.Game.Replays;
using Zanplo.Server.Security;

namespace Zanplo.Server.Endpoints;

/// <summary>
/// A result proven by its replay: the post's "replay" (base64 of the replay file) is read as the game reads it,
/// held to what the post claims, then re-run with the game's rules; only a re-run that ends as the replay says
/// (outcome, stars, time left, frames and the pose hash it claims) lets the result in. Every refusal is a 422
/// with a short reason, but a busy checker: 503, to be tried again.
/// </summary>
internal static class ReplayProof
{
    /// <summary>The replay of a post, or the refusal of one that is missing, not base64, damaged or of another game version.</summary>
    public static (Replay? Replay, IResult? Refusal) Read(string? base64, ServerSettings settings)
    {
        if (string.IsNullOrEmpty(base64))
            return (null, Refuse("replay required"));
        var bytes = new byte[base64.Length * 3 / 4];
        if (!Convert.TryFromBase64String(base64, bytes, out var length))
            return (null, Refuse("replay not base64"));
        var file = bytes.AsSpan(0, length);
        if (ReplayFile.ReadHeader(file, out _) is not { } header)
            return (null, Refuse("not a replay"));
        if (header.GameVersion != settings.ReplayGameVersion)
            return (null, Refuse("replay of another game version"));
        if (ReplayFile.Read(file, settings.ReplayGameVersion, out _) is not { } replay)
            return (null, Refuse("replay damaged"));
        return (replay, null);
    }

    /// <summary>The post's claim does not stand with its replay's header.</summary>
    public static IResult Mismatch(string what) => Refuse(what);

    /// <summary>Re-runs the replay off the request path; null when it ends as the replay says, else the refusal.</summary>
    public static async Task<IResult?> RefuseUnprovenAsync(Replay replay, ReplayVerifier verifier, ServerSettings settings, CancellationToken cancel)
    {
        using var waiting = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (verifier.TryVerify(replay, waiting.Token) is not { } verdict)
            return Replies.Unavailable("replay checks busy");
        ReplayOutcome outcome;
        try
        {
            outcome = await verdict.WaitAsync(TimeSpan.FromSeconds(settings.Replays.WaitSeconds), cancel).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The re-run is not wanted any more: a worker that has not begun it skips it.
            await waiting.CancelAsync().ConfigureAwait(false);
            return Replies.Unavailable("replay checks busy");
        }
        return outcome.Status switch
        {
            ReplayRunStatus.Matches => null,
            ReplayRunStatus.OutOfBudget => Refuse("replay over the time budget"),
            ReplayRunStatus.Refused => Refuse("replay cannot be re-run"),
            _ => Refuse("replay does not give its result"),
        };
    }

    private static IResult Refuse(string reason) => Replies.Status(StatusCodes.Status422UnprocessableEntity, reason);
}
