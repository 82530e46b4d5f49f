/*
 * Checks when the three ride upgrades can be used, how they arrive and what they do to the board.
 * An upgrade becomes usable through EnablePowerup, and IsUpgradeActive then answers for a given
 * distance; a refusal also shows a tooltip that gives the reason. The tests call both directly on
 * a fresh RideBoard, and use real clicks where it matters whether a button can be pressed.
 */
using Zentrova.Engine.UI;

namespace Zentrova.Game.Tests.Ride;

public class UpgradeTests
{
    /// <summary>
    /// Distance and remainder add up to the point where an upgrade opens: 200 + 110 = 310 for
    /// up_5050, 800 + 50 = 850 for up_nextQ and 0 + 550 = 550 for up_fuel. At 320 up_5050 is past
    /// its point, so the text changes, yet the answer is still false because no EnablePowerup has
    /// come.
    /// </summary>
    [Theory]
    [InlineData("up_5050", 200, "שדרוג 50/50 פעיל newline בעוד 110 ק\"מ ")]
    [InlineData("up_5050", 320, "השדרוג פעיל")]
    [InlineData("up_nextQ", 800, "החלפת שאלה פעיל newline בעוד 50 ק\"מ ")]
    [InlineData("up_fuel", 0, "תוספת דלק פעיל newline בעוד 550 ק\"מ ")]
    public void An_upgrade_not_yet_usable_explains_itself_in_its_tooltip(string upgrade, int km, string tooltip)
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        var animator = upgrade switch { "up_5050" => board._5050Animator!, "up_nextQ" => board._newQuestionAnimator!, _ => board._extraFuelAnimator! };

        // The question has a side effect: a refusal writes the label and plays the tooltip, which
        // the assertions below read.
        Assert.False(board.IsUpgradeActive(upgrade, km));

        var label = animator.GetComponentInChildren<Label>()!;
        Assert.Equal(RideBoard.AsShown(label, tooltip), label.Text);
        // Comparing the whole history proves that one refusal plays one tooltip and nothing else
        // on that animator.
        Assert.Equal(["tooltip"], animator.History);
    }

    [Fact]
    public void Extra_fuel_is_refused_while_the_tank_is_full_even_when_available()
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        // A meter of 8 counts as full and 7 does not. The distance of 600 lies past the opening
        // point of 550 and the upgrade has been enabled, so the meter is what decides here.
        board.UpdateBoardFuelMeter("8");
        board.EnablePowerup(new object?[] { "up_fuel", ride.Chat });

        Assert.False(board.IsUpgradeActive("up_fuel", 600));
        board.UpdateBoardFuelMeter("7");
        Assert.True(board.IsUpgradeActive("up_fuel", 600));
        // A name that is no upgrade is answered with false and does not throw.
        Assert.False(board.IsUpgradeActive("up_unknown", 600));
    }

    [Fact]
    public void An_upgrade_that_arrives_is_announced_in_the_chat_and_pressable_even_on_a_passengers_board()
    {
        using var ride = new RideBoard(players: 2, mySeat: 1);
        var board = ride.Board;
        int presses = 0;
        board._5050Button!.OnClick.AddListener(() => presses++);
        // EnableUpgrades alone does not make the button pressable for the player in seat 1, so the
        // first click counts nothing. The arrival of the upgrade itself is what opens it.
        board.EnableUpgrades();
        ride.Click("Upgrade_5050");
        Assert.Equal(0, presses);

        board.EnablePowerup(new object?[] { "up_5050", ride.Chat });
        ride.Drain();
        ride.Click("Upgrade_5050");

        Assert.Equal(1, presses);
        // At 100 the upgrade would still be 210 short of its opening point of 310, so an upgrade
        // that has arrived is usable regardless of the distance.
        Assert.True(board.IsUpgradeActive("up_5050", 100));
        var line = ride.Chat.ChatsEntries[^1];
        Assert.Contains(Utilities.Text.FixBiDiText("חמישים"), line.GameObject.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void Halving_hides_two_answers_and_switches_the_fifty_fifty_off()
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        board.EnablePowerup(new object?[] { "up_5050", ride.Chat });
        board.UpdateBoard("?", ["a", "b", "c", "d"]);

        // Halve takes answer numbers that start at one, so 2 and 4 are the buttons at indexes 1
        // and 3.
        board.Halve(2, 4);

        Assert.False(board._answerButtons[1]!.Interactable);
        Assert.False(board._answerButtons[3]!.Interactable);
        Assert.True(board._answerButtons[0]!.Interactable);
        // The answer is hidden by making its text fully transparent, while the label and its
        // button stay in place.
        Assert.Equal(0, board._answerTexts[1]!.Color.A);
        // Using the upgrade spends it: the button reports itself unusable and its picture changes
        // to the inactive one.
        Assert.False(board._5050Button!.GetComponent<Powerup_Button>()!.Usable);
        Assert.Equal(Ride_Pictures.Upgrade(UpgradeType.FiftyFifty, false), board._5050Button.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite!.Name);
    }
}
