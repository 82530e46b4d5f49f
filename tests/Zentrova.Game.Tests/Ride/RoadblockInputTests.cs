/*
 * Checks how the answer cells of a roadblock question are laid out, typed into and mirrored
 * between the players of a ride. Each test builds its own RideBoard and calls
 * UpdateRoadblockQuestion, which creates the cells that the later steps fill or clear. On the
 * driver's board, key clicks change the answer and go out as avt_rvr messages. On a passenger's
 * board, ChangeRoadblockAnswer writes the received text instead. The tests read the board's fields
 * and the recorded messages directly.
 */
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Ride;

public class RoadblockInputTests
{
    /// <summary>
    /// Keeps the order of the children under _keys, so the layout test can slice the result by
    /// letter position.
    /// </summary>
    private static (float X, float Y)[] Cells(Trivia_Board board) =>
        board._keys!.Children.Select(c => (c.AnchoredPosition.X, c.AnchoredPosition.Y)).ToArray();

    [Fact]
    public void Six_letters_with_blanks_at_2_and_5_make_two_cells_a_gap_two_cells_then_a_row_lower_with_two()
    {
        using var ride = new RideBoard();
        var board = ride.Board;

        board.UpdateRoadblockQuestion("מה?", "2,5", 8);

        // Blanks count towards the length but get no cell: 8 characters less the blanks at 2 and 5
        // leave 6 letters, at positions 0, 1, 3, 4, 6 and 7.
        var cells = Cells(board);
        Assert.Equal(6, cells.Length);
        float y = cells[0].Y;
        // Cells run right to left, 35 apart. The first blank adds 30 to one step, so -185 is
        // followed by -250 rather than -220. The second blank sends x back to -150 and shifts y by
        // 35.
        Assert.Equal([-150f, -185f, -250f, -285f], cells[..4].Select(c => c.X));
        Assert.All(cells[..4], c => Assert.Equal(y, c.Y));
        Assert.Equal([-150f, -185f], cells[4..].Select(c => c.X));
        Assert.All(cells[4..], c => Assert.Equal(y + 35, c.Y));
        Assert.Equal([2, 5], board.SpacesForAnswer);
    }

    [Theory]
    [InlineData("", 5, 5)]
    [InlineData("3", 7, 6)]
    [InlineData("", 100_000, Trivia_Board.MAX_CELLS)] // a broken reply builds no more cells than any answer needs
    public void Without_a_second_blank_the_letters_stand_in_one_row(string blanks, int length, int letters)
    {
        using var ride = new RideBoard();
        ride.Board.UpdateRoadblockQuestion("מה?", blanks, length);
        var cells = Cells(ride.Board);
        Assert.Equal(letters, cells.Length);
        // One blank widens the step between two cells but must leave y alone, so the row with a
        // blank at 3 still gives a single distinct Y.
        Assert.Single(cells.Select(c => c.Y).Distinct());
    }

    [Fact]
    public void The_driver_types_on_the_keyboard_and_every_key_is_mirrored_to_the_passengers()
    {
        using var ride = new RideBoard(players: 2, mySeat: 0);
        var board = ride.Board;
        board.UpdateRoadblockQuestion("עיר?", "", 3);
        ride.Host.Step();
        Assert.True(board._keyboard!.ActiveInHierarchy);

        // The answer is full after three letters, so Key_ב adds nothing, yet it still sends the
        // unchanged text. Backspace then takes off the ו and the last key puts it back, which
        // gives six messages for six clicks.
        foreach (var key in new[] { "Key_ע", "Key_כ", "Key_ו", "Key_ב", "Key_Backspace", "Key_ו" }) ride.Click(key);

        Assert.Equal("עכו", board.RoadblockAnswer);
        Assert.Equal(["ע", "כ", "ו"], board._cells.Select(c => c.Text));
        var sent = ride.Recorder.Extensions.Where(e => e.Command == "avt_rvr").ToList();
        Assert.All(sent, e => Assert.Equal("ExtManager", e.Extension));
        // ע, כ, ו, the full fourth key, backspace, ו
        Assert.Equal(["ע", "עכ", "עכו", "עכו", "עכ", "עכו"], sent.Select(e => (string?)e.Data["RB"]));
    }

