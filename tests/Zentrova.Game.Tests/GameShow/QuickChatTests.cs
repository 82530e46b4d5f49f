/*
 * Exercises the quick chat in both directions: picks that leave as "msg_e" commands, and relayed
 * picks that appear on a seat. Outgoing picks are read from the recorder, while incoming ones go
 * through Relay to the dispatcher and are judged by each seat's sprite, text and animator history.
 * One id covers both kinds: 1000 is the first emoji, and small numbers are phrase keys. Time is
 * moved by hand because sending and showing are both limited by cooldowns.
 */
using System.Text.Json.Nodes;
using Zentrova.Engine.UI;
using Zentrova.Game.GameShow;

namespace Zentrova.Game.Tests.GameShow;

public class QuickChatTests
{
    /// <summary>
    /// The keys skip 3 and 4, so an id has to be looked up as a key; treating it as a list position
    /// would fail for "5".
    /// </summary>
    private static readonly Dictionary<string, string> Phrases = new() { ["1"] = "בהצלחה!", ["2"] = "כל הכבוד", ["5"] = "וואו" };

    /// <summary>
    /// The id is an object so a test can send it as a string or a number. A null id or sender
    /// leaves the member out of the reply altogether. The drain runs whatever the dispatcher
    /// queued, so callers can assert right away.
    /// </summary>
    private static void Relay(GameshowStage show, string command, object? id, string? sender)
    {
        var reply = new JsonObject { ["_cmd"] = command };
        if (id != null) reply["id"] = JsonValue.Create(id);
        if (sender != null) reply["sender"] = sender;
        Extension_Responder.Instance.OnExtensionResponse(reply);
        show.Drain();
    }

    [Fact]
    public void The_lists_hold_every_emoji_in_order_and_every_phrase_with_the_last_on_top()
    {
        using var show = new GameshowStage(players: 1, phrases: Phrases);
        var emojis = show.Chat._emojiParent!.Transform.Children;
        Assert.Equal(Gameshow_Pictures.EmojiNames.Length, emojis.Count);
        Assert.Equal(show.Chat._emojis.Select(e => e!.Name),
            emojis.Select(c => c.GetChild(0).GameObject.GetComponent<Image>()!.Sprite!.Name));

        var rows = show.Chat._chatParent!.Transform.Children;
        // Keys 1, 2, 5 appear as 5, 2, 1 from the top. The expected phrases go through FixBiDiText
        // because the labels hold text already reordered for display.
        Assert.Equal(new[] { "וואו", "כל הכבוד", "בהצלחה!" }.Select(Utilities.Text.FixBiDiText),
            rows.Select(r => r.GameObject.GetComponentInChildren<Label>(true)!.Text));
        // The list is opened and a frame run before a row is tapped. Row 1 is the middle one,
        // hence the id "2" below.
        show.Click(show.Chat._chatButton!.GameObject);
        show.Host.Step();
        show.Click(rows[1].GameObject);
        Assert.Equal(["2"], show.Sent("msg_e").Select(m => m.Data["id"]!.GetValue<string>()));
    }

    [Fact]
    public void Picks_are_sent_by_number_while_the_players_own_cooldowns_allow()
    {
        using var show = new GameshowStage();
        var mine = show.Seat(0);
        Assert.Same(mine, show.Chat.MyPlayer);

        // Emojis and phrases are limited separately. Emoji 1003 goes out at the start; a second
        // later 1004 is refused but phrase 2 passes; after another 2.1 seconds 1004 passes too.
        show.Chat.SendAnswerToPlayers(1003);
        Relay(show, "msg_e", "1003", "dana");
        show.Host.Advance(1);
        show.Chat.SendAnswerToPlayers(1004);
        show.Chat.SendAnswerToPlayers(2);
        show.Host.Advance(2.1);
        show.Chat.SendAnswerToPlayers(1004);

        Assert.Equal(["1003", "2", "1004"], show.Sent("msg_e").Select(m => m.Data["id"]!.GetValue<string>()));
        Assert.All(show.Sent("msg_e"), m => Assert.Equal("ExtManager", m.Extension));
    }

