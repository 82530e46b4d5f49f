/*
 * Tests the reader of the settings file: which elements it requires, which values it stores in the
 * static XML fields, and when it refuses to let this version run. A refusal carries
 * FORCE_NEW_VERSION, while a broken or incomplete file carries XML_NOT_FOUND. ConfigurationState
 * resets those fields around each test, so the starting values are version 1.0, no forced update
 * and zero for both file versions.
 */
using Zentrova.Game;

namespace Zentrova.Game.Tests.Configuration;

public sealed class SettingsTests : IDisposable
{
    private readonly ConfigurationState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Builds a file with one entry, optionally without the element named in drop. The IOS pair is
    /// fixed at true and 99, so the rows that pass also show that those two do not trigger the
    /// refusal.
    /// </summary>
    private static string Settings(string forceUpdate = "false", string version = "1.0", string forceVersion = "0", string? drop = null, string extra = "")
    {
        var elements = new Dictionary<string, string>
        {
            ["forceupdate"] = forceUpdate,
            ["forceupdateIOS"] = "true",
            ["forceversionIOS"] = "99",
            ["version"] = version,
            ["forceversion"] = forceVersion,
        };
        if (drop != null) elements.Remove(drop);
        return "<settings><setting>" + extra + string.Concat(elements.Select(e => $"<{e.Key}>{e.Value}</{e.Key}>")) + "</setting></settings>";
    }

    /// <summary>
    /// The update is refused only if the flag is exactly "true", with no capital or leading blank,
    /// and the forced version is strictly higher. Versions compare as decimals, so 1.5 is above
    /// 1.49. Text that is no number leaves the forced version at 0, which refuses nobody.
    /// </summary>
    [Theory]
    [InlineData("true", "2.0", "1.0", Globals.General.FORCE_NEW_VERSION)]
    [InlineData("true", "1.5", "1.49", Globals.General.FORCE_NEW_VERSION)]
    [InlineData("true", "1.0", "1.0", null)]
    [InlineData("true", "0.9", "1.0", null)]
    [InlineData("true", "not a number", "1.0", null)]
    [InlineData("True", "2.0", "1.0", null)]
    [InlineData("false", "2.0", "1.0", null)]
    [InlineData(" true", "2.0", "1.0", null)]
    public void The_version_gate_refuses_only_a_forced_update_above_this_version(string forceUpdate, string forceVersion, string appVersion, string? reason)
    {
        XML.AppVersion = decimal.Parse(appVersion, System.Globalization.CultureInfo.InvariantCulture);

        var read = XML.ExtractSettingsXml(Settings(forceUpdate: forceUpdate, forceVersion: forceVersion));

        Assert.Equal(reason == null, read.Success);
        Assert.Equal(reason, read.Reason);
        Assert.Equal(forceUpdate == "true", XML.ForceUpdate);
    }

    [Theory]
    [InlineData("forceupdate")]
    [InlineData("forceupdateIOS")]
    [InlineData("forceversionIOS")]
    [InlineData("version")]
    [InlineData("forceversion")]
    public void Each_of_the_five_elements_is_required(string missing)
    {
        // With all five elements present these values would be refused as an old version, since 9
        // is above 1.0. The other reason, and a flag that is still false, show that completeness
        // is checked before anything is stored or compared.
        var read = XML.ExtractSettingsXml(Settings(forceUpdate: "true", forceVersion: "9", drop: missing));

        Assert.Equal(Globals.General.XML_NOT_FOUND, read.Reason);
        Assert.False(XML.ForceUpdate);
    }

    [Theory]
    [InlineData("2.5", 2.5)]
    [InlineData("0", 1.5)]
    [InlineData("abc", 1.5)]
    [InlineData("", 1.5)]
    [InlineData("1,5", 1.5)]
    [InlineData("-2", 1.5)]
    public void Only_a_version_that_parses_to_a_value_other_than_zero_replaces_the_configured_one(string version, double expected)
    {
        // Both fields start at 1.5, so that result means the value was left alone. This holds for
        // zero, text, an empty element and also for -2. The row "1,5" shows that the comma is not
        // skipped as a group separator, which would give 15.
        XML.VersionXml = 1.5m;
        XML.ForceVersionXml = 1.5m;

        Assert.True(XML.ExtractSettingsXml(Settings(version: version, forceVersion: version)).Success);

        Assert.Equal((decimal)expected, XML.VersionXml);
        Assert.Equal((decimal)expected, XML.ForceVersionXml);
    }

    [Fact]
    public void Unknown_elements_are_ignored_and_only_the_first_entry_counts()
    {
        // The elements are out of order and the IOS pair is empty, which still counts as present.
        // The second entry would force an update to 99 if it were read.
        var read = XML.ExtractSettingsXml("<settings><setting><news>hi</news><forceversion>1</forceversion><version>3</version>"
            + "<forceversionIOS/><forceupdateIOS/><forceupdate>false</forceupdate></setting>"
            + "<setting><forceupdate>true</forceupdate><forceversion>99</forceversion></setting></settings>");

        Assert.True(read.Success);
        Assert.Equal(3m, XML.VersionXml);
        Assert.False(XML.ForceUpdate);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<settings>")]
    [InlineData("<settings></settings>")]
    public void An_empty_or_broken_file_is_not_found(string xml)
    {
        Assert.Equal(Globals.General.XML_NOT_FOUND, XML.ExtractSettingsXml(xml).Reason);
    }
}