    [Fact]
    public void The_keyboard_has_every_letter_and_the_final_forms_and_a_backspace()
    {
        using var ride = new RideBoard();
        foreach (var letter in "אבגדהוזחטיכלמנסעפצקרשתךםןףץ") Assert.NotNull(ride.Find("Key_" + letter));
        Assert.NotNull(ride.Find("Key_Backspace"));
        // 22 letters, 5 final forms and the backspace make 28. The exact count also catches a
        // stray extra child, which the lookups above would miss.
        Assert.Equal(28, ride.Board._keyboard!.Transform.ChildCount);
    }

    [Fact]
    public void A_passenger_sees_the_drivers_answer_and_has_no_keyboard()
    {
        using var ride = new RideBoard(players: 2, mySeat: 1);
        var board = ride.Board;
        board.UpdateRoadblockQuestion("עיר?", "", 3);
        ride.Host.Step();
        Assert.False(board._keyboard!.ActiveInHierarchy);
        Assert.False(board._sendButton!.GameObject.ActiveSelf);

        board.ChangeRoadblockAnswer("עכ");
        Assert.Equal(["ע", "כ", ""], board._cells.Select(c => c.Text));
        // Six letters arrive for three cells; the surplus must be dropped from the display without
        // running past the last cell.
        board.ChangeRoadblockAnswer("עכואבג");
        Assert.Equal(["ע", "כ", "ו"], board._cells.Select(c => c.Text));
        // A null answer empties the stored string but leaves the cells as they were, so the two
        // can differ afterwards.
        board.ChangeRoadblockAnswer(null);
        Assert.Equal("", board.RoadblockAnswer);
        Assert.Equal(["ע", "כ", "ו"], board._cells.Select(c => c.Text));
        // Calls the handler directly, because the hidden keyboard can't be clicked. A passenger's
        // key press must not reach the other players.
        ride.Board.KeyboardKeyPressed("א");
        Assert.DoesNotContain(ride.Recorder.Extensions, e => e.Command == "avt_rvr");
    }

    [Fact]
    public void The_drivers_board_ignores_the_mirrored_answer()
    {
        using var ride = new RideBoard(players: 2, mySeat: 0);
        ride.Board.UpdateRoadblockQuestion("עיר?", "", 3);
        // The driver's own typing is the source of the answer, so mirrored text must not overwrite
        // it.
        ride.Board.ChangeRoadblockAnswer("אבג");
        Assert.Equal("", ride.Board.RoadblockAnswer);
    }

    [Fact]
    public void A_roadblock_passed_clears_the_cells_and_goes_back_to_ordinary_questions()
    {
        using var ride = new RideBoard(players: 1);
        var board = ride.Board;
        // Set by hand so that the last assertion shows ShowNormalTrivia clearing the flag, not a
        // flag that was false from the start. The question below likewise provides cells and a
        // blank to be cleared.
        board._roadblock = true;
        board.UpdateRoadblockQuestion("עיר?", "1", 4);

        board.ShowNormalTrivia();
        ride.Host.Step();

        Assert.Empty(board._keys!.Children);
        Assert.Empty(board.SpacesForAnswer);
        Assert.False(board._roadBlockRoot!.ActiveSelf);
        Assert.Equal(new Vector2(815, 106), board._roadBlockDescription!.Transform.SizeDelta);
        Assert.Equal(RideBoard.AsShown(board._roadBlockDescription, "כל הכבוד, עברת את שאלת המחסום! newline המשך להתקדם אל היעד!"), board._roadBlockDescription.Text);
        Assert.Contains("roadblock_passed", board._mapManager!._animator!.History);
        Assert.False(board._roadblock);
    }
}
