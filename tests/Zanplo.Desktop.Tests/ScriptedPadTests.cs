/*
 * Checks how a text of frame:button entries becomes a pad, and how that pad's presses reach an
 * InputState by way of a GamepadQueue.
 */
using Zanplo.Engine.Input;

namespace Zanplo.Desktop.Tests;

public class ScriptedPadTests
{
    [Theory]
    [InlineData("3:A", null)]
    [InlineData("3:a, 5:DPadDown", null)]
    [InlineData("3:A x 4:Nothing 5:B:1 -2:B 6:None 7:4096", "x 4:Nothing 5:B:1 -2:B 6:None 7:4096")]
    public void EntriesThatDoNotReadAreNamedAndLeftOut(string text, string? leftOut)
    {
        // Bad entries do not cost the good ones: in the third row only 3:A reads, and the pad is
        // still made.
        var pad = ScriptedPad.Parse(text, out var problem);

        Assert.NotNull(pad);
        if (leftOut is null)
            Assert.Null(problem);
        else
            Assert.EndsWith($"({leftOut})", problem);
    }

    [Fact]
    public void EachButtonIsPressedInItsFrameAndLetGoInTheNextSoTwoPressesInARowCountTwice()
    {
        var pad = ScriptedPad.Parse("2:A 3:A 5:Start", out _)!;
        var queue = new GamepadQueue();
        var input = new InputState();

        var seen = new List<string>();
        for (var frame = 1; frame <= 7; frame++)
        {
            // Feed comes first, so that ApplyTo finds this frame's events in the queue.
            pad.Feed(queue, frame);
            queue.ApplyTo(input, true, default);
            seen.Add(input.GamepadPressed.ToString());
        }

        // The list starts at frame 1. The A asked for in frame 3 shows in frame 4, because frame 3
        // goes to letting go of the first.
        Assert.Equal(["None", "A", "None", "A", "Start", "None", "None"], seen);
        Assert.Equal(GamepadButtons.None, input.GamepadHeld);
        Assert.Null(ScriptedPad.Parse(" ", out _));
    }
}
