/*
 * Fills the fixture's LobbyUsers and checks the user list panel built from it: its order, its
 * wheels and the entries' lifetime. ShowUsersInTheRoom builds the list from the whole room,
 * GenerateUserUIAsync and GenerateUserUILeaveRoom change it by one player, and a sign-out or a
 * room list reply reaches it through the client side. Adding to LobbyUsers alone changes nothing
 * on screen until one of these runs.
 */
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Lobby;

public class UsersListTests
{
    private static (string, string) V(string key, string value) => (key, value);

    private static string[] Names(Users_List_Panel list) => list.UsersEntries.Select(e => e.User!.Name).ToArray();

    /// <summary>
    /// The input covers the sort keys one by one. amy and bob both own a taxi and have rank 5, so
    /// the name decides; norank owns one too but follows for lack of a rank. four comes after the
    /// owners despite rank 12, and plain, with no owner variable, comes after rider9 despite rank
    /// 20. Being a guest outweighs it all: guest_high has owner 1 and rank 10 yet stands behind
    /// plain.
    /// </summary>
    [Fact]
    public void Registered_players_come_first_then_taxi_owners_then_high_ranks_then_names()
    {
        using var lobby = new LobbyLists();
        lobby.LobbyUsers.AddRange(
        [
            LobbyLists.User("guest_high", V("guest", "1"), V("owner", "1"), V("r", "10")),
            LobbyLists.User("rider9", V("owner", "0"), V("r", "9")),
            LobbyLists.User("bob", V("owner", "1|k"), V("r", "5")),
            LobbyLists.User("four", V("owner", "4"), V("r", "12")),
            LobbyLists.User("plain", V("r", "20")),
            LobbyLists.User("amy", V("owner", "2"), V("r", "5")),
            LobbyLists.User("norank", V("owner", "3")),
            LobbyLists.User("guest_low", V("guest", "1")),
        ]);

        lobby.RegularList.ShowUsersInTheRoom();

        Assert.Equal(["amy", "bob", "norank", "four", "rider9", "plain", "guest_high", "guest_low"], Names(lobby.RegularList));
        // The order is held twice, in UsersEntries and in the transform's children, and what the
        // player sees is the second, so both must agree.
        Assert.Equal(Names(lobby.RegularList),
            lobby.RegularList.Transform.Children.Select(c => c.GameObject.GetComponent<User_Entry_Panel>()!.User!.Name));
    }

    [Fact]
    public void Players_coming_and_going_keep_the_list_sorted_and_a_player_is_listed_once()
    {
        using var lobby = new LobbyLists();
        lobby.LobbyUsers.Add(LobbyLists.User("bob", V("r", "3")));
        lobby.RegularList.ShowUsersInTheRoom();

        // Takes a tuple of user and room id. The newcomer has to be put in its sorted place and
        // not at the end, in the list and among the siblings alike.
        lobby.RegularList.GenerateUserUIAsync((LobbyLists.User("amy", V("r", "7")), 1));
        // The same player in another letter case: the call adds no entry and the existing one
        // keeps its name "amy".
        lobby.RegularList.GenerateUserUIAsync((LobbyLists.User("AMY"), 1));
        Assert.Equal(["amy", "bob"], Names(lobby.RegularList));
        Assert.Equal(0, lobby.RegularList.UsersEntries[0].Transform.GetSiblingIndex());

        // Kept before the removal, since the list no longer leads to the entry afterwards and the
        // test must still see that it was destroyed.
        var amy = lobby.RegularList.UsersEntries[0];
        lobby.RegularList.GenerateUserUILeaveRoom("Amy");
        Assert.Equal(["bob"], Names(lobby.RegularList));
        Assert.False(amy.IsAlive);
    }

