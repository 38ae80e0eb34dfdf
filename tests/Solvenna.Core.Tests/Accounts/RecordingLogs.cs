/*
 * Keeps log output in memory so that a test can search it afterwards. The recorders handed out for
 * the categories add to one shared concurrent queue, and Lines exposes that queue live, not as a
 * copy.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Solvenna.Core.Tests.Accounts;

/// <summary>A logger factory that keeps every formatted line (and exception text) the app writes.</summary>
public sealed class RecordingLogs : ILoggerFactory, ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Recorder(_lines);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Recorder(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The full exception text follows the message, so a search of Lines also finds words that
        /// appear only in an exception.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + (exception is null ? string.Empty : " " + exception));
    }
}
