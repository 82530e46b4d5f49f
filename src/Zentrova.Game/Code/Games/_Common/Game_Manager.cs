using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// The application-wide game state that several screens signal through: the first replies of a game that
/// come before its screen listens, the weekly competition and its countdown, the versions and one-shot
/// flags. It lives for the whole run.
/// </summary>
public sealed class Game_Manager : Component, IResponse_Handler
{
    public const string START_INTRO = "startIntro";
    public const string TURN = "turn";
    public const string DAYS = "Days";
    public const string HOURS = "Hours";
    public const string MINUTES = "Mins";
    public const string SECONDS = "Seconds";
    public const string COUNTDOWN_TITLE = "countdown_title";
    public const string COMPETITION_RUNNING = "התחרות החלה ותסתיים בעוד";
    public const string COMPETITION_COMING = "התחרות תחל בעוד";
    public const string COMPETITION_OVER = "התחרות הסתיימה!";
    public const string COMPETITION_BEGAN = "התחרות החלה!";
    public const string DAYS_SUFFIX = " ימים ";

    /// <summary>This build's version as text; parsed into <see cref="AppVersion"/> when the manager starts.</summary>
    public static string ApplicationVersion = "1.0";

    private Label? _daysDisplay, _hoursDisplay, _minutesDisplay, _secondsDisplay;
    private Label? _title;
    private readonly List<Score> _scoresEntries = new();
    private int _secondsRemaining;
    /// <summary>Set when the highscore table must be fetched again before it is next shown.</summary>
    public bool RefreshLeaderboard;
    public bool CompetitionStarted;
    public bool CompetitionEnded;
    public bool CompetitionSoon;
    /// <summary>Set when the player's rank rose, so the lobby can award it on return.</summary>
    public bool RankUp;
    public bool ChartUp;
    private float _timeBetweenUnload = 15;
    private float _deltaTime = 15;
    /// <summary>The competition's first and last day as the server sent them at sign-in (yyyyMMdd...).</summary>
    public string CompetitionStartDate = "";
    public string CompetitionEndDate = "";
    private bool _timerStarted;
    private bool _shownUpdateOption;
    // The versions are written by the settings reader of the first scene, before or after this object
    // starts, and must outlive every scene: they are kept once for the process.
    private static float _appVersion = ParseVersion(ApplicationVersion);
    private bool _introStarted;
    private JsonObject? _roundObject;
    private High_Scores_Manager? _highScoreManager;
    private static bool _forceUpdate;
    private static float _versionXML;
    private static float _forceVersionXML;
    private Dictionary<string, Action<object?>> _responseHandlers = new();
    private Coroutine? _countdown;

    /// <summary>The regular highscore table last received, kept across scenes so reopening the panel needs no request.</summary>
    public List<Score> ScoresEntries => _scoresEntries;
    public int SecondsRemaining => _secondsRemaining;
    public bool ShownUpdateOption { get => _shownUpdateOption; set => _shownUpdateOption = value; }
    public float AppVersion => _appVersion;
    public bool ForceUpdate { get => _forceUpdate; set => _forceUpdate = value; }
    public float VersionXml { get => _versionXML; set => _versionXML = value; }
    public float ForceVersionXml { get => _forceVersionXML; set => _forceVersionXML = value; }
    public bool IntroStarted { get => _introStarted; set => _introStarted = value; }
    public JsonObject? RoundObject { get => _roundObject; set => _roundObject = value; }
    /// <summary>The text the highscore screen was last given, with the caption.</summary>
    public string CounterText { get; private set; } = "";

