/*
 * Checks how controller input travels from raw button changes and stick positions to per-frame
 * state, repeated direction steps and UI focus. GamepadTests calls GamepadQueue and Stick directly
 * for the lowest layer, then drives a whole TestScene through the scripted input of its host.
 * GamepadFocusTests does the same with a UiScene that holds a panel of buttons, and reads focus,
 * hover and clicks. In the scene tests the input is scripted first, then a step runs, and only
 * then is the state read. The TestScene runs at 60 frames a second, so frame counts stand for
 * times.
 */
using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Tests.UI;
using Zanplo.Engine.UI;

namespace Zanplo.Engine.Tests.Input;

public class GamepadTests
{
    // Changes written between two frames ("A" down, "a" up, for the buttons A, B and Start as
    // "A/a", "B/b", "S/s"); each frame then reads as the buttons pressed and, after "|held:", those
    // down without a press; "-" is a frame with nothing.
    [Theory]
    [InlineData("A a", "A | -")]
    [InlineData("A a A a A a", "A | - | A | - | A | -")]
    [InlineData("A B a", "A B | held:B | held:B")]
    [InlineData("A", "A | held:A | held:A")]
    [InlineData("a A A", "- | A | held:A")]
    [InlineData("B S b s", "B S | -")]
    public void EveryButtonPressCountsOnceAndInOrderHoweverManyComeBetweenTwoFrames(string changes, string frames)
    {
        var queue = new GamepadQueue();
        foreach (var c in changes.Split(' '))
        {
            // The letter picks the button and its case the change: upper for down, lower for up.
            // Any letter but A and B means Start.
            var button = char.ToUpperInvariant(c[0]) switch { 'A' => GamepadButtons.A, 'B' => GamepadButtons.B, _ => GamepadButtons.Start };
            if (char.IsUpper(c[0]))
                queue.Down(button);
            else
                queue.Up(button);
        }
        var input = new InputState();

        var seen = new List<string>();
        // The expected text also sets how many frames run, so a closing "-" is what shows that
        // nothing was left over. One InputState serves the whole row because a button still down
        // has to carry over: "A B a" gives "A B", then "held:B" once the release of A is read.
        foreach (var _ in frames.Split(" | "))
        {
            queue.ApplyTo(input, true, Vector2.Zero);
            seen.Add(Describe(input));
        }

        Assert.Equal(frames, string.Join(" | ", seen));
    }

    /// <summary>
    /// The dead zone ends at a length of 0.25 and the rest is stretched over 0 to 1: 0.625 gives
    /// (0.625 - 0.25) / 0.75 = 0.5. The length of the whole vector counts, so (3, 4), of length 5,
    /// keeps its direction and is cut to length 1. NaN has to read as zero.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -0.625f, 0f, -0.5f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void TheStickReadsZeroInsideItsDeadZoneAndRunsFromZeroAtItsEdgeToOneAtFullTilt(float x, float y, float wantX, float wantY)
    {
        var read = Stick.WithDeadZone(new Vector2(x, y));

        Assert.Equal(wantX, read.X, 3);
        Assert.Equal(wantY, read.Y, 3);
    }

    [Fact]
    public void AControllerUnpluggedLetsItsButtonsAndStickGoAndOnePluggedInAgainStartsFromRest()
    {
        using var scene = new TestScene(frameDuration: 1.0 / 60.0);
        var pad = scene.Host.Input;
        pad.HoldButton(GamepadButtons.A);
        pad.TiltStick(new Vector2(1, 0));
        scene.Step();
        var input = scene.Runtime.Input;
        Assert.True(input.GamepadConnected && input.WasButtonPressed(GamepadButtons.A));
        Assert.Equal(1f, input.LeftStick.X, 3);

        pad.GamepadConnected = false;
        scene.Step();
        Assert.False(input.GamepadConnected);
        Assert.Equal(GamepadButtons.None, input.GamepadHeld);
        Assert.Equal(Vector2.Zero, input.LeftStick);

        // Tilting the stick, even to zero, is what plugs the scripted pad in again. The test never
        // lets go of A itself, so the last check shows that the old hold does not outlive the
        // unplugging.
        pad.TiltStick(Vector2.Zero);
        scene.Step();
        Assert.True(input.GamepadConnected);
        Assert.Equal(GamepadButtons.None, input.GamepadHeld);
    }

