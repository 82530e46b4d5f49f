/*
 * Plays a ride in memory through RideHarness and checks its rules by phase, room variables, stored
 * progress and the messages it sends. A test starts from a running ride or a waiting room, acts as
 * a user id through Send or Answer, and moves time through the harness. Round, DriveTo and
 * Continue carry a ride over the steps that a test does not examine. The harness records messages,
 * refusals, removals and stored rows as the ride goes, so order matters: an assertion sees what
 * has happened up to that point. PassRoadblock takes a ride past an announced roadblock for the
 * tests that need the route beyond it.
 */
using System.Text.Json.Nodes;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Games;
using Zentrova.Server.Ride;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Ride;

/// <summary>The ride's rules on a manual clock: the route, fuel, upgrades, roadblocks, endings and seats.</summary>
public sealed class RideRulesTests
{
    /// <summary>
    /// User ids follow the seats in these rides: the driver is 1, this passenger 2, and a third
    /// player Passenger + 1. Accounts are numbered apart from users: the driver's is 17 and this
    /// passenger's 18, which is why stored rows are filtered by 17.
    /// </summary>
    private const int Passenger = RideHarness.DriverId + 1;

    [Theory]
    [InlineData(100, 500)]
    [InlineData(200, 1_000)]
    [InlineData(320, 5_000)]
    [InlineData(440, 10_000)]
    public void Stations_pay_the_coins_won_so_far_and_store_them_with_the_km(int km, int coins)
    {
        var ride = RideHarness.Running(4);

        ride.DriveTo(km);

        Assert.Equal(coins, ride.Game.Coins);
        Assert.Equal(coins, (int)ride.Last("checkpoint")["coins"]!);
        var driver = ride.Stored.Where(p => p.AccountId == 17).ToArray();
        // Stored rows are increments, not running totals. At 200 km the driver's rows must add up
        // to 1,000, so storing the full total again at the second station would give 500 + 1,000
        // and fail here.
        Assert.Equal(coins, driver.Sum(p => p.Coins));
        // Each station stores the km up to it; km after the last station wait for the next event.
        Assert.Equal(ride.Game.Km, driver.Sum(p => p.Km));
        // Passengers are stored as well as the driver: four players must leave rows for four
        // accounts.
        Assert.Equal(4, ride.Stored.Select(p => p.AccountId).Distinct().Count());
    }

    /// <summary>
    /// Each row follows from 4 fuel per player, 10 km per right answer and 1 fuel per imperfect
    /// question. Two players with one right start on 8 fuel, so they get 8 questions and 80 km,
    /// short of the first station. Four players with three right get 16 questions of 30 km, so 480
    /// km and the 10,000 of the last station passed.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 4, 0, 0)]
    [InlineData(2, 1, 8, 80, 0)]
    [InlineData(4, 3, 16, 480, 10_000)]
    public void A_question_not_everyone_answered_right_costs_one_fuel_and_an_empty_tank_ends_the_ride(int players, int right, int questions, int km, int coins)
    {
        var ride = RideHarness.Running(players);
        Assert.Equal((4 * players).ToString(System.Globalization.CultureInfo.InvariantCulture), ride.Variables["fuel"]);

        var asked = 0;
        while (ride.Game.Phase == RidePhase.Question)
        {
            // The argument is the number of players who answer right; the others make the round
            // cost one fuel.
            ride.Round(right);
            asked++;
        }

        Assert.Equal((questions, km, coins), (asked, ride.Game.Km, ride.Game.Coins));
        Assert.Equal(RidePhase.Ended, ride.Game.Phase);
        var end = ride.Last("status");
        // Code 7 tells the clients that the tank is empty, as opposed to 3 when the driver has
        // gone.
        Assert.Equal(("endGame", 7), ((string?)end["status"], (int)end["info"]!));
        Assert.Equal(("0", "ended"), (ride.Variables["fuel"], ride.Variables["status"]));
        // The ending stores the km driven since the last station. The two-player ride shows it:
        // its 80 km reach no station, yet they must be stored.
        Assert.Equal(km, ride.Stored.Where(p => p.AccountId == 17).Sum(p => p.Km));
    }

