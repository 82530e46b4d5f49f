/*
 * Runs advertisements through a load step and a show step, both driven by Update once per frame.
 * BeginLoad records a load with a randomly picked promotion, and FinishLoads reports its success
 * or failure through the House_Ad in a later frame. Present queues an advertisement; StartShowing
 * takes it off the queue when nothing is on screen, and Tick counts it down until Finish reports
 * the outcome. Showing marks the overlay as occupied, so queued advertisements wait their turn.
 * Create has to be used to make the component, because it builds the widgets the other methods
 * rely on.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// Loads and shows the house advertisements: one at a time, full-window above every screen, with the
/// seconds left and a close button. Closing a rewarded advertisement before its end earns nothing.
/// </summary>
public sealed class House_Ad_Screen : Component
{
    /// <summary>
    /// X is the placeholder that UpdateCountdown replaces with the whole seconds left, so a changed
    /// text must keep one capital X and no other.
    /// </summary>
    public const string COUNTDOWN_TEXT = "הפרסומת תסתיים בעוד X שניות";
    public const string CLOSE_TEXT = "סגירה";
    public const string NO_AD_AVAILABLE = "no advertisement is available";

    private readonly List<Action> _later = new();
    private readonly List<Load> _loads = new();
    private readonly Queue<(House_Ad Ad, Build_Settings.House_Ads Options)> _toShow = new();
    /// <summary>
    /// Frame in which the first action of the waiting batch was added; RunLater holds the batch
    /// until the frame count has passed it.
    /// </summary>
    private int _laterFrame;
    private double _shownAt;
    private float _seconds;
    /// <summary>
    /// The number now in the countdown text, kept so that the text is rebuilt when the second
    /// changes and not every frame; -1 forces a rebuild.
    /// </summary>
    private int _shownSecondsLeft = -1;
    /// <summary>
    /// Number of promotions at the last prefetch. It starts at 0, so an empty list starts nothing;
    /// -1 matches no count and forces another try in the next frame.
    /// </summary>
    private int _prefetchedPromotions;
    /// <summary>
    /// Asked anew at each prefetch for the picture size limit. Loads and showings use the options
    /// handed over with them instead.
    /// </summary>
    private Func<Build_Settings.House_Ads> _options = static () => new Build_Settings.House_Ads();

    /// <summary>
    /// Build fills these widget fields before Create returns, which is what the non-null assertions
    /// below depend on.
    /// </summary>
    internal GameObject? _advertisement;
    internal Image? _picture;
    internal GameObject? _standIn;
    internal Button? _link;
    internal Label? _countdown;
    internal Button? _close;

    /// <summary>The advertisement on screen, if any.</summary>
    public House_Ad? Showing { get; private set; }
    public Button CloseButton => _close!;
    /// <summary>Covers the picture of a clickable promotion and opens its page.</summary>
    public Button LinkArea => _link!;
    public Label Countdown => _countdown!;
    /// <summary>The downloaded picture of the promotion on screen.</summary>
    public Image Picture => _picture!;
    /// <summary>Drawn in place of a promotion without a usable picture.</summary>
    public GameObject StandIn => _standIn!;

    /// <summary>
    /// One load in progress. It is separate from the House_Ad so that a download ending late writes
    /// here and leaves the advertisement's picture alone.
    /// </summary>
    private sealed class Load(House_Ad ad, Build_Settings.House_Ads options, double startedAt, int frame)
    {
        public House_Ad Ad { get; } = ad;
        public Build_Settings.House_Ads Options { get; } = options;
        public double StartedAt { get; } = startedAt;
        public int Frame { get; } = frame;
        public AdPromotion? Promotion { get; set; }
        public Sprite? Picture { get; set; }
        public bool WaitingForPicture { get; set; }
    }

    /// <summary>Builds the overlay on a canvas of its own that outlives every scene.</summary>
    public static House_Ad_Screen Create(Func<Build_Settings.House_Ads> options)
    {
        var root = UiKit.Canvas("House_Ads", Scene_Common.ADVERTISEMENT_ORDER);
        GameObject.DontDestroyOnLoad(root);
        var screen = root.AddComponent<House_Ad_Screen>();
        screen._options = options;
        screen.Build(root.Transform);
        return screen;
    }

    private void Build(RectTransform canvas)
    {
        var ad = UiKit.Child(canvas, "Advertisement");
        // Covers the whole window and takes every tap: the game beneath must not be played through it.
        var dim = ad.AddComponent<Image>();
        dim.Color = Palette.Navy.WithAlpha(0.94f);

        var frame = UiKit.Panel(ad.Transform, "Frame", Palette.Panel, 32);
        frame.Transform.Place(Vector2.Half, new Vector2(1040, 640));

        var pictureArea = UiKit.Child(frame.Transform, "Picture_Area");
        pictureArea.Transform.Place(new Vector2(0.5f, 0), new Vector2(980, 470), new Vector2(0, 30), new Vector2(0.5f, 0));
        var picture = new GameObject("Picture", pictureArea.Transform);
        picture.Transform.Stretch();
        _picture = picture.AddComponent<Image>();
        _picture.PreserveAspect = true;
        _picture.RaycastTarget = false;
        _standIn = StandInPicture(pictureArea.Transform);
        _link = UiKit.TapArea(pictureArea.Transform, "Link");
        _link.OnClick.AddListener(OpenLink);

        _countdown = UiKit.Label(frame.Transform, "Countdown", "", Palette.BodySize + 2, Palette.Ink, TextAnchor.MiddleRight);
        _countdown.Transform.Place(new Vector2(1, 1), new Vector2(640, 80), new Vector2(-40, -30), new Vector2(1, 1));
        var (close, _) = UiKit.Button(frame.Transform, "Close", Utilities.Text.FixBiDiText(CLOSE_TEXT));
        close.Transform.Place(new Vector2(0, 1), new Vector2(220, 80), new Vector2(40, -30), new Vector2(0, 1));
        close.OnClick.AddListener(CloseEarly);
        _close = close;

        _advertisement = ad;
        // Hides the child and not the canvas root: this component sits on the root and must keep
        // updating to finish loads while nothing is shown.
        ad.SetActive(false);
    }

    private static GameObject StandInPicture(RectTransform parent)
    {
        var panel = UiKit.Panel(parent, "Stand_In", Palette.Taxi, 28, false);
        panel.RaycastTarget = false;
        var taxi = UiKit.Picture(panel.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Place(new Vector2(0.5f, 0), new Vector2(420, 236), new Vector2(0, 40), new Vector2(0.5f, 0));
        var title = UiKit.Label(panel.Transform, "Title", Utilities.Text.FixBiDiText(Start_Scene.TITLE), 72, Palette.Navy);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(900, 100), new Vector2(0, -110), new Vector2(0.5f, 1));
        var subtitle = UiKit.Label(panel.Transform, "Subtitle", Utilities.Text.FixBiDiText(Start_Scene.SUBTITLE), Palette.TitleSize, Palette.Ink);
        subtitle.Transform.Place(new Vector2(0.5f, 1), new Vector2(900, 70), new Vector2(0, -40), new Vector2(0.5f, 1));
        return panel.GameObject;
    }

    /// <summary>Runs <paramref name="action"/> during the next frame.</summary>
    public void Later(Action action)
    {
        // The first action of a batch sets the frame; actions added before the batch runs join it
        // and run in the order added.
        if (_later.Count == 0) _laterFrame = Time.FrameCount;
        _later.Add(action);
    }

    internal void BeginLoad(House_Ad ad, Build_Settings.House_Ads options)
    {
        var load = new Load(ad, options, Time.TimeSinceStart, Time.FrameCount);
        _loads.Add(load);
        // The load is already listed, so a forced failure is still reported by FinishLoads in a
        // later frame, not from inside this call.
        if (options.FailLoading) return;
        load.Promotion = PickPromotion();
        var address = load.Promotion?.PicLink;
        // With no promotion or no picture address there is nothing to wait for, and the load
        // succeeds in the next frame without a picture.
        if (string.IsNullOrWhiteSpace(address)) return;
        load.WaitingForPicture = true;
        RemotePictures.Download(address, sprite =>
        {
            load.Picture = sprite;
            load.WaitingForPicture = false;
        }, options.PictureMaxBytes);
    }

    /// <summary>
    /// The first advertisements load with the game, before its configuration has come: once the server's
    /// promotions are known their pictures are fetched, so that those advertisements can show one.
    /// </summary>
    private void PrefetchPromotions()
    {
        int count = XML.AdsPromotions.Count;
        if (count == _prefetchedPromotions) return;
        _prefetchedPromotions = count;
        AdPromotion[] promotions;
        // Copying a list that another thread is filling can throw; the count is then set to -1 so
        // that the next frame tries again.
        try { promotions = XML.AdsPromotions.ToArray(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { _prefetchedPromotions = -1; return; }
        long limit = _options().PictureMaxBytes;
        foreach (var promotion in promotions)
            if (!string.IsNullOrWhiteSpace(promotion.PicLink) && !RemotePictures.IsCached(promotion.PicLink))
                RemotePictures.Download(promotion.PicLink, static _ => { }, limit);
    }

    private static AdPromotion? PickPromotion()
    {
        AdPromotion[] promotions;
        // The configuration is read on another thread at start; a list still filling is read next time.
        try { promotions = XML.AdsPromotions.ToArray(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { return null; }
        return promotions.Length == 0 ? null : promotions[Random.Shared.Next(promotions.Length)];
    }

    /// <summary>
    /// The advertisement's Status must be Showing when its turn comes, or StartShowing drops the
    /// entry.
    /// </summary>
    internal void Present(House_Ad ad, Build_Settings.House_Ads options) => _toShow.Enqueue((ad, options));

    protected override void Update()
    {
        RunLater();
        PrefetchPromotions();
        // Runs before the queue is looked at, so an advertisement presented by a loaded handler
        // can appear in this same frame.
        FinishLoads();
        if (Showing == null && _toShow.Count > 0) StartShowing();
        if (Showing != null) Tick();
    }

    private void RunLater()
    {
        if (_later.Count == 0 || _laterFrame >= Time.FrameCount) return;
        // The batch is copied and cleared first, so an action may call Later again; that new
        // action waits for the next frame. An exception is logged per action and does not stop the
        // rest.
        var due = _later.ToArray();
        _later.Clear();
        foreach (var action in due)
        {
            try { action(); }
            catch (Exception e) { Utilities.Text.DebugMessage("error", "House advertisements: " + e); }
        }
    }

    private void FinishLoads()
    {
        // An index loop, because the handlers raised below may begin another load and append to
        // this list. Such a load carries the current frame number and is skipped until the next
        // one.
        for (int i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (load.Frame >= Time.FrameCount) continue;
            bool failed = load.Options.FailLoading;
            // A slow picture must not hold the advertisement back: it is shown drawn instead.
            bool timedOut = Time.TimeSinceStart - load.StartedAt >= load.Options.LoadSeconds;
            // With LoadSeconds 3, a load begun at 10.0 whose picture is missing still waits at
            // 12.9 and goes on without it at 13.0. A forced failure does not wait.
            if (!failed && load.WaitingForPicture && !timedOut) continue;
            // Removed before any event is raised, so a load is reported once; stepping i back
            // keeps the following entry from being skipped.
            _loads.RemoveAt(i--);
            var ad = load.Ad;
            if (failed)
            {
                ad.Status = House_Ad.State.Idle;
                ad.RaiseFailedToLoad(NO_AD_AVAILABLE);
                continue;
            }
            ad.Promotion = load.Promotion;
            ad.Picture = load.Picture is { IsFallback: false } picture ? picture : null;
            ad.Status = House_Ad.State.Loaded;
            ad.RaiseLoaded();
        }
    }

    private void StartShowing()
    {
        var (ad, options) = _toShow.Dequeue();
        if (ad.Status != House_Ad.State.Showing) return;
        if (ad.Picture == null) TakeLatePromotion(ad);
        Showing = ad;
        // A negative duration becomes 0, and the Tick that follows in the same Update then ends
        // the showing as watched.
        _seconds = Math.Max(0, ad.IsRewarded ? options.RewardedSeconds : options.InterstitialSeconds);
        _shownAt = Time.TimeSinceStart;
        // Without this reset, an advertisement closed at 5 followed by one starting at 5 would
        // count as already displayed.
        _shownSecondsLeft = -1;
        _picture!.Sprite = ad.Picture;
        _picture.GameObject.SetActive(ad.Picture != null);
        _standIn!.SetActive(ad.Picture == null);
        _link!.GameObject.SetActive(ad.Promotion is { Clickable: true, Link.Length: > 0 });
        _advertisement!.SetActive(true);
        _advertisement.Transform.SetAsLastSibling();
        UpdateCountdown(_seconds);
        ad.RaiseOpening();
    }

    /// <summary>An advertisement that has no picture of its own shows a promotion whose picture is here already.</summary>
    private static void TakeLatePromotion(House_Ad ad)
    {
        var promotion = PickPromotion();
        if (promotion == null || string.IsNullOrWhiteSpace(promotion.PicLink)) return;
        if (!RemotePictures.TryGetCached(promotion.PicLink, out var picture)) return;
        ad.Promotion = promotion;
        ad.Picture = picture;
    }

    private void Tick()
    {
        double left = _seconds - (Time.TimeSinceStart - _shownAt);
        if (left <= 0) { Finish(watched: true); return; }
        UpdateCountdown(left);
    }

    private void UpdateCountdown(double left)
    {
        // Rounds up, so 4.2 shows 5 and the last second shows 1. The small subtraction keeps a
        // rounding error such as 5.0000005 from showing 6.
        int seconds = (int)Math.Ceiling(left - 1e-6);
        if (seconds == _shownSecondsLeft) return;
        _shownSecondsLeft = seconds;
        _countdown!.Text = Utilities.Text.FixBiDiText(COUNTDOWN_TEXT.Replace("X", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    private void CloseEarly()
    {
        if (Showing != null) Finish(watched: false);
    }

    private void Finish(bool watched)
    {
        var ad = Showing!;
        // Showing, the overlay and Status are all reset before the events, so a handler that asks
        // for the next advertisement finds the screen free.
        Showing = null;
        _advertisement!.SetActive(false);
        ad.Status = House_Ad.State.Idle;
        // The reward has to precede the close: Reward_Ad takes whichever arrives first as the
        // outcome, and a close first would run its failure callback.
        if (watched && ad.IsRewarded) ad.RaiseEarnedReward();
        ad.RaiseClosed();
    }

    private void OpenLink()
    {
        if (Showing?.Promotion is { Clickable: true } promotion) Application.OpenUrl(promotion.Link);
    }
}
