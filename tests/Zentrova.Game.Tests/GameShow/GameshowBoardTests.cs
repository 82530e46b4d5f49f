/*
 * Checks the game show's board on a staged scene: its texts, seats, sounds, timed panels and the
 * choice of a prize. GameshowStage builds the board with its players, and the tests either call
 * the board's methods as the match logic would or play whole rounds through PlayRound. Much of
 * what the board does is spread over time, so the tests advance the host's clock just past a known
 * moment before they look. Expected texts go through the same right-to-left conversion as the
 * shown ones, since the raw message would not match.
 */
using System.Text.Json.Nodes;
using Zentrova.Game.GameShow;
using Messages = Zentrova.Game.Globals.Game_Show_Messages;

namespace Zentrova.Game.Tests.GameShow;

// Inside the namespace, so it wins over the ride's answer of the enclosing Zentrova.Game.
using Answer = Zentrova.Game.GameShow.Answer;

public class GameshowBoardTests
{
    /// <summary>The instructions' four screens take 17.6 s; the waiting text follows.</summary>
    private const double INSTRUCTIONS = 4 * (4 + 0.4) + 0.1;

    /// <summary>
    /// The number is four minus the users in the room: one user gives 3, three give 1. At four the
    /// text is empty, and six must not produce a negative number.
    /// </summary>
    [Theory]
    [InlineData(1, "3")]
    [InlineData(3, "1")]
    [InlineData(4, null)]
    [InlineData(6, null)]
    public void The_waiting_text_counts_the_players_still_missing_and_is_empty_in_a_full_room(int users, string? missing)
    {
        using var show = new GameshowStage(players: 1, roomUsers: users);
        show.Host.Advance(INSTRUCTIONS);
        var text = show.Board._instructions!.Text;

        Assert.True(show.Board._instructionsLoading!.GameObject.ActiveSelf);
        if (missing == null) { Assert.Equal("", text); return; }
        Assert.Contains("<color=cyan>" + missing + "</color>", text);
        Assert.Contains(".", text);
        // The dots after the text are animated, so a little later there are at least two.
        show.Host.Advance(0.6);
        Assert.Contains("..", show.Board._instructions.Text);
    }

    [Fact]
    public void The_instructions_show_their_screens_in_turn_and_stop_for_the_countdown()
    {
        using var show = new GameshowStage();
        var box = show.Stage._messagesBoxInstructions!;
        Assert.True(show.Board._instructionsLogo!.GameObject.ActiveSelf);
        // Each screen takes 4.4 seconds, so 4.5 is just inside the second one, and 4.4 more, at
        // 8.9, is just inside the third.
        show.Host.Advance(4.5);
        Assert.Equal(GameshowStage.AsShown(show.Board._instructions!, Messages.INTRO_WELCOME), show.Board._instructions!.Text);
        Assert.False(show.Board._instructionsLogo.GameObject.ActiveSelf);
        show.Host.Advance(4.4);
        Assert.Equal(GameshowStage.AsShown(show.Board._instructions, Messages.INTRO_GAME_RULES), show.Board._instructions.Text);

        show.Board.CountdownGame("10");
        Assert.Equal("", show.Board._instructions.Text);
        Assert.False(box.GetBool("show"));
        // Longer than the whole sequence of 17.6 seconds, so a screen still pending after the
        // countdown began would have shown up by now.
        show.Host.Advance(20);
        Assert.Equal("", show.Board._instructions.Text);

        show.Board.BackToInstructions();
        Assert.True(show.Stage._blackscreen!.GetBool("alert"));
        Assert.True(show.Board._instructionsLogo.GameObject.ActiveSelf);
        // Going back starts the sequence from its first screen, so the waiting text needs the full
        // time again.
        show.Host.Advance(INSTRUCTIONS);
        Assert.Contains("<color=cyan>", show.Board._instructions.Text);
    }

