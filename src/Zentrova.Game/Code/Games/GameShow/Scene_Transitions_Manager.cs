using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game.GameShow;

/// <summary>
/// The gameshow's stage: eight spotlights, the floor and its tiles, the dark overlay, the question box,
/// the two message boxes, the countdown and the prize boxes with their celebration. Everything moves
/// through named animation parameters; the waits between the steps live here.
/// </summary>
public sealed partial class Scene_Transitions_Manager : Component
{
    public const string BLUE_ON = "blue_on";
    public const string BLUE_OFF = "blue_off";
    public const string ALERT = "alert";
    public const string START_GAME = "start_game", START = "start", SHOW = "show", HIDE = "hide", OPEN = "open", END = "end";

    public const float ROUND_SHOW_WAIT = 0.3f, SPOTLIGHT_ON_WAIT = 0.2f, MESSAGE_WAIT = 0.3f;
    public const float BOX_OPEN_WAIT = 2.25f, BOX_HIDE_WAIT = 0.3f;
    /// <summary>The winning show runs a little faster than its table.</summary>
    public const float WINNING_PACE = 0.85f;
    public const float FLOOR_STEP = 0.2f, FLOOR_WAVE_STEP = 0.1f, FLOOR_REST = 1f;
    public const int SECOND_WAVE_TILE = 7, THIRD_WAVE_TILE = 10;

    /// <summary>The outer group of spotlights; the others are the inner group.</summary>
    public static readonly int[] OuterGroup = [0, 1, 6, 7];
    public static readonly int[] InnerGroup = [2, 3, 4, 5];
    public static readonly string[] SpotlightColors = ["red", "yellow", "blue", "purple", "green"];

    /// <summary>One spotlight's winning loop: colours with their waits, then the end wait.</summary>
    public readonly record struct Light_Pass(string[] Colors, float[] Waits, float EndWait);

    public static readonly Light_Pass[] WinningLights =
    [
        new(["red", "yellow", "blue"], [1f, 1f, 1f], 1f),
        new(["yellow", "purple", "green", "blue"], [1f, 1.3f, 1.8f, 1f], 1f),
        new(["purple", "green", "red"], [1f, 1f, 1f], 1f),
        new(["green", "blue", "yellow", "blue"], [1.2f, 0.5f, 2f, 1.5f], 1.5f),
        new(["yellow", "red", "blue", "purple"], [0.8f, 0.85f, 1f, 2.2f], 1.5f),
        new(["red", "yellow", "green"], [2f, 1f, 1f], 1f),
        new(["purple", "red", "blue"], [0.9f, 1.2f, 0.5f], 1.7f),
        new(["yellow", "purple", "green"], [2f, 0.85f, 1.2f], 1.6f),
    ];

    /// <summary>A floor wave: the tile colours for tiles 0-3, 4-7 and the rest.</summary>
    public static readonly string[] FirstWave = ["blue", "red", "yellow"];
    public static readonly string[] SecondWave = ["green", "pink", "purple"];
    public static readonly string[] ThirdWave = ["red", "green", "blue"];

    public Animator?[] _spotlights = new Animator?[8];
    public Animator? _blackscreen;
    public Animator? _floors;
    public Animator?[] _floorsArray = [];
    public Animator? _questionsBox, _messagesBox, _messagesBoxInstructions;
    public Animator? _prizesBox;
    public Animator?[] _prizes = [];
    public Animator? _countdownOdd, _countdownEven;
    public Animator? _PrizeCelebration;
    public GameObject? _lineSeperator, _headline;

    public bool _gameStarted;
    public bool _winningLights;
    public bool _firstTime = true;
    /// <summary>The box opened last, 0 before any; a second present clears it.</summary>
    private int _openedBox;

    // Waits are reused: the stage's sequences run for the whole show and must not allocate per step.
    private readonly ReusableWait _roundWait = new(), _messageWait = new(), _boxWait = new();
    private readonly ReusableWait[] _lightWaits = Enumerable.Range(0, 8).Select(_ => new ReusableWait()).ToArray();
    private static readonly Dictionary<string, (string On, string Off)> ColorTriggers =
        SpotlightColors.ToDictionary(c => c, c => (c + "_on", c + "_off"), StringComparer.Ordinal);

