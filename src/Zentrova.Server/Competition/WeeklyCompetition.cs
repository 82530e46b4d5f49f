using System.Globalization;
using System.Text.Json.Nodes;

namespace Zentrova.Server.Competition;

/// <summary>When the weekly competition runs, in the local time of <see cref="TimeZone"/>.</summary>
public sealed class CompetitionOptions
{
    public bool Enabled { get; set; } = true;
    public DayOfWeek StartDay { get; set; } = DayOfWeek.Sunday;
    /// <summary>The hour of the start day it starts at, local time.</summary>
    public TimeSpan StartTime { get; set; } = TimeSpan.FromHours(8);
    /// <summary>How long it runs, in local wall-clock time; under a week (Sunday 08:00 to Thursday 20:00 by default).</summary>
    public TimeSpan Length { get; set; } = TimeSpan.FromDays(4) + TimeSpan.FromHours(12);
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

    private bool IsOn => options.Enabled && options.Length > TimeSpan.Zero && options.Length < TimeSpan.FromDays(7)
        && options.StartTime >= TimeSpan.Zero && options.StartTime < TimeSpan.FromDays(1);

    /// <summary>Whether the competition runs now, so km driven count for it.</summary>
    public bool IsRunning() => RunningWeek() is not null;

    /// <summary>The running competition's name, its start as "yyyyMMddHHmm" local time; null when none runs.</summary>
    public string? RunningWeek()
    {
        if (!IsOn) return null;
        var now = clock.GetUtcNow();
        var (start, end) = ThisWeek(now);
        return now < end ? LocalText(start) : null;
    }

    private (DateTimeOffset Start, DateTimeOffset End) ThisWeek(DateTimeOffset now)
    {
        var local = TimeZoneInfo.ConvertTime(now, _zone);
        // The competition of this week: its start on the start day at or before today.
        var start = At(local.Date.AddDays(-(((int)local.DayOfWeek - (int)options.StartDay + 7) % 7)), options.StartTime);
        if (start > now) start = At(start.Date.AddDays(-7), options.StartTime);
        return (start, EndOf(start));
    }

    /// <summary>Adds "WKComing" / "WKActive" with "WKstart" and "WKend", or "DFCO", to a sign-in reply.</summary>
    public void Describe(JsonObject reply)
    {
        if (!IsOn) return;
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
            var nextEnd = EndOf(nextStart);
            reply["WKComing"] = Minutes(nextStart - now);
            AddDates(reply, nextStart, nextEnd);
        }
    }

    private DateTimeOffset At(DateTime localDate, TimeSpan time)
    {
        var local = DateTime.SpecifyKind(localDate.Date + time, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, _zone.GetUtcOffset(local));
    }

    // The end in wall-clock time after the start, so a change of summer time does not move its hour.
    private DateTimeOffset EndOf(DateTimeOffset start)
    {
        var local = TimeZoneInfo.ConvertTime(start, _zone).DateTime + options.Length;
        return At(local.Date, local.TimeOfDay);
    }

    private string LocalText(DateTimeOffset moment) =>
        TimeZoneInfo.ConvertTime(moment, _zone).ToString("yyyyMMddHHmm", CultureInfo.InvariantCulture);

    private static int Minutes(TimeSpan span) => (int)Math.Ceiling(span.TotalMinutes);

    private void AddDates(JsonObject reply, DateTimeOffset start, DateTimeOffset end)
    {
        reply["WKstart"] = LocalText(start);
        reply["WKend"] = LocalText(end);
    }
}
