/*
 * Tests the lobby manager's decisions: queuing invitations, what to do on return from another
 * scene, creating rooms, offering a new version and showing the teaser. LobbyManagerScene builds
 * the manager with only the store, advertisement and teaser objects it is given here, and starts
 * it once these are set. Tests then call the manager directly, advance the host's clock and check
 * the widgets or the commands the recorder collected. The switches for teaser and version are
 * static, so the tests that change them put them back.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Game.Tests.Network;
using Zentrova.Game.Tests.Shell;

namespace Zentrova.Game.Tests.Lobby;

/// <summary>A lobby manager on a bare scene, with a recorder in place of the server connection.</summary>
internal sealed class LobbyManagerScene : IDisposable
{
    public LobbyManagerScene(string lastScene = "", Action<Lobby_Room_Manager>? prepare = null)
    {
        Game = new HeadlessGame();
        Comm.Reset(Client);
        Client.IsConnected = true;
        Globals.Player.Myself = new Me();
        // Set before the manager starts, because its first steps depend on it: "Trivia_Intro"
        // makes it send "exit_wait", while "Trivia" and "game_show" bring up the advertisement.
        Scene_Traversal.LastScene = lastScene;
        Ads = new GameObject("Ads").AddComponent<Ads_Manager>();
        var storeObject = new GameObject("Store");
        Store = storeObject.AddComponent<Store_Manager>();
        Teaser = new GameObject("Teaser");
        Teaser.SetActive(false);
        var go = new GameObject("Lobby");
        // The object stays inactive while the manager's fields and the test's own preparation are
        // applied, so the manager starts with all of them in place. Activating it earlier would
        // start it without a store or teaser.
        go.SetActive(false);
        Lobby = go.AddComponent<Lobby_Room_Manager>();
        Lobby.store = storeObject;
        Lobby._teaserPopup = Teaser;
        prepare?.Invoke(Lobby);
        go.SetActive(true);
        Game.Host.Step(2);
    }

    public HeadlessGame Game { get; }
    public RecordingServerClient Client { get; } = new();
    public Lobby_Room_Manager Lobby { get; }
    public Ads_Manager Ads { get; }
    public Store_Manager Store { get; }
    public GameObject Teaser { get; }

    public House_Ad_Screen AdScreen => ((House_Ad_Network)Ads.Network).Screen;

    public IEnumerable<string> Sent => Client.Extensions.Select(e => e.Command);

    /// <summary>
    /// Children of the canvas without a Prompt_Notification yield null, which OfType drops.
    /// </summary>
    public Prompt_Notification[] Notifications =>
        Game.MainCanvas.Transform.Children.Select(c => c.GameObject.GetComponent<Prompt_Notification>()).OfType<Prompt_Notification>().ToArray();

    /// <summary>
    /// Calls the manager's handler directly, without the dispatcher or a server reply in between.
    /// </summary>
    public void Invite(string sender) => Lobby.RecieveInvitation(new System.Text.Json.Nodes.JsonObject { ["_cmd"] = "multi_request", ["sender"] = sender });

    public void Dispose() => Game.Dispose();
}

public class LobbyManagerTests
{
    /// <summary>
    /// One "notify" in the animator's history is not enough: a notification counts as shown from
    /// the second one on.
    /// </summary>
    private static bool Notified(Prompt_Notification note) => note.Animator!.History.Count(h => h == "notify") >= 2;

    [Fact]
    public void A_second_invitation_from_the_same_sender_is_dropped_and_another_senders_waits_its_turn()
    {
        using var lobby = new LobbyManagerScene();
        lobby.Invite("dana");
        lobby.Invite("dana");
        lobby.Invite("avi");
        lobby.Game.Host.Step(2);

        var notes = lobby.Notifications;
        // Three invitations leave two notifications, so the repeated one was dropped. Sorting the
        // names keeps the check independent of the order of the canvas's children.
        Assert.Equal(["avi", "dana"], notes.Select(n => n.Username).Order());
        var dana = notes.Single(n => n.Username == "dana");
        var avi = notes.Single(n => n.Username == "avi");
        Assert.True(Notified(dana));
        Assert.False(Notified(avi));

        // Once the first notification's time is up it is destroyed and the waiting one takes its
        // turn, hence the two checks after this.
        lobby.Game.Host.Advance(Lobby_Room_Manager.NOTIFICATION_SECONDS + 0.2);
        Assert.False(dana.IsAlive);
        Assert.True(Notified(avi));
    }

    [Fact]
    public void A_swipe_sends_the_invitation_away_a_second_later()
    {
        using var lobby = new LobbyManagerScene();
        lobby.Invite("dana");
        lobby.Game.Host.Step(15);
        var note = lobby.Notifications.Single();
        // Read after the 15 frames above, so the pointer goes down where the notification is by
        // then.
        var from = note.EventTrigger!.Transform.ScreenRect.Center;
        var input = lobby.Game.Host.Backend.HeadlessInput;
        input.PointerDown(from);
        // The pointer travels 260 units to the right in total, and all three events are given
        // before the next frame runs.
        input.PointerMove(from + new Vector2(200, 0));
        input.PointerUp(from + new Vector2(260, 0));
        lobby.Game.Host.Step(3);
        Assert.Contains("swipe", note.Animator!.History);
        // The swipe only starts the removal: the notification lives on until SWIPE_SECONDS have
        // passed.
        Assert.True(note.IsAlive);

        lobby.Game.Host.Advance(Lobby_Room_Manager.SWIPE_SECONDS + 0.1);
        Assert.False(note.IsAlive);
    }

    [Fact]
    public void While_invitations_are_blocked_they_wait_unseen_and_a_reset_forgets_them()
    {
        using var lobby = new LobbyManagerScene();
        Globals.Player.Myself._blockInvites = true;
        lobby.Invite("dana");
        lobby.Invite("avi");
        lobby.Game.Host.Advance(20);
        Assert.All(lobby.Notifications, n => Assert.False(Notified(n)));
        // Assert.All also passes on an empty array, so this count is what proves that both
        // invitations are still waiting.
        Assert.Equal(2, lobby.Lobby._notificationsPool.Count);

        lobby.Lobby.ResetNotification(false);
        lobby.Game.Host.Step(3);
        Assert.Empty(lobby.Lobby._notificationsPool);
        Assert.Empty(lobby.Notifications);
    }

    [Fact]
    public void Accepting_an_invitation_answers_its_sender()
    {
        using var lobby = new LobbyManagerScene();
        lobby.Invite("dana");
        lobby.Game.Host.Step(15);
        lobby.Game.Host.Click(lobby.Notifications.Single()._acceptButton!.GameObject);
        // Last makes the answer the most recent message sent, after anything the manager sent at
        // its start.
        var (_, command, data) = lobby.Client.Extensions.Last();
        Assert.Equal(("multi_requestReply", "dana"), (command, (string?)data["sender"]));
    }

    [Fact]
    public void Leaving_a_waiting_room_that_never_started_says_so_and_shows_no_advertisement()
    {
        using var lobby = new LobbyManagerScene(lastScene: "Trivia_Intro");
        // Single demands that "exit_wait" is the only message so far, so a lobby join sent this
        // early would fail the test too.
        var (extension, command, _) = Assert.Single(lobby.Client.Extensions);
        Assert.Equal(("extZentrova", "exit_wait"), (extension, command));
        lobby.Game.Host.Step(3);
        Assert.Null(lobby.AdScreen.Showing);
        Assert.Equal("lobby", Scene_Traversal.LastScene);
    }

    [Theory]
    [InlineData("Trivia")]
    [InlineData("game_show")]
    public void Coming_back_from_a_game_shows_the_advertisement_and_then_joins_the_lobby(string last)
    {
        using var lobby = new LobbyManagerScene(lastScene: last);
        lobby.Game.Host.Step(3);
        Assert.NotNull(lobby.AdScreen.Showing);
        // The join is held back while the advertisement is showing and goes out when it is closed.
        // Single below then fails if it was sent twice.
        Assert.DoesNotContain("multi_joinLobby", lobby.Sent);

        lobby.Game.Host.Click(lobby.AdScreen.CloseButton.GameObject);
        Assert.Null(lobby.AdScreen.Showing);
        var join = lobby.Client.Extensions.Single(e => e.Command == "multi_joinLobby");
        Assert.Equal("lobby", (string?)join.Data["name"]);
    }

    [Fact]
    public void Without_a_taxi_the_create_buttons_open_the_store_and_send_nothing()
    {
        using var lobby = new LobbyManagerScene();
        lobby.Lobby.CreateGameRoom(false);
        lobby.Lobby.CreateGameShowRoom();
        // The comparison is with whole commands, so a "multi_joinLobby" in the list does not count
        // as "multi_join".
        Assert.DoesNotContain("multi_join", lobby.Sent);
        Assert.True(lobby.Store.IsOpen);
    }

    /// <summary>
    /// The guest's row expects his user name and no "private" value. The account's row expects the
    /// id 17 as text, and the flag as the text "true" rather than a boolean.
    /// </summary>
    [Theory]
    [InlineData(true, false, "אורח-3", null)]
    [InlineData(false, true, "17", "true")]
    public void A_ride_is_asked_for_with_the_guests_name_or_the_accounts_id(bool guest, bool isPrivate, string nameExtended, string? privateFlag)
    {
        using var lobby = new LobbyManagerScene();
        var me = Globals.Player.Myself;
        me._guest = guest;
        me._userName = "אורח-3";
        me._databaseId = 17;
        // Without a taxi the manager would open the store and send no "multi_join".
        me._cabStatus = Me.CabType.Normal;
        lobby.Lobby.CreateGameRoom(isPrivate);
        var join = lobby.Client.Extensions.Single(e => e.Command == "multi_join");
        Assert.Equal(("apptrivia", "cab", nameExtended, privateFlag),
            ((string?)join.Data["name"], (string?)join.Data["type"], (string?)join.Data["nameExtended"], (string?)join.Data["private"]));
    }

    [Fact]
    public void The_new_version_is_offered_once_a_run_however_often_the_room_list_comes()
    {
        var saved = (XML.AppVersion, XML.VersionXml);
        try
        {
            using var lobby = new LobbyManagerScene();
            // The flag outlives a single lobby, so it is cleared here in case an earlier test has
            // already used up the offer.
            Game_Manager.Ensure().ShownUpdateOption = false;
            XML.AppVersion = 1.0m;
            XML.VersionXml = 1.2m;
            // Counts afresh at each call, and only prompts whose message is the new version text.
            int Offers() => lobby.Game.MainCanvas.Transform.Children
                .Count(c => c.GameObject.GetComponent<Prompt_Accept>()?.Message == Globals.General.NEW_VERSION);
            lobby.Lobby.ResetNotification(true);
            lobby.Game.Host.Step(6);
            Assert.Equal(1, Offers());
            // Later room lists keep the prompts on screen and must not add a second offer.
            lobby.Lobby.ResetNotification(false);
            lobby.Game.Host.Step(6);
            lobby.Lobby.ResetNotification(false);
            lobby.Game.Host.Step(6);
            Assert.Equal(1, Offers());
        }
        finally { (XML.AppVersion, XML.VersionXml) = saved; }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(6, true)]
    [InlineData(11, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_teaser_shows_on_the_first_sixth_and_eleventh_start_only(int count, bool shown)
    {
        var saved = (Globals.General.SHOW_TEASER, Globals.General.SHOW_TEASER_SESSION);
        try
        {
            Globals.General.SHOW_TEASER = count;
            Globals.General.SHOW_TEASER_SESSION = true;
            // Created after the switches are set, because the manager reads them as it starts. It
            // is disposed on leaving the try block, before the finally block restores them.
            using var lobby = new LobbyManagerScene();
            // IsAlive is asked first because a teaser that is not due may have been destroyed
            // rather than just left inactive.
            Assert.Equal(shown, lobby.Teaser.IsAlive && lobby.Teaser.ActiveSelf);
            // Showing the teaser uses up the session switch: for count 1 it ends false, for count
            // 2 it stays true.
            Assert.Equal(!shown, Globals.General.SHOW_TEASER_SESSION);
        }
        finally { (Globals.General.SHOW_TEASER, Globals.General.SHOW_TEASER_SESSION) = saved; }
    }

    [Fact]
    public void The_teaser_shows_at_most_once_a_run()
    {
        var saved = (Globals.General.SHOW_TEASER, Globals.General.SHOW_TEASER_SESSION);
        try
        {
            Globals.General.SHOW_TEASER = 1;
            Globals.General.SHOW_TEASER_SESSION = true;
            using (var first = new LobbyManagerScene()) Assert.True(first.Teaser.ActiveSelf);
            // The count is still 1 here, so only the session switch spent by the first lobby keeps
            // the teaser away.
            using var second = new LobbyManagerScene();
            Assert.False(second.Teaser.IsAlive);
        }
        finally { (Globals.General.SHOW_TEASER, Globals.General.SHOW_TEASER_SESSION) = saved; }
    }

    [Fact]
    public void A_player_already_in_a_game_room_is_taken_to_the_waiting_room()
    {
        using var lobby = new LobbyManagerScene();
        lobby.Lobby.JoinGameFailed(new System.Text.Json.Nodes.JsonObject { ["type"] = "cab", ["ne"] = "3", ["info"] = Lobby_Room_Manager.USER_ALREADY_IN_GAME_ROOM });
        // The move waits for ROOM_DELAY, and the scene load may then take some frames more, up to
        // the 30 allowed below.
        lobby.Game.Host.Advance(Lobby_Room_Manager.ROOM_DELAY + 0.2);
        lobby.Game.Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.TRIVIA_INTRO, 30);
    }
}
