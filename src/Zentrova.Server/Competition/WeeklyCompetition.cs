using System.Globalization;
using System.Text.Json.Nodes;

namespace Zentrova.Server.Competition;

/// <summary>When the weekly competition runs, in the local time of <see cref="TimeZone"/>.</summary>
public sealed class CompetitionOptions
{
    /// <summary>Off until the game shows the competition's countdown and tables; the schedule below is ready.</summary>
    public bool Enabled { get; set; }
    public DayOfWeek StartDay { get; set; } = DayOfWeek.Sunday;
    public TimeSpan StartTime { get; set; } = TimeSpan.FromHours(8);
    public DayOfWeek EndDay { get; set; } = DayOfWeek.Thursday;
    public TimeSpan EndTime { get; set; } = TimeSpan.FromHours(20);
    /// <summary>How long after its end a competition is told as over, before the next one is announced.</summary>
    public TimeSpan EndedFor { get; set; } = TimeSpan.FromHours(12);
    public string TimeZone { get; set; } = "Asia/Jerusalem";
}

/// <summary>
/// The weekly competition as the sign-in reply tells it: coming (minutes until it starts), running (minutes
/// until it ends) or just over, with its first and last moments as "yyyyMMddHHmm" texts.
/// </summary>
public sealed class WeeklyCompetition(CompetitionOptions options, TimeProvider clock)
{
    private readonly TimeZoneInfo _zone = FindTimeZone(options.TimeZone);

    private static TimeZoneInfo FindTimeZone(string id)
    {
        try { return TimeZoneInfo.FindSystemTimeZoneById(id); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException) { return TimeZoneInfo.Utc; }
    }

    /// <summary>Whether the competition runs now, so km driven count for it.</summary>
    public bool IsRunning()
    {
        if (!options.Enabled || options.EndTime < TimeSpan.Zero) return false;
        var now = clock.GetUtcNow();
        var (_, end) = ThisWeek(now);
        return now < end;
    }

    private (DateTimeOffset Start, DateTimeOffset End) ThisWeek(DateTimeOffset now)
    {
        var local = TimeZoneInfo.ConvertTime(now, _zone);
        // The competition of this week: its start on the start day at or before today.
        var start = At(local.Date.AddDays(-(((int)local.DayOfWeek - (int)options.StartDay + 7) % 7)), options.StartTime);
        if (start > now) start = At(start.Date.AddDays(-7), options.StartTime);
        var end = At(start.Date.AddDays(((int)options.EndDay - (int)options.StartDay + 7) % 7), options.EndTime);
        if (end <= start) end = end.AddDays(7);
        return (start, end);
    }

    /// <summary>Adds "WKComing" / "WKActive" with "WKstart" and "WKend", or "DFCO", to a sign-in reply.</summary>
    public void Describe(JsonObject reply)
    {
        if (!options.Enabled || options.EndTime < TimeSpan.Zero) return;
        var now = clock.GetUtcNow();
        var (start, end) = ThisWeek(now);

        if (now < end)
        {
            reply["WKActive"] = Minutes(end - now);
            AddDates(reply, start, end);
        }
        else if (now < end + options.EndedFor)
        {
            reply["DFCO"] = 1;
        }
        else
        {
            var nextStart = At(start.Date.AddDays(7), options.StartTime);
            var nextEnd = end.AddDays(7);
            reply["WKComing"] = Minutes(nextStart - now);
            AddDates(reply, nextStart, nextEnd);
        }
    }

    private DateTimeOffset At(DateTime localDate, TimeSpan time)
    {
        var local = DateTime.SpecifyKind(localDate.Date + time, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, _zone.GetUtcOffset(local));
    }

    private static int Minutes(TimeSpan span) => (int)Math.Ceiling(span.TotalMinutes);

    private void AddDates(JsonObject reply, DateTimeOffset start, DateTimeOffset end)
    {
        reply["WKstart"] = TimeZoneInfo.ConvertTime(start, _zone).ToString("yyyyMMddHHmm", CultureInfo.InvariantCulture);
        reply["WKend"] = TimeZoneInfo.ConvertTime(end, _zone).ToString("yyyyMMddHHmm", CultureInfo.InvariantCulture);
    }
}
