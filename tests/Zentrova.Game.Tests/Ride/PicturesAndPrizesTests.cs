/*
 * Checks that the pictures the ride asks for by name exist, and that the prize popups show the
 * right texts, cab and cup. A missing picture is recognised by the IsFallback mark on its sprite.
 * Popup tests call RankUp, TopThree or TopTwenty on a board's prize objects and read the widgets
 * afterwards.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game.Tests.Ride;

public class PicturesAndPrizesTests
{
    /// <summary>
    /// Each path becomes a case of its own, so a failure names the picture that is missing. The
    /// list is kept by hand: a new amount or icon has to be added here to be covered.
    /// </summary>
    public static TheoryData<string> NamedPictures()
    {
        var paths = new TheoryData<string>();
        foreach (var km in new[] { 10, 20, 30, 40, 500, 1000, 5000, 10000, 100000 }) paths.Add("games/trivia/map/+" + km);
        for (int i = 1; i <= 8; i++) paths.Add("games/trivia/fuel_gauge/icon_" + i);
        foreach (var coins in new[] { 0, 500, 1000, 5000, 10000, 50000, 100000, 500000, 1000000 }) paths.Add("games/trivia/transitions/" + coins);
        paths.Add("games/trivia/numbers/+1");
        for (int place = 1; place <= 3; place++) paths.Add("Games/Trivia/Top_Three/" + place);
        return paths;
    }

    [Theory]
    [MemberData(nameof(NamedPictures))]
    public void Every_picture_the_ride_names_is_drawn(string path)
    {
        using var ride = new RideBoard();
        Assert.False(Resources.LoadSprite(path).IsFallback);
    }

    [Fact]
    public void Nothing_on_the_ride_screen_shows_a_missing_picture()
    {
        using var ride = new RideBoard(players: 4);
        // The argument true includes inactive objects, so popups and seats that are not showing
        // are searched as well.
        var missing = ride.Board.GameObject.GetComponentsInChildren<Image>(true)
            .Where(i => i.Sprite is { IsFallback: true }).Select(i => i.Name + ": " + i.Sprite!.Name);
        // Comparing the joined names with an empty text makes a failure list the missing pictures.
        Assert.Equal("", string.Join(", ", missing));
    }

    /// <summary>
    /// 1234 is not among the amounts listed above, so the board cannot find a picture named after
    /// it and must still end up with a drawn one.
    /// </summary>
    [Fact]
    public void Coins_of_an_amount_no_station_gives_are_still_drawn()
    {
        using var ride = new RideBoard();
        ride.Board.SetCheckpointDetails(1234);
        Assert.False(ride.Board._checkpointCoins!.Sprite!.IsFallback);
    }

    [Theory]
    [InlineData(2, "נסעת 10000 ק\"מ", "וזכית במונית כחולה", "נהג מנוסה")]
    [InlineData(5, "נסעת 35000 ק\"מ", "וזכית במונית מפוארת", "נהג מומחה")]
    public void A_rank_up_tells_the_distance_the_taxi_won_and_the_level(int rank, string distance, string cab, string level)
    {
        using var ride = new RideBoard();
        // RankUp reads the rank from the player, so it is set first. The board fixture gave this
        // player its own object and puts the former one back on disposal.
        Globals.Player.Myself._rank = rank;
        var prize = ride.Board._prize!;

        prize.RankUp();

        Assert.True(prize.IsShown);
        Assert.Equal(Utilities.Text.FixBiDiText(distance), prize._distanceText!.Text);
        Assert.Equal(Utilities.Text.FixBiDiText(cab), prize._cabWonText!.Text);
        Assert.Equal(Utilities.Text.FixBiDiText(level), prize._levelTypeText!.Text);
        Assert.Equal(rank, prize._stars.Count(s => s.GameObject.ActiveSelf));
        // The cabs start at rank 2, so rank 2 is index 0 and rank 5 is index 3.
        Assert.Same(prize._cabsRank[rank - 2], prize._cab!.Sprite);
    }

    /// <summary>
    /// Place 7 has no ordinal of its own: the title is then only the word and a blank, while the
    /// picture name is still built from the number.
    /// </summary>
    [Theory]
    [InlineData(1, "מקום ראשון")]
    [InlineData(3, "מקום שלישי")]
    [InlineData(7, "מקום ")]
    public void A_chart_place_shows_its_cup_and_name(int place, string title)
    {
        using var ride = new RideBoard();
        var prize = ride.Board._prize!;

        prize.TopThree("כל הכבוד! newline מקום", place);

        Assert.Equal(Utilities.Text.FixBiDiText(title), prize._levelTypeText!.Text);
        Assert.Equal("Games/Trivia/Top_Three/" + place, prize._cab!.Sprite!.Name);
    }

    [Fact]
    public void The_prize_button_closes_the_popup()
    {
        using var ride = new RideBoard();
        var prize = ride.Board._prizeTopTwenty!;
        prize.TopTwenty(12);
        // Lets ten frames pass with the popup open before its button is clicked.
        ride.Host.Step(10);
        Assert.Equal("12", prize._levelTypeText!.Text);

        ride.Host.Click(prize._acceptButton!.GameObject);

        Assert.False(prize.IsShown);
    }
}
