/*
 * Checks the game manager on a headless game: the competition countdown, the version number, the
 * periodic release of assets, quitting, and the replies it holds until a ride screen can take
 * them. Countdown tests create the labels first, because the manager finds them by name, and then
 * compare both the labels and CounterText. The last tests send replies through Extension_Responder
 * before a ride screen is up and check that the ride picks them up. Static state that a test
 * replaces is put back in a finally block.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Game.Tests.Shell;

namespace Zentrova.Game.Tests.Ride;

public class GameManagerTests
{
    /// <summary>
    /// Looked up on each use, since every test builds its own game and a kept reference would point
    /// at an earlier one.
    /// </summary>
    private static Game_Manager Manager => Object_Mapper.FindObjectOfType<Game_Manager>()!;

    /// <summary>
    /// Puts the five labels, under the names the manager looks for, on the bare screen. Call it
    /// before the manager binds its widgets.
    /// </summary>
    private static Dictionary<string, Label> CountdownWidgets(HeadlessGame game)
    {
        var screen = SceneManager.ActiveScene.RootObjects.First(o => o.Name == HeadlessGame.BARE).Transform;
        return new[] { "Days", "Hours", "Mins", "Seconds", "countdown_title" }
            .ToDictionary(name => name, name => UiKit.Label(screen, name, ""));
    }

    /// <summary>
    /// 1501 minutes are 90060 seconds: 86400 for one day, 3600 for an hour and 60 for a minute.
    /// From one day up the text names only the days; below that it is hours, minutes and seconds.
    /// </summary>
    [Theory]
    [InlineData(1501, new[] { "1", "1", "1", "0" }, "1 ימים ")] // minutes from the server: 90 060 seconds
    [InlineData(61, new[] { "0", "1", "1", "0" }, "01:01:00")]
    public void The_countdown_splits_the_servers_minutes_into_its_widgets_and_text(int minutes, string[] shown, string time)
    {
        using var game = new HeadlessGame();
        var widgets = CountdownWidgets(game);
        // Set before the time arrives, because the flag selects the "running" title instead of the
        // "coming" one.
        Manager.CompetitionStarted = true;

        Manager.SetCompetitionTime(minutes);

        Assert.Equal(shown, new[] { "Days", "Hours", "Mins", "Seconds" }.Select(n => widgets[n].Text));
        Assert.Equal(Utilities.Text.FixBiDiText(Game_Manager.COMPETITION_RUNNING), widgets["countdown_title"].Text);
        Assert.Equal(Utilities.Text.FixBiDiText(Game_Manager.COMPETITION_RUNNING + " " + time), Manager.CounterText);
    }

    /// <summary>
    /// 90061 seconds are 86400 + 3600 + 60 + 1, which puts a 1 in each of the four widgets.
    /// </summary>
    [Theory]
    [InlineData(90061, new[] { "1", "1", "1", "1" }, "1 ימים ")]
    [InlineData(3661, new[] { "0", "1", "1", "1" }, "01:01:01")]
    [InlineData(59, new[] { "0", "0", "0", "59" }, "00:00:59")]
    public void Seconds_are_split_into_days_hours_minutes_and_seconds(int seconds, string[] shown, string time)
    {
        using var game = new HeadlessGame();
        var widgets = CountdownWidgets(game);
        // CalculateTime is called directly here, so the widgets must be bound by hand first.
        Manager.BindCountdownWidgets();

        Manager.CalculateTime(seconds);

        Assert.Equal(shown, new[] { "Days", "Hours", "Mins", "Seconds" }.Select(n => widgets[n].Text));
        Assert.Equal(Utilities.Text.FixBiDiText(Game_Manager.COMPETITION_COMING + " " + time), Manager.CounterText);
    }

    [Fact]
    public void The_countdown_starts_once_a_run_and_ends_on_zero()
    {
        using var game = new HeadlessGame();
        var widgets = CountdownWidgets(game);
        Manager.SetCompetitionTime(1);
        // The countdown already runs from one minute, so this second time is ignored and 60
        // seconds remain.
        Manager.SetCompetitionTime(500);
        Assert.Equal(60, Manager.SecondsRemaining);

        // The extra 0.05 carries the clock just past the thirtieth tick.
        game.Host.Advance(30.05);
        Assert.Equal(30, Manager.SecondsRemaining);
        Assert.Equal("30", widgets["Seconds"].Text);

        game.Host.Advance(31);
        Assert.Equal("0", widgets["Seconds"].Text);
        Assert.Equal(Utilities.Text.FixBiDiText(Game_Manager.COMPETITION_BEGAN), widgets["countdown_title"].Text);
        Assert.False(Manager.CompetitionStarted);
    }

    /// <summary>
    /// Two minutes are 120 seconds; two ticks later 118 are left, shown as 00:01:58. The missing
    /// labels must not stop the count or the text handed to the highscore screen.
    /// </summary>
    [Fact]
    public void A_screen_without_the_widgets_still_feeds_the_highscore_screen()
    {
        using var game = new HeadlessGame();
        var highscores = new GameObject("High_Scores").AddComponent<High_Scores_Manager>();
        game.Host.Step();

        Manager.SetCompetitionTime(2);
        game.Host.Advance(2.05);

        Assert.Equal(118, Manager.SecondsRemaining);
        Assert.Equal(Utilities.Text.FixBiDiText(Game_Manager.COMPETITION_COMING + " 00:01:58"), highscores.CounterTime);
    }

    [Theory]
    [InlineData("1.0", 1.0f)]
    [InlineData("2.5", 2.5f)]
    [InlineData("v2", 0f)]
    [InlineData("", 0f)]
    public void The_applications_version_is_a_number_or_zero(string text, float version)
    {
        var saved = Game_Manager.ApplicationVersion;
        // Set before the game is built so that the new manager starts with this text. Text that
        // does not parse gives 0, and XML.AppVersion receives the same number as a decimal.
        Game_Manager.ApplicationVersion = text;
        try
        {
            using var game = new HeadlessGame();
            Assert.Equal(version, Manager.AppVersion);
            Assert.Equal((decimal)version, XML.AppVersion);
        }
        finally
        {
            // Both values are static and would otherwise reach the tests that follow.
            Game_Manager.ApplicationVersion = saved;
            XML.AppVersion = 1.0m;
        }
    }

    [Fact]
    public void Unused_assets_are_let_go_every_fifteen_seconds()
    {
        using var game = new HeadlessGame();
        int unloads = 0;
        // The event is static, so the handler is taken off again in the finally block.
        Resources.UnusedAssetsUnloaded += Count;
        try
        {
            // The checks fall at 14.5, 15.5 and 30.5 seconds, on either side of the first release
            // and just after the second.
            game.Host.Advance(14.5);
            Assert.Equal(0, unloads);
            game.Host.Advance(1);
            Assert.Equal(1, unloads);
            game.Host.Advance(15);
            Assert.Equal(2, unloads);
        }
        finally { Resources.UnusedAssetsUnloaded -= Count; }
        void Count() => unloads++;
    }

    [Fact]
    public void Quitting_closes_the_connection()
    {
        using var game = new HeadlessGame();
        var client = new Network.RecordingServerClient { IsConnected = true };
        Comm.Reset(client);

        Application.Quit();

        Assert.Contains("disconnect", client.Calls);
        Assert.Null(Comm.Get.Client);
    }

    // ----- the first replies of a ride, held for its screen -----

    private static JsonObject Reply(string command, string? question = null)
    {
        var reply = new JsonObject { ["_cmd"] = command };
        if (question != null)
        {
            reply["q"] = question;
            for (int i = 1; i <= 4; i++) reply["a" + i] = "answer " + i;
        }
        return reply;
    }

    /// <summary>
    /// With "startIntro" held, entering the ride uses the held question, ends the intro and lets an
    /// answer through. Without it the ride stays in its intro, and the answer is not sent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a question without "startIntro" is held but not used
    public void A_player_put_back_into_a_running_ride_gets_the_newest_held_question(bool introStarted)
    {
        // The replies are delivered before the ride screen loads, so the manager has to hold them;
        // the later question replaces the earlier one.
        using var ride = new RideScene(variables: RideScene.Running(), beforeLoad: scene =>
        {
            if (introStarted) Extension_Responder.Instance.OnExtensionResponse(Reply("startIntro"));
            Extension_Responder.Instance.OnExtensionResponse(Reply("turn", "first"));
            Extension_Responder.Instance.OnExtensionResponse(Reply("turn", "second"));
        });
        Assert.Equal("second", ride.GameManager.RoundObject?["q"]?.GetValue<string>());
        Assert.Equal(introStarted, ride.GameManager.IntroStarted);

        ride.EnterRunningRide();
        Assert.True(ride.RideActive);
        Assert.False(ride.GameManager.IntroStarted);
        Assert.Equal(!introStarted, ride.Ride.IsIntro);
        // Waits past the half second for which answers stay closed after a question.
        ride.Advance(0.6);
        ride.Ride.SendAnswer(2);
        Assert.Equal(introStarted ? 1 : 0, ride.Sent("answer").Count);

        // Once the ride took over, the manager no longer keeps its questions.
        if (introStarted)
        {
            ride.Receive("turn", new JsonObject { ["q"] = "third" });
            Assert.Equal("second", ride.GameManager.RoundObject?["q"]?.GetValue<string>());
        }
    }

    /// <summary>
    /// Both replies arrive while the player is still in the waiting room. Drain runs the queued
    /// work, after which the ride must be active, out of its intro and ready to send an answer.
    /// </summary>
    [Fact]
    public void Start_intro_and_question_together_in_the_waiting_room_reach_the_ride_screen()
    {
        using var ride = new RideScene();
        Extension_Responder.Instance.OnExtensionResponse(Reply("startIntro"));
        Extension_Responder.Instance.OnExtensionResponse(Reply("turn", "now"));
        ride.Drain();

        Assert.True(ride.RideActive);
        Assert.False(ride.Ride.IsIntro);
        ride.Advance(0.6);
        ride.Ride.SendAnswer(1);
        Assert.Single(ride.Sent("answer"));
    }
}
