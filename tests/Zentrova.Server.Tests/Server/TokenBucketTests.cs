/*
 * Checks TokenBucket against a fake clock, so tokens come back only when a test advances the time.
 */
using Microsoft.Extensions.Time.Testing;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Tests.Server;

public class TokenBucketTests
{
    [Fact]
    public void Burst_is_allowed_then_refused_until_time_passes()
    {
        var clock = new FakeTimeProvider();
        var bucket = new TokenBucket(ratePerSecond: 2, burst: 3, clock);

        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => bucket.TryTake()).ToArray());

        // Half a second at 2 tokens a second gives back exactly one, so the next call succeeds and
        // the one after it fails.
        clock.Advance(TimeSpan.FromMilliseconds(500));
        Assert.True(bucket.TryTake());
        Assert.False(bucket.TryTake());
    }

    [Fact]
    public void Idle_time_refills_no_more_than_the_burst()
    {
        var clock = new FakeTimeProvider();
        var bucket = new TokenBucket(ratePerSecond: 10, burst: 2, clock);
        bucket.TryTake();
        bucket.TryTake();

        // An hour at 10 a second would bring 36,000 tokens, but the bucket holds no more than its
        // burst of 2.
        clock.Advance(TimeSpan.FromHours(1));

        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(_ => bucket.TryTake()).ToArray());
    }
}
