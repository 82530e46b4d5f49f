/*
 * Checks how the lobby's private mode lets a player tick others, invite them and lose those ticks
 * again. PrivateMode builds the lobby and switches it over, Tick presses a player's box through
 * the host, and the tests then read the controller's InvitedUsers, the entries and the notices.
 * Ticks and entries must agree: a player who leaves, starts refusing or is sent an invitation
 * disappears from InvitedUsers. The signed-in player is held in the static Globals.Player.Myself,
 * so every test starts by building a fresh lobby through PrivateMode.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game.Tests.Lobby;

public class PrivateGameTests
{
    private static (string, string) V(string key, string value) => (key, value);

    /// <summary>A taxi owner in the private mode, with the given other players in the lobby.</summary>
    private static LobbyLists PrivateMode(params Listed_User[] others)
    {
        var lobby = new LobbyLists();
        Globals.Player.Myself._cabStatus = Me.CabType.Normal;
        lobby.LobbyUsers.Add(LobbyLists.Me(V("owner", "1"), V("r", "3")));
        lobby.LobbyUsers.AddRange(others);
        // The users are in LobbyUsers before the switch, because the private list opened here
        // takes its entries from them. The player himself is among them under the name "me", so
        // PrivateMode with four others gives five users.
        lobby.Mode.ChangeMode();
        lobby.Drain();
        return lobby;
    }

    /// <summary>
    /// Matches the exact name and throws if there is no such entry, so a missing player fails the
    /// test here.
    /// </summary>
    private static User_Entry_Panel Entry(LobbyLists lobby, string name) =>
        lobby.PrivateList.UsersEntries.First(e => e.User!.Name == name);

    /// <summary>
    /// Presses the box rather than setting a state: a second call for the same name unticks it, and
    /// a press may also be refused. The entry is looked up anew each time, so no stale entry is
    /// clicked.
    /// </summary>
    private static void Tick(LobbyLists lobby, string name)
    {
        lobby.Host.Click(Entry(lobby, name)._checkboxPanel!.GameObject);
        lobby.Drain();
    }

    // The screen breaks lines to its own width; what must hold is that every word of the message is there, in display order.
    private static string[] Words(string text) =>
        text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The prompt texts carry the word "newline" where a line breaks, which becomes a space before
    /// the text is put in display order. Both sides are then compared as sorted words: position and
    /// line breaks do not matter, but a missing, extra or repeated word fails.
    /// </summary>
    private static void AssertShows(string logical, Label label) =>
        Assert.Equal(Words(Utilities.Text.FixBiDiText(logical.Replace("newline", " "))), Words(label.Text));

    [Fact]
    public void The_player_sees_no_tick_box_of_his_own_and_can_tick_the_others()
    {
        using var lobby = PrivateMode(LobbyLists.User("amy"));

        Assert.Equal(Toggle_Mode.Mode.Special, lobby.Mode.CurrentMode);
        // The player's own entry is in the list; only its box is hidden.
        Assert.False(Entry(lobby, "me")._checkboxButton!.GameObject.ActiveSelf);
        Tick(lobby, "amy");
        Assert.True(Entry(lobby, "amy").IsTicked);
        Assert.Equal(["amy"], lobby.Controller.InvitedUsers.Select(e => e.User!.Name));
        Assert.True(lobby.Controller._startButton!.ActiveSelf);
        Assert.False(lobby.Controller._lobbyEmpty!.ActiveSelf);
    }

    /// <summary>
    /// One tick invites amy and shows the start control. The second press must undo both, so the
    /// control goes away with the last invited player.
    /// </summary>
    [Fact]
    public void A_second_press_unticks()
    {
        using var lobby = PrivateMode(LobbyLists.User("amy"));
        Tick(lobby, "amy");
        Tick(lobby, "amy");
        Assert.False(Entry(lobby, "amy").IsTicked);
        Assert.Empty(lobby.Controller.InvitedUsers);
        Assert.False(lobby.Controller._startButton!.ActiveSelf);
    }

    /// <summary>
    /// Three is the limit: a, b and c stay invited in that order, while d is refused and leaves the
    /// earlier ticks alone.
    /// </summary>
    [Fact]
    public void A_fourth_tick_is_refused_with_the_limit_notice_and_the_start_control_rests_for_five_seconds()
    {
        using var lobby = PrivateMode(LobbyLists.User("a"), LobbyLists.User("b"), LobbyLists.User("c"), LobbyLists.User("d"));
        foreach (var name in new[] { "a", "b", "c", "d" }) Tick(lobby, name);

        var controller = lobby.Controller;
        Assert.Equal(["a", "b", "c"], controller.InvitedUsers.Select(e => e.User!.Name));
        Assert.False(Entry(lobby, "d").IsTicked);
        // The notice is shown and hidden through the label's parent, so the parent's active state
        // is what tells whether it is on screen.
        var frame = controller._requestNotification!.Transform.Parent!.GameObject;
        Assert.True(frame.ActiveSelf);
        AssertShows(Globals.Lobby_Prompts.REQUESTS_LIMIT_REACHED, controller._requestNotification);
        var start = controller._startButton!.GetComponent<Button>()!;
        Assert.False(start.Interactable);

        // The two advances bracket the five seconds: at 4.5 the control still rests, at 5.1 it
        // works again and the notice is gone.
        lobby.Host.Advance(4.5);
        Assert.False(start.Interactable);
        lobby.Host.Advance(0.6);
        lobby.Drain();
        Assert.True(start.Interactable);
        Assert.False(frame.ActiveSelf);
    }

    /// <summary>
    /// Ticking c, a, b must send "c,a,b"; a list sorted by name or by entry would send "a,b,c" and
    /// fail. One name gets the singular notice, several the plural.
    /// </summary>
    [Theory]
    [InlineData(new[] { "c", "a", "b" }, "c,a,b", Globals.Lobby_Prompts.REQUESTS_SENT_PLURAL)]
    [InlineData(new[] { "b" }, "b", Globals.Lobby_Prompts.REQUESTS_SENT_SINGULAR)]
    public void Sending_invites_the_ticked_players_in_ticking_order_and_clears_the_ticks(string[] ticked, string names, string notice)
    {
        using var lobby = PrivateMode(LobbyLists.User("a"), LobbyLists.User("b"), LobbyLists.User("c"));
        foreach (var name in ticked) Tick(lobby, name);

        lobby.Host.Click(lobby.Controller._startButton!);
        lobby.Drain();

        // One message carries all the names joined by commas, not one message for each player.
        var sent = Assert.Single(lobby.Sent("multi_sendRequest"));
        Assert.Equal("ExtManager", sent.Extension);
        Assert.Equal(names, (string?)sent.Data["name"]);
        Assert.Empty(lobby.Controller.InvitedUsers);
        Assert.All(lobby.PrivateList.UsersEntries, e => Assert.False(e.IsTicked));
        AssertShows(notice, lobby.Controller._requestNotification!);
    }

    [Fact]
    public void Sending_with_nobody_ticked_explains_and_sends_nothing()
    {
        using var lobby = PrivateMode(LobbyLists.User("a"));

        // Called directly because the start control is inactive while nobody is ticked, so there
        // is nothing to press.
        lobby.Controller.SendInvitationRequestsAndStartGame();

        Assert.Empty(lobby.Sent("multi_sendRequest"));
        var prompt = Object_Mapper.FindObjectOfType<Prompt_Accept>()!;
        Assert.Equal(Globals.Lobby_Prompts.NOT_ENOUGH_PLAYERS, prompt.Message);
        Assert.Equal(GamePictures.SadFace, prompt._orvantaface!.Sprite!.Name);
    }

    /// <summary>
    /// The same label under _lobbyEmpty serves both hints. With only the player himself listed it
    /// asks to wait; once amy is there but unticked it asks for a choice, and the start control
    /// stays hidden.
    /// </summary>
    [Fact]
    public void Alone_the_hint_asks_to_wait_and_with_another_player_it_asks_to_choose_one()
    {
        using var lobby = PrivateMode();
        var hint = lobby.Controller._lobbyEmpty!.GetComponentInChildren<Label>()!;
        Assert.True(lobby.Controller._lobbyEmpty.ActiveSelf);
        AssertShows(Private_Game_Controller.WAIT_FOR_PLAYERS, hint);

        lobby.LobbyUsers.Add(LobbyLists.User("amy"));
        // The test changes LobbyUsers by hand, so it also asks for the recount that picks the
        // hint.
        lobby.Controller.CheckUsersCountStatus();
        lobby.Drain();
        AssertShows(Globals.Lobby_Prompts.NOT_ENOUGH_PLAYERS, hint);
        Assert.False(lobby.Controller._startButton!.ActiveSelf);
    }

    [Fact]
    public void A_ticked_player_who_leaves_the_lobby_is_no_longer_invited()
    {
        using var lobby = PrivateMode(LobbyLists.User("amy"), LobbyLists.User("bob"));
        Tick(lobby, "amy");
        Tick(lobby, "bob");

        lobby.LobbyUsers.RemoveAll(u => u.Name == "amy");
        // The user is taken out of LobbyUsers before the event is raised, so a list rebuilt from
        // it no longer finds her. The name comes as "AMY" against the entry's "amy": the removal
        // must not depend on letter case.
        lobby.Client.RaiseUserLeft(1, 2, "AMY");
        lobby.Drain();

        Assert.Equal(["bob"], lobby.Controller.InvitedUsers.Select(e => e.User!.Name));
        Assert.DoesNotContain(lobby.PrivateList.UsersEntries, e => e.User!.Name == "amy");
    }

    /// <summary>
    /// The user variable "req" decides: "block" mutes the box and makes presses fail, "on" allows
    /// them. A change to "block" must also withdraw a tick already made, or the player would still
    /// be invited.
    /// </summary>
    [Fact]
    public void A_player_who_refuses_invitations_cannot_be_ticked_and_is_unticked_when_he_starts_refusing()
    {
        using var lobby = PrivateMode(LobbyLists.User("amy", V("req", "block")), LobbyLists.User("bob", V("req", "on")));
        Tick(lobby, "amy");
        Assert.Empty(lobby.Controller.InvitedUsers);
        Assert.Equal(Lobby_Pictures.CheckboxMute, Entry(lobby, "amy")._checkboxButton!.Sprite!.Name);

        Tick(lobby, "bob");
        // The second part of the pair names the variables that changed; the new value itself is
        // read from the user in the first part.
        lobby.PrivateList.UpdateUserVariables((LobbyLists.User("bob", V("req", "block")), (IReadOnlyList<string>)["req"]));
        Assert.Empty(lobby.Controller.InvitedUsers);
        Assert.False(Entry(lobby, "bob").IsTicked);
        Tick(lobby, "bob");
        Assert.Empty(lobby.Controller.InvitedUsers);

        lobby.PrivateList.UpdateUserVariables((LobbyLists.User("amy", V("req", "on")), (IReadOnlyList<string>)["req"]));
        // The same permission arrives twice on purpose: a repeated update must still leave a box
        // that one press ticks, with amy invited once.
        lobby.PrivateList.UpdateUserVariables((LobbyLists.User("amy", V("req", "on")), (IReadOnlyList<string>)["req"]));
        Tick(lobby, "amy");
        Assert.Equal(["amy"], lobby.Controller.InvitedUsers.Select(e => e.User!.Name));
        Assert.Equal(Lobby_Pictures.Checkbox, Entry(lobby, "amy")._checkboxButton!.Sprite!.Name);
    }

    /// <summary>
    /// Four presses leave three invited players and the limit notice still running. Switching back
    /// at once, with no time advanced, must clear both and free the start control instead of
    /// waiting out the five seconds.
    /// </summary>
    [Fact]
    public void Leaving_the_private_mode_forgets_the_ticks_and_the_notice()
    {
        using var lobby = PrivateMode(LobbyLists.User("a"), LobbyLists.User("b"), LobbyLists.User("c"), LobbyLists.User("d"));
        foreach (var name in new[] { "a", "b", "c", "d" }) Tick(lobby, name);
        var controller = lobby.Controller;

        lobby.Mode.ChangeMode();
        lobby.Drain();

        Assert.Equal(Toggle_Mode.Mode.Regular, lobby.Mode.CurrentMode);
        Assert.Empty(controller.InvitedUsers);
        Assert.False(controller.AnimationActive);
        Assert.True(controller._startButton!.GetComponent<Button>()!.Interactable);
        Assert.Empty(lobby.PrivateList.UsersEntries);
        // The player himself and the four others.
        Assert.Equal(5, lobby.RegularList.UsersEntries.Count);
    }
}
