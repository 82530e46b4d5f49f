using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>Shows the awards of the game; the lobby asks it for the rank-up award on return from a game.</summary>
public sealed class Prize_Manager : Component
{
    public const string RANK_UP = "עלית דרגה! כל הכבוד!";

    public int RankUps { get; private set; }

    public void RankUp()
    {
        RankUps++;
        UI_Manager.ShowAccept(RANK_UP, null, null, null, true);
    }
}
