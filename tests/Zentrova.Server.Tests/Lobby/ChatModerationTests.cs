/*
 * Checks chat moderation at two levels. The first tests build a ChatModerator directly and ask it
 * about single lines and moments; the later ones start a server and follow a line from the sender
 * to the reply he or the room gets. Those later tests move the server's manual clock to end a
 * silence or bring on the night, and await each reply before sending the next line, since flooding
 * depends on how many lines came before.
 */
using Zentrova.Server.Chat;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Lobby;

public sealed class ChatModerationTests
{
    /// <summary>
    /// Builds a fresh moderator on each call, so no case affects another. UTC is set so that the
    /// hour written in a test is the hour the moderator compares; configure runs afterwards and may
    /// replace it.
    /// </summary>
    private static ChatModerator Moderator(Action<ChatOptions>? configure = null)
    {
        var options = new ServerOptions();
        options.Chat.TimeZone = "UTC";
        configure?.Invoke(options.Chat);
        return new ChatModerator(options);
    }

    /// <summary>
    /// A word counts when it stands alone, next to punctuation or after joined Hebrew prefix
    /// letters, even two of them. Letters that follow it ("stupidity") or spaces inside it ("s h i
    /// t") make it a different text, and case is ignored.
    /// </summary>
    [Theory]
    [InlineData("ואתה חרא", true)]
    [InlineData("איזה דביל!", true)]
    [InlineData("והמטומטם", true)]
    [InlineData("You IDIOT", true)]
    [InlineData("s h i t", false)]
    [InlineData("חרדה גדולה", false)]
    [InlineData("שלום לכולם", false)]
    [InlineData("stupidity", false)]
    public void Censored_words_are_found_whole_or_behind_a_hebrew_prefix(string line, bool censored) =>
        Assert.Equal(censored, Moderator().IsCensored(line));

    /// <summary>
    /// Each line would slip past a plain comparison: zero-width characters, soft hyphens or vowel
    /// points between letters, ordinary and final mem swapped, or full-width Latin letters.
    /// </summary>
    [Theory]
    [InlineData("ח\u200Bרא")]
    [InlineData("ח\u00ADרא")]
    [InlineData("ח\u2060רא ושלום")]
    [InlineData("\uFEFFזו\u200Cנה")]
    [InlineData("חָרָא")]
    [InlineData("מטומטמ")]
    [InlineData("המטוםטם")]
    [InlineData("i\u200Dd\u00ADiot")]
    [InlineData("ｓｈｉｔ")]
    public void Censored_word_hidden_by_invisible_characters_points_or_final_letters_is_still_found(string line) =>
        Assert.True(Moderator().IsCensored(line));

