/*
 * Tests how the server list is parsed and turned into the address Comm connects to.
 * ExtractServerXml only validates the text and queues the change; Comm's static host and port are
 * set when Executor.Step runs, so tests step before reading them. A list that fails must queue
 * nothing. ConfigurationState restores the address and the settings after each test.
 */
using Zentrova.Game;

namespace Zentrova.Game.Tests.Configuration;

public sealed class ServerListTests : IDisposable
{
    private readonly ConfigurationState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void The_first_entry_sets_the_address_on_a_later_frame()
    {
        Comm.InitialHost = "old.example";
        Comm.InitialPort = 1;

        var read = XML.ExtractServerXml("""
            <?xml version="1.0" encoding="utf-8"?>
            <servers>
              <server><ip>game.example</ip><port>9933</port></server>
              <server><ip>second.example</ip><port>1</port></server>
            </servers>
            """);

        Assert.True(read.Success);
        Assert.Null(read.Reason);
        // The read has already succeeded, yet the old host is still in place until the step below
        // runs the queued change.
        Assert.Equal("old.example", Comm.InitialHost);
        Executor.Step();
        Assert.Equal("game.example", Comm.InitialHost);
        Assert.Equal(9933, Comm.InitialPort);
    }

    /// <summary>
    /// Only the first entry counts, so a complete second one does not rescue the first row. Element
    /// names are case-sensitive, and the unclosed document fails even though its ip and port can be
    /// read.
    /// </summary>
    [Theory]
    [InlineData("<servers><server><ip>a.example</ip></server><server><ip>b.example</ip><port>9933</port></server></servers>")]
    [InlineData("<servers><server><port>9933</port></server></servers>")]
    [InlineData("<servers><server><IP>a.example</IP><Port>9933</Port></server></servers>")]
    [InlineData("<servers/>")]
    [InlineData("")]
    [InlineData("<servers><server><ip>a.example</ip><port>9933</port>")]
    [InlineData("not xml at all")]
    public void A_list_without_ip_and_port_in_its_first_entry_is_not_found_and_changes_nothing(string xml)
    {
        var read = XML.ExtractServerXml(xml);

        Assert.False(read.Success);
        Assert.Equal(Globals.General.XML_NOT_FOUND, read.Reason);
        // With an empty queue no later frame can change the address, which is why these rows need
        // no step.
        Assert.Equal(0, Executor.ExecutionQueueParam.Count);
    }

    [Fact]
    public void A_document_with_a_DTD_is_refused_rather_than_expanded()
    {
        // Expanding the entity would make "evil.example" the host. The document is refused as a
        // whole and reported with the same reason as a missing list, so the log is checked to show
        // that the parse failed.
        var read = XML.ExtractServerXml("""
            <?xml version="1.0"?>
            <!DOCTYPE servers [<!ENTITY host "evil.example">]>
            <servers><server><ip>&host;</ip><port>9933</port></server></servers>
            """);

        Assert.Equal(Globals.General.XML_NOT_FOUND, read.Reason);
        Assert.True(ConfigurationState.Logged("ExtractServerXml"));
    }

    [Fact]
    public void Unknown_elements_around_the_address_are_ignored()
    {
        // The port comes before the ip, with unknown elements around both, so neither order nor
        // neighbours may matter.
        var read = XML.ExtractServerXml("<servers><server><name>main</name><port>9933</port><zone>x</zone><ip>game.example</ip></server><extra/></servers>");

        Assert.True(read.Success);
        Executor.Step();
        Assert.Equal("game.example", Comm.InitialHost);
    }

    [Fact]
    public void Debug_mode_still_needs_the_list_but_connects_to_the_test_server_on_443()
    {
        Globals.General.IS_LIVE_MODE = false;

        // The port is missing, so the read fails even though debug mode will not use the listed
        // address.
        Assert.False(XML.ExtractServerXml("<servers><server><ip>game.example</ip></server></servers>").Success);
        Assert.True(XML.ExtractServerXml("<servers><server><ip>game.example</ip><port>9933</port></server></servers>").Success);
        Executor.Step();

        // The listed host and port 9933 are both passed over in favour of the desktop test server
        // and 443.
        Assert.Equal(Build_Settings.Current.TestServers.Desktop, Comm.InitialHost);
        Assert.Equal(443, Comm.InitialPort);
    }

    [Fact]
    public void Debug_mode_connects_to_the_test_server_on_the_port_the_settings_give()
    {
        // The executable's --debug points the test server at the server it runs against, on that server's port.
        Build_Settings.Apply(Build_Settings.Current with
        {
            TestServers = new Build_Settings.Test_Servers { Desktop = "127.0.0.1", Mobile = "127.0.0.1", Port = 41234 },
        });
        Globals.General.IS_LIVE_MODE = false;

        Assert.True(XML.ExtractServerXml("<servers><server><ip>game.example</ip><port>9933</port></server></servers>").Success);
        Executor.Step();

        Assert.Equal("127.0.0.1", Comm.InitialHost);
        // The port set in the build settings wins over both the 9933 in the list and the 443 of
        // the previous test.
        Assert.Equal(41234, Comm.InitialPort);
    }

    /// <summary>
    /// Covers text, a negative number, one above 65535, an empty element and one too large for an
    /// int. The element is present in each case, so the read still succeeds and the new host is
    /// taken; only the port keeps its earlier 5080.
    /// </summary>
    [Theory]
    [InlineData("port")]
    [InlineData("-5")]
    [InlineData("70000")]
    [InlineData("")]
    [InlineData("99999999999999")]
    public void A_port_that_is_not_a_port_number_keeps_the_previous_one(string port)
    {
        Comm.InitialPort = 5080;

        Assert.True(XML.ExtractServerXml($"<servers><server><ip>game.example</ip><port>{port}</port></server></servers>").Success);
        Executor.Step();

        Assert.Equal("game.example", Comm.InitialHost);
        Assert.Equal(5080, Comm.InitialPort);
    }

    [Fact]
    public void SetServerDetails_with_a_parameter_of_the_wrong_kind_only_reports_it()
    {
        Comm.InitialHost = "old.example";

        // A bare string is not the parameter kind the method expects. It must log this and leave
        // the host alone instead of throwing.
        XML.SetServerDetails("game.example");

        Assert.Equal("old.example", Comm.InitialHost);
        Assert.True(ConfigurationState.Logged("Wrong parameter type!"));
    }

    /// <summary>
    /// The rows fail for different reasons: a refused connection, a scheme that is not HTTP, and
    /// text that is no address. All give null, not a failed result, and queue nothing.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/apps/zentrova/servers_login.xml")]
    [InlineData("file:///etc/hostname")]
    [InlineData("not an address")]
    public void LoadXmlExternal_that_cannot_download_returns_none_and_keeps_the_address(string url)
    {
        Comm.InitialHost = "old.example";

        var read = XML.LoadXmlExternal(url);

        Assert.Null(read);
        Assert.Null(XML.result);
        Assert.Equal(0, Executor.ExecutionQueueParam.Count);
        Assert.True(ConfigurationState.Logged("engine error: e"));
    }
}
