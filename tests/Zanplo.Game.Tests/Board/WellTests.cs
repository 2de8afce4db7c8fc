/*
 * Plays pairs and odd objects into the well of a LevelFixture and checks what it accepts, matches
 * and kicks out, and what the doors, stars, sounds and progress do in response. Objects are mostly
 * placed away from the well with PlaceSettled, then moved above it so that physics carries them
 * in; one test offers them directly through AddToWell. Since matches and doors take several
 * frames, the tests wait with RunUntil under a frame limit and count log lines to see how often an
 * object was offered or refused.
 */
using System.Numerics;
using Zanplo.Game.Board;

namespace Zanplo.Game.Tests.BoardPlay;

public class WellTests
{
    private static readonly Vector3 s_aboveWell = LevelFixture.WellCentre + new Vector3(0, 0.25f, 0);

    /// <summary>
    /// Only the position is set; the object then falls in by itself over the next frames. The x
    /// offset keeps two objects apart: 0.2 and -0.2 put their centres 0.4 from each other.
    /// </summary>
    private static void DropIntoWell(LevelFixture level, DraggableObject o, float x = 0) =>
        o.Owner.Position = s_aboveWell + new Vector3(x, 0, 0);

    [Fact]
    public void PairsDroppedIntoTheWellMatchSinkAndEarnTheirStarsAndTheLastPairWinsTheLevel()
    {
        using var level = new LevelFixture();
        level.Play(seconds: 60);
        var a1 = level.PlaceSettled(3, new(2, 0.2f, 2));
        var a2 = level.PlaceSettled(3, new(-2, 0.2f, 2));
        var b1 = level.PlaceSettled(4, new(2, 0.2f, -2));
        var b2 = level.PlaceSettled(4, new(-2, 0.2f, -2));
        Assert.Equal(4, level.Game.allObjects.Count);

        DropIntoWell(level, a1, 0.2f);
        // The first object must already be held before its partner arrives, so that the second
        // drop is the one that completes the pair.
        Assert.True(level.Host.RunUntil(() => level.Well.objects.Contains(a1), 60));
        DropIntoWell(level, a2, -0.2f);
        Assert.True(level.Host.RunUntil(() => a1.IsDestroyed && a2.IsDestroyed, 120));
        // The pair is destroyed before its star is counted, so matching and scoring are checked as
        // separate moments.
        Assert.Equal(0, level.Game.currentStars);

        // The star leaves as the doors close and counts when it has flown to the counter and popped.
        Assert.True(level.Host.RunUntil(() => level.Game.currentStars == 1, 240));
        Assert.Equal(2, level.Game.allObjects.Count);

        DropIntoWell(level, b1, 0.2f);
        Assert.True(level.Host.RunUntil(() => level.Well.objects.Contains(b1), 60));
        DropIntoWell(level, b2, -0.2f);
        Assert.True(level.Host.RunUntil(() => level.Game.allObjects.Count == 0, 120));

        // The last deletion wins: progress stored at once, the tally then shows the complete screen.
        Assert.False(level.Game.isPlaying);
        // The stored index is read before the wait for the complete screen, which proves that
        // saving does not depend on the tally.
        Assert.Equal(1, level.Runtime.Store.GetInt("currentLevelIndex"));
        Assert.True(level.Host.RunUntil(() => level.CompleteScreen.ActiveSelf, 200));
        Assert.True(level.Game.currentStars >= 2);
    }

    [Fact]
    public void AShufflingObjectIsKickedEvenFromAnEmptyWellWithoutASound()
    {
        using var level = new LevelFixture();
        level.Play();
        level.Step();
        // Place, unlike PlaceSettled, leaves the object shuffling, and that alone gets it refused:
        // the well is empty, so there is nothing it could fail to match.
        var fresh = level.Place(5, s_aboveWell);
        level.Step(10);

        Assert.True(fresh.isShuffling);
        Assert.Empty(level.Well.objects);
        // The offer itself is logged although the object is turned away, which shows that it was
        // refused rather than missed by the well.
        Assert.True(level.LogCount("well add object") >= 1);
        Assert.Equal(0, level.LogCount("do not match"));
        Assert.True(fresh.Owner.Position.Y > s_aboveWell.Y, "the kick throws it up");
        level.Step();
        Assert.Equal(0, AudioTestSupport.TimesPlayed(level.Runtime, m => m.error));
    }

