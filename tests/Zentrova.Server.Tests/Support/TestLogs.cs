/*
 * Captures log entries in memory and lets a test search them or wait for one. The loggers from
 * CreateLogger all write to the queue of their provider, then complete the current signal and put
 * a fresh one in its place. WaitForAsync takes the signal, searches the queue and sleeps on that
 * signal until a further entry wakes it.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zentrova.Server.Tests.Support;

/// <summary>Collects the server's log lines so a test can check that a refusal was logged.</summary>
public sealed class TestLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> _lines = new();
    private TaskCompletionSource _added = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IReadOnlyList<(LogLevel Level, string Category, string Text)> Lines => _lines.ToArray();

    public bool Contains(LogLevel level, string fragment) =>
        _lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Waits until a line containing <paramref name="fragment"/> has been logged.</summary>
    public async Task WaitForAsync(string fragment)
    {
        // The ten seconds cover the whole wait, however many other lines wake it; after that the
        // await below throws an OperationCanceledException and the test fails.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            // Taken before the search: a line queued after the search completes this very task,
            // while in the reverse order a line logged between the two steps could go unnoticed.
            var added = Volatile.Read(ref _added).Task;
            if (_lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal)))
            {
                return;
            }
            await added.WaitAsync(timeout.Token);
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(TestLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            owner._lines.Enqueue((logLevel, category, formatter(state, exception)));
            Interlocked.Exchange(ref owner._added, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).SetResult();
        }
    }
}
