using Zentrova.Server.Games;

namespace Zentrova.Server.Gameshow;

/// <summary>A two-answer question as one gameshow asked it: its answers in the order shown and which is right (1 or 2).</summary>
internal sealed record AskedRound(int Category, string Text, string[] Answers, int Right);

/// <summary>A seat of a gameshow and what the show knows of its player; changed only in its room's queue.</summary>
internal sealed class GameshowPlayer(GameUser user, int seat)
{
    /// <summary>Changes when an account comes back under a new user.</summary>
    public GameUser User { get; set; } = user;

    /// <summary>1 to 8.</summary>
    public int Seat { get; } = seat;

    /// <summary>Out of the running; the player stays and watches.</summary>
    public bool Eliminated { get; set; }

    /// <summary>The rounds this player played, up to the one that put him out.</summary>
    public int RoundsPlayed { get; set; }

    /// <summary>The connection dropped; the seat waits for the account to come back.</summary>
    public bool Away { get; set; }

    public bool Ready { get; set; }

    /// <summary>The answer to the open round, the first one given.</summary>
    public int? Answer { get; set; }

    public bool LossCoinsClaimed { get; set; }

    /// <summary>How often the connection dropped, so a seat's window belongs to one drop.</summary>
    public int Drops { get; set; }

    public IDisposable? Expiry { get; set; }

    public bool IsIn => !Eliminated;
}
