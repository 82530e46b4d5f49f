/*
 * Runs the ride's logic in a full scene, from replies and room variables coming in to messages
 * going out. A test usually starts from RideWithQuestion, delivers something with Receive or
 * SetVariables, advances the clock, and then reads the ride's state or what Sent recorded. Several
 * effects are delayed: answers open half a second after a question, and prompts and popups appear
 * later than the reply that causes them. The order of receiving, advancing and checking therefore
 * matters. The advertising network at the end replaces the house one for a single test.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Ride;

public class RideLogicTests
{
    /// <summary>
    /// The body of a question as the ride receives it: the text under "q" and the answers under
    /// "a1" to "a4".
    /// </summary>
    private static JsonObject Turn(string question = "מה?") => new()
    {
        ["q"] = question, ["a1"] = "א", ["a2"] = "ב", ["a3"] = "ג", ["a4"] = "ד",
    };

    /// <summary>A ride under way, entered from its waiting room, with one question open.</summary>
    private static RideScene RideWithQuestion(Action<RideScene>? beforeLoad = null)
    {
        // The action beforeLoad goes to the scene for work that must happen before the ride screen
        // exists. The 0.6 seconds at the end pass the half second of waiting, so answers are
        // already open when the ride is returned. The caller disposes it.
        var ride = new RideScene(variables: RideScene.Running(), beforeLoad: beforeLoad);
        ride.EnterRunningRide();
        ride.Receive("turn", Turn());
        ride.Advance(0.6);
        return ride;
    }

    /// <summary>
    /// Goes through the button, counted from 1, so a disabled button blocks it. Calling
    /// Ride.SendAnswer tests the logic's own guard instead.
    /// </summary>
    private static void Press(RideScene ride, int answer) => ride.Host.Click(ride.Board._answerButtons[answer - 1]!.GameObject);

    [Fact]
    public void Answers_open_half_a_second_after_the_question_and_only_the_first_is_sent()
    {
        using var ride = new RideScene(variables: RideScene.Running());
        ride.EnterRunningRide();
        Press(ride, 1); // no question yet
        ride.Receive("turn", Turn());
        ride.Advance(0.3);
        // At 0.3 seconds both ways in are tried, the logic directly and the button, and neither
        // may send.
        ride.Ride.SendAnswer(2); // as the board's button would, before answers open
        Press(ride, 2);
        Assert.Empty(ride.Sent("answer"));

        ride.Advance(0.3);
        // Now 0.6 seconds have passed: answer 4 goes out, and the second press finds the question
        // already answered.
        Press(ride, 4);
        Press(ride, 1);

        var sent = Assert.Single(ride.Sent("answer"));
        Assert.Equal("extZentrova", sent.Extension);
        Assert.Equal(4, sent.Data["num"]!.GetValue<int>());
    }

    /// <summary>
    /// A number from 80 up carries both a phrase and an answer, and the answer is the number less
    /// 79: 80 gives 1 and 83 gives 4.
    /// </summary>
    [Theory]
    [InlineData(80, 1)]
    [InlineData(82, 3)]
    [InlineData(83, 4)]
    public void An_answer_carrying_a_chat_phrase_sends_the_phrase_then_the_answer(int pressed, int answer)
    {
        using var ride = RideWithQuestion();
        ride.Ride.SendAnswer(pressed);

        var phrase = Assert.Single(ride.Sent("msg_e"));
        Assert.Equal("ExtManager", phrase.Extension);
        // The phrase goes out under the full number, as text, while the answer's number is an
        // integer.
        Assert.Equal(pressed.ToString(), phrase.Data["id"]!.GetValue<string>());
        Assert.Equal(answer, Assert.Single(ride.Sent("answer")).Data["num"]!.GetValue<int>());
        Assert.True(ride.Client.Calls.IndexOf("ext msg_e") < ride.Client.Calls.IndexOf("ext answer"));
    }

    /// <summary>
    /// No "startIntro" is involved: the question alone is enough to end the intro.
    /// </summary>
    [Fact]
    public void A_question_during_the_intro_ends_the_intro()
    {
        using var ride = new RideScene(variables: RideScene.Running());
        ride.EnterRunningRide();
        Assert.True(ride.Ride.IsIntro);
        ride.Receive("turn", Turn());
        Assert.False(ride.Ride.IsIntro);
    }

    [Fact]
    public void The_driver_leaving_shows_its_prompt_although_the_status_handler_ran()
    {
        using var ride = RideWithQuestion();
        // The code arrives as text here and as a number in other tests; both forms are understood.
        ride.Receive("status", new JsonObject { ["status"] = "endGame", ["info"] = "3" });
        // The ride is not ended at once: that happens together with the prompt, within the next
        // 0.6 seconds.
        Assert.False(ride.Ride.GameEnded);

        ride.Advance(0.6);
        Assert.Equal(Game_Logic_Trivia.DRIVER_LEFT, Assert.Single(ride.Prompts()).Message);
        Assert.True(ride.Ride.GameEnded);

        ride.Host.Click(ride.Prompts()[0]._acceptButton!.GameObject);
        Assert.Single(ride.Sent("end"));
    }

    /// <summary>
    /// Each of these ends the ride without asking the player anything. The answer sent afterwards
    /// checks that an ended ride lets none through, although its question had been open.
    /// </summary>
    [Theory]
    [InlineData("endGame", 2)] // a code with no end text of its own
    [InlineData("endGame", 7)]
    [InlineData("noFuel", 0)]
    [InlineData("answerRoadblockIncorrect", 0)]
    [InlineData("quizTimeout", 0)]
    public void Endings_close_the_ride_without_a_prompt(string status, int code)
    {
        using var ride = RideWithQuestion();
        ride.Receive("status", new JsonObject { ["status"] = status, ["info"] = code });
        ride.Advance(1);

        Assert.True(ride.Ride.GameEnded);
        Assert.Empty(ride.Prompts());
        ride.Ride.SendAnswer(1);
        Assert.Empty(ride.Sent("answer"));
    }

    [Fact]
    public void A_status_after_the_ride_ended_is_ignored()
    {
        using var ride = RideWithQuestion();
        // Winning sets the coins to the million and ends the ride, so the text read next is the
        // final one.
        ride.Receive("winPrize");
        Assert.Equal(Game_Logic_Trivia.MILLION, ride.Ride.CoinsAccumilated);

        var endText = ride.Board._noFuelDescription!.Text;

        ride.Receive("status", new JsonObject { ["status"] = "endGame", ["info"] = 1 });
        // Code 3 would open the driver's prompt in a running ride, which makes its absence here
        // meaningful.
        ride.Receive("status", new JsonObject { ["status"] = "endGame", ["info"] = 3 });
        ride.Advance(1);
        Assert.Empty(ride.Prompts());
        Assert.Equal(endText, ride.Board._noFuelDescription.Text);
    }

    /// <summary>
    /// The right answer keeps the ride going but leaves RoadblockOn set. Only a station that
    /// carries coins clears it, and its coins, sent as text, are added to the total.
    /// </summary>
    [Fact]
    public void A_passed_roadblock_goes_on_and_the_following_station_closes_it()
    {
        using var ride = RideWithQuestion();
        ride.Receive("roadblock", new JsonObject { ["status"] = "init" });
        Assert.True(ride.Ride.RoadblockOn);
        Assert.Equal(Game_Logic_Trivia.MATCH_TIME_ROADBLOCK, ride.Board.TimerTime);
        ride.Receive("status", new JsonObject { ["status"] = "answerRoadblockCorrect" });
        Assert.False(ride.Ride.GameEnded);

        ride.Receive("checkpoint", new JsonObject { ["num"] = 2 }); // no coins: ignored
        Assert.True(ride.Ride.RoadblockOn);
        ride.Receive("checkpoint", new JsonObject { ["num"] = 2, ["coins"] = "500" });
        Assert.False(ride.Ride.RoadblockOn);
        Assert.Equal(500, ride.Ride.CoinsAccumilated);
    }

    /// <summary>
    /// The positions refer to the finished answer and are filled from left to right: "ABCDEF"
    /// becomes "AB CDEF" at 2 and "AB CD EF" at 5. This happens only when letters and blanks add up
    /// to the length, 6 + 2 = 8. With five letters the sum is 7, and the text goes out as typed.
    /// Outer blanks are trimmed first.
    /// </summary>
    [Theory]
    [InlineData("ABCDEF", "2,5", 8, "AB CD EF")]
    [InlineData("  ABCDEF ", "2,5", 8, "AB CD EF")]
    [InlineData("ABCDE", "2,5", 8, "ABCDE")] // letters and blanks do not make the length
    [InlineData("ABCDEF", "", 6, "ABCDEF")]
    [InlineData("   ", "2", 4, null)] // nothing typed: nothing sent
    public void The_roadblock_answer_gets_its_blanks_back(string typed, string spaces, int length, string? sent)
    {
        using var ride = RideWithQuestion();
        ride.Ride.roadblockAnswerLength = length;
        ride.Board.RoadblockAnswer = typed;
        ride.Board.SpacesForAnswer.Clear();
        ride.Board.SpacesForAnswer.AddRange(spaces.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));

        ride.Ride.SendRoadblockAnswer();

        if (sent == null) Assert.Empty(ride.Sent("answerRoadblock"));
        else
        {
            Assert.Equal(sent, Assert.Single(ride.Sent("answerRoadblock")).Data["answer"]!.GetValue<string>());
            // The typed text is cleared once it has been sent.
            Assert.Equal("", ride.Board.RoadblockAnswer);
        }
    }

    /// <summary>
    /// In "25,3" the place is the number before the comma. Place 2 opens the top-three prize and 25
    /// the other popup, and only the former has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("25,3", 25, false)]
    [InlineData("2", 2, true)]
    public void A_chart_place_is_kept_and_its_popup_opens_two_seconds_later(string pos, int place, bool topThree)
    {
        using var ride = RideWithQuestion();
        // Cleared first, so that the true value checked below can only come from this reply.
        ride.GameManager.ChartUp = false;
        ride.Receive("chart", new JsonObject { ["pos"] = pos });

        Assert.Equal(place, Globals.Player.Myself._chartPosition);
        Assert.True(ride.GameManager.ChartUp);
        Assert.True(ride.GameManager.RefreshLeaderboard);
        // The place is stored at once, but neither popup may be open before the delay has passed.
        Assert.False(ride.Ride._prizeTopTwenty!.IsShown || ride.Ride._prize!.IsShown);

        ride.Advance(2.1);
        Assert.Equal(topThree, ride.Ride._prize!.IsShown);
        Assert.Equal(!topThree, ride.Ride._prizeTopTwenty.IsShown);
        Assert.Equal(topThree ? Game_Logic_Trivia.SECOND_PLACE : null, Game_Logic_Trivia.ChartMessage(place));
    }

    /// <summary>
    /// The names are scanned in the order they changed, and the scan stops at the first of km and
    /// fuel. With fuel first the distance stays 0; an upgrade ahead of km is handled and passed
    /// over.
    /// </summary>
    [Theory]
    [InlineData(new[] { "km", "fuel" }, 12)]
    [InlineData(new[] { "fuel", "km" }, 0)]
    [InlineData(new[] { "up_5050", "km" }, 12)] // an upgrade does not end the scan
    public void One_update_of_km_and_fuel_handles_only_the_first_met(string[] order, int km)
    {
        using var ride = RideWithQuestion();
        var values = new Dictionary<string, string> { ["km"] = "12", ["fuel"] = "2", ["up_5050"] = "1" };

        ride.SetVariables(order.Select(name => (name, (string?)values[name])).ToArray());

        Assert.Equal(km, ride.Ride.KmAccumilated);
    }

    [Fact]
    public void A_second_rewarded_advertisement_in_the_same_ride_claims_nothing()
    {
        using var ride = RideWithQuestion(scene =>
        {
            // The factory is replaced before Instance is first used in this scene, so that the
            // manager is created with this network.
            Ads_Manager.CreateNetwork = () => new Watching_Network();
            _ = Ads_Manager.Instance;
        });
        try
        {
            ride.Receive("status", new JsonObject { ["status"] = "endGame", ["info"] = 1 });
            // The network loads one advertisement while another is shown: every second request is watched.
            for (int i = 0; i < 4; i++)
            {
                // Four requests give two watched advertisements, and still only one claim may be
                // sent.
                ride.Ride.WatchLostAd();
                ride.Drain();
            }

            var claim = Assert.Single(ride.Sent("multi_action"));
            Assert.Equal("ExtManager", claim.Extension);
            Assert.Equal("1", claim.Data["ctg"]!.GetValue<string>());
            Assert.False(ride.Ride._lostAdButton!.IsLoading);
        }
        finally { Ads_Manager.CreateNetwork = () => new House_Ad_Network(Build_Settings.Current.AdUnits.House); }
    }

    [Fact]
    public void Bots_that_join_as_the_ride_begins_take_their_seats()
    {
        // Starts with nobody else in the room, so that the bots can only be seated by the later
        // update of "playersPos".
        using var ride = new RideScene(variables: RideScene.Running("1,1"), others: []);
        ride.EnterRunningRide();
        Assert.Equal(["me"], ride.Ride.PlayersList.Keys);

        ride.Room.AddUser(new Zentrova.Rooms.Client.User(5, "bot_noa", false, new Dictionary<string, System.Text.Json.JsonElement>()));
        ride.Room.AddUser(new Zentrova.Rooms.Client.User(6, "bot_ari", false, new Dictionary<string, System.Text.Json.JsonElement>()));
        // Each entry is a user id and a seat counted from 1, while Position counts from 0: "6,4"
        // seats bot_ari at 3. The id without a user in the room is skipped, and seat index 2,
        // which nobody was given, stays hidden.
        ride.SetVariables(("playersPos", "1,1|5,2|6,4|9,3")); // 9 is not in the room

        Assert.Equal(["me", "bot_noa", "bot_ari"], ride.Ride.PlayersList.Keys);
        Assert.Equal(3, ride.Ride.PlayersList["bot_ari"].Position);
        Assert.True(ride.Board._players[1]!.GameObject.ActiveSelf);
        Assert.True(ride.Board._players[3]!.GameObject.ActiveSelf);
        Assert.False(ride.Board._players[2]!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_upgrade_is_sent_once_it_is_available_and_only_while_the_question_is_open()
    {
        using var ride = RideWithQuestion();
        var fifty = ride.Board._5050Button!.GameObject;
        // The upgrade is not available yet, so the click sends nothing.
        ride.Host.Click(fifty);
        Assert.Empty(ride.Sent("activateUpgrade"));

        ride.SetVariables(("up_5050", "1"));
        ride.Host.Click(fifty);
        var sent = Assert.Single(ride.Sent("activateUpgrade"));
        Assert.Equal("extZentrova", sent.Extension);
        Assert.Equal("up_5050", sent.Data["upgrade"]!.GetValue<string>());

        ride.Ride.SendAnswer(1);
        // Calls the logic directly, past the button. The question was closed by the answer, so the
        // count of sent upgrades stays at one.
        ride.Ride.SendPowerup("up_5050");
        Assert.Single(ride.Sent("activateUpgrade"));
    }

    [Fact]
    public void The_lost_connection_ends_the_ride_and_offers_to_sign_in_again()
    {
        using var ride = RideWithQuestion();
        ride.Client.RaiseConnectionLost();
        // The loss is handled through the executor's queue, so the ride is marked as ended only
        // after draining.
        ride.Drain();
        Assert.True(ride.Ride.GameEnded);
        ride.Advance(0.6);

        Assert.Equal(Game_Logic_Trivia.LOST_CONNECTION, Assert.Single(ride.Prompts()).Message);
        ride.Host.Click(ride.Prompts()[0]._acceptButton!.GameObject);
        // Accepting the prompt still sends "end", and the game then has to arrive in the lobby.
        Assert.Equal("extZentrova", Assert.Single(ride.Sent("end")).Extension);
        ride.Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY, 60);
    }

    [Fact]
    public void Coming_back_to_a_ride_that_ended_meanwhile_ends_it_here()
    {
        using var ride = RideWithQuestion();
        // Regaining focus alone must not end the ride; the room's "status" variable has to say
        // "ended" as well.
        Application.NotifyFocus(true);
        Assert.False(ride.Ride.GameEnded);

        ride.SetVariables(("status", "ended"));
        Application.NotifyFocus(true);
        Assert.True(ride.Ride.GameEnded);
    }

    [Fact]
    public void A_reply_of_the_wrong_kind_is_logged_and_changes_nothing()
    {
        using var ride = RideWithQuestion();
        // The log is shared, so it is read and cleared under its lock, and emptied first so that
        // the entries found below come from this test.
        lock (Globals.General.LOG) Globals.General.LOG.Clear();
        ride.Ride.BeginRound("not json");
        ride.Ride.CheckpointReached(42);

        lock (Globals.General.LOG)
        {
            // Only the end of the entry is compared, because something precedes it.
            Assert.Contains(Globals.General.LOG, l => l.EndsWith(" >> Game Logic Trivia >> Begin Round >> Wrong parameter type!", StringComparison.Ordinal));
            Assert.Contains(Globals.General.LOG, l => l.EndsWith(" >> Game Logic Trivia >> CheckpointReached >> Wrong parameter type!", StringComparison.Ordinal));
        }
        Assert.Equal(0, ride.Ride.CoinsAccumilated);
    }

    /// <summary>An advertising network whose rewarded advertisements load at once and are watched to their end.</summary>
    private sealed class Watching_Network : IAdNetwork
    {
        /// <summary>
        /// Reports readiness within the call, so nothing has to be waited for.
        /// </summary>
        public void Initialize(Action<string> onComplete) => onComplete("ready");
        public void SetPauseAppWhileShowing(bool pause) { }
        public void SetRequestConfiguration(AdRequestConfiguration configuration) { }
        public IInterstitialAdUnit CreateInterstitial(string unitId) => new Unit(unitId);
        public IRewardedAdUnit CreateRewarded(string unitId) => new Unit(unitId);

        /// <summary>
        /// One class serves both kinds of advertisement. Once loaded, it stays loaded, even after
        /// being shown.
        /// </summary>
        private sealed class Unit(string unitId) : IInterstitialAdUnit, IRewardedAdUnit
        {
            private bool _loaded;
            public string UnitId { get; } = unitId;
            public event Action? OnAdLoaded;
            public event Action<string>? OnAdFailedToLoad;
            public event Action? OnAdOpening;
            public event Action? OnAdClosed;
            public event Action<AdReward>? OnUserEarnedReward;
            /// <summary>
            /// The flag is set before the event is raised, so a handler that asks IsLoaded gets
            /// true.
            /// </summary>
            public void LoadAd(AdRequest request) { _loaded = true; OnAdLoaded?.Invoke(); }
            public bool IsLoaded() => _loaded;
            public void Show()
            {
                // The whole viewing happens within one call, with the reward given before the
                // closing, as for an advertisement watched to its end.
                OnAdOpening?.Invoke();
                OnUserEarnedReward?.Invoke(new AdReward("coins", 1));
                OnAdClosed?.Invoke();
                _ = OnAdFailedToLoad;
            }
        }
    }
}
