/*
 * Checks the lobby's list of open rooms against what the server sends and what the player taps.
 * Room and Update build the messages, Receive delivers them to the lobby, and the tests read
 * RoomsEntries for the screen or Sent for the requests that went out. An entry is told apart by
 * its id together with its game: a room without "n" is a ride with four places, one with "tg" a
 * gameshow with eight. A full room list and a single "ru" update take different paths, so several
 * rules are checked on both.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.Animation;

namespace Zentrova.Game.Tests.Lobby;

public class RoomsListTests
{
    /// <summary>
    /// A null argument leaves its key out altogether, which is how a test sends a room with a
    /// missing field. Left to the defaults, a room is a public ride with one player and destination
    /// 5. Numbers travel as strings, and "p" is present only for a private room.
    /// </summary>
    private static JsonObject Room(string id, string? owner = null, string? count = "1", string? destination = "5",
        bool isPrivate = false, string? rank = null, string? game = null)
    {
        var room = new JsonObject { ["nE"] = id };
        if (owner != null) room["o"] = owner;
        if (count != null) room["c"] = count;
        if (destination != null) room["t"] = destination;
        if (isPrivate) room["p"] = "1";
        if (rank != null) room["r"] = rank;
        if (game != null) room["n"] = game;
        return room;
    }

    /// <summary>
    /// Unlike Room, everything but the id is absent by default, so an update holds just the fields
    /// that the test names.
    /// </summary>
    private static JsonObject Update(string id, string? owner = null, string? count = null, string? destination = null,
        bool isPrivate = false, string? rank = null, string? game = null) =>
        LobbyLists.Reply("ru", Room(id, owner, count, destination, isPrivate, rank, game));

    /// <summary>
    /// Entries hold right-to-left text already turned into display order, so expected values must
    /// pass through the same conversion.
    /// </summary>
    private static string Shown(string logical) => Utilities.Text.FixBiDiText(logical);

    /// <summary>
    /// Three rooms cover the gaps. Room 102 has no owner and shows its id instead; room 103 has no
    /// count and shows -1, out of eight because it is a gameshow, and its destination 9 has no
    /// name, so the text is empty.
    /// </summary>
    [Fact]
    public void Room_list_shows_every_room_in_its_order_of_arrival_with_owner_count_and_destination()
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(
            Room("101", "דנה", "3", "6"),
            Room("102", null, "2", "7", isPrivate: true),
            Room("103", "gal", null, "9", game: "tg")));

        var entries = lobby.Rooms.RoomsEntries;
        Assert.Equal(["101", "102", "103"], entries.Select(e => e.DatabaseId));
        Assert.Equal([Shown("דנה"), "102", "gal"], entries.Select(e => e._roomName!.Text));
        Assert.Equal(["3/4", "2/4", "-1/8"], entries.Select(e => e._usersAmount!.Text));
        Assert.Equal([Shown("טלמונה"), Shown("ברקית"), ""], entries.Select(e => e._destination!.Text));
        Assert.Equal([true, true, false], entries.Select(e => e.IsTriviaGame));
        Assert.Equal(["Ride_Room", "Ride_Room", "GameShow_Room"], entries.Select(e => e.GameObject.Name));
        Assert.NotNull(entries[1].Transform.Find("Card")!.Find("Private"));
        Assert.All(entries, e => Assert.Same(lobby.Rooms.Transform, e.Transform.Parent));
    }

    /// <summary>
    /// Room 3 is complete but still missing afterwards: the failure on room 2 stops the whole loop
    /// instead of skipping one room. Room 1 was added before it and stays.
    /// </summary>
    [Fact]
    public void A_room_without_a_destination_ends_the_reading_of_the_list_and_the_rooms_before_it_stay()
    {
        using var lobby = new LobbyLists();
        // The log is static and shared, so it is emptied first; otherwise a line from an earlier
        // test could satisfy the check below. It is locked for each access.
        lock (Globals.General.LOG) Globals.General.LOG.Clear();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a"), Room("2", "b", destination: null), Room("3", "c")));

        Assert.Equal(["1"], lobby.Rooms.RoomsEntries.Select(e => e.DatabaseId));
        lock (Globals.General.LOG) Assert.Contains(Globals.General.LOG, line => line.StartsWith("e.message", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only destination 8 is shown with and without a competition. An id with no station, such as
    /// 42, gives an empty text rather than an error.
    /// </summary>
    [Theory]
    [InlineData(8, false, "נופרה")]
    [InlineData(8, true, "הגביעה")]
    [InlineData(5, false, "זוהרינה")]
    [InlineData(42, false, "")]
    public void Destination_eight_is_the_competitions_while_one_runs(int id, bool competition, string expected)
    {
        using var lobby = new LobbyLists();
        // Set before the list arrives, because the destination's text is chosen when the entry is
        // filled.
        lobby.GameManager.CompetitionStarted = competition;
        lobby.Receive(LobbyLists.RoomList(Room("1", "a", destination: id.ToString())));
        Assert.Equal(Shown(expected), lobby.Rooms.RoomsEntries[0]._destination!.Text);
    }

    [Fact]
    public void The_first_room_list_lifts_the_cover_and_a_player_without_a_taxi_is_shown_the_store()
    {
        using var lobby = new LobbyLists();
        var store = new GameObject("Store_Screen");
        store.SetActive(false);
        lobby.Rooms._store = store;
        // Held before the list arrives, so that the same object can be asked afterwards whether it
        // was destroyed.
        var block = lobby.Rooms._block!;
        Assert.True(block.IsAlive);

        // Even a list with no rooms counts as the first one.
        lobby.Receive(LobbyLists.RoomList());

        Assert.False(block.IsAlive);
        Assert.True(store.ActiveSelf);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 3 of 4 and 7 of 8 leave a place, 4 of 4 and 8 of 8
    /// do not. The button's picture must follow the same rule as IsJoinable.
    /// </summary>
    [Theory]
    [InlineData(null, "3", true)]
    [InlineData(null, "4", false)]
    [InlineData("tg", "7", true)]
    [InlineData("tg", "8", false)]
    public void A_room_can_be_joined_until_it_holds_four_for_a_ride_and_eight_for_a_gameshow(string? game, string count, bool joinable)
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a", count, game: game)));
        var listed = lobby.Rooms.RoomsEntries[0];
        Assert.Equal(joinable, listed.IsJoinable);
        Assert.Equal(joinable ? Lobby_Pictures.JoinGreen : Lobby_Pictures.JoinGray, listed._joinButton!.Sprite!.Name);

        // The same count arriving as an update from a room that had space.
        lobby.Receive(LobbyLists.RoomList(Room("2", "b", "1", game: game)));
        lobby.Receive(Update("2", count: count, game: game));
        // Found by its id, so the check does not depend on where room 2 stands next to room 1.
        var updated = lobby.Rooms.RoomsEntries.Single(e => e.DatabaseId == "2");
        Assert.Equal(joinable, updated.IsJoinable);
        Assert.Equal($"{count}/{(game == null ? 4 : 8)}", updated._usersAmount!.Text);
    }

    /// <summary>
    /// The game decides only the "type" sent, "cab" or "gameshow". The room's id travels in
    /// "nameExtended", while "name" is the same for both games.
    /// </summary>
    [Theory]
    [InlineData(null, "cab")]
    [InlineData("tg", "gameshow")]
    public void Tapping_a_room_with_space_asks_to_join_it(string? game, string type)
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("777", "a", "2", game: game)));

        lobby.Host.Click(lobby.Rooms.RoomsEntries[0]._panelButton!.GameObject);

        var join = Assert.Single(lobby.Sent("multi_join"));
        Assert.Equal("ExtManager", join.Extension);
        Assert.Equal(type, (string?)join.Data["type"]);
        Assert.Equal("apptrivia", (string?)join.Data["name"]);
        Assert.Equal("777", (string?)join.Data["nameExtended"]);
    }

    /// <summary>
    /// Each room is exactly at its own limit; eight is full for a gameshow just as four is for a
    /// ride.
    /// </summary>
    [Fact]
    public void Tapping_a_full_room_sends_nothing()
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a", "4"), Room("2", "b", "8", game: "tg")));

        foreach (var entry in lobby.Rooms.RoomsEntries) lobby.Host.Click(entry._panelButton!.GameObject);

        Assert.Empty(lobby.Sent("multi_join"));
    }

    /// <summary>
    /// The first tap locks every entry, so a second tap cannot ask for another room while the
    /// answer is pending. The refusal must not simply unlock them all: with 2/4, 4/4 and 5/8 the
    /// middle ride is still full and stays closed.
    /// </summary>
    [Fact]
    public void While_a_join_is_under_way_no_room_can_be_tapped_and_a_refusal_frees_only_the_rooms_with_space()
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a", "2"), Room("2", "b", "4"), Room("3", "c", "5", game: "tg")));
        var entries = lobby.Rooms.RoomsEntries.ToArray();

        lobby.Host.Click(entries[0]._panelButton!.GameObject);
        Assert.All(entries, e => Assert.False(e.IsJoinable));
        lobby.Host.Click(entries[2]._panelButton!.GameObject);
        Assert.Single(lobby.Sent("multi_join"));

        Comm.Get.OnGameDenied();
        Assert.Equal([true, false, true], entries.Select(e => e.IsJoinable));
    }

    /// <summary>
    /// A count of zero takes the entry out of RoomsEntries at once, but its object lives on to play
    /// the closing animation. The checks at 1.0 and 1.6 seconds lie on either side of its removal.
    /// </summary>
    [Fact]
    public void A_room_that_empties_plays_out_and_goes_after_a_second_and_a_half()
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a", "2"), Room("2", "b", "3")));
        // Kept here because the entry can no longer be reached through RoomsEntries once the
        // update has arrived.
        var closing = lobby.Rooms.RoomsEntries[0];

        lobby.Receive(Update("1", count: "0"));

        Assert.Equal(["2"], lobby.Rooms.RoomsEntries.Select(e => e.DatabaseId));
        Assert.True(closing.IsAlive);
        Assert.False(closing.IsJoinable);
        Assert.Contains("game_start", closing.GetComponent<Animator>()!.History);
        lobby.Host.Advance(1.0);
        Assert.True(closing.IsAlive);
        lobby.Host.Advance(0.6);
        Assert.False(closing.IsAlive);
    }

    /// <summary>
    /// The first update has the right id but the wrong game, the second an id that is not listed.
    /// </summary>
    [Fact]
    public void An_empty_count_for_a_room_of_another_game_or_an_unknown_room_changes_nothing()
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a", "2")));

        lobby.Receive(Update("1", count: "0", game: "tg"));
        lobby.Receive(Update("99", count: "0"));
        // Longer than the second and a half a closing entry lives, so a removal begun by mistake
        // would have finished by now.
        lobby.Host.Advance(2);

        var entry = Assert.Single(lobby.Rooms.RoomsEntries);
        Assert.True(entry.IsAlive);
        Assert.Equal("2/4", entry._usersAmount!.Text);
    }

    /// <summary>
    /// For a room not yet listed, the update's own count 3 and destination 7 are not used: the
    /// entry starts with one player and destination 5. Room 56 comes without an owner and is
    /// therefore not added.
    /// </summary>
    [Theory]
    [InlineData(null, "1/4")]
    [InlineData("tg", "1/8")]
    public void An_update_for_a_new_room_with_an_owner_adds_it_with_one_player_bound_for_the_first_station(string? game, string count)
    {
        using var lobby = new LobbyLists();
        lobby.Receive(Update("55", owner: "נועה", count: "3", destination: "7", game: game));
        lobby.Receive(Update("56", count: "2"));

        var entry = Assert.Single(lobby.Rooms.RoomsEntries);
        Assert.Equal("55", entry.DatabaseId);
        Assert.Equal(Shown("נועה"), entry._roomName!.Text);
        Assert.Equal(count, entry._usersAmount!.Text);
        Assert.Equal(Shown("זוהרינה"), entry._destination!.Text);
    }

    /// <summary>
    /// Without a count the match is by id alone. The update names no game, yet it reaches both the
    /// ride and the gameshow with id 1; their counts and room 2 stay as they were.
    /// </summary>
    [Fact]
    public void An_update_without_a_count_changes_only_the_destination_of_every_entry_of_that_room()
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a", "2", "5"), Room("1", "a", "3", "5", game: "tg"), Room("2", "b", "1", "5")));

        lobby.Receive(Update("1", destination: "6"));

        var entries = lobby.Rooms.RoomsEntries;
        Assert.Equal([Shown("טלמונה"), Shown("טלמונה"), Shown("זוהרינה")], entries.Select(e => e._destination!.Text));
        Assert.Equal(["2/4", "3/8", "1/4"], entries.Select(e => e._usersAmount!.Text));
    }

    /// <summary>
    /// A bad count spoils the whole update: room 1 keeps its destination 5 although a valid 6 came
    /// along, and room 9 is not added although it has an owner.
    /// </summary>
    [Fact]
    public void Updates_without_an_id_or_with_a_count_that_is_not_a_number_change_nothing()
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a", "2")));

        lobby.Receive(LobbyLists.Reply("ru", new JsonObject { ["o"] = "x", ["c"] = "2" }));
        lobby.Receive(Update("1", owner: "a", count: "many", destination: "6"));
        lobby.Receive(Update("9", owner: "z", count: "many"));

        var entry = Assert.Single(lobby.Rooms.RoomsEntries);
        Assert.Equal("2/4", entry._usersAmount!.Text);
        Assert.Equal(Shown("זוהרינה"), entry._destination!.Text);
    }

    /// <summary>
    /// Ranks 2 to 5 have a picture each, rank 7 gets the same one as rank 2, and rank 1 the plain
    /// taxi. For a gameshow the rank is ignored.
    /// </summary>
    [Theory]
    [InlineData(null, "2", "Lobby/cab_1")]
    [InlineData(null, "3", "Lobby/cab_2")]
    [InlineData(null, "4", "Lobby/cab_3")]
    [InlineData(null, "5", "Lobby/cab_4")]
    [InlineData(null, "7", "Lobby/cab_1")]
    [InlineData(null, "1", GamePictures.Taxi)]
    [InlineData("tg", "5", Lobby_Pictures.GameShow)]
    public void The_owners_rank_picks_the_taxi_and_a_gameshow_keeps_its_picture(string? game, string rank, string picture)
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a", rank: rank, game: game)));
        Assert.Equal(picture, lobby.Rooms.RoomsEntries[0]._car!.Sprite!.Name);
    }

    [Fact]
    public void After_the_list_is_cleared_the_next_room_list_fills_it_afresh_and_updates_reach_the_new_entries()
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a", "2"), Room("2", "b", "2")));
        lobby.Rooms.DeleteAllRooms();
        // One step is run before the children are counted, so that the deleted entries have left
        // the panel.
        lobby.Host.Step();
        Assert.Empty(lobby.Rooms.RoomsEntries);
        Assert.Equal(0, lobby.Rooms.Transform.ChildCount);

        lobby.Receive(LobbyLists.RoomList(Room("2", "b", "1")));
        // Room 2 was in the deleted list as well. The count 3/4 shows that the update finds the
        // new entry and not the one that is gone.
        lobby.Receive(Update("2", count: "3"));

        var entry = Assert.Single(lobby.Rooms.RoomsEntries);
        Assert.Equal("3/4", entry._usersAmount!.Text);
    }

    /// <summary>
    /// The type is the word used in a join request: "cab" matches entries without a game,
    /// "gameshow" those with "tg". Rooms 1 and 1 share an id, so removal must look at both or it
    /// would take the wrong one too.
    /// </summary>
    [Fact]
    public void A_failed_join_removes_the_rooms_of_that_game_only()
    {
        using var lobby = new LobbyLists();
        lobby.Receive(LobbyLists.RoomList(Room("1", "a"), Room("1", "a", game: "tg"), Room("2", "b")));

        lobby.Rooms.DeleteRoomJoinFailed("cab", "1");
        Assert.Equal([("1", false), ("2", true)], lobby.Rooms.RoomsEntries.Select(e => (e.DatabaseId, e.IsTriviaGame)));
        lobby.Rooms.DeleteRoomJoinFailed("gameshow", "1");
        Assert.Equal(["2"], lobby.Rooms.RoomsEntries.Select(e => e.DatabaseId));
    }

    /// <summary>
    /// Invitations are matched to the room's owner without regard to case: "DANA" removes the one
    /// from "Dana". A private room by gal leaves his invitation in place, and Requests must keep
    /// only that one.
    /// </summary>
    [Fact]
    public void A_new_public_room_removes_its_owners_invitations_on_screen()
    {
        using var lobby = new LobbyLists();
        var manager = Object_Mapper.FindObjectOfType<UI_Manager>()!;
        var fromDana = manager.GetPrompt<Prompt_Notification>(true)!.Setup("x", null, "Dana", "y", null);
        var fromGal = manager.GetPrompt<Prompt_Notification>(true)!.Setup("x", null, "gal", "y", null);

        lobby.Receive(Update("5", owner: "gal", count: "1", isPrivate: true));
        Assert.True(fromGal.IsAlive);
        lobby.Receive(Update("6", owner: "DANA", count: "1"));

        Assert.False(fromDana.IsAlive);
        Assert.True(fromGal.IsAlive);
        Assert.Equal([fromGal.GameObject], manager.Requests);
    }

    /// <summary>
    /// The list arrives after the panel was switched off, so an entry here would mean that it was
    /// still listening.
    /// </summary>
    [Fact]
    public void A_disabled_list_no_longer_hears_the_server()
    {
        using var lobby = new LobbyLists();
        lobby.Rooms.GameObject.SetActive(false);
        lobby.Receive(LobbyLists.RoomList(Room("1", "a")));
        Assert.Empty(lobby.Rooms.RoomsEntries);
    }
}
