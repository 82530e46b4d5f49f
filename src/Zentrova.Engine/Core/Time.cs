using System.Diagnostics;

namespace Zentrova.Engine;

/// <summary>The source of time for every timed thing. Tests inject a <see cref="ManualClock"/>.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += Math.Max(0, seconds);
}

/// <summary>The frame clock as the components read it.</summary>
public static class Time
{
    private static double _last;

    public static IFrameClock Clock { get; private set; } = new RealClock();

    /// <summary>Seconds between the previous frame and this one.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds since the clock started, as of the start of this frame.</summary>
    public static double TimeSinceStart { get; private set; }

    public static int FrameCount { get; private set; }

    /// <summary>Longest step a frame may take, so a stall does not make every timer fire at once.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.25f;

    public static void Use(IFrameClock clock)
    {
        Clock = clock;
        _last = clock.Now;
        TimeSinceStart = 0;
        DeltaTime = 0;
        FrameCount = 0;
    }

    internal static void BeginFrame()
    {
        double now = Clock.Now;
        double dt = Math.Clamp(now - _last, 0, MaximumDeltaTime);
        _last = now;
        DeltaTime = (float)dt;
        TimeSinceStart += dt;
        FrameCount++;
    }
}
