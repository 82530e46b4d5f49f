/*
 * Follows pointer input from the headless host to the widget that should receive it, covering
 * clicks, toggles and drags. Tests place widgets at known rectangles, attach listeners that count
 * or list calls, run a frame and then press at chosen points. What was hit is judged from those
 * listeners, and sometimes from the fills the renderer recorded. Stacking matters throughout: the
 * widget drawn last gets the pointer unless something makes it let the pointer through.
 */
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests;

public class PointerTests
{
    /// <summary>
    /// The lower button spans x 100 to 300 and the upper 200 to 400, both with y from 100 to 200,
    /// so they share x 200 to 300. Both write to one list, which shows who was clicked and in what
    /// order.
    /// </summary>
    private static (Button Lower, Button Upper, List<string> Clicks) OverlappingButtons(RectTransform canvas)
    {
        var clicks = new List<string>();
        var lower = Ui.Button(canvas, 100, 100, 200, 100, "lower");
        var upper = Ui.Button(canvas, 200, 100, 200, 100, "upper");
        lower.OnClick.AddListener(() => clicks.Add("lower"));
        upper.OnClick.AddListener(() => clicks.Add("upper"));
        return (lower, upper, clicks);
    }

    [Theory]
    [InlineData(250, 150, "upper")] // where they overlap, the one drawn later is on top
    [InlineData(150, 150, "lower")]
    [InlineData(350, 150, "upper")]
    [InlineData(50, 50, null)]
    public void A_click_goes_to_the_topmost_widget_under_the_pointer(float x, float y, string? expected)
    {
        using var host = new HeadlessHost();
        var (_, _, clicks) = OverlappingButtons(Ui.Canvas());
        host.Step();

        host.ClickAt(new Vector2(x, y));

        // A null expectation stands for a point outside both buttons, where the list must stay
        // empty.
        Assert.Equal(expected == null ? [] : [expected], clicks);
    }

    [Fact]
    public void Clicks_reach_buttons_at_their_scaled_place_in_a_larger_window()
    {
        using var host = new HeadlessHost(1920, 1080);
        var (_, _, clicks) = OverlappingButtons(Ui.Canvas());
        host.Step();

        host.ClickAt(new Vector2(160, 160)); // (106, 106) in reference units: only the lower one
        // At a scale of 1.5 this is about (333, 133) in reference units, inside the upper button
        // alone. Taken unscaled, (500, 200) would miss both.
        host.ClickAt(new Vector2(500, 200));

        Assert.Equal(["lower", "upper"], clicks);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_label_above_a_button_blocks_the_click_only_when_it_is_a_raycast_target(bool labelCatchesPointer, bool clicked)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas, 100, 100, 200, 100);
        var label = Ui.Label(canvas, "לחץ כאן", 100, 100, 200, 100);
        // The label covers the button exactly and is drawn later. It has no click listener, yet as
        // a raycast target it still takes the pointer away from the button.
        label.RaycastTarget = labelCatchesPointer;
        int count = 0;
        button.OnClick.AddListener(() => count++);
        host.Step();

        host.Click(button);

        Assert.Equal(clicked ? 1 : 0, count);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_clicks_through_to_what_is_below()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var (lower, upper, clicks) = OverlappingButtons(canvas);
        upper.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        host.Step();

        host.ClickAt(new Vector2(250, 150));
        // At x 350 there is no button behind the upper one, so this click reaches nobody. The list
        // therefore holds just the click in the overlap.
        host.ClickAt(new Vector2(350, 150));

        Assert.Equal(["lower"], clicks);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_disables_the_buttons_inside_it()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var panel = Ui.Box(canvas, 0, 0, 600, 400);
        var group = panel.AddComponent<CanvasGroup>();
        // The flag sits on the panel, while the button's own Interactable is left untouched.
        group.Interactable = false;
        var button = Ui.Button(panel.Transform, 100, 100, 100, 50);
        int count = 0;
        button.OnClick.AddListener(() => count++);
        host.Step();

        host.Click(button);
        // Switching the group back on is enough for the next click to work, so the one click
        // counted is the second.
        group.Interactable = true;
        host.Click(button);

