using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The base of both games' match logic; each game names the extension it talks to.</summary>
public abstract class Game_Logic_Base : Component
{
    public abstract string ExtensionName { get; }

    /// <summary>Leaves the running game and goes back to the given scene.</summary>
    public abstract void ExitGame(bool updateProgress, string room);
}