    [Fact]
    public void A_relayed_pick_shows_on_the_senders_seat_only()
    {
        using var show = new GameshowStage(phrases: Phrases);
        // Senders are matched to seats regardless of case, so "OMER" reaches seat 1. The next call
        // shows that "msg" and a numeric id are accepted as well.
        Relay(show, "msg_e", "1000", "OMER");
        Relay(show, "msg", 2, "noa");

        Assert.Same(show.Chat._emojis[0], show.Seat(1)._emoji!.Sprite);
        Assert.Equal(["start"], show.Seat(1)._emojiAnimator!.History);
        Assert.Equal(GameshowStage.AsShown(show.Seat(2)._bubbleText!, "כל הכבוד"), show.Seat(2)._bubbleText!.Text);
        Assert.Empty(show.Seat(0)._emojiAnimator!.History);
        Assert.Empty(show.Seat(0)._bubbleAnimator!.History);
    }

    /// <summary>
    /// In order: no such phrase, no such seat, no sender, an emoji index of 12 (1012 less 1000)
    /// past the end, an id that is not a number, and no id.
    /// </summary>
    [Theory]
    [InlineData("9", "omer")]
    [InlineData("1", "stranger")]
    [InlineData("1", null)]
    [InlineData("1012", "omer")]
    [InlineData("x1", "omer")]
    [InlineData(null, "omer")]
    public void A_pick_that_names_no_phrase_emoji_or_seat_shows_nothing(string? id, string? sender)
    {
        using var show = new GameshowStage(phrases: Phrases);
        Relay(show, "msg_e", id, sender);
        Assert.All(Enumerable.Range(0, 3), i =>
        {
            Assert.Empty(show.Seat(i)._bubbleAnimator!.History);
            Assert.Empty(show.Seat(i)._emojiAnimator!.History);
        });
    }

    [Fact]
    public void A_bubble_a_second_after_another_on_the_same_seat_is_dropped()
    {
        using var show = new GameshowStage(phrases: Phrases);
        Relay(show, "msg_e", "1", "omer");
        // One second is too soon, so the first text stays and the history keeps a single "start".
        // After a further 1.6 seconds, about 2.6 from the first bubble, the same phrase is shown.
        show.Host.Advance(1);
        Relay(show, "msg_e", "5", "omer");

        Assert.Equal(GameshowStage.AsShown(show.Seat(1)._bubbleText!, "בהצלחה!"), show.Seat(1)._bubbleText!.Text);
        Assert.Equal(["start"], show.Seat(1)._bubbleAnimator!.History);
        show.Host.Advance(1.6);
        Relay(show, "msg_e", "5", "omer");
        Assert.Equal(["start", "start"], show.Seat(1)._bubbleAnimator!.History);
    }

    [Fact]
    public void Opening_one_list_closes_the_other_and_a_second_tap_closes_it()
    {
        using var show = new GameshowStage();
        var chat = show.Chat;
        show.Click(chat._emojiButton!.GameObject);
        Assert.True(chat._emojiParent!.ActiveSelf);
        Assert.True(chat._toolbar!.GameObject.ActiveSelf);
        Assert.Same(chat._smileySelected, chat._emojiButton.Sprite);
        // Both lists share one scroll area, so opening a list must also make it the content.
        Assert.Same(chat._emojiParent.Transform, chat._scrollRect!.Content);

        show.Click(chat._chatButton!.GameObject);
        Assert.False(chat._emojiParent.ActiveSelf);
        Assert.True(chat._chatParent!.ActiveSelf);
        Assert.Same(chat._smileyDeselected, chat._emojiButton.Sprite);
        Assert.Same(chat._chatSelected, chat._chatButton.Sprite);

        // The second tap on the same button closes its list and, with no list left open, the
        // toolbar as well.
        show.Click(chat._chatButton.GameObject);
        Assert.False(chat._chatParent.ActiveSelf);
        Assert.False(chat._toolbar.GameObject.ActiveSelf);
        Assert.Same(chat._chatDeselected, chat._chatButton.Sprite);
    }

    [Fact]
    public void Tapping_an_emoji_cell_sends_its_number()
    {
        using var show = new GameshowStage();
        show.Click(show.Chat._emojiButton!.GameObject);
        show.Host.Step();
        // Cells count from zero, so child 2 is the third emoji and sends 1000 + 2 = 1002.
        show.Click(show.Chat._emojiParent!.Transform.GetChild(2).GameObject);
        Assert.Equal(["1002"], show.Sent("msg_e").Select(m => m.Data["id"]!.GetValue<string>()));
    }
}
