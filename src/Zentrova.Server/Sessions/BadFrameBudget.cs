using Microsoft.Extensions.Logging;

namespace Zentrova.Server.Sessions;

/// <summary>
/// The log lines about bad frames that all sessions together may write: each session's own bound
/// (<see cref="BadFrameLog"/>) still lets an attacker who keeps opening connections write a few lines per
/// connection, so past this budget lines are only counted, and the count is told at most once a period.
/// </summary>
public sealed class BadFrameBudget
{
    private readonly TokenBucket _lines;
    private readonly ILogger _logger;
    private readonly TimeProvider _clock;
    private readonly object _lock = new();
    private long _suppressed;
    private long _lastSummary;

    public BadFrameBudget(ILogger logger, TimeProvider clock, double linesPerSecond, int burst)
    {
        _lines = new TokenBucket(linesPerSecond, burst, clock);
        _logger = logger;
        _clock = clock;
        _lastSummary = clock.GetTimestamp();
    }

    /// <summary>True when one more line may be written now; otherwise the line is counted.</summary>
    public bool TryWrite()
    {
        var allowed = _lines.TryTake();
        long summary;
        lock (_lock)
        {
            if (!allowed)
            {
                _suppressed++;
            }
            var now = _clock.GetTimestamp();
            if (_suppressed == 0 || _clock.GetElapsedTime(_lastSummary, now) < BadFrameLog.SummaryPeriod)
            {
                return allowed;
            }
            summary = _suppressed;
            _suppressed = 0;
            _lastSummary = now;
        }
        _logger.LogWarning("{Count} log lines about bad frames from all sessions were not written, to keep the log's size bounded", summary);
        return allowed;
    }
}
