/*
 * Checks which interface element a pointer press belongs to, when a press becomes a click, and
 * when the board must leave it alone. Each test builds a UiScene, steps it once before any input,
 * then feeds presses and releases that step a frame of their own. The outcome is read from
 * HitTest, from a counter on Clicked and from PointerTakenByInterface on the runtime's input.
 */
using System.Numerics;
using Zanplo.Engine.UI;

namespace Zanplo.Engine.Tests.UI;

public class PointerTests
{
    // The 1080 x 1920 canvas in a 540 x 960 window: a button at the centre, 400 x 200 units, covers 220..320 x 430..530 pixels.
    private static readonly Vector2 s_centre = new(270, 480);
    /// <summary>
    /// Lies 370 pixels below the button's lower edge at 530, so it is inside the window but over no
    /// centred button.
    /// </summary>
    private static readonly Vector2 s_elsewhere = new(270, 900);

    [Fact]
    public void TheTopmostShownElementIsHitAndHiddenPanelsAreSkipped()
    {
        using var ui = new UiScene();
        var below = ui.AddButton("Below", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var panel = ui.Add("Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        // A child of the panel, so it disappears with it; it covers the same rectangle as Below
        // and wins only by lying on top.
        var above = ui.AddButton("Above", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200), panel.Owner);
        ui.Step();
        Assert.Same(above, ui.Ui.HitTest(s_centre));

        panel.Owner.SetActive(false);
        ui.Step();
        Assert.Same(below, ui.Ui.HitTest(s_centre));
        Assert.Null(ui.Ui.HitTest(s_elsewhere));
    }

    [Fact]
    public void AnEnabledButtonClicksOnceOnReleaseInsideAndNotOnThePress()
    {
        using var ui = new UiScene();
        var button = ui.AddButton("Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var clicks = 0;
        button.Clicked += () => clicks++;
        ui.Step();

        ui.Press(s_centre);
        Assert.Equal(0, clicks);
        Assert.True(button.IsPressed);
        // (300, 490) is still within 220..320 x 430..530, so a pointer that moved while held
        // clicks all the same.
        ui.Release(s_centre + new Vector2(30, 10));
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        ui.Tap(s_centre, releaseAt: s_elsewhere);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ADisabledButtonIgnoresThePressButStillKeepsItFromTheBoard()
    {
        using var ui = new UiScene();
        var button = ui.AddButton("Hint", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        button.Interactable = false;
        var clicks = 0;
        button.Clicked += () => clicks++;
        ui.Step();

        ui.Press(s_centre);
        // The press is taken although no click will come of it; otherwise a tap on a dimmed button
        // would act on the board behind it.
        Assert.True(ui.Runtime.Input.PointerTakenByInterface);
        ui.Release(s_centre);

        Assert.Equal(0, clicks);
        Assert.False(button.Click());
        Assert.True(button.Owner.GetComponent<RectTransform>()!.Dimmed);
    }

    [Fact]
    public void APressOnAButtonDoesNotReachTheBoardWhileAPressElsewhereDoes()
    {
        using var ui = new UiScene();
        ui.AddButton("Pause", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        ui.Step();

        ui.Press(s_centre);
        Assert.True(ui.Runtime.Input.PointerTakenByInterface);
        ui.Step(3);
        Assert.True(ui.Runtime.Input.PointerTakenByInterface, "a held press stays the interface's");
        // Released away from the button on purpose: the press belongs to where it began, and the
        // flag lasts through the release frame and falls at the next step.
        ui.Release(s_elsewhere);
        Assert.True(ui.Runtime.Input.PointerTakenByInterface, "the release ends the interface's press");
        ui.Step();
        Assert.False(ui.Runtime.Input.PointerTakenByInterface);

        ui.Press(s_elsewhere);
        Assert.False(ui.Runtime.Input.PointerTakenByInterface);
        ui.Release(s_elsewhere);
        Assert.False(ui.Runtime.Input.PointerTakenByInterface);
    }

    [Fact]
    public void ABlockingBackdropTakesPressesMeantForWhatLiesUnderIt()
    {
        using var ui = new UiScene();
        var under = ui.AddButton("Under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var clicks = 0;
        under.Clicked += () => clicks++;
        // Added after the button under the same canvas, so it lies above it, and stretched so that
        // it covers s_elsewhere too.
        var backdrop = ui.Add("Backdrop", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        backdrop.Owner.AddComponent<Image>(i => i.BlocksPointer = true);
        ui.Step();

        ui.Tap(s_centre);

        Assert.Equal(0, clicks);
        // No button is here, so only the backdrop can take this press.
        ui.Press(s_elsewhere);
        Assert.True(ui.Runtime.Input.PointerTakenByInterface);
    }

    [Fact]
    public void ATouchPressesAButtonAsTheMouseDoes()
    {
        using var ui = new UiScene();
        var button = ui.AddButton("Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var clicks = 0;
        button.Clicked += () => clicks++;
        ui.Step();

        ui.Host.Input.BeginTouch(0, s_centre);
        ui.Step();
        Assert.True(ui.Runtime.Input.PointerTakenByInterface);
        // EndTouch is given no position, so the click has to count where the touch already was.
        ui.Host.Input.EndTouch(0);
        ui.Step();

        Assert.Equal(1, clicks);
    }
}
