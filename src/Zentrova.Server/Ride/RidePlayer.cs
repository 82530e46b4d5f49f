using Zentrova.Server.Games;

namespace Zentrova.Server.Ride;

/// <summary>A question as one ride asked it: its answers in the order shown, and which of them is right (1 to 4).</summary>
internal sealed record AskedQuestion(string Text, string[] Answers, int Right);

/// <summary>A seat of a ride and what the ride knows of its player; owned by the ride, changed only in its room's queue.</summary>
internal sealed class RidePlayer(GameUser user, int seat, bool isDriver)
{
    /// <summary>Changes when an account comes back under a new user.</summary>
    public GameUser User { get; set; } = user;

    /// <summary>1 is the driver's; passengers take 2 to 4.</summary>
    public int Seat { get; } = seat;

    public bool IsDriver { get; } = isDriver;

    /// <summary>The connection dropped; the seat waits for the account to come back.</summary>
    public bool Away { get; set; }

    public bool Ready { get; set; }

    /// <summary>The answer to the open question, the first one given.</summary>
    public int? Answer { get; set; }

    /// <summary>Questions missed in a row.</summary>
    public int Missed { get; set; }

    /// <summary>The ride's coins and km when this player's winnings were last stored.</summary>
    public long CoinsStored { get; set; }

    public long KmStored { get; set; }

    public bool AdClaimed { get; set; }

    /// <summary>How often the connection dropped in this ride, so a seat's window belongs to one drop.</summary>
    public int Drops { get; set; }

    /// <summary>The end of the time an away player's seat is held.</summary>
    public IDisposable? Expiry { get; set; }
}
