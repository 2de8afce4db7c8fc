/*
 * Checks how a kept daily result travels to the server: once the player is signed in, with the
 * counted try's replay, and a second time only after certain answers. xUnit builds a new instance
 * per test case, so every case gets its own OnlineFixture, started before the test body and
 * disposed after it. The game's requests go through a ServerTap, which counts paths, keeps bodies
 * and can answer in the server's place. The fixture and the game's DailyClock share one fixed
 * clock, so both sides stand on the same day.
 */
using System.Net;
using Zanplo.Engine.Hosting;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;
using Zanplo.Game.Services;
using Zanplo.Server;

namespace Zanplo.Game.Tests.Services;

/// <summary>The day's daily result on its way to the daily board: the real client against the real server in process.</summary>
public sealed class DailyPostingTests : IAsyncLifetime
{
    /// <summary>
    /// Must stay the date that ManualClock returns and that the assertions spell out as 2026-12-29;
    /// change them together.
    /// </summary>
    private static readonly DateOnly s_day = new(2026, 12, 29);

    private sealed class ManualClock : TimeProvider
    {
        /// <summary>
        /// Time stands still at 10:00 UTC, so the day cannot roll over in the middle of a test.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 29, 10, 0, 0, TimeSpan.Zero);
    }

    private readonly ManualClock _clock = new();
    private OnlineFixture _online = null!;

    // The tries here end by hand (stars and time set, not played), so the server believes their replays: what is
    // tested is that the counted try's replay goes with its result; the re-runs are the server's own tests'.
    public async Task InitializeAsync() => _online = await OnlineFixture.StartAsync(_clock, RecordedReplays.Believe);

    public async Task DisposeAsync() => await _online.DisposeAsync();

    /// <summary>
    /// The clock is registered before a scene is loaded on the host, so the scene's code finds the
    /// fixed day and not the machine's.
    /// </summary>
    private (HeadlessHost Host, ServerTap Tap) NewDevice()
    {
        var tap = new ServerTap(_online.Server.CreateHandler());
        var host = _online.NewGame(handler: tap);
        host.Runtime.Services.Register(new DailyClock(_clock));
        return (host, tap);
    }

    [Fact]
    public void ATryFinishedBeforeTheSignInIsPostedAtItAndShowsOnThePanelsDailyTab()
    {
        var (host, tap) = NewDevice();
        var scene = ServicesScene.Load(host);
        var store = host.Runtime.Store;
        scene.Game.StartDaily(s_day);
        // The board is set up a couple of frames after the start; its clock runs from then.
        Assert.True(host.RunUntil(() => scene.Game.IsTimerRunning(GameManager.SecondDownName), 30), "the board was never set up");
        // With one second left, the countdown's next tick ends the try at 0, hence secondsLeft 0
        // in the post and 0:00 in the row.
        scene.Game.currentStars = 9;
        scene.Game.remainingTime = 1;
        Assert.True(host.RunUntil(() => DailyResult.Kept(store) is not null, 30), "the try never ended");
        // Nobody is signed in yet: the result is in the store, but no request has gone out.
        Assert.Equal(0, tap.Count("api/daily"));

        scene.JoinAsGuest(host, "Ann");

        Assert.True(host.RunUntilWithWeb(() => StoredSettings.DailyPosted.Read(store), 50), "the result never reached the server");
        Assert.Equal(1, tap.Count("api/daily/2026-12-29/results"));
        // Single also fails the test if a second result was posted.
        var sent = System.Text.Json.JsonDocument.Parse(tap.Bodies.Single(b => b.Path.EndsWith("/results", StringComparison.Ordinal)).Body).RootElement;
        Assert.Equal(9, sent.GetProperty("stars").GetInt32());
        Assert.Equal(0, sent.GetProperty("secondsLeft").GetInt32());
        var replay = RecordedReplays.HeaderOf(Convert.FromBase64String(sent.GetProperty("replay").GetString()!));
        // A try that ran out of time is not a win, however many stars it has.
        Assert.Equal(("2026-12-29", DailyBoard.Seed(s_day), 9, false), (replay.Start.BoardDate, replay.Start.LevelSeed, replay.Result.Stars, replay.Result.Won));

        scene.Panel.Owner.SetActive(true);
        host.Runtime.FindComponent<LeaderboardTabs>(includeInactive: true)!.ChooseDaily();
        var row = scene.Panel.allScoreItems[0];
        // Waits for the name as well as the row, since a visible row may not have its text yet.
        Assert.True(host.RunUntilWithWeb(() => row.Owner.ActiveSelf && row.nameLabel!.Text.Length > 0, 50), "the daily board was never listed");
        Assert.Equal("Ann", row.nameLabel!.Text);
        Assert.Equal("9 · 0:00", row.scoreLabel!.Text);

        // A result the server kept is never sent again.
        DailyPosting.Of(host.Runtime).PostKept();
        // These frames give an unwanted second request time to show up; without them the count
        // would be read too early.
        host.StepWithWeb(5);
        Assert.Equal(1, tap.Count("/results"));
    }

