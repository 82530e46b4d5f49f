namespace Zentrova.Engine.Headless;

/// <summary>
/// A headless engine with a manual clock, for tests: every step advances the clock by a fixed time and
/// runs one frame, as fast as the machine can.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = 1280, int height = 720, float frameSeconds = 1f / 30)
    {
        Backend = new HeadlessBackend(width, height);
        Clock = new ManualClock();
        Host = new EngineHost(Backend, Clock);
        FrameSeconds = frameSeconds;
        UI.Font.Default = UI.Font.Load(Backend.Fonts, "fixed", ["fixed"], []);
    }

    public HeadlessBackend Backend { get; }
    public ManualClock Clock { get; }
    public EngineHost Host { get; }
    public float FrameSeconds { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Host.Frame();
        }
    }

    /// <summary>Steps frames until the given seconds of frame time have passed.</summary>
    public void Advance(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds; fails after a number of frames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new TimeoutException($"Condition not met within {maxFrames} frames");
    }

    /// <summary>Presses and releases the pointer at the centre of an object, over three frames.</summary>
    public void Click(GameObject target)
    {
        var at = target.Transform.ScreenRect.Center;
        Backend.HeadlessInput.PointerDown(at);
        Backend.HeadlessInput.PointerUp(at);
        Step(2);
    }

    public void Dispose() => Host.Dispose();
}
