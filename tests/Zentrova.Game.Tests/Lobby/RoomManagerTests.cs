/*
 * Checks which scene the room manager loads when the player enters a room, and when it must load
 * none. The tests that enter a room build a lobby, call EnterRoom on the manager found in its
 * scene and step the host until the load has had time to happen. Scene_Traversal.LastScene and
 * Globals.General.IS_DENY_JOIN are static, so tests set them to a known value first.
 */
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Lobby;

public class RoomManagerTests
{
    /// <summary>
    /// Searches the live scene objects, so the lobby must be built before this is called.
    /// </summary>
    private static Room_Manager Manager(LobbyLists lobby) => Object_Mapper.FindObjectOfType<Room_Manager>()!;

    [Theory]
    [InlineData("apptc_4471", "Trivia_Intro", "Trivia_intro")] // the ride's waiting room names itself once it starts
    [InlineData("apptg_4471", "Trivia_bus", "Trivia_bus")] // and so does the gameshow's stage
    public void Entering_a_game_room_loads_the_scene_of_its_game(string room, string scene, string lastScene)
    {
        using var lobby = new LobbyLists();
        Scene_Traversal.LastScene = "";

        Manager(lobby).EnterRoom(room);
        lobby.Drain();
        lobby.Host.StepUntil(() => SceneManager.ActiveScene.Name == scene, 60);
        // LastScene is checked one step after the scene became active, since the new scene writes
        // it when it starts. Its spelling may differ from the scene's name, as "Trivia_intro" does
        // from "Trivia_Intro".
        lobby.Host.Step();

        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        Assert.Equal(lastScene, Scene_Traversal.LastScene);
    }

    [Fact]
    public void A_game_room_reported_twice_loads_its_scene_once()
    {
        using var lobby = new LobbyLists();
        var loads = new List<string>();
        void Loaded(Scene scene) => loads.Add(scene.Name);
        // Subscribed after the lobby is built, so its own load is not counted. The event is
        // static, hence the removal in the finally block.
        SceneManager.SceneLoaded += Loaded;
        try
        {
            // The screen that asked for the room and the room manager both hear of the join.
            var manager = Manager(lobby);
            manager.EnterRoom("apptc_4471");
            lobby.Drain();
            manager.EnterRoom("apptc_4471");
            lobby.Drain();
            lobby.Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.TRIVIA_INTRO, 60);
            // The third report comes when the scene is already active; the ten steps after it give
            // a second load time to show up.
            manager.EnterRoom("apptc_4471");
            lobby.Drain();
            lobby.Host.Step(10);
        }
        finally { SceneManager.SceneLoaded -= Loaded; }

        Assert.Equal([Scene_Names.TRIVIA_INTRO], loads);
    }

    [Fact]
    public void The_lobby_room_and_a_suspended_manager_change_no_scene()
    {
        using var lobby = new LobbyLists();
        Scene_Traversal.LastScene = "lobby_before";
        var manager = Manager(lobby);

        manager.EnterRoom("lobby");
        manager.SetSuspension(true);
        manager.EnterRoom("apptc_1");
        lobby.Drain();
        lobby.Host.Step(10);

        Assert.Equal(LobbyLists.SCENE, SceneManager.ActiveScene.Name);
        Assert.Equal("lobby_before", Scene_Traversal.LastScene);
        // The room "lobby" was recorded as sceneName, but "apptc_1" was ignored whole: a suspended
        // manager does not even note the name.
        Assert.Equal("lobby", manager.sceneName);
    }

    [Fact]
    public void With_joining_switched_off_the_player_stays_and_the_wait_ends()
    {
        using var lobby = new LobbyLists();
        Scene_Traversal.LastScene = "";
        // Static, so it is switched off again in the finally block; left on, it would keep later
        // tests from entering rooms.
        Globals.General.IS_DENY_JOIN = true;
        try
        {
            Manager(lobby).EnterRoom("apptc_1");
            lobby.Drain();
            lobby.Host.Step(10);
            Assert.Equal(LobbyLists.SCENE, SceneManager.ActiveScene.Name);
            Assert.Equal("", Scene_Traversal.LastScene);
        }
        finally { Globals.General.IS_DENY_JOIN = false; }
    }

    /// <summary>
    /// "apptc" and "apptg" count wherever they stand in the name, as "x_apptg_9" shows. A name with
    /// neither comes back unchanged, so "party" is its own scene.
    /// </summary>
    [Theory]
    [InlineData("apptc_9", "Trivia_Intro")]
    [InlineData("x_apptg_9", "Trivia_bus")]
    [InlineData("Trivia_Intro", "Trivia_Intro")]
    [InlineData("party", "party")]
    public void A_room_whose_name_has_neither_prefix_loads_the_scene_named_like_it(string room, string scene) =>
        Assert.Equal(scene, Room_Manager.SceneFor(room));
}