    [Theory]
    [InlineData(4, false, Messages.ROUND_FOUR)]
    [InlineData(11, false, Messages.ROUND_ELEVEN)]
    [InlineData(5, false, "סיבוב 5 הסתיים newline נשארתם X שחקנים במשחק")]
    [InlineData(4, true, Messages.STAY_AFTER_LOST)]
    [InlineData(11, true, Messages.STAY_AFTER_LOST)]
    public void The_round_message_has_its_special_lines_at_rounds_four_and_eleven_only_for_players_still_in(int round, bool out_, string expected)
    {
        using var show = new GameshowStage();
        show.Board._roundNumber = round;
        show.Board._outOfTheGame = out_;
        show.Board._lostRound = out_ ? 1 : 0;
        // The first argument is the number of players left, then come pairs of seat and status.
        // Seat 0 is the player himself, whose status must agree with the out_ flag set above.
        show.PlayRound(2, (0, out_ ? 0 : 1), (1, 1), (2, -1));

        var shown = GameshowStage.AsShown(show.Board._message!, expected);
        // The number is put in after the conversion, because its colour tags must not be turned
        // around with the text. A line without an X is left as it is.
        if (!out_) shown = shown.Replace("X", "<color=cyan>2</color>");
        Assert.Equal(shown, show.Board._message!.Text);
        Assert.Equal(round + 1, show.Board.RoundNumber);
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 4)]
    [InlineData(false, 2)]
    public void When_everyone_was_right_the_message_is_a_line_of_its_list_with_the_round(bool out_, int round)
    {
        using var show = new GameshowStage();
        show.Board._roundNumber = round;
        show.Board._outOfTheGame = out_;
        show.Board._lostRound = out_ ? 1 : 0;
        show.PlayRound(3, (0, 1), (1, 1), (2, 1));

        // Round four's special line comes before the list for a round that all answered rightly,
        // but only for a player still in. With out_ true and round 4 the spectators' list is used.
        var lines = round == 4 && !out_ ? [Messages.ROUND_FOUR] : out_ ? Messages.LOSER_SPECTATOR : Messages.EVERYONE_CORRECT;
        var options = lines.Select(l => GameshowStage.AsShown(show.Board._message!, l.Replace("X", round.ToString()))).ToList();
        // Which line of the list is shown is not fixed, so any of them is accepted. Here the round
        // number carries no colour and goes in before the conversion.
        Assert.Contains(show.Board._message!.Text, options);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void With_fewer_than_two_players_left_there_is_no_round_message_and_the_round_stays(int active)
    {
        using var show = new GameshowStage();
        // A normal round first, which moves the board to round 2 and leaves a message to compare
        // with.
        show.PlayRound(2, (0, 1), (1, 1), (2, 1));
        var before = show.Board._message!.Text;
        show.PlayRound(active, (0, 1), (1, -1), (2, 0));

        // With one or no player left the board stays at round 2 and keeps the old text, and its
        // message box is closed.
        Assert.Equal(2, show.Board.RoundNumber);
        Assert.Equal(before, show.Board._message.Text);
        show.Host.Advance(0.5);
        Assert.False(show.Stage._messagesBox!.GetBool("show"));
    }

    [Fact]
    public void A_player_answering_wrong_is_put_out_once_and_later_rounds_neither_replay_the_loss_nor_restart_the_offer()
    {
        using var show = new GameshowStage();
        // Set before the round because the panel shows this amount, written with a thousands
        // separator as 2,500.
        show.Board._lostAdPrize = 2500;
        show.PlayRound(2, (0, -1), (1, 1), (2, 1));

        Assert.True(show.Board.OutOfTheGame);
        Assert.Equal(1, show.Board.LostRound);
        Assert.True(show.Playing(show.Board._lostSound));
        Assert.All(show.Board._clickArea, a => Assert.False(a!.Interactable));
        Assert.False(show.Board._gameLostAdPanel!.ActiveSelf);
        // The offer must not open together with the loss; it follows about three seconds later.
        show.Host.Advance(3.1);
        Assert.True(show.Board._gameLostAdPanel.ActiveSelf);
        Assert.Contains("2,500", show.Board._lostAdDesc!.Text);

        // The panel and the sound are put back by hand, so that a second loss would be noticed if
        // the next round caused one.
        show.Board._gameLostAdPanel.SetActive(false);
        Sound_Manager.Instance.StopAllSoundsEffects();
        show.PlayRound(2, (0, -1), (1, 1), (2, 1));
        show.Host.Advance(3.1);
        Assert.Equal(1, show.Board.LostRound);
        Assert.False(show.Playing(show.Board._lostSound));
        Assert.False(show.Board._gameLostAdPanel.ActiveSelf);
        // Out for good: the next question's answers stay closed and faded.
        Assert.All([0, 1], i =>
        {
            Assert.False(show.Board.AnswerButton(i)!.Interactable);
            Assert.Equal(0.1f, show.Board._answerTexts[i]!.Color.A, 3);
        });
    }

    [Fact]
    public void Tapping_an_answer_reaches_the_match_logic_only_while_the_player_is_in()
    {
        using var show = new GameshowStage();
        var taps = new List<int>();
        // Takes the place of the match logic, so the taps are recorded here and nothing is sent.
        show.Board.AnswerSelected = taps.Add;
        show.Board.ResetAnswers();
        show.Board.UpdateBoard("שאלה?", 2, ["כן", "לא"]);
        show.Stage.BeginRound();
        // The answers open a short time after the round begins, so a click made at once would not
        // count.
        show.Host.Advance(0.6);
        show.Click(show.Board.AnswerButton(1)!.GameObject);
        // The board does not mark the tapped answer by itself in this test; the listener's side
        // has to ask for it. Answers are counted from 1 here, while AnswerButton counts from 0.
        show.Board.HighlightAnswer(2);
        Assert.Equal([2], taps);
        Assert.Same(show.Board._buttonAnswer, show.Board.AnswerButton(1)!.GetComponent<Engine.UI.Image>()!.Sprite);

        show.Stage.EndRound(2);
        // Status 0 for seat 0 puts the player out, after which the same steps are repeated and the
        // tap must not reach the list.
        show.Board.UpdatePlayersBehaviours(new List<Answer> { new(0, GameshowStage.UserId(0)) });
        show.Board.ResetAnswers();
        show.Board.UpdateBoard("שאלה?", 2, ["כן", "לא"]);
        show.Stage.BeginRound();
        show.Host.Advance(0.6);
        show.Click(show.Board.AnswerButton(0)!.GameObject);
        Assert.Equal([2], taps);
        // Nothing is highlighted in the new round: the button marked earlier is back to its normal
        // picture.
        Assert.Same(show.Board._buttonNormal, show.Board.AnswerButton(1)!.GetComponent<Engine.UI.Image>()!.Sprite);
    }

    [Fact]
    public void Results_show_each_seat_its_reaction_and_skip_users_without_a_seat()
    {
        using var show = new GameshowStage(players: 4);
        // One entry for each case: right, 0, -1, a user without a seat, and a status the board
        // does not know.
        show.Board.UpdatePlayersBehaviours(new List<Answer>
        {
            new(1, GameshowStage.UserId(0)), new(0, GameshowStage.UserId(1)), new(-1, GameshowStage.UserId(2)), new(1, 999), new(7, GameshowStage.UserId(3)),
        });
        show.Drain();

        // Every status but 1 counts as not right, the unknown 7 too.
        Assert.Equal(3, show.Board._wrongAnswers);
        // Status 1 gives "happy", 0 gives "supriesd" and -1 gives "sad", and the last expression
        // played is the one that counts.
        Assert.Equal(["happy", "supriesd", "sad"], Enumerable.Range(0, 3).Select(i => show.Seat(i)._expression!.History[^1]));
        Assert.Empty(show.Seat(3)._expression!.History);
        Assert.Same(show.Seat(0)._aouraRight, show.Seat(0)._auora!.Sprite);
        Assert.Same(show.Seat(1)._aouraWrong, show.Seat(1)._auora!.Sprite);
        // The seats with 0 and -1 are faded to half. The one with status 7 is counted as wrong but
        // keeps its full face and plays no expression.
        Assert.Equal([1f, 0.5f, 0.5f, 1f], Enumerable.Range(0, 4).Select(i => show.Seat(i)._wholeFace!.Alpha));
        Assert.Equal(0, show.Board._bar!.FillAmount);
    }

    [Fact]
    public void The_time_bar_empties_in_the_rounds_time()
    {
        using var show = new GameshowStage();
        // The time has to be set before UpdateBoard, which starts the bar with it. After 6 of 12
        // seconds half is left, and the extra 0.1 carries it past the end.
        show.Board.TimerTime = 12;
        show.Board.UpdateBoard("שאלה?", 1, ["כן", "לא"]);
        show.Host.Advance(6);
        Assert.Equal(0.5f, show.Board._bar!.FillAmount, 1);
        show.Host.Advance(6.1);
        Assert.Equal(0, show.Board._bar.FillAmount);
    }

    /// <summary>
    /// Numbers without a line of their own, such as 5 and 0, leave the category empty instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(1, "נכון או לא נכון?")]
    [InlineData(2, "קרה או לא קרה?")]
    [InlineData(3, "איפה זה נמצא?")]
    [InlineData(4, "מה חסר?")]
    [InlineData(8, "מי אמר?")]
    [InlineData(14, " מהו הפירוש בעברית?")]
    [InlineData(5, "")]
    [InlineData(0, "")]
    public void The_category_line_names_the_rounds_category(int category, string line)
    {
        using var show = new GameshowStage();
        show.Board.UpdateBoard("שאלה?", category, ["כן", "לא"]);
        Assert.Equal(Utilities.Text.FixBiDiText(line), show.Board._category!.Text);
        Assert.Equal(Utilities.Text.FixBiDiText("סיבוב 1"), show.Board._roundText!.Text);
    }

    [Fact]
    public void A_user_who_leaves_loses_the_seat_and_a_malformed_removal_changes_nothing()
    {
        using var show = new GameshowStage();
        // An array without the user's id, and then a bare string, are not the form the method
        // expects, so the seat stays taken.
        show.Board.RemoveUser(new object?[] { "OMER" });
        show.Board.RemoveUser("omer");
        Assert.True(show.Seat(1).GameObject.ActiveSelf);

        // The name comes in capitals while the list holds "omer", and the entry still has to go,
        // together with the seat and its shown name.
        show.Board.RemoveUser(new object?[] { "OMER", GameshowStage.UserId(1) });
        Assert.False(show.Seat(1).GameObject.ActiveSelf);
        Assert.Equal("", show.Seat(1).ShownName);
        Assert.DoesNotContain("omer", show.Board.PlayersList.Keys);
        Assert.Null(show.Board.SeatOf(GameshowStage.UserId(1)));
        Assert.Same(show.Seat(0), show.Board.SeatOf(GameshowStage.UserId(0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_winner_is_named_and_only_the_winner_may_pick_a_box_once(bool win)
    {
        using var show = new GameshowStage();
        show.Board.ShowWinner(win ? "dana" : "omer", win);
        show.Board.WinGame();
        // The name is converted on its own and put into the line afterwards, so that its colour
        // tags stay whole.
        var line = GameshowStage.AsShown(show.Board._message!, win ? Messages.WINNER_YOU : Messages.WINNER)
            .Replace("X", "<color=#00CEFCFF>" + Utilities.Text.FixBiDiText(win ? "dana" : "omer") + "</color>").TrimStart(' ');
        Assert.Equal(line, show.Board._message!.Text);
        Assert.Equal(2, show.Board._message.Text.Count(c => c == '!'));
        Assert.True(show.Board._winParty!.ActiveSelf);
        // The message box is closed by 4.7 seconds and the boxes with the prizes are open by 5.1.
        // The half second further down lets them become clickable.
        show.Host.Advance(4.7);
        Assert.False(show.Stage._messagesBox!.GetBool("show"));
        show.Host.Advance(0.4);
        Assert.True(show.Stage._prizesBox!.GameObject.ActiveSelf);
        Assert.Equal(Utilities.Text.FixBiDiText(win ? "בחר באחת מהמתנות" : "omer יבחר באחת מהמתנות "), show.Board._presentSelectText!.Text);

        show.Host.Advance(0.5);
        show.Click(show.Board._prizesButtons[1]!.GameObject);
        // A second pick, which must not be sent after the first.
        show.Click(show.Board._prizesButtons[2]!.GameObject);
        var picks = show.Sent("pickPresent");
        if (!win) { Assert.Empty(picks); return; }
        var pick = Assert.Single(picks);
        Assert.Equal("extTriviaGameShow", pick.Extension);
        // The button at index 1 is sent as present number 2.
        Assert.Equal(2, pick.Data["num"]!.GetValue<int>());
        Assert.Equal("open", show.Stage._prizes[1]!.History[^1]);
    }

    [Fact]
    public void A_winner_who_leaves_before_choosing_ends_the_prize_phase_and_after_choosing_changes_nothing()
    {
        using (var show = new GameshowStage())
        {
            show.Board.ShowWinner("omer", false);
            // Someone other than the winner leaves, which must not end the prize phase. The
            // capitals in the next call show that names are compared without regard to case.
            show.Board.WinnerSelectedPresent("noa");
            Assert.False(show.Board._winnerGone);
            show.Board.WinnerSelectedPresent("OMER");
            // Past the moment when the prize boxes would have opened, to show that the winner's
            // leaving has cancelled them.
            show.Host.Advance(5.5);

            Assert.Equal(GameshowStage.AsShown(show.Board._message!, Messages.END_GAME), show.Board._message!.Text);
            Assert.False(show.Stage._prizesBox!.GameObject.ActiveSelf);
            Assert.True(show.Stage._messagesBox!.GetBool("show"));
        }
        using (var show = new GameshowStage())
        {
            show.Board.ShowWinner("omer", false);
            show.Host.Advance(5.5);
            // Once the prize is known the choice has been made, so the winner's leaving afterwards
            // must not take the prizes away.
            show.Board.UpdatePrize(new Prize(new JsonObject { ["coins"] = 500 }), false, "omer");
            show.Board.WinnerSelectedPresent("omer");

            Assert.False(show.Board._winnerGone);
            Assert.True(show.Stage._prizesBox!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_prize_is_described_for_the_winner_and_for_the_others()
    {
        using var show = new GameshowStage();
        var prize = new Prize(new JsonObject { ["item"] = "6587", ["id"] = 2 });
        show.Board.UpdatePrize(prize, false, "omer");
        var end = Utilities.Text.FixBiDiText("כנפי פרפר זנטרובה");
        Assert.Contains("<size=37><color=cyan>" + end + "</color></size>", show.Board._prizeDesc!.Text);
        var shown = GameshowStage.AsShown(show.Board._prizeDesc, "omer זוכה בפריט newline  כנפי פרפר זנטרובה");
        // The size and colour tags are put around the prize's name after the whole text is
        // converted, so the expected text is built in the same order.
        Assert.Equal(shown.Replace(end, "<size=37><color=cyan>" + end + "</color></size>"), show.Board._prizeDesc.Text);
        Assert.Same(prize.PrizeSprite, show.Board._prizeImage!.Sprite);

        show.Board.UpdatePrize(prize, true, "dana");
        Assert.StartsWith(GameshowStage.AsShown(show.Board._prizeDesc, "זכית בפריט"), show.Board._prizeDesc.Text);
        // The winner's offer also follows the description by about three seconds.
        show.Host.Advance(3.1);
        Assert.True(show.Board._gameWonAdPanel!.ActiveSelf);
    }

    [Fact]
    public void No_winner_shows_the_end_message()
    {
        using var show = new GameshowStage();
        show.Board.NoWinners();
        Assert.Equal(GameshowStage.AsShown(show.Board._message!, Messages.NO_WINNER), show.Board._message!.Text);
        Assert.True(show.Stage._messagesBox!.GetBool("show"));
    }
}