    [Fact]
    public void Parameters_of_the_wrong_kind_are_logged_and_change_nothing()
    {
        using var lobby = new LobbyLists();
        lobby.LobbyUsers.Add(LobbyLists.User("bob"));
        lobby.RegularList.ShowUsersInTheRoom();
        lock (Globals.General.LOG) Globals.General.LOG.Clear();

        // Four bad inputs: a string in place of the tuple, a tuple of the right shape without a
        // user, a number in place of a name, and null. The second passes the type check and so
        // gets its own message, which names the room id.
        lobby.RegularList.GenerateUserUIAsync("bob");
        lobby.RegularList.GenerateUserUIAsync(((Listed_User?)null, 4));
        lobby.RegularList.GenerateUserUILeaveRoom(7);
        lobby.RegularList.UpdateUserVariables(null);

        Assert.Equal(["bob"], Names(lobby.RegularList));
        lock (Globals.General.LOG)
        {
            Assert.Contains(Globals.General.LOG, l => l.EndsWith("Enter User to room variables errors > Wrong parameter type!", StringComparison.Ordinal));
            Assert.Contains("Parameter mismatch! User = null | roomId = 4", Globals.General.LOG);
            Assert.Contains(Globals.General.LOG, l => l.EndsWith("User Variables Updater > UpdateUserVariables > Wrong parameter type!", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Owner values 1, 2 and 3 show the wheel of the rank; 0, 4 and a missing owner do not,
    /// whatever the rank. An owner without a rank gets NoWheel as well. The guest row differs only
    /// in its alpha.
    /// </summary>
    [Theory]
    [InlineData("1", "3", false, "Lobby/wheel_3")]
    [InlineData("3", "10", false, "Lobby/wheel_10")]
    [InlineData("0", "3", false, Lobby_Pictures.NoWheel)]
    [InlineData("4", "3", false, Lobby_Pictures.NoWheel)]
    [InlineData(null, "3", false, Lobby_Pictures.NoWheel)]
    [InlineData("1", null, false, Lobby_Pictures.NoWheel)]
    [InlineData("2", "5", true, "Lobby/wheel_5")]
    public void The_wheel_shows_a_taxi_owners_rank_and_a_guests_is_half_transparent(string? owner, string? rank, bool guest, string picture)
    {
        using var lobby = new LobbyLists();
        var variables = new List<(string, string)>();
        if (owner != null) variables.Add(V("owner", owner));
        if (rank != null) variables.Add(V("r", rank));
        if (guest) variables.Add(V("guest", "1"));
        lobby.LobbyUsers.Add(LobbyLists.User("dana", variables.ToArray()));

        lobby.RegularList.ShowUsersInTheRoom();

        var wheel = lobby.RegularList.UsersEntries[0]._wheel!;
        Assert.Equal(picture, wheel.Sprite!.Name);
        Assert.Equal(guest ? 0.5f : 1f, wheel.Color.A);
    }

    [Fact]
    public void Signing_out_takes_the_entries_off_the_screen()
    {
        using var lobby = new LobbyLists();
        lobby.LobbyUsers.AddRange([LobbyLists.User("a"), LobbyLists.User("b")]);
        lobby.RegularList.ShowUsersInTheRoom();
        // A copy, because signing out empties UsersEntries and the old entries could not be
        // checked from there.
        var entries = lobby.RegularList.UsersEntries.ToArray();

        lobby.Client.RaiseLoggedOut();
        lobby.Drain();

        Assert.Empty(lobby.RegularList.UsersEntries);
        Assert.All(entries, e => Assert.False(e.IsAlive));
    }

    [Fact]
    public void A_full_room_list_rebuilds_the_user_list_from_the_lobby_room()
    {
        using var lobby = new LobbyLists();
        lobby.LobbyUsers.Add(LobbyLists.User("a"));
        lobby.RegularList.ShowUsersInTheRoom();
        // Joins after the list was drawn, so only a rebuild set off by the reply can show b. The
        // reply itself carries no rooms, which must not prevent the rebuild.
        lobby.LobbyUsers.Add(LobbyLists.User("b"));

        lobby.Receive(LobbyLists.RoomList());

        Assert.Equal(["a", "b"], Names(lobby.RegularList));
    }
}