    public bool GameStarted => _gameStarted;
    public bool WinningLightsOn => _winningLights;
    public bool FirstTime => _firstTime;

    /// <summary>The trigger that lights a spotlight in a colour of the winning show.</summary>
    public static string ColorOn(string color) => ColorTriggers.TryGetValue(color, out var t) ? t.On : color + "_on";
    public static string ColorOff(string color) => ColorTriggers.TryGetValue(color, out var t) ? t.Off : color + "_off";

    protected override void Start()
    {
        if (_floors != null) _floors.Enabled = true;
    }

    // ----- message boxes -----

    public void ShowMessageBoxInstructions(bool show) => Alive(_messagesBoxInstructions)?.SetBool(SHOW, show);

    public void ShowMessageBox(bool show) => Alive(_messagesBox)?.SetBool(SHOW, show);

    /// <summary>The instructions leave for good when the first round starts.</summary>
    public void RemoveMessageBoxInstruction()
    {
        if (_messagesBoxInstructions is { IsAlive: true } box) GameObject.Destroy(box.GameObject);
        _messagesBoxInstructions = null;
    }

    // ----- start of the game and countdown -----

    public void StartGameTransition()
    {
        if (_gameStarted) return;
        Alive(_messagesBoxInstructions)?.SetTrigger(END);
        Alive(_blackscreen)?.SetTrigger(START_GAME);
        _gameStarted = true;
    }

    public void CountdownAnimation(int number)
    {
        StartGameTransition();
        bool even = number % 2 == 0;
        ToggleLights(even);
        Alive(even ? _countdownEven : _countdownOdd)?.SetTrigger(START);
    }

    /// <summary>The server's intro: the stage brightens and the floor starts to move.</summary>
    public void Countdown()
    {
        Alive(_blackscreen)?.SetBool(ALERT, false);
        Alive(_floors)?.SetBool(START, true);
    }

    private void ToggleLights(bool on)
    {
        ResetSpotlights();
        Group(InnerGroup, on ? BLUE_ON : BLUE_OFF);
        Group(OuterGroup, on ? BLUE_OFF : BLUE_ON);
    }

    private void ResetSpotlights()
    {
        foreach (var spotlight in _spotlights)
        {
            if (Alive(spotlight) is not { } s) continue;
            s.ResetTrigger(BLUE_ON);
            s.ResetTrigger(BLUE_OFF);
        }
    }

    // ----- rounds -----

    public void BeginRound()
    {
        StartGameTransition();
        ShowMessageBox(false);
        if (IsActiveAndEnabled) StartCoroutine(BeginRoundSequence());
    }

    private IEnumerator BeginRoundSequence()
    {
        yield return _roundWait.For(ROUND_SHOW_WAIT);
        Alive(_questionsBox)?.SetBool(SHOW, true);
        Alive(_floors)?.SetBool(START, true);
        ResetSpotlights();
        Alive(_blackscreen)?.SetBool(ALERT, false);
        Group(OuterGroup, BLUE_OFF);
        Group(InnerGroup, BLUE_OFF);
        ResetSpotlights();
        yield return _roundWait.For(SPOTLIGHT_ON_WAIT);
        Group(OuterGroup, BLUE_ON);
        Group(InnerGroup, BLUE_ON);
    }

    public void EndRound(int playersCount)
    {
        _firstTime = true;
        Alive(_questionsBox)?.SetBool(SHOW, false);
        MessageTransitionFirst();
        Alive(_floors)?.SetBool(START, false);
        // With one player left the winner's message follows instead.
        if (playersCount > 1 && IsActiveAndEnabled) StartCoroutine(ShowMessageLater());
    }

    private IEnumerator ShowMessageLater()
    {
        yield return _messageWait.For(MESSAGE_WAIT);
        ShowMessageBox(true);
    }

