/*
 * Turns the server's reply about a present into two display texts and an optional picture path,
 * and loads the picture's sprite on demand. A JSON reply goes through Describe, whose tuple is
 * passed along the constructors to the readonly fields, so wording and path are settled once, at
 * construction. The sprite is the one part that changes later: it is loaded when first asked for
 * and then kept.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game.GameShow;

/// <summary>The winner's present, as the server's "present" reply describes it.</summary>
public sealed class Prize
{
    public const string PICTURES = "games/gameshow/prizes/";
    /// <summary>
    /// The X and the word newline are ordinary characters in these texts; nothing in this class
    /// replaces them, so they reach readers of DescStart unchanged.
    /// </summary>
    public const string DESC_START_WON = "X ב newline ";
    public const string DESC_START_ITEM = "X בפריט newline ";
    public const string DESC_START_SUBSCRIPTION = "X במנוי ל newline ";
    public const string COINS = " מטבעות!";
    public const string ACHIEVEMENT_POINTS = " נקודות הישגים!";
    public const string DAYS = " ימים";

    /// <summary>Achievement amounts that have a picture.</summary>
    public static readonly IReadOnlyDictionary<int, string> AchievementPictures = new Dictionary<int, string>
    {
        [20] = PICTURES + "achiv_10", [50] = PICTURES + "achiv_20", [100] = PICTURES + "achiv_30", [200] = PICTURES + "achiv_50",
    };

    public static readonly IReadOnlyDictionary<int, string> ItemTitles = new Dictionary<int, string>
    {
        [1810] = "צפצפה זנטרובה",
        [1811] = "משרוקית אדומה",
        [4771] = "נעלי דבורה",
        [4772] = "נעלי ארנב",
        [4773] = "נעלי רחיפה זנטרובה",
        [5261] = "חולצת driver cab love I",
        [5262] = "בגד צנחן מונית",
        [6587] = "כנפי פרפר זנטרובה",
        [6803] = "רחפן זנטרובה",
        [7114] = "מקל פוגו",
        [21375] = "כובע צנחן מונית",
        [21376] = "כובע מחליף צבעים הפוך",
        [21377] = "כובע שעשועון",
        [31000] = "שיער אש להבות",
        [31001] = "שיער תלתלית 2016",
    };

    private readonly string _descStart;
    private readonly string _descEnd;
    private readonly string? _picturePath;
    private Sprite? _prizeSprite;

    public Prize(string descStart, string descEnd, string? picturePath)
    {
        _descStart = descStart ?? "";
        _descEnd = descEnd ?? "";
        _picturePath = picturePath;
    }

    /// <summary>Reads the "present" reply; the first prize member present decides the kind.</summary>
    public Prize(JsonObject? present) : this(Describe(present)) { }

    /// <summary>
    /// A constructor initialiser cannot unpack a tuple into three arguments, so this step does it
    /// and Describe runs once.
    /// </summary>
    private Prize((string Start, string End, string? Picture) described) : this(described.Start, described.End, described.Picture) { }

    /// <summary>Text with "X" for whoever receives the present.</summary>
    public string DescStart => _descStart;
    /// <summary>The present itself.</summary>
    public string DescEnd => _descEnd;
    /// <summary>The picture's resource path; none for a present without a picture.</summary>
    public string? PicturePath => _picturePath;

    public Sprite? PrizeSprite
    {
        get
        {
            // A null field means not loaded yet, so if LoadSprite returns null the next read tries
            // again; a present without a path skips the load altogether.
            if (_prizeSprite == null && _picturePath != null)
            {
                Gameshow_Pictures.Register();
                _prizeSprite = Resources.LoadSprite(Gameshow_Pictures.Prize(_picturePath));
            }
            return _prizeSprite;
        }
    }

    /// <summary>
    /// Null, non-numeric and overflowing text fails the parse and gives "", just like a number with
    /// no title; "4771" gives the title stored under 4771.
    /// </summary>
    public static string GetItemDesc(string? itemNumber) =>
        int.TryParse(itemNumber, NumberStyles.Integer, CultureInfo.InvariantCulture, out var item) && ItemTitles.TryGetValue(item, out var title)
            ? title
            : "";

    /// <summary>
    /// A picture path with a number from the server in it. Only a plain number goes into a path, so a
    /// reply cannot point the picture lookup anywhere else.
    /// </summary>
    private static string? NumberedPicture(string prefix, string number) =>
        long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? PICTURES + prefix + value.ToString(CultureInfo.InvariantCulture)
            : null;

    /// <summary>
    /// Static because it runs inside a constructor initialiser, before the instance can be used. A
    /// reply with both coins and item is described as coins.
    /// </summary>
    private static (string, string, string?) Describe(JsonObject? present)
    {
        if (present == null) return ("", "", null);
        if (present.MemberText("coins") is { } coins)
            return (DESC_START_WON, coins + COINS, NumberedPicture("coins_", coins));
        if (present.MemberText("achiviePoints") is { } points)
        {
            // The text shows whatever amount came, but a picture needs an exact key: "50" finds
            // achiv_20, "30" finds none.
            string? picture = int.TryParse(points, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)
                && AchievementPictures.TryGetValue(amount, out var path) ? path : null;
            return (DESC_START_WON, points + ACHIEVEMENT_POINTS, picture);
        }
        // Title and path are found separately, so either can be missing: "99" has an empty title
        // yet a path ending in 99, and "abc" has neither.
        if (present.MemberText("item") is { } item)
            return (DESC_START_ITEM, GetItemDesc(item), NumberedPicture("", item));
        if (present.MemberText("subscription") is { } days)
            return (DESC_START_SUBSCRIPTION, days + DAYS, PICTURES + "member");
        return ("", "", null);
    }
}
