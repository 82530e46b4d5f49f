using Microsoft.Extensions.DependencyInjection;
using Zentrova.Engine;
using Zentrova.Game;
using Zentrova.Game.GameShow;
using Zentrova.Server;
using Zentrova.Server.Sessions;

namespace Zentrova.EndToEnd.Tests;

/// <summary>
/// A player with a taxi opens a gameshow from the lobby's toolbar, bots fill the stage, and the real stage
/// plays it: to a winner who opens a prize box; and, dropped in the middle, back into the running show.
/// </summary>
public class GameshowTests
{
    [Fact]
    public void The_server_lets_the_winner_pick_each_box_the_stage_shows()
    {
        // The winner taps one of the stage's boxes; a box the server does not know is refused and nothing opens.
        Assert.Equal(Gameshow_Board.PRIZE_BOXES, Zentrova.Server.Gameshow.GameshowRules.PrizeBoxes);
    }

    private const string Contestant = "stage7";
    private const string Password = "pass9876";

    private static async Task<(EmbeddedServer Server, GameOnServer Game)> ContestantInTheLobby(double botAccuracy, TimeSpan roundTime, int maxRounds = 30)
    {
        var server = await GameOnServer.StartServer(o =>
        {
            // A quick show: bots at once, a short countdown and pauses, bots that answer quickly.
            o.Gameshow.BotsAfter = TimeSpan.FromSeconds(0.3);
            o.Gameshow.CountdownSeconds = 2;
            o.Gameshow.FullStageSeconds = 1;
            o.Gameshow.IntroTime = TimeSpan.FromSeconds(0.5);
            o.Gameshow.ReadyTime = TimeSpan.FromSeconds(1);
            o.Gameshow.ResultsPause = TimeSpan.FromSeconds(0.3);
            o.Gameshow.RoundTime = roundTime;
            o.Gameshow.BotAccuracy = botAccuracy;
            o.Gameshow.BotMinimumDelay = TimeSpan.FromSeconds(0.1);
            o.Gameshow.BotMaximumDelay = TimeSpan.FromSeconds(0.3);
            o.Gameshow.BotChatChance = 0;
            o.Gameshow.MaxRounds = maxRounds;
        });
        var account = await server.Accounts.CreateAsync(Contestant, Password);
        await server.Accounts.UpdateProgressAsync(account with { CabStatus = 1 });
        var game = new GameOnServer();
        game.PointAt(server.BaseUrl);
        game.OnDispose(() => server.DisposeAsync());
        // The account is remembered, so the lobby signs it in at once.
        SaveLoad.Save([new Login_Details(Contestant, Password), Globals.File_Names.AVATAR]);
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

    private static Game_Logic_Gameshow? Show => Object_Mapper.FindObjectOfType<Game_Logic_Gameshow>();

    /// <summary>From the lobby's gameshow button to the first open question, with bots on every other seat.</summary>
    private static Game_Logic_Gameshow OpenShow(GameOnServer game)
    {
        var button = Object_Mapper.FindObjectOfType<Toolbar_Manager>()!.GameShowButton!.GameObject;
        game.WaitUntilUncovered(button);
        game.Host.Click(button);
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.TRIVIA_BUS && Show is { IsActiveAndEnabled: true });
        var show = Show!;
        game.WaitFor(() => show._board!.PlayersList.Count == 8, 30);
        game.WaitFor(() => game.Received("turn") && !show.AnswerSent, 30);
        return show;
    }

    [Fact]
    public async Task A_player_alone_plays_against_bots_from_the_gameshow_button_to_his_win_and_opens_a_prize_box()
    {
        // Bots that never answer right: each round the player is either the only one right or nobody is.
        var (_, game) = await ContestantInTheLobby(botAccuracy: 0, roundTime: TimeSpan.FromSeconds(3));
        await using var _ = game;
        var show = OpenShow(game);
        var board = show._board!;
        Assert.Equal(8, Comm.Get.CurrentRoom!.GetUsers().Count);

        while (!show.GameEnded)
        {
            game.WaitFor(() => !show.AnswerSent || show.GameEnded, 30);
            if (show.GameEnded) break;
            show.SendAnswer(1);
            Assert.True(show.AnswerSent);
        }
        game.WaitFor(() => show.Winner, 30);
        Assert.False(board.OutOfTheGame);

        // The boxes come up after the winner's message; the player opens the second.
        var box = board._prizesButtons[1]!.GameObject;
        game.WaitFor(() => box.ActiveInHierarchy && GameOnServer.IsOnTop(box), 30);
        // Tapped once the boxes have come down.
        game.Advance(1);
        game.Host.Click(box);
        Assert.True(board.PresentSelected);
        game.WaitFor(() => game.Received("present"), 30);
        game.WaitFor(() => board._prizeDesc!.Text.Length > 0);
        Assert.Contains("open", show._transitionManager!._prizes[1]!.History);

        show.BackToLobbyFinishedGame();
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY && Comm.Get.CurrentRoom?.Name == "lobby", 30);
    }

    [Fact]
    public async Task A_contestant_dropped_in_a_running_show_comes_back_into_it_and_gets_the_open_question()
    {
        // A long round, so it is still open when the player is back.
        var (server, game) = await ContestantInTheLobby(botAccuracy: 1, roundTime: TimeSpan.FromSeconds(60));
        await using var _ = game;
        OpenShow(game);
        var showRoom = Comm.Get.CurrentRoom!.Name;

        server.Services.GetRequiredService<SessionHub>().CloseAll();
        game.WaitFor(() => game.TopPrompt?.Message == Game_Logic_Gameshow.LOST_CONNECTION);
        game.Host.Click(game.TopPrompt!._acceptButton!.GameObject);
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY);

        // Signed in again from the lobby, the server seats him back on his stage and sends the open round.
        game.WaitFor(() => Comm.Get.CurrentRoom?.Name == showRoom, 30);
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.TRIVIA_BUS && Show is { IsActiveAndEnabled: true }, 30);
        var show = Show!;
        game.WaitFor(() => !show.IsIntro && !show.AnswerSent, 30);
        game.WaitFor(() => show._board!.PlayersList.ContainsKey(Contestant) && show._board.PlayersList.Count == 8, 30);
        Assert.False(show.GameEnded);
        show.SendAnswer(2);
        Assert.True(show.AnswerSent);
        game.WaitFor(() => show._board!.RoundNumber == 2, 30);
    }

    [Fact]
    public async Task A_player_out_of_the_show_watches_its_next_rounds_to_the_end()
    {
        // Bots always right, and the player lets the first round run out: he is out after it.
        var (_, game) = await ContestantInTheLobby(botAccuracy: 1, roundTime: TimeSpan.FromSeconds(1.5), maxRounds: 3);
        await using var _ = game;
        var show = OpenShow(game);
        var board = show._board!;

        game.WaitFor(() => board.OutOfTheGame, 30);
        Assert.Equal(1, board.LostRound);
        Assert.False(show.GameEnded);

        // The next question still comes to him, with its answers closed.
        var firstQuestion = board._questionText!.Text;
        game.WaitFor(() => board.RoundNumber >= 2 && board._questionText.Text != firstQuestion, 30);
        Assert.False(board.AnswerButton(0)!.Interactable);
        Assert.False(board.AnswerButton(1)!.Interactable);

        // Nobody else drops out, so the show runs out of rounds without a winner, and he sees it end.
        game.WaitFor(() => show.GameEnded, 30);
        Assert.False(show.Winner);
        Assert.Equal(1, board.LostRound);
    }
}