    public void MessageTransitionFirst()
    {
        ResetSpotlights();
        Group(OuterGroup, BLUE_OFF);
        Alive(_blackscreen)?.SetBool(ALERT, true);
    }

    /// <summary>For the stage's own animation events.</summary>
    public void MessageTransitionSecond()
    {
        ResetSpotlights();
        Group(InnerGroup, BLUE_OFF);
        Group(OuterGroup, BLUE_ON);
    }

    public void CloseEverything()
    {
        ResetSpotlights();
        Group(OuterGroup, BLUE_OFF);
        Group(InnerGroup, BLUE_OFF);
        Alive(_blackscreen)?.SetBool(ALERT, true);
    }

    // ----- the winner's show -----

    public void GameWon()
    {
        if (_floors != null) _floors.Enabled = false;
        Alive(_blackscreen)?.SetBool(ALERT, false);
        ColorfulSpotlights();
        ColorfulFloors();
    }

    public void ColorfulSpotlights()
    {
        _winningLights = true;
        if (!IsActiveAndEnabled) return;
        for (int i = 0; i < _spotlights.Length && i < WinningLights.Length; i++)
            if (Alive(_spotlights[i]) is { } spotlight) StartCoroutine(SpotlightLoop(spotlight, WinningLights[i], _lightWaits[i]));
    }

    private IEnumerator SpotlightLoop(Animator spotlight, Light_Pass pass, ReusableWait wait)
    {
        while (_winningLights)
        {
            for (int c = 0; c < 3; c++)
            {
                spotlight.SetTrigger(ColorOn(pass.Colors[c]));
                yield return wait.For(pass.Waits[c] * WINNING_PACE);
            }
            if (pass.Colors.Length > 3)
            {
                spotlight.SetTrigger(ColorOn(pass.Colors[3]));
                yield return wait.For(pass.Waits[3] * WINNING_PACE);
                spotlight.SetTrigger(ColorOff(pass.Colors[3]));
            }
            else spotlight.SetTrigger(ColorOff(pass.Colors[2]));
            yield return wait.For(pass.EndWait * WINNING_PACE);
        }
    }

    /// <summary>For the stage's own animation events; the winner's show starts it too.</summary>
    public void ColorfulFloors()
    {
        if (IsActiveAndEnabled) StartCoroutine(StartColorfulAnimation());
    }

    /// <summary>
    /// The floor's three waves in one sequence, each tile on its own moment: the first wave walks every
    /// 0.2 s and sets the second and third going at tiles 7 and 10, which walk every 0.1 s; after the first
    /// wave's last tile and a second's rest it walks again. One sequence for all three keeps the show from
    /// making a new one per wave.
    /// </summary>
    private IEnumerator StartColorfulAnimation()
    {
        int tiles = _floorsArray.Length;
        if (tiles == 0) yield break;
        var first = new Floor_Wave(FirstWave, FLOOR_STEP) { Tiles = tiles };
        var second = new Floor_Wave(SecondWave, FLOOR_WAVE_STEP) { Tiles = tiles };
        var third = new Floor_Wave(ThirdWave, FLOOR_WAVE_STEP) { Tiles = tiles };
        double restUntil = 0;
        while (true)
        {
            double now = Time.TimeSinceStart;
            if (!first.Running && now >= restUntil)
            {
                if (!_winningLights) yield break;
                first.Start(now);
            }
            while (first.Due(now, out int tile))
            {
                Alive(TileAt(tile))?.SetTrigger(TileColor(first.Colors, tile));
                if (tile == SECOND_WAVE_TILE) second.Start(first.LastAt);
                if (tile == THIRD_WAVE_TILE) third.Start(first.LastAt);
                if (!first.Running) restUntil = first.LastAt + FLOOR_STEP + FLOOR_REST;
            }
            while (second.Due(now, out int tile)) Alive(TileAt(tile))?.SetTrigger(TileColor(second.Colors, tile));
            while (third.Due(now, out int tile)) Alive(TileAt(tile))?.SetTrigger(TileColor(third.Colors, tile));
            yield return null;
        }
    }

