using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game;

/// <summary>The ride's route map: each step of the ride fires one trigger on its animator.</summary>
public sealed class Map_Manager : Component
{
    public Animator? _animator;

    public void NextQuestion() => Fire("next_question");
    public void StartRoadblock(bool isMillion) => Fire(isMillion ? "milion" : "start_roadblock");
    public void StartCheckpoint() => Fire("start_checkpoint");
    public void CheckpointPassed() => Fire("checkpoint_passed");
    public void RoadblockPassed() => Fire("roadblock_passed");
    public void MillionReached() => Fire("million");

    private void Fire(string trigger)
    {
        if (_animator is { IsAlive: true } animator) animator.SetTrigger(trigger);
    }
}
