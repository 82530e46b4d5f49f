using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game;

/// <summary>Starts its looping animation at a random point, so copies of one animation do not move in step.</summary>
public sealed class FrameRandomizer : Component
{
    /// <summary>Where the cycle was started, 0 to 1; for the screen's own loops to read.</summary>
    public float NormalizedTime { get; private set; }

    public Func<double> Random { get; set; } = System.Random.Shared.NextDouble;

    protected override void Start()
    {
        NormalizedTime = (float)Random();
        GetComponent<Animator>()?.RestartAt(NormalizedTime);
    }
}