    private Animator? TileAt(int tile) => tile < _floorsArray.Length ? _floorsArray[tile] : null;

    /// <summary>One walk over the tiles: which tile is next and when it is due.</summary>
    private sealed class Floor_Wave(string[] colors, float step)
    {
        private int _next = -1;
        private double _startedAt;

        public string[] Colors => colors;
        public bool Running => _next >= 0;
        /// <summary>When the tile last handed out was due.</summary>
        public double LastAt { get; private set; }
        public int Tiles { get; set; } = int.MaxValue;

        public void Start(double at)
        {
            _next = 0;
            _startedAt = at;
        }

        public bool Due(double now, out int tile)
        {
            tile = _next;
            if (_next < 0 || now < _startedAt + _next * (double)step) return false;
            LastAt = _startedAt + _next * (double)step;
            _next = _next + 1 < Tiles ? _next + 1 : -1;
            return true;
        }
    }

    /// <summary>The colour a wave gives a tile: tiles 0-3, 4-7 and the rest.</summary>
    public static string TileColor(string[] wave, int tile) => wave[tile < 4 ? 0 : tile < 8 ? 1 : 2];

    // ----- prize boxes -----

    public void ShowPrizeBox()
    {
        if (_prizesBox is { IsAlive: true } panel)
        {
            panel.GameObject.SetActive(true);
            panel.SetTrigger(SHOW);
        }
        foreach (var box in _prizes) Alive(box)?.SetTrigger(SHOW);
    }

    public void HideThePrizeBox()
    {
        if (_prizesBox is { IsAlive: true } panel)
        {
            panel.GameObject.SetActive(false);
            panel.SetTrigger(HIDE);
        }
        foreach (var box in _prizes) Alive(box)?.SetTrigger(HIDE);
    }

    /// <summary>Opens box number <paramref name="box"/> (from 1) and sends the others away.</summary>
    public void OpenPrizeBox(int box)
    {
        if (box < 1 || box > _prizes.Length)
        {
            Utilities.Text.DebugMessage("warning", $"{DateTime.UtcNow} >> Scene Transitions Manager >> Open Prize Box >> no box {box}");
            return;
        }
        // The winner's own tap opens the box, and the server's "present" names it again: it opens once.
        if (box == _openedBox) return;
        _openedBox = box;
        for (int i = 0; i < _prizes.Length; i++)
            Alive(_prizes[i])?.SetTrigger(i == box - 1 ? OPEN : HIDE);
        if (IsActiveAndEnabled) StartCoroutine(OpenPrizeBoxSequence());
    }

    private IEnumerator OpenPrizeBoxSequence()
    {
        HideHeadline();
        yield return _boxWait.For(BOX_OPEN_WAIT);
        Alive(_prizesBox)?.SetTrigger(HIDE);
        yield return _boxWait.For(BOX_HIDE_WAIT);
        _prizesBox?.GameObject.SetActive(false);
        if (_PrizeCelebration is { IsAlive: true } celebration)
        {
            celebration.GameObject.SetActive(true);
            celebration.SetTrigger(SHOW);
        }
    }

    /// <summary>The winner earned a second present: the boxes come back.</summary>
    public void AnotherPresent()
    {
        _openedBox = 0;
        _PrizeCelebration?.GameObject.SetActive(false);
        ShowPrizeBox();
        ShowHeadline();
    }

    private void ShowHeadline()
    {
        _lineSeperator?.SetActive(true);
        _headline?.SetActive(true);
    }

    private void HideHeadline()
    {
        _lineSeperator?.SetActive(false);
        _headline?.SetActive(false);
    }

    // ----- helpers -----

    private void Group(int[] group, string trigger)
    {
        foreach (var index in group)
            if (index < _spotlights.Length) Alive(_spotlights[index])?.SetTrigger(trigger);
    }

    private static Animator? Alive(Animator? animator) => animator is { IsAlive: true } ? animator : null;
}
