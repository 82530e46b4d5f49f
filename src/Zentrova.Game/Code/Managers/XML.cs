using System.Globalization;
using System.Net.Http;
using System.Xml;
using System.Xml.Linq;
using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// The readers of the remote configuration files and the tables they fill. The tables start empty and
/// are only ever added to during a run. Every reader takes the document's text and never throws: the
/// files come from the network, so a broken one is a failure to report, not a crash.
/// </summary>
public static class XML
{
    /// <summary>How long one download may block its caller.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(10);

    // The real files are a few kilobytes; anything far larger is not a configuration file.
    private const int MaxDocumentBytes = 1 << 20;

    private static readonly HttpClient Http = new()
    {
        Timeout = DownloadTimeout,
        MaxResponseContentBufferSize = MaxDocumentBytes,
    };

    private static readonly XmlReaderSettings SafeReading = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxDocumentBytes,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>Colour id (decimal) to six hexadecimal digits, red, green, blue.</summary>
    public static readonly Dictionary<string, string> ColorMap = new();
    /// <summary>Phrase id to phrase of the ride's chat.</summary>
    public static readonly Dictionary<string, string> TrivaChatGame = new();
    /// <summary>Phrase id to phrase of the lobby's chat.</summary>
    public static readonly Dictionary<string, string> TrivaChatLobby = new();
    /// <summary>Phrase id to phrase of the gameshow's quick chat.</summary>
    public static readonly Dictionary<string, string> GameshowChat = new();
    /// <summary>The promotions in the order of their file.</summary>
    public static readonly List<AdPromotion> AdsPromotions = new();

    private static XDocument? _result;

    /// <summary>The server list as last downloaded by <see cref="LoadXmlExternal"/>. Written from any thread.</summary>
    public static XDocument? result
    {
        get => Volatile.Read(ref _result);
        set => Volatile.Write(ref _result, value);
    }

    // The version gate's values are the game manager's; these names stay for the readers of this class.
    /// <summary>This application's own version.</summary>
    public static decimal AppVersion { get => (decimal)Game_Manager.StoredAppVersion; set => Game_Manager.StoredAppVersion = (float)value; }
    /// <summary>The newest version the settings file announces; 0 until one is read.</summary>
    public static decimal VersionXml { get => (decimal)Game_Manager.StoredVersionXml; set => Game_Manager.StoredVersionXml = (float)value; }
    /// <summary>Versions below this are refused when <see cref="ForceUpdate"/> is set; 0 until one is read.</summary>
    public static decimal ForceVersionXml { get => (decimal)Game_Manager.StoredForceVersionXml; set => Game_Manager.StoredForceVersionXml = (float)value; }
    /// <summary>The settings file asks that old versions stop.</summary>
    public static bool ForceUpdate { get => Game_Manager.StoredForceUpdate; set => Game_Manager.StoredForceUpdate = value; }

    /// <summary>
    /// Downloads the server list again and reads it, so the next connection attempt uses the address it now
    /// gives. Null when it could not be downloaded or is not XML. Safe from the server library's threads:
    /// it only writes <see cref="result"/> and queues <see cref="SetServerDetails"/>.
    /// </summary>
    public static XML_Response? LoadXmlExternal(string url)
    {
        try
        {
            var text = Download(url);
            result = ParseDocument(text);
            return ExtractServerXml(text);
        }
        catch (Exception e)
        {
            Log.Error("e" + e.Message);
            return null;
        }
    }

