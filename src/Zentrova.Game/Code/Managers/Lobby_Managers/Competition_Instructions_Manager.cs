using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The competition's details: its dates while it is coming or running, thanks once it is over, and its terms page.</summary>
public sealed class Competition_Instructions_Manager : Component, UI_Behaviour
{
    public const string COMPETITION_OVER = "התחרות הסתיימה, תודה רבה לכל המשתתפים";
    public const string BETWEEN_DATES = "בין התאריכים ";
    public const string TERMS_PAGE = "jsp/terms_summer.jsp";

    internal Label? _text;

    // Made anew each time the details are opened, so the dates are those of the latest sign-in.
    protected override void OnEnable()
    {
        if (_text != null) Utilities.Text.FixMultiline(_text, Details(Game_Manager.Ensure()), false);
    }

    public static string Details(Game_Manager manager)
    {
        if (!manager.CompetitionSoon && !manager.CompetitionStarted) return COMPETITION_OVER;
        return BETWEEN_DATES + DayMonthYear(manager.CompetitionEndDate) + " - " + DayMonthYear(manager.CompetitionStartDate);
    }

    /// <summary>The server's yyyyMMdd... as dd/MM/yyyy; a date of another form is shown as it came.</summary>
    public static string DayMonthYear(string? date)
    {
        if (date == null || date.Length < 8 || !date.Take(8).All(char.IsAsciiDigit)) return date ?? "";
        return $"{date.Substring(6, 2)}/{date.Substring(4, 2)}/{date.Substring(0, 4)}";
    }

    /// <summary>The competition's terms, on the maker's web host.</summary>
    public static string TermsUrl => Globals.General.WEBSITE.TrimEnd('/') + "/" + TERMS_PAGE;

    public void TermsAndConditions() => Application.OpenUrl(TermsUrl);

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.Destroy(GameObject);
}
