/*
 * Pins down the small helpers for names, vectors, digests, room names, logging and colours, mostly
 * through tables of input and expected result. The player and the logging switch are static, so
 * the class keeps their values when it is built and puts them back in Dispose. Tests that need a
 * joined player make a User by reflection with MakeUser.
 */
using System.Reflection;
using System.Text.Json;
using Zentrova.Engine;
using Zentrova.Game;
using Zentrova.Rooms.Client;

namespace Zentrova.Game.Tests;

public sealed class UtilitiesTests : IDisposable
{
    private readonly Me _player = Globals.Player.Myself;
    private readonly bool _logEnabled = Globals.General.ENABLE_LOG;

    public void Dispose()
    {
        Globals.Player.Myself = _player;
        Globals.General.ENABLE_LOG = _logEnabled;
    }

    // The library makes its users itself; a test borrows its constructor to stand in for a joined lobby.
    private static User MakeUser(string name) =>
        (User)typeof(User).GetConstructors(BindingFlags.NonPublic | BindingFlags.Instance).Single()
            .Invoke([7, name, true, new Dictionary<string, JsonElement>()]);

    [Theory]
    [InlineData("Dana", true)]
    [InlineData("DANA", true)]
    [InlineData("dana", true)]
    [InlineData("Dan", false)]
    [InlineData("", false)]
    public void IsThisMe_knows_the_players_own_name_in_any_letter_case(string asked, bool expected)
    {
        // Both the user and the name are set, as they are once the lobby is joined; the next test
        // leaves the user out.
        Globals.Player.Myself = new Me { User = MakeUser("Dana"), UserName = "Dana" };

        Assert.Equal(expected, Utilities.Text.IsThisMe(asked));
    }

    [Fact]
    public void Before_the_lobby_is_joined_nobody_is_me()
    {
        // The name alone would match, but without a User the answer must be false.
        Globals.Player.Myself = new Me { UserName = "Dana" };

        Assert.False(Utilities.Text.IsThisMe("Dana"));
    }

    /// <summary>
    /// Each part is read by itself: a missing or unreadable one becomes 0, a space before a number
    /// is accepted, and a third part is ignored. So "x,2" gives (0, 2) and not an error.
    /// </summary>
    [Theory]
    [InlineData("3.5,2", 3.5f, 2f)]
    [InlineData("-10, 4", -10f, 4f)]
    [InlineData("7", 7f, 0f)]
    [InlineData("x,2", 0f, 2f)]
    [InlineData("1,2,3", 1f, 2f)]
    public void FromString_reads_what_parses_and_counts_the_rest_as_zero(string text, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), Utilities.Vector.FromString(text));
    }

    [Fact]
    public void FromString_of_an_empty_text_gives_zero_and_one_error_line()
    {
        var errors = new List<string>();
        // Keeps errors only, so lines of other levels cannot upset the count of one.
        void Listen(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.Written += Listen;
        try
        {
            Assert.Equal(Vector2.Zero, Utilities.Vector.FromString(""));
        }
        finally
        {
            // The event is static; a listener left behind would go on collecting lines from later
            // tests.
            Log.Written -= Listen;
        }
        var line = Assert.Single(errors);
        Assert.EndsWith(" > Vector Extensions > Illegal vector string format: ", line);
    }

    /// <summary>
    /// The Hebrew row fixes the encoding: another one would give different bytes and so a different
    /// digest.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("שלום", "037F8F18B89A943FC03D827D465AB493")]
    public void MD5_is_32_upper_case_hex_digits_of_the_utf8_bytes(string input, string digest)
    {
        Assert.Equal(digest, Utilities.Crypto.GetMD5HashString(input, Globals.Encoding.UTF8));
    }

    [Fact]
    public void A_Hebrew_password_digests_as_the_server_expects()
    {
        // Each Hebrew letter becomes one Latin letter and the digit stays, so six characters give
        // the six of "sysmh1".
        var prepared = Utilities.Text.FixHebrewCharacters("סיסמה1");

        Assert.Equal("sysmh1", prepared);
        // The client puts the key before the prepared password and hashes both together. The
        // result must equal the protocol's own digest, or signing in would fail.
        Assert.Equal(
            Zentrova.Rooms.Protocol.SignInDigest.Compute("key", prepared),
            Utilities.Crypto.GetMD5HashString("key" + prepared, Globals.Encoding.UTF8));
    }

    /// <summary>
    /// A name without a bar comes back whole, and only the first bar counts, so "a|b|c" gives "a".
    /// </summary>
    [Theory]
    [InlineData("dana|k3y", "dana")]
    [InlineData("dana", "dana")]
    [InlineData("|k3y", "")]
    [InlineData("a|b|c", "a")]
    public void StripOffKey_keeps_the_part_before_the_first_bar(string source, string expected)
    {
        Assert.Equal(expected, Utilities.StripOffKey(source));
    }

    /// <summary>
    /// The type of the result matters as well as its value: "1234" comes back as a number, while
    /// "guest" and "0" stay text. Callers have to be ready for both.
    /// </summary>
    [Theory]
    [InlineData("apptc_1234_5", 1234)]
    [InlineData("apptc_guest_5", "guest")]
    [InlineData("apptc_0", "0")]
    [InlineData("apptc", "")]
    public void The_room_owner_id_is_the_second_piece_of_the_room_name(string roomName, object expected)
    {
        Assert.Equal(expected, Utilities.GetRoomsPlayerId(roomName));
    }

    [Fact]
    public void Debug_messages_are_kept_while_logging_is_on_and_engine_warnings_join_them()
    {
        // Connects the engine's log to the game's list. The list is cleared after this, so that it
        // starts empty for the test.
        Utilities.Text.RouteEngineLog();
        lock (Globals.General.LOG) Globals.General.LOG.Clear();

        Utilities.Text.DebugMessage("error", "first");
        Log.Warning("Resource 'Sprites/missing' not found");
        Globals.General.ENABLE_LOG = false;
        Utilities.Text.DebugMessage("regular", "not kept");

        // The list is locked while it is read, as it is when cleared above, because it is shared.
        lock (Globals.General.LOG)
        {
            // The debug message is kept as it is, while the engine's warning gets a prefix. The
            // message sent after logging was switched off is missing.
            Assert.Equal(["first", "engine warning: Resource 'Sprites/missing' not found"], Globals.General.LOG);
        }
    }

    [Fact]
    public void NormalizeColor_turns_a_channel_into_a_fraction()
    {
        Assert.Equal(1f, Utilities.Text.NormalizeColor(255));
        // 51 / 255 is 0.2, compared to five decimals because the float division need not be exact.
        Assert.Equal(0.2f, Utilities.Text.NormalizeColor(51), 5);
    }
}
