/*
 * Checks that an InputQueue spreads events arriving between two frames over as many frames as they
 * need, so that each press, release and key is seen once. Most tests queue events, call ApplyTo
 * once per frame with the live pointer and held keys, and read the InputState it fills. The table
 * test writes events and frames as short texts, which Write parses and Describe produces. The
 * button test goes further and runs UI frames after each ApplyTo, to count real clicks.
 */
using System.Globalization;
using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Tests.UI;

namespace Zanplo.Engine.Tests.Input;

public class InputQueueTests
{
    // Events written between two frames, as a window delivers them: "down@x,y", "up@x,y", "wheel:n",
    // a key ("F11", "Tab+Shift", "Enter+Alt") or "'text'". Each frame then reads as
    // "press@x,y" / "release@x,y" / "held", the wheel, the keys pressed with the modifiers held,
    // and the text typed (keys in the order of their names); "-" is a frame with nothing in it.
    [Theory]
    [InlineData("down@10,20 up@10,20", "press@10,20 | release@10,20 | -")]
    [InlineData("down@10,20 up@10,20 down@30,40 up@30,40", "press@10,20 | release@10,20 | press@30,40 | release@30,40 | -")]
    [InlineData("down@10,20 up@90,20", "press@10,20 | release@90,20")]
    [InlineData("down@10,20", "press@10,20 | held | held")]
    [InlineData("up@10,20 down@10,20 down@10,20", "- | press@10,20 | held")]
    [InlineData("wheel:1 wheel:1 wheel:-0.5", "wheel:1.5 | -")]
    [InlineData("F11 F11 F11 F11", "F11 | F11 | F11 | F11 | -")]
    [InlineData("H S Escape", "Escape H S | -")]
    [InlineData("H S H", "H S | H")]
    [InlineData("Tab+Shift Tab", "Tab LeftShift | Tab")]
    [InlineData("Enter+Alt", "Enter LeftAlt | -")]
    [InlineData("'ab' Backspace 'c'", "'ab' | Backspace | 'c'")]
    [InlineData("down@10,20 F11 up@10,20 wheel:2", "press@10,20 F11 | release@10,20 wheel:2 | -")]
    public void EveryEventCountsOnceAndInOrderHoweverManyComeBetweenTwoFrames(string events, string frames)
    {
        var queue = new InputQueue();
        foreach (var e in events.Split(' '))
            Write(queue, e);
        var input = new InputState();

        var seen = new List<string>();
        // One frame runs for each expected entry. A repeat of the same input has to wait for a
        // later frame: "H S H" reads "H S", then "H", as two presses of H in one frame would look
        // like one.
        foreach (var _ in frames.Split(" | "))
        {
            queue.ApplyTo(input, new Vector2(500, 500), []);
            seen.Add(Describe(input));
        }

        Assert.Equal(frames, string.Join(" | ", seen));
    }

    [Fact]
    public void WithoutEventsAFrameHasThePointerWhereItIsNowAndTheKeysHeldNow()
    {
        var queue = new InputQueue();
        var input = new InputState();

        // With nothing queued, the live pointer and the live keys are what the frame gets.
        queue.ApplyTo(input, new Vector2(7, 8), [Key.LeftShift]);

        Assert.Equal(new Vector2(7, 8), input.PointerPosition);
        Assert.True(input.IsKeyHeld(Key.LeftShift));
        Assert.False(input.PointerHeld || input.PointerPressed || input.PointerReleased);
    }

    [Fact]
    public void AKeyPressedWithoutShiftIsNotShiftedByAShiftHeldByTheTimeTheFrameReadsIt()
    {
        var queue = new InputQueue();
        queue.KeyPress(Key.Tab);
        var input = new InputState();

        // Here a key press is queued, so the modifiers recorded with it, none in this case, count
        // and the live Shift is ignored.
        queue.ApplyTo(input, Vector2.Zero, [Key.LeftShift]);

        Assert.True(input.WasKeyPressed(Key.Tab));
        Assert.False(input.IsKeyHeld(Key.LeftShift));
    }

    [Fact]
    public void ABurstBeyondTheQueuesRoomIsDroppedAndWhatCameBeforeItStays()
    {
        var queue = new InputQueue();
        // Presses of one key cannot share a frame, so the queue empties by one per ApplyTo and the
        // frames counted below equal the events kept. The ten beyond Capacity are dropped.
        for (var i = 0; i < InputQueue.Capacity + 10; i++)
            queue.KeyPress(Key.F11);

        Assert.Equal(InputQueue.Capacity, queue.Pending);
        var input = new InputState();
        var frames = 0;
        // The loop ends only because ApplyTo takes at least one event off the queue each time.
        for (; queue.Pending > 0; frames++)
            queue.ApplyTo(input, Vector2.Zero, []);
        Assert.Equal(InputQueue.Capacity, frames);
    }

