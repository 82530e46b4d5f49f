/*
 * Checks how the parts of the complete lobby scene act on one another, from joining a room to the
 * layering of invitations and open screens. Each test creates a RealLobby, plays the server by
 * passing replies to Receive or raising a joined room on the recording client, and steps the host.
 * It then reads the widgets or the list of scenes loaded. The invitation tests also change static
 * teaser switches and restore them in Dispose.
 */
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Lobby;

/// <summary>The wiring of the lobby scene the game really builds.</summary>
public class LobbySceneTests
{
    [Fact]
    public void Creating_a_room_loads_the_waiting_room_once_and_only_after_the_delay()
    {
        using var lobby = new RealLobby();
        // Without a taxi CreateGameRoom opens the store instead of asking for a room.
        Globals.Player.Myself._cabStatus = Me.CabType.Normal;

        lobby.Lobby.CreateGameRoom(false);
        lobby.Drain();
        lobby.Client.RaiseRoomJoined("apptc_17");
        lobby.Drain();
        // Half the delay has passed, so a load by now would be too early. The next advance brings
        // the total to one and a half times ROOM_DELAY.
        lobby.Host.Advance(Lobby_Room_Manager.ROOM_DELAY / 2);
        Assert.Empty(lobby.ScenesLoaded);

        lobby.Host.Advance(Lobby_Room_Manager.ROOM_DELAY);
        lobby.Host.Step(30);
        // Comparing the whole list also catches a second load of the same scene.
        Assert.Equal([Scene_Names.TRIVIA_INTRO], lobby.ScenesLoaded);
    }

    [Fact]
    public void A_driver_out_of_invitations_is_told_to_wait_a_minute()
    {
        using var lobby = new RealLobby();

        lobby.Receive("multi_requestLimit");

        var prompt = Object_Mapper.FindObjectOfType<Prompt_Accept>()!;
        Assert.Equal(Globals.Lobby_Prompts.TOO_MANY_REQUESTS, prompt.Message);
        Assert.Equal(GamePictures.SadFace, prompt._orvantaface!.Sprite!.Name);
    }

    [Fact]
    public void The_empty_chats_taxi_and_title_come_back_when_a_new_sign_in_empties_the_chat()
    {
        using var lobby = new RealLobby();
        var chat = Object_Mapper.FindObjectOfType<Chats_List_Panel>()!;
        Assert.True(chat._logo!.GameObject.ActiveSelf);
        // The values are positional: sender, text, colour. A single entry is enough to hide the
        // logo.
        chat.GenerateChatUI(new object?[] { "dana", "שלום", Chats_List_Panel.WHITE });
        lobby.Host.Step();
        Assert.False(chat._logo.GameObject.ActiveSelf);

        // The sign-in reply has to do both: empty the entries and bring the logo back.
        lobby.Receive("logOK", new System.Text.Json.Nodes.JsonObject { ["name"] = "אורח-2" });

        Assert.Empty(chat.ChatsEntries);
        Assert.True(chat._logo.GameObject.ActiveSelf);
    }

    [Fact]
    public void No_cloud_peeks_out_from_behind_the_lobbys_panels()
    {
        using var lobby = new RealLobby();
        // The positions are sampled once, after these 60 frames, and not watched frame by frame.
        lobby.Host.Step(60);
        var screen = SceneManager.ActiveScene.RootObjects.Single(r => r.Name == Scene_Names.LOBBY).Transform;
        var panels = new[] { "Toolbar", "Rooms", "Chat", "Users" }.Select(n => screen.Find(n)!).ToList();

        foreach (var cloud in screen.Children.Where(c => c.GameObject.Name.StartsWith("Cloud", StringComparison.Ordinal) && c.GameObject.ActiveInHierarchy))
            foreach (var panel in panels)
            {
                // The first Image found under the panel stands for its visible area, so a panel
                // without an image makes First throw.
                var (a, b) = (cloud.ScreenRect, panel.GameObject.GetComponentsInChildren<Zentrova.Engine.UI.Image>().First().Transform.ScreenRect);
                // Strict comparisons let a cloud touch an edge without overlapping. With a panel
                // from 10 to 320, a cloud starting at 320 is clear of it, while one from 300 to
                // 360 overlaps without being inside and fails if their heights meet as well.
                bool overlaps = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                bool inside = a.X >= b.X && a.Right <= b.Right && a.Y >= b.Y && a.Bottom <= b.Bottom;
                Assert.False(overlaps && !inside, $"{cloud.GameObject.Name} peeks out from behind {panel.GameObject.Name}");
            }
    }

    /// <summary>
    /// The prefix of the room's name picks the scene: "apptc_" leads to Trivia_Intro and "apptg_"
    /// to Trivia_bus.
    /// </summary>
    [Theory]
    [InlineData("apptc_17", "Trivia_Intro")]
    [InlineData("apptg_17", "Trivia_bus")]
    public void Joining_a_listed_room_loads_its_game_once(string room, string scene)
    {
        using var lobby = new RealLobby();

        lobby.Client.RaiseRoomJoined(room);
        lobby.Drain();
        // Enough frames for a second, unwanted load to show up in the list as well.
        lobby.Host.Step(60);

        Assert.Equal([scene], lobby.ScenesLoaded);
    }
}

