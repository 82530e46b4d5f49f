/*
 * Runs the light waves of one roof layer as coroutines that set triggers and flags on the tiles'
 * animators; what a tile does with them is bound where the tile is built. RunIdle loops over the
 * columns, on the main layer only, until idle is cleared or the game has ended. An answer stops
 * that loop, clears idle, colours the tiles group by group and then sets idle again. It does not
 * restart the idle wave, so RunIdle has to be called for that.
 */
using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game;

/// <summary>One layer of the taxi roof's tiles, lit in waves: along the columns while idle, from the middle out after an answer.</summary>
public sealed class Roof_Color_Animation : Component
{
    public const int NUM_OF_TILES = 22;
    /// <summary>
    /// Seconds. An idle pass takes 12 * 0.75 + 0.5 = 9.5, an answer wave 6 * 0.25 + 1 = 2.5.
    /// </summary>
    public const float IDLE_ROW_WAIT = 0.75f, IDLE_END_WAIT = 0.5f, ANSWER_ROW_WAIT = 0.25f, ANSWER_END_WAIT = 1f;

    /// <summary>Tile numbers from 1, two per row; -1 is an empty place.</summary>
    public static readonly int[][] coloumsIdle =
    [
        [11, -1], [1, 12], [2, 13], [3, 14], [4, 15], [5, 16], [6, 17], [7, 18], [8, 19], [9, 20], [10, 21], [22, -1],
    ];

    /// <summary>
    /// Tiles 5, 6, 16 and 17 are columns 5 and 6 of both rows. Each group moves one column outwards
    /// on both sides, and column 11, left without a partner, comes last.
    /// </summary>
    public static readonly int[][] coloumsAnswered =
    [
        [5, 6, 16, 17], [4, 7, 15, 18], [3, 8, 14, 19], [2, 9, 13, 20], [1, 10, 12, 21], [11, 22, -1, -1],
    ];

    public bool _mainLayer;
    public Animator?[] _roofTilesAnimators = new Animator?[NUM_OF_TILES];
    /// <summary>
    /// False while an answer wave runs; IdleWave checks it before each row.
    /// </summary>
    public bool idle = true;
    public bool gameEnded;
    private Coroutine? _idleSequence;
    private Coroutine? _answerSequence;

    public Animator?[] RoofTilesAnimators => _roofTilesAnimators;
    public bool GameEnded { get => gameEnded; set => gameEnded = value; }
    public bool IdleRunning => _idleSequence is { IsRunning: true };

    protected override void Start()
    {
        // The tiles are this layer's children, in order.
        var tiles = new Animator?[NUM_OF_TILES];
        int i = 0;
        // Children without an Animator are skipped and leave no gap in the numbering. If none has
        // one, the array already set is kept.
        foreach (var child in Transform.Children)
        {
            if (i == NUM_OF_TILES) break;
            if (child.GameObject.GetComponent<Animator>() is { } animator) tiles[i++] = animator;
        }
        if (i > 0) _roofTilesAnimators = tiles;
    }

    // The waves run the whole ride: each reuses its own pause instead of allocating one per row.
    private readonly ReusableWait _idlePause = new();
    private readonly ReusableWait _answerPause = new();

    /// <summary>
    /// Starts again from the first row if a wave is running. An inactive or disabled layer starts
    /// nothing.
    /// </summary>
    public void RunIdle()
    {
        if (!_mainLayer) return;
        StopIdle();
        if (IsActiveAndEnabled) _idleSequence = StartCoroutine(IdleWave());
    }

    public void StopIdle()
    {
        StopCoroutine(_idleSequence);
        _idleSequence = null;
    }

    private IEnumerator IdleWave()
    {
        while (true)
        {
            foreach (var row in coloumsIdle)
            {
                if (!idle) break;
                foreach (var tile in row) Tile(tile)?.SetTrigger("idle");
                yield return _idlePause.For(IDLE_ROW_WAIT);
            }
            // The trigger lights a tile and this flag of the same name sends the tiles back to
            // rest. An answer that clears idle in mid-pass also gets here, but a game end is only
            // noticed after the whole pass.
            SetAll("idle", false);
            yield return _idlePause.For(IDLE_END_WAIT);
            if (!idle || gameEnded) break;
        }
        _idleSequence = null;
    }

    public void StartRightAnswer() => StartAnswerWave("green");
    public void StartWrongAnswer() => StartAnswerWave("red");

    private void StartAnswerWave(string colour)
    {
        if (_mainLayer) StopIdle();
        idle = false;
        // Lowered here and raised at the end of AnswerWave, so each finished wave turns the flag
        // from false to true anew.
        SetAll("back_to_idle", false);
        StopCoroutine(_answerSequence);
        if (IsActiveAndEnabled) _answerSequence = StartCoroutine(AnswerWave(colour));
    }

    private IEnumerator AnswerWave(string colour)
    {
        foreach (var row in coloumsAnswered)
        {
            foreach (var tile in row) Tile(tile)?.SetBool(colour, true);
            yield return _answerPause.For(ANSWER_ROW_WAIT);
        }
        SetAll(colour, false);
        yield return _answerPause.For(ANSWER_END_WAIT);
        idle = true;
        SetAll("back_to_idle", true);
        _answerSequence = null;
    }

    /// <summary>
    /// Switching off also ends the idle wave; switching on does not start it again.
    /// </summary>
    public void ToggleAnimators(bool state)
    {
        foreach (var tile in _roofTilesAnimators)
            if (tile is { IsAlive: true }) tile.Enabled = state;
        if (!state) StopIdle();
    }

    /// <summary>
    /// Turns a tile number from 1 into an array index. The -1 places, empty slots and destroyed
    /// tiles give null, which the waves skip.
    /// </summary>
    private Animator? Tile(int number) =>
        number is >= 1 and <= NUM_OF_TILES && _roofTilesAnimators[number - 1] is { IsAlive: true } tile ? tile : null;

    private void SetAll(string name, bool value)
    {
        foreach (var tile in _roofTilesAnimators)
            if (tile is { IsAlive: true }) tile.SetBool(name, value);
    }
}
