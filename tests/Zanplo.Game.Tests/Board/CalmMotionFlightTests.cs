/*
 * Checks calm motion in two ways: by timing a star's flight with it off and on, and by following
 * the setting from its switch through the store to the next start. The flight is measured in
 * frames until the game counts the star.
 */
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Tests.Screens;

namespace Zanplo.Game.Tests.BoardPlay;

public class CalmMotionFlightTests
{
    // Frames a moving star takes along a 4-unit climb until it is counted.
    private static int FramesToCount(bool calm)
    {
        using var level = new LevelFixture();
        CalmMotion.Of(level.Runtime).IsOn = calm;
        // Eight points half a unit apart, from 0.5 up to 4, directly above the star's start at
        // zero.
        var path = Enumerable.Range(1, 8).Select(i => level.Runtime.Spawn(new SceneObject($"wp{i}") { LocalPosition = new Vector3(0, i * 0.5f, 0) })).ToArray();
        var starObj = level.Stars[0];
        starObj.GetComponent<MovingStar>()!.waypoints = path;
        starObj.Position = Vector3.Zero;
        starObj.SetActive(true);
        var frames = 0;
        // The count rises only when the star arrives. A star that never does leaves the loop at
        // 2000 frames and fails the assertion after it.
        while (level.Game.currentStars == 0 && frames < 2000)
        {
            level.Step();
            frames++;
        }
        Assert.Equal(1, level.Game.currentStars);
        return frames;
    }

    [Fact]
    public void ACalmStarFliesTheSamePathMoreSlowlyAndStillCounts()
    {
        var usual = FramesToCount(calm: false);
        var calm = FramesToCount(calm: true);
        // If the usual flight took 100 frames, the calm one would need more than 140.
        Assert.True(calm > usual * 1.4f, $"calm {calm} frames against {usual}");
    }

    [Fact]
    public void TheSettingsSwitchCalmsTheRunningGameAndAStoredChoiceCalmsTheNextStart()
    {
        using (var main = new MainSceneFixture())
        {
            Assert.False(CalmMotion.IsCalm(main.Runtime));
            main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
            var toggle = main.On<Toggle>("Settings", "CalmMotion");
            Assert.False(toggle.IsOn);
            main.Tap(toggle);
            Assert.True(CalmMotion.IsCalm(main.Runtime));
            Assert.True(StoredSettings.CalmMotion.Read(main.Runtime.Store));
        }

        // The choice is written before the game starts, so it can only take effect by being read
        // from the store.
        using var next = new MainSceneFixture(beforeStart: r => StoredSettings.CalmMotion.Write(r.Store, true));
        Assert.True(CalmMotion.IsCalm(next.Runtime));
        var play = next.ButtonOn("MainMenu", "PlayButton").GetComponent<Animator>()!;
        next.Step(30);
        // After thirty frames an ordinary pulse would have had time to show; a level of 0 means
        // that the button keeps still.
        Assert.Equal(0f, play.PulseLevel);
    }
}
