/*
 * Drives the sign-in screen through exchanges with a recorded connection and checks what is sent,
 * what the player sees and what state is left. Each test builds its own AccountsFixture, which
 * replaces static state such as the data path, the connection and the current player. An account
 * sign-in has three steps: the page asks for a key, Key delivers it and the login goes out with a
 * digest, then Reply passes the server's answer through the dispatch. A guest login needs no key.
 * Handlers can wait in the executor's queue, so frames are run to let them finish.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Accounts;

public class LoginPageTests
{
    [Fact]
    public void First_launch_with_nothing_remembered_signs_in_as_a_guest_and_joins_the_lobby_without_the_panel()
    {
        using var f = new AccountsFixture();

        // The fixture's data folder is new and empty, so no saved details are found and the page
        // takes the guest path.
        f.Page.AutoLogin(SaveLoad.Load(Globals.File_Names.AVATAR) as Login_Details);
        f.Settle();

        Assert.Equal((Comm.ZONE, Login_Page.GUEST_USERNAME, Build_Settings.Current.GuestPassword), f.Client.LastLogin);
        f.Reply("logOK", new JsonObject { ["name"] = "Guest_41" });

        var me = Globals.Player.Myself;
        Assert.Equal("Guest_41", me._userName);
        Assert.True(me._guest);
        var join = Assert.Single(f.Client.Extensions, e => e.Command == "multi_joinLobby");
        Assert.Equal("ExtManager", join.Extension);
        Assert.Equal("lobby", (string?)join.Data["name"]);
        Assert.False(f.Page.IsPanelOpen);
        Assert.False(f.Page.IsConnecting);
        Assert.Empty(f.Prompts());
    }

    [Fact]
    public void A_remembered_account_whose_password_changed_is_told_so_and_goes_on_as_a_guest_on_a_tap()
    {
        using var f = new AccountsFixture();
        f.Page.AutoLogin(new Login_Details("dana", "oldpass"));
        f.Host.Step();
        Assert.Contains("key", f.Client.Calls);

        f.Key("K1");
        // The password never appears in the login itself: what is sent is the MD5 of the key
        // followed by the password, here "K1oldpass".
        Assert.Equal(("dana", AccountsFixture.Digest("K1", "oldpass")), (f.Client.LastLogin?.User, f.Client.LastLogin?.Password));

        f.Reply("login_res", new JsonObject { ["res"] = "wrong_password" });
        var prompt = Assert.Single(f.Prompts());
        Assert.Equal("שם אורוונטה ו/או סיסמה השתנו, אנא התחבר מחדש", prompt.Message);
        // An automatic sign-in never opened the panel, so the refusal has to reach the player as a
        // prompt instead of as text on the panel.
        Assert.False(f.Page.IsPanelOpen);

        f.Host.Click(prompt._acceptButton!.GameObject);
        f.Settle();
        Assert.Equal(Login_Page.GUEST_USERNAME, f.Client.LastLogin?.User);
    }

    /// <summary>
    /// A name of digits only, or an empty one, gets the illegal-name message. The others share the
    /// short-details message: three characters are too few for either field, and "da na" and
    /// "da-na" are long enough at five but hold a space or a hyphen.
    /// </summary>
    [Theory]
    [InlineData("1234", "abcd1", Globals.Input_Errors.USERNAME_ILLEGAL)]
    [InlineData("", "abcd1", Globals.Input_Errors.USERNAME_ILLEGAL)]
    [InlineData("abc", "abcd1", Globals.Input_Errors.SHORT_USERNAME_PASSWORD)]
    [InlineData("dana", "abc", Globals.Input_Errors.SHORT_USERNAME_PASSWORD)]
    [InlineData("dana", "", Globals.Input_Errors.SHORT_USERNAME_PASSWORD)]
    [InlineData("da na", "abcd1", Globals.Input_Errors.SHORT_USERNAME_PASSWORD)]
    [InlineData("da-na", "abcd1", Globals.Input_Errors.SHORT_USERNAME_PASSWORD)]
    public void Names_and_passwords_that_cannot_be_an_account_are_refused_on_the_panel_and_nothing_is_sent(string name, string password, string message)
    {
        using var f = new AccountsFixture();
        f.Page.Show();
        f.Host.Step();
        f.Type(name, password);

        f.PressConnect();

        Assert.True(f.ErrorShown);
        Assert.Equal(Utilities.Text.FixBiDiText(message), f.ErrorText);
        // An empty call list shows that the check runs before the key request, so not even that
        // reaches the server.
        Assert.Empty(f.Client.Calls);
        Assert.False(f.Page.IsConnecting);
    }

    /// <summary>
    /// Both names mix letters with digits, and the password "abcd" sits exactly at the accepted
    /// minimum of four characters.
    /// </summary>
    [Theory]
    [InlineData("dana1")]
    [InlineData("דנה12")]
    public void Names_of_four_or_more_latin_or_hebrew_letters_and_digits_ask_for_a_key(string name)
    {
        using var f = new AccountsFixture();
        f.Page.Show();
        f.Host.Step();
        f.Type(name, "abcd");

        f.PressConnect();

        Assert.False(f.ErrorShown);
        // Only the key request is recorded, because the login waits until the key arrives.
        Assert.Equal(["key"], f.Client.Calls);
    }

    [Fact]
    public void Pressing_connect_again_with_the_same_wrong_details_asks_for_new_ones_and_sends_nothing()
    {
        using var f = new AccountsFixture();
        f.Page.Show();
        f.Host.Step();
        f.Type("dana", "secret1");
        f.PressConnect();
        f.Key("K1");
        // The key has been answered with a login, so the refusal below belongs to these exact
        // details, which the page compares with at the next press.
        Assert.Equal("login", f.Client.Calls[^1]);

        f.Reply("login_res", new JsonObject { ["res"] = "wrong" });
        Assert.Equal(Utilities.Text.FixBiDiText(Globals.Server_Errors.USERNAME_PASSWORD_WRONG), f.ErrorText);
        Assert.True(f.Page.IsPanelOpen);
        Assert.Empty(f.Prompts());

        // Clears the earlier key and login calls, so the next assertion sees only what the second
        // press sends.
        f.Client.Calls.Clear();
        f.PressConnect();
        Assert.Equal(Utilities.Text.FixBiDiText(Globals.Input_Errors.CHANGE_PARAMETERS), f.ErrorText);
        Assert.Empty(f.Client.Calls);

        // Changed details go through again, with a fresh key: the first one was spent.
        f.Type("dana", "secret2");
        f.PressConnect();
        Assert.Equal(["key"], f.Client.Calls);
    }

    [Fact]
    public void A_name_typed_in_capitals_is_sent_in_lower_case_with_the_digest_of_the_lower_case_password()
    {
        using var f = new AccountsFixture();
        f.Page.Show();
        f.Host.Step();
        // Covers trimming as well as case: the spaces around the name are dropped, giving "danak".
        f.Type("  DanaK ", "SeCreT9");
        f.PressConnect();

        f.Key("a1b2");

        var login = f.Client.LastLogin!.Value;
        Assert.Equal("danak", login.User);
        Assert.Equal(AccountsFixture.Digest("a1b2", "secret9"), login.Password);
        // The digest must be 32 hexadecimal digits in upper case; a lower-case digest would fail
        // here even with the same value.
        Assert.Matches("^[0-9A-F]{32}$", login.Password);
        Assert.Equal("danak", Globals.Player.Myself._userName);
    }

    [Fact]
    public void A_successful_account_sign_in_reads_the_players_values_stores_the_teaser_switch_and_closes_the_panel()
    {
        using var f = new AccountsFixture();
        f.Page.Show();
        f.Host.Step();
        f.Type("dana", "secret1");
        f.PressConnect();
        f.Key("K1");

        // The values arrive in mixed JSON types: "sC" is a string and still has to be read as the
        // number 9000, while "c" is a fraction and must keep its .5.
        f.Reply("login_res", new JsonObject { ["k"] = "x", ["c"] = 1250.5, ["sC"] = "9000", ["sK"] = 12000, ["chart"] = 7, ["sKW"] = 300, ["WKActive"] = 90, ["WKstart"] = "20240101", ["WKend"] = "20240107" });

        var me = Globals.Player.Myself;
        Assert.False(me._guest);
        Assert.Equal((1250.5, 9000d, 12000, 7, 300), (me._coins, me._coinsAccumilated, me._kmAccumilated, me._chartPosition, me._competitionKmAccumilated));
        Assert.Equal(-1, Preferences.GetInt(Globals.General.TEASER));
        var manager = Object_Mapper.FindObjectOfType<Game_Manager>()!;
        Assert.True(manager.CompetitionStarted);
        Assert.Equal(("20240101", "20240107"), (manager.CompetitionStartDate, manager.CompetitionEndDate));
        // The countdown is shown because the reply reports a competition with 90 minutes left,
        // which splits into 0 days, 1 hour, 30 minutes and 0 seconds.
        Assert.True(f.Page._competitionCountdown!.ActiveSelf);
        // 90 minutes in the countdown's own fields, each bound by its name, and its caption.
        var countdown = f.Page._competitionCountdown.Transform;
        string Shown(string name) => countdown.GetChildWithName(name)!.GameObject.GetComponent<Zentrova.Engine.UI.Label>()!.Text;
        Assert.Equal(("0", "1", "30", "0"), (Shown("Days"), Shown("Hours"), Shown("Mins"), Shown("Seconds")));
        Assert.Equal(Utilities.Text.FixBiDiText(Game_Manager.COMPETITION_RUNNING), Shown(Game_Manager.COUNTDOWN_TITLE));
        Assert.False(f.Page.IsPanelOpen);
        // The typed name is cleared on success, so it is not waiting in the field when the panel
        // is next opened.
        Assert.Equal("", f.Field("Username").Text);
        Assert.Contains(f.Client.Extensions, e => e.Command == "multi_joinLobby");
    }

    /// <summary>
    /// The same kind of refusal has two outlets: these answer an automatic sign-in with the panel
    /// closed, so the unmodified message goes to a prompt rather than to the panel's error text.
    /// </summary>
    [Theory]
    [InlineData("alreadyLogin", Globals.Server_Errors.ALREADY_LOGGED_IN)]
    [InlineData("general_error", Globals.Server_Errors.GENERAL_ERROR)]
    [InlineData("guest_limit", Globals.Server_Errors.GUEST_LIMIT)]
    public void Other_refusals_of_an_automatic_sign_in_are_prompts(string res, string message)
    {
        using var f = new AccountsFixture();
        f.Page.AutoLogin(new Login_Details("dana", "pass1"));
        f.Key("K");
        f.Reply("login_res", new JsonObject { ["res"] = res });
        Assert.Equal(message, Assert.Single(f.Prompts()).Message);
    }

    [Fact]
    public void A_blocked_account_is_offered_only_to_quit()
    {
        using var f = new AccountsFixture();
        var quits = 0;
        // Quitting is a static event that outlives the test, so the handler is a named local
        // function that the finally block can remove even when an assertion fails.
        Application.Quitting += Count;
        try
        {
            // The block arrives without any sign-in attempt before it, so the page must handle
            // this reply at any moment.
            f.Reply("temp_res", new JsonObject { ["res"] = "fail" });
            var prompt = Assert.Single(f.Prompts());
            Assert.Equal(Globals.Server_Errors.BLOCKED_LOGIN, prompt.Message);
            Assert.True(f.Page.Blocked);
            f.Host.Click(prompt._acceptButton!.GameObject);
            f.Host.Step();
            Assert.Equal(1, quits);
            // Quitting closes the connection; nothing else goes to the server.
            Assert.All(f.Client.Calls, call => Assert.Contains(call, new[] { "logout", "disconnect", "dispose" }));
        }
        finally { Application.Quitting -= Count; }
        void Count() => quits++;
    }

    [Fact]
    public void A_refused_guest_sign_in_is_tried_again_at_once()
    {
        using var f = new AccountsFixture();
        f.Page.GuestLogin();
        f.Host.Step();
        // Drops the first guest login from the record; the single login found below can then only
        // be the retry.
        f.Client.Calls.Clear();

        // Reply runs frames until the executor's queues are empty, so the retry has been sent by
        // the time the calls are checked.
        f.Reply("logKO", new JsonObject { ["reason"] = "x" });

        Assert.Equal(["login"], f.Client.Calls);
    }

    [Fact]
    public void Losing_the_connection_during_an_attempt_offers_to_reconnect()
    {
        using var f = new AccountsFixture();
        f.Page.AutoLogin(new Login_Details("dana", "pass1"));
        f.Host.Step();

        f.Client.RaiseConnectionLost();
        f.Settle();

        var prompt = Assert.Single(f.Prompts());
        Assert.Equal(Globals.Server_Errors.SERVER_DOWN, prompt.Message);
        Assert.False(f.Page.IsConnecting);
        // The recorded connection is marked down before the tap, so the accept handler finds it
        // disconnected and has a reason to connect again.
        f.Client.IsConnected = false;
        f.Host.Click(prompt._acceptButton!.GameObject);
        // Matched by prefix, so whatever the record holds after the word does not matter.
        Assert.Contains(f.Client.Calls, c => c.StartsWith("connect", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_that_is_not_an_object_changes_nothing()
    {
        using var f = new AccountsFixture();
        // Both handlers are called directly because Reply can only pass a JSON object through the
        // dispatch. Text that does not parse and a null must each leave the player unnamed and
        // send no lobby request.
        f.Page.LoginResolutionCommand("not json");
        f.Page.LoginOk(null);
        f.Settle();
        Assert.Empty(f.Client.Extensions);
        Assert.Equal("", Globals.Player.Myself._userName);
    }

    [Theory]
    [InlineData("failed")]
    [InlineData("lost")]
    [InlineData("already in the room")]
    public void Connection_trouble_stops_the_wait_from_the_main_thread_without_looking_up_the_scene_in_the_callback(string trouble)
    {
        using var f = new AccountsFixture();
        f.Page.AutoLogin(new Login_Details("dana", "pass1"));
        f.Settle();
        // The log is static and may already hold lines from building the page and starting the
        // sign-in, so it is emptied to leave only what the trouble itself causes. The list is its
        // own lock, for clearing and for reading.
        lock (Globals.General.LOG) Globals.General.LOG.Clear();

        if (trouble == "failed") f.Client.RaiseConnection(false);
        else if (trouble == "lost") f.Client.RaiseConnectionLost();
        else f.Client.RaiseDebugMessage("you are already in this room");
        f.Settle();
        // Runs on after the trouble so that a wait left active has time to expire; its timeout
        // prompt would then fail the last assertion.
        f.Host.Advance(30);

        lock (Globals.General.LOG) Assert.DoesNotContain(Globals.General.LOG, line => line.Contains("library callback", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Prompts(), p => p.Message == Server_Request_Mediator.TIMEOUT_MESSAGE);
    }
}
