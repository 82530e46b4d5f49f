/*
 * Keeps the lobby's top strip in step with the player's coins, name, chart place and rank, and
 * holds the start buttons back while a game is starting. While enabled, it listens to the
 * extension responses for coins and chart place and to the game-start event. Joining the lobby and
 * a chart response both end in CreateToolbar, queued through Executor with the four-item array
 * that Parameters makes; a coins response writes its label directly. CreateToolbar also uses up
 * the one-shot ChartUp flag on Game_Manager. Build makes the control tree and fills the control
 * fields, and the methods tolerate those being null.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The lobby's top strip: coins, name, chart place with its arrow, rank wheel, and the buttons that start a game.</summary>
public sealed class Toolbar_Manager : Component, IResponse_Handler
{
    public const int TOP_CHART = 100;
    /// <summary>
    /// Seconds the start buttons stay locked after a game start; UnlockStartButtons waits this
    /// long.
    /// </summary>
    public const float START_BUTTONS_LOCK = 5;
    public const string RANK_UP = "rank_up";
    public const string RANK_DOWN = "rank_down";
    public const string GLOW = "start";

    internal Label? _coins;
    internal Label? _username;
    internal Label? _chartPosition;
    internal GameObject? _topHunnid;
    internal GameObject? _noRank;
    internal Toggle_Mode? _mode;
    internal Animator? _rankArrow;
    internal Button? _beginButton;
    internal Button? _gameShowIcon;
    internal Image? _wheel;
    internal Sprite[] _ranksBig = [];
    internal Sprite? _noCab;
    internal Animator? _profileAnimator;
    internal Animator? _startGameAnimator;
    private Dictionary<string, Action<object?>> _responseHandlers = new();
    private Coroutine? _unlock;

    /// <summary>The player's own user as the lists read it; the connection's unless a test says otherwise.</summary>
    internal Func<Listed_User?> _myUser = static () => Globals.Player.Myself.User is { } user ? new Listed_User(user) : null;

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }
    public Button? BeginButton => _beginButton;
    public Button? GameShowButton => _gameShowIcon;

    protected override void OnEnable()
    {
        // The handler table is filled before subscribing, so the responder finds both entries
        // whenever it reads ResponseHandlers.
        InitializeHandlers();
        SubscribeToResponses();
        Comm.Get.OnGameStartEvent += OnGameStart;
    }

    protected override void OnDisable()
    {
        UnsubscribeFromResponses();
        Comm.Get.OnGameStartEvent -= OnGameStart;
        _unlock = null;
        // Unlocks here because the pending UnlockStartButtons is given up along with _unlock;
        // otherwise a strip disabled during the lock could come back with dead buttons.
        SetStartButtons(true);
    }

    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [Globals.Extension_Responses.COINS_UPDATE] = UpdateCoins,
        [Globals.Extension_Responses.CHART] = RefreshChartPosition,
    };

    public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    /// <summary>
    /// Searches again on each read and may give null, so callers take it once into a local and test
    /// it.
    /// </summary>
    private static Game_Manager? GameManager => Object_Mapper.FindObjectOfType<Game_Manager>();

    /// <summary>
    /// Snapshots the values at the moment of queueing, in the order CreateToolbar unpacks them:
    /// coins, name, chart place, change. The length and order must match there. The change stays
    /// text, or null when there is none to show.
    /// </summary>
    private object?[] Parameters(string? change)
    {
        var me = Globals.Player.Myself;
        return [me._coins.ToString(CultureInfo.InvariantCulture), me.User?.Name ?? me._userName, me._chartPosition, change];
    }

    public void OnUserJoinedLobby()
    {
        Executor.QueueExecution(CreateToolbar, Parameters(null));
        // Looked up on the first join and kept for later ones. SwitchToNormal is called only while
        // that control is active in the hierarchy.
        var mode = _mode ??= Object_Mapper.FindObjectOfType<Toggle_Mode>();
        if (mode != null && mode.GameObject.ActiveInHierarchy) mode.SwitchToNormal();
    }

    public void CreateToolbar(object? parameters)
    {
        if (parameters is not object?[] { Length: 4 } values)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} >  Wrong parameter type!");
            return;
        }
        if (_coins != null) _coins.Text = FormatCoins(values[0]?.ToString());
        if (_username != null) _username.Text = Utilities.Text.FixBiDiText(values[1]?.ToString() ?? "");

        var manager = GameManager;
        int position = values[2] is int p ? p : 0;
        // Places 1 to 100 show the numbered badge; 0, 101 or a running competition shows the
        // no-rank badge instead. A missing Game_Manager counts as no competition, since null is
        // not true.
        bool inChart = position is >= 1 and <= TOP_CHART && manager?.CompetitionStarted != true;
        _topHunnid?.SetActive(inChart);
        _noRank?.SetActive(!inChart);
        if (inChart && _chartPosition != null) _chartPosition.Text = position.ToString(CultureInfo.InvariantCulture);

        bool chartUp = manager?.ChartUp == true;
        // Text that is null or not a whole number becomes null, which matches neither comparison
        // below and falls to the last case.
        int? change = int.TryParse(values[3]?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : null;
        // ChartUp outranks the number: a change of "-2" plays the down arrow, but with ChartUp set
        // it plays the up arrow. "0" or no change plays nothing unless ChartUp is set.
        string? trigger = change switch
        {
            > 0 => RANK_UP,
            < 0 => chartUp ? RANK_UP : RANK_DOWN,
            _ => chartUp ? RANK_UP : null,
        };
        if (trigger != null) _rankArrow?.SetTrigger(trigger);
        // The flag is cleared once used, so the next repaint does not play the arrow again for the
        // same rise, and the leaderboard is asked to refresh.
        if (chartUp && manager != null)
        {
            manager.ChartUp = false;
            manager.RefreshLeaderboard = true;
        }

        var me = _myUser();
        // Without a user or a rank this is -1, which fails the range test below and leads to the
        // _noCab picture.
        int rank = me?.Number(User_Entry_Panel.RANK) ?? -1;
        if (_wheel != null)
        {
            bool hasCab = Globals.Player.Myself._cabStatus != Me.CabType.NoCab;
            // Ranks start at 1 and the array at 0, so rank 3 takes _ranksBig[2]. A rank outside
            // the array, or a player whose status is NoCab, gets _noCab.
            _wheel.Sprite = rank >= 1 && rank <= _ranksBig.Length && hasCab ? _ranksBig[rank - 1] : _noCab;
            // The wheel is drawn at half opacity when the user has the GUEST variable, whatever
            // its value.
            _wheel.Color = _wheel.Color.WithAlpha(me?.GetVariableText(User_Entry_Panel.GUEST) != null ? 0.5f : 1f);
        }
    }

    /// <summary>0 as "0", anything else with thousands separators.</summary>
    public static string FormatCoins(string? text)
    {
        // Whole numbers are read as they are; otherwise a finite decimal is rounded, so "12.6"
        // gives 13. Null, junk and infinity give 0.
        long coins = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole) ? whole
            : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && double.IsFinite(real) ? (long)Math.Round(real)
            : 0;
        // The "#,#" format prints nothing for zero, hence the separate "0". 1234567 becomes
        // "1,234,567", the same in any system culture.
        return coins == 0 ? "0" : coins.ToString("#,#", CultureInfo.InvariantCulture);
    }

    public void UpdateCoins(object? parameter)
    {
        // A payload of another type, or one without "c", leaves the label as it was.
        if (parameter is not JsonObject json || json.MemberText("c") is not { } coins) return;
        if (_coins != null) _coins.Text = FormatCoins(coins);
    }

    public void RefreshChartPosition(object? parameter)
    {
        string? change = null;
        if (parameter is JsonObject json && json.MemberText("pos") is { } pos)
        {
            // The text is the place, optionally followed by a comma and the change: "57,3" gives
            // place 57 and change "3", while "57" gives place 57 and no change.
            int comma = pos.IndexOf(',');
            var positionText = comma < 0 ? pos : pos[..comma];
            change = comma < 0 ? null : pos[(comma + 1)..];
            // Only a readable place is stored in Myself and refreshes the leaderboard. An
            // unreadable one is logged and the previous place stays.
            if (int.TryParse(positionText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var position))
            {
                Globals.Player.Myself._chartPosition = position;
                if (GameManager is { } manager) manager.RefreshLeaderboard = true;
            }
            else
            {
                Utilities.Text.DebugMessage("error", $"Toolbar_Manager > RefreshChartPosition > the position \"{positionText}\" is not a number");
            }
        }
        // Runs even when the payload was unusable, repainting from the stored values. Parameters
        // must be called after the new place is stored, because it copies it.
        Executor.QueueExecution(CreateToolbar, Parameters(change));
    }

    // A room of the list is being joined: no second game may start meanwhile.
    private void OnGameStart()
    {
        SetStartButtons(false);
        // A second start during the lock restarts the full wait; without the stop, the first
        // coroutine would unlock the buttons too early.
        if (_unlock != null) StopCoroutine(_unlock);
        _unlock = IsActiveAndEnabled ? StartCoroutine(UnlockStartButtons()) : null;
    }

    private IEnumerator UnlockStartButtons()
    {
        yield return new WaitForSeconds(START_BUTTONS_LOCK);
        // Cleared before unlocking, so that a later OnGameStart does not try to stop a coroutine
        // that has already finished.
        _unlock = null;
        SetStartButtons(true);
    }

    private void SetStartButtons(bool interactable)
    {
        if (_beginButton != null) _beginButton.Interactable = interactable;
        if (_gameShowIcon != null) _gameShowIcon.Interactable = interactable;
    }

    /// <summary>
    /// Only a guest's profile button glows, while the begin button glows for everybody. Both reuse
    /// the GLOW trigger that Glow binds on each animator.
    /// </summary>
    public void CheckGlows()
    {
        if (Globals.Player.Myself._guest) _profileAnimator?.SetTrigger(GLOW);
        _startGameAnimator?.SetTrigger(GLOW);
    }

    // ----- the lobby's top strip -----

    public static Toolbar_Manager Build(RectTransform region)
    {
        // Registered before anything else, because the pictures and sprites below are asked for by
        // Lobby_Pictures names.
        Lobby_Pictures.Register();
        var bar = UiKit.Panel(region, "Toolbar", Palette.Panel, 0);
        bar.Transform.Stretch(0, 0, 0, 6);
        var toolbar = bar.GameObject.AddComponent<Toolbar_Manager>();

        // Right to left: the player (wheel, name), his chart place, his coins; the start buttons at the far left.
        var profile = UiKit.TapArea(bar.Transform, "Profile_Button");
        profile.Transform.Place(new Vector2(1, 0.5f), new Vector2(320, 80), new Vector2(-10, 0), new Vector2(1, 0.5f));
        toolbar._profileAnimator = Glow(profile.GameObject, Palette.SkyDeep);
        // Wheel 1 lands at index 0, which is what the rank - 1 lookup in CreateToolbar relies on.
        toolbar._ranksBig = Enumerable.Range(1, Lobby_Pictures.RANKS).Select(i => Resources.LoadSprite(Lobby_Pictures.Wheel(i))).ToArray();
        toolbar._noCab = Resources.LoadSprite(Lobby_Pictures.NoWheel);
        toolbar._wheel = UiKit.Picture(profile.Transform, "Wheel", Lobby_Pictures.NoWheel);
        toolbar._wheel.Transform.Place(new Vector2(1, 0.5f), new Vector2(72, 72), new Vector2(-4, 0), new Vector2(1, 0.5f));
        toolbar._username = UiKit.Label(profile.Transform, "Username", "", Palette.BodySize, Palette.Navy, TextAnchor.MiddleRight);
        // The 88 inset keeps the name clear of the wheel, which takes 72 plus a margin of 4 at the
        // right edge.
        toolbar._username.Transform.Stretch(0, 0, 88, 0);

        var chart = UiKit.Child(bar.Transform, "Chart");
        // Starts 350 in from the right edge, 20 beyond the profile area, which ends at 10 + 320 =
        // 330.
        chart.Transform.Place(new Vector2(1, 0.5f), new Vector2(150, 72), new Vector2(-350, 0), new Vector2(1, 0.5f));
        var badge = UiKit.Panel(chart.Transform, "Top_Hunnid", Palette.Taxi, 36);
        var chartTitle = UiKit.Label(badge.Transform, "Caption", Utilities.Text.FixBiDiText("מקום"), Palette.SmallSize, Palette.Ink);
        chartTitle.Transform.Stretch(60, 0, 0, 0);
        toolbar._chartPosition = UiKit.Label(badge.Transform, "Position", "", Palette.BodySize + 2, Palette.Navy);
        toolbar._chartPosition.Transform.Stretch(8, 0, 80, 0);
        toolbar._topHunnid = badge.GameObject;
        var noRank = UiKit.Panel(chart.Transform, "No_Rank", Palette.PanelSoft, 36, false);
        UiKit.Label(noRank.Transform, "Text", Utilities.Text.FixBiDiText("מחוץ לטבלה"), Palette.SmallSize, Palette.InkSoft);
        toolbar._noRank = noRank.GameObject;
        // Until the first CreateToolbar no place is known, so the strip starts with the no-rank
        // badge showing.
        badge.GameObject.SetActive(false);
        var arrow = UiKit.Picture(chart.Transform, "Rank_Arrow", Lobby_Pictures.ChartArrow);
        // The arrow hangs outside the chart box: starting at -44 and 40 wide, it ends 4 short of
        // the box's left edge.
        arrow.Transform.Place(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(-44, 0), new Vector2(0, 0.5f));
        var arrowGroup = arrow.GameObject.AddComponent<CanvasGroup>();
        // Invisible until a trigger runs ArrowTween, which also brings it back to 0 at its end.
        arrowGroup.Alpha = 0;
        toolbar._rankArrow = arrow.GameObject.AddComponent<Animator>();
        toolbar._rankArrow.BindTrigger(RANK_UP, () => ArrowTween(arrow, arrowGroup, up: true));
        toolbar._rankArrow.BindTrigger(RANK_DOWN, () => ArrowTween(arrow, arrowGroup, up: false));

        var coins = UiKit.Panel(bar.Transform, "Coins", Palette.PanelSoft, 30, false);
        coins.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(220, 64), new Vector2(20, 0));
        var coin = UiKit.Picture(coins.Transform, "Coin", Lobby_Pictures.Coin);
        coin.Transform.Place(new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-8, 0), new Vector2(1, 0.5f));
        toolbar._coins = UiKit.Label(coins.Transform, "Amount", "0", Palette.BodySize + 2, Palette.Ink);
        toolbar._coins.Transform.Stretch(10, 0, 60, 0);

        var (begin, _) = UiKit.Button(bar.Transform, "Begin_Button", Utilities.Text.FixBiDiText("התחל נסיעה"), Palette.Taxi);
        // Starts at 250, which leaves a gap of 16 after the GameShow button, placed at 14 and 220
        // wide.
        begin.Transform.Place(new Vector2(0, 0.5f), new Vector2(220, 68), new Vector2(250, 0), new Vector2(0, 0.5f));
        toolbar._beginButton = begin;
        toolbar._startGameAnimator = Glow(begin.GameObject, Palette.TaxiDark);
        var (show, _) = UiKit.Button(bar.Transform, "GameShow_Icon", Utilities.Text.FixBiDiText("שעשועון"), Palette.Sky);
        show.Transform.Place(new Vector2(0, 0.5f), new Vector2(220, 68), new Vector2(14, 0), new Vector2(0, 0.5f));
        toolbar._gameShowIcon = show;
        return toolbar;
    }

    // A soft ring that swells and fades behind a control, three times, to draw the eye to it.
    private static Animator Glow(GameObject target, Color color)
    {
        var ring = UiKit.Panel(target.Transform, "Glow", color.WithAlpha(0), 30, false);
        ring.RaycastTarget = false;
        // First among the siblings means drawn behind them, so the ring does not cover the
        // control's own content; with RaycastTarget off it takes no taps either.
        ring.Transform.SetAsFirstSibling();
        var animator = target.AddComponent<Animator>();
        animator.BindTrigger(GLOW, () => new Tween(1.2f, t =>
        {
            // Over t from 0 to 1 the sine makes three half waves, and its absolute value turns
            // them into three swells peaking at t = 1/6, 1/2 and 5/6. Each peak has opacity 0.45
            // and scale 1.08, and the ring ends invisible at its normal size.
            float pulse = MathF.Sin(t * MathF.PI * 3);
            ring.Color = color.WithAlpha(0.45f * MathF.Abs(pulse));
            ring.Transform.LocalScale = new Vector2(1 + 0.08f * MathF.Abs(pulse), 1 + 0.08f * MathF.Abs(pulse));
        }));
        return animator;
    }

    private static Tween ArrowTween(Image arrow, CanvasGroup group, bool up)
    {
        arrow.Color = up ? Color.White : Palette.Bad;
        // Fades in over the first 15% of the 2.4 length, holds until 80%, then fades out: t = 0.9
        // gives 0.1 / 0.2 = 0.5, and t = 1 gives 0.
        return new Tween(2.4f, t => group.Alpha = t < 0.15f ? t / 0.15f : t > 0.8f ? (1 - t) / 0.2f : 1);
    }
}
