using Microsoft.Extensions.Logging;

namespace Zentrova.Server.Sessions;

/// <summary>
/// Keeps one session's bad frames from filling the disk: the first few are logged in full, the rest are
/// counted and summed up at most once a period, and what is left is told when the session closes.
/// A session that floods bad frames therefore costs a handful of log lines, whatever it sends.
/// </summary>
public sealed class BadFrameLog
{
    /// <summary>Bad frames of a session that are logged one by one.</summary>
    public const int FullLines = 5;

    /// <summary>Shortest time between two summary lines of one session.</summary>
    public static readonly TimeSpan SummaryPeriod = TimeSpan.FromSeconds(10);

    private readonly ILogger _logger;
    private readonly TimeProvider _clock;
    private readonly int _sessionId;
    private readonly BadFrameBudget _budget;
    private readonly object _lock = new();
    private long _total;
    private long _untold;
    private long _lastSummary;

    public BadFrameLog(ILogger logger, TimeProvider clock, int sessionId, BadFrameBudget budget)
    {
        _budget = budget;
        _logger = logger;
        _clock = clock;
        _sessionId = sessionId;
    }

    /// <summary>Counts one bad frame; true when the caller should log it in full.</summary>
    public bool Admit()
    {
        long summary;
        long total;
        lock (_lock)
        {
            total = ++_total;
            if (total <= FullLines)
            {
                _lastSummary = _clock.GetTimestamp();
                if (_budget.TryWrite())
                {
                    return true;
                }
            }
            _untold++;
            var now = _clock.GetTimestamp();
            if (_clock.GetElapsedTime(_lastSummary, now) < SummaryPeriod)
            {
                return false;
            }
            summary = _untold;
            _untold = 0;
            _lastSummary = now;
        }
        if (!_budget.TryWrite())
        {
            return false;
        }
        _logger.LogWarning("Session {Session} sent {Count} more bad frames that were not logged one by one ({Total} in all)", _sessionId, summary, total);
        return false;
    }

    /// <summary>Logs the count not told yet; called once, when the session closes.</summary>
    public void Close()
    {
        long left;
        long total;
        lock (_lock)
        {
            left = _untold;
            total = _total;
            _untold = 0;
        }
        if (left > 0 && _budget.TryWrite())
        {
            _logger.LogWarning("Session {Session} closed after {Total} bad frames; the last {Count} were not logged one by one", _sessionId, total, left);
        }
    }

    /// <summary>A logger whose warnings and errors count as this session's bad frames, for the handlers of its commands.</summary>
    public ILogger Wrap(ILogger inner) => new BoundedLogger(inner, this);

    private sealed class BoundedLogger(ILogger inner, BadFrameLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel < LogLevel.Warning || owner.Admit())
            {
                inner.Log(logLevel, eventId, state, exception, formatter);
            }
        }
    }
}
