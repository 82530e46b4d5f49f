/*
 * Moves the ride's kilometre meter and checks the next-stop text, the map's animation triggers and
 * the taxi's position. Stops still ahead are kept in _checkpointsKm and _roadblocksKm, and the
 * text counts down to the nearest of them. Reaching a station freezes that text until
 * UpdateCheckPointData brings the reply. Tests remove stops to control which one is met.
 */
using Zentrova.Engine.UI;

namespace Zentrova.Game.Tests.Ride;

public class KmMeterTests
{
    private static string Next(Trivia_Board board, int km) => Utilities.Text.FixBiDiText($"{km} ק\"מ לתחנה הבאה");
    private static string ToMillion(int km) => Utilities.Text.FixBiDiText($"{km} ק\"מ למיליון");

    /// <summary>
    /// From 80 to 95 the taxi passes the station at 90, and its message stays until the reply, even
    /// at 100 km and three seconds later. At 120 the next station, 190, is 70 km away; the million
    /// is 1000 - 120 = 880 away. The plural wording belongs to a ride with two players.
    /// </summary>
    [Fact]
    public void A_station_reached_waits_for_its_reply_before_the_next_stop_is_shown_again()
    {
        using var ride = new RideBoard(players: 2);
        var board = ride.Board;
        var map = board._mapManager!._animator!;
        var next = board._nextStopText!;

        board.UpdateBoardKmMeter("80");
        board.UpdateBoardKmMeter("95");
        Assert.Equal(Utilities.Text.FixBiDiText("יפה מאוד, הגעתם לתחנה"), next.Text);
        Assert.Contains("start_checkpoint", map.History);
        Assert.Equal("games/trivia/map/+500", board._checkpointMapCoins!.Sprite!.Name);

        board.UpdateBoardKmMeter("100");
        ride.Host.Advance(3);
        Assert.Equal(Utilities.Text.FixBiDiText("יפה מאוד, הגעתם לתחנה"), next.Text);

        board.UpdateCheckPointData(1, 500);
        board.UpdateBoardKmMeter("120");
        Assert.Equal(Next(board, 70), next.Text);
        Assert.Contains("checkpoint_passed", map.History);
        // 1.9 and then 0.2 seconds bracket the two seconds after which the text turns to the
        // distance to the million.
        ride.Host.Advance(1.9);
        Assert.Equal(Next(board, 70), next.Text);
        ride.Host.Advance(0.2);
        Assert.Equal(ToMillion(880), next.Text);
    }

    [Theory]
    [InlineData(560, "start_roadblock", new[] { 550 })]
    [InlineData(1000, "milion", new[] { 1000 })]
    public void A_roadblock_station_starts_the_map_roadblock_with_the_million_flag_at_1000(int km, string trigger, int[] roadblocksLeft)
    {
        using var ride = new RideBoard(players: 1);
        var board = ride.Board;
        // With the stations gone, the one roadblock left is the only stop the new distance can
        // reach; reaching it must also remove it from the list.
        board._checkpointsKm.Clear();
        board._roadblocksKm.Clear();
        foreach (var station in roadblocksLeft) board._roadblocksKm[station] = true;
        // Triggers fired during set-up are counted first, so that only those fired by this update
        // are compared.
        var history = board._mapManager!._animator!.History.Count;

        board.UpdateBoardKmMeter(km.ToString());

        Assert.Equal([trigger], board._mapManager._animator.History.Skip(history));
        Assert.True(board._roadblock);
        Assert.Empty(board._roadblocksKm);
        Assert.Equal(Utilities.Text.FixBiDiText("יפה מאוד, הגעת לתחנה"), board._nextStopText!.Text);
    }

    [Fact]
    public void The_next_stop_is_the_nearer_of_the_next_roadblock_and_the_next_station()
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        // Stations behind 500 km are removed so that the jump reaches none of them; the nearest
        // stop is then 550 - 500 = 50 km away.
        foreach (var station in new[] { 90, 190, 310, 430 }) board._checkpointsKm.Remove(station);

        board.UpdateBoardKmMeter("500");

        Assert.Equal(Next(board, 50), board._nextStopText!.Text);
    }

    [Fact]
    public void The_taxi_moves_along_the_road_with_the_km()
    {
        using var ride = new RideBoard();
        var board = ride.Board;
        board.UpdateBoardKmMeter("0");
        var start = board._mapTaxi!.AnchoredPosition.X;
        board.UpdateBoardKmMeter("500");
        // 500 of 1000 km is half the road, and the taxi travels towards negative X.
        Assert.Equal(-board._mapLength / 2, board._mapTaxi.AnchoredPosition.X - start, 1);
    }
}