    /// <summary>The text of the document at <paramref name="url"/>; throws on any failure, blocking at most <see cref="DownloadTimeout"/>.</summary>
    internal static string Download(string url)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"only http and https addresses are downloaded, not '{url}'");
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        // The synchronous send: the start-up is meant to block until the files are in.
        using var response = Http.Send(request);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return reader.ReadToEnd();
    }

    /// <summary>Parses configuration text without DTDs or external resources; throws <see cref="XmlException"/> when it is not XML.</summary>
    internal static XDocument ParseDocument(string text)
    {
        using var textReader = new StringReader(text ?? "");
        using var xmlReader = XmlReader.Create(textReader, SafeReading);
        return XDocument.Load(xmlReader);
    }

    /// <summary>The server list: the first entry's `ip` and `port`, applied on the main thread by <see cref="SetServerDetails"/>.</summary>
    public static XML_Response ExtractServerXml(string xml)
    {
        var entry = FirstEntry(xml, nameof(ExtractServerXml));
        var ip = entry?.Element("ip");
        var port = entry?.Element("port");
        if (ip == null || port == null) return NotFound(nameof(ExtractServerXml), "the first entry needs ip and port");

        Executor.QueueExecution(SetServerDetails, new[] { ip, port });
        return new XML_Response(true);
    }

    /// <summary>Sets the connection's start address from the server list's `ip` and `port` elements, in that order.</summary>
    public static void SetServerDetails(object? parameters)
    {
        if (parameters is not XElement[] { Length: 2 } elements)
        {
            Utilities.Text.DebugMessage("error", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) + " XML.SetServerDetails: Wrong parameter type!");
            return;
        }

        if (!Globals.General.IS_LIVE_MODE)
        {
            // The debug build talks to a test server whatever the file says.
            var servers = Build_Settings.Current.TestServers;
            Comm.InitialHost = Globals.Platforms.IsMobile ? servers.Mobile : servers.Desktop;
            Comm.InitialPort = servers.Port;
            return;
        }

        var host = elements[0].Value.Trim();
        if (host.Length > 0) Comm.InitialHost = host;
        else Utilities.Text.DebugMessage("warning", "XML.SetServerDetails: the server list gives an empty ip; keeping " + Comm.InitialHost);

        if (int.TryParse(elements[1].Value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
            Comm.InitialPort = port;
        else
            Utilities.Text.DebugMessage("warning", $"XML.SetServerDetails: port '{elements[1].Value}' is not a port number; keeping {Comm.InitialPort}");
    }

    /// <summary>The settings and the version gate; fails with <see cref="Globals.General.FORCE_NEW_VERSION"/> when this version is too old.</summary>
    public static XML_Response ExtractSettingsXml(string xml)
    {
        var entry = FirstEntry(xml, nameof(ExtractSettingsXml));
        var forceUpdate = entry?.Element("forceupdate");
        var version = entry?.Element("version");
        var forceVersion = entry?.Element("forceversion");
        // The iOS pair is required of the file although this platform does not read it.
        if (forceUpdate == null || entry!.Element("forceupdateIOS") == null || entry.Element("forceversionIOS") == null
            || version == null || forceVersion == null)
        {
            return NotFound(nameof(ExtractSettingsXml), "the first entry needs forceupdate, forceupdateIOS, forceversionIOS, version and forceversion");
        }

        var configured = ParseVersion(version.Value);
        if (configured != 0) VersionXml = configured;
        var forced = ParseVersion(forceVersion.Value);
        if (forced != 0) ForceVersionXml = forced;

        if (forceUpdate.Value == "true")
        {
            ForceUpdate = true;
            if (AppVersion < forced) return new XML_Response(false, Globals.General.FORCE_NEW_VERSION);
        }
        return new XML_Response(true);
    }

    /// <summary>
    /// The colour table. The first element under the root is a header and is not read; each following
    /// element gives an `id` attribute and a `color` child. Succeeds when at least one colour was added.
    /// </summary>
    public static XML_Response ExtractColorsXml(string xml)
    {
        var first = FirstEntry(xml, nameof(ExtractColorsXml));
        if (first == null) return NotFound(nameof(ExtractColorsXml), "no entries");

        int added = 0;
        foreach (var element in first.ElementsAfterSelf())
        {
            var color = element.Element("color");
            if (color == null) continue;

            if (!TryParseId(element, out var id))
            {
                ReportWithoutId(element);
                id = 0;
            }
            var hex = color.Value.Trim();
            if (!IsColor(hex))
            {
                Utilities.Text.DebugMessage("warning", $"XML.ExtractColorsXml: colour '{hex}' of id {id} is not six hexadecimal digits; skipped");
                continue;
            }
            if (ColorMap.TryAdd(id.ToString(CultureInfo.InvariantCulture), hex)) added++;
            else Log.Error("error!");
        }
        return added > 0 ? new XML_Response(true) : NotFound(nameof(ExtractColorsXml), "no colour was added");
    }

    /// <summary>
    /// The promotions: every `ad` with `pic`, `link` and `clickable`, in document order; an incomplete one is
    /// skipped. Succeeds when at least one was added.
    /// </summary>
    public static XML_Response ExtractAdsPromotionXml(string xml)
    {
        var document = TryParse(xml, nameof(ExtractAdsPromotionXml));
        if (document == null) return new XML_Response(false, Globals.General.XML_NOT_FOUND);

        int added = 0;
        foreach (var ad in document.Descendants("ad"))
        {
            var pic = ad.Element("pic");
            var link = ad.Element("link");
            var clickable = ad.Element("clickable");
            if (pic == null || link == null || clickable == null) continue;
            // The decoded text, not the raw markup: an address with "&amp;" must open with "&".
            AdsPromotions.Add(new AdPromotion(link.Value.Trim(), pic.Value.Trim(), clickable.Value == "true"));
            added++;
        }
        return added > 0 ? new XML_Response(true) : NotFound(nameof(ExtractAdsPromotionXml), "no complete ad");
    }

    /// <summary>
    /// A chat phrase file: every `item` with an integer `id` and its `lbl`, into the table of <paramref name="type"/>.
    /// A repeated id stops the file there. Succeeds when at least one phrase was added.
    /// </summary>
    public static XML_Response ExtractTriviaChatXml(string xml, ChatType type)
    {
        var map = type switch
        {
            ChatType.Game => TrivaChatGame,
            ChatType.Lobby => TrivaChatLobby,
            ChatType.GameShow => GameshowChat,
            _ => null,
        };
        if (map == null) return NotFound(nameof(ExtractTriviaChatXml), $"no phrase table for {type}");

        var document = TryParse(xml, nameof(ExtractTriviaChatXml));
        if (document == null) return new XML_Response(false, Globals.General.XML_NOT_FOUND);

        int added = 0;
        foreach (var item in document.Descendants("item"))
        {
            if (!TryParseId(item, out var id))
            {
                ReportWithoutId(item);
                continue;
            }
            var label = item.Attribute("lbl")?.Value;
            if (label == null) continue;
            if (!map.TryAdd(id.ToString(CultureInfo.InvariantCulture), label))
            {
                Utilities.Text.DebugMessage("warning", $"XML.ExtractTriviaChatXml: id {id} repeats in the {type} phrases; the rest of the file is not read");
                break;
            }
            added++;
        }
        return added > 0 ? new XML_Response(true) : NotFound(nameof(ExtractTriviaChatXml), $"no {type} phrase was added");
    }

    private static XElement? FirstEntry(string xml, string reader) => TryParse(xml, reader)?.Root?.Elements().FirstOrDefault();

    private static XDocument? TryParse(string xml, string reader)
    {
        try
        {
            return ParseDocument(xml);
        }
        catch (XmlException e)
        {
            Utilities.Text.DebugMessage("error", $"XML.{reader}: not a readable document ({e.Message})");
            return null;
        }
    }

    private static XML_Response NotFound(string reader, string why)
    {
        Utilities.Text.DebugMessage("warning", $"XML.{reader}: {why}");
        return new XML_Response(false, Globals.General.XML_NOT_FOUND);
    }

    private static decimal ParseVersion(string text) =>
        // No thousands separators: "1,5" must not become version 15.
        decimal.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowDecimalPoint,
            CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static bool TryParseId(XElement element, out int id) =>
        int.TryParse(element.Attribute("id")?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out id);

    private static void ReportWithoutId(XElement element)
    {
        var inner = string.Concat(element.Nodes().Select(n => n.ToString(SaveOptions.DisableFormatting)));
        Log.Error("Element without ID: " + element.ToString(SaveOptions.DisableFormatting) + "\n\n" + inner);
    }

    private static bool IsColor(string hex) => hex.Length == 6 && hex.All(char.IsAsciiHexDigit);
}
