using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game;

/// <summary>Sends the km points won towards the map: the screen binds "fade" to the flight.</summary>
public sealed class TweenToMap : Component
{
    private Animator? _animator;

    protected override void Start() => _animator = GetComponent<Animator>();

    public void MovePoints() => (_animator ?? GetComponent<Animator>())?.SetTrigger("fade");
}