    /// <summary>
    /// The default hours already hold at 01:00 and end just before 06:00, so 05:59 is the last
    /// blocked minute. Without NightBlock no hour is blocked.
    /// </summary>
    [Theory]
    [InlineData("01:00", true)]
    [InlineData("05:59", true)]
    [InlineData("06:00", false)]
    [InlineData("23:59", false)]
    public void Night_block_covers_its_hours_only_when_switched_on(string time, bool blocked)
    {
        var now = DateTimeOffset.Parse("2025-01-05T" + time + ":00Z", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(blocked, Moderator(c => c.NightBlock = true).IsNight(now));
        Assert.False(Moderator().IsNight(now));
    }

    [Fact]
    public void Night_block_may_run_past_midnight()
    {
        // With a start later than the end the range wraps: 23:30 and 04:30 lie inside, 12:00
        // outside. A plain "after start and before end" check would match no hour at all.
        var moderator = Moderator(c => (c.NightBlock, c.NightStart, c.NightEnd) = (true, TimeSpan.FromHours(23), TimeSpan.FromHours(5)));
        Assert.True(moderator.IsNight(DateTimeOffset.Parse("2025-01-05T23:30:00Z", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(moderator.IsNight(DateTimeOffset.Parse("2025-01-05T04:30:00Z", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.False(moderator.IsNight(DateTimeOffset.Parse("2025-01-05T12:00:00Z", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Word_list_from_a_file_replaces_the_built_in_one()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The '#' line and the empty line check that neither upsets the reading, and "Kiwi" is
            // found as "kiwi". Words from a file follow the same prefix rule as the built-in ones.
            File.WriteAllText(path, "# house words\nבננה\n\nKiwi\n");
            var moderator = Moderator(c => c.CensoredWordsPath = path);
            Assert.True(moderator.IsCensored("הבננה"));
            Assert.True(moderator.IsCensored("a kiwi"));
            Assert.False(moderator.IsCensored("חרא"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Missing_word_list_stops_the_server_with_a_clear_error()
    {
        // The constructor itself throws, so a wrong path shows at once and not at the first chat
        // line; the message must name the path.
        var error = Assert.Throws<InvalidOperationException>(() => Moderator(c => c.CensoredWordsPath = "/no/such/words.txt"));
        Assert.Contains("/no/such/words.txt", error.Message);
    }

    [Fact]
    public async Task Short_line_and_flooding_are_answered_to_the_sender_and_the_silence_ends_with_time()
    {
        await using var scope = await ServerScope.StartAsync(o => (o.Chat.FloodLines, o.Chat.FloodSilence) = (3, TimeSpan.FromMinutes(2)));
        await using var talker = await Player.GuestAsync(scope.Server);
        await talker.JoinLobbyAsync();

        talker.Client.SendPublicMessage(" א ");
        await talker.ReplyAsync("chat_min_chars");
        // 44 characters with no censored word: refused for its length, with the same answer as a
        // censored line.
        talker.Client.SendPublicMessage("ארוך מדי ארוך מדי ארוך מדי ארוך מדי ארוך מדי");
        await talker.ReplyAsync("chat_censor");
        // The two refused lines count towards flooding as well; the third line is the last one allowed.
        talker.Client.SendPublicMessage("שלום");
        await talker.ReplyAsync("msg");
        talker.Client.SendPublicMessage("שלום שוב");
        await talker.ReplyAsync("chat_floating");

        scope.Clock.Advance(TimeSpan.FromMinutes(1));
        // One of the two minutes has passed, so a "msg_e" is silenced too. It does not prolong the
        // silence: the line sent a minute later goes through.
        talker.Send("msg_e", new() { ["id"] = "1" });
        await talker.ReplyAsync("chat_floating");

        scope.Clock.Advance(TimeSpan.FromMinutes(1));
        talker.Client.SendPublicMessage("חזרתי");
        Assert.Equal("חזרתי", (await talker.ReplyAsync("msg")).Text("msg"));
    }

    [Fact]
    public async Task Line_that_fakes_a_second_line_or_turns_the_text_around_reaches_the_room_as_one_clean_line()
    {
        await using var scope = await ServerScope.StartAsync();
        await using var talker = await Player.GuestAsync(scope.Server);
        await using var listener = await Player.GuestAsync(scope.Server);
        await talker.JoinLobbyAsync();
        await listener.JoinLobbyAsync();

        // Direction marks, line breaks and the null character are dropped with nothing put in
        // their place, so the listener's name follows the first word directly and cannot pass for
        // a new line of his.
        talker.Client.SendPublicMessage("\u202Eהיי\r\n" + listener.Name + ": אני\u0000 בוט\u2028\u2066!\u2069\u202C");
        Assert.Equal("היי" + listener.Name + ": אני בוט!", (await listener.ReplyAsync("msg")).Text("msg"));

        // Nothing but what is removed is no line at all.
        talker.Client.SendPublicMessage("\u202E\n\u0000\u200F\u2029");
        await talker.ReplyAsync("chat_min_chars");
        // Vowel points and emoji arrive unchanged: points are ignored when looking for censored
        // words but not taken out of the text.
        talker.Client.SendPublicMessage("שָׁלוֹם 😀");
        Assert.Equal("שָׁלוֹם 😀", (await listener.ReplyAsync("msg")).Text("msg"));
    }

    [Fact]
    public async Task Night_block_answers_chat_blocked_once_the_night_begins()
    {
        await using var scope = await ServerScope.StartAsync(o => (o.Chat.NightBlock, o.Chat.TimeZone) = (true, "UTC"));
        await using var talker = await Player.GuestAsync(scope.Server);
        await talker.JoinLobbyAsync();

        talker.Client.SendPublicMessage("בוקר טוב");
        await talker.ReplyAsync("msg");
        // The clock starts at 12:00 in Jerusalem, which is 10:00 UTC; 15 hours later it is 01:00
        // UTC, the first blocked hour.
        scope.Clock.Advance(TimeSpan.FromHours(15));
        talker.Client.SendPublicMessage("לילה טוב");
        await talker.ReplyAsync("chat_blocked");
    }
}
