/*
 * Plays whole shows through GameshowHarness, which drives the game with a manual clock and records
 * what it sends, stores and refuses. Waiting gives a show before its start, and Running one with
 * its first question open. Tests then move it on with Round, Answer, Send and Advance, and read
 * the outcome from the phase, the room variables and the recorded messages. Time passes only
 * through the harness, so a step that waits for a pause or a window must be preceded by the
 * matching Advance.
 */
using System.Text.Json.Nodes;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Gameshow;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Gameshow;

/// <summary>The gameshow's rules on a manual clock: seats, countdown, elimination, endings, boxes and rewards.</summary>
public sealed class GameshowRulesTests
{
    /// <summary>
    /// Statuses are 1 for right, -1 for wrong and 0 for no answer. "RW-" gives 1,-1,0 and leaves
    /// one player, who wins. "W-W" has nobody right, so the list is empty and all three play on,
    /// but "---", where nobody answered at all, ends the show with code 1.
    /// </summary>
    [Theory]
    // answers per player (R right, W wrong, - none) → statuses listed, "active", what comes next
    [InlineData("RRR", "1,1,1", 3, "turn")]
    [InlineData("RRW", "1,1,-1", 2, "turn")]
    [InlineData("RW-", "1,-1,0", 1, "winPrize")]
    [InlineData("W-W", "", 3, "turn")]
    [InlineData("---", "", 3, "endGame 1")]
    public void A_round_puts_out_everyone_not_right_unless_nobody_was_right(string answers, string statuses, int active, string next)
    {
        var show = GameshowHarness.Running(3);
        var firstQuestion = (string?)show.Last("turn")["q"];

        show.Round(answers);

        var results = show.Last("results");
        Assert.Equal(statuses, string.Join(",", show.LastAnswers.Select(a => a.Status)));
        Assert.Equal(active, (int)results["active"]!);
        Assert.Equal(active, show.Game.Contestants.Count);
        // Every ending waits out the results' pause: the stage shows the round's outcome before the show's end, which
        // would otherwise be written over by it.
        Assert.Empty(show.Sent("status"));
        // Only now does the show move on, so the checks below would still see the old phase
        // without this step.
        show.Advance(show.Options.ResultsPause);
        switch (next)
        {
            case "turn":
                Assert.Equal(GameshowPhase.Question, show.Game.Phase);
                Assert.NotEqual(firstQuestion, (string?)show.Last("turn")["q"]);
                break;
            case "winPrize":
                Assert.Equal(("endGame", "6"), ((string?)show.Last("status")["status"], (string?)show.Last("status")["info"]));
                Assert.Equal("player1", (string?)show.Last("winPrize")["winer"]);
                Assert.Equal(GameshowPhase.Prize, show.Game.Phase);
                break;
            default:
                Assert.Equal("1", (string?)show.Last("status")["info"]);
                Assert.Equal(GameshowPhase.Ended, show.Game.Phase);
                Assert.Equal("ended", show.Variables["status"]);
                break;
        }
    }

    [Fact]
    public void An_eliminated_player_watches_the_next_rounds_and_is_offered_coins_once()
    {
        var show = GameshowHarness.Running(3);
        show.Round("RRW");
        // The amount offered here is the one that ClaimLossCoins pays out further down.
        Assert.Equal("100", (string?)show.SentTo(3, "adArr").Last()["l"]);
        show.Advance(show.Options.ResultsPause);

        show.Answer(3, 1);
        // A spectator's answer is refused, and the refusal must not disturb the round the others
        // are playing.
        Assert.Equal((3, ErrorCodes.NotAllowed), show.Refusals.Single());
        show.Round("RW-");

        // The round's results list only those who were still in; the spectator is not shown again.
        Assert.Equal([1, 2], show.LastAnswers.Select(a => a.UserId));
        // The first claim returns the prize and the second returns null, so the coins cannot be
        // paid twice. Player 2, put out a round later, has a claim of his own, keyed by 18 and not
        // by his user id 2. Player 1 is still in and gets nothing.
        Assert.Equal(100, show.Game.ClaimLossCoins(3)!.Prize.Value);
        Assert.Null(show.Game.ClaimLossCoins(3));
        Assert.Equal("show:18:lost", show.Game.ClaimLossCoins(2)!.Claim);
        Assert.Null(show.Game.ClaimLossCoins(1));
    }

