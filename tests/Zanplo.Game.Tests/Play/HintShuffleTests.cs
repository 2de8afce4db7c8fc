/*
 * Exercises the hint and shuffle helpers inside a running level: when their cool-downs wake the
 * buttons, what a press costs and which objects it moves. Each test builds its own LevelFixture,
 * starts play where the level is needed, places settled objects by id and then steps frames,
 * either for a set number of seconds or until a condition holds. Calling Reset on a helper starts
 * its cool-down from zero, so the tests that measure one call it after Play. The hint count lives
 * both in the helper and in the store, and a press has to change the two together.
 */
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Tests.Play;

public class HintShuffleTests
{
    private static Button AddButton(LevelFixture level, string name) =>
        level.Runtime.Instantiate(new Zanplo.Engine.Scenes.Template(name, r => r.AddComponent<Button>())).GetComponent<Button>()!;

    /// <summary>
    /// Puts two objects of id 3 and two of id 4 on the corners of a square with sides of 4. Each
    /// object then has exactly one twin, so a test can tell which pair was made by looking at which
    /// two are destroyed.
    /// </summary>
    private static (DraggableObject A1, DraggableObject A2, DraggableObject B1, DraggableObject B2) TwoPairs(LevelFixture level)
    {
        var a1 = level.PlaceSettled(3, new(2, 0.2f, 2));
        var a2 = level.PlaceSettled(3, new(-2, 0.2f, 2));
        var b1 = level.PlaceSettled(4, new(2, 0.2f, -2));
        var b2 = level.PlaceSettled(4, new(-2, 0.2f, -2));
        return (a1, a2, b1, b2);
    }

    [Fact]
    public void TheHintButtonWakesThirtySecondsIntoTheLevelAndNotAtAllWithoutHints()
    {
        using var level = new LevelFixture();
        var button = AddButton(level, "HintButton");
        var fill = level.Runtime.Instantiate(new Zanplo.Engine.Scenes.Template("HintProgress", r => r.AddComponent<Image>())).GetComponent<Image>()!;
        level.Game.hint.hintButton = button;
        level.Game.hint.hintProgress = fill;
        level.Play();
        level.Game.hint.Reset();

        // The fill is the elapsed share of the 30 s cool-down, so 15 s gives 15 / 30 = 0.5; the
        // margin absorbs the frame steps.
        level.RunSeconds(15);
        Assert.False(button.Interactable);
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        // The spare 0.1 s carries the timer past 30 s whatever the frames round to: 15 + 15.1 =
        // 30.1.
        level.RunSeconds(15.1);
        Assert.True(button.Interactable);
        Assert.Equal(1f, fill.FillAmount);

        // With no hints left the cool-down never advances.
        level.Runtime.Store.SetInt(StoredSettings.Hints.Key, 0);
        // The cool-down had finished above, so without this Reset the button would still be awake
        // and the next checks would say nothing about an empty stock.
        level.Game.hint.Reset();
        level.RunSeconds(40);
        Assert.False(button.Interactable);
        Assert.Equal(0f, fill.FillAmount);
        // A press with nothing in stock must leave the count at 0 and not take it below.
        level.Game.Hint();
        Assert.Equal(0, level.Game.hint.availableHints);
    }

