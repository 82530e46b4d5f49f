using Zentrova.Engine;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>The signed-in player as the client knows it. There is one, at <see cref="Globals.Player.Myself"/>.</summary>
public sealed partial class Me
{
    public enum CabType
    {
        NoCab = 0,
        Normal = 1,
        Rent = 2,
    }

    public double _coins;
    public int _databaseId;
    public int _rank;
    public bool _guest;
    public bool _blockInvites;
    public int _kmAccumilated;
    public int _competitionKmAccumilated;
    public double _coinsAccumilated;
    public int _chartPosition;
    public CabType _cabStatus = CabType.NoCab;
    public Color _color;
    public string _userName = "";

    /// <summary>
    /// The player's own user object in the room-server client library, with its user variables.
    /// The connection fills it when the lobby room is joined; until then the player has none.
    /// </summary>
    public User? User;

    public string UserName
    {
        get => _userName;
        set => _userName = value ?? "";
    }
}
