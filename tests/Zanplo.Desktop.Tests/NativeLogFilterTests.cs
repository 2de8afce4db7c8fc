/*
 * Passes messages straight to NativeLogFilter.Accept and reads its answer: a line with the game's
 * own log level, or null when the message is to be dropped. The level test uses a fresh filter for
 * each case. The repeat test keeps one filter through all its calls, because the filter remembers
 * which messages it has let through.
 */
using Raylib_cs;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Desktop.Tests;

public class NativeLogFilterTests
{
    [Theory]
    [InlineData(TraceLogLevel.Info, null)]
    [InlineData(TraceLogLevel.Debug, null)]
    [InlineData(TraceLogLevel.Warning, LogLevel.Information)]
    [InlineData(TraceLogLevel.Error, LogLevel.Error)]
    [InlineData(TraceLogLevel.Fatal, LogLevel.Error)]
    public void OnlyWarningsAndWorseReachTheGamesLog(TraceLogLevel level, LogLevel? expected)
    {
        var line = new NativeLogFilter().Accept(level, "AUDIO: Failed to initialize playback device");

        Assert.Equal(expected, line?.Level);
        if (line is { } l)
            Assert.EndsWith("AUDIO: Failed to initialize playback device", l.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void EachDistinctMessageIsLoggedOnce()
    {
        var filter = new NativeLogFilter();
        string[] messages = ["SHADER: [ID 3] Failed to compile", "SHADER: [ID 3] Failed to compile ", "SHADER: [ID 4] Failed to compile", "SHADER: [ID 3] Failed to compile"];

        // The second message differs from the first by a trailing space alone and the fourth
        // repeats the first, so four warnings leave two lines, one for ID 3 and one for ID 4.
        var logged = messages.Select(m => filter.Accept(TraceLogLevel.Warning, m)).Where(l => l is not null).ToList();

        Assert.Equal(2, logged.Count);
        // A message first seen below a warning does not use up its one line.
        Assert.Null(filter.Accept(TraceLogLevel.Info, "FONT: atlas"));
        Assert.NotNull(filter.Accept(TraceLogLevel.Warning, "FONT: atlas"));
    }
}
