using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game;

/// <summary>A taxi roof: two layers of tiles that light in waves, and a colour over the whole roof at a station.</summary>
public sealed partial class Roof_Manager : Component
{
    public const int TILES_AMOUNT = 22;
    public const float SECOND_LAYER_DELAY = 2.5f;

    public Roof_Color_Animation? _firstLayer;
    public Roof_Color_Animation? _secondLayer;
    public Animator? _colorAnimator;
    /// <summary>What the colour animator tints; cleared when the tiles take over again.</summary>
    public Engine.UI.Graphic? _colorOverlay;

    public void RunIdle()
    {
        _firstLayer?.ToggleAnimators(true);
        if (_colorAnimator != null) _colorAnimator.Enabled = false;
        // A station's colour stopped half way must not stay on the roof.
        if (_colorOverlay != null) _colorOverlay.Color = _colorOverlay.Color.WithAlpha(0);
        _firstLayer?.RunIdle();
    }

    public void Checkpoint()
    {
        if (_colorAnimator != null) _colorAnimator.Enabled = true;
        _firstLayer?.ToggleAnimators(false);
        _colorAnimator?.SetTrigger("checkpoint");
    }

    public void RightAnswer()
    {
        _firstLayer?.StartRightAnswer();
        StartRightAnswerSecondLayer();
    }

    public void WrongAnswer()
    {
        _firstLayer?.StartWrongAnswer();
        StartWrongAnswerSecondLayer();
    }

    public void StartRightAnswerSecondLayer() => Later(() => _secondLayer?.StartRightAnswer());
    public void StartWrongAnswerSecondLayer() => Later(() => _secondLayer?.StartWrongAnswer());

    public void EndGame()
    {
        if (_firstLayer != null) _firstLayer.GameEnded = true;
        if (_secondLayer != null) _secondLayer.GameEnded = true;
    }

    private void Later(Action wave)
    {
        if (IsActiveAndEnabled) StartCoroutine(After(SECOND_LAYER_DELAY, wave));
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
