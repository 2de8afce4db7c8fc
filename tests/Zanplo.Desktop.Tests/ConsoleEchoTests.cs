/*
 * Checks which log lines reach the console for a given command line. The arguments go through
 * CommandLine.Parse, and the resulting ConsoleEcho is asked about a fixed set of lines.
 */
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Desktop.Tests;

public sealed class ConsoleEchoTests
{
    // Lines of each sort the game writes: ordinary play's, whatever their level, a report, and real problems.
    private static readonly (string Name, LogLine Line)[] s_lines =
    [
        ("start", new(LogLevel.Information, "Zanplo 1.0.0, data in /d, seed 4")),
        ("well", new(LogLevel.Information, "well add object")),
        ("force", new(LogLevel.Error, "force: -50", LogEcho.FileOnly)),
        ("no ad", new(LogLevel.Error, "{\"msg\":\"No ad\"}", LogEcho.FileOnly)),
        ("report", new(LogLevel.Information, "Level report: {\"level\":0,\"result\":\"won\"}", LogEcho.Report)),
        ("unreachable", new(LogLevel.Information, "Game services unavailable: Connection refused", LogEcho.Problem)),
        ("save failed", new(LogLevel.Error, "The store could not be saved to /d/store.json: No space left on device")),
    ];

    /// <summary>
    /// Expected names stand in the order of s_lines, which filtering keeps. By default the Error
    /// lines marked FileOnly stay hidden while the unmarked Error shows, so the level alone does
    /// not decide.
    /// </summary>
    [Theory]
    [InlineData("", "unreachable,save failed")]
    [InlineData("--report r.jsonl", "report,unreachable,save failed")]
    [InlineData("--verbose", "start,well,force,no ad,report,unreachable,save failed")]
    [InlineData("--report r.jsonl --verbose", "start,well,force,no ad,report,unreachable,save failed")]
    [InlineData("--headless --bot --level 3 --offline", "unreachable,save failed")]
    public void TheConsoleShowsProblemsAndOnlyWhatElseTheCommandLineAsks(string args, string shown)
    {
        // The first row must give no arguments at all; without RemoveEmptyEntries, splitting ""
        // would pass one empty argument.
        var echo = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ConsoleEcho;

        var onConsole = s_lines.Where(l => echo.Shows(l.Line)).Select(l => l.Name);

        Assert.Equal(shown.Split(','), onConsole);
    }
}
