namespace Zentrova.Benchmarks.Fuzz;

/// <summary>A bounded number of frames shared by the senders of one group; each frame taken is one to send.</summary>
public sealed class FrameBudget(long frames)
{
    private long _left = frames;

    public long Left => Math.Max(0, Interlocked.Read(ref _left));

    public bool TryTake() => Interlocked.Decrement(ref _left) >= 0;
}