    [Fact]
    public void Answers_count_once_only_while_the_round_is_open_and_a_round_closes_when_its_time_is_up()
    {
        var show = GameshowHarness.Waiting(2);
        show.Advance(TimeSpan.FromSeconds(show.Options.CountdownSeconds));
        // Sent during the intro, when no round is open. It is neither refused nor counted: the
        // only refusal recorded later is player 2's.
        show.Answer(1, 1);
        show.Advance(show.Options.IntroTime);
        show.Send("ready", 1);
        show.Send("ready", 2);
        var right = show.Game.RightAnswer;

        show.Answer(1, right);
        // Answers are numbered 1 and 2, so 3 - right is the wrong one: 2 when 1 is right. The
        // first answer stands, and player 1 still ends with status 1.
        show.Answer(1, 3 - right);
        show.Answer(2, 7);
        Assert.Equal((2, ErrorCodes.InvalidField), show.Refusals.Single());
        // The end of the round time alone does not close the round. It stays open for AnswerGrace
        // longer, which leaves room for answers still on their way.
        show.Advance(show.Options.RoundTime);
        Assert.Equal(GameshowPhase.Question, show.Game.Phase);
        show.Advance(show.Options.AnswerGrace);

        Assert.Equal([(1, 1), (2, 0)], show.LastAnswers);
        // Too late: the round is closed, and a second results message would show that it had been
        // judged again.
        show.Answer(2, right);
        Assert.Single(show.Sent("results"));
    }

    [Fact]
    public void The_countdown_starts_with_the_second_player_stops_with_msg_13_and_a_full_stage_hurries_it()
    {
        var show = GameshowHarness.Waiting(1);
        Assert.False(show.Variables.ContainsKey("CM"));
        show.Enter(2);
        Assert.Equal("30", show.Variables["CM"]);
        show.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal("20", show.Variables["CM"]);

        show.Game.PlayerLeft(2, dropped: false);
        // Counted after the leave, so skipping all but one starts at the last update the leave
        // caused. The check then proves that nothing followed in 30 seconds, and so that the
        // countdown really stopped.
        var updates = show.Updates.Count;
        show.Advance(TimeSpan.FromSeconds(30));

        Assert.Equal(("13", "13"), ((string?)show.Last("msg")["id"], (string?)show.Last("msg")["info"]));
        Assert.Equal([("playersPos", "1,1")], show.Updates.Skip(updates - 1));
        Assert.Equal(GameshowPhase.Waiting, show.Game.Phase);

        // Seven newcomers and player 1 fill the eight seats, which cuts the countdown to 5
        // seconds.
        for (var id = 3; id <= 9; id++)
        {
            show.Enter(id);
        }
        Assert.Equal("5", show.Variables["CM"]);
        Assert.Equal(8, show.Variables["playersPos"].Split('|').Length);
        show.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(("0", "running"), (show.Variables["CM"], show.Variables["status"]));
        Assert.Single(show.Sent("startIntro"));
        Assert.True(show.Unlisted);
    }

    [Fact]
    public void Bots_fill_the_stage_after_the_wait_answer_on_their_own_and_a_bot_winner_opens_a_box()
    {
        var show = GameshowHarness.Waiting(1, o =>
        {
            o.BotsAfter = TimeSpan.FromSeconds(20);
            // With an accuracy of 1 no bot can drop out in the first round, so exactly seven right
            // answers are expected.
            o.BotAccuracy = 1;
        });
        show.Advance(TimeSpan.FromSeconds(19));
        Assert.Empty(show.Bots);
        show.Advance(TimeSpan.FromSeconds(1));
        // Seven bots and one player make a full stage, so the short countdown of 5 seconds applies
        // here as well.
        Assert.Equal(7, show.Bots.Count);
        Assert.Equal("5", show.Variables["CM"]);
        show.Advance(TimeSpan.FromSeconds(5));
        // A ready sent before the intro time is over does not open the first question, so it is
        // sent again afterwards.
        show.Send("ready", 1);
        Assert.Equal(GameshowPhase.Intro, show.Game.Phase);
        show.Advance(show.Options.IntroTime);
        show.Send("ready", 1);

        // The player misses the first round; the bots, always right, go on without him.
        show.Round("-");
        Assert.Equal(8, show.LastAnswers.Count);
        Assert.Equal(7, show.LastAnswers.Count(a => a.Status == 1));
        // Bots that are always right would never put each other out. The bound of 30 rounds keeps
        // the loop from running on if no winner emerges.
        show.Options.BotAccuracy = 0.5;
        for (var round = 0; round < 30 && show.Game.Phase == GameshowPhase.Pause; round++)
        {
            show.Advance(show.Options.ResultsPause);
            if (show.Game.Phase == GameshowPhase.Question)
            {
                // Waiting out the longest bot delay gets the answers in and brings the show back
                // to Pause, the state the loop goes on from.
                show.Advance(show.Options.BotMaximumDelay);
            }
        }
        Assert.Equal(GameshowPhase.Prize, show.Game.Phase);
        Assert.True(show.Game.Winner!.IsBot);
        Assert.Equal(show.Game.Winner.Name, (string?)show.Last("winPrize")["winer"]);
        Assert.NotEmpty(show.Sent("msg_e"));

        show.Advance(TimeSpan.FromSeconds(9));

        Assert.Single(show.Sent("present"));
        // A bot's box is shown on stage like any other, but no award is stored for it.
        Assert.Empty(show.Stored);
        Assert.Equal(show.Bots.Order(), show.Removed.Order());
    }

