/*
 * Feeds fuel values to the board's meter and checks the graduation lines, text, level and tank
 * icon that follow. The first number becomes the maximum and fixes the gap between graduations;
 * later values move the level relative to the one before. The level slides over time, so the host
 * has to be advanced before its position is read.
 */
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Ride;

public class FuelGaugeTests
{
    /// <summary>
    /// In "8,5,7" the gap is 41: the level goes down three gaps, then up one, and ends at -2 × 41 =
    /// -82 from its start. A single value such as "12" only sets the maximum and moves nothing.
    /// </summary>
    [Theory]
    // fuel values in order, the graduation set shown, the text, how many gaps the level moved, the tank icon
    [InlineData("12,11", 3, "11/12", 27.16f, -1f, 1)]
    [InlineData("12", 3, "12/12", 27.16f, 0f, 1)]
    [InlineData("4,1", 1, "1/4", 82f, -3f, 7)]
    [InlineData("8,5,7", 2, "7/8", 41f, -2f, 2)] // rising from 5 to 7 moves up one gap only
    [InlineData("8,7,5", 2, "5/8", 41f, -3f, 4)] // falling from 7 to 5 moves down two
    [InlineData("16,2", 4, "2/16", 20.5f, -14f, 8)]
    public void The_gauge_follows_the_fuel_from_the_first_value_as_its_maximum(string values, int set, string text, float gap, float gapsMoved, int icon)
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        var level = board._fuel_moving_mask!;
        float start = level.AnchoredPosition.X;

        // Ten seconds let each slide finish: the longest, 14 gaps of 20.5 or 287 units, takes
        // under six at fifty units a second.
        foreach (var value in values.Split(','))
        {
            board.UpdateBoardFuelMeter(value);
            ride.Host.Advance(10);
        }

        // The set is counted from 1, and exactly one of the four may be active.
        for (int i = 0; i < 4; i++) Assert.Equal(i + 1 == set, board._fuelLines[i]!.ActiveSelf);
        Assert.Equal(text, board._fuelText!.Text);
        Assert.Equal(gap, board._gap, 3);
        Assert.Equal(gapsMoved * gap, level.AnchoredPosition.X - start, 2);
        Assert.Equal(Ride_Pictures.FuelIcon + icon, board._fuelTankIcon!.Sprite!.Name);
    }

    [Fact]
    public void A_rise_shows_plus_one_on_the_tank_and_the_tank_is_no_longer_full_after_a_drop()
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        board.UpdateBoardFuelMeter(8.0);
        Assert.True(board.MaxedFuel);

        board.UpdateBoardFuelMeter("7");
        board.UpdateBoardFuelMeter("8");

        // The fuel is back at 8 of 8, yet the flag stays false: it does not simply compare the
        // level with the maximum.
        Assert.False(board.MaxedFuel);
        Assert.Equal(Ride_Pictures.PlusOne, board._tankAnimator!.GetComponent<Engine.UI.Image>()!.Sprite!.Name);
        Assert.Contains("fade", board._tankAnimator.History);
    }

    /// <summary>
    /// With a maximum of 4 one gap is 82 units, so the slide takes 82 / 50 = 1.64 seconds: about 50
    /// units after the first second, complete within the second one.
    /// </summary>
    [Fact]
    public void The_level_moves_at_fifty_units_a_second()
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        var level = board._fuel_moving_mask!;
        board.UpdateBoardFuelMeter("4");
        float start = level.AnchoredPosition.X;

        board.UpdateBoardFuelMeter("3");
        ride.Host.Advance(1);

        Assert.InRange(start - level.AnchoredPosition.X, 45f, 55f);
        ride.Host.Advance(1);
        Assert.Equal(-82f, level.AnchoredPosition.X - start, 2);
    }

    [Fact]
    public void A_fuel_value_that_is_not_a_number_changes_nothing()
    {
        using var ride = new RideBoard();
        ride.Board.UpdateBoardFuelMeter("lots");
        ride.Board.UpdateBoardFuelMeter(null);
        // The flag is still set, so the next real number would be taken as the maximum.
        Assert.True(ride.Board._firstFuelTime);
    }
}
