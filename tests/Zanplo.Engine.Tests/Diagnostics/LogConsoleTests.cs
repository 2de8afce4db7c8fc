/*
 * Swaps the console for a writer that throws on every write, logs two lines through a Log that
 * echoes everything, and checks that both reach the file although the console failed.
 */
using System.Text;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Engine.Tests.Diagnostics;

// The console is the process's own: no other test may run while it is swapped out.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}

[Collection(ConsoleCollection.Name)]
public sealed class LogConsoleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AConsoleClosedUnderTheGameIsLeftAloneAndTheFileLogGoesOn()
    {
        var path = Path.Combine(_dir, "zanplo.log");
        var closed = new ClosedTerminal();
        // Kept so that the finally block can put them back even after a failure; later tests share
        // the same console.
        var (output, error) = (Console.Out, Console.Error);
        Console.SetOut(closed);
        Console.SetError(closed);
        try
        {
            // Declared inside the try, so the log is disposed before the console is restored and
            // before the file is read.
            using var log = new Log(path, ConsoleEcho.Everything);
            log.Info("the terminal is gone");
            log.Error("and stays gone");
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
        }

        Assert.Equal(["the terminal is gone", "[error] and stays gone"], File.ReadAllLines(path));
        // One attempt for two lines: the log gives up the console after the first failure. Both
        // streams are the same writer, so one counter covers them.
        Assert.Equal(1, closed.Attempts);
    }

    // A terminal that was closed: every write fails as a hung-up terminal's does (EIO).
    private sealed class ClosedTerminal : TextWriter
    {
        public int Attempts { get; private set; }

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// The other Write overloads of TextWriter end in this one, so they fail too.
        /// </summary>
        public override void Write(char value) => Fail();

        public override void WriteLine(string? value) => Fail();

        private void Fail()
        {
            Attempts++;
            throw new IOException("Input/output error");
        }
    }
}
