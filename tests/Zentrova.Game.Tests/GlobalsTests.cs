/*
 * Pins the shared constants and state in Globals that other code depends on by exact value:
 * display texts with their blanks, quotes and placeholders, delimiters, array sizes, the server
 * list address and the current player. Most checks compare constants directly; the last test
 * replaces static state and must put it back.
 */
using Zentrova.Game;

namespace Zentrova.Game.Tests;

public class GlobalsTests
{
    [Fact]
    public void Messages_that_share_a_text_or_a_name_are_equal()
    {
        // Two names for one text: code that compares by text cannot tell them apart, and editing
        // just one of them breaks this test.
        Assert.Equal(Globals.Server_Errors.USERNAME_PASSWORD_WRONG, Globals.Input_Errors.USERNAME_ILLEGAL);
        Assert.Equal(Globals.Extension_Responses.CHAT_MIN_CHARACTERS, Globals.Extension_Responses.CHAT_MIN_CHARS);
        // The push and the member that carries its value are the same word.
        Assert.Equal(Globals.User_Variables.CHART, Globals.Extension_Responses.CHART);
    }

    /// <summary>
    /// Both ends are checked in each row, so a blank added fails just like a blank trimmed.
    /// </summary>
    [Theory]
    [InlineData(Globals.Store_Messages.RENTED_TAXI_FOR_A_DAY, true, false)]
    [InlineData(Globals.Lobby_Messages.INVITATION_RECIEVED, false, true)]
    [InlineData(Globals.Trivia_Messages.UPGRADE_RECEIVED_INITIAL, false, true)]
    [InlineData(Globals.Trivia_Messages.LOST_NO_FUEL_HARD, true, true)]
    [InlineData(Globals.Server_Errors.NO_INTERNET_CONNECTION, false, true)]
    public void Texts_keep_their_leading_and_trailing_blanks(string text, bool leading, bool trailing)
    {
        Assert.Equal(leading, text.StartsWith(' '));
        Assert.Equal(trailing, text.EndsWith(' '));
    }

    /// <summary>
    /// The word "newline" is a placeholder that the multiline layout turns into a line break, and
    /// doubled blanks survive that layout, so they are visible in the result.
    /// </summary>
    [Fact]
    public void Double_blanks_inside_texts_are_kept()
    {
        Assert.Contains("...  link", Globals.Share_Messages.HIGHSCORE_SHARE_TOP);
        Assert.Contains("!  newline", Globals.Game_Show_Messages.WINNER);
        Assert.Contains("..  newline", Globals.Game_Show_Messages.ROUND_ELEVEN);
    }

    [Fact]
    public void Km_texts_carry_the_double_quote_of_the_abbreviation()
    {
        Assert.Equal("X ק\"מ לתחנה הבאה", Globals.Lobby_Messages.KM_LEFT);
        Assert.Equal(Globals.Lobby_Messages.KM_LEFT, Globals.Trivia_Messages.KM_LEFT);
        Assert.Equal(" ונסעת X ק\"מ ", Globals.Trivia_Messages.KM_DROVE_SINGULAR);
    }

    [Fact]
    public void Delimiters_are_single_characters()
    {
        // IsType wants exactly char; a one-letter string would fail.
        Assert.IsType<char>(Globals.Delimiters.CSV);
        Assert.Equal("a_b", string.Join(Globals.Delimiters.UNDERSCORE, "a", "b"));
    }

    [Fact]
    public void Arrays_hold_every_text_in_order()
    {
        // Readers may index these arrays, so length and position both matter: TIPS[5] is the sixth
        // tip.
        Assert.Equal(7, Globals.TIPS.Length);
        Assert.EndsWith("מנצחת ", Globals.TIPS[5]);
        Assert.Equal(3, Globals.Game_Show_Messages.LOSER_SPECTATOR.Length);
        Assert.Equal(5, Globals.Game_Show_Messages.EVERYONE_CORRECT.Length);
        Assert.All(Globals.Game_Show_Messages.EVERYONE_CORRECT, t => Assert.StartsWith("סיבוב X הסתיים newline ", t));
    }

    [Fact]
    public void The_server_list_lives_on_the_configuration_host()
    {
        Assert.Equal(Build_Settings.Current.ConfigurationFileUrl("servers_login.xml"), Globals.General.SERVERS_URL);
        Assert.EndsWith("/apps/zentrova/servers_login.xml", Globals.General.SERVERS_URL);
        // Catches a doubled slash where host and path are joined.
        Assert.DoesNotContain("//apps", Globals.General.SERVERS_URL);
    }

    [Fact]
    public void Replacing_the_player_gives_a_fresh_empty_one()
    {
        // Myself is static and outlives the test, so the finally block restores it even when an
        // assertion fails.
        var before = Globals.Player.Myself;
        try
        {
            Globals.Player.Myself = new Me();
            Assert.NotSame(before, Globals.Player.Myself);
            Assert.Equal("", Globals.Player.Myself.UserName);
            Assert.Equal(Me.CabType.NoCab, Globals.Player.Myself._cabStatus);
            Assert.Null(Globals.Player.Myself.User);
        }
        finally
        {
            Globals.Player.Myself = before;
        }
    }
}
