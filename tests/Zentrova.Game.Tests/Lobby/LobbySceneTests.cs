using Zentrova.Engine;

namespace Zentrova.Game.Tests.Lobby;

/// <summary>The wiring of the lobby scene the game really builds.</summary>
public class LobbySceneTests
{
    [Fact]
    public void Creating_a_room_loads_the_waiting_room_once_and_only_after_the_delay()
    {
        using var lobby = new RealLobby();
        Globals.Player.Myself._cabStatus = Me.CabType.Normal;

        lobby.Lobby.CreateGameRoom(false);
        lobby.Drain();
        lobby.Client.RaiseRoomJoined("apptc_17");
        lobby.Drain();
        lobby.Host.Advance(Lobby_Room_Manager.ROOM_DELAY / 2);
        Assert.Empty(lobby.ScenesLoaded);

        lobby.Host.Advance(Lobby_Room_Manager.ROOM_DELAY);
        lobby.Host.Step(30);
        Assert.Equal([Scene_Names.TRIVIA_INTRO], lobby.ScenesLoaded);
    }

    [Theory]
    [InlineData("apptc_17", "Trivia_Intro")]
    [InlineData("apptg_17", "Trivia_bus")]
    public void Joining_a_listed_room_loads_its_game_once(string room, string scene)
    {
        using var lobby = new RealLobby();

        lobby.Client.RaiseRoomJoined(room);
        lobby.Drain();
        lobby.Host.Step(60);

        Assert.Equal([scene], lobby.ScenesLoaded);
        Assert.Equal(room, Scene_Traversal.LastScene);
    }
}
