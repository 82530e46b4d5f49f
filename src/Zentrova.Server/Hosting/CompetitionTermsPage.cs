/*
 * Serves one static-looking HTML page whose only variable part is the competition's timetable.
 * Show sets the response headers and passes the configured schedule to Render, which builds the
 * whole document anew on each call, so no state is kept between requests. Render works out the end
 * from the start and the length, then adds the paragraphs through Section, which encodes their
 * text.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Zentrova.Server.Competition;

namespace Zentrova.Server.Hosting;

/// <summary>
/// The weekly competition's terms, in Hebrew, where the game's competition details link opens them (the web
/// site's address followed by <see cref="Path"/>). The days and hours come from the schedule in the settings.
/// </summary>
public sealed class CompetitionTermsPage(ServerOptions options)
{
    public const string Path = "/jsp/terms_summer.jsp";
    public const string Title = "תקנון התחרות השבועית";

    private static readonly string[] HebrewDays = ["ראשון", "שני", "שלישי", "רביעי", "חמישי", "שישי", "שבת"];

    public IResult Show(HttpContext context)
    {
        var response = context.Response;
        response.Headers.CacheControl = "no-cache";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        // Everything is blocked except inline styles, so a script, picture or external style sheet
        // added to the page would not load until this policy allows it.
        response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'";
        return Results.Content(Render(options.Competition), "text/html; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>The page for a schedule.</summary>
    public static string Render(CompetitionOptions schedule)
    {
        // Counted from Sunday 00:00, so the end can pass seven days. Thursday (4) at 20:00 plus
        // three days gives 7 days 20 hours; 7 % 7 is 0, Sunday, and the remainder within the day
        // is 20:00.
        var end = TimeSpan.FromDays((int)schedule.StartDay) + schedule.StartTime + schedule.Length;
        var endDay = (DayOfWeek)((int)end.TotalDays % 7);
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html lang="he" dir="rtl">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>זנטרובה - תקנון התחרות השבועית</title>
            """).Append(PageLook.Style).Append("""
            </head>
            <body><main class="terms">
            """);
        html.Append("<h1>").Append(Title).Append("</h1>\n");
        Section(html, "מתי", $"התחרות נערכת בכל שבוע, מיום {Day(schedule.StartDay)} בשעה {Hour(schedule.StartTime)} " +
            $"ועד יום {Day(endDay)} בשעה {Hour(TimeSpan.FromTicks(end.Ticks % TimeSpan.TicksPerDay))}{ZoneText(schedule.TimeZone)}.");
        Section(html, "מי משתתף", "כל שחקן רשום שנוהג או נוסע במונית במשחק הטריוויה משתתף בתחרות. " +
            "שחקנים אורחים אינם משתתפים; כדי להשתתף יש להתחבר עם חשבון.");
        Section(html, "איך צוברים", "כל קילומטר שהמונית נוסעת במהלך התחרות נספר לכל שחקן שנמצא בה. " +
            "עם פתיחת תחרות חדשה הקילומטרים של התחרות מתאפסים, וטבלת התחרות הקודמת נשמרת.");
        // The 50 places are fixed text, not read from the schedule.
        Section(html, "הפרסים", "50 השחקנים המובילים בטבלת התחרות בסיומה יזכו בפרסים שווים. " +
            "המקום בטבלה נקבע לפי הקילומטרים שנצברו בתחרות; בשוויון, מי שהגיע ראשון לקילומטרים האלה מקדים.");
        Section(html, "הוגנות", "השרת סופר את הקילומטרים בעצמו. חשבון שנמצא משתמש ברמאות או בכמה חשבונות כדי לצבור " +
            "קילומטרים ייחסם ולא יזכה בפרס.");
        Section(html, "שינויים", "זנטרובה רשאית לשנות את מועדי התחרות ואת הפרסים; כל שינוי יופיע בעמוד זה לפני התחרות שהוא חל עליה.");
        html.Append("</main></body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Encodes both texts, so markup passed in shows as plain characters; this also covers a time
    /// zone name from the settings.
    /// </summary>
    private static void Section(StringBuilder html, string heading, string text) =>
        html.Append("<h2>").Append(WebUtility.HtmlEncode(heading)).Append("</h2>\n<p>").Append(WebUtility.HtmlEncode(text)).Append("</p>\n");

    /// <summary>
    /// The IANA and Windows ids of Israel's zone read the same; another id is shown as configured.
    /// Each result brings its own separator, since it directly follows the hour.
    /// </summary>
    private static string ZoneText(string zone) =>
        zone is "Asia/Jerusalem" or "Israel Standard Time" ? ", לפי שעון ישראל" : $" (אזור הזמן {zone})";

    /// <summary>
    /// Relies on HebrewDays starting at Sunday, as DayOfWeek does with 0.
    /// </summary>
    private static string Day(DayOfWeek day) => HebrewDays[(int)day];

    private static string Hour(TimeSpan time) => time.ToString(@"hh\:mm", CultureInfo.InvariantCulture);
}
