/*
 * Checks what the board does when a round's results arrive and how its question timer runs.
 * Results are given as one status per seat, 1 for right, -1 for wrong and 0 for neither, and drive
 * the kilometre picture, the roofs, the faces and the seat marks. Timer tests open a question with
 * UpdateBoard, which starts the clock, and then advance the host. Work that the board queues must
 * be drained before its effects are read.
 */
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Ride;

public class ResultsAndTimerTests
{
    /// <summary>
    /// The position of a status is its seat; the user id made from it lets the board match the
    /// answer to the player.
    /// </summary>
    private static List<Answer> Outcomes(params int[] statuses) =>
        statuses.Select((s, seat) => new Answer(s, RideBoard.UserId(seat))).ToList();

    /// <summary>
    /// Each right answer is worth 10 km, so two give "+20" and none gives no picture. The roof
    /// follows the whole taxi, not the player: in the third case this player is wrong but the roof
    /// is green. Only when everybody is right does it play the checkpoint.
    /// </summary>
    [Theory]
    // statuses by seat (this player at seat 0), the km picture, what this player's roof plays
    [InlineData(new[] { 1, 1, 1 }, "+30", "checkpoint")]
    [InlineData(new[] { 1, 0, -1 }, "+10", "green=True")]
    [InlineData(new[] { -1, 1, 1 }, "+20", "green=True")]
    [InlineData(new[] { -1, 0, -1 }, null, "red=True")]
    public void Results_show_the_km_won_and_the_players_own_roof_answers_how_the_taxi_did(int[] statuses, string? picture, string roof)
    {
        using var ride = new RideBoard(players: 3);
        var board = ride.Board;
        // Opens a question first, so that the hidden question and the empty bar below are effects
        // of the results.
        board.UpdateBoard("?", ["a", "b", "c", "d"]);

        board.UpdatePlayersBehaviours(Outcomes(statuses));
        ride.Drain();
        ride.Host.Step();

        Assert.False(board._normalRoot!.ActiveSelf);
        Assert.Equal(0, board._bar!.FillAmount);
        // The leading plus is dropped, because MapKm is followed by the digits alone. Without a
        // picture the animator must not have been told to show one.
        if (picture != null) Assert.Equal(Ride_Pictures.MapKm + picture[1..], board._KmImage!.Sprite!.Name);
        else Assert.DoesNotContain("show", board._KmImage!.GetComponent<Engine.Animation.Animator>()!.History);
        var own = board._players[0]!.Roof!;
        var heard = roof == "checkpoint" ? own._colorAnimator!.History : own._firstLayer!.RoofTilesAnimators[4]!.History;
        Assert.Contains(roof, heard);
        // "supriesd" is the trigger name as the animator's history holds it, so the spelling must
        // match the board's.
        var expressions = statuses.Select(s => s switch { 1 => "happy", 0 => "supriesd", _ => "sad" });
        Assert.Equal(expressions, board._players.Take(3).Select(p => p!._expression!.History[^1]));
        // A status of 0 shows neither the right nor the wrong mark.
        for (int seat = 0; seat < 3; seat++)
        {
            Assert.Equal(statuses[seat] == 1, board._players[seat]!._rightSeat!.GameObject.ActiveSelf);
            Assert.Equal(statuses[seat] == -1, board._players[seat]!._wrongSeat!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_seat_shows_its_answer_for_three_seconds()
    {
        using var ride = new RideBoard(players: 2);
        ride.Board.UpdatePlayersBehaviours(Outcomes(1, -1));
        ride.Drain();
        var right = ride.Board._players[0]!._rightSeat!.GameObject;
        Assert.True(right.ActiveSelf);
        ride.Host.Advance(3.1);
        Assert.False(right.ActiveSelf);
    }

    /// <summary>
    /// An effect may play on the main source or on any of the backups, so all are searched; the
    /// clip must be assigned and still playing.
    /// </summary>
    private static bool Heard(AudioClip? clip) =>
        Sound_Manager.Instance.efxSourceBackups.Prepend(Sound_Manager.Instance.efxSource!).Any(s => s.Clip == clip && s.IsPlaying);

    /// <summary>
    /// 14.9 and 15.1 seconds bracket the moment the sound starts. Stopping the timer suppresses
    /// both the sound and the _timeAlmostUp flag.
    /// </summary>
    [Theory]
    [InlineData(false, 14.9, false)]
    [InlineData(false, 15.1, true)]
    [InlineData(true, 15.1, false)]
    public void The_last_seconds_sound_plays_once_fifteen_seconds_after_the_question_unless_the_timer_stopped(bool stop, double seconds, bool heard)
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        board.UpdateBoard("?", ["a", "b", "c", "d"]);
        if (stop) board.StopTimer();

        ride.Host.Advance(seconds);

        Assert.Equal(heard, Heard(board._lastSecondsSound));
        Assert.Equal(heard, board._timeAlmostUp);
    }

    [Fact]
    public void The_timer_bar_empties_over_the_timer_and_turns_from_green_to_red()
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        // Set before the question, which starts the timer. Half of 24 seconds leaves the bar about
        // half full, and 24.5 leaves it empty.
        board.TimerTime = 24;
        board.UpdateBoard("?", ["a", "b", "c", "d"]);
        Assert.Equal(1, board._bar!.FillAmount);

        ride.Host.Advance(12);
        Assert.InRange(board._bar.FillAmount, 0.45f, 0.55f);
        ride.Host.Advance(12.5);
        Assert.Equal(0, board._bar.FillAmount);
        Assert.Equal(Trivia_Board.TimerRed.R, board._bar.Color.R, 2);
    }

    [Fact]
    public void A_new_question_fills_the_answers_it_has_and_hides_the_chosen_looks()
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        board.UpdateBoard("?", ["a", "b", "c", "d"]);
        // Answers are counted from 1 here, so answer 2 lights index 1.
        board.HighlightAnswer(2);
        Assert.True(board._answerTextsHighlighted[1]!.ActiveSelf);

        // With two answers given, the other two texts are emptied and their buttons disabled, so
        // nothing of the earlier question can be pressed.
        board.UpdateBoard("??", ["x", "y"]);

        Assert.Equal(["x", "y", "", ""], board._answerTexts.Select(t => t!.Text));
        Assert.Equal([true, true, false, false], board._answerButtons.Select(b => b!.Interactable));
        Assert.All(board._answerTextsHighlighted, h => Assert.False(h!.ActiveSelf));
    }
}
