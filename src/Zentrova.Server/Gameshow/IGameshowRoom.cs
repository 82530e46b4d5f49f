using Zentrova.Server.Games;

namespace Zentrova.Server.Gameshow;

/// <summary>What a gameshow does beyond any game room: storing its prizes.</summary>
public interface IGameshowRoom : IGameRoom
{
    /// <summary>Stores one prize of one account in one transaction; a claim stored before changes nothing.</summary>
    void Store(GameshowAward award);
}