    [Fact]
    public void Nobody_repeats_a_question_and_no_turn_tells_the_right_answer()
    {
        // Both players answer right every time, so nobody drops out, and the raised limit keeps
        // the show from ending before 48 questions have been asked.
        var show = GameshowHarness.Running(2, o => o.MaxRounds = 200);
        var asked = new List<string>();
        while (show.Game.Phase == GameshowPhase.Question && asked.Count < 48)
        {
            var turn = show.Last("turn");
            // The key list is compared in full, so an added field that gives the answer away would
            // fail here.
            Assert.Equal(["_cmd", "a1", "a2", "ctg", "q"], turn.Select(m => m.Key).Order(StringComparer.Ordinal));
            Assert.Contains((string)turn["ctg"]!, new[] { "1", "2", "3", "4", "8", "14" });
            asked.Add((string)turn["q"]!);
            show.Round("RR");
            show.Advance(show.Options.ResultsPause);
        }

        Assert.Equal(48, asked.Distinct().Count());
        // A yes-or-no pair keeps its yes first.
        Assert.All(show.Sent("turn").Where(t => (string?)t["ctg"] == "1"), t => Assert.Equal("נכון", (string?)t["a1"]));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Ending { ContestantsLeave, LastRound, WinnerAlone }

    [Theory]
    [InlineData(Ending.ContestantsLeave, "RWW", "12")]
    [InlineData(Ending.LastRound, "RRW", "12")]
    [InlineData(Ending.WinnerAlone, "RRW", "6")]
    public void A_show_ends_without_a_winner_when_nobody_is_left_to_win_it(Ending ending, string answers, string code)
    {
        // With two rounds at most, "RRW" and then "RR-" leave two contestants after the last one:
        // no winner, code 12. When player 2 leaves after "RRW", player 1 is alone and wins with
        // code 6. After "RWW" the only one left goes himself, which gives 12 again.
        var show = GameshowHarness.Running(3, o => o.MaxRounds = 2);
        show.Round(answers);
        switch (ending)
        {
            case Ending.ContestantsLeave:
                // The last one in leaves before he is named the winner; the spectators stay.
                show.Game.PlayerLeft(1, dropped: false);
                break;
            case Ending.LastRound:
                show.Advance(show.Options.ResultsPause);
                show.Round("RR-");
                show.Advance(show.Options.ResultsPause);
                break;
            case Ending.WinnerAlone:
                show.Game.PlayerLeft(2, dropped: false);
                break;
        }

        // In the two cases where a player leaves, the clock has not moved since the round: a
        // departure that settles the show ends it at once, without waiting out the results' pause.
        Assert.Equal(code, (string?)show.Last("status")["info"]);
        Assert.Equal(code == "6" ? 1 : 0, show.Sent("winPrize").Count());
    }

    [Fact]
    public void The_winner_opens_one_box_a_second_only_after_the_advertisement_and_the_prizes_are_stored_once()
    {
        var show = GameshowHarness.Running(2);
        show.Round("RW");
        show.Advance(show.Options.ResultsPause);

        // No second box can be claimed before the first has been opened.
        Assert.False(show.Game.ClaimSecondPresent(1));
        show.Send("pickPresent", 2, new JsonObject { ["num"] = 1 });
        show.Send("pickPresent", 1, new JsonObject { ["num"] = GameshowRules.PrizeBoxes + 1 });
        Assert.Equal([(2, ErrorCodes.NotAllowed), (1, ErrorCodes.InvalidField)], show.Refusals);
        show.Send("pickPresent", 1, new JsonObject { ["num"] = 2 });
        // The first box is already open and no second one has been granted, so this pick opens
        // nothing.
        show.Send("pickPresent", 1, new JsonObject { ["num"] = 3 });

        var present = Assert.Single(show.Sent("present"));
        Assert.Equal("2", (string?)present["id"]);
        Assert.Single(present, m => m.Key is "coins" or "achiviePoints" or "item" or "subscription");
        Assert.False(show.Game.ClaimSecondPresent(2));
        // Granted to the winner once; asking again returns false.
        Assert.True(show.Game.ClaimSecondPresent(1));
        Assert.False(show.Game.ClaimSecondPresent(1));
        // The second box is chosen for a winner who does not choose.
        show.Advance(show.Options.PrizeChoiceTime);

        Assert.Equal(2, show.Sent("present").Count());
        // Each box has its own claim key, so the two awards are distinct and neither is stored
        // twice.
        Assert.Equal(["show:17:box1", "show:17:box2"], show.Stored.Select(a => a.Claim));
    }

    [Fact]
    public void A_winner_who_leaves_before_choosing_gets_no_box_and_nobody_else_may_choose()
    {
        var show = GameshowHarness.Running(3);
        show.Round("RWW");
        show.Advance(show.Options.ResultsPause);

        show.Game.PlayerLeft(1, dropped: false);
        // Passing the choice time shows that no box is opened on behalf of a winner who has gone,
        // unlike for one who stays without choosing.
        show.Advance(show.Options.PrizeChoiceTime);
        show.Send("pickPresent", 2, new JsonObject { ["num"] = 1 });

        Assert.Empty(show.Sent("present"));
        Assert.Empty(show.Stored);
        Assert.Equal(GameshowPhase.Ended, show.Game.Phase);
    }

    [Fact]
    public void A_dropped_contestant_is_waited_for_comes_back_into_the_open_round_and_loses_the_seat_after_the_window()
    {
        var show = GameshowHarness.Running(3, o => o.RoundTime = TimeSpan.FromMinutes(2));
        var question = (string?)show.Last("turn")["q"];
        show.Game.PlayerLeft(2, dropped: true);
        // The seat is held under 18, the account's number, and not under the user id 2. This lets
        // the player return under another id.
        Assert.Contains(18, show.HeldSeats);
        show.Answer(1, show.Game.RightAnswer);
        show.Answer(3, show.Game.RightAnswer);
        // Everyone still connected has answered, yet the round stays open for the held contestant.
        Assert.Equal(GameshowPhase.Question, show.Game.Phase);

        // He comes back with the new user id 50 and is matched to his seat by 18.
        Assert.True(show.Game.Rejoin(new(50, "player2", 18, IsBot: false, OwnerKey: "18")));
        show.Game.Welcome(50);
        Assert.Empty(show.HeldSeats);
        Assert.Equal(question, (string?)show.SentTo(50, "turn").Single()["q"]);
        // Welcome replays to him alone the messages that lead to the open question, in the order
        // the show first sent them.
        Assert.Equal(["startIntro", "adArr", "start", "turn"], show.Replies.Where(r => r.To == 50).Select(r => (string?)r.Reply["_cmd"]));
        show.Answer(50, show.Game.RightAnswer);
        // The new id stands in the old one's place, between players 1 and 3.
        Assert.Equal([(1, 1), (50, 1), (3, 1)], show.LastAnswers);

        show.Advance(show.Options.ResultsPause);
        show.Game.PlayerLeft(50, dropped: true);
        show.Advance(show.Options.RejoinWindow);
        // The middle seat is gone and the third keeps its number. From here on the same account
        // cannot rejoin.
        Assert.Equal("1,1|3,3", show.Variables["playersPos"]);
        Assert.False(show.Game.Rejoin(new(51, "player2", 18, IsBot: false, OwnerKey: "18")));
    }

    [Fact]
    public void A_player_who_drops_before_the_start_leaves_at_once_and_the_last_person_leaving_takes_the_bots_away()
    {
        var show = GameshowHarness.Waiting(1, o => o.BotsAfter = TimeSpan.FromSeconds(1));
        show.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(GameshowPhase.Countdown, show.Game.Phase);

        // The same drop that holds a seat in a running show frees it here, because the show has
        // not started.
        show.Game.PlayerLeft(1, dropped: true);

        Assert.Empty(show.HeldSeats);
        Assert.Equal(show.Bots, show.Removed);
        // Longer than any countdown used here, so a timer left running would have started the
        // intro.
        show.Advance(TimeSpan.FromSeconds(60));
        Assert.Empty(show.Sent("startIntro"));
    }
}
