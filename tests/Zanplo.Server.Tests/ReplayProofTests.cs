/*
 * Checks that a daily result or a score is kept only when the replay posted with it proves it.
 * ReplayProofTests takes a good recording, posts altered copies that must each be refused with an
 * exact reason, and then posts the untouched one, which must be kept; two subclasses run this on
 * SQLite and PostgreSQL. ReplayQueueTests covers the limits around the check: frames, wall time,
 * body size and a full queue. It borrows GuestAsync, PostAsync and TopAsync from ReplayProofTests.
 * Where the content of a replay does not matter, it swaps the real re-run for
 * RecordedReplays.Believe.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Zanplo.Game.Play;
using Zanplo.Game.Replays;

namespace Zanplo.Server.Tests;

/// <summary>
/// Results proven by their replays, re-run by the real server with the game's rules, once on each store. The
/// replays are the autoplayer's (a try of the daily board of 2026-12-29, the server's day, and a won level 2),
/// and forgeries of them that the game would read.
/// </summary>
public abstract class ReplayProofTests
{
    /// <summary>
    /// Has to name the same day as ManualClock and as the board recorded in Daily20261229. If one
    /// of the three changes, the true replay is refused too.
    /// </summary>
    private const string Today = "2026-12-29";

    private sealed class ManualClock : TimeProvider
    {
        /// <summary>
        /// Returns the same moment at each call, so the server's day cannot change while a test
        /// runs.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 29, 10, 0, 0, TimeSpan.Zero);
    }

    /// <summary>
    /// The subclass picks the store here. The private overload below fills in the options and
    /// passes them on, so the tests call it with no arguments.
    /// </summary>
    private protected abstract Task<Harness> StartAsync(CompanionServerOptions options);

    // A wall-time budget no loaded test machine runs out of: the budget refused here is the frames'.
    private Task<Harness> StartAsync(ReplaySettings? replays = null) =>
        StartAsync(new CompanionServerOptions { PasswordIterations = 1000, Clock = new ManualClock(), Replays = replays ?? new ReplaySettings { MaxSeconds = 120 } });

    /// <summary>
    /// Signs in a new guest and returns the id and token the server gave it. A failed sign-in
    /// throws here, so it is not mistaken for a refused replay later.
    /// </summary>
    internal static async Task<(string Player, string Token)> GuestAsync(Harness harness, string name)
    {
        using var response = await harness.Client.PostAsJsonAsync("api/auth/guest", new { name });
        response.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (reply.RootElement.GetProperty("player").GetString()!, reply.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Returns the whole body as the reason, because a refusal's body is the bare reason text and
    /// the tests compare it exactly. It does not throw on an error status, as refusals are what
    /// most callers look for.
    /// </summary>
    internal static async Task<(HttpStatusCode Status, string Reason)> PostAsync(Harness harness, string path, object body, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await harness.Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Reads a board's rows in the order the server lists them. An error status throws, so an empty
    /// array means a board that was served and has no rows.
    /// </summary>
    internal static async Task<JsonElement[]> TopAsync(Harness harness, string path)
    {
        var reply = await harness.Client.GetFromJsonAsync<JsonElement>(path);
        return [.. reply.GetProperty("scores").EnumerateArray()];
    }

    private static string Base64(byte[] file) => Convert.ToBase64String(file);

    [StoreFact]
    public async Task ADailyResultIsKeptWithATrueReplayOfItsBoardAndEveryForgeryIsRefusedWithTheBoardUnchanged()
    {
        await using var harness = await StartAsync();
        var (ann, token) = await GuestAsync(harness, "Ann");
        var file = RecordedReplays.Daily20261229;
        var result = RecordedReplays.HeaderOf(file).Result;
        // The post carries whole seconds: a negative time becomes 0 and the cast drops the
        // fraction, so 12.9 is posted as 12. The server has to arrive at the same number from the
        // replay for the true post to be kept.
        var (stars, left) = (result.Stars, (int)MathF.Max(0, result.TimeLeft));
        var yesterday = new DateOnly(2026, 12, 28);
        // Cloned first, because the flip would otherwise spoil file, which the other rows and the
        // final true post still use. The XOR turns over one bit in the middle byte and leaves the
        // rest of the file as it was.
        var damaged = (byte[])file.Clone();
        damaged[damaged.Length / 2] ^= 0x10;

        // What serves only to name the row in a failure message. The exact reason matters more
        // than the status: all rows get 422, and the text shows which check caught the forgery, so
        // one check cannot stand in for another.
        var forgeries = new (string What, string Date, int Stars, string? Replay, string Reason)[]
        {
            ("a press taken out of the input", Today, stars, Base64(RecordedReplays.WithoutPress(file, 0.5)), "replay does not give its result"),
            ("more stars in the replay and the post", Today, stars + 1,
                Base64(RecordedReplays.WithHeader(file, h => h with { Result = h.Result with { Stars = stars + 1 } })), "replay does not give its result"),
            ("more stars in the post only", Today, stars + 1, Base64(file), "result not in the replay"),
            ("the replay posted to another day", "2026-12-28", stars, Base64(file), "replay of another board"),
            ("another day's board under this date", Today, stars,
                Base64(RecordedReplays.WithHeader(file, h => h with { Start = h.Start with { LevelSeed = DailyBoard.Seed(yesterday) } })), "replay of another board"),
            ("this board renamed another day's", Today, stars,
                Base64(RecordedReplays.WithHeader(file, h => h with { Start = h.Start with { BoardDate = "2026-12-28" } })), "replay of another board"),
            ("another game version", Today, stars, Base64(RecordedReplays.WithHeader(file, h => h with { GameVersion = "0.9.0" })), "replay of another game version"),
            ("a byte flipped without its check", Today, stars, Base64(damaged), "replay damaged"),
            ("bytes that are no replay", Today, stars, Base64([1, 2, 3, 4, 5, 6, 7, 8]), "not a replay"),
            ("text that is no base64", Today, stars, "not base64!", "replay not base64"),
            ("no replay at all", Today, stars, null, "replay required"),
        };
        // All rows go to one server with Ann's valid token and the true seconds left, so a refusal
        // cannot come from her sign-in.
        foreach (var (what, date, claimed, replay, reason) in forgeries)
        {
            var (status, said) = await PostAsync(harness, $"api/daily/{date}/results", new { stars = claimed, secondsLeft = left, replay }, token);
            Assert.True(status == HttpStatusCode.UnprocessableEntity && said == reason, $"{what}: {(int)status} \"{said}\"");
        }
        // Two boards are checked because one of the forgeries was posted to the day before.
        Assert.Empty(await TopAsync(harness, $"api/daily/{Today}/top"));
        Assert.Empty(await TopAsync(harness, "api/daily/2026-12-28/top"));

        // The untouched file with the true numbers is accepted from the same player after all the
        // refusals. This shows that the rows above failed for what was altered and that a refused
        // post does not block a later true one.
        var (kept, _) = await PostAsync(harness, $"api/daily/{Today}/results", new { stars, secondsLeft = left, replay = Convert.ToBase64String(file) }, token);

        Assert.Equal(HttpStatusCode.OK, kept);
        var row = Assert.Single(await TopAsync(harness, $"api/daily/{Today}/top"));
        Assert.Equal(ann, row.GetProperty("player").GetString());
        Assert.Equal(stars, row.GetProperty("stars").GetInt32());
        Assert.Equal(left, row.GetProperty("secondsLeft").GetInt32());
    }

    [StoreFact]
    public async Task AScoreWithATrueReplayIsKeptAndOneWithAFalseReplayIsRefused()
    {
        await using var harness = await StartAsync();
        var (ann, token) = await GuestAsync(harness, "Ann");
        // The same win wrote the progress it reached, level 3.
        (await harness.WriteAsync(ann, 3, token)).Dispose();
        var file = RecordedReplays.SecondLevel;
        var stars = RecordedReplays.HeaderOf(file).Result.Stars;
        const string Stars = "api/leaderboards/leaderboard_zanplo/scores";

        // The true post has level 3 with a replay of level 2, since it names the level reached by
        // the win. That is why level 2 in the post is the false one here. The score must equal the
        // replay's stars.
        var forgeries = new (string What, long Score, long Level, byte[] Replay, string Reason)[]
        {
            ("a press taken out of the input", stars, 3, RecordedReplays.WithoutPress(file, 0.5), "replay does not give its result"),
            ("more stars in the replay and the post", stars + 1, 3,
                RecordedReplays.WithHeader(file, h => h with { Result = h.Result with { Stars = stars + 1 } }), "replay does not give its result"),
            ("more stars in the post only", stars + 1, 3, file, "score not in the replay"),
            ("another level in the post", stars, 2, file, "score not in the replay"),
            ("a daily try as a level", stars, 3, RecordedReplays.Daily20261229, "replay of another board"),
            ("a game at a relaxed time", stars, 3,
                RecordedReplays.WithHeader(file, h => h with { Start = h.Start with { RelaxedTime = Zanplo.Game.Play.Settings.RelaxedTime.Double } }), "replay of another board"),
            ("another game version", stars, 3, RecordedReplays.WithHeader(file, h => h with { GameVersion = "0.9.0" }), "replay of another game version"),
        };
        foreach (var (what, score, level, replay, reason) in forgeries)
        {
            var (status, said) = await PostAsync(harness, Stars, new { score, level, replay = Base64(replay) }, token);
            Assert.True(status == HttpStatusCode.UnprocessableEntity && said == reason, $"{what}: {(int)status} \"{said}\"");
        }
        Assert.Empty(await TopAsync(harness, "api/leaderboards/leaderboard_zanplo/top"));

        // The same player, board and file as in the forgeries, now with the true score and level.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(harness, Stars, new { score = stars, level = 3, replay = Base64(file) }, token)).Status);
        Assert.Equal(stars, Assert.Single(await TopAsync(harness, "api/leaderboards/leaderboard_zanplo/top")).GetProperty("score").GetInt64());
    }
}

/// <summary>The checker's queue and budgets: one store is enough, the replays' re-runs are the point.</summary>
public sealed class ReplayQueueTests
{
    private const string Today = "2026-12-29";

    private sealed class ManualClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 29, 10, 0, 0, TimeSpan.Zero);
    }

    [Fact]
    public async Task AReplayOverTheFrameBudgetIsRefusedUnplayed()
    {
        var file = RecordedReplays.Daily20261229;
        var result = RecordedReplays.HeaderOf(file).Result;
        // The frame budget is one less than the count in the replay's own header, the closest case
        // that must be refused. The replay itself is a true one, so nothing but its length can be
        // the reason.
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions
        {
            PasswordIterations = 1000,
            Clock = new ManualClock(),
            Replays = new ReplaySettings { MaxFrames = result.Frames - 1 },
        });
        var (_, token) = await ReplayProofTests.GuestAsync(harness, "Ann");

        var (status, said) = await ReplayProofTests.PostAsync(harness, $"api/daily/{Today}/results",
            new { stars = result.Stars, secondsLeft = (int)MathF.Max(0, result.TimeLeft), replay = Convert.ToBase64String(file) }, token);

        Assert.Equal((HttpStatusCode.UnprocessableEntity, "replay over the time budget"), (status, said));
        Assert.Empty(await ReplayProofTests.TopAsync(harness, $"api/daily/{Today}/top"));
    }

    [Fact]
    public async Task OnlyThePostsThatCarryAReplayTakeTheLargerBodyAndNotPastIt()
    {
        // Believe stands in for the re-run and Claiming supplies a replay made to measure, so the
        // size of the body decides the outcome. The larger limit is 16 KiB.
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions
        {
            PasswordIterations = 1000,
            Clock = new ManualClock(),
            Replays = new ReplaySettings { MaxBodyBytes = 16 * 1024 },
            ReRun = RecordedReplays.Believe,
        });
        var (_, token) = await ReplayProofTests.GuestAsync(harness, "Ann");
        // One padding of 8 KiB leaves room for the replay within 16 KiB. Two make 16,384 bytes by
        // themselves, and the rest of the JSON takes the body over the limit.
        var padding = new string(' ', 8 * 1024);

        var kept = await ReplayProofTests.PostAsync(harness, $"api/daily/{Today}/results", new { stars = 3, secondsLeft = 0, replay = RecordedReplays.Claiming(Today, 3, 0), pad = padding }, token);
        // This post has no replay at all, yet it must get 413 and not the 422 for a required
        // replay: the size is judged before the content.
        var over = await ReplayProofTests.PostAsync(harness, $"api/daily/{Today}/results", new { stars = 3, secondsLeft = 0, pad = padding + padding }, token);
        // The same 8 KiB that the daily post may carry is too much for the guest sign-in, which
        // keeps the smaller limit.
        var elsewhere = await ReplayProofTests.PostAsync(harness, "api/auth/guest", new { name = "Bo", pad = padding }, token);

        Assert.Equal(HttpStatusCode.OK, kept.Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, over.Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, elsewhere.Status);
    }

    [Fact]
    public void AReRunStopsWhenItsWallTimeIsSpent()
    {
        // The verifier hands each re-run its wall-time budget; a run that spends it ends out of budget, refused.
        var outcome = ReplayRunner.Run(RecordedReplays.Read(RecordedReplays.Daily20261229), int.MaxValue, TimeSpan.Zero);

        Assert.Equal(ReplayRunStatus.OutOfBudget, outcome.Status);
        Assert.Null(outcome.Result);
    }

    [Fact]
    public async Task AFullQueueIsAnswered503WithRetryAfterAndTheQueuedPostsStillGetTheirVerdicts()
    {
        // These two steer the worker from the test. The semaphore reports that a re-run has begun,
        // and the event holds re-runs until it is set; it then stays set, so the replay still in
        // the queue passes without a second signal.
        using var entered = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim();
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions
        {
            PasswordIterations = 1000,
            Clock = new ManualClock(),
            Replays = new ReplaySettings { Workers = 1, QueueCapacity = 1 },
            // The one worker holds the first replay until the test lets it go.
            ReRun = (replay, frames, budget) =>
            {
                entered.Release();
                // The wait ends after 30 seconds at the latest, so a test that fails before it
                // sets the event does not leave the worker blocked for good.
                release.Wait(TimeSpan.FromSeconds(30));
                return RecordedReplays.Believe(replay, frames, budget);
            },
        });
        // Each post comes from a guest of its own, so the rows on the board can be counted by
        // player at the end.
        async Task<HttpResponseMessage> PostAsync(string name, int stars)
        {
            var (_, token) = await ReplayProofTests.GuestAsync(harness, name);
            using var request = new HttpRequestMessage(HttpMethod.Post, $"api/daily/{Today}/results")
            {
                Content = JsonContent.Create(new { stars, secondsLeft = 0, replay = RecordedReplays.Claiming(Today, stars, 0) }),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return await harness.Client.SendAsync(request);
        }

        // Not awaited: its answer cannot come until release is set further down.
        var first = PostAsync("Ann", 5);
        // Waits until the worker has taken the first replay out of the queue. Without this, that
        // replay might still fill the one place and both later posts would be refused.
        Assert.True(await entered.WaitAsync(TimeSpan.FromSeconds(30)), "the worker never took the first replay");
        // One of these two takes the queue's one place; the other finds it full.
        var second = PostAsync("Bo", 6);
        var third = PostAsync("Cy", 7);
        // While the worker is held, an accepted post cannot be answered, so the first of the two
        // to finish must be the refused one. Which of them that is depends on timing, so the test
        // does not assume it.
        var done = await Task.WhenAny(second, third);
        using var refused = await done;
        // Set only once the refusal is in hand; setting it earlier could empty the queue in time
        // for both posts to be accepted.
        release.Set();
        using var waited = await (done == second ? third : second);
        using var firstReply = await first;

        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        // A missing header gives null, and null > TimeSpan.Zero is false, so this checks both that
        // it is there and that it is positive.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, "no Retry-After");
        Assert.Equal(HttpStatusCode.OK, firstReply.StatusCode);
        Assert.Equal(HttpStatusCode.OK, waited.StatusCode);
        // Three posts were made and one was refused, so two rows are left.
        Assert.Equal(2, (await ReplayProofTests.TopAsync(harness, $"api/daily/{Today}/top")).Length);
    }
}

/// <summary>
/// Runs the inherited replay tests on SQLite with the options they pass.
/// </summary>
public sealed class SqliteReplayProofTests : ReplayProofTests
{
    private protected override Task<Harness> StartAsync(CompanionServerOptions options) => Harness.StartSqliteAsync(options);
}

/// <summary>
/// Runs the same tests on PostgreSQL.
/// </summary>
[RequiresPostgres]
public sealed class PostgresReplayProofTests : ReplayProofTests
{
    private protected override Task<Harness> StartAsync(CompanionServerOptions options) => Harness.StartPostgresAsync(options);
}
