/*
 * Checks how the settings are read from a folder, completed with the shipped values and passed on
 * to the screens. Load only returns settings; Apply makes them the current ones, from which the
 * game's addresses are then taken. Each test has a temporary folder of its own, and Dispose
 * applies again the settings that held before it.
 */
using Zentrova.Game;

namespace Zentrova.Game.Tests;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-settings-").FullName;
    /// <summary>
    /// Captured as the instance is created, before the test body can apply anything else.
    /// </summary>
    private readonly Build_Settings _before = Build_Settings.Current;

    public void Dispose()
    {
        Build_Settings.Apply(_before);
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Without_a_file_the_shipped_settings_hold()
    {
        var settings = Build_Settings.Load(_dir);

        Assert.Equal("GUEST_PW", settings.GuestPassword);
        Assert.Equal("hebrew-latin.json", settings.HebrewLatinTableFile);
        Assert.Equal(8, settings.AdUnits.Slots.Count);
        // Each slot of the advertisement manager is named, with units of its own: a misspelt name would be served by none.
        var slots = typeof(Ads_Manager).GetProperties().Where(p => p.PropertyType == typeof(Interstitial_Ad) || p.PropertyType == typeof(Reward_Ad))
            .Select(p => settings.AdUnits.Slot(p.Name)).ToArray();
        Assert.Equal(8, slots.Length);
        Assert.All(slots, s => Assert.False(string.IsNullOrEmpty(s.Android) || string.IsNullOrEmpty(s.Ios), s.Name));
        // Eight slots with an Android and an iOS unit each make 16; two slots sharing a unit would
        // lower the count.
        Assert.Equal(16, slots.SelectMany(s => new[] { s.Android, s.Ios }).Distinct().Count());
        Assert.Equal((true, "G"), (settings.AdUnits.TagForUnderAgeOfConsent, settings.AdUnits.MaxAdContentRating));
    }

    [Fact]
    public void A_file_overrides_only_what_it_names()
    {
        File.WriteAllText(Path.Combine(_dir, Build_Settings.FileName),
            """{ "configurationHost": "http://config.test:81", "testServers": { "mobile": "10.1.1.1" } }""");

        var settings = Build_Settings.Load(_dir);

        Assert.Equal("http://config.test:81/apps/zentrova/app_settings.xml", settings.ConfigurationFileUrl("app_settings.xml"));
        Assert.Equal("10.1.1.1", settings.TestServers.Mobile);
        // The file names only the mobile server, so this shows that nested settings are merged one
        // by one and not replaced as a whole.
        Assert.False(string.IsNullOrEmpty(settings.TestServers.Desktop));
        Assert.Equal("GUEST_PW", settings.GuestPassword);
    }

    /// <summary>
    /// Three ways to be broken: invalid syntax, valid JSON that is no object, and an object with a
    /// value of the wrong type deep inside. None may throw.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "defaultServer": { "port": "not a number" } }""")]
    public void A_broken_file_falls_back_to_the_shipped_settings(string content)
    {
        File.WriteAllText(Path.Combine(_dir, Build_Settings.FileName), content);

        var settings = Build_Settings.Load(_dir);

        Assert.Equal("GUEST_PW", settings.GuestPassword);
    }

    [Fact]
    public void Applying_settings_moves_the_addresses_the_screens_read()
    {
        // The copy leaves _before untouched for Dispose. The host ends in a slash, yet the address
        // expected below has just one before "apps".
        Build_Settings.Apply(_before with
        {
            ConfigurationHost = "http://127.0.0.1:6001/",
            Website = "http://127.0.0.1:6001/site",
            StorePage = "http://127.0.0.1:6001/store",
        });

        Assert.Equal("http://127.0.0.1:6001/apps/zentrova/servers_login.xml", Globals.General.SERVERS_URL);
        Assert.Equal("http://127.0.0.1:6001/site", Globals.General.WEBSITE);
        Assert.Equal("http://127.0.0.1:6001/store", Globals.General.GOOGLE_PLAY_URL);
    }

    [Fact]
    public void A_broken_letter_table_file_falls_back_to_the_protocol_table()
    {
        // The file is valid JSON, so it is turned down for its content, a table of a single
        // letter, and not for its syntax.
        File.WriteAllText(Path.Combine(_dir, "table.json"), """{ "letters": { "א": "a" } }""");

        var table = Build_Settings.LoadHebrewLatin("table.json", _dir);

        Assert.Same(Zentrova.Rooms.Protocol.HebrewLatinTable.Default, table);
    }

    /// <summary>
    /// Without a probe of its own the configuration host is used as written, final slash included;
    /// with one, the probe wins over the host.
    /// </summary>
    [Theory]
    [InlineData("""{ "configurationHost": "http://config.test:81/" }""", "http://config.test:81/")]
    [InlineData("""{ "configurationHost": "http://config.test:81/", "reachabilityProbe": "http://probe.test/" }""", "http://probe.test/")]
    public void The_reachability_probe_is_its_own_setting_and_the_configuration_host_by_default(string file, string probe)
    {
        File.WriteAllText(Path.Combine(_dir, Build_Settings.FileName), file);
        // Loading alone changes nothing for the probe address, which is taken from the current
        // settings.
        Build_Settings.Apply(Build_Settings.Load(_dir));
        var before = Utilities.Internet.ProbeUrl;
        // Clears a value set directly, so that the getter has to fall back on the settings.
        Utilities.Internet.ProbeUrl = null;
        try { Assert.Equal(probe, Utilities.Internet.ProbeUrl); }
        finally { Utilities.Internet.ProbeUrl = before; }
    }
}
