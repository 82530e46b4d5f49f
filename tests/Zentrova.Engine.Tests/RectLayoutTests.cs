/*
 * Checks where the engine's layout puts rectangles, by building small canvases in a headless host,
 * stepping a frame and comparing the result with numbers worked out by hand. Objects are set up in
 * units of the 1280x720 reference area, while ScreenRect is in window pixels, so positions are
 * read only after Step has run the layout. The first class covers anchors, margins, pivots, scale
 * and window size. The second covers a vertical group that stacks its children, and borrows
 * AssertRect from the first.
 */
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests;

public class RectLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width/1280 and height/720. For 1000x1000 that is 0.78125, so the
    /// area is 562.5 high and each band 218.75, which the expected values take as 219: the band
    /// lands on a whole pixel while positions and sizes inside it keep their fractions.
    /// </summary>
    public static TheoryData<int, int, string, Rect> Placements => new()
    {
        // The reference area is 1280x720, scaled to fit and centred; the spare dimension is a band on each side.
        { 1280, 720, "stretch", new Rect(10, 20, 1240, 660) },
        { 1280, 720, "corner", new Rect(1070, 610, 200, 100) },
        { 1280, 720, "pivot", new Rect(640, 360, 100, 50) },
        { 1280, 720, "scaled", new Rect(540, 310, 200, 100) },
        { 1920, 1080, "stretch", new Rect(15, 30, 1860, 990) },
        { 1920, 1080, "corner", new Rect(1605, 915, 300, 150) },
        { 1920, 1080, "pivot", new Rect(960, 540, 150, 75) },
        { 1920, 1080, "scaled", new Rect(810, 465, 300, 150) },
        { 1000, 1000, "stretch", new Rect(7.8125f, 219 + 15.625f, 968.75f, 515.625f) },
        { 1000, 1000, "corner", new Rect(835.9375f, 219 + 476.5625f, 156.25f, 78.125f) },
        { 1000, 1000, "pivot", new Rect(500, 219 + 281.25f, 78.125f, 39.0625f) },
        { 2560, 720, "stretch", new Rect(640 + 10, 20, 1240, 660) },
        { 2560, 720, "corner", new Rect(640 + 1070, 610, 200, 100) },
        { 800, 600, "stretch", new Rect(6.25f, 75 + 12.5f, 775, 412.5f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Rectangles_are_laid_out_in_reference_units_and_scaled_to_the_window(int width, int height, string which, Rect expected)
    {
        using var host = new HeadlessHost(width, height);
        var canvas = Ui.Canvas();
        var stretch = new GameObject("stretch", canvas);
        stretch.Transform.Stretch(left: 10, top: 20, right: 30, bottom: 40);
        var corner = new GameObject("corner", canvas);
        // With no pivot given, the anchor serves as pivot too, so the box's bottom right corner
        // sits 10 units in from the canvas corner: 1280 - 10 - 200 = 1070 and 720 - 10 - 100 =
        // 610.
        corner.Transform.Place(Vector2.One, new Vector2(200, 100), new Vector2(-10, -10));
        var pivot = new GameObject("pivot", canvas);
        // A zero pivot puts the box's top left corner on the anchor, so it starts at 640,360
        // instead of being centred there.
        pivot.Transform.Place(Vector2.Half, new Vector2(100, 50), pivot: Vector2.Zero);
        var scaled = new GameObject("scaled", canvas);
        scaled.Transform.Place(Vector2.Half, new Vector2(100, 50));
        // Scale works about the pivot, here the middle: 100x50 becomes 200x100, still centred on
        // 640,360, hence 540,310.
        scaled.Transform.LocalScale = new Vector2(2, 2);

        host.Step();

        var actual = canvas.Find(which)!.ScreenRect;
        AssertRect(expected, actual);
    }

    [Fact]
    public void A_child_stretched_inside_a_placed_parent_fills_that_parent_minus_its_margins()
    {
        using var host = new HeadlessHost(1920, 1080);
        var canvas = Ui.Canvas();
        var panel = Ui.Box(canvas, 100, 100, 400, 200);
        var inner = new GameObject("inner", panel.Transform);
        inner.Transform.Stretch(10, 10, 10, 10);

        host.Step();

        // In reference units the margins leave 110,110 with size 380x180; times 1.5 that is
        // 165,165 and 570x270.
        AssertRect(new Rect(165, 165, 570, 270), inner.Transform.ScreenRect);
        // Rect is unscaled and measured from the object's own pivot, so a centred 380x180 box
        // starts at -190,-90.
        Assert.Equal(new Rect(-190, -90, 380, 180), inner.Transform.Rect);
    }

    [Fact]
    public void Resizing_the_window_moves_widgets_on_the_next_frame()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = Ui.Canvas();
        var corner = new GameObject("corner", canvas);
        corner.Transform.Place(Vector2.One, new Vector2(200, 100));
        host.Step();

        // The widget itself is not touched, so its new place must come from the layout reading the
        // window size again: 1920 - 300 = 1620 and 1080 - 150 = 930.
        host.Backend.HeadlessWindow.Width = 1920;
        host.Backend.HeadlessWindow.Height = 1080;
        host.Step();

        AssertRect(new Rect(1620, 930, 300, 150), corner.Transform.ScreenRect);
    }

    /// <summary>
    /// Compares to two decimals, because scaled positions are computed in floats and need not match
    /// to the last bit.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}

public class VerticalLayoutTests
{
    /// <summary>
    /// Builds a 400 wide column whose children each meet the layout in a different way. The tests
    /// pick children by their index in the returned array, so a child added in the middle shifts
    /// those indexes.
    /// </summary>
    private static (VerticalLayoutGroup Group, GameObject[] Children) Column(RectTransform canvas)
    {
        var column = Ui.Box(canvas, 0, 0, 400, 0, "column");
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(Left: 10, Right: 10, Top: 20, Bottom: 30);
        group.Spacing = 5;
        // The box is created 0 high, so the height the tests see comes from this fit.
        group.FitHeight = true;

        var preferred = new GameObject("preferred", column.Transform);
        preferred.AddComponent<LayoutElement>().PreferredHeight = 50;
        var own = new GameObject("own size", column.Transform);
        // There is no LayoutElement here, so the height comes from SizeDelta. The width of 123
        // counts only when the group does not control width.
        own.Transform.SizeDelta = new Vector2(123, 40);
        var hidden = new GameObject("hidden", column.Transform);
        hidden.Transform.SizeDelta = new Vector2(0, 1000);
        hidden.SetActive(false);
        var ignored = new GameObject("ignored", column.Transform);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        ignored.Transform.Place(Vector2.Zero, new Vector2(30, 30), new Vector2(300, 300));
        var last = new GameObject("last", column.Transform);
        last.AddComponent<LayoutElement>().PreferredHeight = 60;
        return (group, [preferred, own, hidden, ignored, last]);
    }

    [Fact]
    public void Children_stack_with_padding_and_spacing_and_the_group_fits_their_height_on_the_same_frame()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var (group, c) = Column(canvas);

        host.Step();

        // Each child starts 5 below the one before: 20 + 50 + 5 = 75, then 75 + 40 + 5 = 120. The
        // hidden and ignored children take neither height nor spacing. The width is 400 - 10 - 10
        // = 380.
        RectLayoutTests.AssertRect(new Rect(10, 20, 380, 50), c[0].Transform.ScreenRect);
        RectLayoutTests.AssertRect(new Rect(10, 75, 380, 40), c[1].Transform.ScreenRect);
        RectLayoutTests.AssertRect(new Rect(10, 120, 380, 60), c[4].Transform.ScreenRect);
        RectLayoutTests.AssertRect(new Rect(300, 300, 30, 30), c[3].Transform.ScreenRect);
        Assert.Equal(20 + 50 + 5 + 40 + 5 + 60 + 30, group.Transform.Rect.Height, 2);
        Assert.Equal(group.Transform.Rect.Height, group.Transform.ScreenRect.Height, 2);
    }

    [Fact]
    public void Showing_a_hidden_child_makes_room_for_it()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var (group, c) = Column(canvas);
        host.Step();

        c[2].SetActive(true);
        host.Step();

        // The shown child takes the place at 120 and pushes the last one down by its height and
        // one more spacing.
        Assert.Equal(120 + 1000 + 5, c[4].Transform.ScreenRect.Y, 2);
        Assert.Equal(210 + 1000 + 5, group.Transform.ScreenRect.Height, 2);
    }

    [Fact]
    public void Children_keep_their_preferred_width_centred_when_the_group_does_not_control_width()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var (group, c) = Column(canvas);
        group.ChildControlWidth = false;
        c[0].GetComponent<LayoutElement>()!.PreferredWidth = 100;

        host.Step();

        // The padding leaves 380, so a child 100 wide starts at 10 + (380 - 100) / 2 = 150.
        RectLayoutTests.AssertRect(new Rect(150, 20, 100, 50), c[0].Transform.ScreenRect);
        Assert.Equal(123, c[1].Transform.ScreenRect.Width, 2);
    }

    [Fact]
    public void A_fitted_group_stretched_across_its_parent_still_ends_at_its_children()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var column = new GameObject("column", canvas);
        column.Transform.Stretch();
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.FitHeight = true;
        new GameObject("item", column.Transform).AddComponent<LayoutElement>().PreferredHeight = 100;

        // Stretching alone would make the column as high as the canvas. With two frames stepped,
        // the fitted height also has to hold on the second.
        host.Step(2);

        Assert.Equal(100, group.Transform.Rect.Height, 2);
    }

    [Fact]
    public void The_layout_is_scaled_with_the_window()
    {
        using var host = new HeadlessHost(1920, 1080);
        var canvas = Ui.Canvas();
        var (_, c) = Column(canvas);

        host.Step();

        // This is the unscaled 10, 75, 380, 40 times 1.5.
        RectLayoutTests.AssertRect(new Rect(15, 112.5f, 570, 60), c[1].Transform.ScreenRect);
    }
}