    [Fact]
    public void Km_and_fuel_change_in_separate_updates_after_each_result()
    {
        var ride = RideHarness.Running(2);
        // Dropping the updates made while the ride was set up leaves just those of the one
        // question below.
        ride.Updates.Clear();

        ride.Answer(RideHarness.DriverId, ride.Game.RightAnswer);
        ride.Answer(Passenger, ride.Wrong);

        // The comparison is ordered, so km must be sent before fuel and not in the same update.
        // One right answer adds 10 km, and the wrong one takes the fuel from 8 to 7.
        Assert.Equal([("km", "10"), ("fuel", "7")], ride.Updates);
        var answers = ride.Last("results")["answers"]!.AsArray();
        // Status 1 marks a right answer and -1 a wrong one, listed in seat order.
        Assert.Equal([(1, RideHarness.DriverId), (-1, Passenger)], answers.Select(a => ((int)a!["status"]!, (int)a["userId"]!)));
    }

    [Fact]
    public void Fifty_fifty_opens_at_310_km_removes_two_wrong_answers_once_and_only_for_the_driver()
    {
        var ride = RideHarness.Running(4);
        // At the start of the route the upgrade is still closed, so even the driver is refused.
        ride.Send("activateUpgrade", RideHarness.DriverId, new JsonObject { ["upgrade"] = "up_5050" });
        Assert.Equal((RideHarness.DriverId, ErrorCodes.NotAllowed), ride.Refusals.Single());

        ride.DriveTo(310);
        Assert.Equal("1", ride.Variables["up_5050"]);
        Assert.False(ride.Variables.ContainsKey("up_fuel"));
        // The passenger is refused for not being the driver, the driver's first request is taken,
        // and his second is refused because the upgrade is spent.
        ride.Send("activateUpgrade", Passenger, new JsonObject { ["upgrade"] = "up_5050" });
        ride.Send("activateUpgrade", RideHarness.DriverId, new JsonObject { ["upgrade"] = "up_5050" });
        ride.Send("activateUpgrade", RideHarness.DriverId, new JsonObject { ["upgrade"] = "up_5050" });

        var removed = ((string)ride.Sent("up_5050").Single()["removeAnswers"]!).Split(',').Select(int.Parse).ToArray();
        Assert.Equal(2, removed.Distinct().Count());
        Assert.All(removed, n => Assert.InRange(n, 1, 4));
        Assert.DoesNotContain(ride.Game.RightAnswer, removed);
        // The three refusals are the driver's early request, the passenger's and the driver's
        // repeat. A message count of one above shows that none of them removed answers.
        Assert.Equal(3, ride.Refusals.Count);
    }

    [Fact]
    public void Extra_fuel_adds_four_without_passing_the_full_tank_and_a_new_question_replaces_the_open_one()
    {
        var ride = RideHarness.Running(4);
        // One fuel has to be missing before the upgrade is used: with 15 in the tank, adding 4
        // would make 19, so the result of 16 proves the cap.
        ride.Round(3); // 15 of 16
        ride.DriveTo(550);
        PassRoadblock(ride);
        Assert.Equal("1", ride.Variables["up_fuel"]);

        ride.Send("activateUpgrade", RideHarness.DriverId, new JsonObject { ["upgrade"] = "up_fuel" });
        Assert.Equal("up_fuel", (string?)ride.Last("msg")["info"]);
        Assert.Equal(("16", 16), (ride.Variables["fuel"], ride.Game.Fuel));

        ride.DriveTo(850);
        PassRoadblock(ride);
        Assert.Equal("1", ride.Variables["up_nextQ"]);
        var before = ride.Last("turn");
        // A wrong answer is left on the open question on purpose, so that a leftover would show up
        // in the results of the question replacing it.
        ride.Answer(Passenger, ride.Wrong);
        ride.Send("activateUpgrade", RideHarness.DriverId, new JsonObject { ["upgrade"] = "up_nextQ" });

        Assert.Equal("up_nextQ", (string?)ride.Last("msg")["info"]);
        var after = ride.Last("turn");
        Assert.NotEqual((string?)before["q"], (string?)after["q"]);
        // The passenger's answer belonged to the replaced question: he answers the new one.
        ride.Round(4);
        // Four right answers are possible only if the passenger's earlier wrong one was forgotten;
        // had it been kept, his second answer would be ignored and the count would be 3.
        Assert.Equal(4, ride.Last("results")["answers"]!.AsArray().Count(a => (int)a!["status"]! == 1));
    }