    // At 60 frames a second, frame 0 being the first one held: a step at once, the first repeat
    // after 0.4 s (frame 24), then one every 0.15 s (9 frames): 33, 42, 51.
    [Fact]
    public void AHeldDPadStepsAtOnceThenRepeatsAfterAPauseAtASteadyRateNotEveryFrame()
    {
        using var scene = new TestScene(frameDuration: 1.0 / 60.0);
        scene.Host.Input.HoldButton(GamepadButtons.DPadDown);

        var steps = StepsOver(scene, 60);

        // The 60 frames are numbered 0 to 59, so the repeat due at 51 + 9 = 60 falls just outside.
        Assert.Equal([0, 24, 33, 42, 51], steps.Select(s => s.Frame));
        Assert.All(steps, s => Assert.Equal(PadDirection.Down, s.Direction));
    }

    [Fact]
    public void AStickHeldSteadyRepeatsLikeTheDPadAndLetGoAndPushedAgainStepsAtOnce()
    {
        using var scene = new TestScene(frameDuration: 1.0 / 60.0);
        var pad = scene.Host.Input;
        pad.TiltStick(new Vector2(0.9f, 0.2f));
        Assert.Equal([0, 24, 33], StepsOver(scene, 40).Select(s => s.Frame));

        // A wobble back towards the middle, still past the release push, is no new step (the next repeat is due at frame 42).
        pad.TiltStick(new Vector2(0.55f, 0));
        Assert.Empty(StepsOver(scene, 2));

        // The stick has to come to rest before a push counts as new. The ten frames after the push
        // end well before a first repeat at frame 24, so one step is expected; a negative y is up.
        pad.TiltStick(Vector2.Zero);
        Assert.Empty(StepsOver(scene, 2));
        pad.TiltStick(new Vector2(0, -1));
        var again = StepsOver(scene, 10);
        Assert.Equal([(0, PadDirection.Up)], again);
    }

    [Fact]
    public void ThePadIsTheLastDeviceUntilThePointerMovesOrAKeyIsPressed()
    {
        using var scene = new TestScene(frameDuration: 1.0 / 60.0);
        var script = scene.Host.Input;
        var input = scene.Runtime.Input;
        script.MovePointer(new Vector2(100, 100));
        scene.Step(2);
        Assert.Equal(InputDevice.Pointer, input.LastDevice);

        script.PressButton(GamepadButtons.A);
        scene.Step(3);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);

        // One pixel is too little to take over from the pad, while the later move to (140, 120) is
        // enough.
        script.MovePointer(new Vector2(101, 100));
        scene.Step();
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        script.MovePointer(new Vector2(140, 120));
        scene.Step();
        Assert.Equal(InputDevice.Pointer, input.LastDevice);

        script.TiltStick(new Vector2(0, 1));
        scene.Step();
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        // The stick is still tilted when the key goes down, so a tilt that merely lasts must not
        // win over a new key press.
        script.PressKey(Key.H);
        scene.Step();
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
    }

    /// <summary>
    /// Frames are numbered from the start of the call, not of the scene, so after an earlier call
    /// the frames already run have to be added. Frames whose PadMove is None leave no entry.
    /// </summary>
    private static List<(int Frame, PadDirection Direction)> StepsOver(TestScene scene, int frames)
    {
        var steps = new List<(int, PadDirection)>();
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
            if (scene.Runtime.Input.PadMove != PadDirection.None)
                steps.Add((i, scene.Runtime.Input.PadMove));
        }
        return steps;
    }

    /// <summary>
    /// Buttons come out in the fixed order A, B, Start, presses before holds, whatever the order of
    /// the changes; the expected rows must be written that way.
    /// </summary>
    private static string Describe(InputState input)
    {
        var parts = new List<string>();
        foreach (var b in new[] { GamepadButtons.A, GamepadButtons.B, GamepadButtons.Start })
        {
            if (input.WasButtonPressed(b))
                parts.Add(b == GamepadButtons.Start ? "S" : b.ToString());
        }
        foreach (var b in new[] { GamepadButtons.A, GamepadButtons.B, GamepadButtons.Start })
        {
            if (input.IsButtonHeld(b) && !input.WasButtonPressed(b))
                parts.Add("held:" + (b == GamepadButtons.Start ? "S" : b.ToString()));
        }
        return parts.Count == 0 ? "-" : string.Join(' ', parts);
    }
}

