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
        SceneManager.Register(Scene_Names.TRIVIA_INTRO, () => Titled(Scene_Names.TRIVIA_INTRO, "המונית"));
        SceneManager.Register(Scene_Names.TRIVIA_BUS, () => Titled(Scene_Names.TRIVIA_BUS, "שעשועון"));
    }

    public static void Open()
    {
        Register();
        SceneManager.LoadScene(Scene_Names.START);
    }

    // The scenes that later screens fill: their shared services and a heading.
    private static void Titled(string sceneName, string title)
    {
        var screen = Scene_Common.Build(sceneName);
        var card = UiKit.Panel(screen.Transform, "Heading", Palette.Panel, 30);
        card.Transform.Place(new Vector2(0.5f, 0), new Vector2(520, 110), new Vector2(0, 30), new Vector2(0.5f, 0));
        UiKit.Label(card.Transform, "Title", Utilities.Text.FixBiDiText(title), Palette.TitleSize + 8, Palette.Navy);
    }
}