    /// <summary>
    /// The ways a roadblock can end: the answer as stored, the same answer typed carelessly, an
    /// answer with a letter too many, and no answer before the clock runs out.
    /// </summary>
    public enum RoadblockEnd { Exact, Sloppy, Wrong, Timeout }

    [Theory]
    [InlineData(RoadblockEnd.Exact, "answerRoadblockCorrect")]
    [InlineData(RoadblockEnd.Sloppy, "answerRoadblockCorrect")]
    [InlineData(RoadblockEnd.Wrong, "answerRoadblockIncorrect")]
    [InlineData(RoadblockEnd.Timeout, "quizTimeout")]
    public void Roadblock_at_550_km_is_passed_by_the_drivers_answer_and_failed_by_a_wrong_one_or_the_clock(RoadblockEnd how, string status)
    {
        var ride = RideHarness.Running(4);
        ride.DriveTo(550);
        Assert.Equal(RidePhase.RoadblockAnnounced, ride.Game.Phase);
        Assert.Equal("init", (string?)ride.Last("roadblock")["status"]);
        // Opening the roadblock is for the driver, so the passenger's request must leave it
        // announced.
        ride.Send("startRoadblock", Passenger, new JsonObject { ["type"] = "cab" });
        Assert.Equal(RidePhase.RoadblockAnnounced, ride.Game.Phase);

        ride.Send("startRoadblock", RideHarness.DriverId, new JsonObject { ["type"] = "cab" });
        var quiz = ride.Last("roadblock");
        var answer = ride.Game.RoadblockAnswer!;
        // The length counts spaces, and the space positions are zero-based. An answer shaped like
        // "ab cd" gives length 5 and the list "2".
        Assert.Equal(answer.Length, (int)quiz["answerLength"]!);
        Assert.Equal(string.Join(",", answer.Select((c, i) => c == ' ' ? i : -1).Where(i => i >= 0)), (string?)quiz["spaceArr"]);
        // The relaxed encoder matters here. The default one writes Hebrew letters as escape
        // sequences, so the search for the answer would find nothing even if the message gave it
        // away.
        Assert.DoesNotContain(answer, quiz.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));

        switch (how)
        {
            case RoadblockEnd.Timeout:
                // The two advances bracket the limit: the question is still open after 40 seconds
                // and closed after 41.
                ride.Advance(TimeSpan.FromSeconds(40));
                Assert.Equal(RidePhase.RoadblockQuestion, ride.Game.Phase);
                ride.Advance(TimeSpan.FromSeconds(1));
                break;
            default:
                // The sloppy form has a leading space, no inner spaces, ordinary letters for final
                // ones and an exclamation mark, all of which the comparison forgives. The wrong
                // form ends in an extra letter, which is a real difference.
                var typed = how switch
                {
                    RoadblockEnd.Exact => answer,
                    RoadblockEnd.Sloppy => " " + answer.Replace(" ", "", StringComparison.Ordinal).Replace('ם', 'מ').Replace('ן', 'נ').Replace('ך', 'כ') + "!",
                    _ => answer + "ה",
                };
                // The passenger sends the right answer first and the driver repeats it last. In
                // the wrong case either one, if taken, would pass the roadblock, so the single
                // expected status shows that just the driver's first answer counts.
                ride.Send("answerRoadblock", Passenger, new JsonObject { ["answer"] = answer });
                ride.Send("answerRoadblock", RideHarness.DriverId, new JsonObject { ["answer"] = typed });
                ride.Send("answerRoadblock", RideHarness.DriverId, new JsonObject { ["answer"] = answer });
                break;
        }