public class GamepadFocusTests
{
    // Three buttons stacked in the middle of the canvas, and a cancel button under them.
    private static (UiScene Ui, Button[] Buttons, List<string> Clicks) Panel()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        var buttons = new Button[4];
        // The centres lie at -450, -150, 150 and 450 units from the middle, which at a height of
        // 200 leaves gaps of 100.
        for (var i = 0; i < buttons.Length; i++)
        {
            // Declared inside the loop so that each click handler keeps its own name; a handler
            // that read i would find 4 once the loop is over.
            var name = i == 3 ? "Cancel" : $"B{i}";
            buttons[i] = ui.AddButton(name, new Vector2(0.5f, 0.5f), new Vector2(0, -450 + i * 300), new Vector2(400, 200));
            buttons[i].Clicked += () => clicks.Add(name);
        }
        buttons[3].IsCancel = true;
        ui.Step();
        return (ui, buttons, clicks);
    }

    /// <summary>
    /// Two frames go by for each tap, after which the same button can be tapped again and count as
    /// a new press.
    /// </summary>
    private static void Tap(UiScene ui, GamepadButtons button)
    {
        ui.Host.Input.PressButton(button);
        ui.Step(2);
    }

    [Fact]
    public void TheDPadMovesTheFocusBothWaysAndAPressesTheFocusedButton()
    {
        var (ui, buttons, clicks) = Panel();
        // A deconstruction cannot be a using declaration, so this second variable is what disposes
        // the scene when the test ends.
        using var _ = ui;

        // With nothing focused yet, A only brings the focus to the first button and clicks
        // nothing. The taps that follow take it to 1, 2 and back to 1.
        Tap(ui, GamepadButtons.A);
        Assert.Same(buttons[0], ui.Ui.Focused);
        Assert.Empty(clicks);
        Tap(ui, GamepadButtons.DPadDown);
        Tap(ui, GamepadButtons.DPadDown);
        Tap(ui, GamepadButtons.DPadUp);
        Assert.Same(buttons[1], ui.Ui.Focused);
        Assert.True(buttons[1].IsFocused);

        Tap(ui, GamepadButtons.A);
        Assert.Equal(["B1"], clicks);
        Assert.False(ui.Runtime.Input.WasButtonPressed(GamepadButtons.A));
    }

    [Fact]
    public void AStickHeldDownWalksTheFocusAtTheRepeatRateAndWrapsRound()
    {
        var (ui, buttons, _) = Panel();
        using var __ = ui;
        ui.Host.Input.TiltStick(new Vector2(0, 1));

        var focusOver = new List<Zanplo.Engine.Scenes.Component?>();
        for (var i = 0; i < 45; i++)
        {
            ui.Step();
            focusOver.Add(ui.Ui.Focused);
        }

        // A step at once (frame 0), then at frames 24, 33 and 42: four steps in 45 frames, not 45.
        Assert.Same(buttons[0], focusOver[0]);
        Assert.Same(buttons[0], focusOver[23]);
        Assert.Same(buttons[1], focusOver[24]);
        Assert.Same(buttons[2], focusOver[33]);
        Assert.Same(buttons[3], focusOver[42]);
        Assert.Same(buttons[3], focusOver[44]);
        // A frame at rest ends the hold, so the tap is a fresh step from the last button and wraps
        // to the first.
        ui.Host.Input.TiltStick(Vector2.Zero);
        ui.Step();
        Tap(ui, GamepadButtons.DPadDown);
        Assert.Same(buttons[0], ui.Ui.Focused);
    }

    // B0's middle is at canvas (540, 510): window (270, 255).
    [Fact]
    public void TheControllerTakesTheHoverOffTheButtonUnderThePointerUntilTheMouseMovesAgain()
    {
        var (ui, buttons, _) = Panel();
        using var __ = ui;
        ui.Host.Input.MovePointer(new Vector2(270, 255));
        ui.Step(2);
        Assert.True(buttons[0].IsHovered);

        ui.Host.Input.PressButton(GamepadButtons.X);
        ui.Step();
        Assert.False(buttons[0].IsHovered);

        // The button spans 170 to 370 pixels across the window, so the pointer was on it all along
        // and it is the movement that brings the hover back.
        ui.Host.Input.MovePointer(new Vector2(276, 255));
        ui.Step();
        Assert.True(buttons[0].IsHovered);
    }

    [Fact]
    public void BPressesThePanelsCancelButtonAndIsTakenSoNothingElseActsOnIt()
    {
        var (ui, _, clicks) = Panel();
        using var __ = ui;

        ui.Host.Input.PressButton(GamepadButtons.B);
        // Just one step, so the last check reads the same frame in which B clicked the button; a
        // later frame would not show that the press was taken.
        ui.Step();

        Assert.Equal(["Cancel"], clicks);
        Assert.False(ui.Runtime.Input.WasButtonPressed(GamepadButtons.B));
    }
}
