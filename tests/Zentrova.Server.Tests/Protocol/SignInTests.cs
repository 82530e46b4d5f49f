/*
 * Checks the two halves of password sign-in: HebrewLatinTable replaces Hebrew letters with Latin
 * ones, and SignInDigest lower-cases the password through that table, then hashes it behind a key.
 */
using System.Text;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Tests.Protocol;

public class SignInTests
{
    /// <summary>
    /// The 27 are the 22 letters plus five final forms. With 26 distinct targets, exactly two
    /// Hebrew letters share one.
    /// </summary>
    [Fact]
    public void Default_table_maps_27_hebrew_letters_onto_26_latin_letters()
    {
        var letters = HebrewLatinTable.Default.Letters;

        Assert.Equal(27, letters.Count);
        Assert.Equal(26, letters.Values.Distinct().Count());
        Assert.All(letters.Values, latin => Assert.InRange(latin, 'a', 'z'));
    }

    /// <summary>
    /// In the last row the shin becomes "w" but its dot, a separate character, stays.
    /// </summary>
    [Theory]
    [InlineData("abc123", "abc123")]
    [InlineData("שלום", "wlvo")]
    [InlineData("ךם ןףץ", "co ufi")]
    [InlineData("ab-שׁ!", "ab-w\u05C1!")]
    public void Table_replaces_hebrew_letters_and_keeps_everything_else(string input, string expected) =>
        Assert.Equal(expected, HebrewLatinTable.Default.Apply(input));

    /// <summary>
    /// Text that is not JSON must also surface as InvalidDataException, like an incomplete table.
    /// </summary>
    [Theory]
    [InlineData("""{"letters":{"א":"a"}}""")]
    [InlineData("""{"letters":{"A":"a"}}""")]
    [InlineData("""{"nothing":1}""")]
    [InlineData("""not json""")]
    public void Table_file_that_is_not_a_full_table_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => HebrewLatinTable.Load(new MemoryStream(Encoding.UTF8.GetBytes(json))));

    [Fact]
    public void Digest_is_upper_case_md5_of_key_followed_by_password()
    {
        // MD5("abc") is a published test vector.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", SignInDigest.Compute("ab", "c"));
    }

    [Fact]
    public void Prepared_password_is_lower_case_with_hebrew_replaced() =>
        Assert.Equal("secretwlvo", SignInDigest.PreparePassword("SeCrEtשלום"));

    /// <summary>
    /// Input of the wrong length or with non-hex characters, even empty, gives false and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("900150983CD24FB0D6963F7D28E17F72", true)]
    [InlineData("900150983cd24fb0d6963f7d28e17f72", true)]
    [InlineData("900150983CD24FB0D6963F7D28E17F73", false)]
    [InlineData("900150983CD24FB0", false)]
    [InlineData("ZZ0150983CD24FB0D6963F7D28E17F72", false)]
    [InlineData("", false)]
    public void Received_digest_is_compared_in_any_letter_case(string received, bool matches) =>
        Assert.Equal(matches, SignInDigest.Matches("ab", "c", received));
}
