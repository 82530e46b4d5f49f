/*
 * Checks how labels parse colour and size tags, measure themselves and draw their glyphs.
 * Measurements are read straight from the label after its properties are set, without running a
 * frame. Drawing is checked by stepping a headless host and reading what its renderer recorded.
 * The expected numbers rest on fixed glyph metrics, so they can be worked out by hand.
 */
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests;

public class LabelTests
{
    // With the fixed metrics every glyph advances half its size and a line is 1.2 times the size.
    [Theory]
    [InlineData("שלום", 24, 4, 48)]
    [InlineData("<color=#ff0000>אב</color>ג", 24, 3, 36)]
    [InlineData("<size=40>א</size>ב", 20, 2, 30)]
    [InlineData("<size=40><color=red>אב</color></size>ג", 20, 3, 50)]
    [InlineData("<size=40>א<size=10>ב</size>ג</size>", 20, 3, 45)]
    [InlineData("<color=#ff0000>לא נסגר", 20, 6, 70)]
    [InlineData("א ב", 20, 2, 30)]
    [InlineData("<b>x</b>", 20, 8, 80)]
    [InlineData("<size=abc>x", 20, 11, 110)]
    [InlineData("<size=-5>x", 20, 10, 100)]
    [InlineData("a > b < c", 20, 5, 90)]
    [InlineData("שורה\nב", 20, 5, 40)]
    [InlineData("", 24, 0, 0)]
    public void Glyph_count_and_preferred_width_follow_the_text_and_its_tags(string text, int size, int glyphs, float width)
    {
        using var host = new HeadlessHost();
        var label = Ui.Label(Ui.Canvas(), text);
        label.FontSize = size;

        // Spaces and line breaks are not counted as glyphs. A tag that is unknown or has an
        // unusable value stays as visible text, so "<b>x</b>" counts 8.
        Assert.Equal(glyphs, label.GlyphCount);
        // Spaces do take up width: "א ב" at size 20 is three advances of 10. A closing tag brings
        // back the enclosing size, so the nested row gives 20 + 5 + 20 = 45. With several lines
        // the widest one counts, 40 for the four-letter line.
        Assert.Equal(width, label.PreferredWidth, 3);
    }

    [Fact]
    public void Without_rich_text_the_tags_are_shown_as_they_are()
    {
        using var host = new HeadlessHost();
        var label = Ui.Label(Ui.Canvas(), "<size=40>א</size>");
        label.FontSize = 20;
        label.RichText = false;

        // Nine characters of opening tag, one letter and seven of closing tag make 17.
        Assert.Equal(17, label.GlyphCount);
        Assert.Equal("<size=40>א</size>", label.PlainText);
    }

    [Fact]
    public void Preferred_height_counts_every_line_at_its_largest_size()
    {
        using var host = new HeadlessHost();
        var label = Ui.Label(Ui.Canvas(), "א\n<size=50>ב</size>ג");
        label.FontSize = 20;

        // The first line is 24 high and the second 60, since its largest glyph sets the height and
        // the smaller letter beside it adds nothing. PlainText drops the tags but keeps the line
        // break.
        Assert.Equal(20 * 1.2f + 50 * 1.2f, label.PreferredHeight, 3);
        Assert.Equal("א\nבג", label.PlainText);
    }

    [Fact]
    public void Tagged_glyphs_are_drawn_in_their_colour_and_size_and_the_rest_in_the_label_colour()
    {
        using var host = new HeadlessHost();
        var label = Ui.Label(Ui.Canvas(), "<color=#ff0000>א</color><size=40>ב</size>ג");
        label.FontSize = 20;
        label.Color = Color.Black;

        host.Step();

        var drawn = host.Backend.HeadlessRenderer.DrawnGlyphs;
        Assert.Equal(['א', 'ב', 'ג'], drawn.Select(g => g.Codepoint));
        Assert.Equal(new Color(1, 0, 0), drawn[0].Color);
        // The size tag leaves the colour alone, so the middle glyph is large but still in the
        // label's colour.
        Assert.Equal(Color.Black, drawn[1].Color);
        Assert.Equal(Color.Black, drawn[2].Color);
        Assert.Equal([20f, 40f, 20f], drawn.Select(g => g.Size));
    }

    [Fact]
    public void Glyphs_are_drawn_scaled_to_the_window()
    {
        using var host = new HeadlessHost(1920, 1080);
        var label = Ui.Label(Ui.Canvas(), "אב", w: 100, h: 40);
        label.FontSize = 20;
        label.Alignment = TextAnchor.UpperLeft;

        host.Step();

        var drawn = host.Backend.HeadlessRenderer.DrawnGlyphs;
        // The window is 1.5 times the reference size, so size 20 is drawn at 30 and the advance
        // grows from 10 to 15.
        Assert.Equal([30f, 30f], drawn.Select(g => g.Size));
        Assert.Equal(15, drawn[1].Position.X - drawn[0].Position.X, 3);
    }

    [Fact]
    public void A_label_whose_text_changes_is_laid_out_again()
    {
        using var host = new HeadlessHost();
        var label = Ui.Label(Ui.Canvas(), "אב");
        label.FontSize = 20;
        host.Step();

        label.Text = "אבגד";
        host.Step();

        // The count is 4 and not 2 + 4, so it covers the latest frame and shows that the old
        // layout is gone.
        Assert.Equal(4, host.Backend.HeadlessRenderer.Glyphs);
        Assert.Equal(40, label.PreferredWidth, 3);
    }

    [Theory]
    [InlineData("a", 0xD800, "b")]
    [InlineData("", 0xDC00, "")]
    [InlineData("<color=#ff0000>", 0xD83D, "")]
    public void Broken_text_is_shown_with_a_stand_in_instead_of_failing(string before, int half, string after)
    {
        // Built here: the test runner cannot carry a lone surrogate in its case data.
        string text = before + (char)half + after;
        // Opened before the host and therefore disposed after it, so the capture spans the host's
        // whole life.
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var label = Ui.Label(Ui.Canvas(), text);

        host.Step(2);

        // Measuring has to cope with the lone half as well as drawing, and the label must still be
        // enabled after two frames.
        Assert.True(label.GlyphCount > 0);
        Assert.True(label.IsActiveAndEnabled);
        Assert.False(log.Has(LogLevel.Error, ""));
    }
}
