/*
 * Drives the ride's animators by switching their objects on and setting the parameters that start
 * or end each animation. Begin methods go through Show, which activates the object first, while
 * most end methods only signal an animator and leave its object active. A missing or destroyed
 * animator is skipped. A loss with coins left also starts a delayed step that replaces the losing
 * screen with the end-game one.
 */
using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game;

/// <summary>The ride's full-screen transitions between questions, stations, roadblocks and endings.</summary>
public sealed class Transition_Manager : Component
{
    public const float END_GAME_WAIT = 4f;

    public Animator? _roundAnimator;
    public Animator? _roadblockAnimator;
    public Animator? _checkpointAnimator;
    public Animator? _millionAnimator;
    public Animator? _gameLostAnimator;
    public Animator? _gameIntroAnimator;
    public Animator? _endGameAnimator;

    public Animator? RoundAnimator => _roundAnimator;

    public void BeginIntro()
    {
        if (!Exists(_gameIntroAnimator)) return;
        Show(_gameIntroAnimator);
        // The opposite flag is cleared first, so start_tran and end_tran are not both set; the
        // round animator follows the same rule.
        _gameIntroAnimator!.SetBool("end_tran", false);
        _gameIntroAnimator.SetBool("start_tran", true);
    }

    public void EndIntro()
    {
        // Without an intro, as after BeginTransition has removed it, the call ends the round
        // transition instead.
        if (!Exists(_gameIntroAnimator)) { EndTransition(); return; }
        _gameIntroAnimator!.SetBool("start_tran", false);
        _gameIntroAnimator.SetBool("end_tran", true);
    }

    public void BeginTransition()
    {
        // The intro is destroyed at the first round transition, so a later BeginIntro does nothing
        // unless a new animator is assigned.
        if (Exists(_gameIntroAnimator)) GameObject.Destroy(_gameIntroAnimator!.GameObject);
        _gameIntroAnimator = null;
        Hide(_checkpointAnimator);
        if (!Show(_roundAnimator)) return;
        _roundAnimator!.SetBool("end_tran", false);
        _roundAnimator.SetBool("start_tran", true);
    }

    public void EndTransition()
    {
        if (!Exists(_roundAnimator)) return;
        _roundAnimator!.SetBool("start_tran", false);
        _roundAnimator.SetBool("end_tran", true);
    }

    public void CheckpointReachedTransition()
    {
        Hide(_roundAnimator);
        if (Show(_checkpointAnimator)) _checkpointAnimator!.SetTrigger("checkpoint_reached");
    }

    public void CheckpointZoomOutTransition() => Fire(_checkpointAnimator, "checkpoint_zoom_out");

    public void BeginRoadblockTransition()
    {
        if (Show(_roadblockAnimator)) _roadblockAnimator!.SetTrigger("start_roadblock");
    }

    public void EndRoadblockTransition() => Fire(_roadblockAnimator, "end_roadblock");

    public void RoadblockPassedTransition()
    {
        if (Show(_roadblockAnimator)) _roadblockAnimator!.SetTrigger("roadblock_passed");
    }

    public void RoadblockPassedEndTransition() => Fire(_roadblockAnimator, "roadblock_passed_zoomout");

    public void RoadblockFailedTransition(int coins)
    {
        // With 500 coins the checkpoint variant plays and the end-game step follows; with 0 the
        // plain one plays and nothing follows.
        if (Show(_roadblockAnimator)) _roadblockAnimator!.SetTrigger(coins > 0 ? "roadblock_failed_checkpoint" : "roadblock_failed");
        if (coins > 0) StartEndGame();
    }

    public void GameLostTransition(int coins)
    {
        if (Show(_gameLostAnimator)) _gameLostAnimator!.SetTrigger(coins > 0 ? "game_lost_checkpoint" : "game_lost");
        if (coins > 0) StartEndGame();
    }

    public void GameWinTransition()
    {
        if (Show(_millionAnimator)) _millionAnimator!.SetTrigger("game_win");
    }

    private void StartEndGame()
    {
        // An inactive or disabled manager starts no coroutine, so the end-game screen does not
        // appear.
        if (IsActiveAndEnabled) StartCoroutine(EndGameStep());
    }

    private IEnumerator EndGameStep()
    {
        yield return new WaitForSeconds(END_GAME_WAIT);
        // Both losing paths share this step, so both screens are hidden, whichever was showing.
        Hide(_roadblockAnimator);
        Hide(_gameLostAnimator);
        if (Show(_endGameAnimator)) _endGameAnimator!.SetTrigger("end_game");
    }

    /// <summary>
    /// The pattern is false for null as well as for a destroyed animator, which is what allows the
    /// null-forgiving uses after it.
    /// </summary>
    private static bool Exists(Animator? animator) => animator is { IsAlive: true };

    private static bool Show(Animator? animator)
    {
        if (!Exists(animator)) return false;
        animator!.GameObject.SetActive(true);
        return true;
    }

    private static void Hide(Animator? animator)
    {
        if (Exists(animator)) animator!.GameObject.SetActive(false);
    }

    private static void Fire(Animator? animator, string trigger)
    {
        // Unlike Show, this does not activate the object, so it suits animations that continue
        // from one already on screen.
        if (Exists(animator)) animator!.SetTrigger(trigger);
    }
}