    [Fact]
    public void AWrongObjectIsKickedWithTheErrorSoundAndAVibration()
    {
        using var level = new LevelFixture();
        level.Play();
        var first = level.PlaceSettled(1, new(2, 0.2f, 2));
        var wrong = level.PlaceSettled(2, new(-2, 0.2f, 2));
        DropIntoWell(level, first, 0.25f);
        Assert.True(level.Host.RunUntil(() => level.Well.objects.Contains(first), 60));

        DropIntoWell(level, wrong, -0.25f);
        Assert.True(level.Host.RunUntil(() => level.LogCount("do not match") >= 1, 60));
        level.Step();

        // Entering the volume offers it, and so does its own re-offer in the same frame (it has not
        // offered itself for more than 0.2 s): every refusal kicks, vibrates and sounds.
        var refusals = level.LogCount("do not match");
        Assert.Equal([first], level.Well.objects);
        Assert.Equal(refusals, AudioTestSupport.TimesPlayed(level.Runtime, m => m.error));
        Assert.Equal(refusals, AudioTestSupport.Vibrations(level.Runtime));
        Assert.True(wrong.rBody!.Velocity.Y > 0, "kicked upwards");
        // The held object is frozen in place while the refused one stays free, as it must be for
        // the kick to move it.
        Assert.True(first.rBody!.Constraints == Zanplo.Engine.Physics.BodyConstraints.FreezeAll);
        Assert.True(wrong.rBody!.Constraints == Zanplo.Engine.Physics.BodyConstraints.None);
    }

    [Fact]
    public void AMatchWhileTheDoorsCycleMovesNoDoorReleasesNoStarAndKeepsTheWellFull()
    {
        using var level = new LevelFixture();
        level.Play();
        var a = level.PlaceSettled(1, new(2, 0.2f, 2));
        var a2 = level.PlaceSettled(1, new(-2, 0.2f, 2));
        var b = level.PlaceSettled(2, new(2, 0.2f, -2));
        var b2 = level.PlaceSettled(2, new(-2, 0.2f, -2));
        var c = level.PlaceSettled(3, new(0, 0.2f, -3));
        var leftDoor = level.Well.leftDoor!;
        var doorAtRest = leftDoor.Position;

        // Two pairs by hint-like offers in one frame: the second match finds the doors busy.
        a.AddToWell(0.2f);
        a2.AddToWell(0.2f);
        b.AddToWell(0.2f);
        b2.AddToWell(0.2f);
        Assert.Equal([b, b2], level.Well.objects);
        Assert.False(level.Well.CanOpen);

        // A third object lying in the volume is refused every 0.2 s while the well stays full.
        DropIntoWell(level, c);
        // The first 15 frames let the object fall into the volume before the baseline is taken.
        // The following 39 frames are 0.65 s at 60 frames a second, room for three refusals spaced
        // a little over 0.2 s apart.
        level.Step(15);
        Assert.True(c.isInWell);
        var fullBefore = level.LogCount("well is full");
        level.Step(39);
        Assert.Equal([b, b2], level.Well.objects);
        Assert.Equal(3, level.LogCount("well is full") - fullBefore);

        Assert.True(level.Host.RunUntil(() => a.IsDestroyed && b.IsDestroyed && b2.IsDestroyed, 120));
        // Stars switched on and stars already counted are added together, so a star released by
        // the second match would raise the sum above 1.
        var activated = level.Stars.Count(s => s.ActiveSelf) + level.Game.currentStars;
        Assert.Equal(1, activated);
        Assert.True(level.Host.RunUntil(() => level.Well.CanOpen, 30));
        Assert.True(Vector3.Distance(doorAtRest, leftDoor.Position) < 1e-4f, "the doors are closed again");
    }
}
