using Zentrova.Engine;
using Zentrova.Game;
using Zentrova.Server;
using Zentrova.Server.Sessions;
using Microsoft.Extensions.DependencyInjection;

namespace Zentrova.EndToEnd.Tests;

/// <summary>
/// A driver with an account opens a ride from the lobby, starts it alone so the server seats bots, and
/// rides through the real waiting room and ride screen; and, dropped in the middle, is put back into it.
/// </summary>
public class RideTests
{
    private const string Driver = "rider9";
    private const string Password = "pass4321";

    private static async Task<(EmbeddedServer Server, GameOnServer Game)> DriverInTheLobby()
    {
        var server = await GameOnServer.StartServer(o =>
        {
            // A quick ride: short questions and pauses, bots that answer at once.
            o.Ride.QuestionTime = TimeSpan.FromSeconds(2.5);
            o.Ride.ResultsPause = TimeSpan.FromSeconds(0.3);
            o.Ride.StationPause = TimeSpan.FromSeconds(0.3);
            o.Ride.IntroTime = TimeSpan.FromSeconds(0.5);
            o.Ride.BotMinimumDelay = TimeSpan.FromSeconds(0.1);
            o.Ride.BotMaximumDelay = TimeSpan.FromSeconds(0.3);
            o.Ride.BotPhraseChance = 0;
        });
        var account = await server.Accounts.CreateAsync(Driver, Password);
        await server.Accounts.UpdateProgressAsync(account with { CabStatus = 1 });
        var game = new GameOnServer();
        game.PointAt(server.BaseUrl);
        game.OnDispose(() => server.DisposeAsync());
        // The account is remembered, so the lobby signs it in at once.
        SaveLoad.Save([new Login_Details(Driver, Password), Globals.File_Names.AVATAR]);
        try
        {
            game.RunToLobby();
            game.WaitFor(() => Globals.Player.Myself is { _guest: false, _cabStatus: not Me.CabType.NoCab });
            game.Settle();
        }
        catch
        {
            await game.DisposeAsync();
            throw;
        }
        return (server, game);
    }

    private static Trivia_Intro_Logic? Intro => Object_Mapper.FindObjectOfType<Trivia_Intro_Logic>();
    private static Game_Logic_Trivia? Ride => Object_Mapper.FindObjectOfType<Game_Logic_Trivia>();

    /// <summary>From the lobby's taxi button to the ride's first open question.</summary>
    internal static void OpenAndStartRide(GameOnServer game)
    {
        // The taxi button, once nothing (a welcome advertisement, the teaser) lies over it.
        var begin = Object_Mapper.FindObjectOfType<Toolbar_Manager>()!._beginButton!.GameObject;
        game.WaitUntilUncovered(begin);
        game.Host.Click(begin);
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.TRIVIA_INTRO && Intro is { IsActiveAndEnabled: true });
        var intro = Intro!;
        Assert.False(intro.isPassenger);
        // The countdown arrives, and with it the start button; the driver's seat is filled.
        game.WaitFor(() => intro._startRealButton!.Interactable && intro.CanStartGame);

        game.Host.Click(intro._startRealButton!.GameObject);
        game.WaitFor(() => Ride is { IsActiveAndEnabled: true });
        game.WaitFor(() => Ride!.PlayersList.Count == 4 || Comm.Get.CurrentRoom?.GetUsers().Count == 4);
        game.WaitFor(() => game.Received("turn") && !Ride!.AnswerSent);
    }

    [Fact]
    public async Task A_driver_alone_rides_with_bots_from_the_taxi_button_to_an_ending_and_back()
    {
        var (_, game) = await DriverInTheLobby();
        await using var _ = game;

        OpenAndStartRide(game);
        var ride = Ride!;
        Assert.Equal(4, Comm.Get.CurrentRoom!.GetUsers().Count);
        ride.SendAnswer(1);
        Assert.True(ride.AnswerSent);
        game.WaitFor(() => game.Received("results"));

        // The driver stops answering: the server ends the ride for him after three questions.
        game.WaitFor(() => ride.GameEnded, 60);
        Assert.True(game.Received("status"));

        ride.BackToLobbyFinishedGame();
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY && Comm.Get.CurrentRoom?.Name == "lobby", 30);
    }

    [Fact]
    public async Task A_driver_dropped_in_a_running_ride_is_put_back_into_it_and_gets_the_current_question()
    {
        var (server, game) = await DriverInTheLobby();
        await using var _ = game;
        OpenAndStartRide(game);
        var rideRoom = Comm.Get.CurrentRoom!.Name;

        server.Services.GetRequiredService<SessionHub>().CloseAll();
        game.WaitFor(() => game.TopPrompt?.Message == Game_Logic_Trivia.LOST_CONNECTION);
        game.Host.Click(game.TopPrompt!._acceptButton!.GameObject);
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY);

        // Signed in again from the lobby, the server seats him back in his ride and sends where it is.
        game.WaitFor(() => Comm.Get.CurrentRoom?.Name == rideRoom, 30);
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.TRIVIA_INTRO && Ride is { IsActiveAndEnabled: true }, 30);
        var ride = Ride!;
        game.WaitFor(() => !ride.IsIntro && !ride.AnswerSent, 30);
        Assert.False(ride.GameEnded);
        ride.SendAnswer(2);
        Assert.True(ride.AnswerSent);
    }
}
