/*
 * Builds the highscore panel and its competition details from code, and opens the details and the
 * sign-in page. Build creates the tree inactive, stores the widgets in the fields that the rest of
 * the class reads, and wires the buttons to its methods; the first Show then enables a panel that
 * is already complete. The details are a second overlay, made under the panel's root on each
 * opening and destroyed when closed. In the layout, y grows downwards: an anchor of 0 is the top
 * edge and 1 the bottom.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class High_Scores_Manager
{
    internal const string TITLE = "טבלת השיאים"; // the highscore table
    internal const string COMPETITION_TITLE = "התחרות השבועית"; // the weekly competition
    internal const string ALL_TIME_TAB = "כל הזמנים"; // all time
    internal const string COMPETITION_TAB = "תחרות שבועית"; // weekly competition
    internal const string KNOW_MORE = "פרטים נוספים"; // more details
    internal const string LOGIN = "להתחברות"; // to sign in
    internal const string SCREENSHOT_CAPTION = "טבלת השיאים של זנטרובה"; // Zentrova's highscore table
    internal const string TERMS = "תקנון התחרות"; // the competition's terms
    internal const string CLOSE = "סגור"; // close

    /// <summary>The panel as a modal overlay of the lobby, closed until asked for.</summary>
    public static High_Scores_Manager Build(RectTransform overlays)
    {
        // Runs before the share button further down loads its sprite from Resources.
        Highscore_Pictures.Register();
        var root = UiKit.Child(overlays, nameof(High_Scores_Manager));
        // Inactive before the component is added, so OnEnable, which subscribes and asks for a
        // table, waits until Show, when the fields below are filled.
        root.SetActive(false);
        var panel = root.AddComponent<High_Scores_Manager>();
        panel._highscorePanel = root;
        panel._scoreEntryPrefab = Score_Entry_Panel.Template;

        // Made before the card, so the card lies over it; a tap beside the card closes the panel.
        var dim = UiKit.TapArea(root.Transform, "Dim", Palette.Dim);
        dim.OnClick.AddListener(panel.Hide);
        var card = UiKit.Panel(root.Transform, "Card", Palette.Panel, 30);
        card.Transform.Place(Vector2.Half, new Vector2(900, 660));

        // Two heads over one list: sky blue for the all-time table, taxi yellow for the competition.
        panel._regularSkin = Head(card.Transform, "Regular_Skin", Palette.Sky, TITLE);
        panel._competitionCounterRegular = UiKit.Label(panel._regularSkin.Transform, "Counter_Regular", "", Palette.SmallSize, Palette.Navy);
        // The line sits 4 above the head's lower edge and is 30 high; the title's bottom margin of
        // 34 in Head leaves it that room.
        panel._competitionCounterRegular.Transform.Place(new Vector2(0.5f, 1), new Vector2(600, 30), new Vector2(0, -4), new Vector2(0.5f, 1));
        panel._competitionSkin = Head(card.Transform, "Competition_Skin", Palette.Taxi, COMPETITION_TITLE);
        // Both heads fill the same place, so one must be off; ShowSkin switches between them.
        panel._competitionSkin.SetActive(false);
        panel._soon = UiKit.Label(panel._competitionSkin.Transform, "Soon", "", Palette.BodySize, Palette.Navy);
        panel._soon.Transform.Place(new Vector2(0.5f, 1), new Vector2(600, 30), new Vector2(0, -4), new Vector2(0.5f, 1));

        var tabs = UiKit.Child(card.Transform, "Tabs");
        // Starts at 104, below the 96 high head, and ends at 104 + 56 = 160.
        tabs.Transform.Place(new Vector2(0.5f, 0), new Vector2(520, 56), new Vector2(0, 104), new Vector2(0.5f, 0));
        var allTime = UiKit.Button(tabs.Transform, "All_Time_Competition", Utilities.Text.FixBiDiText(ALL_TIME_TAB), Palette.Sky, Palette.SmallSize + 2);
        allTime.Button.Transform.Place(new Vector2(0, 0.5f), new Vector2(250, 52), default, new Vector2(0, 0.5f));
        // May redraw the kept table without a request, while the competition tab asks the server
        // on every tap.
        allTime.Button.OnClick.AddListener(() => panel.FetchHighScore(false));
        panel._allTimeCompetition = allTime.Button.GameObject;
        var weekly = UiKit.Button(tabs.Transform, "Competition_Tab", Utilities.Text.FixBiDiText(COMPETITION_TAB), Palette.Taxi, Palette.SmallSize + 2);
        weekly.Button.Transform.Place(new Vector2(1, 0.5f), new Vector2(250, 52), default, new Vector2(1, 0.5f));
        weekly.Button.OnClick.AddListener(() => panel.FetchHighScore(true));
        panel._competitionTab = weekly.Button.GameObject;
        // The tabs stay hidden until OnEnable finds a competition to show.
        panel._allTimeCompetition.SetActive(false);
        panel._competitionTab.SetActive(false);

        // The margins clear the neighbours: 170 lies below the tabs, which end at 160, and 110
        // lies above the strip, which takes 92 + 12 = 104 from the bottom.
        var (scroll, content) = Rooms_List_Panel.Build_Scroll_List(card.Transform, "Scores", 170, 110);
        // No gap between rows, because the scroll offset is counted as rows times
        // SCORE_BLOCK_HEIGHT.
        content.GameObject.GetComponent<VerticalLayoutGroup>()!.Spacing = 0;
        panel._scroll = scroll;
        panel._scoresList = content;

        // The competition's strip under the list: counter, teaser and the details or sign-in button.
        var strip = UiKit.Child(card.Transform, "Competition_Strip");
        // Of the 860 width, the button takes 0 to 190, the teaser 200 to 436 and the counter 440
        // to 860, so a wider part would overlap its neighbour.
        strip.Transform.Place(new Vector2(0.5f, 1), new Vector2(860, 92), new Vector2(0, -12), new Vector2(0.5f, 1));
        var counterBG = UiKit.Panel(strip.Transform, "Competition_Counter_BG", Palette.Navy, 20, false);
        counterBG.Transform.Place(new Vector2(1, 0.5f), new Vector2(420, 84), default, new Vector2(1, 0.5f));
        panel._competitionCounterBG = counterBG.GameObject;
        panel._competitionCounter = UiKit.Label(counterBG.Transform, "Competition_Counter", "", Palette.SmallSize, Palette.Panel);
        panel._competitionCounter.Transform.Stretch(8, 4, 8, 4);
        counterBG.GameObject.SetActive(false);
        panel._teaserText = UiKit.Label(strip.Transform, "Teaser_Text", "", Palette.SmallSize, Palette.Ink);
        panel._teaserText.Transform.Place(new Vector2(0, 0.5f), new Vector2(236, 92), new Vector2(200, 0), new Vector2(0, 0.5f));
        var knowMore = UiKit.Button(strip.Transform, "Know_More_Competition", Utilities.Text.FixBiDiText(KNOW_MORE), Palette.Taxi, Palette.SmallSize);
        knowMore.Button.Transform.Place(new Vector2(0, 0.5f), new Vector2(190, 64), default, new Vector2(0, 0.5f));
        knowMore.Button.OnClick.AddListener(panel.OpenCompetitionDetails);
        panel._knowMoreCompetition = knowMore.Button.GameObject;
        panel._knowMoreCompetition.SetActive(false);
        var login = UiKit.Button(strip.Transform, "Login_Competition", Utilities.Text.FixBiDiText(LOGIN), Palette.Taxi, Palette.SmallSize);
        // Same place as the details button: OnEnable shows this one to guests and the other to
        // signed-in players.
        login.Button.Transform.Place(new Vector2(0, 0.5f), new Vector2(190, 64), default, new Vector2(0, 0.5f));
        login.Button.OnClick.AddListener(panel.OpenLogin);
        panel._loginCompetition = login.Button.GameObject;
        panel._loginCompetition.SetActive(false);

        var close = UiKit.Button(card.Transform, "X_Area", "X", Palette.PanelSoft);
        close.Button.Transform.Place(Vector2.Zero, new Vector2(56, 56), new Vector2(18, 18), Vector2.Zero);
        close.Button.OnClick.AddListener(panel.Hide);
        panel._xArea = close.Button.GameObject;

        var share = new GameObject("Share_Button", card.Transform);
        share.Transform.Place(new Vector2(1, 0), new Vector2(64, 64), new Vector2(-18, 14), new Vector2(1, 0));
        var shareImage = share.AddComponent<Image>();
        shareImage.Sprite = Resources.LoadSprite(Highscore_Pictures.SHARE);
        var shareButton = share.AddComponent<Button>();
        shareButton.TargetGraphic = shareImage;
        shareButton.OnClick.AddListener(panel.ShareHighscore);
        panel._shareButton = share;

        var caption = UiKit.Label(card.Transform, "Screenshot_Text", Utilities.Text.FixBiDiText(SCREENSHOT_CAPTION), Palette.SmallSize, Palette.Navy);
        // In the close button's corner, which the picture does not show.
        caption.Transform.Place(Vector2.Zero, new Vector2(250, 56), new Vector2(18, 18), Vector2.Zero);
        // Hidden except during a share, when ShareHighscore hides the close button and shows this
        // in its corner.
        panel._screenshotText = caption.GameObject;
        caption.GameObject.SetActive(false);

        panel._details = root.Transform;
        return panel;
    }

    /// <summary>
    /// Makes one of the two title bars at the top of the card. The side margins of 100 keep the
    /// title away from the close button, which spans 18 to 74.
    /// </summary>
    private static GameObject Head(RectTransform card, string name, Color color, string title)
    {
        var head = UiKit.Panel(card, name, color, 30, false);
        head.Transform.Place(new Vector2(0.5f, 0), new Vector2(900, 96), default, new Vector2(0.5f, 0));
        var label = UiKit.Label(head.Transform, "Title", Utilities.Text.FixBiDiText(title), Palette.TitleSize, Palette.Navy);
        label.Transform.Stretch(100, 6, 100, 34);
        return head.GameObject;
    }

    /// <summary>
    /// The parent under which the details are opened, not the details themselves: it is the panel's
    /// root, so they are drawn over the card and disappear with the panel.
    /// </summary>
    private RectTransform? _details;

    /// <summary>Opens the competition's details above the table.</summary>
    public void OpenCompetitionDetails()
    {
        if (_details == null) return;
        Competition_Details.Instantiate(_details);
    }

    /// <summary>
    /// Closes the panel first, which also unsubscribes it from replies; where the scene has no
    /// login page, closing is all that happens.
    /// </summary>
    private void OpenLogin()
    {
        Hide();
        Object_Mapper.FindObjectOfType<Login_Page>()?.Show();
    }

    /// <summary>
    /// Built by code instead of loaded: BuildDetails makes a complete new tree under the parent it
    /// is given. Hide destroys that tree, so nothing is kept between openings.
    /// </summary>
    public static readonly Prefab Competition_Details = new("Competition_Instructions", BuildDetails, typeof(Competition_Instructions_Manager));

    private static GameObject BuildDetails(RectTransform? parent)
    {
        var root = new GameObject("Competition_Instructions", parent);
        // Off while it is being built: OnEnable writes the dates into _text, and would find it
        // null if it ran as soon as the component was added.
        root.SetActive(false);
        root.Transform.Stretch();
        var details = root.AddComponent<Competition_Instructions_Manager>();
        UiKit.TapArea(root.Transform, "Dim", Palette.Dim).OnClick.AddListener(details.Hide);
        var card = UiKit.Panel(root.Transform, "Card", Palette.Panel, 30);
        card.Transform.Place(Vector2.Half, new Vector2(720, 420));
        var head = UiKit.Panel(card.Transform, "Head", Palette.Taxi, 30, false);
        head.Transform.Place(new Vector2(0.5f, 0), new Vector2(720, 90), default, new Vector2(0.5f, 0));
        UiKit.Label(head.Transform, "Title", Utilities.Text.FixBiDiText(COMPETITION_TITLE), Palette.TitleSize, Palette.Navy);
        details._text = UiKit.Label(card.Transform, "Text", "", Palette.BodySize + 2, Palette.Ink);
        details._text.Transform.Place(new Vector2(0.5f, 0), new Vector2(640, 160), new Vector2(0, 110), new Vector2(0.5f, 0));
        var terms = UiKit.Button(card.Transform, "Terms_Button", Utilities.Text.FixBiDiText(TERMS), Palette.Sky);
        terms.Button.Transform.Place(new Vector2(1, 1), new Vector2(280, 72), new Vector2(-40, -30), new Vector2(1, 1));
        terms.Button.OnClick.AddListener(details.TermsAndConditions);
        var close = UiKit.Button(card.Transform, "Close", Utilities.Text.FixBiDiText(CLOSE), Palette.PanelSoft);
        close.Button.Transform.Place(new Vector2(0, 1), new Vector2(200, 72), new Vector2(40, -30), new Vector2(0, 1));
        close.Button.OnClick.AddListener(details.Hide);
        // Must stay last, since this triggers the OnEnable that fills the text.
        root.SetActive(true);
        return root;
    }
}
