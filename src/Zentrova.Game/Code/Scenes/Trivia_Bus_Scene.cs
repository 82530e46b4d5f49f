using Zentrova.Engine;
using Zentrova.Game.GameShow;

namespace Zentrova.Game;

/// <summary>
/// The gameshow's scene: the stage with its board, lights and seats, and the match logic that talks to the
/// server, wired to the stage's answer buttons and its ways back to the lobby.
/// </summary>
public static class Trivia_Bus_Scene
{
    public static void Build()
    {
        var screen = Scene_Common.Build(Scene_Names.TRIVIA_BUS);
        var showObject = new GameObject("Game_Show", screen.Transform);
        showObject.Transform.Stretch();
        // The logic must find its board wired when it wakes, so the object comes alive only at the end.
        showObject.SetActive(false);

        var board = Gameshow_Board.Build(showObject.Transform);
        var logic = showObject.AddComponent<Game_Logic_Gameshow>();
        logic.ExtensionName = Game_Logic_Gameshow.GAMESHOW_EXTENSION;
        logic._board = board;
        logic._transitionManager = board._transitionManager;
        WireControls(board, logic);
        showObject.SetActive(true);
    }

    private static void WireControls(Gameshow_Board board, Game_Logic_Gameshow logic)
    {
        board.AnswerSelected = logic.SendAnswer;
        board._backToLobbyButton?.OnClick.AddListener(() =>
        {
            if (logic.GameEnded) logic.BackToLobbyFinishedGame();
            else logic.LeaveTheGame();
        });
    }
}
