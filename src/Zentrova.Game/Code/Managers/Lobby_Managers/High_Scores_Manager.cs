/*
 * Chooses, requests, draws and shares the highscore tables. OnEnable picks the table, and
 * FetchHighScore either redraws the regular one from the game manager's cache or sends a request
 * through the mediator. The reply comes back through Extension_Responder and the Executor to
 * BuildHighscore on the main thread, which replaces the rows and, for the regular table, the
 * cache. ScrollToMyScore then leaves a pending scroll that Update applies once the rows are laid
 * out. The widget fields must be filled before the panel is first enabled.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// The highscore panel: the all-time km table and, while a weekly competition is announced, running or just
/// over, the competition's table with its counter. The regular table is kept by the game manager, so it is
/// asked for again only after the player's chart position may have changed.
/// </summary>
public sealed partial class High_Scores_Manager : Component, IResponse_Handler, UI_Behaviour
{
    /// <summary>
    /// Must match the laid-out height of a row: it turns a rank into a scroll distance, and Update
    /// waits until the list is at least rows times this high, so too large a value would hold the
    /// scroll back.
    /// </summary>
    public const float SCORE_BLOCK_HEIGHT = 95.0f;
    public const string GAME = "app_zentrova";
    public const string COMPETITION_OVER = "התחרות הסתיימה!";
    public const string COMPETITION_SOON = "התחרות תחל בקרוב!";
    public const string GUEST_TEASER = "התחברו לאורוונטה כדי להשתתף בתחרות ותוכלו לזכות בפרסים מדהימים!";
    public const string MEMBER_TEASER = "50 השחקנים המובילים באליפות יזכו בפרסים שווים";
    public const float SCREENSHOT_SECONDS = 1;

    /// <summary>
    /// The widgets are null-checked where they are used, so a panel that lacks some of them still
    /// works.
    /// </summary>
    internal GameObject? _highscorePanel;
    internal Prefab? _scoreEntryPrefab;
    internal RectTransform? _scoresList;
    internal ScrollRect? _scroll;
    internal GameObject? _xArea;
    internal GameObject? _shareButton;
    internal GameObject? _competitionCounterBG;
    internal Label? _competitionCounter;
    internal Label? _competitionCounterRegular;
    internal GameObject? _screenshotText;
    internal GameObject? _knowMoreCompetition;
    internal GameObject? _loginCompetition;
    internal Label? _teaserText;
    internal GameObject? _competitionTab;
    internal GameObject? _allTimeCompetition;
    internal GameObject? _regularSkin;
    internal GameObject? _competitionSkin;
    internal Label? _soon;
    internal ScreenCapture? _screenCapture;
    internal float _responseTimeout = 25;

    /// <summary>
    /// Set when a row from a reply is the player's own. RebuildFromCache does not work it out again
    /// but relies on the kept value when it scrolls.
    /// </summary>
    internal bool inTopHunnid;
    /// <summary>
    /// Set as soon as a regular reply arrives, before its list is read, so by itself it does not
    /// prove that there are rows to show.
    /// </summary>
    internal bool fetchedTopHunnid;
    /// <summary>
    /// The rows now on screen, of whichever table. The game manager's list of the same name holds
    /// the regular table's data.
    /// </summary>
    internal List<Score_Entry_Panel> _scoresEntries = new();
    private Dictionary<string, Action<object?>> _responseHandlers = new();
    /// <summary>
    /// Not null while a share has the buttons hidden.
    /// </summary>
    private Coroutine? _screenshot;

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }
    public IReadOnlyList<Score_Entry_Panel> ScoresEntries => _scoresEntries;
    /// <summary>How far the list was last scrolled down to bring the player's own row into view.</summary>
    public float ScrollOffset { get; private set; }
    /// <summary>The text a share of the table carries, composed by the share button.</summary>
    public string ShareText { get; private set; } = "";

    private static Game_Manager GameManager => Game_Manager.Ensure();
    /// <summary>
    /// Looked up on each use and possibly null, in which case no request is sent.
    /// </summary>
    private static Server_Request_Mediator? Mediator => Object_Mapper.FindObjectOfType<Server_Request_Mediator>();

    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [Globals.Extension_Responses.HIGH_SCORES_RESULTS] = BuildHighscore,
    };

    public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    public void Show() => (_highscorePanel ?? GameObject).SetActive(true);
    public void Hide() => (_highscorePanel ?? GameObject).SetActive(false);

    protected override void OnEnable()
    {
        // The map must be in place before subscribing, because the responder reads it from the
        // library's thread.
        InitializeHandlers();
        SubscribeToResponses();
        var manager = GameManager;
        if (manager.ShowCompetition())
        {
            _competitionTab?.SetActive(true);
            _allTimeCompetition?.SetActive(true);
            _competitionCounterBG?.SetActive(true);
            // Signing out switched the strip off with the regular tables; a later competition needs it back.
            _competitionCounterBG?.Transform.Parent?.GameObject.SetActive(true);
            // The countdown finds this panel only while it is open: until its next second, show its last text.
            if (manager.CompetitionEnded) SetCounterTime(Utilities.Text.FixBiDiText(COMPETITION_OVER));
            else if (manager.CounterText.Length > 0) SetCounterTime(manager.CounterText);
            // The two buttons share one place in the strip, so exactly one of them is on.
            bool guest = Globals.Player.Myself._guest;
            _knowMoreCompetition?.SetActive(!guest);
            _loginCompetition?.SetActive(guest);
            if (_teaserText != null) Utilities.Text.FixMultiline(_teaserText, guest ? GUEST_TEASER : MEMBER_TEASER, false);
            if (manager.CompetitionStarted)
            {
                // A running competition opens on its own table, requested anew each time. One that
                // is coming or over falls through to the regular table, with the tabs and counter
                // shown.
                ShowSkin(competition: true);
                FetchHighScore(true);
                return;
            }
        }
        ShowSkin(competition: false);
        if (_scoreEntryPrefab == null) return;
        // Redraws even though rows exist, because they may be the competition's from before the
        // panel was closed.
        if (!manager.RefreshLeaderboard && _scoresEntries.Count > 0) RebuildFromCache();
        else FetchHighScore(false);
    }

    protected override void OnDisable()
    {
        UnsubscribeFromResponses();
        if (_soon != null) _soon.Text = "";
        // A screenshot cut short by closing the panel must not leave its buttons hidden.
        if (_screenshot != null) EndScreenshot();
    }

    private void ShowSkin(bool competition)
    {
        _regularSkin?.SetActive(!competition);
        _competitionSkin?.SetActive(competition);
    }

    // ----- loading a table -----

    /// <summary>Loads the competition's table or the regular one; the panel's tabs call it.</summary>
    public void FetchHighScore(bool isCompetition)
    {
        var manager = GameManager;
        if (isCompetition)
        {
            // Only the head changes here; the old rows stay until the reply arrives and
            // BuildHighscore replaces them.
            ShowSkin(competition: true);
            if (manager.CompetitionSoon && _soon != null) _soon.Text = Utilities.Text.FixBiDiText(COMPETITION_SOON);
        }
        else
        {
            ShowSkin(competition: false);
            if (_soon != null) _soon.Text = "";
            // Uses the cache when the table is not marked stale, a regular reply has come and
            // there is something to show. After an empty first reply, with no rows and no cached
            // scores, the server is asked again.
            if (!manager.RefreshLeaderboard && fetchedTopHunnid
                && (_scoreEntryPrefab == null || _scoresEntries.Count > 0 || manager.ScoresEntries.Count > 0))
            {
                RebuildFromCache();
                return;
            }
        }
        // The request goes as a method with its argument, so that the mediator can run it;
        // BuildHighscore calls StopTimeout when a reply comes.
        Mediator?.InvokeMethodRetry(RequestTable, [isCompetition]);
        manager.RefreshLeaderboard = false;
    }

    private void RequestTable(object?[] args)
    {
        var data = new Dictionary<string, object?> { ["game"] = GAME };
        // The competition is asked for by adding this key with the text "true"; for the regular
        // table the key is left out.
        if (args.Length > 0 && args[0] is true) data["comulateWeekly"] = "true";
        Comm.Get.SendExtension(Globals.Extension_Commands.HIGH_SCORES_REQUEST, data, Comm.DEFAULT_EXTENSION, Comm.JSON);
    }

    /// <summary>Back to the all-time table, as after signing out.</summary>
    public void ShowRegularHighscores()
    {
        // The counter's parent is the whole strip, so the teaser and both buttons go with it.
        // OnEnable switches it on again when there is a competition.
        _competitionCounterBG?.Transform.Parent?.GameObject.SetActive(false);
        _competitionTab?.Transform.Parent?.GameObject.SetActive(true);
        ShowSkin(competition: false);
    }

    /// <summary>The competition's countdown text, fed once a second by the game manager.</summary>
    public string CounterTime { get; private set; } = "";

    /// <summary>
    /// Writes the same text to the strip's counter and to the line under the regular title, so it
    /// shows whichever of them is visible.
    /// </summary>
    public void SetCounterTime(string counter)
    {
        CounterTime = counter ?? "";
        if (_competitionCounter != null) _competitionCounter.Text = counter ?? "";
        if (_competitionCounterRegular != null) _competitionCounterRegular.Text = counter ?? "";
    }

    // ----- building the rows -----

    public void BuildHighscore(object? reply)
    {
        // Comes first, so that even a reply that cannot be used ends the wait.
        Mediator?.StopTimeout();
        if (reply is not JsonObject json) return;
        DestroyRows();
        // The reply itself tells which table it is: one with a "type" member is the competition's
        // and must not touch the cache of the regular table.
        bool competition = json.ContainsKey("type");
        var cache = GameManager.ScoresEntries;
        if (!competition)
        {
            fetchedTopHunnid = true;
            cache.Clear();
        }

        var rows = ReadList(json["list"]);
        // The old rows are already gone, so an unreadable list leaves the table empty.
        if (rows == null) return;
        try
        {
            int rank = 0;
            foreach (var node in rows)
            {
                // The rank is the place in the list, counted from 1, so the server's order is the
                // ranking.
                rank++;
                // Ends the reading, but keeps what came before: if the third entry is bad, rows 1
                // and 2 stay, and no own row or scroll follows.
                if (node is not JsonObject row) throw new FormatException($"row {rank} is not an object");
                var entry = new Highscore(row.MemberText("name") ?? "", Number(row, "userid"), Number(row, "score"));
                if (AddRow(entry.Name, entry.Score, rank)) inTopHunnid = true;
                if (!competition) cache.Add(new Score(entry.Name, entry.Score, rank));
            }
        }
        catch (FormatException e)
        {
            Utilities.Text.DebugMessage("error", "e.message" + e.Message);
            return;
        }

        var me = Globals.Player.Myself;
        // A signed-in player who is not in the list gets an extra last row with rank -1, which is
        // not cached. With 0 km it is taken away again.
        if (!inTopHunnid && !me._guest)
        {
            int km = competition ? me._competitionKmAccumilated : me._kmAccumilated;
            var own = AddRowPanel(me._userName, km, -1);
            if (km == 0)
            {
                if (own != null)
                {
                    // Removed from the list as well as the scene, since Update compares the row
                    // count with the list's height.
                    _scoresEntries.Remove(own);
                    GameObject.Destroy(own.GameObject);
                }
                return;
            }
        }
        ScrollToMyScore();
    }

    private bool AddRow(string name, int score, int rank) => AddRowPanel(name, score, rank)?.IsOwnRow == true;

    private Score_Entry_Panel? AddRowPanel(string name, int score, int rank)
    {
        // Without a prefab or list no row is made, but BuildHighscore still fills the cache from
        // the reply.
        if (_scoreEntryPrefab == null || _scoresList == null) return null;
        var entry = _scoreEntryPrefab.Instantiate<Score_Entry_Panel>(_scoresList);
        entry.SetInfo(name, score, rank);
        _scoresEntries.Add(entry);
        return entry;
    }

    private void RebuildFromCache()
    {
        DestroyRows();
        foreach (var score in GameManager.ScoresEntries) AddRowPanel(score.Username, score.Score1, score.Rank);
        ScrollToMyScore();
    }

    /// <summary>
    /// Empties the scene's rows and the list together, so the count keeps matching what is laid
    /// out.
    /// </summary>
    private void DestroyRows()
    {
        _scoresList?.DestroyChildren();
        _scoresEntries.Clear();
    }

    /// <summary>The list comes as the text of a JSON array; an array itself is taken as it is.</summary>
    private static JsonArray? ReadList(JsonNode? list)
    {
        try
        {
            // Both a missing or wrong list and broken JSON text end in the catch below, which logs
            // the error and returns null.
            if (list is JsonArray array) return array;
            if (list is JsonValue value && value.TryGetValue<string>(out var text))
                return JsonNode.Parse(text) as JsonArray ?? throw new FormatException("the list is not an array");
            throw new FormatException("the list is missing");
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Utilities.Text.DebugMessage("error", "e.message" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads the number as culture-independent text, rounds it and clamps it before the cast, so
    /// "1e12" becomes int.MaxValue instead of overflowing. Text that is not a finite number gives
    /// 0.
    /// </summary>
    private static int Number(JsonObject row, string member) =>
        double.TryParse(row.MemberText(member), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? (int)Math.Clamp(Math.Round(value), int.MinValue, int.MaxValue)
            : 0;

    /// <summary>Scrolls a long table so that the player's own row, far down, is in view.</summary>
    public void ScrollToMyScore()
    {
        int chart = Globals.Player.Myself._chartPosition;
        // Short tables and the first seven places need no scrolling.
        if (!inTopHunnid || _scoresEntries.Count <= 7 || chart <= 7) return;
        // For place 20 this is 12 * 95 = 1140, which moves twelve rows out at the top; place 8
        // gives 0.
        ScrollOffset = (chart - 8) * SCORE_BLOCK_HEIGHT;
        _pendingScroll = true;
    }

    private bool _pendingScroll;

    // The rows are laid out in the frame after they were made; only then is the list's height known.
    protected override void Update()
    {
        if (!_pendingScroll || _scroll?.Content == null || _scroll.Viewport == null) return;
        float overflow = _scroll.Content.Rect.Height - _scroll.Viewport.Rect.Height;
        // The new rows are not all laid out yet, so the request stays pending for the next frame.
        if (_scroll.Content.Rect.Height < _scoresEntries.Count * SCORE_BLOCK_HEIGHT) return;
        _pendingScroll = false;
        // Position 1 is the top and 0 the bottom. With a content height of 9500 and a viewport of
        // 380 the overflow is 9120, so an offset of 1140 gives 1 - 0.125 = 0.875. The clamp stops
        // at the end of the list, and a list that fits stays at the top.
        _scroll.VerticalNormalizedPosition = overflow <= 0 ? 1 : 1 - Math.Clamp(ScrollOffset, 0, overflow) / overflow;
    }

    // ----- sharing -----

    /// <summary>Takes the table's picture without the close and share buttons, showing the caption instead.</summary>
    public void ShareHighscore()
    {
        int chart = Globals.Player.Myself._chartPosition;
        // Places 1 to 100 get the message with the place filled in; 0 or 101 gets the general one.
        var text = chart is >= 1 and <= 100
            ? Globals.Share_Messages.HIGHSCORE_SHARE_TOP.Replace("X", chart.ToString(CultureInfo.InvariantCulture))
            : Globals.Share_Messages.HIGHSCORE_SHARE_REGULAR;
        ShareText = text.Replace("link", Globals.General.GOOGLE_PLAY_URL);

        // Otherwise the earlier share's timer would bring the buttons back during this one.
        if (_screenshot != null) StopCoroutine(_screenshot);
        _xArea?.SetActive(false);
        _shareButton?.SetActive(false);
        _screenshotText?.SetActive(true);
        (_screenCapture ?? Object_Mapper.FindObjectOfType<ScreenCapture>())?.ShareScreenshot();
        _screenshot = StartCoroutine(RestoreAfterScreenshot());
    }

    private IEnumerator RestoreAfterScreenshot()
    {
        // The buttons stay hidden this long to give the capture time before they return.
        yield return new WaitForSeconds(SCREENSHOT_SECONDS);
        EndScreenshot();
    }

    private void EndScreenshot()
    {
        // Cleared here, so that OnDisable does not end the same share a second time.
        _screenshot = null;
        _xArea?.SetActive(true);
        _shareButton?.SetActive(true);
        _screenshotText?.SetActive(false);
    }
}
