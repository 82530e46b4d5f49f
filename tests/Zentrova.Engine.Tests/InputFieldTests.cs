/*
 * Drives text fields and scrolling lists through a headless host: a test queues input with
 * host.Input(), runs frames with host.Step, then reads the widget's state. The text-field tests
 * build their widget through MakeField, which records change and end-of-edit notifications in
 * lists, and most go on through FocusedField, which also clicks it. The scrolling tests share
 * List, whose fixed geometry gives the expected numbers in their assertions. Queued input has no
 * effect until frames run, so assertions follow a step or a click helper.
 */
using Zentrova.Engine.Backend;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests;

public class InputFieldTests
{
    /// <summary>
    /// Pairs a field with the notifications it has raised, in order, so a test can check how often
    /// a listener ran as well as the final text.
    /// </summary>
    private sealed class Field
    {
        public required InputField Input { get; init; }
        public List<string> Changes { get; } = new();
        public List<string> Ends { get; } = new();
    }

    /// <summary>
    /// Builds an unfocused field covering (100,100) to (500,160). The listeners are attached last,
    /// so nothing raised during set-up reaches the lists. A limit of 0 means no limit.
    /// </summary>
    private static Field MakeField(RectTransform canvas, int limit = 0)
    {
        var go = Ui.Box(canvas, 100, 100, 400, 60, "field");
        go.AddComponent<Image>();
        var input = go.AddComponent<InputField>();
        input.TextComponent = Ui.Label(go.Transform, "", 0, 0, 400, 60, "text");
        input.CharacterLimit = limit;
        var field = new Field { Input = input };
        input.OnValueChanged.AddListener(field.Changes.Add);
        input.OnEndEdit.AddListener(field.Ends.Add);
        return field;
    }

    /// <summary>
    /// Runs one frame before clicking, so the new field has been through a frame when the pointer
    /// arrives. Focus is asserted here, which makes a failed click show up at once and not as
    /// missing text later.
    /// </summary>
    private static Field FocusedField(HeadlessHost host, int limit = 0)
    {
        var field = MakeField(Ui.Canvas(), limit);
        host.Step();
        host.Click(field.Input);
        Assert.True(field.Input.IsFocused);
        return field;
    }

    [Fact]
    public void Typing_hebrew_into_a_focused_field_then_backspace_and_enter_ends_the_edit()
    {
        using var host = new HeadlessHost();
        var field = FocusedField(host);

        // Four letters typed in one go raise a single change carrying the whole word, which is why
        // Changes holds two entries at the end: this one and the backspace.
        host.Input().Type("שלום");
        host.Step();
        Assert.Equal("שלום", field.Input.Text);

        host.Input().Press(Keys.Backspace);
        host.Step();
        Assert.Equal("שלו", field.Input.Text);

        // Enter drops the focus and reports the final text once through OnEndEdit. It adds no
        // entry to Changes, because the text itself stays the same.
        host.Input().Press(Keys.Enter);
        host.Step();
        Assert.False(field.Input.IsFocused);
        Assert.Equal(["שלום", "שלו"], field.Changes);
        Assert.Equal(["שלו"], field.Ends);

        // With the focus gone, further typing must leave the text as it was.
        host.Input().Type("עוד");
        host.Step();
        Assert.Equal("שלו", field.Input.Text);
    }

    [Fact]
    public void The_label_shows_the_typed_text()
    {
        using var host = new HeadlessHost();
        var field = FocusedField(host);
        host.Input().Type("אבג");
        host.Input().Press(Keys.Enter);
        // Two frames leave room for both queued inputs, the typing and the Enter, before the label
        // is read.
        host.Step(2);

        Assert.Equal("אבג", field.Input.TextComponent!.Text);
    }

    /// <summary>
    /// The limit counts whole characters, not UTF-16 units: with limit 2, "a😀b" becomes "a😀", which
    /// is three units long.
    /// </summary>
    [Theory]
    [InlineData(3, "שלום", "שלו")]
    [InlineData(4, "שלום", "שלום")]
    [InlineData(1, "אב", "א")]
    [InlineData(2, "a😀b", "a😀")]
    [InlineData(0, "ארוך מאוד מאוד", "ארוך מאוד מאוד")]
    public void Typing_stops_at_the_character_limit(int limit, string typed, string expected)
    {
        using var host = new HeadlessHost();
        var field = FocusedField(host, limit);

        host.Input().Type(typed);
        host.Step();
        // Typing the same text again proves that a full field takes nothing more. With limit 0
        // both rounds are kept, so the assertion expects the text doubled and not the expected
        // column.
        host.Input().Type(typed);
        host.Step();

        Assert.Equal(limit == 0 ? typed + typed : expected, field.Input.Text);
    }

    /// <summary>
    /// Assigning Text needs no focus. The value is cut to three letters before listeners hear of
    /// it, so they receive the shortened text and not the one assigned.
    /// </summary>
    [Fact]
    public void Setting_the_text_in_code_keeps_to_the_limit()
    {
        using var host = new HeadlessHost();
        var field = MakeField(Ui.Canvas(), limit: 3);

        field.Input.Text = "שלום עולם";

        Assert.Equal("שלו", field.Input.Text);
        Assert.Equal(["שלו"], field.Changes);
    }

