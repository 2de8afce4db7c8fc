using System.Threading.Channels;

namespace Zanplo.Engine.Diagnostics;

public enum LogLevel
{
    Information,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text, LogEcho Echo = LogEcho.ByLevel)
{
    public override string ToString() => Level == LogLevel.Error ? $"[error] {Text}" : Text;
}

/// <summary>
/// The game's log: information and error lines, to a log file in the data folder (written on a
/// background thread, so the main thread never waits on the disk), to the console as far as its
/// echo says and, for tests, to memory. Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly ConsoleLines _console;
    private volatile bool _consoleClosed;
    private readonly List<LogLine>? _captured;
    private readonly Channel<string>? _fileLines;
    private readonly Task? _fileWriter;
    private readonly Lock _lock = new();

    public Log(string? filePath = null, ConsoleEcho echo = ConsoleEcho.None, bool capture = false)
    {
        _console = new ConsoleLines(echo);
        if (capture)
            _captured = [];
        if (filePath is not null)
        {
            try
            {
                var dir = Path.GetDirectoryName(filePath);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                if (File.Exists(filePath))
                    File.Move(filePath, Path.ChangeExtension(filePath, ".previous.log"), overwrite: true);
                var writer = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read));
                _fileLines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
                _fileWriter = Task.Run(() => WriteFileAsync(writer, _fileLines.Reader));
                FilePath = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"zanplo: cannot write the log file {filePath}: {e.Message}");
            }
        }
    }

    /// <summary>A log whose file lines go to <paramref name="file"/>, named <paramref name="name"/>.</summary>
    internal Log(Stream file, string name)
    {
        _console = new ConsoleLines(ConsoleEcho.None);
        var writer = new StreamWriter(file);
        _fileLines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        _fileWriter = Task.Run(() => WriteFileAsync(writer, _fileLines.Reader));
        FilePath = name;
    }

    public string? FilePath { get; }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Lines kept in memory when the log was made with capture on.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            if (_captured is null)
                return [];
            lock (_lock)
                return _captured.ToArray();
        }
    }

    public void Info(string text, LogEcho echo = LogEcho.ByLevel) => Write(LogLevel.Information, text, echo);

    public void Error(string text, LogEcho echo = LogEcho.ByLevel) => Write(LogLevel.Error, text, echo);

    public void Write(LogLevel level, string text, LogEcho echo = LogEcho.ByLevel)
    {
        var line = new LogLine(level, text, echo);
        if (_captured is not null)
        {
            lock (_lock)
                _captured.Add(line);
        }
        if (!_consoleClosed && _console.Shows(line))
        {
            try
            {
                if (level == LogLevel.Error)
                    Console.Error.WriteLine(line.ToString());
                else
                    Console.Out.WriteLine(line.ToString());
            }
            catch (IOException)
            {
                // The terminal was closed under the running game (SIGHUP): the file log goes on alone.
                _consoleClosed = true;
            }
        }
        _fileLines?.Writer.TryWrite(line.ToString());
        LineWritten?.Invoke(line);
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        foreach (var l in Lines)
        {
            if (l.Text == text && (level is null || l.Level == level))
                return true;
        }
        return false;
    }

    public int Count(string text)
    {
        var n = 0;
        foreach (var l in Lines)
        {
            if (l.Text == text)
                n++;
        }
        return n;
    }

    public void ClearCaptured()
    {
        if (_captured is null)
            return;
        lock (_lock)
            _captured.Clear();
    }

    private static async Task WriteFileAsync(StreamWriter writer, ChannelReader<string> lines)
    {
        try
        {
            await using (writer.ConfigureAwait(false))
            {
                while (await lines.WaitToReadAsync().ConfigureAwait(false))
                {
                    while (lines.TryRead(out var line))
                        await writer.WriteLineAsync(line).ConfigureAwait(false);
                    await writer.FlushAsync().ConfigureAwait(false);
                }
            }
        }
        catch (IOException)
        {
            // A full or vanished disk stops the file log, the final flush of the writer's closing
            // included (it closes its file all the same); the game goes on.
        }
    }

    /// <summary>Flushes the file and stops its writer.</summary>
    public void Dispose()
    {
        if (_fileLines is null)
            return;
        _fileLines.Writer.TryComplete();
        // Bounded wait so that a stuck disk cannot hang the exit.
        _fileWriter?.Wait(TimeSpan.FromSeconds(2));
    }
}
