/*
 * Covers the components that turn right-to-left text from typing order into the order it is drawn
 * in: Force_Bidi_Text for fixed labels and Bidi_Input for typed fields. FixedLabel and Field build
 * the objects by hand, and the tests then activate them or step the host so that the components do
 * their work. The field tests compare what was typed with what is shown, including where the caret
 * lands.
 */
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;
using Zentrova.Game;

namespace Zentrova.Game.Tests;

public sealed class TextComponentsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The placeholder switch is static. Its value is kept here and put back in Dispose, since one
    /// test changes it.
    /// </summary>
    private readonly bool _placeholders = Globals.General.SHOW_INPUTFIELD_PLACEHOLDER;

    public void Dispose()
    {
        Globals.General.SHOW_INPUTFIELD_PLACEHOLDER = _placeholders;
        _host.Dispose();
    }

    private static (GameObject Go, Label Label, Force_Bidi_Text Fix) FixedLabel(string text, bool oneTime = false, bool multipleLines = false)
    {
        var go = new GameObject("label");
        // Inactive while it is built, so the component first runs when the test activates the
        // object, with its text and both flags already set.
        go.SetActive(false);
        go.Transform.SizeDelta = new Vector2(1000, 100);
        var label = go.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = text;
        var fix = go.AddComponent<Force_Bidi_Text>();
        fix._oneTime = oneTime;
        fix._multipleLines = multipleLines;
        return (go, label, fix);
    }

    [Fact]
    public void A_label_shows_its_text_in_visual_order_and_gets_it_back_when_hidden()
    {
        var (go, label, _) = FixedLabel("שחקו ב Zentrova");

        go.SetActive(true);
        // The Hebrew letters are reversed and the words change places, but the Latin word keeps
        // its own letter order.
        Assert.Equal("Zentrova ב וקחש", label.Text);

        // Reordering the shown line once more would read it as a Latin line; the scene's own text comes back instead.
        go.SetActive(false);
        Assert.Equal("שחקו ב Zentrova", label.Text);
        go.SetActive(true);
        Assert.Equal("Zentrova ב וקחש", label.Text);
    }

    [Fact]
    public void A_one_time_label_is_converted_only_the_first_time()
    {
        // The word "newline" with its spaces becomes a line break. Each line is then reversed by
        // itself, so the first line stays on top.
        var (go, label, _) = FixedLabel("שלום newline עולם", oneTime: true, multipleLines: true);

        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);

        // Hiding the label does not bring the old text back in this mode, and showing it again
        // must not reverse the letters a second time.
        Assert.Equal("םולש\nםלוע", label.Text);
    }

    private static (InputField Field, Bidi_Input Bidi) Field(bool keepPlaceholder = false, bool password = false)
    {
        var go = new GameObject("field");
        var field = go.AddComponent<InputField>();
        field.IsPassword = password;
        field.Placeholder = new GameObject("hint", go.Transform).AddComponent<Label>();
        field.Placeholder.Text = "הקלד כאן";
        var bidi = go.AddComponent<Bidi_Input>();
        bidi._keepPlaceHolder = keepPlaceholder;
        return (field, bidi);
    }

    [Fact]
    public void Typed_Hebrew_is_shown_in_visual_order_and_read_in_typing_order()
    {
        var (field, bidi) = Field();
        // Lets the components start before the text changes; the other field tests step for the
        // same reason.
        _host.Step();

        field.Text = "דני 12";

        // The raw input keeps the typing order for use as data, while the shown text reverses the
        // letters and moves the number to the left without turning 12 into 21.
        Assert.Equal("דני 12", bidi.RawInput);
        Assert.Equal("12 ינד", field.ShownText);
    }

    [Fact]
    public void A_password_is_never_shown_in_letters()
    {
        var (field, bidi) = Field(password: true);
        _host.Step();

        field.Text = "סיסמה";

        Assert.Equal("סיסמה", bidi.RawInput);
        // Null means that the component offers no converted text, so the password cannot appear
        // through it.
        Assert.Null(field.ShownText);
    }

    [Fact]
    public void Only_the_first_field_of_a_run_keeps_its_placeholder()
    {
        Globals.General.SHOW_INPUTFIELD_PLACEHOLDER = true;
        var (first, _) = Field();
        var (second, _) = Field();
        // Created after the first two, so it would lose its hint too if the flag did not exempt
        // it.
        var (kept, _) = Field(keepPlaceholder: true);

        _host.Step();

        Assert.Equal("הקלד כאן", first.Placeholder!.Text);
        Assert.Equal("", second.Placeholder!.Text);
        Assert.Equal("הקלד כאן", kept.Placeholder!.Text);
    }

    /// <summary>
    /// The bar marks the caret. In "hello שלום" the last typed letter is drawn leftmost in the
    /// Hebrew part, so the caret stands at index 6, right after the space, and not at the end of
    /// the line.
    /// </summary>
    [Theory]
    [InlineData("שלום", "|םולש")]
    [InlineData("hello", "hello|")]
    [InlineData("שלום hello", "hello| םולש")]
    [InlineData("hello שלום", "hello |םולש")]
    [InlineData("דני 12", "12| ינד")]
    public void The_caret_stands_after_the_last_typed_letter(string typed, string shown)
    {
        var (field, _) = Field();
        field.TextComponent = new GameObject("text", field.Transform).AddComponent<Label>();
        _host.Step();
        field.Focus();
        // Letters are typed one at a time, as from a keyboard, followed by as many steps as there
        // are characters.
        foreach (var letter in typed.EnumerateRunes()) _host.Backend.HeadlessInput.Type(letter.ToString());
        _host.Step(typed.Length);
        // The caret is not in the text at each moment, so the test waits up to 40 steps for it to
        // appear.
        _host.StepUntil(() => field.TextComponent.Text.Contains('|'), 40);

        Assert.Equal(typed, field.Text);
        Assert.Equal(shown, field.TextComponent.Text);
        // Both ways of computing the order must give the same caret index as the field shows.
        foreach (var useIcu in new[] { false, true })
        {
            Bidi.UseIcu = useIcu;
            Assert.Equal(shown.IndexOf('|'), Bidi.CaretAfterEnd(typed));
        }
    }
}