    [Fact]
    public void AHintIntoAnEmptyWellMakesARandomPairAndStoresTheNewCountAtOnce()
    {
        using var level = new LevelFixture();
        var count = level.Runtime.Instantiate(new Zanplo.Engine.Scenes.Template("HintCount", r => r.AddComponent<Label>())).GetComponent<Label>()!;
        level.Game.hint.hintsLabel = count;
        level.Play();
        var (a1, a2, b1, b2) = TwoPairs(level);
        Assert.Equal("2", count.Text);

        // The press lowers the stored count from 2 to 1 and freezes the helper within the call, so
        // the three checks that follow need no frame in between. The label catches up a frame
        // later.
        level.Game.Hint();
        Assert.Equal(1, level.Runtime.Store.GetInt(StoredSettings.Hints.Key));
        Assert.Equal(1, level.Game.hint.availableHints);
        Assert.True(level.Game.hint.freezHint);
        level.Step();
        Assert.Equal("1", count.Text);

        Assert.True(level.Host.RunUntil(() => level.Game.allObjects.Count == 2, 180));
        var madeA = a1.IsDestroyed && a2.IsDestroyed;
        var madeB = b1.IsDestroyed && b2.IsDestroyed;
        // Which pair the hint picks is random, so either is accepted. A mixed removal, such as a1
        // with b1, would leave both flags false, and removing everything would make both true; the
        // exclusive or fails in both cases.
        Assert.True(madeA ^ madeB, "exactly one whole pair was made");

        // Frozen again at once: a second press costs nothing.
        level.Game.Hint();
        Assert.Equal(1, level.Runtime.Store.GetInt(StoredSettings.Hints.Key));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHintWithOneObjectInTheWellBringsItsTwin(bool twinComesFirst)
    {
        using var level = new LevelFixture();
        level.Play();
        // The order of placing is the order in the level's list of objects.
        var twin = twinComesFirst ? level.PlaceSettled(3, new(-2, 0.2f, 2)) : null;
        var inWell = level.PlaceSettled(3, new(2, 0.2f, 2));
        // Places the twin second when it was not placed first, so both cases end with the same
        // five positions and differ only in the list order.
        twin ??= level.PlaceSettled(3, new(-2, 0.2f, 2));
        var other1 = level.PlaceSettled(4, new(2, 0.2f, -2));
        var other2 = level.PlaceSettled(4, new(-2, 0.2f, -2));
        Assert.Equal(twinComesFirst, level.Game.allObjects.IndexOf(twin) < level.Game.allObjects.IndexOf(inWell));

        inWell.AddToWell(0.2f);
        // The hint is asked for only once the first object has finished entering the well;
        // pressing during the move would test a different state.
        Assert.True(level.Host.RunUntil(() => !level.Well.addingObject, 60));
        level.Game.Hint();

        if (twinComesFirst)
        {
            // The twin matches straight away and empties the well; the hint then hands in the old
            // object, which sits on the left and holds the well until the matched pair has sunk.
            Assert.Equal([inWell], level.Well.objects);
        }
        Assert.True(level.Host.RunUntil(() => inWell.IsDestroyed && twin.IsDestroyed, 180));
        Assert.True(level.Host.RunUntil(() => level.Well.objects.Count == 0, 60));
        // The pair of id 4 must stay whole: the hint completes the object already in the well
        // instead of choosing a pair at random.
        Assert.False(other1.IsDestroyed || other2.IsDestroyed);
        // One pair is worth one star. The count is awaited on its own, with a longer limit than
        // the removal.
        Assert.True(level.Host.RunUntil(() => level.Game.currentStars == 1, 240));
    }

    [Fact]
    public void ShufflePressedTwiceShufflesOnceUntilTheCoolDownHasRunAgain()
    {
        using var level = new LevelFixture();
        level.Play();
        var (a1, _, _, _) = TwoPairs(level);
        level.Game.shuffle.Reset();
        level.RunSeconds(30.1);
        Assert.False(level.Game.shuffle.freezShuffle);

        level.Game.Shuffle();
        Assert.True(a1.isShuffling);
        Assert.True(level.Host.RunUntil(() => !a1.isShuffling, 600));
        // The first shuffle has ended, but its cool-down has not, so this press must do nothing.
        // The step after it gives a wrongly started shuffle a frame to show itself.
        level.Game.Shuffle();
        level.Step();
        Assert.False(a1.isShuffling);

        // ShuffleTimer counts up from the first press, so the wait is what is still missing from
        // 30.1 s. With 4 s already run, that is 26.1 s.
        level.RunSeconds(30.1 - level.Game.shuffle.ShuffleTimer);
        level.Game.Shuffle();
        Assert.True(a1.isShuffling);
    }

    [Fact]
    public void TheCoolDownsStandStillWhileNoLevelIsRunning()
    {
        using var level = new LevelFixture();
        level.Play();
        level.Game.hint.Reset();
        level.Game.shuffle.Reset();
        level.RunSeconds(10);
        level.Game.isPlaying = false;
        // Were these 30 s counted, both timers would pass the 30 s mark and wake the helpers. They
        // must still read the 10 s that ran during play.
        level.RunSeconds(30);
        Assert.InRange(level.Game.hint.HintTimer, 9.9f, 10.1f);
        Assert.InRange(level.Game.shuffle.ShuffleTimer, 9.9f, 10.1f);
        Assert.True(level.Game.hint.freezHint && level.Game.shuffle.freezShuffle);
    }

    [Fact]
    public void HintsDisplayShowsTheStoredCountAtOnce()
    {
        using var level = new LevelFixture();
        var label = level.Runtime.Instantiate(new Zanplo.Engine.Scenes.Template("HintsDisplay", r =>
        {
            // The label is created first because the configuring callback on the next line hands
            // it to the display.
            var l = r.AddComponent<Label>();
            r.AddComponent<HintsDisplay>(d => d.hintsLabel = l);
        })).GetComponent<Label>()!;
        level.Step();
        Assert.Equal("2", label.Text);
        // The store is changed directly, with no call to the display, so the new number can appear
        // only if the display reads the store again by itself.
        level.Runtime.Store.SetInt(StoredSettings.Hints.Key, 7);
        level.Step();
        Assert.Equal("7", label.Text);
    }
}
