namespace Zanplo.Engine.Diagnostics;

/// <summary>Whether a line goes to the console as well as to the log file, which keeps every line.</summary>
public enum LogEcho
{
    /// <summary>By its level: an error reaches the console, information does not.</summary>
    ByLevel,

    /// <summary>A line ordinary play writes, whatever its level (a throw's force, a server's reply): the file's alone.</summary>
    FileOnly,

    /// <summary>A real problem written as information (a server that cannot be reached): on the console.</summary>
    Problem,

    /// <summary>A result the run was asked to report (a level's report): on the console when reports are.</summary>
    Report,
}

/// <summary>What the console shows of the log; the log file keeps every line whatever this says.</summary>
[Flags]
public enum ConsoleEcho
{
    None = 0,

    /// <summary>Error lines and problems, the ones ordinary play writes aside.</summary>
    Problems = 1,

    /// <summary>Report lines.</summary>
    Reports = 2,

    /// <summary>Every line, whatever its echo.</summary>
    Everything = 4,
}

public static class ConsoleEchoes
{
    /// <summary>Whether a console showing <paramref name="echo"/> shows <paramref name="line"/>.</summary>
    public static bool Shows(this ConsoleEcho echo, LogLine line) =>
        echo.HasFlag(ConsoleEcho.Everything) || line.Echo switch
        {
            LogEcho.ByLevel => line.Level == LogLevel.Error && echo.HasFlag(ConsoleEcho.Problems),
            LogEcho.Problem => echo.HasFlag(ConsoleEcho.Problems),
            LogEcho.Report => echo.HasFlag(ConsoleEcho.Reports),
            _ => false,
        };
}

/// <summary>
/// The lines of one log that its console shows: those its echo asks for, each problem's text once
/// (a server retried every few seconds or a component failing every frame would fill the console
/// with one line; the file keeps every repeat). Safe to call from any thread.
/// </summary>
internal sealed class ConsoleLines(ConsoleEcho echo)
{
    // Past this many distinct problems the rest are shown however often they come, and kept nowhere.
    private const int MaxRemembered = 1000;

    private readonly HashSet<string> _shown = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public bool Shows(LogLine line)
    {
        if (!echo.Shows(line))
            return false;
        if (echo.HasFlag(ConsoleEcho.Everything) || line.Echo == LogEcho.Report)
            return true;
        lock (_lock)
            return _shown.Count >= MaxRemembered || _shown.Add(line.Text);
    }
}
