/*
 * Checks the lobby with two clients on one real server: the full headless game, and a Bot that
 * talks to the server directly as the driver. BothInTheLobby signs the bot in first and then runs
 * the game to the lobby as a guest. The tests act on one side and wait for the effect on the
 * other: WaitFor runs game frames until its condition holds, while bot.Until and bot.Reply await
 * what the bot's client sees. The account tests share SignInFromThePanel, which types into the
 * real login fields.
 */
using Zentrova.Engine;
using Zentrova.Game;
using Zentrova.Server;

namespace Zentrova.EndToEnd.Tests;

/// <summary>
/// The game, signed in as a guest, and a driver with an account on the same real server: they see each
/// other, chat, see the driver's ride come and go, and the driver's invitation takes the guest into the ride.
/// </summary>
public class LobbyTests
{
    private const string Driver = "driver7";
    private const string DriverPassword = "taxi1234";

    private static async Task<(EmbeddedServer Server, GameOnServer Game, Bot Bot)> BothInTheLobby()
    {
        var server = await GameOnServer.StartServer();
        var account = await server.Accounts.CreateAsync(Driver, DriverPassword);
        // A driver owns a taxi; only then can he open a ride.
        await server.Accounts.UpdateProgressAsync(account with { CabStatus = 1 });
        var bot = new Bot();
        await bot.SignInAsync(server, Driver, DriverPassword);
        var game = new GameOnServer();
        game.PointAt(server.BaseUrl);
        // Cleanups run in the order they are added, so the bot leaves before its server stops.
        game.OnDispose(() => bot.DisposeAsync());
        game.OnDispose(() => server.DisposeAsync());
        try { game.RunToLobby(); }
        catch
        {
            // The caller never receives the game when the start fails, so it is disposed here, and
            // the bot and server with it.
            await game.DisposeAsync();
            throw;
        }
        return (server, game, bot);
    }

    /// <summary>
    /// These panels are looked up on each use, since every scene change builds the lobby anew.
    /// </summary>
    private static Users_List_Panel UserList => Object_Mapper.FindObjectOfType<Lobby_Room_Manager>()!._usersListPanel[0];
    private static Chats_List_Panel Chat => Object_Mapper.FindObjectOfType<Chats_List_Panel>()!;
    private static Rooms_List_Panel Rooms => Object_Mapper.FindObjectOfType<Rooms_List_Panel>()!;

