/*
 * Contrasts two treatments of user text: CleanChat keeps what a reader should see, while
 * FoldForMatching reduces look-alike spellings to one form for comparison.
 */
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Tests.Protocol;

public class UserTextTests
{
    /// <summary>
    /// Vowel points, emoji joiners and skin tones must survive; tabs vanish at the ends but become
    /// a space between words.
    /// </summary>
    [Theory]
    [InlineData("a\u0085b\u009Bc\u007F", "abc")]
    [InlineData("\tשלום\tלכם\t", "שלום לכם")]
    [InlineData("a\u0378b\U000E0080c", "abc")]
    [InlineData("\u200Eright\u200F\u061C", "right")]
    [InlineData("בְּרֵאשִׁית", "בְּרֵאשִׁית")]
    [InlineData("👩\u200D👩\u200D👧 👍🏽", "👩\u200D👩\u200D👧 👍🏽")]
    public void Chat_loses_only_controls_bidi_marks_unassigned_and_broken_characters(string text, string clean) =>
        Assert.Equal(clean, UserText.CleanChat(text));

    [Fact]
    public void Lone_surrogates_are_dropped_from_chat_and_from_the_folded_form()
    {
        // Built here: test data passed through attributes would arrive with the surrogates already replaced.
        var broken = "x" + '\uD800' + "y" + '\uDC00' + "z";
        Assert.Equal("xyz", UserText.CleanChat(broken));
        Assert.Equal("xyz", UserText.FoldForMatching(broken));
    }

    /// <summary>
    /// Full-width letters become plain lower case, points and invisible characters go, final mem
    /// becomes ordinary mem, and a ligature becomes its two letters.
    /// </summary>
    [Theory]
    [InlineData("ＡＢＣ\u00AD", "abc")]
    [InlineData("שָׁלוֹם\u200B", "שלומ")]
    [InlineData("\u05F0\u05F2", "וויי")]
    public void Folded_form_unfolds_what_looks_alike(string text, string folded) =>
        Assert.Equal(folded, UserText.FoldForMatching(text));
}
