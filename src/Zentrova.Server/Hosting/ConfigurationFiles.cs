using System.Globalization;
using System.Xml.Linq;

namespace Zentrova.Server.Hosting;

/// <summary>
/// The seven configuration files the client downloads from /apps/zentrova/ at start. The server list and
/// the settings are written from the options (so they point at this server); the colour table and the
/// chat phrases ship inside the assembly.
/// </summary>
public sealed class ConfigurationFiles(ServerOptions options)
{
    public const string ServerList = "servers_login.xml";
    public const string Settings = "app_settings.xml";
    public const string Colors = "colors.xml";
    public const string Promotions = "ads_promotion.xml";
    public const string GameChat = "triviaChatGame.xml";
    public const string LobbyChat = "triviaChatLobby.xml";
    public const string GameshowChat = "head_chat.xml";

    public static IReadOnlyList<string> FileNames { get; } = [ServerList, Settings, Colors, Promotions, GameChat, LobbyChat, GameshowChat];

    /// <summary>The file's text, or null for a name that is not one of the seven.</summary>
    public string? Render(string fileName, string host, int port) => fileName switch
    {
        ServerList => Document(new XElement("servers",
            new XElement("server", new XElement("ip", options.PublicHost ?? host), new XElement("port", (options.PublicPort ?? port).ToString(CultureInfo.InvariantCulture))))),
        Settings => Document(new XElement("settings",
            new XElement("setting",
                new XElement("forceupdate", options.ForceUpdate ? "true" : "false"),
                new XElement("forceupdateIOS", "false"),
                new XElement("forceversionIOS", "0"),
                new XElement("version", options.AppVersion),
                new XElement("forceversion", options.ForceVersion)))),
        Promotions => Document(new XElement("adsList",
            PromotionPictures.Names.Select(picture => new XElement("ad",
                new XElement("pic", $"{Scheme}://{options.PublicHost ?? host}:{options.PublicPort ?? port}/apps/zentrova/promotions/{picture}"),
                new XElement("link", $"{Scheme}://{options.PublicHost ?? host}:{options.PublicPort ?? port}/ping"),
                new XElement("clickable", "false"))))),
        Colors or GameChat or LobbyChat or GameshowChat => ReadResource(fileName),
        _ => null,
    };

    private string Scheme => options.CertificatePath is null ? "http" : "https";

    private static string Document(XElement root) =>
        new XDeclaration("1.0", "utf-8", null) + Environment.NewLine + root.ToString(SaveOptions.None);

    private static string ReadResource(string fileName)
    {
        using var stream = typeof(ConfigurationFiles).Assembly.GetManifestResourceStream("Zentrova.Server.Content." + fileName)
            ?? throw new InvalidOperationException($"Embedded configuration file {fileName} is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
