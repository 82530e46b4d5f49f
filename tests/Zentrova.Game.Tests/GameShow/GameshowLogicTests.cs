/*
 * Checks the game show's match logic from the server's side. GameshowScene loads the stage with a
 * room and a client, Receive delivers replies, SetVariables changes the room, and Sent shows what
 * the game sent back. A match goes from the intro through questions and results to a winner or
 * another end, and the tests follow both the logic's flags and what the board shows. Replies that
 * reach the GameManager before the stage runs have tests of their own, because such a question
 * must be asked once and not lost.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Game.GameShow;

namespace Zentrova.Game.Tests.GameShow;

public class GameshowLogicTests
{
    /// <summary>
    /// Answers are numbered from 1 as in the messages, while the board's buttons are numbered from
    /// 0.
    /// </summary>
    private static void Press(GameshowScene show, int answer) => show.Host.Click(show.Board.AnswerButton(answer - 1)!.GameObject);

    [Fact]
    public void The_stage_says_it_is_ready_and_seats_the_room_s_players()
    {
        using var show = new GameshowScene();

        // One "ready" goes out as the stage loads. The "start" reply at the end brings a second.
        var ready = Assert.Single(show.Sent("ready"));
        Assert.Equal("extTriviaGameShow", ready.Extension);
        Assert.Equal(Scene_Names.TRIVIA_BUS, Scene_Traversal.LastScene);
        Assert.Equal(["me", "dana", "noa"], show.Board.PlayersList.Keys);
        Assert.True(show.Board.PlayersList["me"].Owner);
        // Positions are counted from 0, so the third player sits at 2.
        Assert.Equal(2, show.Board.PlayersList["noa"].Position);
        Assert.Equal("me", show.Board.MyPlayer?.Name);
        Assert.True(show.Board._players[2]!.GameObject.ActiveSelf);
        Assert.False(show.Board._players[3]!.GameObject.ActiveSelf);

        show.Receive("start");
        Assert.Equal(2, show.Sent("ready").Count);
    }

    [Fact]
    public void A_seat_for_someone_not_in_the_room_or_already_seated_waits_for_a_later_seating()
    {
        // The text holds pairs of user id and seat, with seats counted from 1. User 7 is not in
        // the room yet and user 2 is listed twice.
        using var show = new GameshowScene(GameshowScene.Seated("1,1|2,2|7,3|2,4"));
        Assert.Equal(["me", "dana"], show.Board.PlayersList.Keys);
        Assert.Equal(1, show.Board.PlayersList["dana"].Position); // the second seat of the same user is skipped

        // The user has to be in the room before the variable changes, because the change is what
        // makes the logic read the seats again.
        show.Room.AddUser(GameshowScene.NewUser(7, "gal"));
        show.SetVariables(("playersPos", "1,1|2,2|7,3"));

        Assert.Equal(["me", "dana", "gal"], show.Board.PlayersList.Keys);
        Assert.Equal(2, show.Board.PlayersList["gal"].Position);
        Assert.True(show.Board._players[2]!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Answers_open_half_a_second_after_the_question_and_only_the_first_is_sent()
    {
        using var show = new GameshowScene();
        Press(show, 1); // no question yet
        show.Receive("turn", GameshowScene.Turn());
        show.Advance(0.3);
        Press(show, 2);
        Assert.Empty(show.Sent("answer"));

        // Together with the 0.3 seconds before, this passes the half second, and the same press is
        // now accepted.
        show.Advance(0.3);
        Press(show, 2);
        Press(show, 1);

        var sent = Assert.Single(show.Sent("answer"));
        Assert.Equal("extTriviaGameShow", sent.Extension);
        // The second press, on answer 1, is ignored: the one message carries the first choice.
        Assert.Equal(2, sent.Data["num"]!.GetValue<int>());
        Assert.Same(show.Board._buttonAnswer, show.Board.AnswerButton(1)!.GetComponent<Zentrova.Engine.UI.Image>()!.Sprite);

        // The next question opens answering again.
        show.OpenRound(GameshowScene.Turn("שאלה שנייה?"));
        Press(show, 1);
        Assert.Equal(2, show.Sent("answer").Count);
    }

    [Fact]
    public void A_question_shows_its_category_and_answers_and_ends_the_intro()
    {
        using var show = new GameshowScene();
        Assert.True(show.Logic.IsIntro);
        show.OpenRound(GameshowScene.Turn("מי כתב את התקווה?", 8));

        Assert.False(show.Logic.IsIntro);
        // The board gets its time from the match's constant and not from the reply.
        Assert.Equal(Game_Logic_Gameshow.MATCH_TIME, show.Board.TimerTime);
        Assert.Equal(Utilities.Text.FixBiDiText("מי אמר?"), show.Board._category!.Text);
        Assert.Equal(Utilities.Text.FixBiDiText("לא נכון"), show.Board._answerTexts[1]!.Text);
        Assert.True(show.Board._startTimer);
    }

    [Theory]
    [InlineData("winPrize", null)]
    [InlineData("status", 2)]
    [InlineData("status", 1)]
    [InlineData("status", 12)]
    public void After_the_end_no_answer_is_sent(string reply, int? info)
    {
        using var show = new GameshowScene();
        show.OpenRound();
        // The code travels as text inside the reply. For "winPrize" it is null and not used.
        var members = reply == "winPrize" ? new JsonObject { ["winer"] = "dana" } : new JsonObject { ["status"] = "endGame", ["info"] = info.ToString() };
        show.Receive(reply, members);

        Assert.True(show.Logic.GameEnded);
        // The round was open, so without the end this press would have been sent.
        Press(show, 1);
        Assert.Empty(show.Sent("answer"));
    }

    /// <summary>
    /// 2, 6 and 10 end the match too, but without the message that there is no winner.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(12, true)]
    [InlineData(2, false)]
    [InlineData(6, false)]
    [InlineData(10, false)]
    public void Only_codes_1_and_12_tell_that_nobody_won(int info, bool noWinner)
    {
        using var show = new GameshowScene();
        show.OpenRound();
        show.Receive("status", new JsonObject { ["status"] = "endGame", ["info"] = info.ToString() });

        Assert.Equal(noWinner, show.Board._message!.Text == Ride.RideBoard.AsShown(show.Board._message, Globals.Game_Show_Messages.NO_WINNER));
        Assert.False(show.Board._startTimer);
        Assert.True(show.Logic.GameEnded);
    }

    /// <summary>
    /// Code 3 differs from the other codes tested: it does not set GameEnded, and an answer can
    /// still be sent afterwards.
    /// </summary>
    [Fact]
    public void The_owner_leaving_stops_the_music_and_the_timer_but_the_show_goes_on()
    {
        using var show = new GameshowScene();
        show.OpenRound();
        Assert.True(Sound_Manager.Instance.musicSource!.IsPlaying);
        show.Receive("status", new JsonObject { ["status"] = "endGame", ["info"] = "3" });

        Assert.False(show.Logic.GameEnded);
        Assert.False(show.Board._startTimer);
        Assert.False(Sound_Manager.Instance.musicSource!.IsPlaying);
        Press(show, 1);
        Assert.Single(show.Sent("answer"));
    }

    [Fact]
    public void A_status_after_the_end_and_a_status_other_than_the_end_change_nothing()
    {
        using var show = new GameshowScene();
        show.OpenRound();
        // The code alone would mean an end, but it is read only when the status is "endGame".
        show.Receive("status", new JsonObject { ["status"] = "running", ["info"] = "1" });
        Assert.False(show.Logic.GameEnded);
        Assert.Equal("", show.Board._message!.Text);

        show.Receive("winPrize", new JsonObject { ["winer"] = "me" });
        var winnerText = show.Board._message.Text;
        // A late end must not replace the winner's text with the one for no winner.
        show.Receive("status", new JsonObject { ["status"] = "endGame", ["info"] = "1" });
        Assert.Equal(winnerText, show.Board._message.Text);
    }

    [Fact]
    public void The_countdown_follows_the_room_and_too_few_players_send_the_board_back_to_its_instructions()
    {
        using var show = new GameshowScene();
        // The length of the spotlight's history is kept to prove that the first message, which
        // comes before any countdown, touches no lights.
        var lights = show.Stage._spotlights[0]!.History.Count;
        show.Receive("msg", new JsonObject { ["id"] = "13", ["userName"] = "" }); // no countdown yet: nothing
        Assert.Equal(lights, show.Stage._spotlights[0]!.History.Count);

        // The room variable "CM" carries the seconds left. Its change starts the countdown and
        // stops the instructions.
        show.SetVariables(("CM", "5"));
        Assert.True(show.Logic.CountdownStarted);
        Assert.True(show.Board._instructionsStopped);
        Assert.Equal("5", show.Board._countdownOdd!.Text);

        show.Receive("msg", new JsonObject { ["id"] = "7" }); // another code: nothing
        Assert.True(show.Logic.CountdownStarted);
        show.Receive("msg", new JsonObject { ["id"] = "13" });
        Assert.False(show.Logic.CountdownStarted);
        Assert.False(show.Board._instructionsStopped);
        Assert.Equal("blue_off", show.Stage._spotlights[0]!.History[^1]); // the stage closes everything
    }

    [Fact]
    public void Results_show_on_the_seats_and_count_the_players_left()
    {
        using var show = new GameshowScene();
        show.OpenRound();
        Press(show, 1);
        // The third entry has a status that is not a number. It is left out, so one wrong answer
        // is counted and not two.
        show.Receive("results", new JsonObject
        {
            ["answers"] = new JsonArray(
                new JsonObject { ["status"] = 1, ["userId"] = 1 },
                new JsonObject { ["status"] = -1, ["userId"] = 2 },
                new JsonObject { ["status"] = "x", ["userId"] = 3 }),
            ["active"] = 2,
        });

        Assert.False(show.Board.OutOfTheGame);
        Assert.Equal(1, show.Board._wrongAnswers);
        Assert.Equal(2, show.Board.RoundNumber);
        Assert.False(show.Board._startTimer);
        // The message names the two players that "active" says are left.
        Assert.Contains("2", show.Board._message!.Text);
    }

    [Fact]
    public void A_wrong_answer_puts_the_player_out_and_he_watches_the_next_rounds()
    {
        using var show = new GameshowScene();
        show.OpenRound();
        // User 1 is the player himself, and status 0 counts as wrong just as -1 does.
        show.Receive("results", new JsonObject
        {
            ["answers"] = new JsonArray(new JsonObject { ["status"] = 0, ["userId"] = 1 }, new JsonObject { ["status"] = 1, ["userId"] = 2 }),
            ["active"] = 2,
        });
        Assert.True(show.Board.OutOfTheGame);

        show.OpenRound(GameshowScene.Turn("עוד שאלה?"));
        // A player who is out still sees each new question, but its answers stay closed.
        Assert.Equal(Utilities.Text.FixBiDiText("עוד שאלה?"), show.Board._questionText!.Text);
        Assert.False(show.Board.AnswerButton(0)!.Interactable);
        Press(show, 1);
        Assert.Empty(show.Sent("answer"));
    }

    [Fact]
    public void The_winner_s_present_is_shown_and_its_box_opened()
    {
        using var show = new GameshowScene();
        show.OpenRound();
        show.Receive("winPrize", new JsonObject { ["winer"] = "me" });
        Assert.True(show.Logic.Winner);
        Assert.Equal("me", show.Logic.WinnersName);

        // Both values arrive as text. Id 2 is the box at index 1, which opens while the first one
        // hides.
        show.Receive("present", new JsonObject { ["coins"] = "500", ["id"] = "2" });
        Assert.True(show.Board.PresentSelected);
        Assert.Contains("500", show.Board._prizeDesc!.Text);
        Assert.Contains("open", show.Stage._prizes[1]!.History);
        Assert.Contains("hide", show.Stage._prizes[0]!.History);
    }

    [Fact]
    public void A_winner_who_leaves_before_choosing_ends_the_prize_phase_and_frees_his_seat()
    {
        using var show = new GameshowScene();
        show.OpenRound();
        show.Receive("winPrize", new JsonObject { ["winer"] = "dana" });
        Assert.False(show.Logic.Winner);

        // The user is taken out of the room before the event is raised, so the logic finds the
        // room as it is after the departure.
        show.Room.RemoveUser(2);
        show.Client.RaiseUserLeft(GameshowScene.ROOM_ID, 2, "dana");
        show.Drain();

        Assert.DoesNotContain("dana", show.Board.PlayersList.Keys);
        // The winner had not chosen yet, so the departure has to be passed on to the prize phase
        // as well as to the seats.
        Assert.True(show.Board._winnerGone);
        Assert.False(show.Board._players[1]!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Ad_rewards_show_coins_or_a_second_present_and_a_refused_claim_leads_to_the_lobby()
    {
        using var show = new GameshowScene();
        // The amount comes as text under "l" and is kept for the offer made to a player who loses.
        show.Receive("adArr", new JsonObject { ["l"] = "250" });
        Assert.Equal(250, show.Board.LostAdPrize);

        show.Receive("action", new JsonObject { ["res"] = "ok", ["prize"] = "COINS", ["info"] = 250 });
        Assert.True(show.Board._coinsWonPanel!.ActiveSelf);
        show.Receive("action", new JsonObject { ["res"] = "ok", ["prize"] = "GIFT" });
        Assert.True(show.Board._watchedAdForPresent);
        // An answer that is neither "ok" nor "ko" leaves the player where he is.
        show.Receive("action", new JsonObject { ["res"] = "maybe" });
        Assert.Equal(Scene_Names.TRIVIA_BUS, SceneManager.ActiveScene.Name);

        show.Receive("action", new JsonObject { ["res"] = "ko" });
        // The change of scene takes several frames, so the host is stepped until it happens, with
        // a limit.
        show.Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY, 60);
    }

    /// <summary>
    /// While the show runs, leaving sends "end" once and records the show as the last scene. Before
    /// that, nothing is sent and the earlier scene stays recorded.
    /// </summary>
    [Theory]
    [InlineData(false, "Trivia_bus", 0)]
    [InlineData(true, "Game_Show", 1)]
    public void Leaving_tells_the_show_only_when_it_runs(bool running, string lastScene, int ends)
    {
        using var show = new GameshowScene(running ? GameshowScene.Running() : GameshowScene.Seated());
        show.Host.Click(show.Board._backToLobbyButton!.GameObject);

        Assert.Equal(lastScene, Scene_Traversal.LastScene);
        Assert.Equal(ends, show.Sent("end").Count);
        Assert.All(show.Sent("end"), e => Assert.Equal("extTriviaGameShow", e.Extension));
        show.Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY, 60);
    }

    [Fact]
    public void The_lost_connection_ends_the_show_and_offers_the_way_back()
    {
        using var show = new GameshowScene(GameshowScene.Running());
        show.OpenRound();
        show.Client.RaiseConnectionLost();
        Assert.True(show.Logic.GameEnded);
        show.Drain();
        // The match ends at once, but the prompt comes about half a second later.
        Assert.Empty(show.Prompts());
        show.Advance(0.6);

        Assert.Equal(Game_Logic_Gameshow.LOST_CONNECTION, Assert.Single(show.Prompts()).Message);
        show.Host.Click(show.Prompts()[0]._acceptButton!.GameObject);
        // Accepting the prompt goes the same way as leaving a running show, so "end" is sent here
        // too.
        Assert.Single(show.Sent("end"));
        show.Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY, 60);
    }

    [Fact]
    public void Coming_back_to_a_show_that_ended_meanwhile_ends_it_here()
    {
        using var show = new GameshowScene(GameshowScene.Running());
        show.OpenRound();
        // Coming back while the room still runs must not end the match.
        Application.NotifyFocus(true);
        Assert.False(show.Logic.GameEnded);

        show.SetVariables(("status", "ended"));
        // Losing the focus does not look at the room's status; that happens when the focus
        // returns.
        Application.NotifyFocus(false);
        Assert.False(show.Logic.GameEnded);
        Application.NotifyFocus(true);
        Assert.True(show.Logic.GameEnded);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // a question the manager kept without a start is not asked
    public void A_question_that_came_while_the_stage_loaded_is_asked_when_it_starts(bool introStarted, bool asked)
    {
        // What beforeLoad does happens before the stage starts, so the manager already holds the
        // question by then.
        using var show = new GameshowScene(GameshowScene.Running(), beforeLoad: scene =>
        {
            scene.GameManager.IntroStarted = introStarted;
            scene.GameManager.RoundObject = GameshowScene.Turn("שאלה שחיכתה?");
        });
        show.Advance(0.6);

        Assert.Equal(!asked, show.Logic.IsIntro);
        // The flag is used up in both cases, so it cannot start a later stage by mistake.
        Assert.False(show.GameManager.IntroStarted);
        Press(show, 1);
        Assert.Equal(asked ? 1 : 0, show.Sent("answer").Count);
    }

    [Fact]
    public void A_question_held_by_the_manager_and_heard_by_the_stage_is_asked_once()
    {
        // The same object serves as the manager's held question and as the reply the stage hears
        // itself.
        var turn = GameshowScene.Turn();
        using var show = new GameshowScene(GameshowScene.Running(), beforeLoad: scene =>
        {
            // The reply reached the manager but its handler runs only after the stage has started.
            Executor.QueueExecution(_ => { scene.GameManager.IntroStarted = true; scene.GameManager.RoundObject = turn; }, null);
        });
        show.Advance(0.6);
        Assert.False(show.Logic.IsIntro);
        Press(show, 1);

        // The stage's own copy of the same reply reopens nothing.
        show.Receive("turn", turn);
        show.Advance(0.6);
        Press(show, 2);
        // Press 1 was sent before the second copy arrived. If that copy had opened a new round,
        // press 2 would have been sent as well.
        Assert.Equal(1, Assert.Single(show.Sent("answer")).Data["num"]!.GetValue<int>());
    }

    [Fact]
    public void A_start_held_before_the_stage_and_its_question_held_only_after_it_started_are_still_asked()
    {
        // Coming back into a running show: "startIntro" is held while the stage loads, the "turn" only once it runs.
        using var show = new GameshowScene(GameshowScene.Running(), beforeLoad: scene =>
        {
            scene.GameManager.IntroStarted = true;
            // Queued, so the question is stored only when the executor reaches it in a later
            // frame. The logic therefore has to keep looking after its start.
            Executor.QueueExecution(_ => scene.GameManager.RoundObject = GameshowScene.Turn("שאלה שחיכתה?"), null);
        });
        show.Advance(0.6);

        Assert.False(show.Logic.IsIntro);
        Press(show, 1);
        Assert.Single(show.Sent("answer"));
    }

    [Fact]
    public void Replies_of_the_wrong_kind_are_logged_and_change_nothing()
    {
        using var show = new GameshowScene();
        // The log is shared with the other tests, and an exact count is made below, so it has to
        // start empty.
        lock (Globals.General.LOG) Globals.General.LOG.Clear();
        show.Logic.BeginRound("not json");
        show.Logic.UpdateRoundResults(4);
        show.Logic.UpdateStatus(null);
        show.Logic.AdsArray("x");
        // An array with a single element is too short to describe a user.
        show.Logic.AddUser(new object[] { "1" });
        show.Logic.GameWon("x");

        lock (Globals.General.LOG)
        {
            Assert.Contains(Globals.General.LOG, l => l.EndsWith(" >> Game Logic Trivia >> Begin Round >> Wrong parameter type!", StringComparison.Ordinal));
            // UpdateRoundResults is not the only one of these calls to log this line, so two are
            // expected.
            Assert.Equal(2, Globals.General.LOG.Count(l => l.EndsWith(" >> Game Logic Trivia >> Update Round Results >> Wrong parameter type!", StringComparison.Ordinal)));
            Assert.Contains(Globals.General.LOG, l => l.EndsWith(" >> Game Logic Trivia >> AdsArray >> Wrong parameter type!", StringComparison.Ordinal));
            Assert.Contains(Globals.General.LOG, l => l.EndsWith(" > Enter User to room variables errors > Wrong parameter type!", StringComparison.Ordinal));
        }
        // The rejected question must not have begun a round.
        Assert.True(show.Logic.IsIntro);
        Assert.True(show.Logic.GameEnded); // a winner reply, however malformed, ends the match
    }
}
