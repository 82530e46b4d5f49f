/*
 * Downloads the server's XML configuration files over real HTTP and checks what a client would
 * read from them. InitializeAsync starts a server with known version options, GetAsync fetches and
 * parses one file below apps/zentrova/, and the tests inspect the root element it returns. xUnit
 * creates a new instance of the class for each test case, so neither the server nor the HTTP
 * client is shared between cases.
 */
using System.Xml.Linq;
using Zentrova.Server.Hosting;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Server;

public sealed class ConfigurationFilesTests : IAsyncLifetime
{
    private ServerScope _scope = null!;
    private readonly HttpClient _http = new();

    /// <summary>
    /// The two versions differ, so the settings test would notice if the version and forceversion
    /// elements were swapped.
    /// </summary>
    public async Task InitializeAsync() => _scope = await ServerScope.StartAsync(o =>
    {
        o.AppVersion = "2.5";
        o.ForceVersion = "2.0";
        o.ForceUpdate = true;
    });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _scope.DisposeAsync();
    }

    /// <summary>
    /// GetStringAsync throws on an error status, so a file that is not served fails here and not in
    /// an assertion. XDocument.Parse drops insignificant white space by default, which lets callers
    /// cast the root's FirstNode straight to XElement; a comment placed first in the file would
    /// break that cast.
    /// </summary>
    private async Task<XElement> GetAsync(string file) =>
        XDocument.Parse(await _http.GetStringAsync(new Uri(_scope.Server.BaseUrl, "apps/zentrova/" + file))).Root!;

    [Fact]
    public async Task Server_list_points_at_this_server()
    {
        var first = (XElement)(await GetAsync(ConfigurationFiles.ServerList)).FirstNode!;

        Assert.Equal("127.0.0.1", first.Element("ip")!.Value);
        Assert.Equal(_scope.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), first.Element("port")!.Value);
    }

    [Fact]
    public async Task Settings_carry_the_five_elements_and_the_versions()
    {
        var first = (XElement)(await GetAsync(ConfigurationFiles.Settings)).FirstNode!;

        // This compares sequences, so a missing, extra or moved element fails the test.
        Assert.Equal(["forceupdate", "forceupdateIOS", "forceversionIOS", "version", "forceversion"], first.Elements().Select(e => e.Name.LocalName));
        Assert.Equal("true", first.Element("forceupdate")!.Value);
        Assert.Equal("2.5", first.Element("version")!.Value);
        Assert.Equal("2.0", first.Element("forceversion")!.Value);
    }

    [Fact]
    public async Task Colour_entries_after_the_first_have_an_integer_id_and_six_hex_digits()
    {
        // ElementsAfterSelf leaves out the first child, to which the id and colour rules are not
        // applied.
        var entries = ((XElement)(await GetAsync(ConfigurationFiles.Colors)).FirstNode!).ElementsAfterSelf().ToArray();

        Assert.NotEmpty(entries);
        Assert.All(entries, e =>
        {
            Assert.True(int.TryParse(e.Attribute("id")!.Value, out _));
            Assert.Matches("^[0-9A-F]{6}$", e.Element("color")!.Value);
        });
        // Ids are compared as text here, so "1" and "01" would count as different.
        Assert.Equal(entries.Length, entries.Select(e => e.Attribute("id")!.Value).Distinct().Count());
    }

    [Fact]
    public async Task Promotions_have_picture_link_and_clickable_and_their_pictures_are_served()
    {
        var ads = (await GetAsync(ConfigurationFiles.Promotions)).Descendants("ad").ToArray();

        Assert.NotEmpty(ads);
        foreach (var ad in ads)
        {
            Assert.NotNull(ad.Element("link"));
            Assert.Contains(ad.Element("clickable")!.Value, new[] { "true", "false" });
            // The client has no base address, so the pic element must hold an absolute URL; a
            // relative one would throw.
            var picture = await _http.GetByteArrayAsync(ad.Element("pic")!.Value);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], picture[..4]);
        }
    }

    [Theory]
    [InlineData(ConfigurationFiles.GameChat)]
    [InlineData(ConfigurationFiles.LobbyChat)]
    [InlineData(ConfigurationFiles.GameshowChat)]
    public async Task Chat_phrases_are_hebrew_items_with_unique_integer_ids(string file)
    {
        var items = (await GetAsync(file)).Descendants("item").ToArray();

        Assert.NotEmpty(items);
        Assert.All(items, item =>
        {
            Assert.True(int.TryParse(item.Attribute("id")!.Value, out _));
            // The pattern is not anchored: one Hebrew character anywhere in the label is enough.
            Assert.Matches(@"\p{IsHebrew}", item.Attribute("lbl")!.Value);
        });
        Assert.Equal(items.Length, items.Select(i => i.Attribute("id")!.Value).Distinct().Count());
    }

    [Fact]
    public async Task Every_promotion_points_at_a_drawn_portrait_picture_and_other_names_are_not_found()
    {
        foreach (var ad in (await GetAsync(ConfigurationFiles.Promotions)).Descendants("ad"))
        {
            var png = await _http.GetByteArrayAsync(new Uri(ad.Element("pic")!.Value));
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
            // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, so the width is at offset 16 and the height at 20, both big-endian.
            var size = (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            Assert.Equal((PromotionPictures.Width, PromotionPictures.Height), size);
        }
        // The slash stays encoded as %2F, so Uri does not fold the ".." away and the server
        // receives the whole text as a picture name.
        using var missing = await _http.GetAsync(new Uri(_scope.Server.BaseUrl, "apps/zentrova/promotions/..%2Fzentrova.db"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task Unknown_file_and_reachability_page()
    {
        using var missing = await _http.GetAsync(new Uri(_scope.Server.BaseUrl, "apps/zentrova/secrets.xml"));

        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal("pong", await _http.GetStringAsync(new Uri(_scope.Server.BaseUrl, "ping")));
    }
}
