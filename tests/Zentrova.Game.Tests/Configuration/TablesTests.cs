/*
 * Checks how the XML class turns configuration files into its static tables of colours, promotions
 * and chat phrases. Each test feeds a small document to one of the Extract methods, then reads the
 * result it returns, the table it filled and the lines it logged. The tables are static and a read
 * adds to them without clearing, so the tests depend on the ConfigurationState that surrounds each
 * one.
 */
using Zentrova.Game;

namespace Zentrova.Game.Tests.Configuration;

public sealed class TablesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so this is created before each
    /// case and disposed after it.
    /// </summary>
    private readonly ConfigurationState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Colours_skip_the_first_element_and_keep_the_first_of_a_repeated_id()
    {
        var read = XML.ExtractColorsXml("""
            <colors>
              <item id="1"><color>111111</color></item>
              <item id="2"><color>F7C600</color></item>
              <item id="02"><color>222222</color></item>
              <item id="3"/>
              <item id="4"><color>not-hex</color></item>
              <item id="5"><color>29b6f6</color><unknown/></item>
            </colors>
            """);

        Assert.True(read.Success);
        // Id 1 is passed over as the first element, "02" reads as the number 2, which is taken, 3
        // has no colour and 4 is not hexadecimal. Unlike in the chat tables, the repeat does not
        // end the read, so 5 still arrives, with its letter case kept.
        Assert.Equal(new Dictionary<string, string> { ["2"] = "F7C600", ["5"] = "29b6f6" }, XML.ColorMap);
        Assert.True(ConfigurationState.Logged("engine error: error!"));
    }

    [Fact]
    public void A_colour_without_a_whole_number_id_is_reported_and_kept_under_id_0()
    {
        XML.ExtractColorsXml("<colors><about/><item id=\"x\"><color>ABCDEF</color></item><item><color>123456</color></item></colors>");

        // Both items fall back to id 0, so the first takes the key and 123456 is dropped as a
        // repeat.
        Assert.Equal(new Dictionary<string, string> { ["0"] = "ABCDEF" }, XML.ColorMap);
        Assert.True(ConfigurationState.Logged("Element without ID: <item id=\"x\"><color>ABCDEF</color></item>\n\n<color>ABCDEF</color>"));
    }

    [Fact]
    public void Promotions_need_all_three_parts_and_keep_document_order()
    {
        var read = XML.ExtractAdsPromotionXml("""
            <adsList>
              <ad><pic>http://a.example/1.png</pic><link>http://a.example/?x=1&amp;y=2</link><clickable>true</clickable></ad>
              <ad><pic>http://a.example/2.png</pic><link>http://a.example/2</link></ad>
              <group><ad><clickable>True</clickable><link>http://a.example/3</link><pic>http://a.example/3.png</pic></ad></group>
            </adsList>
            """);

        Assert.True(read.Success);
        // The second ad lacks its clickable part and is left out. The third is found although it
        // sits inside a group and has its parts in another order.
        Assert.Collection(XML.AdsPromotions,
            first =>
            {
                Assert.Equal("http://a.example/?x=1&y=2", first.Link);
                Assert.Equal("http://a.example/1.png", first.PicLink);
                Assert.True(first.Clickable);
            },
            nested =>
            {
                Assert.Equal("http://a.example/3", nested.Link);
                // The value "True" with a capital does not count as true, yet the ad is kept.
                Assert.False(nested.Clickable);
            });
    }

    public static TheoryData<ChatType> ChatTypes => [ChatType.Game, ChatType.Lobby, ChatType.GameShow];

    private static Dictionary<string, string> TableOf(ChatType type) => type switch
    {
        ChatType.Game => XML.TrivaChatGame,
        ChatType.Lobby => XML.TrivaChatLobby,
        _ => XML.GameshowChat,
    };

    [Theory]
    [MemberData(nameof(ChatTypes))]
    public void Chat_phrases_fill_only_their_own_table_and_a_repeated_id_ends_the_file(ChatType type)
    {
        var read = XML.ExtractTriviaChatXml("""
            <menu>
              <item id="1" lbl="בהצלחה!" />
              <item lbl="no id" />
              <item id="two" lbl="bad id" />
              <sub><item id="3" lbl="כל הכבוד!" extra="x" /></sub>
              <item id="1" lbl="again" />
              <item id="4" lbl="after the repeat" />
            </menu>
            """, type);

        Assert.True(read.Success);
        // The nested 3 is found at its depth. The second 1 stops the read, so 4 is missing
        // although the result is still a success.
        Assert.Equal(new Dictionary<string, string> { ["1"] = "בהצלחה!", ["3"] = "כל הכבוד!" }, TableOf(type));
        // A total of two over the three tables proves that the other two stayed empty.
        Assert.Equal(2, XML.TrivaChatGame.Count + XML.TrivaChatLobby.Count + XML.GameshowChat.Count);
        Assert.True(ConfigurationState.Logged("Element without ID: <item lbl=\"no id\" />"));
    }

    [Fact]
    public void A_second_read_adds_to_the_tables_and_never_clears_them()
    {
        XML.ExtractTriviaChatXml("<menu><item id=\"1\" lbl=\"a\"/></menu>", ChatType.Lobby);
        XML.ExtractTriviaChatXml("<menu><item id=\"2\" lbl=\"b\"/></menu>", ChatType.Lobby);
        // The unfinished document fails without touching the two phrases already read.
        XML.ExtractTriviaChatXml("<menu", ChatType.Lobby);

        Assert.Equal(["1", "2"], XML.TrivaChatLobby.Keys);
    }

    /// <summary>
    /// "&lt;root/&gt;" is well formed but has no elements to read, and the last document has a
    /// usable item but carries a DOCTYPE. Both must fail like the unreadable ones.
    /// </summary>
    public static TheoryData<string> BrokenDocuments => ["", "   ", "<root>", "<a></b>", "<root/>", "<!DOCTYPE r [<!ENTITY e 'x'>]><r><item id=\"1\" lbl=\"&e;\"/></r>"];

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void Empty_or_broken_files_fail_as_not_found_and_add_nothing(string xml)
    {
        var results = new[]
        {
            XML.ExtractColorsXml(xml),
            XML.ExtractAdsPromotionXml(xml),
            XML.ExtractTriviaChatXml(xml, ChatType.Game),
        };

        Assert.All(results, r => Assert.Equal(Globals.General.XML_NOT_FOUND, r.Reason));
        Assert.Empty(XML.ColorMap);
        Assert.Empty(XML.AdsPromotions);
        Assert.Empty(XML.TrivaChatGame);
    }
}
