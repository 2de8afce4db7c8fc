/*
 * Steps a level frame by frame and follows its first star, from being switched on through its
 * flight to being counted, and then when it is switched on a second time. Each test gets its own
 * LevelFixture and reads the star's scale, speed and waypoint index next to the game's star count.
 * Waypoints are replaced before SetActive(true), because switching on already runs a first
 * movement step.
 */
using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Board;

namespace Zanplo.Game.Tests.BoardPlay;

public class StarTests
{
    [Fact]
    public void AMovingStarCountsOnlyOnceItHasGrownBackToFullSizeAndPlaysOneSound()
    {
        using var level = new LevelFixture();
        var path = Enumerable.Range(1, 8).Select(i => level.Runtime.Spawn(new SceneObject($"wp{i}") { LocalPosition = new Vector3(0, i * 0.5f, 0) })).ToArray();
        var starObj = level.Stars[0];
        var star = starObj.GetComponent<MovingStar>()!;
        star.waypoints = path;
        var soundsBefore = AudioTestSupport.TimesPlayed(level.Runtime, m => m.star);

        starObj.Position = Vector3.Zero;
        starObj.SetActive(true);
        var shrankOnTheWay = false;
        var scaleBeforeCount = Vector3.Zero;
        // The scale is read before each step, so when the loop ends it holds the value from just
        // before the count rose.
        for (var frame = 0; frame < 600 && level.Game.currentStars == 0; frame++)
        {
            shrankOnTheWay |= starObj.LocalScale.X < 0.99f;
            scaleBeforeCount = starObj.LocalScale;
            level.Step();
        }

        Assert.Equal(1, level.Game.currentStars);
        Assert.True(shrankOnTheWay, "from the seventh waypoint on it shrinks while flying");
        // Counted in the frame after the pop reached full size; the shrink starts in that same frame.
        Assert.Equal(Vector3.One, scaleBeforeCount);
        Assert.True(Vector3.Distance(path[^1].Position, starObj.Position) < 0.01f);
        // Reaching the counter is not the end: the star still has to switch itself off, and the
        // checks after one more step show that this adds neither a second sound nor a second
        // count.
        Assert.True(level.Host.RunUntil(() => !starObj.ActiveSelf, 60));
        level.Step();
        Assert.Equal(soundsBefore + 1, AudioTestSupport.TimesPlayed(level.Runtime, m => m.star));
        Assert.Equal(1, level.Game.currentStars);
    }

    [Fact]
    public void AStarSwitchedOnAgainRestartsAtItsOwnSpeedAndFullScale()
    {
        using var level = new LevelFixture();
        var starObj = level.Stars[0];
        var star = starObj.GetComponent<MovingStar>()!;
        starObj.SetActive(true);
        level.Step(20);
        Assert.True(star.speed > 10f);

        starObj.SetActive(false);
        // Spoiling the scale while the star is off means that a full scale afterwards can only
        // come from the restart.
        starObj.LocalScale = new Vector3(0.3f);
        starObj.SetActive(true);

        Assert.InRange(star.speed, 10f, 10.05f); // its first step, run at once, already accelerated once
        Assert.Equal(Vector3.One, starObj.LocalScale);
        Assert.Equal(0, star.waypointIndex);
    }
}
