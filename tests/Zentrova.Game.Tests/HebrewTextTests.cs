using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;
using Zentrova.Game;

namespace Zentrova.Game.Tests;

/// <summary>
/// Line breaking and visual order. The headless font advances every glyph by half its size, so at size 20
/// each letter and each blank is 10 units wide.
/// </summary>
public sealed class HebrewTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Label MakeLabel(float width, float? parentPreferredWidth = null)
    {
        var parent = new GameObject("row");
        parent.Transform.SizeDelta = new Vector2(2000, 100);
        if (parentPreferredWidth is { } preferred) parent.AddComponent<LayoutElement>().PreferredWidth = preferred;
        var go = new GameObject("text", parent.Transform);
        go.Transform.SizeDelta = new Vector2(width, 100);
        var label = go.AddComponent<Label>();
        label.FontSize = 20;
        return label;
    }

    private static string Multiline(string source, float width, float? parentPreferredWidth = null)
    {
        var label = MakeLabel(width, parentPreferredWidth);
        label.Text = "left over from before";
        Utilities.Text.FixMultiline(label, source, false);
        return label.Text;
    }

    [Theory]
    // two Hebrew words in a wide widget: one line, words swapped, letters reversed
    [InlineData("שלום עולם", 1000, "םלוע םולש")]
    [InlineData("שלום newline עולם", 1000, "םולש\nםלוע")]
    [InlineData("שלום newline2 עולם", 1000, "םולש\n\nםלוע")]
    [InlineData("newline שלום", 1000, "\nםולש")]
    [InlineData("", 1000, "")]
    // a first word wider than the widget stands alone on the second line
    [InlineData("ארוךארוך קצר", 50, "\nךוראךורא\nרצק")]
    // each two-letter word takes 20 and its blank 10: three fit below 100, the fourth wraps
    [InlineData("אב גד הו זח", 100, "וה דג בא\nחז")]
    // a word joins only while the line stays below the limit, not at it
    [InlineData("אב גד הו זח", 90, "דג בא\nחז וה")]
    // consecutive blanks are words of their own and survive
    [InlineData("שלום  עולם", 1000, "םלוע  םולש")]
    public void Lines_break_at_placeholders_and_at_the_widget_width(string source, float width, string expected)
    {
        Assert.Equal(expected, Multiline(source, width));
    }

    [Fact]
    public void The_parents_preferred_width_is_the_limit_when_it_has_one()
    {
        Assert.Equal("דג בא\nחז וה", Multiline("אב גד הו זח", 1000, parentPreferredWidth: 90));
        // a layout element without a preferred width leaves the widget's own width in charge
        Assert.Equal("חז וה דג בא", Multiline("אב גד הו זח", 1000, parentPreferredWidth: -1));
    }

    [Theory]
    // the km text with a two-digit number keeps the digits left to right inside the reversed line
    [InlineData("12 ק\"מ לתחנה הבאה", "האבה הנחתל מ\"ק 12")]
    // Hebrew, digits and a Latin word: word order reversed, numbers and Latin kept readable
    [InlineData("שחקן ABC קיבל 12, מטבעות", "תועבטמ ,12 לביק ABC ןקחש")]
    // a number in parentheses followed by a full stop reads right to left around the number
    [InlineData("קיבלת (12).", ".(12) תלביק")]
    // a Latin line reads as it is written; Latin and digits inside a Hebrew line keep their order
    [InlineData("hello world", "hello world")]
    [InlineData("נפגש ב-8 ליד Dizengoff 99 ok?", "?Dizengoff 99 ok דיל 8-ב שגפנ")]
    [InlineData("meet at דיזנגוף 99", "meet at 99 ףוגנזיד")]
    [InlineData("hello", "hello")]
    [InlineData("", "")]
    public void One_line_goes_to_visual_order_by_the_bidi_algorithm(string line, string expected)
    {
        var label = MakeLabel(1000);

        Utilities.Text.CreateNewLine(line, true, label);
        Utilities.Text.CreateNewLine(line, false, label);

        Assert.Equal(expected + "\n" + expected, label.Text);
    }

    [Theory]
    // every line of a Hebrew text reads right to left, also one that begins with a Latin word
    [InlineData("נפגש ב-8 ליד Dizengoff 99 ok?", 200, "דיל 8-ב שגפנ\n?Dizengoff 99 ok")]
    // every line of a Latin text reads left to right, also one that begins with a Hebrew word
    [InlineData("we meet at דיזנגוף center", 160, "we meet at\nףוגנזיד center")]
    // a catalogue text's placeholder is not its first letter: the Hebrew text stays right to left, X on the right
    [InlineData("X הזוכה במשחק!  newline מזל טוב!", 400, " !קחשמב הכוזה X\n!בוט לזמ")]
    public void Each_line_of_a_broken_text_keeps_the_direction_of_the_whole_text(string source, float width, string expected)
    {
        Assert.Equal(expected, Multiline(source, width));
    }

    [Fact]
    public void A_catalogue_text_with_a_number_is_laid_out_with_its_digits_in_order()
    {
        var label = MakeLabel(1000);

        Utilities.Text.FixMultiline(label, Globals.Lobby_Messages.KM_LEFT.Replace("X", "35"), false);

        Assert.Equal("האבה הנחתל מ\"ק 35", label.Text);
    }
}

/// <summary>The one-line reordering, through ICU and through the fallback used when ICU cannot be loaded.</summary>
public sealed class BidiTests : IDisposable
{
    public void Dispose() => Bidi.UseIcu = true;

    [Theory]
    [InlineData("שלום", "םולש")]
    [InlineData("שלום 12 עולם", "םלוע 12 םולש")]
    [InlineData("נסיעה של 1,250 ק\"מ", "מ\"ק 1,250 לש העיסנ")]
    [InlineData("(שלום)", "(םולש)")]
    [InlineData("שלום hello world", "hello world םולש")]
    [InlineData("hello world", "hello world")]
    [InlineData("Dan_123", "Dan_123")]
    [InlineData("", "")]
    public void Hebrew_runs_are_reversed_and_digit_and_Latin_runs_kept(string logical, string visual)
    {
        Assert.True(Bidi.UseIcu, "libicu should be installed where the tests run");
        Assert.Equal(visual, Utilities.Text.FixBiDiText(logical));

        Bidi.UseIcu = false;
        Assert.Equal(visual, Utilities.Text.FixBiDiText(logical));
    }

    [Fact]
    public void A_Latin_line_with_a_Hebrew_word_keeps_its_direction()
    {
        Assert.Equal("Zentrova םולש", Utilities.Text.FixBiDiText("Zentrova שלום"));
        Bidi.UseIcu = false;
        Assert.Equal("Zentrova םולש", Utilities.Text.FixBiDiText("Zentrova שלום"));
    }
}
