using Zentrova.Engine;
using Zentrova.Engine.UI;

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
        SceneManager.Register(Scene_Names.TRIVIA_BUS, () => Waiting_Room(Scene_Names.TRIVIA_BUS, "שעשועון"));
    }

    public static void Open()
    {
        Register();
        SceneManager.LoadScene(Scene_Names.START);
    }

    public const string WAITING = "ממתינים לשחקנים נוספים...";
    public const string BACK_TO_LOBBY = "חזרה ללובי";

    /// <summary>
    /// The games' scenes until their screens are built: the room's heading and a way back, so a player who
    /// joins a room is never stuck in it.
    /// </summary>
    private static void Waiting_Room(string sceneName, string title)
    {
        var screen = Scene_Common.Build(sceneName);
        var card = UiKit.Panel(screen.Transform, "Heading", Palette.Panel, 30);
        card.Transform.Place(new Vector2(0.5f, 0), new Vector2(620, 240), new Vector2(0, 60), new Vector2(0.5f, 0));
        var heading = UiKit.Label(card.Transform, "Title", Utilities.Text.FixBiDiText(title), Palette.TitleSize + 8, Palette.Navy);
        heading.Transform.Place(new Vector2(0.5f, 0), new Vector2(600, 90), new Vector2(0, 20), new Vector2(0.5f, 0));
        var waiting = UiKit.Label(card.Transform, "Waiting", Utilities.Text.FixBiDiText(WAITING), Palette.BodySize, Palette.InkSoft);
        waiting.Transform.Place(new Vector2(0.5f, 0), new Vector2(600, 60), new Vector2(0, 120), new Vector2(0.5f, 0));
        var taxi = UiKit.Picture(screen.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Place(new Vector2(0.5f, 0.62f), new Vector2(300, 170));
        var (back, _) = UiKit.Button(screen.Transform, "Back_To_Lobby", Utilities.Text.FixBiDiText(BACK_TO_LOBBY));
        back.Transform.Place(new Vector2(0.5f, 1), new Vector2(280, 76), new Vector2(0, -40), new Vector2(0.5f, 1));
        back.OnClick.AddListener(() =>
        {
            // The lobby reads where the player comes from to tell the game's extension that he left.
            back.Interactable = false;
            Scene_Traversal.LastScene = sceneName;
            Object_Mapper.FindObjectOfType<Scene_Traversal>()?.GoTo(Scene_Names.LOBBY, true, true);
        });
    }
}
