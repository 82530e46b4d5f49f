/*
 * Checks what WeeklyCompetition.Describe adds to a sign-in reply, with a fake clock fixing the
 * moment. The member that appears tells the state, and its number counts minutes to the next start
 * or end while one is ahead.
 */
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

        // Wednesday 10:00 to Thursday 20:00 is 34 hours, so WKActive is 2040; Saturday 12:00 to
        // Sunday 08:00 is 20 hours, so WKComing is 1200.
        Assert.Equal(value, (int)reply[member]!);
        Assert.Equal((start, end), ((string?)reply["WKstart"], (string?)reply["WKend"]));
        // The three states exclude each other, so exactly one of these members may be present.
        Assert.Single(new[] { "WKActive", "WKComing", "DFCO" }, reply.ContainsKey);
    }

    [Fact]
    public void A_switched_off_competition_adds_nothing()
    {
        var reply = new JsonObject();
        new WeeklyCompetition(new CompetitionOptions { Enabled = false }, TimeProvider.System).Describe(reply);
        Assert.Empty(reply);
    }
}
