using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>A bar that drains once, over the time it is given, while the ride waits to start.</summary>
public sealed class CountdownBar : Component
{
    public Image? image;
    private float _waitTime = 31.0f;
    private bool _startAnimation;

    public float WaitTime { set => _waitTime = value; }
    public bool StartAnimation { get => _startAnimation; set => _startAnimation = value; }

    protected override void Start() => image ??= GetComponent<Image>();

    protected override void Update()
    {
        if (!_startAnimation || image == null) return;
        // A non-positive time empties the bar at once rather than dividing by zero.
        float step = _waitTime > 0 ? Time.DeltaTime / _waitTime : 1;
        image.FillAmount = Math.Max(0, image.FillAmount - step);
    }
}
