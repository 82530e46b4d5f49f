using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>Lets the scroll wheel zoom the view in and out once started; the field of view scales the object.</summary>
public sealed class Camera_Zoom : Component
{
    public const float MIN_FOV = 15, MAX_FOV = 90, DEFAULT_FOV = 60;

    private bool _zooming;

    public float FieldOfView { get; private set; } = DEFAULT_FOV;

    public void StartZoom() => _zooming = true;

    protected override void Update()
    {
        if (!_zooming) return;
        float wheel = EngineHost.Current?.LastInput.Wheel ?? 0;
        if (wheel == 0) return;
        FieldOfView = Math.Clamp(FieldOfView + wheel * 10, MIN_FOV, MAX_FOV);
        float scale = DEFAULT_FOV / FieldOfView;
        Transform.LocalScale = new Vector2(scale, scale);
    }
}
