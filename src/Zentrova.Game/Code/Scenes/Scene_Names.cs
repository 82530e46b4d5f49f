namespace Zentrova.Game;

/// <summary>The scenes the client moves between.</summary>
public static class Scene_Names
{
    public const string START = "Start";
    public const string LOBBY = "lobby";
    public const string TRIVIA_INTRO = "Trivia_Intro";
    public const string TRIVIA_BUS = "Trivia_bus";
}