    /// <summary>
    /// An emoji is a surrogate pair, so backspace on "a😀" has to remove two UTF-16 units to leave
    /// "a". Removing one would leave half a character behind.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a😀", "a")]
    [InlineData("אב", "א")]
    public void Backspace_removes_one_whole_character(string start, string expected)
    {
        using var host = new HeadlessHost();
        var field = FocusedField(host);
        // Set silently, so that Changes holds just what the backspace raised. On an empty field
        // that is nothing at all.
        field.Input.SetTextWithoutNotify(start);

        host.Input().Press(Keys.Backspace);
        host.Step();

        Assert.Equal(expected, field.Input.Text);
        Assert.Equal(start.Length == 0 ? [] : [expected], field.Changes);
    }

    [Theory]
    [InlineData("a", 0xD800, "a")]
    [InlineData("", 0xDC00, "")]
    [InlineData("אב", 0xDC00, "אב")]
    public void Backspace_removes_a_broken_half_character_on_its_own(string prefix, int half, string expected)
    {
        // Built here: the test runner cannot carry a lone surrogate in its case data.
        using var host = new HeadlessHost();
        var field = FocusedField(host);
        // The unpaired half goes at the end, where backspace meets it first. The character before
        // it must survive: "אב" plus a lone half goes back to "אב", not to "א".
        field.Input.SetTextWithoutNotify(prefix + (char)half);

        host.Input().Press(Keys.Backspace);
        host.Step();

        Assert.Equal(expected, field.Input.Text);
    }

    [Fact]
    public void Control_characters_are_not_typed()
    {
        using var host = new HeadlessHost();
        var field = FocusedField(host);

        // Tab, bell and delete are dropped one by one, while the letters around them still arrive
        // in order.
        host.Input().Type("א\tב\u0007\u007f");
        host.Step();

        Assert.Equal("אב", field.Input.Text);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_once()
    {
        using var host = new HeadlessHost();
        var field = FocusedField(host);
        host.Input().Type("א");
        host.Step();

        // The point lies well outside the field. The first click ends the edit, and the second
        // finds nothing focused, so Ends must not grow again.
        host.ClickAt(new Vector2(1000, 600));
        host.ClickAt(new Vector2(1000, 600));

        Assert.False(field.Input.IsFocused);
        Assert.Equal(["א"], field.Ends);
    }

    /// <summary>
    /// The field exists and has run a frame but was not clicked, so the typed letter has nowhere to
    /// go.
    /// </summary>
    [Fact]
    public void Typing_reaches_no_field_until_one_is_clicked()
    {
        using var host = new HeadlessHost();
        var field = MakeField(Ui.Canvas());
        host.Step();

        host.Input().Type("א");
        host.Step();

        Assert.Equal("", field.Input.Text);
    }

    [Fact]
    public void A_field_that_is_not_interactable_cannot_be_focused()
    {
        using var host = new HeadlessHost();
        var field = MakeField(Ui.Canvas());
        field.Input.Interactable = false;
        host.Step();

        // The click lands on the field but must not focus it, so the letter typed afterwards is
        // lost too.
        host.Click(field.Input);
        host.Input().Type("א");
        host.Step();

        Assert.False(field.Input.IsFocused);
        Assert.Equal("", field.Input.Text);
    }

    [Fact]
    public void Hiding_a_focused_field_ends_its_edit()
    {
        using var host = new HeadlessHost();
        var field = FocusedField(host);
        host.Input().Type("א");
        host.Step();

        // Deactivating the object ends the edit with the text typed so far, and the shared
        // InputField.Focused is cleared. The letter typed next must not reach the hidden field.
        field.Input.GameObject.SetActive(false);
        host.Input().Type("ב");
        host.Step();

        Assert.Null(InputField.Focused);
        Assert.Equal(["א"], field.Ends);
        Assert.Equal("א", field.Input.Text);
    }

    [Fact]
    public void A_password_field_shows_dots_but_keeps_the_text()
    {
        using var host = new HeadlessHost();
        var field = FocusedField(host);
        field.Input.IsPassword = true;

        host.Input().Type("סוד");
        host.Input().Press(Keys.Enter);
        host.Step(2);

        Assert.Equal("סוד", field.Input.Text);
        // The label gets one dot for each of the three letters, while Text keeps the real value
        // for code that reads it.
        Assert.Equal("•••", field.Input.TextComponent!.Text);
    }
}

/// <summary>
/// Position 1 shows the top of the content and 0 its bottom. With ten items the content is 1000
/// units tall, so its top edge sits at 100 - (1 - position) * 700.
/// </summary>
public class ScrollRectTests
{
    private const int ItemHeight = 100;