    [Fact]
    public void ACountedTryPostedAfterARestartTakesItsReplayFromTheDataFolderEvenAfterPracticeTries()
    {
        var data = Path.Combine(_online.Folder, "device");
        var counted = Path.Combine(data, ReplayShelf.FolderName, ReplayShelf.CountedDailyFileName);
        // The first game is disposed at the end of this block, before a second one opens the same
        // folder; that makes it a restart.
        using (var first = _online.NewGame(dataFolder: data))
        {
            first.Runtime.Services.Register(new DailyClock(_clock));
            var scene = ServicesScene.Load(first);
            // The counted try (9 stars), then practice tries of the same board that did better.
            foreach (var stars in new[] { 9, 30, 31 })
            {
                scene.Game.StartDaily(s_day);
                Assert.True(first.RunUntil(() => scene.Game.IsTimerRunning(GameManager.SecondDownName), 30), "the board was never set up");
                scene.Game.currentStars = stars;
                scene.Game.remainingTime = 1;
                Assert.True(first.RunUntil(() => scene.Game.LastDailyResult?.Stars == stars, 30), "the try never ended");
            }
            Assert.True(first.RunUntilWithWeb(() => File.Exists(counted), 50), "the counted try's replay was never written");
            // More frames, so that a practice try's replay wrongly written over the counted one
            // would be seen below.
            first.StepWithWeb(5);
        }
        var file = File.ReadAllBytes(counted);
        Assert.Equal(9, RecordedReplays.HeaderOf(file).Result.Stars);

        var tap = new ServerTap(_online.Server.CreateHandler());
        var again = _online.NewGame(dataFolder: data, handler: tap);
        again.Runtime.Services.Register(new DailyClock(_clock));
        var after = ServicesScene.Load(again);
        after.JoinAsGuest(again, "Ann");

        Assert.True(again.RunUntilWithWeb(() => StoredSettings.DailyPosted.Read(again.Runtime.Store), 50), "the result never reached the server");
        var sent = System.Text.Json.JsonDocument.Parse(tap.Bodies.Single(b => b.Path.EndsWith("/results", StringComparison.Ordinal)).Body).RootElement;
        Assert.Equal(9, sent.GetProperty("stars").GetInt32());
        Assert.Equal(file, Convert.FromBase64String(sent.GetProperty("replay").GetString()!));
    }

    // A refusal of the result stands; a busy or unreachable server gets the result again at the next chance.
    [Theory]
    [InlineData(HttpStatusCode.Conflict, true)]
    [InlineData(HttpStatusCode.UnprocessableEntity, true)]
    [InlineData(HttpStatusCode.TooManyRequests, false)]
    [InlineData(HttpStatusCode.ServiceUnavailable, false)]
    public void WhatTheServerAnswersDecidesWhetherTheResultIsSentAgain(HttpStatusCode answer, bool doneWith)
    {
        var (host, tap) = NewDevice();
        var scene = ServicesScene.Load(host);
        scene.JoinAsGuest(host, "Bo");
        tap.Answers["/results"] = () => new HttpResponseMessage(answer);
        var store = host.Runtime.Store;
        var posting = DailyPosting.Of(host.Runtime);

        new DailyResult(s_day, 3, 0).Keep(store);
        posting.PostKept();
        // Waits for the sending to end, not for the DailyPosted flag, which stays false after 429
        // and 503.
        Assert.True(host.RunUntilWithWeb(() => !posting.IsSending, 50));
        Assert.Equal(doneWith, StoredSettings.DailyPosted.Read(store));

        posting.PostKept();
        Assert.True(host.RunUntilWithWeb(() => !posting.IsSending, 50));
        // After 409 the flag is set and the second PostKept sends nothing, so the count is 1;
        // after 503 it is unset and the count is 2.
        Assert.Equal(doneWith ? 1 : 2, tap.Count("/results"));
    }
}
