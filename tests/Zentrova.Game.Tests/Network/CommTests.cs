/*
 * Tests Comm, which stands between the game and the server client, with a RecordingServerClient in
 * the client's place. Outgoing tests call methods on Comm.Get and read what the recorder noted;
 * incoming ones raise a client event and watch what Comm stores, forwards or logs. Start has to
 * run first in each test, because Comm and the player are static and would otherwise carry over
 * from the test before.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Game.Tests.Shell;

namespace Zentrova.Game.Tests.Network;

public class CommTests
{
    /// <summary>
    /// Replaces both shared statics, the client inside Comm and the player. The caller owns the
    /// returned game and must dispose of it, hence the using line after each call.
    /// </summary>
    private static (HeadlessGame Game, RecordingServerClient Client) Start()
    {
        var game = new HeadlessGame();
        var client = new RecordingServerClient();
        Comm.Reset(client);
        Globals.Player.Myself = new Me();
        return (game, client);
    }

    [Theory]
    [InlineData("Dana", false, "dana")]
    [InlineData("Guest_17", true, "Guest_17")]
    public void Login_lowers_an_account_name_and_keeps_a_guest_name(string name, bool keepCase, string sent)
    {
        var (game, client) = Start();
        using var _ = game;
        // The arguments go by position: name, password, keep the case, digest. When a digest is
        // given it is sent in place of the password, while the plain "pw" stays in
        // Comm.Get.Password.
        Comm.Get.Login(["" + name, "pw", keepCase, "DIGEST"]);
        Assert.Equal((Comm.ZONE, sent, "DIGEST"), client.LastLogin);
        Assert.Equal(sent, Globals.Player.Myself._userName);
        Assert.Equal("pw", Comm.Get.Password);
    }

    [Fact]
    public void Login_with_three_arguments_sends_the_second_as_the_password()
    {
        var (game, client) = Start();
        using var _ = game;
        Comm.Get.Login(["TEMP_USER", "GUEST_PW", true]);
        Assert.Equal("GUEST_PW", client.LastLogin!.Value.Password);
    }

    [Fact]
    public void Login_with_arguments_of_the_wrong_kind_sends_nothing()
    {
        var (game, client) = Start();
        using var _ = game;
        // A number where the name belongs fails the type check, so the client's Login is not
        // reached and LastLogin stays null.
        Comm.Get.Login([42, "pw"]);
        Assert.Null(client.LastLogin);
    }

    [Theory]
    [InlineData(false, "{}")]
    [InlineData(true, "{\"denyRequest\":\"true\"}")]
    public void An_extension_without_parameters_sends_an_empty_object_plus_the_deny_switch(bool deny, string json)
    {
        var (game, client) = Start();
        using var _ = game;
        Comm.Get.DenyRequests = deny;
        // A null parameter object still goes out as {}. With DenyRequests on, the switch is added
        // to that object as the string "true", not as a JSON boolean.
        Comm.Get.SendExtension("multi_joinLobby", (JsonObject?)null);
        var sent = Assert.Single(client.Extensions);
        Assert.Equal(("ExtManager", "multi_joinLobby"), (sent.Extension, sent.Command));
        Assert.Equal(json, sent.Data.ToJsonString());
    }

    [Fact]
    public void The_mediator_form_defaults_to_the_manager_extension_and_json()
    {
        var (game, client) = Start();
        using var _ = game;
        // Only the command and its parameters are given; the extension falls back to ExtManager.
        // The dictionary becomes a JSON object in which 1 stays a number and true a boolean.
        Comm.Get.SendExtensionMediator(["multi_join", new Dictionary<string, object?> { ["type"] = 1, ["private"] = true }]);
        var sent = Assert.Single(client.Extensions);
        Assert.Equal("ExtManager", sent.Extension);
        Assert.Equal("{\"type\":1,\"private\":true}", sent.Data.ToJsonString());
    }

    [Fact]
    public void A_lost_connection_clears_the_random_key_so_the_next_sign_in_asks_again()
    {
        var (game, client) = Start();
        using var _ = game;
        // Comm stores the key when it arrives and holds it until the connection is lost.
        client.RaiseRandomKey("abc");
        Assert.Equal("abc", Comm.Get.RandomKey);
        int lost = 0;
        Comm.Get.OnConnectionLostEvent += () => lost++;
        client.RaiseConnectionLost();
        Assert.Null(Comm.Get.RandomKey);
        Assert.Equal(1, lost);
    }

    [Fact]
    public void Connect_while_connected_only_stops_the_time_out()
    {
        var (game, client) = Start();
        using var _ = game;
        // Set by hand, since the recorder does not change it itself. Connect must then leave the
        // open connection alone and make no new attempt.
        client.IsConnected = true;
        Comm.Get.Connect([]);
        Assert.DoesNotContain(client.Calls, c => c.StartsWith("connect", StringComparison.Ordinal));
    }

    [Fact]
    public void Connect_sets_the_tunnel_to_the_same_address_with_a_half_second_poll()
    {
        var (game, client) = Start();
        using var _ = game;
        // Connect reads these statics when it is called, so they are set first; the tunnel then
        // gets the same host and port.
        Comm.InitialHost = "127.0.0.9";
        Comm.InitialPort = 4567;
        Comm.Get.Connect([]);
        Assert.Equal(["connect 127.0.0.9:4567"], client.Calls);
        Assert.Equal(("127.0.0.9", 4567, TimeSpan.FromMilliseconds(500)), (client.TunnelHost, client.TunnelPort!.Value, client.PollInterval));
    }

    [Fact]
    public void A_reply_that_is_not_a_json_object_is_dropped_with_a_debug_message()
    {
        var (game, client) = Start();
        using var _ = game;
        int replies = 0;
        Comm.Get.OnExtensionResponseEvent += _ => replies++;
        // Of the three replies only the last gets through: the first has a string as its data and
        // the second is an object of type "xml". The logged message belongs to the first and names
        // the type it found.
        client.RaiseExtension("text", "json");
        client.RaiseExtension(new JsonObject(), "xml");
        client.RaiseExtension(new JsonObject { ["_cmd"] = "x" }, "json");
        Assert.Equal(1, replies);
        lock (Globals.General.LOG) Assert.Contains(Globals.General.LOG, l => l.StartsWith("NOT JSON! Should have been JsonObject but instead is String", StringComparison.Ordinal));
    }

    /// <summary>
    /// The wording of the line decides its level: a failed handler is an Error, a server refusal a
    /// Warning and a lost connection Information. A null level means that the line must not be
    /// logged at all, as for the messages about single extensions.
    /// </summary>
    [Theory]
    [InlineData("an event handler failed: System.InvalidOperationException: boom", LogLevel.Error)]
    [InlineData("server: not_allowed: guests cannot sign out", LogLevel.Warning)]
    [InlineData("connection lost: closed by the server", LogLevel.Information)]
    [InlineData("sending extension", null)]
    [InlineData("received extension", null)]
    public void The_librarys_lines_reach_the_log_except_the_line_of_every_frame(string line, LogLevel? level)
    {
        var (game, client) = Start();
        using var _ = game;
        var written = new List<(LogLevel Level, string Text)>();
        void Record(LogLevel l, string text) => written.Add((l, text));
        // Log.Written is static, so the handler is removed in the finally block even if raising
        // fails; otherwise it would go on collecting during other tests.
        Log.Written += Record;
        try { client.RaiseDebugMessage(line); }
        finally { Log.Written -= Record; }

        var found = written.Where(w => w.Text.Contains(line, StringComparison.Ordinal)).Select(w => (LogLevel?)w.Level).ToList();
        if (level == null) Assert.Empty(found);
        else Assert.Equal([level], found);
    }
}
