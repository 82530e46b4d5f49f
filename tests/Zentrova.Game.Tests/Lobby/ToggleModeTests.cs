/*
 * Clicks the lobby's Mode_Toggle in a fresh LobbyLists fixture and reads which of the two list
 * panels is active. The outcome turns on the player's _cabStatus: with a rented taxi each click
 * flips the mode, while a player left as the fixture made them gets a prompt and stays in Regular.
 */
namespace Zentrova.Game.Tests.Lobby;

public class ToggleModeTests
{
    [Fact]
    public void A_player_without_a_taxi_is_offered_the_store_and_stays_in_the_regular_mode()
    {
        using var lobby = new LobbyLists();

        lobby.Host.Click(lobby.Mode.Transform.Find("Mode_Toggle")!.GameObject);
        lobby.Drain();

        Assert.Equal(Toggle_Mode.Mode.Regular, lobby.Mode.CurrentMode);
        Assert.False(lobby.Mode._privatePanel!.ActiveSelf);
        var prompt = Object_Mapper.FindObjectOfType<Prompt_Accept>()!;
        Assert.Equal(Globals.Lobby_Messages.NO_TAXI, prompt.Message);
        Assert.Equal(Utilities.Text.FixBiDiText(Toggle_Mode.GET_TAXI), prompt._buttonText!.Text);
    }

    [Fact]
    public void A_taxi_owner_switches_between_the_two_lists_and_each_is_rebuilt_from_the_lobby()
    {
        using var lobby = new LobbyLists();
        // Must be set before the click, because the toggle refuses a player without a taxi.
        Globals.Player.Myself._cabStatus = Me.CabType.Rent;
        lobby.LobbyUsers.Add(LobbyLists.User("amy"));
        var toggle = lobby.Mode.Transform.Find("Mode_Toggle")!.GameObject;

        lobby.Host.Click(toggle);
        Assert.Equal(Toggle_Mode.Mode.Special, lobby.Mode.CurrentMode);
        Assert.True(lobby.Mode._privatePanel!.ActiveSelf);
        Assert.False(lobby.Mode._regularPanel!.ActiveSelf);
        Assert.Equal(["amy"], lobby.PrivateList.UsersEntries.Select(e => e.User!.Name));

        // Added while the special list is showing, so bob can only appear after the second click
        // if switching back reads LobbyUsers again.
        lobby.LobbyUsers.Add(LobbyLists.User("bob"));
        lobby.Host.Click(toggle);
        Assert.Equal(Toggle_Mode.Mode.Regular, lobby.Mode.CurrentMode);
        Assert.True(lobby.Mode._regularPanel.ActiveSelf);
        Assert.Equal(["amy", "bob"], lobby.RegularList.UsersEntries.Select(e => e.User!.Name));
    }
}
