using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>Registers every scene and picture of the game and opens the first scene.</summary>
public static class Game_Scenes
{
    public static void Register()
    {
        GamePictures.Register();
        SceneManager.Register(Scene_Names.START, Start_Scene.Build);
        SceneManager.Register(Scene_Names.LOBBY, Lobby_Scene.Build);
        SceneManager.Register(Scene_Names.TRIVIA_INTRO, Trivia_Intro_Scene.Build);
        SceneManager.Register(Scene_Names.TRIVIA_BUS, Trivia_Bus_Scene.Build);
    }

    public static void Open()
    {
        Register();
        SceneManager.LoadScene(Scene_Names.START);
    }
}