    // A 400x300 viewport at (100,100) over a column of ten 100-unit items: 700 units of overflow.
    private static (ScrollRect Scroll, RectTransform Content, Button FirstItem) List(RectTransform canvas, int items = 10)
    {
        var viewport = Ui.Panel(canvas, 100, 100, 400, 300, "viewport").GameObject;
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollRect>();
        var content = new GameObject("content", viewport.Transform);
        content.Transform.SizeDelta = new Vector2(0, 0);
        // FitHeight makes the content as tall as its items together, so the initial size of zero
        // does not matter once layout has run. Tests step the host before reading positions for
        // that reason.
        content.AddComponent<VerticalLayoutGroup>().FitHeight = true;
        Button? first = null;
        for (int i = 0; i < items; i++)
        {
            var item = Ui.Button(content.Transform, 0, 0, 400, ItemHeight, $"item {i}");
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            // Keeps the first item for the click tests. The list needs at least one item, since
            // the return below asserts that this is not null.
            first ??= item;
        }
        scroll.Content = content.Transform;
        return (scroll, content.Transform, first!);
    }

    [Fact]
    public void The_wheel_moves_the_content_by_the_sensitivity_and_stops_at_either_end()
    {
        using var host = new HeadlessHost();
        var (scroll, content, _) = List(Ui.Canvas());
        host.Step(2);
        Assert.Equal(100, content.ScreenRect.Y, 2);

        // One notch down moves the content by 40 units, so its top goes from 100 to 60 and the
        // position to 1 - 40/700, about 0.943.
        host.Input().Scroll(new Vector2(300, 250), -1);
        host.Step(2);
        Assert.Equal(1 - 40f / 700, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(60, content.ScreenRect.Y, 2);

        // Thirty notches would be 1200 units, more than the 700 available, so the content stops
        // with its bottom on the viewport's bottom edge at 400. The frame count leaves room for
        // thirty queued inputs.
        for (int i = 0; i < 30; i++) host.Input().Scroll(new Vector2(300, 250), -1);
        host.Step(32);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(400, content.ScreenRect.Bottom, 2);

        for (int i = 0; i < 30; i++) host.Input().Scroll(new Vector2(300, 250), 1);
        host.Step(32);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(100, content.ScreenRect.Y, 2);
    }

    /// <summary>
    /// At 0.5 the top is 100 - 0.5 * 700 = -250. Values outside 0 to 1 are clamped, so -3 acts as 0
    /// and 7 as 1.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(0, -600)]
    [InlineData(0.5f, -250)]
    [InlineData(-3, -600)]
    [InlineData(7, 100)]
    public void A_normalised_position_places_the_content_between_its_top_and_its_bottom(float position, float contentTop)
    {
        using var host = new HeadlessHost();
        var (scroll, content, _) = List(Ui.Canvas());
        host.Step();

        scroll.VerticalNormalizedPosition = position;
        host.Step();

        Assert.Equal(Math.Clamp(position, 0, 1), scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(contentTop, content.ScreenRect.Y, 2);
    }

    /// <summary>
    /// Two items make 200 units inside a 300-unit viewport. There is nothing to scroll, and the
    /// position stays at exactly 1.
    /// </summary>
    [Fact]
    public void Content_shorter_than_the_viewport_does_not_scroll()
    {
        using var host = new HeadlessHost();
        var (scroll, content, _) = List(Ui.Canvas(), items: 2);
        host.Step();

        host.Input().Scroll(new Vector2(300, 150), -1);
        host.Step(2);

        Assert.Equal(1, scroll.VerticalNormalizedPosition);
        Assert.Equal(100, content.ScreenRect.Y, 2);
    }

    [Fact]
    public void Dragging_over_an_item_scrolls_the_list_and_does_not_click_the_item()
    {
        using var host = new HeadlessHost();
        var (scroll, content, first) = List(Ui.Canvas());
        int clicks = 0, ends = 0;
        first.OnClick.AddListener(() => clicks++);
        scroll.OnEndDragEvent.AddListener(_ => ends++);
        host.Step(2);

        // The press lands on the first item, and the pointer then travels 100 units up, taking the
        // content's top from 100 to 0. The release at y 50 is above the viewport, yet the drag
        // still has to end once.
        host.Input().PointerDown(new Vector2(300, 150));
        host.Input().PointerMove(new Vector2(300, 100));
        host.Input().PointerMove(new Vector2(300, 50));
        host.Input().PointerUp(new Vector2(300, 50));
        host.Step(5);

        Assert.Equal(0, clicks);
        Assert.Equal(1, ends);
        Assert.Equal(0, content.ScreenRect.Y, 2);
    }

    /// <summary>
    /// Counterpart of the drag test: a press without movement must still reach the item although
    /// the scrolling list encloses it.
    /// </summary>
    [Fact]
    public void A_tap_on_an_item_in_the_list_is_still_a_click()
    {
        using var host = new HeadlessHost();
        var (_, _, first) = List(Ui.Canvas());
        int clicks = 0;
        first.OnClick.AddListener(() => clicks++);
        host.Step(2);

        host.Click(first);

        Assert.Equal(1, clicks);
    }
}
