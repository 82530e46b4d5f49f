using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Zentrova.Server.Competition;

namespace Zentrova.Server.Tests.Lobby;

public sealed class WeeklyCompetitionTests
{
    // Sunday 08:00 to Thursday 20:00, told as over for 12 hours after it ends.
    [Theory]
    [InlineData("2026-12-23T10:00Z", "WKActive", 2040, "202612200800", "202612242000")]
    [InlineData("2026-12-20T08:00Z", "WKActive", 6480, "202612200800", "202612242000")]
    [InlineData("2026-12-20T07:00Z", "WKComing", 60, "202612200800", "202612242000")]
    [InlineData("2026-12-26T12:00Z", "WKComing", 1200, "202612270800", "202612312000")]
    [InlineData("2026-12-25T06:00Z", "DFCO", 1, null, null)]
    public void The_sign_in_reply_tells_whether_the_competition_is_coming_running_or_over(
        string now, string member, int value, string? start, string? end)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        var competition = new WeeklyCompetition(new CompetitionOptions { Enabled = true, TimeZone = "UTC" }, clock);
        var reply = new JsonObject();

        competition.Describe(reply);

        Assert.Equal(value, (int)reply[member]!);
        Assert.Equal((start, end), ((string?)reply["WKstart"], (string?)reply["WKend"]));
        Assert.Single(new[] { "WKActive", "WKComing", "DFCO" }, reply.ContainsKey);
    }

    // Monday 10:00 for a day and six hours, to Tuesday 16:00; in Jerusalem summer time ends on 2026-10-25.
    [Theory]
    [InlineData("UTC", "2026-12-22T15:59Z", "WKActive", 1, "202612211000", "202612221600")]
    [InlineData("UTC", "2026-12-22T16:00Z", "DFCO", 1, null, null)]
    [InlineData("UTC", "2026-12-23T04:00Z", "WKComing", 7560, "202612281000", "202612291600")]
    [InlineData("Asia/Jerusalem", "2026-10-24T12:00Z", "WKComing", 2640, "202610261000", "202610271600")]
    public void A_schedule_s_start_day_hour_and_length_in_its_time_zone_set_its_first_and_last_moments(
        string zone, string now, string member, int value, string? start, string? end)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        var options = new CompetitionOptions
        {
            StartDay = DayOfWeek.Monday,
            StartTime = TimeSpan.FromHours(10),
            Length = TimeSpan.FromHours(30),
            TimeZone = zone,
        };
        var reply = new JsonObject();

        new WeeklyCompetition(options, clock).Describe(reply);

        Assert.Equal(value, (int)reply[member]!);
        Assert.Equal((start, end), ((string?)reply["WKstart"], (string?)reply["WKend"]));
    }

    [Fact]
    public void A_switched_off_competition_adds_nothing()
    {
        var reply = new JsonObject();
        new WeeklyCompetition(new CompetitionOptions { Enabled = false }, TimeProvider.System).Describe(reply);
        Assert.Empty(reply);
    }
}