        Assert.Equal(1, count);
    }

    [Fact]
    public void A_mask_clips_clicks_to_its_rectangle_and_what_it_clips_away_does_not_block()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var behind = Ui.Button(canvas, 0, 0, 600, 400, "behind");
        var viewport = Ui.Box(canvas, 100, 100, 200, 100, "viewport");
        viewport.AddComponent<RectMask>();
        var inside = Ui.Button(viewport.Transform, 0, 0, 400, 100, "inside"); // half of it sticks out
        var clicks = new List<string>();
        behind.OnClick.AddListener(() => clicks.Add("behind"));
        inside.OnClick.AddListener(() => clicks.Add("inside"));
        host.Step();

        host.ClickAt(new Vector2(150, 150));
        // The inner button reaches to x 500, but the mask ends at 300. At 450 its clipped part
        // must neither react nor shield the button behind.
        host.ClickAt(new Vector2(450, 150));

        Assert.Equal(["inside", "behind"], clicks);
    }

    [Fact]
    public void A_disabled_button_ignores_a_click_and_takes_clicks_again_once_enabled()
    {
        using var host = new HeadlessHost();
        var button = Ui.Button(Ui.Canvas(), 100, 100, 200, 100);
        int count = 0;
        button.OnClick.AddListener(() => count++);
        button.Interactable = false;
        host.Step();

        host.Click(button);
        Assert.Equal(0, count);
        // A refused click must not leave the button looking pressed either.
        Assert.False(button.IsPressed);

        button.Interactable = true;
        host.Click(button);
        Assert.Equal(1, count);
    }

    [Fact]
    public void A_disabled_button_on_top_does_not_pass_its_click_to_the_button_below()
    {
        using var host = new HeadlessHost();
        var (_, upper, clicks) = OverlappingButtons(Ui.Canvas());
        upper.Interactable = false;
        host.Step();

        // The point is in the overlap. The disabled button still takes the click and swallows it,
        // unlike one whose canvas group does not block raycasts.
        host.ClickAt(new Vector2(250, 150));

        Assert.Empty(clicks);
    }

    [Fact]
    public void A_disabled_button_is_drawn_in_its_disabled_tint()
    {
        using var host = new HeadlessHost();
        var button = Ui.Button(Ui.Canvas(), 100, 100, 200, 100);
        button.Interactable = false;
        host.Step();

        // Single also checks that the button is the one thing filled in this frame.
        var fill = Assert.Single(host.Backend.HeadlessRenderer.Fills);
        Assert.Equal(button.DisabledTint, fill.Color);
    }

    [Fact]
    public void A_press_released_outside_the_button_is_not_a_click()
    {
        using var host = new HeadlessHost();
        var button = Ui.Button(Ui.Canvas(), 100, 100, 200, 100);
        int count = 0;
        button.OnClick.AddListener(() => count++);
        host.Step();

        // Press and release get a frame each, so the pressed state can be seen in between.
        host.Input().PointerDown(Ui.CenterOf(button));
        host.Step();
        Assert.True(button.IsPressed);
        // This is far outside the button, so the press ends without a click.
        host.Input().PointerUp(new Vector2(700, 500));
        host.Step();

        Assert.Equal(0, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_destroyed_while_pressed_ends_the_press_quietly()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var button = Ui.Button(Ui.Canvas(), 100, 100, 200, 100);
        int count = 0;
        button.OnClick.AddListener(() => count++);
        host.Step();
        // The centre is read while the button still exists, because the release is sent after its
        // destruction.
        var at = Ui.CenterOf(button);

        host.Input().PointerDown(at);
        host.Step();
        // The press is still open here. The release that follows has to cope with a target that is
        // gone, without a click or a logged error.
        GameObject.Destroy(button.GameObject);
        host.Input().PointerUp(at);
        host.Step();

        Assert.Equal(0, count);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_other_listeners_still_run()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var button = Ui.Button(Ui.Canvas(), 100, 100, 200, 100);
        int count = 0;
        // Added first on purpose: the counting listener after it runs only if the exception is
        // caught for each listener separately.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(() => count++);
        host.Step();

        host.Click(button);

        Assert.Equal(1, count);
        Assert.True(log.Has(LogLevel.Error, "listener broke"));
    }

    /// <summary>
    /// In the last row the first canvas wins although it was made earlier, so sorting order
    /// outranks creation order. Negative orders are valid.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "second")]
    [InlineData(1, 0, "first")]
    [InlineData(5, -5, "first")]
    public void The_canvas_with_the_higher_sorting_order_is_drawn_and_clicked_on_top(int firstOrder, int secondOrder, string expected)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var first = Ui.Button(Ui.Canvas(firstOrder, "first canvas"), 0, 0, 400, 400, "first");
        first.GetComponent<Image>()!.Color = new Color(1, 0, 0);
        first.OnClick.AddListener(() => clicks.Add("first"));
        var second = Ui.Button(Ui.Canvas(secondOrder, "second canvas"), 0, 0, 400, 400, "second");
        second.GetComponent<Image>()!.Color = new Color(0, 0, 1);
        second.OnClick.AddListener(() => clicks.Add("second"));
        host.Step();

        // Fills are recorded in drawing order, so the last one is on top. Comparing it with the
        // click shows that drawing and hit testing agree.
        var lastDrawn = host.Backend.HeadlessRenderer.Fills[^1].Color;
        host.ClickAt(new Vector2(200, 200));

        Assert.Equal([expected], clicks);
        Assert.Equal(expected == "first" ? new Color(1, 0, 0) : new Color(0, 0, 1), lastDrawn);
    }

    [Fact]
    public void Canvases_of_equal_order_stack_in_the_order_they_were_made()
    {
        using var host = new HeadlessHost();
        var clicks = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            // A for loop shares one variable between its closures, so without this copy each
            // listener would add 40, the value after the loop.
            int n = i;
            // The orders run 0, 1, 2, 0 and so on. Order 2 falls to 2, 5, up to 38, while 39 gets
            // order 0, so a sort that did not keep equal canvases in place could pick a wrong
            // winner.
            Ui.Button(Ui.Canvas(i * 7 % 3), 0, 0, 400, 400).OnClick.AddListener(() => clicks.Add(n));
        }
        host.Step();

        host.ClickAt(new Vector2(200, 200));

        Assert.Equal([38], clicks); // the last one made with the highest order, 2
    }

    [Fact]
    public void A_hidden_or_faded_out_widget_cannot_be_clicked()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var hidden = Ui.Button(canvas, 0, 0, 100, 100);
        var faded = Ui.Button(canvas, 200, 0, 100, 100);
        // The object stays active and merely becomes fully transparent, which must also keep it
        // from being clicked.
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        int count = 0;
        hidden.OnClick.AddListener(() => count++);
        faded.OnClick.AddListener(() => count++);
        host.Step();
        // The position is taken before the button is hidden, so the click goes to where it used to
        // be.
        var hiddenAt = Ui.CenterOf(hidden);
        hidden.GameObject.SetActive(false);

        host.ClickAt(hiddenAt);
        host.ClickAt(new Vector2(250, 50));

        Assert.Equal(0, count);
    }
}