    [Fact]
    public async Task A_guest_and_an_account_see_each_other_in_the_lobby()
    {
        var (_, game, bot) = await BothInTheLobby();
        await using var _ = game;
        var me = Globals.Player.Myself;

        Assert.True(me._guest);
        Assert.StartsWith("אורח-", me._userName);
        // A guest is never remembered.
        game.Settle();
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "avatar.gd")));
        game.WaitFor(() => UserList.UsersEntries.Any(e => e.User?.Name == Driver));
        // The other direction: the bot's own view of the room must hold the guest as well.
        await bot.Until(() => bot.Client.ActiveRoom?.GetUser(me._userName) != null, "the guest in the lobby");
    }

    [Fact]
    public async Task A_chat_line_reaches_the_other_player_and_comes_back_to_its_sender()
    {
        var (_, game, bot) = await BothInTheLobby();
        await using var _ = game;

        Chat.SendPublicMessage("שלום נהג");
        var heard = await bot.Reply("msg");
        // Text and sender are compared as one pair; the sender is the name the server relayed,
        // which must match the guest's own.
        Assert.Equal(("שלום נהג", Globals.Player.Myself._userName), ((string?)heard["msg"], (string?)heard["sender"]));
        game.WaitFor(() => Chat.ChatsEntries.Any(e => e.Chat == "שלום נהג"));

        bot.Client.SendPublicMessage("ברוך הבא");
        // The user name is checked too, so the line must be credited to the driver.
        game.WaitFor(() => Chat.ChatsEntries.Any(e => e.Chat == "ברוך הבא" && e.UserName == Driver));
    }

    [Fact]
    public async Task A_censored_line_is_answered_with_the_censor_message_and_not_relayed()
    {
        var (_, game, bot) = await BothInTheLobby();
        await using var _ = game;

        Chat.SendPublicMessage("אתה מטומטם");
        game.WaitFor(() => game.Received("chat_censor"));
        // The reply is recorded on arrival, but the panel may show it later; half a second of game
        // time lets the line appear, and would also let a wrongly relayed one show up.
        game.Advance(0.5);
        Assert.Contains(Chat.ChatsEntries, e => e.Chat == Chats_List_Panel.MESSAGE_CENSOR);
        Assert.DoesNotContain(Chat.ChatsEntries, e => e.Chat == "אתה מטומטם");
    }

    [Fact]
    public async Task The_drivers_ride_appears_in_the_room_list_with_its_count_and_goes_when_it_closes()
    {
        var (server, game, bot) = await BothInTheLobby();
        await using var _ = game;
        // The account's id goes out with the join request and comes back as the room entry's
        // _databaseId, which ties the listed ride to this driver.
        var account = (await server.Accounts.FindAsync(Driver))!;

        bot.Send("multi_join", ("name", "apptrivia"), ("type", "cab"), ("nameExtended", account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await bot.Until(() => bot.Client.ActiveRoom?.Name.StartsWith("apptc", StringComparison.Ordinal) == true, "its ride");
        game.WaitFor(() => Rooms.RoomsEntries.Any(r => r._databaseId == account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Single throws unless exactly one ride is listed; on a fresh server that is the driver's.
        var entry = Rooms.RoomsEntries.Single();
        // The driver is alone in his ride, so the count shows 1.
        Assert.Contains("1", entry._usersAmount!.Text);
        Assert.True(entry._isTriviaGame);

        // The driver quits: his ride empties and closes.
        bot.Client.Disconnect();
        game.WaitFor(() => Rooms.RoomsEntries.Count == 0);
        // Two more seconds of game time must not bring the closed ride back into the list.
        game.Advance(2);
        Assert.Empty(Rooms.RoomsEntries);
    }

    [Fact]
    public async Task The_drivers_invitation_shows_as_a_notification_and_accepting_it_takes_the_guest_into_the_ride()
    {
        var (_, game, bot) = await BothInTheLobby();
        await using var _ = game;
        // Kept now, because the bot is asked about this name again after the guest has left the
        // ride.
        var me = Globals.Player.Myself._userName;

        bot.Send("multi_sendRequest", ("name", me));
        game.WaitFor(() => Object_Mapper.FindObjectOfType<Prompt_Notification>() != null);
        // A few frames pass before the notification is read and its button clicked.
        game.Host.Step(3);
        var note = Object_Mapper.FindObjectOfType<Prompt_Notification>()!;
        Assert.Equal(Driver, note.Username);

        game.Host.Click(note._acceptButton!.GameObject);
        game.WaitFor(() => Comm.Get.CurrentRoom?.Name.StartsWith("apptc", StringComparison.Ordinal) == true);
        // The same prefix would fit any ride; equal names prove that the guest is in the driver's
        // own.
        Assert.Equal(bot.Client.ActiveRoom!.Name, Comm.Get.CurrentRoom!.Name);
        game.Host.Step(5);
        game.Advance(1.2);
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.TRIVIA_INTRO);

        // And back: the ride's extension hears that the guest left, and the server puts him in the lobby.
        game.Host.Step(3);
        // The button may sit under any root object of the intro scene, so all are searched; First
        // throws if none has it.
        var back = SceneManager.ActiveScene.RootObjects.Select(r => r.Transform.GetChildWithName("Back_To_Lobby")).First(t => t != null)!;
        game.Host.Click(back.GameObject);
        game.WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY && Comm.Get.CurrentRoom?.Name == "lobby");
        await bot.Until(() => bot.Client.ActiveRoom?.GetUser(me) == null, "the guest leave the ride");
    }

    [Fact]
    public async Task A_guest_signs_in_to_an_account_from_the_panel_and_the_account_is_remembered_protected()
    {
        var (server, game, bot) = await BothInTheLobby();
        await using var _ = game;
        var account = await SignInFromThePanel(server, game, bot);
        // The account's id reaches the player through its user variable "i".
        game.WaitFor(() => Globals.Player.Myself._databaseId == account.Id, realSeconds: 5);
        var remembered = Path.Combine(Application.PersistentDataPath, "avatar.gd");
        // The file is awaited because the save can come after the sign-in is complete.
        game.WaitFor(() => File.Exists(remembered));
        Assert.DoesNotContain("pass4321", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(remembered)));
        // Unreadable as plain text on disk, the file must still load back as login details.
        Assert.IsType<Login_Details>(SaveLoad.Load(Globals.File_Names.AVATAR));
    }

    [Fact]
    public async Task Signing_out_on_the_profile_screen_is_answered_and_the_player_goes_on_as_a_guest_in_a_fresh_lobby()
    {
        var (server, game, bot) = await BothInTheLobby();
        await using var _ = game;
        await SignInFromThePanel(server, game, bot);
        // Waiting for the file first makes the later null from Load proof that signing out removed
        // the remembered account, not that it was never saved.
        game.WaitFor(() => File.Exists(Path.Combine(Application.PersistentDataPath, "avatar.gd")));
        game.Settle();
        // A room list already came with the first lobby, so Received would be true at once.
        // Counting shows a new one: with 1 before signing out, the wait ends at 2.
        int roomLists = game.ReceivedCount("roomList");

        var toolbar = Object_Mapper.FindObjectOfType<Toolbar_Manager>()!;
        game.Host.Click(toolbar.Transform.GetChildWithName("Profile_Button")!.GameObject);
        game.Host.Step(2);
        var profile = Object_Mapper.FindObjectOfType<Profile_Manager>()!;
        Assert.True(profile.GameObject.ActiveSelf, "the profile did not open");
        game.Host.Click(profile._disconnectButton!.GameObject);

        // All of it must hold in the same frame: a signed-in guest, in the lobby, with a room list
        // newer than the sign-out.
        game.WaitFor(() => Globals.Player.Myself is { _guest: true, User: not null } && Comm.Get.CurrentRoom?.Name == "lobby" && game.ReceivedCount("roomList") > roomLists);
        Assert.StartsWith("אורח-", Globals.Player.Myself._userName);
        Assert.Null(SaveLoad.Load(Globals.File_Names.AVATAR));
        await bot.Until(() => bot.Client.ActiveRoom?.GetUser("rider42") == null && bot.Client.ActiveRoom?.GetUser(Globals.Player.Myself._userName) != null, "the guest in place of the account");
        game.Settle();
        // Time passes on the game's clock so that a late prompt or a dropped connection would show
        // before the last two checks.
        game.Advance(26);
        Assert.Null(game.TopPrompt);
        Assert.True(Comm.Get.IsConnected);
    }

    /// <summary>
    /// Creates the account on the server, then signs in through the panel as a player would, and
    /// returns once both the game and the bot see the account in the lobby.
    /// </summary>
    private static async Task<Zentrova.Server.Accounts.Account> SignInFromThePanel(EmbeddedServer server, GameOnServer game, Bot bot)
    {
        var account = await server.Accounts.CreateAsync("rider42", "pass4321");
        game.Settle();
        // The welcome teaser of a first start covers the lobby until the player closes it.
        var teaser = Object_Mapper.FindObjectOfType<Lobby_Room_Manager>()!._teaserPopup;
        if (teaser is { IsAlive: true, ActiveSelf: true }) game.Host.Click(teaser.Transform.GetChildWithName("Close")!.GameObject);
        var login = Object_Mapper.FindObjectOfType<Login_Page>()!;
        login.Show();
        // The panel needs frames to come up before its fields can be hit.
        game.Host.Step(2);

        Type(game, login._usernameInput!.GameObject, "Rider42");
        Type(game, login._passwordInput!.GameObject, "pass4321");
        var connect = login.Transform.GetChildWithName("Connect_Button")!.GameObject;
        game.Host.Click(connect);
        // Checked before the sign-in is awaited, so lost keystrokes fail here with the actual text
        // rather than as a timeout later.
        Assert.Equal(("Rider42", "pass4321"), (login._usernameInput.RawInput, login._passwordInput.RawInput));
        Assert.True(login.IsConnecting, "the panel refused the details");

        // Typed as "Rider42", the name must come back as "rider42", the spelling the account was
        // created with.
        game.WaitFor(() => Globals.Player.Myself is { _guest: false, _userName: "rider42", User: not null } && Comm.Get.CurrentRoom?.Name == "lobby");
        await bot.Until(() => bot.Client.ActiveRoom?.GetUser("rider42") != null, "the account in the lobby");
        return account;
    }

    /// <summary>
    /// Typing reaches the field only if the click lands on it, so the hit is checked first: the
    /// field itself or a direct child counts, and anything else fails with the name of what covers
    /// it.
    /// </summary>
    private static void Type(GameOnServer game, GameObject field, string text)
    {
        var hit = Zentrova.Engine.UI.UiSystem.Raycast(field.Transform.ScreenRect.Center);
        Assert.True(hit == field || hit?.Transform.Parent?.GameObject == field, $"the field is covered by {hit?.Name} under {hit?.Transform.Parent?.GameObject.Name}; field at {field.Transform.ScreenRect}");
        game.Host.Click(field);
        game.Host.Backend.HeadlessInput.Type(text);
        // Lets the game take in the typed text before the next field is clicked.
        game.Host.Step(2);
    }
}
