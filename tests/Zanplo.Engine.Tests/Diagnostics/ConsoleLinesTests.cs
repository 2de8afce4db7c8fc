using Zanplo.Engine.Diagnostics;

namespace Zanplo.Engine.Tests.Diagnostics;

public sealed class ConsoleLinesTests : IDisposable
{
    // A stretch of a run: ordinary play at both levels, a save failing twice, a server not
    // answering twice, and two level reports that read alike.
    private static readonly LogLine[] s_run =
    [
        new(LogLevel.Information, "well add object"),
        new(LogLevel.Error, "The store could not be saved to /d/store.json: No space left on device"),
        new(LogLevel.Error, "force: -50", LogEcho.FileOnly),
        new(LogLevel.Error, "The store could not be saved to /d/store.json: No space left on device"),
        new(LogLevel.Information, "Game services unavailable: Connection refused", LogEcho.Problem),
        new(LogLevel.Information, "Level report: {\"level\":0}", LogEcho.Report),
        new(LogLevel.Information, "Level report: {\"level\":0}", LogEcho.Report),
        new(LogLevel.Information, "Game services unavailable: Connection refused", LogEcho.Problem),
        new(LogLevel.Error, "{\"msg\":\"No ad\"}", LogEcho.FileOnly),
    ];

    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-console-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(ConsoleEcho.None, new int[0])]
    [InlineData(ConsoleEcho.Problems, new[] { 1, 4 })]                        // each problem once, play left out
    [InlineData(ConsoleEcho.Problems | ConsoleEcho.Reports, new[] { 1, 4, 5, 6 })]  // every report, as each is a level's
    [InlineData(ConsoleEcho.Everything, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 })]  // every line, repeats and all
    public void TheConsoleShowsWhatItsEchoAsksAndEachProblemOnce(ConsoleEcho echo, int[] shown)
    {
        var console = new ConsoleLines(echo);

        var onConsole = Enumerable.Range(0, s_run.Length).Where(i => console.Shows(s_run[i]));

        Assert.Equal(shown, onConsole);
    }

    [Fact]
    public void TheFileKeepsEveryLineWhateverItsEchoAndReadsAsBefore()
    {
        var path = Path.Combine(_dir, "zanplo.log");
        using (var log = new Log(path))
        {
            foreach (var line in s_run)
                log.Write(line.Level, line.Text, line.Echo);
        }

        var file = File.ReadAllLines(path);
        Assert.Equal(s_run.Select(l => l.ToString()), file);
        Assert.Equal("[error] force: -50", file[2]);
    }
}
