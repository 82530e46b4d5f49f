using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The application-wide game state that several screens signal through.</summary>
public sealed class Game_Manager : Component
{
    /// <summary>Set when the highscore table must be fetched again before it is next shown.</summary>
    public bool RefreshLeaderboard { get; set; }

    /// <summary>Set when the player's rank changed, so the lobby can award it on return.</summary>
    public bool RankUp { get; set; }
}