public class ToggleTests
{
    /// <summary>
    /// Borrows the look of a button and then removes the Button component, leaving Toggle as the
    /// one that handles clicks. The state is set after Graphic is assigned, so that the mark is
    /// hidden to begin with.
    /// </summary>
    private static Toggle MakeToggle(RectTransform canvas, out GameObject check)
    {
        var toggle = Ui.Button(canvas, 100, 100, 60, 60, "toggle").GameObject.AddComponent<Toggle>();
        GameObject.Destroy(toggle.GetComponent<Button>());
        check = Ui.Panel(toggle.Transform, 10, 10, 40, 40, "check").GameObject;
        toggle.Graphic = check.GetComponent<Image>();
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    [Fact]
    public void Clicking_a_toggle_flips_it_shows_its_mark_and_tells_the_listeners()
    {
        using var host = new HeadlessHost();
        var toggle = MakeToggle(Ui.Canvas(), out var check);
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        host.Step();
        Assert.False(check.ActiveSelf);

        host.Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);

        host.Click(toggle);
        Assert.False(toggle.IsOn);
        Assert.False(check.ActiveSelf);
        // Two clicks give two notifications, each with the new state.
        Assert.Equal([true, false], values);
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_keeps_its_state()
    {
        using var host = new HeadlessHost();
        var toggle = MakeToggle(Ui.Canvas(), out _);
        toggle.Interactable = false;
        host.Step();

        // The click lands on the toggle but must leave it off.
        host.Click(toggle);

        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void Setting_a_toggle_without_notify_changes_the_mark_but_calls_no_listener()
    {
        using var host = new HeadlessHost();
        var toggle = MakeToggle(Ui.Canvas(), out var check);
        int calls = 0;
        toggle.OnValueChanged.AddListener(_ => calls++);

        toggle.SetIsOnWithoutNotify(true);
        // The toggle is already on, so this assignment changes nothing and must not notify. The
        // silent call before it still has to show the mark.
        toggle.IsOn = true;

        Assert.True(check.ActiveSelf);
        Assert.Equal(0, calls);
    }
}

public class DragTests
{
    /// <summary>
    /// Records the four events in one list, because their order and the absence of a click after a
    /// drag matter as much as their number.
    /// </summary>
    private static (EventTrigger Trigger, List<string> Events) Area(RectTransform canvas)
    {
        var trigger = Ui.Panel(canvas, 100, 100, 400, 300, "area").GameObject.AddComponent<EventTrigger>();
        var events = new List<string>();
        trigger.OnClick.AddListener(_ => events.Add("click"));
        trigger.OnBeginDrag.AddListener(_ => events.Add("begin"));
        trigger.OnDrag.AddListener(_ => events.Add("drag"));
        trigger.OnEndDrag.AddListener(_ => events.Add("end"));
        return (trigger, events);
    }

    /// <summary>
    /// The rows put the threshold between 9 and 30 units. The last row swipes left, so distance
    /// counts and not direction.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { "click" })]
    [InlineData(9, new[] { "click" })]
    [InlineData(30, new[] { "begin", "drag", "end" })]
    [InlineData(-120, new[] { "begin", "drag", "end" })]
    public void A_swipe_past_the_threshold_ends_in_an_end_of_drag_and_a_short_one_is_a_click(float dx, string[] expected)
    {
        using var host = new HeadlessHost();
        var (_, events) = Area(Ui.Canvas());
        host.Step();
        var start = new Vector2(300, 250);

        host.Input().PointerDown(start);
        host.Input().PointerMove(start with { X = start.X + dx });
        // Released where the move ended, so a drag reports one "drag" and not two.
        host.Input().PointerUp(start with { X = start.X + dx });
        host.Step(3);

        Assert.Equal(expected, events);
    }

    [Fact]
    public void The_end_of_drag_reports_where_the_swipe_began_and_ended()
    {
        using var host = new HeadlessHost();
        var (trigger, _) = Area(Ui.Canvas());
        PointerEventData? ended = null;
        trigger.OnEndDrag.AddListener(e => ended = e);
        host.Step();

        host.Input().PointerDown(new Vector2(300, 250));
        host.Input().PointerMove(new Vector2(250, 250));
        host.Input().PointerMove(new Vector2(200, 250));
        host.Input().PointerUp(new Vector2(200, 250));
        host.Step(4);

        Assert.NotNull(ended);
        // The press position stays at the starting point through both moves, so a listener can
        // work out the whole swipe: 200 - 300 = -100 across.
        Assert.Equal(new Vector2(300, 250), ended.PressPosition);
        Assert.Equal(new Vector2(200, 250), ended.Position);
    }

    [Fact]
    public void A_fast_swipe_released_on_the_next_frame_still_ends_a_drag()
    {
        using var host = new HeadlessHost();
        var (_, events) = Area(Ui.Canvas());
        host.Step();

        host.Input().PointerDown(new Vector2(300, 250));
        // No move is sent in between. The release itself carries the 150-unit jump, so it has to
        // begin the drag, report it and end it, with no click.
        host.Input().PointerUp(new Vector2(450, 250));
        host.Step(2);

        Assert.Equal(["begin", "drag", "end"], events);
    }
}
