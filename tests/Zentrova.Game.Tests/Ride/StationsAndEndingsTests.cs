/*
 * Drives a ride board through its stations and its endings, and compares the labels, pictures and
 * animator history that result. Each test builds its own RideBoard for a given number of players,
 * calls the board's methods directly and reads the board's fields afterwards. Expected Hebrew
 * texts pass through RideBoard.AsShown together with the label that holds them, because the label
 * stores the laid-out form and not the logical string. Where a result needs a frame to pass, the
 * host is stepped before the assertion.
 */
namespace Zentrova.Game.Tests.Ride;

public class StationsAndEndingsTests
{
    [Fact]
    public void A_station_of_5000_coins_for_two_players_shows_the_plural_texts_and_counts_up_in_fifties()
    {
        using var ride = new RideBoard(players: 2);
        var board = ride.Board;
        var counter = board._checkpointCoinsCounter!;

        board.UpdateCheckPointData(3, 5000);
        board.SetCheckpointDetails(5000);

        Assert.Equal(RideBoard.AsShown(board._checkpointDesc!, "כל הכבוד! צברתם 5,000 מטבעות!"), board._checkpointDesc!.Text);
        Assert.Equal(RideBoard.AsShown(board._endGameDesc!, "שיחקתם יפה מאוד, newline זכיתם ב 5000 מטבעות "), board._endGameDesc!.Text);
        Assert.Equal(Ride_Pictures.TransitionCoins + "5000", board._checkpointCoins!.Sprite!.Name);
        // The first text is read before any frame has passed, so "50" proves that the count takes
        // its first step inside SetCheckpointDetails. The three frames that follow add 50 each,
        // which gives 100, 150 and 200.
        var shown = new List<string> { counter.Text };
        for (int i = 0; i < 3; i++)
        {
            ride.Host.Step();
            shown.Add(counter.Text);
        }
        Assert.Equal(["50", "100", "150", "200"], shown);
        // At 200 of 5,000 there are 4,800 coins left, or 96 more steps of 50, and the advance has
        // to be long enough for them. The final text carries a thousands separator, unlike the
        // picture name above, which ends in plain digits.
        ride.Host.Advance(10);
        Assert.Equal("5,000", counter.Text);
    }

    /// <summary>
    /// The step grows with the target so that a big sum does not count for much longer than a small
    /// one: 1,000 by 5 takes 200 steps, 500,000 by 5,000 takes 100 and 1,000,000 by 5,000 takes 200
    /// again.
    /// </summary>
    [Theory]
    [InlineData(1000, 5)]
    [InlineData(10_000, 50)]
    [InlineData(100_000, 500)]
    [InlineData(500_000, 5000)]
    [InlineData(1_000_000, 5000)]
    [InlineData(2_000_000, 0)] // above the table the count ends at once
    public void The_count_steps_by_the_size_of_its_target(int target, int step) =>
        Assert.Equal(step, Trivia_Board.ScoreStep(target));

    [Fact]
    public void A_player_who_leaves_is_no_longer_counted_so_the_one_left_gets_singular_texts()
    {
        using var ride = new RideBoard(players: 2);
        var board = ride.Board;
        // The reference is taken before the removal so that the player object itself can be
        // checked afterwards.
        var leaving = board._players[1]!;

        // The arguments are a name and a user id. The id is built from index 1, the same index as
        // the player picked above.
        board.RemoveUser(new object?[] { "OMER", RideBoard.UserId(1) });
        ride.Host.Step();
        board.SetCheckpointDetails(20_000);

        Assert.False(leaving.IsAlive);
        // The list and the hashtable both have to lose the player. An entry left behind in either
        // would keep a departed player on the board, and the text checked below depends on how
        // many remain.
        Assert.Single(board.PlayersList);
        Assert.Single(board._playersHashtable);
        Assert.Equal(RideBoard.AsShown(board._checkpointDesc!, "פשש.. אתה ממש מקצוען! newline המשך כך ואולי תגיע לפרס הגדול!"), board._checkpointDesc!.Text);
    }