        Assert.Equal([status], ride.Statuses);
        if (status == "answerRoadblockCorrect")
        {
            Assert.Equal(50_000, (int)ride.Last("checkpoint")["coins"]!);
            ride.Continue();
            Assert.Equal(RidePhase.Question, ride.Game.Phase);
        }
        else
        {
            // Failing ends the ride but keeps the 10,000 of the last station passed; the 50,000 of
            // this roadblock is not paid.
            Assert.Equal((RidePhase.Ended, "ended", 10_000), (ride.Game.Phase, ride.Variables["status"], ride.Game.Coins));
        }
    }

    [Fact]
    public void An_announced_roadblock_that_the_driver_does_not_open_opens_by_itself()
    {
        var ride = RideHarness.Running(4);
        ride.DriveTo(550);

        // No startRoadblock is sent, so the passing of the opening time is all that can bring up
        // the question.
        ride.Advance(ride.Options.RoadblockOpenTime);

        Assert.Equal(RidePhase.RoadblockQuestion, ride.Game.Phase);
        Assert.NotNull(ride.Last("roadblock")["quiz"]);
    }

    [Fact]
    public void Reaching_1000_km_wins_the_million_and_ends_the_ride()
    {
        var ride = RideHarness.Running(4);
        // The route stops at the roadblocks of 550 and 850 km, so each must be passed before
        // DriveTo can go further.
        ride.DriveTo(550);
        PassRoadblock(ride);
        ride.DriveTo(850);
        PassRoadblock(ride);
        Assert.Equal(500_000, ride.Game.Coins);

        ride.DriveTo(1000);

        Assert.Single(ride.Sent("winPrize"));
        Assert.Equal((RidePhase.Ended, 1000, 1_000_000, "ended"), (ride.Game.Phase, ride.Game.Km, ride.Game.Coins, ride.Variables["status"]));
        var driver = ride.Stored.Where(p => p.AccountId == 17).ToArray();
        // The increments stored at each stop must add up to the full prize and distance, with
        // nothing stored twice at the finish.
        Assert.Equal((1_000_000L, 1000L), (driver.Sum(p => p.Coins), driver.Sum(p => p.Km)));
    }

    /// <summary>
    /// In a pattern, m is a missed question and a is an answered one. An answer resets the count:
    /// "mmamm" has four misses but never three together, so the player stays, while "ammm" puts him
    /// out.
    /// </summary>
    [Theory]
    [InlineData("mmm", true)]
    [InlineData("mmamm", false)]
    [InlineData("ammm", true)]
    [InlineData("mamam", false)]
    public void A_player_who_misses_three_questions_in_a_row_is_out(string pattern, bool isOut)
    {
        var ride = RideHarness.Running(2);
        foreach (var step in pattern)
        {
            ride.Answer(RideHarness.DriverId, ride.Game.RightAnswer);
            if (step == 'a')
            {
                ride.Answer(Passenger, ride.Game.RightAnswer);
            }
            else
            {
                // The driver has already answered, so the question stays open for the passenger
                // alone until its time runs out.
                ride.Advance(ride.Options.QuestionTime);
            }
            ride.Continue();
        }

        var notices = ride.Replies.Where(r => r.To == Passenger && (string?)r.Reply["status"] == "endGame").ToArray();
        // Being put out is told to the player himself, with code 1. For patterns that keep him in,
        // the same condition must be false.
        Assert.Equal(isOut, notices.Length == 1 && (int)notices[0].Reply["info"]! == 1);
        Assert.Equal(isOut, ride.Removed.Contains(Passenger));
        Assert.Equal(isOut ? "1,1" : "1,1|2,2", ride.Variables["playersPos"]);
        // The ride goes on for the driver. The patterns hold at most four misses against the eight
        // fuel of two players, so an empty tank cannot end it first.
        Assert.Equal(RidePhase.Question, ride.Game.Phase);
    }

    [Fact]
    public void A_repeated_answer_and_a_late_one_change_nothing()
    {
        var ride = RideHarness.Running(2);
        var right = ride.Game.RightAnswer;
        ride.Answer(Passenger, ride.Wrong);
        ride.Answer(Passenger, right);
        ride.Answer(RideHarness.DriverId, right);
        var results = ride.Sent("results").Single();
        // The passenger's first answer stands: he is marked wrong although he sent the right one
        // before the question closed.
        Assert.Equal(-1, (int)results["answers"]![1]!["status"]!);

        // Both of these arrive after the results. The valid number is dropped silently, while 7 is
        // refused because it lies outside 1 to 4, whatever the phase.
        ride.Answer(Passenger, right);
        ride.Answer(Passenger, 7);

        Assert.Single(ride.Sent("results"));
        Assert.Equal((10, 7), (ride.Game.Km, ride.Game.Fuel));
        Assert.Equal((Passenger, ErrorCodes.InvalidField), ride.Refusals.Single());
    }

    [Fact]
    public void The_waiting_room_counts_down_takes_the_drivers_topic_and_starts_at_zero()
    {
        var ride = RideHarness.Waiting(2);
        Assert.Equal(("30", "5"), (ride.Variables["CM"], ride.Variables["topic"]));
        ride.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("29", ride.Variables["CM"]);

        // The three requests test the sender and then the range: a passenger is not allowed, topic
        // 9 does not exist, and the driver's 7 is taken and becomes the destination too.
        ride.Send("setTopic", Passenger, new JsonObject { ["topic"] = "6" });
        ride.Send("setTopic", RideHarness.DriverId, new JsonObject { ["topic"] = "9" });
        ride.Send("setTopic", RideHarness.DriverId, new JsonObject { ["topic"] = "7" });
        Assert.Equal(("7", "7"), (ride.Variables["topic"], ride.Variables["destination"]));
        Assert.Equal([ErrorCodes.NotAllowed, ErrorCodes.InvalidField], ride.Refusals.Select(r => r.Code));
        Assert.False(ride.Variables.ContainsKey("status"));

        // With the second already passed this completes the 30 of the countdown, so the ride
        // starts without a start message.
        ride.Advance(TimeSpan.FromSeconds(29));

        Assert.Equal(RidePhase.Intro, ride.Game.Phase);
        Assert.False(ride.Variables.ContainsKey("CM"));
        Assert.Equal(("running", "8", "0", "1,1|2,2"), (ride.Variables["status"], ride.Variables["fuel"], ride.Variables["km"], ride.Variables["playersPos"]));
        Assert.True(ride.Unlisted);
        Assert.Single(ride.Sent("startIntro"));
        Assert.Equal(2, ride.Sent("adArr").Count());
        // Nobody has reported ready, so it is the intro time running out that brings the first
        // question.
        ride.Advance(ride.Options.IntroTime);
        Assert.Single(ride.Sent("start"));
        Assert.Equal(RidePhase.Question, ride.Game.Phase);
    }

    [Fact]
    public void A_driver_alone_gets_bots_that_answer_after_a_delay_on_the_clock()
    {
        // Certain accuracy and certain phrases take chance out of the outcome: the three bots
        // answer right, and there is a phrase to check.
        var ride = RideHarness.Waiting(1, o => { o.BotsWhenAlone = true; o.BotAccuracy = 1; o.BotPhraseChance = 1; });
        ride.Send("start", RideHarness.DriverId, new JsonObject { ["type"] = "cab" });
        ride.Send("ready", RideHarness.DriverId);
        Assert.Equal(4, ride.Game.Players.Count);
        // Bots count as players for the fuel, 4 × 4 = 16, and take seats 2 to 4 under user ids
        // from 100 up.
        Assert.Equal(("16", "1,1|100,2|101,3|102,4"), (ride.Variables["fuel"], ride.Variables["playersPos"]));
        Assert.Equal(["בוט-דנה", "בוט-יוסי", "בוט-מיכל"], ride.Game.Players.Where(p => p.IsBot).Select(p => p.Name));

        ride.Answer(RideHarness.DriverId, ride.Game.RightAnswer);
        // One millisecond before the shortest delay no bot may have answered, so the question must
        // still be open. The longest delay added next covers all three.
        ride.Advance(ride.Options.BotMinimumDelay - TimeSpan.FromMilliseconds(1));
        Assert.Empty(ride.Sent("results"));
        ride.Advance(ride.Options.BotMaximumDelay);

        Assert.Equal(40, ride.Game.Km);
        var phrase = ride.Last("msg_e");
        // One phrase is sent for the question although the chance would let each of the three bots
        // speak.
        Assert.Single(ride.Sent("msg_e"));
        Assert.StartsWith("בוט-", (string?)phrase["sender"], StringComparison.Ordinal);
        Assert.InRange((int)phrase["id"]!, 1, 10);
        ride.Game.PlayerLeft(RideHarness.DriverId, dropped: false);
        Assert.Equal([100, 101, 102], ride.Removed);
    }

    [Fact]
    public void A_timer_that_fired_before_its_step_ended_does_nothing_when_its_work_runs_after()
    {
        var ride = RideHarness.Waiting(1);
        var timers = new GameTimers(ride);
        var ran = new List<string>();
        timers.After(TimeSpan.FromSeconds(1), () => ran.Add("step"));
        timers.During(TimeSpan.FromSeconds(1), () => ran.Add("during"));

        // Both fire and wait in the room's queue while the step is ended by something queued before them.
        ride.Clock.Advance(TimeSpan.FromSeconds(1));
        // The clock was moved directly, not through the harness's Advance, so the fired work is
        // still queued. Cancelling now must reach work that has left the timer but has not run.
        timers.Cancel();
        ride.RunQueued();

        Assert.Empty(ran);
    }

    [Fact]
    public void The_driver_leaving_calls_off_the_waiting_room_or_ends_the_ride_for_everyone()
    {
        var waiting = RideHarness.Waiting(2);
        // A waiting room holds no seat for its driver: even a dropped connection calls it off at
        // once. In a running ride a deliberate leave ends it at once, whereas a drop opens a
        // rejoin window.
        waiting.Game.PlayerLeft(RideHarness.DriverId, dropped: true);
        Assert.Equal(["endedLobby"], waiting.Statuses);
        Assert.Equal(("endedLobby", RidePhase.CalledOff, true), (waiting.Variables["status"], waiting.Game.Phase, waiting.Unlisted));

        var running = RideHarness.Running(2);
        running.Game.PlayerLeft(RideHarness.DriverId, dropped: false);
        var end = running.Last("status");
        Assert.Equal(("endGame", 3, RidePhase.Ended), ((string?)end["status"], (int)end["info"]!, running.Game.Phase));
    }

    [Fact]
    public void A_dropped_account_keeps_its_seat_for_the_window_then_counts_as_gone()
    {
        var ride = RideHarness.Running(3);
        ride.Game.PlayerLeft(Passenger, dropped: true);
        Assert.Contains(18, ride.HeldSeats);
        // The question closes without the away player, who is no longer waited for or charged fuel.
        ride.Answer(RideHarness.DriverId, ride.Game.RightAnswer);
        ride.Answer(Passenger + 1, ride.Game.RightAnswer);
        // Two right answers give 20 km, and the fuel stays at the 12 of three players because the
        // absent one does not count as wrong.
        Assert.Equal((20, 12), (ride.Game.Km, ride.Game.Fuel));
        ride.Continue();
        // He comes back just as his window runs out: its work is due but not yet run.
        ride.Clock.Advance(ride.Options.RejoinWindow);

        // The seat is found by account 18, not by user id: the player returns as user 50 and takes
        // over seat 2.
        Assert.True(ride.Game.Rejoin(new GameUser(50, "player2", 18, IsBot: false, OwnerKey: "18")));
        ride.Game.Welcome(50);
        Assert.Equal(["startIntro", "adArr", "start", "turn"], ride.Replies.Where(r => r.To == 50).Select(r => (string?)r.Reply["_cmd"]));
        Assert.Equal("1,1|50,2|3,3", ride.Variables["playersPos"]);
        Assert.Empty(ride.HeldSeats);

        // Dropped again: the first window, whose work was already due when he came back, does not end the second.
        ride.Game.PlayerLeft(50, dropped: true);
        ride.RunQueued();
        Assert.Contains(18, ride.HeldSeats);
        // The second window now runs out in full, so the seat is given up and a later return with
        // the same account is refused.
        ride.Advance(ride.Options.RejoinWindow);
        Assert.False(ride.Game.Rejoin(new GameUser(51, "player2", 18, IsBot: false, OwnerKey: "18")));
        Assert.Equal("1,1|3,3", ride.Variables["playersPos"]);
        Assert.Empty(ride.HeldSeats);
    }

    [Fact]
    public void A_dropped_driver_whose_window_runs_out_ends_the_ride_with_the_owner_code()
    {
        var ride = RideHarness.Running(2);
        ride.Game.PlayerLeft(RideHarness.DriverId, dropped: true);
        // The drop alone must not end the ride; the others keep playing while the driver's seat is
        // held.
        Assert.Equal(RidePhase.Question, ride.Game.Phase);

        ride.Advance(ride.Options.RejoinWindow);

        Assert.Equal(3, (int)ride.Last("status")["info"]!);
    }

    [Fact]
    public void The_advertisement_reward_is_given_once_per_player_after_the_ride_by_the_coins_won()
    {
        var ride = RideHarness.Running(2);
        Assert.Null(ride.Game.ClaimAdReward(RideHarness.DriverId));
        ride.DriveTo(100);
        // Rounds without a right answer burn the fuel without adding km, so the ride ends with the
        // 500 coins of the first station.
        while (ride.Game.Phase == RidePhase.Question)
        {
            ride.Round(0);
        }

        Assert.Equal(500, ride.Game.ClaimAdReward(RideHarness.DriverId)); // 500 won: entry 1
        Assert.Null(ride.Game.ClaimAdReward(RideHarness.DriverId));
        // Claims are counted per player: the driver's does not use up the passenger's.
        Assert.Equal(500, ride.Game.ClaimAdReward(Passenger));
    }

    /// <summary>
    /// Both sides are normalised and then compared, so a difference is forgiven only if normalising
    /// removes it. Final letters, vowel points, hyphens, quote marks and spaces go; the extra yod
    /// in the כנרת row is a letter and stays, so that pair differs.
    /// </summary>
    [Theory]
    [InlineData("דוד בן גוריון", "דודבנגוריונ", true)]
    [InlineData("תל אביב", "תל-אביב", true)]
    [InlineData("שלום", "שָׁלוֹם", true)]
    [InlineData("צהל", "צה\"ל", true)]
    [InlineData("צהל", "צה״ל", true)]
    [InlineData("ירושלים", " ירושלימ. ", true)]
    [InlineData("כנרת", "כינרת", false)]
    [InlineData("אריה", "", false)]
    public void Roadblock_answers_compare_without_final_letters_niqqud_marks_punctuation_and_spaces(string answer, string typed, bool same) =>
        Assert.Equal(same, RideRules.NormalizeRoadblockAnswer(answer) == RideRules.NormalizeRoadblockAnswer(typed));

    /// <summary>
    /// The ride must stand at an announced roadblock, which the first assertion checks. It answers
    /// with the ride's own answer and leaves once the pause after it is over.
    /// </summary>
    private static void PassRoadblock(RideHarness ride)
    {
        Assert.Equal(RidePhase.RoadblockAnnounced, ride.Game.Phase);
        ride.Send("startRoadblock", RideHarness.DriverId, new JsonObject { ["type"] = "cab" });
        ride.Send("answerRoadblock", RideHarness.DriverId, new JsonObject { ["answer"] = ride.Game.RoadblockAnswer });
        ride.Continue();
    }
}
