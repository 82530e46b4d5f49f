/*
 * Fills and shows one popup for three kinds of award: a new rank, a top-three place and a plain
 * chart place. RankUp, TopThree and TopTwenty each call Show first and then set the stars, the cab
 * picture and the three text lines, so text from an earlier award is overwritten. PrizeAccepted
 * only hides the popup. The controls come from Build, and the methods skip a control that is null.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>A prize popup: the rank-up award in the lobby, or a chart place reached in a ride.</summary>
public sealed partial class Prize_Manager : Component
{
    public const string DROVE = "נסעת ";
    public const string KM = " ק\"מ";
    public const string WON = "וזכית ב";
    public const string PLACE = "מקום ";
    public const string TOP_THREE_PATH = "Games/Trivia/Top_Three/";

    /// <summary>
    /// Keyed by the rank just reached, like the two tables below. Rank 1 has no entry, so RankUp
    /// leaves its lines empty.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> _distanceList = new Dictionary<int, string>
    {
        [2] = "10000", [3] = "15000", [4] = "20000", [5] = "35000",
    };

    public static readonly IReadOnlyDictionary<int, string> _carsList = new Dictionary<int, string>
    {
        [2] = "מונית כחולה", [3] = "מונית אדומה", [4] = "מונית כסופה", [5] = "מונית מפוארת",
    };

    public static readonly IReadOnlyDictionary<int, string> _levelDescList = new Dictionary<int, string>
    {
        [2] = "נהג מנוסה", [3] = "נהג מתקדם", [4] = "נהג ותיק", [5] = "נהג מומחה",
    };

    public static readonly IReadOnlyDictionary<int, string> PlaceNames = new Dictionary<int, string>
    {
        [1] = "ראשון", [2] = "שני", [3] = "שלישי",
    };

    public List<Image> _stars = new();
    public Image? _cab;
    public Label? _distanceText;
    public Label? _cabWonText;
    public Label? _levelTypeText;
    public List<Sprite> _cabsRank = new();
    /// <summary>The popup itself; the component stays on an active object so the screen can find it.</summary>
    public GameObject? _popup;
    public Button? _acceptButton;

    public int RankUps { get; private set; }
    public bool IsShown => _popup is { ActiveSelf: true };

    public void RankUp()
    {
        // Counts calls, even when there is no popup to show.
        RankUps++;
        int rank = Globals.Player.Myself._rank;
        Show();
        ShowStars(rank);
        // Rank 2 maps to index 0 and rank 5 to index 3; the bounds test keeps rank 1 or 6 from
        // reading outside the list.
        int index = rank - 2;
        if (_cab != null && index >= 0 && index < _cabsRank.Count)
        {
            _cab.Sprite = _cabsRank[index];
            _cab.GameObject.SetActive(true);
        }
        // Ranks outside the table have nothing to tell but the rise itself.
        SetLine(_distanceText, _distanceList.TryGetValue(rank, out var distance) ? DROVE + distance + KM : "");
        SetLine(_cabWonText, _carsList.TryGetValue(rank, out var car) ? WON + car : "");
        SetLine(_levelTypeText, _levelDescList.TryGetValue(rank, out var level) ? level : "");
    }

    public void TopThree(string message, int chartPosition)
    {
        Show();
        ShowStars(0);
        if (_cab != null)
        {
            // The place is appended to the path, so place 1 loads "Games/Trivia/Top_Three/1".
            _cab.Sprite = Resources.LoadSprite(TOP_THREE_PATH + chartPosition);
            _cab.GameObject.SetActive(true);
        }
        // A place other than 1 to 3 has no name here, and the line then shows the PLACE word
        // alone.
        SetLine(_levelTypeText, PlaceNames.TryGetValue(chartPosition, out var place) ? PLACE + place : PLACE);
        SetLine(_cabWonText, "");
        // The message takes the distance label and goes through FixMultiline instead of SetLine,
        // as it may span lines; null becomes empty text.
        if (_distanceText != null) Utilities.Text.FixMultiline(_distanceText, message ?? "");
    }

    /// <summary>
    /// Prints whatever place it is given; deciding which places deserve the popup is left to the
    /// caller.
    /// </summary>
    public void TopTwenty(int chartPosition)
    {
        Show();
        ShowStars(0);
        // The place alone: nothing of an earlier showing stays on the popup.
        _cab?.GameObject.SetActive(false);
        SetLine(_distanceText, "");
        SetLine(_cabWonText, "");
        SetLine(_levelTypeText, chartPosition.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void PrizeAccepted(bool ingame)
    {
        _ = ingame; // the same popup closes in the lobby and in a ride
        _popup?.SetActive(false);
    }

    private void Show()
    {
        if (_popup == null) return;
        _popup.SetActive(true);
        // The last sibling is drawn on top of the others under the same parent.
        _popup.Transform.SetAsLastSibling();
        if (_popup.GetComponent<Engine.Animation.Animator>() is { } animator) animator.SetTrigger("show");
    }

    private void ShowStars(int count)
    {
        // Sets each star on or off, so a lower count also clears stars left from before. A count
        // of 3 lights indexes 0 to 2, 0 lights none, and a count above the list's size lights them
        // all.
        for (int i = 0; i < _stars.Count; i++) _stars[i].GameObject.SetActive(i < count);
    }

    private static void SetLine(Label? label, string text)
    {
        // The direction fix is applied to the finished line, so callers join words and numbers
        // before passing them in.
        if (label != null) label.Text = Utilities.Text.FixBiDiText(text);
    }
}
