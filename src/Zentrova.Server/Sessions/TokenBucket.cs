/*
 * Limits how often frames are let through by counting fractional tokens. No timer runs: HasToken
 * and TryTake each call Refill under the lock to add what the elapsed time has earned, then ask
 * for at least one whole token.
 */
namespace Zentrova.Server.Sessions;

/// <summary>Allows <c>burst</c> frames at once and <c>rate</c> frames a second after that; time comes from the injected clock.</summary>
public sealed class TokenBucket
{
    private readonly double _ratePerSecond;
    private readonly double _capacity;
    private readonly TimeProvider _clock;
    private readonly object _lock = new();
    private double _tokens;
    private long _lastTimestamp;

    public TokenBucket(double ratePerSecond, int burst, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ratePerSecond);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(burst);
        _ratePerSecond = ratePerSecond;
        _capacity = burst;
        _clock = clock;
        _tokens = burst;
        _lastTimestamp = clock.GetTimestamp();
    }

    /// <summary>Whether a <see cref="TryTake"/> now would succeed; takes nothing.</summary>
    public bool HasToken
    {
        get
        {
            lock (_lock)
            {
                Refill();
                return _tokens >= 1;
            }
        }
    }

    public bool TryTake()
    {
        lock (_lock)
        {
            Refill();
            if (_tokens < 1)
            {
                return false;
            }
            _tokens -= 1;
            return true;
        }
    }

    /// <summary>
    /// The caller must hold _lock, since the timestamp and the token count have to change together.
    /// </summary>
    private void Refill()
    {
        var now = _clock.GetTimestamp();
        var elapsed = _clock.GetElapsedTime(_lastTimestamp, now).TotalSeconds;
        _lastTimestamp = now;
        // The cap stops idle time from saving up more than one burst. At 2 a second, an empty
        // bucket holds 0.5 after 0.25 s, which is refused but kept, and 1 after 0.5 s.
        _tokens = Math.Min(_capacity, _tokens + elapsed * _ratePerSecond);
    }
}
