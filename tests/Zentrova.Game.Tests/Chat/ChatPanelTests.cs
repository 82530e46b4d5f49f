/*
 * Drives a chat panel and checks the lines it keeps, how they are drawn and what it sends.
 * Incoming text takes one of two paths: GenerateChatUI is called directly with a user, text and
 * colour array, or a JSON reply goes through the dispatcher by way of the fixture. Results are
 * read from ChatsEntries, from the row objects under the scroll content and from the recorder.
 * Drawn text is compared in left-to-right screen order, so Hebrew appears reversed next to its
 * stored form.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Chat;

public class ChatPanelTests
{
    /// <summary>
    /// Builds a reply with its command under "_cmd" and the given members beside it. Assignment by
    /// key means a repeated name overwrites instead of throwing.
    /// </summary>
    private static JsonObject Reply(string command, params (string Key, JsonNode? Value)[] members)
    {
        var json = new JsonObject { ["_cmd"] = command };
        foreach (var (key, value) in members) json[key] = value;
        return json;
    }

    /// <summary>
    /// The order user, text, colour is the shape GenerateChatUI accepts, with a real Color in third
    /// place. The text may be null so that a test can show such a line is rejected.
    /// </summary>
    private static object?[] Line(string user, string? text, Color color) => [user, text, color];

    [Fact]
    public void The_thirty_first_line_pushes_out_the_first_and_the_panel_keeps_thirty()
    {
        using var chat = new ChatFixture();
        for (int i = 1; i <= 31; i++) chat.Panel.GenerateChatUI(Line("", "line " + i, Chats_List_Panel.WHITE));
        chat.Host.Step();

        Assert.Equal(30, chat.Panel.ChatsEntries.Count);
        Assert.Equal("line 2", chat.Panel.ChatsEntries[0].Chat);
        Assert.Equal("line 31", chat.Panel.ChatsEntries[^1].Chat);
        // The row objects are counted as well as the entries, since an entry dropped without its
        // row would leave a stale line on screen.
        Assert.Equal(30, chat.Panel._scrollrect!.Content!.ChildCount);
    }

    [Fact]
    public void A_new_line_hides_the_logo_and_scrolls_to_the_bottom()
    {
        using var chat = new ChatFixture();
        Assert.True(chat.Panel._logo!.GameObject.ActiveSelf);
        // Twenty lines stay below the limit of thirty, so nothing is pushed out while the scroll
        // position is tested. A normalized position of 0 is the bottom.
        for (int i = 0; i < 20; i++) chat.Panel.GenerateChatUI(Line("", "שורה " + i, Chats_List_Panel.WHITE));
        chat.Host.Advance(0.2);

        Assert.False(chat.Panel._logo.GameObject.ActiveSelf);
        Assert.Equal(0, chat.Panel._scrollrect!.VerticalNormalizedPosition);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not an array")]
    [InlineData("two values")]
    [InlineData("no colour")]
    public void Wrong_line_parameters_add_nothing(string? kind)
    {
        using var chat = new ChatFixture();
        // Null and "not an array" fall through to the default arm and are passed on as they are, a
        // null and a bare string. The other two are arrays that are too short, or that hold the
        // string "white" where a Color is needed.
        object? parameters = kind switch
        {
            "two values" => new object?[] { "דני", "שלום" },
            "no colour" => new object?[] { "דני", "שלום", "white" },
            _ => kind,
        };
        chat.Panel.GenerateChatUI(parameters);
        // A well-formed array whose text is null is rejected too, so the list must still be empty
        // after both calls.
        chat.Panel.GenerateChatUI(Line("דני", null, Chats_List_Panel.WHITE));

        Assert.Empty(chat.Panel.ChatsEntries);
    }

    [Fact]
    public void A_msg_reply_adds_a_white_line_with_the_sender_and_the_text()
    {
        using var chat = new ChatFixture();
        chat.Reply(Reply("msg", ("sender", "דני"), ("msg", "שלום")));

        var line = Assert.Single(chat.Panel.ChatsEntries);
        Assert.Equal("דני", line.UserName);
        Assert.Equal("שלום", line.Chat);
        Assert.Equal(Chats_List_Panel.WHITE, line.ChatToSend!.Color);
        // "דני: שלום" drawn left to right
        Assert.Equal("םולש :ינד", line.ChatToSend.Text);
    }

    [Fact]
    public void A_received_line_that_fakes_a_second_line_or_turns_the_text_around_is_shown_as_one_line()
    {
        using var chat = new ChatFixture();
        // The sender and the text carry direction overrides, a newline, a null character and a
        // line separator. They are removed, not replaced with blanks, which is why the words on
        // either side of the newline run together in the expected text. The faked "name:" survives
        // only as ordinary text inside the one line.
        chat.Reply(Reply("msg", ("sender", "דני\u202E"), ("msg", "\u202Eהיי\nמשה: אני\u0000 בוט\u2066\u2028")));

        var line = Assert.Single(chat.Panel.ChatsEntries);
        Assert.Equal(("דני", "היימשה: אני בוט"), (line.UserName, line.Chat));
        Assert.Equal("טוב ינא :השמייה :ינד", line.ChatToSend!.Text);
    }

    /// <summary>
    /// In these rows a Hebrew letter in either the name or the text puts the name on the right,
    /// with its colon to its left. Only the row with Latin letters throughout reads from the left.
    /// Latin words and digits keep their own order inside a reversed line, as "Dizengoff 99 ok"
    /// does, and an empty name drops the colon as well.
    /// </summary>
    [Theory]
    [InlineData("דני", "שלום", "םולש :ינד")]
    [InlineData("dan", "שלום", "םולש :dan")]
    [InlineData("rider42", "נפגש ב-8 ליד Dizengoff 99 ok?", "?Dizengoff 99 ok דיל 8-ב שגפנ :rider42")]
    [InlineData("dan", "hi there", "dan: hi there")]
    [InlineData("דני", "hello world", "hello world :ינד")]
    [InlineData("", "שלום", "םולש")]
    public void A_line_puts_the_name_and_the_colon_as_its_letters_ask(string user, string text, string drawn)
    {
        using var chat = new ChatFixture();
        chat.Panel.GenerateChatUI(Line(user, text, Chats_List_Panel.WHITE));

        Assert.Equal(drawn, Assert.Single(chat.Panel.ChatsEntries).ChatToSend!.Text);
    }

    [Fact]
    public void A_phrase_by_id_shows_the_lobby_phrase_and_an_unknown_id_adds_nothing()
    {
        using var chat = new ChatFixture();
        XML.TrivaChatLobby["5"] = "בהצלחה לכולם";

        // The id arrives once as a number and once as a string. The number 5 has to match the
        // string key "5", while "6" has no phrase and must leave no line.
        chat.Reply(Reply("msg_e", ("sender", "רון"), ("id", 5)));
        chat.Reply(Reply("msg_e", ("sender", "רון"), ("id", "6")));

        var line = Assert.Single(chat.Panel.ChatsEntries);
        Assert.Equal("רון", line.UserName);
        Assert.Equal("בהצלחה לכולם", line.Chat);
    }

    [Theory]
    [InlineData(82, "בחרתי 3")]
    [InlineData(80, "בחרתי 1")]
    [InlineData(7, "מהר!")]
    [InlineData(90, null)]
    public void A_ride_panel_shows_its_own_phrases_and_the_chosen_answers(int id, string? shown)
    {
        using var chat = new ChatFixture(lobby: false);
        XML.TrivaChatGame["7"] = "מהר!";
        // A decoy: a panel built with lobby false must not read this table, so id 82 has to give
        // the chosen-answer text instead. In these rows 80 shows answer 1 and 82 shows answer 3,
        // and 90 matches nothing and adds no line.
        XML.TrivaChatLobby["82"] = "from the lobby";

        chat.Reply(Reply("msg_e", ("sender", "רון"), ("id", id)));

        if (shown == null) Assert.Empty(chat.Panel.ChatsEntries);
        else Assert.Equal(shown, Assert.Single(chat.Panel.ChatsEntries).Chat);
    }

    /// <summary>
    /// The columns are the id, the optional info member, the expected text and the colour. For id 4
    /// the info picks the upgrade name; an unknown one such as "up_other" still gives a line, which
    /// ends after the blank where the name would stand.
    /// </summary>
    public static TheoryData<int, string?, string, string> SystemLines => new()
    {
        { 1, null, "רון לא ענה על 3 שאלות ולכן סיים לשחק", "yellow" },
        { 2, null, "רון עזב את המשחק", "yellow" },
        { 3, null, "הנהג רון עזב את המשחק", "yellow" },
        { 4, "up_fuel", "הנהג רון הפעיל שדרוג תוספת דלק", "green" },
        { 4, "up_5050", "הנהג רון הפעיל שדרוג חמישים חמישים", "green" },
        { 4, "up_nextQ", "הנהג רון הפעיל שדרוג מעבר לשאלה הבאה", "green" },
        { 4, "up_other", "הנהג רון הפעיל שדרוג ", "green" },
    };

    [Theory]
    [MemberData(nameof(SystemLines))]
    public void A_line_about_a_player_has_no_name_and_its_own_colour(int type, string? info, string text, string colour)
    {
        using var chat = new ChatFixture(lobby: false);
        // The player travels under "userName" here, not "sender" as in the phrase tests. Both
        // phrase tables are empty at this point, so the text can't have come from a lookup.
        var reply = Reply("msg_e", ("userName", "רון"), ("id", type));
        // The member is left out altogether when the row has no info, instead of being sent as a
        // JSON null.
        if (info != null) reply["info"] = info;

        chat.Reply(reply);

        var line = Assert.Single(chat.Panel.ChatsEntries);
        Assert.Equal("", line.UserName);
        Assert.Equal(text, line.Chat);
        Assert.Equal(colour == "green" ? Chats_List_Panel.GREEN : Chats_List_Panel.YELLOW, line.ChatToSend!.Color);
    }

    [Theory]
    [InlineData("chat_censor", "מה שכתבת נחסם")]
    [InlineData("chat_min_chars", "מה שכתבת נחסם")]
    [InlineData("chat_floating", "הצפת הודעות, חכו כמה דקות עד לשליחת הודעה נוספת")]
    [InlineData("chat_blocked", "הצ'אט חסום בשעות הלילה")]
    public void Each_moderation_reply_shows_its_message_in_yellow(string command, string message)
    {
        using var chat = new ChatFixture();
        // The reply carries nothing but its command, so the text and the colour must come from the
        // panel's own handling of that command.
        chat.Reply(Reply(command));

        var line = Assert.Single(chat.Panel.ChatsEntries);
        Assert.Equal("", line.UserName);
        Assert.Equal(message, line.Chat);
        Assert.Equal(Chats_List_Panel.YELLOW, line.ChatToSend!.Color);
    }

    [Fact]
    public void Malformed_chat_replies_add_nothing_and_the_next_good_one_still_shows()
    {
        using var chat = new ChatFixture();
        // Three bad ids go through the dispatcher: text that is no number, an object, and none at
        // all. The two calls after them hand the panel a non-JSON string and a null directly, so
        // frames have to be advanced by hand before checking.
        chat.Reply(Reply("msg_e", ("sender", "רון"), ("id", "abc")));
        chat.Reply(Reply("msg_e", ("sender", "רון"), ("id", new JsonObject())));
        chat.Reply(Reply("msg_e", ("sender", "רון")));
        chat.Panel.ChatsListCommand("not json");
        chat.Panel.ChatsListCommand(null);
        chat.Host.Advance(0.5);
        Assert.Empty(chat.Panel.ChatsEntries);

        // The same panel then receives a good reply, which shows that the earlier failures did not
        // stop its handling of later ones.
        chat.Reply(Reply("msg", ("sender", "רון"), ("msg", "עדיין כאן")));
        Assert.Equal("עדיין כאן", Assert.Single(chat.Panel.ChatsEntries).Chat);
    }

    [Fact]
    public void An_inactive_panel_hears_no_chat_replies()
    {
        using var chat = new ChatFixture();
        // The panel is switched off before the reply is dispatched, so the reply must pass it by
        // and not wait for it to become active.
        chat.Panel.GameObject.SetActive(false);
        chat.Reply(Reply("msg", ("sender", "רון"), ("msg", "שלום")));
        Assert.Empty(chat.Panel.ChatsEntries);
    }

    [Fact]
    public void A_destroyed_panel_stops_listening_so_a_later_screen_gets_its_replies_alone()
    {
        using var chat = new ChatFixture();
        // The count is compared with a starting value because the fixture's own panel is already
        // listening. The second panel must add exactly one handler.
        int before = Extension_Responder.Instance.HandlerCount;
        var gone = ChatFixture.BuildPanel("Gone chat");
        Assert.Equal(before + 1, Extension_Responder.Instance.HandlerCount);

        // BuildPanel puts a canvas and a region above the panel, so the root is destroyed to take
        // the whole tree. No frame runs before the next count, so the handler has to be gone as
        // soon as Destroy returns.
        GameObject.Destroy(gone.Transform.Root.GameObject);

        Assert.Equal(before, Extension_Responder.Instance.HandlerCount);
        chat.Reply(Reply("msg", ("sender", "רון"), ("msg", "שלום")));
        Assert.Single(chat.Panel.ChatsEntries);
    }

    [Fact]
    public void Deleting_all_messages_empties_the_panel()
    {
        using var chat = new ChatFixture();
        for (int i = 0; i < 3; i++) chat.Panel.GenerateChatUI(Line("", "שורה " + i, Chats_List_Panel.WHITE));

        chat.Panel.DeleteAllMessages();
        // A frame runs before the row count is read, so the check covers the scroll content after
        // the engine has had a chance to update it.
        chat.Host.Step();

        Assert.Empty(chat.Panel.ChatsEntries);
        Assert.Equal(0, chat.Panel._scrollrect!.Content!.ChildCount);
    }

    [Fact]
    public void The_panel_that_becomes_active_takes_every_line_in_order_with_its_colour()
    {
        using var chat = new ChatFixture();
        var large = ChatFixture.BuildPanel("Large chat");
        // The second panel is off before the two are linked, so the lines added below go to the
        // first panel while it is the only active one.
        large.GameObject.SetActive(false);
        chat.Panel._otherChatsPanels = [large];
        large._otherChatsPanels = [chat.Panel];
        chat.Panel.GenerateChatUI(Line("דני", "שלום", Chats_List_Panel.WHITE));
        chat.Panel.GenerateChatUI(Line("", "הנהג רון עזב את המשחק", Chats_List_Panel.YELLOW));

        // The order matters: the first panel goes off with its lines still in it, and the second
        // takes them when it comes on. The lines are moved, not copied, which is why the first
        // must end with no entries and no rows.
        chat.Panel.GameObject.SetActive(false);
        large.GameObject.SetActive(true);
        chat.Host.Advance(0.2);

        Assert.Empty(chat.Panel.ChatsEntries);
        Assert.Equal(0, chat.Panel._scrollrect!.Content!.ChildCount);
        Assert.Collection(large.ChatsEntries,
            a => { Assert.Equal(("דני", "שלום"), (a.UserName, a.Chat)); Assert.Equal(Chats_List_Panel.WHITE, a.ChatToSend!.Color); },
            b => { Assert.Equal(("", "הנהג רון עזב את המשחק"), (b.UserName, b.Chat)); Assert.Equal(Chats_List_Panel.YELLOW, b.ChatToSend!.Color); });
        Assert.False(large._logo!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Tapping_a_phrase_sends_its_id_and_closes_the_list()
    {
        using var chat = new ChatFixture();
        XML.TrivaChatLobby["3"] = "היי";
        XML.TrivaChatLobby["5"] = "בהצלחה";

        chat.Click("Phrases");
        var list = chat.Panel._builtinMessagesPanel!;
        Assert.True(list.ActiveInHierarchy);
        Assert.Equal(2, list.Transform.ChildCount);
        // Child 1 is the second phrase in the list, the one stored under "5". Sending "3" would
        // mean that the button and its id had come apart.
        chat.Host.Click(list.Transform.GetChild(1).GameObject);

        var (extension, command, data) = Assert.Single(chat.Recorder.Extensions);
        Assert.Equal(("ExtManager", "msg_e", "5"), (extension, command, (string?)data["id"]));
        Assert.False(list.ActiveInHierarchy);
        Assert.Equal(0, list.Transform.ChildCount);
    }

    [Fact]
    public void The_phrases_button_closes_an_open_list()
    {
        using var chat = new ChatFixture();
        XML.TrivaChatLobby["3"] = "היי";

        chat.Click("Phrases");
        // The second click acts as a toggle. It must remove the phrase buttons as well as hide the
        // list, and send nothing.
        chat.Click("Phrases");

        Assert.False(chat.Panel._builtinMessagesPanel!.ActiveInHierarchy);
        Assert.Equal(0, chat.Panel._builtinMessagesPanel.Transform.ChildCount);
        Assert.Empty(chat.Recorder.Extensions);
    }

    [Fact]
    public void The_chosen_answer_goes_to_the_others_as_a_phrase_id()
    {
        using var chat = new ChatFixture(lobby: false);
        // The answer uses the same msg_e command as a phrase. A ride panel that receives id 82
        // shows it as answer 3, so sender and receiver must keep the same numbering.
        chat.Panel.SendAnswerToPlayers("82");
        var (_, command, data) = Assert.Single(chat.Recorder.Extensions);
        Assert.Equal(("msg_e", "82"), (command, (string?)data["id"]));
    }
}
