/*
 * Runs the headless game against a freshly started server to check a player's km, coins and taxi
 * from both sides: what the game shows and what the account holds. Each test starts in
 * PlayerInTheLobby, which prepares the account, the advertisement settings and the remembered
 * sign-in before the game runs to the lobby. The tests then press real buttons through Press and
 * wait for replies or scenes. Build settings are static, so they are put back when the game is
 * disposed.
 */
using Zentrova.Engine;
using Zentrova.Game;
using Zentrova.Server;
using Zentrova.Server.Accounts;

namespace Zentrova.EndToEnd.Tests;

/// <summary>
/// A player with an account on the real server: a ride raises his km and the highscore table shows his own
/// row; without a taxi he rents one in the store, for a day with coins or for one game after an advertisement.
/// </summary>
public class HighscoreAndStoreTests
{
    private const string Player = "hiscore5";
    private const string Password = "pass4321";

    /// <summary>
    /// The cab value becomes the account's CabStatus, 0 for the tests that start without a taxi;
    /// ads maps the current house advertisement settings to the ones wanted, and null leaves them
    /// as they are.
    /// </summary>
    private static async Task<(EmbeddedServer Server, GameOnServer Game)> PlayerInTheLobby(int cab, long coins,
        Func<Build_Settings.House_Ads, Build_Settings.House_Ads>? ads = null)
    {
        var server = await GameOnServer.StartServer(o =>
        {
            o.Ride.QuestionTime = TimeSpan.FromSeconds(2.5);
            o.Ride.ResultsPause = TimeSpan.FromSeconds(0.3);
            o.Ride.StationPause = TimeSpan.FromSeconds(0.3);
            o.Ride.IntroTime = TimeSpan.FromSeconds(0.5);
            o.Ride.BotMinimumDelay = TimeSpan.FromSeconds(0.1);
            o.Ride.BotMaximumDelay = TimeSpan.FromSeconds(0.3);
            o.Ride.BotPhraseChance = 0;
            // Every bot's answer is right, so the ride surely drives on.
            o.Ride.BotAccuracy = 1;
        });
        var account = await server.Accounts.CreateAsync(Player, Password);
        await server.Accounts.UpdateProgressAsync(account with { CabStatus = cab });
        await server.Accounts.AdjustAsync(Player, AccountValue.Coins, add: false, coins);
        // Taken before both changes to the static settings, the one just below and the addresses
        // set by PointAt, so restoring this copy undoes the two together.
        var saved = Build_Settings.Current;
        var house = (ads ?? (h => h))(saved.AdUnits.House);
        Build_Settings.Apply(saved with { AdUnits = saved.AdUnits with { House = house } });
        var game = new GameOnServer();
        game.PointAt(server.BaseUrl);
        game.OnDispose(() => server.DisposeAsync());
        game.OnDispose(() => { Build_Settings.Apply(saved); return ValueTask.CompletedTask; });
        // Must come after the GameOnServer constructor, which points PersistentDataPath at a new
        // directory, and before RunToLobby, where the lobby reads the remembered account.
        SaveLoad.Save([new Login_Details(Player, Password), Globals.File_Names.AVATAR]);
        try
        {
            game.RunToLobby();
            // RunToLobby ends once any user is signed in, a guest too; this holds on until it is
            // the account.
            game.WaitFor(() => Globals.Player.Myself is { _guest: false, User: not null });
            game.Settle();
            CloseTeaser();
        }
        catch
        {
            // The caller has no game to dispose yet, so a failed start is cleaned up here;
            // disposing the game also stops the server and restores the settings.
            await game.DisposeAsync();
            throw;
        }
        return (server, game);
    }

    /// <summary>
    /// Looked up on each use, because a ride loads other scenes and the lobby afterwards is a new
    /// one.
    /// </summary>
    private static Lobby_Room_Manager Lobby => Object_Mapper.FindObjectOfType<Lobby_Room_Manager>()!;
    private static Store_Manager Store => Lobby.store!.GetComponent<Store_Manager>()!;
    private static House_Ad_Screen AdScreen => ((House_Ad_Network)Ads_Manager.Instance.Network).Screen;

    private static void CloseTeaser()
    {
        var teaser = Lobby._teaserPopup;
        if (teaser is { IsAlive: true, ActiveSelf: true }) Lobby.DestroyTeaser();
    }

    /// <summary>
    /// A click goes to whatever lies on top, so this first waits until the target itself would be
    /// hit; if it stays covered, WaitFor throws a TimeoutException.
    /// </summary>
    private static void Press(GameOnServer game, GameObject target)
    {
        game.WaitFor(() => GameOnServer.IsOnTop(target));
        game.Host.Click(target);
    }