public class LobbySceneRoomListTests
{
    /// <summary>
    /// Builds the reply's "list" as a text holding one record per id. With no ids it is an empty
    /// array, which is how a test sends an empty list.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject List(params string[] ids) => new()
    {
        ["list"] = new System.Text.Json.Nodes.JsonArray(ids.Select(id => (System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonObject
        {
            ["nE"] = id, ["o"] = "owner" + id, ["c"] = "1", ["t"] = "5",
        }).ToArray()).ToJsonString(),
    };

    [Fact]
    public void An_empty_room_list_says_so_once_it_has_arrived()
    {
        using var lobby = new RealLobby();
        var hint = lobby.Rooms._emptyHint!;
        // Before the first list arrives the lobby cannot know that there are no rooms, so the hint
        // must stay hidden.
        Assert.False(hint.GameObject.ActiveInHierarchy);

        lobby.Receive("roomList", List());
        Assert.True(hint.GameObject.ActiveInHierarchy);
        Assert.Equal(Utilities.Text.FixBiDiText("אין כרגע חדרים פתוחים") + "\n" + Utilities.Text.FixBiDiText("פתחו נסיעה משלכם!"), hint.Text);

        lobby.Receive("roomList", List("4"));
        Assert.False(hint.GameObject.ActiveInHierarchy);

        // An update with "c" at "0" takes away room 4, the only one shown, so the hint returns
        // without a new list.
        lobby.Receive("ru", new System.Text.Json.Nodes.JsonObject { ["nE"] = "4", ["c"] = "0" });
        Assert.True(hint.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(new[] { "1", "2" }, new[] { "1", "2" }, new[] { "1", "2" })]   // back from a game: the server's list and the answer to the join
    [InlineData(new[] { "1", "2" }, new[] { "3" }, new[] { "3" })]
    [InlineData(new[] { "1" }, new string[0], new string[0])]
    public void A_second_room_list_replaces_the_rooms_shown(string[] first, string[] second, string[] shown)
    {
        using var lobby = new RealLobby(lastScene: "Trivia_Intro");
        lobby.Receive("roomList", List(first));
        lobby.Receive("roomList", List(second));
        lobby.Host.Step();

        Assert.Equal(shown, lobby.Rooms.RoomsEntries.Select(e => e.DatabaseId));
        // Counts the live entry widgets as well, because a replaced room could leave the entries
        // list and still remain on screen.
        Assert.Equal(shown.Length, lobby.Rooms.Transform.Children.Count(c => c.GameObject.IsAlive && c.GameObject.GetComponent<Room_Entry_Panel>() != null));
    }
}

public sealed class LobbySceneInvitationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so this reads the switches before the test body
    /// changes them, and Dispose restores them afterwards.
    /// </summary>
    private readonly (int, bool) _teaser = (Globals.General.SHOW_TEASER, Globals.General.SHOW_TEASER_SESSION);

    public void Dispose() => (Globals.General.SHOW_TEASER, Globals.General.SHOW_TEASER_SESSION) = _teaser;

    /// <summary>
    /// Walks up from t through its parents. The root itself counts as within, and a null t gives
    /// false.
    /// </summary>
    private static bool Within(RectTransform? t, RectTransform root)
    {
        for (; t != null; t = t.Parent) if (t == root) return true;
        return false;
    }

    [Theory]
    [InlineData("profile")]
    [InlineData("sign-in")]
    [InlineData("teaser")]
    public void An_invitation_lies_beneath_the_screen_open_over_the_lobby(string screen)
    {
        // A first start shows the teaser on its own.
        (Globals.General.SHOW_TEASER, Globals.General.SHOW_TEASER_SESSION) = (screen == "teaser" ? 1 : -1, true);
        using var lobby = new RealLobby();
        var manager = lobby.Lobby;
        if (screen == "profile") manager.ProfileManager!.Show();
        else if (screen == "sign-in") lobby.Login.Show();
        else Assert.True(manager._teaserPopup!.ActiveSelf);
        lobby.Host.Step();

        lobby.Receive("multi_request", new System.Text.Json.Nodes.JsonObject { ["sender"] = "dana" });
        lobby.Host.Step(30);

        var note = Object_Mapper.FindObjectOfType<Prompt_Notification>()!;
        // The invitation must be active, or the raycast below would miss it for the wrong reason.
        Assert.True(note.GameObject.ActiveInHierarchy);
        // The raycast at the invitation's centre gives the object on top there. It must hit
        // something, and that must lie outside the invitation's own tree, which shows that the
        // open screen covers it.
        var hit = Zentrova.Engine.UI.UiSystem.Raycast(note.Transform.ScreenRect.Center);
        Assert.NotNull(hit);
        Assert.False(Within(hit!.Transform, note.Transform), $"the invitation is drawn above the {screen} ({hit.Name})");
    }
}
