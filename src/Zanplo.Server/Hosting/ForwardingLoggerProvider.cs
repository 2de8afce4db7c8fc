/*
 * Turns log entries of Warning and above into calls of one delegate, shared by the loggers of all
 * categories.
 */
namespace Zanplo.Server.Hosting;

/// <summary>Hands an embedded server's warnings and errors to its host as single lines.</summary>
internal sealed class ForwardingLoggerProvider(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(Action<string> log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the level is tested here too.
            if (!IsEnabled(logLevel))
                return;
            var line = $"server {logLevel}: {category}: {formatter(state, exception)}";
            // The usual formatter leaves the exception out, so type and message follow, without
            // the stack: "server Error: Store: failed (IOException: disk full)".
            log(exception is null ? line : line + " (" + exception.GetType().Name + ": " + exception.Message + ")");
        }
    }
}
