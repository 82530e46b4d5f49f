using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>One shown row of a highscore table: rank, name and kilometres, the player's own row marked.</summary>
public sealed class Score_Entry_Panel : Component, UI_Behaviour
{
    public const string OUTSIDE_TABLE = "100+";
    /// <summary>The kilometres' abbreviation in display order, then a blank.</summary>
    public const string KM = "מ\"ק ";
    public static readonly Color GOLD = Color.FromRgb(255, 195, 0);
    public static readonly Vector2 TROPHY_RANK_POSITION = new(268.05f, 4.8f);

    private const float RANK_X = 246;

    internal Label? _name;
    internal Label? _score;
    internal Label? _rank;
    internal Image? _trophy;
    internal Image? _bg;
    internal Sprite? _scoreYou;
    internal Sprite? _scoreOthers;

    public int TempScore;
    public string TempName = "";

    /// <summary>True when the background is the player's own.</summary>
    public bool IsOwnRow { get; private set; }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);

    /// <summary>Fills the row; true exactly when it is the signed-in player's own row.</summary>
    public bool SetInfo(string username, int score, int rank)
    {
        TempName = username ?? "";
        TempScore = score;
        if (_name != null) _name.Text = Utilities.Text.FixBiDiText(TempName);
        if (_score != null) _score.Text = KM + score.ToString("N0", CultureInfo.CurrentCulture);
        if (_rank != null) _rank.Text = rank == -1 ? OUTSIDE_TABLE : rank.ToString(CultureInfo.InvariantCulture);
        bool podium = rank is >= 1 and <= 3;
        if (_trophy != null) _trophy.GameObject.SetActive(podium);
        if (podium && _rank != null)
        {
            _rank.Color = GOLD;
            _rank.Transform.AnchoredPosition = TROPHY_RANK_POSITION;
        }
        IsOwnRow = !Globals.Player.Myself._guest && Utilities.Text.IsThisMe(TempName);
        if (_bg != null) _bg.Sprite = IsOwnRow ? _scoreYou : _scoreOthers;
        return IsOwnRow;
    }

    // ----- the template -----

    public static readonly Prefab Template = new("Score_Entry", BuildEntry, typeof(Score_Entry_Panel));

    private static GameObject BuildEntry(RectTransform? parent)
    {
        Highscore_Pictures.Register();
        var root = new GameObject("Score_Entry", parent);
        root.Transform.Place(new Vector2(0.5f, 0), new Vector2(700, High_Scores_Manager.SCORE_BLOCK_HEIGHT), default, new Vector2(0.5f, 0));
        root.AddComponent<LayoutElement>().PreferredHeight = High_Scores_Manager.SCORE_BLOCK_HEIGHT;
        var entry = root.AddComponent<Score_Entry_Panel>();
        entry._scoreYou = Resources.LoadSprite(Highscore_Pictures.ROW_YOU);
        entry._scoreOthers = Resources.LoadSprite(Highscore_Pictures.ROW_OTHERS);

        var bg = new GameObject("BG", root.Transform);
        bg.Transform.Stretch(4, 6, 4, 6);
        entry._bg = bg.AddComponent<Image>();
        entry._bg.Sprite = entry._scoreOthers;
        entry._bg.RaycastTarget = false;

        // Right to left: the rank (on a trophy for the first three), the name, the kilometres at the left.
        // The rank's box hangs from the row's right edge; the podium's rank sits a little lower and to the
        // right, on the trophy's cup.
        var rankBox = UiKit.Child(bg.Transform, "Rank_Box");
        rankBox.Transform.Place(new Vector2(1, 0.5f), new Vector2(300, 84), new Vector2(-16, 0), new Vector2(1, 0.5f));
        entry._trophy = UiKit.Picture(rankBox.Transform, "Trophy", Highscore_Pictures.TROPHY);
        entry._trophy.Transform.Place(new Vector2(0, 0.5f), new Vector2(84, 80), TROPHY_RANK_POSITION + new Vector2(0, 6), Vector2.Half);
        entry._trophy.GameObject.SetActive(false);
        entry._rank = UiKit.Label(rankBox.Transform, "Rank", "", Palette.TitleSize - 6, Palette.Navy);
        entry._rank.Transform.Place(new Vector2(0, 0.5f), new Vector2(90, 80), new Vector2(RANK_X, 0), Vector2.Half);
        entry._name = UiKit.Label(bg.Transform, "Name", "", Palette.BodySize + 2, Palette.Ink, TextAnchor.MiddleRight);
        entry._name.Transform.Stretch(250, 0, 130, 0);
        entry._score = UiKit.Label(bg.Transform, "Score", "", Palette.BodySize + 2, Palette.Navy, TextAnchor.MiddleLeft);
        entry._score.Transform.Stretch(24, 0, 460, 0);
        return root;
    }
}