    /// <summary>
    /// Two things choose the text. The number of players picks singular or plural, as the first two
    /// rows show with the same zero coins, and the coins pick how encouraging it is: zero invites
    /// another try, while 500,000 says the goal was close.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "אופס, נגמר לך הדלק! newline נסה שוב בנסיעה הבאה.. ")]
    [InlineData(2, 0, "אופס, נגמר לכם הדלק! newline נסו שוב בנסיעה הבאה.. ")]
    [InlineData(1, 10_000, "אופס, נגמר לך הדלק.. ")]
    [InlineData(3, 50_000, "הייתם טובים, אבל נגמר לכם הדלק... תמשיכו לנסות ותגיעו רחוק יותר! ")]
    [InlineData(1, 500_000, " אייייי! זה היה קרוב...  היית מצויין וכמעט והגעת ליעד! ")]
    public void Out_of_fuel_says_how_far_the_ride_got(int players, int coins, string text)
    {
        using var ride = new RideBoard(players);
        var board = ride.Board;

        board.NoFuel(coins, 300);

        Assert.Equal(RideBoard.AsShown(board._noFuelDescription!, text), board._noFuelDescription!.Text);
        // The animation depends on the coins alone: a ride that ends with 10,000 plays
        // game_lost_checkpoint, and one that ends with zero plays game_lost.
        Assert.Contains(coins > 0 ? "game_lost_checkpoint" : "game_lost", board._transitionManager!._gameLostAnimator!.History);
    }

    /// <summary>
    /// With zero coins the offer sits in the lost description and not in the won one. The letter X
    /// in LOST_AD is a placeholder for the amount, here 250, and this test hands the board no table
    /// of its own.
    /// </summary>
    [Fact]
    public void Out_of_fuel_without_coins_offers_the_first_reward_in_the_lost_description()
    {
        using var ride = new RideBoard(players: 1);
        var board = ride.Board;

        board.NoFuel(0, 40);
        ride.Host.Step();

        Assert.Equal(RideBoard.AsShown(board._lostAdDesc!, Trivia_Board.LOST_AD.Replace("X", "250")), board._lostAdDesc!.Text);
        // ActiveInHierarchy also requires the parents to be active, so these checks fail if the
        // reward is switched on inside a panel that is still hidden.
        Assert.True(board._lostReward!.ActiveInHierarchy);
        Assert.True(board.Lost_Ad_Button!.GameObject.ActiveInHierarchy);
        Assert.True(board._backToLobbyButton!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The reward follows the coins through the table: 500 coins give the entry 500, 50,000 give
    /// 10000 and 500,000 give 50000. The entries are plain digit strings, so the separator in
    /// "10,000" is added when the text is made.
    /// </summary>
    [Theory]
    [InlineData(500, "500")]
    [InlineData(50_000, "10,000")]
    [InlineData(500_000, "50,000")]
    public void A_ride_lost_after_a_station_offers_the_reward_of_its_coins_from_the_servers_table(int coins, string amount)
    {
        using var ride = new RideBoard(players: 2);
        var board = ride.Board;
        // The table has to be set before the ride is lost, because the offer is worked out during
        // RoadBlockFailed and its text is read straight after.
        board.SetAdsArray(new[] { "250", "500", "1000", "2500", "5000", "10000", "25000", "50000", "100000" });

        board.RoadBlockFailed(false, 560, coins);

        Assert.Equal(RideBoard.AsShown(board._wonAdDesc!, Trivia_Board.WON_AD.Replace("X", amount)), board._wonAdDesc!.Text);
        // The road block's own text is checked as well, in its plural form for two players, so the
        // offer must not replace the reason for losing.
        Assert.Equal(RideBoard.AsShown(board._roadBlockDescription!, "תשובה לא נכונה... לא הצלחתם לעבור את המחסום"), board._roadBlockDescription!.Text);
    }

    /// <summary>
    /// Winning fills the same kind of X placeholder, this time in MILLION_AD and with 100,000. The
    /// win text speaks to one person because the ride has one player.
    /// </summary>
    [Fact]
    public void The_million_shows_its_party_text_and_reward()
    {
        using var ride = new RideBoard(players: 1);
        var board = ride.Board;

        board.WinGame();
        ride.Host.Step();

        Assert.Equal(RideBoard.AsShown(board._winDescription!, "וואוו! תהיה גאה בעצמך, כי...הגעת ליעד!"), board._winDescription!.Text);
        Assert.Equal(RideBoard.AsShown(board._millionAdDesc!, Trivia_Board.MILLION_AD.Replace("X", "100,000")), board._millionAdDesc!.Text);
        Assert.True(board._winParty!.ActiveInHierarchy);
        Assert.True(board.Million_Ad_Button!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The amount passed in is the amount shown, with a separator added: 2500 becomes 2,500. No
    /// frame is stepped, so the panel and its text must be ready when AdWatched returns.
    /// </summary>
    [Fact]
    public void A_watched_advertisement_tells_the_coins_added()
    {
        using var ride = new RideBoard();
        var board = ride.Board;

        board.AdWatched(2500);

        Assert.True(board._adWatchedPanel!.ActiveSelf);
        Assert.Equal(RideBoard.AsShown(board._adWatchedText!, "הרווחתם! newline נוספו לכם 2,500 מטבעות"), board._adWatchedText!.Text);
    }
}
