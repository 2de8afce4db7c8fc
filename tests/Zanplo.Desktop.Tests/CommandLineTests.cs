/*
 * Checks what CommandLine.Parse makes of an argument array, without starting the game. Accepted
 * arguments are compared with the properties of the returned options, refused ones with part of
 * the CommandLineException's message. The cases pin the defaults, the two ways to give a value
 * (--fps 144 and --fps=144), the limits of numbers and sizes, and the options that exclude one
 * another. The tests share no state, so their order does not matter.
 */
namespace Zanplo.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Rows that leave out an option pin its default: 60 frames per second and a null path. 0 and
    /// 1000 are the ends of the accepted range. In the last row the 30 belongs to --level and must
    /// not end up as the frame rate.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 60, null)]
    [InlineData(new[] { "--fps", "0" }, 0, null)]
    [InlineData(new[] { "--fps", "30" }, 30, null)]
    [InlineData(new[] { "--fps=144" }, 144, null)]
    [InlineData(new[] { "--fps", "1000" }, 1000, null)]
    [InlineData(new[] { "--stats", "/tmp/s.jsonl" }, 60, "/tmp/s.jsonl")]
    [InlineData(new[] { "--stats=out/s.jsonl", "--fps", "0" }, 0, "out/s.jsonl")]
    [InlineData(new[] { "--headless", "--stats", "s.jsonl", "--level", "30", "--bot" }, 60, "s.jsonl")]
    public void FrameRateAndStatsAreRead(string[] args, int frameRate, string? statsPath)
    {
        var options = CommandLine.Parse(args);

        Assert.Equal(frameRate, options.FrameRate);
        Assert.Equal(statsPath, options.StatsPath);
    }

    /// <summary>
    /// The expected text comes first because a params array has to be last. "--fps --bot" lacks a
    /// value, since the next word is an option, while "--fps -1" has a value that is out of range.
    /// "-h --help" counts as one option given twice and is reported under the long name.
    /// </summary>
    [Theory]
    [InlineData("needs frames per second", "--fps", "-1")]
    [InlineData("needs frames per second", "--fps", "sixty")]
    [InlineData("needs frames per second", "--fps", "2.5")]
    [InlineData("needs frames per second", "--fps", "1001")]
    [InlineData("needs frames per second", "--fps", "+60")]
    [InlineData("needs frames per second", "--fps=")]
    [InlineData("needs a value", "--fps")]
    [InlineData("needs a value", "--fps", "--bot")]
    [InlineData("needs a value", "--stats")]
    [InlineData("needs a value", "--stats", " ")]
    [InlineData("needs a value", "--stats", "--headless")]
    [InlineData("takes no value", "--bot=1")]
    [InlineData("unknown option --stat", "--stat", "x")]
    [InlineData("unexpected argument '60'", "--bot", "60")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--frames is given more than once", "--frames", "5", "--frames", "10")]
    [InlineData("--level is given more than once", "--level", "3", "--level=0")]
    [InlineData("--bot is given more than once", "--bot", "--headless", "--bot")]
    [InlineData("--help is given more than once", "-h", "--help")]
    [InlineData("each side from 100 to 16384", "--window", "33000x33000")]
    [InlineData("each side from 100 to 16384", "--window", "20000x20000")]
    [InlineData("each side from 100 to 16384", "--window", "16385x900")]
    [InlineData("each side from 100 to 16384", "--window", "99x900")]
    [InlineData("from 0 to 100000", "--level", "100001")]
    [InlineData("needs a value", "--replay")]
    [InlineData("cannot be used with --level", "--replay", "r.zrpl", "--level", "3")]
    [InlineData("cannot be used with --level", "--replay", "r.zrpl", "--headless", "--bot")]
    [InlineData("cannot be used with --level", "--replay", "r.zrpl", "--seed", "3")]
    public void BadValuesAreRefusedWithTheReason(string reason, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));

        // Matching a part of the message leaves the wording around the reason free to change.
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplayFileIsReadWithHeadless()
    {
        var options = CommandLine.Parse(["--replay", "r.zrpl", "--headless"]);

        Assert.Equal("r.zrpl", options.ReplayPath);
        Assert.True(options.Headless);
    }

    /// <summary>
    /// Both limits are inclusive: 99 and 16385 are refused above, 100 and 16384 pass here.
    /// </summary>
    [Theory]
    [InlineData("16384x16384", 16384, 16384)]
    [InlineData("100x100", 100, 100)]
    public void AWindowSizeAtTheBoundsIsAccepted(string size, int width, int height)
    {
        Assert.Equal((width, height), CommandLine.Parse(["--window", size]).Window);
    }

    [Fact]
    public void EveryOptionIsReadTogetherAsBefore()
    {
        // The -3 after --seed is a value although it starts with a dash. --headless is left out
        // because it cannot go with --screenshot.
        var options = CommandLine.Parse([
            "--frames", "10", "--screenshot=a.png", "--seed", "-3", "--data-dir", "d", "--scene", "HeapCheck",
            "--level", "0", "--free", "--bot", "--report", "r.jsonl", "--window", "800x600", "--ui-scale", "1.5", "-h"]);

        // Properties not set here must have their defaults in the parsed options too, so an option
        // that changes more than its own property fails the comparison.
        Assert.Equal(new DesktopOptions
        {
            Frames = 10,
            ScreenshotPath = "a.png",
            Seed = -3,
            DataDirectory = "d",
            Scene = "HeapCheck",
            Level = 0,
            FreeMode = true,
            Bot = true,
            ReportPath = "r.jsonl",
            Window = (800, 600),
            UiScale = 1.5f,
            ShowHelp = true,
        }, options);
    }
}