    // The 1080 x 1920 canvas in a 540 x 960 window: a button at the centre, 400 x 200 units, covers 220..320 x 430..530 pixels.
    [Fact]
    public void ClicksShorterThanAFrameEachClickAButtonOnceAndOneLeftOffItDoesNot()
    {
        using var ui = new UiScene();
        var button = ui.AddButton("Music", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var clicks = 0;
        button.Clicked += () => clicks++;
        var queue = new InputQueue();
        var centre = new Vector2(270, 480);
        var outside = new Vector2(270, 900);
        Frames(ui, queue, 1, outside);

        // Three clicks of no length at all, between the same two frames.
        for (var i = 0; i < 3; i++)
        {
            queue.PointerDown(centre);
            queue.PointerUp(centre);
        }
        // Three clicks need six frames, a press and a release each, and two more show that no
        // further click follows. The live pointer stays outside, so the clicks can come only from
        // the queued positions.
        Frames(ui, queue, 8, outside);
        Assert.Equal(3, clicks);

        // Pressed on the button and let go off it, inside one frame: no click, wherever the pointer is by then.
        queue.PointerDown(centre);
        queue.PointerUp(outside);
        // The live pointer is now on the button while the queued release is off it, the reverse of
        // the case above. The release's own position has to decide.
        Frames(ui, queue, 3, centre);
        Assert.Equal(3, clicks);
        Assert.False(button.IsPressed);
    }

    private static void Frames(UiScene ui, InputQueue queue, int count, Vector2 pointer)
    {
        for (var i = 0; i < count; i++)
        {
            // The queue must be applied before the frame runs, or the UI would act on the state of
            // the frame before.
            queue.ApplyTo(ui.Runtime.Input, pointer, []);
            ui.Runtime.RunFrame(1.0 / 60.0);
        }
    }

    /// <summary>
    /// The prefixes are tried first and anything left is taken as a key, so an unknown name throws
    /// in Enum.Parse. Events are split at spaces, so quoted text cannot hold one.
    /// </summary>
    private static void Write(InputQueue queue, string e)
    {
        if (e.StartsWith("down@", StringComparison.Ordinal))
            queue.PointerDown(Point(e[5..]));
        else if (e.StartsWith("up@", StringComparison.Ordinal))
            queue.PointerUp(Point(e[3..]));
        else if (e.StartsWith("wheel:", StringComparison.Ordinal))
            queue.Wheel(float.Parse(e[6..], CultureInfo.InvariantCulture));
        else if (e.StartsWith('\''))
        {
            foreach (var c in e.Trim('\''))
                queue.Typed(c);
        }
        else
        {
            var parts = e.Split('+');
            // Names after the first "+" are combined into one set of flags; a key without any gets
            // None.
            var modifiers = parts.Skip(1).Aggregate(KeyModifiers.None, (m, p) => m | Enum.Parse<KeyModifiers>(p));
            queue.KeyPress(Enum.Parse<Key>(parts[0]), modifiers);
        }
    }

    private static Vector2 Point(string xy)
    {
        var p = xy.Split(',');
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    private static string Describe(InputState input)
    {
        var parts = new List<string>();
        var at = string.Create(CultureInfo.InvariantCulture, $"@{input.PointerPosition.X},{input.PointerPosition.Y}");
        if (input.PointerPressed)
            parts.Add("press" + at);
        if (input.PointerReleased)
            parts.Add("release" + at);
        if (input.PointerHeld && !input.PointerPressed)
            parts.Add("held");
        // Wheel events in one frame add up, 1 + 1 - 0.5 = 1.5, and a sum of zero leaves no entry.
        if (input.Wheel != 0)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"wheel:{input.Wheel}"));
        // GetValues goes by the numeric value of the keys, not by the order of events, so "H S
        // Escape" reads "Escape H S".
        foreach (var key in Enum.GetValues<Key>())
        {
            if (input.WasKeyPressed(key))
                parts.Add(key.ToString());
        }
        // Held keys follow the pressed ones, which is why "Tab+Shift" reads "Tab LeftShift". A
        // queued key press does not also make its own key held, or F11 would appear twice.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (input.IsKeyHeld(key))
                parts.Add(key.ToString());
        }
        if (input.Typed.Length > 0)
            parts.Add($"'{input.Typed}'");
        return parts.Count == 0 ? "-" : string.Join(' ', parts);
    }
}