    private static GameObject StoreButton(string name) => Store.InnerPanel!.Transform.GetChildWithName(name)!.GameObject;

    [Fact]
    public async Task A_ride_raises_the_players_km_and_the_highscore_table_shows_his_own_row()
    {
        // No advertisement between the ride and the lobby: the interstitial fails to load and the lobby goes on.
        var (server, game) = await PlayerInTheLobby(cab: 1, coins: 0, ads: h => h with { FailLoading = true });
        await using var _ = game;

        RideTests.OpenAndStartRide(game);
        var ride = Object_Mapper.FindObjectOfType<Game_Logic_Trivia>()!;
        // The ride is played out in real time with its questions and pauses, so it gets 60 seconds
        // instead of the default 20.
        game.WaitFor(() => ride.GameEnded, 60);
        ride.BackToLobbyFinishedGame();
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY && Comm.Get.CurrentRoom?.Name == "lobby", 30);
        game.Settle();
        var account = (await server.Accounts.FindAsync(Player))!;
        Assert.True(account.KmAccumulated > 0, "the ride drove no km");

        Press(game, Lobby._toolbarManager!.Transform.GetChildWithName("Highscores_Button")!.GameObject);
        var panel = Lobby._highScoreManager!;
        game.WaitFor(() => game.Received("getTop_res") && panel.ScoresEntries.Count > 0);
        var own = Assert.Single(panel.ScoresEntries, e => e.IsOwnRow);
        // The server began with an empty data directory and this is the one account the test
        // creates, so the row must rank first.
        Assert.Equal("1", own._rank!.Text);
        // The score is compared as grouped digits in the current culture, so 1234 km reads "1,234"
        // under en-US; Contains allows other text around it.
        Assert.Contains(account.KmAccumulated.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), own._score!.Text);
    }

    [Fact]
    public async Task Ten_thousand_coins_rent_a_taxi_for_a_day()
    {
        var (server, game) = await PlayerInTheLobby(cab: 0, coins: 10000);
        await using var _ = game;

        // Without a taxi, the begin button leads to the store instead of a ride.
        Press(game, Lobby._toolbarManager!._beginButton!.GameObject);
        game.WaitFor(() => Store.InnerPanel!.ActiveInHierarchy);
        Press(game, StoreButton("Day_Offer_Button"));
        game.WaitFor(() => game.Received("purchase"));
        // The purchase reply is recorded as it arrives; settling lets the queued work that updates
        // the player and the prompt finish before they are checked.
        game.Settle();

        Assert.Equal(Me.CabType.Rent, Globals.Player.Myself._cabStatus);
        Assert.Equal(Globals.Store_Messages.RENTED_TAXI_FOR_A_DAY, game.TopPrompt?.Message);
        Assert.False(Store.GameObject.ActiveSelf);
        // Read from the server's account, not the game's copy: the day costs 10000, so 10000 -
        // 10000 leaves 0.
        Assert.Equal(0, (await server.Accounts.FindAsync(Player))!.Coins);
    }

    [Fact]
    public async Task An_advertisement_rents_a_taxi_for_one_game_and_the_ride_opens_right_after()
    {
        var (_, game) = await PlayerInTheLobby(cab: 0, coins: 0, ads: h => h with { RewardedSeconds = 1 });
        await using var _ = game;

        Press(game, Lobby._toolbarManager!._beginButton!.GameObject);
        game.WaitFor(() => Store.InnerPanel!.ActiveInHierarchy);
        Press(game, StoreButton("Ad_Offer_Button"));
        game.WaitFor(() => AdScreen.Showing != null);
        // Watched to its end: the reward is claimed and the taxi is the player's for one ride.
        game.WaitFor(() => game.Received("purchase"), 30);
        // Nothing is pressed after the advertisement; the purchase alone has to carry the player
        // into the ride's intro.
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.TRIVIA_INTRO && Object_Mapper.FindObjectOfType<Trivia_Intro_Logic>() is { IsActiveAndEnabled: true }, 30);
        Assert.Equal(Me.CabType.Rent, Globals.Player.Myself._cabStatus);
        Assert.StartsWith("apptc", Comm.Get.CurrentRoom!.Name);
        // He rented the taxi, so he must enter as the driver and not as a passenger.
        Assert.False(Object_Mapper.FindObjectOfType<Trivia_Intro_Logic>()!.isPassenger);
    }
}
