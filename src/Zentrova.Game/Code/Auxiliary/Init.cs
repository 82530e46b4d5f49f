using System.Xml.Linq;
using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// The start-up of the first scene: frame rate, screen sleep and texture quality, then the seven
/// configuration downloads and the teaser's launch counter. The connection flow calls
/// <see cref="RetrieveXmls"/> once and decides from its result whether to connect.
/// </summary>
public sealed class Init : Component
{
    public const int FRAME_RATE = 30;
    // Full-size textures only where there is memory and a screen to show them.
    public const long FULL_TEXTURES_MIN_MEMORY_MB = 1500;
    public const int FULL_TEXTURES_MIN_SCREEN_WIDTH = 1280;
    public const int FULL_TEXTURE_QUALITY = 0;

    /// <summary>Live mode (true) or debug mode (false); set by the scene.</summary>
    public bool _isLiveMode = true;
    /// <summary>The debug overlay, shown in debug mode.</summary>
    public GameObject? _debug;
    /// <summary>The last document downloaded.</summary>
    public XDocument? result;

    // Read when asked, so that settings applied by the executable at start are followed.
    public static string settingsUrl => Url("app_settings.xml");
    public static string colorsUrl => Url("colors.xml");
    public static string adsUrl => Url("ads_promotion.xml");
    public static string gameChatUrl => Url("triviaChatGame.xml");
    public static string lobbyChatUrl => Url("triviaChatLobby.xml");
    public static string gameshowChatUrl => Url("head_chat.xml");

    /// <summary>The system memory in MB, as the texture choice sees it; replaceable for a device that reports it otherwise.</summary>
    public static Func<long> SystemMemoryMB { get; set; } = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    private static string Url(string fileName) => Build_Settings.Current.ConfigurationFileUrl(fileName);

    /// <summary>
    /// Runs the start-up, blocking while the documents download. Null when the server list or the settings
    /// could not be downloaded at all (the "server is down" prompt is then queued); otherwise success, or the
    /// failure of the server list or the settings reader.
    /// </summary>
    public XML_Response? RetrieveXmls()
    {
        Globals.General.IS_LIVE_MODE = _isLiveMode;
        if (!_isLiveMode) _debug?.SetActive(true);

        Application.TargetFrameRate = FRAME_RATE;
        Zentrova.Engine.UI.Screen.NeverSleep = true;
        ChooseTextureQuality();

        var servers = LoadXml(Globals.General.SERVERS_URL, XML.ExtractServerXml);
        if (servers == null) return ServerDown();
        if (!servers.Success) return servers;

        // Without the settings there is no version gate; going on would let a refused version play.
        var settings = LoadXml(settingsUrl, XML.ExtractSettingsXml);
        if (settings == null) return ServerDown();
        if (!settings.Success) return settings;

        // The tables' users cope with what is missing, so these results are not consulted.
        LoadXml(colorsUrl, XML.ExtractColorsXml);
        LoadXml(adsUrl, XML.ExtractAdsPromotionXml);
        LoadChatXml(gameChatUrl, ChatType.Game, XML.ExtractTriviaChatXml);
        LoadChatXml(lobbyChatUrl, ChatType.Lobby, XML.ExtractTriviaChatXml);
        LoadChatXml(gameshowChatUrl, ChatType.GameShow, XML.ExtractTriviaChatXml);

        CountLaunch();
        return new XML_Response(true);
    }

    /// <summary>Downloads <paramref name="url"/> into <see cref="result"/> and hands its text to <paramref name="reader"/>; null when it cannot be downloaded or is not XML.</summary>
    public XML_Response? LoadXml(string url, Func<string, XML_Response> reader)
    {
        try
        {
            var text = XML.Download(url);
            result = XML.ParseDocument(text);
            return reader(text);
        }
        catch (Exception e)
        {
            Utilities.Text.DebugMessage("error", "e" + e.Message);
            return null;
        }
    }

    /// <summary>As <see cref="LoadXml"/> for a chat file; a failed download is a failure, never null.</summary>
    public XML_Response LoadChatXml(string url, ChatType type, Func<string, ChatType, XML_Response> reader) =>
        LoadXml(url, text => reader(text, type)) is { Success: true } read
            ? read
            : new XML_Response(false, Globals.General.XML_NOT_FOUND);

    /// <summary>Tells the player that the configuration could not be fetched; the prompt only closes.</summary>
    public void FailedLoginToServer(object? msg)
    {
        var prompt = UI_Manager.Instance.GetPrompt<Prompt_Accept>(false);
        prompt?.Setup(msg as string ?? Globals.Server_Errors.XML_DOWN, isHappy: false);
    }

    /// <summary>
    /// Counts launches in the preference "teaser" and mirrors the count in <see cref="Globals.General.SHOW_TEASER"/>.
    /// A negative value (left by an account sign-in) stops the counting for good.
    /// </summary>
    public static void CountLaunch()
    {
        var count = Preferences.GetInt(Globals.General.TEASER, 0);
        Globals.General.SHOW_TEASER = count;
        if (count < 0) return;
        count = count == int.MaxValue ? count : count + 1;
        Globals.General.SHOW_TEASER = count;
        Preferences.SetInt(Globals.General.TEASER, count);
    }

    internal static void ChooseTextureQuality()
    {
        if (SystemMemoryMB() >= FULL_TEXTURES_MIN_MEMORY_MB && Zentrova.Engine.UI.Screen.Width >= FULL_TEXTURES_MIN_SCREEN_WIDTH)
            Application.TextureQuality = FULL_TEXTURE_QUALITY;
    }

    private XML_Response? ServerDown()
    {
        Executor.QueueExecution(FailedLoginToServer, Globals.Server_Errors.XML_DOWN);
        return null;
    }
}
