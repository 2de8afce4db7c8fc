/*
 * Lets the autoplayer play real levels in a headless host and checks the results and the stored
 * progress. Each frame keeps one order: the bot gives its input, the host steps, then the reporter
 * looks for a finished level. Every loop has a frame cap, so a bot that gets stuck ends in a
 * failed assertion and not in an endless run. Play covers a single level from a fresh store, while
 * the other two tests run their own loops because they need several levels or a prepared board.
 */
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Board;
using Zanplo.Game.Content;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.Autoplay;

public class AutoPlayerTests
{
    /// <summary>Plays one level of the real scene "Main" with the autoplayer from a fresh store.</summary>
    private static (HeadlessHost Host, LevelResult? Result, bool TutorialShown) Play(int levelIndex, int seed, int maxFrames = 40000)
    {
        // The host is handed back still running so that the caller can read its store; the caller
        // has to dispose of it.
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        ZanploGame.Start(host.Runtime, new GameStartOptions { Level = levelIndex, Bot = true });
        var bot = new AutoPlayer(host.Runtime, host.Input);
        var reporter = new LevelReporter();
        var tutorialShown = false;
        for (var frame = 0; frame < maxFrames && reporter.Results.Count == 0; frame++)
        {
            bot.BeforeFrame();
            host.Step();
            reporter.AfterFrame(host.Runtime, TimeSpan.Zero);
            // Gathered over all frames, because the tutorial can be gone again by the time the
            // level ends. Until a game manager exists the check simply gives false.
            tutorialShown |= GameManager.Instance?.tutorial is { ActiveSelf: true };
        }
        // A null result means that the cap was reached before any level finished.
        return (host, reporter.Results.Count > 0 ? reporter.Results[0] : null, tutorialShown);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 4)]
    [InlineData(5, 5)]
    [InlineData(30, 6)]
    public void WinsTheLevelThroughTheDragInputAndTheStoreHoldsTheProgress(int levelIndex, int seed)
    {
        var (host, result, tutorialShown) = Play(levelIndex, seed);
        // Takes over the host from Play, so it is disposed of even when an assertion below fails.
        using var _ = host;
        var store = host.Runtime.Store;

        Assert.NotNull(result);
        Assert.True(result.Won, $"lost level {levelIndex + 1} with {result.PairsMade} pairs made");
        Assert.True(result.SecondsLeft > 0);
        // The stored index is zero-based and already points to the next level: winning index 5
        // stores 6.
        Assert.Equal(levelIndex + 1, store.GetInt(StoredSettings.CurrentLevelIndex.Key));
        Assert.Equal(1, store.GetInt(StoredSettings.LevelBox.Key));
        Assert.Equal(1, store.GetInt(StoredSettings.LevelsPlayed.Key));
        Assert.Equal(result.Stars, store.GetInt(StoredSettings.TotalStars.Key));
        // Whole-number division: 27 stars would give 2 cash, and fewer than 10 give none.
        Assert.Equal(result.Stars / 10, store.GetInt(StoredSettings.Cash.Key));
        Assert.Equal(levelIndex == 0, store.HasKey(StoredSettings.MaxIndex.Key));
        // The first level teaches the gesture and is stored as learnt once its board is empty.
        Assert.Equal(levelIndex == 0, tutorialShown);
        Assert.Equal(levelIndex == 0, store.HasKey(StoredSettings.Tutorial.Key));
    }

    [Fact]
    public void StartedWithoutALevelItPlaysOnThroughTheCompleteScreensNextButton()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 3 });
        // The interface lays the screens out, so that the button is where a press finds it.
        UiSystem.Install(host.Runtime);
        // With no level given, play starts at index 0 and moves on after each win, so the reporter
        // can gather three results from one run.
        ZanploGame.Start(host.Runtime, new GameStartOptions { Bot = true });
        var bot = new AutoPlayer(host.Runtime, host.Input);
        var reporter = new LevelReporter();
        for (var frame = 0; frame < 60000 && reporter.Results.Count < 3; frame++)
        {
            bot.BeforeFrame();
            host.Step();
            reporter.AfterFrame(host.Runtime, TimeSpan.Zero);
        }

        Assert.Equal([0, 1, 2], reporter.Results.Select(r => r.LevelIndex));
        Assert.All(reporter.Results, r => Assert.True(r.Won, $"lost level {r.LevelIndex + 1}"));
        // Three levels have two gaps between them, and each gap takes a press of the button.
        Assert.True(bot.NextPresses >= 2);
        Assert.Equal(3, host.Runtime.Store.GetInt(StoredSettings.CurrentLevelIndex.Key));
    }

    // A hammer lying flat: its root, the middle of its bounds, is the air beside the handle, so a
    // press there lands on the floor; a player presses the handle or the head instead.
    [Fact]
    public void WinsWhenTheLastPairAreFlatHammersWhoseMiddlesShowTheFloor()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 8 });
        ZanploGame.Start(host.Runtime, new GameStartOptions { Level = 1, Bot = true });
        var game = GameManager.Instance!;
        // The board is changed only once the level's timer is running, and the bot is made after
        // that, so it gives no input while the hammers are being laid out.
        Assert.True(host.RunUntil(() => game.IsTimerRunning(GameManager.SecondDownName), 600));
        var hammer = ObjectKinds.All.First(k => k.Name == "Hammer").Id;
        var template = game.objectTemplates[hammer];
        // Upright as spawned, then laid down about x: the hammer's flat side faces the camera.
        var flat = Quaternion.Concatenate(Euler.ToQuaternion(-ObjectKinds.All[hammer].ModelEulerAngles), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var hammers = new[] { new Vector3(-0.6f, 0.1f, -0.4f), new Vector3(0.5f, 0.1f, 0.2f) }
            .Select(at => host.Runtime.Instantiate(template, at, flat, game.playground).GetComponent<DraggableObject>()!)
            .ToArray();
        host.Step();
        // The list is copied first because destroying an object also takes it out of allObjects,
        // which must not change while it is being walked.
        foreach (var o in game.allObjects.Where(o => !hammers.Contains(o)).ToList())
            o.Destroy();
        // Gives the hammers time to come to rest and the destroyed objects time to go; the count
        // then proves that only this pair is left.
        host.RunSeconds(2);
        Assert.Equal(2, game.allObjects.Count);

        var camera = Camera.Main(host.Runtime)!;
        var physics = host.Runtime.Physics();
        var drag = host.Runtime.FindComponent<DragManager>()!;
        // Checks the setup and not the bot: a ray through each hammer's middle must hit something,
        // but not that hammer. If it did hit the hammer, the test would pass without meeting the
        // hard case.
        Assert.All(hammers, o =>
        {
            var ray = camera.ScreenPointToRay(ToScreen(camera.WorldToScreenPoint(o.Owner.Position)));
            Assert.True(physics.Raycast(ray, DragManager.PickDistance, drag.layerMask, out var hit));
            Assert.True(hit.RigidBody != o.rBody, "the press at the hammer's middle picks it; the board does not show the fault");
        });

        var bot = new AutoPlayer(host.Runtime, host.Input);
        var reporter = new LevelReporter();
        // One pair needs far fewer frames than a whole level. A bot that kept pressing the bare
        // middles would reach this cap with no result, and the single-result check would fail.
        for (var frame = 0; frame < 1800 && reporter.Results.Count == 0; frame++)
        {
            bot.BeforeFrame();
            host.Step();
            reporter.AfterFrame(host.Runtime, TimeSpan.Zero);
        }

        var result = Assert.Single(reporter.Results);
        Assert.True(result.Won, "the hammers were never brought to the well");
    }

    /// <summary>
    /// Drops the depth, since a ray from the camera needs only the position on the screen.
    /// </summary>
    private static Vector2 ToScreen(Vector3 s) => new(s.X, s.Y);
}
