/*
 * Types chat lines through the on-screen keys and through the headless physical keyboard, then
 * checks the text kept, the text shown and the messages recorded. Both routes feed the same
 * message field, so the length limit and clearing after a send must hold for either. Text is kept
 * in typing order, and only ShownText is reversed for display.
 */
using Zentrova.Engine.Backend;

namespace Zentrova.Game.Tests.Chat;

public class KeyboardTests
{
    private static void Tap(ChatFixture chat, params string[] keys)
    {
        // A key object is named "Key " plus its label, so a label the keyboard lacks makes the
        // fixture's lookup throw.
        foreach (var key in keys) chat.Click("Key " + key);
    }

    [Fact]
    public void Hebrew_tapped_on_the_keyboard_is_sent_in_the_order_it_was_typed()
    {
        using var chat = new ChatFixture();
        chat.Click("Keyboard_Button");
        Tap(chat, "ש", "ל", "ו", "ם", " ", "ל", "כ", "ו", "ל", "ם");

        // shown right to left, kept as typed
        Assert.Equal("םלוכל םולש", chat.Keyboard._message!.ShownText);
        Tap(chat, "send");

        Assert.Equal(["שלום לכולם"], chat.Recorder.PublicMessages);
        Assert.Equal("", chat.Keyboard.Text);
        Assert.False(chat.Keyboard._keyboard!.ActiveSelf);
    }

    [Fact]
    public void The_thirty_fifth_letter_is_ignored()
    {
        using var chat = new ChatFixture();
        chat.Click("Keyboard_Button");
        // Letters alternate so that the dropped one can be told apart. The 34th tap has i = 33 and
        // types "ב", the 35th has i = 34 and would type "א", so a line ending in "ב" lost the last
        // tap and not an earlier one.
        for (int i = 0; i < 35; i++) Tap(chat, i % 2 == 0 ? "א" : "ב");

        Assert.Equal(Keyboard_Manager.MAX_CHARS, chat.Keyboard.Text.Length);
        Assert.EndsWith("ב", chat.Keyboard.Text);
    }

    [Fact]
    public void Delete_removes_the_letter_typed_last_and_does_nothing_on_an_empty_line()
    {
        using var chat = new ChatFixture();
        chat.Click("Keyboard_Button");
        // The first delete meets an empty line and must do nothing; the last one removes only "ד".
        Tap(chat, "⌫", "ה", "י", "ד", "⌫");

        Assert.Equal("הי", chat.Keyboard.Text);
        Assert.Equal("יה", chat.Keyboard._message!.ShownText);
    }

    [Fact]
    public void An_empty_line_is_not_sent()
    {
        using var chat = new ChatFixture();
        chat.Click("Keyboard_Button");
        Tap(chat, "send");
        chat.Click("Send");

        Assert.Empty(chat.Recorder.PublicMessages);
    }

    [Fact]
    public void A_line_of_blanks_goes_out_trimmed_so_the_server_can_answer_it()
    {
        using var chat = new ChatFixture();
        chat.Click("Keyboard_Button");
        Tap(chat, " ", " ", "א", " ");
        chat.Click("Send");
        chat.Click("Keyboard_Button");
        // Two blanks are not an empty line, so the message goes out and is trimmed to "". Checking
        // for emptiness after trimming would drop it.
        Tap(chat, " ", " ");
        chat.Click("Send");

        Assert.Equal(["א", ""], chat.Recorder.PublicMessages);
    }

    [Fact]
    public void The_physical_keyboard_types_hebrew_into_the_line_and_enter_sends_it()
    {
        using var chat = new ChatFixture();
        var field = chat.Keyboard._message!;
        // The click gives the field focus; without it the typed characters would have no target.
        chat.Host.Click(field.GameObject);
        chat.Host.Backend.HeadlessInput.Type("מה נשמע");
        chat.Host.Step();
        Assert.Equal("עמשנ המ", field.ShownText);

        chat.Host.Backend.HeadlessInput.Press(Keys.Enter);
        chat.Host.Step();

        Assert.Equal(["מה נשמע"], chat.Recorder.PublicMessages);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Typing_on_the_physical_keyboard_also_stops_at_thirty_four()
    {
        using var chat = new ChatFixture();
        var field = chat.Keyboard._message!;
        chat.Host.Click(field.GameObject);
        chat.Host.Backend.HeadlessInput.Type(new string('ש', 40));
        chat.Host.Step();

        Assert.Equal(Keyboard_Manager.MAX_CHARS, field.Text.Length);
    }

    [Fact]
    public void Without_an_active_panel_the_send_key_keeps_the_line()
    {
        using var chat = new ChatFixture();
        chat.Keyboard.KeyTyped("א");
        // With no panel to send through, nothing goes out and the text has to stay, so the
        // player's line is not lost.
        chat.Keyboard._chatsListPanel = [];
        chat.Keyboard.SendPublicMessage();

        Assert.Empty(chat.Recorder.PublicMessages);
        Assert.Equal("א", chat.Keyboard.Text);
    }
}