    // The settings reader runs before any scene object may exist, so it reaches the versions here.
    internal static float StoredAppVersion { get => _appVersion; set => _appVersion = value; }
    internal static float StoredVersionXml { get => _versionXML; set => _versionXML = value; }
    internal static float StoredForceVersionXml { get => _forceVersionXML; set => _forceVersionXML = value; }
    internal static bool StoredForceUpdate { get => _forceUpdate; set => _forceUpdate = value; }

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }

    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [START_INTRO] = StartIntro,
        [TURN] = KeepRound,
    };

    public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    /// <summary>The one game manager of the run, made on first use.</summary>
    public static Game_Manager Ensure()
    {
        var existing = Object_Mapper.FindObjectOfType<Game_Manager>();
        if (existing != null) return existing;
        var host = new GameObject(nameof(Game_Manager));
        GameObject.DontDestroyOnLoad(host);
        return host.AddComponent<Game_Manager>();
    }

    protected override void Awake() => Application.Quitting += OnApplicationQuit;

    protected override void OnEnable()
    {
        _appVersion = ParseVersion(ApplicationVersion);
        if (!Globals.General.IS_LIVE_MODE) Globals.General.MUTE = true;
        InitializeHandlers();
        SubscribeToResponses();
    }

    protected override void OnDisable() => UnsubscribeFromResponses();

    protected override void OnDestroy() => Application.Quitting -= OnApplicationQuit;

    protected override void Update()
    {
        _deltaTime -= Time.DeltaTime;
        if (_deltaTime >= 0) return;
        Resources.UnloadUnusedAssets();
        _deltaTime = _timeBetweenUnload;
    }

    private void OnApplicationQuit()
    {
        Application.Quitting -= OnApplicationQuit;
        // Disposing signs out before it disconnects; a disconnect of its own first would lose the sign-out.
        Comm.Get.Dispose();
    }

    public static float ParseVersion(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : 0;

    // ----- the first replies of a game -----

    private void StartIntro(object? reply) => _introStarted = true;

    private void KeepRound(object? reply)
    {
        if (reply is JsonObject round) _roundObject = round;
    }

    // ----- the weekly competition -----

    public bool ShowCompetition() => CompetitionSoon || CompetitionStarted || CompetitionEnded;
    public bool IsCompetitionOngoing() => CompetitionStarted;
    public bool IsCompetitionComingSoon() => CompetitionSoon;

    /// <summary>The competition's countdown from the minutes the server sends; started once a run.</summary>
    public void SetCompetitionTime(int sec)
    {
        if (_timerStarted) return;
        _timerStarted = true;
        BindCountdownWidgets();
        _secondsRemaining = (int)Math.Clamp((long)sec * 60, 0, int.MaxValue);
        CalculateTime(_secondsRemaining);
        _countdown = StartCoroutine(Countdown());
    }

    private string Caption => CompetitionStarted ? COMPETITION_RUNNING : COMPETITION_COMING;

    /// <summary>Binds the countdown to the widgets of the screen now shown, when it has them.</summary>
    public void BindCountdownWidgets()
    {
        var days = FindLabel(DAYS);
        if (days == null) return;
        _daysDisplay = days;
        _hoursDisplay = FindLabel(HOURS);
        _minutesDisplay = FindLabel(MINUTES);
        _secondsDisplay = FindLabel(SECONDS);
        _title = FindLabel(COUNTDOWN_TITLE);
        if (_title != null) _title.Text = Utilities.Text.FixBiDiText(Caption);
    }

    private static Label? FindLabel(string name)
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects)
            foreach (var label in root.GetComponentsInChildren<Label>(true))
                if (label.GameObject.Name == name) return label;
        return null;
    }

    public void CalculateTime(int sec)
    {
        int days = sec / 86400, hours = sec % 86400 / 3600, minutes = sec % 3600 / 60, seconds = sec % 60;
        if (_daysDisplay is { IsAlive: true })
        {
            _daysDisplay.Text = days.ToString(CultureInfo.InvariantCulture);
            if (_hoursDisplay != null) _hoursDisplay.Text = hours.ToString(CultureInfo.InvariantCulture);
            if (_minutesDisplay != null) _minutesDisplay.Text = minutes.ToString(CultureInfo.InvariantCulture);
            if (_secondsDisplay != null) _secondsDisplay.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        var time = days >= 1
            ? days.ToString(CultureInfo.InvariantCulture) + DAYS_SUFFIX
            : $"{hours:00}:{minutes:00}:{seconds:00}";
        CounterText = Utilities.Text.FixBiDiText(Caption + " " + time);
        if (_highScoreManager is { IsAlive: true }) _highScoreManager.SetCounterTime(CounterText);
        else _highScoreManager = Object_Mapper.FindObjectOfType<High_Scores_Manager>();
    }

    private IEnumerator Countdown()
    {
        yield return new WaitForSeconds(1);
        while (true)
        {
            int before = _secondsRemaining--;
            if (before <= 1)
            {
                _secondsRemaining = 0;
                if (_secondsDisplay is { IsAlive: true }) _secondsDisplay.Text = "0";
                if (_title is { IsAlive: true }) _title.Text = Utilities.Text.FixBiDiText(CompetitionStarted ? COMPETITION_OVER : COMPETITION_BEGAN);
                _countdown = null;
                yield break;
            }
            CalculateTime(_secondsRemaining);
            yield return new WaitForSeconds(1);
        }
    }
}
