/*
 * Collects formatted log lines in memory so a test can read what was logged: every logger created
 * here appends to the one queue of its owner, which takes lines from several threads at once, and
 * Lines hands back a snapshot that later logging does not change.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zanplo.Server.Tests;

/// <summary>Every line logged at information or above, as "category: message".</summary>
internal sealed class CapturingLoggers : ILoggerFactory, ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLoggers owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        /// <summary>
        /// An exception shows up in the line only as far as the formatter writes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                owner._lines.Enqueue(category + ": " + formatter(state, exception));
        }
    }
}
